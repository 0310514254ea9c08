using Glintwork.Strips;
using Glintwork.UI.Theme;
namespace Glintwork.Painting;

/// <summary>
/// The start markers' look, made in code: a disc (colour look), a pale disc (grey look) and a badge with a
/// ring and the colour's number built from 5 x 7 glyph cells. All of it is plain vertex-coloured geometry
/// (no textures), so a picture's markers draw in a few batches however many strips it has.
/// </summary>
public static class PaintPointArt
{
    public const float Radius = 0.05f;

    sealed class Cache
    {
        public readonly Dictionary<int, (Vec3[] V, int[] T, int Ring)> Numbers = new();
        public Material? Colour, Gray, Number;
    }

    static Cache CacheOf(Engine e) => e.Services.GetOrAdd(() => new Cache());

    /// <summary>A marker: the colour look on the object, the grey look on its first child, the number on its second.</summary>
    public static StartPaintPoint CreateMarker(Vec3 worldPosition, Transform parent, int number)
    {
        var cache = CacheOf(parent.Engine);
        var o = new SceneObject(parent.Engine, "StartPaintPoint");
        o.Transform.Position = worldPosition;
        o.AddComponent<MeshFilter>().SharedMesh = StripBlueprints.Disc(o.Engine, Radius, Color.White);
        var mr = o.AddComponent<MeshRenderer>();
        mr.SharedMaterial = cache.Colour ??= new Material(o.Engine, Material.UnlitShader) { Name = "MarkerColour" };
        mr.SortingOrder = 2;
        var g = new SceneObject("Gray", o.Transform);
        g.AddComponent<MeshFilter>().SharedMesh = StripBlueprints.Disc(o.Engine, Radius * 0.86f, Color.White);
        var gr = g.AddComponent<MeshRenderer>();
        gr.SharedMaterial = cache.Gray ??= new Material(o.Engine, Material.UnlitShader) { Name = "MarkerGray" };
        gr.SortingOrder = 2;
        gr.Enabled = false;
        var numberObj = new SceneObject("Number", o.Transform);
        var (mesh, ring) = NumberMesh(o.Engine, cache, number);
        numberObj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var nr = numberObj.AddComponent<MeshRenderer>();
        nr.SharedMaterial = cache.Number ??= new Material(o.Engine, Material.UnlitShader) { Name = "MarkerNumber" };
        nr.SortingOrder = 3;
        nr.Enabled = false;
        o.Transform.SetParent(parent, true);
        var marker = o.AddComponent<StartPaintPoint>();
        marker.numberRend = nr;
        marker.numberRingVertices = ring;
        return marker;
    }

    /// <summary>The badge mesh: a ring (its first <c>Ring</c> vertices), then the number's glyph cells.</summary>
    static (Mesh Mesh, int Ring) NumberMesh(Engine engine, Cache cache, int number)
    {
        if (!cache.Numbers.TryGetValue(number, out var geo))
        {
            var v = new List<Vec3>();
            var t = new List<int>();
            const float z = -0.32f;
            const int seg = 16;
            float r0 = Radius * 0.72f, r1 = Radius * 0.84f;
            for (int i = 0; i < seg; i++)
            {
                float a = i * MathF.Tau / seg;
                v.Add(new Vec3(MathF.Cos(a) * r0, MathF.Sin(a) * r0, z));
                v.Add(new Vec3(MathF.Cos(a) * r1, MathF.Sin(a) * r1, z));
            }
            for (int i = 0; i < seg; i++)
            {
                int a0 = 2 * i, a1 = 2 * i + 1, b0 = 2 * ((i + 1) % seg), b1 = b0 + 1;
                // Clockwise as seen from the camera (looking along +z), like the discs.
                t.AddRange([a0, b1, a1, a0, b0, b1]);
            }
            int ring = v.Count;
            string text = Math.Max(0, number).ToString(System.Globalization.CultureInfo.InvariantCulture);
            int cols = text.Length * 6 - 1;
            // The glyph block fits inside the ring.
            float cell = MathF.Min(r0 * 1.2f / 7f, r0 * 1.45f / cols);
            float x0 = -cols * cell / 2, yTop = 7 * cell / 2;
            for (int d = 0; d < text.Length; d++)
                for (int row = 0; row < 7; row++)
                    for (int col = 0; col < 5; col++)
                    {
                        if (!GlyphCell(text[d] - '0', col, row)) continue;
                        int run = col;
                        while (run + 1 < 5 && GlyphCell(text[d] - '0', run + 1, row)) run++;
                        float xa = x0 + (d * 6 + col) * cell, xb = x0 + (d * 6 + run + 1) * cell;
                        float ya = yTop - (row + 1) * cell, yb = yTop - row * cell;
                        int k = v.Count;
                        v.AddRange([new(xa, ya, z - 0.001f), new(xb, ya, z - 0.001f), new(xb, yb, z - 0.001f), new(xa, yb, z - 0.001f)]);
                        t.AddRange([k, k + 2, k + 1, k, k + 3, k + 2]);
                        col = run;
                    }
            geo = (v.ToArray(), t.ToArray(), ring);
            cache.Numbers[number] = geo;
        }
        var colors = new Color[geo.V.Length];
        Array.Fill(colors, Color.White);
        var m = new Mesh(engine, "MarkerNumber") { Vertices = (Vec3[])geo.V.Clone(), Colors = colors, Triangles = (int[])geo.T.Clone() };
        m.RecalculateNormals();
        return (m, geo.Ring);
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
}
