using System.Collections;
using Glintwork.App;
using Glintwork.Painting;

namespace Glintwork.UI.Gallery;

/// <summary>
/// One work tile: the player's own captured picture, a completed mark or a progress bar. The works page reuses
/// tiles as it scrolls: a tile holds a picture only while it is shown, and gives it back when its row leaves the
/// view (the tile is deactivated) or the menu turns to another page, so that only the works on screen keep
/// pictures in memory.
/// </summary>
public sealed class WorkItem : Behaviour
{
    /// <summary>Seconds a tile waits before loading its picture when the page was rebuilt without a refresh.</summary>
    public const float DeferredLoadSeconds = 0.2f;

    public RawImage? thumbnail;
    /// <summary>What the tile shows until its work's picture has loaded (the blueprint's texture).</summary>
    public Texture2D? loading;
    public SceneObject? completeTarget, progressBG;
    public Image? progress;
    public Button? m_Button;
    /// <summary>The paper behind the picture, tinted like the picture's catalogue tile.</summary>
    public Image? paper;
    public ItemData? itemData;

    Texture2D? loaded;
    Routine? loadingRoutine;
    bool clickBound;

    protected override void Awake() => BindButton();

    void BindButton()
    {
        if (clickBound || m_Button == null) return;
        m_Button.OnClick.AddListener(OnClickButton);
        clickBound = true;
    }

    public void SetItem(ItemData data, bool isRefresh)
    {
        BindButton();
        itemData = data;
        if (paper != null) paper.Color = GalleryArt.TileTint(data.picName);
        // The tile may have shown another work: its picture (or its load still waiting) is not this one's.
        ReleasePicture();
        // A page out of view loads nothing: its pictures are read when it is shown (ShowPicturesNow).
        if (OnShownPage) LoadPicture(isRefresh ? 0f : DeferredLoadSeconds);
        string name = data.picName ?? "";
        float completion = PlayerPrefs.GetFloat("Item" + name + "Completion");
        bool completed = PlayerPrefs.GetInt("TemplateComplete" + name) == 1;
        completeTarget?.SetActive(completed);
        progressBG?.SetActive(!completed);
        if (!completed && progress != null) progress.FillAmount = completion;
    }

    /// <summary>False while the works page is not the menu's page on screen.</summary>
    bool OnShownPage => GetComponentInParent<WorksUI>() is not { PageShown: false };

    void LoadPicture(float delay)
    {
        if (itemData != null && GalleryCanvas.WorkPicturePath(itemData) is string path && IsActiveAndEnabled)
            loadingRoutine = StartRoutine(RequestTexture(path, delay));
    }

    /// <summary>Shows its work's picture, or has its load under way.</summary>
    internal bool HasOrLoadsPicture => loaded != null || loadingRoutine is { IsDone: false };

    /// <summary>The page went out of view: the picture is freed and a load stopped; the tile keeps its work.</summary>
    internal void HidePicture() => ReleasePicture();

    /// <summary>The page came into view: loads the picture, a moment later when <paramref name="deferred"/>.</summary>
    internal void ShowPicture(bool deferred)
    {
        if (!HasOrLoadsPicture) LoadPicture(deferred ? DeferredLoadSeconds : 0f);
    }

    /// <summary>
    /// Reads, decodes and scales the pictures of <paramref name="tiles"/> side by side and shows them in this frame,
    /// so that a page turned to shows its pictures at once (each takes a few milliseconds). A picture that cannot
    /// be read keeps the blueprint's texture, as a load does.
    /// </summary>
    internal static void ShowPicturesNow(IReadOnlyList<WorkItem> tiles)
    {
        var jobs = new List<(WorkItem Tile, string Path, int Side)>();
        foreach (var t in tiles)
            if (!t.HasOrLoadsPicture && t.IsActiveAndEnabled && t.thumbnail != null && t.itemData != null
                && GalleryCanvas.WorkPicturePath(t.itemData) is string path)
                jobs.Add((t, path, Thumbnails.SideFor(t.thumbnail)));
        if (jobs.Count == 0) return;
        var read = new (byte[] Rgba, int Width, int Height)?[jobs.Count];
        var problems = new string?[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            try
            {
                var (rgba, w, h) = Png.Decode(CappedFileReader.ReadBytes(jobs[i].Path, HttpService.MaxBytes));
                read[i] = Thumbnails.FitPixels(rgba, w, h, jobs[i].Side);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FileReadException or InvalidDataException or ArgumentException)
            {
                problems[i] = e.Message;
            }
        });
        for (int i = 0; i < jobs.Count; i++)
        {
            var tile = jobs[i].Tile;
            if (read[i] is not var (rgba, w, h))
            {
                Log.Warn($"WorkItem picture error (no picture of the work at {jobs[i].Path}: {problems[i]})");
                continue;
            }
            tile.Show(new Texture2D(tile.Engine, w, h, rgba) { Name = PictureName });
        }
    }

    /// <summary>The name of a work's picture on a tile, in the engine's census.</summary>
    public const string PictureName = "WorkPicture";

    void Show(Texture2D texture)
    {
        texture.Apply();
        thumbnail!.Texture = texture;
        if (loaded != null && !ReferenceEquals(loaded, texture)) DestroyImmediate(loaded);
        loaded = texture;
    }

    public bool IsComplete => itemData != null && PlayerPrefs.GetInt("TemplateComplete" + itemData.picName) == 1;

    public void OnClickButton()
    {
        if (itemData == null) return;
        GalleryCanvas.Instance?.ShowWorksPopUp(itemData, IsComplete);
    }

    /// <summary>Waits, then loads the picture file; a missing or unreadable file keeps the blueprint's texture.</summary>
    public IEnumerator RequestTexture(string url, float timer)
    {
        if (timer > 0) yield return Wait.Seconds(timer);
        var request = Http.GetBytes(PicNames.FileUrl(url), ResMgr.ThumbnailTimeoutSeconds);
        yield return request;
        var texture = request.Error == null && request.Bytes is { } bytes ? GalleryCanvas.Decode(bytes) : null;
        if (texture == null)
        {
            Log.Warn($"WorkItem RequestTexture Error (no picture of the work at {url})");
            yield break;
        }
        if (IsDestroyed || !IsActiveAndEnabled || thumbnail == null) { DestroyImmediate(texture); yield break; }
        // As large as the tile shows it, no larger: the works page keeps one picture per work on screen.
        texture = Thumbnails.FitFor(texture, thumbnail);
        texture.Name = PictureName;
        loadingRoutine = null;
        Show(texture);
    }

    /// <summary>Back to the blueprint's texture; the decoded picture is freed and a load under way stopped.</summary>
    void ReleasePicture()
    {
        if (loadingRoutine != null) { StopRoutine(loadingRoutine); loadingRoutine = null; }
        if (thumbnail != null && loaded != null && ReferenceEquals(thumbnail.Texture, loaded)) thumbnail.Texture = loading;
        if (loaded != null) DestroyImmediate(loaded);
        loaded = null;
    }

    // Out of view (the row went back to the list's pool, or the row has no work for this tile).
    protected override void OnDisable() => ReleasePicture();

    protected override void OnDestroy() => ReleasePicture();
}
