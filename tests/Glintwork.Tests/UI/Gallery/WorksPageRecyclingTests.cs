using Glintwork.App;
using Glintwork.Tests.App;
using Glintwork.UI.Gallery;
using Glintwork.Painting;

namespace Glintwork.Tests.UI.Gallery;

/// <summary>
/// A player with hundreds of works: the works page keeps tiles (and their pictures) only for the rows in view,
/// each shown tile showing its own work, and the popups of a work far down the list still do what they say.
/// </summary>
public class WorksPageRecyclingTests
{
    const int Count = 300;

    static string Name(int k) => "w" + k.ToString("000", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Each work's captured picture has a colour of its own.</summary>
    static Color32 Colour(int k) => new((byte)(k % 250 + 3), (byte)(k / 250 * 80 + 40), 120, 255);

    /// <summary>300 works stored oldest first, each with its captured picture in the data folder.</summary>
    static MenuWorld World(int width, int height, Action<Engine>? also = null) => new(before: e =>
    {
        e.Services.Set(new ScreenInfo(width, height));
        var works = new List<ItemData>();
        for (int k = 0; k < Count; k++)
        {
            works.Add(new ItemData { picName = Name(k), thumbnailpath = "", activeTime = "" });
            var t = new Texture2D(16, 16);
            t.Fill(Colour(k));
            File.WriteAllBytes(Path.Combine(e.Folders.DataPath, Name(k) + ".png"), t.EncodeToPNG());
        }
        e.Prefs.SetString(WorksUI.WorksKey, WorksUI.ToWorksJson(works));
        also?.Invoke(e);
    });

    /// <summary>The stored position of the work newest-first position <paramref name="p"/> shows.</summary>
    static int StoredAt(int p) => Count - 1 - p;

    static List<WorkItem> AllTiles(MenuWorld w) => w.Works.GetComponentsInChildren<WorkItem>(includeInactive: true).ToList();

    static bool ShowsItsPicture(WorkItem t)
        => !ReferenceEquals(t.thumbnail!.Texture, t.loading) && t.thumbnail.Texture is { IsDestroyed: false };

    /// <summary>Every row on screen shows the works of its place, newest first, and only those.</summary>
    static void AssertRowsShowTheirWorks(MenuWorld w)
    {
        var works = w.Works;
        int columns = works.columns;
        foreach (var (index, row) in works.list!.ShownRows)
        {
            var tiles = row.GetComponent<WorkListItem>()!.workItems.Where(t => t.SceneObject.ActiveSelf).ToList();
            var expected = Enumerable.Range(index * columns, Math.Min(columns, Count - index * columns)).Select(p => Name(StoredAt(p)));
            Assert.Equal(expected, tiles.Select(t => t.itemData!.picName));
        }
    }

    [Theory]
    [InlineData(540, 960, 2)]
    [InlineData(1280, 720, 5)]
    [InlineData(2560, 1080, 6)]
    public void ScrollingThroughHundredsOfWorksKeepsAScreenfulOfTilesEachShowingItsOwnWork(int width, int height, int columns)
    {
        using var w = World(width, height, e => e.TrackObjects());
        w.Gallery.OnClickWorks();
        w.Step(2);
        var works = w.Works;
        var list = works.list!;
        Assert.Equal(columns, works.columns);
        Assert.Equal((Count + columns - 1) / columns, list.RowCount);

        // The rows that can be on screen at once, and two more above and below it for the margins.
        float rowPitch = list.ContentHeight / list.RowCount;
        int fit = (int)MathF.Ceiling(list.ScrollRect.Viewport.Rect.Height / rowPitch) + 4;
        Assert.True(fit < list.RowCount / 4, "the test needs a list much longer than the screen");

        var content = list.ScrollRect.Content!;
        float end = list.ContentHeight - list.ScrollRect.Viewport.Rect.Height;
        var earlyPictures = new List<Texture2D>();
        int settled = 0;
        EngineCensus.Counts? atTop = null;
        for (float y = 0; ; y = MathF.Min(end, y + 230))
        {
            content.AnchoredPosition = new Vec2(content.AnchoredPosition.X, y);
            w.Step();
            Assert.True(list.CreatedRowObjects <= fit, $"{list.CreatedRowObjects} rows made for {fit} places");
            var tiles = AllTiles(w);
            Assert.True(tiles.Count <= fit * columns, $"{tiles.Count} tiles for {fit * columns} places");
            AssertRowsShowTheirWorks(w);
            // Only tiles on screen hold a picture; those out of view gave theirs back.
            Assert.All(tiles.Where(t => !t.SceneObject.ActiveInHierarchy), t => Assert.False(ShowsItsPicture(t), $"{t.itemData?.picName} is out of view"));

            // Now and then the scrolling pauses: the tiles in view load the pictures of their own works.
            if (settled++ % 40 == 0 || y >= end)
            {
                var shownTiles = tiles.Where(t => t.SceneObject.ActiveInHierarchy).ToList();
                Assert.True(w.E.Player.StepUntil(() => shownTiles.All(ShowsItsPicture), maxFrames: 6000, sleepMs: 2), "the pictures in view did not load");
                foreach (var t in shownTiles)
                {
                    int k = int.Parse(t.itemData!.picName![1..], System.Globalization.CultureInfo.InvariantCulture);
                    var tex = t.thumbnail!.Texture!;
                    Assert.Equal(Colour(k), tex.GetPixel32(tex.Width / 2, tex.Height / 2));
                }
                if (y == 0) earlyPictures.AddRange(shownTiles.Select(t => t.thumbnail!.Texture!));
                if (y == 0 || y >= end)
                {
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    var counts = w.E.Census!.Take();
                    if (y == 0) atTop = counts;
                    // A screenful at the end holds what a screenful at the top held, not what the scroll went past.
                    else Assert.InRange(counts.Textures, 0, atTop!.Value.Textures + fit * columns);
                }
            }
            if (y >= end) break;
        }
        Assert.All(earlyPictures, t => Assert.True(t.IsDestroyed));
        // The oldest work closes the list.
        var last = list.ShownRows[list.RowCount - 1].GetComponent<WorkListItem>()!.workItems.Where(t => t.SceneObject.ActiveSelf).ToList();
        Assert.Equal(Name(0), last[^1].itemData!.picName);
    }

    [Fact]
    public void AResizedWindowKeepsTheWorksInViewOnScreen()
    {
        using var w = World(540, 960);
        w.Gallery.OnClickWorks();
        var list = w.Works.list!;
        list.MoveToRow(60); // positions 120 and 121, newest first
        w.Step();
        var screen = ScreenInfo.Of(w.E);
        screen.Width = 1280; screen.Height = 720;
        w.Step(2);
        Assert.Equal(5, w.Works.columns);
        Assert.Equal((Count + 4) / 5, list.RowCount);
        AssertRowsShowTheirWorks(w);
        var view = list.ScrollRect.Viewport.ScreenRect;
        var tile = ShownTile(w, Name(StoredAt(120)));
        var r = ((RectTransform)tile.Transform).ScreenRect;
        Assert.True(r.Y >= view.Y - 1 && r.YMax <= view.YMax + 1, $"the work in view before is at {r}, the view is {view}");
    }

    static WorkItem ShownTile(MenuWorld w, string name)
        => AllTiles(w).Single(t => t.SceneObject.ActiveInHierarchy && t.itemData?.picName == name);

    [Fact]
    public void AWorkFarDownTheListOpensItsOwnPopupAndItsActionsAreAboutIt()
    {
        var exporter = new FakeExporter();
        using var w = World(540, 960, e =>
        {
            e.Services.Set<ITimeLapseExporter>(exporter);
            e.Prefs.SetInt(Item.CompletedKey(Name(StoredAt(201))), 1);
            e.Prefs.SetFloat(Item.CompletionKey(Name(StoredAt(201))), 1f);
        });
        var g = w.Gallery;
        g.OnClickWorks();
        var list = w.Works.list!;
        list.MoveToRow(100); // works 200 and 201 newest first
        w.Run(0.5f);
        string name = Name(StoredAt(201));
        var tile = ShownTile(w, name);
        w.Tap(tile.m_Button!);
        Assert.True(g.workOnClickPopUp!.ActiveSelf);
        Assert.Equal(name, g.data!.picName);
        Assert.True(g.restart_Btn!.ActiveSelf);   // finished: restart and save video, not continue
        Assert.False(g.continue_Btn!.ActiveSelf);
        Assert.True(w.E.Player.StepUntil(() => g.workThumbnail!.Texture != null, maxFrames: 3000, sleepMs: 2));
        Assert.Equal(Colour(StoredAt(201)), g.workThumbnail!.Texture!.GetPixel32(8, 8));
        g.OnClickSaveVideo();
        Assert.Equal(name, Assert.Single(exporter.Asked));
        // The prompt saying the video is being made is answered.
        w.Run(0.5f);
        w.Tap(Glintwork.UI.Prompt.PromptUI.Instance!.okButton!);
        w.Run(0.5f);

        // Deleting it: the works after it move up a place, and the list still shows every other work in order.
        g.OnClickDelete();
        g.confim_Button!.OnClick.Invoke();
        w.Run(1f);
        Assert.False(g.workOnClickPopUp.ActiveSelf);
        Assert.DoesNotContain(w.Works.coloringItems, i => i.picName == name);
        Assert.False(File.Exists(Path.Combine(w.E.Folders.DataPath, name + ".png")));
        var moved = ShownTile(w, Name(StoredAt(202)));
        Assert.Same(moved, list.ShownRows[100].GetComponent<WorkListItem>()!.workItems[1]);
        Assert.Equal(Count - 1, w.Works.coloringItems.Count);

        // "Continue" on an unfinished work far down opens that work.
        var other = ShownTile(w, Name(StoredAt(200)));
        w.Run(0.5f);
        w.Tap(other.m_Button!);
        Assert.Equal(Name(StoredAt(200)), g.data!.picName);
        Assert.True(g.continue_Btn.ActiveSelf);
    }

    sealed class FakeExporter : ITimeLapseExporter
    {
        public readonly List<string> Asked = new();
        public void Export(string picName, Action<string?> done) => Asked.Add(picName);
    }
}
