namespace Glintwork.Platform;

/// <summary>Built-in resources by path without extension, from the content folder next to the binary.</summary>
public sealed class ResourceStore
{
    static readonly string[] TextExtensions = [".txt", ".json", ".svg", ".xml", ".csv", ""];
    static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];

    public string Root { get; }

    public ResourceStore(string root) => Root = Path.GetFullPath(root);

    /// <summary>
    /// The content folder: $GLINTWORK_CONTENT, else the one the platform's release keeps (next to the binary,
    /// or in a macOS bundle's Resources), else the nearest "content" folder above the binary (a development build).
    /// </summary>
    public static string DefaultRoot(HostPlatform? platform = null)
    {
        var env = Environment.GetEnvironmentVariable("GLINTWORK_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        platform ??= HostPlatform.Current;
        var shipped = Path.Combine(platform.ResourceFolder, "content");
        if (Directory.Exists(shipped)) return shipped;
        for (var d = new DirectoryInfo(platform.AppFolder); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return shipped;
    }

    public string? LoadText(string path)
    {
        var file = Resolve(path, TextExtensions);
        return file == null ? null : File.ReadAllText(file);
    }

    public byte[]? LoadBytes(string path)
    {
        var file = Resolve(path, ImageExtensions) ?? Resolve(path, SoundExtensions) ?? Resolve(path, [""]);
        return file == null ? null : File.ReadAllBytes(file);
    }

    public bool Exists(string path) => Resolve(path, [.. TextExtensions, .. ImageExtensions, .. SoundExtensions]) != null;

    /// <summary>Names (without extension) of the resources in a content sub-folder, sorted.</summary>
    public string[] List(string folder)
    {
        var dir = SafeCombine(folder);
        if (dir == null || !Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir).Select(Path.GetFileNameWithoutExtension).Distinct()
            .OrderBy(n => n, StringComparer.Ordinal).ToArray()!;
    }

    string? Resolve(string path, string[] extensions)
    {
        var basePath = SafeCombine(path);
        if (basePath == null) return null;
        foreach (var ext in extensions)
        {
            var f = basePath + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Resolves inside the root only: a name that climbs out ("..", rooted paths) finds nothing.</summary>
    string? SafeCombine(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(Root, path));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>Static view of the current engine's built-in resources.</summary>
public static class Resources
{
    public static string? LoadText(string path) => Engine.Current.Resources.LoadText(path);
    public static byte[]? LoadBytes(string path) => Engine.Current.Resources.LoadBytes(path);
}
