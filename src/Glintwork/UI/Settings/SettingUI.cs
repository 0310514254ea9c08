using System.Collections;
using Glintwork.Audio;
using Glintwork.Services;
using Glintwork.Strips;
using Glintwork.UI.Prompt;

namespace Glintwork.UI.Settings;

/// <summary>
/// The settings screen: music, sound and tips switches (stored as "MusicState", "SoundState" and
/// "TipTicState": 0 on, anything else off), the legal pages and the feedback mail. Each switch is an
/// image showing <see cref="on_Image"/> or <see cref="off_Image"/> with two children: child 0 shown when
/// on, child 1 when off.
/// </summary>
public class SettingUI : BaseUI<SettingUI>
{
    public const string Music = "Music";
    public const string Sound = "Sound";
    public const string TipTic = "TipTic";
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";
    public const string HideClip = "SettingHide";
    public const string FeedbackSubject = "Feedback";
    public const string ProductName = "Glintwork";
    public const float SlideSeconds = 0.18f;

    public Transform? musicState;
    public Transform? soundState;
    public Transform? topTicState;
    public Sprite? on_Image;
    public Sprite? off_Image;
    public Animator? settingAni;
    /// <summary>The card that pops in and out with the screen's fade (optional).</summary>
    public Transform? panel;

    /// <summary>True between <see cref="Show"/> and the end of the exit animation.</summary>
    public bool IsShowing { get; private set; }

    protected override void Start()
    {
        SetMusicState();
        SetSoundState();
        // The tips switch shows its stored state too: otherwise a stored "off" shows as on until pressed.
        SetTopTicState();
    }

    // On the desktop, Escape closes the screen like its close button (unless a prompt is up over it).
    protected override void Update()
    {
        if (IsShowing && Input.GetKeyDown(Key.Escape) && PromptUI.Instance is not { IsShowing: true }) Hide();
    }

    public bool LoadState(string witch) => PlayerPrefs.GetInt(witch + "State") == 0;

    public void SaveState(string witch, bool isOn)
    {
        PlayerPrefs.SetInt(witch + "State", isOn ? 0 : 1);
        PlayerPrefs.Save();
    }

    public void SetMusicState()
    {
        bool on = LoadState(Music);
        ShowSwitch(musicState, on, withSprite: true);
        var player = AudioManager.Instance?.BGPlayer;
        if (player != null) player.Volume = on ? 1f : 0f;
        TrackThinkEvent.Instance?.UpLoadUserMusicState(on);
    }

    public void SetSoundState()
    {
        bool on = LoadState(Sound);
        ShowSwitch(soundState, on, withSprite: true);
        var player = AudioManager.Instance?.EffectPlayer;
        if (player != null) player.Volume = on ? 1f : 0f;
        TrackThinkEvent.Instance?.UpLoadUserSoundState(on);
    }

    public void SetTopTicState() => ShowSwitch(topTicState, LoadState(TipTic), withSprite: false);

    void ShowSwitch(Transform? sw, bool on, bool withSprite)
    {
        if (sw == null) return;
        if (withSprite && sw.GetComponent<Image>() is { } img) img.Sprite = on ? on_Image : off_Image;
        bool wasOn = sw.ChildCount > 0 && sw.GetChild(0).SceneObject.ActiveSelf;
        if (sw.ChildCount > 0) sw.GetChild(0).SceneObject.SetActive(on);
        if (sw.ChildCount > 1) sw.GetChild(1).SceneObject.SetActive(!on);
        if (IsShowing && wasOn != on && sw.ChildCount > (on ? 0 : 1)) Slide(sw.GetChild(on ? 0 : 1));
    }

    /// <summary>Slides the knob of the state just shown in from the other side.</summary>
    static void Slide(Transform shown)
    {
        var knob = shown.Find("Knob") as RectTransform ?? shown as RectTransform;
        if (knob == null) return;
        Tween.KillAll(knob, complete: true); // a slide still running ends at its rest position first
        var to = knob.AnchoredPosition;
        knob.AnchoredPosition = new Vec2(-to.X, to.Y);
        Tween.AnchorMove(knob, to, SlideSeconds).SetEase(Ease.OutCubic);
    }

    public void OnClickMusicButton()
    {
        SaveState(Music, !LoadState(Music));
        SetMusicState();
        TrackThinkEvent.Instance?.UpLoadSettingClick("music");
    }

    public void OnClickSoundButton()
    {
        SaveState(Sound, !LoadState(Sound));
        SetSoundState();
        TrackThinkEvent.Instance?.UpLoadSettingClick("sound");
    }

    public void OnClickTopTicButton()
    {
        SaveState(TipTic, !LoadState(TipTic));
        SetTopTicState();
    }

    LegalSettings Settings => LegalSettings.For(Engine);

    // A link nothing could open says so, naming it, so the player can open it by hand.
    static void OpenLink(string? url)
    {
        if (!UrlLauncher.Open(url)) MediaPrompts.LinkFailed(url);
    }

    public void OnClickPaint()
    {
        OpenLink(Settings.PrivacyPolicyUrl);
        TrackThinkEvent.Instance?.UpLoadSettingClick("privacy_policy");
    }

    public void OnClickTermsOfUse() => OpenLink(Settings.TermsOfUseUrl);

    public void OnClickCopyRight() => OpenLink(Settings.LegalNoticeUrl);

    public void OnClickFeedback()
    {
        if (!CommomUtils.SendEmail(Settings.FeedbackAddress, FeedbackSubject, ProductName)) MediaPrompts.LinkFailed(Settings.FeedbackAddress);
        TrackThinkEvent.Instance?.UpLoadSettingClick("feedback");
    }

    public override void Show()
    {
        // An exit still waiting to finish would hide the screen that is being shown again.
        StopRoutine(nameof(AfterHide));
        base.Show();
        IsShowing = true;
        settingAni?.SetTrigger(ShowTrigger);
        PanelPop.In(panel, settingAni, "SettingShow");
    }

    public override void Hide()
    {
        float timer = settingAni == null ? 0f : settingAni.TotalLength(HideClip);
        // A screen that is not up has nothing to animate out (the screen switcher hides every screen at start).
        if (IsShowing)
        {
            settingAni?.SetTrigger(HideTrigger);
            PanelPop.Out(panel, timer);
        }
        StartRoutine(AfterHide(timer));
    }

    public IEnumerator AfterHide(float timer)
    {
        if (timer > 0) yield return Wait.Seconds(timer);
        else yield return null;
        base.Hide();
        IsShowing = false;
    }
}
