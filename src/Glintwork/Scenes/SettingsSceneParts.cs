/*
 * Builds two full-screen overlays in code, a settings card with switches and links and a message
 * prompt with up to two buttons, and leaves both hidden. Each builder adds its controlling
 * component to the canvas root first, then creates the controls, binds their clicks to that
 * component's methods and stores in its fields the objects it will drive later. Opening and
 * closing goes through an animator with the triggers "Show" and "Hide", whose clips fade the
 * root's canvas group. Rows, knobs and switch tracks come from small helpers with fixed
 * canvas-unit sizes, so a change to one size usually means changing the offsets that depend on it.
 */
using Glintwork.Localisation;
using Glintwork.UI.Prompt;
using Glintwork.UI.Settings;
using Glintwork.UI.Theme;

namespace Glintwork.Scenes;

/// <summary>The main scene's settings objects and screens: the settings screen and the prompt popup.</summary>
public static class SettingsSceneParts
{
    /// <summary>Dimming behind a modal card.</summary>
    static readonly Color Dim = new(0.29f, 0.267f, 0.345f, 0.32f);

    public static void Build(MainSceneContext ctx)
    {
        BuildSettings(ctx.Engine);
        BuildPrompt(ctx.Engine);
    }

    /// <summary>
    /// Looks up a localised text and falls back to the key itself when the result is null or empty,
    /// so a missing entry shows up as, say, "ID_MUSIC" instead of a blank label.
    /// </summary>
    static string T(string key)
    {
        var s = GPLocalizeMgr.Get(key);
        return string.IsNullOrEmpty(s) ? key : s;
    }

    /// <summary>A fade of the whole screen (its canvas group) in and out, of known length.</summary>
    static Animator ScreenAnimator(SceneObject o, string showClip, float showLength, string hideClip, float hideLength)
    {
        var ani = o.AddComponent<Animator>();
        // The keys run from alpha 0 at time 0 to alpha 1 at the clip's end. Only alpha is keyed in
        // either clip, so neither one changes whether the screen blocks raycasts.
        ani.AddClip(new AnimationClip(showClip, showLength) { Ease = Ease.OutQuad }.Alpha(0, 0).Alpha(showLength, 1));
        ani.AddClip(new AnimationClip(hideClip, hideLength) { Ease = Ease.InQuad }.Alpha(0, 1).Alpha(hideLength, 0));
        // Both screens answer to the same two trigger names, while the clip names differ from
        // screen to screen. The hide clip's name comes from a constant on the screen's own
        // component, so the two stay in step.
        ani.AddTrigger("Show", showClip);
        ani.AddTrigger("Hide", hideClip);
        return ani;
    }

    /// <summary>
    /// Alpha 0 alone would leave an invisible screen that still catches taps meant for what lies
    /// below, so raycasts are switched off as well.
    /// </summary>
    static void HideAtStart(CanvasGroup g)
    {
        g.Alpha = 0;
        g.BlocksRaycasts = false;
    }

    /// <summary>
    /// The component has to exist before the controls, because the handlers passed to the rows and
    /// buttons are bound to this very instance.
    /// </summary>
    public static SettingUI BuildSettings(Engine engine)
    {
        var canvas = MenuSceneParts.MenuCanvas("SettingUI", UiLayers.Settings);
        var root = canvas.SceneObject;
        HideAtStart(root.AddComponent<CanvasGroup>());
        var ui = root.AddComponent<SettingUI>();
        ui.settingAni = ScreenAnimator(root, "SettingShow", 0.3f, SettingUI.HideClip, 0.25f);

        // The dimmed backdrop closes the screen like the close button.
        var dim = Ui.Panel(canvas.Transform, "Dim", Dim);
        var dimButton = dim.SceneObject.AddComponent<Button>();
        dimButton.TargetGraphic = null;
        // A tap on the backdrop counts only while IsShowing is true; the close button calls Hide
        // without that check.
        dimButton.OnClick.AddListener(() => { if (ui.IsShowing) ui.Hide(); });

        // The card is a sibling added after the backdrop, not its child, so it draws on top and a
        // tap on the card does not reach the backdrop's button.
        var card = Ui.Panel(canvas.Transform, "Panel", UiTheme.Card, radius: 56, shadow: true);
        Ui.Place(card.RectTransform, left: null, right: null, width: 900, height: 1290);
        ui.panel = card.RectTransform;

        var title = Ui.Label(card.Transform, "Title", T("ID_SETTINGS"), 68, TextAnchor.MiddleCenter);
        title.Weight = FontWeight.Bold;
        Ui.Place(title.RectTransform, left: 120, right: 120, top: 56, height: 110);
        var gear = Ui.Image(card.Transform, "Gear", UiArt.Icon(UiIcon.Settings), new Vec2(64, 64));
        gear.Color = UiTheme.Accent; gear.RaycastTarget = false;
        Ui.Place(gear.RectTransform, left: 64, right: null, top: 79, width: 64, height: 64);

        var close = Ui.Button(card.Transform, "Close", "", () => ui.Hide(), new Vec2(96, 96), UiTheme.Track);
        Ui.Place((RectTransform)close.Transform, left: null, right: 44, top: 62, width: 96, height: 96);
        var x = Ui.Image(close.Transform, "Icon", UiArt.Icon(UiIcon.Close), new Vec2(44, 44));
        x.Color = UiTheme.Ink; x.RaycastTarget = false;

        // "On" in the main buttons' blue: a switch that is on looks on, not greyed beside the off track.
        var on = PillSprite(engine, "SwitchOn", UiTheme.Primary);
        // One pair of sprites serves both the music and the sound switch; the component receives
        // them to swap the track as the state changes.
        var off = PillSprite(engine, "SwitchOff", UiTheme.Track);
        ui.on_Image = on; ui.off_Image = off;

        // Running distance from the card's top edge. The switches land at 210, 360 and 510, the
        // rule at 680, the links at 720, 848, 976 and 1104, and the version line at 1230. That
        // line ends at 1280, just inside the card's height of 1290, so another row needs a taller
        // card.
        float top = 210;
        ui.musicState = SwitchRow(card.Transform, "Music", T("ID_MUSIC"), UiIcon.Music, UiTheme.Lilac, top, ui.OnClickMusicButton, on, withSprite: true);
        top += 150;
        ui.soundState = SwitchRow(card.Transform, "Sound", T("ID_SOUND"), UiIcon.Sound, UiTheme.Mint, top, ui.OnClickSoundButton, on, withSprite: true);
        top += 150;
        // This switch has no sprite to swap: showing one child and hiding the other changes its
        // whole look.
        ui.topTicState = SwitchRow(card.Transform, "TipTic", T("ID_TIPS"), UiIcon.Hand, UiTheme.Butter, top, ui.OnClickTopTicButton, on, withSprite: false);
        top += 170;

        var rule = Ui.Panel(card.Transform, "Rule", UiTheme.Track, 2);
        Ui.Place(rule.RectTransform, left: 64, right: 64, top: top, height: 4);
        top += 40;

        LinkRow(card.Transform, "Privacy", T("ID_PRIVACY_POLICY"), top, ui.OnClickPaint); top += 128;
        LinkRow(card.Transform, "Terms", T("ID_TERMS_OF_USE"), top, ui.OnClickTermsOfUse); top += 128;
        LinkRow(card.Transform, "Legal", T("ID_LEGAL"), top, ui.OnClickCopyRight); top += 128;
        LinkRow(card.Transform, "Feedback", T("ID_FEEDBACK"), top, ui.OnClickFeedback); top += 108;

        // The release, small at the foot of the card: what a player quotes in a feedback mail.
        var version = Ui.Label(card.Transform, "Version", "Glintwork " + GameVersion.Text, 34, TextAnchor.MiddleCenter);
        version.Color = UiTheme.InkSoft;
        version.RaycastTarget = false;
        Ui.Place(version.RectTransform, left: 60, right: 60, top: top + 18, height: 50);
        return ui;
    }

    /// <summary>
    /// A row with an icon, a label and a switch. The switch is an image (on or off sprite) with two knobs:
    /// child 0 (right, shown when on) and child 1 (left, shown when off). The whole row is the button.
    /// </summary>
    static Transform SwitchRow(Transform parent, string name, string label, UiIcon icon, Color iconBack, float top,
        Action onClick, Sprite initial, bool withSprite)
    {
        // The face is clear but still takes the click across the full row. The width of 780 is the
        // card's 900 less the 60 margin on each side.
        var row = Ui.Button(parent, name + "Button", "", onClick, new Vec2(780, 120), Color.Clear);
        row.SceneObject.GetComponent<Shadow>()?.Let(s => s.Enabled = false);
        Ui.Place((RectTransform)row.Transform, left: 60, right: 60, top: top, height: 120);

        var badge = Ui.Panel(row.Transform, "Badge", iconBack, 36);
        badge.RaycastTarget = false;
        Ui.Place(badge.RectTransform, left: 16, right: null, width: 88, height: 88);
        var ic = Ui.Image(badge.Transform, "Icon", UiArt.Icon(icon), new Vec2(54, 54));
        ic.Color = UiTheme.Ink; ic.RaycastTarget = false;

        var text = Ui.Label(row.Transform, "Label", label, 50);
        text.Wrap = false; text.BestFit = true; text.BestFitMinSize = 32; text.BestFitMaxSize = 50;
        // The label keeps between its neighbours: the badge ends at 16 + 88 = 104 from the left
        // and the switch begins at 16 + 150 = 166 from the right. Longer translations shrink to
        // size 32 and do not wrap.
        Ui.Place(text.RectTransform, left: 136, right: 200);

        var sw = Ui.Image(row.Transform, name + "State", initial, new Vec2(150, 84));
        sw.RaycastTarget = false;
        Ui.Place(sw.RectTransform, left: null, right: 16, width: 150, height: 84);
        if (withSprite)
        {
            // Creation order matters, since the knobs are told apart by child index. The offset of
            // 33 puts the knob's edge at 33 + 34 = 67 of the track's half width of 75, leaving 8
            // units, the same gap as above and below it: (84 - 68) / 2.
            Knob(sw.Transform, "On", 33);
            Knob(sw.Transform, "Off", -33).SceneObject.SetActive(false);
        }
        else
        {
            // Without a sprite swap each state child carries its own track.
            sw.Sprite = null; sw.Color = Color.Clear;
            // The same child order as with knobs alone, so index 0 still means on and index 1 off.
            Track(sw.Transform, "On", UiTheme.Primary, 33);
            Track(sw.Transform, "Off", UiTheme.Track, -33).SetActive(false);
        }
        // Returns the switch, not the row, so that the caller holds the object whose children show
        // the state.
        return sw.Transform;
    }

    static Image Knob(Transform parent, string name, float x)
    {
        var knob = Ui.Object(name, parent);
        var rt = (RectTransform)knob.Transform;
        rt.SizeDelta = new Vec2(68, 68);
        rt.AnchoredPosition = new Vec2(x, 0);
        var img = knob.AddComponent<Image>();
        img.Color = Color.White; img.CornerRadius = 34; img.RaycastTarget = false;
        knob.AddComponent<Shadow>().EffectDistance = new Vec2(0, -3);
        return img;
    }

    /// <summary>
    /// The knob is a child of the track, so deactivating the returned object hides both together.
    /// </summary>
    static SceneObject Track(Transform parent, string name, Color color, float knobX)
    {
        var track = Ui.Panel(parent, name, color, 42);
        track.RaycastTarget = false;
        Knob(track.Transform, "Knob", knobX);
        return track.SceneObject;
    }

    static void LinkRow(Transform parent, string name, string label, float top, Action onClick)
    {
        var row = Ui.Button(parent, name, "", onClick, new Vec2(780, 108), UiTheme.Background);
        row.SceneObject.GetComponent<Shadow>()?.Let(s => s.Enabled = false);
        ((Image)row.TargetGraphic!).CornerRadius = 32;
        Ui.Place((RectTransform)row.Transform, left: 60, right: 60, top: top, height: 108);
        var text = Ui.Label(row.Transform, "Label", label, 46);
        text.Wrap = false; text.BestFit = true; text.BestFitMinSize = 30; text.BestFitMaxSize = 46;
        Ui.Place(text.RectTransform, left: 44, right: 100);
        var arrow = Ui.Image(row.Transform, "Arrow", UiArt.Icon(UiIcon.Play), new Vec2(34, 34));
        arrow.Color = UiTheme.InkSoft; arrow.RaycastTarget = false;
        Ui.Place(arrow.RectTransform, left: null, right: 40, width: 34, height: 34);
    }

    /// <summary>An anti-aliased pill of one colour (the switch track), 150 x 84 canvas units at 2x.</summary>
    static Sprite PillSprite(Engine engine, string name, Color color)
    {
        const int w = 300, h = 168;
        var tex = new Texture2D(w, h) { Name = name };
        var c = color.ToColor32();
        float r = h / 2f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distances are measured from the pixel's centre, hence the half.
                float px = x + 0.5f, py = y + 0.5f;
                // Clamping to 84..216 gives the nearest point on the pill's middle line: between
                // those limits only the vertical distance counts, beyond them the distance to an
                // end's centre, which rounds the ends.
                float cx = Math.Clamp(px, r, w - r);
                float d = MathF.Sqrt((px - cx) * (px - cx) + (py - r) * (py - r)) - r;
                // Turns the signed distance to the edge into coverage over one pixel: half a pixel
                // inside gives 1, on the edge 0.5, half a pixel outside 0. The corner pixel (0, 0)
                // lies about 34 outside and becomes fully transparent. Only alpha is scaled; the
                // colour stays the same, so the edge does not darken.
                float a = Mathx.Clamp01(0.5f - d);
                tex.SetPixel32(x, y, new Color32(c.R, c.G, c.B, (byte)MathF.Round(c.A * a)));
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    public static PromptUI BuildPrompt(Engine engine)
    {
        var canvas = Ui.Canvas("PromptUI", UiLayers.Prompt);
        var root = canvas.SceneObject;
        HideAtStart(root.AddComponent<CanvasGroup>());
        var ui = root.AddComponent<PromptUI>();
        ui.prompt_Ani = ScreenAnimator(root, "PromptShow", 0.25f, PromptUI.HideClip, 0.2f);

        var dim = Ui.Panel(canvas.Transform, "Blocker", Dim);
        // This group belongs to the blocker alone and is separate from the root's group, which
        // fades the whole prompt. It too starts without blocking taps.
        ui.canvasGroup = dim.SceneObject.AddComponent<CanvasGroup>();
        ui.canvasGroup.BlocksRaycasts = false;

        var card = Ui.Panel(canvas.Transform, "Panel", UiTheme.Card, radius: 56, shadow: true);
        Ui.Place(card.RectTransform, left: null, right: null, width: 820, height: 560);
        ui.panel = card.RectTransform;
        var accent = Ui.Panel(card.Transform, "Accent", UiTheme.Peach, 8);
        accent.RaycastTarget = false;
        Ui.Place(accent.RectTransform, left: null, right: null, top: 40, width: 120, height: 16);

        var text = Ui.Label(card.Transform, "Message", "", 48, TextAnchor.MiddleCenter);
        text.Wrap = true; text.LineSpacing = 1.15f;
        text.BestFit = true; text.BestFitMinSize = 30; text.BestFitMaxSize = 48;
        // The buttons reach 56 + 120 = 176 from the bottom, so 200 keeps the message 24 clear of
        // them.
        Ui.Place(text.RectTransform, left: 70, right: 70, top: 90, bottom: 200);
        ui.ptompt_Text = text;

        var ok = Ui.Button(card.Transform, "Ok", T("ID_OK"), ui.OnClickOk, new Vec2(380, 120));
        Ui.Place((RectTransform)ok.Transform, left: null, right: null, bottom: 56, width: 380, height: 120);
        ui.okButton = (RectTransform)ok.Transform;
        // A message that offers something (open the folder of a saved file) gets a second button beside OK.
        var act = Ui.Button(card.Transform, "Action", "", ui.OnClickAction, new Vec2(340, 120), UiTheme.Mint);
        // Centred on the same spot as OK, so the two must be moved apart when both are shown. Side
        // by side they take 380 + 340 = 720 of the card's 820.
        Ui.Place((RectTransform)act.Transform, left: null, right: null, bottom: 56, width: 340, height: 120);
        var actLabel = Ui.Label(act.Transform, "Label", "", 44, TextAnchor.MiddleCenter, UiTheme.Ink);
        Ui.KeepOffEnds(actLabel, 120);
        actLabel.Weight = FontWeight.Bold;
        actLabel.BestFit = true; actLabel.BestFitMinSize = 28; actLabel.BestFitMaxSize = 44;
        // OK and the offered action read alike: one label size for both.
        var labels = card.SceneObject.AddComponent<TextSizeGroup>().Add(actLabel);
        // The OK label is found by its child name; if there is none, the group holds only the
        // action label.
        if (ok.Transform.Find("Label")?.GetComponent<Text>() is { } okLabel) labels.Add(okLabel);
        ui.actionButton = act;
        ui.actionText = actLabel;
        act.SceneObject.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Lets an assignment follow "?.": when the component is missing the call is skipped and
    /// nothing is set.
    /// </summary>
    static void Let<TObj>(this TObj o, Action<TObj> a) => a(o);
}
