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
        side = Math.Max(1, side);
        if (t.Width <= side && t.Height <= side || t.Format != TextureFormat.RGBA32) return t;
        float scale = (float)side / Math.Max(t.Width, t.Height);
        int w = Math.Max(1, (int)MathF.Round(t.Width * scale)), h = Math.Max(1, (int)MathF.Round(t.Height * scale));
        var small = new Texture2D(t.Engine, w, h) { Name = t.Name, Bilinear = t.Bilinear };
        byte[] src = t.Pixels, dst = small.Pixels;
        for (int y = 0; y < h; y++)
        {
            int y0 = y * t.Height / h, y1 = Math.Max(y0 + 1, (y + 1) * t.Height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * t.Width / w, x1 = Math.Max(x0 + 1, (x + 1) * t.Width / w);
                long r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (sy * t.Width + sx) * 4;
                        int al = src[i + 3];
                        r += src[i] * al; g += src[i + 1] * al; b += src[i + 2] * al; a += al;
                        n++;
                    }
                int o = (y * w + x) * 4;
                if (a > 0) { dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a); }
                dst[o + 3] = (byte)((a + n / 2) / n);
            }
        }
        small.Apply();
        EngineObject.DestroyImmediate(t);
        return small;
    }

    /// <summary>
    /// <paramref name="t"/> made no larger than <paramref name="view"/> shows it on screen; a view not laid out
    /// yet (under 16 pixels), or not on a canvas, keeps up to <paramref name="fallback"/> pixels a side.
    /// </summary>
    public static Texture2D FitFor(Texture2D t, RawImage view, int fallback = FallbackSide)
    {
        float side = view.Transform is RectTransform rt ? MathF.Max(rt.ScreenRect.Width, rt.ScreenRect.Height) : 0;
        return FitWithin(t, side >= 16 ? (int)MathF.Ceiling(side) : fallback);
    }
}
