/*
 * Checks saving a finished work's time-lapse from the works popup. The first tests watch the
 * button, the prompts and the hand-over to the platform bridge, with a fake exporter or none at
 * all. The last one makes a real video through the desktop exporter.
 */
using Glintwork.App;
using Glintwork.Desktop.Services;
using Glintwork.Tests.App;
using Glintwork.Tests.Desktop;
using Glintwork.UI.Gallery;
using Glintwork.UI.Prompt;

namespace Glintwork.Tests.UI.Gallery;

public class SaveVideoTests
{
    /// <summary>
    /// Records each request and keeps its callback without calling it, so the test decides when an
    /// export ends and with what result.
    /// </summary>
    sealed class FakeExporter : ITimeLapseExporter
    {
        public readonly List<(string Name, Action<string?> Done)> Asked = new();
        public void Export(string picName, Action<string?> done) => Asked.Add((picName, done));
    }

    static string Prompt() => PromptUI.Instance!.ptompt_Text!.Content;

    [Fact]
    public void AFinishedWorkSavesItsTimeLapseAndSaysHowItWent()
    {
        var exporter = new FakeExporter();
        using var w = new MenuWorld(["flower_daisy", "fish_tropical"], before: e => e.Services.Set<ITimeLapseExporter>(exporter));
        var g = w.Gallery;
        g.ShowWorksPopUp(w.Catalogue[0], isComplete: false);
        Assert.False(g.saveVideo_Btn!.ActiveSelf);   // only a finished work has a video to make
        g.ShowWorksPopUp(w.Catalogue[0], isComplete: true);
        Assert.True(g.saveVideo_Btn.ActiveSelf);

        g.OnClickSaveVideo();
        g.OnClickSaveVideo();   // a second press while it is being made starts no second one
        var (name, done) = Assert.Single(exporter.Asked);
        Assert.Equal("flower_daisy", name);
        Assert.Equal(GPLocalise("ID_VIDEO_MAKING"), Prompt());

        string video = Path.Combine(w.E.Folders.CachePath, "flower_daisy.mp4");
        File.WriteAllBytes(video, [0, 0, 0, 24]);
        // Finishing the export hands the file to the bridge, whose second argument is the video's
        // path, and the prompt changes from making to saved.
        done(video);
        Assert.Equal([video], w.Bridge.CallsOf("androidInternalFile2External").Select(c => c.Args[1].AsText));
        Assert.Equal(GPLocalise("ID_SAVED"), Prompt());

        // The earlier export has ended, so this press is accepted and becomes the second request.
        // Its null result means that no video was made: the prompt says so and the bridge is not
        // called again.
        g.OnClickSaveVideo();
        exporter.Asked[1].Done(null);
        Assert.Equal(GPLocalise("ID_NO_VIDEO"), Prompt());
        Assert.Single(w.Bridge.CallsOf("androidInternalFile2External"));
    }

    [Fact]
    public void WithoutAVideoMakerThePlayerIsToldAtOnce()
    {
        // No exporter is registered here, so the press has to be answered by the prompt alone,
        // without waiting for a callback.
        using var w = new MenuWorld(["flower_daisy"]);
        w.Gallery.ShowWorksPopUp(w.Catalogue[0], isComplete: true);
        w.Gallery.OnClickSaveVideo();
        Assert.Equal(GPLocalise("ID_NO_VIDEO"), Prompt());
    }

    static string GPLocalise(string key) => Glintwork.Localisation.GPLocalizeMgr.Get(key);

    [DisplayFact]
    public void TheDesktopMakesTheVideoWithItsOwnRenderInAHiddenWindow()
    {
        if (!DisplayFactAttribute.OnPath("ffmpeg")) return; // videos are made only where ffmpeg is
        using var e = Engine.CreateHeadless();
        string? result = null;
        bool called = false;
        new DesktopTimeLapse(e, GlintworkProcess.Executable).Export("ladybug_leaf", p => { result = p; called = true; });
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The engine is stepped while the export runs, and the limit is measured in real time
        // because the work happens outside the engine's own clock. A stuck export fails after 120
        // seconds.
        while (!called && wall.Elapsed < TimeSpan.FromSeconds(120)) { e.Player.Step(1f / 60f); Thread.Sleep(20); }
        Assert.True(called, "the video was not made in time");
        Assert.NotNull(result);
        Assert.True(new FileInfo(result!).Length > 1000);
        Assert.StartsWith(e.Folders.CachePath, result);
    }
}
