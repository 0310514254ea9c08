/*
 * Checks the tutorial's dimming guide and its pointing hand on a headless engine. The fixture puts
 * a small canvas under the guide; tests call Show with a target, a point in pixels and a start and
 * end radius, step frames, then read the material's values, the overlay's alpha, the target's
 * parent and what a touch hits. Show sets the start values at once, the shrink runs over later
 * frames, and the target is moved beside the overlay when the shrink is done. Hide undoes that
 * move. The last test works without the fixture, since the hand needs the picture scene and its
 * camera.
 */
using Glintwork.Scenes;
using Glintwork.Effects;
using Glintwork.Strips;
using Glintwork.UI.Theme;

namespace Glintwork.Tests.Effects;

/// <summary>The dimming guide with its shrinking hole, and the tutorial hand.</summary>
public class TutorialGuideTests
{
    const float Dt = 1f / 60f;

    sealed class Fixture : IDisposable
    {
        public Engine Engine { get; } = Engine.CreateHeadless();
        public TeachCircle Guide { get; }
        public Canvas Screen { get; }
        public Image Button { get; }
        public Image Other { get; }

        /// <summary>
        /// The screen size is set before the guide is made, because radii and positions are divided
        /// by the screen height.
        /// </summary>
        public Fixture(int w = 1080, int h = 1920)
        {
            Engine.Player.RethrowCallbackErrors = true;
            Engine.Services.Set(new ScreenInfo(w, h));
            ScriptedInput.Attach(Engine);
            // A screen below the guide with a few objects; the guide lifts one of them.
            Screen = Ui.Canvas("Painting", UiLayers.Painting);
            // The creation order First, Find, Last gives the button sibling index 1, with a
            // neighbour on each side, so a wrong return place shows up as index 0 or 2.
            Other = Ui.Panel(Screen.Transform, "First", UiTheme.Card);
            Button = Ui.Panel(Screen.Transform, "Find", UiTheme.Accent);
            // The button spans 490 to 590 across and 910 to 1010 up, so its centre is (540, 960),
            // the middle of the default screen and the point most tests highlight.
            Ui.Place(Button.RectTransform, left: 490, right: null, bottom: 910, width: 100, height: 100);
            Ui.Place(Ui.Panel(Screen.Transform, "Last", UiTheme.Card).RectTransform, left: 0, right: null, bottom: 0, width: 100, height: 100);
            Guide = TutorialGuides.CreateTeachCircle(UiLayers.Tutorial);
            Step();
        }
        public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Engine.Player.Step(Dt); }
        public Image Overlay => Guide.myImg!;
        public float Radius => Guide.material.GetFloat(TeachCircle.RadiusProperty);
        public Graphic? HitAt(Vec2 px) => EventSystem.Of(Engine).RaycastGraphic(px);
        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void WithNothingToHighlightTheGuideStartsHiddenAndTakesNoTouches()
    {
        using var f = new Fixture();
        Assert.False(f.Overlay.Enabled);
        Assert.False(f.Guide.parentImg!.Enabled);
        // Parts of the overlay's texture with an alpha under 0.1 let touches through: the clear
        // hole does, the opaque surround does not.
        Assert.Equal(0.1f, f.Overlay.AlphaHitTestMinimumThreshold);
        Assert.Equal("Find", f.HitAt(new Vec2(540, 960))!.Name);
    }

    [Fact]
    public void TheHoleShrinksInUnitsOfTheScreenHeightWhileTheDimmingFadesIn()
    {
        using var f = new Fixture();
        f.Guide.Show(f.Button.Transform, new Vec2(540, 960), 300, 50);
        // Both axes are divided by the height: 540 / 1920 = 0.28125 and 960 / 1920 = 0.5. Using
        // one divisor keeps the hole round on a screen that is not square.
        Assert.Equal(new Vec4(0.28125f, 0.5f, 0, 0), f.Guide.material.GetVector(TeachCircle.CircleUVProperty));
        Assert.Equal(0.15625f, f.Radius, 5);
        Assert.True(f.Overlay.Enabled);
        Assert.True(f.Guide.parentImg!.Enabled);
        Assert.Equal(0f, f.Overlay.Alpha);

        // Midway from 300 to 50 pixels is 175, and 175 / 1920 is about 0.091, the centre of the
        // range below.
        f.Step(18); // half way
        Assert.InRange(f.Radius, 0.085f, 0.097f);
        Assert.InRange(f.Overlay.Alpha, 0.3f, 0.4f);
        Assert.Same(f.Screen.Transform, f.Button.Transform.Parent); // not lifted before the hole has shrunk

        f.Step(20);
        Assert.Equal(50f / 1920f, f.Radius, 5);
        Assert.Equal(TeachCircle.DimAlpha, f.Overlay.Alpha, 3);
        Assert.Null(f.Guide.shrinkRoutine);
        // Lifted above the backdrop, below the dimming: first child of the overlay's parent.
        Assert.Same(f.Guide.Transform.Parent, f.Button.Transform.Parent);
        Assert.Equal(0, f.Button.Transform.GetSiblingIndex());
    }

    [Fact]
    public void TouchesPassOnlyThroughTheHole()
    {
        using var f = new Fixture();
        f.Guide.Show(f.Button.Transform, new Vec2(540, 960), 300, 50);
        f.Step(60);
        Assert.Same(f.Button, f.HitAt(new Vec2(540, 960)));          // the lifted button, through the hole
        // 240 pixels above the hole's centre, well outside its final radius of 50.
        Assert.Same(f.Overlay, f.HitAt(new Vec2(540, 1200)));        // the dimming everywhere else
        Assert.Same(f.Overlay, f.HitAt(new Vec2(100, 100)));
        var mask = f.Overlay.Sprite!.Texture;
        Assert.Equal(0, mask.GetPixel32(mask.Width / 2, mask.Height / 2).A);
        Assert.Equal(255, mask.GetPixel32(2, 2).A);
    }

    [Fact]
    public void AHoleThatDoesNotShrinkKeepsItsRadiusAndLiftsTheObjectAtOnce()
    {
        using var f = new Fixture();
        // The end radius is larger than the start, so there is nothing to shrink: the hole must
        // not grow to 80, and the lift happens inside Show, before any frame is stepped.
        f.Guide.Show(f.Button.Transform, new Vec2(200, 300), 40, 80);
        Assert.Equal(40f / 1920f, f.Radius, 5);
        Assert.Same(f.Guide.Transform.Parent, f.Button.Transform.Parent);
        Assert.Equal(0, f.Button.Transform.GetSiblingIndex());
        f.Step(40);
        Assert.Equal(40f / 1920f, f.Radius, 5);
    }

    [Fact]
    public void HidingPutsTheObjectBackInItsPlaceAndALaterGuideLeavesItThere()
    {
        using var f = new Fixture();
        Assert.Equal(1, f.Button.Transform.GetSiblingIndex());
        var anchored = f.Button.RectTransform.AnchoredPosition;
        f.Guide.Show(f.Button.Transform, new Vec2(540, 960), 300, 50);
        f.Step(60);
        // No frame is stepped before the checks, so Hide itself must restore parent, sibling index
        // and anchored position, and switch both images off.
        f.Guide.Hide();
        Assert.Same(f.Screen.Transform, f.Button.Transform.Parent);
        Assert.Equal(1, f.Button.Transform.GetSiblingIndex());
        Assert.Equal(anchored, f.Button.RectTransform.AnchoredPosition);
        Assert.False(f.Overlay.Enabled);
        Assert.False(f.Guide.parentImg!.Enabled);
        Assert.Equal(0f, f.Overlay.Alpha);
        Assert.Equal("Find", f.HitAt(new Vec2(540, 960))!.Name);

        // With no target of its own, this show must not lift the object remembered from the
        // earlier one.
        f.Guide.Show(null, new Vec2(100, 100), 200, 20);
        f.Step(60);
        Assert.Same(f.Screen.Transform, f.Button.Transform.Parent);
    }

    [Fact]
    public void ANewShowRestartsTheShrinkAtTheNewPoint()
    {
        using var f = new Fixture();
        f.Guide.Show(null, new Vec2(540, 960), 300, 50);
        f.Step(20);
        // The first shrink is still running at 20 frames. If it were left alive, both routines
        // would write the radius, and it could end at 50 pixels instead of 100.
        f.Guide.Show(null, new Vec2(960, 480), 400, 100);
        Assert.Equal(400f / 1920f, f.Radius, 5);
        Assert.Equal(new Vec4(0.5f, 0.25f, 0, 0), f.Guide.material.GetVector(TeachCircle.CircleUVProperty));
        f.Step(60);
        Assert.Equal(100f / 1920f, f.Radius, 5);
        Assert.Equal(TeachCircle.DimAlpha, f.Overlay.Alpha, 3);
    }

    [Fact]
    public void AGuideSetUpWithAnObjectShowsItAtStart()
    {
        using var e = Engine.CreateHeadless();
        e.Player.RethrowCallbackErrors = true;
        e.Services.Set(new ScreenInfo(540, 960));
        var target = Ui.Panel(Ui.Canvas("Menu").Transform, "Target", UiTheme.Card);
        var guide = TutorialGuides.CreateTeachCircle(UiLayers.Tutorial);
        // The target must be set before the first step, because that step is what shows it.
        guide.test = target.Transform;
        e.Player.Step(Dt);
        Assert.True(guide.myImg!.Enabled);
        // With no explicit Show the radii are 300 and 50 pixels. The first step leaves the start
        // value, 300 / 960 = 0.3125, untouched.
        Assert.Equal(300f / 960f, guide.material.GetFloat(TeachCircle.RadiusProperty), 5);
        e.Player.Run(1f, Dt);
        Assert.Equal(50f / 960f, guide.material.GetFloat(TeachCircle.RadiusProperty), 5);
        Assert.Same(guide.Transform.Parent, target.Transform.Parent);
    }

    [Fact]
    public void TheHandIsHiddenUntilShownAndKeepsItsScreenSizeWhateverTheZoom()
    {
        using var e = Engine.CreateHeadless();
        e.Player.RethrowCallbackErrors = true;
        var pic = PictureScene.Build(e);
        var hand = TutorialGuides.CreateHand();
        Assert.False(hand.ActiveSelf);
        Assert.NotNull(hand.GetComponent<ToturialHand>());
        // Called while the hand is still inactive; it only has to return without throwing.
        hand.GetComponent<ToturialHand>()!.PlayParticle();

        e.Services.Set(new ScreenInfo(540, 960));
        var marker = new Vec3(1.2f, -0.8f, 0f);
        hand.Transform.Position = marker;
        hand.SetActive(true);
        e.Player.Step(Dt);
        float far = hand.Transform.LocalScale.X;
        pic.Camera.Transform.LocalPosition = new Vec3(0, 0, -2.5f);
        e.Player.Step(Dt);
        float near = hand.Transform.LocalScale.X;
        // To look the same size, the hand's scale must follow the camera's distance. Were the
        // framing distance 10, moving to 2.5 would make the ratio 4.
        Assert.Equal(PictureScene.FramingDistance / 2.5f, far / near, 2);

        // Drawn in front of the ribbons, yet on the line of sight through the marker: the fingertip covers it.
        var lift = hand.Transform.Find("Lift")!;
        // Moving only z would shift the hand on screen, so x and y must shrink too. Seen from z =
        // -2.5, a lift of 0.5 would turn x = 1.2 into 1.2 * 2 / 2.5 = 0.96.
        Assert.Equal(-TutorialGuides.HandLift, lift.Position.Z, 2);
        var onScreen = pic.Camera.WorldToScreenPoint(marker);
        var tip = pic.Camera.WorldToScreenPoint(lift.Position);
        Assert.Equal(onScreen.X, tip.X, 1);
        Assert.Equal(onScreen.Y, tip.Y, 1);

        // The fingertip is the hand's origin; over a tap the hand lifts off it and comes back.
        var handPart = hand.Transform.Find("Lift/Hand")!;
        // The extremes over 1.5 s are gathered so that the result does not depend on the moment in
        // the tap cycle at which sampling starts.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            e.Player.Step(Dt);
            lowest = MathF.Min(lowest, handPart.LocalPosition.Y);
            highest = MathF.Max(highest, handPart.LocalPosition.Y);
        }
        Assert.InRange(highest, -0.01f, 0.001f);
        Assert.True(lowest < -0.15f);
        // The pivot lies 40% across and 90% up the sprite, at the fingertip. The hand hangs below
        // that point, so lifting off means moving down in local y.
        Assert.Equal(new Vec2(0.4f, 0.9f), handPart.SceneObject.GetComponent<SpriteRenderer>()!.Sprite!.Pivot);
    }
}
