namespace Glintwork.Services;

/// <summary>
/// The app's side of the native ad layer. In this game no ad is ever available: the availability
/// questions answer false and the show calls only report that they were asked. Ad state messages from
/// the native side arrive at <see cref="Callback"/> and go to <see cref="onAdsStateChange"/>.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>The first ads manager created in this run.</summary>
    public static AdsManager? instance
    {
        get => LiveOrNull(NativeBridgeState.Current.adsInstance);
        set => NativeBridgeState.Current.adsInstance = value;
    }

    public bool debug;
    public bool useRemoteConfig;
    public bool useService;
    public bool useLocal;

    /// <summary>Every ad state message (<see cref="AdsState"/>).</summary>
    public Action<string>? onAdsStateChange;
    /// <summary>The identifier the native side delivers.</summary>
    public Action<string>? onGetID;

    /// <summary>The native ads manager; null when initialisation failed.</summary>
    public NativeObject? AndroidAdsManager;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        DontDestroyOnLoad(SceneObject);
        InitAdsManager();
    }

    public void InitAdsManager()
    {
        var bridge = NativeBridgeState.Bridge;
        var cls = bridge?.FindClass(NativeNames.AdsClass);
        AndroidAdsManager = bridge != null && cls != null
            ? bridge.CallStatic(cls, "instance", NativeKind.Object).AsObject
            : null;
        if (AndroidAdsManager == null)
        {
            Log.Warn("初始化广告失败 (initialising ads failed: no ads manager)");
            return;
        }
        Log.Info("初始化广告 (initialising ads)");
        string? method = useRemoteConfig ? "initAdsWithRemoteConfig"
            : useService ? "initAdsFromService"
            : useLocal ? "initAdsFromLocal"
            : null;
        if (method != null)
            bridge!.Call(AndroidAdsManager, method, NativeKind.Void,
                NativeValue.Activity(AndroidManager.currentlyActivity), NativeValue.Boolean(debug));
    }

    public static void LoadSplash() { }
    public static void ShowBanner(bool isTop) { }
    public static void HideBanenr() { }
    public static bool IsAvailableInterstitial() => false;
    public static void ShowInterstitial() => Analytics.SetThinkTrackEvent("APP_SHOW_INTERSTITIAL", null);
    public static bool IsAvailableRewardVideo() => false;
    /// <summary>
    /// Shows a rewarded video. Where a reward provider grants rewards without one, the show is reported with its
    /// ad source and the provider answers as the native side would after a video watched to the end.
    /// </summary>
    public static void ShowRewardVideo()
    {
        var provider = RewardedVideo.ProviderOf(Engine.Current);
        if (provider == null)
        {
            Analytics.SetThinkTrackEvent("APP_SHOW_REWARD", null);
            return;
        }
        Analytics.SetThinkTrackEvent("APP_SHOW_REWARD", new TrackThinkEvent.PropertyMap().Add("ad_source", provider.AdSource).ToJson());
        if (instance is { } ads) provider.ShowRewardVideo(ads);
        else Log.Error("No ads manager to deliver the reward to");
    }

    public static void SetRewardVideoAutoPlayWhenLoadedStatus(bool enable)
        => CallAds("setRewardVideoAutoPlayWhenLoadedStatus", NativeValue.Boolean(enable));

    public static void AgreeGDPR(bool isAuthorization) => CallAds("agreeGDPR", NativeValue.Boolean(isAuthorization));
    public static void AgreeCOPPA(bool state) => CallAds("agreeCOPPA", NativeValue.Boolean(state));

    static void CallAds(string method, params NativeValue[] args)
    {
        var native = instance?.AndroidAdsManager;
        var bridge = NativeBridgeState.Bridge;
        if (native == null || bridge == null) return;
        bridge.Call(native, method, NativeKind.Void, args);
    }

    /// <summary>An ad state message from the native side (delivered between frames).</summary>
    public void Callback(string message)
    {
        if (debug) Log.Error(message);
        onAdsStateChange?.Invoke(message);
    }

    /// <summary>An identifier from the native side.</summary>
    public void GetIDCallback(string id) => onGetID?.Invoke(id);
}
