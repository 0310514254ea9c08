/*
 * Builds the demo's screen overlay in one pass: a canvas, then three panels placed by insets from
 * the edges and filled by small helpers. After Build returns, the code here runs again only
 * through the play button's click handler and the list's two callbacks; the components it adds
 * handle switching and scrolling. One method makes the list's rows and a callback in Build fills
 * them, and the two are tied together by the names of child objects.
 */
using Glintwork.UI.Theme;
namespace Glintwork.Desktop.Demo;

/// <summary>
/// The UI part of the platform demo scene: a header card with icon buttons, a palette of colour
/// toggles, a bottom sheet with switches, a play button and a recycling list of pictures with progress
/// bars. The middle of the screen (and the coil's shadow below it) stays clear for the 3D scene.
/// </summary>
public static class PlatformDemoUi
{
    /// <summary>The surface colour of the demo's panels (the screenshot test looks for it).</summary>
    public static readonly Color PanelColor = UiTheme.Card;

    /// <summary>
    /// The palette shows these in order and the list cycles through them by index, so with six
    /// colours the seventh row (index 6) is Peach again.
    /// </summary>
    static readonly Color[] Swatches = [UiTheme.Peach, UiTheme.Mint, UiTheme.Lilac, UiTheme.Butter, UiTheme.Rose, UiTheme.Accent];

    public static void Build(Engine engine)
    {
        var canvas = Ui.Canvas("DemoCanvas", sortOrder: 0);
        var root = canvas.Transform;

        // Header card.
        var header = Ui.Panel(root, "Header", PanelColor, radius: 56, shadow: true);
        Ui.Place(header.RectTransform, left: 40, right: 40, top: 40, height: 190);
        IconButton(header.Transform, "Back", UiIcon.Back, left: true);
        IconButton(header.Transform, "Settings", UiIcon.Settings, left: false);
        // Title and subtitle keep 180 clear on both sides because the icon buttons reach 36 + 120
        // = 156 in from the card's edges. The subtitle starts at 112, where the title ends (28 +
        // 84).
        var title = Ui.Label(header.Transform, "Title", "Glintwork", 64, TextAnchor.MiddleCenter);
        title.Weight = FontWeight.Bold;
        Ui.Place(title.RectTransform, left: 180, right: 180, top: 28, height: 84);
        var subtitle = Ui.Label(header.Transform, "Subtitle", "Platform demo", 36, TextAnchor.MiddleCenter, UiTheme.InkSoft);
        Ui.Place(subtitle.RectTransform, left: 180, right: 180, top: 112, height: 50);

        // Palette of colour toggles (one on at a time, all may be off).
        var palette = Ui.Panel(root, "Palette", PanelColor, radius: 60, shadow: true);
        Ui.Place(palette.RectTransform, left: 40, right: 40, top: 300, height: 140);
        var group = palette.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = true;
        var row = Ui.Object("Row", palette.Transform);
        ((RectTransform)row.Transform).Stretch();
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 26; layout.ChildAlignment = TextAnchor.MiddleCenter;
        // The labels count from 1 but the index from 0, so the toggle that starts on is the one
        // labelled 2 (Mint).
        for (int i = 0; i < Swatches.Length; i++) ColourToggle(row.Transform, i + 1, Swatches[i], group, on: i == 1);

        // Bottom sheet: switches and the play button on one row, the picture list below.
        var sheet = Ui.Panel(root, "Sheet", PanelColor, radius: 64, shadow: true);
        Ui.Place(sheet.RectTransform, left: 40, right: 40, bottom: 40, height: 420);
        SwitchCell(sheet.Transform, "Music", UiIcon.Music, left: true, on: true);
        SwitchCell(sheet.Transform, "Sound", UiIcon.Sound, left: false, on: false);

        var play = Ui.Button(sheet.Transform, "Play", "Play", null, new Vec2(340, 112), UiTheme.Accent, 48);
        Ui.Place((RectTransform)play.Transform, left: null, right: null, top: 28, width: 340, height: 112);
        var playIcon = Ui.Image(play.Transform, "Icon", UiArt.Icon(engine, UiIcon.Play), new Vec2(52, 52));
        playIcon.RaycastTarget = false;
        Ui.Place(playIcon.RectTransform, left: 44, right: null, top: null, bottom: null, width: 52, height: 52);
        // Relies on Ui.Button naming its text child "Label"; the lookup fails here if that name
        // changes.
        var playLabel = play.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        Ui.Place(playLabel.RectTransform, left: 90, right: 20, top: 0, bottom: 0);
        // Captured by the click handler, so each Build has its own count. It is raised before the
        // text is made: the first click shows "Played 1".
        int plays = 0;
        play.OnClick.AddListener(() => playLabel.Content = $"Played {++plays}");

        var listFrame = Ui.Panel(sheet.Transform, "ListFrame", UiTheme.Background, radius: 40);
        // The top of 162 clears the controls above, which end at 28 + 112 = 140. The frame is then
        // 420 - 162 - 30 = 228 high and the scroll view 212, the height of two 100-high rows and
        // the spacing of 12.
        Ui.Place(listFrame.RectTransform, left: 30, right: 30, top: 162, bottom: 30);
        var scroll = Ui.ScrollView(listFrame.Transform, "Pictures");
        Ui.Place((RectTransform)scroll.Transform, left: 0, right: 0, top: 8, bottom: 8);
        scroll.MovementType = MovementType.Elastic;
        var list = scroll.SceneObject.AddComponent<RecyclingListView>();
        list.Spacing = 12; list.PaddingTop = 4; list.PaddingBottom = 4;
        list.AddBlueprint("Picture", BuildPictureRow);
        // NewRow may hand back a row that showed another picture, so everything that depends on
        // the index must be set again on each call, or a recycled row would keep old content.
        list.Init(1000, (view, index) =>
        {
            var r = view.NewRow("Picture");
            if (!r.IsInitialised) r.IsInitialised = true;
            var c = Swatches[index % Swatches.Length];
            r.SceneObject.Transform.Find("Swatch")!.SceneObject.GetComponent<Image>()!.Color = c;
            r.SceneObject.Transform.Find("Name")!.SceneObject.GetComponent<Text>()!.Content = $"Picture {index + 1}";
            var bar = r.SceneObject.Transform.Find("Bar/Fill")!.SceneObject.GetComponent<Image>()!;
            // Spreads the progress values without storing any: indices 0, 1, 2 and 3 give 0, 0.37,
            // 0.74 and 0.11 (111 % 100). As 37 and 100 share no factor, values repeat only after
            // 100 rows.
            bar.FillAmount = (index * 37 % 100) / 100f;
            bar.Color = Color.Lerp(c, UiTheme.Ink, 0.25f);
            return r;
        });
    }

    /// <summary>
    /// The cell is held to one side of the sheet by passing null for the other, so its width of 250
    /// applies. Its top and height match the play button's, which keeps all three on one row.
    /// </summary>
    static void SwitchCell(Transform parent, string label, UiIcon icon, bool left, bool on)
    {
        var cell = Ui.Object(label + "Cell", parent);
        Ui.Place((RectTransform)cell.Transform, left: left ? 40 : null, right: left ? null : 40, top: 28, width: 250, height: 112);
        var img = Ui.Image(cell.Transform, "Icon", UiArt.Icon(cell.Engine, icon), new Vec2(68, 68));
        img.Color = UiTheme.AccentDeep; img.RaycastTarget = false;
        Ui.Place(img.RectTransform, left: 0, right: null, width: 68, height: 68);
        var sw = Ui.Switch(cell.Transform, "Switch", on);
        Ui.Place((RectTransform)sw.Transform, left: null, right: 0, width: 150, height: 84);
    }

    static void IconButton(Transform parent, string name, UiIcon icon, bool left)
    {
        var b = Ui.Button(parent, name, "", null, new Vec2(120, 120), UiTheme.Background);
        Ui.Place((RectTransform)b.Transform, left: left ? 36 : null, right: left ? null : 36, top: null, bottom: null, width: 120, height: 120);
        // Ui.Button adds a Shadow component; it is switched off so that the button lies flat on
        // the card.
        b.SceneObject.GetComponent<Shadow>()!.Enabled = false;
        var img = Ui.Image(b.Transform, "Icon", UiArt.Icon(b.Engine, icon), new Vec2(72, 72));
        img.Color = UiTheme.Ink; img.RaycastTarget = false;
    }

    /// <summary>
    /// The ring is a disc 112 across (radius 56) with the dot inset by 10 on top, 92 across (radius
    /// 46), so just a rim shows. As the toggle's checkmark, that rim marks the colour that is on.
    /// </summary>
    static void ColourToggle(Transform parent, int number, Color colour, ToggleGroup group, bool on)
    {
        var o = Ui.Object("Colour" + number, parent);
        ((RectTransform)o.Transform).SizeDelta = new Vec2(112, 112);
        var ring = o.AddComponent<Image>();
        ring.Color = UiTheme.AccentDeep; ring.CornerRadius = 56;
        var dot = Ui.Panel(o.Transform, "Dot", colour, radius: 46);
        dot.RectTransform.Stretch(10);
        dot.RaycastTarget = false;
        var label = Ui.Label(o.Transform, "Number", number.ToString(System.Globalization.CultureInfo.InvariantCulture), 44, TextAnchor.MiddleCenter);
        label.Weight = FontWeight.Bold;
        var t = o.AddComponent<Toggle>();
        t.TargetGraphic = dot;
        t.Checkmark = ring;
        t.SetIsOnWithoutNotify(on);
        t.Group = group;
    }

    /// <summary>
    /// Makes one row without a parent, for the list to place. The fill callback in Build finds
    /// Swatch, Name and Bar/Fill by path, so renaming or moving those children breaks it. It also
    /// replaces their colours and text.
    /// </summary>
    static SceneObject BuildPictureRow()
    {
        var o = Ui.Object("PictureRow", null);
        ((RectTransform)o.Transform).SizeDelta = new Vec2(900, 100);
        var bg = o.AddComponent<Image>();
        bg.Color = UiTheme.Card; bg.CornerRadius = 30;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = bg;
        var sw = Ui.Panel(o.Transform, "Swatch", UiTheme.Peach, radius: 24);
        sw.RaycastTarget = false;
        Ui.Place(sw.RectTransform, left: 18, right: null, top: null, bottom: null, width: 74, height: 74);
        var name = Ui.Label(o.Transform, "Name", "Picture", 40);
        Ui.Place(name.RectTransform, left: 120, right: 330, top: 0, bottom: 0);
        var bar = Ui.Panel(o.Transform, "Bar", UiTheme.Track, radius: 14);
        bar.RaycastTarget = false;
        Ui.Place(bar.RectTransform, left: null, right: 30, top: null, bottom: null, width: 270, height: 28);
        var fill = Ui.Panel(bar.Transform, "Fill", UiTheme.AccentDeep, radius: 14);
        fill.Type = ImageType.Filled; fill.FillMethod = FillMethod.Horizontal; fill.RaycastTarget = false;
        return o;
    }
}
