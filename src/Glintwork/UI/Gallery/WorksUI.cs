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
/// portrait window).
/// </summary>
public sealed class WorksUI : YaSingleMono<WorksUI>
{
    public const string WorksKey = "HasColoringTemplates";

    /// <summary>The works, oldest first; at most one record per picture (callers check before adding).</summary>
    public List<ItemData> coloringItems = new();
    /// <summary>Builds one row (the row blueprint).</summary>
    public Func<WorkListItem>? listItemPre;
    /// <summary>Container of the rows.</summary>
    public RectTransform? content;
    /// <summary>The notice shown when there are no works.</summary>
    public SceneObject? noWorks;
    public float top = 20, bottom = 20, space = 20;
    /// <summary>Tiles per row (<see cref="GalleryGrid"/>).</summary>
    public int columns = GalleryGrid.MinColumns;

    readonly List<WorkListItem> rows = new();
    /// <summary>The rows of the last layout, newest first.</summary>
    public IReadOnlyList<WorkListItem> Rows => rows;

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

    /// <summary>Rebuilds the works page from the list, newest first; <paramref name="isRefresh"/> goes to the tiles.</summary>
    public void SetWorksCanvas(List<ItemData> items, bool isRefresh)
    {
        var reversed = ReverseOrderList(items);
        foreach (var r in rows) if (r != null) Destroy(r.SceneObject);
        rows.Clear();
        if (content != null)
            for (int i = content.ChildCount - 1; i >= 0; i--) Destroy(content.GetChild(i).SceneObject);

        if (reversed.Count == 0)
        {
            noWorks?.SetActive(true);
            return;
        }
        int perRow = Math.Max(1, columns);
        int rowCount = (reversed.Count + perRow - 1) / perRow;
        float h = 0;
        for (int r = 0; r < rowCount; r++)
        {
            if (listItemPre == null || content == null) break;
            var row = listItemPre();
            var rt = (RectTransform)row.Transform;
            rt.SetParent(content, false);
            rt.LocalScale = Vec3.One;
            rt.LocalPosition = Vec3.Zero;
            if (h == 0) h = rt.Size.Y;
            rt.AnchorMin = new Vec2(0, 1); rt.AnchorMax = new Vec2(1, 1); rt.Pivot = new Vec2(0.5f, 1);
            rt.SizeDelta = new Vec2(0, h);
            rt.AnchoredPosition = new Vec2(0, -(h * r + top * (r + 1)));
            row.SetItems(reversed.GetRange(perRow * r, Math.Min(perRow, reversed.Count - perRow * r)), isRefresh);
            rows.Add(row);
        }
        if (content != null)
        {
            content.SizeDelta = new Vec2(0, bottom + top + space * (rowCount - 1) + h * rowCount);
            float parentHeight = content.Parent is RectTransform p ? p.Size.Y : 0;
            content.AnchoredPosition = new Vec2(0, parentHeight / 2);
        }
        noWorks?.SetActive(false);
    }

    /// <summary>Lays the works out again in <paramref name="columns"/> tiles a row (the window was resized).</summary>
    public void SetColumns(int columns)
    {
        columns = Math.Max(1, columns);
        if (columns == this.columns) return;
        this.columns = columns;
        if (rows.Count > 0) SetWorksCanvas(coloringItems, true);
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
