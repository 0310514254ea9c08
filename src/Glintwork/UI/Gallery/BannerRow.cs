namespace Glintwork.UI.Gallery;

/// <summary>One box of the banner row, in canvas units from the row's upper-left corner.</summary>
public readonly record struct RowBox(float Left, float Top, float Width, float Height)
{
    public float Right => Left + Width;
    public float Bottom => Top + Height;
}

/// <summary>
/// Where the catalogue's first row puts the banner, the "My Pictures" title and the "Paint your own" card for
/// a grid of a given number of columns. Their edges are the grid's own: in a narrow grid they are stacked,
/// each as wide as the whole grid; from <see cref="SideBySideColumns"/> columns on the title with its card
/// take the left half of the columns and the banner the right half, so the row is not a tall strip of two
/// stretched boxes above a wide grid.
/// </summary>
public static class BannerLayout
{
    public const int SideBySideColumns = 4;
    public const float BannerTop = 16, BannerHeight = 284;
    public const float TitleHeight = 90, TitleInset = 18, CardGap = 10, CardHeight = 240;
    /// <summary>Room under the last box, before the first row of tiles.</summary>
    public const float BottomRoom = 40;

    public readonly record struct Boxes(RowBox Banner, RowBox Title, RowBox Card, float RowHeight);

    /// <summary>The width of <paramref name="n"/> neighbouring tile columns and the gaps between them.</summary>
    public static float SpanWidth(int n) => n * GalleryGrid.TileWidth + (n - 1) * GalleryGrid.Gap;

    public static Boxes For(int columns)
    {
        columns = Math.Max(GalleryGrid.MinColumns, columns);
        float left = GalleryGrid.TileLeft(0);
        if (columns < SideBySideColumns)
        {
            float width = SpanWidth(columns);
            var banner = new RowBox(left, BannerTop, width, BannerHeight);
            var title = new RowBox(left + TitleInset, banner.Bottom + 30, width - 2 * TitleInset, TitleHeight);
            var card = new RowBox(left, title.Bottom + CardGap, width, CardHeight);
            return new Boxes(banner, title, card, card.Bottom + BottomRoom);
        }
        // The title and its card on the left, over the player's own pictures that follow them (the section they
        // head); the banner on the right, with the odd column: it carries the picture, the card a line of text.
        int cardColumns = columns / 2;
        float cardWidth = SpanWidth(cardColumns);
        var sideTitle = new RowBox(left + TitleInset, BannerTop, cardWidth - 2 * TitleInset, TitleHeight);
        var sideCard = new RowBox(left, sideTitle.Bottom + CardGap, cardWidth, CardHeight);
        // As tall as the title and the card together: the two halves end on one line.
        var sideBanner = new RowBox(GalleryGrid.TileLeft(cardColumns), BannerTop, SpanWidth(columns - cardColumns), sideCard.Bottom - BannerTop);
        return new Boxes(sideBanner, sideTitle, sideCard, sideCard.Bottom + BottomRoom);
    }
}

/// <summary>
/// The catalogue's first row (banner, "My Pictures" title and its card): lays its boxes out for the grid's
/// number of columns (<see cref="BannerLayout"/>) whenever the list shows it.
/// </summary>
public sealed class BannerRow : Behaviour
{
    public RectTransform? banner, title, card;
    /// <summary>The banner's words and glow, as tall as the portrait banner: kept in the middle of its height.</summary>
    public RectTransform? face;

    /// <summary>Columns of the last layout (0 before the first).</summary>
    public int Columns { get; private set; }

    public void Arrange(int columns)
    {
        if (columns == Columns) return;
        Columns = columns;
        var boxes = BannerLayout.For(columns);
        Place(banner, boxes.Banner);
        Place(title, boxes.Title);
        Place(card, boxes.Card);
        if (face != null)
            Ui.Place(face, left: 0, right: 0, top: (boxes.Banner.Height - BannerLayout.BannerHeight) / 2, height: BannerLayout.BannerHeight);
        var row = (RectTransform)Transform;
        row.SizeDelta = new Vec2(row.SizeDelta.X, boxes.RowHeight);
    }

    static void Place(RectTransform? rt, RowBox box)
    {
        if (rt != null) Ui.Place(rt, left: box.Left, right: null, top: box.Top, width: box.Width, height: box.Height);
    }
}
