using Glintwork.Painting;
using Glintwork.Services;
namespace Glintwork.Tests.Painting;

public class PropsTests
{
    /// <summary>Dice that answer from a script (then the range's low end) and remember every range asked.</summary>
    sealed class ScriptedRandom(params int[] answers) : IRandom
    {
        readonly Queue<int> next = new(answers);
        public readonly List<(int Min, int Max)> Asked = new();
        public int Range(int minInclusive, int maxExclusive)
        {
            Asked.Add((minInclusive, maxExclusive));
            return next.Count > 0 ? next.Dequeue() : minInclusive;
        }
        public float Value() => 0f;
    }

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
        Assert.Equal(0, f.E.Prefs.GetInt(Gaming.FindToolNumberKey, -1));
        Assert.False(f.E.Prefs.Dirty);
        Assert.True(f.G.rewardIcon.Enabled);
        Assert.False(f.G.findTool_Num.ActiveSelf);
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

    [Theory]
    [InlineData(RewardType.Prop, 1, 0)]
    [InlineData(RewardType.RandomReward, 2, 1)]
    [InlineData(RewardType.Template, 0, 0)]
    public void ACompletedRewardGivesItsTools(RewardType type, int tools, int frequency)
    {
        using var f = new PaintingFixture();
        f.E.Prefs.SetInt(Gaming.FindToolNumberKey, 0);
        f.Open("reward", 20);
        f.G.countDown = 0;
        GPAdsManager.rewardType = type;
        GPAdsManager.OnWatchRewardedCompleted!.Invoke();
        Assert.Equal(tools, f.G.FindToolNumber);
        Assert.Equal(type == RewardType.Template ? RewardType.Template : RewardType.Normal, GPAdsManager.rewardType);
        Assert.Equal(frequency, f.G.showRandomFrequency);
        if (type == RewardType.RandomReward) Assert.Equal(30, f.G.countDown);
        GPAdsManager.rewardType = RewardType.Normal;
    }

    [Fact]
    public void TheRewardHandlerIsHeldOnlyWhileTheScreenIsEnabled()
    {
        using var f = new PaintingFixture();
        Assert.Contains(GPAdsManager.OnWatchRewardedCompleted!.GetInvocationList(), d => d.Target == f.G);
        f.G.Enabled = false;
        Assert.DoesNotContain(GPAdsManager.OnWatchRewardedCompleted?.GetInvocationList() ?? [], d => d.Target == f.G);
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
        f.Until(() => f.G.randomProp != null, maxSeconds: 1f, dt: 1f / 60f);
        var prop = f.G.randomProp;
        Assert.NotNull(prop);
        Assert.True(f.G.randomRewardIsShowing);
        Assert.Equal(0, prop!.Transform.GetSiblingIndex());
        Assert.Equal("2", prop.GetComponent<RandomProp>()!.propNum!.Content);
        Assert.Equal((0, 2), dice.Asked[0]);
        Assert.Equal((560, 760), dice.Asked[1]);
        Assert.All(dice.Asked.Skip(2).Take(4), r => Assert.Equal((270, 760), r));
        Assert.Equal([new(-460, 300), new(460, 400), new(-460, 500), new(760, 600)], f.G.movePoints);
        var rt = (RectTransform)prop.Transform;
        Assert.InRange(rt.AnchoredPosition.X, 614, 620); // at most one frame on its way
        Assert.InRange(rt.AnchoredPosition.Y, 690, 700);
        f.Seconds(8f);
        Assert.Equal(460, rt.AnchoredPosition.X, 0);
        f.Seconds(8.5f);
        Assert.Null(f.G.randomProp);
        Assert.False(f.G.randomRewardIsShowing);
        Assert.False(f.G.canShowRandomProp);
        Assert.False(EngineObject.IsAlive(prop));
    }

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
        f.G.OnClickBackButton();
        f.Seconds(2.5f);
        Assert.False(EngineObject.IsAlive(prop));
        Assert.False(f.G.canShowRandomProp);
        Assert.Null(f.G.randomProp);
    }
}
