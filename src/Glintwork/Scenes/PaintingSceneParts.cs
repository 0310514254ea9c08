using Glintwork.Localisation;
using System.Collections;
using Glintwork.App;
using Glintwork.CameraControl;
using Glintwork.Effects;
using Glintwork.Painting;
using Glintwork.Services;
using Glintwork.Strips;
using Glintwork.UI;
using Glintwork.UI.Gallery;
using Glintwork.UI.Theme;

namespace Glintwork.Scenes;

/// <summary>
/// The painting screen: a back button at the top, the find tool above the palette, and the palette strip of
/// numbered colour toggles in a horizontal scroll view at the bottom. Hidden until a picture opens.
/// </summary>
public static class PaintingSceneParts
{
    /// <summary>Developer shortcut: with this variable set to a picture name, that picture opens at start.</summary>
    public const string OpenVariable = "GLINTWORK_OPEN";

    public const float PaletteHeight = 230;
    public const float ToggleSize = 150;
    /// <summary>Side of the square the painting screen's controls are fitted to in a landscape window.</summary>
    public const float LandscapeReference = 1440;

    public static void Build(MainSceneContext ctx)
    {
        var canvas = Ui.Canvas("GamingUI", UiLayers.Painting);
        // In a landscape window the portrait layout would shrink to the window's height: the palette's
        // numbers and counts would be a few pixels tall. Fitted to a square instead, the controls keep a
        // readable size and the palette gains the window's width.
        canvas.LandscapeReference = new Vec2(LandscapeReference, LandscapeReference);
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0; group.BlocksRaycasts = false;
        var root = canvas.Transform;

        // The gaming component goes on after its controls exist, so that its start sees them.
        var back = RoundButton(root, "BackButton", UiIcon.Back, UiTheme.Card, UiTheme.Ink, 130);
        Ui.Place((RectTransform)back.Transform, left: 44, right: null, top: 70, width: 130, height: 130);

        // The whole picture's progress, level with the back button: a slim bar and the strips left.
        var overall = Ui.Panel(root, "Progress", UiTheme.Card, 42, shadow: true);
        Ui.Place(overall.RectTransform, left: null, right: null, top: 93, width: 540, height: 84);
        overall.RaycastTarget = false;
        var leftCount = Ui.Label(overall.Transform, "Left", "", 34, TextAnchor.MiddleLeft, UiTheme.Ink);
        leftCount.Weight = FontWeight.Bold; leftCount.RaycastTarget = false;
        leftCount.BestFit = true; leftCount.BestFitMinSize = 20; leftCount.Wrap = false;
        Ui.Place(leftCount.RectTransform, left: 32, right: null, top: 0, bottom: 0, width: 190);
        var track = Ui.Panel(overall.Transform, "Track", UiTheme.Track, 8);
        Ui.Place(track.RectTransform, left: 236, right: 36, height: 16);
        track.RaycastTarget = false;
        var fill = Ui.Panel(track.Transform, "Fill", UiTheme.AccentDeep, 8);
        fill.Type = ImageType.Filled; fill.FillMethod = FillMethod.Horizontal; fill.FillAmount = 0;
        fill.RaycastTarget = false;

        var bar = Ui.Panel(root, "PaletteBar", UiTheme.Card, 56, shadow: true);
        Ui.Place(bar.RectTransform, left: 28, right: 28, bottom: 36, height: PaletteHeight);
        var scroll = Ui.ScrollView(bar.Transform, "Palette", vertical: false);
        Ui.Place((RectTransform)scroll.Transform, left: 24, right: 24, top: 16, bottom: 16);
        scroll.MovementType = MovementType.Clamped;
        var content = scroll.Content!;
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 22;
        layout.Padding = new Padding(12, 12, 0, 0);
        // A few colours sit in the middle of the bar (a wide window has room for all of them); more than the bar
        // holds start at its left end and scroll.
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.FitToContent = true;
        layout.FitAtLeastParent = true;
        var toggles = content.SceneObject.AddComponent<ToggleGroup>();
        toggles.AllowSwitchOff = true;

        var find = RoundButton(root, "FindTool", UiIcon.Find, UiTheme.Accent, UiTheme.OnAccent, 150);
        Ui.Place((RectTransform)find.Transform, left: null, right: 48, bottom: 36 + PaletteHeight + 34, width: 150, height: 150);
        var badge = Ui.Panel(find.Transform, "FindTool_Num", UiTheme.Peach, 34, shadow: true);
        Ui.Place(badge.RectTransform, left: null, right: -10, top: -10, width: 68, height: 68);
        badge.RaycastTarget = false;
        var count = Ui.Label(badge.Transform, "Count", "1", 40, TextAnchor.MiddleCenter, UiTheme.Ink);
        count.Weight = FontWeight.Bold; count.RaycastTarget = false;
        // With no tool left the button offers a reward for one instead of the count: a video's play mark, or a
        // gift where rewards come at once.
        var rewardLook = RewardedVideo.GrantsDirectly(ctx.Engine) ? UiIcon.Gift : UiIcon.Play;
        // It sits on a badge like the count's, so that it reads on the pale background as well as on the button.
        var rewardBadge = Ui.Panel(find.Transform, "RewardBadge", UiTheme.Rose, 34, shadow: true);
        Ui.Place(rewardBadge.RectTransform, left: null, right: -10, top: -10, width: 68, height: 68);
        rewardBadge.RaycastTarget = false;
        rewardBadge.SceneObject.SetActive(false);
        var reward = Ui.Image(rewardBadge.Transform, "RewardIcon", UiArt.Icon(rewardLook), new Vec2(46, 46));
        reward.Color = UiTheme.Ink; reward.RaycastTarget = false;
        reward.Enabled = false;

        var gaming = canvas.SceneObject.AddComponent<Gaming>();
        gaming.content = toggles;
        gaming.scroll = (RectTransform)scroll.Transform;
        gaming.topControls = (RectTransform)back.Transform;
        gaming.findToolButton = (RectTransform)find.Transform;
        gaming.togglePrefab = CreateToggle;
        gaming.findTool_Num = badge.SceneObject;
        gaming.findToolNumber_Text = count;
        gaming.rewardIcon = reward;
        gaming.overallProgress = fill;
        gaming.overallLeftText = leftCount;
        if (GPLocalizeMgr.Get("ID_STRIPS_LEFT") is { Length: > 0 } format && format.Contains("{0}")) gaming.Palette.OverallLeftFormat = format;
        gaming.rewardBadge = rewardBadge.SceneObject;
        gaming.captureCamera = ctx.Picture.Camera;
        // Our picture is centred on the origin of the picture plane; the capture frames the same square as
        // the built-in grey thumbnails (the whole view at the framing distance), so tiles match either way.
        gaming.captureCameraPosition = new Vec3(0, 0, -33);
        gaming.captureWorldWidth = 2f * PictureScene.FramingDistance * MathF.Tan(PictureScene.FieldOfView * 0.5f * MathF.PI / 180f);
        back.OnClick.AddListener(gaming.OnClickBackButton);
        find.OnClick.AddListener(gaming.OnClickBoomToolButton);

        canvas.SceneObject.AddComponent<PaintingSceneHooks>();
    }

    static Button RoundButton(Transform parent, string name, UiIcon icon, Color face, Color ink, float size)
    {
        var b = Ui.Button(parent, name, "", null, new Vec2(size, size), face);
        var img = Ui.Image(b.Transform, "Icon", UiArt.Icon(icon), new Vec2(size * 0.5f, size * 0.5f));
        img.Color = ink; img.RaycastTarget = false;
        return b;
    }

    /// <summary>One palette toggle: a round swatch with its number, a ring while selected, a check when done.</summary>
    public static ToggleColorSelect CreateToggle(Transform parent)
    {
        var o = Ui.Object("ToggleColorSelect", parent);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vec2(ToggleSize, ToggleSize);
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        var ring = Ui.Panel(o.Transform, "Ring", UiTheme.AccentDeep, ToggleSize / 2);
        ring.RaycastTarget = false;
        ring.Enabled = false;
        var inner = Ui.Panel(ring.Transform, "Gap", UiTheme.Card, ToggleSize / 2 - 8);
        Ui.Place(inner.RectTransform, left: 8, right: 8, top: 8, bottom: 8);
        inner.RaycastTarget = false;
        var swatch = Ui.Image(o.Transform, "Color", null, new Vec2(118, 118));
        swatch.CornerRadius = 59; swatch.RaycastTarget = false;
        var outline = Ui.Image(swatch.Transform, "Outline", null, new Vec2(118, 118));
        ((RectTransform)outline.Transform).Stretch();
        outline.OutlineWidth = 5; outline.CornerRadius = 59; outline.RaycastTarget = false;
        outline.Enabled = false;
        o.AddComponent<Shadow>().EffectDistance = new Vec2(0, -4);
        var number = Ui.Label(swatch.Transform, "Index", "", 50, TextAnchor.MiddleCenter);
        number.Weight = FontWeight.Bold; number.RaycastTarget = false;
        var check = Ui.Image(swatch.Transform, "Finish", UiArt.Icon(UiIcon.Check), new Vec2(64, 64));
        check.RaycastTarget = false; check.Enabled = false;
        // Strips left: a small pill over the swatch's lower right, gone when the colour is done.
        var pill = Ui.Panel(o.Transform, "LeftBadge", UiTheme.Card, radius: 22);
        pill.RaycastTarget = false;
        pill.SceneObject.AddComponent<Shadow>().EffectDistance = new Vec2(0, -2);
        pill.RectTransform.Set(new Vec2(1, 0), new Vec2(1, 0), new Vec2(1, 0), new Vec2(6, -2), new Vec2(62, 44));
        var left = Ui.Label(pill.Transform, "Left", "", 28, TextAnchor.MiddleCenter, UiTheme.Ink);
        left.Weight = FontWeight.Bold; left.RaycastTarget = false;
        left.BestFit = true; left.BestFitMinSize = 16; left.Wrap = false;
        Ui.Place(left.RectTransform, left: 4, right: 4, top: 0, bottom: 0);
        pill.SceneObject.SetActive(false);
        var toggle = o.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        var t = o.AddComponent<ToggleColorSelect>();
        t.colorImage = swatch;
        t.outline = outline;
        t.indexText = number;
        t.finish = check;
        t.leftText = left;
        t.selectRing = ring;
        t.selectSize = new Vec2(112, 112);
        t.unSelectSize = new Vec2(124, 124);
        return t;
    }
}

/// <summary>Links the painting screen to objects other builders make, and the developer opener.</summary>
public sealed class PaintingSceneHooks : Behaviour
{
    /// <summary>
    /// A picture's text to open as it is, as a catalogue picture opens, once the menu has settled (set before the
    /// scene starts; the desktop's developer option reads and checks the file).
    /// </summary>
    public static (string Svg, string Name)? OpenTextOnStart;

    protected override void Start()
    {
        var gaming = GetComponent<Gaming>();
        if (gaming == null) return;
        if (gaming.toturialHand == null && SceneObject.FindAll<ToturialHand>(includeInactive: true) is { Length: > 0 } hands)
            gaming.toturialHand = hands[0].SceneObject;
        // The tutorial hand keeps clear of the palette and of the controls, whatever the window's shape.
        if (gaming.toturialHand?.GetComponent<TutorialHandMotion>() is { } motion)
            motion.KeepClearOf(gaming.scroll?.Parent as RectTransform, gaming.topControls, Transform.Find("Progress") as RectTransform,
                gaming.findToolButton, gaming.findTool_Num?.Transform as RectTransform, gaming.rewardBadge?.Transform as RectTransform);
        if (OpenTextOnStart is { } given)
        {
            OpenTextOnStart = null;
            StartRoutine(OpenForDeveloper(gaming, given.Name, given.Svg));
        }
        else if (Environment.GetEnvironmentVariable(PaintingSceneParts.OpenVariable) is { Length: > 0 } name)
            StartRoutine(OpenForDeveloper(gaming, name, null));
    }

    /// <summary>Opens a built-in picture, or the given text, once the menu has settled (developer shortcut).</summary>
    IEnumerator OpenForDeveloper(Gaming gaming, string name, string? text)
    {
        yield return null;
        yield return null;
        if (!PicNames.IsSafe(name)) { Log.Error($"{PaintingSceneParts.OpenVariable}: '{name}' is not a picture name."); yield break; }
        var svg = text ?? Resources.LoadText("SVG/" + name);
        if (svg == null) { Log.Error($"{PaintingSceneParts.OpenVariable}: no built-in picture '{name}'."); yield break; }
        var data = MyDataSourceManager.Instance?.items.FirstOrDefault(i => i.picName == name) ?? new ItemData { picName = name };
        gaming.curItemData = data;
        (UIController.Instance?.menuUI ?? MenuUI.Instance)?.Hide();
        // As the catalogue opens it: over frames, behind the cover.
        gaming.BeginShow(svg, name);
        while (gaming.IsOpening) yield return null;
        // Benchmarks read what they measured from this line.
        if (gaming.Strips() is { Length: > 0 } strips) Log.Info($"Developer opener: {name} opened for painting with {strips.Length} strips");
        // GLINTWORK_OPEN_PAINT=N paints the first N waiting strips, one every few frames (to look at paint).
        if (int.TryParse(Environment.GetEnvironmentVariable(PaintingSceneParts.OpenVariable + "_PAINT"), out int n) && n > 0)
        {
            yield return Wait.Seconds(1f);
            foreach (var s in gaming.Strips().Where(s => !s.isFinish).Take(n).ToArray())
            {
                StartRoutine(s.PaintQuillingToEnd(0));
                yield return Wait.Seconds(0.1f);
            }
        }
        // GLINTWORK_OPEN_ZOOM=Z zooms the camera to depth Z (-15 is the closest) a second after opening (to look at detail).
        if (float.TryParse(Environment.GetEnvironmentVariable(PaintingSceneParts.OpenVariable + "_ZOOM"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out float zoom) && MorvelOrbit.Instance is { } orbit && EngineObject.IsAlive(orbit))
        {
            yield return Wait.Seconds(1f);
            orbit.AutoScaleGesture(zoom, 0.2f);
        }
        // GLINTWORK_OPEN_BACK=SECONDS presses the back button that long after opening.
        if (float.TryParse(Environment.GetEnvironmentVariable(PaintingSceneParts.OpenVariable + "_BACK"), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out float back) && back > 0)
        {
            yield return Wait.Seconds(back);
            gaming.OnClickBackButton();
        }
    }
}
