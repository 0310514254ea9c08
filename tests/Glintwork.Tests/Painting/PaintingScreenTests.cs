/*
 * Drives the whole painting screen through PaintingFixture, from opening a picture to winning it
 * or leaving it. A test seeds the preferences, opens a picture with a number of strips per colour,
 * paints some, runs frames, and then checks the saved text, the win flag, the log and the files.
 * Strips are numbered from 0 across all colours. A strip counts towards the win as soon as it
 * starts to grow, but enters bezierSequenceArr and the saved text only when it ends; several tests
 * depend on that gap.
 */
using Glintwork.App;
using Glintwork.Painting;
using Glintwork.Strips;
using Glintwork.UI.Gallery;

namespace Glintwork.Tests.Painting;

public class PaintingScreenTests
{
    [Fact]
    public void SavedProgressRedrawsItsStripsAndFinishesCompleteColours()
    {
        using var f = new PaintingFixture();
        // Colour 1: strips 0, 1; colour 2: strips 2, 3, 4; colour 3: strip 5.
        f.E.Prefs.SetString("daisy", "4,1,0");
        // The saved text must be in the preferences before this call, because opening is what
        // reads it.
        f.Open("daisy", 2, 3, 1);

        // The saved order is kept and not sorted, since it is the order in which the strips were
        // painted.
        Assert.Equal([4, 1, 0], f.G.bezierSequenceArr);
        var strips = f.Strips;
        Assert.Equal(6, strips.Length);
        Assert.Equal(Enumerable.Range(0, 6), strips.Select(s => s.allIndex));
        foreach (var s in strips)
        {
            bool painted = s.allIndex is 0 or 1 or 4;
            Assert.Equal(painted, s.isFinish);
            Assert.Equal(painted, s.CurLine != null);
        }
        // Colour 1 is closed because strips 0 and 1 are both saved; colour 2 has only strip 4 of
        // its three. Three painted strips of six give the 0.5 below.
        Assert.Equal([true, false, false], f.Toggles.Select(t => t.disable));
        Assert.Equal([1, 2, 3], f.Toggles.Select(t => t.index));
        // Markers carry their colour's palette number.
        Assert.Equal([1, 1, 2, 2, 2, 3], strips.Select(s => s.paintPoint!.toggleNum));
        Assert.Equal(0.5f, f.G.PaintPercent(), 5);
    }

    [Fact]
    public void EveryFinishedStripIsSavedAtOnceAsGlobalIndicesInPaintingOrder()
    {
        using var f = new PaintingFixture();
        f.Open("order", 2, 2);
        // The key is absent until the first strip ends, which is what ends the tutorial.
        Assert.False(f.E.Prefs.HasKey(Gaming.ToturialFinishKey));
        f.Paint(f.Strips[3]);
        // Waits for the strip to end, not merely to start, because the saved text changes only
        // then.
        f.Until(() => f.G.bezierSequenceArr.Count == 1);
        Assert.Equal("3", f.E.Prefs.GetString("order"));
        Assert.Equal(1, f.E.Prefs.GetInt(Gaming.ToturialFinishKey));
        f.Paint(f.Strips[0]);
        f.Until(() => f.G.bezierSequenceArr.Count == 2);
        Assert.Equal("3,0", f.E.Prefs.GetString("order"));

        // Reopening continues from there.
        f.Open("order", 2, 2);
        Assert.Equal([3, 0], f.G.bezierSequenceArr);
        // Strips 0 and 3 come back finished, each the outer one of its colour.
        Assert.Equal([true, false, false, true], f.Strips.Select(s => s.isFinish));
    }

    [Fact]
    public void ProgressReachesTheDiskWithinASecondOfAFinishedStrip()
    {
        using var f = new PaintingFixture();
        f.Open("disk", 3);
        f.Paint(f.Strips[2]);
        f.Until(() => f.G.bezierSequenceArr.Count == 1);
        // Saved from the end of the very frame the strip finished in; only the disk write runs on.
        f.E.Prefs.WaitForSaves();
        // On failure the message adds the last log lines and the frame number, which help to tell
        // a failed write from a late one.
        Assert.True(!f.E.Prefs.Dirty, string.Join("\n", f.E.Log.Lines.TakeLast(8)) + "\nframe " + f.E.Time.FrameCount);
        Assert.Contains("\"disk\"", File.ReadAllText(f.E.Prefs.FilePath));
        // Even a single index is stored as quoted text, not as a number.
        Assert.Contains("\"2\"", File.ReadAllText(f.E.Prefs.FilePath));
    }

    [Fact]
    public void TheLastStripEndingWhileThePlayerLeavesIsSavedButNotWon()
    {
        using var f = new PaintingFixture();
        f.Open("late", 1);
        f.Paint(f.Strips[0]);
        // Pressed while strip 0 is still growing; the three seconds that follow give it time to
        // end during the exit.
        f.G.OnClickBackButton();
        f.Seconds(3f);
        Assert.Equal("0", f.E.Prefs.GetString("late"));
        Assert.False(f.G.isWin);
        Assert.Equal(0, f.LogCount("finish game"));
        // Opened again, it is complete and goes to its replay.
        f.Open("late", 1);
        // The saved "0" covers the picture's only strip, so opening it is enough to set the win.
        Assert.True(f.G.isWin);
    }

    [Theory]
    [InlineData("0,99", new[] { 0, 99 }, 1f / 4)]     // drawing has fewer strips now
    [InlineData("1,x,2", new[] { 1, 2 }, 2f / 4)]     // a piece that is no number is skipped
    [InlineData("1,1", new[] { 1, 1 }, 1f / 4)]       // a strip saved twice counts once
    [InlineData("", new int[0], 0f)]
    public void ProgressTextThatDoesNotMatchTheDrawingIsKeptButCountsOnlyRealStrips(string saved, int[] expected, float percent)
    {
        using var f = new PaintingFixture();
        f.E.Prefs.SetString("odd", saved);
        f.Open("odd", 2, 2);
        Assert.Equal(expected, f.G.bezierSequenceArr);
        // The share is counted from real, distinct strips and not from the list's length: with
        // four strips, "1,1" is a list of two but gives 1/4, and in "0,99" only strip 0 counts.
        Assert.Equal(percent, f.G.PaintPercent(), 5);
        Assert.False(f.G.isWin);
    }

    [Fact]
    public void APictureCompleteFromItsProgressGoesStraightToTheReplay()
    {
        using var f = new PaintingFixture();
        f.E.Prefs.SetString("done", "0,1,2");
        f.Open("done", 1, 2);
        // The win is set by opening alone, with no strip painted, and the painting controls are
        // already invisible.
        Assert.True(f.G.isWin);
        Assert.Equal(0f, f.G.MCanvasGroup!.Alpha);
        // Neither the markers nor the prop countdown may start for a finished picture; the 1.5
        // seconds below would reveal a late start.
        Assert.False(f.G.IsInvoking(nameof(Gaming.ShowPaintPoint)));
        f.Seconds(1.5f);
        Assert.False(f.G.canShowRandomProp);
        Assert.Equal(1, f.LogCount("finish game"));
        Assert.Equal(0, f.LogCount("StartCountDown"));
        Assert.All(f.Strips, s => Assert.Equal(MarkerLook.Hidden, s.paintPoint!.Look));
    }

    [Fact]
    public void TwoStripsFinishingInOneFrameAreBothSavedAndTheWinComesOnce()
    {
        using var f = new PaintingFixture();
        f.Open("pair", 2);
        f.Paint(f.Strips[1]);
        // Both strips start without frames being run by the test in between, so they grow side by
        // side.
        f.Paint(f.Strips[0]);
        f.Until(() => f.G.bezierSequenceArr.Count == 2);
        // The order follows the two Paint calls and not the strip numbers.
        Assert.Equal([1, 0], f.G.bezierSequenceArr);
        Assert.Equal("1,0", f.E.Prefs.GetString("pair"));
        Assert.True(f.G.isWin);
        f.Frames(10);
        Assert.Equal(1, f.LogCount("finish game"));
        // Once the picture is won, asking again answers false, which keeps the finish from running
        // twice.
        Assert.False(f.G.JudgeWin(false));
    }

    [Fact]
    public void WinIsFoundWhileTheLastStripStillGrowsAndThatStripIsSavedWhenItEnds()
    {
        using var f = new PaintingFixture();
        f.Open("grow", 2);
        f.Paint(f.Strips[1]);
        // The head start of five frames makes strip 1 end first. That opens a moment in which both
        // strips count as done but only one is recorded.
        f.Frames(5);
        f.Paint(f.Strips[0]);
        f.Until(() => f.G.bezierSequenceArr.Count == 1);
        Assert.True(f.G.isWin); // strip 0 counts as done from the moment it started
        // Strip 0 is missing from the saved text although the win has been found; it is added
        // below when it ends, without a second "finish game".
        Assert.Equal("1", f.E.Prefs.GetString("grow"));
        f.Until(() => f.G.bezierSequenceArr.Count == 2);
        Assert.Equal("1,0", f.E.Prefs.GetString("grow"));
        Assert.Equal(1, f.LogCount("finish game"));
    }

    [Fact]
    public void BackPressedTwiceLeavesOnceAndCapturesWhatWasPainted()
    {
        using var f = new PaintingFixture();
        // The works list is put in the scene and given a frame before the picture opens, so it is
        // there to receive the work on leaving.
        var works = new SceneObject("WorksUI").AddComponent<WorksUI>();
        f.Step();
        f.Open("left", 3, 3);
        f.Paint(f.Strips[0]);
        f.Until(() => f.G.bezierSequenceArr.Count == 1);
        f.G.OnClickBackButton();
        // The second press must be ignored: one "back to menu" is logged, and the work is listed
        // once.
        f.G.OnClickBackButton();
        Assert.Equal(1, f.LogCount("back to menu"));
        f.Seconds(3);
        Assert.True(File.Exists(f.DataFile("left.png")));
        // One strip of six is painted. The picture is marked as coloured, but the complete key is
        // not written below a full 1.
        Assert.Equal(1f / 6, f.E.Prefs.GetFloat("ItemleftCompletion"), 5);
        Assert.Equal(1, f.E.Prefs.GetInt("ItemHasColoringleft"));
        Assert.False(f.E.Prefs.HasKey("TemplateCompleteleft"));
        Assert.Single(works.coloringItems, i => i.picName == "left");
        // Leaving cleared the picture and the palette.
        Assert.Empty(f.Strips);
        Assert.Empty(f.Toggles);
        Assert.Equal(0, f.Picture.PaperPivot.Transform.ChildCount);
        Assert.Equal(0f, f.G.MCanvasGroup!.Alpha);
    }

    [Fact]
    public void LeavingWithNothingPaintedWritesNoCaptureNoRecordAndNoWork()
    {
        using var f = new PaintingFixture();
        var works = new SceneObject("WorksUI").AddComponent<WorksUI>();
        f.Step();
        f.Open("blank", 2);
        f.G.OnClickBackButton();
        f.Seconds(3);
        Assert.False(File.Exists(f.DataFile("blank.png")));
        // HasKey is asked instead of reading the value, since a stored zero would also be wrong
        // here.
        Assert.False(f.E.Prefs.HasKey("ItemblankCompletion"));
        Assert.False(f.E.Prefs.HasKey("ItemHasColoringblank"));
        Assert.Empty(works.coloringItems);
    }

    /// <summary>
    /// Half and full progress both mark the item as coloured; only the full 1 writes the complete
    /// key.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, false)]
    [InlineData(1f, 1, true)]
    [InlineData(0f, 0, false)]
    public void RefreshItemStoresTheCompletionRecord(float process, int hasColoring, bool complete)
    {
        using var f = new PaintingFixture();
        f.G.RefreshItem(new ItemData { picName = "rec" }, process);
        Assert.Equal(process, f.E.Prefs.GetFloat("ItemrecCompletion"));
        Assert.Equal(hasColoring, f.E.Prefs.GetInt("ItemHasColoringrec"));
        Assert.Equal(complete, f.E.Prefs.HasKey("TemplateCompleterec"));
        // No frame has run since the call, so RefreshItem must have saved by itself.
        Assert.False(f.E.Prefs.Dirty); // saved explicitly
    }

    [Fact]
    public void AWorkAlreadyListedIsNotAddedTwice()
    {
        using var f = new PaintingFixture();
        var works = new SceneObject("WorksUI").AddComponent<WorksUI>();
        f.Step();
        works.coloringItems.Add(new ItemData { picName = "twice" });
        // A different object with the same name, so the duplicate is recognised by picName and not
        // by reference.
        f.G.curItemData = new ItemData { picName = "twice" };
        f.G.RefreshMyWork();
        Assert.Single(works.coloringItems);
        f.G.curItemData = new ItemData { picName = "other" };
        f.G.RefreshMyWork();
        Assert.Equal(["twice", "other"], works.coloringItems.Select(i => i.picName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("<svg")]
    public void ADrawingThatCannotBeReadDoesNotLeaveAnEmptyScreenUp(string svg)
    {
        using var f = new PaintingFixture();
        f.G.curItemData = new ItemData { picName = "broken" };
        // Show is called directly with the raw text, so the test has to set curItemData itself
        // first.
        f.G.Show(svg, "broken");
        Assert.Equal(0f, f.G.MCanvasGroup!.Alpha);
        Assert.False(f.G.MCanvasGroup.BlocksRaycasts);
        Assert.Empty(f.Strips);
        // A board without strips reports that all are finished, so an unreadable drawing could
        // pass for a won one; this and the log count below guard against that.
        Assert.False(f.G.isWin);
        f.Seconds(1);
        Assert.Equal(0, f.LogCount("finish game"));
    }

    [Fact]
    public void AStripOutsideTheMapHasNoIndexAndIsNotSaved()
    {
        using var f = new PaintingFixture();
        f.Open("stray", 2);
        // The colour is not one the picture is expected to hold, and the strip object was never
        // put in its map, so no index can be found.
        var stray = new YaBezier(new Color32(1, 2, 3, 255), [Vec3.Zero, Vec3.UnitX]);
        Assert.Equal(-1, f.G.GetIndexOfBezierDic(stray));
        // With index -1 the strip is dropped: the sequence stays empty, and the log notes that no
        // matching index was found.
        f.G.FinishOneBezier(stray);
        Assert.Empty(f.G.bezierSequenceArr);
        Assert.Equal("", f.E.Prefs.GetString("stray"));
        Assert.True(f.LogCount("未找到对应index") >= 1);
    }
}
