using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using PColor = Glintwork.Platform.Color;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// A GPU copy of a triangle list, split into parts of at most 65,535 vertices (raylib's 16-bit indices).
/// Triangles are uploaded with their winding reversed: the world is left-handed with clockwise front
/// faces, GL wants counter-clockwise ones.
/// </summary>
internal sealed class GpuMesh
{
    public RlMesh[] Parts = [];
    public int PartCount;
    public int Version = int.MinValue;
    public int VertexCount;
    public bool Loaded => PartCount > 0;
    /// <summary>The renderer's frame number when this was last drawn (idle copies are dropped).</summary>
    public int LastDrawn;
    /// <summary>Centre of the geometry in the space it was uploaded in (for sorting).</summary>
    public Vec3 Centre;
    /// <summary>Box around the geometry in the space it was uploaded in (for culling).</summary>
    public Vec3 Min, Max;
    /// <summary>Whether the three corners of every triangle share one normal (flat faces, as the strips' solids have):
    /// such a mesh can be lit at its corners and look the same (<see cref="Shaders.CornerLitVertex"/>).</summary>
    public bool FlatNormals;

    /// <summary>
    /// Keep the GPU buffers from one upload to the next when the new geometry fits (merged meshes that change every
    /// frame or so): the driver then copies into buffers it has, instead of freeing and allocating fresh memory each
    /// time, which costs a software driver page faults on every byte.
    /// </summary>
    public bool Reusable { get; init; }
    int vertexCapacity, indexCapacity;

    public void Free()
    {
        for (int i = 0; i < PartCount; i++) Raylib.UnloadMesh(Parts[i]);
        PartCount = 0;
        VertexCount = 0;
        vertexCapacity = indexCapacity = 0;
    }

    /// <summary>Replaces the GPU copy. Colours may be empty (white), normals empty (facing the camera), uvs empty.</summary>
    public unsafe void Upload(ReadOnlySpan<Vec3> v, ReadOnlySpan<PColor> colors, ReadOnlySpan<Vec3> normals,
        ReadOnlySpan<Vec2> uv, ReadOnlySpan<int> tris, PColor tint = default, bool useTint = false)
    {
        if (v.Length == 0 || tris.Length < 3) { Free(); return; }
        Vec3 min = v[0], max = v[0];
        foreach (var p in v) { min = Vec3.Min(min, p); max = Vec3.Max(max, p); }
        FlatNormals = AllFlat(normals, v.Length, tris, 0);
        if (Reusable && PartCount == 1 && v.Length <= vertexCapacity && tris.Length <= indexCapacity)
        {
            UpdatePart(v, colors, normals, uv, tris, tint, useTint);
            Centre = (min + max) * 0.5f;
            Min = min; Max = max;
            VertexCount = v.Length;
            return;
        }
        Free();
        Centre = (min + max) * 0.5f;
        Min = min; Max = max;
        VertexCount = v.Length;
        if (v.Length <= ushort.MaxValue)
        {
            if (Reusable)
            {
                // Room to grow: a batch gains members, a merged mesh varies from frame to frame.
                vertexCapacity = Math.Min(ushort.MaxValue, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(v.Length, 256)));
                indexCapacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(tris.Length, 768));
            }
            AddPart(v, colors, normals, uv, tris, tint, useTint, vertexCapacity, indexCapacity);
            return;
        }
        // Large meshes: cut the triangle list into runs whose vertices fit in 16-bit indices.
        var map = new Dictionary<int, int>();
        var partTris = new List<int>();
        var used = new List<int>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            if (used.Count + 3 > ushort.MaxValue) FlushLarge(v, colors, normals, uv, map, partTris, used, tint, useTint);
            for (int k = 0; k < 3; k++)
            {
                int idx = tris[t + k];
                if (!map.TryGetValue(idx, out int local)) { local = used.Count; map[idx] = local; used.Add(idx); }
                partTris.Add(local);
            }
        }
        FlushLarge(v, colors, normals, uv, map, partTris, used, tint, useTint);
    }

    void FlushLarge(ReadOnlySpan<Vec3> v, ReadOnlySpan<PColor> colors, ReadOnlySpan<Vec3> normals, ReadOnlySpan<Vec2> uv,
        Dictionary<int, int> map, List<int> partTris, List<int> used, PColor tint, bool useTint)
    {
        if (partTris.Count == 0) return;
        var pv = new Vec3[used.Count];
        var pc = colors.Length == v.Length ? new PColor[used.Count] : [];
        var pn = normals.Length == v.Length ? new Vec3[used.Count] : [];
        var pu = uv.Length == v.Length ? new Vec2[used.Count] : [];
        for (int i = 0; i < used.Count; i++)
        {
            pv[i] = v[used[i]];
            if (pc.Length > 0) pc[i] = colors[used[i]];
            if (pn.Length > 0) pn[i] = normals[used[i]];
            if (pu.Length > 0) pu[i] = uv[used[i]];
        }
        AddPart(pv, pc, pn, pu, CollectionsMarshal.AsSpan(partTris), tint, useTint);
        map.Clear(); partTris.Clear(); used.Clear();
    }

    unsafe void AddPart(ReadOnlySpan<Vec3> v, ReadOnlySpan<PColor> colors, ReadOnlySpan<Vec3> normals,
        ReadOnlySpan<Vec2> uv, ReadOnlySpan<int> tris, PColor tint, bool useTint, int vertexRoom = 0, int indexRoom = 0)
    {
        int n = Math.Max(v.Length, vertexRoom), tcount = Math.Max(tris.Length, indexRoom) / 3;
        var m = new RlMesh { VertexCount = n, TriangleCount = tcount };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(tcount * 3 * sizeof(ushort)));
        int used = v.Length;
        bool hasC = colors.Length == used, hasN = normals.Length == used, hasU = uv.Length == used;
        // Room beyond the geometry is uploaded as zeros (never indexed).
        if (n > used)
        {
            new Span<float>(m.Vertices + used * 3, (n - used) * 3).Clear();
            new Span<float>(m.Normals + used * 3, (n - used) * 3).Clear();
            new Span<float>(m.TexCoords + used * 2, (n - used) * 2).Clear();
            new Span<byte>(m.Colors + used * 4, (n - used) * 4).Clear();
        }
        if (tcount * 3 > tris.Length) new Span<ushort>(m.Indices + tris.Length, tcount * 3 - tris.Length).Clear();
        for (int i = 0; i < used; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            var nn = hasN ? normals[i] : -Vec3.UnitZ;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var tc = hasU ? uv[i] : Vec2.Zero;
            // GL samples textures bottom-up; our pixel rows run top to bottom.
            m.TexCoords[i * 2] = tc.X; m.TexCoords[i * 2 + 1] = 1f - tc.Y;
            var c = useTint ? tint : hasC ? colors[i] : PColor.White;
            m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G); m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
        }
        for (int t = 0; t < tris.Length / 3; t++)
        {
            m.Indices[t * 3] = (ushort)tris[t * 3];
            m.Indices[t * 3 + 1] = (ushort)tris[t * 3 + 2];
            m.Indices[t * 3 + 2] = (ushort)tris[t * 3 + 1];
        }
        Raylib.UploadMesh(ref m, vertexRoom > 0);
        // Only the triangles given are drawn; the rest of the room waits for a larger upload.
        m.TriangleCount = tris.Length / 3;
        // The GPU has the data now. raylib draws indexed only while the index pointer is set, and its
        // unload frees whatever pointers remain: keep the indices, drop the rest.
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        if (PartCount == Parts.Length) Array.Resize(ref Parts, Math.Max(1, Parts.Length * 2));
        Parts[PartCount++] = m;
    }

    // Conversion buffers for updates in place, shared (uploads happen on the render thread only).
    static float[] stageUv = [];
    static byte[] stageColors = [];
    static ushort[] stageIndices = [];

    /// <summary>
    /// Adds geometry after what the mesh holds, in the room its buffers have: <paramref name="tris"/> index the whole
    /// geometry (the new vertices start at <see cref="VertexCount"/>). False, and nothing changed, when there is no room
    /// (or the mesh is not <see cref="Reusable"/>): then upload it whole.
    /// </summary>
    public bool Append(ReadOnlySpan<Vec3> v, ReadOnlySpan<PColor> colors, ReadOnlySpan<Vec3> normals, ReadOnlySpan<int> tris)
    {
        if (!Reusable || PartCount != 1) return false;
        int firstIndex = Parts[0].TriangleCount * 3;
        if (VertexCount + v.Length > vertexCapacity || firstIndex + tris.Length > indexCapacity) return false;
        if (v.Length == 0) return true;
        UpdatePart(v, colors, normals, default, tris, default, false, VertexCount, firstIndex);
        FlatNormals &= AllFlat(normals, v.Length, tris, VertexCount);
        foreach (var p in v) { Min = Vec3.Min(Min, p); Max = Vec3.Max(Max, p); }
        Centre = (Min + Max) * 0.5f;
        VertexCount += v.Length;
        return true;
    }

    /// <summary>Writes geometry into the buffers of the one part, which has room for it: from vertex
    /// <paramref name="firstVertex"/> and index <paramref name="firstIndex"/> on (the triangles drawn end with these).</summary>
    unsafe void UpdatePart(ReadOnlySpan<Vec3> v, ReadOnlySpan<PColor> colors, ReadOnlySpan<Vec3> normals,
        ReadOnlySpan<Vec2> uv, ReadOnlySpan<int> tris, PColor tint, bool useTint, int firstVertex = 0, int firstIndex = 0)
    {
        int n = v.Length, ni = tris.Length;
        ref var m = ref Parts[0];
        if (stageUv.Length < 2 * n) { stageUv = new float[2 * vertexCapacity]; stageColors = new byte[4 * vertexCapacity]; }
        if (stageIndices.Length < ni) stageIndices = new ushort[indexCapacity];
        bool hasC = colors.Length == n, hasN = normals.Length == n, hasU = uv.Length == n;
        for (int i = 0; i < n; i++)
        {
            var tc = hasU ? uv[i] : Vec2.Zero;
            stageUv[i * 2] = tc.X; stageUv[i * 2 + 1] = 1f - tc.Y;
            var c = useTint ? tint : hasC ? colors[i] : PColor.White;
            stageColors[i * 4] = ToByte(c.R); stageColors[i * 4 + 1] = ToByte(c.G); stageColors[i * 4 + 2] = ToByte(c.B); stageColors[i * 4 + 3] = ToByte(c.A);
        }
        for (int t = 0; t + 2 < ni; t += 3)
        {
            stageIndices[t] = (ushort)tris[t];
            stageIndices[t + 1] = (ushort)tris[t + 2];
            stageIndices[t + 2] = (ushort)tris[t + 1];
        }
        int fv = firstVertex, fi = firstIndex;
        fixed (Vec3* pv = v) Raylib.UpdateMeshBuffer(m, 0, pv, n * 12, fv * 12);
        fixed (float* pu = stageUv) Raylib.UpdateMeshBuffer(m, 1, pu, n * 8, fv * 8);
        if (hasN) { fixed (Vec3* pn = normals) Raylib.UpdateMeshBuffer(m, 2, pn, n * 12, fv * 12); }
        else
        {
            // Facing the camera, as a first upload without normals gives.
            var facing = stageNormals.Length >= n ? stageNormals : stageNormals = new Vec3[vertexCapacity];
            facing.AsSpan(0, n).Fill(-Vec3.UnitZ);
            fixed (Vec3* pn = facing) Raylib.UpdateMeshBuffer(m, 2, pn, n * 12, fv * 12);
        }
        fixed (byte* pc = stageColors) Raylib.UpdateMeshBuffer(m, 3, pc, n * 4, fv * 4);
        fixed (ushort* pi = stageIndices) Raylib.UpdateMeshBuffer(m, 6, pi, ni * 2, fi * 2);
        m.TriangleCount = (fi + ni) / 3;
    }

    static Vec3[] stageNormals = [];

    /// <summary>Gives back the conversion buffers (nothing is being updated in place: the menu, say).</summary>
    public static void TrimStaging()
    {
        stageUv = []; stageColors = []; stageIndices = []; stageNormals = [];
    }

    /// <summary>
    /// Whether every triangle of <paramref name="tris"/> has one normal at its three corners, the vertices of
    /// <paramref name="normals"/> being numbered from <paramref name="first"/> (no normals: all face the camera). A
    /// triangle that reaches a vertex before those (one of an earlier upload) counts as not flat.
    /// </summary>
    internal static bool AllFlat(ReadOnlySpan<Vec3> normals, int vertexCount, ReadOnlySpan<int> tris, int first)
    {
        if (normals.Length != vertexCount) return true;
        // Corners of one flat face get their normals from sums in different orders: equal to within rounding.
        const float Same = 1e-8f;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t] - first, b = tris[t + 1] - first, c = tris[t + 2] - first;
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) return false;
            var n = normals[a];
            if (Vec3.DistanceSquared(n, normals[b]) > Same || Vec3.DistanceSquared(n, normals[c]) > Same) return false;
        }
        return true;
    }

    static byte ToByte(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);
}
