using Glintwork.Localisation;
using System.Text.Json;
using Glintwork.Authoring;
using Glintwork.Painting;
using Glintwork.Strips;

namespace Glintwork.App;

/// <summary>
/// The player's own pictures. Drawings (SVG) and photos put into <c>&lt;data dir&gt;/my-pictures/</c>, or brought in
/// by dropping them on the window or by `glintwork play`, become pictures that paint like the catalogue's: each
/// file is made into a catalogue-style SVG (normalised, or traced from a photo) with a grey tile picture, kept in
/// the folder's ".glintwork" sub-folder under a picture name of its own. The player's files are only ever read.
///
/// A picture's name is chosen once, when its file is first seen, and kept in an index: progress, captures and
/// works are stored under that name, so another file arriving later never takes it over.
/// </summary>
public sealed class MyPictures
{
    public const string FolderName = "my-pictures";
    public const string MadeFolderName = ".glintwork";
    /// <summary>Every name of a player's picture starts so; no catalogue picture does.</summary>
    public const string NamePrefix = "mine-";
    public const int ThumbnailSize = 256;
    public const int MaxSlugLength = 40;
    /// <summary>Most files listed; a folder with more shows the first ones by name.</summary>
    public const int MaxFiles = 500;

    static readonly string[] DrawingExtensions = [".svg"];
    static readonly string[] PhotoExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".gif", ".tga"];

    readonly object gate = new();
    readonly List<Entry> entries = new();

    public MyPictures(string dataDir)
    {
        Folder = Path.Combine(dataDir, FolderName);
        MadeFolder = Path.Combine(Folder, MadeFolderName);
        LoadIndex();
    }

    public string Folder { get; }
    public string MadeFolder { get; }
    string IndexPath => Path.Combine(MadeFolder, "index.json");

    /// <summary>The store of an engine's data folder (one per engine).</summary>
    public static MyPictures Of(Engine engine)
    {
        var store = engine.Services.Get<MyPictures>();
        if (store == null) engine.Services.Set(store = new MyPictures(engine.Folders.DataPath));
        return store;
    }

    public static bool IsMine(string? picName) => picName != null && picName.StartsWith(NamePrefix, StringComparison.Ordinal);

    public static bool IsSupported(string path)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return DrawingExtensions.Contains(ext) || PhotoExtensions.Contains(ext);
    }

    /// <summary>One file of the folder and what became of it.</summary>
    public sealed class Entry
    {
        public string file { get; set; } = "";
        public string picName { get; set; } = "";
        public long length { get; set; }
        public long modified { get; set; }
        /// <summary>Why the file cannot be painted, when it cannot.</summary>
        public string? problem { get; set; }
        /// <summary>The same for the player, in their language when shown.</summary>
        public Reason? reason { get; set; }
        public string? title { get; set; }
        /// <summary>What of the drawing could not be painted (text, images), for the player.</summary>
        public string? leftOut { get; set; }
        /// <summary>The same, in the player's language when shown.</summary>
        public List<Reason>? leftOutReasons { get; set; }
    }

    /// <summary>What of a picture's file was left out when it was made, or null when nothing was.</summary>
    public string? LeftOut(string? picName) { lock (gate) return entries.FirstOrDefault(e => e.picName == picName)?.leftOut; }

    /// <summary><see cref="LeftOut"/> in the player's language (an index written before it knew the reasons keeps its own words).</summary>
    public string? LeftOutText(string? picName)
    {
        Entry? entry;
        lock (gate) entry = entries.FirstOrDefault(e => e.picName == picName);
        if (entry?.leftOutReasons is { Count: > 0 } reasons) return string.Join("; ", reasons.Select(r => r.Text()));
        return entry?.leftOut;
    }

    /// <summary>The pictures that can be painted, in the order their files were first seen.</summary>
    public IReadOnlyList<ItemData> Items
    {
        get
        {
            lock (gate)
                return entries.Where(e => e.problem == null && File.Exists(MadePath(e.picName)))
                    .Select(e => new ItemData { picName = e.picName, templateType = (int)TemplateType.Free, thumbnailpath = e.title })
                    .ToList();
        }
    }

    /// <summary>The files that could not be made into pictures, with the reason.</summary>
    public IReadOnlyList<(string File, string Problem)> Problems
    {
        get { lock (gate) return entries.Where(e => e.problem != null).Select(e => (e.file, e.problem!)).ToList(); }
    }

    /// <summary>Problems found by the last <see cref="Refresh"/> in files new or changed since the one before.</summary>
    public IReadOnlyList<string> NewProblems { get; private set; } = Array.Empty<string>();
    /// <summary>The same problems as the player reads them.</summary>
    public IReadOnlyList<Reason> NewReasons { get; private set; } = Array.Empty<Reason>();

    public string MadePath(string picName) => Path.Combine(MadeFolder, picName + ".svg");
    public string ThumbnailPath(string picName) => Path.Combine(MadeFolder, picName + ".png");

    /// <summary>The picture's catalogue-style SVG text, or null when it is not one of these pictures.</summary>
    public string? SvgText(string? picName)
    {
        if (!IsMine(picName) || !PicNames.IsSafe(picName)) return null;
        return FileIO.TryReadAllText(MadePath(picName!));
    }

    /// <summary>
    /// Looks at the folder: new or changed files are made into pictures, removed ones leave the list (their
    /// progress and works stay stored under their name). Files already made cost only a look at their size and time.
    /// </summary>
    public void Refresh()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(Folder)) return;
            files = Directory.EnumerateFiles(Folder).Where(IsSupported).Select(Path.GetFileName).OfType<string>()
                .Order(StringComparer.Ordinal).Take(MaxFiles).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"My pictures: cannot list {Folder}: {e.Message}");
            return;
        }
        bool changed = false;
        var fresh = new List<string>();
        var reasons = new List<Reason>();
        foreach (var file in files)
        {
            var made = Make(file);
            changed |= made != null;
            if (made?.problem == null) continue;
            fresh.Add(made.problem);
            reasons.Add(made.reason ?? new Reason(Reason.Unreadable).ForFile(file));
        }
        NewProblems = fresh;
        NewReasons = reasons;
        lock (gate)
        {
            int before = entries.Count;
            var present = files.ToHashSet(StringComparer.Ordinal);
            // Removed files: forget the file, keep nothing else about it.
            entries.RemoveAll(e => !present.Contains(e.file) && !File.Exists(Path.Combine(Folder, e.file)));
            changed |= entries.Count != before;
        }
        if (changed) SaveIndex();
    }

    /// <summary>
    /// Brings a file from anywhere into the folder (a copy under a safe, unique name; the same file again is not
    /// copied twice) and makes it into a picture. Throws <see cref="AuthoringException"/> with a line for the player.
    /// </summary>
    public ItemData Add(string sourcePath)
    {
        if (!IsSupported(sourcePath))
            throw new AuthoringException($"{Path.GetFileName(sourcePath)} is not a drawing (SVG) or a photo (PNG, JPEG, BMP, GIF, TGA).",
                Reason.AboutFile("ID_REASON_NOT_SUPPORTED", sourcePath));
        var info = new FileInfo(sourcePath);
        if (!info.Exists) throw new AuthoringException($"{Path.GetFileName(sourcePath)}: no such file", Reason.AboutFile("ID_REASON_NO_FILE", sourcePath));
        long cap = IsDrawing(sourcePath) ? SvgNormaliser.MaxFileBytes : PhotoImage.MaxFileBytes;
        if (info.Length > cap)
            throw new AuthoringException($"{info.Name} is too large ({info.Length / 1024 / 1024} MB; up to {cap / 1024 / 1024} MB).",
                Reason.AboutFile("ID_REASON_FILE_TOO_LARGE", info.Name, PhotoImage.Megabytes(info.Length), PhotoImage.Megabytes(cap)));

        string file;
        try
        {
            Directory.CreateDirectory(Folder);
            string full = Path.GetFullPath(sourcePath);
            if (string.Equals(Path.GetDirectoryName(full), Path.GetFullPath(Folder), StringComparison.Ordinal)) file = info.Name;
            else file = CopyIn(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AuthoringException($"{info.Name} cannot be copied into {FolderName}: {e.Message}", e,
                Reason.AboutFile("ID_REASON_CANNOT_COPY", info.Name, FolderName));
        }
        var entry = Make(file) ?? Find(file);
        SaveIndex();
        if (entry == null) throw new AuthoringException($"{info.Name} could not be added.", new Reason(Reason.Unreadable).ForFile(info.Name));
        // The player is told of the file they chose, by its own name (its copy may be called otherwise).
        if (entry.problem != null)
            throw new AuthoringException(entry.problem, (entry.reason ?? new Reason(Reason.Unreadable)).ForFile(info.Name));
        return new ItemData { picName = entry.picName, templateType = (int)TemplateType.Free, thumbnailpath = entry.title };
    }

    static bool IsDrawing(string path) => DrawingExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    string CopyIn(string full)
    {
        // A pipe or device named like a picture must not hold the game or fill its memory.
        var bytes = CappedFileReader.ReadBytes(full, Math.Max(SvgNormaliser.MaxFileBytes, PhotoImage.MaxFileBytes));
        string ext = Path.GetExtension(full).ToLowerInvariant();
        string slug = Slug(Path.GetFileNameWithoutExtension(full));
        for (int n = 1; ; n++)
        {
            string name = n == 1 ? slug + ext : $"{slug}-{n}{ext}";
            string target = Path.Combine(Folder, name);
            if (!File.Exists(target))
            {
                FileIO.WriteAllBytesAtomic(target, bytes);
                return name;
            }
            // The same file dropped again is the same picture.
            var existing = new FileInfo(target);
            if (existing.Length == bytes.Length && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) return name;
        }
    }

    Entry? Find(string file) { lock (gate) return entries.FirstOrDefault(e => e.file == file); }

    /// <summary>Makes (or re-makes) one file of the folder; null when it was already up to date.</summary>
    Entry? Make(string file)
    {
        string path = Path.Combine(Folder, file);
        FileInfo info;
        try { info = new FileInfo(path); if (!info.Exists) return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        long modified = info.LastWriteTimeUtc.Ticks;
        Entry entry;
        lock (gate)
        {
            var known = entries.FirstOrDefault(e => e.file == file);
            if (known != null && known.length == info.Length && known.modified == modified
                && (known.problem != null || File.Exists(MadePath(known.picName))))
                return null;
            entry = known ?? new Entry { file = file, picName = NewName(file) };
            if (known == null) entries.Add(entry);
            entry.length = info.Length;
            entry.modified = modified;
        }
        try
        {
            string text, title = SvgNormaliser.TitleFromFileName(file);
            string? leftOut = null;
            List<Reason>? leftOutReasons = null;
            if (IsDrawing(file))
            {
                var normalised = SvgNormaliser.NormaliseFile(path);
                text = normalised.Text;
                var lost = normalised.Notes.Where(n => n.Contains("left out", StringComparison.Ordinal)).ToList();
                if (lost.Count > 0) leftOut = string.Join("; ", lost);
                if (normalised.LeftOut is { Count: > 0 } reasons) leftOutReasons = reasons.ToList();
            }
            else text = PhotoTracer.TraceFile(path).Text;
            entry.leftOut = leftOut;
            entry.leftOutReasons = leftOutReasons;
            var map = SvgImport.BuildColorGroups(SvgSceneReader.Read(text), null);
            Directory.CreateDirectory(MadeFolder);
            FileIO.WriteAllBytesAtomic(ThumbnailPath(entry.picName), StripSketch.DrawPng(map, ThumbnailSize));
            FileIO.WriteAllTextAtomic(MadePath(entry.picName), text);
            entry.problem = null;
            entry.reason = null;
            entry.title = title;
            Log.Info($"My pictures: {file} is {entry.picName} ({map.Count} colours, {map.StripCount} strips)");
        }
        catch (Exception e) when (e is AuthoringException or SvgImportException)
        {
            // The prompt leads with "cannot be painted" itself; the problem names the file and the reason,
            // the file once (a photo's reader already starts its reason with the name).
            string reason = e.Message.TrimEnd('.');
            entry.problem = reason.StartsWith(file + " ", StringComparison.Ordinal) ? reason + "." : $"{file}: {reason}.";
            entry.reason = Reason.Of(e).ForFile(file);
            Log.Warn("My pictures: " + entry.problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            entry.problem = $"{file} could not be saved as a picture: {e.Message}";
            entry.reason = Reason.AboutFile("ID_REASON_NOT_SAVED", file);
            Log.Error("My pictures: " + entry.problem);
        }
        return entry;
    }

    /// <summary>A name from the file name that no other picture of the index has, nor ever had in this run.</summary>
    string NewName(string file)
    {
        string slug = Slug(Path.GetFileNameWithoutExtension(file));
        for (int n = 1; ; n++)
        {
            string name = NamePrefix + (n == 1 ? slug : $"{slug}-{n}");
            if (entries.All(e => e.picName != name) && PicNames.IsSafe(name)) return name;
        }
    }

    /// <summary>Letters and digits of the name in lower case, other runs of characters as one hyphen.</summary>
    public static string Slug(string name)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in name.Normalize(System.Text.NormalizationForm.FormKC))
        {
            if (char.IsLetterOrDigit(c)) sb.Append(char.ToLowerInvariant(c));
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            if (sb.Length >= MaxSlugLength) break;
        }
        var slug = sb.ToString().Trim('-');
        return slug.Length == 0 ? "picture" : slug;
    }

    // ---- index ----

    const long MaxIndexBytes = 4 * 1024 * 1024;

    void LoadIndex()
    {
        string path = IndexPath;
        try
        {
            if (!File.Exists(path)) return;
            if (new FileInfo(path).Length > MaxIndexBytes) throw new JsonException("the index is too large");
            var list = JsonSerializer.Deserialize<List<Entry>>(File.ReadAllText(path));
            if (list == null) return;
            // Only entries that can name a picture and a file of the folder are taken.
            foreach (var e in list)
                if (IsMine(e.picName) && PicNames.IsSafe(e.picName) && IsPlainFileName(e.file) && entries.All(x => x.picName != e.picName && x.file != e.file))
                    entries.Add(e);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"My pictures: the index {path} is damaged ({e.Message}); it is set aside and the folder read again.");
            try { FileIO.SetAside(path, DateTime.Now); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool IsPlainFileName(string? f)
        => !string.IsNullOrEmpty(f) && f == Path.GetFileName(f) && f != "." && f != ".." && IsSupported(f);

    void SaveIndex()
    {
        try
        {
            string json;
            lock (gate) json = JsonSerializer.Serialize(entries, new JsonSerializerOptions { WriteIndented = true });
            Directory.CreateDirectory(MadeFolder);
            FileIO.WriteAllTextAtomic(IndexPath, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"My pictures: the index cannot be written: {e.Message}");
        }
    }
}
