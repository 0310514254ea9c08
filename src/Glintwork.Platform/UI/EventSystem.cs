namespace Glintwork.Platform;

/// <summary>
/// Routes pointer input to the UI: each touch goes to the topmost graphic under it that takes touches
/// (active, a raycast target, every enclosing canvas group blocking raycasts, inside every enclosing mask);
/// the nearest object at or above it with a handler of the event's kind gets the event. Pointers that went
/// down on the UI belong to it until they lift; the gestures and the 3D scene only see the others
/// (<see cref="IsPointerOverUi(int)"/>).
/// </summary>
public sealed class EventSystem
{
    /// <summary>Movement in pixels before a press turns into a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    readonly Engine engine;
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly HashSet<int> overUi = new();
    readonly HashSet<int> releasedThisFrame = new();
    readonly List<UiDrawItem> items = new();

    EventSystem(Engine engine) => this.engine = engine;

    public static EventSystem Of(Engine engine)
    {
        var s = engine.Services.Get<EventSystem>();
        if (s == null) { s = new EventSystem(engine); engine.Services.Set(s); }
        return s;
    }

    /// <summary>True when this frame's wheel went to a UI scroll handler (so it is not a pinch).</summary>
    public bool WheelTakenByUi { get; private set; }

    /// <summary>Whether the pointer with this id went down on the UI (and has not lifted before this frame).</summary>
    public bool IsPointerOverUi(int pointerId) => overUi.Contains(pointerId);

    /// <summary>Whether a screen pixel (y up) is over a UI element that takes touches now.</summary>
    public bool IsPointerOverUi(Vec2 screen) => UiWalker.Raycast(UiWalker.Collect(engine), screen) != null;

    /// <summary>The topmost graphic that takes touches at a screen pixel, or null.</summary>
    public Graphic? RaycastGraphic(Vec2 screen) => UiWalker.Raycast(UiWalker.Collect(engine), screen)?.Graphic;

    internal void Process(InputSystem input, float now)
    {
        UiWalker.Collect(engine, items);
        WheelTakenByUi = false;
        foreach (var id in releasedThisFrame) overUi.Remove(id);
        releasedThisFrame.Clear();

        foreach (var t in input.Touches)
        {
            switch (t.Phase)
            {
                case TouchPhase.Began: Press(t, now); break;
                case TouchPhase.Moved: case TouchPhase.Stationary: Move(t); break;
                case TouchPhase.Ended: case TouchPhase.Canceled: Release(t); break;
            }
        }

        if (input.MouseScrollDelta != Vec2.Zero)
        {
            var hit = UiWalker.Raycast(items, input.MousePosition);
            if (hit != null)
            {
                WheelTakenByUi = true;
                var e = new PointerEventData(-1, input.MousePosition) { ScrollDelta = input.MouseScrollDelta, Hit = hit.Value.Graphic };
                var target = FindHandler<IScrollHandler>(hit.Value.Graphic.SceneObject);
                if (target != null) Execute<IScrollHandler>(target, h => h.OnScroll(e));
            }
        }
    }

    void Press(Touch t, float now)
    {
        var e = new PointerEventData(t.FingerId, t.Position) { PressTime = now, EligibleForClick = true };
        var hit = UiWalker.Raycast(items, t.Position);
        pointers[t.FingerId] = e;
        if (hit == null) { overUi.Remove(t.FingerId); return; }
        overUi.Add(t.FingerId);
        e.Hit = hit.Value.Graphic;
        var go = hit.Value.Graphic.SceneObject;
        var press = FindHandler<IPointerDownHandler>(go);
        if (press != null) Execute<IPointerDownHandler>(press, h => h.OnPointerDown(e));
        e.PointerPress = press ?? FindHandler<IPointerClickHandler>(go);
        e.PointerDrag = FindHandler<IDragHandler>(go);
        if (e.PointerDrag != null) Execute<IInitializePotentialDragHandler>(e.PointerDrag, h => h.OnInitializePotentialDrag(e));
    }

    void Move(Touch t)
    {
        if (!pointers.TryGetValue(t.FingerId, out var e)) return;
        var delta = t.Position - e.Position;
        e.Position = t.Position; e.Delta = delta;
        if (e.PointerDrag == null || !e.PointerDrag.ActiveInHierarchy) return;
        if (!e.Dragging)
        {
            if ((t.Position - e.PressPosition).Length() < DragThreshold) return;
            e.Dragging = true;
            Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e));
            // A drag taken by another object than the press (a button in a scroll list) cancels the press.
            if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
            {
                Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
                e.PointerPress = null;
                e.EligibleForClick = false;
            }
        }
        if (delta != Vec2.Zero) Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
    }

    void Release(Touch t)
    {
        // A touch that lifts from the UI still belongs to it in this frame (the gestures must not see it end).
        releasedThisFrame.Add(t.FingerId);
        if (!pointers.Remove(t.FingerId, out var e)) return;
        e.Position = t.Position; e.Delta = Vec2.Zero;
        var hit = UiWalker.Raycast(items, t.Position);
        if (e.PointerPress != null)
        {
            Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
            var clickTarget = hit == null ? null : FindHandler<IPointerClickHandler>(hit.Value.Graphic.SceneObject);
            if (e.EligibleForClick && clickTarget != null && clickTarget == e.PointerPress)
                Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(e));
        }
        if (e.Dragging && e.PointerDrag != null) Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
        e.Dragging = false;
    }

    /// <summary>The nearest object at or above <paramref name="o"/> with an enabled component implementing T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject o) where T : class
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && Usable(c)) return t.SceneObject;
        return null;
    }

    static bool Usable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Runs the handler on every enabled component of the object implementing T.</summary>
    public static void Execute<T>(SceneObject o, Action<T> call) where T : class
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T h || !Usable(c)) continue;
            try { call(h); }
            catch (Exception ex) { UiEvent.LogFailure(ex); }
        }
    }
}
