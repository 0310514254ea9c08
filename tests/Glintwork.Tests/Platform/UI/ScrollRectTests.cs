/*
 * Checks how a ScrollRect moves its content for drags, flings, the wheel and direct position
 * changes. Make builds a 1000-unit view over 3000 units of content, so the content's y runs from 0
 * at the top of the list to 2000 at its end. Drag presses and moves but leaves the button down, so
 * a test can look at the state in mid-drag and has to call MouseUp itself. Two tests pass drag
 * events to the handlers in code, one directly and one through a forwarding component.
 */
namespace Glintwork.Tests.Platform.UI;

public class ScrollRectTests
{
    /// <summary>A 1000-unit viewport over a 3000-unit content, centred on the canvas.</summary>
    static ScrollRect Make(UiFixture f, MovementType type)
    {
        var s = Ui.ScrollView(f.Canvas.Transform, "Scroll");
        Ui.Place((RectTransform)s.Transform, left: 0, right: 0, width: null, height: 1000);
        // Only the height matters here; it leaves 3000 - 1000 = 2000 units to scroll.
        s.Content!.SizeDelta = new Vec2(0, 3000);
        s.MovementType = type;
        return s;
    }

    static void Drag(UiFixture f, float fromY, float toY, int steps)
    {
        f.Input.MouseDown(UiFixture.Px(540, fromY)); f.Step();
        // The finger moves in equal parts, one frame each. From 700 to 1100 in 8 steps is 50 units
        // a frame.
        for (int i = 1; i <= steps; i++) { f.Input.MouseMove(UiFixture.Px(540, fromY + (toY - fromY) * i / steps)); f.Step(); }
    }

    [Fact]
    public void DraggingUpMovesTheContentUpByTheSameDistance()
    {
        using var f = new UiFixture();
        var s = Make(f, MovementType.Clamped);
        f.Step();
        Drag(f, 700, 1100, 8);
        // The drag starts once the finger passed the drag threshold (the first 50-unit step).
        Assert.Equal(350, s.Content!.AnchoredPosition.Y, 1);
        Assert.True(s.IsDragging);
        f.Input.MouseUp(); f.Step();
        Assert.False(s.IsDragging);
    }

    [Fact]
    public void ClampedContentStopsAtItsEnds()
    {
        using var f = new UiFixture();
        var s = Make(f, MovementType.Clamped);
        f.Step();
        Drag(f, 1100, 600, 5); // pulling the top of the list down
        Assert.Equal(0, s.Content!.AnchoredPosition.Y, 3);
        f.Input.MouseUp(); f.Step(30);
        // Placed 100 short of the end, so the upward drag of 900 runs far past it and must be cut
        // off at 2000.
        s.Content.AnchoredPosition = new Vec2(0, 1900);
        Drag(f, 500, 1400, 5);
        Assert.Equal(2000, s.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ElasticContentOvershootsWhileDraggedAndSpringsBack()
    {
        using var f = new UiFixture();
        var s = Make(f, MovementType.Elastic);
        f.Step();
        Drag(f, 1100, 700, 5);
        float pulled = s.Content!.AnchoredPosition.Y;
        // The finger went down 400, so following it one to one without resistance could not give
        // more than -400.
        Assert.InRange(pulled, -399, -1); // follows, but less than the finger
        f.Input.MouseUp();
        f.Step(60);
        Assert.Equal(0, s.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void InertiaGlidesAfterAFlingAndSlowsDown()
    {
        using var f = new UiFixture();
        var s = Make(f, MovementType.Clamped);
        f.Step();
        Drag(f, 500, 900, 4); // a fast flick upwards
        f.Input.MouseUp(); f.Step();
        float v0 = s.Velocity.Y;
        float p0 = s.Content!.AnchoredPosition.Y;
        // Read after the release step, so this is the speed the glide starts with.
        Assert.True(v0 > 1000, $"fling speed {v0}");
        f.Step(10);
        Assert.True(s.Content.AnchoredPosition.Y > p0);
        Assert.True(s.Velocity.Y < v0);
        f.Step(600);
        // Exactly zero, without tolerance: the glide has to end and not just become very slow.
        Assert.Equal(0, s.Velocity.Y);
        Assert.InRange(s.Content.AnchoredPosition.Y, 0, 2000);
    }

    [Fact]
    public void WithoutInertiaTheContentStopsOnRelease()
    {
        using var f = new UiFixture();
        var s = Make(f, MovementType.Clamped);
        s.Inertia = false;
        f.Step();
        Drag(f, 500, 900, 4);
        f.Input.MouseUp(); f.Step();
        float p = s.Content!.AnchoredPosition.Y;
        f.Step(10);
        // Compared exactly, because even a tiny leftover glide would be wrong here.
        Assert.Equal(p, s.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void DisabledScrollViewIgnoresDragsEvenWhenForwarded()
    {
        using var f = new UiFixture();
        var s = Make(f, MovementType.Clamped);
        f.Step();
        s.Enabled = false;
        var e = new PointerEventData(0, UiFixture.Px(540, 500));
        // Called directly, past the event routing, so the scroll view itself has to check that it
        // is enabled.
        s.OnBeginDrag(e);
        s.OnDrag(e.WithPosition(UiFixture.Px(540, 900), UiFixture.Px(0, 400)));
        Assert.Equal(0, s.Content!.AnchoredPosition.Y);
        s.Enabled = true;
        // The drag has to begin again, since the first begin was ignored. No threshold applies to
        // direct calls, so the full 400 units arrive.
        s.OnBeginDrag(e);
        s.OnDrag(e.WithPosition(UiFixture.Px(540, 900), UiFixture.Px(0, 400)));
        Assert.Equal(400, s.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ForwardingHooksLetAParentTakeOverADrag()
    {
        using var f = new UiFixture();
        var outer = Make(f, MovementType.Clamped);
        var inner = Ui.ScrollView(outer.Content!, "Inner");
        inner.MovementType = MovementType.Clamped;
        inner.Content!.SizeDelta = new Vec2(0, 5000);
        // Sits on the same object as the inner scroll view, so it gets the drag that begins there
        // and can pass it on.
        var handOver = inner.SceneObject.AddComponent<HandOver>();
        handOver.Outer = outer; handOver.Inner = inner;
        inner.Enabled = false; // the controller decides who scrolls
        f.Step();
        Drag(f, 600, 900, 6);
        Assert.Equal(250, outer.Content!.AnchoredPosition.Y, 1); // 300 less the step that began the drag
        Assert.Equal(0, inner.Content.AnchoredPosition.Y);
        Assert.Equal(1, handOver.Begins);
    }

    /// <summary>
    /// Passes the drag events on to Outer and counts how many drags began. Outer must be set before
    /// the first drag, or forwarding throws.
    /// </summary>
    sealed class HandOver : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public ScrollRect? Outer, Inner;
        public int Begins;
        public void OnBeginDrag(PointerEventData e) { Begins++; Outer!.OnBeginDrag(e); }
        public void OnDrag(PointerEventData e) => Outer!.OnDrag(e);
        public void OnEndDrag(PointerEventData e) => Outer!.OnEndDrag(e);
    }

    [Fact]
    public void DraggingAListCancelsTheClickOfTheButtonUnderTheFinger()
    {
        using var f = new UiFixture();
        var s = Make(f, MovementType.Clamped);
        var button = Ui.Button(s.Content!, "Row", "Row");
        ((RectTransform)button.Transform).Set(new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0.5f, 1), Vec2.Zero, new Vec2(600, 200));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Step();
        // Taken before anything scrolls, as the button moves with the content.
        var rowCentre = button.RectTransform.CanvasRect.Center;
        f.Tap(UiFixture.Px(rowCentre.X, rowCentre.Y));
        // Shows that the button does react to a plain tap, so the missing click after the drag
        // means something.
        Assert.Equal(1, clicks);
        Drag(f, rowCentre.Y, rowCentre.Y + 300, 5);
        f.Input.MouseUp(); f.Step();
        Assert.Equal(1, clicks);
        Assert.True(s.Content!.AnchoredPosition.Y > 100);
    }

    [Fact]
    public void NormalizedPositionAndWheel()
    {
        using var f = new UiFixture();
        var s = Make(f, MovementType.Clamped);
        f.Step();
        Assert.Equal(1, s.VerticalNormalizedPosition, 3); // top shown
        s.VerticalNormalizedPosition = 0.5f;
        // Halfway through the 2000-unit range.
        Assert.Equal(1000, s.Content!.AnchoredPosition.Y, 1);
        // The pointer is moved over the view first, so that the wheel is aimed at it.
        f.Input.MouseMove(UiFixture.Px(540, 960)).Wheel(-2); // wheel towards the user scrolls down
        f.Step();
        Assert.Equal(1000 + 2 * s.ScrollSensitivity, s.Content.AnchoredPosition.Y, 1);
    }
}
