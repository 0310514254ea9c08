/*
 * Checks what the desktop puts in place of a phone's native services: an analytics log, ads
 * messages, remote configuration, sharing, saving, clipboard and links. Each bridge test builds a
 * Rig, calls the game's static helpers, and then looks at files, the engine's log or the programs
 * the recording runner was asked to start. Replies from the native side arrive with the next
 * frame, so tests for ads and remote configuration step the player before checking.
 * FreshInstallTests goes one level up and starts the services as a whole, including twice over one
 * data folder.
 */
using System.Text.Json;
using Glintwork.Desktop.Services;
using Glintwork.Audio;
using Glintwork.Services;
using Glintwork.Tests.Services;

namespace Glintwork.Tests.Desktop.Services;

public class DesktopBridgeTests
{
    /// <summary>
    /// One engine with a desktop bridge whose outside effects are caught: programs go to a
    /// recording runner, media to folders under the engine's cache, and time stands still. Dispose
    /// it after each test, since it owns the engine.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public Engine E { get; }
        public RecordingRunner Runner { get; } = new();
        public DesktopNativeBridge Bridge { get; }
        public string Media { get; }
        /// <summary>
        /// The time is UTC and the offset two hours, so 08:15:30.250 here appears in the log as
        /// 10:15:30.250+02:00.
        /// </summary>
        public FixedClock Clock { get; } = new(new DateTime(2026, 7, 4, 8, 15, 30, 250), TimeSpan.FromHours(2));

        public Rig()
        {
            // The engine comes first because the media folders are derived from its cache path and
            // the bridge is built on it.
            E = Engine.CreateHeadless(clock: Clock);
            Media = Path.Combine(E.Folders.CachePath, "media");
            Bridge = new DesktopNativeBridge(E, new DesktopNativeOptions
            {
                Runner = Runner,
                VideosDir = Path.Combine(Media, "Videos"),
                PicturesDir = Path.Combine(Media, "Pictures"),
            });
            // The static helpers are called without a bridge argument, so registering it with the
            // engine's services is what connects them to this rig.
            E.Services.Set<INativeBridge>(Bridge);
            E.Services.Set<IUrlOpener>(new DesktopUrlOpener(Runner));
        }

        /// <summary>
        /// Reads the log from disk at each call. No file yet counts as no events.
        /// </summary>
        public string[] EventLines => File.Exists(Bridge.Events.FilePath) ? File.ReadAllLines(Bridge.Events.FilePath) : [];

        /// <summary>
        /// Puts a file in the game's data folder, where remote-config.json is also looked for, and
        /// returns its full path.
        /// </summary>
        public string File_(string name, string text = "data")
        {
            var p = Path.Combine(E.Folders.DataPath, name);
            File.WriteAllText(p, text);
            return p;
        }

        public void Dispose() => E.Dispose();
    }

    [Fact]
    public void EveryAnalyticsCallIsOneJsonLineWithLocalTimeMethodAndArguments()
    {
        using var rig = new Rig();
        Analytics.SetThinkTrackEvent("first_open", null);
        Analytics.SetThinkUser("{\"first_open_app\":\"2026-07-04 10:15:30\"}");
        Analytics.LogAdjustRevenueEvent("tok", 0.99, "EUR");
        Analytics.LogFacebookEvent("ev", "{}");
        Analytics.SetThinkLogout();
        // The comparison is exact, so order and format both count: a null argument stays a JSON
        // null, 0.99 stays an unquoted number, JSON passed as text is escaped inside a string, and
        // a call without arguments gets an empty list.
        Assert.Equal(
        [
            "{\"time\":\"2026-07-04T10:15:30.250+02:00\",\"call\":\"logThinkingDataEvent\",\"args\":[\"first_open\",null]}",
            "{\"time\":\"2026-07-04T10:15:30.250+02:00\",\"call\":\"setThinkingDataUserProperty\",\"args\":[\"{\\\"first_open_app\\\":\\\"2026-07-04 10:15:30\\\"}\"]}",
            "{\"time\":\"2026-07-04T10:15:30.250+02:00\",\"call\":\"logAdjustRevenueEvent\",\"args\":[\"tok\",0.99,\"EUR\"]}",
            "{\"time\":\"2026-07-04T10:15:30.250+02:00\",\"call\":\"logFacebookEvent\",\"args\":[\"<activity>\",\"ev\",\"{}\"]}",
            "{\"time\":\"2026-07-04T10:15:30.250+02:00\",\"call\":\"setThinkingDataLogout\",\"args\":[]}",
        ], rig.EventLines);
        Assert.Equal(Path.Combine(rig.E.Folders.DataPath, "analytics", "events.jsonl"), rig.Bridge.Events.FilePath);
    }

    [Fact]
    public void AdsInitialiseWithASuccessMessageOnTheNextFrame()
    {
        using var rig = new Rig();
        var ads = ServicesKit.Ads();
        var seen = new List<string>();
        ads.onAdsStateChange += seen.Add;
        Assert.NotNull(ads.AndroidAdsManager);
        // Nothing may arrive during creation itself. A listener added right after it, as here,
        // would miss a message sent that early.
        Assert.Empty(seen);
        rig.E.Player.Step(0.016f);
        Assert.Equal([AdsState.INIT_SUCCEED], seen);
        AdsManager.AgreeGDPR(true); // answered with a log line, nothing else
        Assert.False(AdsManager.IsAvailableInterstitial());
    }

    [Fact]
    public void RemoteConfigValuesComeFromTheLocalFileOnceReportedReady()
    {
        using var rig = new Rig();
        // The file has to be in place before the frame is stepped, because that is when the values
        // are reported ready. The flag entry is the text "true", which must read as a bool just
        // like the real one in ads_on.
        rig.File_("remote-config.json", "{\"ads_on\":true,\"level\":4,\"ratio\":0.25,\"name\":\"spring\",\"flag\":\"true\"}");
        var rc = new SceneObject(NativeNames.RemoteConfigObject).AddComponent<RemoteConfig>();
        rc.SetDefaultValues(new Dictionary<string, object?> { ["level"] = 1, ["greeting"] = "hi" });
        Assert.False(RemoteConfig.callFetch);
        rig.E.Player.Step(0.016f);
        Assert.True(RemoteConfig.callFetch);
        Assert.True(rc.GetBool("ads_on"));
        Assert.True(rc.GetBool("flag"));
        Assert.Equal(4, rc.GetInt("level"));
        Assert.Equal(0.25, rc.GetDouble("ratio"));
        Assert.Equal("spring", rc.GetString("name"));
        Assert.Equal("hi", rc.GetString("greeting")); // not fetched: the default
        // A key with neither a fetched value nor a default gives an empty string, not null.
        Assert.Equal("", rc.GetString("missing"));
        Assert.DoesNotContain("ERROR 没有获取到线上值 (remote values read before they were fetched)", rig.E.Log.Lines);
    }

    /// <summary>
    /// Three ways to have no values: no file, valid JSON that is not an object, and text that does
    /// not parse.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[1,2]")]
    [InlineData("{broken")]
    public void WithoutAUsableFileRemoteConfigIsNotReadyAndDefaultsAnswer(string? content)
    {
        using var rig = new Rig();
        if (content != null) rig.File_("remote-config.json", content);
        var rc = new SceneObject(NativeNames.RemoteConfigObject).AddComponent<RemoteConfig>();
        rc.SetDefaultValues(new Dictionary<string, object?> { ["level"] = 2 });
        rig.E.Player.Step(0.016f);
        Assert.False(RemoteConfig.callFetch);
        // This read comes before the log check on purpose: asking for a value before a fetch is
        // what writes the error, and the default is still returned.
        Assert.Equal(2, rc.GetInt("level"));
        Assert.Contains("ERROR 没有获取到线上值 (remote values read before they were fetched)", rig.E.Log.Lines);
    }

    [Fact]
    public void SharingAFileOpensItsFolderAndCopiesItsPath()
    {
        using var rig = new Rig();
        var png = rig.File_("p1.png");
        CommomUtils.ShareMoreInLocal(png, "Glintwork");
        // Sharing starts two programs in this order: the folder, not the file, is opened, and the
        // file's path is passed to the clipboard tool on standard input.
        Assert.Equal(
        [
            ("xdg-open", new[] { rig.E.Folders.DataPath }, (string?)null),
            ("xclip", new[] { "-selection", "clipboard" }, png),
        ], rig.Runner.Started.Select(s => (s.Program, s.Args, s.Stdin)));

        // The record is emptied so that the check below sees only what the missing file caused,
        // which must be no program at all.
        rig.Runner.Started.Clear();
        CommomUtils.ShareMoreInLocal(Path.Combine(rig.E.Folders.DataPath, "nope.png"), "t");
        Assert.Empty(rig.Runner.Started);
        Assert.Contains(rig.E.Log.Lines, l => l.StartsWith("WARN Share: no file"));
    }

    [Fact]
    public void SavingCopiesIntoVideosOrPicturesUnderANewName()
    {
        using var rig = new Rig();
        var mp4 = rig.File_("replay.mp4", "video");
        var png = rig.File_("p1.png", "image");
        CommomUtils.SaveVideo(mp4);
        CommomUtils.SaveVideo(mp4);
        // The file's kind decides the folder, not the method called: a PNG given to SaveVideo ends
        // up in Pictures.
        CommomUtils.SaveVideo(png);
        var videos = Path.Combine(rig.Media, "Videos");
        // Saving the same video twice must not overwrite the first copy, so the second takes the
        // name "replay (2).mp4". The names are sorted because a directory listing promises no
        // order.
        Assert.Equal(["replay (2).mp4", "replay.mp4"], Directory.GetFiles(videos).Select(Path.GetFileName).Order());
        Assert.Equal("video", File.ReadAllText(Path.Combine(videos, "replay (2).mp4")));
        Assert.Equal("image", File.ReadAllText(Path.Combine(rig.Media, "Pictures", "p1.png")));
        Assert.True(File.Exists(mp4)); // a copy, the game's own file stays

        CommomUtils.SaveVideo(null);
        CommomUtils.SaveVideo(Path.Combine(rig.E.Folders.DataPath, "gone.mp4"));
        // The null path and the missing file each give one warning and no exception.
        Assert.Equal(2, rig.E.Log.Lines.Count(l => l.StartsWith("WARN Save to media: no file")));
    }

    [Fact]
    public void TextGoesToWhicheverClipboardToolIsThere()
    {
        using var rig = new Rig();
        CommomUtils.CopyTextToClipboard("hello");
        // The installed set is changed between calls, so the tool must be looked up at each copy.
        // With xclip gone xsel is used, and with both gone the text ends up in the log.
        rig.Runner.Installed.Remove("xclip");
        rig.Runner.Installed.Add("xsel");
        CommomUtils.CopyTextToClipboard("again");
        rig.Runner.Installed.Remove("xsel");
        CommomUtils.CopyTextToClipboard("lost");
        Assert.Equal([("xclip", "hello"), ("xsel", "again")], rig.Runner.Started.Select(s => (s.Program, s.Stdin!)));
        Assert.Contains(rig.E.Log.Lines, l => l.Contains("No clipboard tool") && l.EndsWith("lost"));
    }

    [Fact]
    public void StorePagesAndMailLinksOpenThroughXdgOpenAfterTheChecks()
    {
        using var rig = new Rig();
        CommomUtils.GoStore("https://store.example/app?id=1");
        // A file link and text that looks like a command-line option are both dropped without
        // starting anything, so three of the five calls remain in the list below.
        CommomUtils.GoStore("file:///etc/passwd");
        CommomUtils.GoStore("-e xterm");
        // The package name is escaped as one query value: & becomes %26 and = becomes %3D, so it
        // cannot add a second parameter to the store address.
        CommomUtils.GoCommment("com.glint.work&x=1");
        CommomUtils.SendEmail("help@glint.example", "Feedback", "Glintwork");
        Assert.Equal(
        [
            "https://store.example/app?id=1",
            "https://play.google.com/store/apps/details?id=com.glint.work%26x%3D1",
            "mailto:help@glint.example?subject=Feedback&body=Glintwork",
        ], rig.Runner.Started.Select(s => Assert.Single(s.Args)));
        Assert.All(rig.Runner.Started, s => Assert.Equal("xdg-open", s.Program));
    }

    [Fact]
    public void PermissionsAreGrantedAndDeviceOnlyCallsLog()
    {
        using var rig = new Rig();
        Assert.True(CommomUtils.CheckAndroidPermission("android.permission.WRITE_EXTERNAL_STORAGE"));
        CommomUtils.RequestAndroidPermission("android.permission.READ_EXTERNAL_STORAGE");
        CommomUtils.Vibrator(30);
        Assert.False(CommomUtils.IsAppInstall("com.other"));
        Assert.Equal("desktop", CommomUtils.GetChannelName("CHANNEL"));
        Assert.Contains(rig.E.Log.Lines, l => l.Contains("Vibrate 30 ms"));
        Assert.Contains(rig.E.Log.Lines, l => l.Contains("READ_EXTERNAL_STORAGE granted"));
        // None of these calls may start a program. They answer directly or write to the log.
        Assert.Empty(rig.Runner.Started);
    }

    [Fact]
    public void MailLinkPartsCannotAddFields()
    {
        // The comma between recipients is kept and the space after it dropped, while &, = and @ in
        // the subject and ? in the body are escaped. The link therefore has exactly two fields,
        // subject and body.
        var link = CommomUtils.BuildMailLink("a@b.example, c@d.example", "x&bcc=e@f.example", "b?c");
        Assert.Equal("mailto:a@b.example,c@d.example?subject=x%26bcc%3De%40f.example&body=b%3Fc", link);
        Assert.True(UrlLauncher.IsAllowed(link, out _));
    }
}

/// <summary>
/// Starts the services the way a game run does, on real engine instances. One test is about what
/// persists between two runs on the same data, the other about repeated installation within a
/// single run.
/// </summary>
public class FreshInstallTests
{
    [Fact]
    public void RunTwiceFirstOpenEventsAppearOnTheFirstRunOnly()
    {
        // Both runs share this folder, which is how the second can know that the first took place.
        string root = Path.Combine(Path.GetTempPath(), "glintwork-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Plays one complete run and returns how many lines the event log holds at its end.
            // The engine is disposed on return, so the next call begins with a new one and only
            // the files carry over.
            int Run()
            {
                using var e = Engine.CreateHeadless(dataDir: root);
                // The desktop services are registered before the startup scene installs the rest,
                // and the check further down proves that the bootstrap left this bridge in place.
                DesktopServices.Install(e, new DesktopNativeOptions { Runner = new RecordingRunner() });
                e.Scenes.Register(0, "startup", en => ServicesBootstrap.Install(en));
                e.Scenes.Register(1, "main", _ => new SceneObject("menu"));
                e.Scenes.LoadImmediate(0);
                e.Player.Step(0.016f);
                SceneManager.LoadScene(1);
                // Frames have to pass after the scene change is requested, so that the checks
                // below look at the main scene and not at startup.
                e.Player.Run(0.2f);
                Assert.True(AudioManager.Instance!.BGPlayer!.IsPlaying); // services survived into the main scene
                Assert.True(TrackThinkEvent.Instance);
                Assert.IsType<DesktopNativeBridge>(e.Services.Get<INativeBridge>());
                return File.ReadAllLines(Path.Combine(e.Folders.DataPath, "analytics", "events.jsonl")).Length;
            }

            int afterFirst = Run();
            int afterSecond = Run();
            var lines = File.ReadAllLines(Path.Combine(root, "data", "analytics", "events.jsonl"))
                .Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // An event is recognised by its call name and first argument together, because other
            // events go through the same call.
            bool IsFirstOpen(JsonElement l) => l.GetProperty("call").GetString() == "logThinkingDataEvent"
                                              && l.GetProperty("args")[0].GetString() == "first_open";
            bool IsFirstOpenApp(JsonElement l) => l.GetProperty("call").GetString() == "setThinkingDataUserProperty"
                                                 && l.GetProperty("args")[0].GetString()!.Contains("\"first_open_app\"");
            Assert.Single(lines, IsFirstOpen);
            Assert.Single(lines, IsFirstOpenApp);
            Assert.Equal(JsonValueKind.Null, lines.Single(IsFirstOpen).GetProperty("args")[1].ValueKind);
            // Both come from the first run.
            Assert.True(lines.FindIndex(IsFirstOpen) < afterFirst && lines.FindIndex(IsFirstOpenApp) < afterFirst);
            // A smaller count would mean that the second run had emptied or replaced the log.
            Assert.True(afterSecond >= afterFirst);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch { /* best effort */ }
        }
    }

    [Fact]
    public void TheBootstrapKeepsOutputsAlreadyRegisteredAndRunsOncePerRun()
    {
        using var e = Engine.CreateHeadless();
        // Bridge and link opener are registered before the bootstrap runs, since the test is
        // whether it keeps what it finds.
        var bridge = ServicesKit.Bridge(e);
        e.Services.Set<IUrlOpener>(new RecordingUrlOpener());
        var sounds = new GameSoundSet(
            new AudioClip("m", new float[100], 1, 100), new AudioClip("c", new float[10], 1, 100),
            new AudioClip("e", new float[10], 1, 100), new AudioClip("d", new float[10], 1, 100),
            [new AudioClip("k", new float[10], 1, 100)], ["1 2 3"]);
        var first = ServicesBootstrap.Install(e, sounds);
        var again = ServicesBootstrap.Install(e, sounds);
        Assert.Same(first, again);
        Assert.Same(bridge, e.Services.Get<INativeBridge>());
        // Returning the same object is not enough: the second Install must not have initialised
        // the ads again either.
        Assert.Single(bridge.CallsOf("initAdsFromLocal"));
        // A frame is played before the static instances are compared, so they are checked as the
        // running game would find them.
        e.Player.Step(0.016f);
        Assert.Same(first.AudioManager, AudioManager.Instance);
        Assert.Same(first.SoundTest, SoundTest.Instance);
        Assert.Same(first.AdsManager, AdsManager.instance);
        Assert.Same(first.RemoteConfig, RemoteConfig.instance);
        Assert.Same(first.GPAdsManager, GPAdsManager.instance);
        Assert.Same(first.TrackThinkEvent, TrackThinkEvent.Instance);
        // The background player must hold clip "m" from the set passed in, which shows that the
        // given sounds are used.
        Assert.Equal("m", first.AudioManager.BGPlayer!.Clip!.Name);
        Assert.Contains(ServicesKit.Events(bridge), ev => ev.Name == "first_open");
    }
}
