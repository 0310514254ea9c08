namespace Glintwork.Painting;

/// <summary>
/// A picture name goes into file names (caches, captures), URLs and preference keys. Names that could leave
/// their folder, that some file system refuses, or that would overwrite a stored key are rejected wherever a
/// name comes in.
/// </summary>
public static class PicNames
{
    static readonly char[] Forbidden = ['/', '\\', ':', '*', '?', '"', '<', '>', '|', '\0'];

    public static bool IsSafe(string? name) => Problem(name) == null;

    /// <summary>Why <paramref name="name"/> cannot name a picture, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "the name is empty";
        if (name.Contains("..", StringComparison.Ordinal) || name == ".") return "it cannot be used as a file name";
        if (name.IndexOfAny(Forbidden) >= 0) return "it cannot be used as a file name";
        foreach (char c in name) if (char.IsControl(c)) return "it cannot be used as a file name";
        // Windows drops trailing dots and spaces, which would make two names share one file.
        if (name[^1] is '.' or ' ') return "it cannot be used as a file name";
        return StoredKeys.Clash(name);
    }

    /// <summary>The name as one escaped URL path segment.</summary>
    public static string ForUrl(string name) => Uri.EscapeDataString(name);

    /// <summary>A "file://" URL for a local path (escaped, so any safe name works).</summary>
    public static string FileUrl(string fullPath) => new Uri(Path.GetFullPath(fullPath)).AbsoluteUri;
}
