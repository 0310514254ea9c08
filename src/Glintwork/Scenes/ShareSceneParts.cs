using Glintwork.Localisation;
using Glintwork.Painting;
using Glintwork.Share;
using Glintwork.Strips;
using Glintwork.UI.Prompt;
using Glintwork.UI.Settings;
using Glintwork.UI.Theme;

namespace Glintwork.Scenes;

/// <summary>The main scene's share objects and screens: the video recorder and the share screen.</summary>
public static class ShareSceneParts
{
    /// <summary>
    /// Developer shortcut: with GLINTWORK_DEV_SCREEN set to "share", "settings" or "prompt" the screen opens
    /// by itself shortly after start, so that it can be looked at without playing a picture to the end.
    /// "replay" marks a built-in picture as fully painted in the data folder's preferences (use a throw-away
    /// --data-dir) and opens it: the replay, its recording and the share screen follow as after a win;
    /// "replay-save", "replay-save-picture" and "replay-share" then press that button once the video is made
    /// (they write into the user's media folders: give the game a throw-away HOME too).
    /// </summary>
    public const string DevScreenVariable = "GLINTWORK_DEV_SCREEN";

    public static void Build(MainSceneContext ctx)
    {
        var recorderObject = new SceneObject("VideoCaptureManager");
        recorderObject.AddComponent<AudioSource>();
        var recorder = recorderObject.AddComponent<VideoCaptureManager>();
        recorder.mainCamera = ctx.Picture.Camera;

        BuildShare(ctx.Picture.Rig.Transform);

        var dev = Environment.GetEnvironmentVariable(DevScreenVariable);
        if (!string.IsNullOrWhiteSpace(dev))
        {
            var hook = new SceneObject("DevScreenHook").AddComponent<DevScreenHook>();
            hook.screen = dev.Trim().ToLowerInvariant();
            hook.stage = ctx.Picture.Stage;
        }
    }

    static string T(string key)
    {
        var s = GPLocalizeMgr.Get(key);
        return string.IsNullOrEmpty(s) ? key : s;
    }

    public static ShareCanvas BuildShare(Transform? rig)
    {
        var canvas = Ui.Canvas("ShareCanvas", UiLayers.Share);
        var root = canvas.SceneObject;
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0; group.BlocksRaycasts = false;
        var ui = root.AddComponent<ShareCanvas>();
        ui.canvas = group;
        ui.cameraRig = rig;

        // The title card floats over the picture's top edge.
        var head = Ui.Panel(canvas.Transform, "Header", UiTheme.Card, radius: 60, shadow: true);
        head.RaycastTarget = false;
        Ui.Place(head.RectTransform, left: null, right: null, top: 120, width: 700, height: 170);
        var star = Ui.Image(head.Transform, "Star", UiArt.Icon(UiIcon.Star), new Vec2(76, 76));
        star.Color = UiTheme.Peach; star.RaycastTarget = false;
        Ui.Place(star.RectTransform, left: 60, right: null, width: 76, height: 76);
        var title = Ui.Label(head.Transform, "Title", T("ID_COMPLETE"), 72, TextAnchor.MiddleCenter);
        title.Weight = FontWeight.Bold;
        Ui.Place(title.RectTransform, left: 150, right: 150);
        var star2 = Ui.Image(head.Transform, "Star2", UiArt.Icon(UiIcon.Star), new Vec2(76, 76));
        star2.Color = UiTheme.Peach; star2.RaycastTarget = false;
        Ui.Place(star2.RectTransform, left: null, right: 60, width: 76, height: 76);

        // The controls: share the video, save it or the picture as round buttons in a row, continue below them.
        var bar = Ui.Panel(canvas.Transform, "Controls", UiTheme.Card.WithAlpha(0.94f), radius: 64, shadow: true);
        Ui.Place(bar.RectTransform, left: null, right: null, bottom: 70, width: 960, height: 400);
        ui.canHidePanel = bar.SceneObject.AddComponent<CanvasGroup>();

        // The three captions share one size, so that a longer one does not shrink alone.
        bar.SceneObject.AddComponent<TextSizeGroup>()
            .Add(RoundButton(bar.Transform, "ShareVideo", T("ID_SHARE_VIDEO"), UiIcon.Share, UiTheme.Mint, -300, ui.OnCLickShareVideo))
            .Add(RoundButton(bar.Transform, "Save", T("ID_SAVE_VIDEO"), UiIcon.Save, UiTheme.Lilac, 0, ui.OnClickSave))
            .Add(RoundButton(bar.Transform, "SavePicture", T("ID_SAVE_PICTURE"), UiIcon.Save, UiTheme.Peach, 300, ui.OnClickSavePicture));

        var cont = Ui.Button(bar.Transform, "Continue", T("ID_CONTINUE"), ui.OnClickContinue, new Vec2(440, 124), fontSize: 52);
        ((RectTransform)cont.Transform).Set(new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 40), new Vec2(440, 124));
        return ui;
    }

    /// <summary>A round icon button with its caption below it; returns the caption.</summary>
    static Text RoundButton(Transform parent, string name, string label, UiIcon icon, Color color, float x, Action onClick)
    {
        var b = Ui.Button(parent, name, "", onClick, new Vec2(140, 140), color);
        var rt = (RectTransform)b.Transform;
        rt.Set(new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(x, -34), new Vec2(140, 140));
        var ic = Ui.Image(b.Transform, "Icon", UiArt.Icon(icon), new Vec2(70, 70));
        ic.Color = UiTheme.Ink; ic.RaycastTarget = false;
        var text = Ui.Label(parent, name + "Label", label, 36, TextAnchor.MiddleCenter, UiTheme.InkSoft);
        text.Wrap = false; text.BestFit = true; text.BestFitMinSize = 22; text.BestFitMaxSize = 36;
        ((RectTransform)text.Transform).Set(new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(0.5f, 1), new Vec2(x, -180), new Vec2(250, 52));
        return text;
    }
}

/// <summary>Opens one of our screens shortly after start (see <see cref="ShareSceneParts.DevScreenVariable"/>).</summary>
internal sealed class DevScreenHook : Behaviour
{
    static void OpenFinishedPicture(string picName)
    {
        var svg = Resources.LoadText("SVG/" + picName);
        var gaming = Gaming.Instance;
        if (svg == null || gaming == null) return;
        if (SvgImport.Instance == null) new SceneObject("SvgImport").AddComponent<SvgImport>();
        int strips = SvgImport.Instance!.GetPaperQuilling(svg).AllStrips().Count();
        PlayerPrefs.SetString(picName, string.Join(",", Enumerable.Range(0, strips)));
        gaming.curItemData = new ItemData { picName = picName };
        Glintwork.UI.Gallery.MenuUI.Instance?.Hide();
        gaming.Show(svg, picName);
    }

    public string screen = "";
    public StripStage? stage;
    int frames;

    bool pressed;

    protected override void Update()
    {
        if (screen.StartsWith("replay-", StringComparison.Ordinal) && !pressed && frames > 5 && ShareCanvas.Instance is { } share
            && share.canvas is { Alpha: 1f } && VideoCaptureManager.Instance is { IsBusy: false })
        {
            pressed = true;
            if (screen == "replay-save") share.OnClickSave();
            else if (screen == "replay-save-picture") share.OnClickSavePicture();
            else share.OnCLickShareVideo();
        }
        // After the screen switcher has hidden every screen at start.
        if (++frames != 5) return;
        switch (screen)
        {
            case "share":
                // A finished picture behind the screen, as after a replay.
                Glintwork.UI.Gallery.MenuUI.Instance?.Hide();
                var svg = Resources.LoadText("SVG/flower_daisy") ?? Resources.LoadText("SVG/bird_robin");
                if (svg != null && stage != null)
                {
                    if (SvgImport.Instance == null) new SceneObject("SvgImport").AddComponent<SvgImport>();
                    stage.Load(SvgImport.Instance!.GetPaperQuilling(svg));
                    stage.PaintAllFinished();
                    foreach (var s in stage.Strips) s.paintPoint?.SceneObject.SetActive(false);
                }
                ShareCanvas.Instance?.Show();
                break;
            case "replay":
            case "replay-save":
            case "replay-save-picture":
            case "replay-share":
                OpenFinishedPicture("quilling_swirl_panel");
                break;
            case "settings": SettingUI.Instance?.Show(); break;
            case "prompt": PromptUI.Instance?.ShowPromptKey("ID_LOADING_FAIL"); break;
        }
    }
}
