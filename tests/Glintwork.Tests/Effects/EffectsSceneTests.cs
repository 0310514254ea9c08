/*
 * Builds the main scene without a window, steps it one frame and checks that the blurred shadow,
 * the painting hand and the guide circle are present but not shown.
 */
using Glintwork.Scenes;
using Glintwork.Effects;
using Glintwork.Painting;

namespace Glintwork.Tests.Effects;

/// <summary>The effects' objects in the main scene.</summary>
public class EffectsSceneTests
{
    [Fact]
    public void TheMainSceneHasAHiddenShadowAHiddenHandForThePaintingScreenAndAHiddenGuide()
    {
        using var e = Engine.CreateHeadless();
        // An exception in a component's callback then comes out of Step and fails the test.
        e.Player.RethrowCallbackErrors = true;
        e.Services.Set(new ScreenInfo(540, 960));
        MainScene.Build(e);
        e.Player.Step(1f / 60f);

        var blur = ParallelGaussianBlur.Instance!;
        Assert.False(blur.spriteRenderer!.Enabled);
        Assert.Equal(EffectsSceneParts.ShadowSigma, blur.Radial);

        var hand = Gaming.Instance!.toturialHand!;
        Assert.NotNull(hand.GetComponent<ToturialHand>());
        Assert.False(hand.ActiveSelf);

        // Inactive objects are searched too, and Single also fails on a second guide.
        var guide = SceneObject.FindAll<TeachCircle>(includeInactive: true).Single();
        Assert.False(guide.myImg!.Enabled);
        Assert.False(guide.parentImg!.Enabled);
        Assert.Equal(UiLayers.Tutorial, guide.GetComponentInParent<Canvas>()!.SortOrder);
    }
}
