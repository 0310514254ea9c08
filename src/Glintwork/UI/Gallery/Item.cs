using Glintwork.App;
using System.Collections;
using Glintwork.Localisation;
using Glintwork.Painting;
using Glintwork.Services;
using Glintwork.UI.Prompt;

namespace Glintwork.UI.Gallery;

/// <summary>
/// One catalogue tile: the picture's thumbnail and its state (reward lock, new, progress, completed).
/// A tap offers the reward popup for a locked picture, the view popup for a picture begun, or opens it.
/// </summary>
public sealed class Item : Behaviour
{
    /// <summary>Taps closer together than this (and taps right after the tile appears) are ignored.</summary>
    public const float ClickGuardSeconds = 0.5f;

    public Texture2D? loading;
    public RawImage? thumbnail;
    public SceneObject? templateType_Image;
    public SceneObject? newTargetImage;
    public SceneObject? completeTargetImage;
    public Image? progressBGImage, progressImage;
    public Button? m_Button;
    public Shadow? shadow;
    /// <summary>The paper behind the thumbnail, tinted for the picture shown.</summary>
    public Image? paper;

    public ItemData? itemData;
    /// <summary>Seconds since start of the creation or the last accepted click.</summary>
    public float lastClickTime;
    /// <summary>The SVG text kept while an interstitial shows.</summary>
    public string? ss;
    ItemData? ssData;

    Action? rewardHandler, closeHandler, interstitialHandler;
    bool clickBound;

    public static string UnlockKey(string? picName) => "ID" + picName + "IsReward";
    public static string ColouredKey(string? picName) => "ItemHasColoring" + picName;
    public static string CompletedKey(string? picName) => "TemplateComplete" + picName;
    public static string CompletionKey(string? picName) => "Item" + picName + "Completion";

    protected override void Awake()
    {
        lastClickTime = Time.Now;
        rewardHandler = OnWatchRewardCompleted;
        closeHandler = OnCloseReward;
        interstitialHandler = OnCloseInterstitial;
        BindButton();
    }

    void BindButton()
    {
        if (clickBound || m_Button == null) return;
        m_Button.OnClick.AddListener(OnClickButton);
        clickBound = true;
    }

    /// <summary>Shows a record at 0-based catalogue position <paramref name="itemIndex"/>.</summary>
    public void SetItem(ItemData data, int itemIndex)
    {
        BindButton();
        itemData = data;
        data.index = itemIndex + 1;
        if (paper != null) paper.Color = GalleryArt.TileTint(data.picName);
        if (thumbnail != null) thumbnail.Texture = loading;
        RefreshState();
        if (thumbnail != null) ResMgr.Instance?.ReceiveGetTextureCommand(data.picName ?? "", thumbnail);
    }

    /// <summary>Each element follows its own preference of the picture.</summary>
    public void RefreshState()
    {
        if (itemData == null) return;
        string? name = itemData.picName;
        bool coloured = PlayerPrefs.GetInt(ColouredKey(name)) == 1;
        bool completed = PlayerPrefs.GetInt(CompletedKey(name)) == 1;
        float completion = PlayerPrefs.GetFloat(CompletionKey(name));
        templateType_Image?.SetActive(itemData.IsReward && PlayerPrefs.GetInt(UnlockKey(name)) != 1);
        if (shadow != null) shadow.Enabled = !coloured;
        newTargetImage?.SetActive(PlayerPrefs.GetInt(ColouredKey(name)) == 0 && itemData.isNew);
        completeTargetImage?.SetActive(completed);
        bool bar = !completed && completion > 0;
        if (progressBGImage != null) progressBGImage.SceneObject.SetActive(bar);
        if (progressImage != null)
        {
            progressImage.SceneObject.SetActive(bar);
            progressImage.FillAmount = completion;
        }
    }

    public void OnClickButton()
    {
        if (itemData == null) return;
        float now = Time.Now;
        if (now - lastClickTime < ClickGuardSeconds) return;
        lastClickTime = now;
        var data = itemData;
        string? name = data.picName;
        TrackThinkEvent.Instance?.UpLoadChooseTemplate(name, data.TemplateTypeWord, data.isNew, data.index);

        var gallery = GalleryCanvas.Instance;
        if (data.IsReward && PlayerPrefs.GetInt(ColouredKey(name)) != 1 && PlayerPrefs.GetInt(UnlockKey(name)) != 1)
        {
            gallery?.ShowRewardPopUp(thumbnail?.Texture);
            GPAdsManager.OnWatchRewardedCompleted -= rewardHandler;
            GPAdsManager.OnWatchRewardedCompleted += rewardHandler;
            // The close handler stays subscribed once added; adding it once keeps the lists from growing.
            GPAdsManager.OnCloseRewardVideo -= closeHandler;
            GPAdsManager.OnCloseRewardVideo += closeHandler;
            if (gallery != null && !gallery.closeRewardPopUP.Contains(closeHandler!)) gallery.closeRewardPopUP.Add(closeHandler!);
            return;
        }
        if (PlayerPrefs.GetFloat(CompletionKey(name)) > 0)
        {
            gallery?.ShowViewPopUP(data, PlayerPrefs.GetInt(CompletedKey(name)) == 1);
            return;
        }
        FadeInThenLoad(data, text => OpenHandler(data, text));
    }

    void FadeInThenLoad(ItemData data, Action<string?> handler)
    {
        // The picture is decided: a fling must not carry the list on under the overlay.
        ListViewManager.instance?.loopListView?.ScrollRect.StopMovement();
        // The gallery runs the fetch: this tile's row may be reused or go out of view meanwhile.
        if (GalleryCanvas.Instance is { } gallery) gallery.FetchPicture(data, handler);
        else StartRoutine(LoadSvg(data, handler));
    }

    IEnumerator LoadSvg(ItemData data, Action<string?> handler)
    {
        if (ResMgr.Instance is not { } res) { handler(null); yield break; }
        yield return res.GetSVGContent(data, handler);
    }

    // The record is the one tapped: the row may be reused for another picture while the overlay fades in.
    void OpenHandler(ItemData data, string? text)
    {
        if (string.IsNullOrEmpty(text)) { LoadFailed(); return; }
        if (GPAdsManager.instance is { } ads && ads.IsAviableInterstitial("enter_editor"))
        {
            ads.ShowInterstitial(InterstitialType.Template);
            GPAdsManager.OnCloseInterstitial -= interstitialHandler;
            GPAdsManager.OnCloseInterstitial += interstitialHandler;
            ss = text;
            ssData = data;
            return;
        }
        OpenPainting(data, text);
    }

    void RewardOpenHandler(ItemData data, string? text)
    {
        if (string.IsNullOrEmpty(text)) { LoadFailed(); return; }
        OpenPainting(data, text);
    }

    static void LoadFailed()
    {
        var gallery = GalleryCanvas.Instance;
        void Prompt() => PromptUI.Instance?.ShowPrompt(GPLocalizeMgr.Get("ID_LOADING_FAIL"));
        if (gallery != null) gallery.FadeOutTranslation(Prompt);
        else Prompt();
    }

    void OnCloseInterstitial()
    {
        if (GPAdsManager.interstitialType != InterstitialType.Template) return;
        GPAdsManager.OnCloseInterstitial -= interstitialHandler;
        if (ss != null && ssData != null) OpenPainting(ssData, ss);
        ss = null;
        ssData = null;
    }

    /// <summary>The painting screen takes the overlay down once the picture is built.</summary>
    void OpenPainting(ItemData data, string text)
    {
        if (!ScreenNavigator.Of(Engine).OpenPicture(data, text)) Log.Error("No painting screen to open " + data.picName);
    }

    void OnWatchRewardCompleted()
    {
        if (GPAdsManager.rewardType != RewardType.Template || itemData == null) return;
        var data = itemData;
        FadeInThenLoad(data, text => RewardOpenHandler(data, text));
        templateType_Image?.SetActive(false);
        PlayerPrefs.SetInt(UnlockKey(data.picName), 1);
        PlayerPrefs.Save();
        GPAdsManager.rewardType = RewardType.Normal;
        GPAdsManager.OnWatchRewardedCompleted -= rewardHandler;
        GPAdsManager.OnCloseRewardVideo -= closeHandler;
        GalleryCanvas.Instance?.closeRewardPopUP.Remove(closeHandler!);
        TrackThinkEvent.Instance?.UpLoadRewardShow("template");
        TrackThinkEvent.Instance?.UpLoadUserRewardFrequency();
    }

    void OnCloseReward() => GPAdsManager.OnWatchRewardedCompleted -= rewardHandler;

    protected override void OnDestroy()
    {
        GPAdsManager.OnWatchRewardedCompleted -= rewardHandler;
        GPAdsManager.OnCloseRewardVideo -= closeHandler;
        GPAdsManager.OnCloseInterstitial -= interstitialHandler;
        GalleryCanvas.Instance?.closeRewardPopUP.Remove(closeHandler!);
    }
}
