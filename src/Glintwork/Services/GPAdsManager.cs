/*
 * Forwards ad requests to AdsManager and reacts to the state messages that come back. Start
 * subscribes OnAdsStateChange to the ads manager, and OnDestroy removes it. Each handled message
 * runs the matching callback, if it has one, and the open and close messages also mute or restore
 * the background music. Callbacks, the requested ad purposes and the instance live in a State
 * object held by the current engine, so the static properties need a current engine.
 */
using System.Globalization;
using Glintwork.Audio;

namespace Glintwork.Services;

/// <summary>Purpose of a rewarded video.</summary>
public enum RewardType
{
    Normal = 0,
    Template = 1,
    Prop = 2,
    RandomReward = 3,
    Texture = 4,
}

/// <summary>Purpose of an interstitial.</summary>
public enum InterstitialType
{
    Normal = 0,
    ShareBack = 1,
    ColorBack = 2,
    Template = 3,
}

/// <summary>
/// The ad placement policy: the one place screens ask whether an ad may show. In this game no placement
/// shows one. Ad state messages that still arrive turn the music down while an ad plays and back up
/// afterwards, record when the last ad closed, and report interstitial shows.
/// </summary>
public sealed class GPAdsManager : Behaviour
{
    public const string LastPlayAdsTimeKey = "LastPlayADSTime";
    /// <summary>Seconds after an ad closes during which another should not show.</summary>
    public const double CoolDownSeconds = 20;

    sealed class State
    {
        public GPAdsManager? instance;
        public RewardType rewardType;
        public InterstitialType interstitialType;
        /// <summary>
        /// Plain delegates that stay set after they run: assigning with = replaces earlier
        /// handlers, while += adds to them.
        /// </summary>
        public Action? OnWatchRewardedCompleted, OnCloseRewardVideo, OnCloseInterstitial, OnBannerShow, OnRewardLoaded, OnRewardOpen;
        public int lastAdsShowTime;
    }

    static State S
    {
        get
        {
            // The state is created on first access and stored in the engine's services, so two
            // engines in one process do not share callbacks or the instance.
            var e = Engine.Current;
            var s = e.Services.Get<State>();
            if (s == null) { s = new State(); e.Services.Set(s); }
            return s;
        }
    }

    /// <summary>
    /// Reads go through LiveOrNull, while the setter stores the reference as given.
    /// </summary>
    public static GPAdsManager? instance { get => LiveOrNull(S.instance); set => S.instance = value; }
    public static RewardType rewardType { get => S.rewardType; set => S.rewardType = value; }
    public static InterstitialType interstitialType { get => S.interstitialType; set => S.interstitialType = value; }
    public static Action? OnWatchRewardedCompleted { get => S.OnWatchRewardedCompleted; set => S.OnWatchRewardedCompleted = value; }
    public static Action? OnCloseRewardVideo { get => S.OnCloseRewardVideo; set => S.OnCloseRewardVideo = value; }
    public static Action? OnCloseInterstitial { get => S.OnCloseInterstitial; set => S.OnCloseInterstitial = value; }
    public static Action? OnBannerShow { get => S.OnBannerShow; set => S.OnBannerShow = value; }
    public static Action? OnRewardLoaded { get => S.OnRewardLoaded; set => S.OnRewardLoaded = value; }
    public static Action? OnRewardOpen { get => S.OnRewardOpen; set => S.OnRewardOpen = value; }
    public static int lastAdsShowTime { get => S.lastAdsShowTime; set => S.lastAdsShowTime = value; }

    /// <summary>When the last ad closed; long ago until one does.</summary>
    public DateTime dt = new(2019, 6, 14, 0, 0, 0);
    /// <summary>The position reported with every interstitial show (may be absent).</summary>
    public string? backPosition;

    /// <summary>
    /// The manager Start subscribed to, kept so that OnDestroy unsubscribes from that same object
    /// even if AdsManager.instance has changed since.
    /// </summary>
    AdsManager? subscribedTo;

    protected override void Awake()
    {
        // The first live component becomes the instance and survives scene loads; a later one
        // neither replaces it nor gets that protection.
        if (instance == null)
        {
            instance = this;
            DontDestroyOnLoad(SceneObject);
        }
    }

    protected override void Start()
    {
        var ads = AdsManager.instance;
        if (ads == null)
        {
            // With no manager at this point the component stays unsubscribed, because Start is the
            // only place that subscribes.
            Log.Error("GPAdsManager: no AdsManager to listen to");
            return;
        }
        ads.onAdsStateChange += OnAdsStateChange;
        subscribedTo = ads;
    }

    protected override void OnDestroy()
    {
        if (subscribedTo != null) subscribedTo.onAdsStateChange -= OnAdsStateChange;
        subscribedTo = null;
    }

    public bool IsAviableInterstitial(string? pos) => false;

    public void ShowInterstitial(InterstitialType type)
    {
        // Stored before the request, so a handler that runs during the call already reads the new
        // purpose.
        interstitialType = type;
        AdsManager.ShowInterstitial();
    }

    /// <summary>
    /// With this answer, RewardedVideo.IsAvailable is true only when a reward provider is
    /// registered. ShowRewarded does not check it and forwards the request regardless.
    /// </summary>
    public bool IsAvailableRewardVideo() => false;

    public void ShowRewarded(RewardType type)
    {
        // Must precede the call: a direct provider grants the reward before ShowRewardVideo
        // returns, and the reward handlers may read rewardType.
        rewardType = type;
        AdsManager.ShowRewardVideo();
    }

    public bool IsAviableStaticInterstitial() => AdsManager.IsAvailableInterstitial();
    public void ShowStaticInterstitial() => AdsManager.ShowInterstitial();
    public void ShowBanner() => AdsManager.ShowBanner(true);
    public void DestoryBanner() => AdsManager.HideBanenr();
    public void AutoPlayRewardVideo(bool autoPlay) => AdsManager.SetRewardVideoAutoPlayWhenLoadedStatus(autoPlay);

    /// <summary>True once at least <see cref="CoolDownSeconds"/> have passed since the last ad closed.</summary>
    public bool IsTimeMoreThanCD() => (Clock.Now - dt).TotalSeconds >= CoolDownSeconds;

    public void SaveLastPlayAdsTime()
    {
        // IsTimeMoreThanCD does not read this stored text; it works from dt in memory.
        PlayerPrefs.SetString(LastPlayAdsTimeKey, Clock.Now.ToString(CultureInfo.CurrentCulture));
        PlayerPrefs.Save();
    }

    public void ChangeExitState() { }

    /// <summary>The ad state handler.</summary>
    public void OnAdsStateChange(string? adsState)
    {
        // Null and unlisted messages match no case and are ignored.
        switch (adsState)
        {
            case AdsState.BANNER_SHOW:
                OnBannerShow?.Invoke();
                break;
            case AdsState.REWARD_LOADED:
                OnRewardLoaded?.Invoke();
                break;
            case AdsState.REWARD_OPEN:
                OnRewardOpen?.Invoke();
                MuteMusic();
                break;
            case AdsState.INTERSTITIAL_OPEN:
                MuteMusic();
                var reporter = TrackThinkEvent.Instance;
                if (reporter != null)
                {
                    reporter.UpLoadInterstitialShow(backPosition);
                    reporter.UpLoaduserInterstitialFrequency();
                }
                break;
            case AdsState.REWARD_COMPLETE:
                // Closing callbacks run before AdClosed, so they still see the previous closing
                // time in dt and the music still muted.
                OnWatchRewardedCompleted?.Invoke();
                AdClosed();
                break;
            case AdsState.REWARD_CLOSE:
                OnCloseRewardVideo?.Invoke();
                AdClosed();
                break;
            case AdsState.INTERSTITIAL_CLOSE:
                OnCloseInterstitial?.Invoke();
                AdClosed();
                break;
            case AdsState.OTHER_INTERSTITIAL_CLOSE:
                AdClosed();
                break;
        }
    }

    /// <summary>
    /// Null when there is no usable audio manager, so callers test the result before touching the
    /// volume.
    /// </summary>
    static AudioSource? Music => AudioManager.Instance is { } am && am ? am.BGPlayer : null;

    static void MuteMusic()
    {
        var music = Music;
        if (music != null) music.Volume = 0f;
    }

    void AdClosed()
    {
        SaveLastPlayAdsTime();
        // Restarts the cool-down: after a close at 12:00:00, IsTimeMoreThanCD is false at 12:00:19
        // and true from 12:00:20.
        dt = Clock.Now;
        var music = Music;
        // Volume returns only from near silence and only while the stored music state is 0, also
        // its value when unset. Music at 0 goes to 1; music at 0.5 is left alone.
        if (music != null && music.Volume <= 0.1f && PlayerPrefs.GetInt(AudioManager.MusicStateKey) == 0)
            music.Volume = 1f;
    }
}
