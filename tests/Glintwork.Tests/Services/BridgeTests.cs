/*
 * Checks that the static analytics, utility and activity helpers turn their calls into the right
 * native ones: class, method name, argument kinds and order. Each test makes a headless engine,
 * usually installs the recording bridge on it, calls the helper and reads b.Calls. Analytics goes
 * through an object fetched with instance(), while the utilities are static calls on their class,
 * so the two have separate tables of cases. The rest covers what happens when the bridge, a class
 * or an object is missing, and the helpers that open links or read settings.
 */
using static Glintwork.Tests.Services.ServicesKit;
using Glintwork.Services;

namespace Glintwork.Tests.Services;

public class BridgeTests
{
    [Fact]
    public void EmptyTokensAndEventNamesMakeNoCallAtAll()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        Analytics.LogAdjustEvent("");
        Analytics.LogAdjustEvent(null);
        Analytics.SetThinkTrackEvent("", "{}");
        Analytics.SetThinkTrackEvent(null, null);
        Analytics.LogFacebookEvent("", "{}");
        Analytics.SetThinkUser("");
        // No calls at all means the check comes before the analytics object is fetched; even an
        // instance call would fail this.
        Assert.Empty(b.Calls);

        Analytics.LogAdjustEvent("tok123");
        var call = Assert.Single(b.CallsOf("logAdjustEvent"));
        // The report goes to the fetched object, not to the class.
        Assert.False(call.IsStatic);
        Assert.Equal(NativeNames.AnalyticsClass, call.ClassName);
        Assert.Equal([NativeValue.Text("tok123")], call.Args);
    }

    [Fact]
    public void AnEventWithoutPropertiesPassesANullSecondArgument()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        Analytics.SetThinkTrackEvent("first_open", null);
        var call = Assert.Single(b.CallsOf("logThinkingDataEvent"));
        Assert.Equal(2, call.Args.Length);
        // The missing properties travel as a text value that holds null, which keeps the
        // argument's type. NativeKind.Null would be a different argument, as SaveVideo sends.
        Assert.Equal(NativeKind.Text, call.Args[1].Kind);
        Assert.Null(call.Args[1].AsText);
        // The analytics object is fetched once, with the static instance() of its class.
        Analytics.SetThinkTrackEvent("again", null);
        // Two events were sent but instance was called once, so the fetched object is kept for
        // later reports.
        var instance = Assert.Single(b.CallsOf("instance"));
        Assert.True(instance.IsStatic);
        Assert.Equal(NativeNames.AnalyticsClass, instance.ClassName);
    }

    [Fact]
    public void WithoutTheNativeAnalyticsObjectEveryReportIsDroppedSilently()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        b.NullInstances.Add(NativeNames.AnalyticsClass);
        Analytics.SetThinkTrackEvent("x", null);
        Analytics.SetThinkLogout();
        Analytics.DeleteThinkUser();
        // Three reports led to a single instance call, so the empty answer is remembered too and
        // the fetch is not tried again for each report.
        Assert.Equal(["instance"], b.Calls.Select(c => c.Method));
        Assert.DoesNotContain(e.Log.Lines, l => l.StartsWith("ERROR"));
    }

    /// <summary>
    /// One row per analytics method: a label for the test's name, the call, the native method it
    /// must reach and the kinds of its arguments in order. The calls are delegates because they may
    /// only run once the test has an engine and a bridge. The Facebook and Firebase events take the
    /// activity first; the others do not.
    /// </summary>
    public static TheoryData<string, Action, string, NativeKind[]> AnalyticsCalls => new()
    {
        { "revenue", () => Analytics.LogAdjustRevenueEvent("t", 1.5, "EUR"), "logAdjustRevenueEvent", [NativeKind.Text, NativeKind.Double, NativeKind.Text] },
        { "facebook", () => Analytics.LogFacebookEvent("n", "{}"), "logFacebookEvent", [NativeKind.Activity, NativeKind.Text, NativeKind.Text] },
        { "firebase", () => Analytics.LogFirebaseEvent("n", "{}"), "logFirebaseEvent", [NativeKind.Activity, NativeKind.Text, NativeKind.Text] },
        { "both", () => Analytics.LogFacebookFirebaseEvent("n", "{}"), "logFacebookFirebaseEvent", [NativeKind.Activity, NativeKind.Text, NativeKind.Text] },
        { "visitor", () => Analytics.SetThinkVistorID("v"), "setThinkingDataVisitorID", [NativeKind.Text] },
        { "login", () => Analytics.SetThinkLoginID("u"), "setThinkingDataUserID", [NativeKind.Text] },
        { "logout", Analytics.SetThinkLogout, "setThinkingDataLogout", [] },
        { "super", () => Analytics.SetThinkSuperProperties("{}"), "setThinkingDataUserSuperProperty", [NativeKind.Text] },
        { "unset", () => Analytics.UnsetThinkProperties("p"), "unSetThinkingDataUserSuperProperty", [NativeKind.Text] },
        { "timed", () => Analytics.SetThinkTimeTrackEvent("t"), "logThinkingDataTimeEvent", [NativeKind.Text] },
        { "user", () => Analytics.SetThinkUser("{}"), "setThinkingDataUserProperty", [NativeKind.Text] },
        { "once", () => Analytics.SetThinkUserOnce("{}"), "setThinkingDataUserOnce", [NativeKind.Text] },
        { "add", () => Analytics.SetThinkUserAdd("{}"), "setThinkingDataUserAdd", [NativeKind.Text] },
        { "delete", Analytics.DeleteThinkUser, "deleteThinkingDataUser", [] },
    };

    [Theory]
    [MemberData(nameof(AnalyticsCalls))]
    public void AnalyticsCallsUseTheNativeNamesAndArgumentOrder(string _, Action call, string method, NativeKind[] kinds)
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        call();
        // The fetch of the analytics object is recorded as well, so calls are picked by method
        // name before asking for exactly one.
        var c = Assert.Single(b.CallsOf(method));
        Assert.Equal(kinds, c.Args.Select(a => a.Kind));
    }

    [Fact]
    public void TheCombinedThinkingDataEventReportsNothing()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        Analytics.LogFacebookFirebaseThinkEvent("n", "{}");
        // Valid arguments are given, so the empty list is not due to the check for empty names:
        // this method makes no native call.
        Assert.Empty(b.Calls);
    }

    /// <summary>
    /// Same layout as the analytics table. The first argument differs by method: some take the
    /// application context, others the activity, and a few take neither. Sending the wrong one
    /// would show as a different kind here. The save row ends in a real null argument.
    /// </summary>
    public static TheoryData<string, Action, string, NativeKind[]> UtilityCalls => new()
    {
        { "save", () => CommomUtils.SaveVideo("/tmp/v.mp4"), "androidInternalFile2External", [NativeKind.Context, NativeKind.Text, NativeKind.Null] },
        { "share", () => CommomUtils.ShareMoreInLocal("/tmp/p.png", "t"), "androidShareMore", [NativeKind.Context, NativeKind.Text, NativeKind.Text] },
        { "ins", () => CommomUtils.ShareInstagram("/p"), "shareIns", [NativeKind.Context, NativeKind.Text] },
        { "copy", () => CommomUtils.CopyTextToClipboard("x"), "androidCopyText", [NativeKind.Context, NativeKind.Text] },
        { "vibrate", () => CommomUtils.Vibrator(40), "androidVibrator", [NativeKind.Context, NativeKind.Long] },
        { "request", () => CommomUtils.RequestAndroidPermission("p"), "requestPermission", [NativeKind.Activity, NativeKind.Text] },
        { "copyfile", () => CommomUtils.CopyFile("a", "b"), "androidCopyFile", [NativeKind.Context, NativeKind.Text, NativeKind.Text] },
        { "keyboard", () => CommomUtils.ShowSoftKeyboard("o", "m"), "showSoftKeyboard", [NativeKind.Activity, NativeKind.Text, NativeKind.Text] },
        { "hidekb", CommomUtils.HideSoftKeyboard, "hideSoftKeyboard", [] },
        { "clearkb", CommomUtils.CleanSoftKeyboard, "clearSoftkeyboard", [] },
        { "comment", () => CommomUtils.GoCommment("pkg"), "goGoogleComment", [NativeKind.Activity, NativeKind.Text] },
        { "store", () => CommomUtils.GoStore("https://x"), "goStore", [NativeKind.Activity, NativeKind.Text] },
        { "china", () => CommomUtils.GoChinaAppStorePlatform("c", "p"), "goChinaAppStorePlatform", [NativeKind.Activity, NativeKind.Text, NativeKind.Text] },
        { "debug", () => CommomUtils.SetDebugInfo(true), "debug", [NativeKind.Boolean] },
    };

    [Theory]
    [MemberData(nameof(UtilityCalls))]
    public void UtilityCallsAreStaticCallsWithTheirArgumentsInOrder(string _, Action call, string method, NativeKind[] kinds)
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        call();
        var c = Assert.Single(b.CallsOf(method));
        // Utility methods are called on the class itself, with no instance to fetch first.
        Assert.True(c.IsStatic);
        Assert.Equal(NativeNames.CommonUtilsClass, c.ClassName);
        Assert.Equal(kinds, c.Args.Select(a => a.Kind));
    }

    [Fact]
    public void SaveVideoAlwaysPassesThreeArgumentsTheLastNull()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        CommomUtils.SaveVideo("/data/clip.mp4");
        CommomUtils.SaveVideo(null);
        var calls = b.CallsOf("androidInternalFile2External");
        Assert.Equal(2, calls.Count);
        Assert.All(calls, c =>
        {
            Assert.Equal(3, c.Args.Length);
            // The third argument must be present even though it is null, because it counts towards
            // the three arguments of the call. A null path does not drop the call either: both
            // calls are recorded.
            Assert.Equal(NativeValue.Null, c.Args[2]);
            Assert.Same(b.Context, c.Args[0].AsObject); // the context, asked of the activity
        });
        Assert.Equal("/data/clip.mp4", calls[0].Args[1].AsText);
        // Unlike the activity, the context is not kept: two saves ask for it twice.
        Assert.Equal(2, b.CallsOf("getApplicationContext").Count); // fetched at each call
    }

    [Fact]
    public void WithoutTheUtilityClassNothingIsCalledAndQuestionsAnswerNo()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        // With the class missing, yes-or-no questions answer false, the channel name is empty and
        // commands do nothing.
        b.MissingClasses.Add(NativeNames.CommonUtilsClass);
        Assert.False(CommomUtils.CheckAndroidPermission("p"));
        Assert.False(CommomUtils.IsAppInstall("p"));
        Assert.Equal("", CommomUtils.GetChannelName("k"));
        CommomUtils.SaveVideo("/x");
        // Only calls on the utility class are ruled out; looking up the activity or context
        // beforehand would be allowed.
        Assert.DoesNotContain(b.Calls, c => c.ClassName == NativeNames.CommonUtilsClass);
    }

    [Fact]
    public void QuestionsAnsweredByTheNativeSideComeBackTyped()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        // Answers by method name, so the test can see a native boolean and a native text arrive as
        // bool and string.
        b.Responder = c => c.Method switch
        {
            "androidCheckPermission" => NativeValue.Boolean(true),
            "getChannelName" => NativeValue.Text("googleplay"),
            _ => null,
        };
        Assert.True(CommomUtils.CheckAndroidPermission("android.permission.WRITE_EXTERNAL_STORAGE"));
        Assert.Equal("googleplay", CommomUtils.GetChannelName("CHANNEL"));
    }

    [Fact]
    public void FixedAnswersAndAppleOnlyCalls()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        Assert.Equal("CN", CommomUtils.GetLacation());
        Assert.Equal("", CommomUtils.GetSystemLanguage());
        Assert.False(CommomUtils.IsPad());
        Assert.False(CommomUtils.CheckAppleCameraPermission());
        Assert.False(CommomUtils.CheckAppleAlbumPermission());
        Assert.False(CommomUtils.IsIphoneXAboveDivice());
        CommomUtils.RequestAppleCameraPermission();
        CommomUtils.CheckUpdate("1", "t", "ok", "no", "m");
        // Eight helpers were called above and five of them log that they do not apply on this
        // platform; the others answer without a message. The comparison uses the end of the line
        // because the log puts its level in front.
        Assert.Equal(5, e.Log.Lines.Count(l => l.EndsWith(CommomUtils.InvalidOnPlatform)));
        Assert.Empty(b.Calls);
    }

    [Fact]
    public void TheFeedbackMailLinkEscapesItsParts()
    {
        using var e = Engine.CreateHeadless();
        var opener = new RecordingUrlOpener();
        e.Services.Set<IUrlOpener>(opener);
        CommomUtils.SendEmail("help@glint.example", "Feedback", "Glintwork");
        CommomUtils.SendEmail("a@b.example", "Hi&cc=evil@x.example?", "two words\nline");
        // Subject and body are percent-encoded, the address is left as it is. In the second link &
        // becomes %26 and = becomes %3D, so "&cc=" stays part of the subject instead of adding a
        // recipient; the space becomes %20 and the line break %0A.
        Assert.Equal(
        [
            "mailto:help@glint.example?subject=Feedback&body=Glintwork",
            "mailto:a@b.example?subject=Hi%26cc%3Devil%40x.example%3F&body=two%20words%0Aline",
        ], opener.Opened);
    }

    /// <summary>
    /// Only http, https and mailto addresses pass. Other schemes, a plain path, a command-line
    /// option and the empty string are refused, and so is a web address with an unescaped space in
    /// it.
    /// </summary>
    [Theory]
    [InlineData("https://glint.example/privacy", true)]
    [InlineData("http://glint.example", true)]
    [InlineData("mailto:a@b.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://glint.example/a b", false)]
    [InlineData("", false)]
    public void OnlyWebAndMailAddressesAreOpened(string url, bool opened)
    {
        using var e = Engine.CreateHeadless();
        var opener = new RecordingUrlOpener();
        e.Services.Set<IUrlOpener>(opener);
        Assert.Equal(opened, UrlLauncher.Open(url));
        // A refused address must not reach the opener at all; returning false alone would not be
        // enough. An accepted one is passed on unchanged.
        Assert.Equal(opened ? [url] : [], opener.Opened);
    }

    [Fact]
    public void TheActivityIsTakenOnceFromThePlayerClass()
    {
        using var e = Engine.CreateHeadless();
        var b = Bridge(e);
        Assert.Same(b.Activity, AndroidManager.GetCurrentlyActivity());
        Assert.Same(b.Activity, AndroidManager.currentlyActivity);
        Assert.Same(b.Context, AndroidManager.GetContext());
        // The activity was needed by all three reads above, yet the static field was read once, so
        // it is cached. The context comes from a method call and is not counted here.
        var field = Assert.Single(b.Calls, c => c.IsField);
        Assert.Equal((NativeNames.PlayerClass, "currentActivity"), (field.ClassName, field.Method));
    }

    [Fact]
    public void WithoutABridgeEverythingIsQuietlyAbsent()
    {
        // No bridge is installed, as on a desktop. Lookups give null, reports and commands do
        // nothing, and a question answers false, so callers need no platform check of their own.
        using var e = Engine.CreateHeadless();
        Assert.Null(AndroidManager.currentlyActivity);
        Assert.Null(AndroidManager.GetContext());
        Analytics.SetThinkTrackEvent("x", null);
        CommomUtils.SaveVideo("/x");
        Assert.False(CommomUtils.CheckAndroidPermission("p"));
        var ads = Ads();
        Assert.Null(ads.AndroidAdsManager);
        // The missing ads manager is the one absence here that is checked to leave a warning.
        Assert.Contains("WARN 初始化广告失败 (initialising ads failed: no ads manager)", e.Log.Lines);
    }
}

/// <summary>
/// Covers the reward event's token, which settings.json in the engine's data folder can replace.
/// </summary>
public class AnalyticsSettingsTests
{
    /// <summary>
    /// The rows are: no file, a file with a token, a blank token and broken JSON. Only the second
    /// changes the token; a value of two spaces counts as not set, unreadable JSON falls back to
    /// the default without an exception, and the unrelated contentServer key does no harm.
    /// </summary>
    [Theory]
    [InlineData(null, AnalyticsSettings.DefaultRewardEventToken)]
    [InlineData("{\"adjustRewardEventToken\":\"ab12cd\",\"contentServer\":\"https://x/\"}", "ab12cd")]
    [InlineData("{\"adjustRewardEventToken\":\"  \"}", AnalyticsSettings.DefaultRewardEventToken)]
    [InlineData("{broken", AnalyticsSettings.DefaultRewardEventToken)]
    public void TheRewardTokenIsASettingOfTheDataFolder(string? settings, string token)
    {
        using var e = Engine.CreateHeadless();
        // The file has to be in place before the token is first asked for. A null row writes
        // nothing, which is the case of a folder without settings.
        if (settings != null) File.WriteAllText(Path.Combine(e.Folders.DataPath, "settings.json"), settings);
        var b = ServicesKit.Bridge(e);
        AnalyticsSettings.LogRewardAdjustEvent();
        // Exactly one event must go out in each case, so a bad settings file changes the token
        // used but does not lose the report.
        Assert.Equal([NativeValue.Text(token)], Assert.Single(b.CallsOf("logAdjustEvent")).Args);
    }
}
