using Glintwork.UI.Theme;
namespace Glintwork.UI.Gallery;

/// <summary>Textures and tints of the gallery drawn in code: tab pills, the tile's loading placeholder, tile papers.</summary>
public static class GalleryArt
{
    /// <summary>Soft paper tints behind the grey thumbnails.</summary>
    public static readonly Color[] TileTints =
    [
        Tint(UiTheme.Lilac), Tint(UiTheme.Mint), Tint(UiTheme.Peach), Tint(UiTheme.Butter), Tint(UiTheme.Accent), Tint(UiTheme.Rose),
    ];

    static Color Tint(Color c) => Color.Lerp(c, Color.White, 0.55f);

    /// <summary>
    /// The paper tint of a picture's tiles: one per picture name, the same in every run and wherever its tile
    /// shows (a tile reused for another picture while scrolling takes that picture's tint).
    /// </summary>
    public static Color TileTint(string? picName)
    {
        // FNV-1a over the name's characters: string hashes change from run to run.
        uint h = 2166136261;
        foreach (char ch in picName ?? "") { h ^= ch; h *= 16777619; }
        return TileTints[h % (uint)TileTints.Length];
    }

    /// <summary>A rounded pill of one colour with soft (anti-aliased) edges, sized like the image it fills.</summary>
    public static Texture2D Pill(int width, int height, Color color)
    {
        var t = new Texture2D(width, height) { Name = "Pill" };
        float r = height / 2f;
        var c = color.ToColor32();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cx = Math.Clamp(px, r, width - r);
                float d = MathF.Sqrt((px - cx) * (px - cx) + (py - r) * (py - r)) - r;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                t.SetPixel32(x, y, new Color32(c.R, c.G, c.B, (byte)MathF.Round(c.A * a)));
            }
        t.Apply();
        return t;
    }

    /// <summary>The tile's placeholder while its thumbnail loads: a faint dotted ring.</summary>
    public static Texture2D Loading(int size = 128)
    {
        var t = new Texture2D(size, size) { Name = "Loading" };
        var ink = UiTheme.Track.ToColor32();
        float c = size / 2f, ring = size * 0.18f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = 0;
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4;
                    float dx = x + 0.5f - (c + MathF.Cos(ang) * ring), dy = y + 0.5f - (c + MathF.Sin(ang) * ring);
                    float d = MathF.Sqrt(dx * dx + dy * dy) - size * 0.035f;
                    a = MathF.Max(a, Math.Clamp(0.5f - d, 0f, 1f) * (0.35f + 0.08f * k));
                }
                t.SetPixel32(x, y, new Color32(ink.R, ink.G, ink.B, (byte)MathF.Round(255 * a)));
            }
        t.Apply();
        return t;
    }
}
