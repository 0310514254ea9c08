using Glintwork.Desktop;
using Glintwork.Strips;

namespace Glintwork.Tests.Desktop;

/// <summary>How a video is cut into parts for several processes, and what the parts and the join are told.</summary>
public class SplitRenderTests
{
    [Theory]
    [InlineData(600, 512, 15, 16, 8)]    // the default video on a machine of 15 cores
    [InlineData(600, 512, 8, 16, 4)]     // two cores a part
    [InlineData(240, 512, 64, 64, 4)]    // more cores than frames are worth: a part draws at least 60 frames
    [InlineData(36000, 1024, 64, 64, 8)] // a long video: at most 8 processes
    [InlineData(36000, 4096, 64, 24, 2)] // a large one: the parts take at most half the memory
    [InlineData(600, 4096, 15, 8, 1)]
    [InlineData(600, 512, 15, 1, 1)]
    [InlineData(600, 512, 2, 16, 1)]     // a small machine
    [InlineData(600, 512, 1, 16, 1)]
    [InlineData(100, 512, 15, 16, 1)]    // a short video
    [InlineData(600, 128, 15, 16, 1)]    // a small picture draws quickly anyway
    public void ThePartsFollowTheCoresTheFramesTheSizeAndTheMemory(int frames, int size, int cores, int gigabytes, int parts)
        => Assert.Equal(parts, SplitRender.PartsFor(frames, size, cores, gigabytes * (1L << 30)));

    [Theory]
    [InlineData(396, 204, 1)]
    [InlineData(396, 204, 4)]
    [InlineData(396, 204, 6)]
    [InlineData(156, 84, 3)]
    [InlineData(35796, 204, 8)]
    [InlineData(3, 1, 8)]  // more parts than frames: a part has at least one frame
    public void ThePartsCoverTheVideoInOrderAndTakeAboutAsLong(int paint, int turn, int parts)
    {
        var ranges = SplitRender.Ranges(paint, turn, parts);
        int total = paint + turn;
        Assert.Equal(Math.Min(parts, total), ranges.Count);
        Assert.Equal(0, ranges[0].Start);
        for (int i = 1; i < ranges.Count; i++)
        {
            Assert.Equal(ranges[i - 1].End, ranges[i].Start);
            Assert.True(ranges[i - 1].Count >= 1, $"part {i - 1} is empty: {string.Join(", ", ranges)}");
        }
        // The last part runs to the video's end, however long the painting runs.
        Assert.True(ranges[^1].IsOpen);
        Assert.True(ranges[^1].Start < total);
        if (total < parts * 10) return;
        // A frame of the turn is drawn whole and costs more than one of the painting; the painting's frames before
        // a part cost it a little too.
        var costs = ranges.Select(r => SplitRender.PartCost(paint, r.Start, r.IsOpen ? total : r.End)).ToList();
        Assert.True(costs.Max() - costs.Min() <= 2 * SplitRender.TurnFrameCost, $"unequal parts {string.Join(", ", ranges)}: {string.Join(", ", costs.Select(c => c.ToString("0.0")))}");
    }

    [Theory]
    [InlineData("0-201", 0, 201)]
    [InlineData("399-", 399, int.MaxValue)]
    [InlineData("12-13", 12, 13)]
    [InlineData("5-5", -1, 0)]
    [InlineData("9-3", -1, 0)]
    [InlineData("-3", -1, 0)]
    [InlineData("3", -1, 0)]
    [InlineData("a-b", -1, 0)]
    [InlineData("1-2-3", -1, 0)]
    [InlineData("+1-4", -1, 0)]
    [InlineData("", -1, 0)]
    public void AFrameRangeIsStartDashEndOrStartDash(string text, int start, int end)
    {
        bool ok = SplitRender.TryParseRange(text, out var range);
        Assert.Equal(start >= 0, ok);
        if (ok)
        {
            Assert.Equal(new VideoFrameRange(start, end), range);
            Assert.Equal(text, range.ToString()); // what the parent writes is what the part reads
        }
    }

    [Theory]
    [InlineData("render pic.svg --png o.png --video o.mp4 --size 720 --seconds 12 --data-dir /d --grey")]
    [InlineData("--cache-dir /c render mine-3 --video o.mp4 --hidden --no-msaa --report-fps --parts 4 --window 300x300")]
    [InlineData("render --video o.mp4 --seconds 4.5 --verbose --content-server http://localhost:9/ -- a.svg")]
    public void APartGetsTheRendersOptionsButItsOwnOutputs(string parent)
    {
        var cl = CommandLine.Parse(parent.Split(' '));
        var args = SplitRender.PartArguments(cl, new VideoFrameRange(100, 250), "/tmp/x/part-1.mp4");
        var part = CommandLine.Parse(args.ToArray());
        Assert.Equal("render", part.Verb);
        Assert.Equal(cl.Positional, part.Positional);
        Assert.Equal("/tmp/x/part-1.mp4", part.Get("video"));
        Assert.Equal("100-250", part.Get("video-frames"));
        Assert.True(part.Has("hidden"));
        Assert.True(part.Has("exit-with-stdin"));
        // Its own outputs only: no picture, no report, no count of parts of its own.
        foreach (var own in new[] { "png", "report-fps", "parts", "screenshot" }) Assert.False(part.Has(own), own);
        var kept = cl.Options.Where(o => o.Key is not ("png" or "video" or "report-fps" or "parts" or "hidden"));
        foreach (var (name, value) in kept) Assert.Equal((name, value), (name, part.Get(name)));
    }

    [Theory]
    [InlineData("part-0.mp4", "file 'part-0.mp4'")]
    [InlineData("it's.mp4", @"file 'it'\''s.mp4'")]
    [InlineData("a b\\c.mp4", "file 'a b\\c.mp4'")]
    public void AConcatLineQuotesTheFileName(string name, string line) => Assert.Equal(line, SplitRender.ConcatLine(name));

    [Fact]
    public void EachPartButTheLastIsJoinedWithItsExactLength()
    {
        string list = SplitRender.ConcatList([("part-0.mp4", 200), ("part-1.mp4", 201), ("part-2.mp4", 0)], 60);
        Assert.Equal("file 'part-0.mp4'\nduration 3.333333333\nfile 'part-1.mp4'\nduration 3.35\nfile 'part-2.mp4'\n", list);
    }
}
