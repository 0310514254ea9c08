namespace Glintwork.Platform;

public enum CanvasScaleMode
{
    /// <summary>The smaller of width and height scale: the whole reference fits in the window.</summary>
    FitInside,
    MatchWidth,
    MatchHeight,
}

/// <summary>
/// A screen-space UI root. Its rectangle covers the window in canvas units: the reference resolution
/// (1080 x 1920 portrait) scaled by one factor so that it fits; the spare room of a wider or taller window
/// extends the canvas along that axis. Canvases draw in ascending <see cref="SortOrder"/> (higher on top);
/// a canvas inside another canvas is drawn as part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vec2 DefaultReference = new(1080, 1920);

    public int SortOrder { get; set; }
    public Vec2 ReferenceResolution { get; set; } = DefaultReference;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.FitInside;
    /// <summary>
    /// The reference used instead while the window is wider than tall (none: the same one). A portrait
    /// layout fitted into a landscape window by its height shrinks; a squarer reference keeps it legible.
    /// </summary>
    public Vec2? LandscapeReference
    {
        get => landscapeReference;
        set { landscapeReference = value; Refresh(ScreenInfo.Of(Engine)); }
    }
    Vec2? landscapeReference;

    /// <summary>Screen pixels per canvas unit, as of the last refresh.</summary>
    public float ScaleFactor { get; private set; } = 0.5f;
    /// <summary>Window size in pixels, as of the last refresh.</summary>
    public Vec2 ScreenSize { get; private set; } = new(540, 960);

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a rect transform: create its object with rectTransform: true.");

    /// <summary>The outermost enclosing canvas (this one when it is not nested).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    public bool IsRoot => RootCanvas == this;

    /// <summary>World space of the canvas object to canvas units (lower-left origin).</summary>
    internal Mat4 WorldToCanvas
    {
        get
        {
            var rt = RectTransform;
            var r = rt.Rect;
            return rt.WorldToLocal * Mat4.CreateTranslation(-r.X, -r.Y, 0);
        }
    }

    protected override void Awake()
    {
        _ = RectTransform;
        Refresh(ScreenInfo.Of(Engine));
    }

    /// <summary>Scale factor for a window of w x h pixels.</summary>
    public float ComputeScale(float w, float h)
    {
        var r = w > h && LandscapeReference is { } landscape ? landscape : ReferenceResolution;
        float sw = w / r.X, sh = h / r.Y;
        return ScaleMode switch
        {
            CanvasScaleMode.MatchWidth => sw,
            CanvasScaleMode.MatchHeight => sh,
            _ => MathF.Min(sw, sh),
        };
    }

    /// <summary>Resizes the canvas rectangle to the window. Cheap when nothing changed.</summary>
    public void Refresh(ScreenInfo screen)
    {
        if (!IsRoot) return;
        float w = MathF.Max(1, screen.Width), h = MathF.Max(1, screen.Height);
        float s = ComputeScale(w, h);
        if (s <= 0) s = 1;
        var size = new Vec2(w / s, h / s);
        ScaleFactor = s;
        ScreenSize = new Vec2(w, h);
        var rt = RectTransform;
        if (rt.SizeDelta != size || rt.AnchorMin != rt.AnchorMax)
            rt.Set(new Vec2(0.5f), new Vec2(0.5f), new Vec2(0.5f), size / 2, size);
    }

    /// <summary>Canvas units to screen pixels (both y up).</summary>
    public Vec2 CanvasToScreen(Vec2 p) => p * ScaleFactor;
    public Vec2 ScreenToCanvas(Vec2 p) => p / ScaleFactor;

    internal override void Attach(SceneObject o)
    {
        base.Attach(o);
        Engine.Objects.Canvases.Add(this);
    }

    protected override void OnComponentDestroyed()
    {
        Engine.Objects.Canvases.Remove(this);
        base.OnComponentDestroyed();
    }

    /// <summary>Active root canvases of the engine, bottom first (sort order, then hierarchy order).</summary>
    public static List<Canvas> ActiveRoots(Engine engine)
    {
        var list = new List<Canvas>();
        ActiveRoots(engine, list);
        return list;
    }

    /// <summary>The same into a list of the caller's (cleared first): found from the engine's canvases,
    /// without walking the scene.</summary>
    public static void ActiveRoots(Engine engine, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in engine.Objects.Canvases)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            var o = c.SceneObject;
            if (o.Transform is not Glintwork.Platform.RectTransform || !o.ActiveInHierarchy) continue;
            // Only an object's first canvas counts, and one inside an enabled canvas is drawn by it.
            if (!ReferenceEquals(o.GetComponent<Canvas>(), c)) continue;
            bool nested = false;
            for (var t = o.Transform.Parent; t != null && !nested; t = t.Parent)
                nested = t is Glintwork.Platform.RectTransform && t.SceneObject.GetComponent<Canvas>() is { Enabled: true };
            if (!nested) into.Add(c);
        }
        // Insertion sort: stable, the list is short, and it allocates nothing.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && Before(c, into[j])) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b)
        => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : CompareHierarchy(a.Transform, b.Transform) < 0;

    /// <summary>Depth-first order of two transforms of the same engine (parents before children).</summary>
    static int CompareHierarchy(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        Transform pa = a, pb = b;
        while (da > db) { pa = pa.Parent!; da--; }
        while (db > da) { pb = pb.Parent!; db--; }
        if (ReferenceEquals(pa, pb)) return Depth(a) < Depth(b) ? -1 : 1;
        while (!ReferenceEquals(pa.Parent, pb.Parent)) { pa = pa.Parent!; pb = pb.Parent!; }
        return pa.GetSiblingIndex().CompareTo(pb.GetSiblingIndex());

        static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }
    }
}
