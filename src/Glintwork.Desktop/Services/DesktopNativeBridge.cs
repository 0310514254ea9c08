/*
 * Answers calls addressed by Android class, field and method name with desktop behaviour. A caller
 * gets a class from FindClass and one of a few fixed handles from GetStatic or CallStatic; Call
 * then recognises the handle by reference and passes the method to the analytics log, the ads
 * answers or the remote config. The device utilities have no handle and go from CallStatic
 * straight to Utility. Ad initialisation and config fetches also report through NativeMessages,
 * apart from their return value. RemoteConfigStore keeps the config values, fetched ones ahead of
 * defaults, and UserMediaFolders finds where saved media go.
 */
using System.Globalization;
using System.Text.Json;
using Glintwork.Services;

namespace Glintwork.Desktop.Services;

/// <summary>Where the desktop side puts things; every member may be left to its default.</summary>
public sealed class DesktopNativeOptions
{
    /// <summary>Saved videos go here (default: the user's Videos folder, as `xdg-user-dir VIDEOS` names it).</summary>
    public string? VideosDir { get; init; }
    /// <summary>Saved pictures go here (default: the user's Pictures folder, as `xdg-user-dir PICTURES` names it).</summary>
    public string? PicturesDir { get; init; }
    /// <summary>Starts the opener and the clipboard tools (default: real processes).</summary>
    public IProcessRunner? Runner { get; init; }
}

/// <summary>
/// What the maker's native SDK does, done the desktop way: analytics written to a local file, an ad layer
/// that initialises and never has an ad, remote config from a local file, and the device utilities mapped
/// to the desktop (folders, clipboard, browser and mail client).
/// </summary>
public sealed class DesktopNativeBridge : INativeBridge
{
    readonly Engine engine;
    readonly IProcessRunner runner;
    readonly DesktopClipboard clipboard;
    readonly string? videosOption, picturesOption;
    /// <summary>
    /// Filled by MediaDir on first use and then kept, so a folder setting changed while the program
    /// runs is not picked up.
    /// </summary>
    string? videosDir, picturesDir;

    /// <summary>
    /// Made once per bridge. Call compares them by reference, so another NativeObject with the same
    /// class name is not recognised.
    /// </summary>
    readonly NativeObject activity, context, ads, analytics, remoteConfig;

    public AnalyticsEventLog Events { get; }
    public RemoteConfigStore RemoteValues { get; }

    static readonly HashSet<string> knownClasses =
    [
        NativeNames.PlayerClass, NativeNames.AdsClass, NativeNames.AnalyticsClass,
        NativeNames.RemoteConfigClass, NativeNames.CommonUtilsClass,
    ];

    public DesktopNativeBridge(Engine engine, DesktopNativeOptions? options = null)
    {
        this.engine = engine;
        options ??= new DesktopNativeOptions();
        runner = options.Runner ?? new SystemProcessRunner(engine.Log);
        clipboard = new DesktopClipboard(runner, engine.Log);
        videosOption = options.VideosDir;
        picturesOption = options.PicturesDir;
        // Building these two touches no file: the analytics folder is made at the first append,
        // and the config file is read only by a fetch.
        Events = new AnalyticsEventLog(engine.Folders.DataPath, engine.Clock, engine.Log);
        RemoteValues = new RemoteConfigStore(Path.Combine(engine.Folders.DataPath, "remote-config.json"), engine.Log);
        activity = new NativeObject("android.app.Activity", "activity");
        context = new NativeObject("android.content.Context", "context");
        ads = new NativeObject(NativeNames.AdsClass, "ads");
        analytics = new NativeObject(NativeNames.AnalyticsClass, "analytics");
        remoteConfig = new NativeObject(NativeNames.RemoteConfigClass, "remoteConfig");
    }

    EngineLog Log => engine.Log;

    public NativeClass? FindClass(string className) => knownClasses.Contains(className) ? new NativeClass(className) : null;

    /// <summary>
    /// The current activity is the only static field with a value; any other reads as the default
    /// of the kind asked for, without a warning.
    /// </summary>
    public NativeValue GetStatic(NativeClass cls, string field, NativeKind resultKind)
        => cls.Name == NativeNames.PlayerClass && field == "currentActivity"
            ? NativeValue.Object(activity)
            : NativeValue.DefaultOf(resultKind);

    public NativeValue CallStatic(NativeClass cls, string method, NativeKind resultKind, params NativeValue[] args)
    {
        // The three singleton classes know only "instance"; another method on them fails its
        // guard, leaves the switch and reaches the warning below. CommonUtilsClass hands over
        // every method, known or not.
        switch (cls.Name)
        {
            case NativeNames.AdsClass when method == "instance": return NativeValue.Object(ads);
            case NativeNames.AnalyticsClass when method == "instance": return NativeValue.Object(analytics);
            case NativeNames.RemoteConfigClass when method == "instance": return NativeValue.Object(remoteConfig);
            case NativeNames.CommonUtilsClass: return Utility(method, resultKind, args);
        }
        Log.Warn($"Desktop native side has no {cls.Name}.{method}");
        return NativeValue.DefaultOf(resultKind);
    }

    public NativeValue Call(NativeObject target, string method, NativeKind resultKind, params NativeValue[] args)
    {
        if (ReferenceEquals(target, activity) && method == "getApplicationContext") return NativeValue.Object(context);
        if (ReferenceEquals(target, analytics))
        {
            // No analytics method is unknown: whatever the name, it is recorded with its
            // arguments, and the caller gets the default of the kind it asked for.
            Events.Append(method, args);
            return NativeValue.DefaultOf(resultKind);
        }
        if (ReferenceEquals(target, ads)) return Ads(method, resultKind, args);
        if (ReferenceEquals(target, remoteConfig)) return RemoteConfigCall(method, resultKind, args);
        Log.Warn($"Desktop native side has no {target.ClassName}#{method}");
        return NativeValue.DefaultOf(resultKind);
    }

    /// <summary>
    /// An argument that was not passed reads as null instead of throwing, so the handlers need only
    /// check for null.
    /// </summary>
    static string? Text(NativeValue[] args, int i) => i < args.Length ? args[i].AsText : null;

    // ---------- ads ----------

    NativeValue Ads(string method, NativeKind kind, NativeValue[] args)
    {
        switch (method)
        {
            // All three ways to initialise report success through the callback message; the return
            // value is only the default of its kind.
            case "initAdsWithRemoteConfig":
            case "initAdsFromService":
            case "initAdsFromLocal":
                Log.Info($"Desktop ads: {method}; there are no ad networks on the desktop");
                NativeMessages.Send(engine, NativeNames.AdsObject, "Callback", AdsState.INIT_SUCCEED);
                break;
            default:
                // Consent answers and ad requests: nothing to serve here; availability answers no.
                Log.Info($"Desktop ads: {method}({string.Join(", ", args)})");
                break;
        }
        return NativeValue.DefaultOf(kind);
    }

    // ---------- remote config ----------

    NativeValue RemoteConfigCall(string method, NativeKind kind, NativeValue[] args)
    {
        switch (method)
        {
            case "initRemoteConfig":
            case "fetch":
                // The fetch is done before the message goes out, so a receiver that calls the
                // getters already sees the new values. After "0" they answer from the defaults.
                bool ready = RemoteValues.Fetch();
                NativeMessages.Send(engine, NativeNames.RemoteConfigObject, "FetchRemoteConfigCallback", ready ? "1" : "0");
                return NativeValue.Void;
            case "setDefaultValues":
                RemoteValues.SetDefaults(Text(args, 0));
                return NativeValue.Void;
            case "getBool": return NativeValue.Boolean(RemoteValues.GetBool(Text(args, 0)));
            case "getString": return NativeValue.Text(RemoteValues.GetString(Text(args, 0)));
            case "getInt": return NativeValue.Int(RemoteValues.GetInt(Text(args, 0)));
            case "getDouble": return NativeValue.Double(RemoteValues.GetDouble(Text(args, 0)));
        }
        Log.Warn("Desktop remote config has no " + method);
        return NativeValue.DefaultOf(kind);
    }

    // ---------- device utilities ----------

    NativeValue Utility(string method, NativeKind kind, NativeValue[] args)
    {
        // Where a method reads arguments, its own start at index 1 and index 0 is left unread;
        // only "debug" takes its flag from index 0.
        switch (method)
        {
            case "debug":
                Log.Info("Native debug info " + (args.Length > 0 && args[0].AsBoolean ? "on" : "off"));
                break;
            case "androidShareMore":
            case "shareIns":
                return Answer(kind, ShareFile(Text(args, 1)));
            case "openFolder":
                return Answer(kind, OpenFolderOf(Text(args, 1)));
            case "androidCopyText":
                var text = Text(args, 1) ?? "";
                if (clipboard.Copy(text)) Log.Info("Copied text to the clipboard");
                break;
            case "androidVibrator":
                Log.Info($"Vibrate {(args.Length > 1 ? args[1].AsLong : 0)} ms (no vibration on the desktop)");
                break;
            case "androidCheckPermission":
                return NativeValue.Boolean(true);
            case "requestPermission":
                Log.Info($"Permission {Text(args, 1)} granted (the desktop asks for none)");
                break;
            case "androidInternalFile2External":
                return Answer(kind, SaveToMedia(Text(args, 1)));
            case "androidCopyFile":
                CopyFile(Text(args, 1), Text(args, 2));
                break;
            case "goStore":
                UrlLauncher.Open(engine, Text(args, 1));
                break;
            case "goGoogleComment":
                var pkg = Text(args, 1);
                // Without a package name nothing is opened. Escaping keeps the name inside the id
                // parameter: "a&b" becomes "a%26b" and cannot start a second parameter.
                if (!string.IsNullOrEmpty(pkg))
                    UrlLauncher.Open(engine, "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(pkg));
                break;
            case "isAppInstall":
                return NativeValue.Boolean(false);
            case "getChannelName":
                return NativeValue.Text("desktop");
            default:
                Log.Info($"Native utility {method} does nothing on the desktop");
                break;
        }
        return NativeValue.DefaultOf(kind);
    }

    /// <summary>
    /// The result reaches the caller only when it asked for text. For any other kind it is dropped
    /// and the default returned, though the copying or opening has been done by then.
    /// </summary>
    static NativeValue Answer(NativeKind kind, MediaResult result)
        => kind == NativeKind.Text ? NativeValue.Text(result.ToNative()) : NativeValue.DefaultOf(kind);

    /// <summary>
    /// The desktop's share: the file's folder opens in the file manager and its path goes to the clipboard,
    /// so the player can attach it anywhere. Says which of the two happened; neither is a failure.
    /// </summary>
    MediaResult ShareFile(string? path)
    {
        // File.Exists is false for a folder too, so a folder's path counts as a missing file here.
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Warn($"Share: no file at \"{path}\"");
            return MediaResult.Failed("the video file is missing");
        }
        // Made absolute because the path is pasted into other programs, where a relative one would
        // start from another folder; it also gives GetDirectoryName a folder to return.
        var full = Path.GetFullPath(path);
        bool opened = runner.Open(HostPlatform.Current.Opener(Path.GetDirectoryName(full)!));
        // Tried whether or not the folder opened: the two are independent, and one of them is
        // enough for success.
        bool copied = clipboard.Copy(full);
        if (opened || copied)
            Log.Info($"Shared {full} ({(opened ? "folder opened" : "folder not opened")}, {(copied ? "path copied" : "path not copied")})");
        else Log.Warn($"Share: {full} is ready, but no program opened its folder and no clipboard tool took its path");
        // The file itself exists, so its path goes along with the failure and the player can still
        // find it.
        if (!opened && !copied)
            return MediaResult.Failed($"no program opened its folder and no clipboard tool is installed; the video is {full}", full);
        return MediaResult.Done(full, opened, copied);
    }

    /// <summary>
    /// Takes the path of a file, not of a folder, and opens the folder that holds it.
    /// </summary>
    MediaResult OpenFolderOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return MediaResult.Failed("the file is missing");
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var command = HostPlatform.Current.Opener(dir);
        if (runner.Open(command))
        {
            Log.Info("Opened the folder " + dir);
            return MediaResult.Done(full, folderOpened: true);
        }
        Log.Warn("Could not open the folder " + dir);
        // Tells a missing program from one that did not open the folder. When the command names no
        // program at all, the second message is used.
        return MediaResult.Failed(command.Program is { } p && !runner.Exists(p)
            ? $"{p} is not installed, so no file manager can be started"
            : "no file manager opened it", full);
    }

    /// <summary>Where saved videos and pictures go, found the first time one is saved.</summary>
    string MediaDir(bool video)
    {
        // A folder given in the options wins and spares the lookup, which on Linux may run a
        // process. Either answer is remembered, separately for videos and pictures.
        if (video) return videosDir ??= videosOption ?? UserMediaFolders.Find(runner, HostPlatform.Current, HostPlatform.MediaKind.Videos);
        return picturesDir ??= picturesOption ?? UserMediaFolders.Find(runner, HostPlatform.Current, HostPlatform.MediaKind.Pictures);
    }

    /// <summary>
    /// Decides between the two folders, ignoring case: "clip.MP4" goes to Videos, while any
    /// extension not listed, or none, goes to Pictures.
    /// </summary>
    static readonly HashSet<string> videoExtensions = new(StringComparer.OrdinalIgnoreCase)
        { ".mp4", ".m4v", ".mov", ".webm", ".mkv", ".avi" };

    /// <summary>Copies a file into the user's Videos or Pictures folder under a name not yet taken.</summary>
    public MediaResult SaveToMedia(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Warn($"Save to media: no file at \"{path}\"");
            return MediaResult.Failed("the file to save is missing");
        }
        var full = Path.GetFullPath(path);
        string dir = "";
        try
        {
            // Kept inside the try, as are the creation and the copy, so that a folder that cannot
            // be made becomes a failed result and not an exception in the caller.
            dir = MediaDir(videoExtensions.Contains(Path.GetExtension(full)));
            Directory.CreateDirectory(dir);
            var dest = UniqueCopy(full, dir);
            Log.Info($"Saved {full} to {dest}");
            return MediaResult.Done(dest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"Save to media failed for {full}: {e.Message}");
            return MediaResult.Failed($"{dir} cannot be written ({e.Message})");
        }
    }

    /// <summary>
    /// Tries "clip.mp4", then "clip (2).mp4", "clip (3).mp4" and so on up to 9999. When all are
    /// taken it throws an IOException, which SaveToMedia turns into a failed result.
    /// </summary>
    static string UniqueCopy(string source, string dir)
    {
        string stem = Path.GetFileNameWithoutExtension(source), ext = Path.GetExtension(source);
        for (int n = 1; n < 10000; n++)
        {
            var dest = Path.Combine(dir, n == 1 ? stem + ext : $"{stem} ({n}){ext}");
            // A folder of that name blocks it as well, and File.Exists alone would not see one.
            if (File.Exists(dest) || Directory.Exists(dest)) continue;
            try
            {
                // With overwrite off, the copy itself fails if another program took the name after
                // the check above, so that program's file is not replaced. An IOException while
                // dest does not exist is not caught here and goes up to SaveToMedia.
                File.Copy(source, dest, overwrite: false);
                return dest;
            }
            catch (IOException) when (File.Exists(dest))
            {
                // Taken between the check and the copy: try the next name.
            }
        }
        throw new IOException("no free file name in " + dir);
    }

    /// <summary>
    /// Unlike SaveToMedia, this writes to the exact path given and replaces a file already there.
    /// The outcome goes only to the log, since the caller gets a default value either way.
    /// </summary>
    void CopyFile(string? from, string? to)
    {
        if (string.IsNullOrEmpty(from) || string.IsNullOrEmpty(to) || !File.Exists(from))
        {
            Log.Warn($"Copy file: cannot copy \"{from}\" to \"{to}\"");
            return;
        }
        try
        {
            // The target folder is created first because File.Copy does not make missing folders.
            // A target without a parent folder skips this.
            var dir = Path.GetDirectoryName(Path.GetFullPath(to));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.Copy(from, to, overwrite: true);
            Log.Info($"Copied {from} to {to}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Copy file failed: {e.Message}");
        }
    }
}

/// <summary>The user's videos and pictures folders, as the desktop names them.</summary>
public static class UserMediaFolders
{
    /// <summary>
    /// The folder `xdg-user-dir` names on Linux (it prints the home folder for a folder the desktop does not
    /// set, which is not taken); else what the platform knows (user-dirs.dirs, then ~/Videos or ~/Pictures).
    /// </summary>
    public static string Find(IProcessRunner runner, HostPlatform platform, HostPlatform.MediaKind kind)
    {
        // Trim takes off the line end the tool prints. The answer must be an absolute path longer
        // than "/", and trailing separators are ignored when comparing with the home folder: with
        // home "/home/user", the answer "/home/user/" is refused and "/home/user/Videos" taken. No
        // output at all also falls through to the platform's folder.
        if (platform.Os == HostOs.Linux && runner.Exists("xdg-user-dir")
            && runner.Read("xdg-user-dir", [kind == HostPlatform.MediaKind.Videos ? "VIDEOS" : "PICTURES"])?.Trim() is { Length: > 1 } named
            && named.StartsWith('/') && Path.TrimEndingDirectorySeparator(named) != Path.TrimEndingDirectorySeparator(platform.Home))
            return named;
        return platform.MediaFolder(kind);
    }
}

/// <summary>Remote config values: defaults set by the game, fetched values from a local JSON file.</summary>
public sealed class RemoteConfigStore
{
    readonly string path;
    readonly EngineLog log;
    /// <summary>
    /// Names are case-sensitive in both tables. Defaults only gather over the store's life, while
    /// the fetched values are replaced as a whole by each fetch.
    /// </summary>
    readonly Dictionary<string, JsonElement> defaults = new(StringComparer.Ordinal);
    readonly Dictionary<string, JsonElement> fetched = new(StringComparer.Ordinal);

    public RemoteConfigStore(string path, EngineLog log)
    {
        this.path = path;
        this.log = log;
    }

    public string FilePath => path;

    /// <summary>Reads the file; true when it held a JSON object (its values then answer the getters).</summary>
    public bool Fetch()
    {
        // Emptied before the file is looked at, so that after a missing or unreadable file no
        // values of an earlier fetch remain and the defaults really apply.
        fetched.Clear();
        if (!File.Exists(path))
        {
            log.Info("No remote config file at " + path + "; defaults apply");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warn("Remote config file is not a JSON object: " + path);
                return false;
            }
            // Each value is cloned because the document is disposed on return, and its elements
            // cannot be read after that. When the file repeats a name, the last one wins.
            foreach (var p in doc.RootElement.EnumerateObject()) fetched[p.Name] = p.Value.Clone();
            log.Info($"Remote config: {fetched.Count} values from {path}");
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"Remote config file unreadable ({e.Message}); defaults apply");
            return false;
        }
    }

    /// <summary>
    /// Adds to the defaults already there: a repeated name takes the new value, the others stay.
    /// The text is parsed whole before anything is stored, so malformed JSON changes nothing.
    /// </summary>
    public void SetDefaults(string? json)
    {
        if (string.IsNullOrEmpty(json)) return;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var p in doc.RootElement.EnumerateObject()) defaults[p.Name] = p.Value.Clone();
        }
        catch (JsonException e) { log.Warn("Remote config defaults are not JSON: " + e.Message); }
    }

    bool TryGet(string? key, out JsonElement value)
    {
        value = default;
        if (key == null) return false;
        // A fetched value hides the default of the same name even when its type does not suit the
        // getter: a fetched null makes GetString return an empty text, not the default.
        return fetched.TryGetValue(key, out value) || defaults.TryGetValue(key, out value);
    }

    public bool GetBool(string? key)
    {
        if (!TryGet(key, out var v)) return false;
        // Any number but 0 is true. Text counts when it reads "true" in any case or is exactly
        // "1"; "yes" is false, and so are null, arrays and objects.
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.Number => v.TryGetDouble(out var d) && d != 0,
            JsonValueKind.String => bool.TryParse(v.GetString(), out var b) ? b : v.GetString() == "1",
            _ => false,
        };
    }

    public string GetString(string? key)
    {
        if (!TryGet(key, out var v)) return "";
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            _ => v.GetRawText(),
        };
    }

    public double GetDouble(string? key)
    {
        if (!TryGet(key, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) return d;
        // Text is read with a point as the decimal sign whatever the user's locale. Thousands
        // separators are not accepted, so "2.5" gives 2.5 but "1,000" ends as 0.
        if (v.ValueKind == JsonValueKind.String &&
            double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return d;
        return v.ValueKind == JsonValueKind.True ? 1 : 0;
    }

    public int GetInt(string? key)
    {
        double d = GetDouble(key);
        // The fraction is cut towards zero, so 2.9 gives 2 and -2.9 gives -2. Clamping comes
        // before the cast so that a value beyond the int range stops at its end: 3000000000 gives
        // 2147483647. Infinity and NaN, which text values can produce, give 0.
        return double.IsFinite(d) ? (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue) : 0;
    }
}
