namespace Glintwork.CameraControl;

/// <summary>
/// Coordinates two nested scroll views: an outer page whose upper part scrolls away (<see cref="parentScroll"/>)
/// and an inner list inside it (<see cref="myScroll"/>). It takes the drags of the area it covers and hands
/// each one to the view that should move: the outer page until it has scrolled up by
/// <see cref="HandOverOffset"/>, the inner list beyond that; dragging down at the list's top moves the page.
/// </summary>
public sealed class ViewController : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>How far (canvas units) the outer page scrolls up before the inner list takes over.</summary>
    public const float HandOverOffset = 615f;

    public ScrollRect? parentScroll;
    public ScrollRect? myScroll;
    /// <summary>Pointer position of the previous frame (screen pixels, y up).</summary>
    public Vec3 p1;
    /// <summary>Pointer position of the current frame.</summary>
    public Vec3 p2;
    /// <summary>True when the pointer did not move up since the previous frame.</summary>
    public bool isDown;
    public bool hasGiveParentEventData;
    public bool hasGiveMyEventData;

    protected override void Update()
    {
        var pos = new Vec3(Input.MousePosition, 0);
        if (Input.TouchCount > 0) pos = new Vec3(Input.GetTouch(0).Position, 0);
        if (PrimaryDownThisFrame()) p1 = pos;
        else if (PrimaryHeld())
        {
            p2 = pos;
            isDown = !(p2.Y - p1.Y > 0);
            p1 = p2;
        }
    }

    static bool PrimaryDownThisFrame() => Input.TouchCount > 0 ? Input.GetTouch(0).Phase == TouchPhase.Began : Input.GetMouseButtonDown(0);
    static bool PrimaryHeld() => Input.TouchCount > 0 ? Input.GetTouch(0).IsDown : Input.GetMouseButton(0);

    /// <summary>How far the inner list is scrolled from its top (0 at the top): its top-anchored content's y.</summary>
    float InnerTop => myScroll?.Content?.AnchoredPosition.Y ?? 0f;
    /// <summary>How far the outer page is scrolled up, canvas units.</summary>
    float OuterOffset => parentScroll?.Content?.AnchoredPosition.Y ?? 0f;

    void OuterOn()
    {
        if (parentScroll != null) parentScroll.Enabled = true;
        if (myScroll != null) myScroll.Enabled = false;
    }

    void InnerOn()
    {
        if (myScroll != null) myScroll.Enabled = true;
        if (parentScroll != null) parentScroll.Enabled = false;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (isDown)
        {
            if (InnerTop < 2f)
            {
                OuterOn();
                parentScroll?.OnBeginDrag(eventData);
            }
            else
            {
                // Down in a list scrolled away from its top: the list scrolls. It is given the start here
                // too, so that it follows even when this controller does not sit on the list's own object.
                InnerOn();
                myScroll?.OnBeginDrag(eventData);
            }
        }
        else if (OuterOffset <= HandOverOffset)
        {
            OuterOn();
            parentScroll?.OnBeginDrag(eventData);
        }
        else
        {
            InnerOn();
            myScroll?.OnBeginDrag(eventData);
        }
        hasGiveParentEventData = false;
        hasGiveMyEventData = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isDown)
        {
            if (InnerTop <= 1f)
            {
                OuterOn();
                if (!hasGiveParentEventData)
                {
                    parentScroll?.OnBeginDrag(eventData);
                    hasGiveParentEventData = true;
                }
                parentScroll?.OnDrag(eventData);
                return;
            }
            InnerOn();
            myScroll?.OnDrag(eventData);
            return;
        }
        hasGiveParentEventData = false;
        if (OuterOffset < HandOverOffset)
        {
            OuterOn();
            parentScroll?.OnDrag(eventData);
            return;
        }
        InnerOn();
        if (!hasGiveMyEventData)
        {
            myScroll?.OnBeginDrag(eventData);
            hasGiveMyEventData = true;
        }
        myScroll?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        InnerOn();
        parentScroll?.OnEndDrag(eventData);
        myScroll?.OnEndDrag(eventData);
        hasGiveParentEventData = false;
    }
}
