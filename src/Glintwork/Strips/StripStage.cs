using System.Collections;

namespace Glintwork.Strips;

/// <summary>
/// Holds an open picture's strips: builds one grey outline with its start marker per strip under
/// <see cref="LineGrayPivot"/>, numbers them, records the order in which they finish, and replays them.
/// A picture shown without the painting screen (the off-screen render, a screen hook) uses it directly.
/// </summary>
public class StripStage : Behaviour, IStripHost
{
    public float quillingSpeed { get; set; } = 3f;
    public float quillingTime { get; set; } = 0.8f;

    public ColorGroupsMap yaBezierDic { get; private set; } = new();
    /// <summary>Global indices of the strips in the order they finished.</summary>
    public List<int> bezierSequenceArr { get; } = new();
    public event Action<YaBezier>? StripFinished;

    readonly Dictionary<YaBezier, int> globalIndex = new(ReferenceEqualityComparer.Instance);
    readonly List<GrayLineStore> strips = new();
    public IReadOnlyList<GrayLineStore> Strips => strips;

    protected override void Awake() => StripHost.Set(Engine, this);

    public LineRenderer InstantiateLine() => StripBlueprints.CreateLine();

    public int GetIndexOfBezierDic(YaBezier bezier) => globalIndex.TryGetValue(bezier, out int i) ? i : -1;

    public virtual void FinishOneBezier(YaBezier bezier)
    {
        int i = GetIndexOfBezierDic(bezier);
        if (i >= 0) bezierSequenceArr.Add(i);
        StripFinished?.Invoke(bezier);
    }

    /// <summary>Replaces the shown picture by the strips of <paramref name="map"/>.</summary>
    public void Load(ColorGroupsMap map)
    {
        Clear();
        StripHost.Set(Engine, this);
        yaBezierDic = map;
        int g = 0;
        foreach (var b in map.AllStrips()) globalIndex[b] = g++;
        var parent = (LineGrayPivot.In(Engine) ?? throw new InvalidOperationException("No LineGrayPivot in the scene.")).Transform;
        int toggleIndex = 0;
        foreach (var (_, list) in map)
        {
            for (int k = 0; k < list.Count; k++)
            {
                if (list[k].path.Count == 0) continue; // nothing to place
                strips.Add(CreateGrayBezier(list[k], k, toggleIndex, parent));
            }
            toggleIndex++;
        }
    }

    /// <summary>The grey outline of one strip, with its start marker at the strip's first point.</summary>
    public GrayLineStore CreateGrayBezier(YaBezier bezier, int pathIndex, int toggleIndex, Transform parent)
    {
        var line = GrayLineStore.CreateEmptyBezier(this, bezier, parent, false);
        line.SetPoints(bezier.path);
        var store = line.SceneObject.AddComponent<GrayLineStore>();
        store.pathIndex = pathIndex;
        store.color = bezier.color;
        store.bezier = bezier;
        var marker = StripBlueprints.CreateMarker(bezier.path[0], line.Transform);
        marker.SetColorAndNum(bezier.color, toggleIndex);
        marker.HidePaintPoint();
        store.paintPoint = marker;
        store.allIndex = GetIndexOfBezierDic(bezier);
        return store;
    }

    /// <summary>Removes every strip of both roots.</summary>
    public void Clear()
    {
        foreach (var s in strips) if (s != null) EngineObject.DestroyImmediate(s.SceneObject);
        strips.Clear();
        if (PaperQuillingPivot.Instance is { } paper)
            for (int i = paper.Transform.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(paper.Transform.GetChild(i).SceneObject);
        globalIndex.Clear();
        bezierSequenceArr.Clear();
        yaBezierDic = new ColorGroupsMap();
    }

    /// <summary>Draws every strip complete at once.</summary>
    public void PaintAllFinished()
    {
        foreach (var s in strips) s.PaintQuillingFinish();
    }

    /// <summary>
    /// Paints every strip in palette order, strip i starting <paramref name="interval"/> x i seconds after the
    /// first, so that several grow at once: every strip whose time has come starts in that frame, however
    /// short the interval is against a frame. Ends when the last has finished.
    /// </summary>
    public IEnumerator PaintAllInOrder(float interval)
    {
        var all = strips.ToArray();
        var running = new List<Routine>(all.Length);
        double begin = Engine.Time.NowPrecise;
        int next = 0;
        while (next < all.Length)
        {
            double elapsed = Engine.Time.NowPrecise - begin;
            for (; next < all.Length && (interval <= 0 || next * (double)interval <= elapsed + 1e-6); next++)
                if (all[next] != null) running.Add(StartRoutine(all[next].PaintQuillingToEnd(0)));
            if (next < all.Length) yield return null;
        }
        foreach (var r in running) if (!r.IsDone) yield return r;
    }

    /// <summary>World bounds of the picture's strips (the 500-unit canvas when empty).</summary>
    public (Vec2 Min, Vec2 Max) PictureBounds()
    {
        var min = new Vec2(float.MaxValue); var max = new Vec2(float.MinValue);
        foreach (var b in yaBezierDic.AllStrips())
            foreach (var p in b.path) { min = Vec2.Min(min, new Vec2(p.X, p.Y)); max = Vec2.Max(max, new Vec2(p.X, p.Y)); }
        return min.X > max.X ? (new Vec2(-2.5f), new Vec2(2.5f)) : (min, max);
    }
}
