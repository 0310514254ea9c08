using System.Diagnostics;
using Glintwork.App;
using Glintwork.Painting;
using Glintwork.Strips;
using Glintwork.Tests.App;

namespace Glintwork.Tests.Painting;

/// <summary>
/// A picture opened from the catalogue is read in over frames behind the cover: the strips come in bounded slices,
/// the result is the scene an opening at once makes, and Back or Escape meanwhile gives it up without a trace.
/// </summary>
public class OpeningOverFramesTests
{
    /// <summary>Frames until the painting screen has read its picture in (the import's worker follows the wall clock).</summary>
    static int UntilOpened(Gaming g, Action step, float maxSeconds = 20)
    {
        var wall = Stopwatch.StartNew();
        int frames = 0;
        while (g.IsOpening)
        {
            Assert.True(wall.Elapsed.TotalSeconds < maxSeconds, $"the picture did not open within {maxSeconds} s");
            step();
            frames++;
        }
        return frames;
    }

    /// <summary>What a picture's opening made: every strip renderer with its marker, the painted lines, the palette and the progress.</summary>
    static List<string> Scene(PaintingFixture f)
    {
        var scene = f.Strips.Select(s =>
            $"strip {s.allIndex} path {s.pathIndex} colour {s.color} from {s.bezier.path[0]} points {s.bezier.path.Count} finished {s.isFinish} " +
            $"line {s.GetComponent<LineRenderer>()!.PositionCount} painted {s.CurLine?.PositionCount ?? 0} marker {s.paintPoint?.toggleNum} {s.paintPoint?.Look}").ToList();
        scene.Add($"painted lines {PaperQuillingPivot.Instance!.Transform.ChildCount}");
        scene.AddRange(f.Toggles.Select(t => $"toggle {t.myColor} finished {t.disable}"));
        scene.Add("progress " + string.Join(",", f.G.bezierSequenceArr));
        return scene;
    }

    [Fact]
    public void OpeningOverFramesMakesTheStripsInBoundedSlicesAndEndsWithTheSceneAnOpeningAtOnceMakes()
    {
        // Three colours, one of them long enough for several slices; two strips painted before.
        int[] counts = [3, 5, 90];
        using var atOnce = new PaintingFixture();
        atOnce.E.Prefs.SetString("slices", "4,1,60");
        atOnce.Open("slices", counts);
        var expected = Scene(atOnce);

        using var f = new PaintingFixture();
        f.E.Prefs.SetString("slices", "4,1,60");
        f.G.Opening.FrameBudgetMs = 0; // the least slice a frame
        f.G.curItemData = new ItemData { picName = "slices" };
        f.G.BeginShow(PaintingFixture.Svg(counts), "slices");
        Assert.True(f.G.IsOpening);
        var wall = Stopwatch.StartNew();
        var seen = new List<int>();
        while (f.G.IsOpening && wall.Elapsed.TotalSeconds < 20)
        {
            int before = f.G.Board.Count;
            f.Step();
            seen.Add(f.G.Board.Count - before);
            // Not open for painting yet: no palette to choose from.
            if (f.G.IsOpening) Assert.Empty(f.Toggles);
        }
        Assert.False(f.G.IsOpening, "the picture did not open");
        Assert.All(seen, n => Assert.InRange(n, 0, PictureBoard.StripsPerCheck));
        Assert.True(seen.Count(n => n > 0) >= 3, $"the strips came in {seen.Count(n => n > 0)} slices");
        Assert.Equal(expected, Scene(f));
        Assert.NotNull(Camera.Main); // drawn again once the picture is whole
    }

    [Fact]
    public void AnotherPictureOpenedWhileOneIsReadInTakesItsPlace()
    {
        using var f = new PaintingFixture();
        f.G.Opening.FrameBudgetMs = 0;
        f.G.curItemData = new ItemData { picName = "first" };
        f.G.BeginShow(PaintingFixture.Svg(200), "first");
        var wall = Stopwatch.StartNew();
        while (f.G.Board.Count == 0 && wall.Elapsed.TotalSeconds < 20) f.Step();
        Assert.InRange(f.G.Board.Count, 1, 199);

        f.Open("second", 2, 1);
        f.Frames(10);
        Assert.False(f.G.IsOpening);
        Assert.Equal(3, f.Strips.Length);
        Assert.Equal(2, f.Toggles.Length);
        Assert.Equal("second", f.G.saveDataName);
        Assert.NotNull(Camera.Main);
    }

    sealed class RecordingNavigator : IScreenNavigator
    {
        public readonly List<string> Calls = new();
        public void ShowMenu() => Calls.Add("menu");
        public void HideMenu() => Calls.Add("hide menu");
        public bool OpenPicture(ItemData record, string svgText) => false;
        public void ShowShare() => Calls.Add("share");
        public void ShowPrompt(string text) => Calls.Add("prompt");
        public void CoverIn(Action then) { Calls.Add("cover in"); then(); }
        public void CoverOut(Action? then) { Calls.Add("cover out"); then?.Invoke(); }
        public void OfferCancel(Action? cancel) => Calls.Add(cancel == null ? "withdraw back" : "offer back");
    }

    [Theory]
    // Given up by the player: the menu is answer enough. Out of time: the player is told why.
    [InlineData(false, new[] { "offer back", "menu", "cover out" }, "was cancelled")]
    [InlineData(true, new[] { "offer back", "prompt", "menu", "cover out" }, "took longer than")]
    public void AnOpeningGivenUpOrOutOfTimeGoesBackToTheMenuWithNoStripLeft(bool outOfTime, string[] calls, string logged)
    {
        var nav = new RecordingNavigator();
        using var f = new PaintingFixture(navigator: nav);
        f.G.Opening.FrameBudgetMs = 0;
        f.G.curItemData = new ItemData { picName = "given_up" };
        f.G.BeginShow(PaintingFixture.Svg(300), "given_up");
        var wall = Stopwatch.StartNew();
        while (f.G.Board.Count == 0 && wall.Elapsed.TotalSeconds < 20) f.Step();
        Assert.True(f.G.IsOpening);
        if (outOfTime) f.G.openingTimeout = 0.001f;
        else f.G.OnClickBackButton();
        f.Frames(3);
        Assert.False(f.G.IsOpening);
        Assert.Equal(calls, nav.Calls);
        Assert.True(f.E.Log.Contains(logged));
        Assert.Empty(f.Strips);
        Assert.Empty(f.Toggles);
        Assert.Equal(0f, f.G.MCanvasGroup!.Alpha);
        Assert.False(f.G.isClickBack); // the screen was never left, only not opened
        Assert.NotNull(Camera.Main);
    }

    /// <summary>What the engine holds once garbage is collected, and what runs each frame.</summary>
    internal static EngineCensus.Counts Settled(Engine e)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return e.Census!.Take();
    }

    static void Escape(MenuWorld w)
    {
        w.Input.KeyDown(Key.Escape); w.Step(); w.Input.KeyUp(Key.Escape); w.Step();
    }

    [Theory]
    [InlineData("import", "cover's back")]
    [InlineData("strips", "cover's back")]
    [InlineData("import", "escape")]
    [InlineData("strips", "escape")]
    public void BackWhileAPictureIsReadInBringsTheMenuBackAsItWasAndHoldsNothingOfThePicture(string stage, string how)
    {
        using var w = new MenuWorld(["flower_daisy"], before: e => e.TrackObjects());
        var menu = w.Controller.menuUI!;
        var gaming = w.Controller.gamingUI!;
        gaming.Opening.FrameBudgetMs = 0;
        // The import is caught in progress: no frame waits for it.
        gaming.Opening.ImportWaitPerFrameMs = 0;
        bool MenuBack() => menu.MCanvasGroup is { Alpha: >= 1f } && !w.OverlayActive;
        w.Run(0.6f);

        // Once opened and left, so that what the first picture makes once for all is there already.
        w.Tile("flower_daisy").OnClickButton();
        Assert.True(w.E.Player.StepUntil(() => gaming.IsOpening, maxFrames: 120));
        w.UntilOpened();
        w.Run(3f);
        gaming.OnClickBackButton();
        Assert.True(w.E.Player.StepUntil(MenuBack, maxFrames: 600));
        w.Run(2f);
        var before = Settled(w.E);

        w.Tile("flower_daisy").OnClickButton();
        Assert.True(w.E.Player.StepUntil(() => gaming.IsOpening, maxFrames: 120));
        var back = w.Gallery.translationBack!;
        Assert.True(back.SceneObject.ActiveInHierarchy, "the cover offers no Back while the picture is read in");
        if (stage == "strips")
        {
            var wall = Stopwatch.StartNew();
            while (gaming.Board.Count == 0 && wall.Elapsed.TotalSeconds < 20) w.Step();
            Assert.InRange(gaming.Board.Count, 1, 77);
        }
        else Assert.Equal(0, gaming.Board.Count);
        Assert.True(gaming.IsOpening);

        if (how == "escape") Escape(w);
        else w.Tap(back);
        Assert.False(gaming.IsOpening);
        Assert.True(w.E.Player.StepUntil(MenuBack, maxFrames: 120), "the menu did not come back");
        Assert.False(back.SceneObject.ActiveSelf);
        Assert.Empty(gaming.Strips());
        Assert.Equal(0f, gaming.MCanvasGroup!.Alpha);
        Assert.False(w.Controller.promptUI!.IsShowing);
        Assert.NotNull(Camera.Main);
        w.Run(2f);
        var after = Settled(w.E);
        Assert.True(after == before, $"after the opening given up: {after}; before it: {before}; destroyed still held: " +
                                     string.Join(", ", w.E.Census!.DestroyedStillHeld().Take(5)));

        // Nothing of the opening given up stands in the way of the next.
        w.Tile("flower_daisy").OnClickButton();
        Assert.True(w.E.Player.StepUntil(() => gaming.IsOpening, maxFrames: 120));
        w.UntilOpened();
        Assert.Equal(78, gaming.Strips().Length);
        Assert.Equal(0f, menu.MCanvasGroup!.Alpha);
    }

    [Fact]
    public void OnceAPictureOpensOrIsRefusedTheCoverOffersNoBack()
    {
        using var w = new MenuWorld(["flower_daisy"]);
        var gaming = w.Controller.gamingUI!;
        // Over several frames, however warm the import is: the opening is seen under way.
        gaming.Opening.FrameBudgetMs = 0;
        gaming.Opening.ImportWaitPerFrameMs = 0;
        var back = w.Gallery.translationBack!;
        w.Run(0.6f);
        w.Tile("flower_daisy").OnClickButton();
        Assert.True(w.E.Player.StepUntil(() => gaming.IsOpening, maxFrames: 120));
        Assert.True(back.SceneObject.ActiveSelf);
        w.UntilOpened();
        Assert.False(back.SceneObject.ActiveSelf, "Back stays on the cover of an opened picture");
        gaming.OnClickBackButton();
        w.Run(2f);

        // A drawing that cannot be read is refused at once (its import fails while the first frame of the opening
        // waits for it), while the cover that came for it fades out.
        gaming.Opening.ImportWaitPerFrameMs = 1000;
        gaming.curItemData = new ItemData { picName = "broken" };
        gaming.BeginShow("<svg", "broken");
        Assert.False(gaming.IsOpening);
        Assert.False(back.SceneObject.ActiveSelf, "Back is offered on the cover of a refused picture");
        w.Run(1f);
        Assert.False(back.SceneObject.ActiveSelf);
    }
}
