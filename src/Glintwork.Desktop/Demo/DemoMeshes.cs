using PColor = Glintwork.Platform.Color;

namespace Glintwork.Desktop.Demo;

/// <summary>Solid paper ribbons and flat quads made in code for the demo, benchmark and self-check scenes.</summary>
public static class DemoMeshes
{
    /// <summary>
    /// A scene object named <paramref name="name"/> showing a flat quad from (x0, y0) to (x1, y1) in the z = 0 plane,
    /// drawn with a new material of <paramref name="shader"/> tinted <paramref name="colour"/>.
    /// </summary>
    public static MeshRenderer FlatQuad(string name, float x0, float y0, float x1, float y1, PColor colour, string shader)
    {
        var o = new SceneObject(name);
        var mesh = new Mesh(name) { Vertices = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(shader) { Color = colour };
        return r;
    }

    /// <summary>
    /// A flat ribbon along <paramref name="path"/> (in the xy plane) given a height towards the camera:
    /// front face at z = -height, back face at z = 0, smooth walls along both sides and flat end caps.
    /// Colours run from <paramref name="from"/> to <paramref name="to"/> along the path.
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vec3> path, float width, float height, PColor from, PColor to)
    {
        int n = path.Count;
        var mesh = new Mesh("ribbon");
        if (n < 2) return mesh;
        var pts = path.ToArray();
        var flat = new Vec3[2 * n];
        var col = new PColor[2 * n];
        var uv = new Vec2[2 * n];
        var tri = new int[6 * (n - 1)];
        LineRenderer.BuildRibbon(pts, width, width, from, to, flat, col, uv, tri);

        var v = new List<Vec3>();
        var c = new List<PColor>();
        var t = new List<int>();
        var front = new Vec3(0, 0, -height);
        // Caps: the ribbon itself, towards the camera and away from it.
        int f0 = v.Count;
        for (int i = 0; i < flat.Length; i++) { v.Add(flat[i] + front); c.Add(col[i]); }
        int b0 = v.Count;
        for (int i = 0; i < flat.Length; i++) { v.Add(flat[i]); c.Add(col[i]); }
        for (int k = 0; k < tri.Length; k += 3)
        {
            AddTri(v, t, f0 + tri[k], f0 + tri[k + 1], f0 + tri[k + 2], -Vec3.UnitZ);
            AddTri(v, t, b0 + tri[k], b0 + tri[k + 1], b0 + tri[k + 2], Vec3.UnitZ);
        }
        // Walls: one shared vertex row per side so that the curve shades smoothly.
        for (int side = 0; side < 2; side++)
        {
            int top = v.Count;
            for (int i = 0; i < n; i++) { v.Add(flat[2 * i + side] + front); c.Add(col[2 * i + side]); }
            int bottom = v.Count;
            for (int i = 0; i < n; i++) { v.Add(flat[2 * i + side]); c.Add(col[2 * i + side]); }
            for (int i = 0; i < n - 1; i++)
            {
                var outward = flat[2 * i + side] - flat[2 * i + 1 - side];
                AddTri(v, t, top + i, top + i + 1, bottom + i, outward);
                AddTri(v, t, bottom + i, top + i + 1, bottom + i + 1, outward);
            }
        }
        // End caps.
        for (int end = 0; end < 2; end++)
        {
            int i = end == 0 ? 0 : n - 1;
            var along = end == 0 ? pts[0] - pts[1] : pts[n - 1] - pts[n - 2];
            int s = v.Count;
            v.Add(flat[2 * i] + front); v.Add(flat[2 * i + 1] + front); v.Add(flat[2 * i]); v.Add(flat[2 * i + 1]);
            for (int k = 0; k < 4; k++) c.Add(col[2 * i]);
            AddTri(v, t, s, s + 1, s + 2, along);
            AddTri(v, t, s + 1, s + 3, s + 2, along);
        }
        mesh.Vertices = v.ToArray();
        mesh.Colors = c.ToArray();
        mesh.Triangles = t.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Adds a triangle wound so that its front (clockwise as seen) faces <paramref name="outward"/>.</summary>
    static void AddTri(List<Vec3> v, List<int> t, int a, int b, int c, Vec3 outward)
    {
        var n = Vec3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vec3.Dot(n, outward) < 0) (b, c) = (c, b);
        t.Add(a); t.Add(b); t.Add(c);
    }

    /// <summary>A spiral coil in the xy plane, from the inner radius outwards.</summary>
    public static List<Vec3> Coil(float inner, float outer, float turns, int pointsPerTurn)
    {
        int count = Math.Max(2, (int)(turns * pointsPerTurn));
        var pts = new List<Vec3>(count);
        for (int i = 0; i < count; i++)
        {
            float f = (float)i / (count - 1);
            float a = f * turns * MathF.Tau;
            float r = inner + (outer - inner) * f;
            pts.Add(new Vec3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0));
        }
        return pts;
    }
}
