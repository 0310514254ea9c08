using System.Diagnostics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Glintwork.Desktop.UI;

/// <summary>
/// The UI's TrueType fonts: DejaVu Sans (regular and bold) found as the platform finds fonts (fontconfig
/// on Linux, the font folders elsewhere, the copy shipped in fonts/ as the fallback), and a CJK font for
/// wide characters when one is installed. Each face is rasterised at a few sizes for
/// the code points of ASCII, Latin-1, the UI's symbols, every character of the localisation table and any
/// character met later (the atlas is rebuilt when new ones appear). Without a TrueType font, raylib's
/// built-in font is used (one log line). Needs the window (a GL context). Not disposable on purpose: it is
/// an engine service, and the engine is disposed after the window (and its GL context) closed.
/// </summary>
public sealed class Fonts : IFontMetrics
{
    /// <summary>Rasterised pixel sizes; the painter uses the smallest one at least as large as it draws.</summary>
    static readonly int[] Sizes = [24, 48, 96];
    const float LineHeightEm = 1.17f;

    sealed class Face
    {
        public string? Path;
        public readonly List<(int Size, RlFont Font)> Atlases = new();
        public readonly Dictionary<int, float> AdvanceEm = new();
        public bool Builtin;
    }

    readonly EngineLog log;
    readonly Face regular = new(), bold = new(), cjk = new();
    readonly HashSet<int> codepoints = new();
    readonly HashSet<int> pending = new();
    bool loaded;

    readonly HostPlatform platform;

    public Fonts(EngineLog log, HostPlatform? platform = null)
    {
        this.log = log;
        this.platform = platform ?? HostPlatform.Current;
    }

    public bool HasCjkFont => cjk.Path != null;
    public string? RegularPath => regular.Path;

    /// <summary>Finds the font files and rasterises the starting set of code points.</summary>
    public void Load(string? localisationText)
    {
        regular.Path = Find("DejaVu Sans", "DejaVuSans.ttf");
        bold.Path = Find("DejaVu Sans:bold", "DejaVuSans-Bold.ttf") ?? regular.Path;
        cjk.Path = FindCjkFont();
        if (regular.Path == null) log.Warn("No TrueType font found (DejaVu Sans, from the system or shipped in fonts/); the UI uses raylib's built-in font.");
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        foreach (var c in "…‘’“”•·×÷←→↑↓✓✔★☆♪♫–—€™°") codepoints.Add(c);
        if (localisationText != null) foreach (var r in localisationText.EnumerateRunes()) if (r.Value >= 32) codepoints.Add(r.Value);
        Build();
    }

    /// <summary>Queues characters of a text that no atlas has yet; <see cref="RebuildIfNeeded"/> adds them.</summary>
    public void Require(string text)
    {
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && !codepoints.Contains(r.Value)) pending.Add(r.Value);
    }

    public void RebuildIfNeeded()
    {
        if (pending.Count == 0) return;
        codepoints.UnionWith(pending);
        pending.Clear();
        Build();
        Text.InvalidateLayouts();
    }

    void Build()
    {
        Unload();
        var wide = codepoints.Where(TextLayout.IsWide).ToArray();
        var narrow = codepoints.Where(c => !TextLayout.IsWide(c)).ToArray();
        LoadFace(regular, narrow.Concat(cjk.Path == null ? wide : []).ToArray());
        LoadFace(bold, narrow.Concat(cjk.Path == null ? wide : []).ToArray());
        if (cjk.Path != null) LoadFace(cjk, wide);
        loaded = true;
    }

    void LoadFace(Face f, int[] cps)
    {
        f.AdvanceEm.Clear();
        f.Builtin = false;
        if (f.Path == null || cps.Length == 0)
        {
            f.Builtin = f.Path == null;
            if (f.Builtin) f.Atlases.Add((10, Raylib.GetFontDefault()));
            return;
        }
        foreach (var size in Sizes)
        {
            var font = Raylib.LoadFontEx(f.Path, size, cps, cps.Length);
            if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
            {
                log.Warn($"Font '{f.Path}' could not be loaded; the UI uses raylib's built-in font.");
                f.Path = null; f.Builtin = true;
                foreach (var (_, ff) in f.Atlases) Raylib.UnloadFont(ff);
                f.Atlases.Clear();
                f.Atlases.Add((10, Raylib.GetFontDefault()));
                return;
            }
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            font.Texture = tex;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            f.Atlases.Add((size, font));
        }
        // Advances from the largest atlas (most precise), per em.
        var (bs, big) = f.Atlases[^1];
        foreach (var cp in cps)
        {
            var g = Raylib.GetGlyphInfo(big, cp);
            float adv = g.AdvanceX != 0 ? g.AdvanceX : Raylib.GetGlyphAtlasRec(big, cp).Width;
            f.AdvanceEm[cp] = adv / bs;
        }
    }

    // Families that cover Chinese and Japanese; fontconfig answers any family with its nearest match,
    // so the answer must name the family asked for.
    static readonly (string Family, string FileHint)[] CjkFamilies =
    [
        ("Droid Sans Fallback", "DroidSansFallback"),
        ("Noto Sans CJK SC", "CJK"),
        ("WenQuanYi Zen Hei", "wqy"),
    ];

    /// <summary>
    /// A CJK font that the rasteriser can open: a single-face TrueType or OpenType file. Font collections
    /// (.ttc, as Noto CJK ships) open as their header and draw garbage, so they are passed over.
    /// </summary>
    string? FindCjkFont()
    {
        if (!platform.UsesFontconfig)
        {
            foreach (var file in platform.CjkFontFiles)
                if (platform.FindSystemFont(file) is { } found) return found;
            return null;
        }
        string? collectionOnly = null;
        foreach (var (family, hint) in CjkFamilies)
        {
            if (Match(family) is not { } path || !path.Contains(hint, StringComparison.OrdinalIgnoreCase)) continue;
            if (Path.GetExtension(path).Equals(".ttc", StringComparison.OrdinalIgnoreCase)) { collectionOnly ??= path; continue; }
            return path;
        }
        if (collectionOnly != null)
            log.Warn($"The CJK font {collectionOnly} is a font collection the UI cannot draw; install fonts-droid-fallback for Chinese and Japanese texts.");
        return null;
    }

    /// <summary>
    /// A face: fontconfig's file for the pattern on Linux, the file in the system font folders elsewhere, and
    /// the copy a release ships next to the executable when the machine has none, so text never depends on it.
    /// </summary>
    string? Find(string fontconfigPattern, string fileName)
        => (platform.UsesFontconfig ? Match(fontconfigPattern) : platform.FindSystemFont(fileName)) ?? platform.ShippedFont(fileName);

    string? Match(string pattern) => platform.UsesFontconfig ? FontconfigMatch(pattern) : null;

    static string? FontconfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (path.Length == 0 || !File.Exists(path)) return null;
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return ext is ".ttf" or ".otf" or ".ttc" ? path : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // no fontconfig
    }

    Face FaceFor(int cp, FontWeight w) => cjk.Path != null && TextLayout.IsWide(cp) ? cjk : w == FontWeight.Bold ? bold : regular;

    /// <summary>The atlas to draw a code point at a pixel size with.</summary>
    public RlFont FontFor(int cp, FontWeight w, float pixelSize)
    {
        var f = FaceFor(cp, w);
        foreach (var (size, font) in f.Atlases) if (size >= pixelSize) return font;
        return f.Atlases[^1].Font;
    }

    public float Advance(int cp, float fontSize, FontWeight weight)
    {
        if (!loaded) return ApproximateFontMetrics.Instance.Advance(cp, fontSize, weight);
        var f = FaceFor(cp, weight);
        if (f.AdvanceEm.TryGetValue(cp, out var em)) return em * fontSize;
        if (f.Builtin)
        {
            var font = f.Atlases[0].Font;
            var g = Raylib.GetGlyphInfo(font, cp);
            float adv = g.AdvanceX != 0 ? g.AdvanceX : Raylib.GetGlyphAtlasRec(font, cp).Width;
            return (adv + 1) / font.BaseSize * fontSize; // the built-in font wants one pixel of spacing
        }
        return ApproximateFontMetrics.Instance.Advance(cp, fontSize, weight);
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightEm;

    /// <summary>Offset from a line box's top to the top of the font's own box (line height beyond the font's size, split).</summary>
    public static float TopPad(float pixelSize) => pixelSize * (LineHeightEm - 1f) / 2f;

    void Unload()
    {
        foreach (var f in new[] { regular, bold, cjk })
        {
            foreach (var (_, font) in f.Atlases) if (!f.Builtin) Raylib.UnloadFont(font);
            f.Atlases.Clear();
        }
    }

}
