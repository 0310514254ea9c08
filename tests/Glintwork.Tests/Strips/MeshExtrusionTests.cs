/*
 * Checks how a flat ribbon mesh is given depth, first through the static MeshExtrusion steps and
 * then through the component that applies them to an object's mesh. The steps run in a fixed
 * order: outline edges are found from the triangles, cross-sections are placed behind the object,
 * each section becomes a matrix, and ExtrudeMesh joins the copies with side walls and closes both
 * ends with caps. All the shapes start from the same one-unit quad, so the expected counts and
 * indices can be worked out by hand.
 */
using Glintwork.Strips;
namespace Glintwork.Tests.Strips;

public class MeshExtrusionTests
{
    // One quad in the z = 0 plane: 0 --- 1 on top, 2 --- 3 below, as a line renderer bakes a ribbon segment.
    private static readonly Vec3[] QuadVerts = { new(0, 1, 0), new(1, 1, 0), new(0, 0, 0), new(1, 0, 0) };
    /// <summary>
    /// The two triangles share the diagonal and run along it in opposite directions, 1 to 2 and
    /// then 2 to 1. That is how the edge builder pairs them, so a changed winding here would change
    /// the edges expected below.
    /// </summary>
    private static readonly int[] QuadTris = { 0, 1, 2, 1, 3, 2 };
    /// <summary>
    /// The four colours are equal, so every extruded vertex can be compared with a single value.
    /// </summary>
    private static readonly Color[] QuadColors = Enumerable.Repeat(new Color(0.2f, 0.4f, 0.6f, 1f), 4).ToArray();

    /// <summary>
    /// Runs the whole chain for an object at the origin facing +z, with a depth of 0.3. Edges and
    /// sections are returned too, so that tests can derive expected vertices from them.
    /// </summary>
    private static (Vec3[] v, Color[] c, int[] t, MeshExtrusion.Edge[] edges, Vec3[] sections) Extrude(int segments, bool invert)
    {
        var edges = MeshExtrusion.BuildManifoldEdges(QuadVerts.Length, QuadTris);
        var sections = MeshExtrusion.BuildSections(Vec3.Zero, Vec3.UnitZ, 0.3f, segments);
        // With the identity as world-to-local matrix, section depths stay plain z offsets.
        var m = MeshExtrusion.SectionMatrices(sections, Vec3.UnitZ, Mat4.Identity);
        MeshExtrusion.ExtrudeMesh(QuadVerts, QuadColors, QuadTris, m, edges, invert, out var v, out var c, out var t);
        return (v, c, t, edges, sections);
    }

    [Fact]
    public void EdgesOfOneQuad()
    {
        var all = MeshExtrusion.BuildEdges(4, QuadTris);
        // First pass (up-going edges of each triangle, (third,first), (first,second), (second,third)),
        // then the shared diagonal 2-1 closes edge (1,2) in the second pass; 3-2 is new.
        Assert.Equal(new[] { "(0,1) faces (0,0)", "(1,2) faces (0,1)", "(1,3) faces (1,1)", "(2,0) faces (0,0)", "(3,2) faces (1,1)" },
            all.Select(e => e.ToString()));
        // The manifold list keeps only edges with the same face on both sides of the pair. The
        // diagonal (1,2) has faces 0 and 1, so it drops out and the four outer edges remain;
        // otherwise a wall would be built inside the solid.
        var outline = MeshExtrusion.BuildManifoldEdges(4, QuadTris);
        Assert.Equal(4, outline.Length);
        Assert.DoesNotContain(outline, e => e.vertexIndex[0] == 1 && e.vertexIndex[1] == 2);
        // Two indices do not make a whole triangle, so there are no edges.
        Assert.Empty(MeshExtrusion.BuildEdges(4, new[] { 0, 1 }));
    }

    [Fact]
    public void OneQuadWithTheDefaults()
    {
        var (v, c, t, edges, sections) = Extrude(1, false);
        Assert.Equal(new[] { new Vec3(0, 0, -0.3f), Vec3.Zero }, sections);
        Assert.Equal(24, v.Length);                 // 16 side-wall vertices + 8 cap vertices
        Assert.Equal(12 * 3, t.Length);             // 8 side-wall triangles + 4 cap triangles
        Assert.All(c, col => Assert.Equal(QuadColors[0], col));
        // Side vertices: section 0 (deepest) first, each edge's two vertices in order.
        Assert.Equal(QuadVerts[edges[0].vertexIndex[0]] + new Vec3(0, 0, -0.3f), v[0]);
        Assert.Equal(QuadVerts[edges[0].vertexIndex[1]] + new Vec3(0, 0, -0.3f), v[1]);
        Assert.Equal(QuadVerts[edges[0].vertexIndex[0]], v[8]);
        // Caps: the first from the deepest section, the last from the ribbon's own place.
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(QuadVerts[k] + new Vec3(0, 0, -0.3f), v[16 + k]);
            Assert.Equal(QuadVerts[k], v[20 + k]);
        }
        // Each section takes 8 side vertices, two for each of the 4 edges, so vertex 0 of the
        // deepest section has its partner at 8. The first edge gives the wall triangles (0, 8, 1)
        // and (8, 9, 1).
        Assert.Equal(new[] { 0, 8, 1, 8, 9, 1 }, t[..6]);
        // The 8 wall triangles fill indices 0 to 23. The order (1, 2, 0) is a rotation of (0, 1,
        // 2) and keeps its winding, while (0, 2, 1) reverses it, so the two caps face opposite
        // ways.
        Assert.Equal(new[] { 1 + 16, 2 + 16, 0 + 16 }, t[24..27]);   // first cap: (b, c, a)
        Assert.Equal(new[] { 0 + 20, 2 + 20, 1 + 20 }, t[30..33]);   // last cap: (a, c, b)
        Assert.All(v, p => Assert.InRange(p.Z, -0.3f - 1e-6f, 1e-6f));
    }

    [Fact]
    public void InvertFacesSwapsTheFirstTwoIndicesOfEveryTriangle()
    {
        // Swapping two indices reverses a triangle's winding, as when (0, 8, 1) becomes (8, 0, 1).
        // The vertices must stay as they were.
        var (v, _, t, _, _) = Extrude(1, false);
        var (vi, _, ti, _, _) = Extrude(1, true);
        Assert.Equal(v, vi);
        for (int i = 0; i < t.Length; i += 3)
            Assert.Equal(new[] { t[i + 1], t[i], t[i + 2] }, ti[i..(i + 3)]);
    }

    [Theory]
    [InlineData(3, new[] { -0.3f, -0.2f, -0.1f, 0f })]
    [InlineData(0, new[] { 0f })]
    [InlineData(-2, new[] { 0f })]
    public void SegmentsGiveSectionsDeepestFirst(int segments, float[] depths)
    {
        // There is one section more than there are segments, and zero or a negative count still
        // leaves the single section at depth 0.
        var (v, _, t, _, sections) = Extrude(segments, false);
        Assert.Equal(depths.Length, sections.Length);
        for (int i = 0; i < depths.Length; i++) Assert.Equal(depths[i], sections[i].Z, 5);
        int s = depths.Length;
        // Four sections give 32 side vertices and 8 for the caps, 40 in all. A single section
        // still gets its 8 side vertices, though no wall joins them, and both caps, 16 in all.
        Assert.Equal(4 * 2 * s + 8, v.Length);
        Assert.Equal(((s - 1) * 4 * 2 + 4) * 3, t.Length);   // 3 rings of side walls for 3 segments; caps only for one section
    }

    [Fact]
    public void SectionsFollowTheObjectAndComeBackToLocalSpace()
    {
        // An object at (5, 0, 0) looking along +x: the solid grows towards -x in world, which is -z locally.
        var forward = Vec3.UnitX;
        var secs = MeshExtrusion.BuildSections(new Vec3(5, 0, 0), forward, 0.3f, 1);
        // The deepest section lies 0.3 behind the object along its forward: 5 - 0.3 = 4.7.
        Assert.Equal(new Vec3(4.7f, 0, 0), secs[0]);
        var rot = MeshExtrusion.LookRotation(forward, Vec3.UnitY);
        Assert.Equal(forward, Vec3.TransformNormal(Vec3.UnitZ, rot));
        // The object's matrix turns first and moves second, and its inverse brings world-space
        // sections back to local space. With the factors swapped, the offset itself would be
        // turned.
        Mat4.Invert(rot * Mat4.CreateTranslation(5, 0, 0), out var worldToLocal);
        var m = MeshExtrusion.SectionMatrices(secs, forward, worldToLocal);
        // The local corner (1, 1, 0) only moves back to z = -0.3 and keeps its x. The section at
        // the object's own position, m[1], leaves the corner where it was.
        var deep = Vec3.Transform(new Vec3(1, 1, 0), m[0]);
        Assert.Equal(-0.3f, deep.Z, 5);
        Assert.Equal(1f, deep.X, 5);
        Assert.Equal(new Vec3(1, 1, 0), Vec3.Transform(new Vec3(1, 1, 0), m[1]));
    }

    /// <summary>
    /// Colours are a precondition: an empty colour array beside four vertices throws
    /// InvalidOperationException.
    /// </summary>
    [Fact]
    public void NoColoursCannotBeExtruded()
        => Assert.Throws<InvalidOperationException>(() => MeshExtrusion.ExtrudeMesh(QuadVerts, Array.Empty<Color>(), QuadTris,
            new[] { Mat4.Identity }, Array.Empty<MeshExtrusion.Edge>(), false, out _, out _, out _));
}

public class MeshExtrusionMonoTests
{
    /// <summary>
    /// Builds a new mesh on each call, because Extrude overwrites the mesh it is given and a shared
    /// one would carry one test's result into the next.
    /// </summary>
    private static Mesh Quad() => new()
    {
        Vertices = new Vec3[] { new(0, 1, 0), new(1, 1, 0), new(0, 0, 0), new(1, 0, 0) },
        Colors = Enumerable.Repeat(new Color(1, 0, 0, 1), 4).ToArray(),
        Triangles = new[] { 0, 1, 2, 1, 3, 2 },
    };

    [Fact]
    public void ExtrudesTheFiltersMeshInPlace()
    {
        using var engine = Engine.CreateHeadless();
        var go = new SceneObject("line");
        var filter = go.AddComponent<MeshFilter>();
        var mesh = Quad();
        filter.SharedMesh = mesh;
        var ex = go.AddComponent<MeshExtrusionMono>();
        Assert.Equal((1, false, 0.3f, true), (ex.segments, ex.invertFaces, ex.extrusionLength, ex.autoCalculateOrientation));

        ex.Extrude();
        // The mesh object is refilled, not replaced, so other holders of the reference see the
        // extruded shape.
        Assert.Same(mesh, filter.SharedMesh);
        Assert.Equal("extruded", mesh.Name);
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.Triangles.Length);
        // The quad was given no normals, so the 24 found here come from the extrusion.
        Assert.Equal(24, mesh.Normals.Length);
        Assert.Equal(24, mesh.Colors.Length);
        Assert.Equal(-0.3f, mesh.Vertices.Min(v => v.Z), 5);
        Assert.Equal(0f, mesh.Vertices.Max(v => v.Z), 5);
        Assert.Equal(Vec3.Zero, go.Transform.Position);
    }

    [Fact]
    public void PlacedAndTurnedObjectsExtrudeAlongTheirOwnForward()
    {
        using var engine = Engine.CreateHeadless();
        var go = new SceneObject("line");
        go.Transform.Position = new Vec3(5, 1, 2);
        // The turn about y takes the object's forward away from world z, so an extrusion along a
        // world axis would fail the depth checks below.
        go.Transform.LocalEulerAngles = new Vec3(0, 90, 0);
        go.AddComponent<MeshFilter>().SharedMesh = Quad();
        var ex = go.AddComponent<MeshExtrusionMono>();
        ex.segments = 3;
        ex.Extrude();
        var mesh = go.GetComponent<MeshFilter>()!.SharedMesh!;
        // Three segments make four sections, hence 4 edges * 2 vertices * 4 sections plus 8 for
        // the caps.
        Assert.Equal(4 * 2 * 4 + 8, mesh.VertexCount);
        // In the object's own space the solid lies behind the ribbon, whatever the placement.
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Z, -0.3f - 1e-4f, 1e-4f));
        // The trip through world space and back leaves small float errors, and rounding to four
        // decimals merges them so that Distinct finds just the four section depths.
        Assert.Equal(new[] { -0.3f, -0.2f, -0.1f, 0f }, mesh.Vertices.Select(v => MathF.Round(v.Z, 4)).Distinct().OrderBy(z => z));
        Assert.Equal(new Vec3(5, 1, 2), go.Transform.Position);
    }

    [Fact]
    public void MissingMeshFilterFails()
    {
        using var engine = Engine.CreateHeadless();
        var go = new SceneObject("bare");
        // The object has no MeshFilter and so no mesh to extrude, which must raise an exception
        // instead of passing silently.
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<MeshExtrusionMono>().Extrude());
    }
}
