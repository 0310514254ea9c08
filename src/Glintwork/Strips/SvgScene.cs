namespace Glintwork.Strips;

/// <summary>One cubic bezier piece of a contour, in the element's own user units (y down).</summary>
public readonly record struct CubicSegment(Vec2 P0, Vec2 P1, Vec2 P2, Vec2 P3, bool IsLine = false)
{
    /// <summary>A straight piece; marked so that the tessellator knows no point is ever needed inside it.</summary>
    public static CubicSegment Line(Vec2 a, Vec2 b) => new(a, a + (b - a) / 3f, a + (b - a) * (2f / 3f), b, true);
}

/// <summary>A subpath: its start point followed by cubic pieces. The start counts as the first segment.</summary>
public sealed class SvgContour
{
    public SvgContour(Vec2 start) { Start = start; }
    public Vec2 Start { get; }
    public List<CubicSegment> Curves { get; } = new();
    public bool Closed { get; set; }
    /// <summary>The start point plus one per curve.</summary>
    public int SegmentCount => 1 + Curves.Count;
}

/// <summary>A shape's stroke paint, resolved to one colour (gradients and patterns are (0, 0, 0, 0)).</summary>
public readonly record struct SvgStroke(Color Color);

public sealed class SvgShape
{
    internal SvgShape(string kind, IReadOnlyList<SvgContour> contours, SvgStroke? stroke)
    {
        Kind = kind;
        Contours = contours;
        Stroke = stroke;
    }
    /// <summary>The element name ("path", "rect", ...), for reports.</summary>
    public string Kind { get; }
    public IReadOnlyList<SvgContour> Contours { get; }
    /// <summary>Null when the element has no stroke paint.</summary>
    public SvgStroke? Stroke { get; }
}

public sealed class SvgSceneNode
{
    internal SvgSceneNode(string name, string? id) { Name = name; Id = id; }
    public string Name { get; }
    public string? Id { get; }
    public List<SvgSceneNode> Children { get; } = new();
    public List<SvgShape> Shapes { get; } = new();
}

/// <summary>The parse result the import walks: the node table, the tree and the scene bounds.</summary>
public sealed class SvgSceneInfo
{
    internal SvgSceneInfo(SvgSceneNode root, IReadOnlyList<SvgSceneNode> nodeIds, Vec2 boundsMin, Vec2 boundsMax,
        IReadOnlyList<string> problems)
    {
        Root = root;
        NodeIDs = nodeIds;
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
        Problems = problems;
    }

    public SvgSceneNode Root { get; }
    /// <summary>Nodes whose element carries an id, in registration (document) order.</summary>
    public IReadOnlyList<SvgSceneNode> NodeIDs { get; }
    /// <summary>Approximate bounds of the root node: the control points of every shape under it.</summary>
    public Vec2 BoundsMin { get; }
    public Vec2 BoundsMax { get; }
    public float BoundsWidth => MathF.Max(0f, BoundsMax.X - BoundsMin.X);
    public float BoundsHeight => MathF.Max(0f, BoundsMax.Y - BoundsMin.Y);
    /// <summary>Things the parse met but could not use (e.g. a stroke referring to an unknown paint).</summary>
    public IReadOnlyList<string> Problems { get; }
}
