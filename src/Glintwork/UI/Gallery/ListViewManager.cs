using Glintwork.App;
using Glintwork.Painting;
namespace Glintwork.UI.Gallery;

/// <summary>
/// Drives the catalogue's recycling list view from the list source: row 0 is the banner (with the "My Pictures"
/// card); then the player's own pictures, two a row, and the "Library" title when there are any; then the
/// catalogue, two a row. Without pictures of the player's own, row r ≥ 1 shows catalogue positions 2(r − 1) and
/// 2(r − 1) + 1.
/// </summary>
public sealed class ListViewManager : Behaviour
{
    public const string BannerBlueprint = "Banner";
    public const string RowBlueprint = "ListItem";
    public const string SectionTitleBlueprint = "SectionTitle";
    public const int mItemCountPerRow = 2;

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
        loopListView?.SetRowCount(RowCountFor(mListItemTotalCount, UserCount));
        RefreshItems();
    }

    int UserCount => source?.userItems.Count ?? 0;
    int UserRows => (UserCount + 1) / 2;
    /// <summary>First row of the catalogue: after the banner, the player's rows and their "Library" title.</summary>
    int CatalogueRow => 1 + UserRows + (UserCount > 0 ? 1 : 0);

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
        loopListView?.Init(RowCountFor(mListItemTotalCount, UserCount), OnGetItemByIndex);
    }

    /// <summary>The banner plus one row per two records.</summary>
    public static int RowCountFor(int total) => total / 2 + 1 + (total % 2 == 1 ? 1 : 0);

    /// <summary>The banner, the player's rows and their title, and the catalogue's rows.</summary>
    public static int RowCountFor(int total, int users) => RowCountFor(total) + (users + 1) / 2 + (users > 0 ? 1 : 0);

    ListRow? OnGetItemByIndex(RecyclingListView view, int index)
    {
        if (index < 0) return null;
        if (index == 0)
        {
            var banner = view.NewRow(BannerBlueprint);
            banner.IsInitialised = true;
            return banner;
        }
        bool mine = index < 1 + UserRows;
        if (!mine && UserCount > 0 && index == CatalogueRow - 1)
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
        for (int i = 0; i < mItemCountPerRow && i < listItem.items.Count; i++)
        {
            var tile = listItem.items[i];
            ItemData? data;
            int p;
            if (mine)
            {
                p = (index - 1) * 2 + i;
                data = source != null && p < source.userItems.Count ? source.userItems[p] : null;
            }
            else
            {
                p = (index - CatalogueRow) * 2 + i;
                data = p < mListItemTotalCount ? MyDataSourceManager.Instance?.GetItemDataByIndex(p) : null;
            }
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

/// <summary>One catalogue row: two tiles, left first.</summary>
public sealed class ListItem : Behaviour
{
    public List<Item> items = new();

    /// <summary>One-time set-up of a new row object; the blueprint already wired everything.</summary>
    public void Init() { }
}
