using System.Collections;
using Glintwork.App;
using Glintwork.Painting;

namespace Glintwork.UI.Gallery;

/// <summary>One work tile: the player's own captured picture, a completed mark or a progress bar.</summary>
public sealed class WorkItem : Behaviour
{
    /// <summary>Seconds a tile waits before loading its picture when the page was rebuilt without a refresh.</summary>
    public const float DeferredLoadSeconds = 0.2f;

    public RawImage? thumbnail;
    public SceneObject? completeTarget, progressBG;
    public Image? progress;
    public Button? m_Button;
    /// <summary>The paper behind the picture, tinted like the picture's catalogue tile.</summary>
    public Image? paper;
    public ItemData? itemData;

    Texture2D? loaded;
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
        if (GalleryCanvas.WorkPicturePath(data) is string path)
            StartRoutine(RequestTexture(path, isRefresh ? 0f : DeferredLoadSeconds));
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
        if (IsDestroyed || thumbnail == null) { DestroyImmediate(texture); yield break; }
        // As large as the tile shows it, no larger: the works page keeps one picture per work.
        texture = Thumbnails.FitFor(texture, thumbnail);
        thumbnail.Texture = texture;
        if (loaded != null && !ReferenceEquals(loaded, texture)) DestroyImmediate(loaded);
        loaded = texture;
    }

    protected override void OnDestroy()
    {
        if (loaded != null) DestroyImmediate(loaded);
        loaded = null;
    }
}
