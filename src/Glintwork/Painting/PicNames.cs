namespace Glintwork.Painting;

/// <summary>
/// A picture name goes into file names (caches, captures) and URLs. Names that could leave their folder or
/// that some file system refuses are rejected wherever a name becomes a path.
/// </summary>
public static class PicNames
{
    static readonly char[] Forbidden = ['/', '\\', ':', '*', '?', '"', '<', '>', '|', '\0'];

    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (name.Contains("..", StringComparison.Ordinal) || name == ".") return false;
        if (name.IndexOfAny(Forbidden) >= 0) return false;
        foreach (char c in name) if (char.IsControl(c)) return false;
        // Windows drops trailing dots and spaces, which would make two names share one file.
        if (name[^1] is '.' or ' ') return false;
        return true;
    }

    /// <summary>The name as one escaped URL path segment.</summary>
    public static string ForUrl(string name) => Uri.EscapeDataString(name);

    /// <summary>A "file://" URL for a local path (escaped, so any safe name works).</summary>
    public static string FileUrl(string fullPath) => new Uri(Path.GetFullPath(fullPath)).AbsoluteUri;
}
