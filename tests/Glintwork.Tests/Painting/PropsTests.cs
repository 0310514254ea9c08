/*
 * Exercises the find tool, which paints what is left of the selected colour, and the gift that
 * drifts across the painting screen. Each test builds a headless PaintingFixture, opens a picture
 * of a known number of strips and steps frames by hand, so times are game time. The stock of tools
 * lives in the preferences, and tests set it there before the picture opens. Rewards arrive
 * through the static GPAdsManager, whose type and event outlive a fixture. The last tests add the
 * run-long services through WithServices and read what reached the native bridge.
 */
using Glintwork.Desktop.Services;
using Glintwork.Painting;
using Glintwork.Services;
using Glintwork.Tests.Services;
using Glintwork.UI.Theme;
namespace Glintwork.Tests.Painting;

public class PropsTests
{
    /// <summary>Dice that answer from a script (then the range's low end) and remember every range asked.</summary>
    sealed class ScriptedRandom(params int[] answers) : IRandom
    {
        readonly Queue<int> next = new(answers);
        public readonly List<(int Min, int Max)> Asked = new();
        /// <summary>
        /// The range is noted before the answer is given, and a scripted answer is not checked
        /// against it. A test therefore compares Asked with the range it expects as well as looking
        /// at the result.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive)
        {
            Asked.Add((minInclusive, maxExclusive));
            return next.Count > 0 ? next.Dequeue() : minInclusive;
        }
        public float Value() => 0f;
    }

    /// <summary>
    /// Colour 0 has five strips and colour 1 has two, so the first five entries of Strips belong to
    /// the selected colour. No stock is written beforehand, and the single tool comes from the
    /// default.
    /// </summary>
    [Fact]
    public void OnAFreshInstallTheFindToolPaintsTheWholeSelectedColourOnce()
    {
        using var f = new PaintingFixture();
        f.Open("find", 5, 2);
        f.Frames(7);
        Assert.Equal(1, f.G.FindToolNumber);
        Assert.False(f.G.rewardIcon!.Enabled);
        Assert.True(f.G.findTool_Num!.ActiveSelf);
        Assert.Equal("1", f.G.findToolNumber_Text!.Content);

        f.G.OnClickBoomToolButton();
        Assert.Equal(0, f.G.FindToolNumber);
        // The fallback of -1 tells a stored 0 from a key that was never written, and the clean
        // preferences below show the new stock was saved within the press.
        Assert.Equal(0, f.E.Prefs.GetInt(Gaming.FindToolNumberKey, -1));
        Assert.False(f.E.Prefs.Dirty);
        Assert.True(f.G.rewardIcon.Enabled);
        Assert.False(f.G.findTool_Num.ActiveSelf);
        // The five strips count as finished as soon as the tool is pressed, while their drawing
        // still runs. The progress list fills only as the strips end, hence the wait before it is
        // read, and it is sorted because the order of ending is not part of the rule.
        Assert.Equal([true, true, true, true, true, false, false], f.Strips.Select(s => s.isFinish));
        f.Until(() => f.G.bezierSequenceArr.Count == 5);
        Assert.Equal([0, 1, 2, 3, 4], f.G.bezierSequenceArr.Order());
        Assert.True(f.Toggles[0].disable);
    }

    [Fact]
    public void WithNothingLeftInTheSelectedColourTheToolIsNotSpent()
    {
        using var f = new PaintingFixture();
        f.E.Prefs.SetInt(Gaming.FindToolNumberKey, 3);
        f.Open("spent", 1, 1);
        f.Frames(7);
        f.Paint(f.Strips[0]);   // the selected colour's only strip is on its way
        f.G.OnClickBoomToolButton();
        Assert.Equal(3, f.G.FindToolNumber);
        Assert.False(f.Strips[1].isFinish);
    }

    /// <summary>
    /// Unlike the two tests above, the stock is zero here, so the press must leave both the stock
    /// and the three strips as they were.
    /// </summary>
    [Fact]
    public void WithNoToolLeftThePressOnlyAsksForAReward()
    {
        using var f = new PaintingFixture();
        f.E.Prefs.SetInt(Gaming.FindToolNumberKey, 0);
        f.Open("none", 3);
        f.Frames(7);
        f.G.OnClickBoomToolButton();
        Assert.Equal(0, f.G.FindToolNumber);
        Assert.All(f.Strips, s => Assert.False(s.isFinish));
    }

    /// <summary>
    /// The columns are the reward type, the tools it adds to an empty stock, and the count of
    /// random rewards afterwards. Template adds no tool and keeps its type, whereas the other two
    /// are set back to Normal once granted.
    /// </summary>
    [Theory]
    [InlineData(RewardType.Prop, 1, 0)]
    [InlineData(RewardType.RandomReward, 2, 1)]
    [InlineData(RewardType.Template, 0, 0)]
    public void ACompletedRewardGivesItsTools(RewardType type, int tools, int frequency)
    {
        using var f = new PaintingFixture();
        f.E.Prefs.SetInt(Gaming.FindToolNumberKey, 0);
        f.Open("reward", 20);
        // Starting from zero makes the 30 checked below a proof that the random reward restarted
        // the countdown.
        f.G.countDown = 0;
        // The type goes in before the event is raised, because the completion carries no argument
        // and the handler can tell the rewards apart only by this field.
        GPAdsManager.rewardType = type;
        GPAdsManager.OnWatchRewardedCompleted!.Invoke();
        Assert.Equal(tools, f.G.FindToolNumber);
        Assert.Equal(type == RewardType.Template ? RewardType.Template : RewardType.Normal, GPAdsManager.rewardType);
        Assert.Equal(frequency, f.G.showRandomFrequency);
        if (type == RewardType.RandomReward) Assert.Equal(30, f.G.countDown);
        // The field is static and the Template case leaves it changed, so it is put back for the
        // tests that follow.
        GPAdsManager.rewardType = RewardType.Normal;
    }

    [Fact]
    public void TheRewardHandlerIsHeldOnlyWhileTheScreenIsEnabled()
    {
        using var f = new PaintingFixture();
        // Handlers are compared by target because the event is static and may hold others. Once
        // the last one is removed the event is null, which the empty list below stands in for.
        Assert.Contains(GPAdsManager.OnWatchRewardedCompleted!.GetInvocationList(), d => ReferenceEquals(d.Target, f.G));
        f.G.Enabled = false;
        Assert.DoesNotContain(GPAdsManager.OnWatchRewardedCompleted?.GetInvocationList() ?? [], d => ReferenceEquals(d.Target, f.G));
    }

    [Fact]
    public void TheRandomPropComesTwentySecondsInAndDriftsAcrossBeyondTheEdges()
    {
        // Side 1 (enters right), then the entry height, then four path heights.
        var dice = new ScriptedRandom(1, 700, 300, 400, 500, 600);
        using var f = new PaintingFixture(1080, 1920, dice);
        f.Open("prop", 20, 1);
        f.Seconds(19.5f);
        Assert.Null(f.G.randomProp);
        Assert.False(f.G.canShowRandomProp);
        // Steps of a sixtieth catch the gift within a frame of its start. Coarser ones would carry
        // it past the narrow ranges checked for its position.
        f.Until(() => f.G.randomProp != null, maxSeconds: 1f, dt: 1f / 60f);
        var prop = f.G.randomProp;
        Assert.NotNull(prop);
        Assert.True(f.G.randomRewardIsShowing);
        Assert.Equal(0, prop!.Transform.GetSiblingIndex());
        Assert.Equal("2", prop.GetComponent<RandomProp>()!.propNum!.Content);
        // The upper bound is exclusive, so the side is 0 or 1. The questions come in a fixed order
        // of side, entry height and four path heights, and the script above depends on it.
        Assert.Equal((0, 2), dice.Asked[0]);
        Assert.Equal((560, 760), dice.Asked[1]);
        Assert.All(dice.Asked.Skip(2).Take(4), r => Assert.Equal((270, 760), r));
        // The answers 300 to 600 become the heights, while the X values swing between -460 and 460
        // and end at 760. Coming from the right at 620, the gift crosses to the left, returns,
        // crosses again and leaves on the right.
        Assert.Equal([new(-460, 300), new(460, 400), new(-460, 500), new(760, 600)], f.G.movePoints);
        var rt = (RectTransform)prop.Transform;
        Assert.InRange(rt.AnchoredPosition.X, 614, 620); // at most one frame on its way
        Assert.InRange(rt.AnchoredPosition.Y, 690, 700);
        // Eight seconds bring it to the second of the four points, at X 460. The 8.5 seconds after
        // that cover the other two legs with a little to spare, and by then the gift is destroyed.
        f.Seconds(8f);
        Assert.Equal(460, rt.AnchoredPosition.X, 0);
        f.Seconds(8.5f);
        Assert.Null(f.G.randomProp);
        Assert.False(f.G.randomRewardIsShowing);
        Assert.False(f.G.canShowRandomProp);
        Assert.False(EngineObject.IsAlive(prop));
    }

    /// <summary>
    /// Side 0 turns the sign of the entry and of each path X, so 620 becomes -620 and the last
    /// point -760. Setting the countdown to zero skips the twenty seconds of waiting.
    /// </summary>
    [Fact]
    public void APropEnteringFromTheLeftMirrorsThePath()
    {
        var dice = new ScriptedRandom(0, 600, 300, 300, 300, 300);
        using var f = new PaintingFixture(1080, 1920, dice);
        f.Open("mirror", 20);
        f.G.countDown = 0;
        f.Until(() => f.G.randomProp != null, maxSeconds: 1.2f, dt: 1f / 60f);
        Assert.InRange(((RectTransform)f.G.randomProp!.Transform).AnchoredPosition.X, -620, -614);
        Assert.Equal([460f, -460f, 460f, -760f], f.G.movePoints.Select(p => p.X));
    }

    /// <summary>
    /// Both rows sit on a limit: 16 strips with no tool do bring the gift in the next test, and 20
    /// strips with the one tool of a fresh install bring it above.
    /// </summary>
    [Theory]
    [InlineData(15, 1)]  // not enough left to paint
    [InlineData(16, 2)]  // tools enough already
    public void FewStripsOrEnoughToolsNeverShowTheProp(int strips, int tools)
    {
        using var f = new PaintingFixture();
        f.E.Prefs.SetInt(Gaming.FindToolNumberKey, tools);
        f.Open("noprop", strips);
        f.G.countDown = 0;
        f.Seconds(3f);
        // A true flag shows the countdown did run out, so it is the strips or the tools that keep
        // the gift away and not the time.
        Assert.True(f.G.canShowRandomProp);
        Assert.Null(f.G.randomProp);
    }

    [Fact]
    public void CompletionAndLeavingTakeThePropAway()
    {
        using var f = new PaintingFixture();
        f.E.Prefs.SetInt(Gaming.FindToolNumberKey, 0);
        f.Open("away", 16);
        f.G.countDown = 0;
        f.Seconds(1.2f);
        var prop = f.G.randomProp!;
        Assert.NotNull(prop);
        // Back has to remove the gift itself: 2.5 seconds are far too few for it to drift off,
        // which takes about sixteen.
        f.G.OnClickBackButton();
        f.Seconds(2.5f);
        Assert.False(EngineObject.IsAlive(prop));
        Assert.False(f.G.canShowRandomProp);
        Assert.Null(f.G.randomProp);
    }

    /// <summary>Prompts the painting screen asks for.</summary>
    sealed class PromptNavigator : IScreenNavigator
    {
        public readonly List<string> Prompts = new();
        public void ShowMenu() { }
        public void HideMenu() { }
        public bool OpenPicture(ItemData record, string svgText) => false;
        public void ShowShare() { }
        public void ShowPrompt(string text) => Prompts.Add(text);
        public void CoverIn(Action then) => then();
        public void CoverOut(Action? then) => then?.Invoke();
    }

    /// <summary>The painting screen with the run-long services and a recording bridge; rewards granted at once when asked.</summary>
    static (PaintingFixture F, RecordingNativeBridge Bridge, PromptNavigator Nav) WithServices(bool rewardsAtOnce, int tools)
    {
        // The callback runs inside the fixture's constructor, before the screen is built, so the
        // bridge is set by the time the constructor returns. Services and stock are put in place
        // before the bootstrap installs the rest. Calls made while starting up are cleared, and
        // the caller must dispose the fixture.
        var nav = new PromptNavigator();
        RecordingNativeBridge? bridge = null;
        var f = new PaintingFixture(navigator: nav, before: e =>
        {
            bridge = ServicesKit.Bridge(e);
            e.Services.Set<IUrlOpener>(new Glintwork.Tests.Share.RecordingUrlOpener());
            if (rewardsAtOnce) e.Services.Set<IRewardProvider>(new DesktopRewardProvider(e.Log));
            e.Prefs.SetInt(Gaming.FindToolNumberKey, tools);
            ServicesBootstrap.Install(e);
        });
        f.Step();
        bridge!.Calls.Clear();
        return (f, bridge, nav);
    }

    static List<string?> EventNames(RecordingNativeBridge b) => ServicesKit.Events(b).Select(e => e.Name).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithNoToolLeftTheToolAsksForAReward_GrantedAtOnceItRefillsOtherwiseThePlayerIsTold(bool rewardsAtOnce)
    {
        var (f, bridge, nav) = WithServices(rewardsAtOnce, tools: 0);
        using var _ = f;
        f.Open("refill", 3);
        f.Frames(7);
        // The button shows the reward's look while no tool is left: a gift where it comes at once.
        Assert.True(f.G.rewardIcon!.Enabled);
        Assert.True(f.G.rewardIcon.SceneObject.ActiveInHierarchy);
        Assert.Same(UiArt.Icon(f.E, rewardsAtOnce ? UiIcon.Gift : UiIcon.Play), f.G.rewardIcon.Sprite);

        bridge.Calls.Clear();
        f.G.OnClickBoomToolButton();
        Assert.All(f.Strips, s => Assert.False(s.isFinish)); // the press asks, it does not paint
        // The press logs this one event whether or not a reward can be had.
        Assert.Single(bridge.CallsOf("logAdjustEvent"));
        if (!rewardsAtOnce)
        {
            // With no reward provider the request is still reported, but nothing is granted and a
            // single prompt tells the player.
            Assert.Equal(0, f.G.FindToolNumber);
            Assert.Equal(["reward_request"], EventNames(bridge));
            Assert.Single(nav.Prompts);
            return;
        }
        Assert.Empty(nav.Prompts);
        // No frame is stepped since the press, so the grant, the button's new look and the events
        // all happen inside the click.
        Assert.Equal(1, f.G.FindToolNumber);
        Assert.False(f.G.rewardIcon.Enabled);
        Assert.False(f.G.rewardBadge!.ActiveSelf);
        Assert.True(f.G.findTool_Num!.ActiveSelf);
        Assert.Equal("1", f.G.findToolNumber_Text!.Content);
        Assert.Equal(RewardType.Normal, GPAdsManager.rewardType);
        Assert.Equal(["reward_request", "APP_SHOW_REWARD", "reward_show"], EventNames(bridge));
        Assert.Equal([("reward_request", "{\"position\":\"prop\"}"), ("APP_SHOW_REWARD", "{\"ad_source\":\"desktop\"}"), ("reward_show", "{\"position\":\"prop\"}")],
            ServicesKit.Events(bridge));
        Assert.Equal(["{\"reward_frequency\":1}"], ServicesKit.UserPropsNamed(bridge, "reward_frequency"));
        // The tool so won paints the selected colour.
        f.G.OnClickBoomToolButton();
        Assert.All(f.Strips, s => Assert.True(s.isFinish));
        Assert.Equal(0, f.G.FindToolNumber);
    }

    [Fact]
    public void TheFloatingGiftTappedWhereRewardsComeAtOnceGivesTwoToolsAndGoes()
    {
        var (f, bridge, nav) = WithServices(rewardsAtOnce: true, tools: 0);
        using var _ = f;
        f.Open("gift", 20);
        f.G.countDown = 0;
        f.Until(() => f.G.randomProp != null, maxSeconds: 1.2f, dt: 1f / 60f);
        // Kept in a local because the screen drops its own reference once the gift is collected.
        var prop = f.G.randomProp!;
        bridge.Calls.Clear();
        prop.GetComponentInChildren<Button>()!.OnClick.Invoke();
        Assert.Equal(2, f.G.FindToolNumber);
        Assert.Equal(1, f.G.showRandomFrequency);
        Assert.Equal(["reward_request", "APP_SHOW_REWARD", "reward_show"], EventNames(bridge));
        Assert.Equal("{\"position\":\"random_prop\"}", ServicesKit.Events(bridge)[2].Json);
        Assert.Empty(nav.Prompts);
        // Collected: it cannot be taken again, and the next one may come after the countdown.
        f.Step();
        Assert.False(EngineObject.IsAlive(prop));
        Assert.Null(f.G.randomProp);
        Assert.False(f.G.randomRewardIsShowing);
        // Rounded to whole numbers, as the frame stepped above may already have taken its share of
        // the 30.
        Assert.Equal(30, f.G.countDown, 0);
    }
}
