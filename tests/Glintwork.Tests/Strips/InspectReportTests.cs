/*
 * Checks the inspection report of a picture as JSON, as problem messages and as command-line
 * output. One crafted picture, with good strokes beside faulty ones, serves both the JSON test and
 * the command-line test, which writes it to a temporary directory and captures exit code, output
 * and error text. A picture without strokes gives a report with a problem, while a malformed or
 * missing file gives a failing exit code.
 */
using System.Text.Json;
using Glintwork.Strips;

namespace Glintwork.Tests.Strips;

public class InspectReportTests
{
    /// <summary>
    /// The first three shapes are sound, and both #336699 strokes fall into one colour group. The
    /// rest provoke problems: the red path has a move but no segment, url(#missing) names an id the
    /// picture lacks, and the blue path sits in a group without an id.
    /// </summary>
    private const string Picture = """
        <svg xmlns="http://www.w3.org/2000/svg" width="500" height="500">
          <linearGradient id="g"><stop offset="0" stop-color="red"/></linearGradient>
          <g id="art">
            <path d="M100 100 C 150 50 200 150 250 100" stroke="#336699"/>
            <circle cx="250" cy="250" r="80" stroke="#ff8800" stroke-opacity="0.5"/>
            <line x1="0" y1="0" x2="500" y2="500" stroke="#336699"/>
            <path d="M1 1" stroke="red"/>
            <path d="M1 1 L2 2" stroke="url(#g)"/>
            <path d="M1 1 L2 2" stroke="url(#missing)"/>
          </g>
          <g><path d="M0 0 L 5 5" stroke="blue"/></g>
        </svg>
        """;

    [Fact]
    public void JsonHasTheFixedFormAndIsTheSameEveryTime()
    {
        string json = InspectReport.Build(Picture).ToJson();
        Assert.Equal(json, InspectReport.Build(Picture).ToJson());
        Assert.StartsWith("""{"colors":[{"color":[51,102,153,255],"strips":[{"points":""", json);

        using var doc = JsonDocument.Parse(json);
        var colors = doc.RootElement.GetProperty("colors");
        Assert.Equal(3, colors.GetArrayLength());
        // A stroke opacity of 0.5 gives 127.5 of 255, which is reported as 128.
        Assert.Equal(new[] { 255, 136, 0, 128 }, colors[1].GetProperty("color").EnumerateArray().Select(e => e.GetInt32()));
        // Strips keep document order inside a colour, so index 1 is the line element, after the
        // curved path.
        var line = colors[0].GetProperty("strips")[1];
        Assert.Equal(2, line.GetProperty("points").GetInt32());
        // The centre of the picture becomes the origin, 100 picture units make one unit, and y is
        // flipped: (0, 0) gives (-2.5, 2.5), and (500, 500) gives (2.5, -2.5).
        Assert.Equal(new[] { -2.5f, 2.5f }, line.GetProperty("first").EnumerateArray().Select(e => e.GetSingle()));
        Assert.Equal(new[] { 2.5f, -2.5f }, line.GetProperty("last").EnumerateArray().Select(e => e.GetSingle()));
        // The expected length comes from YaBezier over the same two end points, so the exact float
        // comparison holds only while the report measures strips in the same way.
        Assert.Equal(new YaBezier(default, new() { new(-2.5f, 2.5f, 0), new(2.5f, -2.5f, 0) }).TotalDis, line.GetProperty("length").GetSingle());
        // EnumerateObject follows the order of the text, so this fixes the order of the properties
        // as well as their names.
        Assert.Equal(new[] { "color", "strips" }, colors[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(new[] { "points", "first", "last", "length" }, line.EnumerateObject().Select(p => p.Name));

        var problems = doc.RootElement.GetProperty("problems").EnumerateArray().Select(p => p.GetString()!).ToList();
        Assert.Contains(problems, p => p.StartsWith("unknown paint", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("empty strip", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("ungrouped shapes: 1 ", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("transparent colour [0,0,0,0]", StringComparison.Ordinal));
    }

    [Fact]
    public void NoStrokesIsAProblemNotAFailure()
    {
        // The path has a fill but no stroke, so no colour group arises. The whole text is
        // compared, which also rules out any second problem.
        var r = InspectReport.Build("<svg xmlns='http://www.w3.org/2000/svg'><g id='a'><path d='M0 0 L1 1' fill='red'/></g></svg>");
        Assert.Equal("""{"colors":[],"problems":["no strokes: no stroked shape under an element with an id; the picture has no strips"]}""", r.ToJson());
    }

    [Fact]
    public void CommandLineExitCodes()
    {
        string dir = Directory.CreateTempSubdirectory("glintwork-inspect").FullName;
        try
        {
            string good = Path.Combine(dir, "good.svg"), bad = Path.Combine(dir, "bad.svg");
            File.WriteAllText(good, Picture);
            // The g element is never closed, so the XML is malformed and cannot be parsed.
            File.WriteAllText(bad, "<svg xmlns='http://www.w3.org/2000/svg'><g id='a'>\n</svg>");

            var (code, stdout, stderr) = Run(good, json: true);
            Assert.Equal(0, code);
            // The command adds just one line end to the JSON and nothing else.
            Assert.Equal(InspectReport.Build(Picture).ToJson() + "\n", stdout);
            Assert.Equal("", stderr);

            (code, stdout, _) = Run(good, json: false);
            Assert.Equal(0, code);
            Assert.StartsWith("good.svg\n3 colours, 4 strips,", stdout);
            Assert.Contains("  1. #336699ff  2 strips", stdout);

            foreach (var path in new[] { bad, Path.Combine(dir, "missing.svg") })
            {
                (code, stdout, stderr) = Run(path, json: true);
                Assert.Equal(2, code);
                Assert.Equal("", stdout);
                // Only the final line ends are trimmed, so a line break inside the message would
                // give a second item and fail here.
                Assert.Single(stderr.TrimEnd('\n').Split('\n'));
                Assert.StartsWith("glintwork inspect: ", stderr);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    private static (int, string, string) Run(string path, bool json)
    {
        // StringWriter otherwise takes the platform's line end, and the comparisons with "\n"
        // would fail on Windows.
        var o = new StringWriter { NewLine = "\n" };
        var e = new StringWriter { NewLine = "\n" };
        int code = InspectReport.RunCommandLine(new[] { path }, json, o, e);
        return (code, o.ToString(), e.ToString());
    }
}
