/*
 * Checks what the Escape key does on the menu, the painting screen, a prompt over it and the share
 * screen. Each test builds its own ShareWorld, sends real key events through its input, and runs
 * time on so that screens can finish changing before their canvas groups are inspected.
 */
using Glintwork.Core;
using Glintwork.Painting;
using Glintwork.Share;
using Glintwork.Tests.Share;
using Glintwork.UI.Gallery;

namespace Glintwork.Tests.UI;

public class EscapeKeyTests
{
    /// <summary>
    /// Visible and taking input are both required, so a screen still faded out, or one that ignores
    /// touches, does not count.
    /// </summary>
    static bool Shown<T>(BaseUI<T> screen) where T : BaseUI<T> => screen.MCanvasGroup is { BlocksRaycasts: true, Alpha: > 0 };

    static void Escape(ShareWorld w)
    {
        // Press and release each get a frame of their own, so the key is seen going down and the
        // next call starts with it up.
        w.Input.KeyDown(Key.Escape); w.Step(); w.Input.KeyUp(Key.Escape); w.Step();
    }

    [Fact]
    public void EscapeOnAPictureBeingPaintedGoesBackToTheMenuAndOnTheMenuDoesNothing()
    {
        using var w = new ShareWorld();
        var menu = MenuUI.Instance!;
        Escape(w);
        w.Run(1.5f);
        Assert.True(Shown(menu));

        w.OpenRecord("flower_daisy");
        menu.Hide();
        Gaming.Instance!.Show(Resources.LoadText("SVG/flower_daisy")!, "flower_daisy");
        w.Run(3f);
        Assert.True(Shown(Gaming.Instance));
        Escape(w);
        w.Run(3f);
        Assert.False(Shown(Gaming.Instance));
        Assert.True(Shown(menu));
    }

    [Fact]
    public void EscapeAnswersAPromptOverThePaintingScreenWithoutLeavingThePicture()
    {
        using var w = new ShareWorld();
        w.OpenRecord("flower_daisy");
        MenuUI.Instance!.Hide();
        Gaming.Instance!.Show(Resources.LoadText("SVG/flower_daisy")!, "flower_daisy");
        w.Run(3f);
        w.Prompt.ShowPrompt("Hello");
        w.Run(0.4f);
        Escape(w);
        w.Run(1f);
        Assert.False(w.Prompt.IsShowing);
        Assert.True(Shown(Gaming.Instance));
        // Shows that the prompt used up the key press and no return to the menu was begun.
        Assert.False(Gaming.Instance.isClickBack);
    }

    [Fact]
    public void EscapeOnTheShareScreenContinuesToTheMenu()
    {
        using var w = new ShareWorld();
        w.OpenFinishedPicture();
        Assert.True(w.Engine.Player.StepUntil(() => Shown(w.Share), maxFrames: 3000));
        w.Run(1f);
        Escape(w);
        Assert.True(w.Share.IsLeaving);
        Assert.True(w.Engine.Player.StepUntil(() => Shown(MenuUI.Instance!) && !Shown(w.Share), maxFrames: 3000));
    }
}
