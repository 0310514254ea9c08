/*
 * Checks how a travelled distance is turned into a point and an index on a path of straight
 * pieces, including joints, both ends and degenerate paths. Most tests share a corner path of two
 * unit segments, 2 long in all. Those that ask for a position first create a headless engine,
 * whose log is where the past-the-end warning is looked for.
 */
using Glintwork.Strips;
namespace Glintwork.Tests.Strips;

public class YaBezierTests
{
    private static YaBezier Corner() => new(new Color32(1, 2, 3, 4), new List<Vec3> { new(0, 0, 0), new(1, 0, 0), new(1, 1, 0) });

    /// <summary>
    /// For 1.5, the first segment uses up 1 and the remaining 0.5 runs up the second, giving (1,
    /// 0.5) and index 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0)]
    [InlineData(1.5f, 1f, 0.5f, 1)]
    [InlineData(2f, 1f, 1f, 3)]     // exactly the length: last point, one past the last index
    [InlineData(0f, 0f, 0f, 0)]
    [InlineData(1f, 1f, 0f, 1)]     // a joint belongs to the segment that starts there
    [InlineData(-1f, 0f, 0f, 0)]    // negative distances clamp to the start
    public void PointAtDistance(float dis, float x, float y, int index)
    {
        using var engine = Engine.CreateHeadless();
        var b = Corner();
        Assert.Equal(2f, b.TotalDis);
        var p = b.GetPosWithDis(dis, out int i);
        Assert.Equal(new Vec3(x, y, 0), p);
        Assert.Equal(index, i);
        Assert.False(engine.Log.Contains(YaBezier.BeyondEndWarning));
    }

    [Fact]
    public void BeyondTheEndWarnsAndGivesNeutralResults()
    {
        using var engine = Engine.CreateHeadless();
        var b = Corner();
        Assert.Equal(Vec3.Zero, b.GetPosWithDis(2.5f, out int i));
        Assert.Equal(0, i);
        // The literal pins the logged wording itself, which a check through the constant would
        // not.
        Assert.True(engine.Log.Contains("当前距离大于总距离"));
        Assert.Equal(0f, b.GetPercentWithDis(2.5f));
        Assert.Equal(0.5f, b.GetPercentWithDis(1f));
    }

    [Fact]
    public void ZeroLengthFirstSegmentStartsOnTheFirstRealSegment()
    {
        using var engine = Engine.CreateHeadless();
        var b = new YaBezier(default, new List<Vec3> { new(2, 2, 0), new(2, 2, 0), new(3, 2, 0) });
        Assert.Equal(new Vec3(2, 2, 0), b.GetPosWithDis(0f, out int i));
        // The first two points coincide, so distance 0 already lies at the start of the second
        // segment.
        Assert.Equal(1, i);
    }

    [Fact]
    public void OnePointPath()
    {
        using var engine = Engine.CreateHeadless();
        var b = new YaBezier(default, new List<Vec3> { new(4, 5, 0) });
        Assert.Equal(0f, b.TotalDis);
        Assert.Equal(new Vec3(4, 5, 0), b.GetPosWithDis(0f, out int i));
        Assert.Equal(0, i);
        // With a total of 0, the path counts as finished without any distance being set.
        Assert.True(b.IsFinish());
    }

    [Fact]
    public void LengthIsCachedAndFinishComparesPaintedDistance()
    {
        var b = Corner();
        Assert.Equal(2f, b.TotalDis);
        b.path.Add(new Vec3(5, 1, 0));   // the path is complete before the first query; the cache keeps its value
        Assert.Equal(2f, b.TotalDis);
        // The comparison includes equality: 1.99 of 2 is unfinished, exactly 2 is finished.
        b.curDis = 1.99f;
        Assert.False(b.IsFinish());
        b.curDis = 2f;
        Assert.True(b.IsFinish());
    }
}
