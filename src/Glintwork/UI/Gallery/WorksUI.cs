using Glintwork.App;
using System.Text;
using System.Text.Json;
using Glintwork.Strips;
using Glintwork.UI.Settings;
using Glintwork.Painting;

namespace Glintwork.UI.Gallery;

/// <summary>
/// The player's works (pictures begun), oldest first, stored as JSON under "HasColoringTemplates";
/// lays out the works page newest first, as many tiles to a row as the window's width allows (two in a
/// portrait window). The page is a recycling list: only the rows in view (and a margin) exist, so a player
/// with hundreds of works holds a screenful of tiles and their pictures, not one tile per work.
/// </summary>
public sealed class WorksUI : YaSingleMono<WorksUI>
{
    public const string WorksKey = "HasColoringTemplates";
    public const string RowBlueprint = "WorkListItem";

    /// <summary>The works, oldest first; at most one record per picture (callers check before adding).</summary>
    public List<ItemData> coloringItems = new();
    /// <summary>Builds one row (the row blueprint).</summary>
    public Func<WorkListItem>? listItemPre;
    /// <summary>The list that shows the rows; its content is <see cref="content"/>.</summary>
    public RecyclingListView? list;
    /// <summary>Container of the rows.</summary>
    public RectTransform? content;
    /// <summary>The notice shown when there are no works.</summary>
    public SceneObject? noWorks;
    public float top = 20, bottom = 20, space = 20;
    /// <summary>Tiles per row (<see cref="GalleryGrid"/>).</summary>
    public int columns = GalleryGrid.MinColumns;

    /// <summary>The works as laid out, newest first.</summary>
    readonly List<ItemData> shown = new();
    bool listReady;
    // Tiles filled while the page is rebuilt without a refresh wait a moment before loading their pictures.
    bool deferLoads;

    /// <summary>
    /// Whether the works page is the menu's page on screen. While it is not, its tiles keep their works but no
    /// pictures (a captured picture is a large block of memory a tile, and the player sees none of them).
    /// </summary>
    public bool PageShown { get; private set; } = true;

    /// <summary>
    /// The menu turned to this page or away from it. Turned to, the tiles in view show their pictures in this
    /// same frame and those in the margin load theirs; turned away, every tile gives its picture back.
    /// </summary>
    public void SetPageShown(bool shown)
    {
        if (shown == PageShown) return;
        PageShown = shown;
        var tiles = Rows.SelectMany(r => r.workItems).Where(t => t.SceneObject.ActiveInHierarchy).ToList();
        if (!shown)
        {
            foreach (var t in tiles) t.HidePicture();
            return;
        }
        UiRect? view = list?.ScrollRect.Viewport is RectTransform v ? v.ScreenRect : null;
        bool InView(WorkItem t) => view is not UiRect r || (t.Transform is RectTransform rt && rt.ScreenRect.Overlaps(r));
        WorkItem.ShowPicturesNow(tiles.Where(InView).ToList());
        foreach (var t in tiles.Where(t => !InView(t))) t.ShowPicture(deferred: false);
    }

    /// <summary>The rows on screen (and in the margin around it), top first.</summary>
    public IReadOnlyList<WorkListItem> Rows
        => list == null ? [] : list.ShownRows.Values.Select(r => r.GetComponent<WorkListItem>()).OfType<WorkListItem>().ToList();

    /// <summary>Number of rows of the page (shown or not).</summary>
    public int RowCount => list?.RowCount ?? 0;

    PaintingEvents? paintingEvents;

    protected override void Awake()
    {
        base.Awake();
        paintingEvents = PaintingEvents.Of(Engine);
        paintingEvents.WorkPainted += OnWorkPainted;
    }

    protected override void OnDestroy()
    {
        if (paintingEvents != null) paintingEvents.WorkPainted -= OnWorkPainted;
    }

    protected override void Start() => LoadColoringTemplate();

    /// <summary>
    /// A picture was painted on (left with some progress, or completed): it joins the works once, and the
    /// page is laid out again so that its tile shows the new progress.
    /// </summary>
    void OnWorkPainted(ItemData item)
    {
        // The registered works list is the one that keeps the record.
        if (!ReferenceEquals(Instance, this)) return;
        if (!HasWork(item.picName))
        {
            coloringItems.Add(item);
            SaveColoringTemplate(coloringItems);
        }
        SetWorksCanvas(coloringItems, true);
    }

    /// <summary>Whether a work of the picture <paramref name="picName"/> is in the list (names compared ordinally).</summary>
    public bool HasWork(string? picName)
    {
        foreach (var i in coloringItems) if (i != null && string.Equals(i.picName, picName, StringComparison.Ordinal)) return true;
        return false;
    }

    protected override void LateUpdate()
    {
        var engine = Engine;
        if (DevOptions.For(engine).Shortcuts && Input.GetKeyDown(Key.D))
        {
            PlayerPrefs.DeleteAll();
            Log.Error("DeleteAll pref");
        }
    }

    /// <summary>Reads the stored works and lays the page out; nothing is laid out when none are stored.</summary>
    public void LoadColoringTemplate()
    {
        string text = PlayerPrefs.GetString(WorksKey, "");
        if (string.IsNullOrEmpty(text)) return;
        coloringItems.AddRange(ParseWorks(text));
        SetWorksCanvas(coloringItems, false);
    }

    /// <summary>
    /// The records of a stored works text in member order "0", "1", ... A text that is not a JSON object
    /// gives no works, a missing number or a member that is not a work with a picture name is skipped,
    /// each with a log line; the stored text stays as it is until the next save.
    /// </summary>
    public static List<ItemData> ParseWorks(string text)
    {
        var list = new List<ItemData>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            Log.Error($"{WorksKey} is not JSON, no works loaded: {e.Message}");
            return list;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{WorksKey} is not a JSON object, no works loaded.");
                return list;
            }
            int count = root.EnumerateObject().Count();
            for (int i = 0; i < count; i++)
            {
                string key = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!root.TryGetProperty(key, out var member))
                {
                    Log.Error($"{WorksKey} has no work \"{key}\"; skipped.");
                    continue;
                }
                if (ReadItem(member) is ItemData item) list.Add(item);
                else Log.Error($"{WorksKey} work \"{key}\" has no picture name; skipped.");
            }
        }
        return list;
    }

    static ItemData? ReadItem(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        string? name = Str(e, "picName");
        if (string.IsNullOrEmpty(name)) return null;
        return new ItemData
        {
            picName = name,
            templateType = Int(e, "templateType"),
            index = Int(e, "index"),
            thumbnailpath = Str(e, "thumbnailpath") ?? "",
            activeTime = Str(e, "activeTime") ?? "",
            isNew = false,
        };
    }

    static string? Str(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static int Int(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out n)) return n;
        return 0;
    }

    /// <summary>The stored form of a works list: members "0", "1", ... in list order.</summary>
    public static string ToWorksJson(IReadOnlyList<ItemData> items)
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("\":{\"picName\":");
            JsonHelper.WriteString(sb, it.picName ?? "");
            sb.Append(",\"templateType\":").Append(it.templateType.ToString(System.Globalization.CultureInfo.InvariantCulture));
            sb.Append(",\"index\":").Append(it.index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            sb.Append(",\"thumbnailpath\":");
            JsonHelper.WriteString(sb, it.thumbnailpath ?? "");
            sb.Append(",\"activeTime\":");
            JsonHelper.WriteString(sb, it.activeTime ?? "");
            sb.Append('}');
        }
        return sb.Append('}').ToString();
    }

    /// <summary>Stores the list as the works record and flushes the preference store.</summary>
    public void SaveColoringTemplate(List<ItemData> items)
    {
        PlayerPrefs.SetString(WorksKey, ToWorksJson(items));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Lays the works page out again from the list, newest first; the tiles on screen are filled again, loading
    /// their pictures at once when <paramref name="isRefresh"/>, a moment later otherwise.
    /// </summary>
    public void SetWorksCanvas(List<ItemData> items, bool isRefresh)
    {
        shown.Clear();
        shown.AddRange(ReverseOrderList(items));
        noWorks?.SetActive(shown.Count == 0);
        if (!EnsureList()) return;
        deferLoads = !isRefresh;
        try
        {
            int count = RowsFor(shown.Count, columns);
            if (count == list!.RowCount) list.RefreshAllShownRows();
            else list.SetRowCount(count);
        }
        finally { deferLoads = false; }
    }

    static int RowsFor(int works, int columns) => (works + Math.Max(1, columns) - 1) / Math.Max(1, columns);

    /// <summary>Hands the list its row blueprint and provider the first time the page is laid out.</summary>
    bool EnsureList()
    {
        if (listReady) return true;
        if (list == null || listItemPre == null) return false;
        var build = listItemPre;
        list.AddBlueprint(RowBlueprint, () => build().SceneObject);
        list.PaddingTop = top;
        list.Spacing = space;
        list.PaddingBottom = bottom;
        listReady = true;
        list.Init(RowsFor(shown.Count, columns), RowAt);
        return true;
    }

    ListRow? RowAt(RecyclingListView view, int index)
    {
        int perRow = Math.Max(1, columns), first = index * perRow;
        if (index < 0 || first >= shown.Count) return null;
        var row = view.NewRow(RowBlueprint);
        row.IsInitialised = true;
        if (row.GetComponent<WorkListItem>() is not { } item) return null;
        item.SetItems(shown.GetRange(first, Math.Min(perRow, shown.Count - first)), !deferLoads, perRow);
        return row;
    }

    /// <summary>
    /// Lays the works out again in <paramref name="columns"/> tiles a row (the window was resized), keeping the
    /// first work on screen in view.
    /// </summary>
    public void SetColumns(int columns)
    {
        columns = Math.Max(1, columns);
        if (columns == this.columns) return;
        int old = this.columns;
        this.columns = columns;
        if (!listReady || list == null) return;
        int? firstShown = list.ShownRows.Count > 0 ? list.ShownRows.Keys.Min() * old : null;
        float offset = list.ScrollRect.Content is { } c ? c.AnchoredPosition.Y : 0;
        list.SetRowCount(RowsFor(shown.Count, columns));
        if (firstShown is int w && offset > 0) list.MoveToRow(w / columns);
    }

    /// <summary>A new list with the same records in reverse order.</summary>
    public List<ItemData> ReverseOrderList(List<ItemData> items)
    {
        var r = new List<ItemData>(items);
        r.Reverse();
        return r;
    }

    /// <summary>The settings button: shows the settings screen.</summary>
    public void OnClickSetting() => SettingUI.Instance?.Show();
}
