namespace Glintwork.Platform;

/// <summary>The per-user data folder (persistent) and cache folder (may be cleared).</summary>
public sealed class AppFolders
{
    public string DataPath { get; }
    public string CachePath { get; }

    public AppFolders(string dataPath, string cachePath)
    {
        DataPath = Path.GetFullPath(dataPath);
        CachePath = Path.GetFullPath(cachePath);
    }

    /// <summary>XDG defaults: $XDG_DATA_HOME/Glintwork and $XDG_CACHE_HOME/Glintwork, overridable.</summary>
    public static AppFolders Default(string? dataOverride = null, string? cacheOverride = null)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        string Xdg(string var, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(var);
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        }
        return new AppFolders(
            dataOverride ?? Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), "Glintwork"),
            cacheOverride ?? Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), "Glintwork"));
    }

    public void EnsureCreated()
    {
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(CachePath);
    }

    public static string DataPathCurrent => Engine.Current.Folders.DataPath;
}

/// <summary>Static view of the current engine's folders.</summary>
public static class AppPaths
{
    public static string DataPath => Engine.Current.Folders.DataPath;
    public static string CachePath => Engine.Current.Folders.CachePath;
}
