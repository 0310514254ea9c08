using System.Collections;
using Glintwork.App;
using Glintwork.Localisation;
using Glintwork.Painting;
using Glintwork.Services;
using Glintwork.Strips;
using Glintwork.UI.Prompt;
using Glintwork.UI.Theme;

namespace Glintwork.UI.Gallery;

/// <summary>
/// The gallery: the catalogue and works pages with their tabs, the popups opened over them (reward, works,
/// view, confirm, comment), and the transition overlay that covers the screen while a picture loads.
/// </summary>
public sealed class GalleryCanvas : YaSingleMono<GalleryCanvas>
{
    public const float OverlayFadeSeconds = 0.5f;
    public const string CompletedCountKey = "HasCompleteTemplateNumber";
    public const string LaterCountKey = "HasShowCommentFrequency";
    public const string ClickedCommentKey = "HasClickComment";

    public CanvasGroup? gallery, works;
    public Image? libray, wrok;
    public Sprite? librayNormal, librayHeigth, worksNormal, worksHeigth;
    /// <summary>The tab labels, recoloured with the tab's state.</summary>
    public Graphic[] librayMarks = [], wrokMarks = [];
    public Color tabSelectedInk = UiTheme.OnAccent, tabNormalInk = UiTheme.InkSoft;

    public SceneObject? rewardUnlockPopUp;
    public RawImage? thumbnail;
    public Animator? reward_Ani;
    public SceneObject? workOnClickPopUp;
    public RawImage? workThumbnail;
    public SceneObject? restart_Btn, continue_Btn;
    /// <summary>"Save video" on the works and view popups: shown for a finished work.</summary>
    public SceneObject? saveVideo_Btn, saveVideoView;
    /// <summary>"Share" on the works and view popups: shown for a finished work only, as an unfinished one has no
    /// painting to share yet (the button would only reopen the picture, as Continue does).</summary>
    public SceneObject? share_Btn, shareView;
    public Animator? click_Ani;
    public SceneObject? viewOnClickPopUp;
    public RawImage? viewThumbnail;
    public SceneObject? restartView, continueView;
    public Animator? view_Ani;
    public SceneObject? confimPopUp;
    public Text? title_Text, content_Text, confim_Text;
    public Button? confim_Button;
    public Animator? confim_Ani;
    public SceneObject? commentPopUp;
    public Animator? comment_Ani;
    /// <summary>The transition overlay; its object is inactive while no transition runs.</summary>
    public CanvasGroup? translation;
    /// <summary>The cover's Back, shown while a picture is fetched or read in behind it (hidden otherwise).</summary>
    public Button? translationBack;

    /// <summary>The record the open works, view or confirm popup is about (shared with the tile).</summary>
    public ItemData? data;
    /// <summary>Called when the reward popup's close button is pressed; catalogue tiles add and remove theirs.</summary>
    public List<Action> closeRewardPopUP = new();
    public bool worksPopUpIsShowing, worksPopUpIsHiding, viewPopUpIsShowing, viewPopUpisHiding;

    // Pictures this gallery decoded for its popups; each is freed when a newer one replaces it or its popup closes.
    readonly Dictionary<RawImage, Texture2D> loadedPictures = new(ReferenceEqualityComparer.Instance);
    // The newest picture load asked for each popup image. A file read finishes whenever the disk allows, so an
    // answer for a popup that has closed or moved on to another work since is dropped, not shown or kept.
    readonly Dictionary<RawImage, int> pictureLoads = new(ReferenceEqualityComparer.Instance);

    protected override void Start()
    {
        if (!DevOptions.For(Engine).KeepFrameRate) Time.TargetFrameRate = 60;
        OnClickGallery();
    }

    // ---- pages ----

    public void OnClickGallery()
    {
        SetPage(gallery, true);
        SetPage(works, false);
        works?.GetComponent<WorksUI>()?.SetPageShown(false);
        SetTab(libray, librayHeigth, librayMarks, true);
        SetTab(wrok, worksNormal, wrokMarks, false);
    }

    public void OnClickWorks()
    {
        SetPage(works, true);
        SetPage(gallery, false);
        works?.GetComponent<WorksUI>()?.SetPageShown(true);
        SetTab(libray, librayNormal, librayMarks, false);
        SetTab(wrok, worksHeigth, wrokMarks, true);
    }

    static void SetPage(CanvasGroup? page, bool shown)
    {
        if (page == null) return;
        page.Alpha = shown ? 1 : 0;
        page.Interactable = shown;
        page.BlocksRaycasts = shown;
    }

    void SetTab(Image? tab, Sprite? sprite, Graphic[] marks, bool selected)
    {
        if (tab != null) tab.Sprite = sprite;
        foreach (var m in marks) if (m != null) m.Color = selected ? tabSelectedInk : tabNormalInk;
    }

    // ---- transition overlay ----

    /// <summary>Activates the overlay and fades it in; <paramref name="then"/> runs when it covers the screen.</summary>
    public void FadeInTranslation(Action? then)
    {
        if (translation == null) { then?.Invoke(); return; }
        Tween.KillAll(translation);
        // The cover's Back belongs to a picture being read in, which offers it itself.
        translationBack?.SceneObject.SetActive(false);
        translation.SceneObject.SetActive(true);
        translation.BlocksRaycasts = true;
        var t = Tween.Fade(translation, 1f, OverlayFadeSeconds);
        if (then != null) t.OnComplete(then);
    }

    /// <summary>Fades the overlay out, deactivates it, then runs <paramref name="then"/>.</summary>
    public void FadeOutTranslation(Action? then = null)
    {
        if (translation == null) { then?.Invoke(); return; }
        Tween.KillAll(translation);
        translationBack?.SceneObject.SetActive(false);
        var overlay = translation;
        Tween.Fade(overlay, 0f, OverlayFadeSeconds).OnComplete(() =>
        {
            overlay.SceneObject.SetActive(false);
            then?.Invoke();
        });
    }

    // ---- a picture's text fetched behind the cover ----

    CancellationTokenSource? fetch;

    /// <summary>Whether a picture's text is being fetched behind the cover (its Back, or Escape, gives it up).</summary>
    public bool IsFetching => fetch != null;

    /// <summary>
    /// Covers the menu and gets the picture's SVG text (cached, built in or from the content server), then hands
    /// it to <paramref name="handler"/> (null when it cannot be had). The cover offers Back from the first frame:
    /// a slow or silent server must not hold the player until its time-out. Back stops the download, the menu
    /// comes back as it was, and an answer that comes in later is dropped.
    /// </summary>
    public void FetchPicture(ItemData record, Action<string?> handler)
    {
        // Only one picture is on its way at a time; one asked for before gives way (without taking the cover down).
        fetch?.Cancel();
        var cts = new CancellationTokenSource();
        fetch = cts;
        FadeInTranslation(() =>
        {
            if (!cts.IsCancellationRequested) StartRoutine(FetchRoutine(record, cts, handler));
        });
        ScreenNavigator.Of(Engine).OfferCancel(CancelFetch);
    }

    IEnumerator FetchRoutine(ItemData record, CancellationTokenSource cts, Action<string?> handler)
    {
        void Done(string? text)
        {
            // Given up: the menu is back already, and nothing may open behind it.
            if (cts.IsCancellationRequested) return;
            if (fetch == cts)
            {
                fetch = null;
                // The opening that follows offers its own Back; a failure takes the cover down.
                ScreenNavigator.Of(Engine).OfferCancel(null);
            }
            handler(text);
        }
        if (ResMgr.Instance is not { } res) { Done(null); yield break; }
        yield return res.GetSVGContent(record, Done, cts.Token);
    }

    /// <summary>Gives up the fetch in progress (the cover's Back, Escape): the download stops and the menu comes back.</summary>
    public void CancelFetch()
    {
        if (fetch is not { } cts) return;
        fetch = null;
        cts.Cancel();
        ScreenNavigator.Of(Engine).OfferCancel(null);
        Log.Info("Fetching a picture given up");
        FadeOutTranslation();
    }

    // ---- reward popup ----

    public void ShowRewardPopUp(Texture2D? texture)
    {
        rewardUnlockPopUp?.SetActive(true);
        if (thumbnail != null) thumbnail.Texture = texture;
        TrackThinkEvent.Instance?.UpLoadPopShow("template");
    }

    /// <summary>
    /// The watch (or, where rewards are granted directly, unlock) button: asks for the picture's reward, which
    /// the tile's reward handler turns into the unlock; with no video ready it says so and the popup stays.
    /// </summary>
    public void OnClickWatchReward()
    {
        AnalyticsSettings.LogRewardAdjustEvent();
        TrackThinkEvent.Instance?.UpLoadRewardRequest("template");
        if (!RewardedVideo.Request(Engine, RewardType.Template))
        {
            ShowPrompt("ID_AD_LOADING");
            return;
        }
        reward_Ani?.SetTrigger("Hide");
        StartRoutine(TimedHide(reward_Ani, "RewardPopUpHide", rewardUnlockPopUp));
    }

    public void OnClickCloseRewardPopUp()
    {
        reward_Ani?.SetTrigger("Hide");
        foreach (var close in closeRewardPopUP.ToArray()) close();
        StartRoutine(TimedHide(reward_Ani, "RewardPopUpHide", rewardUnlockPopUp));
        TrackThinkEvent.Instance?.UpLoadPopClose("template");
    }

    // ---- works and view popups ----

    public void ShowWorksPopUp(ItemData itemData, bool isComplete)
    {
        data = itemData;
        restart_Btn?.SetActive(isComplete);
        continue_Btn?.SetActive(!isComplete);
        saveVideo_Btn?.SetActive(isComplete);
        share_Btn?.SetActive(isComplete);
        ShowWorkPicture(itemData, workThumbnail);
        workOnClickPopUp?.SetActive(true);
        click_Ani?.SetTrigger("Show");
        worksPopUpIsShowing = true;
        StartRoutine(ClearAfter(GetTimeFromAnimator(click_Ani, "WorkComplatePopUp"), () => worksPopUpIsShowing = false));
    }

    public void ShowViewPopUP(ItemData itemData, bool isComplete)
    {
        data = itemData;
        restartView?.SetActive(isComplete);
        continueView?.SetActive(!isComplete);
        saveVideoView?.SetActive(isComplete);
        shareView?.SetActive(isComplete);
        ShowWorkPicture(itemData, viewThumbnail);
        viewOnClickPopUp?.SetActive(true);
        view_Ani?.SetTrigger("Show");
        viewPopUpIsShowing = true;
        StartRoutine(ClearAfter(GetTimeFromAnimator(view_Ani, "WorkComplatePopUp"), () => viewPopUpIsShowing = false));
    }

    /// <summary>Close button; refused while the popup's show or hide clip runs.</summary>
    public void HideWorksPopUp()
    {
        if (worksPopUpIsShowing || worksPopUpIsHiding) return;
        click_Ani?.SetTrigger("Hide");
        worksPopUpIsHiding = true;
        StartRoutine(ClearAfter(GetTimeFromAnimator(click_Ani, "WorkCompletePopUpHide"), () =>
        {
            workOnClickPopUp?.SetActive(false);
            worksPopUpIsHiding = false;
            ReleasePicture(workThumbnail);
        }));
    }

    public void HideViewPopUP()
    {
        if (viewPopUpIsShowing || viewPopUpisHiding) return;
        view_Ani?.SetTrigger("Hide");
        viewPopUpisHiding = true;
        StartRoutine(ClearAfter(GetTimeFromAnimator(view_Ani, "WorkCompletePopUpHide"), () =>
        {
            viewOnClickPopUp?.SetActive(false);
            viewPopUpisHiding = false;
            ReleasePicture(viewThumbnail);
        }));
    }

    public void OnClickContinue()
    {
        var record = data;
        if (record == null) return;
        FetchPicture(record, text => ContinueHandler(record, text));
        TrackThinkEvent.Instance?.UpLoadChooseTemplate(record.picName, record.TemplateTypeWord, record.isNew, record.index);
    }

    /// <summary>Reopening a picture is how a finished work reaches the share screen again.</summary>
    bool makingVideo;

    /// <summary>
    /// "Save video" on a finished work: its time-lapse is made in the background (the menu stays usable) and
    /// saved like the share screen's video; the prompt says when it starts and how it ended.
    /// </summary>
    public void OnClickSaveVideo()
    {
        var record = data;
        if (record?.picName is not { } name) return;
        var exporter = Engine?.Services.Get<ITimeLapseExporter>();
        if (exporter == null) { ShowPrompt("ID_NO_VIDEO"); return; }
        if (makingVideo) { ShowPrompt("ID_VIDEO_MAKING"); return; }
        makingVideo = true;
        ShowPrompt("ID_VIDEO_MAKING");
        exporter.Export(name, path =>
        {
            makingVideo = false;
            if (path == null) { ShowPrompt("ID_NO_VIDEO"); return; }
            MediaPrompts.Saved(CommomUtils.SaveVideo(path));
        });
    }

    public void OnClickShare()
    {
        var record = data;
        if (record == null) return;
        // Only a finished work reaches the share screen by being reopened; an unfinished one would just open.
        if (PlayerPrefs.GetInt(Item.CompletedKey(record.picName)) != 1) return;
        FetchPicture(record, text => ContinueHandler(record, text));
    }

    internal void ContinueHandler(ItemData record, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            // Nothing to paint: take the overlay down and say so instead of opening an empty screen.
            FadeOutTranslation(() => ShowPrompt("ID_LOADING_FAIL"));
            return;
        }
        OpenPainting(record, text);
        DeactivatePopups();
    }

    public void OnClickRestart() => OpenConfimPopUp(false);

    public void OnClickDelete() => OpenConfimPopUp(true);

    // ---- confirm popup ----

    public void OpenConfimPopUp(bool isDelete)
    {
        string Lz(string key) => GPLocalizeMgr.Get(key);
        if (title_Text != null) title_Text.Content = Lz(isDelete ? "ID_DELETE" : "ID_RESTART") + "?";
        if (content_Text != null)
            content_Text.Content = isDelete
                ? Lz("ID_DELETE_WORK") + "\n" + Lz("ID_CANNOT_RESTORE_DELETE")
                : Lz("ID_RESTART_WORK") + "\n" + Lz("ID_CANNOT_RESTORE_RESTART");
        if (confim_Text != null) confim_Text.Content = Lz(isDelete ? "ID_CONFIRM_DELETE" : "ID_CONFIRM_RESTART");
        confim_Button?.OnClick.AddListener(isDelete ? OnClickConfimDelete : OnClickConfimRestart);
        confimPopUp?.SetActive(true);
    }

    public void OnClickConfimPopUpCancel()
    {
        confim_Button?.OnClick.RemoveAllListeners();
        confim_Ani?.SetTrigger("Hide");
        StartRoutine(TimedHide(confim_Ani, "ConfimPopUpHide", confimPopUp));
    }

    /// <summary>Deletes the work of <see cref="data"/>: its progress, completion, picture, videos and works record.</summary>
    public void OnClickConfimDelete()
    {
        var record = data;
        if (record == null) return;
        DeleteWork(record);
        OnClickConfimPopUpCancel();
        HideWorksPopUp();
        if (viewOnClickPopUp != null && viewOnClickPopUp.ActiveSelf) HideViewPopUP();
    }

    void DeleteWork(ItemData record)
    {
        string name = record.picName ?? "";
        if (name.Length > 0)
        {
            PlayerPrefs.DeleteKey(name);
            if (PlayerPrefs.HasKey("TemplateComplete" + name)) PlayerPrefs.DeleteKey("TemplateComplete" + name);
            if (PlayerPrefs.HasKey("Item" + name + "Completion")) PlayerPrefs.DeleteKey("Item" + name + "Completion");
            RecordedVideos.DeleteFor(Engine, name);
        }
        if (WorkPicturePath(record) is string path && File.Exists(path))
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Deleting {path} failed: {e.Message}"); }
        }
        if (WorksUI.Instance is { } worksUI && CheckColoringHasItem(worksUI.coloringItems))
            RemoveColoringData(worksUI.coloringItems, record);
        var gaming = Gaming.Instance;
        gaming?.RefreshItem(record, 0);
    }

    public void OnClickConfimRestart()
    {
        var record = data;
        if (record == null) return;
        OnClickConfimDelete();
        FetchPicture(record, text => RestartHandler(record, text));
        TrackThinkEvent.Instance?.UpLoadChooseTemplate(record.picName, record.TemplateTypeWord, record.isNew, record.index);
    }

    void RestartHandler(ItemData record, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            FadeOutTranslation(() => ShowPrompt("ID_LOADING_FAIL"));
            return;
        }
        var gaming = Gaming.Instance;
        if (gaming != null) gaming.curItemData = record;
        FadeInTranslation(() =>
        {
            OpenPainting(record, text);
            DeactivatePopups();
        });
    }

    // ---- comment popup ----

    /// <summary>Offers the rate-us popup at 2, 5 and 8 completed pictures while the player keeps choosing "later".</summary>
    public void ShowCommentPopUp()
    {
        if (!CommentRuleAllows()) return;
        commentPopUp?.SetActive(true);
        TrackThinkEvent.Instance?.UpLoadComment("show");
    }

    public static bool CommentRuleAllows()
    {
        int completed = PlayerPrefs.GetInt(CompletedCountKey);
        int later = PlayerPrefs.GetInt(LaterCountKey);
        int clicked = PlayerPrefs.GetInt(ClickedCommentKey);
        return completed >= 3 * later + 2 && clicked == 0 && later <= 2;
    }

    public void OnClickGoToComment()
    {
        var engine = Engine;
        var page = GallerySettings.For(engine).StorePage;
        if (!UrlLauncher.Open(engine, page)) MediaPrompts.LinkFailed(page);
        comment_Ani?.SetTrigger("Hide");
        StartRoutine(TimedHide(comment_Ani, "RewardPopUpHide", commentPopUp));
        TrackThinkEvent.Instance?.UpLoadComment("click");
        PlayerPrefs.SetInt(ClickedCommentKey, 1);
        PlayerPrefs.Save();
    }

    public void OnClickLaterToGo()
    {
        PlayerPrefs.SetInt(LaterCountKey, PlayerPrefs.GetInt(LaterCountKey) + 1);
        PlayerPrefs.Save();
        comment_Ani?.SetTrigger("Hide");
        StartRoutine(TimedHide(comment_Ani, "RewardPopUpHide", commentPopUp));
        TrackThinkEvent.Instance?.UpLoadComment("close");
    }

    // ---- helpers ----

    /// <summary>Seconds of the animator's clips named like one of the names (each clip counts once); 0 without an animator.</summary>
    public float GetTimeFromAnimator(Animator? animator, string? clipName1, string? clipName2 = null, string? clipName3 = null)
    {
        if (animator == null) return 0f;
        float sum = 0;
        foreach (var c in animator.Clips)
            if (c.Name == clipName1 || c.Name == clipName2 || c.Name == clipName3) sum += c.Length;
        return sum;
    }

    /// <summary>
    /// Loads an image file into a raw image; a file that cannot be read leaves the image as it was. The load is
    /// the image's newest: one started before it, still reading, is dropped when it ends.
    /// </summary>
    public IEnumerator RequestTexture(string path, RawImage rawImage)
    {
        int load = NextPictureLoad(rawImage);
        var request = Http.GetBytes(PicNames.FileUrl(path), ResMgr.ThumbnailTimeoutSeconds);
        yield return request;
        if (rawImage == null || pictureLoads.GetValueOrDefault(rawImage) != load) yield break;
        var texture = request.Error == null && request.Bytes is { } bytes ? Decode(bytes) : null;
        if (texture == null)
        {
            Log.Warn($"CalleryCanvas RequestTexture Error (the work's picture {path} cannot be read)");
            yield break;
        }
        rawImage.Texture = texture;
        rawImage.Color = Color.White;
        if (loadedPictures.Remove(rawImage, out var old) && !ReferenceEquals(old, texture)) DestroyImmediate(old);
        loadedPictures[rawImage] = texture;
    }

    int NextPictureLoad(RawImage raw)
    {
        int load = pictureLoads.GetValueOrDefault(raw) + 1;
        pictureLoads[raw] = load;
        return load;
    }

    /// <summary>
    /// A closed popup gives its picture back (a work's picture is a megabyte): the image is left empty and clear,
    /// and a load still reading for it is dropped, so that the next work shown never starts with this one's.
    /// </summary>
    void ReleasePicture(RawImage? raw)
    {
        if (raw == null) return;
        NextPictureLoad(raw);
        raw.Texture = null;
        raw.Color = Color.Clear;
        if (loadedPictures.Remove(raw, out var t)) DestroyImmediate(t);
    }

    /// <summary>
    /// The work's captured picture; without one (never captured, or deleted) the catalogue thumbnail, so
    /// that a popup never shows the picture of the work it showed before.
    /// </summary>
    void ShowWorkPicture(ItemData record, RawImage? raw)
    {
        if (raw == null) return;
        if (WorkPicturePath(record) is string path && File.Exists(path)) StartRoutine(RequestTexture(path, raw));
        else
        {
            // A work left before anything was captured has no picture: the catalogue's thumbnail stands in.
            Log.Warn("CalleryCanvas RequestTexture Error (the work has no picture yet: showing its thumbnail)");
            ReleasePicture(raw);
            raw.Color = Color.White;
            if (ResMgr.Instance is { } res && PicNames.IsSafe(record.picName)) res.ReceiveGetTextureCommand(record.picName!, raw);
        }
    }

    internal static Texture2D? Decode(byte[] bytes)
    {
        var t = new Texture2D(1, 1);
        if (t.LoadImage(bytes)) return t;
        DestroyImmediate(t);
        return null;
    }

    /// <summary>True when the list holds a record with the picture name of <see cref="data"/>.</summary>
    public bool CheckColoringHasItem(List<ItemData> itemDatas)
        => data != null && itemDatas.Any(i => i.picName == data.picName);

    /// <summary>Removes the first work of that picture, stores the works and rebuilds their page.</summary>
    public void RemoveColoringData(List<ItemData> itemDatas, ItemData ID)
    {
        int i = itemDatas.FindIndex(x => x.picName == ID.picName);
        if (i >= 0) itemDatas.RemoveAt(i);
        if (WorksUI.Instance is { } worksUI)
        {
            worksUI.SaveColoringTemplate(worksUI.coloringItems);
            worksUI.SetWorksCanvas(worksUI.coloringItems, false);
        }
    }

    /// <summary>The work's captured picture in the data folder; null for a name that cannot be a file name.</summary>
    public static string? WorkPicturePath(ItemData record)
        => PicNames.IsSafe(record.picName) ? Path.Combine(AppPaths.DataPath, record.picName + ".png") : null;

    /// <summary>The painting screen takes the menu's place (it takes the overlay down once the picture is built).</summary>
    void OpenPainting(ItemData record, string text)
    {
        if (!ScreenNavigator.Of(Engine).OpenPicture(record, text)) Log.Error("No painting screen to open " + record.picName);
    }

    void DeactivatePopups()
    {
        if (workOnClickPopUp != null && workOnClickPopUp.ActiveSelf) workOnClickPopUp.SetActive(false);
        if (viewOnClickPopUp != null && viewOnClickPopUp.ActiveSelf) viewOnClickPopUp.SetActive(false);
        worksPopUpIsShowing = worksPopUpIsHiding = viewPopUpIsShowing = viewPopUpisHiding = false;
        ReleasePicture(workThumbnail);
        ReleasePicture(viewThumbnail);
    }

    static void ShowPrompt(string key)
    {
        var prompt = PromptUI.Instance;
        prompt?.ShowPrompt(GPLocalizeMgr.Get(key));
    }

    /// <summary>Plays out a popup's hide clip, then deactivates it.</summary>
    IEnumerator TimedHide(Animator? animator, string clip, SceneObject? popup)
    {
        float t = GetTimeFromAnimator(animator, clip);
        if (t > 0) yield return Wait.Seconds(t);
        popup?.SetActive(false);
    }

    IEnumerator ClearAfter(float seconds, Action clear)
    {
        if (seconds > 0) yield return Wait.Seconds(seconds);
        clear();
    }

    protected override void OnDestroy()
    {
        // A download still running for this menu stops with it.
        fetch?.Cancel();
        fetch = null;
        foreach (var t in loadedPictures.Values) DestroyImmediate(t);
        loadedPictures.Clear();
    }
}
