namespace Glintwork.Strips;

/// <summary>
/// The soft shadow a painted strip casts on the paper right beside it: a flat band under the drawn ribbon, moved a
/// little away from the light, dark in the middle and fading to nothing at its sides. It lies just in front of the
/// paper, so the strip's own solid covers most of it and only the fringe on the shadow side shows.
/// </summary>
public sealed class RibbonShadow : Behaviour
{
    /// <summary>Shift away from the light (the light comes from the upper left), world units.</summary>
    public Vec2 offset = new(0.01f, -0.014f);
    /// <summary>How far beyond the strip's half width the shadow fades out.</summary>
    public float softness = 0.03f;
    /// <summary>Depth in front of the paper (the picture plane, z = 0), world units.</summary>
    public float lift = 0.002f;
    public Color color = new(0.36f, 0.28f, 0.26f, 0.2f);

    /// <summary>
    /// Rebuilds the shadow along <paramref name="line"/>'s drawn ribbon (its curve, up to its tip), with a coarse copy
    /// along the line's coarse cut when it has one.
    /// </summary>
    public void Build(LineRenderer line)
    {
        var filter = GetComponent<MeshFilter>() ?? throw new InvalidOperationException($"'{Name}' has no mesh filter for the shadow.");
        var mesh = filter.SharedMesh ??= new Mesh(Engine, "shadow");
        var pts = line.DrawnPositions;
        if (line.PositionCount < 2 || pts.Length < 2) { mesh.Clear(); return; }
        float half = line.StartWidth * line.WidthMultiplier * 0.5f;
        Band(mesh, pts, half);
        if (!line.HasCoarse) return;
        var coarse = new Mesh(Engine, "shadow coarse");
        Band(coarse, line.CoarsePositions, half);
        mesh.SetCoarse(coarse, line.CoarseTolerance);
    }

    void Band(Mesh mesh, ReadOnlySpan<Vec3> pts, float half)
    {
        int n = pts.Length;
        var vertices = GC.AllocateUninitializedArray<Vec3>(4 * n);
        var colors = GC.AllocateUninitializedArray<Color>(4 * n);
        var triangles = GC.AllocateUninitializedArray<int>(18 * (n - 1));
        var clear = color.WithAlpha(0);
        // Across the band at each point: outer left, inner left, inner right, outer right.
        Vec2 lastDir = Vec2.UnitX;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i > 0 ? i - 1 : 0]; var b = pts[i < n - 1 ? i + 1 : n - 1];
            var d = new Vec2(b.X - a.X, b.Y - a.Y);
            float len = d.Length();
            var dir = len > 1e-7f ? d / len : lastDir;
            lastDir = dir;
            var side = new Vec3(-dir.Y, dir.X, 0);
            var c = new Vec3(pts[i].X + offset.X, pts[i].Y + offset.Y, pts[i].Z - lift);
            vertices[4 * i] = c + side * (half + softness);
            vertices[4 * i + 1] = c + side * half;
            vertices[4 * i + 2] = c - side * half;
            vertices[4 * i + 3] = c - side * (half + softness);
            colors[4 * i] = clear; colors[4 * i + 1] = color; colors[4 * i + 2] = color; colors[4 * i + 3] = clear;
        }
        int t = 0;
        for (int s = 0; s < n - 1; s++)
        {
            int p = 4 * s, q = p + 4;
            for (int lane = 0; lane < 3; lane++)
            {
                // Clockwise as the camera sees it, like the line ribbons.
                triangles[t++] = p + lane; triangles[t++] = q + lane; triangles[t++] = p + lane + 1;
                triangles[t++] = p + lane + 1; triangles[t++] = q + lane; triangles[t++] = q + lane + 1;
            }
        }
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Colors = colors;
        mesh.Triangles = triangles;
    }
}
