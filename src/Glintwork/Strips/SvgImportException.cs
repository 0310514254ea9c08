namespace Glintwork.Strips;

/// <summary>The one failure an import reports: the SVG text was rejected (unsafe, malformed or too large).</summary>
public sealed class SvgImportException : Exception
{
    public SvgImportException(string message) : base(message) { }
    public SvgImportException(string message, Exception inner) : base(message, inner) { }
}
