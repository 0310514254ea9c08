using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glintwork.Platform;

/// <summary>
/// The preference store: int, float and text values by key, kept in one JSON file
/// <c>{"int":{...},"float":{...},"string":{...}}</c> written atomically. A key holds one value of one kind.
/// </summary>
public sealed class PrefStore
{
    readonly string path;
    readonly EngineLog log;
    readonly IClock clock;
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    public bool Dirty { get; private set; }
    public string FilePath => path;
    /// <summary>Count of saves that reached the disk (tests).</summary>
    public int SaveCount { get; private set; }

    public PrefStore(string path, EngineLog log, IClock clock)
    {
        this.path = path;
        this.log = log;
        this.clock = clock;
        Load();
    }

    void Load()
    {
        FileIO.CleanStaleTemps(path);
        if (!File.Exists(path)) return;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { log.Error($"Preferences unreadable ({e.Message}); starting with defaults."); return; }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            if (root["int"] is JsonObject i) foreach (var (k, v) in i) ints[k] = v!.GetValue<int>();
            if (root["float"] is JsonObject f) foreach (var (k, v) in f) floats[k] = v!.GetValue<float>();
            if (root["string"] is JsonObject s) foreach (var (k, v) in s) strings[k] = v!.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            ints.Clear(); floats.Clear(); strings.Clear();
            try
            {
                var aside = FileIO.SetAside(path, clock.Now);
                log.Error($"Preferences file is corrupt ({e.Message}); kept as {Path.GetFileName(aside)}, starting fresh.");
            }
            catch (Exception moveErr)
            {
                log.Error($"Preferences file is corrupt ({e.Message}) and could not be set aside ({moveErr.Message}); starting fresh.");
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) { Clear(key); ints[key] = value; Dirty = true; }
    public void SetFloat(string key, float value) { Clear(key); floats[key] = value; Dirty = true; }
    public void SetString(string key, string value) { ArgumentNullException.ThrowIfNull(value); Clear(key); strings[key] = value; Dirty = true; }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public void DeleteKey(string key) { if (Clear(key)) Dirty = true; }

    public void DeleteAll()
    {
        ints.Clear(); floats.Clear(); strings.Clear();
        Dirty = true;
    }

    bool Clear(string key) => ints.Remove(key) | floats.Remove(key) | strings.Remove(key);

    /// <summary>Writes the store to disk now (atomically). Failures are logged; the values stay in memory.</summary>
    public bool Save()
    {
        try
        {
            FileIO.WriteAllTextAtomic(path, Serialize());
            Dirty = false;
            SaveCount++;
            return true;
        }
        catch (Exception e)
        {
            log.Error($"Saving preferences to {path} failed: {e.Message}");
            return false;
        }
    }

    public void SaveIfDirty() { if (Dirty) Save(); }

    public string Serialize()
    {
        var root = new JsonObject
        {
            ["int"] = ToObject(ints, v => JsonValue.Create(v)),
            ["float"] = ToObject(floats, v => JsonValue.Create(v)),
            ["string"] = ToObject(strings, v => JsonValue.Create(v)),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

        static JsonObject ToObject<T>(Dictionary<string, T> d, Func<T, JsonNode?> make)
        {
            var o = new JsonObject();
            foreach (var k in d.Keys.OrderBy(k => k, StringComparer.Ordinal)) o[k] = make(d[k]);
            return o;
        }
    }
}

/// <summary>Static view of the current engine's preference store.</summary>
public static class PlayerPrefs
{
    static PrefStore S => Engine.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
