/*
 * Holds the importer to its size limits from both sides: the built-in SVG resources must all pass,
 * and three generated pictures must each be refused for the limit they break. The generated
 * pictures are assembled as text and go first through reading and colour grouping, which throw,
 * and then through InspectReport, which returns a refused report with the same message among its
 * problems.
 */
using System.Text;
using Glintwork.Strips;

namespace Glintwork.Tests.Strips;

/// <summary>Every built-in picture is within the import limits, and each limit refuses what exceeds it.</summary>
public class ImportLimitsTests
{
    [Fact]
    public void EveryBuiltInPictureIsWithinTheLimits()
    {
        using var e = Engine.CreateHeadless();
        var names = e.Resources.List("SVG");
        // An empty list would let the loop below pass without checking a single picture.
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            var report = InspectReport.Build(e.Resources.LoadText("SVG/" + name)!);
            Assert.False(report.Refused, $"{name}: {string.Join("; ", report.Problems)}");
        }
    }

    static string Svg(string body, string style = "")
        => $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"500\" height=\"500\">{style}<g id=\"art\" fill=\"none\">{body}</g></svg>";

    static string LongPath(int segments)
    {
        var d = new StringBuilder("M10 10");
        // A zigzag of small curves, each bent enough to need several points.
        for (int i = 0; i < segments; i++)
        {
            // x wraps every 480 segments, and y then steps down by 3, since i / 480 * 3 is worked
            // out from the left. Segment 960 starts again at x = 10 with y = 16, and 8000 segments
            // reach only y = 58, inside the 500 by 500 picture.
            int x = 10 + i % 480, y = 10 + i / 480 * 3 % 480;
            d.Append($" C{x}.3 {y + 2} {x}.6 {y - 2} {x + 1} {y}");
        }
        return $"<path stroke=\"#335577\" d=\"{d}\"/>";
    }

    /// <summary>
    /// The 2001 rules over 1001 paths make 2,003,001 rule and element pairs. In the last case the
    /// wrapping svg and g come on top of MaxElements empty groups, which takes the picture over the
    /// limit.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "points in one strip", Svg(LongPath(8000)), "A strip of the picture has" },
        { "style rules over elements", Svg(string.Concat(Enumerable.Range(0, 1001).Select(i => $"<path class=\"c{i}\" stroke=\"#123456\" d=\"M1 1 L9 9\"/>")),
            "<style>" + string.Concat(Enumerable.Range(0, 2001).Select(i => $".c{i}{{stroke:#112233}}")) + "</style>"), "style sheet is too heavy" },
        { "elements", Svg(string.Concat(Enumerable.Repeat("<g/>", ImportLimits.MaxElements))), $"more than {ImportLimits.MaxElements} elements" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APictureOverALimitIsRefusedWithThatLimitNamed(string limit, string svg, string message)
    {
        // The pattern "is var scene" matches any value, so it only names the scene inside one
        // expression. The exception may come from the reader or from the grouping.
        var e = Assert.Throws<PictureTooLargeException>(() => SvgSceneReader.Read(svg) is var scene ? SvgImport.BuildColorGroups(scene, null) : null);
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{limit}: {e.Message}");
        var report = InspectReport.Build(svg);
        Assert.True(report.Refused);
        Assert.Contains(report.Problems, p => p.Contains(message, StringComparison.Ordinal));
    }
}
