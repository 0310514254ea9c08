using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glintwork.Services;
using Glintwork.Strips;
using Glintwork.Painting;

namespace Glintwork.App;

/// <summary>
/// The start-up loader: decides whether today's catalogue update runs, reads the built-in catalogue texts,
/// runs the daily release (SplashDownload.Release.cs), makes sure the local catalogue file exists and loads
/// the main scene. It survives the scene switch and then does nothing further.
/// Start-up never fails visibly: a damaged catalogue file or update text is logged and worked around.
/// </summary>
public sealed partial class SplashDownload : YaSingleMono<SplashDownload>
{
    /// <summary>The build index of the scene to load when start-up is done (the start-up scene names its main scene).</summary>
    public int mainSceneIndex = 1;
    public const string LocalDatabaseFileName = ".db";
    public const string GroupNameKey = "GroupName";
    public const string DefaultGroupName = "GroupA";
    public const string BuiltInCatalogue = "data";
    public const string UpdateCatalogue = "update";

    sealed class PathSlot { public string? Path; }

    /// <summary>Full path of the local catalogue file; absent until a loader has started in this engine.</summary>
    public static string? localDatabasePath
    {
        get => Platform.Engine.HasCurrent ? Platform.Engine.Current.Services.Get<PathSlot>()?.Path : null;
        set
        {
            var services = Platform.Engine.Current.Services;
            var slot = services.Get<PathSlot>();
            if (slot == null) services.Set(slot = new PathSlot());
            slot.Path = value;
        }
    }

    /// <summary>The lists parsed from the update catalogue this run.</summary>
    public ItemDatabase remoteItems = new();
    /// <summary>The player's catalogue and this run's additions.</summary>
    public ItemDatabase lastItems = new();

    /// <summary>True once the loader has asked for the main scene (tests and the splash read it).</summary>
    public bool SceneRequested { get; private set; }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            // The start-up scene was loaded again: the first loader already did the work.
            DestroyImmediate(SceneObject);
            return;
        }
        base.Awake();
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        RequestStoragePermissions();
        localDatabasePath = Path.Combine(AppPaths.DataPath, LocalDatabaseFileName);
        StartRoutine(LoadRoutine());
    }

    public const string ReadStoragePermission = "android.permission.READ_EXTERNAL_STORAGE";
    public const string WriteStoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>
    /// Asks the device for storage access through the native SDK (nothing happens without it). The requests
    /// never block start-up and a refusal changes nothing here; write access is asked once more either way.
    /// </summary>
    void RequestStoragePermissions()
    {
        try
        {
            if (!CommomUtils.CheckAndroidPermission(ReadStoragePermission)) CommomUtils.RequestAndroidPermission(ReadStoragePermission);
            if (!CommomUtils.CheckAndroidPermission(WriteStoragePermission)) CommomUtils.RequestAndroidPermission(WriteStoragePermission);
            CommomUtils.RequestAndroidPermission(WriteStoragePermission);
        }
        catch (Exception e) { Log.Error("Asking for storage permissions failed: " + e.Message); }
    }

    IEnumerator LoadRoutine()
    {
        // The splash's first frame reaches the screen before any of this: the catalogue work and the main
        // scene's building happen under it, from the next frame on, on a first launch as on any other.
        yield return null;
        bool update;
        try { update = PrepareUpdate(); }
        catch (Exception e)
        {
            Log.Error("Catalogue update failed, keeping the local catalogue: " + e);
            update = false;
        }
        if (!update)
        {
            yield return LocalPath();
            yield break;
        }
        DailyUpdateTemplate();
    }

    /// <summary>Decides and parses the update catalogue; false means "take the local path".</summary>
    bool PrepareUpdate()
    {
        if (!IsNeedLoadRemoteList()) return false;
        var text = Resources.LoadText(UpdateCatalogue);
        JsonObject? doc = null;
        try { doc = text == null ? null : JsonNode.Parse(text) as JsonObject; }
        catch (JsonException e) { Log.Error($"The update catalogue is not JSON ({e.Message}); no update this launch."); return false; }
        if (doc == null)
        {
            Log.Error(text == null ? "The update catalogue is missing; no update this launch."
                                   : "The update catalogue is not a JSON object; no update this launch.");
            return false;
        }
        try
        {
            var test = ParseData(doc, "Test");
            var special = ParseData(doc, "Special");
            var recommend = ParseData(doc, "Recommend");
            remoteItems.testItems = test;
            remoteItems.specialItems = special;
            remoteItems.recommendItems = recommend;
        }
        catch (FormatException e)
        {
            Log.Error($"The update catalogue is malformed ({e.Message}); no update this launch.");
            return false;
        }
        return true;
    }

    /// <summary>Makes sure a readable local catalogue exists, waits a frame, loads the main scene.</summary>
    IEnumerator LocalPath()
    {
        try
        {
            var path = localDatabasePath!;
            // A damaged file is moved aside here, so that the main scene never reads it.
            var existing = new ItemDatabase();
            if (!File.Exists(path) || !existing.TryLoad(path, Engine))
            {
                lastItems.buildinItems = RebuildCatalogue(existing.SetAsidePath);
                SaveLocal();
            }
        }
        catch (Exception e) { Log.Error("Preparing the local catalogue failed: " + e); }
        yield return null;
        LoadGameScence();
    }

    void SaveLocal()
    {
        try { lastItems.Save(localDatabasePath!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The list source falls back to the built-in catalogue when the file is missing.
            Log.Error($"Saving the local catalogue to {localDatabasePath} failed: {e.Message}");
        }
    }

    /// <summary>Starts loading the main scene; the loader does nothing further.</summary>
    public void LoadGameScence()
    {
        SceneRequested = true;
        var scenes = Engine.Scenes;
        if (!scenes.Has(mainSceneIndex)) { Log.Error($"No scene with build index {mainSceneIndex} to load."); return; }
        scenes.Load(mainSceneIndex);
    }

    // ---- built-in catalogue texts ----

    /// <summary>The built-in catalogue, in display order; a fresh list on each call (empty when the text is unusable).</summary>
    public static List<ItemData> LoadResourceItems()
    {
        var text = Resources.LoadText(BuiltInCatalogue);
        if (text == null) { Log.Error("The built-in catalogue text is missing."); return new(); }
        try
        {
            if (JsonNode.Parse(text) is not JsonObject doc) throw new FormatException("not a JSON object");
            if (doc["Item"] is not JsonArray arr) throw new FormatException("member \"Item\" is missing or not an array");
            return ParseItemsData(arr);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error($"The built-in catalogue is unusable ({e.Message}).");
            return new();
        }
    }

    /// <summary>
    /// Item objects to records, in array order. An element that is not an object, lacks one of the five
    /// members, holds a non-integer number or a picture name that cannot be a file name is skipped with a
    /// log line; the rest are kept.
    /// </summary>
    public static List<ItemData> ParseItemsData(JsonArray array)
    {
        var list = new List<ItemData>(array.Count);
        for (int i = 0; i < array.Count; i++)
        {
            if (TryParseItem(array[i], out var item, out var why)) list.Add(item!);
            else Log.Warn($"Catalogue item {i} skipped: {why}");
        }
        return list;
    }

    static readonly string[] ItemMembers = ["picName", "templateType", "index", "thumbnailpath", "activeTime"];

    /// <summary>One item object (also used by the works records).</summary>
    public static bool TryParseItem(JsonNode? node, out ItemData? item, out string why)
    {
        item = null;
        if (node is not JsonObject o) { why = "not an object"; return false; }
        var values = new string[ItemMembers.Length];
        for (int m = 0; m < ItemMembers.Length; m++)
        {
            var text = TextOf(o, ItemMembers[m]);
            if (text == null) { why = $"member \"{ItemMembers[m]}\" is missing"; return false; }
            values[m] = text;
        }
        if (!int.TryParse(values[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int type))
        { why = $"\"templateType\" {values[1]} is not an integer"; return false; }
        if (!int.TryParse(values[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
        { why = $"\"index\" {values[2]} is not an integer"; return false; }
        if (PicNames.Problem(values[0]) is { } bad) { why = $"picture name \"{values[0]}\" is refused: {bad}"; return false; }
        item = new ItemData { picName = values[0], templateType = type, index = index, thumbnailpath = values[3], activeTime = values[4] };
        why = "";
        return true;
    }

    /// <summary>A member's value as text: strings as they are, numbers and booleans by their JSON text.</summary>
    static string? TextOf(JsonObject o, string name)
    {
        if (!o.TryGetPropertyValue(name, out var v) || v is not JsonValue jv) return null;
        return jv.GetValueKind() switch
        {
            JsonValueKind.String => jv.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => jv.ToJsonString(),
            _ => null,
        };
    }

    /// <summary>
    /// The records of one section of the update catalogue: for "Test" those of the player's group, for any
    /// other section the array under its "Item". Throws <see cref="FormatException"/> when a member it needs
    /// is missing or of the wrong kind.
    /// </summary>
    public List<ItemData> ParseData(JsonObject doc, string type)
    {
        if (type == "Test")
        {
            if (doc["Test"] is not JsonObject test) throw new FormatException("member \"Test\" is missing or not an object");
            if (test["Policy"] is not JsonArray policy) throw new FormatException("member \"Test.Policy\" is missing or not an array");
            string group = ChooseGroup(policy);
            Log.Info("------GroupName-----" + group);
            if (test[group] is not JsonArray items) throw new FormatException($"member \"Test.{group}\" is missing or not an array");
            return ParseItemsData(items);
        }
        if (doc[type] is not JsonObject section) throw new FormatException($"member \"{type}\" is missing or not an object");
        if (section["Item"] is not JsonArray arr) throw new FormatException($"member \"{type}.Item\" is missing or not an array");
        return ParseItemsData(arr);
    }

    /// <summary>
    /// The player's test group, chosen once. New installs always get "GroupA": the policy's percentages are
    /// drawn against (as running totals) and logged, so the split can be switched on later, but they do not
    /// pick the group. A stored non-empty group stays for good.
    /// </summary>
    string ChooseGroup(JsonArray policy)
    {
        var stored = PlayerPrefs.GetString(GroupNameKey);
        if (!string.IsNullOrEmpty(stored)) return stored;
        int draw = Rand.Range(0, 101);
        int total = 0, slot = -1;
        for (int i = 0; i < policy.Count; i++)
        {
            if (policy[i] is JsonObject p && p["percent"] is JsonValue v && v.TryGetValue<int>(out int pct)) total += pct;
            if (slot < 0 && draw < total) slot = i;
        }
        Log.Info($"Test policy draw {draw} falls in entry {slot}; new installs join {DefaultGroupName}.");
        PlayerPrefs.SetString(GroupNameKey, DefaultGroupName);
        PlayerPrefs.Save();
        return DefaultGroupName;
    }
}
