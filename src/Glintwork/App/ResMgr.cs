using System.Collections;
using Glintwork.Strips;
using Glintwork.Painting;

namespace Glintwork.App;

/// <summary>One queued thumbnail: which picture goes into which image view.</summary>
public sealed class GetTextureCommand
{
    public string templateName = "";
    public RawImage? thumbnailRawImage;
    /// <summary>True while this command is being loaded.</summary>
    public bool executingState;
    /// <summary>The view was given another picture while this one loaded: its answer is not shown.</summary>
    public bool superseded;
}

/// <summary>
/// Finds a picture's thumbnail and SVG text: the player's painted image (pictures with progress), the cache
/// in the temporary folder, the built-in resources, then the content server; what comes from the server is
/// cached. Thumbnails load a few at a time through a queue that merges requests per image view, so a fast
/// scrolling list only loads the newest picture of a reused row.
/// </summary>
public sealed class ResMgr : YaSingleMono<ResMgr>
{
    public const float SvgTimeoutSeconds = 4f;
    /// <summary>Without a time-out one stalled server request would block every later thumbnail.</summary>
    public const float ThumbnailTimeoutSeconds = 10f;
    /// <summary>Time-out of one thumbnail download (tests shorten it).</summary>
    public float thumbnailTimeout = ThumbnailTimeoutSeconds;
    public const string SvgCacheFolder = "SVG";

    /// <summary>The thumbnail queue, front first.</summary>
    public List<GetTextureCommand> getTextureCommandList = new();
    /// <summary>The content server's base URL followed by "resource/images/"; empty when no server is set.</summary>
    public string urlPrefix = "";

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(SceneObject);
            return;
        }
        base.Awake();
        DontDestroyOnLoad(SceneObject);
        urlPrefix = ContentSettings.For(Engine).UrlPrefix;
    }

    // ---- thumbnails ----

    /// <summary>
    /// Thumbnails loading side by side: a server that never answers holds up one of them, not the queue. Small,
    /// so a scrolling list still loads only the newest picture of each reused row.
    /// </summary>
    public const int ThumbnailLoadsAtOnce = 4;
    /// <summary>Largest side, in pixels, of a decoded thumbnail whose view is not laid out yet.</summary>
    public const int ThumbnailSide = Thumbnails.FallbackSide;
    readonly List<Routine> loaders = new();

    /// <summary>
    /// Queues a thumbnail for an image view; the texture is set on the view later. A picture that has nothing
    /// to read (no painted picture, no picture of the player's, nothing cached) and a built-in thumbnail is shown
    /// at once instead: it never waits behind reads from disk or the server, so what a list shows and keeps
    /// does not depend on how fast those answer.
    /// </summary>
    public void ReceiveGetTextureCommand(string templateName, RawImage thumbnailRawImage)
    {
        if (thumbnailRawImage != null && PicNames.IsSafe(templateName) && FileToRead(templateName) == null
            && BuiltInThumbnail(templateName) is Texture2D grey)
        {
            // Whatever was asked for this view before is older than this picture.
            getTextureCommandList.RemoveAll(c => !c.executingState && ReferenceEquals(c.thumbnailRawImage, thumbnailRawImage));
            foreach (var c in getTextureCommandList)
                if (ReferenceEquals(c.thumbnailRawImage, thumbnailRawImage)) c.superseded = true;
            thumbnailRawImage.Texture = grey;
            return;
        }
        foreach (var queued in getTextureCommandList)
        {
            if (!queued.executingState && ReferenceEquals(queued.thumbnailRawImage, thumbnailRawImage))
            {
                queued.templateName = templateName; // the row was reused: only its newest picture matters
                return;
            }
        }
        getTextureCommandList.Add(new GetTextureCommand { templateName = templateName, thumbnailRawImage = thumbnailRawImage });
        // Handles, not a count: a loader stopped with this object must not hold a place.
        loaders.RemoveAll(r => r.IsDone);
        if (loaders.Count < ThumbnailLoadsAtOnce) loaders.Add(StartRoutine(ExecuteCommand()));
    }

    /// <summary>
    /// The next command to load: the first one waiting whose view is not being loaded already (a view's
    /// pictures load in the order asked, so it ends on the newest).
    /// </summary>
    GetTextureCommand? NextCommand()
    {
        foreach (var c in getTextureCommandList)
        {
            if (c.executingState) continue;
            bool viewBusy = false;
            foreach (var o in getTextureCommandList)
                if (o.executingState && ReferenceEquals(o.thumbnailRawImage, c.thumbnailRawImage)) { viewBusy = true; break; }
            if (!viewBusy) return c;
        }
        return null;
    }

    IEnumerator ExecuteCommand()
    {
        while (NextCommand() is { } command)
        {
            command.executingState = true;
            string name = command.templateName;
            var view = command.thumbnailRawImage;
            string? url = null;

            if (!PicNames.IsSafe(name)) Log.Warn($"Thumbnail for \"{name}\" skipped: {PicNames.Problem(name)}.");
            else if (view == null) { /* the tile went away while queued */ }
            else
            {
                if (FileToRead(name) is string file) url = PicNames.FileUrl(file);
                else if (BuiltInThumbnail(name) is Texture2D grey)
                {
                    // Built-in thumbnails are applied without waiting a frame.
                    view.Texture = grey;
                }
                else if (urlPrefix.Length > 0) url = urlPrefix + PicNames.ForUrl(name) + ".png";
                else Log.Warn($"Thumbnail for \"{name}\" is not available: no cache, no built-in picture and no content server.");
            }

            if (url != null) yield return RequestTexture(url, view!, command);
            command.executingState = false;
            getTextureCommandList.Remove(command);
        }
    }

    /// <summary>The file a picture's thumbnail is read from: its painted picture, the player's own, or the cached one; null when none is there.</summary>
    string? FileToRead(string name)
    {
        string painted = Path.Combine(AppPaths.DataPath, name + ".png");
        if (PlayerPrefs.GetFloat("Item" + name + "Completion") > 0 && File.Exists(painted)) return painted;
        string? mine = MyPictures.IsMine(name) && Engine != null ? MyPictures.Of(Engine).ThumbnailPath(name) : null;
        if (mine != null && File.Exists(mine)) return mine;
        string cached = Path.Combine(AppPaths.CachePath, name);
        return File.Exists(cached) ? cached : null;
    }

    /// <summary>Downloads and decodes an image into a view; server images are cached as PNG under the picture name.</summary>
    public IEnumerator RequestTexture(string url, RawImage thumbnailRawImage) => RequestTexture(url, thumbnailRawImage, null);

    IEnumerator RequestTexture(string url, RawImage thumbnailRawImage, GetTextureCommand? command)
    {
        var request = Http.GetBytes(url, thumbnailTimeout);
        yield return request;
        if (request.Error != null)
        {
            Log.Warn($"RequestTexture Error {url}: {request.Error}");
            yield break;
        }
        var texture = DecodeImage(request.Bytes!);
        if (texture == null)
        {
            Log.Warn($"RequestTexture Error {url}: the body is not an image");
            yield break;
        }
        // The server's picture is cached as it came; the view keeps it at the size it shows it.
        byte[]? cacheAs = IsHttp(url) ? request.Bytes : null;
        if (command is { superseded: true }) DestroyImmediate(texture);
        else
        {
            if (thumbnailRawImage != null)
            {
                texture = Thumbnails.FitFor(texture, thumbnailRawImage, ThumbnailSide);
                thumbnailRawImage.Texture = texture;
            }
            loadedTextures.Add(texture);
        }
        if (cacheAs != null && CacheNameOf(url, "") is string name)
        {
            try { FileIO.WriteAllBytesAtomic(Path.Combine(AppPaths.CachePath, name), cacheAs); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Caching thumbnail {name} failed: {e.Message}");
            }
        }
        ReleaseUnreferencedTextures();
    }

    // Thumbnails this fetcher decoded; the shared built-in ones are not among them.
    readonly HashSet<Texture2D> loadedTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Frees (CPU and GPU) the decoded thumbnails that no image view shows any more.</summary>
    internal int ReleaseUnreferencedTextures()
    {
        if (loadedTextures.Count == 0) return 0;
        var shown = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var view in SceneObject.FindAll<RawImage>(includeInactive: true))
            if (view.Texture is { } t) shown.Add(t);
        int released = 0;
        foreach (var t in loadedTextures.ToArray())
        {
            if (shown.Contains(t)) continue;
            loadedTextures.Remove(t);
            EngineObject.DestroyImmediate(t);
            released++;
        }
        return released;
    }

    internal int LoadedTextureCount => loadedTextures.Count;

    // ---- SVG texts ----

    /// <summary>
    /// A routine that the caller runs: calls <paramref name="callback"/> exactly once, with the picture's SVG
    /// text, or with null when it cannot be had. A built-in text is handed over before the routine first yields.
    /// <paramref name="cancel"/> gives up a download in progress: the request is stopped, nothing is cached and
    /// the callback gets null.
    /// </summary>
    public IEnumerator GetSVGContent(ItemData data, Action<string?> callback, CancellationToken cancel = default)
    {
        bool called = false;
        void Once(string? text)
        {
            if (called) return;
            called = true;
            callback(text);
        }

        string? name = data?.picName;
        if (!PicNames.IsSafe(name))
        {
            Log.Warn($"SVG for \"{name}\" skipped: the name cannot be used as a file name.");
            Once(null);
            yield break;
        }
        if (MyPictures.IsMine(name))
        {
            // The player's own picture, made when its file was added; never fetched.
            Once(Engine != null ? MyPictures.Of(Engine).SvgText(name) : null);
            yield break;
        }
        string folder = GetFolderInTemp(SvgCacheFolder);
        string? cached = folder.Length > 0 ? Path.Combine(folder, name + ".txt") : null;
        if (cached != null && File.Exists(cached))
            yield return StartRoutine(RequestSVG(PicNames.FileUrl(cached), Once, cancel));
        else if (Resources.LoadText("SVG/" + name) is string builtIn)
            Once(builtIn);
        else if (urlPrefix.Length > 0)
            yield return StartRoutine(RequestSVG(urlPrefix + PicNames.ForUrl(name!) + ".txt", Once, cancel));
        else
            Log.Warn($"SVG for \"{name}\" is not available: not cached, not built in and no content server.");
        Once(null); // no-op when a text or a failure was already reported
    }

    /// <summary>
    /// Downloads an SVG text (4-second time-out); server texts are cached under the picture name. A download
    /// cancelled through <paramref name="cancel"/> reports null and caches nothing, even when its answer was in.
    /// </summary>
    public IEnumerator RequestSVG(string url, Action<string?> callback, CancellationToken cancel = default)
    {
        var request = Http.GetText(url, SvgTimeoutSeconds, cancel);
        yield return request;
        string? text = null;
        if (cancel.IsCancellationRequested) Log.Info($"RequestSVG {url}: given up");
        else if (request.Error != null) Log.Warn($"RequestSVG Error {url}: {request.Error}");
        else if (!LooksLikeSvg(request.Text)) Log.Warn($"RequestSVG Error {url}: the body is not an SVG text");
        else
        {
            text = request.Text;
            if (IsHttp(url) && CacheNameOf(url, ".txt") is string name)
            {
                string folder = GetFolderInTemp(SvgCacheFolder);
                if (folder.Length > 0)
                {
                    try { FileIO.WriteAllTextAtomic(Path.Combine(folder, name + ".txt"), text!); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error($"Caching SVG {name} failed: {e.Message}");
                    }
                }
            }
        }
        callback(text);
    }

    /// <summary>A server answer that is no SVG (an error page, say) must not be cached or imported.</summary>
    static bool LooksLikeSvg(string? text) => !string.IsNullOrWhiteSpace(text) && text.Contains("<svg", StringComparison.OrdinalIgnoreCase);

    /// <summary>Full path of a folder in the temporary cache folder, created when missing; empty when it cannot be.</summary>
    public string GetFolderInTemp(string folderName)
    {
        if (!PicNames.IsSafe(folderName))
        {
            Log.Error($"Cache folder name \"{folderName}\" refused.");
            return "";
        }
        try
        {
            string path = Path.Combine(AppPaths.CachePath, folderName);
            Directory.CreateDirectory(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cache folder {folderName} cannot be created: {e.Message}");
            return "";
        }
    }

    // Built-in resources do not change during a run: each grey thumbnail is decoded once (about 12 ms for
    // 512 x 512) and shared by every tile that shows it, so scrolling back does not decode again. The cache
    // keeps the most recently asked ones only (1 MB each), about two screens of tiles in a wide window: a long
    // scroll through a growing catalogue must not keep every picture's thumbnail. One that falls out is not destroyed, as a tile may still show it; it
    // goes once no tile does.
    public const int BuiltInThumbnailsKept = 24;
    readonly Dictionary<string, LinkedListNode<(string Name, Texture2D Texture)>> builtInThumbnails = new(StringComparer.Ordinal);
    readonly LinkedList<(string Name, Texture2D Texture)> builtInRecent = new(); // most recent first

    internal int BuiltInThumbnailCount => builtInThumbnails.Count;

    Texture2D? BuiltInThumbnail(string name)
    {
        if (builtInThumbnails.TryGetValue(name, out var known))
        {
            builtInRecent.Remove(known);
            if (!known.Value.Texture.IsDestroyed)
            {
                builtInRecent.AddFirst(known);
                return known.Value.Texture;
            }
            builtInThumbnails.Remove(name);
        }
        if (Resources.LoadBytes("Gary/" + name) is not byte[] bytes) return null;
        var texture = DecodeImage(bytes);
        if (texture == null)
        {
            Log.Error($"Built-in thumbnail Gary/{name} is not a PNG.");
            return null;
        }
        texture.Name = "Gary/" + name;
        builtInThumbnails[name] = builtInRecent.AddFirst((name, texture));
        while (builtInRecent.Count > BuiltInThumbnailsKept)
        {
            builtInThumbnails.Remove(builtInRecent.Last!.Value.Name);
            builtInRecent.RemoveLast();
        }
        return texture;
    }

    static Texture2D? DecodeImage(byte[] bytes)
    {
        var texture = new Texture2D(1, 1) { Name = "Thumbnail" };
        return texture.LoadImage(bytes) ? texture : null;
    }

    static bool IsHttp(string url) => url.StartsWith("http", StringComparison.OrdinalIgnoreCase);

    /// <summary>The picture name from the URL's file name (unescaped, extension removed), when it is a safe name.</summary>
    static string? CacheNameOf(string url, string extension)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        string file = Uri.UnescapeDataString(uri.Segments[^1]);
        int dot = file.LastIndexOf('.');
        string name = dot > 0 ? file[..dot] : file;
        if (extension.Length > 0 && !file.EndsWith(extension, StringComparison.Ordinal)) return null;
        return PicNames.IsSafe(name) ? name : null;
    }
}
