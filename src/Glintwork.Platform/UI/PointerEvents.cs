namespace Glintwork.Platform;

/// <summary>One pointer's state as the UI sees it. Positions are screen pixels, origin lower-left, y up.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vec2 Position { get; internal set; }
    public Vec2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vec2 Delta { get; internal set; }
    public Vec2 ScrollDelta { get; internal set; }
    public float PressTime { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>The topmost graphic under the pointer when the event was made.</summary>
    public Graphic? Hit { get; internal set; }
    /// <summary>The object that took the press (pointer down handler, or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that gets the drag events.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; set; }

    public PointerEventData(int pointerId = 0, Vec2 position = default)
    {
        PointerId = pointerId; Position = position; PressPosition = position;
    }

    /// <summary>A copy with another position, for handlers that forward a drag.</summary>
    public PointerEventData WithPosition(Vec2 pos, Vec2 delta)
    {
        var c = (PointerEventData)MemberwiseClone();
        c.Position = pos; c.Delta = delta;
        return c;
    }
}

// Handlers: components implementing these on the hit object or one of its ancestors receive the
// events; the nearest object with a handler of the kind takes it (all its components of that kind run).
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
