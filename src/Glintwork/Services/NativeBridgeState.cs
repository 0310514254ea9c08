namespace Glintwork.Services;

/// <summary>
/// The bridge classes' "static" state, kept per engine (tests run several engines side by side, and a
/// new run must not see the previous run's handles).
/// </summary>
internal sealed class NativeBridgeState
{
    public bool activityFetched;
    public NativeObject? currentlyActivity;
    public bool analyticsFetched;
    public NativeObject? analyticsInstance;
    public bool commonUtilsFetched;
    public NativeClass? commonUtils;
    public AdsManager? adsInstance;
    public RemoteConfig? remoteConfigInstance;
    public bool callFetch;
    public FakeAds? fakeAdsInstance;

    public static NativeBridgeState Of(Engine engine)
    {
        var s = engine.Services.Get<NativeBridgeState>();
        if (s == null) { s = new NativeBridgeState(); engine.Services.Set(s); }
        return s;
    }

    public static NativeBridgeState Current => Of(Engine.Current);

    /// <summary>The native bridge of the current engine; none means no native SDK.</summary>
    public static INativeBridge? Bridge => Engine.Current.Services.Get<INativeBridge>();
}

/// <summary>Names of the native SDK's classes and of the objects its messages go to.</summary>
public static class NativeNames
{
    public const string PlayerClass = "com.unity3d.player.UnityPlayer";
    public const string AdsClass = "com.morvel.ads.AdsManager";
    public const string AnalyticsClass = "com.morvel.analytics.Analytics";
    public const string RemoteConfigClass = "com.morvel.firebase.RemoteConfig";
    public const string CommonUtilsClass = "com.morvel.tools.CommonUtils";

    /// <summary>The scene object that carries <see cref="AdsManager"/>; ad messages go to its <c>Callback</c>.</summary>
    public const string AdsObject = "AdsManager";
    /// <summary>The scene object that carries <see cref="RemoteConfig"/>.</summary>
    public const string RemoteConfigObject = "RemoteConfig";
}
