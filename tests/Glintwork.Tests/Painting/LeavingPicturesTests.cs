using Glintwork.Scenes;
using Glintwork.Painting;
using Glintwork.UI;
using Glintwork.UI.Gallery;
using Glintwork.Tests.Desktop.Services;

namespace Glintwork.Tests.Painting;

/// <summary>
/// Back on the menu after a picture, the game holds what it held after the one before: a picture's strips,
/// meshes, textures, behaviours, tweens and routines all go with it.
/// </summary>
public class LeavingPicturesTests
{
    /// <summary>What the engine holds once garbage is collected, and what runs each frame.</summary>
    static EngineCensus.Counts Settled(Engine e)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return e.Census!.Take();
    }

    static void Run(Engine e, float seconds) { for (float t = 0; t < seconds; t += 1f / 60f) e.Player.Step(1f / 60f); }

    [Fact]
    public void Opening_and_leaving_pictures_of_different_sizes_gives_back_what_they_made()
    {
        using var e = Engine.CreateHeadless();
        e.TrackObjects();
        e.Player.RethrowCallbackErrors = true;
        e.Services.Set(new ScreenInfo(540, 960));
        ScriptedInput.Attach(e);
        DesktopServicesKit.Install(e);
        GameScenes.Start(e);
        Assert.True(e.Player.StepUntil(() => e.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 10));
        Run(e, 1f);

        var after = new List<(string Picture, EngineCensus.Counts Counts)>();
        // A small picture, a larger one, the small one again: a picture's own objects left behind would make
        // the counts differ by picture.
        foreach (var name in new[] { "pumpkin_patch", "leaf_wreath", "pumpkin_patch", "leaf_wreath" })
        {
            var g = Gaming.Instance!;
            g.curItemData = new ItemData { picName = name, index = 3 };
            g.Show(e.Resources.LoadText("SVG/" + name)!, name);
            UIController.Instance!.menuUI!.Hide(); // as the catalogue tile does
            Run(e, 3f);
            Assert.True(g.Strips().Length > 0, name + " did not open");
            g.OnClickBackButton();
            Assert.True(e.Player.StepUntil(() => MenuUI.Instance?.MCanvasGroup is { Alpha: >= 1f } && g.MCanvasGroup is not { Alpha: > 0f }, 60 * 10),
                "the menu did not come back after " + name);
            Run(e, 2f);
            Assert.Empty(g.Strips());
            after.Add((name, Settled(e)));
        }
        foreach (var (picture, counts) in after.Skip(1))
            Assert.True(counts == after[0].Counts, $"after {picture}: {counts}, after {after[0].Picture}: {after[0].Counts}");
    }
}
