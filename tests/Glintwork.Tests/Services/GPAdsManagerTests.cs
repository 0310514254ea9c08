/*
 * Drives the ad policy component by sending it the state messages the native side would send, and
 * checks what follows. Each test builds a Rig, which starts a headless engine with a hand-moved
 * clock, a recording bridge, the music player, the analytics reporter and the policy. Send passes
 * a message through the native route and steps a frame; the test then reads the callbacks in
 * Raised, the music volume, the stored close time or the bridge calls. The Rig must be complete
 * before the first Send, because its constructor also clears the traffic of the start itself.
 */
using static Glintwork.Tests.Services.ServicesKit;
using Glintwork.Audio;
using Glintwork.Services;

namespace Glintwork.Tests.Services;

public class GPAdsManagerTests
{
    /// <summary>
    /// Owns one engine and the components under test. Raised collects a word for each policy
    /// callback in the order they run, so a test can compare both which ones ran and their
    /// sequence.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public Engine E { get; }
        public FixedClock Clock { get; } = new(new DateTime(2026, 5, 1, 12, 0, 0));
        public RecordingNativeBridge B { get; }
        public AdsManager Ads { get; }
        public GPAdsManager Policy { get; }
        public AudioManager Audio { get; }
        public TrackThinkEvent Reporter { get; }
        public List<string> Raised { get; } = new();

        /// <summary>
        /// Creation order matters here: the MusicState preference is written before the step that
        /// starts the components, so the audio manager starts with the wanted setting. 0 leaves the
        /// music audible at 0.6, while 1 keeps it at volume 0.
        /// </summary>
        public Rig(int musicState = 0)
        {
            E = Engine.CreateHeadless(clock: Clock);
            E.Prefs.SetInt("MusicState", musicState);
            B = Bridge(E);
            Ads = ServicesKit.Ads();
            Audio = new SceneObject("AudioManager").AddComponent<AudioManager>();
            Audio.BGClip = new AudioClip("music", new float[1000], 1, 100);
            Reporter = new SceneObject("TrackThinkEvent").AddComponent<TrackThinkEvent>();
            Policy = new SceneObject("GPAdsManager").AddComponent<GPAdsManager>();
            E.Player.Step(0.016f); // starts: music playing, policy subscribed
            E.Prefs.WaitForSaves(); // the reporter's start writes on a worker; tests count the writes after it
            // The reporter's start sends its own first launch reports; dropping them lets a test
            // treat the first recorded event as its own.
            B.Calls.Clear();
            GPAdsManager.OnWatchRewardedCompleted += () => Raised.Add("watched");
            GPAdsManager.OnCloseRewardVideo += () => Raised.Add("rewardClosed");
            GPAdsManager.OnCloseInterstitial += () => Raised.Add("interstitialClosed");
            GPAdsManager.OnBannerShow += () => Raised.Add("banner");
            GPAdsManager.OnRewardLoaded += () => Raised.Add("loaded");
            GPAdsManager.OnRewardOpen += () => Raised.Add("opened");
        }

        /// <summary>
        /// Goes straight to the music player's live volume, so it needs the started audio manager
        /// and cannot be used once that object is destroyed.
        /// </summary>
        public float Volume { get => Audio.BGPlayer!.Volume; set => Audio.BGPlayer!.Volume = value; }
        public string LastAdTime => E.Prefs.GetString(GPAdsManager.LastPlayAdsTimeKey);

        /// <summary>The way the native side sends it: a message to the ads object, delivered next frame.</summary>
        public void Send(string message)
        {
            NativeMessages.Send(E, NativeNames.AdsObject, "Callback", message);
            E.Player.Step(0.016f);
        }

        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// An empty callback text means that no callback is expected. The closes flag is true for the
    /// messages that store a time, and a completed reward counts among them although its close
    /// message may follow.
    /// </summary>
    [Theory]
    [InlineData(AdsState.BANNER_SHOW, "banner", false)]
    [InlineData(AdsState.REWARD_LOADED, "loaded", false)]
    [InlineData(AdsState.REWARD_OPEN, "opened", false)]
    [InlineData(AdsState.INTERSTITIAL_OPEN, "", false)]
    [InlineData(AdsState.REWARD_COMPLETE, "watched", true)]
    [InlineData(AdsState.REWARD_CLOSE, "rewardClosed", true)]
    [InlineData(AdsState.INTERSTITIAL_CLOSE, "interstitialClosed", true)]
    [InlineData(AdsState.OTHER_INTERSTITIAL_CLOSE, "", true)]
    [InlineData(AdsState.OTHER_INTERSTITIAL_OPEN, "", false)]
    [InlineData(AdsState.INIT_SUCCEED, "", false)]
    [InlineData(AdsState.REWARD_FAILED, "", false)]
    public void EachMessageRunsItsCallbackAndClosesRecordTheTime(string message, string callback, bool closes)
    {
        using var rig = new Rig();
        rig.Send(message);
        Assert.Equal(callback == "" ? [] : [callback], rig.Raised);
        Assert.Equal(closes, rig.LastAdTime != "");
        // One flag checks both sides: a close has just stored the current time, so the cool-down
        // is running, whereas with no stored time the policy answers that it has passed.
        Assert.Equal(closes, !rig.Policy.IsTimeMoreThanCD());
    }

    [Fact]
    public void AnAbsentMessageIsIgnored()
    {
        using var rig = new Rig();
        // Calls the handler directly to hand it a null. The volume still at its starting 0.6 shows
        // that neither the mute nor the restore ran, since those would give 0 or 1.
        rig.Policy.OnAdsStateChange(null);
        Assert.Empty(rig.Raised);
        Assert.Equal(0.6f, rig.Volume);
    }

    [Theory]
    [InlineData(AdsState.INTERSTITIAL_OPEN, AdsState.INTERSTITIAL_CLOSE)]
    [InlineData(AdsState.REWARD_OPEN, AdsState.REWARD_CLOSE)]
    [InlineData(AdsState.REWARD_OPEN, AdsState.REWARD_COMPLETE)]
    public void MusicIsMutedWhileAnAdPlaysAndRestoredToFullAfter(string open, string close)
    {
        using var rig = new Rig();
        Assert.Equal(0.6f, rig.Volume);
        rig.Send(open);
        Assert.Equal(0f, rig.Volume);
        rig.Send(close);
        // The restored volume is a fixed 1, not the 0.6 the music had before the ad, so the policy
        // does not remember the earlier level.
        Assert.Equal(1f, rig.Volume);
    }

    [Fact]
    public void WithMusicSwitchedOffTheCloseLeavesItSilent()
    {
        // With the setting at 1 the music is off, and the close has to respect that even though a
        // volume of 0 would otherwise be raised to 1.
        using var rig = new Rig(musicState: 1);
        rig.Send(AdsState.INTERSTITIAL_OPEN);
        rig.Send(AdsState.INTERSTITIAL_CLOSE);
        Assert.Equal(0f, rig.Volume);
    }

    [Fact]
    public void TheOtherInterstitialDoesNotMuteButItsCloseRestores()
    {
        using var rig = new Rig();
        rig.Send(AdsState.OTHER_INTERSTITIAL_OPEN);
        Assert.Equal(0.6f, rig.Volume);
        // Muted by hand because the open message left 0.6, which is above the 0.1 limit and which
        // the close would therefore keep. Without this the restore could not be seen.
        rig.Volume = 0f;
        rig.Send(AdsState.OTHER_INTERSTITIAL_CLOSE);
        Assert.Equal(1f, rig.Volume);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 1f)]   // "at most 0.1" counts as muted
    [InlineData(0.11f, 0.11f)]
    public void ACloseOnlyRaisesAMutedVolume(float before, float after)
    {
        using var rig = new Rig();
        rig.Volume = before;
        rig.Send(AdsState.REWARD_CLOSE);
        Assert.Equal(after, rig.Volume);
    }

    [Fact]
    public void CompleteThenCloseRunsBothCallbacksAndStoresTheTimeTwice()
    {
        using var rig = new Rig();
        int saves = rig.E.Prefs.SaveCount;
        var times = new List<string>();
        // Attached to the completion callback alone, so it adds one entry although two times are
        // stored; that entry is read before the first store and is still empty.
        GPAdsManager.OnWatchRewardedCompleted += () => times.Add(rig.LastAdTime); // callbacks run before the time is stored
        rig.Send(AdsState.REWARD_COMPLETE);
        string first = rig.LastAdTime;
        // The stored text is no finer than whole seconds, so the clock has to move by at least one
        // for the second time to differ from the first: 12:00:00 becomes 12:00:05.
        rig.Clock.Advance(TimeSpan.FromSeconds(5));
        rig.Send(AdsState.REWARD_CLOSE);
        Assert.Equal(["watched", "rewardClosed"], rig.Raised);
        Assert.Equal([""], times);
        Assert.NotEqual(first, rig.LastAdTime);
        Assert.Equal(rig.Clock.Now.ToString(System.Globalization.CultureInfo.CurrentCulture), rig.LastAdTime);
        // Two closing messages give two writes of the store, counted from a baseline taken after
        // the start's writes had finished.
        Assert.Equal(saves + 2, rig.E.Prefs.SaveCount);
    }

    [Fact]
    public void TheCoolDownLastsTwentySecondsAfterAnyClose()
    {
        using var rig = new Rig();
        Assert.True(rig.Policy.IsTimeMoreThanCD()); // nothing closed yet
        rig.Send(AdsState.OTHER_INTERSTITIAL_CLOSE);
        Assert.False(rig.Policy.IsTimeMoreThanCD());
        rig.Clock.Advance(TimeSpan.FromSeconds(19.9));
        Assert.False(rig.Policy.IsTimeMoreThanCD());
        // 19.9 + 0.1 makes exactly 20 seconds, and the policy already answers true there, so the
        // limit itself counts as passed.
        rig.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(rig.Policy.IsTimeMoreThanCD());
    }

    [Fact]
    public void AnInterstitialOpenReportsItsShowAndTheCounter()
    {
        using var rig = new Rig();
        rig.Send(AdsState.INTERSTITIAL_OPEN);
        Assert.Equal([("interstitial_show", "{\"interstitial_position\":null}")], Events(rig.B));
        Assert.Equal(["{\"interstitial_frequency\":1}"], UserProps(rig.B));
        // The show event takes its position from this field, which is null until set. The counter
        // is kept in the preferences, so the second open sends 2; the bridge list is not cleared,
        // hence index 1 below.
        rig.Policy.backPosition = "share_back";
        rig.Send(AdsState.INTERSTITIAL_OPEN);
        Assert.Equal("{\"interstitial_position\":\"share_back\"}", Events(rig.B)[1].Json);
        Assert.Equal("{\"interstitial_frequency\":2}", UserProps(rig.B)[1]);
    }

    [Fact]
    public void NoPlacementShowsAnAdAndRequestsOnlyRecordTheirPurpose()
    {
        using var rig = new Rig();
        var p = rig.Policy;
        Assert.False(p.IsAviableInterstitial("enter_editor"));
        Assert.False(p.IsAviableInterstitial("continue"));
        Assert.False(p.IsAvailableRewardVideo());
        Assert.False(p.IsAviableStaticInterstitial());

        p.ShowInterstitial(InterstitialType.Template);
        p.ShowRewarded(RewardType.Prop);
        p.ShowStaticInterstitial();
        // The static request came last, yet the type still reads Template: that request sends the
        // same event name as the ordinary interstitial but leaves the recorded type alone.
        Assert.Equal(InterstitialType.Template, GPAdsManager.interstitialType);
        Assert.Equal(RewardType.Prop, GPAdsManager.rewardType);
        Assert.Equal(["APP_SHOW_INTERSTITIAL", "APP_SHOW_REWARD", "APP_SHOW_INTERSTITIAL"], Events(rig.B).Select(x => x.Name));

        p.AutoPlayRewardVideo(true);
        Assert.Equal([NativeValue.Boolean(true)], Assert.Single(rig.B.CallsOf("setRewardVideoAutoPlayWhenLoadedStatus")).Args);
    }

    [Fact]
    public void WithoutAnAudioManagerTheRestStillRuns()
    {
        using var rig = new Rig();
        // Destroyed at once, before any message arrives, so the policy finds no music player to
        // mute or restore. The callback and the show event must not depend on it.
        EngineObject.DestroyImmediate(rig.Audio.SceneObject);
        rig.Send(AdsState.INTERSTITIAL_OPEN);
        rig.Send(AdsState.INTERSTITIAL_CLOSE);
        Assert.Equal(["interstitialClosed"], rig.Raised);
        Assert.Single(Events(rig.B));
    }

    [Fact]
    public void OnlyTheFirstPolicyIsRegisteredAndStartsAreNormal()
    {
        using var rig = new Rig();
        // A second policy does not replace the registered one and is not destroyed on creation;
        // the scene load below removes it while the first survives.
        var second = new SceneObject("copy").AddComponent<GPAdsManager>();
        Assert.Same(rig.Policy, GPAdsManager.instance);
        Assert.Equal(RewardType.Normal, GPAdsManager.rewardType);
        Assert.Equal(new DateTime(2019, 6, 14), second.dt);
        rig.E.Scenes.Register(1, "main", _ => { });
        SceneManager.LoadScene(1);
        rig.E.Player.Step(0.016f);
        // An engine object converts to true while it is alive and to false once destroyed, so
        // these two lines check survival and not a null reference.
        Assert.True(rig.Policy);
        Assert.False(second);
    }
}
