/*
 * Tests the components that pass ad and remote-config calls to the native side, and the fake ads
 * that play the same messages inside the engine. Each test makes a headless engine and installs a
 * recording bridge before it adds a component, because creation itself already calls the bridge.
 * Outgoing calls are then read from the bridge's record, while incoming messages are followed
 * through subscriber lists, flags and the log. The static instances belong to the current engine,
 * so the order in which engines are made matters.
 */
using static Glintwork.Tests.Services.ServicesKit;
using Glintwork.Services;

namespace Glintwork.Tests.Services;

public class AdsBridgeTests
{
    /// <summary>
    /// The flags rank remote, then service, then local. The first row sets all three and still
    /// expects just the remote call; the last sets none and expects no initialisation at all,
    /// though the native manager is still fetched.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "initAdsWithRemoteConfig")]
    [InlineData(false, true, true, "initAdsFromService")]
    [InlineData(false, false, true, "initAdsFromLocal")]
    [InlineData(true, false, false, "initAdsWithRemoteConfig")]
    [InlineData(false, false, false, null)]
    public void TheFirstTrueFlagChoosesTheInitialisation(bool remote, bool service, bool local, string? expected)
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        var ads = Ads(debug: true, remote: remote, service: service, local: local);
        Assert.NotNull(ads.AndroidAdsManager);
        var inits = b.Calls.Where(c => c.Method.StartsWith("initAds")).ToList();
        if (expected == null) { Assert.Empty(inits); return; }
        var init = Assert.Single(inits);
        Assert.Equal(expected, init.Method);
        Assert.Same(ads.AndroidAdsManager, init.Target);
        // Arguments are compared in order: the bridge's activity, then a boolean, which is true
        // here with debug on.
        Assert.Equal([NativeValue.Activity(b.Activity), NativeValue.Boolean(true)], init.Args);
        Assert.Contains("INFO 初始化广告 (initialising ads)", e.Log.Lines);
    }

    [Fact]
    public void NoNativeAdsManagerMeansNoAdCallsButMessagesStillArrive()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        // Has to come before Ads(), since the native instance is requested while the manager is
        // being created.
        b.NullInstances.Add(NativeNames.AdsClass);
        var ads = Ads();
        Assert.Null(ads.AndroidAdsManager);
        Assert.Contains("WARN 初始化广告失败 (initialising ads failed: no ads manager)", e.Log.Lines);
        AdsManager.AgreeGDPR(true);
        AdsManager.SetRewardVideoAutoPlayWhenLoadedStatus(true);
        // The two static setters above must return quietly without a native object: the lookup
        // made at creation stays the sole call recorded for the ads class.
        Assert.Equal(["instance"], b.Calls.Where(c => c.ClassName == NativeNames.AdsClass).Select(c => c.Method));

        var seen = new List<string>();
        ads.onAdsStateChange += seen.Add;
        ads.Callback(AdsState.REWARD_OPEN);
        Assert.Equal([AdsState.REWARD_OPEN], seen);
    }

    [Fact]
    public void InstanceCallsCarryTheirBoolean()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        Ads();
        AdsManager.SetRewardVideoAutoPlayWhenLoadedStatus(true);
        AdsManager.AgreeGDPR(false);
        AdsManager.AgreeCOPPA(true);
        // Setting up the bridge and the manager leaves three calls at the front of the record.
        // Skipping them leaves the setters' calls, in the order they were made, so an extra native
        // call at creation would shift this comparison.
        Assert.Equal(
            ["setRewardVideoAutoPlayWhenLoadedStatus(true)", "agreeGDPR(false)", "agreeCOPPA(true)"],
            b.Calls.Skip(3).Select(c => $"{c.Method}({string.Join(",", c.Args)})"));
    }

    [Fact]
    public void AdsAreNeverAvailableAndShowingOnlyReports()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        Ads();
        Assert.False(AdsManager.IsAvailableInterstitial());
        Assert.False(AdsManager.IsAvailableRewardVideo());
        AdsManager.LoadSplash();
        AdsManager.ShowBanner(true);
        AdsManager.HideBanenr();
        AdsManager.ShowInterstitial();
        AdsManager.ShowRewardVideo();
        // Loading a splash and showing or hiding a banner report no event. The interstitial and
        // the reward video report one each, with null as the second part.
        Assert.Equal([("APP_SHOW_INTERSTITIAL", null), ("APP_SHOW_REWARD", (string?)null)], Events(b));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IncomingMessagesReachEverySubscriberAndAreLoggedOnlyInDebug(bool debug)
    {
        using var e = Engine.CreateHeadless();
        Bridge(e);
        var ads = Ads(debug: debug);
        var a = new List<string>();
        var c = new List<string>();
        ads.onAdsStateChange += a.Add;
        ads.onAdsStateChange += c.Add;
        ads.Callback(AdsState.REWARD_CLOSE);
        Assert.Equal([AdsState.REWARD_CLOSE], a);
        Assert.Equal([AdsState.REWARD_CLOSE], c);
        // The message is logged at ERROR level although nothing failed; with debug off the line
        // must be absent.
        Assert.Equal(debug, e.Log.Lines.Contains("ERROR REWARD_CLOSE"));

        var ids = new List<string>();
        // Raising the callback with nobody subscribed must not throw, and the message is not kept
        // for later: the subscriber added next receives "abc" alone.
        ads.GetIDCallback("no subscriber yet");
        ads.onGetID += ids.Add;
        ads.GetIDCallback("abc");
        Assert.Equal(["abc"], ids);
    }

    [Fact]
    public void NativeMessagesArriveBetweenFramesByObjectName()
    {
        using var e = Engine.CreateHeadless();
        Bridge(e);
        var ads = Ads();
        var seen = new List<string>();
        ads.onAdsStateChange += seen.Add;
        // Sent from another thread, as the native side does.
        var sender = new Thread(() => NativeMessages.Send(e, NativeNames.AdsObject, "Callback", AdsState.BANNER_SHOW));
        sender.Start();
        // Joining makes sure the message has been sent before the list is checked. An empty list
        // then shows that it waits for the next step instead of running on the sender's thread.
        sender.Join();
        Assert.Empty(seen);
        e.Player.Step(0.016f);
        Assert.Equal([AdsState.BANNER_SHOW], seen);

        // An unknown object and an unknown method are each dropped with one warning when the frame
        // steps, hence the count of 2.
        NativeMessages.Send(e, "NoSuchObject", "Callback", "x");
        NativeMessages.Send(e, NativeNames.AdsObject, "NoSuchMethod", "x");
        e.Player.Step(0.016f);
        Assert.Equal(2, e.Log.Lines.Count(l => l.StartsWith("WARN Native message")));
    }

    [Fact]
    public void TheFirstAdsManagerStaysTheInstanceAndEveryCopyInitialises()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        var first = Ads();
        var second = Ads();
        Assert.Same(first, AdsManager.instance);
        Assert.NotNull(second.AndroidAdsManager);
        Assert.Equal(2, b.CallsOf("initAdsFromLocal").Count);
        // Both managers must outlive a scene change, including the second one, which never became
        // the instance.
        e.Scenes.Register(1, "main", _ => { });
        SceneManager.LoadScene(1);
        e.Player.Step(0.016f);
        Assert.True(first);
        Assert.True(second);
    }

    [Fact]
    public void EnginesKeepTheirOwnBridgeState()
    {
        using var a = Engine.CreateHeadless();
        Bridge(a);
        var adsA = Ads();
        // Creating an engine also makes it current, so the static instance now reads from the new,
        // empty one. Making the first engine current again brings its manager back.
        using var b = Engine.CreateHeadless();
        Assert.Null(AdsManager.instance);
        a.MakeCurrent();
        Assert.Same(adsA, AdsManager.instance);
    }
}

public class FakeAdsTests
{
    /// <summary>
    /// Builds a FakeAds wired to its four panels and a count-down text, with an ads manager whose
    /// messages are collected in Seen. The caller owns the returned engine and must dispose it.
    /// </summary>
    static (FakeAds Fake, List<string> Seen, Engine E) Make(int seconds)
    {
        var e = Engine.CreateHeadless();
        ServicesKit.Bridge(e);
        var ads = ServicesKit.Ads();
        var seen = new List<string>();
        ads.onAdsStateChange += seen.Add;
        var fake = new SceneObject("FakeAds").AddComponent<FakeAds>();
        fake.TopBanner = new SceneObject("top");
        fake.BottomBanner = new SceneObject("bottom");
        fake.Interstitial = new SceneObject("interstitial");
        fake.RewardVideo = new SceneObject("reward");
        // Panels start hidden, so an active panel later on can only come from a show call.
        foreach (var o in new[] { fake.TopBanner, fake.BottomBanner, fake.Interstitial, fake.RewardVideo }) o.SetActive(false);
        fake.rewardVideoTimeLength = seconds;
        fake.rewardVideoCountTimeText = Ui.Object("count", fake.RewardVideo.Transform).AddComponent<Text>();
        return (fake, seen, e);
    }

    [Fact]
    public void ClosingBeforeTheCountDownEndsSendsClose()
    {
        var (fake, seen, e) = Make(3);
        using var _ = e;
        fake.ShowRewardVideo();
        Assert.True(fake.RewardVideo!.ActiveSelf);
        // Half-way through a count-down of 3, at 1.5 seconds, one whole second has been taken off
        // and the text reads 2.
        e.Player.Run(1.5f, 0.1f);
        Assert.Equal("2", fake.rewardVideoCountTimeText!.Content);
        fake.OnClickCloseRewardVideo();
        Assert.False(fake.RewardVideo.ActiveSelf);
        Assert.Equal([AdsState.REWARD_OPEN, AdsState.REWARD_CLOSE], seen);
        // The stopped count-down never turns the early close into a watched video.
        e.Player.Run(5f, 0.1f);
        Assert.False(fake.isCompleteWatchRewardVideo);
    }

    [Fact]
    public void ClosingAfterTheCountDownSendsCompleteAlone()
    {
        var (fake, seen, e) = Make(3);
        using var _ = e;
        fake.ShowRewardVideo();
        // Runs half a second past the 3 second count-down, so that frame rounding cannot leave it
        // unfinished. Closing then sends REWARD_COMPLETE in place of REWARD_CLOSE, not both.
        e.Player.Run(3.5f, 0.1f);
        Assert.True(fake.isCompleteWatchRewardVideo);
        Assert.Equal("", fake.rewardVideoCountTimeText!.Content);
        fake.OnClickCloseRewardVideo();
        Assert.Equal([AdsState.REWARD_OPEN, AdsState.REWARD_COMPLETE], seen);
        Assert.False(fake.isStop);
    }

    [Fact]
    public void AVideoShownAgainAfterAnEarlyCloseCountsDownAfresh()
    {
        var (fake, seen, e) = Make(2);
        using var _ = e;
        fake.ShowRewardVideo();
        e.Player.Run(0.5f, 0.1f);
        fake.OnClickCloseRewardVideo();
        fake.ShowRewardVideo();
        // With the 0.5 seconds before the early close this makes 2 seconds in total, the full
        // length. The flag must still be false, because the second showing has run for only 1.5 of
        // its own 2 seconds; the next second completes it.
        e.Player.Run(1.5f, 0.1f);
        Assert.False(fake.isCompleteWatchRewardVideo);
        e.Player.Run(1f, 0.1f);
        fake.OnClickCloseRewardVideo();
        Assert.Equal([AdsState.REWARD_OPEN, AdsState.REWARD_CLOSE, AdsState.REWARD_OPEN, AdsState.REWARD_COMPLETE], seen);
    }

    [Fact]
    public void BannersAndInterstitialPanels()
    {
        var (fake, seen, e) = Make(1);
        using var _ = e;
        fake.ShowBanner(top: false);
        Assert.True(fake.BottomBanner!.ActiveSelf);
        Assert.False(fake.TopBanner!.ActiveSelf);
        fake.HideBanner();
        Assert.False(fake.BottomBanner.ActiveSelf);
        fake.ShowInterstitial();
        Assert.True(fake.Interstitial!.ActiveSelf);
        fake.OnCloseInterstitial();
        Assert.False(fake.Interstitial.ActiveSelf);
        // Showing the banner is the one step here that sends a message; hiding it and opening or
        // closing the interstitial send none.
        Assert.Equal([AdsState.BANNER_SHOW], seen);
        Assert.Same(fake, FakeAds.instance);
    }
}

public class RemoteConfigTests
{
    [Fact]
    public void CreationFetchesTheNativeObjectAndInitialisesIt()
    {
        using var e = Engine.CreateHeadless();
        var b = ServicesKit.Bridge(e);
        var rc = new SceneObject(NativeNames.RemoteConfigObject).AddComponent<RemoteConfig>();
        Assert.Same(rc, RemoteConfig.instance);
        // Exactly two native calls, in this order: the object is fetched first, then initialised.
        // The ready flag stays false until a fetch status arrives.
        Assert.Equal(["instance", "initRemoteConfig"], b.Calls.Select(c => c.Method));
        Assert.False(RemoteConfig.callFetch);
    }

    [Fact]
    public void GettersBeforeTheFetchReportWarnAndStillAsk()
    {
        using var e = Engine.CreateHeadless();
        var b = ServicesKit.Bridge(e);
        // Answers each getter by its native method name; other calls, such as those made at
        // creation, get null.
        b.Responder = c => c.Method switch
        {
            "getInt" => NativeValue.Int(7),
            "getString" => NativeValue.Text("v"),
            "getBool" => NativeValue.Boolean(true),
            "getDouble" => NativeValue.Double(2.5),
            _ => null,
        };
        var rc = new SceneObject(NativeNames.RemoteConfigObject).AddComponent<RemoteConfig>();
        Assert.Equal(7, rc.GetInt("k"));
        Assert.Equal("v", rc.GetString("k"));
        Assert.True(rc.GetBool("k"));
        Assert.Equal(2.5, rc.GetDouble("k"));
        // One error line for each of the four getters, yet each still returned the native answer.
        // After the status "1" below, another read must leave the count at 4.
        Assert.Equal(4, e.Log.Lines.Count(l => l == "ERROR 没有获取到线上值 (remote values read before they were fetched)"));

        rc.FetchRemoteConfigCallback("1");
        Assert.True(RemoteConfig.callFetch);
        rc.GetInt("k");
        Assert.Equal(4, e.Log.Lines.Count(l => l == "ERROR 没有获取到线上值 (remote values read before they were fetched)"));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    public void TheFetchStatusSetsTheReadyFlag(string status, bool ready)
    {
        using var e = Engine.CreateHeadless();
        ServicesKit.Bridge(e);
        var rc = new SceneObject(NativeNames.RemoteConfigObject).AddComponent<RemoteConfig>();
        // Starts the flag at the opposite of the expected value, so the test passes only if the
        // callback really writes it. Of the statuses tried, "1" alone means ready; "2" counts as
        // not ready.
        RemoteConfig.callFetch = !ready;
        rc.FetchRemoteConfigCallback(status);
        Assert.Equal(ready, RemoteConfig.callFetch);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("ready")]
    public void AnAbsentOrMalformedStatusChangesNothing(string? status)
    {
        using var e = Engine.CreateHeadless();
        ServicesKit.Bridge(e);
        var rc = new SceneObject(NativeNames.RemoteConfigObject).AddComponent<RemoteConfig>();
        // Starts from true, so a status that failed to parse and was taken as 0 would show up as a
        // change to false.
        RemoteConfig.callFetch = true;
        rc.FetchRemoteConfigCallback(status!);
        Assert.True(RemoteConfig.callFetch);
    }

    [Fact]
    public void DefaultValuesGoAsAJsonObject()
    {
        using var e = Engine.CreateHeadless();
        var b = ServicesKit.Bridge(e);
        var rc = new SceneObject(NativeNames.RemoteConfigObject).AddComponent<RemoteConfig>();
        rc.SetDefaultValues(new Dictionary<string, object?> { ["ads_on"] = false, ["level"] = 3, ["name"] = "x" });
        // Null is logged as an error but still forwarded, as the JSON text "null", so two calls
        // are recorded. In the first, keys keep their insertion order and booleans and numbers
        // stay unquoted.
        rc.SetDefaultValues(null);
        Assert.Equal(["{\"ads_on\":false,\"level\":3,\"name\":\"x\"}", "null"],
            b.CallsOf("setDefaultValues").Select(c => c.Args[0].AsText));
        Assert.Contains("ERROR 无效的默认值，请重新设置 (no default values given; set them again)", e.Log.Lines);
    }
}
