/*
 * Tests the gallery's picture catalogue inside a MenuWorld, a whole menu whose clock a test
 * advances by hand, with Step for frames and Run for seconds. A test names its pictures, with "r:"
 * marking a reward picture and "n:" a new one, and stores preferences in the before hook, so that
 * the tiles are first set from them. It then taps tiles and reads the outcome from the overlay,
 * the popups, the reported events and the painting screen's current record. The reward type and
 * the reward handlers are static on GPAdsManager, so the reward tests also check that they are put
 * back.
 */
using Glintwork.App;
using Glintwork.Tests.App;
using Glintwork.UI.Gallery;
using Glintwork.Tests.Services;
using Glintwork.Painting;
using Glintwork.Services;
using Glintwork.Desktop.Services;
using Glintwork.Localisation;
using Glintwork.UI.Theme;

namespace Glintwork.Tests.UI.Gallery;

/// <summary>
/// Where a test runs 0.6 seconds before its first tap, that is to get past the half second in which
/// a new tile ignores taps. Without the wait OnClickButton would do nothing and the checks after it
/// would fail.
/// </summary>
public class CatalogueListTests
{
    /// <summary>
    /// The count is one row for the banner, one for the title and half the pictures rounded up: 5
    /// gives 1 + 1 + 3 = 5, and 4 gives 1 + 1 + 2 = 4. With no pictures the title goes too, so 0
    /// gives 1 and not 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    public void TheListHasTheBannerRowTheLibrarysTitleAndOneRowPerTwoPictures(int total, int rows)
        => Assert.Equal(rows, ListViewManager.RowCountFor(total));

    // The painting screen listens for rewards (its find tool) for as long as it is enabled.
    static int RewardHandlersBesidesThePaintingScreen()
        => GPAdsManager.OnWatchRewardedCompleted?.GetInvocationList().Count(d => d.Target is not Gaming) ?? 0;

    /// <summary>
    /// Rows count from 0: banner, title, a1 and a2 in row 2, a3 and a4 in row 3, a5 alone in row 4.
    /// The record's own index counts from 1, so a5 has 5. Row 4 is scrolled to first, because
    /// ShownRows leaves out rows outside the view.
    /// </summary>
    [Fact]
    public void FivePicturesGiveTheBannerTwoFullRowsAndARowWithItsRightTileHidden()
    {
        using var w = new MenuWorld(["a1", "a2", "a3", "a4", "a5"]);
        var list = w.List;
        Assert.Equal(5, list.RowCount);
        // Under the banner's "My Pictures" card the catalogue has its own title, pictures of the player's own or not.
        Assert.Equal(ListViewManager.SectionTitleBlueprint, list.ShownRows[1].BlueprintName);
        list.MoveToRow(4);
        w.Step();
        var last = list.ShownRows[4].GetComponent<ListItem>()!;
        Assert.True(last.items[0].SceneObject.ActiveSelf);
        Assert.Equal("a5", last.items[0].itemData!.picName);
        Assert.Equal(5, last.items[0].itemData!.index);
        Assert.False(last.items[1].SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnEmptyCatalogueShowsOnlyTheBanner()
    {
        using var w = new MenuWorld([]);
        Assert.Equal(1, w.List.RowCount);
        Assert.Equal(ListViewManager.BannerBlueprint, Assert.Single(w.List.ShownRows).Value.BlueprintName);
    }

    [Fact]
    public void TilesShowTheBuiltInGreyThumbnail()
    {
        using var w = new MenuWorld(["flower_daisy"]);
        w.Step(3);
        var tile = w.Tile("flower_daisy");
        Assert.NotNull(tile.thumbnail!.Texture);
        Assert.NotSame(tile.loading, tile.thumbnail.Texture);
        Assert.Equal(512, tile.thumbnail.Texture!.Width);
    }

    // reward, unlocked, coloured, completed, completion, isNew -> badge, shadow, new, complete mark, bar
    [Theory]
    [InlineData(false, false, 0, 0, 0f, false, false, true, false, false, false)]
    [InlineData(true, false, 0, 0, 0f, false, true, true, false, false, false)]
    [InlineData(true, true, 0, 0, 0f, false, false, true, false, false, false)]
    [InlineData(true, false, 1, 0, 0.4f, false, true, false, false, false, true)] // begun but never unlocked: badge stays
    [InlineData(false, false, 0, 0, 0f, true, false, true, true, false, false)]
    [InlineData(false, false, 1, 0, 0.2f, true, false, false, false, false, true)]
    [InlineData(false, false, 1, 1, 1f, false, false, false, false, true, false)]
    [InlineData(false, false, 1, 1, 0.5f, false, false, false, false, true, false)]
    public void EachElementOfATileFollowsItsOwnPreference(bool reward, bool unlocked, int coloured, int completed, float completion, bool isNew,
        bool badge, bool shadow, bool newMark, bool completeMark, bool bar)
    {
        string code = (reward ? "r:" : isNew ? "n:" : "") + "p1";
        using var w = new MenuWorld([code], before: e =>
        {
            if (unlocked) e.Prefs.SetInt("IDp1IsReward", 1);
            e.Prefs.SetInt("ItemHasColoringp1", coloured);
            e.Prefs.SetInt("TemplateCompletep1", completed);
            e.Prefs.SetFloat("Itemp1Completion", completion);
        });
        if (reward && isNew) w.Catalogue[0].isNew = true;
        var t = w.Tile("p1");
        // The badge needs a reward picture that is not unlocked, even when it has been begun. The
        // shadow and the new mark both go once colouring has begun, as the case with isNew true
        // and coloured 1 shows. The complete mark wins over the bar: completed 1 with completion
        // 0.5 gives the mark and no bar, while 0.4 without the flag gives the bar.
        Assert.Equal(badge, t.templateType_Image!.ActiveSelf);
        Assert.Equal(shadow, t.shadow!.Enabled);
        Assert.Equal(newMark, t.newTargetImage!.ActiveSelf);
        Assert.Equal(completeMark, t.completeTargetImage!.ActiveSelf);
        Assert.Equal(bar, t.progressBGImage!.SceneObject.ActiveSelf);
        if (bar) Assert.Equal(completion, t.progressImage!.FillAmount, 4);
    }

    /// <summary>
    /// Two limits are checked on one clock. At 0.2 seconds the tile is too new, at about 0.6 it
    /// takes a tap, and a second tap some 0.3 seconds later falls inside the half-second gap. The
    /// number of choose_template events tells which taps went through: 0, then 1, then still 1.
    /// </summary>
    [Fact]
    public void TapsRightAfterTheTileAppearsOrCloserThanHalfASecondAreIgnored()
    {
        using var w = new MenuWorld(["p1", "p2"]);
        var tile = w.Tile("p1");
        w.Run(0.2f);
        tile.OnClickButton(); // 0.2 s after the tile was created
        Assert.DoesNotContain("choose_template", w.EventNames());
        Assert.False(w.OverlayActive);

        w.Run(0.4f);
        w.Tap(tile.m_Button!); // a real tap on the tile
        Assert.Single(w.EventNames(), "choose_template");
        w.Run(0.3f);
        tile.OnClickButton();
        Assert.Single(w.EventNames(), "choose_template");
    }

    /// <summary>
    /// The menu may be swapped out only when the overlay hides it, or the player would see the
    /// change. At 0.25 seconds the overlay is half faded in and the menu still at full alpha; at
    /// 0.55 the painting screen has the record and the menu is at 0.
    /// </summary>
    [Fact]
    public void AFreePictureOpensBehindTheOverlayInThePaintingScreen()
    {
        using var w = new MenuWorld(["flower_daisy"]);
        w.Run(0.6f);
        var tile = w.Tile("flower_daisy");
        tile.OnClickButton();
        Assert.True(w.OverlayActive);
        w.Run(0.25f);
        Assert.InRange(w.OverlayAlpha, 0.3f, 0.95f); // still fading in
        Assert.Equal(1f, w.MenuAlpha);
        w.Run(0.3f);
        var gaming = w.Controller.gamingUI!;
        Assert.Same(w.Catalogue[0], gaming.curItemData);
        Assert.Equal(0f, w.MenuAlpha);
        Assert.True(w.OverlayActive); // the painting screen takes it down
        w.UntilOpened();
        Assert.True(w.OverlayActive);
        w.Run(0.6f);
        Assert.False(w.OverlayActive);
    }

    /// <summary>
    /// The failure shows once the fade-in has ended at 0.5 seconds: at 0.55 the overlay's alpha is
    /// already falling, and at 1.05 both half-second fades are over. The menu never gives up its
    /// place, and no record reaches the painting screen.
    /// </summary>
    [Fact]
    public void AMissingDrawingFadesTheOverlayOutAndKeepsTheMenu()
    {
        using var w = new MenuWorld(["no_such_picture"]);
        w.Run(0.6f);
        w.Tile("no_such_picture").OnClickButton();
        w.Run(0.55f);
        Assert.True(w.OverlayAlpha < 1f);
        w.Run(0.5f);
        Assert.False(w.OverlayActive);
        Assert.Equal(1f, w.MenuAlpha);
        Assert.Null(w.Controller.gamingUI!.curItemData);
    }

    [Fact]
    public void ABegunPictureOpensTheViewPopupWithContinueOrRestart()
    {
        using var w = new MenuWorld(["p1", "p2"], before: e =>
        {
            e.Prefs.SetFloat("Itemp1Completion", 0.3f);
            e.Prefs.SetFloat("Itemp2Completion", 1f);
            e.Prefs.SetInt("TemplateCompletep2", 1);
        });
        w.Run(0.6f);
        var g = w.Gallery;
        w.Tile("p1").OnClickButton();
        Assert.True(g.viewOnClickPopUp!.ActiveSelf);
        Assert.Same(w.Catalogue[0], g.data);
        Assert.True(g.continueView!.ActiveSelf);
        Assert.False(g.restartView!.ActiveSelf);
        Assert.False(w.OverlayActive);

        // No time passes between the taps on p1 and p2, yet the second one works, so the
        // half-second gap is kept per tile and is not shared by the list.
        w.Tile("p2").OnClickButton();
        Assert.Same(w.Catalogue[1], g.data);
        Assert.False(g.continueView.ActiveSelf);
        Assert.True(g.restartView.ActiveSelf);
    }

    /// <summary>
    /// The stored colouring is enough to get past the reward popup, although no unlock key was
    /// written. The badge stays on the tile because it follows the unlock and not the progress.
    /// </summary>
    [Fact]
    public void ABegunRewardPictureOpensLikeAFreeOneThoughNeverUnlocked()
    {
        using var w = new MenuWorld(["r:flower_daisy"], before: e => e.Prefs.SetInt("ItemHasColoringflower_daisy", 1));
        w.Run(0.6f);
        var tile = w.Tile("flower_daisy");
        tile.OnClickButton();
        Assert.False(w.Gallery.rewardUnlockPopUp!.ActiveSelf);
        Assert.True(w.OverlayActive);
        Assert.True(tile.templateType_Image!.ActiveSelf);
        w.Run(0.6f);
        Assert.Same(w.Catalogue[0], w.Controller.gamingUI!.curItemData);
    }

    [Fact]
    public void ALockedRewardPictureOffersTheRewardPopupAfterReportingTheTap()
    {
        using var w = new MenuWorld(["r:flower_daisy"]);
        w.Run(0.6f);
        var tile = w.Tile("flower_daisy");
        tile.OnClickButton();
        var g = w.Gallery;
        Assert.True(g.rewardUnlockPopUp!.ActiveSelf);
        Assert.Same(tile.thumbnail!.Texture, g.thumbnail!.Texture);
        Assert.Equal(["choose_template", "reward_appear"], w.EventNames());
        Assert.False(w.OverlayActive);

        // The watch button: no video is ever ready, so the loading prompt; the popup stays.
        w.Bridge.Calls.Clear();
        g.OnClickWatchReward();
        Assert.Single(w.Bridge.CallsOf("logAdjustEvent"));
        Assert.Equal(["reward_request"], w.EventNames());
        w.Run(1f);
        Assert.True(g.rewardUnlockPopUp.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "ID_WATCH", "ID_WATCH_AD_UNLOCK", UiIcon.Play)]
    // No video to watch where rewards come at once: the picture is a gift to unlock.
    [InlineData(true, "ID_UNLOCK", "ID_GIFT_UNLOCK", UiIcon.Gift)]
    public void TheRewardPopupOffersAVideoOrAGiftAsTheRewardsCome(bool atOnce, string label, string body, UiIcon icon)
    {
        using var w = new MenuWorld(["r:flower_daisy"], before: e => { if (atOnce) e.Services.Set<IRewardProvider>(new DesktopRewardProvider(e.Log)); });
        var button = FindNamed(w.Gallery.rewardUnlockPopUp!.Transform, "Watch");
        Assert.Equal(GPLocalizeMgr.Get(label), FindNamed(button, "Label").GetComponent<Text>()!.Content);
        Assert.Same(UiArt.Icon(w.E, icon), FindNamed(button, "Icon").GetComponent<Image>()!.Sprite);
        Assert.Equal(GPLocalizeMgr.Get(body), FindNamed(w.Gallery.rewardUnlockPopUp.Transform, "Body").GetComponent<Text>()!.Content);
        Assert.NotEqual("", GPLocalizeMgr.Get(label));
    }

    /// <summary>
    /// Inactive objects are searched too, because the popup's parts are also read while it is
    /// hidden. First throws when the name is absent, so a renamed child fails here and not in a
    /// later check.
    /// </summary>
    static Transform FindNamed(Transform root, string name)
        => root.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true).First(t => t.SceneObject.Name == name);

    /// <summary>
    /// The reward is granted by the tap itself: no Run comes between it and the checks of the
    /// events, the stored unlock and the overlay. From there the picture opens through the same
    /// fade as a free one.
    /// </summary>
    [Fact]
    public void WhereRewardsComeAtOnceTheUnlockButtonUnlocksTheRewardPictureAndOpensIt()
    {
        using var w = new MenuWorld(["r:flower_daisy"], before: e => e.Services.Set<IRewardProvider>(new DesktopRewardProvider(e.Log)));
        w.Run(0.6f);
        var tile = w.Tile("flower_daisy");
        tile.OnClickButton();
        var g = w.Gallery;
        Assert.True(g.rewardUnlockPopUp!.ActiveSelf);
        w.Run(0.6f);

        w.Bridge.Calls.Clear();
        w.Tap(FindNamed(g.rewardUnlockPopUp.Transform, "Watch").GetComponent<Button>()!);
        // Granted through the reward path, as a video watched to the end would be.
        Assert.Single(w.Bridge.CallsOf("logAdjustEvent"));
        Assert.Equal([("reward_request", "{\"position\":\"template\"}"), ("APP_SHOW_REWARD", "{\"ad_source\":\"desktop\"}"), ("reward_show", "{\"position\":\"template\"}")],
            ServicesKit.Events(w.Bridge));
        Assert.Equal(["{\"reward_frequency\":1}"], ServicesKit.UserPropsNamed(w.Bridge, "reward_frequency"));
        Assert.Equal(1, w.E.Prefs.GetInt("IDflower_daisyIsReward"));
        Assert.False(tile.templateType_Image!.ActiveSelf);
        Assert.Equal(RewardType.Normal, GPAdsManager.rewardType);
        Assert.Equal(0, RewardHandlersBesidesThePaintingScreen());
        Assert.True(w.E.Prefs.HasKey(GPAdsManager.LastPlayAdsTimeKey)); // the policy saw the ad close
        Assert.True(w.OverlayActive);
        w.Run(0.6f);
        w.UntilOpened();
        w.Run(0.9f);
        Assert.False(g.rewardUnlockPopUp.ActiveSelf);
        Assert.Same(w.Catalogue[0], w.Controller.gamingUI!.curItemData);
        Assert.NotEmpty(w.Controller.gamingUI.Strips());
        Assert.Equal(0f, w.MenuAlpha);
    }

    /// <summary>
    /// The tile's handler stays subscribed while the offer is open and acts according to the static
    /// reward type. A Prop reward belongs to the painting screen, so the tile must store no unlock
    /// and go on waiting; the Template reward that follows is the one it uses up.
    /// </summary>
    [Fact]
    public void ARewardForAPropLeavesTheTileWaitingAndATemplateRewardUnlocksAndOpens()
    {
        using var w = new MenuWorld(["r:flower_daisy"]);
        w.Run(0.6f);
        var tile = w.Tile("flower_daisy");
        tile.OnClickButton();

        GPAdsManager.rewardType = RewardType.Prop;
        GPAdsManager.OnWatchRewardedCompleted!.Invoke();
        Assert.Equal(0, w.E.Prefs.GetInt("IDflower_daisyIsReward"));
        Assert.False(w.OverlayActive);
        Assert.NotEqual(0, RewardHandlersBesidesThePaintingScreen());

        GPAdsManager.rewardType = RewardType.Template;
        w.Bridge.Calls.Clear();
        GPAdsManager.OnWatchRewardedCompleted!.Invoke();
        Assert.Equal(1, w.E.Prefs.GetInt("IDflower_daisyIsReward"));
        Assert.False(w.E.Prefs.Dirty);
        Assert.False(tile.templateType_Image!.ActiveSelf);
        Assert.Equal(RewardType.Normal, GPAdsManager.rewardType);
        Assert.Equal(0, RewardHandlersBesidesThePaintingScreen());
        // Using up the reward clears the close handlers as well. Closing the popup by hand
        // differs, since OnCloseRewardVideo then stays set.
        Assert.Null(GPAdsManager.OnCloseRewardVideo);
        Assert.Empty(w.Gallery.closeRewardPopUP);
        Assert.Contains("reward_show", w.EventNames());
        Assert.Contains("reward_frequency", ServicesKit.UserProps(w.Bridge).SelectMany(j => System.Text.Json.JsonDocument.Parse(j!).RootElement.EnumerateObject().Select(p => p.Name)));
        Assert.True(w.OverlayActive);
        w.Run(0.6f);
        Assert.Same(w.Catalogue[0], w.Controller.gamingUI!.curItemData);
        Assert.Equal(0f, w.MenuAlpha);
    }

    /// <summary>
    /// The handler must go at once, while the popup is still visible, or a reward arriving during
    /// the hide clip could unlock a picture the player had turned down. The popup itself lasts as
    /// long as the clip: still up at half its length, gone 0.05 seconds after its end.
    /// </summary>
    [Fact]
    public void ClosingTheRewardPopupDropsTheRewardHandlerAndHidesThePopupAfterItsClip()
    {
        using var w = new MenuWorld(["r:flower_daisy"]);
        w.Run(0.6f);
        w.Tile("flower_daisy").OnClickButton();
        var g = w.Gallery;
        Assert.NotEqual(0, RewardHandlersBesidesThePaintingScreen());
        w.Run(0.4f);
        g.OnClickCloseRewardPopUp();
        Assert.Equal(0, RewardHandlersBesidesThePaintingScreen());
        Assert.NotNull(GPAdsManager.OnCloseRewardVideo); // stays, as on the device
        Assert.Single(g.closeRewardPopUP);
        float clip = g.GetTimeFromAnimator(g.reward_Ani, "RewardPopUpHide");
        Assert.True(clip > 0);
        w.Run(clip * 0.5f);
        Assert.True(g.rewardUnlockPopUp!.ActiveSelf);
        w.Run(clip * 0.5f + 0.05f);
        Assert.False(g.rewardUnlockPopUp.ActiveSelf);

        // Offering it again does not pile up close handlers.
        w.Run(0.6f);
        w.Tile("flower_daisy").OnClickButton();
        Assert.Single(g.closeRewardPopUP);
    }

    [Fact]
    public void RefreshingTheListShowsProgressStoredSinceTheTilesWereSet()
    {
        using var w = new MenuWorld(["p1"]);
        Assert.False(w.Tile("p1").progressBGImage!.SceneObject.ActiveSelf);
        w.E.Prefs.SetFloat("Itemp1Completion", 0.5f);
        ListViewManager.instance!.RefreshItems();
        w.Step();
        Assert.True(w.Tile("p1").progressBGImage!.SceneObject.ActiveSelf);
    }
}

public class CatalogueScrollingTests
{
    /// <summary>
    /// Thirty pictures make 1 + 1 + 15 = 17 rows, so scrolling has to hand the tiles of rows that
    /// left the view to later pictures. Only p27 has stored progress; a bar on another tile would
    /// be state left over from the picture it showed before.
    /// </summary>
    [Fact]
    public void DraggingTheListReusesRowsForLaterPicturesWithTheirOwnStateAndOpensNothing()
    {
        var names = Enumerable.Range(1, 30).Select(i => "p" + i).ToArray();
        using var w = new MenuWorld(names, before: e => e.Prefs.SetFloat("Itemp27Completion", 0.6f));
        w.Run(0.6f);
        var list = w.List;
        var viewport = ((RectTransform)list.Transform).ScreenRect;
        var start = viewport.Center + new Vec2(0, -300);
        w.Input.MouseDown(start); w.Step();
        for (int i = 1; i <= 30; i++) { w.Input.MouseMove(start + new Vec2(0, i * 40)); w.Step(); }
        w.Input.MouseUp(); w.Step();
        w.Run(2f);

        // A lowest index above 3 also means that the banner and title rows have left the view. The
        // loop below relies on this, as it expects two pictures in each row shown; 30 is even, so
        // the last row is full too.
        Assert.True(list.ShownRows.Keys.Min() > 3, "the list moved down the catalogue");
        // Beyond the rows shown: the banner's and the title's, each built once.
        Assert.True(list.CreatedRowObjects <= list.ShownRows.Count + 3, $"rows were reused, not built anew: {list.CreatedRowObjects}, shown {string.Join(",", list.ShownRows.Keys)}");
        Assert.DoesNotContain("choose_template", w.EventNames());
        Assert.False(w.OverlayActive);
        foreach (var (index, row) in list.ShownRows)
        {
            var items = row.GetComponent<ListItem>()!.items;
            for (int i = 0; i < 2; i++)
            {
                var t = items[i];
                // The two rows before the pictures are taken off first: row 15 with i = 0 gives 2
                // * 13 + 0 + 1 = 27, the picture with progress, and i = 1 gives 28.
                Assert.Equal("p" + (2 * (index - 2) + i + 1), t.itemData!.picName);
                Assert.Equal(t.itemData.picName == "p27", t.progressBGImage!.SceneObject.ActiveSelf);
            }
        }
    }

    [Fact]
    public void TheTapReportCarriesThePicturesListPosition()
    {
        using var w = new MenuWorld(["p1", "n:p2"]);
        w.Run(0.6f);
        w.Tile("p2").OnClickButton();
        var (name, json) = Assert.Single(ServicesKit.Events(w.Bridge));
        Assert.Equal("choose_template", name);
        using var doc = System.Text.Json.JsonDocument.Parse(json!);
        var r = doc.RootElement;
        Assert.Equal("p2", r.GetProperty("id").GetString());
        Assert.Equal("free", r.GetProperty("template_type").GetString());
        Assert.True(r.GetProperty("is_new").GetBoolean());
        Assert.Equal(2, r.GetProperty("position").GetInt32());
    }
}

/// <summary>
/// Between the tap and the painting screen lies the overlay's half-second fade, during which the
/// list may give the tile to another picture or switch it off. The record to open must therefore be
/// fixed at the tap, and the fade must not depend on the tile. The tint test holds the same line:
/// looks belong to the picture, not to its tile.
/// </summary>
public class CatalogueOpeningTests
{
    [Fact]
    public void ThePictureTappedOpensEvenWhenItsRowIsReusedDuringTheFade()
    {
        using var w = new MenuWorld(["flower_daisy", "cat_curl", "bird_robin"]);
        w.Run(0.6f);
        var tile = w.Tile("flower_daisy");
        tile.OnClickButton();
        tile.SetItem(w.Catalogue[2], 2); // the list reused the tile meanwhile
        w.Run(0.6f);
        Assert.Same(w.Catalogue[0], w.Controller.gamingUI!.curItemData);
    }

    [Fact]
    public void ATileWhoseRowLeavesTheViewDuringTheFadeStillOpensItsPicture()
    {
        using var w = new MenuWorld(["flower_daisy", "cat_curl"]);
        w.Run(0.6f);
        var tile = w.Tile("flower_daisy");
        tile.OnClickButton();
        // If the wait for the fade ran as a routine of the tile, switching the tile off here could
        // stop it, and the picture would not open.
        tile.SceneObject.SetActive(false);
        w.Run(0.6f);
        Assert.Same(w.Catalogue[0], w.Controller.gamingUI!.curItemData);
    }

    /// <summary>
    /// The tint has to follow from the picture's name. Scrolling puts p1 on other row objects, the
    /// works page shows it in a different list, and the second catalogue has it fourth instead of
    /// first; its colour must be the same in each place.
    /// </summary>
    [Fact]
    public void APictureKeepsItsTileTintWhileScrollingInTheWorksAndInTheNextRun()
    {
        string[] names = Enumerable.Range(1, 40).Select(i => "p" + i).ToArray();
        Color TintOf(MenuWorld w, string name) => w.Tile(name).paper!.Color;
        Color first;
        using (var w = new MenuWorld(names))
        {
            w.Step(2);
            first = TintOf(w, "p1");
            // Without this check one tint for the whole catalogue would pass the test. It asks for
            // just two different colours among the first six pictures, since some of them may
            // share one.
            Assert.True(names.Take(6).Select(n => TintOf(w, n)).Distinct().Count() > 1, "pictures get different tints");
            w.List.MoveToRow(w.List.RowCount - 1); w.Step(2);
            w.List.MoveToRow(0); w.Step(2);
            Assert.Equal(first, TintOf(w, "p1"));
            for (int i = 0; i < 3; i++) { w.List.MoveToRow(i + 5); w.Step(); }
            w.List.MoveToRow(0); w.Step(2);
            Assert.Equal(first, TintOf(w, "p1"));

            w.Works.coloringItems.Add(new ItemData { picName = "p1" });
            w.Works.SetWorksCanvas(w.Works.coloringItems, true);
            Assert.Equal(first, w.Works.Rows[0].workItems[0].paper!.Color);
        }
        // Another run, with the picture elsewhere in the catalogue.
        using (var w = new MenuWorld(["q1", "q2", "q3", "p1"]))
        {
            w.Step(2);
            Assert.Equal(first, TintOf(w, "p1"));
        }
    }
}
