using Glintwork.Localisation;

namespace Glintwork.Strips;

/// <summary>
/// The one failure an import reports: the SVG text was rejected (unsafe, malformed or too large). The message is
/// the detail for the log; <see cref="Reason"/> is what the player reads.
/// </summary>
public class SvgImportException : Exception, IHasReason
{
    public SvgImportException(string message, Reason? reason = null) : base(message) { Reason = reason; }
    public SvgImportException(string message, Exception inner, Reason? reason = null) : base(message, inner) { Reason = reason; }
    public Reason? Reason { get; }
}

/// <summary>
/// A well-formed picture beyond what the game can open without freezing or running out of memory (see
/// <see cref="ImportLimits"/>): its own message for the player, and a problem in an inspect report.
/// </summary>
public sealed class PictureTooLargeException(string message, Reason reason) : SvgImportException(message, reason);

/// <summary>
/// What one picture may hold. Chosen from measurements on this machine: the largest built-in picture has
/// 1,764 strips, 86 points in its longest strip, 12,348 points in all and no style sheet; a 50,176-strip
/// sequin grid must still open. Each limit leaves that room, and stops the pictures that froze the game
/// (100k style rules over 10k paths, a single path of 1.24M points, 100k strips) before their costly step.
/// </summary>
public static class ImportLimits
{
    /// <summary>Stroked shapes per picture: 50,176 sequins import in about 6 s; 100k strips never finished rendering.</summary>
    public const int MaxStrips = 60_000;
    /// <summary>Elements of the document, counted before it is parsed: room for the strips and their groups.</summary>
    public const int MaxElements = 3 * MaxStrips;
    /// <summary>Points of one strip after sampling: one painting step costs about 0.19 us a point, so this many
    /// fit in a quarter of a 60 fps frame.</summary>
    public const int MaxPointsPerStrip = 20_000;
    /// <summary>Points of all strips together: 81 times the largest built-in picture, 2.8 times the 50k grid.</summary>
    public const int MaxPointsPerPicture = 1_000_000;
    /// <summary>Style rules times elements: the parser matches every rule against every element, 0.1 to
    /// 0.2 us a pair (2,000 rules over 2,000 paths add 0.8 s; 100k rules over 10k paths took 101 s), so this
    /// is about half a second. An editor's export with 50 classes over 10k paths passes.</summary>
    public const long MaxStyleRuleElementPairs = 2_000_000;
}
