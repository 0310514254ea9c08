/*
 * Checks that opening a picture whose cached drawing is broken ends back on the menu with a
 * prompt, and not on an empty painting screen.
 */
using Glintwork.App;
using Glintwork.Tests.App;

namespace Glintwork.Tests.UI.Gallery;

public class OpeningAPictureTests
{
    [Fact]
    public void ACachedDrawingThatCannotBeReadLeavesTheMenuUpWithThePrompt()
    {
        using var w = new MenuWorld(["broken_pic"], before: e =>
        {
            var folder = Path.Combine(e.Folders.CachePath, ResMgr.SvgCacheFolder);
            Directory.CreateDirectory(folder);
            // The cut-off text sits where the tile's click looks for a cached drawing of that
            // name, so the drawing is found and then fails to parse.
            File.WriteAllText(Path.Combine(folder, "broken_pic.txt"), "<svg");
        });
        w.Run(0.6f);
        w.Tile("broken_pic").OnClickButton();
        // The cached text is read off the main thread: wait for the refusal, then for the cover's fade.
        Assert.True(w.E.Player.StepUntil(() => Glintwork.UI.Prompt.PromptUI.Instance!.IsShowing, maxFrames: 1200, sleepMs: 2));
        w.Run(0.6f);
        Assert.Equal(1f, w.MenuAlpha);
        Assert.Equal(0f, w.Controller.gamingUI!.MCanvasGroup!.Alpha);
        Assert.True(Glintwork.UI.Prompt.PromptUI.Instance!.IsShowing);
        Assert.False(w.OverlayActive);
    }
}
