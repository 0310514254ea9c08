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

    public int VertexCount => vertices.Length;

    public Vec3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; boundsDirty = true; Version++; }
    }

    /// <summary>Per-vertex colours; empty (white) or one per vertex.</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? []; Version++; }
    }

    public Color32[] Colors32
    {
        get { var r = new Color32[colors.Length]; for (int i = 0; i < r.Length; i++) r[i] = colors[i].ToColor32(); return r; }
        set { var c = new Color[value?.Length ?? 0]; for (int i = 0; i < c.Length; i++) c[i] = value![i].ToColor(); Colors = c; }
    }

    public Vec3[] Normals
    {
        get => normals;
        set { normals = value ?? []; Version++; }
    }

    public Vec2[] UV
    {
        get => uv;
        set { uv = value ?? []; Version++; }
    }

    /// <summary>Three vertex indices per triangle; every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"Triangle index {i} is outside the {vertices.Length} vertices.");
            triangles = value;
            Version++;
        }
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
        Version++;
    }

    public void MarkModified() { boundsDirty = true; Version++; }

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
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var f = Vec3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-20f ? n[i] / len : Vec3.Zero;
        }
        Normals = n;
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        Released?.Invoke(this);
    }
}
