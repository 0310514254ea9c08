/*
 * Runs slow reference versions of the tessellator, the strip pipeline, the edge list and the
 * ribbon side by side with the production code on the same input. Input comes from seeded random
 * generators, so a failing round repeats, and from the SVG pictures beside the test binary,
 * without which the picture tests fail. Points and meshes are compared through SameBits and edge
 * lists through Flat, so order counts as well as value. The strip check chains
 * ReferenceTessellator, PointDeduplicatorTests.Reference and SvgImport.AppendSampled. The painting
 * test drives two lines set up alike, one through GrayLineStore and one through separate mesh
 * calls. Rounding is part of what is compared, so reordering arithmetic on either side can break a
 * test.
 */
using System.Runtime.InteropServices;
using Glintwork.Strips;

namespace Glintwork.Tests.Strips;

/// <summary>
/// The fast paths of the import and of the painting step against the plain versions they replace, written here
/// the straightforward way: every result must be the same bit for bit (strip points, vertex and triangle order).
/// </summary>
public class FastPathEquivalenceTests
{
    /// <summary>
    /// Compares raw bytes, which is stricter than ==: 0 and -0 differ, while two NaNs with the same
    /// bits match. T must hold no references, or AsBytes throws.
    /// </summary>
    static bool SameBits<T>(T[] a, T[] b) where T : struct
        => a.Length == b.Length && MemoryMarshal.AsBytes(a.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.AsSpan()));

    // ---- tessellation ----

    /// <summary>The tessellator stepping through every parameter step (no skipping): the reference.</summary>
    static class ReferenceTessellator
    {
        public static List<Vec2> Tessellate(SvgContour contour, in TessellationOptions options)
        {
            var output = new List<Vec2>();
            if (contour.SegmentCount < 2) return output;
            // Each point goes in twice, once for each side of the stroke outline; the
            // de-duplication later folds the pair back into one.
            output.Add(contour.Start); output.Add(contour.Start);
            foreach (var seg in contour.Curves)
            {
                // A straight segment needs no interior points, so it adds only its end point.
                if (!seg.IsLine) Interior(seg, options, output);
                output.Add(seg.P3); output.Add(seg.P3);
            }
            return output;
        }

        internal static void Interior(in CubicSegment s, in TessellationOptions o, List<Vec2> output)
        {
            // A step size of 0.01 gives 100 steps. The floor of 1e-4 caps the count at 10000 and
            // keeps a zero step size from dividing by zero; a step size of 2 or more still gives
            // one step, for which the loop below places nothing.
            int steps = Math.Max(1, (int)Math.Round(1.0 / Math.Max(1e-4, o.SamplingStepSize)));
            double dt = 1.0 / steps;
            double stepDist = o.StepDistance;
            // A step distance of 1e30 or more, such as float.MaxValue, turns the length test off.
            bool useStepDist = stepDist < 1e30;
            // Squared forms of the two tests, so that a step costs no square root or arc tangent:
            // angle(a, b) > maxTan  <=>  dot < cos(maxTan) |a| |b|;  0.75 |cross| / len > maxCord  <=>  cross^2 > (maxCord / 0.75)^2 len^2.
            double maxTan = o.MaxTanAngleDeviation;
            // The angle between two directions is at most pi, so a larger limit can't be exceeded
            // and the test is skipped.
            bool angleCanExceed = maxTan < Math.PI;
            double cosTan = Math.Cos(maxTan), cosTan2 = cosTan * cosTan;
            // A cubic strays from its chord by at most 3/4 of its farther control point's
            // distance, so the limit is moved onto the control points: a deviation of 0.0375
            // allows them 0.05.
            double cordLimit = o.MaxCordDeviation / 0.75, cordLimit2 = cordLimit * cordLimit;

            // Power basis: B(t) = ((A t + B) t + C) t + D, B'(t) = (3A t + 2B) t + C.
            double p0x = s.P0.X, p0y = s.P0.Y, p1x = s.P1.X, p1y = s.P1.Y, p2x = s.P2.X, p2y = s.P2.Y, p3x = s.P3.X, p3y = s.P3.Y;
            double ax = p3x - 3 * p2x + 3 * p1x - p0x, ay = p3y - 3 * p2y + 3 * p1y - p0y;
            double bx = 3 * (p2x - 2 * p1x + p0x), by = 3 * (p2y - 2 * p1y + p0y);
            double cx = 3 * (p1x - p0x), cy = 3 * (p1y - p0y);

            // State of the last placed point: parameter, position, derivative and tangent. At t =
            // 0 the derivative is just C. The three tests below measure from this point, not from
            // the previous step.
            double t0 = 0, x0 = p0x, y0 = p0y, vx0 = cx, vy0 = cy;
            Direction(s, 0, vx0, vy0, out double tx0, out double ty0);
            double tl0 = tx0 * tx0 + ty0 * ty0;
            double prevX = x0, prevY = y0, walked = 0;

            for (int k = 1; k < steps; k++)   // the end point (k = steps) is placed by the caller
            {
                double t = k * dt, t2 = t * t, t3 = t2 * t;
                double x = ax * t3 + bx * t2 + cx * t + p0x, y = ay * t3 + by * t2 + cy * t + p0y;
                double vx = 3 * ax * t2 + 2 * bx * t + cx, vy = 3 * ay * t2 + 2 * by * t + cy;
                double tx = vx, ty = vy;
                // A derivative this short has no usable direction, so the tangent is taken from
                // the control points. The unaltered vx, vy still serve for the sub-curve below.
                if (tx * tx + ty * ty <= 1e-18) Direction(s, t, vx, vy, out tx, out ty);

                bool place = false;
                if (useStepDist)
                {
                    // Adds up the short chords between steps since the last placed point, so prevX
                    // and prevY move on at each step even when nothing is placed.
                    walked += Math.Sqrt((x - prevX) * (x - prevX) + (y - prevY) * (y - prevY));
                    prevX = x; prevY = y;
                    place = walked >= stepDist;
                }
                // A zero tangent, as from a curve shrunk to a point, has no angle to measure, so
                // the test is passed over.
                if (!place && angleCanExceed && tl0 > 0)
                {
                    double tl = tx * tx + ty * ty;
                    if (tl > 0)
                    {
                        double dot = tx0 * tx + ty0 * ty;
                        // dot < cos |a||b|: compare squares with the signs handled.
                        double rhs2 = cosTan2 * tl0 * tl;
                        // Squaring loses the sign, so each sign of the cosine has its own rule.
                        // With a limit of 2 the cosine is about -0.416 and its square 0.173: unit
                        // tangents 2.2 apart have dot -0.589, squared 0.346, and a point is
                        // placed; at 1.8 apart, dot -0.227 squares to 0.052 and none is.
                        place = cosTan >= 0 ? (dot < 0 || dot * dot < rhs2) : (dot < 0 && dot * dot > rhs2);
                    }
                }
                if (!place)
                {
                    // The sub-curve from the last point to here, rebuilt from its end points and derivatives.
                    double span = (t - t0) / 3;
                    // Adding and then subtracting x0 looks redundant but rounds differently from
                    // vx0 * span alone. A changed rounding can tip a borderline test and move a
                    // placed point.
                    double q1x = x0 + vx0 * span - x0, q1y = y0 + vy0 * span - y0;   // relative to (x0, y0)
                    double q2x = x - vx * span - x0, q2y = y - vy * span - y0;
                    double chx = x - x0, chy = y - y0, len2 = chx * chx + chy * chy;
                    // When the curve has come back to its last point the chord has no direction,
                    // so the control points' distance from that point is tested instead of their
                    // distance from the chord.
                    if (len2 < 1e-24)
                        place = Math.Max(q1x * q1x + q1y * q1y, q2x * q2x + q2y * q2y) > cordLimit2;
                    else
                    {
                        // The cross product divided by the chord length is the control point's
                        // distance from the chord; comparing squares avoids the division and the
                        // root.
                        double c1 = q1x * chy - q1y * chx, c2 = q2x * chy - q2y * chx;
                        place = Math.Max(c1 * c1, c2 * c2) > cordLimit2 * len2;
                    }
                }
                if (!place) continue;
                // The point goes at the step that first breaks a limit, not at the one before, so
                // a piece may overshoot its limit by up to one step.
                var p = new Vec2((float)x, (float)y);
                output.Add(p);
                output.Add(p);
                t0 = t; x0 = x; y0 = y; vx0 = vx; vy0 = vy; tx0 = tx; ty0 = ty; tl0 = tx * tx + ty * ty; walked = 0;
            }
        }

        /// <summary>The tangent direction at t; where the derivative vanishes (a control point on its end point), the limit direction.</summary>
        internal static void Direction(in CubicSegment s, double t, double vx, double vy, out double x, out double y)
        {
            // With P1 on P0 the derivative at t = 0 vanishes and P2 - P0 gives the direction; near
            // the end P3 - P1 does the same. If that is zero too, the chord is used. When all four
            // points coincide the result stays zero, which callers must allow for.
            x = vx; y = vy;
            if (x * x + y * y > 1e-18) return;
            var d = t <= 0.5 ? s.P2 - s.P0 : s.P3 - s.P1;
            if (d == Vec2.Zero) d = s.P3 - s.P0;
            x = d.X; y = d.Y;
        }
    }

    /// <summary>
    /// Pairs of largest chord deviation and largest tangent angle in radians. The angle 2 is past
    /// pi / 2, so its cosine is negative and the other branch of the angle test runs.
    /// </summary>
    public static IEnumerable<object[]> Tolerances() => new[]
    {
        new object[] { 0.0375f, 0.1f },   // the game's, for a 500-unit picture
        new object[] { 0.01f, 0.1f },
        new object[] { 0.001f, 0.01f },
        new object[] { 0.5f, 0.5f },
        new object[] { 0.0375f, 1.2f },
        new object[] { 0.0375f, 2f },     // outside the skipping range: stepped through
        new object[] { 0.0001f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Tolerances))]
    public void TessellationMatchesSteppingThroughEveryStep(float maxCord, float maxTan)
    {
        // The length test is off and the step size gives 100 steps a curve, so only the angle and
        // chord tests place points here.
        var options = new TessellationOptions(float.MaxValue, maxCord, maxTan, 0.01f);
        var rng = new Random(2024);
        for (int round = 0; round < 600; round++)
        {
            // Sizes from tiny to beyond the skipping range, and curves with cusps, loops and control points on their ends.
            float scale = new[] { 0.001f, 0.1f, 4f, 50f, 500f, 20000f, 3e5f }[round % 7];
            Vec2 R() => new((float)(rng.NextDouble() * scale), (float)(rng.NextDouble() * scale));
            var c = new SvgContour(R());
            var cur = c.Start;
            // One to four curves, each starting where the last one ended, so the contour stays
            // connected.
            for (int k = rng.Next(1, 5); k > 0; k--)
            {
                Vec2 p1 = R(), p2 = R(), p3 = R();
                // A draw of 5 matches no case and leaves an ordinary random curve.
                switch (rng.Next(6))
                {
                    case 0: p1 = cur; break;                       // vanishing start derivative
                    case 1: p2 = p3; break;                        // vanishing end derivative
                    case 2: p1 = p2 = p3 = cur; break;             // a point
                    case 3: p2 = cur + (p1 - cur) * 2f; p3 = cur + (p1 - cur) * 3f; break;   // straight, uniform
                    case 4: p3 = cur; break;                       // a loop back to the start
                }
                c.Curves.Add(new CubicSegment(cur, p1, p2, p3));
                cur = p3;
            }
            var expected = ReferenceTessellator.Tessellate(c, options);
            var actual = StrokeTessellator.TessellateContour(c, options);
            Assert.True(SameBits(expected.ToArray(), actual.ToArray()), $"round {round}: {expected.Count} reference vertices, {actual.Count} made");
        }
    }

    [Fact]
    public void EveryPictureImportsAsWhenSteppingThroughEveryStep()
    {
        // The picture set's circles, arcs and spirals, through the reference tessellator and the real one.
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "SVG");
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.svg") : Array.Empty<string>();
        // A missing picture folder gives an empty list; without this check the loop would run zero
        // times and the test would pass having compared nothing.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var scene = SvgSceneReader.Read(File.ReadAllText(file));
            // The tolerances are computed from each scene, so the real and the reference
            // tessellator get the same ones for that picture.
            var options = SvgImport.ComputeTessellationOptions(scene, 10000, 1f);
            foreach (var node in scene.NodeIDs)
                foreach (var child in node.Children)
                    foreach (var shape in child.Shapes)
                        foreach (var contour in shape.Contours)
                            Assert.True(SameBits(ReferenceTessellator.Tessellate(contour, options).ToArray(),
                                StrokeTessellator.TessellateContour(contour, options).ToArray()), Path.GetFileName(file));
        }
    }

    // ---- attribute reads ----

    /// <summary>A drawing with every kind of stroke and geometry value the direct reads must hand back to the
    /// parser's getters: explicit "inherit" in two spellings, no stroke of its own under a stroked group, "none",
    /// currentColor, a CSS class, a reference, and path data and points that do not parse.</summary>
    const string OddAttributes = "<svg xmlns='http://www.w3.org/2000/svg'><style>.k{stroke:#123456}</style>"
        + "<defs><linearGradient id='gr'><stop offset='0' stop-color='#fff'/></linearGradient></defs><g id='art' stroke='red'>"
        + "<path id='a' d='M0 0 L1 1' stroke='inherit'/><path id='b' d='M0 0 c 1 2 3 4 5 6 z'/><path id='c' stroke='none' d='inherit'/>"
        + "<path id='d' d='M1 1 h 4' stroke='currentColor' color='blue'/><path id='e' class='k' d='M2 2 v 3'/>"
        + "<path id='f' d='M3 3 l 1 1' stroke='url(#gr)'/><path id='g' d='M4 4 l 2 2' stroke=' INHERIT '/>"
        + "<polyline id='h' points='inherit'/><polygon id='i' points='1,2 3,4 5,6' stroke='rgba(10,20,30,0.5)'/>"
        + "<polyline id='j' points='1 2 3'/><path id='k'/><g stroke='inherit'><circle id='l' r='3'/></g></g></svg>";

    [Fact]
    public void DirectAttributeReadsGiveWhatTheParsersGettersGive()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "SVG");
        var texts = (Directory.Exists(dir) ? Directory.GetFiles(dir, "*.svg") : Array.Empty<string>()).Select(File.ReadAllText).Append(OddAttributes).ToList();
        // The odd drawing is always in the list, so more than one text means that at least one
        // real picture was found.
        Assert.True(texts.Count > 1);
        int paths = 0, lists = 0, strokes = 0;
        foreach (var text in texts)
            foreach (var e in SvgSceneReader.Load(text).Descendants())
            {
                // Same, not Equal: the direct read must hand back the very object the getter
                // returns, or null where the getter gives null. An equal copy would fail.
                Assert.Same(e.Stroke, SvgSceneReader.Builder.StrokeOf(e));
                strokes++;
                if (e is Svg.SvgPath p)
                {
                    Assert.Same(p.PathData, SvgSceneReader.Builder.Parsed(p, "d", static x => ((Svg.SvgPath)x).PathData));
                    paths++;
                }
                // In the SVG library a polyline is a kind of polygon, so this branch checks both.
                if (e is Svg.SvgPolygon pg)
                {
                    Assert.Same(pg.Points, SvgSceneReader.Builder.Parsed(pg, "points", static x => ((Svg.SvgPolygon)x).Points));
                    lists++;
                }
            }
        Assert.True(paths > 0 && lists > 0 && strokes > 0);
    }

    [Fact]
    public void OddStrokesStillResolveThroughTheirParents()
    {
        // The fast reads must leave inheritance to the parser: an explicit or implied "inherit" takes the group's red.
        var scene = SvgSceneReader.Read(OddAttributes);
        // The colour is null when a node has no shape or its shape has no stroke. SingleOrDefault
        // throws if a node has more than one shape, and a repeated id makes ToDictionary throw.
        var byId = scene.NodeIDs.ToDictionary(n => n.Id!, n => n.Shapes.SingleOrDefault()?.Stroke?.Color);
        var red = new Color(1f, 0f, 0f, 1f);
        Assert.Equal(red, byId["a"]);
        Assert.Equal(red, byId["b"]);
        Assert.Equal(red, byId["g"]);
        // The circle inherits through two levels: it names no stroke, and its own group says
        // "inherit" in turn.
        Assert.Equal(red, byId["l"]);
        Assert.Null(byId["c"]);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), byId["d"]);
        Assert.Equal(new Color(0x12 / 255f, 0x34 / 255f, 0x56 / 255f, 1f), byId["e"]);
        // A gradient reference still counts as a stroke, with a clear colour, unlike "none" above,
        // which leaves no colour at all.
        Assert.Equal(Color.Clear, byId["f"]);
    }

    /// <summary>Every shape's strip as the plain pipeline makes it: both outline vertices, the linear-search rule, sampling.</summary>
    static List<Vec3> PlainStrip(SvgShape shape, TessellationOptions options)
    {
        // Contours of a shape run on into one path, so a shape makes one strip. The result may be
        // empty, and the caller then drops it.
        var path = new List<Vec3>();
        foreach (var contour in shape.Contours)
            SvgImport.AppendSampled(PointDeduplicatorTests.Reference(ReferenceTessellator.Tessellate(contour, options)), path);
        return path;
    }

    [Fact]
    public void EveryPictureImportsAsThePlainPipeline()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "SVG");
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.svg") : Array.Empty<string>();
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var scene = SvgSceneReader.Read(File.ReadAllText(file));
            var options = SvgImport.ComputeTessellationOptions(scene, 10000, 1f);
            // Shapes without a stroke and strips without points are left out here, since the
            // importer's result must have the same count.
            var expected = new List<Vec3[]>();
            foreach (var node in scene.NodeIDs)
                foreach (var child in node.Children)
                    foreach (var shape in child.Shapes)
                        if (shape.Stroke != null && PlainStrip(shape, options) is { Count: > 0 } strip) expected.Add(strip.ToArray());
            // The map groups strips by colour; put them back in document order by matching each group's own order.
            var actual = SvgImport.BuildColorGroups(scene, null).AllStrips().Select(b => b.path.ToArray()).ToList();
            Assert.Equal(expected.Count, actual.Count);
            foreach (var strip in actual)
            {
                int at = expected.FindIndex(e => SameBits(e, strip));
                Assert.True(at >= 0, $"{Path.GetFileName(file)}: a strip the plain pipeline does not make");
                // Each expected strip may be matched only once. Otherwise, where a picture repeats
                // a strip, two copies could match the same entry and hide a missing one.
                expected.RemoveAt(at);
            }
        }
    }

    [Fact]
    public void NaNPointsStillGoInTwice()
    {
        // Each outline pair goes into the de-duplication once, except NaN points, which never equal themselves.
        var contour = new SvgContour(new Vec2(float.NaN, 1));
        contour.Curves.Add(CubicSegment.Line(new Vec2(float.NaN, 1), new Vec2(3, 4)));
        var options = new TessellationOptions(float.MaxValue, 0.0375f, 0.1f);
        var plain = PointDeduplicatorTests.Reference(ReferenceTessellator.Tessellate(contour, options));
        // The contour gives four vertices, each end twice. The second (3, 4) equals the first and
        // is dropped, but NaN equals nothing, so both NaN points stay.
        Assert.Equal(3, plain.Count);   // NaN, NaN, (3, 4)
        var dd = new PointDeduplicator();
        var once = new List<Vec2>();
        StrokeTessellator.TessellateCentreLine(contour, options, once);
        // The centre line carries each point once, so a NaN point is added a second time by hand
        // to get the count the outline pairs give.
        foreach (var v in once) { dd.Add(v); if (float.IsNaN(v.X) || float.IsNaN(v.Y)) dd.Add(v); }
        var path = new List<Vec3>();
        dd.AppendSampled(path);
        var expected = new List<Vec3>();
        SvgImport.AppendSampled(plain, expected);
        Assert.True(SameBits(expected.ToArray(), path.ToArray()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(21)]
    [InlineData(57)]
    public void SamplingStraightFromTheDeDuplicationKeepsTheSamePoints(int points)
    {
        // The x values all differ, so the de-duplication drops nothing and the plain sampler can
        // take the list directly.
        var list = Enumerable.Range(0, points).Select(i => new Vec2(i * 1.5f, 500 - i)).ToList();
        var dd = new PointDeduplicator();
        dd.AddRange(list);
        var direct = new List<Vec3>();
        dd.AppendSampled(direct);
        var plain = new List<Vec3>();
        SvgImport.AppendSampled(list, plain);
        Assert.True(SameBits(plain.ToArray(), direct.ToArray()));
    }

    // ---- edges ----

    /// <summary>The edge list with a chain of edge objects per vertex, as the rule is written.</summary>
    static List<(int V0, int V1, int F0, int F1)> ReferenceEdges(int vertexCount, int[] tris)
    {
        // Each entry is { from, to, first triangle, second triangle }. Equal triangle numbers mean
        // that the edge has only one triangle so far. The same array sits in the result and in a
        // chain, so a change through the chain shows in the result.
        var result = new List<int[]>();
        var chains = Enumerable.Range(0, Math.Max(0, vertexCount)).Select(_ => new List<int[]>()).ToArray();
        if (tris.Length < 3 || vertexCount <= 0) return new();
        // Integer division leaves out one or two stray indices at the end.
        int triangles = tris.Length / 3;
        for (int t = 0; t < triangles; t++)
        {
            // Starting from the triangle's last corner makes the closing edge the first one
            // visited, which sets the order of the result.
            int i1 = tris[t * 3 + 2];
            for (int k = 0; k < 3; k++)
            {
                int i2 = tris[t * 3 + k];
                // The first pass records only edges that run from a lower to a higher vertex,
                // chained under the lower one. An edge from a vertex to itself is skipped in both
                // passes.
                if (i1 < i2) { var e = new[] { i1, i2, t, t }; result.Add(e); chains[i1].Add(e); }
                i1 = i2;
            }
        }
        // A second pass is needed because the descending side of an edge may come in an earlier
        // triangle than its ascending side.
        for (int t = 0; t < triangles; t++)
        {
            int i1 = tris[t * 3 + 2];
            for (int k = 0; k < 3; k++)
            {
                int i2 = tris[t * 3 + k];
                if (i1 > i2)
                {
                    // Takes the first ascending edge whose second place is free. For triangles (0,
                    // 1, 2) and (2, 1, 3), the edge 2 to 1 of the second finds 1 to 2 of the
                    // first, which becomes { 1, 2, 0, 1 }; the other four edges keep a single
                    // triangle.
                    var e = chains[i2].FirstOrDefault(c => c[1] == i1 && c[2] == c[3]);
                    if (e != null) e[3] = t;
                    else result.Add(new[] { i1, i2, t, t });
                }
                i1 = i2;
            }
        }
        return result.Select(e => (e[0], e[1], e[2], e[3])).ToList();
    }

    /// <summary>
    /// Turns the edge objects into tuples, which compare by value, so Assert.Equal checks contents
    /// and order.
    /// </summary>
    static List<(int, int, int, int)> Flat(MeshExtrusion.Edge[] edges)
        => edges.Select(e => (e.vertexIndex[0], e.vertexIndex[1], e.faceIndex[0], e.faceIndex[1])).ToList();

    [Fact]
    public void EdgesMatchTheChainedRuleOnRandomTriangleLists()
    {
        var rng = new Random(77);
        for (int round = 0; round < 500; round++)
        {
            // Few vertices, so that edges are shared (also three or more times, and in both directions).
            int vertices = rng.Next(1, 14), n = rng.Next(0, 40) * 3 + (round % 5 == 0 ? rng.Next(0, 3) : 0);
            var tris = Enumerable.Range(0, n).Select(_ => rng.Next(vertices)).ToArray();
            Assert.Equal(ReferenceEdges(vertices, tris), Flat(MeshExtrusion.BuildEdges(vertices, tris)));
            // Outline edges are those with one triangle only; the filter keeps their order, which
            // the production method must keep too.
            var outline = ReferenceEdges(vertices, tris).Where(e => e.F0 == e.F1).ToList();
            Assert.Equal(outline, Flat(MeshExtrusion.BuildManifoldEdges(vertices, tris)));
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(200)]
    public void TheRibbonOutlineFollowsFromItsLayout(int points)
    {
        // The positions only give the ribbon something to build. Its triangle indices depend on
        // the number of points alone, which is why the outline can be worked out from that number.
        var pts = Enumerable.Range(0, points).Select(i => new Vec3(i, i % 3, 0)).ToArray();
        var tris = new int[6 * (points - 1)];
        LineRenderer.BuildRibbon(pts, 0.1f, 0.1f, Color.White, Color.White, new Vec3[2 * points], new Color[2 * points], new Vec2[2 * points], tris);
        Assert.Equal(Flat(MeshExtrusion.BuildManifoldEdges(2 * points, tris)), Flat(MeshExtrusion.RibbonManifoldEdges(points)));
    }

    // ---- ribbon ----

    /// <summary>The ribbon with each segment's direction searched for at every point, as it was first written.</summary>
    static void ReferenceRibbon(ReadOnlySpan<Vec3> pts, float startWidth, float endWidth, Color startColor, Color endColor,
        Span<Vec3> vertices, Span<Color> colors, Span<Vec2> uvs, Span<int> triangles)
    {
        int n = pts.Length;
        if (n < 2) return;
        float total = 0;
        // Lengths include z, while directions use x and y only, so a step in z moves the width and
        // colour along without turning the ribbon.
        for (int i = 1; i < n; i++) total += Vec3.Distance(pts[i - 1], pts[i]);
        Vec2 lastDir = Vec2.Zero;
        float travelled = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) travelled += Vec3.Distance(pts[i - 1], pts[i]);
            // The incoming direction is searched for backwards and the outgoing one forwards, so a
            // run of repeated points takes the directions found on either side of it.
            Vec2 incoming = i > 0 ? SegmentDir(pts, i - 1, -1) : Vec2.Zero;
            Vec2 outgoing = i < n - 1 ? SegmentDir(pts, i, 1) : Vec2.Zero;
            Vec2 dir = incoming + outgoing;
            // The sum of two unit directions points along the bisector. In a full turn back they
            // cancel, and the outgoing direction is used instead.
            if (dir.LengthSquared() < 1e-12f) dir = outgoing.LengthSquared() > 0 ? outgoing : incoming;
            // Reached when no segment has a length in x and y: the first point takes the x axis
            // and the later ones repeat it.
            if (dir.LengthSquared() < 1e-12f) dir = lastDir.LengthSquared() > 0 ? lastDir : Vec2.UnitX;
            dir = Vec2.Normalize(dir);
            lastDir = dir;
            var side = new Vec3(-dir.Y, dir.X, 0);
            // Width and colour follow the distance travelled. If all points coincide there is no
            // distance, and the index is used: point 1 of 5 gets 0.25.
            float f = total > 1e-12f ? travelled / total : (float)i / (n - 1);
            float half = (startWidth + (endWidth - startWidth) * f) * 0.5f;
            var col = Color.Lerp(startColor, endColor, f);
            vertices[2 * i] = pts[i] + side * half;
            vertices[2 * i + 1] = pts[i] - side * half;
            colors[2 * i] = colors[2 * i + 1] = col;
            uvs[2 * i] = new Vec2(f, 1);
            uvs[2 * i + 1] = new Vec2(f, 0);
        }
        for (int s = 0; s < n - 1; s++)
        {
            int a = 2 * s, k = 6 * s;
            // Segment 1 starts at vertex 2 and gives (2, 4, 3) and (3, 4, 5). Both triangles wind
            // the same way and share the edge between 3 and 4.
            triangles[k] = a; triangles[k + 1] = a + 2; triangles[k + 2] = a + 1;
            triangles[k + 3] = a + 1; triangles[k + 4] = a + 2; triangles[k + 5] = a + 3;
        }

        static Vec2 SegmentDir(ReadOnlySpan<Vec3> pts, int s, int step)
        {
            // Steps over segments too short to have a direction, and gives zero when it runs off
            // the end of the line.
            for (int k = s; k >= 0 && k < pts.Length - 1; k += step)
            {
                var d = new Vec2(pts[k + 1].X - pts[k].X, pts[k + 1].Y - pts[k].Y);
                float len = d.Length();
                if (len > 1e-7f) return d / len;
            }
            return Vec2.Zero;
        }
    }

    static Vec3[] RandomPolyline(Random rng, int n)
    {
        var pts = new Vec3[n];
        var p = new Vec3((float)rng.NextDouble(), (float)rng.NextDouble(), 0);
        for (int i = 0; i < n; i++)
        {
            // Repeated points (runs of them too, at the ends as well), tiny steps, ordinary steps and steps in z only.
            switch (rng.Next(7))
            {
                // Two draws in seven repeat the last point, so runs of equal points are common.
                case 0: case 1: break;
                // Below the 1e-7 at which a segment starts to count as having a direction.
                case 2: p += new Vec3(1e-8f, 0, 0); break;
                case 3: p += new Vec3(0, 0, 0.5f); break;
                default: p += new Vec3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, 0); break;
            }
            pts[i] = p;
        }
        return pts;
    }

    [Fact]
    public void TheRibbonMatchesSearchingEachSegmentDirectionAgain()
    {
        var rng = new Random(5);
        for (int round = 0; round < 400; round++)
        {
            int n = rng.Next(2, 60);
            var pts = RandomPolyline(rng, n);
            // Ends that differ in colour, alpha and width make an error in the fraction along the
            // line visible.
            var c0 = new Color(1, 0, 0, 1); var c1 = new Color(0, 0.5f, 1, 0.25f);
            float w0 = (float)rng.NextDouble(), w1 = (float)rng.NextDouble();
            var (ev, ec, eu, et) = (new Vec3[2 * n], new Color[2 * n], new Vec2[2 * n], new int[6 * (n - 1)]);
            var (av, ac, au, at) = (new Vec3[2 * n], new Color[2 * n], new Vec2[2 * n], new int[6 * (n - 1)]);
            ReferenceRibbon(pts, w0, w1, c0, c1, ev, ec, eu, et);
            LineRenderer.BuildRibbon(pts, w0, w1, c0, c1, av, ac, au, at);
            Assert.True(SameBits(ev, av) && SameBits(ec, ac) && SameBits(eu, au) && SameBits(et, at), $"round {round}");
        }
    }

    // ---- the whole painting step ----

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(1, true, true)]
    [InlineData(3, true, true)]
    [InlineData(2, false, true)]
    [InlineData(1, false, false)]
    [InlineData(0, false, false)]
    public void APaintingStepLeavesTheMeshAsBakeExtrudeAndRecolourDo(int segments, bool invert, bool blueprint)
    {
        using var engine = Engine.CreateHeadless();
        var pivot = new SceneObject("pivot");
        // A moved and turned parent makes any mix-up of world and local space show in the
        // vertices.
        pivot.Transform.Position = new Vec3(0.3f, -0.2f, 0.1f);
        pivot.Transform.LocalEulerAngles = new Vec3(0, 10, 5);
        LineRenderer MakeLine()
        {
            LineRenderer l;
            if (blueprint) l = StripBlueprints.CreateLine();
            else
            {
                // A world-space line whose mesh filter sits on the line's own object.
                var go = new SceneObject("world line");
                l = go.AddComponent<LineRenderer>();
                l.StartWidth = 0.1f; l.EndWidth = 0.02f;
                l.StartColor = new Color(1, 0, 0, 1); l.EndColor = new Color(0, 0, 1, 0.5f);
                go.AddComponent<MeshFilter>();
                go.AddComponent<MeshExtrusionMono>();
            }
            l.Transform.SetParent(pivot.Transform, true);
            var ex = l.GetComponentInChildren<MeshExtrusionMono>()!;
            // Both lines come through this function, so they share the same extrusion settings and
            // any difference comes from the painting step.
            ex.segments = segments; ex.invertFaces = invert;
            return l;
        }
        var line = MakeLine();
        var plain = MakeLine();
        var store = new SceneObject("strip").AddComponent<GrayLineStore>();
        var rng = new Random(segments * 10 + (invert ? 1 : 0) + (blueprint ? 100 : 0));
        // The same line is painted again each round with a new strip, so anything left over from a
        // longer or differently coloured one would show.
        for (int round = 0; round < 150; round++)
        {
            var b = new YaBezier(new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)));
            b.path.AddRange(RandomPolyline(rng, rng.Next(1, 40)));
            // Distances run up to 1.2 times the strip's length, so some rounds stop part way and
            // others go past the end, where the step must report that it is done.
            float d = b.TotalDis * (float)(rng.NextDouble() * 1.2);
            bool done = store.SetPaperBezierByDis(b, line, d);
            Assert.Equal(d >= b.TotalDis, done);

            // The points are copied from the line just painted, so what is compared is how the
            // mesh is made from them, not which points the step chose.
            plain.PositionCount = line.PositionCount;
            plain.SetPositions(line.Positions);
            // The neighbouring curve data must be copied along with the points, since the
            // positions alone don't carry it.
            plain.SetCurveContext(line.CurveBefore, line.CurveAfter, line.LastOnChord);
            var filter = plain.GetComponentInChildren<MeshFilter>()!;
            var mesh = new Mesh();
            filter.SharedMesh = mesh;
            plain.BakeMesh(mesh);
            // The order matters: extruding works on the baked ribbon and changes the vertex count,
            // the colour array is sized to the new count, and the edging of pale colours works on
            // the coloured solid.
            filter.SceneObject.GetComponent<MeshExtrusionMono>()!.Extrude();
            var cols = new Color[mesh.VertexCount];
            Array.Fill(cols, b.color.ToColor());
            mesh.Colors = cols;
            PaleColours.EdgeSolid(mesh, b.color.ToColor(), filter.SceneObject.GetComponent<MeshExtrusionMono>()!.SectionCount);

            var made = line.GetComponentInChildren<MeshFilter>()!.SharedMesh!;
            Assert.Equal(mesh.Name, made.Name);
            Assert.True(SameBits(mesh.Vertices, made.Vertices), $"round {round}: vertices");
            Assert.True(SameBits(mesh.Triangles, made.Triangles), $"round {round}: triangles");
            Assert.True(SameBits(mesh.Colors, made.Colors), $"round {round}: colours");
            Assert.True(SameBits(mesh.Normals, made.Normals), $"round {round}: normals");
            // Texture coordinates are required to be absent from the step's mesh, not compared
            // with the plain one.
            Assert.Empty(made.UV);
        }
    }
}
