/*
 * Drives the main scene's cover, menu, prompt and share screens through the navigator that
 * ScreenNavigator.Of finds for a MenuWorld's engine, then reads the result from the world. Fades
 * need time, so w.Run lets frames pass before a faded value is read. ScreenNavigator.None is
 * checked without any world.
 */
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.Share;
using Glintwork.Tests.App;
using Glintwork.UI.Prompt;

namespace Glintwork.Tests.Scenes;

/// <summary>The main scene's navigator over the real screens.</summary>
public class MainSceneNavigatorTests
{
    [Fact]
    public void TheMainSceneRegistersItsNavigatorForTheScreens()
    {
        using var w = new MenuWorld();
        Assert.IsType<MainSceneNavigator>(w.E.Services.Get<IScreenNavigator>());
    }

    [Fact]
    public void TheCoverFadesInBeforeItsFollowUpAndIsPutAwayAfterFadingOut()
    {
        using var w = new MenuWorld();
        var nav = ScreenNavigator.Of(w.E);
        var seen = new List<(float Alpha, bool Active)>();
        // The callback records the overlay as it is when the callback runs, so the final list
        // shows the order: full alpha before the first follow-up, already inactive before the
        // second.
        nav.CoverIn(() => seen.Add((w.OverlayAlpha, w.OverlayActive)));
        Assert.True(w.OverlayActive);
        Assert.Empty(seen);
        w.Run(0.6f);
        nav.CoverOut(() => seen.Add((w.OverlayAlpha, w.OverlayActive)));
        w.Run(0.6f);
        Assert.Equal([(1f, true), (0f, false)], seen);
    }

    [Fact]
    public void MenuShareAndPromptAreShownAndHiddenOnRequest()
    {
        using var w = new MenuWorld();
        var nav = ScreenNavigator.Of(w.E);
        nav.HideMenu();
        Assert.Equal(0f, w.MenuAlpha);
        nav.ShowMenu();
        Assert.Equal(1f, w.MenuAlpha);
        nav.ShowPrompt("Something went wrong");
        Assert.True(PromptUI.Instance!.IsShowing);
        Assert.Equal("Something went wrong", PromptUI.Instance.ptompt_Text!.Content);
        nav.ShowShare();
        w.Run(1f);
        Assert.Equal(1f, ShareCanvas.Instance!.MCanvasGroup!.Alpha, 1);
    }

    [Fact]
    public void WithoutScreensCoversAreDoneAtOnce()
    {
        int done = 0;
        ScreenNavigator.None.CoverIn(() => done++);
        ScreenNavigator.None.CoverOut(() => done++);
        // A null callback is accepted, so three calls give a count of two.
        ScreenNavigator.None.CoverOut(null);
        Assert.Equal(2, done);
    }
}
