namespace Glintwork.Strips;

/// <summary>
/// Turns the flat ribbon in this object's mesh filter into a solid paper strip: the ribbon is swept backwards
/// along the object's forward direction by <see cref="extrusionLength"/>, in <see cref="segments"/> steps.
/// Called by the strip renderer after every painting step, right after the ribbon was baked into a fresh mesh.
/// </summary>
public sealed class MeshExtrusionMono : Behaviour
{
    public int segments = 1;
    public bool invertFaces;
    public float extrusionLength = 0.3f;
    /// <summary>Kept for scene settings; nothing reads it.</summary>
    public bool autoCalculateOrientation = true;

    /// <summary>Sections of the solid: one more than <see cref="segments"/>; 0 or fewer segments give one.</summary>
    public int SectionCount => segments > 0 ? segments + 1 : 1;

    private Mesh? srcMesh;
    private MeshExtrusion.Edge[]? precomputedEdges;

    /// <summary>Replaces the filter's mesh content with the extruded solid of that same mesh.</summary>
    public void Extrude()
    {
        var filter = GetComponent<MeshFilter>() ?? throw new InvalidOperationException($"'{Name}' has no mesh filter to extrude.");
        srcMesh = filter.SharedMesh ?? throw new InvalidOperationException($"'{Name}' has no mesh to extrude.");
        precomputedEdges = MeshExtrusion.BuildManifoldEdges(srcMesh);
        MeshExtrusion.ExtrudeMesh(srcMesh, filter.SharedMesh, SectionMatrices(), precomputedEdges, invertFaces);
    }

    /// <summary>
    /// The painting step's bake, <see cref="Extrude"/> and recolour in one go: <paramref name="line"/>'s ribbon is
    /// baked into scratch buffers (not into a mesh of its own) and swept straight into the filter's mesh, every
    /// vertex in <paramref name="color"/>. The mesh ends up exactly as <c>line.BakeMesh(mesh)</c>, <c>Extrude()</c> and
    /// setting every vertex colour would leave it.
    /// </summary>
    internal void ExtrudeLine(LineRenderer line, Color color)
    {
        var filter = GetComponent<MeshFilter>() ?? throw new InvalidOperationException($"'{Name}' has no mesh filter to extrude.");
        var mesh = filter.SharedMesh ?? throw new InvalidOperationException($"'{Name}' has no mesh to extrude.");
        int points = line.PositionCount < 2 ? line.PositionCount : line.DrawnPositionCount;
        if (points < 2)
        {
            // No ribbon: the ordinary path says why this cannot be extruded.
            line.BakeMesh(mesh);
            Extrude();
            var cols = new Color[mesh.VertexCount];
            Array.Fill(cols, color);
            mesh.Colors = cols;
            return;
        }
        srcMesh = mesh;
        precomputedEdges = null;   // the ribbon's outline follows from its layout
        var (vertices, colors, triangles, normals) = Solid(line, points, false, color);
        mesh.Clear();
        mesh.Name = "extruded";
        mesh.Vertices = vertices;
        mesh.Colors = colors;
        mesh.Triangles = triangles;
        mesh.Normals = normals;
    }

    /// <summary>
    /// The solid <see cref="ExtrudeLine"/> makes, along <paramref name="line"/>'s coarse cut
    /// (<see cref="LineRenderer.CoarsePositions"/>), as a new mesh of this object's engine; then
    /// <paramref name="finish"/> (the same touches the ordinary solid had), and the foot, which lies on the paper
    /// facing away from the camera and is never drawn, left out. Null when the line has no coarser cut.
    /// </summary>
    internal Mesh? ExtrudeCoarse(LineRenderer line, Color color, Action<Mesh>? finish = null)
    {
        if (line.PositionCount < 2 || !line.HasCoarse) return null;
        int points = line.CoarsePositions.Length;
        var (vertices, colors, triangles, normals) = Solid(line, points, true, color);
        var mesh = new Mesh(Engine, "extruded coarse") { Vertices = vertices, Colors = colors, Triangles = triangles, Normals = normals };
        finish?.Invoke(mesh);
        if (!invertFaces) MeshExtrusion.DropFoot(mesh, SectionCount, points);
        return mesh;
    }

    (Vec3[] Vertices, Color[] Colors, int[] Triangles, Vec3[] Normals) Solid(LineRenderer line, int points, bool coarse, Color color)
    {
        var s = Scratch.For(points);
        line.BakeRibbon(s.Vertices, default, default, s.Triangles, coarse: coarse);
        var sections = SectionMatrices();
        MeshExtrusion.ExtrudeRibbon(s.Vertices.AsSpan(0, 2 * points), s.Triangles.AsSpan(0, 6 * (points - 1)), sections,
            invertFaces, color, out var vertices, out var colors, out var triangles);
        return (vertices, colors, triangles, MeshExtrusion.RibbonSolidNormals(vertices, triangles, sections.Length, points));
    }

    /// <summary>
    /// The sections are the positions the object would pass through when stepped back along its forward
    /// direction; they are computed directly, so the object itself never moves.
    /// </summary>
    private Mat4[] SectionMatrices()
    {
        // They only change with the object's placement and the settings: the last ones are kept until then.
        var t = Transform;
        if (matrices == null || matricesVersion != t.Version || matricesLength != extrusionLength || matricesSegments != segments)
        {
            var forward = t.Forward;
            var sections = MeshExtrusion.BuildSections(t.Position, forward, extrusionLength, segments);
            matrices = MeshExtrusion.SectionMatrices(sections, forward, t.WorldToLocal);
            (matricesVersion, matricesLength, matricesSegments) = (t.Version, extrusionLength, segments);
        }
        return matrices;
    }

    private Mat4[]? matrices;
    private int matricesVersion, matricesSegments;
    private float matricesLength;

    /// <summary>Ribbon buffers shared by every strip on a thread; a step only needs them until its mesh is built.</summary>
    private sealed class Scratch
    {
        [ThreadStatic] private static Scratch? current;
        public Vec3[] Vertices = [];
        public int[] Triangles = [];

        public static Scratch For(int points)
        {
            var s = current ??= new Scratch();
            if (s.Vertices.Length < 2 * points)
            {
                int cap = Math.Max(points, s.Vertices.Length);   // at least double, so growing strips settle quickly
                s.Vertices = new Vec3[2 * cap];
                s.Triangles = new int[6 * cap];
            }
            return s;
        }
    }
}
