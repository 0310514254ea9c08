namespace Glintwork.UI.Gallery;

/// <summary>
/// The menu's grid of tiles: as many columns of fixed-size tiles as the window's width allows (two at
/// least, the portrait layout), with the menu's column (header, pages, tab bar) exactly as wide as that
/// grid. Sits on the column; each frame it checks the canvas width and re-flows the catalogue and the works
/// when the number of columns changes, so a resized window fills up with tiles instead of stretching them.
/// </summary>
public sealed class GalleryGrid : Behaviour
{
    public const float TileWidth = 470, Gap = 48, Margin = 46;
    public const int MinColumns = 2;

    public ListViewManager? catalogue;
    public WorksUI? works;

    /// <summary>Columns of the last layout.</summary>
    public int Columns { get; private set; } = MinColumns;

    /// <summary>The columns that fit in <paramref name="width"/> canvas units, margins included.</summary>
    public static int ColumnsFor(float width)
        => Math.Max(MinColumns, (int)MathF.Floor((width - 2 * Margin + Gap) / (TileWidth + Gap) + 1e-4f));

    /// <summary>The width of a row of <paramref name="columns"/> tiles with its margins (1080 for two).</summary>
    public static float RowWidth(int columns) => 2 * Margin + columns * TileWidth + (columns - 1) * Gap;

    /// <summary>The left edge of the tile in column <paramref name="i"/>, from the row's left edge.</summary>
    public static float TileLeft(int i) => Margin + i * (TileWidth + Gap);

    /// <summary>
    /// Puts a row's first <paramref name="columns"/> tiles side by side from the left margin, each keeping its
    /// size and its distance from the row's top; tiles beyond them are left to the row to hide.
    /// </summary>
    public static void Arrange<T>(IReadOnlyList<T> tiles, int columns) where T : Component
    {
        for (int i = 0; i < tiles.Count && i < columns; i++)
        {
            var rt = (RectTransform)tiles[i].Transform;
            var size = rt.Size;
            float top = rt.AnchorMax.Y == 1 && rt.Pivot.Y == 1 ? -rt.AnchoredPosition.Y : 0;
            Ui.Place(rt, left: TileLeft(i), right: null, top: top, width: size.X, height: size.Y);
        }
    }

    RectTransform Column => (RectTransform)Transform;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    /// <summary>Re-flows when the canvas width asks for another number of columns; cheap otherwise.</summary>
    public void Apply()
    {
        float width = Column.Parent is RectTransform p ? p.Size.X : RowWidth(MinColumns);
        int columns = ColumnsFor(width);
        float rowWidth = RowWidth(columns);
        if (MathF.Abs(Column.SizeDelta.X - rowWidth) > 0.01f) Column.SizeDelta = new Vec2(rowWidth, Column.SizeDelta.Y);
        if (columns == Columns) return;
        Columns = columns;
        catalogue?.SetColumns(columns);
        works?.SetColumns(columns);
    }
}
