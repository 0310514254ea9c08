/*
 * Builds the menu canvas, the gallery's popups and the transition cover in code, and wires their
 * buttons. Build runs once per scene load; it creates MenuUI, GalleryGrid and GalleryCanvas, then
 * calls one builder for each page, bar and popup. GalleryCanvas is the shared hub: the builders
 * take click handlers from it and store the widgets they make in its fields, so it has to exist
 * before the tab bar and popups. List rows are not built here directly but by factories handed to
 * the recycling lists. Build reads the instances of other screens at its end, so the builders of
 * those screens must run earlier.
 */
using Glintwork.App;
using Glintwork.Localisation;
using Glintwork.UI.Gallery;
using Glintwork.Painting;
using Glintwork.Services;
using Glintwork.Share;
using Glintwork.UI;
using Glintwork.UI.Prompt;
using Glintwork.UI.Settings;
using Glintwork.UI.Theme;

namespace Glintwork.Scenes;

/// <summary>
/// The main scene's menu: a calm pastel screen with the title, the settings button, the catalogue and works
/// pages and the tab bar; the gallery's popups above it; the transition overlay above everything but the prompt.
/// </summary>
public static class MenuSceneParts
{
    /// <summary>
    /// The menu's reference: as wide as the portrait one, less tall. A 9:16 window is fitted by its width, the
    /// same as with 1080 x 1920; a squarer or wider one is fitted by its height at a larger scale than the
    /// portrait reference would give, so its words stay a comfortable size on a desktop screen (fewer, larger
    /// columns) instead of shrinking with the window's height.
    /// </summary>
    public static readonly Vec2 MenuReference = new(1080, 1500);

    /// <summary>A canvas of the menu's screens, at the menu's reference.</summary>
    public static Canvas MenuCanvas(string name, int sortOrder)
    {
        var canvas = Ui.Canvas(name, sortOrder);
        // Replaces the reference the canvas was created with, then refreshes it against the
        // present screen so the new size takes effect at once. A 1920 x 1080 window gives ratios
        // of 1.78 by width and 0.72 by height; the height decides, where a 1920-tall reference
        // would give only 0.56.
        canvas.ReferenceResolution = MenuReference;
        canvas.Refresh(ScreenInfo.Of(canvas.Engine));
        return canvas;
    }

    /// <summary>
    /// Space kept free for the header and the tab bar. The bar's top edge is at 56 + 148 = 204 from
    /// the bottom, so 230 leaves 26 clear; a change to the bar's place in BuildTabBar has to be
    /// matched here.
    /// </summary>
    const float HeaderHeight = 230, TabBarHeight = 230;
    /// <summary>
    /// A tile starts 10 below the row's top and is 510 high, so it ends at 520 and leaves 20 under
    /// it. The works rows drop those 20.
    /// </summary>
    public const float TileRowHeight = 540;
    /// <summary>A works row: a tile and its margin (the rows' gaps are the list's spacing).</summary>
    const float WorkRowHeight = TileRowHeight - 20;
    /// <summary>
    /// Width and margin come from GalleryGrid because it moves the tiles to their columns; a
    /// separate number here would put the built size and the column step out of line.
    /// </summary>
    const float TileWidth = GalleryGrid.TileWidth, TileHeight = 510, TileMargin = GalleryGrid.Margin;
    /// <summary>The portrait column's width: the banner, the tab bar and the notices keep it in a wide window.</summary>
    static readonly float PortraitWidth = GalleryGrid.RowWidth(GalleryGrid.MinColumns);

    /// <summary>
    /// Moves a colour 55% of the way to white: a channel of 0.2 becomes 0.2 + 0.8 x 0.55 = 0.64.
    /// </summary>
    static Color Tint(Color c) => Color.Lerp(c, Color.White, 0.55f);
    /// <summary>
    /// Gives the text as it is at the moment of the call. A label keeps the string and not the key,
    /// so it does not follow a later change by itself.
    /// </summary>
    static string L(string key) => GPLocalizeMgr.Get(key);

    /// <summary>Longer translations shrink to their box instead of spilling out of it.</summary>
    static Text Fit(Text t, bool singleLine)
    {
        // The smallest size is worked out from the font size at this moment, so the font size must
        // be set first: 44 gives 24.2, rounded to 24. With singleLine false the label's own
        // wrapping is left as it was.
        t.BestFit = true;
        t.BestFitMinSize = MathF.Round(t.FontSize * 0.55f);
        if (singleLine) t.Wrap = false;
        return t;
    }

    static void FitLabel(Button b)
    {
        // The label is found by its child name, "Label". A button without such a child is passed
        // over without an error, so renaming the child would quietly turn the fitting off.
        if (b.Transform.Find("Label")?.GetComponent<Text>() is { } t) Fit(t, singleLine: true);
    }

    /// <summary>The buttons' labels (each one's "Label" child) are drawn at one size, the largest all of them fit.</summary>
    internal static TextSizeGroup SameLabelSize(SceneObject holder, params Button[] buttons)
    {
        // The group is a component on the holder, so it lives as long as the popup card it is put
        // on. Buttons without a "Label" text are skipped; labels have to be in place before this
        // call, as they are looked up once.
        var group = holder.AddComponent<TextSizeGroup>();
        foreach (var b in buttons)
            if (b.Transform.Find("Label")?.GetComponent<Text>() is { } t) group.Add(t);
        return group;
    }

    /// <summary>
    /// Must come after the painting, share and settings builders, as MainScene.Build orders them,
    /// because the controller at the end copies their instances as they are then.
    /// </summary>
    public static void Build(MainSceneContext ctx)
    {
        // One placeholder texture is shared by the tiles of both pages, through the row factories
        // that capture it.
        var loading = GalleryArt.Loading();

        // ---- the menu screen ----
        var menuCanvas = MenuCanvas("MenuUI", UiLayers.Menu);
        menuCanvas.SceneObject.AddComponent<CanvasGroup>();
        var menu = menuCanvas.SceneObject.AddComponent<MenuUI>();
        var root = menuCanvas.Transform;

        // The background and the blobs are created before the column so that they lie behind it,
        // and they take no touches.
        Ui.Panel(root, "Background", UiTheme.Background).RaycastTarget = false;
        Blob(root, "BlobPeach", UiTheme.Peach, 560, -170, -150, true);
        Blob(root, "BlobMint", UiTheme.Mint, 440, -120, -40, false);
        Blob(root, "BlobLilac", UiTheme.Lilac, 380, -150, 900, false, fromBottom: true);
        Blob(root, "BlobButter", UiTheme.Butter, 300, -90, 520, true, fromBottom: true);

        // A centred column as wide as the grid of tiles that fits the window: the portrait one, or wider.
        var columnObject = Ui.Object("Column", root);
        var column = columnObject.Transform;
        ((RectTransform)column).Set(new Vec2(0.5f, 0), new Vec2(0.5f, 1), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(PortraitWidth, 0));
        // The grid component is added before there are any pages; its two list fields are filled
        // further down, once the page builders have run.
        var grid = columnObject.AddComponent<GalleryGrid>();

        // Pages between the header and the tab bar.
        var pages = Ui.Object("Pages", column);
        // Starts under the header but runs to the bottom edge, so the catalogue scrolls behind the
        // floating tab bar. The room for the bar is made inside each page instead.
        Ui.Place((RectTransform)pages.Transform, left: 0, right: 0, top: HeaderHeight, bottom: 0);

        // Added before the pages, the tabs and the popups because their builders need it, either
        // to take its methods as click handlers or to fill its fields.
        var galleryCanvas = menuCanvas.SceneObject.AddComponent<GalleryCanvas>();
        galleryCanvas.gallery = BuildCataloguePage(pages.Transform, loading);
        galleryCanvas.works = BuildWorksPage(pages.Transform, loading);
        // The page builders return only the CanvasGroup. The list manager and WorksUI sit on the
        // same object as that group, so they are fetched from there.
        grid.catalogue = galleryCanvas.gallery.GetComponent<ListViewManager>();
        grid.works = galleryCanvas.works.GetComponent<WorksUI>();

        // The header and the tab bar are created after the pages so that they lie over the
        // scrolling lists.
        BuildHeader(column);
        BuildTabBar(column, galleryCanvas);

        // ---- popups and overlay ----
        var popups = MenuCanvas("GalleryPopups", UiLayers.Gallery);
        // This canvas has sort order 30, above the menu, painting and share screens, and below
        // settings at 40. The popups start inactive, so the canvas itself can stay on.
        BuildRewardPopUp(popups.Transform, galleryCanvas);
        // The same builder runs twice, for two separate popups; isView decides the name, the close
        // handler and which set of GalleryCanvas fields is filled.
        BuildWorkPopUp(popups.Transform, galleryCanvas, isView: false);
        BuildWorkPopUp(popups.Transform, galleryCanvas, isView: true);
        BuildConfirmPopUp(popups.Transform, galleryCanvas);
        BuildCommentPopUp(popups.Transform, galleryCanvas);
        galleryCanvas.translation = BuildTranslation(galleryCanvas);

        var controller = new SceneObject("UIController").AddComponent<UIController>();
        // MainSceneNavigator asks this controller for the menu first and falls back to
        // MenuUI.Instance only when there is none, so this field decides which menu ShowMenu and
        // HideMenu act on.
        controller.menuUI = menu;
        // These four are copied once. A screen that does not exist yet is stored as null and is
        // not picked up later by this code.
        controller.gamingUI = Gaming.Instance;
        controller.shareUI = ShareCanvas.Instance;
        controller.settingUI = SettingUI.Instance;
        controller.promptUI = PromptUI.Instance;

        // The hook object is created only when the development option holds a string; with null
        // nothing is added to the scene.
        if (DevOptions.For(ctx.Engine).MenuShow is string show) new SceneObject("MenuDevHook").AddComponent<MenuDevHook>().show = show;
    }

    // ---- header, tabs ----

    static void BuildHeader(Transform root)
    {
        var title = Ui.Label(root, "Title", L("ID_APP_TITLE"), 84, TextAnchor.MiddleLeft);
        title.Weight = FontWeight.Bold;
        title.RaycastTarget = false;
        // The right edge stops at 220 because the settings button reaches 56 + 124 = 180 from that
        // side, which leaves a gap of 40.
        Ui.Place(title.RectTransform, left: 64, right: 220, top: 70, height: 120);

        // WorksUI is looked up on each tap and not when the button is built, so a tap does nothing
        // if there is no instance. The button's text is empty; the gear image is its face and
        // takes no touches, so they reach the button.
        var settings = Ui.Button(root, "SettingsButton", "", () => WorksUI.Instance?.OnClickSetting(), new Vec2(124, 124), UiTheme.Card);
        Ui.Place(settings.RectTransform, left: null, right: 56, top: 68, width: 124, height: 124);
        var gear = Ui.Image(settings.Transform, "Gear", UiArt.Icon(UiIcon.Settings), new Vec2(68, 68));
        gear.Color = UiTheme.Ink; gear.RaycastTarget = false;
    }

    static void BuildTabBar(Transform root, GalleryCanvas g)
    {
        // The radius of 74 is half the height of 148, which gives the bar round ends; change the
        // two together.
        var bar = Ui.Panel(root, "TabBar", UiTheme.Card, radius: 74, shadow: true);
        Ui.Place(bar.RectTransform, left: null, right: null, bottom: 56, width: PortraitWidth - 300, height: 148);

        // The pills are 120 high because a tab is inset by 14 at the top and bottom of the
        // 148-high bar: 148 - 28 = 120. Both tabs share the one selected sprite and the one clear
        // sprite, so neither sprite may be altered for a single tab.
        var selected = Sprite.Create(GalleryArt.Pill(380, 120, UiTheme.Primary));
        var normal = Sprite.Create(GalleryArt.Pill(380, 120, Color.Clear));
        g.librayHeigth = selected; g.worksHeigth = selected;
        g.librayNormal = normal; g.worksNormal = normal;
        (g.libray, g.librayMarks) = Tab(bar.Transform, "LibraryTab", UiIcon.Grid, L("ID_TAB_LIBRARY"), left: true, g.OnClickGallery);
        (g.wrok, g.wrokMarks) = Tab(bar.Transform, "WorksTab", UiIcon.Star, L("ID_TAB_WORKS"), left: false, g.OnClickWorks);
    }

    /// <summary>
    /// Makes one tab and returns its background image with its two marks, icon first and then
    /// label. BuildTabBar stores both in GalleryCanvas, so this method itself sets neither the
    /// sprite nor a selected state.
    /// </summary>
    static (Image, Graphic[]) Tab(Transform bar, string name, UiIcon icon, string label, bool left, Action onClick)
    {
        var o = Ui.Object(name, bar);
        var rt = (RectTransform)o.Transform;
        if (left) Ui.Place(rt, left: 14, right: null, top: 14, bottom: 14, width: 380);
        else Ui.Place(rt, left: null, right: 14, top: 14, bottom: 14, width: 380);
        var img = o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(onClick);
        var ic = Ui.Image(o.Transform, "Icon", UiArt.Icon(icon), new Vec2(52, 52));
        ic.RaycastTarget = false;
        Ui.Place(ic.RectTransform, left: 44, right: null, width: 52, height: 52);
        var text = Ui.Label(o.Transform, "Label", label, 42, TextAnchor.MiddleCenter);
        text.Weight = FontWeight.Bold; text.RaycastTarget = false;
        Fit(text, singleLine: true);
        // The label starts at 112: the icon's left edge of 44, its width of 52 and a gap of 16.
        Ui.Place(text.RectTransform, left: 112, right: 26, top: 0, bottom: 0);
        return (img, [ic, text]);
    }

    static void Blob(Transform root, string name, Color color, float size, float x, float y, bool fromLeft, bool fromBottom = false)
    {
        // A radius of half the size makes the panel a circle. Negative offsets push it past the
        // edge of the screen: the 560 peach blob at -170 and -150 shows 390 of its width and 410
        // of its height.
        var b = Ui.Panel(root, name, color.WithAlpha(0.42f), radius: size / 2);
        b.RaycastTarget = false;
        // x is measured from the chosen side and the other side stays null, so the blob keeps its
        // fixed size instead of being stretched between two edges. y works the same way from the
        // top or the bottom.
        float? l = fromLeft ? x : null, r = fromLeft ? null : x;
        if (fromBottom) Ui.Place(b.RectTransform, left: l, right: r, bottom: y, width: size, height: size);
        else Ui.Place(b.RectTransform, left: l, right: r, top: y, width: size, height: size);
    }

    // ---- catalogue page ----

    static CanvasGroup BuildCataloguePage(Transform pages, Texture2D loading)
    {
        // The page object carries the CanvasGroup, the list manager and the picture drop together.
        // The group is what is returned, and Build finds the manager through it.
        var page = Ui.Object("Gallery", pages);
        ((RectTransform)page.Transform).Stretch();
        var group = page.AddComponent<CanvasGroup>();
        var scroll = Ui.ScrollView(page.Transform, "CatalogueList");
        scroll.DecelerationRate = 0.135f;
        var list = scroll.SceneObject.AddComponent<RecyclingListView>();
        // The bottom padding of 250 lets the last row scroll clear of the tab bar, whose top is at
        // 204. The overscan keeps rows alive for 300 units beyond the view.
        list.Spacing = 10; list.PaddingTop = 16; list.PaddingBottom = TabBarHeight + 20; list.Overscan = 300;
        list.DefaultRowHeight = TileRowHeight;
        // Blueprints are factories stored under the manager's own key constants. They make a row
        // with no parent, and the list decides when one is needed, so a factory must not rely on
        // being run only once.
        list.AddBlueprint(ListViewManager.BannerBlueprint, BuildBanner);
        list.AddBlueprint(ListViewManager.RowBlueprint, () => BuildCatalogueRow(loading));
        list.AddBlueprint(ListViewManager.SectionTitleBlueprint, () => BuildSectionTitle(L("ID_TAB_LIBRARY")));
        var manager = page.AddComponent<ListViewManager>();
        page.AddComponent<MyPicturesDrop>();
        // The manager gets its list only after it has been added, so code that runs inside
        // AddComponent cannot use the list yet.
        manager.loopListView = list;
        return group;
    }

    /// <summary>
    /// The catalogue's first row: the banner, then the "My Pictures" title and its "+" card, which says how to
    /// add a picture of one's own. <see cref="BannerRow"/> lays them out on the grid for its columns.
    /// </summary>
    static SceneObject BuildBanner()
    {
        var o = Ui.Object("Banner", null);
        var row = o.AddComponent<BannerRow>();
        var card = Ui.Panel(o.Transform, "Card", Color.Lerp(UiTheme.Lilac, UiTheme.Accent, 0.35f), radius: 48, shadow: true);
        card.RaycastTarget = false;
        // The banner's words and glow, kept in the middle of its height however tall the row makes it.
        var face = Ui.Object("Face", card.Transform);
        // The face has the fixed banner height and is a child of the card, so the card can be made
        // taller by the row without moving the words and the glow relative to one another.
        Ui.Place((RectTransform)face.Transform, left: 0, right: 0, top: 0, height: BannerLayout.BannerHeight);
        var glow = Ui.Panel(face.Transform, "Glow", UiTheme.Peach.WithAlpha(0.5f), radius: 110);
        Ui.Place(glow.RectTransform, left: null, right: 50, top: 44, width: 220, height: 220);
        glow.RaycastTarget = false;
        (float X, float Y, float S, Color C)[] stars =
        [
            (-40, 20, 110, UiTheme.Butter), (52, -58, 54, Color.White), (-96, -70, 40, Color.White), (70, 60, 36, Color.White),
        ];
        foreach (var (x, y, s, c) in stars)
        {
            var star = Ui.Image(glow.Transform, "Star", UiArt.Icon(UiIcon.Star), new Vec2(s, s));
            star.Color = c.WithAlpha(0.95f); star.RaycastTarget = false;
            // The table's x values are shifted by 40 to the right: the large star at (-40, 20)
            // lands at (0, 20), the one at (-96, -70) at (-56, -70).
            star.RectTransform.AnchoredPosition = new Vec2(x + 40, y);
        }
        var title = Ui.Label(face.Transform, "Title", L("ID_BANNER_TITLE"), 50, TextAnchor.UpperLeft, UiTheme.Ink);
        title.Weight = FontWeight.Bold; title.RaycastTarget = false;
        Fit(title, singleLine: true);
        // The glow covers the right side up to 50 + 220 = 270, so the title stops at 290 and the
        // body at 300 to stay beside it.
        Ui.Place(title.RectTransform, left: 56, right: 290, top: 60, height: 80);
        var body = Ui.Label(face.Transform, "Body", L("ID_BANNER_BODY"), 36, TextAnchor.UpperLeft, UiTheme.Ink);
        body.RaycastTarget = false; body.LineSpacing = 1.1f;
        Fit(body, singleLine: false);
        Ui.Place(body.RectTransform, left: 56, right: 300, top: 150, height: 120);

        var (myTitle, addCard) = BuildMyPicturesCard(o.Transform);
        // The four parts have to be handed over before Arrange below, which lays them out. The
        // row's own height is 0 until then, as only its width is known here.
        row.banner = card.RectTransform; row.face = (RectTransform)face.Transform;
        row.title = myTitle; row.card = addCard;
        ((RectTransform)o.Transform).SizeDelta = new Vec2(PortraitWidth, 0);
        row.Arrange(GalleryGrid.MinColumns);
        return o;
    }

    /// <summary>The "My Pictures" title and its "+" card, which says how to add a picture of one's own.</summary>
    static (RectTransform Title, RectTransform Card) BuildMyPicturesCard(Transform row)
    {
        // The title and the card get no place here; they are returned so that BannerRow can put
        // them where the column count asks for.
        var title = Ui.Label(row, "MyPicturesTitle", L("ID_MY_PICTURES"), 52, TextAnchor.MiddleLeft);
        title.Weight = FontWeight.Bold; title.RaycastTarget = false;
        Fit(title, singleLine: true);

        var card = Ui.Panel(row, "AddPicture", UiTheme.Card, radius: 44, shadow: true);
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.PressedScale = 0.98f;
        // The handler asks for the current MyPicturesDrop at each tap, so the row holds no
        // reference to it and a tap without an instance does nothing.
        button.OnClick.AddListener(() => MyPicturesDrop.Instance?.OnClickAdd());

        var disc = Ui.Panel(card.Transform, "Plus", Tint(UiTheme.Mint), radius: 80);
        disc.RaycastTarget = false;
        Ui.Place(disc.RectTransform, left: 40, right: null, top: 40, width: 160, height: 160);
        // Two bars centred on the disc, one 76 x 16 and one 16 x 76, cross to form the plus.
        foreach (var (w, h) in new[] { (76f, 16f), (16f, 76f) })
        {
            var bar = Ui.Panel(disc.Transform, "Bar", UiTheme.AccentDeep, radius: 8);
            bar.RaycastTarget = false;
            bar.RectTransform.Set(new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(w, h));
        }
        var head = Ui.Label(card.Transform, "Title", L("ID_MY_PICTURES_ADD_TITLE"), 44, TextAnchor.UpperLeft);
        head.Weight = FontWeight.Bold; head.RaycastTarget = false;
        Fit(head, singleLine: true);
        // 236 is the disc's left edge of 40, its width of 160 and a gap of 36. The body below uses
        // the same edge.
        Ui.Place(head.RectTransform, left: 236, right: 40, top: 36, height: 64);
        var body = Ui.Label(card.Transform, "Body", L("ID_MY_PICTURES_ADD_BODY"), 32, TextAnchor.UpperLeft, UiTheme.InkSoft);
        body.RaycastTarget = false; body.LineSpacing = 1.1f;
        Fit(body, singleLine: false);
        Ui.Place(body.RectTransform, left: 236, right: 40, top: 104, height: 110);
        return (title.RectTransform, card.RectTransform);
    }

    static SceneObject BuildSectionTitle(string text)
    {
        var o = Ui.Object("SectionTitle", null);
        ((RectTransform)o.Transform).SizeDelta = new Vec2(1080, 100);
        var title = Ui.Label(o.Transform, "Title", text, 52, TextAnchor.MiddleLeft);
        title.Weight = FontWeight.Bold; title.RaycastTarget = false;
        Fit(title, singleLine: true);
        // The text starts 18 further in than the tiles' left margin. Top 10 and height 90 fill the
        // row's 100.
        Ui.Place(title.RectTransform, left: TileMargin + 18, right: TileMargin, top: 10, height: 90);
        return o;
    }

    static SceneObject BuildCatalogueRow(Texture2D loading)
    {
        var o = Ui.Object("ListItem", null);
        ((RectTransform)o.Transform).SizeDelta = new Vec2(1080, TileRowHeight);
        var row = o.AddComponent<ListItem>();
        // This method adds no tiles itself, so the factory must be set before Arrange is called
        // for the smallest column count. The row keeps it for tiles it needs later.
        row.tilePre = parent => BuildCatalogueTile(parent, loading);
        row.Arrange(GalleryGrid.MinColumns);
        return o;
    }

    /// <summary>
    /// Carries the pieces common to catalogue and works tiles from BuildTileBase to the builder
    /// that passes them on to its own component. The required members make the compiler reject a
    /// tile with a piece left out.
    /// </summary>
    sealed class TileParts
    {
        public required SceneObject Root;
        public required Image Card, Paper;
        public required Shadow Shadow;
        public required Button Button;
        public required RawImage Thumbnail;
        public required Image ProgressBG, ProgressFill;
        public required SceneObject Complete;
    }

    /// <summary>A tile at the row's left margin; the row moves it to its column (<see cref="GalleryGrid.Arrange"/>).</summary>
    static TileParts BuildTileBase(Transform parent, string name, Texture2D loading)
    {
        var card = Ui.Panel(parent, name, UiTheme.Card, radius: 44, shadow: true);
        Ui.Place(card.RectTransform, left: TileMargin, right: null, top: 10, width: TileWidth, height: TileHeight);
        // Relies on Ui.Panel adding a Shadow when shadow is true; without it the next line would
        // fail on null.
        var shadow = card.GetComponent<Shadow>()!;
        shadow.EffectDistance = new Vec2(0, -12); shadow.Blur = 22;
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.PressedScale = 0.97f;

        var inner = Ui.Panel(card.Transform, "Paper", GalleryArt.TileTints[0], radius: 32);
        Ui.Place(inner.RectTransform, left: 20, right: 20, top: 20, bottom: 20);
        inner.RaycastTarget = false;
        var thumbObj = Ui.Object("Thumbnail", inner.Transform);
        var thumb = thumbObj.AddComponent<RawImage>();
        thumb.Texture = loading; thumb.RaycastTarget = false;
        // Inside the paper, itself inset by 20, these margins leave a picture area 510 - 40 - 36 =
        // 434 high that ends 44 above the card's lower edge.
        Ui.Place(thumb.RectTransform, left: 18, right: 18, top: 12, bottom: 24);

        var bg = Ui.Panel(card.Transform, "ProgressBG", UiTheme.Track, radius: 10);
        // Drawn over the picture: the bar covers 44 to 64 from the card's bottom, which is the
        // lowest 20 of the thumbnail.
        Ui.Place(bg.RectTransform, left: 64, right: 64, bottom: 44, height: 20);
        bg.RaycastTarget = false;
        var fill = Ui.Panel(bg.Transform, "Progress", UiTheme.AccentDeep, radius: 10);
        // The fill is as long as the track and is cut horizontally by FillAmount, from 0 for none
        // to 1 for full. Progress is shown by that number and not by changing the width.
        fill.Type = ImageType.Filled; fill.FillMethod = FillMethod.Horizontal; fill.FillAmount = 0;
        fill.RaycastTarget = false;

        var done = Badge(card.Transform, "Complete", UiTheme.Mint, UiIcon.Check, right: 34, bottom: 34);
        return new TileParts { Root = card.SceneObject, Card = card, Paper = inner, Shadow = shadow, Button = button, Thumbnail = thumb, ProgressBG = bg, ProgressFill = fill, Complete = done };
    }

    /// <summary>
    /// Give one horizontal and one vertical edge; the size is fixed at 80 and the radius of 40
    /// makes it round. The whole object is returned so that the caller can switch the disc and the
    /// icon together.
    /// </summary>
    static SceneObject Badge(Transform parent, string name, Color color, UiIcon icon, float? right = null, float? bottom = null, float? top = null, float? left = null)
    {
        var b = Ui.Panel(parent, name, color, radius: 40);
        b.SceneObject.AddComponent<Shadow>().EffectDistance = new Vec2(0, -4);
        b.RaycastTarget = false;
        Ui.Place(b.RectTransform, left: left, right: right, top: top, bottom: bottom, width: 80, height: 80);
        var ic = Ui.Image(b.Transform, "Icon", UiArt.Icon(icon), new Vec2(46, 46));
        // The badge's ink, as the share screen's icons on their pastel discs: white on a pastel hardly shows.
        ic.Color = UiTheme.TextOn(color);
        ic.RaycastTarget = false;
        return b.SceneObject;
    }

    static Item BuildCatalogueTile(Transform row, Texture2D loading)
    {
        var p = BuildTileBase(row, "Item", loading);
        // The reward badge takes the top right corner, the "New" label the top left and the
        // finished badge the bottom right, so they can be on show together without covering one
        // another.
        var reward = Badge(p.Card.Transform, "Reward", UiTheme.Peach, UiIcon.Lock, right: 34, top: 34);
        var fresh = Ui.Panel(p.Card.Transform, "New", UiTheme.Rose, radius: 30);
        fresh.RaycastTarget = false;
        fresh.SceneObject.AddComponent<Shadow>().EffectDistance = new Vec2(0, -4);
        Ui.Place(fresh.RectTransform, left: 34, right: null, top: 36, width: 132, height: 60);
        var freshText = Ui.Label(fresh.Transform, "Label", L("ID_NEW"), 30, TextAnchor.MiddleCenter, UiTheme.TextOn(UiTheme.Rose));
        freshText.Weight = FontWeight.Bold; freshText.RaycastTarget = false;
        Fit(freshText, singleLine: true);
        Ui.Place(freshText.RectTransform, left: 12, right: 12, top: 0, bottom: 0);

        var item = p.Root.AddComponent<Item>();
        // The fields are filled after AddComponent has returned, so Item cannot count on them in
        // code that runs while it is being added.
        item.loading = loading;
        item.thumbnail = p.Thumbnail;
        item.templateType_Image = reward;
        item.newTargetImage = fresh.SceneObject;
        item.completeTargetImage = p.Complete;
        item.progressBGImage = p.ProgressBG;
        item.progressImage = p.ProgressFill;
        item.m_Button = p.Button;
        item.shadow = p.Shadow;
        item.paper = p.Paper;
        // The listener is attached once and belongs to this tile object. Rows are reused while
        // scrolling, so the handler has to act on whatever picture the item holds at the time of
        // the tap.
        p.Button.OnClick.AddListener(item.OnClickButton);
        return item;
    }

    // ---- works page ----

    static CanvasGroup BuildWorksPage(Transform pages, Texture2D loading)
    {
        var page = Ui.Object("Works", pages);
        // Ends above the floating tab bar: the works' own margins stay as they are.
        Ui.Place((RectTransform)page.Transform, left: 0, right: 0, top: 0, bottom: TabBarHeight - 20);
        var group = page.AddComponent<CanvasGroup>();
        // The page already ends 230 - 20 = 210 above the bottom, 6 clear of the tab bar, so this
        // list needs no bottom padding as the catalogue's does.
        var scroll = Ui.ScrollView(page.Transform, "WorksList");
        scroll.DecelerationRate = 0.135f;
        // Like the catalogue: only the rows in view and a margin exist, reused as the list scrolls.
        var list = scroll.SceneObject.AddComponent<RecyclingListView>();
        list.Overscan = 300;
        list.DefaultRowHeight = WorkRowHeight;

        // Created after the list so that it lies over it, and without touches so that it does not
        // block the list. It is left active here and handed to WorksUI as noWorks.
        var notice = Ui.Panel(page.Transform, "NoWorks", UiTheme.Card.WithAlpha(0.9f), radius: 48, shadow: true);
        Ui.Place(notice.RectTransform, left: null, right: null, top: 260, width: PortraitWidth - 220, height: 520);
        notice.RaycastTarget = false;
        var star = Ui.Image(notice.Transform, "Star", UiArt.Icon(UiIcon.Star), new Vec2(150, 150));
        star.Color = UiTheme.Butter; star.RaycastTarget = false;
        Ui.Place(star.RectTransform, left: null, right: null, top: 70, width: 150, height: 150);
        // The localised text holds a backslash and an n as two characters; they are turned into a
        // real line break here.
        var text = Ui.Label(notice.Transform, "Text", L("ID_NO_WORKS").Replace("\\n", "\n"), 42, TextAnchor.UpperCenter, UiTheme.InkSoft);
        text.RaycastTarget = false; text.LineSpacing = 1.15f;
        Ui.Place(text.RectTransform, left: 60, right: 60, top: 260, bottom: 40);

        var worksUI = page.AddComponent<WorksUI>();
        worksUI.list = list;
        worksUI.content = scroll.Content;
        worksUI.noWorks = notice.SceneObject;
        // The factory is kept by WorksUI and called when a row is needed; it captures only the
        // shared placeholder.
        worksUI.listItemPre = () => BuildWorkRow(loading);
        return group;
    }

    static WorkListItem BuildWorkRow(Texture2D loading)
    {
        var o = Ui.Object("WorkListItem", null);
        ((RectTransform)o.Transform).SizeDelta = new Vec2(1080, WorkRowHeight);
        var row = o.AddComponent<WorkListItem>();
        row.tilePre = parent => BuildWorkTile(parent, loading);
        // Unlike a catalogue row, this one is filled by hand with the smallest number of tiles,
        // and only then arranged, since Arrange positions the tiles already in the list. tilePre
        // stays with the row as its source of further ones.
        for (int i = 0; i < GalleryGrid.MinColumns; i++) row.workItems.Add(BuildWorkTile(o.Transform, loading));
        GalleryGrid.Arrange(row.workItems, GalleryGrid.MinColumns);
        return row;
    }

    static WorkItem BuildWorkTile(Transform row, Texture2D loading)
    {
        var p = BuildTileBase(row, "Work", loading);
        var w = p.Root.AddComponent<WorkItem>();
        w.thumbnail = p.Thumbnail;
        w.loading = loading;
        w.completeTarget = p.Complete;
        w.progressBG = p.ProgressBG.SceneObject;
        w.progress = p.ProgressFill;
        // The button is handed over as it is, with no listener added by this builder.
        w.m_Button = p.Button;
        w.paper = p.Paper;
        return w;
    }

    // ---- popups ----

    /// <summary>A popup: a dimmed backdrop and a card, faded and scaled by its animator.</summary>
    static (SceneObject Root, Image Card, Animator Ani) PopUp(Transform parent, string name, Vec2 cardSize, string showClip, string hideClip)
    {
        var o = Ui.Object(name, parent);
        ((RectTransform)o.Transform).Stretch();
        o.AddComponent<CanvasGroup>();
        // Oversized so that the pop-in scale never shows its edges.
        var dim = Ui.Panel(o.Transform, "Dim", UiTheme.Ink.WithAlpha(0.38f));
        ((RectTransform)dim.Transform).Stretch(-400);
        var card = Ui.Panel(o.Transform, "Card", UiTheme.Card, radius: 56, shadow: true);
        card.RectTransform.Set(new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, cardSize);
        var shadow = card.GetComponent<Shadow>()!;
        shadow.EffectDistance = new Vec2(0, -18); shadow.Blur = 36;
        var ani = o.AddComponent<Animator>();
        ani.AddClip(AnimationClip.PopIn(showClip, 0.3f)).AddClip(AnimationClip.PopOut(hideClip, 0.22f));
        // The triggers have the same two names for every popup built here, while the clips behind
        // them are named by the caller. Code that opens or closes a popup can therefore use "Show"
        // and "Hide" throughout.
        ani.AddTrigger("Show", showClip).AddTrigger("Hide", hideClip);
        ani.DefaultClip = showClip;
        // Switched off last, after the parts are complete, so the popup stays out of sight until
        // it is activated. The show clip is the default one.
        o.SetActive(false);
        return (o, card, ani);
    }

    static Button CloseButton(Transform card, Action onClick)
    {
        var b = Ui.Button(card, "Close", "", onClick, new Vec2(96, 96), UiTheme.Background);
        // The shadow that comes with Ui.Button is switched off so that the disc lies flat on the
        // card. The lookup expects it to be there.
        b.GetComponent<Shadow>()!.Enabled = false;
        Ui.Place(b.RectTransform, left: null, right: 28, top: 28, width: 96, height: 96);
        var x = Ui.Image(b.Transform, "Icon", UiArt.Icon(UiIcon.Close), new Vec2(44, 44));
        x.Color = UiTheme.InkSoft; x.RaycastTarget = false;
        return b;
    }

    static RawImage PopUpPicture(Transform card, float size, float top, Color tint)
    {
        // Returns the picture without a texture; the caller stores it in GalleryCanvas. The paper
        // is a square and the picture is inset by 24, so a size of 600 leaves 552 for it.
        var paper = Ui.Panel(card, "Paper", tint, radius: 40);
        Ui.Place(paper.RectTransform, left: null, right: null, top: top, width: size, height: size);
        paper.RaycastTarget = false;
        var o = Ui.Object("Picture", paper.Transform);
        var raw = o.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        Ui.Place(raw.RectTransform, left: 24, right: 24, top: 24, bottom: 24);
        return raw;
    }

    static Button IconButton(Transform parent, string name, string label, UiIcon icon, Color color, Action onClick, Vec2 size, Color? ink = null)
    {
        var b = Ui.Button(parent, name, label, onClick, size, color, 44);
        if (b.Transform.Find("Label")?.GetComponent<Text>() is { } t)
        {
            // The label and the icon use the same ink: the caller's if one is given, otherwise the
            // colour UiTheme picks for text on the button's colour.
            t.Color = ink ?? UiTheme.TextOn(color);
            // A long translation ("Enregistrer la vidéo") takes two lines between its words rather than
            // shrinking the whole row of labels to a size too small to read.
            Fit(t, singleLine: false);
            t.KeepWords = true; t.LineSpacing = 0.95f;
            // Moves the label to the right of the icon, which ends at 34 + 50 = 84, leaving a gap
            // of 8.
            Ui.Place(t.RectTransform, left: 92, right: 30, top: 0, bottom: 0);
        }
        var ic = Ui.Image(b.Transform, "Icon", UiArt.Icon(icon), new Vec2(50, 50));
        ic.Color = ink ?? UiTheme.TextOn(color); ic.RaycastTarget = false;
        Ui.Place(ic.RectTransform, left: 34, right: null, width: 50, height: 50);
        return b;
    }

    static void BuildRewardPopUp(Transform parent, GalleryCanvas g)
    {
        var (o, card, ani) = PopUp(parent, "RewardUnlockPopUp", new Vec2(860, 1180), "RewardPopUpShow", "RewardPopUpHide");
        CloseButton(card.Transform, g.OnClickCloseRewardPopUp);
        var title = Ui.Label(card.Transform, "Title", L("ID_UNLOCK_TITLE"), 58, TextAnchor.MiddleCenter);
        Fit(title, singleLine: true);
        title.Weight = FontWeight.Bold;
        Ui.Place(title.RectTransform, left: 120, right: 120, top: 60, height: 100);
        g.thumbnail = PopUpPicture(card.Transform, 600, 180, Tint(UiTheme.Peach));
        // Left 390 centres the 80-wide badge on the 860-wide card. The picture ends at 180 + 600 =
        // 780, so a badge at 740 sits half over its lower edge.
        var lockBadge = Badge(card.Transform, "Lock", UiTheme.Peach, UiIcon.Lock, top: 740, left: 390);
        lockBadge.GetComponent<Image>()!.RaycastTarget = false;
        // Where the reward comes at once there is no video to watch: the picture is a gift to unlock.
        bool gift = RewardedVideo.GrantsDirectly(g.Engine);
        var body = Ui.Label(card.Transform, "Body", L(gift ? "ID_GIFT_UNLOCK" : "ID_WATCH_AD_UNLOCK"), 40, TextAnchor.MiddleCenter, UiTheme.InkSoft);
        Fit(body, singleLine: false);
        Ui.Place(body.RectTransform, left: 70, right: 70, top: 840, height: 110);
        // Both cases call the same handler; gift only changes the words and the icon. It is read
        // once while the popup is built, so a later change in how rewards are granted would not
        // alter the text.
        var watch = IconButton(card.Transform, "Watch", L(gift ? "ID_UNLOCK" : "ID_WATCH"), gift ? UiIcon.Gift : UiIcon.Play, UiTheme.Primary,
            g.OnClickWatchReward, new Vec2(520, 136));
        Ui.Place(watch.RectTransform, left: null, right: null, bottom: 64, width: 520, height: 136);
        g.rewardUnlockPopUp = o; g.reward_Ani = ani;
    }

    static void BuildWorkPopUp(Transform parent, GalleryCanvas g, bool isView)
    {
        var (o, card, ani) = PopUp(parent, isView ? "ViewOnClickPopUp" : "WorkOnClickPopUp", new Vec2(880, 1300), "WorkComplatePopUp", "WorkCompletePopUpHide");
        // Only closing differs between the two popups. Continue, restart, save, share and delete
        // go to the same handlers, which must work out for themselves which picture is meant.
        CloseButton(card.Transform, isView ? g.HideViewPopUP : g.HideWorksPopUp);
        var picture = PopUpPicture(card.Transform, 680, 130, Tint(UiTheme.Lilac));
        // Clear until the work's picture has loaded: the paper shows, not a white square.
        picture.Color = Color.Clear;
        // Two buttons to a row, each half the row's width; the unfinished work's continue takes the whole row.
        const float rowWidth = 740, half = (rowWidth - 20) / 2;
        // Takes the same strip as Restart and "Save video", 236 above the card's bottom, so the
        // two sets must not be shown together. They are all left active here, and their objects
        // are stored in GalleryCanvas below for switching.
        var cont = IconButton(card.Transform, "Continue", L("ID_CONTINUE"), UiIcon.Play, UiTheme.Primary, g.OnClickContinue, new Vec2(rowWidth, 136));
        Ui.Place(cont.RectTransform, left: null, right: null, bottom: 236, width: rowWidth, height: 136);
        // A finished work: restart beside "Save video" (its time-lapse) where an unfinished one has continue.
        var restart = IconButton(card.Transform, "Restart", L("ID_RESTART"), UiIcon.Restart, UiTheme.Primary, g.OnClickRestart, new Vec2(half, 136));
        // half is (740 - 20) / 2 = 360. With margins of 70 on the 880-wide card, two halves leave
        // exactly the gap of 20 between them.
        Ui.Place(restart.RectTransform, left: 70, right: null, bottom: 236, width: half, height: 136);
        var saveVideo = IconButton(card.Transform, "SaveVideo", L("ID_SAVE_VIDEO"), UiIcon.Save, UiTheme.Primary, g.OnClickSaveVideo, new Vec2(half, 136));
        Ui.Place(saveVideo.RectTransform, left: null, right: 70, bottom: 236, width: half, height: 136);
        // Share and delete side by side, or delete alone in the middle while share is hidden (an unfinished work).
        var lower = Ui.Object("LowerRow", card.Transform);
        Ui.Place((RectTransform)lower.Transform, left: 70, right: 70, bottom: 76, height: 116);
        // The layout group places the buttons, so they get no position of their own: two make 360
        // + 20 + 360 = 740, the full row, and one alone is centred.
        var row = lower.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20; row.ChildAlignment = TextAnchor.MiddleCenter;
        var share = IconButton(lower.Transform, "Share", L("ID_SHARE"), UiIcon.Share, UiTheme.Mint, g.OnClickShare, new Vec2(half, 116), UiTheme.Ink);
        var delete = IconButton(lower.Transform, "Delete", L("ID_DELETE"), UiIcon.Close, UiTheme.Rose, g.OnClickDelete, new Vec2(half, 116), UiTheme.Ink);
        // The five labels share one size although Continue is never beside Restart, so the two
        // button rows match in either state.
        SameLabelSize(card.SceneObject, cont, restart, saveVideo, share, delete);
        if (isView)
        {
            g.viewOnClickPopUp = o; g.viewThumbnail = picture; g.view_Ani = ani;
            g.continueView = cont.SceneObject; g.restartView = restart.SceneObject; g.saveVideoView = saveVideo.SceneObject;
            g.shareView = share.SceneObject;
        }
        else
        {
            // The isView branch fills a parallel set of fields. A new button that has to be
            // switched on and off needs a field in both branches, or one of the two popups will
            // not follow.
            g.workOnClickPopUp = o; g.workThumbnail = picture; g.click_Ani = ani;
            g.continue_Btn = cont.SceneObject; g.restart_Btn = restart.SceneObject; g.saveVideo_Btn = saveVideo.SceneObject;
            g.share_Btn = share.SceneObject;
        }
    }

    static void BuildConfirmPopUp(Transform parent, GalleryCanvas g)
    {
        var (o, card, ani) = PopUp(parent, "ConfimPopUp", new Vec2(840, 580), "ConfimPopUpShow", "ConfimPopUpHide");
        // The title, the text and the confirm label start empty and the confirm button has no
        // handler. The popup is general: whoever opens it fills these in through the fields stored
        // at the end.
        var title = Ui.Label(card.Transform, "Title", "", 60, TextAnchor.MiddleCenter);
        Fit(title, singleLine: true);
        title.Weight = FontWeight.Bold;
        Ui.Place(title.RectTransform, left: 60, right: 60, top: 64, height: 100);
        var body = Ui.Label(card.Transform, "Content", "", 40, TextAnchor.UpperCenter, UiTheme.InkSoft);
        Fit(body, singleLine: false);
        body.LineSpacing = 1.15f;
        Ui.Place(body.RectTransform, left: 70, right: 70, top: 180, height: 160);
        var cancel = Ui.Button(card.Transform, "Cancel", L("ID_CANCEL"), g.OnClickConfimPopUpCancel, new Vec2(320, 124), UiTheme.Track, 44);
        FitLabel(cancel);
        Ui.Place(cancel.RectTransform, left: 70, right: null, bottom: 64, width: 320, height: 124);
        var confirm = Ui.Button(card.Transform, "Confirm", "", null, new Vec2(320, 124), UiTheme.Rose, 44);
        Ui.Place(confirm.RectTransform, left: null, right: 70, bottom: 64, width: 320, height: 124);
        // Built by hand so that a reference to the text can be kept in confim_Text. The name
        // "Label" matters, because SameLabelSize looks for it below.
        var label = Ui.Label(confirm.Transform, "Label", "", 44, TextAnchor.MiddleCenter, UiTheme.TextOn(UiTheme.Rose));
        Ui.KeepOffEnds(label, 124);
        Fit(label, singleLine: true);
        label.Weight = FontWeight.Bold; label.RaycastTarget = false;
        SameLabelSize(card.SceneObject, cancel, confirm);
        g.confimPopUp = o; g.confim_Ani = ani;
        g.title_Text = title; g.content_Text = body; g.confim_Text = label; g.confim_Button = confirm;
    }

    static void BuildCommentPopUp(Transform parent, GalleryCanvas g)
    {
        // The hide clip has the same name as the reward popup's. PopUp makes a new clip on each
        // popup's own animator, so the two do not affect each other.
        var (o, card, ani) = PopUp(parent, "CommentPopUp", new Vec2(840, 700), "CommentPopUpShow", "RewardPopUpHide");
        for (int i = 0; i < 5; i++)
        {
            var star = Ui.Image(card.Transform, "Star" + i, UiArt.Icon(UiIcon.Star), new Vec2(96, 96));
            star.Color = UiTheme.Butter; star.RaycastTarget = false;
            // The offset from the middle is (i - 2) x 116, giving -232, -116, 0, 116 and 232. The
            // row is symmetric only for five stars; another count needs another middle index.
            star.RectTransform.Set(new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2((i - 2) * 116, -70), new Vec2(96, 96));
        }
        var title = Ui.Label(card.Transform, "Title", L("ID_COMMENT_TITLE"), 56, TextAnchor.MiddleCenter);
        Fit(title, singleLine: true);
        title.Weight = FontWeight.Bold;
        Ui.Place(title.RectTransform, left: 50, right: 50, top: 200, height: 90);
        var body = Ui.Label(card.Transform, "Body", L("ID_COMMENT_BODY"), 40, TextAnchor.UpperCenter, UiTheme.InkSoft);
        Fit(body, singleLine: false);
        Ui.Place(body.RectTransform, left: 80, right: 80, top: 300, height: 130);
        var later = Ui.Button(card.Transform, "Later", L("ID_LATER"), g.OnClickLaterToGo, new Vec2(320, 124), UiTheme.Track, 44);
        FitLabel(later);
        Ui.Place(later.RectTransform, left: 70, right: null, bottom: 64, width: 320, height: 124);
        var rate = Ui.Button(card.Transform, "Rate", L("ID_RATE_NOW"), g.OnClickGoToComment, new Vec2(320, 124), UiTheme.Primary, 44);
        FitLabel(rate);
        Ui.Place(rate.RectTransform, left: null, right: 70, bottom: 64, width: 320, height: 124);
        SameLabelSize(card.SceneObject, later, rate);
        g.commentPopUp = o; g.comment_Ani = ani;
    }

    static CanvasGroup BuildTranslation(GalleryCanvas gallery)
    {
        var canvas = MenuCanvas("Translation", UiLayers.Transition);
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        // The cover fills the canvas and keeps its touches, so the screens under it cannot be
        // tapped while it is shown.
        Ui.Panel(canvas.Transform, "Cover", UiTheme.Background);
        Blob(canvas.Transform, "BlobPeach", UiTheme.Peach, 620, -180, -160, true);
        Blob(canvas.Transform, "BlobMint", UiTheme.Mint, 520, -160, -140, false, fromBottom: true);
        var title = Ui.Label(canvas.Transform, "Title", L("ID_APP_TITLE"), 96, TextAnchor.MiddleCenter);
        title.Weight = FontWeight.Bold; title.RaycastTarget = false;
        // Stretched across the width and centred 60 above the middle, so it spans -10 to 130. The
        // loading text spans -100 to -20 and the dots lie around -150, so the three do not touch.
        title.RectTransform.Set(new Vec2(0, 0.5f), new Vec2(1, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, 60), new Vec2(0, 140));
        var loadingText = Ui.Label(canvas.Transform, "Loading", L("ID_LOADING"), 44, TextAnchor.MiddleCenter, UiTheme.InkSoft);
        loadingText.RaycastTarget = false;
        loadingText.RectTransform.Set(new Vec2(0, 0.5f), new Vec2(1, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0, -60), new Vec2(0, 80));
        // Three dots that swell one after the other while the picture loads.
        Color[] dots = [UiTheme.Peach, UiTheme.Mint, UiTheme.Lilac];
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = Ui.Panel(canvas.Transform, "Dot" + i, Color.Lerp(dots[i], UiTheme.Ink, 0.15f), radius: 16);
            dot.RaycastTarget = false;
            dot.RectTransform.Set(new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), new Vec2((i - 1) * 64, -150), new Vec2(32, 32));
            var ani = dot.SceneObject.AddComponent<Animator>();
            // Each dot starts 0.2 s after the one before it. The last swells from 0.4 to 0.8 s,
            // inside the 0.9 s clip; a fourth dot would need keys up to 1.0 s and so a longer
            // clip.
            float t0 = i * 0.2f;
            // The scale is 0.7 at both ends of the clip, so the loop repeats without a jump. The
            // peak of 1.25 comes 0.2 s after the dot's start.
            var pulse = new AnimationClip("Pulse", 0.9f) { Loop = true, Ease = Ease.InOutQuad }
                .Scale(0, 0.7f).Scale(t0, 0.7f).Scale(t0 + 0.2f, 1.25f).Scale(t0 + 0.4f, 0.7f).Scale(0.9f, 0.7f);
            ani.AddClip(pulse);
            ani.DefaultClip = "Pulse";
        }
        // Back while a picture is read in behind the cover: where the painting screen's own back button will be.
        var back = Ui.Button(canvas.Transform, "Back", "", null, new Vec2(130, 130), UiTheme.Card);
        Ui.Place(back.RectTransform, left: 44, right: null, top: 70, width: 130, height: 130);
        var icon = Ui.Image(back.Transform, "Icon", UiArt.Icon(UiIcon.Back), new Vec2(65, 65));
        icon.Color = UiTheme.Ink; icon.RaycastTarget = false;
        back.SceneObject.SetActive(false);
        // Stored straight on the gallery because the method returns only the group, which Build
        // assigns to translation.
        gallery.translationBack = back;
        // Starts in the state CoverOut leaves behind, transparent and inactive. CoverIn then
        // activates the object and fades from 0 to 1; starting at 1 would make the cover appear at
        // once instead of fading in.
        group.Alpha = 0;
        canvas.SceneObject.SetActive(false);
        return group;
    }
}
