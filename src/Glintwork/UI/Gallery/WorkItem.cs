using System.Collections;
using Glintwork.App;
using Glintwork.Painting;

namespace Glintwork.UI.Gallery;

/// <summary>
/// One work tile: the player's own captured picture, a completed mark or a progress bar. The works page reuses
/// tiles as it scrolls: a tile holds a picture only while it is shown, and gives it back when its row leaves the
/// view (the tile is deactivated), so that only the works on screen keep pictures in memory.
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
        if (GalleryCanvas.WorkPicturePath(data) is string path && IsActiveAndEnabled)
            loadingRoutine = StartRoutine(RequestTexture(path, isRefresh ? 0f : DeferredLoadSeconds));
        string name = data.picName ?? "";
        float completion = PlayerPrefs.GetFloat("Item" + name + "Completion");
        bool completed = PlayerPrefs.GetInt("TemplateComplete" + name) == 1;
        completeTarget?.SetActive(completed);
        progressBG?.SetActive(!completed);
        if (!completed && progress != null) progress.FillAmount = completion;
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
        // As large as the tile shows it, no larger: the works page keeps one picture per work.
        texture = Thumbnails.FitFor(texture, thumbnail);
        thumbnail.Texture = texture;
        if (loaded != null && !ReferenceEquals(loaded, texture)) DestroyImmediate(loaded);
        loaded = texture;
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
