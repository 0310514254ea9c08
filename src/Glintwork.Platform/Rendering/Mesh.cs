using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Glintwork.Platform;

/// <summary>
/// Triangles with per-vertex positions, colours, normals and texture coordinates, in the owner's local
/// space. Front faces wind clockwise as seen by the camera (left-handed world). The arrays handed in are
/// kept, not copied: assign again (or call <see cref="MarkModified"/>) after changing one in place so
/// that the GPU copy is refreshed (<see cref="Version"/> moves on every change).
/// </summary>
public sealed class Mesh : EngineObject
{
    Vec3[] vertices = [];
    Color[] colors = [];
    Vec3[] normals = [];
    Vec2[] uv = [];
    int[] triangles = [];
    Bounds bounds;
    bool boundsDirty;

    public int Version { get; private set; }
    /// <summary>Backend slot for the GPU copy; the backend owns its meaning.</summary>
    public object? BackendHandle { get; set; }
    /// <summary>Raised when the mesh is destroyed, so that its GPU copy is freed.</summary>
    public event Action<Mesh>? Released;

    public Mesh() => Name = "Mesh";
    public Mesh(string name) => Name = name;
    /// <summary>A mesh of <paramref name="engine"/> (the ambient engine when null).</summary>
    public Mesh(Engine? engine, string name) : base(engine) => Name = name;

    public int VertexCount => vertices.Length;

    Mesh? coarse;
    float coarseTolerance;

    /// <summary>
    /// A coarser cut of the same surface, for cameras too far away to tell the two apart (null: none), and how far
    /// it strays from this mesh, world units (<see cref="CoarseTolerance"/>). Any later change of this mesh drops it:
    /// a coarse copy always matches what it stands for.
    /// </summary>
    public Mesh? Coarse => coarse is { IsDestroyed: false } ? coarse : null;
    public float CoarseTolerance => Coarse != null ? coarseTolerance : 0f;

    /// <summary>Gives the mesh its coarse copy (see <see cref="Coarse"/>); the mesh owns it from now on and
    /// destroys it with itself.</summary>
    public void SetCoarse(Mesh? value, float tolerance)
    {
        if (ReferenceEquals(value, this)) throw new ArgumentException("A mesh cannot be its own coarse copy.", nameof(value));
        if (value != null && !(tolerance > 0)) throw new ArgumentOutOfRangeException(nameof(tolerance), "A coarse copy needs a tolerance above 0.");
        DropCoarse();
        coarse = value;
        coarseTolerance = value != null ? tolerance : 0f;
        Version++;
        Engine.DrawnChanged();
    }

    void DropCoarse()
    {
        if (coarse == null) return;
        var c = coarse;
        coarse = null;
        coarseTolerance = 0;
        if (!c.IsDestroyed) c.DestroyNow();
    }

    public Vec3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; boundsDirty = true; Touch(); }
    }

    /// <summary>Per-vertex colours; empty (white) or one per vertex.</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? []; Touch(); }
    }

    public Color32[] Colors32
    {
        get { var r = new Color32[colors.Length]; for (int i = 0; i < r.Length; i++) r[i] = colors[i].ToColor32(); return r; }
        set { var c = new Color[value?.Length ?? 0]; for (int i = 0; i < c.Length; i++) c[i] = value![i].ToColor(); Colors = c; }
    }

    public Vec3[] Normals
    {
        get => normals;
        set { normals = value ?? []; Touch(); }
    }

    public Vec2[] UV
    {
        get => uv;
        set { uv = value ?? []; Touch(); }
    }

    /// <summary>Three vertex indices per triangle; every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(value));
            int bad = FirstOutside(value, vertices.Length);
            if (bad >= 0)
                throw new ArgumentOutOfRangeException(nameof(value), $"Triangle index {value[bad]} is outside the {vertices.Length} vertices.");
            triangles = value;
            Touch();
        }
    }

    /// <summary>Position of the first index that names no vertex, or -1.</summary>
    static int FirstOutside(int[] indices, int vertexCount)
    {
        // A whole-array check first (the usual case: every index is fine), the position only when one is not.
        var all = MemoryMarshal.Cast<int, uint>(indices.AsSpan());
        int i = 0;
        if (Vector256.IsHardwareAccelerated && all.Length >= Vector256<uint>.Count)
        {
            var limit = Vector256.Create((uint)vertexCount);
            var any = Vector256<uint>.Zero;
            for (; i <= all.Length - Vector256<uint>.Count; i += Vector256<uint>.Count)
                any |= Vector256.GreaterThanOrEqual(Vector256.Create<uint>(all.Slice(i, Vector256<uint>.Count)), limit);
            if (any == Vector256<uint>.Zero) i = all.Length - all.Length % Vector256<uint>.Count;
            else i = 0;
        }
        for (; i < all.Length; i++)
            if (all[i] >= (uint)vertexCount) return i;
        return -1;
    }

    public void SetTriangles(int[] indices, int submesh = 0) => Triangles = indices;
    public int[] GetTriangles(int submesh = 0) => triangles;
    public int SubMeshCount => 1;

    public Bounds Bounds
    {
        get { if (boundsDirty) RecalculateBounds(); return bounds; }
        set { bounds = value; boundsDirty = false; }
    }

    /// <summary>True when every array agrees with the vertex count, so that the mesh can be drawn.</summary>
    public bool IsDrawable
    {
        get
        {
            // Asked every frame by renderers: checked once per version.
            if (drawableVersion == Version) return drawable;
            drawableVersion = Version;
            drawable = vertices.Length > 0 && triangles.Length > 0 && (colors.Length == 0 || colors.Length == vertices.Length);
            if (drawable) foreach (var i in triangles) if ((uint)i >= (uint)vertices.Length) { drawable = false; break; }
            return drawable;
        }
    }
    int drawableVersion = -1;
    bool drawable;

    /// <summary>Removes all geometry; the mesh stays usable.</summary>
    public void Clear()
    {
        vertices = []; colors = []; normals = []; uv = []; triangles = [];
        bounds = default; boundsDirty = false;
        Touch();
    }

    public void MarkModified() { boundsDirty = true; Touch(); }

    public void RecalculateBounds()
    {
        boundsDirty = false;
        if (vertices.Length == 0) { bounds = default; return; }
        Vec3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vec3.Min(min, v); max = Vec3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Vertex normals from the triangles: each vertex gets the area-weighted sum of the faces that use it.
    /// A clockwise front face (as the camera sees it) gets a normal that points towards the camera.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vec3[vertices.Length];
        var v = vertices;
        var tri = triangles;
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int a = tri[t], b = tri[t + 1], c = tri[t + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            var va = v[a];
            var f = Vec3.Cross(v[b] - va, v[c] - va);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            ref var ni = ref n[i];
            float len = ni.Length();
            ni = len > 1e-20f ? ni / len : Vec3.Zero;
        }
        Normals = n;
    }

    void Touch() { DropCoarse(); Version++; Engine.DrawnChanged(); }

    internal override void DestroyNow()
    {
        DropCoarse();
        IsDestroyed = true;
        Engine.DrawnChanged();
        Released?.Invoke(this);
    }
}
