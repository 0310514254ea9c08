using PColor = Glintwork.Platform.Color;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// Merges renderers' geometry into one world-space triangle list, material tints baked into the vertex colours
/// and normals carried into world space: what a batch draws, and what the renderers drawn on their own in one frame
/// draw as one mesh. Its buffers are reused.
/// </summary>
internal sealed class MeshMerger
{
    Vec3[] pos = new Vec3[1024];
    PColor[] col = new PColor[1024];
    Vec3[] nrm = new Vec3[1024];
    int[] tri = new int[3072];
    Vec3[] lv = new Vec3[256];
    PColor[] lc = new PColor[256];
    Vec2[] luv = new Vec2[256];
    int[] lt = new int[768];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<Vec3> Positions => pos.AsSpan(0, VertexCount);
    public ReadOnlySpan<PColor> Colors => col.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vec3> Normals => nrm.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Triangles => tri.AsSpan(0, IndexCount);

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    /// <summary>Gives back buffers grown for a large picture (the menu holds no strips): they are grown again when
    /// next needed.</summary>
    public void Trim()
    {
        Clear();
        if (pos.Length > 4096) { pos = new Vec3[1024]; col = new PColor[1024]; nrm = new Vec3[1024]; }
        if (tri.Length > 12288) tri = new int[3072];
        if (lv.Length > 4096) { lv = new Vec3[256]; lc = new PColor[256]; luv = new Vec2[256]; lt = new int[768]; }
    }

    /// <summary>Starts the vertices at <paramref name="count"/>, as if that many were merged already (geometry added
    /// after what a mesh holds): triangles index from there, <see cref="Positions"/> and the others begin at 0.</summary>
    public void Skip(int count)
    {
        Reserve(VertexCount + count, IndexCount);
        VertexCount += count;
    }

    /// <summary>How many vertices <paramref name="r"/> adds (0: nothing to merge).</summary>
    public static int VerticesOf(Renderer r) => r switch
    {
        MeshRenderer m => m.DrawnMesh is { IsDrawable: true } mesh ? mesh.VertexCount : 0,
        LineRenderer l => l.PositionCount >= 2 && l.DrawnPositionCount >= 2 ? 2 * l.DrawnPositionCount : 0,
        _ => 0,
    };

    /// <summary>Adds a mesh or line renderer's geometry (others add nothing).</summary>
    public void Append(Renderer r)
    {
        switch (r)
        {
            case MeshRenderer mr when mr.DrawnMesh is { IsDrawable: true } mesh: AppendMesh(mr, mesh); break;
            case LineRenderer l: AppendLine(l, l.DrawnPositions); break;
        }
    }

    void Reserve(int nv, int nt)
    {
        if (pos.Length < nv) { int c = Math.Max(nv, pos.Length * 2); Array.Resize(ref pos, c); Array.Resize(ref col, c); Array.Resize(ref nrm, c); }
        if (tri.Length < nt) Array.Resize(ref tri, Math.Max(nt, tri.Length * 2));
    }

    /// <summary>Adds <paramref name="mesh"/> (the renderer's own, or a coarser cut of it) as <paramref name="r"/> draws it.</summary>
    public void AppendMesh(MeshRenderer r, Mesh mesh)
    {
        int nv = VertexCount, nt = IndexCount;
        var v = mesh.Vertices; var c = mesh.Colors; var n = mesh.Normals; var t = mesh.Triangles;
        Reserve(nv + v.Length, nt + t.Length);
        var m = r.Transform.LocalToWorld;
        var normalMatrix = Mat4.Invert(m, out var inv) ? Mat4.Transpose(inv) : m;
        var tint = r.SharedMaterial?.Color ?? PColor.White;
        bool hasC = c.Length == v.Length, hasN = n.Length == v.Length;
        for (int i = 0; i < v.Length; i++)
        {
            pos[nv + i] = Vec3.Transform(v[i], m);
            col[nv + i] = hasC ? c[i] * tint : tint;
            var wn = hasN ? Vec3.TransformNormal(n[i], normalMatrix) : -Vec3.UnitZ;
            float len = wn.Length();
            nrm[nv + i] = len > 1e-12f ? wn / len : -Vec3.UnitZ;
        }
        for (int i = 0; i < t.Length; i++) tri[nt + i] = t[i] + nv;
        VertexCount = nv + v.Length; IndexCount = nt + t.Length;
    }

    /// <summary>Adds the ribbon <paramref name="l"/> draws along <paramref name="pts"/> (its drawn positions, or a coarser cut).</summary>
    public void AppendLine(LineRenderer l, ReadOnlySpan<Vec3> pts)
    {
        int n = pts.Length;
        if (n < 2) return;
        int nv = VertexCount, nt = IndexCount;
        if (lv.Length < 2 * n) { int cap = 2 * n; lv = new Vec3[cap]; lc = new PColor[cap]; luv = new Vec2[cap]; lt = new int[3 * cap]; }
        LineRenderer.BuildRibbon(pts, l.StartWidth * l.WidthMultiplier, l.EndWidth * l.WidthMultiplier, l.StartColor, l.EndColor, lv, lc, luv, lt);
        int count = 2 * n, tris = 6 * (n - 1);
        Reserve(nv + count, nt + tris);
        var m = l.UseWorldSpace ? Mat4.Identity : l.Transform.LocalToWorld;
        var tint = l.SharedMaterial?.Color ?? PColor.White;
        var facing = Vec3.Normalize(Vec3.TransformNormal(-Vec3.UnitZ, m));
        for (int i = 0; i < count; i++)
        {
            pos[nv + i] = Vec3.Transform(lv[i], m);
            col[nv + i] = lc[i] * tint;
            nrm[nv + i] = facing;
        }
        for (int i = 0; i < tris; i++) tri[nt + i] = lt[i] + nv;
        VertexCount = nv + count; IndexCount = nt + tris;
    }
}
