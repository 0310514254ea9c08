using Glintwork.App;
using Glintwork.Tests.App;
using Glintwork.UI.Gallery;
using Glintwork.Painting;

namespace Glintwork.Tests.UI.Gallery;

/// <summary>
/// The works page while the menu shows the catalogue: its tiles keep their works but no pictures, so that each
/// finished work costs the menu a record, not a picture; turned to, the page shows the pictures in view at once.
/// </summary>
public class WorksPageOutOfViewTests
{
    static string Name(int k) => "w" + k.ToString("000", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Each work's captured picture has a colour of its own.</summary>
    static Color32 Colour(int k) => new((byte)(k % 250 + 3), (byte)(k / 250 * 80 + 40), 120, 255);

    /// <summary><paramref name="count"/> works stored oldest first, each with its captured picture (<paramref name="side"/> pixels) in the data folder.</summary>
    static MenuWorld World(int count, int width = 540, int height = 960, int side = 16, Action<Engine>? also = null) => new(before: e =>
    {
        e.Services.Set(new ScreenInfo(width, height));
        var works = new List<ItemData>();
        for (int k = 0; k < count; k++)
        {
            works.Add(new ItemData { picName = Name(k), thumbnailpath = "", activeTime = "" });
            var t = new Texture2D(side, side);
            t.Fill(Colour(k));
            File.WriteAllBytes(Path.Combine(e.Folders.DataPath, Name(k) + ".png"), t.EncodeToPNG());
            EngineObject.DestroyImmediate(t);
        }
        e.Prefs.SetString(WorksUI.WorksKey, WorksUI.ToWorksJson(works));
        also?.Invoke(e);
    });

    /// <summary>The tiles of the shown rows that hold a work (the list's margin included).</summary>
    static List<WorkItem> ShownTiles(MenuWorld w)
        => w.Works.Rows.SelectMany(r => r.workItems).Where(t => t.SceneObject.ActiveInHierarchy).ToList();

    static bool InView(MenuWorld w, WorkItem t)
        => ((RectTransform)t.Transform).ScreenRect.Overlaps(w.Works.list!.ScrollRect.Viewport.ScreenRect);

    static bool ShowsAPicture(WorkItem t) => !ReferenceEquals(t.thumbnail!.Texture, t.loading) && t.thumbnail.Texture is { IsDestroyed: false };

    static void AssertShowsItsOwnPicture(WorkItem t)
    {
        Assert.True(ShowsAPicture(t), $"{t.itemData!.picName} shows no picture");
        int k = int.Parse(t.itemData!.picName![1..], System.Globalization.CultureInfo.InvariantCulture);
        var tex = t.thumbnail!.Texture!;
        Assert.Equal(Colour(k), tex.GetPixel32(tex.Width / 2, tex.Height / 2));
    }

    static void UntilAllShown(MenuWorld w, IReadOnlyList<WorkItem> tiles)
        => Assert.True(w.E.Player.StepUntil(() => tiles.All(ShowsAPicture), maxFrames: 6000, sleepMs: 2), "the pictures did not load");

    /// <summary>Frames of game time with the wall clock moving too, for reads from disk that would finish.</summary>
    static void Idle(MenuWorld w, int frames)
    {
        for (int i = 0; i < frames; i++) { w.Step(); Thread.Sleep(2); }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void TurningAwayFreesTheTilesPicturesAndTurningBackShowsThoseInViewInTheSameFrame(int width, int height)
    {
        using var w = World(40, width, height);
        w.Gallery.OnClickWorks();
        w.Step();
        var tiles = ShownTiles(w);
        UntilAllShown(w, tiles);
        var pictures = tiles.Select(t => t.thumbnail!.Texture!).ToList();
        var works = tiles.Select(t => t.itemData!.picName).ToList();

        w.Gallery.OnClickGallery();
        Assert.All(pictures, p => Assert.True(p.IsDestroyed));
        Assert.All(tiles, t => Assert.Same(t.loading, t.thumbnail!.Texture));
        // Out of view, nothing is read again (the tiles' short wait and the reads have long passed).
        Idle(w, 60);
        Assert.All(tiles, t => Assert.Same(t.loading, t.thumbnail!.Texture));
        Assert.Equal(works, tiles.Select(t => t.itemData!.picName));

        w.Gallery.OnClickWorks();
        var inView = tiles.Where(t => InView(w, t)).ToList();
        Assert.True(inView.Count >= 4, $"{inView.Count} tiles in view");
        // No frame has run: the pictures in view are there when the page first shows.
        Assert.All(inView, AssertShowsItsOwnPicture);
        // Those in the margin follow.
        UntilAllShown(w, tiles);
        Assert.All(tiles, AssertShowsItsOwnPicture);
    }

    [Fact]
    public void AWorkAddedWhileThePageIsOutOfViewLoadsNoPictureUntilThePageIsTurnedTo()
    {
        using var w = World(3, also: e =>
        {
            var t = new Texture2D(16, 16);
            t.Fill(Colour(3));
            File.WriteAllBytes(Path.Combine(e.Folders.DataPath, Name(3) + ".png"), t.EncodeToPNG());
        });
        var works = w.Works;
        // As a picture left with progress does: the work joins and the page is laid out again, loading at once.
        works.coloringItems.Add(new ItemData { picName = Name(3), thumbnailpath = "", activeTime = "" });
        works.SetWorksCanvas(works.coloringItems, true);
        Idle(w, 60);
        var tiles = ShownTiles(w);
        Assert.Equal([Name(0), Name(1), Name(2), Name(3)], tiles.Select(t => t.itemData!.picName).Order());
        Assert.All(tiles, t => Assert.Same(t.loading, t.thumbnail!.Texture));

        w.Gallery.OnClickWorks();
        Assert.All(tiles, AssertShowsItsOwnPicture);
    }

    public static TheoryData<string> Unreadable => ["missing", "not a picture", "cut short", "a folder"];

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void APictureThatCannotBeReadWhenThePageIsTurnedToKeepsTheBlueprintAndTheOthersShow(string how)
    {
        using var w = World(4, also: e =>
        {
            string path = Path.Combine(e.Folders.DataPath, Name(2) + ".png");
            byte[] png = File.ReadAllBytes(path);
            File.Delete(path);
            switch (how)
            {
                case "not a picture": File.WriteAllText(path, "<html>not found</html>"); break;
                case "cut short": File.WriteAllBytes(path, png[..(png.Length / 2)]); break;
                case "a folder": Directory.CreateDirectory(path); break;
            }
        });
        w.Gallery.OnClickWorks();
        var tiles = ShownTiles(w);
        var broken = tiles.Single(t => t.itemData!.picName == Name(2));
        Assert.All(tiles.Where(t => t != broken), AssertShowsItsOwnPicture);
        Assert.Same(broken.loading, broken.thumbnail!.Texture);
        Assert.True(w.E.Log.Contains(Name(2) + ".png"), "the unreadable picture was not logged");
        // The tile still opens its work's popup.
        broken.OnClickButton();
        Assert.True(w.Gallery.workOnClickPopUp!.ActiveSelf);
        Assert.Same(broken.itemData, w.Gallery.data);
    }

    /// <summary>Pixel memory the menu's textures hold on the catalogue page, after the works page was visited.</summary>
    static long HeldOnTheCataloguePage(int works)
    {
        using var w = World(works, side: 512, also: e => e.TrackObjects());
        w.Gallery.OnClickWorks();
        w.Step();
        UntilAllShown(w, ShownTiles(w));
        w.Gallery.OnClickGallery();
        Idle(w, 30);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return w.E.Census!.TexturePixelBytes();
    }

    [Fact]
    public void EachFinishedWorkCostsTheMenuOnTheCataloguePageNoPicture()
    {
        // A captured picture at the tile's size is about 180 KB: a page of them held out of view is megabytes.
        long few = HeldOnTheCataloguePage(2), many = HeldOnTheCataloguePage(40);
        double perWork = (many - few) / 38.0;
        Assert.True(perWork < 8 * 1024, $"{perWork / 1024:0.0} KB of pixels held a work ({few} bytes with 2 works, {many} with 40)");
    }
}
