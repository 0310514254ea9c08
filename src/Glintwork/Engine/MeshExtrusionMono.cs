namespace Glintwork;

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

    private Mesh? srcMesh;
    private MeshExtrusion.Edge[]? precomputedEdges;

    /// <summary>Replaces the filter's mesh content with the extruded solid of that same mesh.</summary>
    public void Extrude()
    {
        var filter = GetComponent<MeshFilter>() ?? throw new InvalidOperationException($"'{Name}' has no mesh filter to extrude.");
        srcMesh = filter.SharedMesh ?? throw new InvalidOperationException($"'{Name}' has no mesh to extrude.");
        precomputedEdges = MeshExtrusion.BuildManifoldEdges(srcMesh);

        // The sections are the positions the object would pass through when stepped back along its forward
        // direction; they are computed directly, so the object itself never moves.
        var forward = Transform.Forward;
        var sections = MeshExtrusion.BuildSections(Transform.Position, forward, extrusionLength, segments);
        var matrices = MeshExtrusion.SectionMatrices(sections, forward, Transform.WorldToLocal);
        MeshExtrusion.ExtrudeMesh(srcMesh, filter.SharedMesh, matrices, precomputedEdges, invertFaces);
    }
}
