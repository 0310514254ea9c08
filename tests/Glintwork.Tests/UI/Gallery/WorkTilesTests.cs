/*
 * Checks the tiles of the works page: which are visible, what state they show, which popup a tap
 * opens and when their pictures arrive. Most tests add works to coloringItems, lay the page out
 * with SetWorksCanvas and then step the world; others store the works in the preferences before
 * the menu is built. Picture loading is observed from outside: a test remembers the tile's
 * blueprint texture right after layout and waits for the thumbnail to hold a different object. The
 * works page has to be open for that, so OnClickWorks comes first.
 */
using Glintwork.App;
using Glintwork.Tests.App;
using Glintwork.UI.Gallery;
using Glintwork.Painting;

namespace Glintwork.Tests.UI.Gallery;

public class WorkTilesTests
{
    static ItemData Work(string name) => new() { picName = name, thumbnailpath = "", activeTime = "" };

    /// <summary>
    /// Writes a flat 16x16 PNG into the data folder. The file name must equal the work's picName
    /// for its tile to find it; the width of 16 and the single colour let a test recognise the
    /// loaded picture.
    /// </summary>
    static void Capture(Engine e, string name, Color32? colour = null)
    {
        var t = new Texture2D(16, 16);
        t.Fill(colour ?? new Color32(200, 120, 90, 255));
        File.WriteAllBytes(Path.Combine(e.Folders.DataPath, name + ".png"), t.EncodeToPNG());
    }

    [Fact]
    public void ARowOfOneHidesItsRightTileAndARowOfTwoShowsBoth()
    {
        using var w = new MenuWorld();
        var works = w.Works;
        works.coloringItems.AddRange([Work("a"), Work("b"), Work("c")]);
        works.SetWorksCanvas(works.coloringItems, true);
        // Three works in rows of two leave one for the second row. Its right tile still exists in
        // workItems but is inactive, so code walking a row must check ActiveSelf.
        Assert.All(works.Rows[0].workItems, t => Assert.True(t.SceneObject.ActiveSelf));
        Assert.True(works.Rows[1].workItems[0].SceneObject.ActiveSelf);
        Assert.False(works.Rows[1].workItems[1].SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The completed flag alone decides between mark and bar: with the flag at 1 the mark shows
    /// even at a completion of 0.37 or 0.
    /// </summary>
    [Theory]
    [InlineData(0.37f, 0, false)]
    [InlineData(0f, 0, false)]
    [InlineData(0.37f, 1, true)]
    [InlineData(0f, 1, true)]
    public void ATileShowsACompletedMarkOrAProgressBarNeverBoth(float completion, int completed, bool mark)
    {
        using var w = new MenuWorld(before: e =>
        {
            // The work's name "p" is part of both keys, and the values must be stored before the
            // menu is built, since the tile is read below with no further layout.
            e.Prefs.SetFloat("ItempCompletion", completion);
            e.Prefs.SetInt("TemplateCompletep", completed);
            e.Prefs.SetString(WorksUI.WorksKey, WorksUI.ToWorksJson([Work("p")]));
        });
        var tile = w.Works.Rows[0].workItems[0];
        Assert.Equal(mark, tile.completeTarget!.ActiveSelf);
        Assert.Equal(!mark, tile.progressBG!.ActiveSelf);
        if (!mark) Assert.Equal(completion, tile.progress!.FillAmount, 4);

        w.Gallery.OnClickWorks();
        w.Run(0.5f);
        w.Tap(tile.m_Button!);
        var g = w.Gallery;
        Assert.True(g.workOnClickPopUp!.ActiveSelf);
        // The popup must act on the very item the tile holds, not on an equal copy.
        Assert.Same(tile.itemData, g.data);
        Assert.Equal(mark, g.restart_Btn!.ActiveSelf);
        Assert.Equal(!mark, g.continue_Btn!.ActiveSelf);
    }

    [Fact]
    public void OneTapOpensTheWorksPopupOnce()
    {
        using var w = new MenuWorld(before: e => e.Prefs.SetString(WorksUI.WorksKey, WorksUI.ToWorksJson([Work("p")])));
        w.Gallery.OnClickWorks();
        w.Run(0.5f);
        var tile = w.Works.Rows[0].workItems[0];
        // A second listener would open the popup twice per tap, which the two flags below could
        // not reveal because they would be true either way.
        Assert.Equal(1, tile.m_Button!.OnClick.ListenerCount);
        w.Tap(tile.m_Button);
        Assert.True(w.Gallery.worksPopUpIsShowing);
        Assert.True(w.Gallery.workOnClickPopUp!.ActiveSelf);
    }

    [Fact]
    public void AfterARebuildWithoutRefreshTilesWaitAFifthOfASecondBeforeLoading()
    {
        using var w = new MenuWorld(before: e => Capture(e, "p"));
        w.Gallery.OnClickWorks(); // tiles load pictures while their page is on screen
        var works = w.Works;
        works.coloringItems.Add(Work("p"));
        works.SetWorksCanvas(works.coloringItems, false);
        var tile = works.Rows[0].workItems[0];
        // Taken before any step, while the tile still shows its blueprint, so a later change of
        // reference means a picture was loaded.
        var blueprint = tile.thumbnail!.Texture;
        // The sleeps give a file read real time to finish, so an unchanged texture shows that the
        // delay is holding it back and not a slow disk.
        for (int i = 0; i < 9; i++) { Thread.Sleep(5); w.Step(); } // 0.15 s
        Assert.Same(blueprint, tile.thumbnail.Texture);
        Assert.True(w.E.Player.StepUntil(() => !ReferenceEquals(tile.thumbnail.Texture, blueprint), maxFrames: 3000, sleepMs: 2));
        Assert.Equal(16, tile.thumbnail.Texture!.Width);
    }

    [Fact]
    public void AfterARebuildWithRefreshTilesLoadAtOnce()
    {
        using var w = new MenuWorld(before: e => Capture(e, "p"));
        w.Gallery.OnClickWorks(); // tiles load pictures while their page is on screen
        var works = w.Works;
        works.coloringItems.Add(Work("p"));
        // Passing true for refresh is what sets this case apart from the delayed one above.
        works.SetWorksCanvas(works.coloringItems, true);
        var tile = works.Rows[0].workItems[0];
        var blueprint = tile.thumbnail!.Texture;
        // Well before a fifth of a second of game time, however long the file read takes in real time.
        Assert.True(w.E.Player.StepUntil(() => !ReferenceEquals(tile.thumbnail.Texture, blueprint), maxFrames: 1500, dt: 0.0005f, sleepMs: 2));
        Assert.True(w.E.Time.Now < 1f);
        Assert.Equal(16, tile.thumbnail.Texture!.Width);
    }

    [Fact]
    public void ACapturedPictureIsKeptNoLargerThanItsTileShowsIt()
    {
        using var w = new MenuWorld(before: e =>
        {
            var t = new Texture2D(512, 512);
            t.Fill(new Color32(200, 120, 90, 255));
            File.WriteAllBytes(Path.Combine(e.Folders.DataPath, "p.png"), t.EncodeToPNG());
        });
        w.Gallery.OnClickWorks(); // tiles load pictures while their page is on screen
        var works = w.Works;
        works.coloringItems.Add(Work("p"));
        works.SetWorksCanvas(works.coloringItems, true);
        var tile = works.Rows[0].workItems[0];
        var blueprint = tile.thumbnail!.Texture;
        Assert.True(w.E.Player.StepUntil(() => !ReferenceEquals(tile.thumbnail.Texture, blueprint), maxFrames: 3000, sleepMs: 2));
        var shown = ((RectTransform)tile.thumbnail.Transform).ScreenRect;
        var texture = tile.thumbnail.Texture!;
        // The longer side on screen may be fractional, so both roundings pass: 117.5 px allows a
        // texture of 117 or 118.
        Assert.InRange(texture.Width, (int)MathF.Max(shown.Width, shown.Height), (int)MathF.Ceiling(MathF.Max(shown.Width, shown.Height)));
        Assert.Equal(texture.Width, texture.Height);
        // The source is one flat colour, so shrinking it must leave the centre pixel exactly as it
        // was.
        Assert.Equal(new Color32(200, 120, 90, 255), texture.GetPixel32(texture.Width / 2, texture.Height / 2));
    }

    [Fact]
    public void AMissingPictureKeepsTheBlueprintTextureAndTheTileStillOpensItsPopup()
    {
        using var w = new MenuWorld();
        w.Gallery.OnClickWorks(); // tiles load pictures while their page is on screen
        var works = w.Works;
        works.coloringItems.Add(Work("never_captured"));
        works.SetWorksCanvas(works.coloringItems, true);
        var tile = works.Rows[0].workItems[0];
        var blueprint = tile.thumbnail!.Texture;
        // Waiting for the logged error makes sure the read was tried and failed; checked earlier,
        // the blueprint would still be there merely because nothing had happened yet.
        Assert.True(w.E.Player.StepUntil(() => w.E.Log.Lines.Any(l => l.Contains("WorkItem RequestTexture Error")), maxFrames: 3000, sleepMs: 2));
        Assert.Same(blueprint, tile.thumbnail.Texture);
        tile.OnClickButton();
        Assert.True(w.Gallery.workOnClickPopUp!.ActiveSelf);
    }

    [Fact]
    public void ATileReusedForAnotherWorkBeforeItsDelayShowsOnlyTheNewWorksPicture()
    {
        // Different colours tell the two pictures apart, as both files have the same size.
        using var w = new MenuWorld(before: e => { Capture(e, "p"); Capture(e, "q", new Color32(40, 90, 200, 255)); });
        w.Gallery.OnClickWorks(); // tiles load pictures while their page is on screen
        var works = w.Works;
        works.coloringItems.Add(Work("p"));
        works.SetWorksCanvas(works.coloringItems, false);
        var tile = works.Rows[0].workItems[0];
        var blueprint = tile.thumbnail!.Texture;
        // Before p's picture is read, the page is laid out again with q in the same place.
        works.coloringItems[0] = Work("q");
        works.SetWorksCanvas(works.coloringItems, false);
        // The rest watches this one tile, so it has to be the object that now stands for q.
        Assert.Same(tile, works.Rows[0].workItems[0]);
        // Holds the colour seen on each frame once the blueprint is gone. The loop runs at least
        // 60 frames even after q appears, so a late picture of p would be recorded too, and gives
        // up after 3000 if nothing loads.
        var seen = new List<Color32>();
        // Well past the delay and the read, however long the disk takes on a busy machine.
        for (int i = 0; i < 3000 && seen.Count == 0 || i < 60; i++)
        {
            w.Step();
            Thread.Sleep(2);
            if (!ReferenceEquals(tile.thumbnail.Texture, blueprint)) seen.Add(tile.thumbnail.Texture!.GetPixel32(8, 8));
        }
        // Needed because the check of all colours below would pass on an empty list.
        Assert.NotEmpty(seen);
        Assert.All(seen, c => Assert.Equal(new Color32(40, 90, 200, 255), c));
        Assert.Equal("q", tile.itemData!.picName);
        // The rebuild reused the row object instead of making another.
        Assert.Equal(1, works.list!.CreatedRowObjects);
    }
}
