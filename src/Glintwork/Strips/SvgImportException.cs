namespace Glintwork.Strips;

/// <summary>The one failure an import reports: the SVG text was rejected (unsafe, malformed or too large).</summary>
public class SvgImportException : Exception
{
    public SvgImportException(string message) : base(message) { }
    public SvgImportException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// A well-formed picture beyond what the game can open without freezing or running out of memory (see
/// <see cref="ImportLimits"/>): its own message for the player, and a problem in an inspect report.
/// </summary>
public sealed class PictureTooLargeException(string message) : SvgImportException(message);

/// <summary>
/// What one picture may hold. Chosen from measurements on this machine: the largest built-in picture has
/// 1,764 strips, 86 points in its longest strip, 12,348 points in all and no style sheet; each limit leaves
/// room many times over, and stops the pictures that froze the game (100k style rules over 10k paths, a
/// single path of 1.24M points, 100k strips) before their costly step.
/// </summary>
public static class ImportLimits
{
    /// <summary>Stroked shapes per picture (a 10k-strip picture opens and paints; 50k took 6 s to import alone).</summary>
    public const int MaxStrips = 10_000;
    /// <summary>Points of one strip after sampling: one painting step costs about 0.19 us a point, so this many
    /// fit in a quarter of a 60 fps frame.</summary>
    public const int MaxPointsPerStrip = 20_000;
    /// <summary>Points of all strips together (12 bytes each, and every one is drawn).</summary>
    public const int MaxPointsPerPicture = 500_000;
    /// <summary>Style rules times elements: the parser matches every rule against every element, about
    /// 0.1 us a pair, so this is half a second.</summary>
    public const long MaxStyleRuleElementPairs = 5_000_000 / 10;
}
