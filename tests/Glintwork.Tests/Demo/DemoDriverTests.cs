using System.Text.Json.Nodes;
using Glintwork.App;
using Glintwork.Demo;
using Glintwork.Scenes;
using Glintwork.Tests.App;
using Glintwork.UI.Gallery;
using Glintwork.CameraControl;
using Glintwork.Painting;
using Glintwork.Core;
using Glintwork.Tests.Desktop.Services;

namespace Glintwork.Tests.Demo;

/// <summary>
/// A copy of the built-in content with a tiny picture of its own (three colours, six strips) placed far
/// enough down the catalogue that the list has to be scrolled to reach its tile.
/// </summary>
sealed class DemoContent : IDisposable
{
    public const string TinyName = "demo_tiny_knots";
    public const int TinyPosition = 11; // well below the first screen of the list
    public const int TinyStrips = 6;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "glintwork-demo-content-" + Guid.NewGuid().ToString("N"));

    // Short strokes in three colours, spread over the picture so that some start near the controls' edges.
    public const string TinySvg = """
        <?xml version="1.0" encoding="UTF-8"?>
        <svg xmlns="http://www.w3.org/2000/svg" width="500" height="500" viewBox="0 0 500 500">
          <g id="art" stroke-width="6" stroke-linecap="round" fill="none">
            <path d="M120 120 C150 100 190 100 220 130" stroke="#e59a6a"/>
            <path d="M300 380 C330 360 370 360 400 390" stroke="#e59a6a"/>
            <path d="M120 250 C160 230 200 270 240 250" stroke="#8cc7a1"/>
            <path d="M280 120 C310 150 350 150 380 120" stroke="#8cc7a1"/>
            <path d="M100 400 C130 430 170 430 200 400" stroke="#b8a6e0"/>
            <path d="M300 250 C330 220 370 280 400 250" stroke="#b8a6e0"/>
          </g>
        </svg>
        """;

    /// <summary>The tiny picture again under another name, at the end of the catalogue (a third picture for a run).</summary>
    public const string FarName = "demo_far_knots";

    public const string CornerName = "demo_corner_knots";
    public const int CornerStrips = 4;

    // Strips in the picture's four corners: out of sight, or under the controls, at the painting zoom.
    public const string CornerSvg = """
        <?xml version="1.0" encoding="UTF-8"?>
        <svg xmlns="http://www.w3.org/2000/svg" width="500" height="500" viewBox="0 0 500 500">
          <g id="art" stroke-width="6" stroke-linecap="round" fill="none">
            <path d="M14 20 C30 10 50 10 66 24" stroke="#e59a6a"/>
            <path d="M486 480 C470 490 450 490 434 476" stroke="#e59a6a"/>
            <path d="M486 20 C470 10 450 10 434 24" stroke="#8cc7a1"/>
            <path d="M14 480 C30 490 50 490 66 476" stroke="#8cc7a1"/>
          </g>
        </svg>
        """;

    public DemoContent()
    {
        CopyDirectory(BuiltInRoot(), Root);
        File.WriteAllText(Path.Combine(Root, "SVG", TinyName + ".svg"), TinySvg);
        File.WriteAllText(Path.Combine(Root, "SVG", CornerName + ".svg"), CornerSvg);
        File.WriteAllText(Path.Combine(Root, "SVG", FarName + ".svg"), TinySvg);
        var dataPath = Path.Combine(Root, "data");
        var data = JsonNode.Parse(File.ReadAllText(dataPath))!;
        var items = data["Item"]!.AsArray();
        items.Insert(TinyPosition, new JsonObject
        {
            ["picName"] = TinyName, ["templateType"] = 0, ["index"] = 99,
            ["thumbnailpath"] = "", ["activeTime"] = "",
        });
        items.Add(new JsonObject
        {
            ["picName"] = FarName, ["templateType"] = 0, ["index"] = 97,
            ["thumbnailpath"] = "", ["activeTime"] = "",
        });
        items.Insert(1, new JsonObject
        {
            ["picName"] = CornerName, ["templateType"] = 0, ["index"] = 98,
            ["thumbnailpath"] = "", ["activeTime"] = "",
        });
        File.WriteAllText(dataPath, data.ToJsonString());
    }

    static string BuiltInRoot() => ResourceStore.DefaultRoot();

    static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose() { try { Directory.Delete(Root, true); } catch (IOException) { } }
}

/// <summary>The real game, from its start-up scene, played by the demo driver through pointer events only.</summary>
public sealed class DemoDriverTests : IDisposable
{
    readonly CultureScope culture = new("en-US");
    readonly DemoContent content = new();

    (Engine Engine, DemoDriver Driver) Start(DemoOptions options, Action<Engine>? before = null, int width = 540, int height = 960)
    {
        var e = Engine.CreateHeadless(contentRoot: content.Root);
        e.Services.Set(new ScreenInfo(width, height));
        DesktopServicesKit.Install(e);
        before?.Invoke(e);
        var driver = DemoDriver.Attach(e, options);
        GameScenes.Start(e);
        return (e, driver);
    }

    static bool RunUntilDone(Engine e, DemoDriver d, int maxFrames)
        => e.Player.StepUntil(() => d.Outcome != DemoOutcome.Running, maxFrames);

    [Fact]
    public void Plays_the_picture_to_the_end_and_returns_to_the_menu()
    {
        var (e, d) = Start(new DemoOptions { PicName = DemoContent.TinyName, QuitWhenDone = true });
        using var _ = e;
        // About ninety seconds of game time: start-up, scrolling, six strips, the replay and the share screen.
        Assert.True(RunUntilDone(e, d, 60 * 90), "the demo did not finish; log:\n" + string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.True(d.Outcome == DemoOutcome.Done, d.FailureReason + "\n" + string.Join('\n', e.Log.Lines.TakeLast(40)));

        // Every strip is in the saved progress, and the work is recorded as complete.
        var progress = e.Prefs.GetString(DemoContent.TinyName, "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        Assert.Equal(Enumerable.Range(0, DemoContent.TinyStrips).ToHashSet(), progress);
        Assert.Equal(1, e.Prefs.GetInt(Item.CompletedKey(DemoContent.TinyName)));
        Assert.Contains(WorksUI.Instance!.coloringItems, i => i.picName == DemoContent.TinyName);
        Assert.True(d.StripsStarted >= DemoContent.TinyStrips);
        // The tile was below the first screen: the catalogue had to be scrolled to reach it.
        Assert.True(e.Log.Contains("demo: scrolling the catalogue"), "the list was never scrolled");
        Assert.Equal(1f, MenuUI.Instance!.MCanvasGroup!.Alpha);
        Assert.True(e.Player.QuitRequested);
    }

    // Down the list and back up, in a portrait window and in wide ones with more tiles a row.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Plays_pictures_one_after_another_through_the_menu(int width, int height)
    {
        string[] run = [DemoContent.TinyName, DemoContent.CornerName, DemoContent.FarName];
        var (e, d) = Start(new DemoOptions { PicNames = run, QuitWhenDone = true }, width: width, height: height);
        using var _ = e;
        int painted = 0;
        d.PicturePainted += _ => painted++;
        Assert.True(RunUntilDone(e, d, 60 * 240), "the demo did not finish; log:\n" + string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.True(d.Outcome == DemoOutcome.Done, d.FailureReason + "\n" + string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.Equal(run, d.PicturesPainted);
        Assert.Equal(3, painted);
        foreach (var name in run) Assert.Equal(1, e.Prefs.GetInt(Item.CompletedKey(name)));
        // The rate-us pop-up after the second picture covered the list until it was answered.
        Assert.True(e.Log.Contains("demo: the rate-us pop-up: later"));
    }

    // A wait lasts as many frames whenever in the run it starts: a picture played again is played alike.
    [Theory]
    [InlineData(0.35f, 21)]
    [InlineData(0.15f, 9)]
    [InlineData(1.5f, 90)]
    public void A_wait_of_whole_frames_lasts_as_many_frames_at_any_age_of_the_run(float seconds, int frames)
    {
        using var e = Engine.CreateHeadless();
        var d = DemoDriver.Attach(e);
        const float dt = 1f / 60f;
        var counts = new HashSet<int>();
        for (int start = 0; start < 60 * 400; start += 37)
        {
            e.Time.NowPrecise = 0;
            for (int i = 0; i < start; i++) e.Time.NowPrecise += dt; // the frames' sum, as the player keeps it
            e.Time.Now = (float)e.Time.NowPrecise;
            int n = 0;
            foreach (var _ in d.WaitFor(seconds))
            {
                n++;
                e.Time.NowPrecise += dt;
                e.Time.Now = (float)e.Time.NowPrecise;
            }
            counts.Add(n);
        }
        Assert.Equal([frames], counts);
    }

    [Fact]
    public void Pictures_painted_again_leave_the_menu_holding_what_it_held_before()
    {
        // Two pictures, three times over: after the first round no works are added, and after the second the
        // restart pop-up has shown its picture, so everything a picture made (strips, ribbons, replay, share
        // screen) has to be given back for the third round's counts to match the second's.
        string[] run = [DemoContent.TinyName, DemoContent.CornerName, DemoContent.TinyName, DemoContent.CornerName, DemoContent.TinyName, DemoContent.CornerName];
        var (e, d) = Start(new DemoOptions { PicNames = run, QuitWhenDone = true, MenuRestSeconds = 1 }, before: e => e.TrackObjects());
        using var _ = e;
        var settled = new List<EngineCensus.Counts>();
        int frame = 0, restedAt = -1;
        e.Player.FrameEnded += () => frame++;
        d.RestedOnMenu += _ =>
        {
            Assert.True(frame - restedAt > DemoDriver.RestFrames, "the rest on the menu was cut short");
            restedAt = frame;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect();
            settled.Add(e.Census!.Take());
        };
        Assert.True(RunUntilDone(e, d, 60 * 400), "the demo did not finish; log:\n" + string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.True(d.Outcome == DemoOutcome.Done, d.FailureReason + "\n" + string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.Equal(run.Length, settled.Count);
        Assert.Equal(run.Length, e.Log.Lines.Count(l => l.Contains("demo: resting on the menu")));
        Assert.Equal(0, settled[^1].Destroyed);
        Assert.Equal(settled[2], settled[4]);
        Assert.Equal(settled[3], settled[5]);
    }

    [Fact]
    public void A_run_of_unnamed_pictures_plays_different_ones_not_finished_before()
    {
        // The first free tile is finished already: the run starts with the next ones.
        string first = "";
        var (e, d) = Start(new DemoOptions { Pictures = 2, QuitWhenDone = true }, before: e =>
        {
            e.Prefs.SetInt(Item.CompletedKey(DemoContent.CornerName), 1);
        });
        using var _ = e;
        Assert.True(e.Player.StepUntil(() => d.PictureName != null, 60 * 30));
        first = d.PictureName!;
        Assert.NotEqual(DemoContent.CornerName, first);
        // Only the choice is under test: stop once the second picture is chosen.
        Assert.True(e.Player.StepUntil(() => d.PictureName != first || d.Outcome != DemoOutcome.Running, 60 * 1200),
            string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.True(d.Outcome != DemoOutcome.Failed, d.FailureReason);
        Assert.NotEqual(first, d.PictureName);
        Assert.NotEqual(DemoContent.CornerName, d.PictureName);
    }

    [Fact]
    public void A_picture_that_is_not_in_the_catalogue_fails_with_a_clear_reason()
    {
        var (e, d) = Start(new DemoOptions { PicName = "no_such_picture", QuitWhenDone = true });
        using var _ = e;
        Assert.True(RunUntilDone(e, d, 60 * 30));
        Assert.Equal(DemoOutcome.Failed, d.Outcome);
        Assert.Contains("no tile for picture 'no_such_picture'", d.FailureReason);
        Assert.True(e.Log.Contains("demo: stopped: no tile for picture"));
        Assert.True(e.Player.QuitRequested);
    }

    [Fact]
    public void A_picture_finished_before_is_restarted_from_its_pop_up_and_played_again()
    {
        // Saved progress that covers every strip, as after an earlier demo.
        var (e, d) = Start(new DemoOptions { PicName = DemoContent.TinyName }, before: e =>
        {
            e.Prefs.SetString(DemoContent.TinyName, string.Join(",", Enumerable.Range(0, DemoContent.TinyStrips)));
            e.Prefs.SetFloat(Item.CompletionKey(DemoContent.TinyName), 1f);
            e.Prefs.SetInt(Item.ColouredKey(DemoContent.TinyName), 1);
            e.Prefs.SetInt(Item.CompletedKey(DemoContent.TinyName), 1);
        });
        using var _ = e;
        Assert.True(RunUntilDone(e, d, 60 * 90), string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.True(d.Outcome == DemoOutcome.Done, d.FailureReason + "\n" + string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.True(e.Log.Contains("restarting it"));
        Assert.True(d.StripsStarted >= DemoContent.TinyStrips, "the picture was not painted again");
        Assert.False(e.Player.QuitRequested);
    }

    [Fact]
    public void Markers_out_of_sight_or_under_the_controls_are_reached_by_panning()
    {
        var (e, d) = Start(new DemoOptions { PicName = DemoContent.CornerName, QuitWhenDone = true });
        using var _ = e;
        Assert.True(RunUntilDone(e, d, 60 * 90), string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.True(d.Outcome == DemoOutcome.Done, d.FailureReason + "\n" + string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.True(e.Log.Contains("demo: panning toward a marker"), "no pan was needed: the picture does not test it");
        Assert.Equal(Enumerable.Range(0, DemoContent.CornerStrips).ToHashSet(),
            e.Prefs.GetString(DemoContent.CornerName, "").Split(',').Select(int.Parse).ToHashSet());
    }

    [Fact]
    public void A_frame_rate_the_host_fixed_holds_through_the_demo()
    {
        // As with --target-fps 0: frames as fast as they come, which the demo's presses must not undo.
        var (e, d) = Start(new DemoOptions { PicName = DemoContent.TinyName, QuitWhenDone = true }, before: e =>
        {
            DevOptions.Install(e, false, null, keepFrameRate: true);
            e.Time.TargetFrameRate = 0;
        });
        using var _ = e;
        Assert.True(RunUntilDone(e, d, 60 * 90), string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.True(d.Outcome == DemoOutcome.Done, d.FailureReason + "\n" + string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.Equal(0, e.Time.TargetFrameRate);
    }

    [Fact]
    public void A_tap_the_tile_ignores_is_repeated()
    {
        var (e, d) = Start(new DemoOptions { PicName = DemoContent.CornerName, QuitWhenDone = true });
        using var _ = e;
        float? opened = null;
        // Every tile keeps refusing taps (its guard after set-up) for the first ten seconds.
        e.Player.FrameEnded += () =>
        {
            if (opened == null && Gaming.Instance?.MCanvasGroup is { Alpha: >= 1f }) opened = e.Time.Now;
            if (e.Time.Now >= 10f) return;
            foreach (var tile in SceneObject.FindAll<Item>(includeInactive: true)) tile.lastClickTime = e.Time.Now;
        };
        Assert.True(RunUntilDone(e, d, 60 * 90), string.Join('\n', e.Log.Lines.TakeLast(40)));
        Assert.True(d.Outcome == DemoOutcome.Done, d.FailureReason);
        Assert.True(e.Log.Lines.Count(l => l.Contains("demo: tapping the tile")) >= 2);
        // Tapped again soon after the guard lifted, not after a long wait for a screen that was never coming.
        Assert.InRange(opened ?? float.MaxValue, 10f, 13f);
    }

    [Fact]
    public void A_painting_screen_that_takes_no_presses_stops_the_demo_after_the_stall_time_out()
    {
        var (e, d) = Start(new DemoOptions { PicName = DemoContent.TinyName, QuitWhenDone = true, StallTimeoutSeconds = 6 });
        using var _ = e;
        Assert.True(e.Player.StepUntil(() => Gaming.Instance is { } g && g.MCanvasGroup is { Alpha: >= 1f } && g.Strips().Length > 0, 60 * 40));
        // The picture keeps refusing touches (as while a scripted camera move runs).
        var orbit = MorvelOrbit.Instance!;
        e.Player.FrameEnded += () => orbit.userCanGestures = false;
        Assert.True(RunUntilDone(e, d, 60 * 30), "the demo waited on");
        Assert.Equal(DemoOutcome.Failed, d.Outcome);
        Assert.Contains("no strip was painted for 6 s (0 of 6 done)", d.FailureReason);
        Assert.True(e.Player.QuitRequested);
        e.Player.Step(1f / 60f);
        Assert.False(ScriptedMouseHeld(e), "the pointer was left pressed");
    }

    static bool ScriptedMouseHeld(Engine e) => InputSystem.Of(e).GetMouseButton(0);

    public void Dispose()
    {
        content.Dispose();
        culture.Dispose();
    }
}
