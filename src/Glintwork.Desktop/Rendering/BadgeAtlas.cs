using Raylib_cs;
using Glintwork.Desktop.UI;
using RlTexture = Raylib_cs.Texture2D;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// The texture every numbered badge is drawn from: one cell per number 0..99 (a disc, a ring and the
/// number set in the UI's bold font) and a plain dot. The channels are masks the badge shader colours:
/// green the ring, blue the number, alpha the disc. Made once, on the first badge drawn.
/// </summary>
internal sealed class BadgeAtlas : IDisposable
{
    public const int Cell = 96, Columns = 11, Rows = 10;
    /// <summary>A disc without ring or number (the leaders' dot and lines).</summary>
    public const int Dot = 100;
    /// <summary>Radius of the disc, of the ring's inner and outer edge, and the number's box, in cell pixels.</summary>
    const float DiscR = Cell / 2f - 2f, RingIn = DiscR * 0.84f, RingOut = DiscR * 0.95f;
    /// <summary>Height of a digit, and the widest a number may be (inside the ring).</summary>
    const float DigitHeight = Cell * 0.44f, MaxWidth = RingIn * 2f * 0.86f;

    RlTexture texture;
    bool made;

    public RlTexture Texture => texture;
    public int Width => Cell * Columns;
    public int Height => Cell * Rows;

    public void Ensure(Fonts? fonts)
    {
        if (made) return;
        made = true;
        var px = new byte[Width * Height * 4];
        for (int n = 0; n <= Dot; n++) DrawCell(px, n, n == Dot ? null : n.ToString(System.Globalization.CultureInfo.InvariantCulture), fonts);
        unsafe
        {
            fixed (byte* p = px)
            {
                var img = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(img);
            }
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    /// <summary>Texture coordinates of a cell: left, top, right, bottom.</summary>
    public (float U0, float V0, float U1, float V1) Uv(int cell)
    {
        int cx = cell % Columns, cy = cell / Columns;
        return ((float)cx * Cell / Width, (float)cy * Cell / Height, (float)(cx + 1) * Cell / Width, (float)(cy + 1) * Cell / Height);
    }

    /// <summary>A point well inside the dot (solid fill).</summary>
    public (float U, float V) DotCentre()
    {
        var (u0, v0, u1, v1) = Uv(Dot);
        return ((u0 + u1) / 2, (v0 + v1) / 2);
    }

    void DrawCell(byte[] px, int cell, string? text, Fonts? fonts)
    {
        int ox = cell % Columns * Cell, oy = cell / Columns * Cell;
        float c = Cell / 2f;
        for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                float disc = Math.Clamp(DiscR - d + 0.5f, 0f, 1f);
                float ring = text == null ? 0 : Math.Clamp(d - RingIn + 0.5f, 0f, 1f) * Math.Clamp(RingOut - d + 0.5f, 0f, 1f);
                int i = ((oy + y) * Width + ox + x) * 4;
                px[i] = 255;
                px[i + 1] = (byte)(ring * 255 + 0.5f);
                px[i + 3] = (byte)(disc * 255 + 0.5f);
            }
        if (text == null) return;
        var (mask, w, h) = Glyphs(text, fonts);
        // Centred on the cell by the ink's own box, so that every number sits in the middle of its disc.
        int bx0 = w, by0 = h, bx1 = -1, by1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (mask[y * w + x] > 8) { bx0 = Math.Min(bx0, x); bx1 = Math.Max(bx1, x); by0 = Math.Min(by0, y); by1 = Math.Max(by1, y); }
        if (bx1 < 0) return;
        int dx = (int)MathF.Round(c - (bx0 + bx1 + 1) / 2f), dy = (int)MathF.Round(c - (by0 + by1 + 1) / 2f);
        for (int y = by0; y <= by1; y++)
            for (int x = bx0; x <= bx1; x++)
            {
                int tx = x + dx, ty = y + dy;
                if ((uint)tx >= Cell || (uint)ty >= Cell) continue;
                px[((oy + ty) * Width + ox + tx) * 4 + 2] = mask[y * w + x];
            }
    }

    /// <summary>The number rasterised in the bold UI font, sized so that a digit is <see cref="DigitHeight"/>
    /// tall and the number fits inside the ring: coverage per pixel.</summary>
    static unsafe (byte[] Mask, int W, int H) Glyphs(string text, Fonts? fonts)
    {
        var font = fonts?.FontFor('0', FontWeight.Bold, 96) ?? Raylib.GetFontDefault();
        const float probe = 96f;
        var (_, _, iw, ih) = InkBox(font, text, probe);
        float size = probe * DigitHeight / Math.Max(1, ih);
        if (iw * size / probe > MaxWidth) size = probe * MaxWidth / Math.Max(1, iw);
        var img = Raylib.ImageTextEx(font, text, size, size * 0.02f, Raylib_cs.Color.White);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            var mask = new byte[img.Width * img.Height];
            for (int i = 0; i < mask.Length; i++) mask[i] = src[i * 4 + 3];
            return (mask, img.Width, img.Height);
        }
        finally { Raylib.UnloadImage(img); }
    }

    static unsafe (int X, int Y, int W, int H) InkBox(Font font, string text, float size)
    {
        var img = Raylib.ImageTextEx(font, text, size, size * 0.02f, Raylib_cs.Color.White);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            int x0 = img.Width, y0 = img.Height, x1 = -1, y1 = -1;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    if (src[(y * img.Width + x) * 4 + 3] > 8) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
            return x1 < 0 ? (0, 0, 1, 1) : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (made && texture.Id != 0) Raylib.UnloadTexture(texture);
        made = false;
    }
}
