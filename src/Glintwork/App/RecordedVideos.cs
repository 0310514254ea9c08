using System.Globalization;
using System.Text.Json;

namespace Glintwork.App;

/// <summary>
/// Keeps the data folder's "videos" from growing with play. Each won picture records a video named after the
/// picture; deleting the work deletes its videos, and the folder keeps the most recent recordings up to
/// "videoFolderLimitMB" in &lt;data folder&gt;/settings.json (default 200), the oldest removed first. Only
/// finished recordings of the game are touched: temporary files of recordings still being written and any
/// other file the player put there are left alone, and so are the newest recording and any file named as
/// still in use (the video the share screen offers).
/// </summary>
public static class RecordedVideos
{
    public const string LimitSetting = "videoFolderLimitMB";
    public const long DefaultLimitMB = 200;

    /// <summary>The folder's size limit in bytes, read from the data folder's settings once per engine.</summary>
    public static long LimitBytes(Engine engine)
    {
        var s = engine.Services.Get<Limit>();
        if (s == null)
        {
            s = new Limit((long)(LoadLimitMB(Path.Combine(engine.Folders.DataPath, "settings.json"), engine.Log) * 1024 * 1024));
            engine.Services.Set(s);
        }
        return s.Bytes;
    }

    sealed record Limit(long Bytes);

    public static double LoadLimitMB(string file, EngineLog log)
    {
        if (!File.Exists(file)) return DefaultLimitMB;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(LimitSetting, out var v))
                return DefaultLimitMB;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double mb) && mb >= 0 && mb <= 1_000_000)
                return mb;
            log.Warn($"Ignoring \"{LimitSetting}\" in {file}: not a number of megabytes from 0 to 1000000.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"Ignoring unreadable {file} for the videos folder's limit: {e.Message}");
        }
        return DefaultLimitMB;
    }

    /// <summary>Deletes every recording of the picture <paramref name="picName"/>; gives how many went.</summary>
    public static int DeleteFor(Engine engine, string picName)
    {
        if (string.IsNullOrEmpty(picName)) return 0;
        int removed = 0;
        foreach (var f in Recordings(engine))
        {
            if (Mp4Recorder.TagOf(f.Name) != picName) continue;
            if (TryDelete(engine, f)) { removed++; engine.Log.Info($"Removed the video {f.Name} of the deleted work {picName}."); }
        }
        return removed;
    }

    /// <summary>
    /// Removes the oldest recordings until the folder's recordings fit the limit. The newest recording and
    /// <paramref name="inUse"/> are always kept (they count towards the size). Gives how many went.
    /// </summary>
    public static int Trim(Engine engine, string? inUse = null)
    {
        long limit = LimitBytes(engine);
        var all = Recordings(engine);
        if (all.Count == 0) return 0;
        // Newest first: what is kept is a run of the most recent ones.
        all.Sort((a, b) => b.LastWriteTimeUtc != a.LastWriteTimeUtc
            ? b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc)
            : string.CompareOrdinal(b.Name, a.Name));
        string? keep = string.IsNullOrEmpty(inUse) ? null : Path.GetFullPath(inUse);
        long total = all.Sum(f => f.Length);
        if (total <= limit) return 0;
        int removed = 0;
        long freed = 0;
        for (int i = all.Count - 1; i >= 1 && total > limit; i--)
        {
            var f = all[i];
            if (keep != null && string.Equals(f.FullName, keep, StringComparison.Ordinal)) continue;
            long size = f.Length;
            if (!TryDelete(engine, f)) continue;
            total -= size; freed += size; removed++;
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Videos over their {limit / (1024.0 * 1024):0.#} MB limit: removed the oldest, {f.Name} ({size / 1024} KB, {f.LastWriteTimeUtc:yyyy-MM-dd HH:mm} UTC)."));
        }
        if (removed > 0)
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Removed {removed} old video{(removed == 1 ? "" : "s")} ({freed / 1024} KB); {total / 1024} KB of videos kept."));
        return removed;
    }

    static List<FileInfo> Recordings(Engine engine)
    {
        var list = new List<FileInfo>();
        string folder = Mp4Recorder.VideosFolder(engine);
        try
        {
            if (!Directory.Exists(folder)) return list;
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles(Mp4Recorder.FilePrefix + "*.mp4"))
                if (Mp4Recorder.IsRecordingName(f.Name)) list.Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warn("The videos folder cannot be read: " + e.Message);
        }
        return list;
    }

    static bool TryDelete(Engine engine, FileInfo f)
    {
        try { f.Delete(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warn($"The video {f.FullName} cannot be removed: {e.Message}");
            return false;
        }
    }
}
