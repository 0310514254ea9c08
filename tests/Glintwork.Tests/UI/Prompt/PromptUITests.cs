/*
 * Checks the message popup from showing to hiding. ShowPrompt raises it with a text, OnClickOk
 * starts the exit, and it counts as hidden only when the exit clip's time has passed. The tests
 * step a ShareWorld, whose settings screen lies behind the popup and shows whether touches and
 * Escape reach the popup first.
 */
using Glintwork.Localisation;
using Glintwork.UI.Prompt;
using Glintwork.Tests.Share;

namespace Glintwork.Tests.UI.Prompt;

public class PromptUITests
{
    /// <summary>
    /// Up and Down are not opposites: Down wants an alpha of exactly 0 and both groups letting
    /// touches through, so a prompt caught half hidden satisfies neither.
    /// </summary>
    static bool Up(PromptUI p) => p.MCanvasGroup!.Alpha > 0 && p.MCanvasGroup.BlocksRaycasts && p.canvasGroup!.EffectiveBlocksRaycasts;
    static bool Down(PromptUI p) => p.MCanvasGroup!.Alpha == 0 && !p.MCanvasGroup.BlocksRaycasts && !p.canvasGroup!.BlocksRaycasts;

    [Fact]
    public void APromptShowsItsTextBlocksTouchesAndHidesAfterItsExitClip()
    {
        using var w = new ShareWorld();
        var p = w.Prompt;
        Assert.True(Down(p));
        p.ShowPrompt(GPLocalizeMgr.Get("ID_LOADING_FAIL"));
        Assert.Equal("Loading failed. Please check your connection and try again.", p.ptompt_Text!.Content);
        w.Run(0.3f);
        Assert.True(Up(p));
        Assert.Equal(1f, p.MCanvasGroup!.Alpha);

        // The length is read from the clip, so the timing follows a changed animation. Half of it
        // must leave the prompt up, and the other half plus 0.05 s must be enough to bring it
        // down.
        float exit = p.prompt_Ani!.GetClipLength(PromptUI.HideClip);
        Assert.True(exit > 0);
        p.OnClickOk();
        w.Run(exit * 0.5f);
        Assert.True(Up(p));              // still fading out
        w.Run(exit * 0.5f + 0.05f);
        Assert.True(Down(p));
    }

    [Fact]
    public void OkPressedTwiceQuicklyEndsHidden()
    {
        using var w = new ShareWorld();
        var p = w.Prompt;
        p.ShowPrompt("One");
        w.Run(0.3f);
        p.OnClickOk();
        w.Step();
        p.OnClickOk();
        w.Run(0.5f);
        Assert.True(Down(p));
        Assert.False(p.IsShowing);
    }

    /// <summary>
    /// The hide left pending by the first OK must not take the second message down. Running a full
    /// second goes well past that moment, and the new message then needs its own OK.
    /// </summary>
    [Fact]
    public void ANewMessageDuringTheHidingWaitStaysUp()
    {
        using var w = new ShareWorld();
        var p = w.Prompt;
        p.ShowPrompt("First");
        w.Run(0.3f);
        p.OnClickOk();
        w.Step(2);
        p.ShowPrompt("Second");
        w.Run(1f);
        Assert.True(Up(p));
        Assert.Equal("Second", p.ptompt_Text!.Content);
        p.OnClickOk();
        w.Run(0.5f);
        Assert.True(Down(p));
    }

    /// <summary>
    /// With no animation there is no clip to wait for, but hiding still takes one frame: the prompt
    /// is up right after OK and down after a single step.
    /// </summary>
    [Fact]
    public void WithoutAnExitClipThePromptHidesInTheNextFrameAfterOk()
    {
        using var w = new ShareWorld();
        var p = w.Prompt;
        p.prompt_Ani = null;
        p.ShowPrompt("Hi");
        Assert.True(Up(p));
        p.OnClickOk();
        Assert.True(Up(p));
        w.Step();
        Assert.True(Down(p));
    }

    [Fact]
    public void TheOkButtonHidesThePromptAndTouchesDoNotReachTheScreensBehind()
    {
        using var w = new ShareWorld();
        var p = w.Prompt;
        // A button of the settings screen lies under the popup.
        w.Settings.Show();
        w.Run(0.5f);
        p.ShowPrompt("Hello");
        w.Run(0.5f);
        // The stored music state serves as a touch detector. It must not change while the prompt
        // covers the row, and the same tap must change it once the prompt is gone, which proves
        // that the point was on the row all along.
        int musicBefore = w.Engine.Prefs.GetInt("MusicState");
        var music = w.Settings.musicState!.Parent!;
        Tap(w, ((RectTransform)music).ScreenRect.Center);
        Assert.Equal(musicBefore, w.Engine.Prefs.GetInt("MusicState"));

        var ok = p.Transform.Find("Panel/Ok")!;
        Tap(w, ((RectTransform)ok).ScreenRect.Center);
        w.Run(0.5f);
        Assert.True(Down(p));
        Tap(w, ((RectTransform)music).ScreenRect.Center);
        Assert.NotEqual(musicBefore, w.Engine.Prefs.GetInt("MusicState"));
    }

    /// <summary>
    /// One press of Escape closes one layer. The first must leave the settings screen open, and
    /// only the second, sent after the prompt has gone, closes it.
    /// </summary>
    [Fact]
    public void EscapeAnswersThePromptFirstAndThenClosesTheSettingsScreen()
    {
        using var w = new ShareWorld();
        w.Settings.Show();
        w.Prompt.ShowPrompt("Hello");
        w.Run(0.4f);
        w.Input.KeyDown(Key.Escape); w.Step(); w.Input.KeyUp(Key.Escape);
        w.Run(0.5f);
        Assert.False(w.Prompt.IsShowing);
        Assert.True(w.Settings.IsShowing);
        w.Input.KeyDown(Key.Escape); w.Step(); w.Input.KeyUp(Key.Escape);
        w.Run(0.5f);
        Assert.False(w.Settings.IsShowing);
        Assert.Equal(0f, w.Settings.MCanvasGroup!.Alpha);
    }

    /// <summary>
    /// Press and release each get their own frame so that the game sees both. The position is in
    /// screen pixels, as ScreenRect gives it. The settings tests use this helper too.
    /// </summary>
    internal static void Tap(ShareWorld w, Vec2 px)
    {
        w.Input.MouseDown(px); w.Step();
        w.Input.MouseUp(); w.Step();
    }
}
