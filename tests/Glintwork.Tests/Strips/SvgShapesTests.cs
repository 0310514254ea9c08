/*
 * Pins down the geometry that SVG shapes are read into and the point lists the stroke tessellator
 * makes from contours. The shape tests wrap an element in a group, read it as a scene and compare
 * the contour's start, cubic segments and closed flag with coordinates worked out by hand, exactly
 * or within a small tolerance where curve arithmetic may round. The tessellator tests build their
 * contours directly, so they do not depend on the SVG reader.
 */
using Glintwork.Strips;
namespace Glintwork.Tests.Strips;

public class SvgShapesTests
{
    /// <summary>
    /// Both Single calls are checks too: the scene must have one top node, and that node's children
    /// exactly one shape between them. An empty result therefore means a shape that exists but has
    /// no contours, not a missing shape.
    /// </summary>
    private static IReadOnlyList<SvgContour> Contours(string element)
    {
        var scene = SvgSceneReader.Read(SvgImportTests.Svg($"<g id='a'>{element}</g>"));
        return Assert.Single(Assert.Single(scene.NodeIDs).Children.SelectMany(c => c.Shapes)).Contours;
    }

    /// <summary>
    /// A contour without segments ends where it starts.
    /// </summary>
    private static Vec2 End(SvgContour c) => c.Curves.Count == 0 ? c.Start : c.Curves[^1].P3;

    private static void Near(Vec2 expected, Vec2 actual, float tol = 1e-3f)
        => Assert.True(Vec2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void PathCommandsAbsoluteRelativeAndShorthand()
    {
        var c = Assert.Single(Contours("<path d='M10 10 l5 5 h3 v4 H1 V2 L 0 0' stroke='red'/>"));
        // The move only sets the start, so the six commands after it give six segments.
        Assert.Equal(new Vec2(10, 10), c.Start);
        // Lower-case commands add to the current point and upper-case ones replace it: from
        // (15,15), h3 gives x 18 and v4 gives y 19, then H1 sets x to 1 and V2 sets y to 2.
        Assert.Equal(new[] { new Vec2(15, 15), new Vec2(18, 15), new Vec2(18, 19), new Vec2(1, 19), new Vec2(1, 2), new Vec2(0, 0) },
            c.Curves.Select(s => s.P3));
        // Straight pieces are held as cubic segments as well, so IsLine is what tells them apart.
        Assert.All(c.Curves, s => Assert.True(s.IsLine));
        Assert.False(c.Closed);
    }

    [Fact]
    public void SmoothCubicReflectsThePreviousControlPoint()
    {
        // The lower-case s is relative to the current point (20,0), so its control 20,-10 lands on
        // (40,-10) and its end on (40,0). The upper-case S then reflects (40,-10) about (40,0),
        // giving (40,10).
        var c = Assert.Single(Contours("<path d='M0 0 C 0 10 20 10 20 0 s 20 -10 20 0 S 60 0 60 0' stroke='red'/>"));
        Assert.Equal(3, c.Curves.Count);
        Assert.Equal(new Vec2(20, -10), c.Curves[1].P1);   // reflection of (20, 10) about (20, 0)
        Assert.Equal(new Vec2(40, -10), c.Curves[1].P2);
        Assert.Equal(new Vec2(40, 0), c.Curves[1].P3);
        Assert.Equal(new Vec2(40, 10), c.Curves[2].P1);
    }

    [Fact]
    public void QuadraticsBecomeCubicsAndSmoothQuadraticsReflect()
    {
        var c = Assert.Single(Contours("<path d='M0 0 Q 30 30 60 0 T 120 0 t 60 0' stroke='red'/>"));
        Assert.Equal(3, c.Curves.Count);
        // Each cubic control lies two thirds of the way from an end to the quadratic control
        // (30,30): from (0,0) that is (20,20), and from (60,0) it is (40,20).
        Near(new Vec2(20, 20), c.Curves[0].P1);
        Near(new Vec2(40, 20), c.Curves[0].P2);
        // T reflects (30,30) about (60,0) to (90,-30); the cubic's controls sit 2/3 of the way to it.
        Near(new Vec2(80, -20), c.Curves[1].P1);
        Near(new Vec2(100, -20), c.Curves[1].P2);
        Near(new Vec2(180, 0), c.Curves[2].P3);
        // A T without a preceding quadratic uses the current point as its control: a straight piece.
        var t = Assert.Single(Contours("<path d='M0 0 T 30 0' stroke='red'/>"));
        Near(new Vec2(0, 0), t.Curves[0].P1);
        // With the control at (0,0), two thirds of the way from (30,0) back to it is (10,0).
        Near(new Vec2(10, 0), t.Curves[0].P2);
    }

    /// <summary>
    /// The chord is 20 long, so no radius below 10 can span it. In the last case 5 grows to 10,
    /// which is why its midpoint equals that of the first.
    /// </summary>
    [Theory]
    [InlineData("M0 0 A 10 10 0 0 1 20 0", 10f, -10f)]   // sweep on: the upper half on screen (y down)
    [InlineData("M0 0 A 10 10 0 0 0 20 0", 10f, 10f)]
    [InlineData("M0 0 a 5 5 0 0 1 20 0", 10f, -10f)]     // radii too small are scaled up
    public void ArcsEndWhereAskedAndBulgeTheRightWay(string d, float midX, float midY)
    {
        var c = Assert.Single(Contours($"<path d='{d}' stroke='red'/>"));
        Assert.Equal(2, c.Curves.Count);                  // a half turn in quarter pieces
        // With two equal pieces, the joint is the arc's furthest point from the chord: centre
        // (10,0), radius 10, so y is -10 or 10 depending on the sweep flag.
        Near(new Vec2(midX, midY), c.Curves[0].P3);
        // The end is compared without tolerance, because a following command continues from it and
        // rounding would otherwise carry on along the path.
        Assert.Equal(new Vec2(20, 0), c.Curves[^1].P3);
    }

    [Fact]
    public void ArcEdgeCases()
    {
        // The contour itself must still be there with its start point; only its segments are
        // missing.
        Assert.Empty(Assert.Single(Contours("<path d='M5 5 A 10 10 0 0 1 5 5' stroke='red'/>")).Curves);   // to its own start
        var flat = Assert.Single(Contours("<path d='M0 0 A 0 10 0 0 1 20 0' stroke='red'/>"));             // zero radius: a line
        Assert.True(Assert.Single(flat.Curves).IsLine);
    }

    [Fact]
    public void ClosePathAndImplicitSubpathAfterIt()
    {
        // The L after Z opens a second contour without a move of its own, and the m opens a third
        // at (5,20) plus (1,1).
        var cs = Contours("<path d='M0 0 L10 0 L10 10 Z L 5 20 m 1 1 l 1 0 z' stroke='red'/>");
        Assert.Equal(3, cs.Count);
        Assert.True(cs[0].Closed);
        Assert.Equal(new Vec2(0, 0), End(cs[0]));         // closing line back to the start
        Assert.Equal(new Vec2(0, 0), cs[1].Start);        // a command after Z starts at the closed subpath's start
        Assert.Equal(new Vec2(5, 20), End(cs[1]));
        Assert.Equal(new Vec2(6, 21), cs[2].Start);       // relative to the current point
        Assert.True(cs[2].Closed);
    }

    [Fact]
    public void RectanglesWithAndWithoutRoundedCorners()
    {
        var sharp = Assert.Single(Contours("<rect x='10' y='20' width='30' height='40' stroke='red'/>"));
        Assert.Equal(new Vec2(10, 20), sharp.Start);
        // The corners run clockwise on screen from the top left. The fourth segment returns to the
        // start, so closing adds a real segment as well as setting the flag.
        Assert.Equal(new[] { new Vec2(40, 20), new Vec2(40, 60), new Vec2(10, 60), new Vec2(10, 20) }, sharp.Curves.Select(s => s.P3));
        Assert.True(sharp.Closed);

        var round = Assert.Single(Contours("<rect x='10' y='20' width='30' height='40' rx='5' stroke='red'/>"));
        Assert.Equal(new Vec2(15, 20), round.Start);       // ry defaults to rx
        // Four edges and four corner arcs alternate: the top edge runs to (35,20), then the first
        // corner ends at (40,25).
        Assert.Equal(8, round.Curves.Count);
        Near(new Vec2(40, 25), round.Curves[1].P3);
        Near(new Vec2(15, 20), End(round));

        var clamped = Assert.Single(Contours("<rect x='0' y='0' width='10' height='40' rx='50' ry='3' stroke='red'/>"));
        Assert.Equal(new Vec2(5, 0), clamped.Start);       // rx clamps to half the width

        // A zero width leaves the shape in the scene but gives it no contour.
        Assert.Empty(Contours("<rect x='0' y='0' width='0' height='40' stroke='red'/>"));
    }

    [Fact]
    public void CirclesEllipsesLinesPolylinesPolygons()
    {
        var circle = Assert.Single(Contours("<circle cx='50' cy='50' r='10' stroke='red'/>"));
        Assert.Equal(new Vec2(60, 50), circle.Start);
        // Four quarter arcs start at the rightmost point and go towards larger y first, which is
        // clockwise on screen.
        Assert.Equal(new[] { new Vec2(50, 60), new Vec2(40, 50), new Vec2(50, 40), new Vec2(60, 50) }, circle.Curves.Select(s => s.P3));
        Assert.True(circle.Closed);

        var ellipse = Assert.Single(Contours("<ellipse cx='0' cy='0' rx='20' ry='10' stroke='red'/>"));
        Assert.Equal(new Vec2(20, 0), ellipse.Start);
        Assert.Equal(new Vec2(0, 10), ellipse.Curves[0].P3);
        Assert.Empty(Contours("<circle cx='5' cy='5' r='0' stroke='red'/>"));

        var line = Assert.Single(Contours("<line x1='1' y1='2' x2='3' y2='4' stroke='red'/>"));
        Assert.Equal((new Vec2(1, 2), new Vec2(3, 4)), (line.Start, End(line)));

        var polyline = Assert.Single(Contours("<polyline points='0,0 10,0 10,10' stroke='red'/>"));
        Assert.False(polyline.Closed);
        Assert.Equal(2, polyline.Curves.Count);
        var polygon = Assert.Single(Contours("<polygon points='0,0 10,0 10,10' stroke='red'/>"));
        // The points are the same as the polyline's, so the closed flag and the third segment back
        // to (0,0) are what a polygon adds.
        Assert.True(polygon.Closed);
        Assert.Equal(new Vec2(0, 0), End(polygon));
        Assert.Equal(3, polygon.Curves.Count);
    }

    [Fact]
    public void TransformsAndViewportAreNotApplied()
    {
        // The viewport would scale by 1000/50 = 20, the group by 3, and the line would shift by
        // 100. Applying any of them would move the start or the bounds away from the raw numbers.
        var scene = SvgSceneReader.Read("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 50 50' width='1000'><g id='a' transform='scale(3)'><line x1='1' y1='2' x2='3' y2='4' stroke='red' transform='translate(100 100)'/></g></svg>");
        var c = Assert.Single(Assert.Single(scene.NodeIDs).Children[0].Shapes[0].Contours);
        Assert.Equal(new Vec2(1, 2), c.Start);
        Assert.Equal(new Vec2(1, 2), scene.BoundsMin);
        Assert.Equal(new Vec2(3, 4), scene.BoundsMax);
    }

    [Fact]
    public void NodeTableIsInDocumentOrderParentsFirst()
    {
        var scene = SvgSceneReader.Read("<svg xmlns='http://www.w3.org/2000/svg' id='r'><g id='a'><g id='b'/><path id='p' d='M0 0'/></g><g id='c'/><g id='c'/></svg>");
        // A group's whole subtree comes before its next sibling, so b and p precede c. Take(5)
        // leaves out the renamed duplicate, whose new id is not pinned here.
        Assert.Equal(new[] { "r", "a", "b", "p", "c" }, scene.NodeIDs.Select(n => n.Id).Take(5));
        Assert.Equal(6, scene.NodeIDs.Count);   // a duplicate id is still registered (under a new name)
    }
}

public class StrokeTessellatorTests
{
    /// <summary>
    /// The first option is the step distance; the largest float keeps it from adding points,
    /// leaving the count to the other options.
    /// </summary>
    private static readonly TessellationOptions Picture = new(float.MaxValue, 0.0375f, 0.1f, 0.01f);

    [Fact]
    public void LoneMoveToYieldsNothingAndALineYieldsTwoPairs()
    {
        Assert.Empty(StrokeTessellator.TessellateContour(new SvgContour(new Vec2(1, 1)), Picture));
        var c = new SvgContour(new Vec2(0, 0));
        c.Curves.Add(CubicSegment.Line(new Vec2(0, 0), new Vec2(100, 0)));
        // Each point appears twice in a row, so one segment with two ends gives four vertices.
        Assert.Equal(new[] { new Vec2(0, 0), new Vec2(0, 0), new Vec2(100, 0), new Vec2(100, 0) }, StrokeTessellator.TessellateContour(c, Picture));
    }

    [Fact]
    public void CurvePointsComeInCoincidentPairsOnTheCurveWithinTolerance()
    {
        var seg = new CubicSegment(new Vec2(0, 0), new Vec2(0, 200), new Vec2(300, 200), new Vec2(300, 0));
        var c = new SvgContour(seg.P0);
        c.Curves.Add(seg);
        var v = StrokeTessellator.TessellateContour(c, Picture);
        Assert.True(v.Count % 2 == 0 && v.Count > 20, $"{v.Count} vertices");
        for (int i = 0; i < v.Count; i += 2) Assert.Equal(v[i], v[i + 1]);
        Assert.Equal(seg.P0, v[0]);
        Assert.Equal(seg.P3, v[^1]);

        // Between consecutive points the curve stays near the chord.
        var pts = v.Where((_, i) => i % 2 == 0).ToList();
        // Evaluates the cubic directly from its formula, as a reference that does not rely on the
        // tessellator.
        static Vec2 B(CubicSegment s, float t)
        {
            float u = 1 - t;
            return u * u * u * s.P0 + 3 * u * u * t * s.P1 + 3 * u * t * t * s.P2 + t * t * t * s.P3;
        }
        for (int k = 0; k <= 1000; k++)
        {
            var p = B(seg, k / 1000f);
            float best = float.MaxValue;
            // The parameter at which each vertex was placed is unknown, so the sample is measured
            // against every chord and the nearest one counts.
            for (int j = 1; j < pts.Count; j++) best = MathF.Min(best, DistanceToSegment(p, pts[j - 1], pts[j]));
            Assert.True(best < 0.2f, $"curve point {p} is {best} from the polyline");
        }
    }

    [Fact]
    public void LooserTolerancesGiveFewerPoints()
    {
        var c = new SvgContour(new Vec2(0, 0));
        c.Curves.Add(new CubicSegment(new Vec2(0, 0), new Vec2(0, 200), new Vec2(300, 200), new Vec2(300, 0)));
        int tight = StrokeTessellator.TessellateContour(c, Picture).Count;
        int loose = StrokeTessellator.TessellateContour(c, new TessellationOptions(float.MaxValue, 5f, 0.5f)).Count;
        Assert.True(loose < tight, $"{loose} vs {tight}");
        // The large second and third options leave the step distance to drive the count. Vertices
        // come in pairs, so more than 40 of them means more than 20 points.
        int stepped = StrokeTessellator.TessellateContour(c, new TessellationOptions(10f, 1000f, 10f)).Count;
        Assert.True(stepped > 40, $"a step distance of 10 over a ~450-unit curve gives {stepped / 2} points");
    }

    private static float DistanceToSegment(Vec2 p, Vec2 a, Vec2 b)
    {
        var ab = b - a;
        // Two coincident ends would make this 0/0, so t is set to 0 and the distance is taken to
        // a. The clamp keeps the nearest point between the ends.
        float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vec2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vec2.Distance(p, a + ab * t);
    }
}
