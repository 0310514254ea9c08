namespace Glintwork.Platform;

public enum MovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: drags move <see cref="Content"/> inside <see cref="Viewport"/> along the enabled axes,
/// then it glides on with inertia, slowing by <see cref="DecelerationRate"/> per second; its ends are
/// elastic or clamped. The drag handlers are public so that a controller that coordinates nested scroll
/// views can hand drags from one to the other; a disabled scroll view ignores them.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    RectTransform? viewport;
    Vec2 pointerStart, contentStart, prevPosition;
    bool dragging;
    int updatedFrame = -1;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public RectTransform Viewport { get => viewport ?? (RectTransform)Transform; set => viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Spring-back time of the elastic ends, in seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80f;
    /// <summary>Content velocity in canvas units per second.</summary>
    public Vec2 Velocity { get; set; }
    public bool IsDragging => dragging;
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Called with the normalized position whenever the content moved.</summary>
    public UiEvent<Vec2> OnValueChanged { get; } = new();

    public void StopMovement() => Velocity = Vec2.Zero;

    // ---- drag handlers ----

    public virtual void OnInitializePotentialDrag(PointerEventData e) { if (IsActiveAndEnabled) Velocity = Vec2.Zero; }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        if (!Viewport.ScreenToLocal(e.Position, out pointerStart)) return;
        contentStart = Content.AnchoredPosition;
        dragging = true;
        Velocity = Vec2.Zero;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || !IsActiveAndEnabled || Content == null) return;
        if (!Viewport.ScreenToLocal(e.Position, out var local)) return;
        var pos = contentStart + (local - pointerStart);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = Viewport.Rect;
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData e) => dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        var d = e.ScrollDelta;
        d.Y = -d.Y; // wheel away from the user shows what is above
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = -d.Y; d.Y = 0; }
        var pos = Content.AnchoredPosition + d * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted) pos += CalculateOffset(pos - Content.AnchoredPosition);
        Velocity = Vec2.Zero;
        SetContentPosition(pos);
    }

    protected override void OnDisable()
    {
        dragging = false;
        Velocity = Vec2.Zero;
    }

    // ---- motion ----

    protected override void LateUpdate() => UpdateMotion();

    /// <summary>Runs this frame's inertia and spring-back (once per frame; list views call it before laying out rows).</summary>
    public void UpdateMotion()
    {
        if (Content == null || !IsActiveAndEnabled) return;
        int frame = Engine.Time.FrameCount;
        if (frame == updatedFrame) return;
        updatedFrame = frame;
        float dt = Engine.Time.DeltaTime;
        var before = prevPosition;
        var offset = CalculateOffset(Vec2.Zero);
        if (!dragging && (offset != Vec2.Zero || Velocity != Vec2.Zero) && dt > 0)
        {
            var pos = Content.AnchoredPosition;
            var v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float p = axis == 0 ? pos.X : pos.Y, vel = axis == 0 ? v.X : v.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { pos.X = p; v.X = vel; } else { pos.Y = p; v.Y = vel; }
            }
            Velocity = v;
            if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }
        if (dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            Velocity = Vec2.Lerp(Velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        prevPosition = Content.AnchoredPosition;
        if (Content.AnchoredPosition != before) OnValueChanged.Invoke(NormalizedPosition);
    }

    void SetContentPosition(Vec2 pos)
    {
        var cur = Content!.AnchoredPosition;
        if (!Horizontal) pos.X = cur.X;
        if (!Vertical) pos.Y = cur.Y;
        if (pos != cur) Content.AnchoredPosition = pos;
    }

    static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target) { output = target; velocity = (output - target) / dt; }
        return output;
    }

    // ---- bounds ----

    /// <summary>Visible area and content extent, both in the viewport's local space.</summary>
    (UiRect View, UiRect Content) Bounds()
    {
        var view = Viewport.Rect;
        if (Content == null) return (view, view);
        var r = Content.Rect;
        var m = Content.LocalToWorld * Viewport.WorldToLocal;
        Span<Vec2> pts = stackalloc Vec2[4];
        pts[0] = Xy(Vec3.Transform(new Vec3(r.X, r.Y, 0), m));
        pts[1] = Xy(Vec3.Transform(new Vec3(r.X, r.YMax, 0), m));
        pts[2] = Xy(Vec3.Transform(new Vec3(r.XMax, r.YMax, 0), m));
        pts[3] = Xy(Vec3.Transform(new Vec3(r.XMax, r.Y, 0), m));
        var cb = UiRect.Bounds(pts);
        // Content smaller than the view sits where its pivot puts it (a top-pivot list stays at the top).
        var pivot = Content.Pivot;
        float cx = cb.X, cy = cb.Y, cw = cb.Width, ch = cb.Height;
        if (cw < view.Width) { float ex = view.Width - cw; cx -= ex * pivot.X; cw = view.Width; }
        if (ch < view.Height) { float ey = view.Height - ch; cy -= ey * pivot.Y; ch = view.Height; }
        return (view, new UiRect(cx, cy, cw, ch));
        static Vec2 Xy(Vec3 v) => new(v.X, v.Y);
    }

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to be back inside its limits.</summary>
    public Vec2 CalculateOffset(Vec2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content == null) return Vec2.Zero;
        var (view, content) = Bounds();
        var min = content.Min + delta;
        var max = content.Max + delta;
        var off = Vec2.Zero;
        if (Horizontal)
        {
            if (min.X > view.X) off.X = view.X - min.X;
            else if (max.X < view.XMax) off.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) off.Y = view.YMax - max.Y;
            else if (min.Y > view.Y) off.Y = view.Y - min.Y;
        }
        return off;
    }

    /// <summary>0..1 per axis: x 0 = left end shown, y 0 = bottom end shown, 1 = top end shown.</summary>
    public Vec2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            if (content.Width <= view.Width) return view.X > content.X ? 1 : 0;
            return (view.X - content.X) / (content.Width - view.Width);
        }
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var (view, content) = Bounds();
            if (content.Height <= view.Height) return view.Y > content.Y ? 1 : 0;
            return (view.Y - content.Y) / (content.Height - view.Height);
        }
        set => SetNormalized(1, value);
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var (view, content) = Bounds();
        float hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        float contentMin = axis == 0 ? content.X : content.Y;
        float viewMin = axis == 0 ? view.X : view.Y;
        float newMin = viewMin - Mathx.Clamp01(value) * hidden;
        float move = newMin - contentMin;
        if (MathF.Abs(move) < 0.0001f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += move; else p.Y += move;
        Content.AnchoredPosition = p;
        Velocity = Vec2.Zero;
        OnValueChanged.Invoke(NormalizedPosition);
    }
}
