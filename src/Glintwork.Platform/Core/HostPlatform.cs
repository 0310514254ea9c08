namespace Glintwork.Platform;

public enum HostOs { Linux, Windows, MacOS }

/// <summary>A program to start and its arguments; with no program the target goes to the shell's own open.</summary>
public sealed record OpenCommand(string? Program, IReadOnlyList<string> Arguments, string Target);

/// <summary>
/// Everything that differs between Linux, Windows and macOS, said once: the data and cache folders (XDG on
/// Linux, the platform's application-data folders elsewhere), the user's media folders, how files, folders
/// and links are opened, the clipboard tools, where fonts are found (fontconfig on Linux, the system font
/// folders elsewhere, DejaVu Sans shipped next to the executable as the fallback everywhere) and where helper
/// programs such as ffmpeg are looked for (next to the executable, then on PATH).
/// Built from the process's own environment (<see cref="Current"/>) or from given values (tests).
/// </summary>
public sealed class HostPlatform
{
    public const string AppName = "Glintwork";

    readonly Func<string, string?> env;

    public HostPlatform(HostOs os, Func<string, string?> environment, string home, string appFolder)
    {
        Os = os;
        env = environment;
        Home = string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
        AppFolder = appFolder;
    }

    public static HostPlatform Current { get; } = new(
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        AppContext.BaseDirectory);

    public HostOs Os { get; }
    public string Home { get; }
    /// <summary>The folder of the executable.</summary>
    public string AppFolder { get; }

    /// <summary>
    /// The macOS app bundle (the ".app" folder) the executable runs from, else null: on macOS, an executable
    /// in NAME.app/Contents/MacOS is a bundle's.
    /// </summary>
    public string? AppBundle => Os == HostOs.MacOS ? BundleOf(AppFolder) : null;

    /// <summary>
    /// Where a release keeps what it ships with the executable (content/, fonts/): beside it, or in a macOS
    /// bundle's Contents/Resources, where the bundle's layout puts everything that is not code.
    /// </summary>
    public string ResourceFolder => AppBundle is { } bundle ? Join(bundle, "Contents", "Resources") : AppFolder;

    /// <summary>The ".app" folder of NAME.app/Contents/MacOS (either separator, a trailing one allowed), else null.</summary>
    public static string? BundleOf(string folder)
    {
        var parts = folder.TrimEnd('/', '\\').Split('/', '\\');
        int n = parts.Length;
        if (n < 3 || parts[n - 1] != "MacOS" || parts[n - 2] != "Contents") return null;
        var bundle = parts[n - 3];
        // Finder shows "X.app" as an app only with a name before the extension; the volume is case-blind.
        if (bundle.Length <= 4 || !bundle.EndsWith(".app", StringComparison.OrdinalIgnoreCase)) return null;
        int cut = folder.TrimEnd('/', '\\').Length - "/Contents/MacOS".Length;
        return folder[..cut];
    }

    char Sep => Os == HostOs.Windows ? '\\' : '/';
    string Join(params string[] parts) => string.Join(Sep, parts.Select((p, i) => i == 0 ? p.TrimEnd('/', '\\') : p.Trim('/', '\\')));

    /// <summary>An environment variable holding an absolute path, else null (a relative one would move with the working folder).</summary>
    string? RootedEnv(string name)
    {
        var v = env(name);
        if (string.IsNullOrEmpty(v)) return null;
        bool rooted = Os == HostOs.Windows ? v.Length >= 3 && char.IsAsciiLetter(v[0]) && v[1] == ':' && v[2] is '\\' or '/' || v.StartsWith(@"\\", StringComparison.Ordinal) : v.StartsWith('/');
        return rooted ? v : null;
    }

    // ---- folders ----

    /// <summary>Where the player's progress, works and settings live.</summary>
    public string DataFolder => Os switch
    {
        HostOs.Windows => Join(RootedEnv("APPDATA") ?? Join(Home, "AppData", "Roaming"), AppName),
        HostOs.MacOS => Join(Home, "Library", "Application Support", AppName),
        _ => Join(RootedEnv("XDG_DATA_HOME") ?? Join(Home, ".local", "share"), AppName),
    };

    /// <summary>Downloads and other things that may be cleared.</summary>
    public string CacheFolder => Os switch
    {
        HostOs.Windows => Join(RootedEnv("LOCALAPPDATA") ?? Join(Home, "AppData", "Local"), AppName),
        HostOs.MacOS => Join(Home, "Library", "Caches", AppName),
        _ => Join(RootedEnv("XDG_CACHE_HOME") ?? Join(Home, ".cache"), AppName),
    };

    /// <summary>The default data folder as a player would write it (for help texts).</summary>
    public string DataFolderHint => Os switch
    {
        HostOs.Windows => @"%APPDATA%\" + AppName,
        HostOs.MacOS => "~/Library/Application Support/" + AppName,
        _ => "~/.local/share/" + AppName,
    };

    /// <summary>The default cache folder as a player would write it (for help texts).</summary>
    public string CacheFolderHint => Os switch
    {
        HostOs.Windows => @"%LOCALAPPDATA%\" + AppName,
        HostOs.MacOS => "~/Library/Caches/" + AppName,
        _ => "~/.cache/" + AppName,
    };

    public enum MediaKind { Videos, Pictures }

    /// <summary>
    /// The user's videos or pictures folder: on Linux as the desktop names it (user-dirs.dirs in the XDG
    /// config folder), else ~/Videos or ~/Pictures; macOS keeps videos in ~/Movies.
    /// </summary>
    public string MediaFolder(MediaKind kind)
    {
        string fallback = kind == MediaKind.Pictures ? "Pictures" : Os == HostOs.MacOS ? "Movies" : "Videos";
        if (Os == HostOs.Linux && UserDirsEntry(kind == MediaKind.Pictures ? "PICTURES" : "VIDEOS") is { } named) return named;
        return Join(Home, fallback);
    }

    string? UserDirsEntry(string kind)
    {
        var config = RootedEnv("XDG_CONFIG_HOME") ?? Join(Home, ".config");
        try
        {
            var file = Join(config, "user-dirs.dirs");
            if (!File.Exists(file)) return null;
            var prefix = $"XDG_{kind}_DIR=";
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var value = line[prefix.Length..].Trim('"').Replace("$HOME", Home, StringComparison.Ordinal);
                if (value.StartsWith('/')) return value;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }

    // ---- opening files, folders and links ----

    /// <summary>How to open a checked link, a file or a folder with the user's own application for it.</summary>
    public OpenCommand Opener(string target) => Os switch
    {
        HostOs.Windows => new OpenCommand(null, [], target),
        HostOs.MacOS => new OpenCommand("open", [target], target),
        _ => new OpenCommand("xdg-open", [target], target),
    };

    /// <summary>Clipboard tools to try in order, each with its arguments; the text goes to its standard input.</summary>
    public IReadOnlyList<(string Program, string[] Arguments)> ClipboardTools(bool wayland) => Os switch
    {
        HostOs.Windows => [("clip.exe", [])],
        HostOs.MacOS => [("pbcopy", [])],
        _ => wayland
            ? [("wl-copy", []), ("xclip", ["-selection", "clipboard"]), ("xsel", ["--clipboard", "--input"])]
            : [("xclip", ["-selection", "clipboard"]), ("xsel", ["--clipboard", "--input"]), ("wl-copy", [])],
    };

    // ---- fonts ----

    /// <summary>True where fontconfig answers which font file a family is (Linux).</summary>
    public bool UsesFontconfig => Os == HostOs.Linux;

    /// <summary>Folders that hold the system's and the user's fonts where there is no fontconfig.</summary>
    public IReadOnlyList<string> FontFolders => Os switch
    {
        HostOs.Windows => [Join(RootedEnv("WINDIR") ?? @"C:\Windows", "Fonts"),
                           Join(RootedEnv("LOCALAPPDATA") ?? Join(Home, "AppData", "Local"), "Microsoft", "Windows", "Fonts")],
        HostOs.MacOS => [Join(Home, "Library", "Fonts"), "/Library/Fonts", "/System/Library/Fonts", "/System/Library/Fonts/Supplemental"],
        _ => [],
    };

    /// <summary>
    /// Single-face font files that cover Chinese and Japanese, by platform (collections, .ttc, cannot be drawn).
    /// </summary>
    public IReadOnlyList<string> CjkFontFiles => Os switch
    {
        HostOs.Windows => ["simhei.ttf", "Deng.ttf", "msyh.ttf"],
        HostOs.MacOS => ["Arial Unicode.ttf"],
        _ => [],
    };

    /// <summary>A font file of that name in the system font folders, else null.</summary>
    public string? FindSystemFont(string fileName)
    {
        foreach (var dir in FontFolders)
        {
            var path = Join(dir, fileName);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The copy of a font a release ships in fonts/ (see <see cref="ResourceFolder"/>), else null.</summary>
    public string? ShippedFont(string fileName)
    {
        var path = Join(ResourceFolder, "fonts", fileName);
        return File.Exists(path) ? path : null;
    }

    // ---- helper programs ----

    /// <summary>A program's file name here ("ffmpeg.exe" on Windows).</summary>
    public string ProgramFile(string name) => Os == HostOs.Windows && !name.EndsWith(".exe", StringComparison.OrdinalIgnoreCase) ? name + ".exe" : name;

    /// <summary>
    /// Where helper programs are looked for, in order: next to the executable (where a player may put
    /// ffmpeg; for a macOS bundle also next to the bundle, since players do not open bundles), then the
    /// absolute PATH entries; on macOS also Homebrew's folders, which an app started from Finder does not
    /// get on its PATH.
    /// </summary>
    public IReadOnlyList<string> ProgramFolders
    {
        get
        {
            var dirs = new List<string> { AppFolder };
            if (AppBundle is { } bundle && Path.GetDirectoryName(bundle) is { Length: > 0 } beside) dirs.Add(beside);
            char listSep = Os == HostOs.Windows ? ';' : ':';
            foreach (var d in (env("PATH") ?? "").Split(listSep, StringSplitOptions.RemoveEmptyEntries))
                if (Os == HostOs.Windows ? d.Length >= 3 && d[1] == ':' : d.StartsWith('/')) dirs.Add(d);
            if (Os == HostOs.MacOS) dirs.AddRange(["/opt/homebrew/bin", "/usr/local/bin"]);
            return dirs.Distinct(StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>The full path of a helper program, or null when it is in none of <see cref="ProgramFolders"/>.</summary>
    public string? FindProgram(string name)
    {
        if (name.Contains('/') || name.Contains('\\')) return null; // names only: no path from outside picks the program
        var file = ProgramFile(name);
        foreach (var dir in ProgramFolders)
        {
            try
            {
                var path = Join(dir, file);
                if (File.Exists(path)) return path;
            }
            catch (ArgumentException) { }
        }
        return null;
    }
}
