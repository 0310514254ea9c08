using System.Collections;
using System.Runtime.InteropServices;

namespace Glintwork.Strips;

/// <summary>
/// One strip of the open picture: its half-transparent grey outline (the line renderer on this object),
/// its start marker, and the coloured line that grows along the strip's path as a solid ribbon.
/// </summary>
public sealed class GrayLineStore : Behaviour
{
    public static readonly Color32 GrayColor = new(230, 230, 230, 128);
    /// <summary>
    /// The outline of a strip still to paint in a capture (the thumbnail of a picture left half done): opaque and
    /// mid-grey, so that it reads on a tile's pastel paper like the grey thumbnails' strips.
    /// </summary>
    public static readonly Color32 CaptureOutlineColor = new(158, 158, 164, 255);
    /// <summary>Colour of a new line made without the strip's colour.</summary>
    public static readonly Color PlainLineColor = new(0.9f, 0.9f, 0.9f, 1f);

    public Color32 color;
    public int pathIndex;
    public int allIndex;
    public StartPaintPoint? paintPoint;
    public YaBezier bezier = null!;
    public bool isFinish { get; set; }
    LineRenderer? curLine;
    float curDis;

    /// <summary>The coloured line, once made (tests and the capture read it).</summary>
    public LineRenderer? CurLine => curLine;
    public float CurDis => curDis;

    protected override void Awake()
    {
        isFinish = false;
        SetLineGray();
    }

    public void SetLineGray() => SetLineColor(GrayColor);
    public void SetLineColor() => SetLineGray();

    public void SetLineColor(Color32 c)
    {
        var line = GetComponent<LineRenderer>();
        if (line == null) return;
        line.StartColor = c.ToColor();
        line.EndColor = c.ToColor();
    }

    public void SetLineShow() { var l = GetComponent<LineRenderer>(); if (l != null) l.Enabled = true; }
    public void SetLineHide() { var l = GetComponent<LineRenderer>(); if (l != null) l.Enabled = false; }

    /// <summary>A new line from the host's blueprint, coloured, under <paramref name="parent"/> (world pose kept).</summary>
    public static LineRenderer CreateEmptyBezier(IStripHost host, YaBezier bezier, Transform parent, bool withColor)
    {
        var line = host.InstantiateLine();
        var c = PlainLineColor;
        if (withColor)
        {
            c = bezier.color.ToColor();
            line.SortingOrder = 1;
            // The flat line is what the solid is made from: the solid stands on it and covers it from every side a
            // camera of the game sees, so only the solid is drawn (a tenth of a finished picture's triangles).
            line.Enabled = false;
        }
        line.StartColor = c;
        line.EndColor = c;
        line.Transform.SetParent(parent, true);
        return line;
    }

    public LineRenderer CreateEmptyBezier(YaBezier bezier, Transform parent, bool withColor)
        => CreateEmptyBezier(Host, bezier, parent, withColor);

    IStripHost Host => StripHost.Of(Engine) ?? throw new InvalidOperationException("No painting screen is open.");

    /// <summary>One painting step; true when the end is reached.</summary>
    public bool PaintQuilling(float deltaTime)
    {
        var host = Host;
        if (curLine == null) curLine = CreateEmptyBezier(host, bezier, PaperPivot, true);
        float l = bezier.TotalDis;
        curDis += (host.quillingSpeed * 0.3f + (l * 0.5f / host.quillingTime) * 0.7f) * deltaTime;
        return SetPaperBezierByDis(bezier, curLine, curDis);
    }

    Transform PaperPivot => (PaperQuillingPivot.In(Engine) ?? throw new InvalidOperationException("No PaperQuillingPivot in the scene.")).Transform;

    // Reused between steps: the point list is rebuilt every step, its storage need not be.
    Vec3[] scratch = [];

    /// <summary>Draws <paramref name="line"/> as the strip up to distance <paramref name="d"/>, as a solid ribbon.</summary>
    public bool SetPaperBezierByDis(YaBezier bezier, LineRenderer line, float d)
    {
        float total = bezier.TotalDis;
        if (d > total) d = total;
        var p = bezier.GetPosWithDis(d, out int index);
        var path = CollectionsMarshal.AsSpan(bezier.path);
        int last = Math.Min(index, path.Length - 1), count = last + 2;
        if (scratch.Length < count) scratch = new Vec3[Math.Max(count, 2 * scratch.Length)];
        path[..(last + 1)].CopyTo(scratch);
        scratch[last + 1] = p;
        line.PositionCount = count;
        line.SetPositions(scratch.AsSpan(0, count));
        if (line.Smooth) SetCurveContext(line, path, index);

        var filter = line.GetComponentInChildren<MeshFilter>(includeInactive: true)
                     ?? throw new InvalidOperationException("The line blueprint has no mesh filter.");
        // The replaced mesh is freed now (CPU and GPU) rather than left to a collector.
        var old = filter.SharedMesh;
        var mesh = new Mesh();
        filter.SharedMesh = mesh;
        if (old != null) EngineObject.DestroyImmediate(old);

        var extrusion = filter.SceneObject.GetComponent<MeshExtrusionMono>();
        if (extrusion == null)
        {
            line.BakeMesh(mesh);
            throw new InvalidOperationException("The line blueprint has no extrusion component.");
        }
        // Bake the line's ribbon, extrude it and colour it in the strip's colour, without a mesh in between.
        var color = bezier.color.ToColor();
        extrusion.ExtrudeLine(line, color);
        // A colour that nearly vanishes on the paper gets a darker edge.
        PaleColours.EdgeSolid(mesh, color, extrusion.SectionCount);
        if (d < total) return false;
        // The complete strip gets a coarse copy for cameras too far away to see the difference, and its shadow: the
        // shadow is laid only now, as building it at every step would cost as much again as the step itself, and a
        // growing strip's missing shadow does not show.
        if (extrusion.ExtrudeCoarse(line, color, m => PaleColours.EdgeSolid(m, color, extrusion.SectionCount)) is { } coarse)
            mesh.SetCoarse(coarse, line.CoarseTolerance);
        line.GetComponentInChildren<RibbonShadow>(includeInactive: true)?.Build(line);
        return true;
    }

    /// <summary>
    /// Tells a smooth line drawn up to segment <paramref name="index"/> of <paramref name="path"/> how the whole strip
    /// goes on, so that its tip lies on the curve the grey outline shows, and a closed strip has no corner at its start.
    /// </summary>
    static void SetCurveContext(LineRenderer line, ReadOnlySpan<Vec3> path, int index)
    {
        bool closed = SmoothCurve.Closes(path, out var wrapBefore, out var wrapAfter);
        Vec3? before = closed ? wrapBefore : null;
        Span<Vec3> after = stackalloc Vec3[2];
        int n = 0;
        bool onChord = index < path.Length - 1;
        if (onChord)
        {
            after[n++] = path[index + 1];
            if (index + 2 < path.Length) after[n++] = path[index + 2];
            else if (closed) after[n++] = wrapAfter;
        }
        else if (closed) after[n++] = wrapAfter;
        line.SetCurveContext(before, after[..n], onChord);
    }

    public void SetPaperBezierAll(YaBezier bezier, LineRenderer line) => SetPaperBezierByDis(bezier, line, bezier.TotalDis);

    /// <summary>Draws the strip complete at once (restored progress).</summary>
    public void PaintQuillingFinish()
    {
        if (curLine == null) curLine = CreateEmptyBezier(Host, bezier, PaperPivot, true);
        SetPaperBezierAll(bezier, curLine);
        isFinish = true;
    }

    /// <summary>Paints the strip from where it is to its end, then reports it. Runs on the caller's component.</summary>
    public IEnumerator PaintQuillingToEnd(float delay)
    {
        if (isFinish) yield break;
        isFinish = true;
        paintPoint?.HidePaintPoint();
        if (delay > 0) yield return Wait.Seconds(delay);
        while (true)
        {
            yield return Wait.EndOfFrame;
            // The picture was closed under us: the strip's objects are gone, so is the job.
            if (this == null) yield break;
            if (PaintQuilling(Time.DeltaTime)) break;
        }
        Host.FinishOneBezier(bezier);
    }

    /// <summary>Repaints the strip from nothing (the replay); the host is not told.</summary>
    public IEnumerator RePaintQuillingToEnd()
    {
        curDis = 0;
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (this == null) yield break;
            if (PaintQuilling(Time.DeltaTime)) break;
        }
        paintPoint?.HidePaintPoint();
    }

    protected override void OnDestroy()
    {
        // The coloured line lives under the other root; it goes with its strip.
        if (curLine != null) EngineObject.Destroy(curLine.SceneObject);
    }
}
