using System.Text.Json;

namespace Glintwork.Platform;

/// <summary>
/// The preference store: int, float and text values by key, kept in one JSON file
/// <c>{"int":{...},"float":{...},"string":{...}}</c> written atomically. A key holds one value of one kind.
/// The file is read entry by entry, so one bad value costs only itself: whatever is skipped is logged and the
/// file as read is kept beside it. A save that fails is retried with back-off and reported once through
/// <see cref="SaveFailed"/>.
/// </summary>
public sealed class PrefStore
{
    /// <summary>First retry after a failed save, doubling up to <see cref="MaxRetrySeconds"/>.</summary>
    public const double FirstRetrySeconds = 1;
    public const double MaxRetrySeconds = 30;

    static readonly string[] Sections = ["int", "float", "string"];

    readonly string path;
    readonly EngineLog log;
    readonly IClock clock;
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    int failedAttempts;
    DateTime nextRetryUtc;

    volatile bool dirty;
    public bool Dirty { get => dirty; private set => dirty = value; }
    public string FilePath => path;
    /// <summary>Count of saves that reached the disk (tests).</summary>
    public int SaveCount { get; private set; }
    /// <summary>Why the last save failed, while saves keep failing; null once one succeeds.</summary>
    public string? SaveProblem { get; private set; }
    /// <summary>Raised with a short reason when a save fails after the last one succeeded (not per retry).</summary>
    public event Action<string>? SaveFailed;
    /// <summary>Where the file as read was kept when some of it could not be loaded (null when all of it loaded).</summary>
    public string? SetAsidePath { get; private set; }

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Starting with defaults would overwrite the unread file at the first save: move it out of the way.
            Discard($"Preferences unreadable ({e.Message})");
            return;
        }

        JsonDocument doc;
        int skipped = 0;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            // NaN and the infinities are the one kind of bad value that is not JSON at all; taken as nulls they
            // cost only their own entries. Anything else unreadable is the whole file.
            var repaired = NamedNumbersAsNull(text, out int named);
            try { doc = JsonDocument.Parse(repaired); }
            catch (JsonException) { Discard($"Preferences file is corrupt ({e.Message})"); return; }
            log.Warn($"Preferences: {named} NaN or infinite value{(named == 1 ? "" : "s")} read as null.");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Discard($"Preferences file is corrupt (not an object but {doc.RootElement.ValueKind})");
                return;
            }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (Array.IndexOf(Sections, section.Name) < 0)
                {
                    log.Warn($"Preferences: unknown section \"{section.Name}\" skipped.");
                    skipped++;
                    continue;
                }
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    log.Warn($"Preferences: section \"{section.Name}\" is {section.Value.ValueKind}, not an object; skipped.");
                    skipped++;
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (!LoadEntry(section.Name, entry.Name, entry.Value, out var why))
                    {
                        log.Warn($"Preferences: {section.Name} \"{entry.Name}\" skipped: {why}.");
                        skipped++;
                    }
                }
            }
            if (skipped > 0) KeepCopy(skipped);
        }
    }

    /// <summary>Stores one entry read from the file; false (with a reason) when it cannot be taken as it is.</summary>
    bool LoadEntry(string section, string key, JsonElement value, out string why)
    {
        why = "";
        switch (section)
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                { why = $"{Describe(value)} is not a 32-bit integer"; return false; }
                if (!TakeKey(section, key, out why)) { ints[key] = i; return false; }
                ints[key] = i;
                return true;
            case "float":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double d) || !float.IsFinite((float)d))
                { why = $"{Describe(value)} is not a finite 32-bit number"; return false; }
                if (!TakeKey(section, key, out why)) { floats[key] = (float)d; return false; }
                floats[key] = (float)d;
                return true;
            default:
                if (value.ValueKind != JsonValueKind.String) { why = $"{Describe(value)} is not text"; return false; }
                var s = value.GetString()!;
                if (!TakeKey(section, key, out why)) { strings[key] = s; return false; }
                strings[key] = s;
                return true;
        }
    }

    /// <summary>
    /// Frees <paramref name="key"/> for a value of <paramref name="section"/>'s kind. A key met twice keeps the
    /// later value (the store writes each key once, so the earlier one is the stray); false reports that.
    /// </summary>
    bool TakeKey(string section, string key, out string why)
    {
        why = "";
        string? had = ints.ContainsKey(key) ? "int" : floats.ContainsKey(key) ? "float" : strings.ContainsKey(key) ? "string" : null;
        if (had == null) return true;
        Clear(key);
        why = had == section ? "the key is repeated; the later value is kept" : $"the key is also an {had}; the later {section} value is kept";
        return false;
    }

    /// <summary>The text with the bare words NaN, Infinity and -Infinity outside strings replaced by null.</summary>
    static string NamedNumbersAsNull(string text, out int count)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        count = 0;
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                sb.Append(c);
                if (c == '\\' && i + 1 < text.Length) sb.Append(text[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') { inString = true; sb.Append(c); continue; }
            string? word = Match(text, i, "-Infinity") ?? Match(text, i, "Infinity") ?? Match(text, i, "NaN");
            if (word != null) { sb.Append("null"); i += word.Length - 1; count++; continue; }
            sb.Append(c);
        }
        return sb.ToString();

        static string? Match(string t, int at, string word) => string.CompareOrdinal(t, at, word, 0, word.Length) == 0 ? word : null;
    }

    static string Describe(JsonElement v)
    {
        string raw = v.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "…";
        return v.ValueKind == JsonValueKind.Null ? "null" : raw;
    }

    /// <summary>Keeps the file as read beside it, so that nothing skipped is lost, and logs where.</summary>
    void KeepCopy(int skipped)
    {
        try
        {
            SetAsidePath = FileIO.CopyAside(path, clock.Now);
            log.Error($"Preferences: {skipped} entr{(skipped == 1 ? "y" : "ies")} could not be loaded; the file as read is kept as {Path.GetFileName(SetAsidePath)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences: {skipped} entr{(skipped == 1 ? "y" : "ies")} could not be loaded, and the file could not be copied aside ({e.Message}).");
        }
    }

    void Discard(string what)
    {
        ints.Clear(); floats.Clear(); strings.Clear();
        try
        {
            SetAsidePath = FileIO.SetAside(path, clock.Now);
            log.Error($"{what}; kept as {Path.GetFileName(SetAsidePath)}, starting fresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{what} and could not be set aside ({e.Message}); starting fresh.");
        }
    }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) { Clear(key); ints[key] = value; Dirty = true; }

    /// <summary>Stores a finite value; NaN or an infinity is refused (logged) and the key keeps what it had.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            log.Error($"Preferences: {value} refused for \"{key}\"; the stored value is kept.");
            return;
        }
        Clear(key); floats[key] = value; Dirty = true;
    }

    public void SetString(string key, string value) { ArgumentNullException.ThrowIfNull(value); Clear(key); strings[key] = value; Dirty = true; }

    /// <summary>Every key held, of every kind.</summary>
    public IEnumerable<string> Keys => ints.Keys.Concat(floats.Keys).Concat(strings.Keys);

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public void DeleteKey(string key) { if (Clear(key)) Dirty = true; }

    public void DeleteAll()
    {
        ints.Clear(); floats.Clear(); strings.Clear();
        Dirty = true;
    }

    bool Clear(string key) => ints.Remove(key) | floats.Remove(key) | strings.Remove(key);

    /// <summary>
    /// Writes the store to disk now (atomically). A failure keeps the values in memory and marks the store for
    /// a retry (<see cref="RetryIfDue"/>); only the first failure in a row is logged and reported. While a
    /// failed save waits for its retry, further saves wait with it instead of hitting the disk again.
    /// </summary>
    public bool Save()
    {
        WaitForSaves();
        if (BackingOff) { Dirty = true; return false; }
        return Write(Serialize(), onWorker: false);
    }

    /// <summary>The last save as the game closes: tried whatever the back-off says.</summary>
    public bool SaveBeforeQuit()
    {
        WaitForSaves();
        return !Dirty || Write(Serialize(), onWorker: false);
    }

    bool BackingOff { get { lock (saveGate) return failedAttempts > 0 && clock.UtcNow < nextRetryUtc; } }

    readonly object saveGate = new();
    Task writing = Task.CompletedTask;

    /// <summary>Runs a callback on the game's main thread (the engine sets it); save failures are reported there.</summary>
    public Action<Action>? PostToMainThread { get; set; }

    /// <summary>
    /// Takes the values as they are now and writes them on a worker, after every save asked for before: the
    /// frame does not wait for the disk (a flushed write of a large file takes about 10 ms), and the file never
    /// goes back to an older state. <see cref="WaitForSaves"/> waits until it is on disk.
    /// </summary>
    /// <param name="written">Runs on the worker once this save is on disk (not when it failed).</param>
    public void SaveInBackground(Action? written = null)
    {
        if (BackingOff) { Dirty = true; return; }
        // A copy of the values now; the text is made on the worker too (the frame only copies).
        var (i, f, t) = (new Dictionary<string, int>(ints, ints.Comparer), new Dictionary<string, float>(floats, floats.Comparer), new Dictionary<string, string>(strings, strings.Comparer));
        Dirty = false;
        lock (saveGate) writing = writing.ContinueWith(_ =>
        {
            if (!Write(Serialize(i, f, t), onWorker: true) || written == null) return;
            try { written(); } catch (Exception e) { log.Error("A saved-callback failed: " + e.Message); }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>True while a background save has not reached the disk yet.</summary>
    public bool SavePending { get { lock (saveGate) return !writing.IsCompleted; } }

    /// <summary>Blocks until every background save asked for so far has been written (or has failed).</summary>
    public void WaitForSaves()
    {
        Task t;
        lock (saveGate) t = writing;
        t.Wait();
    }

    bool Write(string text, bool onWorker)
    {
        try
        {
            FileIO.WriteAllTextAtomic(path, text);
        }
        catch (Exception e)
        {
            string? report = null;
            lock (saveGate)
            {
                Dirty = true;
                failedAttempts++;
                double wait = Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Min(failedAttempts - 1, 16)));
                nextRetryUtc = clock.UtcNow.AddSeconds(wait);
                if (failedAttempts == 1) report = SaveProblem = Reason(e);
            }
            if (report != null)
            {
                log.Error($"Saving preferences to {path} failed: {e.Message}. Retrying, at most every {MaxRetrySeconds:0} s.");
                if (onWorker && PostToMainThread is { } post) post(() => RaiseSaveFailed(report));
                else RaiseSaveFailed(report);
            }
            return false;
        }
        lock (saveGate)
        {
            if (failedAttempts > 0)
                log.Info($"Preferences saved again after {failedAttempts} failed attempt{(failedAttempts == 1 ? "" : "s")}.");
            failedAttempts = 0;
            SaveProblem = null;
            if (!onWorker) Dirty = false;
            SaveCount++;
        }
        return true;
    }

    void RaiseSaveFailed(string reason)
    {
        try { SaveFailed?.Invoke(reason); }
        catch (Exception handlerErr) { log.Error("A save-failure handler failed: " + handlerErr.Message); }
    }

    public void SaveIfDirty() { if (Dirty) Save(); }

    /// <summary>Called every frame: retries a failed save once its back-off has passed.</summary>
    public void RetryIfDue()
    {
        bool due;
        lock (saveGate) due = failedAttempts > 0 && clock.UtcNow >= nextRetryUtc;
        if (due && Dirty && !SavePending) Write(Serialize(), onWorker: false);
    }

    /// <summary>The failure in words a player can act on.</summary>
    public static string Reason(Exception e)
    {
        const int ENOSPC = 28, EDQUOT = 122, EROFS = 30;
        if (e is UnauthorizedAccessException) return "the data folder is not writable";
        if (e is IOException io)
        {
            int code = io.HResult & 0xFFFF;
            if (code is ENOSPC or EDQUOT || io.HResult == unchecked((int)0x80070070)) return "the disk is full";
            if (code == EROFS) return "the disk is read-only";
        }
        return e.Message;
    }

    public string Serialize() => Serialize(ints, floats, strings);

    static string Serialize(Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        // Written straight with a JSON writer: the serializer's set-up (options, converters found by reflection)
        // would cost the first save, which start-up makes, some 10 ms.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            Section(w, "int", ints, static (w, v) => w.WriteNumberValue(v));
            // Non-finite values never get in, so this cannot fail on them.
            Section(w, "float", floats, static (w, v) => w.WriteNumberValue(v));
            Section(w, "string", strings, static (w, v) => w.WriteStringValue(v));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);

        static void Section<T>(Utf8JsonWriter w, string name, Dictionary<string, T> d, Action<Utf8JsonWriter, T> write)
        {
            w.WriteStartObject(name);
            var keys = new string[d.Count];
            d.Keys.CopyTo(keys, 0);
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var k in keys)
            {
                w.WritePropertyName(k);
                write(w, d[k]);
            }
            w.WriteEndObject();
        }
    }

    static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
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
    /// <summary>Writes the values as they are now on a worker (see <see cref="PrefStore.SaveInBackground"/>).</summary>
    public static void SaveInBackground() => S.SaveInBackground();
}
