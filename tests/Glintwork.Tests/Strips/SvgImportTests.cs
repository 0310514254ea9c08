/*
 * Checks how SVG text becomes coloured strips of world points, which shapes and strokes count, and
 * what is reported when they don't. The text goes through SvgSceneReader.Read, and the resulting
 * scene through SvgImport.BuildColorGroups, which fills a map from stroke colour to strips.
 * SvgImportTests pins the rules on small pictures whose points can be worked out by hand.
 * SvgImportParallelTests builds pictures of hundreds of shapes and demands the same strips,
 * problems and exceptions with worker threads as without. One of its tests must first take hold of
 * the shared WorkerCrew, which other tests running at the time may be using.
 */
using Glintwork.Strips;
namespace Glintwork.Tests.Strips;

/// <summary>
/// Expected points are mostly written in SVG units and passed through SvgImport.ToWorld, so these
/// tests don't depend on the mapping's numbers; WorldMappingCentresTheCanvasAndFlipsY pins those
/// with literals.
/// </summary>
public class SvgImportTests
{
    /// <summary>
    /// The root carries no id unless rootAttrs gives one. Shapes placed straight under it are then
    /// not imported, which is why most bodies wrap theirs in a group with an id.
    /// </summary>
    internal static string Svg(string body, string rootAttrs = "")
        => $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"500\" height=\"500\" {rootAttrs}>{body}</svg>";

    /// <summary>
    /// Passes null for the problem list, so a test that checks reports has to call BuildColorGroups
    /// itself.
    /// </summary>
    private static ColorGroupsMap Import(string svg) => SvgImport.BuildColorGroups(SvgSceneReader.Read(svg), null);

    private static Color32 C(byte r, byte g, byte b, byte a = 255) => new(r, g, b, a);

    [Fact]
    public void ColoursInFirstMetOrderAndStripsInDocumentOrder()
    {
        // "red" and "#ff0000" must meet in one group, while "#ff000080" gets its own because alpha
        // is part of the key: four paths, three colours.
        var map = Import(Svg("""
            <g id="art">
              <path d="M0 0 L10 0" stroke="#ff0000"/>
              <path d="M0 10 L10 10" stroke="#00ff00"/>
              <path d="M0 20 L10 20" stroke="#ff000080"/>
              <path d="M0 30 L10 30" stroke="red"/>
            </g>
            """));
        Assert.Equal(new[] { C(255, 0, 0), C(0, 255, 0), C(255, 0, 0, 128) }, map.Keys.ToArray());
        var reds = map[C(255, 0, 0)];
        Assert.Equal(2, reds.Count);
        Assert.Equal(SvgImport.ToWorld(new Vec2(0, 0)), reds[0].path[0]);
        Assert.Equal(SvgImport.ToWorld(new Vec2(0, 30)), reds[1].path[0]);
        // The flattened list must hold the red strips in the same order as their group.
        Assert.Equal(reds, map.AllStrips().Where(s => s.color == C(255, 0, 0)));
    }

    [Fact]
    public void FillOnlyAndNoneStrokesGiveNoStripAndNoColour()
    {
        var map = Import(Svg("""
            <g id="art">
              <path d="M0 0 L10 0" fill="blue"/>
              <path d="M0 0 L10 0" fill="blue" stroke="none"/>
              <circle cx="5" cy="5" r="3" stroke="green"/>
            </g>
            """));
        // Only the circle has a stroke to draw; the named colour green is (0, 128, 0), not full
        // green.
        Assert.Equal(new[] { C(0, 128, 0) }, map.Keys.ToArray());
        Assert.Single(map.AllStrips());
    }

    [Theory]
    // Only direct children of identified nodes are visited.
    [InlineData("<g><path d='M0 0 L1 1' stroke='red'/></g>", "", 0)]
    [InlineData("<g><path id='p' d='M0 0 L1 1' stroke='red'/></g>", "", 0)]
    [InlineData("<path d='M0 0 L1 1' stroke='red'/>", "id='root'", 1)]
    [InlineData("<g id='a'><g id='b'><path d='M0 0 L1 1' stroke='red'/></g></g>", "", 1)]
    [InlineData("<g id='a'><g><path d='M0 0 L1 1' stroke='red'/></g></g>", "", 0)]
    public void OnlyShapesUnderAnIdentifiedParentAreImported(string body, string rootAttrs, int strips)
        => Assert.Equal(strips, Import(Svg(body, rootAttrs)).StripCount);

    [Fact]
    public void StrokePaintResolution()
    {
        // The eight paths share one shape, so only their paint tells them apart. The last two,
        // "none" and an unknown reference without a fallback, add no key, which leaves six.
        var map = Import(Svg("""
            <style>.ink { stroke: rgba(0, 0, 255, 0.5) } .warm { stroke: #f80 }</style>
            <linearGradient id="grad"><stop offset="0" stop-color="red"/></linearGradient>
            <g id="art" stroke="#123456" color="#00ff00">
              <path d="M0 0 L1 0"/>
              <path class="ink" d="M0 0 L1 0"/>
              <path class="warm" d="M0 0 L1 0" stroke-opacity="0.5"/>
              <path d="M0 0 L1 0" stroke="currentColor"/>
              <path d="M0 0 L1 0" stroke="url(#grad)"/>
              <path d="M0 0 L1 0" stroke="url(#nowhere) yellow"/>
              <path d="M0 0 L1 0" stroke="none"/>
              <path d="M0 0 L1 0" stroke="url(#nowhere)"/>
            </g>
            """));
        Assert.Equal(new[]
        {
            C(0x12, 0x34, 0x56),       // inherited from the group
            C(0, 0, 255, 128),         // CSS class with rgba
            C(255, 0x88, 0, 128),      // stroke-opacity multiplies alpha (127.5 rounds to even)
            C(0, 255, 0),              // currentColor is the element's colour
            C(0, 0, 0, 0),             // a real gradient
            C(255, 255, 0),            // unknown reference with a fallback colour
        }, map.Keys.ToArray());
    }

    [Fact]
    public void UnknownPaintIsReported()
    {
        var scene = SvgSceneReader.Read(Svg("<g id='a'><path d='M0 0 L1 0' stroke='url(#nowhere)'/></g>"));
        // The report comes from reading the scene, before any strips are built; the path is then
        // left out without an error.
        Assert.Contains(scene.Problems, p => p.Contains("unknown paint", StringComparison.Ordinal));
        Assert.Equal(0, SvgImport.BuildColorGroups(scene, null).Count);
    }

    [Fact]
    public void ColourKeysRoundHalfToEven()
    {
        // 0.5 * 255 = 127.5 -> 128 (even); a half-transparent rgba halved again: 128 / 255 * 0.5 * 255 = 64.
        var map = Import(Svg("""<g id="a"><path d="M0 0 L1 0" stroke="#000" stroke-opacity="0.5"/><path d="M0 0 L1 0" stroke="rgba(0,0,0,0.5)" stroke-opacity="0.5"/></g>"""));
        Assert.Equal(new[] { C(0, 0, 0, 128), C(0, 0, 0, 64) }, map.Keys.ToArray());
    }

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(11, new[] { 0, 10 })]
    [InlineData(12, new[] { 0, 10, 11 })]
    [InlineData(21, new[] { 0, 10, 20 })]
    [InlineData(0, new int[0])]
    public void SamplingKeepsFirstEveryTenthAndLast(int count, int[] kept)
    {
        // Each point's x is its own index, so the surviving positions show directly which indices
        // were kept.
        var points = Enumerable.Range(0, count).Select(i => new Vec2(i, 0)).ToList();
        var path = new List<Vec3>();
        SvgImport.AppendSampled(points, path);
        // With 12 points the last, 11, is added after 10; with 21 the last is itself a tenth point
        // and must appear once, not twice.
        Assert.Equal(kept.Select(k => SvgImport.ToWorld(new Vec2(k, 0))), path);
    }

    [Fact]
    public void WorldMappingCentresTheCanvasAndFlipsY()
    {
        Assert.Equal(new Vec3(-2.5f, 2.5f, 0), SvgImport.ToWorld(new Vec2(0, 0)));
        Assert.Equal(new Vec3(0, 0, 0), SvgImport.ToWorld(new Vec2(250, 250)));
        Assert.Equal(new Vec3(2.5f, -2.5f, 0), SvgImport.ToWorld(new Vec2(500, 500)));
        // Compared exactly, so the expected value repeats the float operations in the same order.
        // Here it comes to about (-1.5, -1.5).
        Assert.Equal(new Vec3((100f - 250f) * 0.01f, ((500f - 400f) - 250f) * 0.01f, 0), SvgImport.ToWorld(new Vec2(100, 400)));
    }

    [Fact]
    public void TolerancesFollowTheSceneSize()
    {
        var scene = SvgSceneReader.Read(Svg("<g id='a'><path d='M0 0 L500 300' stroke='red'/></g>"));
        // The drawing spans 500 by 300, and 0.0375 is 0.000075 of its 500 width.
        var (stepDist, maxCord, maxTangent) = SvgImport.ComputeTessellationOptions(scene, 10000, 1f);
        // The largest float means that distance along the curve sets no practical limit on a step.
        Assert.Equal(float.MaxValue, stepDist);
        Assert.Equal(0.0375f, maxCord, 6);
        Assert.Equal(0.1f, maxTangent, 6);
        // This path has no identified parent and would not be imported, yet it still sets the
        // scene size, far beyond the 500 wide canvas. At 200 times the width the cord tolerance
        // grows 200 times, to 7.5, but the tangent tolerance only 100 times, from 0.1 to 10.
        var big = SvgImport.ComputeTessellationOptions(SvgSceneReader.Read(Svg("<path d='M0 0 L100000 0' stroke='red'/>")), 10000, 1f);
        Assert.Equal(7.5f, big.MaxCordDeviation, 4);
        Assert.Equal(10f, big.MaxTanAngleDeviation, 4);
        // With nothing drawn there is no size to scale by, and the cord tolerance must still be
        // above zero.
        var empty = SvgImport.ComputeTessellationOptions(SvgSceneReader.Read(Svg("")), 10000, 1f);
        Assert.Equal(0.01f, empty.MaxCordDeviation);
    }

    [Fact]
    public void SeveralSubpathsMakeOneStripAndALoneMoveToYieldsNothing()
    {
        var map = Import(Svg("<g id='a'><path d='M0 0 L10 0 M20 0 L30 0 M40 40' stroke='red'/><path d='M5 5' stroke='blue'/></g>"));
        var strip = Assert.Single(map.AllStrips());
        // All four points survive because each subpath is sampled on its own; sampling them as one
        // run of four would keep just the first and last. The gap from 10 to 20 becomes an
        // ordinary piece of the strip.
        Assert.Equal(new[] { new Vec2(0, 0), new Vec2(10, 0), new Vec2(20, 0), new Vec2(30, 0) }.Select(SvgImport.ToWorld), strip.path);
        Assert.False(map.ContainsKey(C(0, 0, 255)));   // the empty strip is skipped with its colour
    }

    [Fact]
    public void EmptyStripsAreReported()
    {
        var problems = new List<string>();
        SvgImport.BuildColorGroups(SvgSceneReader.Read(Svg("<g id='a'><path id='dot' d='M5 5' stroke='blue'/></g>")), problems);
        // The message must carry the shape's id so that the shape can be found in the picture.
        Assert.Contains(problems, p => p.Contains("empty strip", StringComparison.Ordinal) && p.Contains("dot", StringComparison.Ordinal));
    }

    [Fact]
    public void ClosedRectangleMovesItsStartToTheEndWhenNearer()
    {
        // Four de-duplicated corners sample to the first and the last.
        // The closing vertex (0,0) is 100 from the second point (100,0) and 100 from the last (0,100): not nearer,
        // so the repeat is ignored and the polyline keeps its start.
        var square = Assert.Single(Import(Svg("<g id='a'><rect x='0' y='0' width='100' height='100' stroke='red'/></g>")).AllStrips());
        Assert.Equal(new[] { new Vec2(0, 0), new Vec2(0, 100) }.Select(SvgImport.ToWorld), square.path);
        // A polygon whose last corner sits close to its start: the start moves to the end.
        var poly = Assert.Single(Import(Svg("<g id='a'><polygon points='0,0 100,0 100,100 0,5' stroke='red'/></g>")).AllStrips());
        // The closing vertex (0,0) is 5 from the last corner (0,5) but 100 from the second
        // (100,0). The start therefore moves behind the last corner, giving (100,0), (100,100),
        // (0,5), (0,0), and sampling keeps the two ends.
        Assert.Equal(new[] { new Vec2(100, 0), new Vec2(0, 0) }.Select(SvgImport.ToWorld), poly.path);
    }

    [Fact]
    public void SameTextGivesTheSamePointsEveryTime()
    {
        string svg = Svg("<g id='a'><path d='M10 10 C 100 0 200 200 300 100 S 400 0 450 450 A 50 80 30 1 1 100 400' stroke='red'/><circle cx='250' cy='250' r='120' stroke='blue'/></g>");
        var a = Import(svg).AllStrips().SelectMany(s => s.path).ToArray();
        // The text is read again, so parsing is covered as well as the cutting of curves.
        var b = Import(svg).AllStrips().SelectMany(s => s.path).ToArray();
        // Keeps the comparison from passing on two empty or nearly empty arrays.
        Assert.True(a.Length > 10);
        Assert.Equal(a, b);
    }

    [Fact]
    public void SingletonComponentImportsText()
    {
        using var engine = Engine.CreateHeadless();
        var go = new SceneObject("SvgImport");
        go.AddComponent<SvgImport>();
        // Instance is read after AddComponent, since the test relies on the added component being
        // there.
        var map = SvgImport.Instance!.GetPaperQuilling(Svg("<g id='a'><line x1='0' y1='0' x2='50' y2='0' stroke='red'/></g>"));
        Assert.Equal(2, Assert.Single(map.AllStrips()).path.Count);
    }
}

/// <summary>
/// Results must not depend on how shapes are shared out among threads: order of colours, strips and
/// problems included.
/// </summary>
public class SvgImportParallelTests
{
    [Fact]
    public void WorkerThreadsGiveExactlyTheSequentialResult()
    {
        var sb = new System.Text.StringBuilder("<svg xmlns='http://www.w3.org/2000/svg'><g id='a'>");
        // The fixed seed gives the same picture on each run, so a failure can be repeated.
        var rng = new Random(3);
        string[] colours = { "#e63946", "#2a9d8f", "#264653", "#f1a208" };
        for (int i = 0; i < 300; i++)
        {
            int x = rng.Next(10, 490), y = rng.Next(10, 490), r = rng.Next(2, 40);
            string c = colours[rng.Next(colours.Length)];
            // The shapes take turns: a circle, a path of two subpaths, and a lone move that gives
            // no strip but does give a problem to compare.
            sb.Append(i % 3 == 0 ? $"<circle cx='{x}' cy='{y}' r='{r}' stroke='{c}'/>"
                : i % 3 == 1 ? $"<path d='M{x} {y} c {r} {-r} {2 * r} {r} {3 * r} 0 M{x} {y} l 1 1' stroke='{c}'/>"
                : $"<path d='M{x} {y}' stroke='{c}'/>");
        }
        var scene = SvgSceneReader.Read(sb.Append("</g></svg>").ToString());
        var seqProblems = new List<string>();
        var parProblems = new List<string>();
        var seq = SvgImport.BuildColorGroups(scene, seqProblems, parallel: false);
        var par = SvgImport.BuildColorGroups(scene, parProblems, parallel: true);
        Assert.Equal(seq.Keys, par.Keys);
        // Points are joined into text so that strips compare by content, not by list identity.
        Assert.Equal(seq.AllStrips().Select(s => (s.color, string.Join(";", s.path))), par.AllStrips().Select(s => (s.color, string.Join(";", s.path))));
        Assert.Equal(seqProblems, parProblems);
        // Of 300 shapes, the 100 lone moves give nothing.
        Assert.Equal(200, seq.StripCount);
    }

    [Fact]
    public void AnImportWhileTheWorkerThreadsAreBusyGivesTheSameResult()
    {
        // The import shares its threads with the shadow blur; while another job holds them it runs on the pool.
        var scene = ManyShapes(0);
        var seq = SvgImport.BuildColorGroups(scene, null, parallel: false);
        ColorGroupsMap? par = null;
        // Other tests' blurs and imports hold the crew now and then: wait for it to be free, then hold it.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The parallel import runs inside the job that holds the crew, so it finds the crew taken.
        // A false return means that someone else had it, and the loop tries again.
        while (!Glintwork.Effects.WorkerCrew.Shared.TryRun(1, 0, _ => par = SvgImport.BuildColorGroups(scene, null, parallel: true)))
        {
            // Bounds the wait, so that a crew that never comes free fails the test instead of
            // hanging it.
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the crew stayed busy");
            Thread.Sleep(1);
        }
        Assert.NotNull(par);
        Assert.Equal(seq.AllStrips().Select(s => (s.color, string.Join(";", s.path))), par.AllStrips().Select(s => (s.color, string.Join(";", s.path))));
        Assert.Equal(3 * SvgImport.ParallelFromShapes, par.StripCount);
    }

    /// <summary>Enough small circles to go to the workers, with one strip of <paramref name="longSegments"/> bent curves among them.</summary>
    static SvgSceneInfo ManyShapes(int longSegments)
    {
        var sb = new System.Text.StringBuilder("<svg xmlns='http://www.w3.org/2000/svg' width='500' height='500'><g id='a'>");
        for (int i = 0; i < 3 * SvgImport.ParallelFromShapes; i++)
        {
            // Lays the circles out 48 to a row, 10 apart: number 50 lands in column 2 of row 1, at
            // (30, 20).
            sb.Append($"<circle cx='{10 + i % 48 * 10}' cy='{10 + i / 48 * 10}' r='4' stroke='#335577'/>");
            // Puts the long strip a third of the way in, with ordinary shapes both before and
            // after it.
            if (i == SvgImport.ParallelFromShapes && longSegments > 0)
            {
                sb.Append("<path stroke='#335577' d='M10 10");
                // The control points lie above and below the line y = 10, so each piece really
                // bends. The decimals are literal text after whole numbers, which keeps the dot
                // whatever the current culture. x starts over after 480 pieces.
                for (int k = 0; k < longSegments; k++) sb.Append($" C{10 + k % 480}.3 12 {10 + k % 480}.6 8 {11 + k % 480} 10");
                sb.Append("'/>");
            }
        }
        return SvgSceneReader.Read(sb.Append("</g></svg>").ToString());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(SvgImport.MaxWorkers)]
    public void AStripOverTheLimitOnAWorkerIsRefusedAsOnTheCallingThread(int workers)
    {
        var scene = ManyShapes(8000);
        var seq = Assert.Throws<PictureTooLargeException>(() => SvgImport.BuildColorGroups(scene, null, parallel: false));
        // Assert.Throws wants this exact type, so an AggregateException from the workers would
        // fail here.
        var par = Assert.Throws<PictureTooLargeException>(() => SvgImport.BuildColorGroups(scene, null, parallel: true, maxWorkers: workers));
        // Only the opening words are compared, leaving the rest of the message free to differ.
        Assert.StartsWith("A strip of the picture has", seq.Message);
        Assert.StartsWith("A strip of the picture has", par.Message);
    }

    [Fact]
    public void ACancelledImportOnWorkersEndsWithTheCancellation()
    {
        var scene = ManyShapes(0);
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the import starts, so the outcome doesn't hang on timing.
        cancelled.Cancel();
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => SvgImport.BuildColorGroups(scene, null, parallel: true, cancelled.Token));
        // The same walk, not cancelled, imports every circle.
        Assert.Equal(3 * SvgImport.ParallelFromShapes, SvgImport.BuildColorGroups(scene, null, parallel: true, CancellationToken.None).StripCount);
    }
}
