using System.Globalization;
using System.Text;

namespace Glintwork.Platform;

/// <summary>The developer log: a file in the data folder, stderr when verbose. Never shown to the player.</summary>
public sealed class EngineLog : IDisposable
{
    readonly object gate = new();
    readonly string path;
    readonly bool keepLines;
    readonly bool createFolder;
    StreamWriter? writer;
    bool fileFailed;

    public bool Verbose { get; set; }
    /// <summary>Lines kept in memory when asked (tests).</summary>
    public List<string> Lines { get; } = new();

    /// <param name="createFolder">Whether the file's folder is made when missing. A log in a folder that another
    /// process owns and may remove (a render part's) is not: once that folder is gone, the file log stops.</param>
    public EngineLog(string path, bool verbose, bool keepLines, bool createFolder = true)
    {
        this.path = path;
        Verbose = verbose;
        this.keepLines = keepLines;
        this.createFolder = createFolder;
    }

    public string FilePath => path;

    public void Info(string message) => Write("INFO", message);
    public void Warn(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    public void Write(string level, string message)
    {
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}");
        lock (gate)
        {
            if (keepLines) Lines.Add($"{level} {message}");
            if (Verbose) try { Console.Error.WriteLine(line); } catch (IOException) { }
            if (fileFailed) return;
            try
            {
                if (writer == null)
                {
                    string folder = Path.GetDirectoryName(path)!;
                    if (!createFolder && !Directory.Exists(folder)) { fileFailed = true; return; }
                    Directory.CreateDirectory(folder);
                    writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
                    writer.AutoFlush = true;
                }
                writer.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // The writer may hold a half-written line it will retry on dispose: drop it.
                try { writer?.Dispose(); } catch (IOException) { }
                writer = null;
                GiveUpFile(e);
            }
        }
    }

    /// <summary>
    /// Case-sensitive; finds logged lines only if keepLines was set, since Write otherwise stores
    /// none.
    /// </summary>
    public bool Contains(string fragment)
    {
        lock (gate) return Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Pushes buffered lines to the file; a log that cannot be written is given up, never thrown.</summary>
    public void Flush()
    {
        lock (gate)
        {
            try { writer?.Flush(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { GiveUpFile(e); }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { writer?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { GiveUpFile(e); }
            writer = null;
        }
    }

    void GiveUpFile(Exception e)
    {
        // Reports only the first failure, so a broken disk does not repeat the message for each
        // line.
        if (fileFailed) return;
        fileFailed = true;
        try { Console.Error.WriteLine($"glintwork: cannot write the log file {path}: {e.Message}"); } catch (IOException) { }
    }
}

/// <summary>Static view of the current engine's log.</summary>
public static class Log
{
    public static void Info(string message) => Current?.Info(message);
    public static void Warn(string message) => Current?.Warn(message);
    public static void Error(string message) => Current?.Error(message);
    /// <summary>
    /// Null without a current engine, which turns the calls above into no-ops.
    /// </summary>
    static EngineLog? Current => Engine.HasCurrent ? Engine.Current.Log : null;
}
