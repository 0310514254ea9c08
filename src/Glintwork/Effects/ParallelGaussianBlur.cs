using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Glintwork.Strips;

namespace Glintwork.Effects;

/// <summary>
/// The soft shadow under a finished picture: the picture's grey texture reduced to alpha, blurred with three
/// box blurs (an approximate Gaussian) and faded in on the sprite renderer of this object. The blur runs in
/// place on the texture's pixel memory, in bands of rows over at most eight workers (<see cref="BandedBoxBlur"/>);
/// the calling thread works on a band and waits for the others. The int passes below (<see cref="gaussBlur_4"/>
/// and the box passes) give the same values on int arrays and blur boxes too wide for the byte blur.
/// </summary>
public sealed class ParallelGaussianBlur : YaSingleMono<ParallelGaussianBlur>
{
    /// <summary>The Gaussian's standard deviation (sigma) in pixels, used by every blur.</summary>
    public int Radial = 1;

    public int _Width, _Height;
    public int _PixelCount;
    /// <summary>Duration of the last blur in milliseconds.</summary>
    public double TimeUsedMilliseconds;

    public int[]? m_red, m_green, m_blue, m_alpha;

    public SpriteRenderer? spriteRenderer;

    /// <summary>The cap on concurrent workers of every parallel loop.</summary>
    public const int MaxWorkers = 8;
    public ParallelOptions _pOptions = new() { MaxDegreeOfParallelism = MaxWorkers };

    /// <summary>The texture's pixels as RGBA bytes (four a pixel), for the four-channel blur.</summary>
    public byte[]? _RawTextureData;
    /// <summary>The texture's pixels as one alpha byte a pixel, for the alpha blur.</summary>
    public byte[]? _RawTextureDataByte;

    public Routine? showRoutine;

    /// <summary>Seconds of the fade-in once the blurred sprite is in place.</summary>
    public const float FadeInSeconds = 1f;
    /// <summary>Each of the two pauses of the show routine.</summary>
    public const float PauseSeconds = 0.3f;

    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        HideAO();
    }

    /// <summary>Blurs <paramref name="texture"/>'s alpha and fades it in as the shadow; nothing for no texture.</summary>
    public void ShowAO(Texture2D? texture)
    {
        if (texture == null) return;
        StopShow();
        showRoutine = StartRoutine(ShowAO2(texture));
    }

    /// <summary>Hides the shadow at once and stops a show still running.</summary>
    public void HideAO()
    {
        StopShow();
        if (spriteRenderer == null) spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer != null) spriteRenderer.Enabled = false;
    }

    void StopShow()
    {
        if (showRoutine != null) StopRoutine(showRoutine);
        showRoutine = null;
        if (spriteRenderer != null) Tween.KillAll(spriteRenderer);
    }

    /// <summary>The show routine: transparent, pause, blur and swap the sprite, pause, enable and fade in.</summary>
    public IEnumerator ShowAO2(Texture2D texture)
    {
        var sr = spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (sr == null) { Log.Error("The shadow has no sprite renderer to show on."); showRoutine = null; yield break; }
        Tween.KillAll(sr);
        sr.Alpha = 0f;
        yield return Wait.Seconds(PauseSeconds);

        var readable = TextureExtentions.ToTexture2D(texture);
        Texture2D blurred;
        try { blurred = GaussianBlurAlpha(readable); }
        catch (ArgumentException e)
        {
            // Too small a texture for the blur radius: show no shadow rather than a broken one.
            Log.Error($"Shadow blur of '{texture.Name}' failed: {e.Message}");
            EngineObject.DestroyImmediate(readable);
            showRoutine = null;
            yield break;
        }
        var previous = sr.Sprite;
        var sprite = ShadowSprite(blurred, previous);
        sr.Sprite = sprite;
        // Free the previous blurred shadow (not the initial sprite the scene placed, which sizes the shadow).
        if (previous != null && previous.Name == "Shadow")
        {
            EngineObject.DestroyImmediate(previous.Texture);
            EngineObject.DestroyImmediate(previous);
        }
        yield return Wait.Seconds(PauseSeconds);

        sr.Enabled = true;
        Tween.Fade(sr, 1f, FadeInSeconds).SetEase(Ease.Linear).SetTarget(sr);
        showRoutine = null;
    }

    /// <summary>
    /// The blurred texture as a sprite with the current sprite's rectangle (which sizes the shadow), pivot in the
    /// middle. A texture of another size than that rectangle is shown whole over the same world size.
    /// </summary>
    static Sprite ShadowSprite(Texture2D blurred, Sprite? current)
    {
        const float defaultPixelsPerUnit = 100f;
        if (current == null) return new Sprite(blurred, null, new Vec2(0.5f, 0.5f), defaultPixelsPerUnit) { Name = "Shadow" };
        var rect = current.Rect;
        if (rect.X + rect.W <= blurred.Width && rect.Y + rect.H <= blurred.Height)
            return new Sprite(blurred, rect, new Vec2(0.5f, 0.5f), defaultPixelsPerUnit) { Name = "Shadow" };
        float worldH = rect.H / current.PixelsPerUnit;
        return new Sprite(blurred, null, new Vec2(0.5f, 0.5f), blurred.Height / worldH) { Name = "Shadow" };
    }

    // ---- the blur ----

    /// <summary>
    /// The start of either blur: checks the texture's format, takes its pixels into <paramref name="raw"/> and its
    /// size, and checks the size against the radius; returns the timestamp the blur's time is counted from.
    /// </summary>
    long BeginBlur(Texture2D tex2D, TextureFormat format, string wrongFormat, [NotNull] ref byte[]? raw)
    {
        ArgumentNullException.ThrowIfNull(tex2D);
        if (tex2D.Format != format) throw new ArgumentException(wrongFormat, nameof(tex2D));
        long start = Stopwatch.GetTimestamp();
        raw = tex2D.Pixels;
        _Width = tex2D.Width;
        _Height = tex2D.Height;
        _PixelCount = _Width * _Height;
        CheckSize();
        return start;
    }

    /// <summary>Blurs an alpha-only texture in place and returns it.</summary>
    public Texture2D GaussianBlurAlpha(Texture2D tex2D)
    {
        long start = BeginBlur(tex2D, TextureFormat.Alpha8, "The alpha blur needs an alpha-only texture.", ref _RawTextureDataByte);

        if (BandedBoxBlur.Supports(BoxRadii())) bands.Blur(_RawTextureDataByte, _Width, _Height, BoxRadii(), Workers, _pOptions);
        else BlurAlphaWithIntPasses(_RawTextureDataByte);
        tex2D.Apply();

        TimeUsedMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        m_alpha = null;
        _RawTextureDataByte = null;
        return tex2D;
    }

    /// <summary>Boxes too wide for the byte blur's rounding: the int passes, which take any radius that fits
    /// (kept out of the callers so that their usual path allocates nothing).</summary>
    void BlurAlphaWithIntPasses(byte[] raw)
    {
        var alpha = m_alpha = new int[_PixelCount];
        ForEachRange(_PixelCount, (a, b) => { for (int i = a; i < b; i++) alpha[i] = raw[i]; });
        var newAlpha = new int[_PixelCount];
        gaussBlur_4(alpha, newAlpha, Radial);
        ForEachRange(_PixelCount, (a, b) => { for (int i = a; i < b; i++) raw[i] = Clamp255(newAlpha[i]); });
    }

    void BlurChannelsWithIntPasses(byte[] raw)
    {
        int n = _PixelCount;
        var r = m_red = new int[n]; var g = m_green = new int[n]; var b = m_blue = new int[n]; var a = m_alpha = new int[n];
        ForEachPixel(n, i =>
        {
            int o = i * 4;
            r[i] = raw[o]; g[i] = raw[o + 1]; b[i] = raw[o + 2]; a[i] = raw[o + 3];
        });
        var nr = new int[n]; var ng = new int[n]; var nb = new int[n]; var na = new int[n];
        int sigma = Radial;
        Task.WaitAll(
            Task.Run(() => gaussBlur_4(a, na, sigma)),
            Task.Run(() => gaussBlur_4(r, nr, sigma)),
            Task.Run(() => gaussBlur_4(g, ng, sigma)),
            Task.Run(() => gaussBlur_4(b, nb, sigma)));
        ForEachPixel(n, i =>
        {
            int o = i * 4;
            raw[o] = Clamp255(nr[i]); raw[o + 1] = Clamp255(ng[i]); raw[o + 2] = Clamp255(nb[i]); raw[o + 3] = Clamp255(na[i]);
        });
    }

    /// <summary>The same blur on each of R, G, B and A of an RGBA texture, in place.</summary>
    public Texture2D GaussianBlur(Texture2D tex2D)
    {
        long start = BeginBlur(tex2D, TextureFormat.RGBA32, "The four-channel blur needs an RGBA texture.", ref _RawTextureData);

        var raw = _RawTextureData;
        int n = _PixelCount;
        if (BandedBoxBlur.Supports(BoxRadii()))
        {
            // One channel at a time through the byte blur, each spread over all the workers.
            if (channelPlane.Length < n) channelPlane = new byte[n];
            var plane = channelPlane;
            for (int ch = 0; ch < 4; ch++)
            {
                for (int i = 0; i < n; i++) plane[i] = raw[i * 4 + ch];
                bands.Blur(plane, _Width, _Height, BoxRadii(), Workers, _pOptions);
                for (int i = 0; i < n; i++) raw[i * 4 + ch] = plane[i];
            }
        }
        else BlurChannelsWithIntPasses(raw);
        tex2D.Apply();

        TimeUsedMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        m_red = m_green = m_blue = m_alpha = null;
        _RawTextureData = null;
        return tex2D;
    }

    /// <summary>The byte blur of the textures, with its buffers kept from one blur to the next.</summary>
    readonly BandedBoxBlur bands = new();
    byte[] channelPlane = [];
    /// <summary>Bands the last byte blur was cut into (1: it ran on the calling thread alone).</summary>
    internal int LastBandCount => bands.LastBandCount;
    int[] boxRadii = [];
    int boxRadiiSigma;

    /// <summary>The radii of the three boxes of <see cref="Radial"/>, worked out again only when it changes.</summary>
    int[] BoxRadii()
    {
        if (boxRadii.Length == 0 || boxRadiiSigma != Radial)
        {
            var widths = boxesForGauss(Radial, 3);
            var radii = new int[widths.Length];
            for (int i = 0; i < widths.Length; i++) radii[i] = (widths[i] - 1) / 2;
            boxRadii = radii;
            boxRadiiSigma = Radial;
        }
        return boxRadii;
    }

    /// <summary>Pixels per task of the per-pixel loops: one task per pixel would cost more than the pixel's work.</summary>
    const int PixelChunk = 4096;

    /// <summary>A parallel loop over all pixels, in chunks of consecutive pixels, under the worker cap.</summary>
    void ForEachPixel(int count, Action<int> body)
    {
        Parallel.ForEach(Partitioner.Create(0, count, PixelChunk), _pOptions, range =>
        {
            for (int i = range.Item1; i < range.Item2; i++) body(i);
        });
    }

    /// <summary>The same with the loop inside the body: one call per chunk, not per pixel.</summary>
    void ForEachRange(int count, Action<int, int> body)
        => Parallel.ForEach(Partitioner.Create(0, count, PixelChunk), _pOptions, range => body(range.Item1, range.Item2));

    static byte Clamp255(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);

    /// <summary>
    /// The running sums read one box radius past each pixel; beyond the edges they repeat the edge value,
    /// which only holds while the box fits in the row and the column.
    /// </summary>
    void CheckSize()
    {
        int largest = 0;
        foreach (var r in BoxRadii()) largest = Math.Max(largest, r);
        if (2 * largest + 1 > _Width || 2 * largest + 1 > _Height)
            throw new ArgumentException($"A {_Width}x{_Height} texture is too small for a blur of sigma {Radial} (box radius {largest}).");
    }

    /// <summary>Widths of <paramref name="n"/> box blurs whose succession approximates a Gaussian of <paramref name="sigma"/>.</summary>
    public static int[] boxesForGauss(int sigma, int n)
    {
        int a = 12 * sigma * sigma / n;
        double wIdeal = Math.Sqrt(a + 1);
        int wl = (int)Math.Floor(wIdeal);
        if (wl % 2 == 0) wl--;
        int wu = wl + 2;
        int numerator = 12 * sigma * sigma - n * wl * wl - 4 * n * wl - 3 * n;
        double mIdeal = numerator / (double)(-4 * wl - 4);
        int m = (int)Math.Round(mIdeal, MidpointRounding.ToEven);
        var sizes = new int[n];
        for (int i = 0; i < n; i++) sizes[i] = i < m ? wl : wu;
        return sizes;
    }

    /// <summary>Three box blurs approximating a Gaussian of standard deviation <paramref name="r"/>; result in
    /// <paramref name="destChannel"/>, <paramref name="colorChannel"/> is scratch and ends modified.</summary>
    public void gaussBlur_4(int[] colorChannel, int[] destChannel, int r)
    {
        var bxs = boxesForGauss(r, 3);
        int w = _Width, h = _Height;
        boxBlur_4(colorChannel, destChannel, w, h, (bxs[0] - 1) / 2);
        boxBlur_4(destChannel, colorChannel, w, h, (bxs[1] - 1) / 2);
        boxBlur_4(colorChannel, destChannel, w, h, (bxs[2] - 1) / 2);
    }

    /// <summary>One two-dimensional box blur of radius <paramref name="r"/>; result in <paramref name="destChannel"/>.</summary>
    public void boxBlur_4(int[] colorChannel, int[] destChannel, int w, int h, int r)
    {
        Array.Copy(colorChannel, destChannel, w * h);
        boxBlurH_4(destChannel, colorChannel, w, h, r);
        boxBlurT_4(colorChannel, destChannel, w, h, r);
    }

    /// <summary>Rows of the horizontal pass and columns of the vertical pass per task: enough work per task to
    /// keep every worker busy at every radius, and columns side by side so that the vertical pass reads whole
    /// cache lines instead of one value per line.</summary>
    const int ColumnsPerTask = 64;

    /// <summary>One block per worker: a pass costs one dispatch, not one per row.</summary>
    int Workers => Math.Max(1, _pOptions.MaxDegreeOfParallelism > 0 ? Math.Min(_pOptions.MaxDegreeOfParallelism, Environment.ProcessorCount) : Environment.ProcessorCount);

    /// <summary>Horizontal box pass, in blocks of rows; reads only <paramref name="colorChannel"/>.</summary>
    public void boxBlurH_4(int[] colorChannel, int[] dest, int w, int h, int radial)
    {
        int r = radial;
        double iar = 1.0 / (r + r + 1);
        int rows = (h + Workers - 1) / Workers;
        if (Workers == 1) { for (int y = 0; y < h; y++) RunningBox(colorChannel, dest, y * w, 1, w, r, iar); return; }
        Parallel.For(0, (h + rows - 1) / rows, _pOptions, k =>
        {
            for (int y = k * rows, end = Math.Min(h, y + rows); y < end; y++) RunningBox(colorChannel, dest, y * w, 1, w, r, iar);
        });
    }

    /// <summary>Vertical box pass, in blocks of neighbouring columns swept together row by row; reads only
    /// <paramref name="colorChannel"/>.</summary>
    public void boxBlurT_4(int[] colorChannel, int[] dest, int w, int h, int r)
    {
        double iar = 1.0 / (r + r + 1);
        int blocks = (w + ColumnsPerTask - 1) / ColumnsPerTask;
        if (Workers == 1)
        {
            for (int k = 0; k < blocks; k++) RunningBoxColumns(colorChannel, dest, k * ColumnsPerTask, Math.Min(w, (k + 1) * ColumnsPerTask) - k * ColumnsPerTask, w, h, r, iar);
            return;
        }
        Parallel.For(0, blocks, _pOptions, k =>
        {
            int x0 = k * ColumnsPerTask;
            RunningBoxColumns(colorChannel, dest, x0, Math.Min(w, x0 + ColumnsPerTask) - x0, w, h, r, iar);
        });
    }

    /// <summary>
    /// <see cref="RunningBox"/> down <paramref name="n"/> neighbouring columns at once (same sums, same
    /// rounding): each step reads and writes one short run of a row.
    /// </summary>
    static void RunningBoxColumns(int[] src, int[] dst, int x0, int n, int w, int h, int r, double iar)
    {
        Span<int> sum = stackalloc int[ColumnsPerTask];
        var first = src.AsSpan(x0, n);
        var last = src.AsSpan(x0 + (h - 1) * w, n);
        for (int c = 0; c < n; c++) sum[c] = (r + 1) * first[c];
        for (int j = 0; j < r; j++)
        {
            var row = src.AsSpan(x0 + j * w, n);
            for (int c = 0; c < n; c++) sum[c] += row[c];
        }
        for (int y = 0; y < h; y++)
        {
            var add = y + r < h ? src.AsSpan(x0 + (y + r) * w, n) : last;
            var sub = y - r - 1 >= 0 ? src.AsSpan(x0 + (y - r - 1) * w, n) : first;
            var o = dst.AsSpan(x0 + y * w, n);
            for (int c = 0; c < n; c++)
            {
                sum[c] += add[c] - sub[c];
                o[c] = (int)Math.Round(sum[c] * iar);
            }
        }
    }

    /// <summary>
    /// A running-sum box (Math.Round rounds halves to the even neighbour) of radius <paramref name="r"/> along one line of <paramref name="len"/> elements
    /// starting at <paramref name="start"/>, <paramref name="step"/> apart; outside the line its first and last
    /// values repeat. A constant number of operations per element whatever the radius.
    /// </summary>
    static void RunningBox(int[] src, int[] dst, int start, int step, int len, int r, double iar)
    {
        int first = src[start], last = src[start + (len - 1) * step];
        int sum = (r + 1) * first;
        for (int j = 0; j < r; j++) sum += src[start + j * step];
        for (int x = 0; x <= r; x++)
        {
            sum += src[start + (x + r) * step] - first;
            dst[start + x * step] = (int)Math.Round(sum * iar);
        }
        for (int x = r + 1; x <= len - r - 1; x++)
        {
            sum += src[start + (x + r) * step] - src[start + (x - r - 1) * step];
            dst[start + x * step] = (int)Math.Round(sum * iar);
        }
        for (int x = len - r; x < len; x++)
        {
            sum += last - src[start + (x - r - 1) * step];
            dst[start + x * step] = (int)Math.Round(sum * iar);
        }
    }
}
