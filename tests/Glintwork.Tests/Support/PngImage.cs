namespace Glintwork.Tests.Support;

/// <summary>A PNG file the game wrote, decoded for looking at its pixels (rows top to bottom, as in a
/// texture) without an engine to own a texture.</summary>
public sealed class PngImage
{
    readonly byte[] rgba;
    public int Width { get; }
    public int Height { get; }

    PngImage(byte[] rgba, int width, int height) { this.rgba = rgba; Width = width; Height = height; }

    public static PngImage Read(string path)
    {
        var (rgba, w, h) = Png.Decode(File.ReadAllBytes(path));
        return new PngImage(rgba, w, h);
    }

    /// <summary>The pixel at (x, y), clamped to the image like <see cref="Texture2D.GetPixel32"/>.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Every pixel, row by row from the top.</summary>
    public Color32[] GetPixels32()
    {
        var r = new Color32[Width * Height];
        for (int i = 0; i < r.Length; i++) r[i] = new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        return r;
    }
}
