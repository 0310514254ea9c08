using System.Collections;

namespace Glintwork;

/// <summary>The settings screen: music, sound and tips switches, legal pages and feedback mail.</summary>
public class SettingUI : BaseUI<SettingUI>
{
    public Transform? musicState;
    public Transform? soundState;
    public Transform? topTicState;
    public Sprite? on_Image;
    public Sprite? off_Image;
    public Animator? settingAni;

    public bool LoadState(string witch) => true;
    public void SaveState(string witch, bool isOn) { }
    public void SetMusicState() { }
    public void SetSoundState() { }
    public void SetTopTicState() { }
    public void OnClickMusicButton() { }
    public void OnClickSoundButton() { }
    public void OnClickTopTicButton() { }
    public void OnClickPaint() { }
    public void OnClickTermsOfUse() { }
    public void OnClickCopyRight() { }
    public void OnClickFeedback() { }
    public override void Show() => base.Show();
    public override void Hide() => base.Hide();
    public IEnumerator AfterHide(float timer) { yield break; }
}
