using Glintwork.Strips;
using Glintwork.Painting;
namespace Glintwork.App;

/// <summary>
/// The main scene's list source: reads the local catalogue file once, at creation, and serves the
/// catalogue list by position. Its list does not change while the main scene lives.
/// </summary>
public sealed class MyDataSourceManager : YaSingleMono<MyDataSourceManager>
{
    /// <summary>The catalogue in display order (newest first).</summary>
    public List<ItemData> items = new();
    public ItemDatabase itemDatabase = new();

    public int TotalItemCount => items.Count;

    /// <summary>The player's own pictures (shown above the catalogue), in the order their files were first seen.</summary>
    public List<ItemData> userItems = new();

    /// <summary>Raised when a picture of the player's joins the list.</summary>
    public event Action? UserItemsChanged;

    /// <summary>Adds (or finds again) one of the player's pictures; the record in the list is returned.</summary>
    public ItemData AddUserItem(ItemData item)
    {
        var known = userItems.FirstOrDefault(i => i.picName == item.picName);
        if (known != null) return known;
        userItems.Add(item);
        UserItemsChanged?.Invoke();
        return item;
    }

    protected override void Awake()
    {
        // The first list source stays the one others use; a later one still loads its own list.
        if (Instance == null) base.Awake();

        var mine = MyPictures.Of(Engine!);
        mine.Refresh();
        userItems.AddRange(mine.Items);

        var path = SplashDownload.localDatabasePath;
        if (path == null) return; // the start-up scene did not run

        // Start-up always writes the file; if it is missing or damaged anyway, show the built-in catalogue.
        if (!itemDatabase.TryLoad(path, Engine))
        {
            if (!File.Exists(path)) Log.Warn($"Local catalogue {path} is missing; showing the built-in catalogue.");
            itemDatabase.buildinItems = SplashDownload.LoadResourceItems();
        }
        else if (itemDatabase.buildinItems.Count == 0)
            itemDatabase.buildinItems = SplashDownload.LoadResourceItems();
        items.AddRange(itemDatabase.buildinItems);
    }

    /// <summary>The record at a 0-based position, or null outside the list.</summary>
    public ItemData? GetItemDataByIndex(int index) => index < 0 || index >= items.Count ? null : items[index];
}
