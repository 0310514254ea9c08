using System.Text;

namespace Glintwork.Platform;

/// <summary>Where text (or a layout's children) sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExt
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => (int)a % 3 * 0.5f;
    /// <summary>0 bottom, 0.5 middle, 1 top.</summary>
    public static float Vertical(this TextAnchor a) => 1f - (int)a / 3 * 0.5f;
}

public enum FontWeight { Regular, Bold }

/// <summary>
/// Glyph sizes for layout. The desktop backend registers its real metrics (the loaded TrueType font) as an
/// engine service; without one, <see cref="ApproximateFontMetrics"/> keeps headless layout close.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Advance of one code point at a font size (canvas units).</summary>
    float Advance(int codepoint, float fontSize, FontWeight weight);
    /// <summary>Distance between baselines at line spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Typical proportions of a sans-serif font: good enough to lay out headless.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Advance(int cp, float size, FontWeight weight)
    {
        float em = cp switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.28f,
            'm' or 'w' or 'M' or 'W' => 0.86f,
            _ when TextLayout.IsWide(cp) => 1.0f,
            _ when cp >= 'A' && cp <= 'Z' => 0.68f,
            _ => 0.58f,
        };
        return em * size * (weight == FontWeight.Bold ? 1.06f : 1f);
    }

    public float LineHeight(float size) => size * 1.17f;
}

/// <summary>One laid-out line: its text and width in canvas units.</summary>
public readonly record struct TextLine(string Text, float Width);

/// <summary>Line breaking shared by the layout (headless) and the painter, so both agree.</summary>
public static class TextLayout
{
    /// <summary>CJK and full-width characters: a line may break before and after each.</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
        || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60)
        || (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);

    public static float Measure(string s, float size, IFontMetrics m, FontWeight weight = FontWeight.Regular)
    {
        float w = 0;
        foreach (var r in s.EnumerateRunes()) w += m.Advance(r.Value, size, weight);
        return w;
    }

    /// <summary>
    /// Breaks text into lines: at "\n" always; when wrapping, at spaces, and between wide (CJK) characters,
    /// and inside a word that alone is wider than the line (after a slash or hyphen where it can). Spaces at a
    /// wrap are dropped.
    /// </summary>
    public static List<TextLine> Layout(string text, float size, IFontMetrics m, float maxWidth, bool wrap, FontWeight weight = FontWeight.Regular)
    {
        var lines = new List<TextLine>();
        text = text.Replace("\r\n", "\n").Replace('\r', '\n');
        foreach (var para in text.Split('\n'))
        {
            if (!wrap || maxWidth <= 0) { lines.Add(new TextLine(para, Measure(para, size, m, weight))); continue; }
            WrapParagraph(para, size, m, maxWidth, weight, lines);
        }
        return lines;
    }

    static void WrapParagraph(string para, float size, IFontMetrics m, float maxWidth, FontWeight weight, List<TextLine> lines)
    {
        // Tokens: runs of non-space non-wide characters, single wide characters, single spaces.
        var tokens = new List<string>();
        var sb = new StringBuilder();
        void Add(string tok)
        {
            // French sets a space before : ; ? ! and » and after «: the mark stays on its word's line, never
            // opening (nor « closing) one.
            if (tokens.Count >= 2 && tokens[^1] == " " && tokens[^2] != " " && (tok[0] is ':' or ';' or '?' or '!' or '»' || tokens[^2].EndsWith('«')))
            {
                tokens[^2] += " " + tok;
                tokens.RemoveAt(tokens.Count - 1);
            }
            else tokens.Add(tok);
        }
        foreach (var r in para.EnumerateRunes())
        {
            if (r.Value == ' ' || IsWide(r.Value))
            {
                if (sb.Length > 0) { Add(sb.ToString()); sb.Clear(); }
                tokens.Add(r.ToString());
            }
            else sb.Append(r.ToString());
        }
        if (sb.Length > 0) Add(sb.ToString());
        if (tokens.Count == 0) { lines.Add(new TextLine("", 0)); return; }

        var line = new StringBuilder();
        float lineW = 0;
        void Flush()
        {
            var s = line.ToString().TrimEnd(' ');
            lines.Add(new TextLine(s, Measure(s, size, m, weight)));
            line.Clear(); lineW = 0;
        }
        foreach (var tok in tokens)
        {
            float w = Measure(tok, size, m, weight);
            if (tok == " ")
            {
                if (line.Length == 0 && lines.Count > 0) continue; // no leading space after a wrap
                line.Append(' '); lineW += w; continue;
            }
            // Closing punctuation of CJK text stays with the character before it.
            if (lineW + w <= maxWidth + 0.001f || line.Length == 0 && w <= maxWidth + 0.001f || IsClosingPunct(tok) && line.Length > 0)
            {
                line.Append(tok); lineW += w; continue;
            }
            if (line.ToString().Trim().Length > 0) Flush(); else { line.Clear(); lineW = 0; }
            if (w <= maxWidth + 0.001f) { line.Append(tok); lineW = w; continue; }
            // A word longer than a line (a folder path, an address): break it after a slash or hyphen where one
            // fits, and only otherwise between characters.
            foreach (var part in SplitAfterSeparators(tok))
            {
                float pw = Measure(part, size, m, weight);
                if (lineW + pw <= maxWidth + 0.001f) { line.Append(part); lineW += pw; continue; }
                if (pw <= maxWidth + 0.001f) { if (line.Length > 0) Flush(); line.Append(part); lineW = pw; continue; }
                foreach (var r in part.EnumerateRunes())
                {
                    float cw = m.Advance(r.Value, size, weight);
                    if (lineW + cw > maxWidth + 0.001f && line.Length > 0) Flush();
                    line.Append(r.ToString()); lineW += cw;
                }
            }
        }
        if (line.Length > 0 || lines.Count == 0) Flush();
    }

    static IEnumerable<string> SplitAfterSeparators(string word)
    {
        int start = 0;
        for (int i = 0; i < word.Length - 1; i++)
            if (word[i] is '/' or '\\' or '-')
            {
                yield return word[start..(i + 1)];
                start = i + 1;
            }
        yield return word[start..];
    }

    static bool IsClosingPunct(string tok) => tok is "。" or "，" or "、" or "！" or "？" or "：" or "；" or "）" or "」" or "』" or "…";
}

/// <summary>
/// A text in a rectangle: font size in canvas units, colour, 9-way alignment, wrapping, line breaks and
/// line spacing; optional best fit shrinks the size until the text fits.
/// </summary>
public class Text : Graphic
{
    string content = "";

    public string Content { get => content; set => content = value ?? ""; }
    public float FontSize { get; set; } = 40;
    public FontWeight Weight { get; set; } = FontWeight.Regular;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Wrap lines at the rectangle's width (otherwise lines overflow sideways).</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    public bool BestFit { get; set; }
    public float BestFitMinSize { get; set; } = 10;
    public float BestFitMaxSize { get; set; } = 120;
    /// <summary>Best fit takes no size at which a word would be split across lines (a wrapped label breaks between words only).</summary>
    public bool KeepWords { get; set; }

    public Text() { RaycastTarget = false; }

    /// <summary>The metrics this engine lays text out with (the backend's real font when registered).</summary>
    public IFontMetrics Metrics => Engine.Services.Get<IFontMetrics>() ?? ApproximateFontMetrics.Instance;

    /// <summary>The font size actually used (best fit applied).</summary>
    public float ResolvedFontSize => BestFit ? FitSize(BestFitMaxSize) : FontSize;

    /// <summary>The largest size up to <paramref name="max"/> (and at least the best fit's minimum) at which the text fits its rectangle.</summary>
    public float FitSize(float max)
    {
        var r = RectTransform.Rect;
        float hi = MathF.Min(max, MathF.Max(FontSize, BestFitMinSize)), lo = BestFitMinSize;
        if (Fits(hi, r)) return hi;
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) / 2;
            if (Fits(mid, r)) lo = mid; else hi = mid;
        }
        float whole = MathF.Round(lo);
        return Fits(whole, r) ? whole : MathF.Floor(lo);
    }

    bool Fits(float size, UiRect r)
    {
        var lines = TextLayout.Layout(content, size, Metrics, r.Width, Wrap, Weight);
        float h = lines.Count * Metrics.LineHeight(size) * LineSpacing;
        if (KeepWords && lines.Count > 1 && string.Join(" ", lines.Select(l => l.Text)) != content.Replace('\n', ' ')) return false;
        return h <= r.Height + 0.01f && lines.All(l => l.Width <= r.Width + 0.01f);
    }

    /// <summary>Lines as drawn, for the current rectangle.</summary>
    public List<TextLine> GetLines() => GetLines(out _);

    public List<TextLine> GetLines(out float fontSize)
    {
        // Texts are laid out every frame by the painter: keep the last layout while nothing it depends on changed.
        var key = (content, FontSize, BestFit, BestFitMinSize, BestFitMaxSize, RectTransform.Rect.Size, Wrap, Weight, LineSpacing, Metrics, layoutEpoch);
        if (cache != null && cache.Value.Key.Equals(key)) { fontSize = cache.Value.Size; return cache.Value.Lines; }
        fontSize = ResolvedFontSize;
        var lines = TextLayout.Layout(content, fontSize, Metrics, RectTransform.Rect.Width, Wrap, Weight);
        cache = (key, fontSize, lines);
        return lines;
    }

    ((string, float, bool, float, float, Vec2, bool, FontWeight, float, IFontMetrics, int) Key, float Size, List<TextLine> Lines)? cache;
    static int layoutEpoch;

    /// <summary>Drops every kept layout (the font metrics changed, e.g. glyphs were added to the font).</summary>
    public static void InvalidateLayouts() => Interlocked.Increment(ref layoutEpoch);

    /// <summary>Line origins (left end of each line's box top) in local space, with the lines.</summary>
    public List<(TextLine Line, Vec2 TopLeft)> GetPlacedLines(out float fontSize, out float lineHeight)
    {
        var lines = GetLines(out fontSize);
        lineHeight = Metrics.LineHeight(fontSize) * LineSpacing;
        var r = RectTransform.Rect;
        float total = lines.Count * lineHeight;
        float top = r.YMax - (r.Height - total) * (1 - Alignment.Vertical());
        var placed = new List<(TextLine, Vec2)>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float x = r.X + (r.Width - lines[i].Width) * Alignment.Horizontal();
            placed.Add((lines[i], new Vec2(x, top - i * lineHeight)));
        }
        return placed;
    }

    /// <summary>Width of the widest line (unwrapped when the rectangle is narrower) and the height of the lines.</summary>
    public override Vec2 PreferredSize
    {
        get
        {
            var lines = TextLayout.Layout(content, FontSize, Metrics, Wrap ? RectTransform.Rect.Width : 0, Wrap, Weight);
            float w = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
            return new Vec2(w, lines.Count * Metrics.LineHeight(FontSize) * LineSpacing);
        }
    }
}
