/*
 * Builds the menu in a window of a given size and checks how large it comes out in real pixels.
 * One test opens the menu's screens in turn, gathers the visible texts after each and reports
 * those under the floor; the other pins the canvas scale that turns units into pixels. The window
 * size goes in through the before hook, ahead of the first step.
 */
using Glintwork.App;
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.Tests.App;
using Glintwork.UI.Gallery;
using Glintwork.UI.Settings;

namespace Glintwork.Tests.UI.Gallery;

/// <summary>The menu's words on screen: never smaller than a comfortable reading size, in any common window.</summary>
public class MenuTextSizeTests
{
    const float FloorPixels = 14;
    static readonly string[] MenuCanvases = ["MenuUI", "GalleryPopups", "SettingUI", "Translation"];

    // Each screen of the menu as the player opens it; the texts of every one are measured.
    static readonly (string Name, Action<GalleryCanvas, ItemData> Open)[] Screens =
    [
        ("catalogue", (_, _) => { }),
        ("works page", (g, _) => g.OnClickWorks()),
        ("settings", (_, _) => SettingUI.Instance!.Show()),
        ("reward popup", (g, _) => g.ShowRewardPopUp(null)),
        ("works popup", (g, first) => g.ShowWorksPopUp(first, true)),
        ("view popup", (g, first) => g.ShowViewPopUP(first, false)),
        ("delete confirmation", (g, first) => { g.data = first; g.OpenConfimPopUp(true); }),
        ("comment popup", (g, _) => g.commentPopUp!.SetActive(true)),
        ("overlay", (g, _) => g.FadeInTranslation(null)),
    ];

    /// <summary>
    /// A text's height in window pixels is its resolved font size times its canvas's scale, so size
    /// 28 at scale 0.5 gives 14 px. Inactive texts, blank ones and those outside the listed
    /// canvases are left out.
    /// </summary>
    static IEnumerable<(string Where, float Pixels)> ShownTexts()
        => SceneObject.FindAll<Text>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.Content.Trim().Length > 0)
            .Select(t => (t, canvas: ((RectTransform)t.Transform).Canvas))
            .Where(x => x.canvas != null && MenuCanvases.Contains(x.canvas.Name))
            .Select(x => ($"{x.canvas!.Name}/{x.t.Name} '{x.t.Content}'", x.t.ResolvedFontSize * x.canvas!.ScaleFactor));

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 900)]
    [InlineData(1100, 900)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void EveryMenuTextIsAtLeastTheFloorOnScreen(int width, int height)
    {
        using var w = new MenuWorld(["flower_daisy", "r:cat_curl", "n:bird_robin", "fish_tropical", "bee_honeycomb"],
            before: e => e.Services.Set(new ScreenInfo(width, height)));
        w.Step(2);
        var first = w.Catalogue[0];
        var small = new List<string>();
        int measured = 0;
        // The loop itself closes nothing between screens, so the order of Screens matters: an
        // entry is measured with whatever the earlier ones left open.
        foreach (var (name, open) in Screens)
        {
            open(w.Gallery, first);
            w.Step(30);
            foreach (var (where, px) in ShownTexts())
            {
                measured++;
                if (px < FloorPixels - 0.01f) small.Add($"{name}: {where} at {px:0.0} px");
            }
        }
        // Checked first, because the list of small texts would also be empty if no screen had
        // opened. A text still visible on several screens counts once for each.
        Assert.True(measured > 40, $"only {measured} texts measured: the screens did not open");
        Assert.True(small.Count == 0, $"{width}x{height}: " + string.Join("; ", small.Distinct()));
    }

    // window -> menu pixels per canvas unit: a 9:16 window keeps its portrait scale, a wide one is fitted by height
    [Theory]
    [InlineData(540, 960, 0.5)]
    [InlineData(400, 900, 400 / 1080.0)]
    [InlineData(900, 900, 0.6)]
    [InlineData(1280, 720, 0.48)]
    [InlineData(1920, 1080, 0.72)]
    [InlineData(720, 400, 400 / 1500.0)]
    public void TheMenuScaleFollowsItsReference(int width, int height, double scale)
    {
        using var w = new MenuWorld(before: e => e.Services.Set(new ScreenInfo(width, height)));
        w.Step();
        var canvas = SceneObject.Find("MenuUI")!.GetComponent<Canvas>()!;
        // The expected scale is the smaller of width / 1080 and height / 1500: 1280x720 gives
        // min(1.185, 0.48) = 0.48.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
    }
}
