/*
 * Tests the menu around the catalogue: its tabs, the overlay, the works, view and confirm popups,
 * and the offer to rate. A test that needs a past stores preferences or files in the before hook,
 * calls the gallery's click methods and then advances the clock, because popups and the overlay
 * take the length of their clips or fades to change. Works are kept as JSON in the preferences,
 * their progress under keys holding the picture's name, and their captured pictures as PNG files
 * in the data folder. The rate offer depends on stored counts of completed works and postponed
 * offers, and on whether the player has rated.
 */
using Glintwork.UI.Theme;
using Glintwork.App;
using Glintwork.UI.Gallery;
using Glintwork.Tests.App;
using Glintwork.Painting;

namespace Glintwork.Tests.UI.Gallery;

public class GalleryTests
{
    static ItemData Work(string name) => new() { picName = name, thumbnailpath = "", activeTime = "" };

    /// <summary>
    /// The picture is 8 pixels wide and the catalogue's thumbnail 512, so the width of a popup's
    /// texture tells which of the two it shows.
    /// </summary>
    static byte[] Png(byte shade)
    {
        var t = new Texture2D(8, 8);
        t.Fill(new Color32(shade, shade, shade, 255));
        return t.EncodeToPNG();
    }

    /// <summary>
    /// The painting screen is made visible before the start on purpose: its alpha of 0 afterwards
    /// then proves that starting the game hid it, and not that it was hidden all along.
    /// </summary>
    [Fact]
    public void AtStartOnlyTheMenuIsShownAndTheCataloguePageIsUp()
    {
        using var w = new MenuWorld(beforeStart: m =>
        {
            var g = m.Controller.gamingUI!.MCanvasGroup!;
            g.Alpha = 1; g.BlocksRaycasts = true; // visible in the scene setup
        });
        Assert.Equal(1f, w.MenuAlpha);
        Assert.Equal(0f, w.Controller.gamingUI!.MCanvasGroup!.Alpha);
        Assert.False(w.Controller.gamingUI.MCanvasGroup.BlocksRaycasts);
        var g = w.Gallery;
        Assert.Equal((1f, true, true), (g.gallery!.Alpha, g.gallery.Interactable, g.gallery.BlocksRaycasts));
        Assert.Equal((0f, false, false), (g.works!.Alpha, g.works.Interactable, g.works.BlocksRaycasts));
        Assert.Same(g.librayHeigth, g.libray!.Sprite);
        Assert.Same(g.worksNormal, g.wrok!.Sprite);
        Assert.Equal(60, w.E.Time.TargetFrameRate);
    }

    [Fact]
    public void AMainSceneWithoutShareOrSettingsScreensStillStartsOnTheMenu()
    {
        using var w = new MenuWorld(beforeStart: m => { m.Controller.shareUI = null; m.Controller.settingUI = null; });
        Assert.Equal(1f, w.MenuAlpha);
        Assert.True(w.Controller.menuUI!.MCanvasGroup!.BlocksRaycasts);
    }

    /// <summary>
    /// Alpha, interactable and raycast blocking are compared together because they have to change
    /// together: a page at alpha 0 that still blocked raycasts could take the taps meant for the
    /// page now shown.
    /// </summary>
    [Fact]
    public void TheTabsSwitchPagesAndTheirLooks()
    {
        using var w = new MenuWorld();
        var g = w.Gallery;
        w.Run(0.3f);
        w.Tap(g.wrok!);
        Assert.Equal((1f, true, true), (g.works!.Alpha, g.works.Interactable, g.works.BlocksRaycasts));
        Assert.Equal((0f, false, false), (g.gallery!.Alpha, g.gallery.Interactable, g.gallery.BlocksRaycasts));
        Assert.Same(g.librayNormal, g.libray!.Sprite);
        Assert.Same(g.worksHeigth, g.wrok!.Sprite);
        w.Tap(g.libray);
        Assert.Equal(1f, g.gallery.Alpha);
        Assert.Same(g.librayHeigth, g.libray.Sprite);
    }

    [Fact]
    public void TheGearButtonOpensTheSettingsScreen()
    {
        using var w = new MenuWorld();
        w.Run(0.3f);
        var settings = w.Controller.settingUI!;
        Assert.Equal(0f, settings.MCanvasGroup!.Alpha);
        var gear = SceneObject.Find("SettingsButton")!.GetComponent<Button>()!;
        w.Tap(gear);
        w.Run(1f); // its pop-in
        Assert.Equal(1f, settings.MCanvasGroup.Alpha);
        Assert.True(settings.MCanvasGroup.BlocksRaycasts);
    }

    [Fact]
    public void MenuShowAndHideSwitchItsOpacityAndTouches()
    {
        using var w = new MenuWorld();
        w.Controller.StartGame();
        Assert.Equal((0f, false), (w.MenuAlpha, w.Controller.menuUI!.MCanvasGroup!.BlocksRaycasts));
        w.Controller.BackToMenu();
        Assert.Equal((1f, true), (w.MenuAlpha, w.Controller.menuUI.MCanvasGroup.BlocksRaycasts));
    }

    /// <summary>
    /// The method adds up the clips whose name is among those asked for. Show and Hide give 0.3 +
    /// 0.2 = 0.5; naming Hide three times still gives 0.2, because the clips are walked and not the
    /// names; two clips both called Show give 0.3 + 0.1 = 0.4. An unknown name or a null animator
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Show:0.3", "Hide:0.2" }, "Hide", null, null, 0.2f)]
    [InlineData(new[] { "Show:0.3", "Hide:0.2" }, "Show", "Hide", null, 0.5f)]
    [InlineData(new[] { "Show:0.3", "Hide:0.2" }, "Hide", "Hide", "Hide", 0.2f)] // a clip counts once
    [InlineData(new[] { "Show:0.3", "Show:0.1" }, "Show", null, null, 0.4f)]    // two clips of one name both count
    [InlineData(new[] { "Show:0.3" }, "Missing", null, null, 0f)]
    public void GetTimeFromAnimatorSumsTheNamedClips(string[] clips, string? a, string? b, string? c, float expected)
    {
        using var w = new MenuWorld();
        var o = new SceneObject("Probe");
        var ani = o.AddComponent<Animator>();
        foreach (var clip in clips)
        {
            var parts = clip.Split(':');
            ani.AddClip(new AnimationClip(parts[0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal(expected, w.Gallery.GetTimeFromAnimator(ani, a, b, c), 4);
        Assert.Equal(0f, w.Gallery.GetTimeFromAnimator(null, a, b, c));
    }

    /// <summary>
    /// The two waits stand on either side of the half second: at 0.45 the callback has not run, at
    /// 0.55 it has run once. The extra second shows that it is not called again on later frames.
    /// </summary>
    [Fact]
    public void TheOverlayFadesInOverHalfASecondBeforeItsNextStepAndOutAgain()
    {
        using var w = new MenuWorld();
        var g = w.Gallery;
        int done = 0;
        g.FadeInTranslation(() => done++);
        Assert.True(w.OverlayActive);
        w.Run(0.45f);
        Assert.Equal(0, done);
        Assert.True(w.OverlayAlpha is > 0f and < 1f);
        w.Run(0.1f);
        Assert.Equal(1, done);
        Assert.Equal(1f, w.OverlayAlpha);
        w.Run(1f);
        Assert.Equal(1, done);

        g.FadeOutTranslation();
        w.Run(0.45f);
        Assert.True(w.OverlayActive);
        w.Run(0.1f);
        Assert.False(w.OverlayActive);
        Assert.Equal(0f, w.OverlayAlpha);
    }

    /// <summary>
    /// The first close comes halfway through the show clip and must be dropped, not queued: after a
    /// further show + hide seconds the popup would be gone if it had counted. The clip names have
    /// to match the animator's exactly, odd spelling included, because a name that is not found
    /// gives length 0, which the check on both lengths catches.
    /// </summary>
    [Fact]
    public void TheWorksPopupRefusesToCloseWhileItsShowClipRuns()
    {
        using var w = new MenuWorld();
        var g = w.Gallery;
        g.ShowWorksPopUp(Work("flower_daisy"), false);
        float show = g.GetTimeFromAnimator(g.click_Ani, "WorkComplatePopUp");
        float hide = g.GetTimeFromAnimator(g.click_Ani, "WorkCompletePopUpHide");
        Assert.True(show > 0 && hide > 0);
        w.Run(show / 2);
        g.HideWorksPopUp();
        w.Run(show + hide);
        Assert.True(g.workOnClickPopUp!.ActiveSelf);

        g.HideWorksPopUp();
        Assert.True(g.worksPopUpIsHiding);
        g.HideWorksPopUp(); // a second close while hiding is dropped
        w.Run(hide + 0.05f);
        Assert.False(g.workOnClickPopUp.ActiveSelf);
        Assert.False(g.worksPopUpIsHiding);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFinishedWorkOffersRestartAndAnUnfinishedOneContinue(bool complete)
    {
        using var w = new MenuWorld();
        var g = w.Gallery;
        g.ShowWorksPopUp(Work("p1"), complete);
        Assert.Equal(complete, g.restart_Btn!.ActiveSelf);
        Assert.Equal(!complete, g.continue_Btn!.ActiveSelf);
        // An unfinished work has nothing to share yet.
        Assert.Equal(complete, g.share_Btn!.ActiveSelf);
        g.ShowViewPopUP(Work("p2"), complete);
        Assert.Equal(complete, g.restartView!.ActiveSelf);
        Assert.Equal(!complete, g.continueView!.ActiveSelf);
        Assert.Equal(complete, g.shareView!.ActiveSelf);
        // Restart has its own icon: the back arrow is the painting screen's way out.
        var icon = g.restartView.Transform.Find("Icon")!.GetComponent<Image>()!.Sprite;
        Assert.Same(UiArt.Icon(w.E, UiIcon.Restart), icon);
        Assert.NotSame(UiArt.Icon(w.E, UiIcon.Back), icon);
    }

    /// <summary>
    /// For a finished work the check accepts either stage, the overlay still up or the record
    /// already with the painting screen, as the moment of the handover depends on loading. For an
    /// unfinished one neither may happen, and the popup stays open.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShareReopensAFinishedWorkAndLeavesAnUnfinishedOneAlone(bool complete)
    {
        using var w = new MenuWorld(before: e => e.Prefs.SetInt("TemplateComplete" + "flower_daisy", complete ? 1 : 0));
        var g = w.Gallery;
        var record = w.Catalogue[0];
        g.ShowViewPopUP(record, complete);
        w.Run(0.5f);
        g.OnClickShare();
        w.Run(1.1f);
        Assert.Equal(complete, w.OverlayActive || ReferenceEquals(record, w.Controller.gamingUI!.curItemData));
        Assert.Equal(!complete, g.viewOnClickPopUp!.ActiveSelf);
    }

    /// <summary>
    /// A work's own picture is looked up in the data folder as its name plus .png. When that file
    /// is missing, the error is logged and the catalogue's thumbnail stands in, so the popup is not
    /// left empty for a work that was never captured.
    /// </summary>
    [Fact]
    public void TheWorksPopupShowsTheWorksOwnPictureAndFallsBackToTheCatalogueThumbnail()
    {
        using var w = new MenuWorld(before: e => File.WriteAllBytes(Path.Combine(e.Folders.DataPath, "cat_curl.png"), Png(40)));
        var g = w.Gallery;
        g.ShowWorksPopUp(Work("cat_curl"), false);
        // The file is read off the main thread, so frames are stepped with a short real sleep
        // until the answer arrives; game time alone would not wait for it.
        Assert.True(w.E.Player.StepUntil(() => g.workThumbnail!.Texture != null, maxFrames: 3000, sleepMs: 2));
        Assert.Equal(8, g.workThumbnail!.Texture!.Width);
        w.Run(0.4f);
        g.HideWorksPopUp();
        w.Run(0.4f);

        g.ShowWorksPopUp(Work("flower_daisy"), false); // never captured
        w.Step(3);
        Assert.Equal(512, g.workThumbnail.Texture!.Width);
        Assert.Contains(w.E.Log.Lines, l => l.Contains("CalleryCanvas RequestTexture Error"));
    }

    /// <summary>Spins, without stepping a frame, until a file read has posted its answer to the main thread.</summary>
    static void WaitForAnswerPosted(MenuWorld w)
    {
        // A frame stepped here would deliver the answer and destroy the very state the caller
        // needs, hence the sleep. The ten-second limit turns a read that never ends into a failed
        // check instead of a hanging test.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (w.E.MainThread.PendingCount == 0 && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        Assert.True(w.E.MainThread.PendingCount > 0, "the picture was never read");
    }

    /// <summary>
    /// Both popups are covered, since each has its own image. A width of 8 at the end would mean
    /// that the late answer for cat_curl had overwritten flower_daisy's 512-pixel thumbnail; the
    /// answer must be recognised as outdated and dropped.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APictureReadForAWorkShownBeforeNeverReachesThePopupOfTheNextOne(bool viewPopUp)
    {
        // The first work's picture has been read from disk, its answer waiting for the next frame, when the
        // popup is shown again for a work that was never captured (the catalogue's thumbnail stands in).
        using var w = new MenuWorld(before: e => File.WriteAllBytes(Path.Combine(e.Folders.DataPath, "cat_curl.png"), Png(40)));
        var g = w.Gallery;
        void Show(ItemData d) { if (viewPopUp) g.ShowViewPopUP(d, false); else g.ShowWorksPopUp(d, false); }
        var raw = viewPopUp ? g.viewThumbnail! : g.workThumbnail!;
        Show(Work("cat_curl"));
        WaitForAnswerPosted(w);
        Show(Work("flower_daisy"));
        w.Step(3);
        Assert.Equal(512, raw.Texture!.Width);
        Assert.Equal(Color.White, raw.Color);
    }

    /// <summary>
    /// The popup owns the texture it loaded from the file, so closing must destroy it, or each work
    /// opened would leave one behind. The image also returns to alpha 0, as an image without a
    /// texture draws as a plain white square. The 0.4 seconds before hiding let the show clip end,
    /// because a close during it is refused.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClosedPopupGivesItsPictureBackAndTheNextWorkStartsClear(bool viewPopUp)
    {
        using var w = new MenuWorld(before: e => File.WriteAllBytes(Path.Combine(e.Folders.DataPath, "cat_curl.png"), Png(40)));
        var g = w.Gallery;
        var raw = viewPopUp ? g.viewThumbnail! : g.workThumbnail!;
        Assert.Equal(0f, raw.Color.A); // no white square before the first picture has loaded
        if (viewPopUp) g.ShowViewPopUP(Work("cat_curl"), true); else g.ShowWorksPopUp(Work("cat_curl"), true);
        Assert.True(w.E.Player.StepUntil(() => raw.Texture != null, maxFrames: 3000, sleepMs: 2));
        var picture = raw.Texture!;
        Assert.Equal(new Color32(40, 40, 40, 255), picture.GetPixel32(4, 4));
        Assert.Equal(1f, raw.Color.A);
        w.Run(0.4f);
        if (viewPopUp) g.HideViewPopUP(); else g.HideWorksPopUp();
        w.Run(0.4f);
        Assert.False((viewPopUp ? g.viewOnClickPopUp : g.workOnClickPopUp)!.ActiveSelf);
        Assert.Null(raw.Texture);
        Assert.True(picture.IsDestroyed);
        Assert.Equal(0f, raw.Color.A);
    }

    /// <summary>
    /// The one confirm button serves both questions, so its action is added on opening and removed
    /// on cancelling, even before the hide clip has run. A listener left behind would make a later
    /// confirmation carry out the earlier question as well.
    /// </summary>
    [Theory]
    [InlineData(true, "Delete?", "This work will be deleted.\nA deleted work cannot be restored.", "Delete")]
    [InlineData(false, "Restart?", "This picture will start again from the beginning.\nYour progress cannot be restored.", "Restart")]
    public void TheConfirmPopupIsFilledForDeleteOrRestart(bool isDelete, string title, string body, string label)
    {
        using var w = new MenuWorld();
        var g = w.Gallery;
        g.OpenConfimPopUp(isDelete);
        Assert.True(g.confimPopUp!.ActiveSelf);
        Assert.Equal(title, g.title_Text!.Content);
        Assert.Equal(body, g.content_Text!.Content);
        Assert.Equal(label, g.confim_Text!.Content);
        Assert.Equal(1, g.confim_Button!.OnClick.ListenerCount);
        g.OnClickConfimPopUpCancel();
        Assert.Equal(0, g.confim_Button.OnClick.ListenerCount);
        w.Run(g.GetTimeFromAnimator(g.confim_Ani, "ConfimPopUpHide") + 0.05f);
        Assert.False(g.confimPopUp.ActiveSelf);
    }

    /// <summary>
    /// The picture's name is part of the video's file name. One video belongs to the work deleted
    /// and one to the work kept, so a deletion that cleared the whole folder would be noticed.
    /// </summary>
    const string RWorkVideo = "glintwork-r_work-20261201-100000-0a0b0c0d.mp4", P2Video = "glintwork-p2-20261201-100000-0a0b0c0e.mp4";

    /// <summary>
    /// Deleting removes what belongs to the work: its record, strokes, completion, picture and
    /// video. The unlock survives because the player has already earned it, and the rating count
    /// because it concerns the player and not this work. Nothing is removed by OnClickDelete
    /// itself, which opens the question; the listener on the confirm button does the work.
    /// </summary>
    [Fact]
    public void DeletingAWorkRemovesItsRecordProgressPictureAndVideoButKeepsItsUnlockAndTheRatingCounters()
    {
        var b = Work("r_work");
        b.templateType = (int)TemplateType.Reward;
        using var w = new MenuWorld(["r:r_work", "p2"], before: e =>
        {
            e.Prefs.SetString(WorksUI.WorksKey, WorksUI.ToWorksJson([Work("p2"), b]));
            e.Prefs.SetString("r_work", "[1,2,3]");
            e.Prefs.SetInt("TemplateCompleter_work", 1);
            e.Prefs.SetFloat("Itemr_workCompletion", 1f);
            e.Prefs.SetInt("ItemHasColoringr_work", 1);
            e.Prefs.SetInt("IDr_workIsReward", 1);
            e.Prefs.SetInt(GalleryCanvas.LaterCountKey, 1);
            File.WriteAllBytes(Path.Combine(e.Folders.DataPath, "r_work.png"), Png(90));
            Directory.CreateDirectory(Mp4Recorder.VideosFolder(e));
            foreach (var v in new[] { RWorkVideo, P2Video }) File.WriteAllBytes(Path.Combine(Mp4Recorder.VideosFolder(e), v), [1]);
        });
        var g = w.Gallery;
        w.Gallery.OnClickWorks();
        // The work stored second takes the first tile. Once it is deleted, p2 must move up into
        // that tile and the second one must be hidden.
        var tile = w.Works.Rows[0].workItems[0];
        Assert.Equal("r_work", tile.itemData!.picName);
        w.Run(0.5f);
        w.Tap(tile.m_Button!);
        Assert.True(g.workOnClickPopUp!.ActiveSelf);
        Assert.True(g.restart_Btn!.ActiveSelf);
        w.Run(0.5f);

        g.OnClickDelete();
        g.confim_Button!.OnClick.Invoke();
        Assert.False(w.E.Prefs.HasKey("r_work"));
        Assert.False(w.E.Prefs.HasKey("TemplateCompleter_work"));
        // The painting screen's refresh stores the picture as not begun.
        Assert.Equal(0f, w.E.Prefs.GetFloat("Itemr_workCompletion"));
        Assert.Equal(0, w.E.Prefs.GetInt("ItemHasColoringr_work"));
        Assert.False(File.Exists(Path.Combine(w.E.Folders.DataPath, "r_work.png")));
        Assert.Equal([P2Video], Directory.GetFiles(Mp4Recorder.VideosFolder(w.E)).Select(Path.GetFileName));
        Assert.Equal(1, w.E.Prefs.GetInt("IDr_workIsReward"));
        Assert.Equal(1, w.E.Prefs.GetInt(GalleryCanvas.LaterCountKey));
        Assert.Equal(["p2"], w.Works.coloringItems.Select(i => i.picName));
        Assert.Equal(["p2"], WorksUI.ParseWorks(w.E.Prefs.GetString(WorksUI.WorksKey)).Select(i => i.picName));
        Assert.Equal("p2", w.Works.Rows[0].workItems[0].itemData!.picName);
        Assert.False(w.Works.Rows[0].workItems[1].SceneObject.ActiveSelf);
        w.Run(1f);
        Assert.False(g.workOnClickPopUp.ActiveSelf);
        Assert.False(g.confimPopUp!.ActiveSelf);
        Assert.Equal(0, g.confim_Button.OnClick.ListenerCount);
    }

    /// <summary>
    /// The event is checked before time advances, so the report does not wait for the fade. The
    /// record is handed over only after the half second, and by then the popup has to be closed,
    /// out of the way behind the overlay.
    /// </summary>
    [Fact]
    public void ContinueReportsAtOnceAndOpensThePictureOnceTheOverlayCoversTheScreen()
    {
        using var w = new MenuWorld();
        var g = w.Gallery;
        var record = w.Catalogue[0];
        g.ShowWorksPopUp(record, false);
        w.Run(0.5f);
        g.OnClickContinue();
        Assert.Equal(["choose_template"], w.EventNames());
        Assert.True(w.OverlayActive);
        Assert.Equal(1f, w.MenuAlpha);
        w.Run(0.55f);
        Assert.Same(record, w.Controller.gamingUI!.curItemData);
        Assert.Equal(0f, w.MenuAlpha);
        Assert.False(g.workOnClickPopUp!.ActiveSelf);
        Assert.True(w.OverlayActive);
    }

    /// <summary>
    /// Confirming clears the stored progress before loading is tried, so it is gone even though the
    /// picture cannot be opened. The 1.2 seconds cover the fade-in and the fade-out of half a
    /// second each, after which the menu is as it was.
    /// </summary>
    [Fact]
    public void RestartingAPictureThatCannotBeLoadedClearsItsProgressAndStaysOnTheMenu()
    {
        using var w = new MenuWorld(["lost"], before: e =>
        {
            e.Prefs.SetString("lost", "[0]");
            e.Prefs.SetFloat("ItemlostCompletion", 1f);
            e.Prefs.SetInt("TemplateCompletelost", 1);
        });
        var g = w.Gallery;
        g.ShowViewPopUP(w.Catalogue[0], true);
        w.Run(0.5f);
        g.OnClickRestart();
        g.confim_Button!.OnClick.Invoke();
        Assert.False(w.E.Prefs.HasKey("lost"));
        Assert.Contains("choose_template", w.EventNames());
        w.Run(1.2f);
        Assert.False(w.OverlayActive);
        Assert.Equal(1f, w.MenuAlpha);
        Assert.Null(w.Controller.gamingUI!.curItemData);
    }

    // completed, later, clicked -> shown
    [Theory]
    [InlineData(1, 0, 0, false)]
    [InlineData(2, 0, 0, true)]
    [InlineData(4, 1, 0, false)]
    [InlineData(5, 1, 0, true)]
    [InlineData(8, 2, 0, true)]
    [InlineData(50, 3, 0, false)]
    [InlineData(50, 0, 1, false)]
    public void TheRateUsPopupIsOfferedAtTwoFiveAndEightPicturesUntilThePlayerRates(int completed, int later, int clicked, bool shown)
    {
        // The number of works needed rises by three with each Later: 2 at first, 5 after one, 8
        // after two. So 4 completed with one Later is refused and 5 is accepted. After three the
        // offer stops for good, however many are completed, and a player who has rated is not
        // asked again even at 50.
        using var w = new MenuWorld(before: e =>
        {
            e.Prefs.SetInt(GalleryCanvas.CompletedCountKey, completed);
            e.Prefs.SetInt(GalleryCanvas.LaterCountKey, later);
            e.Prefs.SetInt(GalleryCanvas.ClickedCommentKey, clicked);
        });
        // The routine waits half a second before it decides, so the popup is still down at 0.4
        // seconds and, if the rule allows it, up at 0.6.
        w.Controller.menuUI!.StartRoutine(w.Controller.menuUI.ShowComment());
        w.Run(0.4f);
        Assert.False(w.Gallery.commentPopUp!.ActiveSelf);
        w.Run(0.2f);
        Assert.Equal(shown, w.Gallery.commentPopUp.ActiveSelf);
        Assert.Equal(shown, w.EventNames().Contains("comment"));
    }

    [Fact]
    public void RatingOpensTheStorePageOnceAndLaterCountsUp()
    {
        using var w = new MenuWorld(before: e => e.Prefs.SetInt(GalleryCanvas.CompletedCountKey, 2));
        var g = w.Gallery;
        g.ShowCommentPopUp();
        g.OnClickLaterToGo();
        Assert.Equal(1, w.E.Prefs.GetInt(GalleryCanvas.LaterCountKey));
        w.Run(0.5f);
        Assert.False(g.commentPopUp!.ActiveSelf);

        // The popup is switched on directly here, because with one Later counted the rule asks for
        // five completed pictures and only two are stored.
        g.commentPopUp.SetActive(true);
        g.OnClickGoToComment();
        Assert.Equal([GallerySettings.DefaultStorePage], w.Urls.Opened);
        Assert.Equal(1, w.E.Prefs.GetInt(GalleryCanvas.ClickedCommentKey));
        Assert.False(w.E.Prefs.Dirty);
        Assert.False(GalleryCanvas.CommentRuleAllows());
    }
}

public class RateUsOfferTests
{
    static ItemData Work(string name) => new() { picName = name, thumbnailpath = "", activeTime = "" };

    /// <summary>
    /// The completed count is taken from the works whose TemplateComplete key is set, and it is
    /// stored when the menu is shown again. With a finished of three works it is 1, below the
    /// rule's 2; once b is finished too, the next return stores 2 and offers the popup after half a
    /// second. Hide, a frame and Show together stand for one visit to a picture.
    /// </summary>
    [Fact]
    public void ReturningToTheMenuWithTwoCompletedWorksOffersTheRateUsPopupOnce()
    {
        using var w = new MenuWorld(before: e =>
        {
            e.Prefs.SetString(WorksUI.WorksKey, WorksUI.ToWorksJson([Work("a"), Work("b"), Work("c")]));
            e.Prefs.SetInt("TemplateCompletea", 1);
        });
        var menu = w.Controller.menuUI!;
        w.Run(1f);
        Assert.False(w.Gallery.commentPopUp!.ActiveSelf); // not at launch

        // Back from a picture with one completed work: counted, but the rule wants two.
        menu.Hide(); w.Step(); menu.Show();
        w.Run(1f);
        Assert.Equal(1, w.E.Prefs.GetInt(GalleryCanvas.CompletedCountKey));
        Assert.False(w.Gallery.commentPopUp.ActiveSelf);

        w.E.Prefs.SetInt("TemplateCompleteb", 1);
        menu.Hide(); w.Step(); menu.Show();
        w.Run(0.3f);
        Assert.False(w.Gallery.commentPopUp.ActiveSelf);
        w.Run(0.3f);
        Assert.True(w.Gallery.commentPopUp.ActiveSelf);
        Assert.Equal(2, w.E.Prefs.GetInt(GalleryCanvas.CompletedCountKey));

        // "Later": not again until five pictures are done.
        w.Gallery.OnClickLaterToGo();
        w.Run(0.5f);
        menu.Hide(); w.Step(); menu.Show();
        w.Run(1f);
        Assert.False(w.Gallery.commentPopUp.ActiveSelf);
    }
}
