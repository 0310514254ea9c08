using System.Runtime.CompilerServices;

namespace Glintwork.Strips;

/// <summary>Two ints addressed as [0] and [1], stored inline (no array per edge).</summary>
[InlineArray(2)]
public struct IntPair
{
    private int element0;
}

/// <summary>
/// Sweeps a flat mesh (the baked ribbon of a painted strip) along a list of section matrices into a solid:
/// side walls along the mesh's outline edges, the mesh itself as the first and last caps.
/// Plain arrays in and out, so that it runs without a scene or a renderer.
/// </summary>
public static class MeshExtrusion
{
    public struct Edge
    {
        /// <summary>The edge's vertex indices, in the order the edge was recorded.</summary>
        public IntPair vertexIndex;
        /// <summary>The triangles on its two sides; both equal while only one triangle is known.</summary>
        public IntPair faceIndex;

        public Edge(int v0, int v1, int face)
        {
            vertexIndex[0] = v0; vertexIndex[1] = v1;
            faceIndex[0] = face; faceIndex[1] = face;
        }

        public readonly bool IsOutline => faceIndex[0] == faceIndex[1];
        public override readonly string ToString() => $"({vertexIndex[0]},{vertexIndex[1]}) faces ({faceIndex[0]},{faceIndex[1]})";
    }

    /// <summary>
    /// Every edge of a triangle list. A triangle's edges are (third, first), (first, second), (second, third).
    /// First pass: each edge going up in index is recorded and chained on its lower vertex. Second pass: each
    /// edge going down finds the first chained edge it closes (same vertices, one face so far) and becomes its
    /// second face, or else is recorded on its own.
    /// </summary>
    public static Edge[] BuildEdges(int vertexCount, int[] triangleArray)
    {
        int triangleCount = triangleArray.Length / 3;
        if (triangleArray.Length < 3 || vertexCount <= 0) return Array.Empty<Edge>();
        int max = triangleCount * 3;
        var edges = new Edge[max];
        var chainHead = new int[vertexCount];
        var chainTail = new int[vertexCount];
        var chainNext = new int[max];
        Array.Fill(chainHead, -1);
        int count = 0;

        for (int t = 0; t < triangleCount; t++)
        {
            int i1 = triangleArray[t * 3 + 2];
            for (int k = 0; k < 3; k++)
            {
                int i2 = triangleArray[t * 3 + k];
                if (i1 < i2)
                {
                    edges[count] = new Edge(i1, i2, t);
                    chainNext[count] = -1;
                    if (chainHead[i1] < 0) chainHead[i1] = count; else chainNext[chainTail[i1]] = count;
                    chainTail[i1] = count;
                    count++;
                }
                i1 = i2;
            }
        }

        for (int t = 0; t < triangleCount; t++)
        {
            int i1 = triangleArray[t * 3 + 2];
            for (int k = 0; k < 3; k++)
            {
                int i2 = triangleArray[t * 3 + k];
                if (i1 > i2)
                {
                    bool found = false;
                    for (int e = chainHead[i2]; e >= 0; e = chainNext[e])
                    {
                        ref var edge = ref edges[e];
                        if (edge.vertexIndex[1] == i1 && edge.faceIndex[0] == edge.faceIndex[1])
                        {
                            edge.faceIndex[1] = t;
                            found = true;
                            break;
                        }
                    }
                    if (!found)
                    {
                        if (count == edges.Length) Array.Resize(ref edges, edges.Length * 2);
                        edges[count++] = new Edge(i1, i2, t);
                    }
                }
                i1 = i2;
            }
        }
        Array.Resize(ref edges, count);
        return edges;
    }

    /// <summary>The outline edges of <paramref name="mesh"/>.</summary>
    public static Edge[] BuildManifoldEdges(Mesh mesh) => BuildManifoldEdges(mesh.VertexCount, mesh.Triangles);

    /// <summary>
    /// Replaces the content of <paramref name="extrudedMesh"/> with the swept solid of <paramref name="srcMesh"/>
    /// (they may be the same mesh: the source is read in full first). Named "extruded", normals recomputed, no uvs.
    /// </summary>
    public static void ExtrudeMesh(Mesh srcMesh, Mesh extrudedMesh, Mat4[] extrusion, Edge[] edges, bool invertFaces)
    {
        ExtrudeMesh(srcMesh.Vertices, srcMesh.Colors, srcMesh.Triangles, extrusion, edges, invertFaces,
            out var vertices, out var colors, out var triangles);
        extrudedMesh.Clear();
        extrudedMesh.Name = "extruded";
        extrudedMesh.Vertices = vertices;
        extrudedMesh.Colors = colors;
        extrudedMesh.Triangles = triangles;
        extrudedMesh.RecalculateNormals();
    }

    /// <summary>The edges that belong to one triangle only (the outline of a ribbon), in order.</summary>
    public static Edge[] BuildManifoldEdges(int vertexCount, int[] triangleArray)
    {
        var all = BuildEdges(vertexCount, triangleArray);
        int n = 0;
        for (int i = 0; i < all.Length; i++) if (all[i].IsOutline) n++;
        var result = new Edge[n];
        n = 0;
        for (int i = 0; i < all.Length; i++) if (all[i].IsOutline) result[n++] = all[i];
        return result;
    }

    /// <summary>
    /// The swept solid. Vertices: for each section i and edge e, M[i] of the edge's two vertices at 2(iE + e) and
    /// 2(iE + e) + 1; then the first cap (M[0] of every source vertex), then the last cap (M[S - 1]). Triangles:
    /// side walls (b, n, b + 1), (n, n + 1, b + 1) for each step and edge; the first cap in the source winding
    /// rotated to (b, c, a); the last cap reversed to (a, c, b). Every vertex takes the source's first colour.
    /// The source arrays are only read, so they may be the ones the caller is about to replace.
    /// </summary>
    public static void ExtrudeMesh(Vec3[] srcVertices, Color[] srcColors, int[] srcTriangles, Mat4[] extrusion, Edge[] edges,
        bool invertFaces, out Vec3[] vertices, out Color[] colors, out int[] triangles)
    {
        if (srcColors.Length == 0) throw new InvalidOperationException("The mesh to extrude has no vertex colours.");
        int s = extrusion.Length, e = edges.Length, n = srcVertices.Length, tl = srcTriangles.Length - srcTriangles.Length % 3;
        if (s == 0) throw new ArgumentException("At least one section is needed.", nameof(extrusion));

        vertices = new Vec3[e * 2 * s + 2 * n];
        for (int i = 0; i < s; i++)
        {
            var m = extrusion[i];
            for (int k = 0; k < e; k++)
            {
                int b = 2 * (i * e + k);
                vertices[b] = Vec3.Transform(srcVertices[edges[k].vertexIndex[0]], m);
                vertices[b + 1] = Vec3.Transform(srcVertices[edges[k].vertexIndex[1]], m);
            }
        }
        int firstCap = 2 * e * s, lastCap = firstCap + n;
        for (int k = 0; k < n; k++)
        {
            vertices[firstCap + k] = Vec3.Transform(srcVertices[k], extrusion[0]);
            vertices[lastCap + k] = Vec3.Transform(srcVertices[k], extrusion[s - 1]);
        }

        colors = new Color[vertices.Length];
        Array.Fill(colors, srcColors[0]);

        triangles = new int[(s - 1) * e * 6 + 2 * tl];
        int w = 0;
        for (int i = 0; i < s - 1; i++)
        {
            for (int k = 0; k < e; k++)
            {
                int b = 2 * (i * e + k), nx = 2 * ((i + 1) * e + k);
                triangles[w++] = b; triangles[w++] = nx; triangles[w++] = b + 1;
                triangles[w++] = nx; triangles[w++] = nx + 1; triangles[w++] = b + 1;
            }
        }
        for (int t = 0; t < tl; t += 3)
        {
            triangles[w++] = srcTriangles[t + 1] + firstCap;
            triangles[w++] = srcTriangles[t + 2] + firstCap;
            triangles[w++] = srcTriangles[t] + firstCap;
        }
        for (int t = 0; t < tl; t += 3)
        {
            triangles[w++] = srcTriangles[t] + lastCap;
            triangles[w++] = srcTriangles[t + 2] + lastCap;
            triangles[w++] = srcTriangles[t + 1] + lastCap;
        }
        if (invertFaces)
            for (int t = 0; t < triangles.Length; t += 3)
                (triangles[t], triangles[t + 1]) = (triangles[t + 1], triangles[t]);
    }

    /// <summary>
    /// The outline edges <see cref="BuildManifoldEdges(int, int[])"/> finds in a ribbon of <paramref name="points"/>
    /// points laid out as the line renderer bakes it (vertex 2i left and 2i + 1 right of point i, triangles
    /// (2s, 2s + 2, 2s + 1) and (2s + 1, 2s + 2, 2s + 3)), in the same order, without building every edge: the
    /// left side forwards, the end, then the start and the right side forwards.
    /// </summary>
    public static Edge[] RibbonManifoldEdges(int points)
    {
        if (points < 2) return Array.Empty<Edge>();
        var edges = new Edge[2 * points];
        for (int e = 0; e < edges.Length; e++)
        {
            var (a, b) = RibbonEdge(points, e);
            // Left side and end: triangle 2e of the first pass; start: triangle 0; right side: the segment's second triangle.
            int face = e < points - 1 ? 2 * e : e == points - 1 ? 2 * points - 3 : e == points ? 0 : 2 * (e - points - 1) + 1;
            edges[e] = new Edge(a, b, face);
        }
        return edges;
    }

    /// <summary>Vertex pair of outline edge <paramref name="e"/> of a ribbon of <paramref name="points"/> points.</summary>
    private static (int, int) RibbonEdge(int points, int e)
    {
        if (e < points - 1) return (2 * e, 2 * e + 2);
        if (e == points - 1) return (2 * points - 2, 2 * points - 1);
        if (e == points) return (1, 0);
        int s = e - points - 1;
        return (2 * s + 3, 2 * s + 1);
    }

    [ThreadStatic] private static Vec3[]? sectionScratch;

    /// <summary>
    /// <see cref="ExtrudeMesh(Vec3[], Color[], int[], Mat4[], Edge[], bool, out Vec3[], out Color[], out int[])"/> of a
    /// line renderer's ribbon (2n vertices, 6(n - 1) indices as it bakes them) with its outline edges, every vertex in
    /// <paramref name="color"/>: the same arrays, made in one pass. Each ribbon vertex is carried through each section's
    /// matrix once; the side walls copy those.
    /// </summary>
    internal static void ExtrudeRibbon(ReadOnlySpan<Vec3> ribbon, ReadOnlySpan<int> ribbonTriangles, Mat4[] extrusion, bool invertFaces,
        Color color, out Vec3[] vertices, out Color[] colors, out int[] triangles)
    {
        int s = extrusion.Length, n = ribbon.Length, points = n / 2, e = 2 * points, tl = ribbonTriangles.Length - ribbonTriangles.Length % 3;
        if (s == 0) throw new ArgumentException("At least one section is needed.", nameof(extrusion));
        if (points < 2 || n != 2 * points || tl != 6 * (points - 1)) throw new ArgumentException("Not a ribbon of two or more points.", nameof(ribbon));

        // Every element of the new arrays is written below, so they need not be zeroed first.
        vertices = GC.AllocateUninitializedArray<Vec3>(e * 2 * s + 2 * n);
        int firstCap = 2 * e * s, lastCap = firstCap + n;
        for (int i = 0; i < s; i++)
        {
            Span<Vec3> tv;
            if (i == 0) tv = vertices.AsSpan(firstCap, n);
            else if (i == s - 1) tv = vertices.AsSpan(lastCap, n);
            else
            {
                if (sectionScratch == null || sectionScratch.Length < n) sectionScratch = new Vec3[Math.Max(n, 2 * (sectionScratch?.Length ?? 0))];
                tv = sectionScratch.AsSpan(0, n);
            }
            var m = extrusion[i];
            for (int k = 0; k < n; k++) tv[k] = Vec3.Transform(ribbon[k], m);

            // Side vertices of this section, edge by edge in RibbonManifoldEdges order.
            var side = vertices.AsSpan(2 * i * e, 2 * e);
            int w = 0;
            for (int k = 0; k < points - 1; k++) { side[w++] = tv[2 * k]; side[w++] = tv[2 * k + 2]; }
            side[w++] = tv[2 * points - 2]; side[w++] = tv[2 * points - 1];
            side[w++] = tv[1]; side[w++] = tv[0];
            for (int k = 0; k < points - 1; k++) { side[w++] = tv[2 * k + 3]; side[w++] = tv[2 * k + 1]; }
        }
        if (s == 1) vertices.AsSpan(firstCap, n).CopyTo(vertices.AsSpan(lastCap, n));

        colors = GC.AllocateUninitializedArray<Color>(vertices.Length);
        Array.Fill(colors, color);

        triangles = GC.AllocateUninitializedArray<int>((s - 1) * e * 6 + 2 * tl);
        int t = 0;
        for (int i = 0; i < s - 1; i++)
        {
            for (int k = 0; k < e; k++)
            {
                int b = 2 * (i * e + k), nx = 2 * ((i + 1) * e + k);
                triangles[t++] = b; triangles[t++] = nx; triangles[t++] = b + 1;
                triangles[t++] = nx; triangles[t++] = nx + 1; triangles[t++] = b + 1;
            }
        }
        for (int k = 0; k < tl; k += 3)
        {
            triangles[t++] = ribbonTriangles[k + 1] + firstCap;
            triangles[t++] = ribbonTriangles[k + 2] + firstCap;
            triangles[t++] = ribbonTriangles[k] + firstCap;
        }
        for (int k = 0; k < tl; k += 3)
        {
            triangles[t++] = ribbonTriangles[k] + lastCap;
            triangles[t++] = ribbonTriangles[k + 2] + lastCap;
            triangles[t++] = ribbonTriangles[k + 1] + lastCap;
        }
        if (invertFaces)
            for (int k = 0; k < triangles.Length; k += 3)
                (triangles[k], triangles[k + 1]) = (triangles[k + 1], triangles[k]);
    }

    /// <summary>
    /// What <see cref="Mesh.RecalculateNormals"/> gives for the solid <see cref="ExtrudeRibbon"/> made, bit for bit:
    /// every vertex sums the same face normals in the same (triangle) order and is normalised the same way. A side
    /// vertex only belongs to its edge's wall triangles, so those sums are kept in registers instead of being
    /// scattered through the whole triangle list; the caps are summed as usual.
    /// </summary>
    internal static Vec3[] RibbonSolidNormals(Vec3[] vertices, int[] triangles, int sections, int points)
    {
        int e = 2 * points, s = sections;
        var n = GC.AllocateUninitializedArray<Vec3>(vertices.Length);   // walls written below, caps cleared before summing
        // Walls: step i, edge k: triangles (b, nx, b + 1) and (nx, nx + 1, b + 1), maybe with the first two swapped.
        int w = 0;
        for (int k = 0; k < e; k++)
        {
            Vec3 f1 = default, f2 = default;
            for (int i = 0; i < s; i++)
            {
                int b = 2 * (i * e + k);
                Vec3 accB = Vec3.Zero, accB1 = Vec3.Zero;
                if (i > 0)
                {
                    // b and b + 1 are the previous step's nx and nx + 1.
                    accB = accB + f1 + f2;
                    accB1 = accB1 + f2;
                }
                if (i < s - 1)
                {
                    w = 6 * (i * e + k);
                    f1 = Face(vertices, triangles, w);
                    f2 = Face(vertices, triangles, w + 3);
                    accB = accB + f1;
                    accB1 = accB1 + f1 + f2;
                }
                n[b] = Unit(accB);
                n[b + 1] = Unit(accB1);
            }
        }
        // Caps: accumulated in triangle order, then normalised.
        int capStart = 2 * e * s, wallIndices = (s - 1) * e * 6;
        n.AsSpan(capStart).Clear();
        for (int t = wallIndices; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var f = Face(vertices, triangles, t);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = capStart; i < n.Length; i++) n[i] = Unit(n[i]);
        return n;

        static Vec3 Face(Vec3[] v, int[] tri, int t)
        {
            var va = v[tri[t]];
            return Vec3.Cross(v[tri[t + 1]] - va, v[tri[t + 2]] - va);
        }

        static Vec3 Unit(Vec3 x)
        {
            float len = x.Length();
            return len > 1e-20f ? x / len : Vec3.Zero;
        }
    }

    /// <summary>
    /// Takes the foot (the last cap: on the paper, wound away from the camera, so that it is culled from every camera
    /// in front of the picture) out of a solid <see cref="ExtrudeRibbon"/> made of <paramref name="points"/> points in
    /// <paramref name="sections"/> sections: its vertices and triangles go, and what follows them (a pale strip's rim)
    /// moves up. A quarter fewer triangles, the same picture. A mesh of another layout is left as it is.
    /// </summary>
    public static void DropFoot(Mesh mesh, int sections, int points)
    {
        int e = 2 * points, n = 2 * points, tl = 6 * (points - 1), walls = (sections - 1) * e * 6;
        int foot = 2 * e * sections + n, vertexCount = mesh.VertexCount, triangleCount = mesh.Triangles.Length;
        if (points < 2 || sections < 1) return;
        if (vertexCount != foot + n && vertexCount != foot + 2 * n) return;
        if (triangleCount != walls + 2 * tl + (vertexCount - foot - n) / n * tl) return;
        if (mesh.Colors.Length != vertexCount || mesh.Normals.Length != vertexCount) return;

        var vertices = Without(mesh.Vertices, foot, n);
        var colors = Without(mesh.Colors, foot, n);
        var normals = Without(mesh.Normals, foot, n);
        var src = mesh.Triangles;
        var triangles = GC.AllocateUninitializedArray<int>(triangleCount - tl);
        int footTriangles = walls + tl;
        src.AsSpan(0, footTriangles).CopyTo(triangles);
        for (int i = footTriangles + tl; i < triangleCount; i++)
        {
            int v = src[i];
            triangles[i - tl] = v >= foot + n ? v - n : v;
        }
        mesh.Vertices = vertices;
        mesh.Colors = colors;
        mesh.Normals = normals;
        mesh.Triangles = triangles;

        static T[] Without<T>(T[] a, int at, int count)
        {
            var r = GC.AllocateUninitializedArray<T>(a.Length - count);
            a.AsSpan(0, at).CopyTo(r);
            a.AsSpan(at + count).CopyTo(r.AsSpan(at));
            return r;
        }
    }

    /// <summary>
    /// Section positions for an object at <paramref name="position"/> looking along <paramref name="forward"/>:
    /// stepped back by length / segments each time and each put at the front, so deepest first, the object's own
    /// position last. Zero or fewer segments give the object's position alone.
    /// </summary>
    public static Vec3[] BuildSections(Vec3 position, Vec3 forward, float extrusionLength, int segments)
    {
        var list = new List<Vec3> { position };
        var cur = position;
        for (int i = 0; i < segments; i++)
        {
            cur -= extrusionLength * forward / segments;
            list.Insert(0, cur);
        }
        return list.ToArray();
    }

    /// <summary>Section matrices: world to local after placing the look-along-forward rotation at each section.</summary>
    public static Mat4[] SectionMatrices(Vec3[] sections, Vec3 forward, Mat4 worldToLocal)
    {
        var r = LookRotation(forward, Vec3.UnitY);
        var result = new Mat4[sections.Length];
        for (int i = 0; i < sections.Length; i++)
            result[i] = r * Mat4.CreateTranslation(sections[i]) * worldToLocal;   // row vectors: rotate, move, to local
        return result;
    }

    /// <summary>A rotation whose +z is <paramref name="forward"/> and whose +y leans to <paramref name="up"/> (left-handed, y up).</summary>
    public static Mat4 LookRotation(Vec3 forward, Vec3 up)
    {
        var z = forward.LengthSquared() > 0 ? Vec3.Normalize(forward) : Vec3.UnitZ;
        var x = Vec3.Cross(up, z);
        // Looking straight up or down: any horizontal x is perpendicular to forward.
        x = x.LengthSquared() > 1e-12f ? Vec3.Normalize(x) : Vec3.UnitX;
        var y = Vec3.Cross(z, x);
        return new Mat4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
    }
}
