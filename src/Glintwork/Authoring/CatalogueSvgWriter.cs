/*
 * Turns authored strips into the text of an SVG document. Write lays down the header, an optional
 * title and one group, then calls AppendPathData for each strip's contour; N formats the
 * coordinates and the stroke width. Strips come out in the order given, and SVG paints in document
 * order, so later strips cover earlier ones.
 */
using System.Globalization;
using System.Security;
using System.Text;
using Glintwork.Strips;

namespace Glintwork.Authoring;

/// <summary>One strip of an authored picture: a single contour in canvas units (500 x 500, y down) and its colour.</summary>
public sealed record AuthoredStrip(Color32 Colour, SvgContour Contour);

/// <summary>
/// Writes strips the way the built-in pictures are written: a 500 x 500 canvas, absolute coordinates, no
/// transforms, every stroke directly under one identified group, one path per strip, opaque hex colours.
/// </summary>
public static class CatalogueSvgWriter
{
    public const float Canvas = 500f;
    public const string GroupId = "picture";

    public static string Write(IEnumerable<AuthoredStrip> strips, string? title = null, float strokeWidth = 4f, int decimals = 2)
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"500\" height=\"500\" viewBox=\"0 0 500 500\">\n");
        if (!string.IsNullOrWhiteSpace(title)) sb.Append("  <title>").Append(SecurityElement.Escape(title.Trim())).Append("</title>\n");
        sb.Append("  <g id=\"").Append(GroupId).Append("\" fill=\"none\" stroke-width=\"").Append(N(strokeWidth))
          .Append("\" stroke-linecap=\"round\" stroke-linejoin=\"round\">\n");
        foreach (var s in strips)
        {
            sb.Append("    <path d=\"");
            AppendPathData(sb, s.Contour, decimals);
            // Two digits per channel keep the colour at six: 5 becomes 05. Alpha is not written.
            sb.Append("\" stroke=\"#").Append(s.Colour.R.ToString("x2", CultureInfo.InvariantCulture))
              .Append(s.Colour.G.ToString("x2", CultureInfo.InvariantCulture))
              .Append(s.Colour.B.ToString("x2", CultureInfo.InvariantCulture)).Append("\"/>\n");
        }
        sb.Append("  </g>\n</svg>\n");
        return sb.ToString();
    }

    internal static void AppendPathData(StringBuilder sb, SvgContour c, int decimals)
    {
        sb.Append('M').Append(N(c.Start.X, decimals)).Append(' ').Append(N(c.Start.Y, decimals));
        foreach (var seg in c.Curves)
        {
            // A segment's own start is not written: SVG draws from the previous end point, so the
            // curves must follow on from one another. A line needs just P3.
            if (seg.IsLine) sb.Append(" L").Append(N(seg.P3.X, decimals)).Append(' ').Append(N(seg.P3.Y, decimals));
            else
                sb.Append(" C").Append(N(seg.P1.X, decimals)).Append(' ').Append(N(seg.P1.Y, decimals)).Append(' ')
                  .Append(N(seg.P2.X, decimals)).Append(' ').Append(N(seg.P2.Y, decimals)).Append(' ')
                  .Append(N(seg.P3.X, decimals)).Append(' ').Append(N(seg.P3.Y, decimals));
        }
        if (c.Closed) sb.Append(" Z");
    }

    /// <summary>
    /// Rounds first, then drops trailing zeros: 249.996 becomes 250 and 12.50 becomes 12.5. The
    /// invariant culture keeps the decimal point; a decimal comma would read as a separator in path
    /// data.
    /// </summary>
    private static string N(float v, int decimals = 2)
        => MathF.Round(v, decimals).ToString(decimals == 1 ? "0.#" : "0.##", CultureInfo.InvariantCulture);
}
