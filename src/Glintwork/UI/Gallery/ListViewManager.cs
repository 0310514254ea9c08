using Glintwork.App;
using Glintwork.Painting;
namespace Glintwork.UI.Gallery;

/// <summary>
/// Drives the catalogue's recycling list view from the list source: row 0 is the banner (with the "My Pictures"
/// card); then the player's own pictures, if any; then the "Library" title (always, so that the catalogue never
/// reads as the player's pictures under the card's heading) and the catalogue. Rows hold as many tiles as the
/// window's width allows (<see cref="mItemCountPerRow"/>, two in a portrait window): without pictures of the
/// player's own, row r ≥ 2 shows catalogue positions C(r − 2) to C(r − 2) + C − 1.
/// </summary>
public sealed class ListViewManager : Behaviour
{
    public const string BannerBlueprint = "Banner";
    public const string RowBlueprint = "ListItem";
    public const string SectionTitleBlueprint = "SectionTitle";

    /// <summary>Tiles per row: two in a portrait window, more as the width allows (<see cref="GalleryGrid"/>).</summary>
    public int mItemCountPerRow { get; private set; } = GalleryGrid.MinColumns;

    /// <summary>The catalogue list; the first one created keeps the slot.</summary>
    public static ListViewManager? instance
    {
        get => Platform.Engine.HasCurrent ? Platform.Engine.Current.SingletonOf<ListViewManager>() : null;
        set
        {
            if (value == null) Platform.Engine.Current.Singletons.Remove(typeof(ListViewManager));
            else Platform.Engine.Current.Singletons[typeof(ListViewManager)] = value;
        }
    }

    public RecyclingListView? loopListView;
    /// <summary>Number of catalogue records, read once when the list starts.</summary>
    public int mListItemTotalCount;

    PaintingEvents? paintingEvents;

    protected override void Awake()
    {
        var current = instance;
        if (current == null || current.IsDestroyed) instance = this;
        paintingEvents = PaintingEvents.Of(Engine);
        paintingEvents.CompletionStored += OnCompletionStored;
    }

    protected override void OnDestroy()
    {
        if (paintingEvents != null) paintingEvents.CompletionStored -= OnCompletionStored;
        if (source != null) source.UserItemsChanged -= OnUserItemsChanged;
    }

    MyDataSourceManager? source;

    void OnUserItemsChanged()
    {
        loopListView?.SetRowCount(RowCountFor(mListItemTotalCount, UserCount, mItemCountPerRow));
        RefreshItems();
    }

    bool started;

    /// <summary>
    /// Re-flows the list into <paramref name="columns"/> tiles a row (the window was resized), keeping the
    /// first catalogue picture on screen in view.
    /// </summary>
    public void SetColumns(int columns)
    {
        columns = Math.Max(1, columns);
        if (columns == mItemCountPerRow) return;
        if (!started || loopListView == null) { mItemCountPerRow = columns; return; }
        int? firstShown = loopListView.ShownRows.Count > 0 ? FirstPositionOfRow(loopListView.ShownRows.Keys.Min()) : null;
        float offset = loopListView.ScrollRect.Content is { } c ? c.AnchoredPosition.Y : 0;
        mItemCountPerRow = columns;
        loopListView.SetRowCount(RowCountFor(mListItemTotalCount, UserCount, columns));
        if (firstShown is int p && offset > 0) loopListView.MoveToRow(RowOf(p));
    }

    /// <summary>The row that shows catalogue position <paramref name="position"/>.</summary>
    public int RowOf(int position) => CatalogueRow + Math.Max(0, position) / mItemCountPerRow;

    /// <summary>The catalogue position of the first tile of a row, or null for the banner, the title and the player's rows.</summary>
    int? FirstPositionOfRow(int row) => row >= CatalogueRow ? (row - CatalogueRow) * mItemCountPerRow : null;

    int UserCount => source?.userItems.Count ?? 0;
    int UserRows => (UserCount + mItemCountPerRow - 1) / mItemCountPerRow;
    /// <summary>First row of the catalogue: after the banner, the player's rows and the "Library" title.</summary>
    int CatalogueRow => 1 + UserRows + TitleRows(mListItemTotalCount);

    /// <summary>The "Library" title's row, over a catalogue with pictures.</summary>
    static int TitleRows(int total) => total > 0 ? 1 : 0;

    /// <summary>A picture's completion changed: the tiles on screen show it again (the catalogue's list only).</summary>
    void OnCompletionStored(ItemData item, float completion)
    {
        if (ReferenceEquals(instance, this)) RefreshItems();
    }

    protected override void Start()
    {
        source = MyDataSourceManager.Instance;
        if (source != null) source.UserItemsChanged += OnUserItemsChanged;
        mListItemTotalCount = source?.TotalItemCount ?? 0;
        loopListView?.Init(RowCountFor(mListItemTotalCount, UserCount, mItemCountPerRow), OnGetItemByIndex);
        started = true;
    }

    /// <summary>The banner, the title and one row per two records.</summary>
    public static int RowCountFor(int total) => RowCountFor(total, 0, 2);

    /// <summary>The banner, the player's rows, the title and the catalogue's rows, two tiles a row.</summary>
    public static int RowCountFor(int total, int users) => RowCountFor(total, users, 2);

    /// <summary>The banner, the player's rows, the title and the catalogue's rows, <paramref name="columns"/> tiles a row.</summary>
    public static int RowCountFor(int total, int users, int columns)
        => 1 + Rows(total, columns) + Rows(users, columns) + TitleRows(total);

    static int Rows(int count, int columns) => (Math.Max(0, count) + columns - 1) / columns;

    ListRow? OnGetItemByIndex(RecyclingListView view, int index)
    {
        if (index < 0) return null;
        if (index == 0)
        {
            var banner = view.NewRow(BannerBlueprint);
            banner.IsInitialised = true;
            banner.GetComponent<BannerRow>()?.Arrange(mItemCountPerRow);
            return banner;
        }
        bool mine = index < 1 + UserRows;
        if (!mine && mListItemTotalCount > 0 && index == CatalogueRow - 1)
        {
            var title = view.NewRow(SectionTitleBlueprint);
            title.IsInitialised = true;
            return title;
        }
        var row = view.NewRow(RowBlueprint);
        var listItem = row.GetComponent<ListItem>();
        if (listItem == null) return null;
        if (!row.IsInitialised)
        {
            row.IsInitialised = true;
            listItem.Init();
        }
        int columns = mItemCountPerRow;
        listItem.Arrange(columns);
        for (int i = 0; i < listItem.items.Count; i++)
        {
            var tile = listItem.items[i];
            // Tiles beyond the columns belong to a wider layout: hidden like a row's missing records.
            int p = (index - (mine ? 1 : CatalogueRow)) * columns + i;
            ItemData? data = i >= columns ? null
                : mine ? (source != null && p < source.userItems.Count ? source.userItems[p] : null)
                : p < mListItemTotalCount ? MyDataSourceManager.Instance?.GetItemDataByIndex(p) : null;
            if (data == null)
            {
                tile.SceneObject.SetActive(false);
                continue;
            }
            tile.SceneObject.SetActive(true);
            tile.SetItem(data, p);
        }
        return row;
    }

    /// <summary>Rebuilds every row on screen (tiles are set again, thumbnails requested again).</summary>
    public void RefreshItems() => loopListView?.RefreshAllShownRows();
}

/// <summary>One catalogue row: its tiles, left first; a row made for fewer columns grows tiles as it needs them.</summary>
public sealed class ListItem : Behaviour
{
    public List<Item> items = new();
    /// <summary>Builds one more tile under the row (the blueprint's tile).</summary>
    public Func<Transform, Item>? tilePre;

    /// <summary>One-time set-up of a new row object; the blueprint already wired everything.</summary>
    public void Init() { }

    /// <summary>Has at least <paramref name="columns"/> tiles and puts them side by side from the left margin.</summary>
    public void Arrange(int columns)
    {
        while (items.Count < columns && tilePre != null) items.Add(tilePre(Transform));
        GalleryGrid.Arrange(items, columns);
    }
}
