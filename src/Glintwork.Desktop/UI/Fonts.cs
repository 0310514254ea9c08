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
/// built-in font is used (one log line). Rasterising needs no GL context and can start on a worker thread
/// before the window is open (<see cref="BeginLoad"/>); an atlas becomes a texture the first time something
/// is drawn with it, on the window's thread, so faces and sizes that are never drawn (the CJK face for a
/// player who reads no CJK text) never reach the GPU. Not disposable on purpose: it is an engine service,
/// and the engine is disposed after the window (and its GL context) closed.
/// </summary>
public sealed class Fonts : IFontMetrics
{
    /// <summary>Rasterised pixel sizes; the painter uses the smallest one at least as large as it draws.</summary>
    static readonly int[] Sizes = [24, 48, 96];
    const float LineHeightEm = 1.17f;

    sealed class Face
    {
        public string? Path;
        public readonly List<Atlas> Atlases = new();
        public readonly Dictionary<int, float> AdvanceEm = new();
        public bool Builtin;
    }

    /// <summary>
    /// One face at one size: its glyphs and their places in the atlas image, which waits in memory (with its
    /// smaller levels) until the first draw makes it the font's texture.
    /// </summary>
    internal sealed class Atlas
    {
        public int Size;
        public RlFont Font;
        public Raylib_cs.Image Image;
        public bool OnGpu;
        /// <summary>raylib's own font: drawn as it is, never freed here.</summary>
        public bool Builtin;
    }

    readonly EngineLog log;
    readonly Face regular = new(), bold = new(), cjk = new();
    readonly HashSet<int> codepoints = new();
    readonly HashSet<int> pending = new();
    bool loaded;
    Task<Rasterised>? loading;

    /// <summary>Each face with the code points rasterised for it and an atlas per size (null: no file or nothing to draw; a null atlas: the file gave no glyphs).</summary>
    sealed record Rasterised((Face Face, int[] Codepoints, Atlas?[]? Sizes)[] Faces);

    readonly HostPlatform platform;

    public Fonts(EngineLog log, HostPlatform? platform = null)
    {
        this.log = log;
        this.platform = platform ?? HostPlatform.Current;
    }

    public bool HasCjkFont => cjk.Path != null;
    public string? RegularPath => regular.Path;

    /// <summary>Finds the font files and rasterises the starting set of code points, on this thread.</summary>
    public void Load(string? localisationText)
    {
        BeginLoad(localisationText);
        FinishLoad();
    }

    /// <summary>
    /// Starts finding the font files and rasterising the starting set of code points on a worker thread, beside
    /// the window's opening and the first scene; <see cref="FinishLoad"/> takes the result.
    /// </summary>
    public void BeginLoad(string? localisationText)
    {
        if (loaded || loading != null) return;
        loading = Task.Run(() =>
        {
            regular.Path = Find("DejaVu Sans", "DejaVuSans.ttf");
            bold.Path = Find("DejaVu Sans:bold", "DejaVuSans-Bold.ttf") ?? regular.Path;
            cjk.Path = FindCjkFont();
            for (int c = 32; c < 127; c++) codepoints.Add(c);
            for (int c = 160; c < 256; c++) codepoints.Add(c);
            foreach (var c in "…‘’“”•·×÷←→↑↓✓✔★☆♪♫–—€™°") codepoints.Add(c);
            if (localisationText != null) foreach (var r in localisationText.EnumerateRunes()) if (r.Value >= 32) codepoints.Add(r.Value);
            return Rasterise();
        });
    }

    /// <summary>Waits for what <see cref="BeginLoad"/> started (if anything) and takes the faces into use.</summary>
    public void FinishLoad()
    {
        if (loading == null) return;
        var work = loading;
        loading = null;
        var rasterised = work.GetAwaiter().GetResult();
        if (regular.Path == null) log.Warn("No TrueType font found (DejaVu Sans, from the system or shipped in fonts/); the UI uses raylib's built-in font.");
        Use(rasterised);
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
        Use(Rasterise());
    }

    /// <summary>The faces' code points rasterised at every size, in memory only (no GL).</summary>
    Rasterised Rasterise()
    {
        var wide = codepoints.Where(TextLayout.IsWide).ToArray();
        var narrow = codepoints.Where(c => !TextLayout.IsWide(c)).ToArray();
        var latin = narrow.Concat(cjk.Path == null ? wide : []).ToArray();
        var faces = new List<(Face, int[], Atlas?[]?)> { (regular, latin, null), (bold, latin, null) };
        if (cjk.Path != null) faces.Add((cjk, wide, null));
        var result = faces.ToArray();
        var jobs = new List<(int Face, int Size, byte[] File)>();
        // Read once per file: the bold face is the regular file when there is no bold one.
        var files = new Dictionary<string, byte[]?>();
        for (int i = 0; i < result.Length; i++)
        {
            var (f, cps, _) = result[i];
            if (f.Path == null || cps.Length == 0) continue;
            result[i].Item3 = new Atlas?[Sizes.Length];
            if (!files.TryGetValue(f.Path, out var file))
            {
                try { file = File.ReadAllBytes(f.Path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { file = null; }
                files[f.Path] = file;
            }
            if (file == null) continue; // its atlases stay null: said in Use
            for (int k = 0; k < Sizes.Length; k++) jobs.Add((i, k, file));
        }
        // Every size of every face is independent of the others.
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = 2 }, job => result[job.Face].Item3![job.Size] = RasteriseOne(job.File, Sizes[job.Size], result[job.Face].Item2));
        return new Rasterised(result);
    }

    const int GlyphPadding = 4; // raylib's padding around the glyphs of a TrueType atlas

    /// <summary>
    /// What raylib's LoadFontEx does before it needs the GPU: the glyphs, the packed atlas and the glyph images
    /// cut from it (coverage as alpha, which drawing text into an image wants), and the atlas's smaller levels,
    /// which software GL would make slowly on the window's thread. Null when the file gives no glyphs.
    /// </summary>
    internal static unsafe Atlas? RasteriseOne(byte[] file, int size, int[] cps)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = cps)
            glyphs = Raylib.LoadFontData(data, file.Length, size, points, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
        if (image.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
            if (image.Data != null) Raylib.UnloadImage(image);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(image, recs[i]);
        }
        Raylib.ImageMipmaps(ref image);
        return new Atlas
        {
            Size = size,
            Font = new RlFont { BaseSize = size, GlyphCount = cps.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs },
            Image = image,
        };
    }

    /// <summary>Takes rasterised faces into use: their atlases (uploaded when first drawn) and advances.</summary>
    void Use(Rasterised rasterised)
    {
        foreach (var (f, cps, sizes) in rasterised.Faces)
        {
            f.AdvanceEm.Clear();
            f.Builtin = false;
            if (f.Path == null || cps.Length == 0)
            {
                f.Builtin = f.Path == null;
                if (f.Builtin) f.Atlases.Add(BuiltinAtlas());
                continue;
            }
            if (sizes == null || sizes.Any(a => a == null))
            {
                log.Warn($"Font '{f.Path}' could not be loaded; the UI uses raylib's built-in font.");
                if (sizes != null) foreach (var a in sizes) if (a != null) Free(a);
                f.Path = null;
                f.Builtin = true;
                f.Atlases.Add(BuiltinAtlas());
                continue;
            }
            f.Atlases.AddRange(sizes!);
            // Advances from the largest atlas (most precise), per em.
            var big = f.Atlases[^1];
            foreach (var cp in cps)
            {
                var g = Raylib.GetGlyphInfo(big.Font, cp);
                float adv = g.AdvanceX != 0 ? g.AdvanceX : Raylib.GetGlyphAtlasRec(big.Font, cp).Width;
                f.AdvanceEm[cp] = adv / big.Size;
            }
        }
        loaded = true;
    }

    static Atlas BuiltinAtlas() => new() { Size = 10, Font = Raylib.GetFontDefault(), OnGpu = true, Builtin = true };

    /// <summary>The atlas's font, its texture made first if this is its first use (on the window's thread).</summary>
    static RlFont Ready(Atlas a)
    {
        if (a.OnGpu) return a.Font;
        // The image carries its smaller levels: they go up with it.
        var tex = Raylib.LoadTextureFromImage(a.Image);
        Raylib.UnloadImage(a.Image);
        a.Image = default;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        a.Font.Texture = tex;
        a.OnGpu = true;
        return a.Font;
    }

    internal static unsafe void Free(Atlas a)
    {
        if (a.Builtin) return;
        if (a.OnGpu) { Raylib.UnloadFont(a.Font); return; }
        Raylib.UnloadFontData(a.Font.Glyphs, a.Font.GlyphCount);
        Raylib.MemFree(a.Font.Recs);
        Raylib.UnloadImage(a.Image);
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
        foreach (var a in f.Atlases) if (a.Size >= pixelSize) return Ready(a);
        return Ready(f.Atlases[^1]);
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
            foreach (var a in f.Atlases) Free(a);
            f.Atlases.Clear();
        }
    }

}
