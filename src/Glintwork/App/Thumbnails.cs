namespace Glintwork.App;

/// <summary>Thumbnails kept at the size they are shown: a 512 x 512 picture is 1 MB, and a page of tiles keeps many.</summary>
public static class Thumbnails
{
    /// <summary>
    /// Largest side, in pixels, of a thumbnail whose view's size on screen is not known yet (not laid out).
    /// A captured picture is 512 x 512 (1 MB): kept at full size, every tile on the page would hold that much.
    /// </summary>
    public const int FallbackSide = 256;

    /// <summary>
    /// <paramref name="t"/> made no larger than <paramref name="side"/> pixels a side, keeping its shape, each
    /// pixel the average of the block of pixels it covers (alpha-weighted, so that clear pixels do not darken
    /// the edges); one that fits already is answered as it is. A copy replaces the original, which is destroyed.
    /// </summary>
    public static Texture2D FitWithin(Texture2D t, int side)
    {
        if (t.Format != TextureFormat.RGBA32 || !NeedsFitting(t.Width, t.Height, side)) return t;
        var (pixels, w, h) = FitPixels(t.Pixels, t.Width, t.Height, side);
        var small = new Texture2D(t.Engine, w, h, pixels) { Name = t.Name, Bilinear = t.Bilinear };
        small.Apply();
        EngineObject.DestroyImmediate(t);
        return small;
    }

    static bool NeedsFitting(int width, int height, int side) => width > Math.Max(1, side) || height > Math.Max(1, side);

    /// <summary>
    /// The RGBA pixels of a <paramref name="width"/> x <paramref name="height"/> image made no larger than
    /// <paramref name="side"/> pixels a side, as <see cref="FitWithin"/> does (the same array when it fits already).
    /// Touches no engine object, so a worker thread may call it.
    /// </summary>
    public static (byte[] Rgba, int Width, int Height) FitPixels(byte[] src, int width, int height, int side)
    {
        side = Math.Max(1, side);
        if (!NeedsFitting(width, height, side)) return (src, width, height);
        float scale = (float)side / Math.Max(width, height);
        int w = Math.Max(1, (int)MathF.Round(width * scale)), h = Math.Max(1, (int)MathF.Round(height * scale));
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int y0 = y * height / h, y1 = Math.Max(y0 + 1, (y + 1) * height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * width / w, x1 = Math.Max(x0 + 1, (x + 1) * width / w);
                long r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (sy * width + sx) * 4;
                        int al = src[i + 3];
                        r += src[i] * al; g += src[i + 1] * al; b += src[i + 2] * al; a += al;
                        n++;
                    }
                int o = (y * w + x) * 4;
                if (a > 0) { dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a); }
                dst[o + 3] = (byte)((a + n / 2) / n);
            }
        }
        return (dst, w, h);
    }

    /// <summary>
    /// <paramref name="t"/> made no larger than <paramref name="view"/> shows it on screen; a view not laid out
    /// yet (under 16 pixels), or not on a canvas, keeps up to <paramref name="fallback"/> pixels a side.
    /// </summary>
    public static Texture2D FitFor(Texture2D t, RawImage view, int fallback = FallbackSide) => FitWithin(t, SideFor(view, fallback));

    /// <summary>The largest side, in pixels, a picture shown in <paramref name="view"/> is kept at (<see cref="FitFor"/>).</summary>
    public static int SideFor(RawImage view, int fallback = FallbackSide)
    {
        float side = view.Transform is RectTransform rt ? MathF.Max(rt.ScreenRect.Width, rt.ScreenRect.Height) : 0;
        return side >= 16 ? (int)MathF.Ceiling(side) : fallback;
    }
}
