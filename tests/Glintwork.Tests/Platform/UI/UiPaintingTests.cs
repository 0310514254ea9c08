using Glintwork.Tests.Support;
using Glintwork.Desktop.Demo;
using Glintwork.Tests.Desktop;
using Glintwork.UI.Theme;

namespace Glintwork.Tests.Platform.UI;

/// <summary>The demo UI as the desktop painter draws it (540 x 960 window: half a pixel per canvas unit).</summary>
public class UiPaintingTests
{
    static bool Near(Color32 a, Color32 b, int tol) => Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;

    [DisplayFact]
    public void PanelsAreRoundedTextIsDrawnAndButtonsShowTheirColour()
    {
        using var dir = GlintworkProcess.NewTempDir();
        var (exit, _, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(120), "--data-dir", dir["data"], "--scene", "platform-demo",
            "--screenshot", dir["out.png"], "--frames", "10");
        Assert.True(exit == 0, $"glintwork exited with {exit}: {err}");
        var shot = PngImage.Read(dir["out.png"]);
        var card = PlatformDemoUi.PanelColor.ToColor32();
        var ink = UiTheme.Ink.ToColor32();
        var background = PlatformDemo.Background.ToColor32();

        // Header card: 20..520 x 20..115 px. Its corner is cut round; its body has the card colour.
        Assert.True(Near(shot.GetPixel32(21, 21), background, 10), $"header corner is {shot.GetPixel32(21, 21)}: not rounded");
        Assert.True(Near(shot.GetPixel32(200, 108), card, 3), $"header body is {shot.GetPixel32(200, 108)}");
        // Its edge is anti-aliased: between the corner and the body some pixels are neither colour.
        int blended = 0;
        for (int i = 20; i < 40; i++)
        {
            var c = shot.GetPixel32(i, i);
            if (!Near(c, background, 10) && !Near(c, card, 10)) blended++;
        }
        Assert.True(blended >= 1, "the rounded corner has no soft edge");

        // The title is drawn in ink: dark pixels in the title box and the card colour around them.
        int inkPixels = 0;
        for (int y = 34; y < 76; y++) for (int x = 110; x < 430; x++) if (Near(shot.GetPixel32(x, y), ink, 40)) inkPixels++;
        Assert.True(inkPixels > 300, $"only {inkPixels} ink pixels where the title is");

        // The play button keeps the accent colour where its label does not cover it.
        var accent = UiTheme.Accent.ToColor32();
        Assert.True(Near(shot.GetPixel32(340, 760), accent, 6), $"play button is {shot.GetPixel32(340, 760)}, not {accent}");
    }
}
