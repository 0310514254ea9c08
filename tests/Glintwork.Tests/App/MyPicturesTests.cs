using Glintwork.App;
using Glintwork.Authoring;
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.Tests.Authoring;
using Glintwork.UI.Gallery;
using Glintwork.UI.Prompt;
using Glintwork.Tests.Desktop.Services;

namespace Glintwork.Tests.App;

public class MyPicturesTests
{
    /// <summary>
    /// Makes a new, uniquely named folder at each call, so tests can run side by side without
    /// seeing each other's files.
    /// </summary>
    static string TempDir() => Directory.CreateTempSubdirectory("glintwork-mine").FullName;

    /// <summary>
    /// Letters become lower case, and a run of other characters turns into one hyphen that is
    /// dropped at the ends: "../../etc/passwd" loses its leading dots and slashes and gives
    /// "etc-passwd". Accented letters stay, a name with nothing usable becomes "picture", and 90
    /// letters are cut to the maximum length.
    /// </summary>
    public static TheoryData<string, string> Slugs => new()
    {
        { "My Cat (final)", "my-cat-final" },
        { "../../etc/passwd", "etc-passwd" },
        { "ÉTÉ à la mer", "été-à-la-mer" },
        { "....", "picture" },
        { new string('x', 90), new string('x', MyPictures.MaxSlugLength) },
    };

    [Theory]
    [MemberData(nameof(Slugs))]
    public void NamesComeFromTheFileNameAndCannotLeaveTheFolder(string name, string slug)
    {
        Assert.Equal(slug, MyPictures.Slug(name));
        // Stored names carry the prefix, so the safety check has to accept prefix and slug
        // together.
        Assert.True(PicNames.IsSafe(MyPictures.NamePrefix + slug));
    }

    [Fact]
    public void AnAddedFileIsCopiedUnderAUniqueNameAndItsOriginalIsOnlyRead()
    {
        string dir = TempDir(), outside = TempDir();
        try
        {
            var store = new MyPictures(dir);
            string a = Path.Combine(outside, "Boat.svg"), b = Path.Combine(TempDir(), "boat.svg");
            File.WriteAllText(a, SvgNormaliserTests.Fixture("css-strokes.svg"));
            File.WriteAllText(b, SvgNormaliserTests.Fixture("nested-transforms.svg"));
            var before = File.ReadAllBytes(a);
            var stamp = File.GetLastWriteTimeUtc(a);

            var first = store.Add(a);
            var again = store.Add(a);          // the same file dropped twice is one picture
            var other = store.Add(b);          // another file of the same name is another picture

            Assert.Equal("mine-boat", first.picName);
            Assert.Equal(first.picName, again.picName);
            Assert.Equal("mine-boat-2", other.picName);
            Assert.Equal(before, File.ReadAllBytes(a));
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(a));
            Assert.Equal(["boat-2.svg", "boat.svg"], Directory.GetFiles(store.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Contains("<g id=\"picture\"", store.SvgText(first.picName));
            Assert.True(File.Exists(store.ThumbnailPath(other.picName!)));
            Assert.Equal(2, store.Items.Count);
        }
        finally { Directory.Delete(dir, true); Directory.Delete(outside, true); }
    }

    [Fact]
    public void APictureKeepsItsNameWhenAnotherFileArrivesLater()
    {
        string dir = TempDir();
        try
        {
            var folder = Path.Combine(dir, MyPictures.FolderName);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "cat.svg"), SvgNormaliserTests.Fixture("css-strokes.svg"));
            // The file was put into the folder by hand, so Refresh has to find and name it without
            // any Add.
            var s1 = new MyPictures(dir);
            s1.Refresh();
            Assert.Equal("mine-cat", Assert.Single(s1.Items).picName);

            // "Cat.svg" sorts before "cat.svg" but must not take the name whose progress is stored.
            File.WriteAllText(Path.Combine(folder, "Cat.svg"), SvgNormaliserTests.Fixture("viewbox-millimetres.svg"));
            // A new store has nothing in memory, so it can only know that "mine-cat" is taken from
            // what the first one left on disk.
            var s2 = new MyPictures(dir);
            s2.Refresh();
            var names = s2.Items.Select(i => i.picName).ToList();
            Assert.Equal(["mine-cat", "mine-cat-2"], names);
            // The colour belongs to the drawing that arrived later, which proves that the new
            // file, and not the old one, got the suffix.
            Assert.Contains("#2d5f8b", s2.SvgText("mine-cat-2"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void UnusableFilesAndAHostileIndexLoseNothingElse()
    {
        string dir = TempDir();
        try
        {
            var folder = Path.Combine(dir, MyPictures.FolderName);
            var made = Path.Combine(folder, MyPictures.MadeFolderName);
            Directory.CreateDirectory(made);
            File.WriteAllText(Path.Combine(folder, "broken.svg"), "<svg");
            File.WriteAllText(Path.Combine(folder, "broken.png"), "not a png");
            File.WriteAllText(Path.Combine(folder, "flower.svg"), SvgNormaliserTests.Fixture("filled-shapes.svg"));
            // An index naming files outside the folder and unsafe picture names: those entries are ignored.
            File.WriteAllText(Path.Combine(made, "index.json"), """
                [{"file":"../../secret.svg","picName":"mine-x"},{"file":"ok.svg","picName":"../../evil"},{"file":"a.svg","picName":"flower_daisy"}]
                """);
            var store = new MyPictures(dir);
            store.Refresh();
            Assert.Equal("mine-flower", Assert.Single(store.Items).picName);
            var problems = store.Problems.OrderBy(p => p.File, StringComparer.Ordinal).ToList();
            Assert.Equal(["broken.png", "broken.svg"], problems.Select(p => p.File));
            string problem = problems[1].Problem;
            Assert.StartsWith("broken.svg: ", problem);
            Assert.Contains("XML", problem);
            // The photo's reason names the file itself: the prompt says the name once.
            string photo = problems[0].Problem;
            Assert.StartsWith("broken.png is not a picture", photo);
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(photo, "broken\\.png"));
            Assert.Equal(problems.Select(p => p.Problem).Order(StringComparer.Ordinal), store.NewProblems.Order(StringComparer.Ordinal));
            store.Refresh();
            Assert.Empty(store.NewProblems);   // said once, not at every start
            Assert.Null(store.SvgText("flower_daisy"));
            Assert.Null(store.SvgText("mine-../x"));

            // A damaged index is set aside, never silently lost, and the folder is read again.
            File.WriteAllText(Path.Combine(made, "index.json"), "{ not json");
            var again = new MyPictures(dir);
            again.Refresh();
            Assert.Single(again.Items);
            Assert.Single(Directory.GetFiles(made, "index.json.corrupt-*"));
            Assert.Throws<AuthoringException>(() => again.Add(Path.Combine(dir, "notes.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The whole game: the start-up scene, then the main scene over a data folder with pictures of the player's.</summary>
    internal sealed class Game : IDisposable
    {
        public readonly Engine E = Engine.CreateHeadless();
        public readonly ScriptedInput Input;
        /// <summary>
        /// The order matters: the folder is filled before the services and scenes start, so that
        /// the drawings are there when the start-up scene looks for them. The constructor returns
        /// once the main scene is active and has run for half a second.
        /// </summary>
        public Game(Action<string>? files = null)
        {
            E.Player.RethrowCallbackErrors = true;
            E.Services.Set(new ScreenInfo(540, 960));
            Input = ScriptedInput.Attach(E);
            var folder = Path.Combine(E.Folders.DataPath, MyPictures.FolderName);
            Directory.CreateDirectory(folder);
            files?.Invoke(folder);
            DesktopServicesKit.Install(E);
            GameScenes.Start(E);
            Assert.True(E.Player.StepUntil(() => E.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 10));
            Run(0.5f);
        }
        public Gaming G => Gaming.Instance!;
        /// <summary>
        /// Advances game time alone, in steps of a sixtieth of a second: Run(0.5f) steps about 30
        /// frames and returns as fast as they can be computed.
        /// </summary>
        public void Run(float s) { for (float t = 0; t < s; t += 1f / 60f) E.Player.Step(1f / 60f); }
        /// <summary>Steps until <paramref name="done"/>, for at least <paramref name="seconds"/> of game time; a file is
        /// made into a picture off the main thread, so a loaded machine also gets some wall time.</summary>
        public bool RunUntil(Func<bool> done, float seconds)
        {
            var wall = System.Diagnostics.Stopwatch.StartNew();
            // The loop ends early on success and gives up only when both limits have passed. With
            // 3 seconds of game time, a wait that fails still lasts 20 seconds of real time.
            for (float t = 0; t < seconds || wall.Elapsed.TotalSeconds < 20; t += 1f / 60f)
            {
                if (done()) return true;
                E.Player.Step(1f / 60f);
                // Once the game time is used up, a short sleep per frame leaves the processor to
                // the background work being waited for.
                if (t >= seconds) Thread.Sleep(5);
            }
            // The last step may have brought the state about after the check at the top of the
            // loop, so it is tested once more.
            return done();
        }
        public void Dispose() => E.Dispose();
    }

    static readonly string[] Fixtures = ["nested-transforms.svg", "viewbox-millimetres.svg", "filled-shapes.svg", "css-strokes.svg", "group-without-id.svg"];

    [Fact]
    public void EveryEditorDrawingOpensFromItsTileAndPaintsToTheWin()
    {
        using var g = new Game(folder =>
        {
            foreach (var f in Fixtures) File.WriteAllText(Path.Combine(folder, f), SvgNormaliserTests.Fixture(f));
        });
        var mine = MyDataSourceManager.Instance!.userItems;
        Assert.Equal(Fixtures.Length, mine.Count);
        // The list must have made room for the player's pictures, so its row count is compared
        // with the one computed from both totals.
        Assert.Equal(ListViewManager.RowCountFor(MyDataSourceManager.Instance.TotalItemCount, Fixtures.Length),
            ListViewManager.instance!.loopListView!.RowCount);

        // The copy keeps the loop valid should opening or finishing a picture change the live
        // list.
        foreach (var item in mine.ToList())
        {
            MyPicturesDrop.Instance!.Open(item);
            // Both conditions are needed: the item may be current before its strips have been
            // built, and without strips there would be nothing to paint.
            Assert.True(g.RunUntil(() => g.G.curItemData == item && g.G.Strips().Length > 0, 3f), $"{item.picName} opened");
            g.Run(1f);
            // Every unfinished strip gets its own routine without waiting for the one before, so
            // the strips grow together and the win comes sooner.
            foreach (var s in g.G.Strips().Where(s => !s.isFinish)) g.G.StartRoutine(s.PaintQuillingToEnd(0));
            Assert.True(g.RunUntil(() => g.G.isWin, 20f), $"{item.picName} won");
            // The win comes when the last strip starts; each strip is recorded when it has grown to its end.
            Assert.True(g.RunUntil(() => g.G.bezierSequenceArr.Distinct().Count() == g.G.Strips().Length, 10f));
            // Progress is stored under the picture's name as the strip numbers joined by commas,
            // in the order in which they were recorded.
            Assert.Equal(string.Join(",", g.G.bezierSequenceArr), g.E.Prefs.GetString(item.picName!));
            // Back to the menu through the share screen's continue, as a player would.
            Assert.True(g.RunUntil(() => Glintwork.Share.ShareCanvas.Instance!.MCanvasGroup!.Alpha >= 1f, 20f));
            Glintwork.Share.ShareCanvas.Instance!.OnClickContinue();
            Assert.True(g.RunUntil(() => Glintwork.UI.UIController.Instance!.menuUI!.MCanvasGroup!.Alpha >= 1f, 5f));
            Assert.Equal(1, g.E.Prefs.GetInt("TemplateComplete" + item.picName));
            Assert.True(File.Exists(Path.Combine(g.E.Folders.DataPath, item.picName + ".png")));
        }
        // The pictures were finished in the order of their tiles, and the works list must show
        // them in that same order.
        Assert.Equal(mine.Select(i => i.picName), WorksUI.Instance!.coloringItems.Select(i => i.picName));
    }

    [Fact]
    public void ThePhotoBeingTracedMessageGoesOnceThePictureOpens()
    {
        using var g = new Game();
        string outside = TempDir();
        try
        {
            // Two colour halves: a photo the tracer makes into strips.
            var rgba = new byte[64 * 64 * 4];
            for (int i = 0; i < 64 * 64; i++)
            {
                bool left = i % 64 < 32;
                rgba[i * 4] = (byte)(left ? 220 : 40); rgba[i * 4 + 1] = 90; rgba[i * 4 + 2] = (byte)(left ? 60 : 200); rgba[i * 4 + 3] = 255;
            }
            string photo = Path.Combine(outside, "halves.png");
            File.WriteAllBytes(photo, Png.Encode(rgba, 64, 64));
            string tracing = Glintwork.Localisation.GPLocalizeMgr.Get("ID_MY_PICTURE_TRACING");

            g.Input.DropFiles(photo);
            Assert.True(g.RunUntil(() => PromptUI.Instance!.IsShowing && PromptUI.Instance.ptompt_Text!.Content == tracing, 3f));
            Assert.True(g.RunUntil(() => g.G.curItemData?.picName == "mine-halves", 10f));
            Assert.True(g.RunUntil(() => !PromptUI.Instance!.IsShowing, 3f));
        }
        finally { Directory.Delete(outside, true); }
    }

    [Fact]
    public void AnotherMessageIsNotTakenDownWithTheOneItReplaced()
    {
        using var g = new Game();
        var prompt = PromptUI.Instance!;
        prompt.ShowPrompt("Working…");
        prompt.ShowPrompt("Something else");
        prompt.Dismiss("Working…");
        g.Run(2f);
        Assert.True(prompt.IsShowing);
        Assert.Equal("Something else", prompt.ptompt_Text!.Content);
        prompt.Dismiss("Something else");
        g.Run(2f);
        Assert.False(prompt.IsShowing);
    }

    /// <summary>
    /// The unusable file goes first, so the good one also shows that a refused drop does not block
    /// the next. It must explain itself in the prompt and add no picture.
    /// </summary>
    [Fact]
    public void AFileDroppedOnTheWindowJoinsMyPicturesAndOpens()
    {
        using var g = new Game();
        string outside = TempDir();
        try
        {
            string good = Path.Combine(outside, "Sail boat.svg"), bad = Path.Combine(outside, "notes.svg");
            File.WriteAllText(good, SvgNormaliserTests.Fixture("css-strokes.svg"));
            File.WriteAllText(bad, "<svg><path d='M0 0'");

            g.Input.DropFiles(bad);
            Assert.True(g.RunUntil(() => PromptUI.Instance!.IsShowing, 3f));
            Assert.Contains("cannot be painted", PromptUI.Instance!.ptompt_Text!.Content);
            // Said once: the prompt's lead-in, then the file and the reason.
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(PromptUI.Instance!.ptompt_Text!.Content, "cannot be painted"));
            Assert.Contains("notes.svg: ", PromptUI.Instance!.ptompt_Text!.Content);
            Assert.Contains("notes.svg", MyPicturesDrop.Instance!.LastProblem);
            // Lets four seconds of game time go by between the drops, so the second is not mixed
            // up with the first prompt.
            g.Run(4f);

            g.Input.DropFiles(good);
            // "Sail boat.svg" becomes "mine-sail-boat". The picture opens without a tap on its
            // tile, and three strips show that the drawing itself was loaded.
            Assert.True(g.RunUntil(() => g.G.curItemData?.picName == "mine-sail-boat" && g.G.Strips().Length == 3, 5f));
            // The drawing's text could not be painted: the player is told once the picture is open.
            Assert.True(g.RunUntil(() => PromptUI.Instance!.ptompt_Text!.Content.Contains("1 text element left out"), 3f));
            // Single also proves that notes.svg left no entry behind.
            Assert.Equal("mine-sail-boat", Assert.Single(MyDataSourceManager.Instance!.userItems).picName);
            Assert.True(File.Exists(Path.Combine(g.E.Folders.DataPath, MyPictures.FolderName, "sail-boat.svg")));
            Assert.Equal(SvgNormaliserTests.Fixture("css-strokes.svg"), File.ReadAllText(good));
        }
        finally { Directory.Delete(outside, true); }
    }
}
