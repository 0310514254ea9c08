/*
 * Checks the painting screen's collaborators one at a time: progress, board, palette, completion
 * records, prop rules and shadow loading. Each test creates a Parts, which starts a headless
 * engine, builds the picture scene and installs itself as the current strip host. Tests that need
 * strips make a ColorGroupsMap by hand and pass it to the progress first, because the board and
 * the palette take their numbering and finished strips from there. Disposing Parts disposes the
 * engine, so its objects belong inside the test's using scope.
 */
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.Strips;

namespace Glintwork.Tests.Painting;

/// <summary>The painting screen's parts on their own, built from an engine and the picture's objects only.</summary>
public class PaintingPartsTests
{
    /// <summary>An engine with the picture's roots, and a strip host that makes plain lines.</summary>
    sealed class Parts : IDisposable, IStripHost
    {
        public readonly Engine E;
        public readonly PictureProgress Progress;
        public readonly PictureBoard Board;
        /// <summary>Where the parts run their routines and make their objects.</summary>
        public readonly Behaviour Screen;

        /// <summary>
        /// The engine comes first because the scene, the screen object and the progress are made on
        /// top of it. StripHost.Current is static, so the newest Parts replaces whichever host was
        /// set before.
        /// </summary>
        public Parts(string? contentRoot = null)
        {
            E = Engine.CreateHeadless(contentRoot: contentRoot);
            E.Player.RethrowCallbackErrors = true;
            PictureScene.Build(E);
            Screen = new SceneObject("Screen").AddComponent<ScreenStandIn>();
            Progress = new PictureProgress(E.Prefs, E.Log);
            Board = new PictureBoard(this);
            StripHost.Current = this;
        }

        public float quillingSpeed => 3f;
        public float quillingTime => 0.8f;
        public LineRenderer InstantiateLine() => StripBlueprints.CreateLine();
        /// <summary>
        /// Answers from the progress, so a strip asking its host gets the same number the tests
        /// see, or -1 when it is not in the current map.
        /// </summary>
        public int GetIndexOfBezierDic(YaBezier bezier) => Progress.IndexOf(bezier);
        /// <summary>
        /// Empty on purpose of isolation: a strip that ends here records nothing, so tests call
        /// Progress.Record or fill the sequence themselves.
        /// </summary>
        public void FinishOneBezier(YaBezier bezier) { }

        public void Step() => E.Player.Step(1f / 60f);
        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// An empty component, enough to give the parts that need a Behaviour something to run on.
    /// </summary>
    sealed class ScreenStandIn : Behaviour { }

    /// <summary>
    /// Points lie 0.1 apart on the x axis, so two points give x = 0 and 0.1, and zero points give
    /// an empty list rather than null.
    /// </summary>
    static YaBezier Strip(Color32 c, int points = 2)
        => new(c, Enumerable.Range(0, points).Select(i => new Vec3(i * 0.1f, 0, 0)).ToList());

    static readonly Color32 Red = new(220, 80, 80, 255), Blue = new(80, 120, 220, 255);

    /// <summary>
    /// The first row is the one combination that wins; each of the others changes a single input of
    /// it.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)] // strips still waiting
    [InlineData(true, true, false, false)]   // won already: the win comes once
    [InlineData(true, false, true, false)]   // on the way out: saved, not won
    public void TheWinIsForAFinishedPictureNotWonAlreadyAndNotBeingLeft(bool allFinished, bool won, bool leaving, bool wins)
    {
        using var p = new Parts();
        p.Progress.IsWon = won;
        p.Progress.IsLeaving = leaving;
        Assert.Equal(wins, p.Progress.CanWin(allFinished));
    }

    [Fact]
    public void ANewMapNumbersItsOwnStripsAndForgetsTheOldOnes()
    {
        using var p = new Parts();
        var old = new ColorGroupsMap();
        var a = Strip(Red);
        // The strip before a has the same colour and points, so an index of 1 for a shows that
        // strips are looked up by identity and not by content.
        old.Add(Red, [Strip(Red), a]);
        p.Progress.UseMap(old);
        Assert.Equal(1, p.Progress.IndexOf(a));

        var map = new ColorGroupsMap();
        var b = Strip(Blue);
        map.Add(Blue, [b]);
        p.Progress.UseMap(map);
        Assert.Equal(0, p.Progress.IndexOf(b));
        Assert.Equal(-1, p.Progress.IndexOf(a));
        // The finished strip of another picture is neither appended nor saved, but the tutorial is over.
        p.Progress.Begin("next");
        Assert.False(p.Progress.Record(a));
        Assert.Empty(p.Progress.Sequence);
        // Begin named the picture "next", and its progress would be stored under that key, so the
        // missing key shows that a rejected strip causes no write at all.
        Assert.False(p.E.Prefs.HasKey("next"));
        Assert.True(p.Progress.TutorialDone);
    }

    [Fact]
    public void AStripWithoutPointsGetsNoRendererButKeepsItsPlaceInTheNumbering()
    {
        using var p = new Parts();
        var map = new ColorGroupsMap();
        // The numbering runs across colours: red takes 0, 1 and 2, blue takes 3. Number 1 has no
        // points, so the board shows 0, 2 and 3 without closing the gap, and saved indices keep
        // meaning the same strips.
        map.Add(Red, [Strip(Red), Strip(Red, points: 0), Strip(Red)]);
        map.Add(Blue, [Strip(Blue)]);
        p.Progress.UseMap(map);
        // The list holds finished strips by their picture-wide number, so 2 marks the last red
        // strip, which is second on the board.
        p.Board.Build(map, [2], p.Progress.IndexOf);

        var strips = p.Board.Strips();
        Assert.Equal([0, 2, 3], strips.Select(s => s.allIndex));
        // pathIndex counts within a colour and keeps the gap too, while toggleNum below is the
        // colour's place counted from 1.
        Assert.Equal([0, 2, 0], strips.Select(s => s.pathIndex));
        Assert.Equal([1, 1, 2], strips.Select(s => s.paintPoint!.toggleNum));
        Assert.Equal([false, true, false], strips.Select(s => s.isFinish));
        Assert.False(p.Board.ColourDone(Red));
        // StripAt takes the picture-wide number, not a position in the list: 2 finds the second
        // entry, and 1 finds none.
        Assert.Same(strips[1], p.Board.StripAt(2));
        Assert.Null(p.Board.StripAt(1));

        p.Board.Clear();
        // A frame runs before the board is read again, so the test does not promise that strips
        // vanish inside Clear itself.
        p.Step();
        Assert.Empty(p.Board.Strips());
        Assert.True(p.Board.AllFinished()); // nothing left to paint
    }

    [Fact]
    public void APaletteWithoutItsContainerShowsAndSelectsNothing()
    {
        using var p = new Parts();
        var map = new ColorGroupsMap();
        map.Add(Red, [Strip(Red)]);
        p.Progress.UseMap(map);
        // Content stays unset here, and Build, Clear and the queries must all cope with that.
        var palette = new Palette(p.Progress, p.Board);
        palette.Build(map);
        palette.Clear();
        Assert.Empty(palette.Toggles());
        Assert.True(palette.AllOff());
        Assert.Null(palette.AutoSelect());
    }

    [Fact]
    public void AutoSelectionPicksTheFirstUnfinishedColourAndLeavesAChosenOneAlone()
    {
        using var p = new Parts();
        var map = new ColorGroupsMap();
        map.Add(Red, [Strip(Red)]);
        map.Add(Blue, [Strip(Blue)]);
        p.Progress.UseMap(map);
        // Added straight to the sequence, which skips Record and its saving. Index 0 is the only
        // red strip, so red counts as complete.
        p.Progress.Sequence.Add(0); // red is painted
        var content = Ui.Object("Palette", null).AddComponent<ToggleGroup>();
        // Lets the group rest with no toggle on, which is the state automatic selection starts
        // from.
        content.AllowSwitchOff = true;
        var palette = new Palette(p.Progress, p.Board) { Content = content };
        palette.Build(map);
        Assert.Equal([true, false], palette.Toggles().Select(t => t.disable));

        var chosen = palette.AutoSelect();
        Assert.Equal(2, chosen!.index);
        Assert.Same(chosen, palette.Current);
        // Null here means that nothing new was selected, not that nothing is selected; Current
        // still holds the earlier choice.
        Assert.Null(palette.AutoSelect());
        Assert.Same(chosen, palette.Current);
    }

    [Fact]
    public void TheCompletionIsOnDiskBeforeTheCatalogueHearsOfItAndANamelessRecordStoresNothing()
    {
        using var p = new Parts();
        var events = new PaintingEvents();
        var records = new PictureRecords(p.E.Prefs, events);
        var heard = new List<string>();
        // The handler reads the preferences at the moment it is called, so the text it adds proves
        // the order: the value is already stored and no unsaved change is left when listeners run.
        events.CompletionStored += (item, c) => heard.Add($"{item.picName} {c} saved={!p.E.Prefs.Dirty} {p.E.Prefs.GetFloat("Item" + item.picName + "Completion")}");
        events.WorkPainted += item => heard.Add("work " + item.picName);

        records.StoreCompletion(new ItemData { picName = "rose" }, 0.25f);
        // An item without a name, like the null work below, must raise no event; the list
        // therefore ends with two entries.
        records.StoreCompletion(new ItemData(), 1f);
        records.AddToWorks(null);
        records.AddToWorks(new ItemData { picName = "rose" });
        Assert.Equal(["rose 0.25 saved=True 0.25", "work rose"], heard);
        // A stored 0.25 is not complete; storing 1 for the same name afterwards is what turns the
        // answer to true.
        Assert.False(records.IsStoredComplete("rose"));
        records.StoreCompletion(new ItemData { picName = "rose" }, 1f);
        Assert.True(records.IsStoredComplete("rose"));
    }

    /// <summary>
    /// The passing rows sit on the limits: one tool and 16 waiting strips still pass, while 2 tools
    /// or 15 strips fail, and one reward passes where two fail. Each failing row breaks a single
    /// condition.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, 1, 16, true)]
    [InlineData(true, false, 1, 0, 40, true)]
    [InlineData(false, false, 0, 1, 16, false)] // the countdown has not run out
    [InlineData(true, true, 0, 1, 16, false)]   // one is on screen
    [InlineData(true, false, 2, 1, 16, false)]  // two rewards already
    [InlineData(true, false, 0, 2, 16, false)]  // tools enough
    [InlineData(true, false, 0, 1, 15, false)]  // too little left to paint
    public void ThePropIsDueOnlyWhenEveryConditionHolds(bool countdownOver, bool showing, int rewards, int tools, int waiting, bool due)
    {
        using var p = new Parts();
        var props = new PaintingProps(p.E, p.Screen, p.Board)
        {
            CanShowProp = countdownOver, PropIsShowing = showing, RewardsSeen = rewards,
        };
        // The tool count is read from the preferences, unlike the other conditions, which are
        // properties or the function passed in.
        p.E.Prefs.SetInt(PaintingProps.FindToolNumberKey, tools);
        Assert.Equal(due, props.PropIsDue(() => waiting));
    }

    [Fact]
    public void AShadowIsLoadedOnlyForASafeNameWithAReadableImage()
    {
        // The random suffix keeps simultaneous runs out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "glintwork-shadow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Gary"));
        try
        {
            // Declared inside the try block, so the engine is disposed before the finally block
            // deletes its content folder.
            using var p = new Parts(contentRoot: root);
            var tex = new Texture2D(4, 4);
            File.WriteAllBytes(Path.Combine(root, "Gary", "good.png"), tex.EncodeToPNG());
            File.WriteAllText(Path.Combine(root, "Gary", "bad.png"), "not an image");
            // This file really exists where "../good2" points from Gary, so a null shadow for that
            // name means the name was refused, not that the file was missing.
            File.WriteAllBytes(Path.Combine(root, "good2.png"), tex.EncodeToPNG()); // outside the folder
            var capture = new ReplayCapture(p.E, p.Screen, p.Progress, p.Board, ScreenNavigator.None);

            // Loading a good image first makes the next check stronger: the null after "bad" shows
            // that a failed load also drops the earlier shadow.
            capture.LoadShadow("good");
            Assert.Equal((4, 4), (capture.Shadow!.Width, capture.Shadow.Height));
            foreach (var name in new[] { "bad", "missing", "../good2", null })
            {
                capture.LoadShadow(name);
                Assert.Null(capture.Shadow);
            }
            Assert.Equal(1, p.E.Log.Lines.Count(l => l.Contains("'bad' is not a readable image", StringComparison.Ordinal)));
        }
        finally { Directory.Delete(root, true); }
    }
}
