using Glintwork.CameraControl;
using Glintwork.Strips;

namespace Glintwork.Painting;

/// <summary>
/// The open picture's strip renderers: one grey outline with its numbered start marker per strip under the
/// grey root, and their coloured lines under the painted root. It builds them, finds them, switches their
/// looks for a selected colour and clears them.
/// </summary>
public sealed class PictureBoard(IStripHost host)
{
    /// <summary>Makes one start marker at a world position under a strip's object, with its palette number.</summary>
    public Func<Vec3, Transform, int, StartPaintPoint> MarkerFactory = PaintPointArt.CreateMarker;

    static LineGrayPivot GrayRoot => LineGrayPivot.Instance is { } p && EngineObject.IsAlive(p)
        ? p : throw new InvalidOperationException("No LineGrayPivot in the scene.");

    /// <summary>The object the strip renderers are made under.</summary>
    public Transform Root => GrayRoot.Transform;

    /// <summary>Number of strip renderers (the objects under the grey root).</summary>
    public int Count => GrayRoot.Transform.ChildCount;

    /// <summary>Per colour, how many strips are not painted yet (into <paramref name="left"/>, cleared first);
    /// gives the number of strips. Walks the grey root's children without making an array: it runs every few frames.</summary>
    public int CountLeft(Dictionary<Color32, int> left)
    {
        left.Clear();
        if (LineGrayPivot.Instance is not { } p || !EngineObject.IsAlive(p)) return 0;
        var root = p.Transform;
        int strips = 0;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).SceneObject.GetComponent<GrayLineStore>() is { } s)
            {
                strips++;
                left[s.color] = left.GetValueOrDefault(s.color) + (s.isFinish ? 0 : 1);
            }
        return strips;
    }

    /// <summary>The strip renderers under the grey root, in hierarchy (creation) order.</summary>
    public GrayLineStore[] Strips()
        => LineGrayPivot.Instance is { } p && EngineObject.IsAlive(p) ? p.GetComponentsInChildren<GrayLineStore>(includeInactive: true) : [];

    /// <summary>
    /// One strip renderer per strip with points, colour by colour in map order (markers numbered from 1 by
    /// colour); the strips whose index is in <paramref name="painted"/> are drawn complete at once.
    /// </summary>
    /// <param name="cancel">Checked every few strips: an opening given up stops here.</param>
    public void Build(ColorGroupsMap map, IReadOnlyCollection<int> painted, Func<YaBezier, int> indexOf, CancellationToken cancel = default)
    {
        foreach (var _ in BuildInSlices(map, painted, indexOf, () => false, cancel)) { }
    }

    /// <summary>Strips made between two looks at the slice's clock: a clock read per strip would cost more than a strip.</summary>
    public const int StripsPerCheck = 32;

    /// <summary>
    /// The same build as <see cref="Build"/>, handed back in slices: after every <see cref="StripsPerCheck"/> strips
    /// it asks <paramref name="sliceOver"/> and, when it says so, yields before going on; so a caller builds a
    /// slice per frame and the window keeps answering. The strips come out as <see cref="Build"/> makes them.
    /// </summary>
    public IEnumerable<int> BuildInSlices(ColorGroupsMap map, IReadOnlyCollection<int> painted, Func<YaBezier, int> indexOf,
        Func<bool> sliceOver, CancellationToken cancel = default)
    {
        var parent = Root;
        var done = new HashSet<int>(painted);
        int toggleIndex = 1, built = 0;
        foreach (var (_, list) in map)
        {
            int pathIndex = 0;
            foreach (var strip in list)
            {
                if (++built % StripsPerCheck == 0)
                {
                    cancel.ThrowIfCancellationRequested();
                    if (sliceOver())
                    {
                        yield return built;
                        cancel.ThrowIfCancellationRequested();
                    }
                }
                // A strip without points has nowhere to start or grow; it gets no renderer.
                if (strip.path.Count > 0)
                {
                    var store = CreateGrayBezier(strip, pathIndex, toggleIndex, parent, indexOf(strip));
                    if (done.Contains(store.allIndex)) store.PaintQuillingFinish();
                }
                pathIndex++;
            }
            toggleIndex++;
        }
    }

    /// <summary>The grey outline of one strip, with its numbered start marker at the strip's first point.</summary>
    public GrayLineStore CreateGrayBezier(YaBezier bezier, int pathIndex, int toggleIndex, Transform parent, int allIndex)
    {
        var line = CreateEmptyBezier(bezier, parent, false);
        line.SetPoints(bezier.path);
        var store = line.SceneObject.AddComponent<GrayLineStore>();
        store.pathIndex = pathIndex;
        store.color = bezier.color;
        store.bezier = bezier;
        var marker = MarkerFactory(bezier.path[0], line.Transform, toggleIndex);
        marker.SetColorAndNum(bezier.color, toggleIndex);
        marker.HidePaintPoint();
        store.paintPoint = marker;
        store.allIndex = allIndex;
        return store;
    }

    public LineRenderer CreateEmptyBezier(YaBezier bezier, Transform parent, bool withColor)
        => GrayLineStore.CreateEmptyBezier(host, bezier, parent, withColor);

    /// <summary>The first strip renderer whose global index is <paramref name="i"/>, or none.</summary>
    public GrayLineStore? StripAt(int i)
    {
        foreach (var s in Strips()) if (s.allIndex == i) return s;
        return null;
    }

    /// <summary>World bounds (x, y) of every strip's path, painted or not; null for a picture without strips.</summary>
    public (Vec2 Min, Vec2 Max)? PictureBounds()
    {
        var min = new Vec2(float.MaxValue); var max = new Vec2(float.MinValue);
        foreach (var s in Strips())
        {
            if (s.bezier == null) continue;
            foreach (var p in s.bezier.path) { min = Vec2.Min(min, new Vec2(p.X, p.Y)); max = Vec2.Max(max, new Vec2(p.X, p.Y)); }
        }
        return min.X > max.X ? null : (min, max);
    }

    /// <summary>Whether every strip is finished (true for a picture without strips).</summary>
    public bool AllFinished()
    {
        foreach (var s in Strips()) if (!s.isFinish) return false;
        return true;
    }

    /// <summary>Whether every strip of colour <paramref name="c"/> is finished.</summary>
    public bool ColourDone(Color32 c)
    {
        foreach (var s in Strips()) if (s.color == c && !s.isFinish) return false;
        return true;
    }

    /// <summary>The strips of the selected colour still waiting to be painted (marker in colour, not finished).</summary>
    public IEnumerable<GrayLineStore> Paintable()
    {
        foreach (var s in Strips())
            if (s.paintPoint != null && !s.paintPoint.isGray && !s.isFinish) yield return s;
    }

    /// <summary>Selects colour <paramref name="c"/> on the strips: its unpainted markers in colour, the others grey.</summary>
    public void SelectColour(Color32 c)
    {
        foreach (var s in Strips())
        {
            s.SetLineGray();
            s.paintPoint?.ShowGray();
            if (s.paintPoint != null && s.paintPoint.color == c && !s.isFinish)
            {
                s.SetLineColor();
                s.paintPoint.ShowColor();
            }
            if (s.isFinish) s.paintPoint?.HidePaintPoint();
        }
    }

    public void SetAllLineGray()
    {
        foreach (var s in Strips()) s.SetLineGray();
    }

    /// <summary>Before the opening camera move: outlines shown, markers transparent.</summary>
    public void PrepareMarkers()
    {
        foreach (var s in Strips())
        {
            s.SetLineShow();
            s.paintPoint?.FadeOff();
        }
    }

    /// <summary>Fades the markers in; the grey outlines go too when <paramref name="hideOutlines"/> is set.</summary>
    public void ShowMarkers(bool hideOutlines)
    {
        foreach (var s in Strips())
        {
            if (hideOutlines) s.SetLineHide();
            s.paintPoint?.FadeOn();
        }
    }

    public void HideMarkers()
    {
        foreach (var s in Strips()) s.paintPoint?.HidePaintPoint();
    }

    /// <summary>Detaches and destroys every coloured line.</summary>
    public void ClearPainted()
    {
        if (PaperQuillingPivot.Instance is not { } paper || !EngineObject.IsAlive(paper)) return;
        DestroyChildren(paper.Transform);
    }

    /// <summary>Detaches and destroys every strip renderer and every coloured line; the camera's press forgets them.</summary>
    public void Clear()
    {
        DestroyChildren(GrayRoot.Transform);
        ClearPainted();
        if (MorvelOrbit.Instance is { } orbit && EngineObject.IsAlive(orbit)) orbit.ForgetPicture();
    }

    /// <summary>Detaches and destroys every child of <paramref name="t"/>.</summary>
    public static void DestroyChildren(Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            child.Transform.SetParent(null, true);
            EngineObject.Destroy(child);
        }
    }
}
