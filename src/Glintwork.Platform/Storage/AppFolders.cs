namespace Glintwork.Platform;

/// <summary>The per-user data folder (persistent) and cache folder (may be cleared).</summary>
public sealed class AppFolders
{
    public string DataPath { get; }
    public string CachePath { get; private set; }
    /// <summary>Why the cache folder asked for could not be used, when a temporary one stands in for it.</summary>
    public string? CacheFallbackReason { get; private set; }

    public AppFolders(string dataPath, string cachePath)
    {
        DataPath = Path.GetFullPath(dataPath);
        CachePath = Path.GetFullPath(cachePath);
    }

    /// <summary>The platform's folders (<see cref="HostPlatform"/>), each overridable.</summary>
    public static AppFolders Default(string? dataOverride = null, string? cacheOverride = null, HostPlatform? platform = null)
    {
        platform ??= HostPlatform.Current;
        return new AppFolders(dataOverride ?? platform.DataFolder, cacheOverride ?? platform.CacheFolder);
    }

    /// <summary>
    /// Creates both folders. The data folder holds the player's progress, so one that cannot be made is an
    /// <see cref="AppFolderException"/>; a cache folder that cannot be made is replaced by a temporary one.
    /// </summary>
    public void EnsureCreated()
    {
        if (Problem(DataPath) is { } dataProblem)
            throw new AppFolderException($"the data folder {DataPath} cannot be used: {dataProblem}");
        if (Problem(CachePath) is { } cacheProblem)
        {
            string fallback = Path.Combine(Path.GetTempPath(), "glintwork-cache-" + Environment.UserName);
            if (Problem(fallback) is { } fallbackProblem)
                throw new AppFolderException($"the cache folder {CachePath} cannot be used ({cacheProblem}), nor {fallback} ({fallbackProblem})");
            CacheFallbackReason = $"the cache folder {CachePath} cannot be used ({cacheProblem}); using {fallback}";
            CachePath = fallback;
        }
    }

    /// <summary>Checks the data folder without creating anything (before a window opens).</summary>
    public void ThrowIfDataFolderUnusable()
    {
        if (File.Exists(DataPath)) throw new AppFolderException($"the data folder {DataPath} cannot be used: it is a file");
    }

    /// <summary>Null when <paramref name="dir"/> exists as a folder or could be created; otherwise why not.</summary>
    static string? Problem(string dir)
    {
        if (File.Exists(dir)) return "it is a file";
        try { Directory.CreateDirectory(dir); return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    public static string DataPathCurrent => Engine.Current.Folders.DataPath;
}

/// <summary>A per-user folder the game cannot run without is unusable.</summary>
public sealed class AppFolderException(string message) : Exception(message);

/// <summary>Static view of the current engine's folders.</summary>
public static class AppPaths
{
    public static string DataPath => Engine.Current.Folders.DataPath;
    public static string CachePath => Engine.Current.Folders.CachePath;
}
