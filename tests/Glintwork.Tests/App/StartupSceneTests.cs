/*
 * Launches the real start-up and main scenes on a headless engine and checks what is left behind:
 * the catalogue file, the preferences, the active scene and the list source. The launch tests
 * create the engine, install the desktop services, call GameScenes.Start and then step frames
 * until the main scene is active. The components are reached through static Instance members, so
 * each test reads them only after its own engine has run the scene or added the component.
 * Expected picture names are read from the content folder, so they follow changes to the
 * catalogue.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Glintwork.App;
using Glintwork.Localisation;
using Glintwork.Scenes;
using Glintwork.Tests.Desktop.Services;

namespace Glintwork.Tests.App;

/// <summary>The real scenes over the shipped catalogue texts.</summary>
public class StartupSceneTests
{
    /// <summary>
    /// The content folder must sit beside the test binaries, or the file reads below throw.
    /// </summary>
    static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Keeps the array's order and throws on an entry without a picName, so a malformed catalogue
    /// fails the test instead of giving a shorter list.
    /// </summary>
    static List<string> Names(JsonArray a) => a.Select(x => x!["picName"]!.GetValue<string>()).ToList();

    [Fact]
    public void AFreshDataFolderWritesTheCatalogueStampsTheDatesAndLoadsTheMainScene()
    {
        using var _ = new CultureScope("en-US");
        var clock = new FixedClock(new DateTime(2027, 5, 10, 8, 0, 0));
        using var e = Engine.CreateHeadless(clock: clock);
        // An exception inside a component callback then surfaces at the step that raised it.
        e.Player.RethrowCallbackErrors = true;
        // Without this precondition, the file found later would not prove that this launch wrote
        // it.
        Assert.False(File.Exists(Path.Combine(e.Folders.DataPath, ".db")));

        DesktopServicesKit.Install(e);
        GameScenes.Start(e);
        Assert.Equal(StartupScene.BuildIndex, e.Scenes.ActiveBuildIndex);
        // The switch takes a few frames after Start; StepUntil gives false if it has not happened
        // within the limit.
        Assert.True(e.Player.StepUntil(() => e.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 5));

        var db = Path.Combine(e.Folders.DataPath, ".db");
        Assert.Equal(db, SplashDownload.localDatabasePath);
        Assert.True(File.Exists(db));
        // The clock's 08:00 comes back in both preferences, so only the trailing Z tells the two
        // stamps apart.
        const string stamp = "2027-05-10T08:00:00Z";
        Assert.Equal(stamp, e.Prefs.GetString("FirstLaunchDate"));
        Assert.Equal("2027-05-10T08:00:00", e.Prefs.GetString("LastUpdateListDate")); // the first day restamps it in local time
        Assert.Equal("GroupA", e.Prefs.GetString("GroupName"));
        Assert.Equal(1, e.Prefs.GetInt("TestItemInited"));
        Assert.False(e.Prefs.Dirty); // flushed to disk

        // The group's pictures on top of the built-in catalogue, as the list source shows it.
        var update = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "update")))!;
        var data = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "data")))!;
        // Order matters: a group of a, b over a built-in list of c must give a, b, c, both in the
        // list source and in the file on disk.
        var expected = Names(update["Test"]!["GroupA"]!.AsArray()).Concat(Names(data["Item"]!.AsArray())).ToList();
        var list = MyDataSourceManager.Instance!;
        Assert.Equal(expected, list.items.Select(i => i.picName));
        Assert.Equal(expected, ItemDatabase.ParseFileText(File.ReadAllText(db)).Select(i => i.picName));
        // -1 and TotalItemCount are the nearest invalid indexes on either side; both must give
        // null, not an exception.
        Assert.Null(list.GetItemDataByIndex(-1));
        Assert.Null(list.GetItemDataByIndex(list.TotalItemCount));
        Assert.Same(list.items[0], list.GetItemDataByIndex(0));

        // The run-long components survived the switch; the loader did nothing more.
        Assert.True(SplashDownload.Instance!.SceneRequested);
        Assert.False(ResMgr.Instance!.IsDestroyed);
        Assert.True(GPLocalizeMgr.instance!.GetIsReady());
        Assert.Equal("Settings", GPLocalizeMgr.Get("ID_SETTINGS"));
        Assert.Null(SceneObject.Find("InitPref"));
        // Another second of frames gives a late or repeated scene load the chance to show itself.
        e.Player.Run(1f);
        Assert.Equal(MainScene.BuildIndex, e.Scenes.ActiveBuildIndex);
    }

    /// <summary>
    /// The first frame is the splash alone: the loader's catalogue work and the main scene come after it, on a
    /// first launch (the day's release runs) as on a later launch the same day (it does not), so the window
    /// shows something as early as it can.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheFirstFrameIsTheSplashAloneAndTheMainSceneFollows(int earlierLaunches)
    {
        // The launches of one case share this folder, so a later one finds the earlier one's
        // files; the GUID keeps cases apart.
        string dir = Path.Combine(Path.GetTempPath(), "glintwork-test-" + Guid.NewGuid().ToString("N"));
        var clock = new FixedClock(new DateTime(2027, 5, 10, 8, 0, 0));
        try
        {
            // 0 gives a single fresh launch. 1 gives two passes, the second on the same folder and
            // the same day; the engine is disposed at the end of each pass, before the next one
            // opens the folder.
            for (int launch = 0; launch <= earlierLaunches; launch++)
            {
                using var e = Engine.CreateHeadless(dataDir: dir, clock: clock);
                e.Player.RethrowCallbackErrors = true;
                DesktopServicesKit.Install(e);
                GameScenes.Start(e);
                var catalogue = Path.Combine(e.Folders.DataPath, ".db");
                // Null stands for a missing file, so one comparison after the first frame covers
                // both cases: still absent on a fresh launch, not rewritten on a later one.
                var before = File.Exists(catalogue) ? File.GetLastWriteTimeUtc(catalogue) : (DateTime?)null;
                e.Player.Step(1f / 60f);
                Assert.Equal(StartupScene.BuildIndex, e.Scenes.ActiveBuildIndex);
                Assert.NotNull(SceneObject.Find("Splash"));
                Assert.False(SplashDownload.Instance!.SceneRequested);
                Assert.Equal(before, File.Exists(catalogue) ? File.GetLastWriteTimeUtc(catalogue) : null);
                Assert.True(e.Player.StepUntil(() => e.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 3));
                Assert.True(File.Exists(catalogue));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void AFreshInstallStartsOnASmallPicture()
    {
        using var e = Engine.CreateHeadless(clock: new FixedClock(new DateTime(2027, 5, 10, 8, 0, 0)));
        DesktopServicesKit.Install(e);
        GameScenes.Start(e);
        Assert.True(e.Player.StepUntil(() => e.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 5));
        var first = MyDataSourceManager.Instance!.GetItemDataByIndex(0)!;
        var map = new SceneObject("import").AddComponent<Glintwork.Strips.SvgImport>().GetPaperQuilling(e.Resources.LoadText("SVG/" + first.picName)!);
        int strips = map.StripCount;
        // Both bounds are inclusive: the picture must have at least one strip and fewer than 60.
        Assert.InRange(strips, 1, 59);
    }

    [Fact]
    public void AnOrdinaryStartWritesPlainEnglishLogLinesAndNoErrors()
    {
        using var e = Engine.CreateHeadless(clock: new FixedClock(new DateTime(2027, 5, 10, 8, 0, 0)));
        DesktopServicesKit.Install(e);
        GameScenes.Start(e);
        Assert.True(e.Player.StepUntil(() => e.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 5));
        e.Player.Run(2f);
        var cjk = new System.Text.RegularExpressions.Regex(@"\p{IsCJKUnifiedIdeographs}");
        // A gloss is a bracketed text starting with a Latin letter: "(ready)" matches, "(3)" does
        // not.
        var gloss = new System.Text.RegularExpressions.Regex(@"\([A-Za-z][^)]*\)");
        // Assert.All passes on an empty sequence, so this line makes sure there is something for
        // it to check.
        Assert.Contains(e.Log.Lines, l => cjk.IsMatch(l)); // the ads' start-up line keeps its own words
        Assert.All(e.Log.Lines.Where(l => cjk.IsMatch(l)), l => Assert.Matches(gloss, l));
        Assert.DoesNotContain(e.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadingTheStartUpSceneAgainKeepsOneOfEachRunLongComponent()
    {
        using var e = Engine.CreateHeadless(clock: new FixedClock(new DateTime(2027, 5, 10, 8, 0, 0)));
        DesktopServicesKit.Install(e);
        GameScenes.Start(e);
        e.Player.StepUntil(() => e.Scenes.ActiveBuildIndex == 1, maxFrames: 5);
        var loader = SplashDownload.Instance;
        var res = ResMgr.Instance;
        e.Scenes.Load(StartupScene.BuildIndex);
        e.Player.Step(0.016f);
        e.Player.Run(0.2f);
        Assert.Same(loader, SplashDownload.Instance);
        Assert.Same(res, ResMgr.Instance);
        // Assert.Same shows that the first instance is still the registered one; the counts also
        // catch a duplicate left alive beside it.
        Assert.Single(SceneObject.FindAll<SplashDownload>());
        Assert.Single(SceneObject.FindAll<ResMgr>());
        Assert.Single(SceneObject.FindAll<GPLocalizeMgr>());
        Assert.Equal(StartupScene.BuildIndex, e.Scenes.ActiveBuildIndex); // the second loader did nothing
    }

    [Fact]
    public void TheMainSceneWithoutStartUpHasAnEmptyList()
    {
        using var e = Engine.CreateHeadless();
        // Register is called instead of Start, so the main scene is loaded directly, with no
        // start-up scene before it.
        GameScenes.Register(e);
        e.Scenes.LoadImmediate(MainScene.BuildIndex);
        Assert.Equal(0, MyDataSourceManager.Instance!.TotalItemCount);
    }

    /// <summary>
    /// The BuildIn value is itself JSON held in a string, hence the double escaping. A readable
    /// file with no items falls back and stays, a truncated one is also set aside under a
    /// .db.corrupt- name, and null means no file is written.
    /// </summary>
    [Theory]
    [InlineData("{\"BuildIn\":\"{\\\"Items\\\":[]}\"}", false)]
    [InlineData("{\"BuildIn\":", true)]
    [InlineData(null, false)]
    public void TheListSourceFallsBackToTheBuiltInCatalogue(string? file, bool setAside)
    {
        using var e = Engine.CreateHeadless();
        var db = Path.Combine(e.Folders.DataPath, ".db");
        // The path and file must be in place before AddComponent, because the list is read
        // straight after it with no frame stepped.
        SplashDownload.localDatabasePath = db;
        if (file != null) File.WriteAllText(db, file);
        var list = new SceneObject("list").AddComponent<MyDataSourceManager>();
        var data = JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "data")))!;
        Assert.Equal(Names(data["Item"]!.AsArray()), list.items.Select(i => i.picName));
        Assert.Equal(setAside, Directory.GetFiles(e.Folders.DataPath, ".db.corrupt-*").Length == 1);
    }

    /// <summary>
    /// READ is requested only when its check is refused. WRITE is requested once even when its
    /// check is granted, and a second time when it is refused.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { "check READ", "check WRITE", "request WRITE" })]
    [InlineData(false, true, new[] { "check READ", "request READ", "check WRITE", "request WRITE" })]
    [InlineData(false, false, new[] { "check READ", "request READ", "check WRITE", "request WRITE", "request WRITE" })]
    public void StoragePermissionsAreAskedWithoutWaitingForTheAnswer(bool read, bool write, string[] expected)
    {
        using var _ = new CultureScope("en-US");
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0));
        // Only permission checks get an answer; a request gets null, and the launch must still
        // reach the main scene.
        var bridge = new RecordingNativeBridge
        {
            Responder = c => c.Method == "androidCheckPermission"
                ? NativeValue.Boolean(c.Args[1].AsText == SplashDownload.ReadStoragePermission ? read : write)
                : null,
        };
        var l = w.Run(e => e.Services.Set<INativeBridge>(bridge));
        Assert.Equal(1, l.Scene); // refusals change nothing
        // Shortens each call to a verb and the first word of the permission: a name ending in
        // ".READ_EXTERNAL_STORAGE" becomes "READ". Other bridge calls are left out, and the order
        // of calls is kept.
        var asked = bridge.Calls.Where(c => c.Method is "androidCheckPermission" or "requestPermission")
            .Select(c => (c.Method == "requestPermission" ? "request " : "check ") + c.Args[1].AsText!.Split('.')[^1].Split('_')[0])
            .ToArray();
        Assert.Equal(expected, asked);
    }
}
