using Glintwork.Tests.App;
using Glintwork.UI.Gallery;
using Glintwork.Painting;

namespace Glintwork.Tests.UI.Gallery;

/// <summary>The menu in windows wider than the portrait reference: more columns of tiles of the same size.</summary>
public class WideWindowTests
{
    static string[] Names(int n) => Enumerable.Range(1, n).Select(i => "p" + i).ToArray();

    static MenuWorld World(int width, int height, int pictures = 14)
        => new(Names(pictures), before: e => e.Services.Set(new ScreenInfo(width, height)));

    /// <summary>
    /// Changes the ScreenInfo that the running menu already uses, then passes two frames so that
    /// the lists can notice the new size and lay themselves out again.
    /// </summary>
    static void Resize(MenuWorld w, int width, int height)
    {
        var screen = ScreenInfo.Of(w.E);
        screen.Width = width; screen.Height = height;
        w.Step(2);
    }

    /// <summary>
    /// A row keeps tiles it has no picture for as inactive objects, so these are filtered out
    /// before names or positions are compared.
    /// </summary>
    static List<Item> ShownTiles(ListRow row) => row.GetComponent<ListItem>()!.items.Where(t => t.SceneObject.ActiveSelf).ToList();

    // canvas width in units -> columns (tiles of 470 with gaps of 48 and margins of 46)
    [Theory]
    [InlineData(1080, 2)]
    [InlineData(1000, 2)]
    [InlineData(1597, 2)]
    [InlineData(1598, 3)]
    [InlineData(3413, 6)]
    public void TheColumnsAreThoseThatFitTheWidth(float width, int columns)
    {
        // A row of n tiles needs 470n + 48(n - 1) + 92 units: 1080 for two, 1598 for three, 3152
        // for six and 3670 for seven. So 1597 still gives two, and 3413 gives six.
        Assert.Equal(columns, GalleryGrid.ColumnsFor(width));
        // The minimum of two columns holds even at a width of 1000, where the row needs 1080, so
        // the bound is the larger of the two widths.
        Assert.True(GalleryGrid.RowWidth(columns) <= Math.Max(width, GalleryGrid.RowWidth(GalleryGrid.MinColumns)));
    }

    // window -> tiles in a row, tile width on screen in pixels
    [Theory]
    [InlineData(540, 960, 2, 235)]
    [InlineData(1280, 720, 5, 225.6)]
    [InlineData(1920, 1080, 5, 338.4)]
    [InlineData(2560, 1080, 6, 338.4)]
    public void TheCatalogueFillsTheWidthWithTilesInOrder(int width, int height, int columns, double tilePixels)
    {
        using var w = World(width, height);
        w.Step(2);
        Assert.Equal(ListViewManager.SectionTitleBlueprint, w.List.ShownRows[1].BlueprintName);
        var row = w.List.ShownRows[2];
        var tiles = ShownTiles(row);
        Assert.Equal(Names(columns), tiles.Select(t => t.itemData!.picName));
        Assert.Equal(ListViewManager.RowCountFor(14, 0, columns), w.List.RowCount);
        var rects = tiles.Select(t => ((RectTransform)t.Transform).ScreenRect).ToList();
        Assert.All(rects, r => Assert.Equal(tilePixels, r.Width, 0.5));
        for (int i = 1; i < rects.Count; i++) Assert.True(rects[i].X >= rects[i - 1].X + rects[i - 1].Width, "tiles side by side, not overlapping");
        Assert.True(rects[0].X >= 0 && rects[^1].X + rects[^1].Width <= width, "the row fits in the window");
        // The grid is centred: as much room on the left of the first tile as on the right of the last.
        Assert.Equal(rects[0].X, width - (rects[^1].X + rects[^1].Width), 1.0);
    }

    [Fact]
    public void TheLastRowHidesTheTilesItHasNoPictureFor()
    {
        using var w = World(1280, 720, pictures: 8);
        w.List.MoveToRow(3);
        w.Step();
        var last = w.List.ShownRows[3];
        Assert.Equal(["p6", "p7", "p8"], ShownTiles(last).Select(t => t.itemData!.picName));
        Assert.Equal(4, w.List.RowCount);
    }

    [Fact]
    public void AResizedWindowReflowsTheCatalogueAndTheWorks()
    {
        using var w = World(540, 960);
        var works = w.Works;
        works.coloringItems.AddRange(Names(7).Select(n => new ItemData { picName = "w" + n }));
        works.SetWorksCanvas(works.coloringItems, true);
        Assert.Equal(4, works.Rows.Count);

        Resize(w, 1280, 720);
        Assert.Equal(Names(5), ShownTiles(w.List.ShownRows[2]).Select(t => t.itemData!.picName));
        Assert.Equal(2, works.Rows.Count);
        // Newest first: the first row holds the five latest works, the second the two oldest.
        Assert.Equal(["wp7", "wp6", "wp5", "wp4", "wp3"],
            works.Rows[0].workItems.Where(t => t.SceneObject.ActiveSelf).Select(t => t.itemData!.picName));
        Assert.Equal(["wp2", "wp1"], works.Rows[1].workItems.Where(t => t.SceneObject.ActiveSelf).Select(t => t.itemData!.picName));

        Resize(w, 540, 960);
        Assert.Equal(Names(2), ShownTiles(w.List.ShownRows[2]).Select(t => t.itemData!.picName));
        Assert.Equal(4, works.Rows.Count);
    }

    [Fact]
    public void AReflowKeepsThePicturesInViewOnScreen()
    {
        using var w = World(540, 960, pictures: 60);
        // With two columns p59 and p60 are in row 30. With six columns they are in row 10, so the
        // reflow has to carry the position over by picture and not by row number.
        w.List.MoveToRow(w.List.RowCount - 1);
        w.Step();
        Resize(w, 1280, 720);
        var shown = w.List.ShownRows.Values.SelectMany(ShownTiles).Select(t => t.itemData!.picName).ToList();
        Assert.Contains("p59", shown);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheTabBarIsCentredAndKeepsItsSize(int width, int height)
    {
        using var w = World(width, height);
        w.Step(2);
        float scale = SceneObject.Find("MenuUI")!.GetComponent<Canvas>()!.ScaleFactor;
        var r = ((RectTransform)SceneObject.Find("TabBar")!.Transform).ScreenRect;
        Assert.Equal(width / 2f, r.X + r.Width / 2, 1.0);
        Assert.True(r.Width <= 1080 * scale, "the tab bar keeps its portrait width");
    }

    // columns -> the card and the banner side by side (else stacked)
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(7, true)]
    public void TheBannerRowSharesTheGridsEdges(int columns, bool sideBySide)
    {
        var b = BannerLayout.For(columns);
        float gridLeft = GalleryGrid.TileLeft(0), gridRight = GalleryGrid.TileLeft(columns - 1) + GalleryGrid.TileWidth;
        // The card starts where the grid starts: the player's own pictures follow it in the rows below.
        Assert.Equal(gridLeft, b.Card.Left, 3);
        Assert.Equal(gridRight, b.Banner.Right, 3);
        // The title reads as the card's heading: over it, inset alike on both sides.
        Assert.Equal(b.Card.Left + BannerLayout.TitleInset, b.Title.Left, 3);
        Assert.Equal(b.Card.Right - BannerLayout.TitleInset, b.Title.Right, 3);
        Assert.True(b.Title.Bottom <= b.Card.Top);
        Assert.True(b.RowHeight >= b.Card.Bottom && b.RowHeight >= b.Banner.Bottom, "the row holds its boxes");
        if (sideBySide)
        {
            // Two halves on one line, split where the grid's columns are split, ending level.
            Assert.Equal(b.Banner.Top, b.Title.Top, 3);
            Assert.Equal(b.Card.Bottom, b.Banner.Bottom, 3);
            int cardColumns = Enumerable.Range(1, columns - 1).Single(k => MathF.Abs(GalleryGrid.TileLeft(k - 1) + GalleryGrid.TileWidth - b.Card.Right) < 0.01f);
            Assert.Equal(GalleryGrid.TileLeft(cardColumns), b.Banner.Left, 3);
            Assert.InRange(columns - cardColumns, cardColumns, cardColumns + 1);
        }
        else
        {
            Assert.Equal(b.Banner.Width, b.Card.Width, 3);
            Assert.Equal(gridLeft, b.Banner.Left, 3);
            Assert.True(b.Banner.Bottom <= b.Title.Top, "stacked: the title under the banner");
        }
    }

    [Fact]
    public void ThePortraitBannerRowIsTheOneItAlwaysWas()
    {
        var b = BannerLayout.For(2);
        Assert.Equal(new RowBox(46, 16, 988, 284), b.Banner);
        Assert.Equal(new RowBox(46, 430, 988, 240), b.Card);
        Assert.Equal(710, b.RowHeight, 3);
    }

    static RectTransform Part(ListRow banner, string name) => (RectTransform)banner.Transform.Find(name)!;

    static void AssertBannerOnTheGrid(MenuWorld w, int columns)
    {
        var banner = w.List.ShownRows[0];
        var title = ((RectTransform)w.List.ShownRows[1].Transform.Find("Title")!).ScreenRect;
        var tiles = ShownTiles(w.List.ShownRows[2]).Select(t => ((RectTransform)t.Transform).ScreenRect).ToList();
        Assert.Equal(columns, tiles.Count);
        var card = Part(banner, "Card").ScreenRect;
        var add = Part(banner, "AddPicture").ScreenRect;
        Assert.Equal(tiles[0].X, add.X, 1.0);
        Assert.Equal(tiles[^1].X + tiles[^1].Width, card.X + card.Width, 1.0);
        // The library's title comes under the lower of the two boxes and the first row of tiles under the title
        // (y up: below is smaller), each right below the one before, with no empty band between.
        float boxesBottom = MathF.Min(card.Y, add.Y), near = 80 * ((RectTransform)banner.Transform).Canvas!.ScaleFactor;
        Assert.True(title.Y + title.Height <= boxesBottom + 0.5f, "the title starts below the banner row");
        Assert.True(boxesBottom - (title.Y + title.Height) < near, "and right below it");
        Assert.True(tiles[0].Y + tiles[0].Height < title.Y, "the tiles start below the title");
        Assert.True(title.Y - (tiles[0].Y + tiles[0].Height) < near, "and right below it");
        Assert.Equal(tiles[0].X + 18 * ((RectTransform)banner.Transform).Canvas!.ScaleFactor, title.X, 1.0);
    }

    // window -> grid columns; the banner row's outer edges are the grid's
    [Theory]
    [InlineData(400, 900, 2)]
    [InlineData(540, 960, 2)]
    [InlineData(800, 960, 2)]
    [InlineData(900, 900, 2)]
    [InlineData(1100, 900, 3)]
    [InlineData(1280, 900, 4)]
    [InlineData(1280, 720, 5)]
    [InlineData(1920, 1080, 5)]
    [InlineData(2560, 1080, 6)]
    public void TheBannerRowIsAsWideAsTheGridBelowIt(int width, int height, int columns)
    {
        using var w = World(width, height);
        w.Step(2);
        AssertBannerOnTheGrid(w, columns);
    }

    [Fact]
    public void AResizedWindowLaysTheBannerRowOutAgain()
    {
        using var w = World(540, 960);
        w.Step(2);
        Resize(w, 1280, 720);
        AssertBannerOnTheGrid(w, 5);
        Resize(w, 540, 960);
        AssertBannerOnTheGrid(w, 2);
    }
}
