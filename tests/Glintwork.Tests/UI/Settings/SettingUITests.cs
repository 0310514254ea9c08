/*
 * Drives the settings screen in a ShareWorld: its switches, its show and hide timing, and its
 * legal and feedback links. A switch is stored as an integer under its name plus "State", where 0
 * or no value means on and 1 means off, and a press is followed from there to the switch's two
 * child objects, the audio players' volume and the reported events. The last tests leave the
 * screen aside and check how LegalSettings loads its file and which addresses it accepts. Tests
 * that need a data folder make a uniquely named one and delete it in a finally block, after the
 * engine using it has been disposed.
 */
using Glintwork.Audio;
using Glintwork.UI.Settings;
using Glintwork.Tests.Share;
using Glintwork.Tests.UI.Prompt;
namespace Glintwork.Tests.UI.Settings;

public class SettingUITests
{
    [Fact]
    public void TheCardShowsTheReleaseVersionOfTheBuildProps()
    {
        string props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        string version = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A failed match gives an empty group instead of an exception, so a missing Version
        // element is caught here rather than as a puzzling label mismatch.
        Assert.NotEqual("", version);
        using var w = new ShareWorld();
        var label = w.Settings.panel!.Find("Version")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("Glintwork " + version, label.Content);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and four steps up from its folder (UI,
    /// Glintwork.Tests, tests, root) reach the repository. Moving the file to another depth means
    /// changing the number of steps, and the sources must still be at that path when the test runs.
    /// </summary>
    static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string thisFile = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", "..", ".."));

    /// <summary>
    /// Child 0 is the "on" picture and child 1 the "off" one. Both are checked, so a switch showing
    /// both or neither fails OnShown and OffShown alike; negating one is not the same as asserting
    /// the other.
    /// </summary>
    static bool OnShown(Transform sw) => sw.GetChild(0).SceneObject.ActiveSelf && !sw.GetChild(1).SceneObject.ActiveSelf;
    static bool OffShown(Transform sw) => !sw.GetChild(0).SceneObject.ActiveSelf && sw.GetChild(1).SceneObject.ActiveSelf;

    [Fact]
    public void OnAFirstLaunchEverySwitchReadsOnAndMusicAndEffectsPlayAtFullVolume()
    {
        using var w = new ShareWorld();
        var s = w.Settings;
        // Nothing has been stored yet, so these reads show that a missing value counts as on.
        Assert.True(s.LoadState("Music"));
        Assert.True(s.LoadState("Sound"));
        Assert.True(s.LoadState("TipTic"));
        Assert.True(OnShown(s.musicState!));
        Assert.True(OnShown(s.soundState!));
        Assert.True(OnShown(s.topTicState!));
        Assert.Same(s.on_Image, s.musicState!.GetComponent<Image>()!.Sprite);
        Assert.Equal(1f, AudioManager.Instance!.BGPlayer!.Volume);
        Assert.Equal(1f, AudioManager.Instance.EffectPlayer!.Volume);
        // The music and sound user properties are reported once at start.
        Assert.Single(w.UserProps, j => j!.Contains("\"music_state\":\"on\""));
        // Assert.Single fails on a second report as well as on none.
        Assert.Single(w.UserProps, j => j!.Contains("\"sound_state\":\"on\""));
    }

    [Fact]
    public void PressingMusicTwiceReturnsToOnAndWritesTheStoreEachTime()
    {
        using var w = new ShareWorld();
        var s = w.Settings;
        w.Engine.Prefs.WaitForSaves(); // the start-up's writes on a worker are not the button's
        int saves = w.Engine.Prefs.SaveCount;
        s.OnClickMusicButton();
        Assert.Equal(1, w.Engine.Prefs.GetInt("MusicState"));
        Assert.True(OffShown(s.musicState!));
        Assert.Same(s.off_Image, s.musicState!.GetComponent<Image>()!.Sprite);
        Assert.Equal(0f, AudioManager.Instance!.BGPlayer!.Volume);
        s.OnClickMusicButton();
        Assert.Equal(0, w.Engine.Prefs.GetInt("MusicState"));
        Assert.True(OnShown(s.musicState));
        Assert.Equal(1f, AudioManager.Instance.BGPlayer.Volume);
        // Nothing waits for saves after the presses, so each press must have counted its one save
        // by the time the handler returns.
        Assert.Equal(saves + 2, w.Engine.Prefs.SaveCount);
        Assert.Equal(2, w.Events.Count(e => e == "setting_click"));
        Assert.Contains(w.UserProps, j => j!.Contains("\"music_state\":\"off\""));
    }

    [Fact]
    public void AnUnknownSoundValueReadsOffAndTheNextPressStoresOn()
    {
        using var w = new ShareWorld();
        var s = w.Settings;
        // 7 is neither of the two stored values. Just 0 reads as on, so 7 reads as off, and a
        // press then stores 0 instead of computing something from the 7.
        w.Engine.Prefs.SetInt("SoundState", 7);
        Assert.False(s.LoadState("Sound"));
        // Writing the preference directly does not go through the button, so this call brings the
        // switch and the volume into line with the stored value.
        s.SetSoundState();
        Assert.True(OffShown(s.soundState!));
        Assert.Equal(0f, AudioManager.Instance!.EffectPlayer!.Volume);
        s.OnClickSoundButton();
        Assert.Equal(0, w.Engine.Prefs.GetInt("SoundState"));
        Assert.True(OnShown(s.soundState!));
        Assert.Equal(1f, AudioManager.Instance.EffectPlayer.Volume);
    }

    [Fact]
    public void TheTipsSwitchTogglesItsChildrenAndReportsNothing()
    {
        using var w = new ShareWorld();
        var s = w.Settings;
        // The count is taken after the start, so events sent while the world was built do not
        // matter; two presses must leave it unchanged.
        int events = w.Events.Count;
        s.OnClickTopTicButton();
        Assert.Equal(1, w.Engine.Prefs.GetInt("TipTicState"));
        Assert.True(OffShown(s.topTicState!));
        s.OnClickTopTicButton();
        Assert.True(OnShown(s.topTicState!));
        Assert.Equal(events, w.Events.Count);
    }

    [Fact]
    public void StoredOffStatesShowAsOffFromTheStart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glintwork-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first engine saves and is disposed before the world opens the same folder, so
            // the states really come from disk. Sound is not stored and has to stay on beside the
            // two that are off.
            using (var e = Engine.CreateHeadless(dataDir: dir))
            {
                e.Prefs.SetInt("MusicState", 1); e.Prefs.SetInt("TipTicState", 1); e.Prefs.Save();
            }
            using var w = new ShareWorld(dataDir: dir);
            Assert.True(OffShown(w.Settings.musicState!));
            Assert.True(OnShown(w.Settings.soundState!));
            Assert.True(OffShown(w.Settings.topTicState!));
            Assert.Equal(0f, AudioManager.Instance!.BGPlayer!.Volume);
            w.Settings.OnClickTopTicButton();
            Assert.Equal(0, w.Engine.Prefs.GetInt("TipTicState"));
            Assert.True(OnShown(w.Settings.topTicState!));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void TappingTheMusicRowOfTheShownScreenSwitchesIt()
    {
        using var w = new ShareWorld();
        w.Settings.Show();
        w.Run(0.4f);
        // The tap lands on the centre of the switch's parent, so the whole row must react, and
        // through the input path rather than a direct call to the handler.
        PromptUITests.Tap(w, ((RectTransform)w.Settings.musicState!.Parent!).ScreenRect.Center);
        Assert.Equal(1, w.Engine.Prefs.GetInt("MusicState"));
    }

    [Fact]
    public void QuickPressesLeaveEveryKnobAtItsRestPosition()
    {
        using var w = new ShareWorld();
        var s = w.Settings;
        s.Show();
        w.Run(0.4f);
        var on = (RectTransform)s.musicState!.GetChild(0);
        var off = (RectTransform)s.musicState.GetChild(1);
        var onRest = on.AnchoredPosition;
        // The "off" knob rests at the mirror image of the "on" knob, so its place is worked out
        // from the other's X instead of being read from the object.
        var offRest = on.AnchoredPosition with { X = -onRest.X };
        // One frame between presses makes each new one arrive while the last slide is still
        // running; a slide that started from the current position would drift. Five is odd, so a
        // switch that began on ends off.
        for (int i = 0; i < 5; i++) { s.OnClickMusicButton(); w.Step(); }
        w.Run(0.5f);
        Assert.Equal(onRest, on.AnchoredPosition);
        Assert.Equal(offRest, off.AnchoredPosition);
        Assert.True(OffShown(s.musicState));
    }

    [Fact]
    public void HideWaitsForTheExitClipAndWithoutOneHidesInTheNextFrame()
    {
        using var w = new ShareWorld();
        var s = w.Settings;
        var g = s.MCanvasGroup!;
        s.Show();
        Assert.True(g.BlocksRaycasts);
        w.Run(0.4f);
        Assert.Equal(1f, g.Alpha);
        // The wait is measured from the clip itself, so the test follows a change in its length:
        // halfway through, the screen still blocks input, and just past the end it is transparent
        // and lets input through.
        float exit = s.settingAni!.GetClipLength(SettingUI.HideClip);
        Assert.True(exit > 0);
        s.Hide();
        w.Run(exit * 0.5f);
        Assert.True(g.BlocksRaycasts);
        w.Run(exit * 0.5f + 0.05f);
        Assert.Equal(0f, g.Alpha);
        Assert.False(g.BlocksRaycasts);

        // With no animation there is no clip to wait for, yet Hide still does not act at once:
        // input stays blocked until the next frame.
        s.settingAni = null;
        s.Show();
        s.Hide();
        Assert.True(g.BlocksRaycasts);
        w.Step();
        Assert.False(g.BlocksRaycasts);
        Assert.Equal(0f, g.Alpha);
    }

    [Fact]
    public void ShowingAgainDuringTheExitKeepsTheScreenUp()
    {
        using var w = new ShareWorld();
        var s = w.Settings;
        s.Show();
        w.Run(0.4f);
        s.Hide();
        // Two frames put the second Show inside the exit; the run of one second after it gives a
        // hide left over from the first call time to take effect.
        w.Step(2);
        s.Show();
        w.Run(1f);
        Assert.Equal(1f, s.MCanvasGroup!.Alpha);
        Assert.True(s.MCanvasGroup.BlocksRaycasts);
    }

    [Fact]
    public void TheLegalPagesAndTheFeedbackMailUseTheProductSettings()
    {
        using var w = new ShareWorld();
        var s = w.Settings;
        // Despite its name, this handler opens the privacy policy, as the first expected address
        // shows.
        s.OnClickPaint();
        s.OnClickTermsOfUse();
        s.OnClickCopyRight();
        s.OnClickFeedback();
        Assert.Equal(
        [
            LegalSettings.DefaultPrivacyPolicyUrl,
            LegalSettings.DefaultTermsOfUseUrl,
            LegalSettings.DefaultLegalNoticeUrl,
            "mailto:" + LegalSettings.DefaultFeedbackAddress + "?subject=Feedback&body=Glintwork",
        ], w.Urls.Opened);
        var clicks = w.Bridge.CallsOf("logThinkingDataEvent").Where(c => c.Args[0].AsText == "setting_click")
            .Select(c => c.Args[1].AsText).ToList();
        // Four handlers ran but two events are expected: the terms and the legal notice open
        // without reporting a click.
        Assert.Equal(2, clicks.Count);
        Assert.Contains("privacy_policy", clicks[0]);
        Assert.Contains("feedback", clicks[1]);
    }

    [Fact]
    public void SettingsFromTheDataFolderReplaceTheDefaultsAndUnsafeValuesAreRefused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glintwork-legal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var e = Engine.CreateHeadless(dataDir: dir);
            File.WriteAllText(Path.Combine(dir, LegalSettings.FileName), """
                {"contentServer": "https://cdn.example.org/",
                 "privacyPolicyUrl": "https://example.org/p",
                 "termsOfUseUrl": "javascript:alert(1)",
                 "legalNoticeUrl": "file:///etc/passwd",
                 "feedbackAddress": "help@example.org?cc=all@example.org"}
                """);
            // Each value is judged on its own. The https privacy address is taken, while the
            // script address, the file address and the mail address with an added query are
            // refused, each keeping its default and logging one "Ignoring" line, which makes
            // three.
            var s = LegalSettings.Load(dir, e.Log);
            Assert.Equal("https://example.org/p", s.PrivacyPolicyUrl);
            Assert.Equal(LegalSettings.DefaultTermsOfUseUrl, s.TermsOfUseUrl);
            Assert.Equal(LegalSettings.DefaultLegalNoticeUrl, s.LegalNoticeUrl);
            Assert.Equal(LegalSettings.DefaultFeedbackAddress, s.FeedbackAddress);
            Assert.Equal(3, e.Log.Lines.Count(l => l.Contains("Ignoring")));

            // A file that cannot be parsed gives the defaults and does not throw.
            File.WriteAllText(Path.Combine(dir, LegalSettings.FileName), "{ not json");
            Assert.Equal(LegalSettings.DefaultPrivacyPolicyUrl, LegalSettings.Load(dir, e.Log).PrivacyPolicyUrl);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Accepted are absolute http or https addresses, with or without a query. User details before
    /// the host, another scheme, a space in the host and a relative path are each refused.
    /// </summary>
    [Theory]
    [InlineData("https://glintwork.app/privacy", true)]
    [InlineData("http://example.org/terms?lang=en", true)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("https://exa mple.org/", false)]
    [InlineData("/privacy", false)]
    public void PageAddressesMustBeWebAddresses(string url, bool ok) => Assert.Equal(ok, LegalSettings.IsPageUrl(url));

    /// <summary>
    /// One @ and a dot in the domain are required. The address is put straight into a mailto link,
    /// where "&amp;" could add a field and a comma a second recipient, so both are refused.
    /// </summary>
    [Theory]
    [InlineData("feedback@glintwork.app", true)]
    [InlineData("a.b+c@mail.example.org", true)]
    [InlineData("no-at.example.org", false)]
    [InlineData("a@b@c.org", false)]
    [InlineData("a@localhost", false)]
    [InlineData("a@example.org&body=x", false)]
    [InlineData("a@example.org,b@example.org", false)]
    public void TheFeedbackAddressIsOnePlainMailAddress(string address, bool ok)
        => Assert.Equal(ok, LegalSettings.IsMailAddress(address));
}
