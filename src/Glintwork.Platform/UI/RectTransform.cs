using System.Runtime.CompilerServices;

namespace Glintwork.Platform;

/// <summary>
/// A transform for UI: a rectangle placed against its parent rectangle by anchors (fractions of the
/// parent's size, 0..1), a pivot (fraction of its own size) and an anchored position (the pivot's offset
/// from the anchor reference point), sized by the anchors' spread plus <see cref="SizeDelta"/>.
/// Units are canvas units: a 1080 x 1920 portrait reference, x right, y up.
/// <para>The anchored position is the truth; <see cref="Transform.LocalPosition"/> is kept equal to
/// anchor reference + anchored position, so reading or writing either works. Local scale and rotation
/// apply as for any transform.</para>
/// </summary>
public class RectTransform : Transform, IAnchored
{
    Vec2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    Vec2 anchoredPosition, sizeDelta = new(100, 100);
    Vec3 lastWritten;
    bool writing;

    public Vec2 AnchorMin { get => anchorMin; set { anchorMin = value; Relayout(); } }
    public Vec2 AnchorMax { get => anchorMax; set { anchorMax = value; Relayout(); } }
    public Vec2 Pivot { get => pivot; set { pivot = value; Relayout(); } }
    public Vec2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; Relayout(); } }
    public Vec2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Relayout(); } }

    /// <summary>Width and height in canvas units.</summary>
    public Vec2 Size => ParentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>The rectangle in its own local space (origin at the pivot): x, y of the lower-left corner, width, height.</summary>
    public UiRect Rect
    {
        get { var s = Size; return new UiRect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y); }
    }

    /// <summary>Sets the size along one axis, keeping anchors (size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var s = sizeDelta;
        var ps = ParentSize;
        if (axis == Axis.Horizontal) s.X = size - ps.X * (anchorMax.X - anchorMin.X);
        else s.Y = size - ps.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = s;
    }

    /// <summary>Fills the parent: anchors 0..1, no size delta, centred pivot at the parent's middle.</summary>
    public void Stretch(float inset = 0)
    {
        anchorMin = Vec2.Zero; anchorMax = Vec2.One; pivot = new Vec2(0.5f, 0.5f);
        anchoredPosition = Vec2.Zero; sizeDelta = new Vec2(-2 * inset, -2 * inset);
        Relayout();
    }

    /// <summary>Anchors, pivot, position and size in one call (one relayout).</summary>
    public void Set(Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 anchoredPosition, Vec2 sizeDelta)
    {
        this.anchorMin = anchorMin; this.anchorMax = anchorMax; this.pivot = pivot;
        this.anchoredPosition = anchoredPosition; this.sizeDelta = sizeDelta;
        Relayout();
    }

    Vec2 ParentSize => Parent is RectTransform p ? p.Size : Vec2.Zero;

    /// <summary>Where the anchors put the pivot in the parent's local space, before the anchored offset.</summary>
    Vec2 AnchorReference
    {
        get
        {
            if (Parent is not RectTransform p) return Vec2.Zero;
            var pr = p.Rect;
            var a = anchorMin + (anchorMax - anchorMin) * pivot;
            return new Vec2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
        }
    }

    /// <summary>Puts the local position where anchors and anchored position say, then lets the children follow.</summary>
    void Relayout()
    {
        WriteLocalPosition();
        foreach (var c in Children) if (c is RectTransform r && !r.IsDestroyed) r.Relayout();
    }

    void WriteLocalPosition()
    {
        var refPt = AnchorReference + anchoredPosition;
        var want = new Vec3(refPt.X, refPt.Y, LocalPosition.Z);
        if (want == LocalPosition) { lastWritten = want; return; }
        writing = true;
        try { lastWritten = want; LocalPosition = want; }
        finally { writing = false; }
    }

    protected override void OnTransformChanged()
    {
        // Someone wrote LocalPosition (a tween, a screen's code): take it as the new anchored position.
        if (writing) return;
        var lp = LocalPosition;
        if (lp.X != lastWritten.X || lp.Y != lastWritten.Y)
        {
            lastWritten = lp;
            anchoredPosition = new Vec2(lp.X, lp.Y) - AnchorReference;
        }
    }

    protected override void OnParentChanged()
    {
        // Kept local position (SetParent(p, false), construction): keep the anchored position too.
        // A moved local position (world position kept): derive the anchored position from it.
        var lp = LocalPosition;
        if (lp.X == lastWritten.X && lp.Y == lastWritten.Y) Relayout();
        else
        {
            lastWritten = lp;
            anchoredPosition = new Vec2(lp.X, lp.Y) - AnchorReference;
            foreach (var c in Children) if (c is RectTransform r && !r.IsDestroyed) r.Relayout();
        }
    }

    /// <summary>The canvas this rectangle is drawn on (the nearest enclosing canvas), or null.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>() is { } c ? c.RootCanvas : null;

    /// <summary>Local space to canvas units (origin at the canvas's lower-left corner, y up).</summary>
    public Mat4 LocalToCanvas
    {
        get
        {
            var c = Canvas;
            if (c == null) return LocalToWorld;
            return LocalToWorld * c.WorldToCanvas;
        }
    }

    /// <summary>The four corners in canvas units: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vec2[] GetCanvasCorners()
    {
        var r = Rect;
        var m = LocalToCanvas;
        return
        [
            Xy(Vec3.Transform(new Vec3(r.X, r.Y, 0), m)),
            Xy(Vec3.Transform(new Vec3(r.X, r.YMax, 0), m)),
            Xy(Vec3.Transform(new Vec3(r.XMax, r.YMax, 0), m)),
            Xy(Vec3.Transform(new Vec3(r.XMax, r.Y, 0), m)),
        ];
    }

    /// <summary>Axis-aligned bounds in canvas units.</summary>
    public UiRect CanvasRect => UiRect.Bounds(GetCanvasCorners());

    /// <summary>Axis-aligned bounds in screen pixels (origin lower-left, y up).</summary>
    public UiRect ScreenRect
    {
        get
        {
            float s = Canvas?.ScaleFactor ?? 1f;
            var r = CanvasRect;
            return new UiRect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>A screen pixel (y up) in this rectangle's local space; false when the transform cannot be inverted.</summary>
    public bool ScreenToLocal(Vec2 screen, out Vec2 local)
    {
        float s = Canvas?.ScaleFactor ?? 1f;
        if (s <= 0 || !Mat4.Invert(LocalToCanvas, out var inv)) { local = default; return false; }
        var p = Vec3.Transform(new Vec3(screen.X / s, screen.Y / s, 0), inv);
        local = Xy(p);
        return true;
    }

    /// <summary>Whether a screen pixel (y up) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vec2 screen) => ScreenToLocal(screen, out var l) && Rect.Contains(l);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vec2 Xy(Vec3 v) => new(v.X, v.Y);
}

public enum Axis { Horizontal, Vertical }

/// <summary>An axis-aligned rectangle: lower-left corner and size (y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(XMax, YMax);
    public Vec2 Center => new(X + Width / 2, Y + Height / 2);
    public Vec2 Size => new(Width, Height);
    public bool Contains(Vec2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public bool Overlaps(UiRect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y), x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static UiRect Bounds(ReadOnlySpan<Vec2> pts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }
}
