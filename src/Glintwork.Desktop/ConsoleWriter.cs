using System.Text;

namespace Glintwork.Desktop;

/// <summary>
/// Standard output or error as it is when written to (Console.Out or Console.Error then), so that the console's
/// writer is opened only on the first write: opening it sets up the terminal (about 6 ms), and most runs of the
/// game never write to it.
/// </summary>
public sealed class ConsoleWriter : TextWriter
{
    /// <summary>The process's standard output, opened when first written.</summary>
    public static readonly ConsoleWriter Out = new(() => Console.Out);
    /// <summary>The process's standard error, opened when first written.</summary>
    public static readonly ConsoleWriter Error = new(() => Console.Error);

    readonly Func<TextWriter> current;

    ConsoleWriter(Func<TextWriter> current) => this.current = current;

    bool written;

    TextWriter W { get { written = true; return current(); } }

    public override Encoding Encoding => W.Encoding;
    public override IFormatProvider FormatProvider => W.FormatProvider;
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string NewLine { get => W.NewLine; set => W.NewLine = value; }
    public override void Write(char value) => W.Write(value);
    public override void Write(char[] buffer, int index, int count) => W.Write(buffer, index, count);
    public override void Write(ReadOnlySpan<char> buffer) => W.Write(buffer);
    public override void Write(string? value) => W.Write(value);
    // Whole lines in one call, so that lines from two threads do not interleave.
    public override void WriteLine() => W.WriteLine();
    public override void WriteLine(string? value) => W.WriteLine(value);
    public override void WriteLine(ReadOnlySpan<char> buffer) => W.WriteLine(buffer);
    // Nothing written, nothing to flush: the writer stays unopened.
    public override void Flush() { if (written) current().Flush(); }
}
