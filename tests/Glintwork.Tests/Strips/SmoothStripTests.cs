using System.Globalization;
using System.Text;
using Glintwork.Strips;

namespace Glintwork.Tests.Strips;

/// <summary>
/// Strips are drawn as smooth curves through the import's points: the drawn ribbon follows the curve (a coil looks
/// round), the painted ribbon lies on the grey outline's curve while it grows, the setting turns it off, and the
/// import's points themselves stay as they were.
/// </summary>
public class SmoothStripTests
{
    /// <summary>A closed coil as the import leaves one: a few points round a circle, the last on the first.</summary>
    static List<Vec3> Circle(float r, int points)
    {
        var path = new List<Vec3>();
        for (int i = 0; i <= points; i++)
        {
            float a = MathF.Tau * (i % points) / points;
            path.Add(new Vec3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0));
        }
        return path;
    }

    static List<Vec3> Spiral(int points, float turns)
    {
        var path = new List<Vec3>();
        for (int i = 0; i < points; i++)
        {
            float f = i / (points - 1f), a = f * turns * MathF.Tau, r = 0.2f + 1.3f * f;
            path.Add(new Vec3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0));
        }
        return path;
    }

    /// <summary>The middle of the ribbon at each drawn point, from the baked flat ribbon (vertex 2i left, 2i + 1 right).</summary>
    static Vec3[] RibbonCentre(LineRenderer line)
    {
        var mesh = new Mesh();
        line.BakeMesh(mesh);
        var v = mesh.Vertices;
        return Enumerable.Range(0, v.Length / 2).Select(i => (v[2 * i] + v[2 * i + 1]) * 0.5f).ToArray();
    }

    static float MaxTurnDegrees(IReadOnlyList<Vec3> pts)
    {
        float worst = 0;
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            var a = pts[i] - pts[i - 1]; var b = pts[i + 1] - pts[i];
            if (a.Length() < 1e-6f || b.Length() < 1e-6f) continue;
            float cos = Math.Clamp(Vec3.Dot(a, b) / (a.Length() * b.Length()), -1f, 1f);
            worst = MathF.Max(worst, MathF.Acos(cos) * 180 / MathF.PI);
        }
        // Round the seam of a closed ribbon too.
        if (pts.Count > 2 && Vec3.Distance(pts[0], pts[^1]) < 1e-5f)
        {
            var a = pts[^1] - pts[^2]; var b = pts[1] - pts[0];
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vec3.Dot(a, b) / (a.Length() * b.Length()), -1f, 1f)) * 180 / MathF.PI);
        }
        return worst;
    }

    [Theory]
    [InlineData(true, 8, 1.0f)]
    [InlineData(true, 6, 0.3f)]
    [InlineData(true, 12, 2.0f)]
    [InlineData(false, 8, 1.0f)]
    public void ACoilIsDrawnRoundOrAsItsExactPolyline(bool smooth, int points, float radius)
    {
        using var engine = Engine.CreateHeadless();
        var line = StripBlueprints.CreateLine();
        line.Smooth = smooth;
        var path = Circle(radius, points);
        line.SetPoints(path);
        var centre = RibbonCentre(line);
        if (!smooth)
        {
            Assert.Equal(path.Count, centre.Length);
            for (int i = 0; i < path.Count; i++) Assert.True(Vec3.Distance(path[i], centre[i]) < 1e-5f, $"point {i}");
            return;
        }
        // Every drawn point on the circle (within 0.5%; the polygon's edge middles are 1 - cos(180 / points) off, 3.4% or more),
        // every import point still on the ribbon, and no piece turning more than the curve's step: a round coil.
        foreach (var c in centre) Assert.InRange(c.Length() / radius, 0.995f, 1.005f);
        foreach (var p in path) Assert.Contains(centre, c => Vec3.Distance(c, p) < 1e-5f);
        Assert.InRange(MaxTurnDegrees(centre), 0f, SmoothCurve.MaxTurn * 180 / MathF.PI * 1.5f);
        Assert.Equal(path, line.Positions.ToArray());
    }

    sealed class Runner : Behaviour;

    /// <summary>Distance from <paramref name="p"/> to the polyline <paramref name="line"/>.</summary>
    static float DistanceTo(IReadOnlyList<Vec3> line, Vec3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i]; var ab = line[i + 1] - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vec3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vec3.Distance(a + ab * t, p));
        }
        return best;
    }

    public static IEnumerable<object[]> Strips() => new[]
    {
        new object[] { "spiral", Spiral(40, 4) },
        new object[] { "closed coil", Circle(0.8f, 7) },
        new object[] { "zigzag", new List<Vec3> { new(0, 0, 0), new(1, 1, 0), new(2, 0, 0), new(3, 1, 0), new(3.2f, 0.2f, 0) } },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void ThePaintedRibbonGrowsAlongTheGreyOutlinesCurve(string name, List<Vec3> path)
    {
        using var engine = Engine.CreateHeadless();
        engine.Player.RethrowCallbackErrors = true;
        new SceneObject("LineGrayPivot").AddComponent<LineGrayPivot>();
        new SceneObject("PaperQuillingPivot").AddComponent<PaperQuillingPivot>();
        var stage = new SceneObject("Stage").AddComponent<StripStage>();
        var map = new ColorGroupsMap();
        var red = new Color32(200, 40, 40, 255);
        map.GetOrAdd(red).Add(new YaBezier(red, path));
        stage.Load(map);
        var strip = stage.Strips[0];
        var grey = strip.GetComponent<LineRenderer>()!;
        var outline = grey.DrawnPositions.ToArray();
        Assert.True(outline.Length > 2 * path.Count, name);

        var painted = GrayLineStore.CreateEmptyBezier(stage, strip.bezier, PaperQuillingPivot.In(engine)!.Transform, true);
        float total = strip.bezier.TotalDis;
        foreach (float f in new[] { 0.05f, 0.3f, 0.5f, 0.77f, 0.999f })
        {
            strip.SetPaperBezierByDis(strip.bezier, painted, total * f);
            // The line holds the import's points up to the painted distance, the tip on the straight segment ...
            var tipOnChord = strip.bezier.GetPosWithDis(total * f, out _);
            Assert.Equal(tipOnChord, painted.Positions[^1]);
            // ... and draws them on the outline's curve, tip included (the chord is well off the curve on these strips).
            var drawn = painted.DrawnPositions.ToArray();
            foreach (var p in drawn) Assert.True(DistanceTo(outline, p) < 0.004f, $"{name} at {f}: {p} is {DistanceTo(outline, p)} off the outline");
            Assert.True(Vec3.Distance(drawn[0], outline[0]) < 1e-6f, name);
        }
        // Complete, it ends where the outline ends (the last span may be cut a little differently, on the same curve).
        strip.SetPaperBezierByDis(strip.bezier, painted, total);
        var whole = painted.DrawnPositions.ToArray();
        Assert.True(Vec3.Distance(whole[^1], outline[^1]) < 1e-5f, name);
        foreach (var p in whole) Assert.True(DistanceTo(outline, p) < 1e-4f, name);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("{}", true)]
    [InlineData("{\"smoothStrips\": false}", false)]
    [InlineData("{\"smoothStrips\": true, \"contentServer\": null}", true)]
    [InlineData("{\"smoothStrips\": \"no\"}", true)]
    [InlineData("{\"smoothStrips\": fa", true)]
    public void TheSettingTurnsSmoothStripsOff(string? settings, bool smooth)
    {
        using var engine = Engine.CreateHeadless();
        Directory.CreateDirectory(engine.Folders.DataPath);
        if (settings != null) File.WriteAllText(Path.Combine(engine.Folders.DataPath, "settings.json"), settings);
        var line = StripBlueprints.CreateLine();
        Assert.Equal(smooth, line.Smooth);
        line.SetPoints(Circle(1, 8));
        Assert.Equal(smooth, line.DrawnPositionCount > 9);
    }

    /// <summary>Every strip's colour and points, one strip a line, floats written to round-trip.</summary>
    internal static string PointsText(ColorGroupsMap map)
    {
        var sb = new StringBuilder();
        foreach (var (color, list) in map)
            foreach (var b in list)
            {
                sb.Append(CultureInfo.InvariantCulture, $"{color.R},{color.G},{color.B},{color.A}:");
                foreach (var p in b.path) sb.Append(CultureInfo.InvariantCulture, $" {p.X:R} {p.Y:R} {p.Z:R};");
                sb.Append('\n');
            }
        return sb.ToString();
    }

    [Fact]
    public void TheImportsPointsStayAsStored()
    {
        using var engine = Engine.CreateHeadless();
        var svg = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "SVG", "cat_curl.svg"));
        var map = SvgImport.BuildColorGroups(SvgSceneReader.Read(svg), null);
        var expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Strips", "Fixtures", "cat_curl.points.txt"));
        Assert.Equal(expected, PointsText(map));
    }
}
