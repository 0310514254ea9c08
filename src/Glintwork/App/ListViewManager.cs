namespace Glintwork.App;

/// <summary>Drives the catalogue's recycling list view: a banner row, then rows of two tiles.</summary>
public sealed class ListViewManager : Behaviour
{
    public static ListViewManager? instance
    {
        get => Platform.Engine.Current.Singletons.TryGetValue(typeof(ListViewManager), out var o) ? (ListViewManager)o : null;
        set { if (value == null) Platform.Engine.Current.Singletons.Remove(typeof(ListViewManager)); else Platform.Engine.Current.Singletons[typeof(ListViewManager)] = value; }
    }

    public RecyclingListView? loopListView;
    public const int mItemCountPerRow = 2;
    public int mListItemTotalCount;

    /// <summary>Rebuilds every row on screen (tiles are set again, thumbnails requested again).</summary>
    public void RefreshItems() => loopListView?.RefreshAllShownRows();
}

/// <summary>One catalogue row: two tiles, left first.</summary>
public sealed class ListItem : Behaviour
{
    public List<Item> items = new();
    public void Init() { }
}

/// <summary>One catalogue tile.</summary>
public sealed class Item : Behaviour
{
    public Texture2D? loading;
    public RawImage? thumbnail;
    public SceneObject? templateType_Image, newTargetImage, completeTargetImage;
    public Image? progressBGImage, progressImage;
    public Button? m_Button;
    public SceneObject? shadow;
    public ItemData? itemData;
    public float lastClickTime;
    public string? ss;

    public void SetItem(ItemData data, int itemIndex) { itemData = data; data.index = itemIndex + 1; }
    public void OnClickButton() { }
}
