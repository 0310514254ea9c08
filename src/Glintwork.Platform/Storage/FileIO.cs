using System.Text;

namespace Glintwork.Platform;

/// <summary>Whole-file reads and writes; writes that must survive a crash go through a temporary file.</summary>
public static class FileIO
{
    static readonly AsyncLocal<Action<string>?> beforeRename = new();

    /// <summary>Test hook: runs after the temporary file is flushed and before the rename (in the setting flow only).</summary>
    internal static Action<string>? BeforeRenameHook { get => beforeRename.Value; set => beforeRename.Value = value; }

    public static void WriteAllTextAtomic(string path, string text) => WriteAllBytesAtomic(path, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes a temporary file beside <paramref name="path"/>, flushes it to disk, then renames it over.</summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = path + ".tmp-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRenameHook?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { /* leave it; it is never read */ }
            throw;
        }
    }

    public static string? TryReadAllText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Removes temporary files left by an interrupted atomic write of <paramref name="path"/>.</summary>
    public static void CleanStaleTemps(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".tmp-*"))
                try { File.Delete(f); } catch { /* in use by another process */ }
        }
        catch (IOException) { }
    }

    /// <summary>Keeps a copy of a partly damaged file as "&lt;name&gt;.corrupt-&lt;time&gt;"; the file itself stays.</summary>
    public static string CopyAside(string path, DateTime now)
    {
        string target = AsideName(path, now);
        WriteAllBytesAtomic(target, File.ReadAllBytes(path));
        return target;
    }

    static string AsideName(string path, DateTime now)
    {
        string target = $"{path}.corrupt-{now:yyyyMMdd-HHmmss}";
        int n = 1;
        while (File.Exists(target)) target = $"{path}.corrupt-{now:yyyyMMdd-HHmmss}-{n++}";
        return target;
    }

    /// <summary>Moves a damaged file aside as "&lt;name&gt;.corrupt-&lt;time&gt;" so it is never silently lost.</summary>
    public static string SetAside(string path, DateTime now)
    {
        string target = AsideName(path, now);
        File.Move(path, target);
        return target;
    }
}
