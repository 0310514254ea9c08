/*
 * Checks what the analytics reporter sends to the native bridge and what it keeps in the
 * preferences. Two helpers serve two kinds of test. Install keeps one data folder through several
 * engine runs, for rules that span launches such as the first open and the loading days. Reporter
 * gives one running engine whose start traffic has been cleared, for tests of single reports and
 * counters. Payloads are compared as exact JSON text, so a changed member name, order or number
 * form fails a test.
 */
using System.Globalization;
using static Glintwork.Tests.Services.ServicesKit;
using Glintwork.Services;

namespace Glintwork.Tests.Services;

public class TrackThinkEventTests
{
    /// <summary>
    /// A morning hour, so that tests can add a few hours to a start without crossing into the next
    /// calendar day.
    /// </summary>
    static readonly DateTime Day1 = new(2026, 3, 10, 9, 30, 0);

    /// <summary>A temporary data root shared by several runs of the game.</summary>
    sealed class Install : IDisposable
    {
        /// <summary>
        /// The random part gives each install an empty folder of its own; a reused one would
        /// already hold a first launch and break the counts.
        /// </summary>
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "glintwork-install-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Deleting throws when the folder is missing or a file in it is still held; swallowing
        /// that keeps a failed cleanup from failing the test or hiding its real error.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Root, true); } catch { /* best effort */ } }

        /// <summary>One start of the app at a local time: the reporter starts; the bridge calls are returned.</summary>
        public RecordingNativeBridge Start(DateTime local, Action<Engine>? before = null)
        {
            var clock = new FixedClock(local, TimeSpan.FromHours(1));
            clock.SetLocal(local);
            // The engine is disposed on return, so the next start has to read its state back from
            // the folder. The returned bridge is a plain record of calls and stays readable
            // afterwards.
            using var e = Engine.CreateHeadless(dataDir: Root, clock: clock);
            var b = Bridge(e);
            // Runs when the preferences exist but the reporter does not, which is the moment to
            // plant stored values that the reporter's start will then read.
            before?.Invoke(e);
            new SceneObject("TrackThinkEvent").AddComponent<TrackThinkEvent>();
            e.Player.Step(0.016f);
            return b;
        }

        public int PrefInt(string key)
        {
            // Opens a new engine on the same folder without a reporter, so the value comes from
            // disk and the look itself does not count as another launch.
            using var e = Engine.CreateHeadless(dataDir: Root);
            return e.Prefs.GetInt(key);
        }
    }

    [Fact]
    public void TheFirstLaunchReportsFirstOpenAndTheSecondDoesNot()
    {
        using var install = new Install();
        var first = install.Start(Day1);
        // The null stands for an event sent without any properties, which differs from one with an
        // empty JSON object.
        Assert.Equal(("first_open", null), Events(first)[0]);
        Assert.Equal("{\"first_open_app\":\"2026-03-10 09:30:00\"}", UserProps(first)[0]);
        // The event goes before the user property.
        Assert.True(first.Calls.FindIndex(c => c.Method == "logThinkingDataEvent")
                    < first.Calls.FindIndex(c => c.Method == "setThinkingDataUserProperty"));

        // The same calendar day two hours later, in the same folder: the stored FirstInApp flag is
        // what keeps the first open from being sent again.
        var second = install.Start(Day1.AddHours(2));
        Assert.DoesNotContain(Events(second), ev => ev.Name == "first_open");
        Assert.Empty(UserPropsNamed(second, "first_open_app"));
        Assert.Equal(1, install.PrefInt("FirstInApp"));
    }

    /// <summary>
    /// Days are offsets from Day1, and each reported entry is the value expected at that start, or
    /// -1 for no report. Take offsets 0, 2, 3: at 2 the previous start is two days back, so nothing
    /// is sent; at 3 it is one day back, so 1 is sent. The last number is the LoadingDays value
    /// left in the store.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, new[] { -1, 1, -1 }, 1)]   // day 2 reports 1, day 3 nothing
    [InlineData(new[] { 0, 2, 3 }, new[] { -1, -1, 1 }, 1)]   // a gap: day 3 nothing, day 4 reports 1
    [InlineData(new[] { 0, 0 }, new[] { -1, -1 }, 0)]         // same day twice
    [InlineData(new[] { 0, 1, 1, 2, 3 }, new[] { -1, 1, -1, -1, -1 }, 1)] // reported once per install
    public void LoadingDaysAreReportedOnTheDayAfterAPreviousStart(int[] days, int[] reported, int loadingDaysAfter)
    {
        using var install = new Install();
        for (int i = 0; i < days.Length; i++)
        {
            var b = install.Start(Day1.AddDays(days[i]).AddHours(i)); // different hours: only the calendar day counts
            var props = UserPropsNamed(b, "loading_days");
            // A negative entry asks for no loading_days property at all, not for one with a
            // negative value.
            if (reported[i] < 0) Assert.Empty(props);
            else Assert.Equal($"{{\"loading_days\":{reported[i]}}}", Assert.Single(props));
        }
        Assert.Equal(loadingDaysAfter, install.PrefInt("LoadingDays"));
    }

    [Fact]
    public void AStartJustAfterMidnightIsTheNextDay()
    {
        using var install = new Install();
        install.Start(new DateTime(2026, 3, 10, 23, 59, 0));
        // Two minutes after the previous start but on another date, so elapsed time cannot be what
        // decides. MaxLoadingDays then stands at 2 for the two consecutive days.
        var b = install.Start(new DateTime(2026, 3, 11, 0, 1, 0));
        Assert.Single(UserPropsNamed(b, "loading_days"));
        Assert.Equal(2, install.PrefInt("MaxLoadingDays"));
    }

    [Fact]
    public void AnUnparsableStoredDateStopsTheLoadingDaysStep()
    {
        using var install = new Install();
        var b = install.Start(Day1, e => e.Prefs.SetString("LastLoadingDay", "not a date"));
        Assert.Empty(UserPropsNamed(b, "loading_days"));
        // Read back through a fresh engine: the bad text is still there, which shows the step ends
        // before it would store the new date. Such a store therefore sends no loading days on this
        // start and is not repaired by it.
        using var e = Engine.CreateHeadless(dataDir: install.Root);
        Assert.Equal("not a date", e.Prefs.GetString("LastLoadingDay"));
    }

    [Fact]
    public void TheStartIsStoredCultureFreeAndAnOlderCultureFormIsStillRead()
    {
        using var install = new Install();
        install.Start(Day1);
        // The braces of this statement matter less than its scope: the engine is closed before the
        // next start opens the same folder.
        using (var e = Engine.CreateHeadless(dataDir: install.Root))
            Assert.Equal("2026-03-10T09:30:00", e.Prefs.GetString("LastLoadingDay"));
        // A store from before: the day before, in the current culture's "G" form, still counts as yesterday.
        var b = install.Start(Day1.AddDays(1), e => e.Prefs.SetString("LastLoadingDay", Day1.ToString("G", CultureInfo.CurrentCulture)));
        // A report here proves that the culture's text was parsed as the day before; the check
        // after it shows that the same start rewrote the value in the culture-free form.
        Assert.Single(UserPropsNamed(b, "loading_days"));
        using (var e = Engine.CreateHeadless(dataDir: install.Root))
            Assert.Equal("2026-03-11T09:30:00", e.Prefs.GetString("LastLoadingDay"));
    }

    /// <summary>
    /// Starts one engine with a running reporter and hands it over quiet. The caller owns the
    /// engine, which is why each test puts the returned E in a using variable at once.
    /// </summary>
    static (TrackThinkEvent R, RecordingNativeBridge B, Engine E) Reporter()
    {
        var e = Engine.CreateHeadless();
        var b = Bridge(e);
        var r = new SceneObject("TrackThinkEvent").AddComponent<TrackThinkEvent>();
        e.Player.Step(0.016f);
        // The start's own writes are done before a test counts writes.
        e.Prefs.WaitForSaves();
        // Removes the first launch reports, so that a test can demand a single event or an exact
        // list.
        b.Calls.Clear();
        return (r, b, e);
    }

    [Fact]
    public void ChoosingAPictureSendsItsFrequencyOneThenTwo()
    {
        var (r, b, e) = Reporter();
        using var _ = e;
        r.UpLoadChooseTemplate("p1", "free", false, 7);
        // The count is kept under a key that ends in the picture's id, so p1 goes 1, 2 while p2
        // begins again at 1. It is raised before sending, so the first event carries 1 and not 0.
        Assert.Equal(1, e.Prefs.GetInt("ChooseTemplateFrequencyp1"));
        r.UpLoadChooseTemplate("p1", "free", false, 7);
        r.UpLoadChooseTemplate("p2", "reward", true, 3);
        Assert.Equal(
        [
            ("choose_template", "{\"id\":\"p1\",\"template_type\":\"free\",\"is_new\":false,\"frequency\":1,\"position\":7}"),
            ("choose_template", "{\"id\":\"p1\",\"template_type\":\"free\",\"is_new\":false,\"frequency\":2,\"position\":7}"),
            ("choose_template", "{\"id\":\"p2\",\"template_type\":\"reward\",\"is_new\":true,\"frequency\":1,\"position\":3}"),
        ], Events(b));
    }

    /// <summary>
    /// The first column is just a label that tells the cases apart in test results. Names and
    /// members are the literal texts sent, odd spellings included, so they must stay as they are
    /// unless the reporter changes too. The last rows also pin number and text forms: 1.5 with a
    /// point, and a quote inside a value escaped with a backslash.
    /// </summary>
    public static TheoryData<string, Action<TrackThinkEvent>, string, string> EventCases => new()
    {
        { "start", r => r.UpLoadStartEditor("p", "free", true, 2), "start_editor", "{\"id\":\"p\",\"template_type\":\"free\",\"is_new\":true,\"position\":2}" },
        { "complete", r => r.UpLoadComplete("p", "reward", false, 1), "complete", "{\"id\":\"p\",\"template_type\":\"reward\",\"is_new\":false,\"position\":1}" },
        { "back", r => r.UpLoadBackMenu("p", "free", false, 4), "back_menu", "{\"id\":\"p\",\"template_type\":\"free\",\"is_new\":false,\"position\":4}" },
        { "share", r => r.UpLoadShare("p", "free", false, 4), "share", "{\"id\":\"p\",\"template_type\":\"free\",\"is_new\":false,\"position\":4}" },
        { "save", r => r.UpLoadSave("p", "free", false, "video", 4), "save", "{\"id\":\"p\",\"template_type\":\"free\",\"is_new\":false,\"share_type\":\"video\",\"position\":4}" },
        { "continue", r => r.UpLoadContinue("p", "free", false, 4), "continue", "{\"id\":\"p\",\"template_type\":\"free\",\"is_new\":false,\"position\":4}" },
        { "find", r => r.UpLoadUseFindTool("p", "free", false, 4), "use_find", "{\"id\":\"p\",\"template_type\":\"free\",\"is_new\":false,\"position\":4}" },
        { "rreq", r => r.UpLoadRewardRequest("prop"), "reward_request", "{\"position\":\"prop\"}" },
        { "rshow", r => r.UpLoadRewardShow("template"), "reward_show", "{\"position\":\"template\"}" },
        { "ireq", r => r.UpLoadInterstitialRequest("continue"), "interstitial_request", "{\"interstitial_position\":\"continue\"}" },
        { "ishow", r => r.UpLoadInterstitialShow(null), "interstitial_show", "{\"interstitial_position\":null}" },
        { "setting", r => r.UpLoadSettingClick("music"), "setting_click", "{\"witch_click\":\"music\"}" },
        { "comment", r => r.UpLoadComment("show"), "comment", "{\"comment_state\":\"show\"}" },
        { "popshow", r => r.UpLoadPopShow("template"), "reward_appear", "{\"position\":\"template\"}" },
        { "popclose", r => r.UpLoadPopClose("template"), "reward_close", "{\"position\":\"template\"}" },
        { "prop", r => r.UpLoadPropGet("p", "random", 2), "get_prop", "{\"id\":\"p\",\"get_position\":\"random\",\"get_number\":2}" },
        { "exit", r => r.UpLoadAppExit("menu"), "app_end", "{\"end_position\":\"menu\"}" },
        { "tclick", r => r.UpLoadClcikChangeSequin("palette", "p"), "texture_click", "{\"change_sequin_position\":\"palette\",\"template_id\":\"p\"}" },
        { "tdone", r => r.UpLoadCompleteChangeSequin("palette", "p", "t3", "sequin"), "texture_complete", "{\"change_sequin_position\":\"palette\",\"template_id\":\"p\",\"texture_id\":\"t3\",\"texture_type\":\"sequin\"}" },
        { "time", r => r.UpLoadInShareTime(1.5f), "share_times", "{\"duration\":1.5}" },
        { "agree", r => r.UpLoadAgreement("agree"), "user_agreement", "{\"comment_state\":\"agree\"}" },
        { "quote", r => r.UpLoadRewardRequest("a\"b"), "reward_request", "{\"position\":\"a\\\"b\"}" },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void EventsCarryTheirMembersInOrder(string _, Action<TrackThinkEvent> report, string name, string json)
    {
        var (r, b, e) = Reporter();
        using var __ = e;
        report(r);
        // Demanding a single event also catches a report that is sent twice or brings another
        // event with it.
        Assert.Equal((name, json), Assert.Single(Events(b)));
    }

    /// <summary>
    /// Each row joins a report with the property it sends and the preference key that holds its
    /// count; the two are spelled differently, so both are listed.
    /// </summary>
    public static TheoryData<Action<TrackThinkEvent>, string, string> CounterCases => new()
    {
        { r => r.UpLoadUserOpenTemplate(), "open_template", "OpenTemplate" },
        { r => r.UpLoadUserCompleteTemplate(), "complete_template", "CompleteTemplate" },
        { r => r.UpLoadUserShareFrequency(), "share_frequency", "ShareFrequency" },
        { r => r.UpLoadUserSaveFrequency(), "save_frequency", "SaveFrequency" },
        { r => r.UpLoadUserRewardFrequency(), "reward_frequency", "RewardFrequency" },
        { r => r.UpLoaduserInterstitialFrequency(), "interstitial_frequency", "InterstitialFrequency" },
    };

    [Theory]
    [MemberData(nameof(CounterCases))]
    public void CounterPropertiesSendTheNthCountAndFlushTheStore(Action<TrackThinkEvent> report, string property, string key)
    {
        var (r, b, e) = Reporter();
        using var _ = e;
        // A steady baseline, because Reporter has already waited for the start's background
        // writes.
        int saves = e.Prefs.SaveCount;
        report(r);
        report(r);
        Assert.Equal([$"{{\"{property}\":1}}", $"{{\"{property}\":2}}"], UserProps(b));
        Assert.Equal(2, e.Prefs.GetInt(key));
        // Written on a worker, one write per report.
        Assert.False(e.Prefs.Dirty);
        // The store is no longer dirty once a write is handed over, but the count of finished
        // writes may lag behind the worker, so it is read after this wait.
        e.Prefs.WaitForSaves();
        Assert.Equal(saves + 2, e.Prefs.SaveCount);
    }

    [Fact]
    public void StatePropertiesAndCountersWithoutTheNativeSide()
    {
        var (r, b, e) = Reporter();
        using var _ = e;
        r.UpLoadUserMusicState(true);
        r.UpLoadUserSoundState(false);
        r.UpLoadUserFirstInEditorShowAds("shown");
        // The two switches are sent as the words on and off and not as JSON booleans, while the
        // editor state passes its text through.
        Assert.Equal(["{\"music_state\":\"on\"}", "{\"sound_state\":\"off\"}", "{\"test_interstitial_show\":\"shown\"}"], UserProps(b));

        // Reports are dropped without an analytics object, but the counts still advance.
        b.Calls.Clear();
        e.Services.Remove<INativeBridge>();
        r.UpLoadUserOpenTemplate();
        Assert.Empty(b.Calls);
        // The count is raised in the store whether or not a report can go out, so later reports
        // carry on from the true number of uses.
        Assert.Equal(1, e.Prefs.GetInt("OpenTemplate"));
    }

    [Fact]
    public void ASecondReporterRemovesItself()
    {
        var (r, _, e) = Reporter();
        using var __ = e;
        var second = new SceneObject("again").AddComponent<TrackThinkEvent>();
        // Holds with no step in between: the duplicate destroys its object while the component is
        // being added, and the registered instance stays the first.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(r, TrackThinkEvent.Instance);
        e.Scenes.Register(1, "main", _ => { });
        SceneManager.LoadScene(1);
        e.Player.Step(0.016f);
        // The scene load would take an ordinary object with it; the reporter has to outlive it to
        // go on counting in the next scene.
        Assert.True(r);
    }
}
