namespace Glintwork;

/// <summary>
/// The start markers' look, drawn in code: a disc with the colour's number. The colour look is a white disc
/// with a dark number (tinted by the strip's colour through the vertex colours); the grey look is a pale
/// disc with a ring and the number in ink. Textures are made once per number and engine.
/// </summary>
public static class PaintPointArt
{
    public const int TextureSize = 64;
    public const float Radius = 0.05f;

    sealed class Cache
    {
        public readonly Dictionary<(int, bool), Texture2D> Textures = new();
        public Material? Colour, Gray;
    }

    static Cache CacheOf(Engine e)
    {
        var c = e.Services.Get<Cache>();
        if (c == null) { c = new Cache(); e.Services.Set(c); }
        return c;
    }

    /// <summary>The marker's texture for <paramref name="number"/>: colour look or grey look.</summary>
    public static Texture2D NumberTexture(int number, bool gray)
    {
        var cache = CacheOf(Engine.Current);
        if (cache.Textures.TryGetValue((number, gray), out var t) && !t.IsDestroyed) return t;
        t = Render(number, gray);
        cache.Textures[(number, gray)] = t;
        return t;
    }

    /// <summary>A marker: the colour look on the object, the grey look on its first child.</summary>
    public static StartPaintPoint CreateMarker(Vec3 worldPosition, Transform parent, int number)
    {
        var cache = CacheOf(Engine.Current);
        var o = new SceneObject("StartPaintPoint");
        o.Transform.Position = worldPosition;
        o.AddComponent<MeshFilter>().SharedMesh = Quad(Radius, -0.31f);
        var mr = o.AddComponent<MeshRenderer>();
        mr.SharedMaterial = cache.Colour ??= new Material(Material.UnlitShader) { Name = "MarkerColour", RenderQueue = Material.TransparentQueue };
        mr.SortingOrder = 2;
        var g = new SceneObject("Gray", o.Transform);
        g.AddComponent<MeshFilter>().SharedMesh = Quad(Radius * 0.85f, -0.305f);
        var gr = g.AddComponent<MeshRenderer>();
        gr.SharedMaterial = cache.Gray ??= new Material(Material.UnlitShader) { Name = "MarkerGray", RenderQueue = Material.TransparentQueue };
        gr.SortingOrder = 2;
        gr.Enabled = false;
        gr.Material.MainTexture = NumberTexture(number, true);
        o.Transform.SetParent(parent, true);
        var marker = o.AddComponent<StartPaintPoint>();
        marker.colorTex = NumberTexture(number, false);
        return marker;
    }

    /// <summary>A square facing the camera, slightly in front of the picture plane, with its texture upright.</summary>
    public static Mesh Quad(float half, float z)
    {
        var m = new Mesh("MarkerQuad")
        {
            Vertices = [new(-half, -half, z), new(half, -half, z), new(half, half, z), new(-half, half, z)],
            UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Colors = [Color.White, Color.White, Color.White, Color.White],
            // Clockwise as seen from the camera (looking along +z), like the ribbons.
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Ink or white, whichever reads better on a swatch of <paramref name="c"/>.</summary>
    public static Color InkOn(Color32 c)
    {
        float lum = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
        return lum > 0.6f ? UiTheme.Ink : Color.White;
    }

    // 5 x 7 digit glyphs, rows top to bottom, bit 4 = leftmost column.
    static readonly byte[][] Digits =
    [
        [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E],
        [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F],
        [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02],
        [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E],
        [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E],
        [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
    ];

    /// <summary>Whether the glyph cell (col, row) of a digit is ink.</summary>
    public static bool GlyphCell(int digit, int col, int row)
        => (uint)col < 5 && (uint)row < 7 && (Digits[digit][row] >> (4 - col) & 1) != 0;

    /// <summary>Rasterises a numbered disc (rows top to bottom), 4 x 4 samples per pixel.</summary>
    public static Texture2D Render(int number, bool gray)
    {
        int n = TextureSize;
        var tex = new Texture2D(n, n) { Name = (gray ? "MarkerGray" : "MarkerColour") + number };
        string text = Math.Max(0, number).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Digits share a cell grid: 5 columns each, 1 column apart, 7 rows; the block fits inside the disc.
        int cols = text.Length * 6 - 1;
        float cell = MathF.Min(0.62f * n / 7f, 0.72f * n / cols);
        float x0 = (n - cols * cell) / 2, y0 = (n - 7 * cell) / 2;
        var ink = gray ? new Color(0.29f, 0.27f, 0.35f, 1f) : new Color(0.22f, 0.22f, 0.22f, 1f);
        var face = gray ? new Color(1f, 1f, 1f, 1f) : Color.White;
        var ring = gray ? new Color(0.72f, 0.70f, 0.76f, 1f) : new Color(0.42f, 0.42f, 0.42f, 1f);
        const int S = 4;
        float r = n / 2f - 1, c0 = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float cover = 0, inkCover = 0, ringCover = 0;
                for (int sy = 0; sy < S; sy++)
                    for (int sx = 0; sx < S; sx++)
                    {
                        float px = x + (sx + 0.5f) / S, py = y + (sy + 0.5f) / S;
                        float d = MathF.Sqrt((px - c0) * (px - c0) + (py - c0) * (py - c0));
                        if (d > r) continue;
                        cover++;
                        if (d > r - n * (gray ? 0.06f : 0.1f)) { ringCover++; continue; }
                        int gx = (int)MathF.Floor((px - x0) / cell), gy = (int)MathF.Floor((py - y0) / cell);
                        if (gx < 0 || gy < 0 || gx >= cols || gy >= 7 || gx % 6 == 5) continue;
                        if (GlyphCell(text[gx / 6] - '0', gx % 6, gy)) inkCover++;
                    }
                float total = S * S;
                if (cover == 0) { tex.SetPixel32(x, y, new Color32(0, 0, 0, 0)); continue; }
                float fi = inkCover / cover, fr = ringCover / cover, ff = 1 - fi - fr;
                var col = new Color(
                    face.R * ff + ink.R * fi + ring.R * fr,
                    face.G * ff + ink.G * fi + ring.G * fr,
                    face.B * ff + ink.B * fi + ring.B * fr,
                    cover / total);
                tex.SetPixel32(x, y, col.ToColor32());
            }
        tex.Apply();
        return tex;
    }
}
