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
        var r = ReferenceResolution;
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

    /// <summary>Active root canvases of the engine, bottom first (sort order, then hierarchy order).</summary>
    public static List<Canvas> ActiveRoots(Engine engine)
    {
        var list = new List<Canvas>();
        foreach (var root in engine.Objects.Roots.ToArray()) Collect(root, list);
        // Stable: equal sort orders keep hierarchy order.
        return list.Select((c, i) => (c, i)).OrderBy(x => x.c.SortOrder).ThenBy(x => x.i).Select(x => x.c).ToList();

        static void Collect(SceneObject o, List<Canvas> into)
        {
            if (o.IsDestroyed || !o.ActiveSelf) return;
            var c = o.GetComponent<Canvas>();
            if (c != null && c.Enabled && o.Transform is RectTransform) { into.Add(c); return; }
            foreach (var ch in o.Transform.Children.ToArray()) Collect(ch.SceneObject, into);
        }
    }
}
