/*
 * Sends simulated mouse input through the UI and checks which object receives it. Tests place
 * boxes in canvas units, tap or drag at points converted by UiFixture.Px, and read the event names
 * that an EventProbe recorded. Most scenes put a second target underneath, so a touch that passes
 * through shows up there instead of just going missing. The button tests count listener calls and
 * watch the pressed look. MouseDown, MouseMove and MouseUp are each followed by a step, which lets
 * the engine process that input before the next one.
 */
namespace Glintwork.Tests.Platform.UI;

public class EventRoutingTests
{
    [Fact]
    public void TheTopmostTargetTakesTheClickLaterSiblingsAreOnTop()
    {
        using var f = new UiFixture();
        var below = f.Box("Below", new Vec2(500, 500), new Vec2(300, 300)).SceneObject.AddComponent<EventProbe>();
        var above = f.Box("Above", new Vec2(500, 500), new Vec2(100, 100)).SceneObject.AddComponent<EventProbe>();
        // Both boxes cover this point. Above was added later under the same parent, so it wins,
        // and the event is not shared with the box behind it.
        f.Tap(UiFixture.Px(500, 500));
        Assert.Equal(["down", "up", "click"], above.Events);
        Assert.Empty(below.Events);
        f.Tap(UiFixture.Px(400, 400)); // outside the small box, inside the big one
        Assert.Equal(["down", "up", "click"], below.Events);
    }

    [Fact]
    public void HigherSortOrderCanvasIsOnTopWhateverItsCreationOrder()
    {
        using var f = new UiFixture();
        var popup = Ui.Canvas("Popup", sortOrder: 5);
        var top = f.Box("OnPopup", new Vec2(500, 500), new Vec2(200, 200), popup.Transform).SceneObject.AddComponent<EventProbe>();
        // Created after the popup but with a lower sort order, so creation order and sort order
        // disagree and the result shows which one counts.
        var bottomCanvas = Ui.Canvas("Later", sortOrder: 0);
        var bottom = f.Box("OnLater", new Vec2(500, 500), new Vec2(200, 200), bottomCanvas.Transform).SceneObject.AddComponent<EventProbe>();
        f.Tap(UiFixture.Px(500, 500));
        Assert.Contains("click", top.Events);
        Assert.Empty(bottom.Events);
    }

    [Theory]
    [InlineData(0f, false, false)]  // hidden screen: alpha 0 and not blocking -> touches pass
    [InlineData(1f, false, false)]  // visible but not blocking -> pass
    [InlineData(0f, true, true)]    // invisible but blocking -> still takes touches
    public void CanvasGroupDecidesWhetherTouchesPassThrough(float alpha, bool blocks, bool takenByOverlay)
    {
        using var f = new UiFixture();
        var below = f.Box("Below", new Vec2(540, 960), new Vec2(400, 400)).SceneObject.AddComponent<EventProbe>();
        var overlayRoot = Ui.Object("Overlay", f.Canvas.Transform);
        ((RectTransform)overlayRoot.Transform).Stretch();
        var group = overlayRoot.AddComponent<CanvasGroup>();
        group.Alpha = alpha; group.BlocksRaycasts = blocks;
        // The touch target is a child of the group, which shows that the group's setting reaches
        // its descendants.
        var inner = Ui.Object("Inner", overlayRoot.Transform);
        ((RectTransform)inner.Transform).Stretch();
        inner.AddComponent<Image>();
        var overlay = inner.AddComponent<EventProbe>();

        f.Tap(UiFixture.Px(540, 960));
        Assert.Equal(takenByOverlay, overlay.Events.Contains("click"));
        Assert.Equal(!takenByOverlay, below.Events.Contains("click"));
    }

    [Fact]
    public void TouchesNoUiTakesReachTheSceneAndTouchesOnUiDoNot()
    {
        using var f = new UiFixture();
        var group = Ui.Object("Screen", f.Canvas.Transform).AddComponent<CanvasGroup>();
        ((RectTransform)group.Transform).Stretch();
        var btn = f.Box("Button", new Vec2(540, 200), new Vec2(400, 150), group.Transform);
        // With a minimum duration of zero the recognizer begins in the same step as the press, so
        // one step is enough to see whether the touch reached the scene.
        var press = new LongPressGestureRecognizer { MinimumDurationSeconds = 0 };
        int began = 0;
        press.StateUpdated += g => { if (g.State == GestureState.Began) began++; };
        Gestures.Add(press);

        f.Input.MouseDown(UiFixture.Px(540, 200)); f.Step();
        Assert.True(Glintwork.Platform.Input.IsPointerOverUi(0));
        // The first press has to end before the screen is hidden, so that the next MouseDown is a
        // new touch with its own routing decision.
        f.Input.MouseUp(); f.Step();
        Assert.Equal(0, began);

        // Hide the screen the way screens hide: alpha 0, no touches.
        group.Alpha = 0; group.BlocksRaycasts = false;
        // The same point as before. The button is still active and in place, so the changed result
        // comes from the group settings.
        f.Input.MouseDown(UiFixture.Px(540, 200)); f.Step();
        Assert.False(Glintwork.Platform.Input.IsPointerOverUi(0));
        Assert.Equal(1, began);
        f.Input.MouseUp(); f.Step();
    }

    [Fact]
    public void InactiveObjectsAndNonTargetsDoNotTakeTouches()
    {
        using var f = new UiFixture();
        var below = f.Box("Below", new Vec2(500, 500), new Vec2(300, 300)).SceneObject.AddComponent<EventProbe>();
        // Off and Label both lie over Below and cover it exactly. One is inactive, the other
        // active but not a raycast target, and the tap must get past both.
        var off = f.Box("Off", new Vec2(500, 500), new Vec2(300, 300));
        off.SceneObject.SetActive(false);
        var label = f.Box("Label", new Vec2(500, 500), new Vec2(300, 300));
        label.RaycastTarget = false;
        f.Tap(UiFixture.Px(500, 500));
        Assert.Contains("click", below.Events);
    }

    [Fact]
    public void AlphaHitThresholdLetsTouchesThroughTransparentPixels()
    {
        using var f = new UiFixture();
        var below = f.Box("Below", new Vec2(500, 500), new Vec2(400, 400)).SceneObject.AddComponent<EventProbe>();
        // 2 x 2 texture: left column opaque, right column clear.
        var tex = new Texture2D(2, 2);
        // Only column 0 is written. Column 1 keeps the new texture's initial pixels, which the
        // second tap expects to count as clear.
        tex.SetPixel32(0, 0, new Color32(255, 255, 255, 255)); tex.SetPixel32(0, 1, new Color32(255, 255, 255, 255));
        tex.Apply();
        var img = f.Box("Ring", new Vec2(500, 500), new Vec2(400, 400));
        img.Sprite = Sprite.Create(tex);
        img.AlphaHitTestMinimumThreshold = 0.1f;
        var ring = img.SceneObject.AddComponent<EventProbe>();

        // The box spans x 300 to 700, so 400 is a quarter of the way across and falls in texture
        // column 0, while 600 is three quarters across and falls in column 1.
        f.Tap(UiFixture.Px(400, 500)); // left half: opaque
        Assert.Contains("click", ring.Events);
        // Checked before the second tap, because that tap is meant to reach Below and would hide a
        // leak from the first.
        Assert.Empty(below.Events);
        f.Tap(UiFixture.Px(600, 500)); // right half: clear
        Assert.Contains("click", below.Events);
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameTarget()
    {
        using var f = new UiFixture();
        var a = f.Box("A", new Vec2(300, 500), new Vec2(200, 200)).SceneObject.AddComponent<EventProbe>();
        var b = f.Box("B", new Vec2(800, 500), new Vec2(200, 200)).SceneObject.AddComponent<EventProbe>();
        f.Input.MouseDown(UiFixture.Px(300, 500)); f.Step();
        f.Input.MouseMove(UiFixture.Px(800, 500)); f.Step();
        f.Input.MouseUp(); f.Step();
        // The pressed object keeps the pointer until release, even over B. A gets up before end
        // and no click, and B sees nothing, not even the release.
        Assert.Equal(["down", "begin", "drag", "up", "end"], a.Events);
        Assert.Empty(b.Events);
    }

    [Fact]
    public void ButtonListenersAddRemoveAndInteractable()
    {
        using var f = new UiFixture();
        var button = Ui.Button(f.Canvas.Transform, "Play", "Play");
        ((RectTransform)button.Transform).AnchoredPosition = Vec2.Zero; // centre of the canvas
        int a = 0, b = 0;
        // The delegates are kept in variables because removal must be given the same delegate that
        // was added.
        Action la = () => a++, lb = () => b++;
        button.OnClick.AddListener(la);
        button.OnClick.AddListener(lb);
        f.Step();
        f.Tap(UiFixture.Px(540, 960));
        Assert.Equal((1, 1), (a, b));
        button.OnClick.RemoveListener(la);
        f.Tap(UiFixture.Px(540, 960));
        Assert.Equal((1, 2), (a, b));
        button.Interactable = false;
        f.Tap(UiFixture.Px(540, 960));
        Assert.Equal((1, 2), (a, b));
        button.Interactable = true;
        // From here the button's own flag is on again, so only the group on the same object can be
        // what stops the click.
        var g = button.SceneObject.AddComponent<CanvasGroup>();
        g.Interactable = false;
        f.Tap(UiFixture.Px(540, 960));
        Assert.Equal((1, 2), (a, b));
        // Made interactable again first, so the unchanged counts below are due to the removed
        // listeners and not to a disabled button.
        g.Interactable = true;
        button.OnClick.RemoveAllListeners();
        f.Tap(UiFixture.Px(540, 960));
        Assert.Equal((1, 2), (a, b));
    }

    [Fact]
    public void ButtonShrinksWhilePressedAndComesBack()
    {
        using var f = new UiFixture();
        var button = Ui.Button(f.Canvas.Transform, "B", "B");
        ((RectTransform)button.Transform).AnchoredPosition = Vec2.Zero; // centre of the canvas
        f.Step();
        // Ten steps give the press animation time to reach PressedScale. The release below gets
        // the same time to return to 1.
        f.Input.MouseDown(UiFixture.Px(540, 960)); f.Step(10);
        Assert.Equal(button.PressedScale, button.Transform.LocalScale.X, 3);
        Assert.NotEqual(Color.White, button.TargetGraphic!.StateTint);
        f.Input.MouseUp(); f.Step(10);
        Assert.Equal(1f, button.Transform.LocalScale.X, 3);
        Assert.Equal(Color.White, button.TargetGraphic.StateTint);
    }

    [Fact]
    public void MaskClipsHitsOutsideTheViewport()
    {
        using var f = new UiFixture();
        var below = f.Box("Below", new Vec2(540, 300), new Vec2(1080, 200)).SceneObject.AddComponent<EventProbe>();
        var view = f.Box("View", new Vec2(540, 960), new Vec2(600, 600));
        // The viewport graphic itself takes no touches, so it cannot be what keeps the tap from a
        // probe.
        view.RaycastTarget = false;
        view.SceneObject.AddComponent<RectMask2D>();
        // A row that sticks out of the viewport downwards to y = 300.
        var row = f.Box("Row", new Vec2(0, -500), new Vec2(400, 800), view.Transform);
        var rowProbe = row.SceneObject.AddComponent<EventProbe>();
        // The viewport spans y 660 to 1260, so y = 300 is outside the mask, while Below covers 200
        // to 400 there.
        f.Tap(UiFixture.Px(540, 300));
        Assert.Empty(rowProbe.Events);
        Assert.Contains("click", below.Events);
    }
}
