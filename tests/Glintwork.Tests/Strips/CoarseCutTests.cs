using Glintwork.Strips;

namespace Glintwork.Tests.Strips;

/// <summary>
/// The coarse cut of strips, for cameras too far away to tell it from the ordinary one: the curve stays within its
/// tolerance of the ordinary cut, finished strips carry coarse solids and shadows (growing ones do not), a changed
/// mesh or line never keeps a stale coarse copy, and the solid's foot, never seen, is left out of it.
/// </summary>
public class CoarseCutTests
{
    static List<Vec3> Circle(float r, int points, float z = 0)
    {
        var path = new List<Vec3>();
        for (int i = 0; i <= points; i++)
        {
            float a = MathF.Tau * (i % points) / points;
            path.Add(new Vec3(MathF.Cos(a) * r, MathF.Sin(a) * r, z));
        }
        return path;
    }

    static List<Vec3> Spiral(int points, float turns, float r0, float r1)
    {
        var path = new List<Vec3>();
        for (int i = 0; i < points; i++)
        {
            float f = i / (points - 1f), a = f * turns * MathF.Tau, r = r0 + (r1 - r0) * f;
            path.Add(new Vec3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0));
        }
        return path;
    }

    public static IEnumerable<object[]> Curves() => new[]
    {
        // Cut by the ordinary tolerance already, or by the turn where a piece bulges as far as the coarse tolerance:
        // as they are.
        new object[] { "sequin", Circle(0.03f, 8), false },
        new object[] { "small coil", Circle(0.12f, 10), true },
        new object[] { "large coil", Circle(1.5f, 12), false },
        new object[] { "coil", Circle(0.4f, 12), true },
        new object[] { "spiral", Spiral(40, 3, 0.05f, 1.2f), true },
        new object[] { "zigzag", new List<Vec3> { new(0, 0, 0), new(1, 1, 0), new(2, 0, 0), new(3, 1, 0), new(3.2f, 0.2f, 0) }, false },
    };

    static float DistanceTo(ReadOnlySpan<Vec3> polyline, Vec3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < polyline.Length; i++)
        {
            var a = polyline[i]; var ab = polyline[i + 1] - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vec3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vec3.Distance(p, a + t * ab));
        }
        return best;
    }

    /// <summary>The farthest either polyline strays from the other, looked at every point and along every piece.</summary>
    static float Apart(ReadOnlySpan<Vec3> a, ReadOnlySpan<Vec3> b)
    {
        float worst = 0;
        foreach (var (from, to) in new[] { (a.ToArray(), b.ToArray()), (b.ToArray(), a.ToArray()) })
            for (int i = 0; i + 1 < from.Length; i++)
                for (int k = 0; k < 8; k++)
                    worst = MathF.Max(worst, DistanceTo(to, Vec3.Lerp(from[i], from[i + 1], k / 8f)));
        return worst;
    }

    [Theory]
    [MemberData(nameof(Curves))]
    public void TheCoarseCutStaysWithinItsToleranceOfTheOrdinaryOne(string name, List<Vec3> path, bool saves)
    {
        var pts = path.ToArray();
        Vec3[] fineOut = [], coarseOut = [];
        int fine = SmoothCurve.Build(pts, null, default, false, ref fineOut);
        int coarse = SmoothCurve.Build(pts, null, default, false, ref coarseOut, SmoothCurve.CoarseTolerance);
        var f = fineOut.AsSpan(0, fine); var c = coarseOut.AsSpan(0, coarse);

        Assert.True(coarse <= fine, $"{name}: {coarse} coarse points, {fine} ordinary");
        if (saves) Assert.True(coarse < fine * 0.8f, $"{name}: {coarse} coarse points save too little on {fine}");
        Assert.Equal(f[0], c[0]);
        Assert.Equal(f[^1], c[^1]);
        // Every point of the polyline is a point of both.
        foreach (var p in pts) Assert.True(DistanceTo(c, p) < 1e-5f, $"{name}: {p} is not on the coarse cut");
        float apart = Apart(f, c);
        Assert.True(apart <= SmoothCurve.CoarseTolerance, $"{name}: the cuts are {apart} apart");
        // Asking for the ordinary tolerance (or none) gives the ordinary cut.
        Vec3[] again = [];
        int n = SmoothCurve.Build(pts, null, default, false, ref again, SmoothCurve.Tolerance);
        Assert.Equal(f.ToArray(), again.AsSpan(0, n).ToArray());
    }

    public static IEnumerable<object[]> Coils() => new[]
    {
        new object[] { "small coil", Circle(0.06f, 7) },
        new object[] { "coil", Circle(0.15f, 9) },
        new object[] { "spiral", Spiral(40, 3, 0.05f, 1.2f) },
    };

    /// <summary>The sides of a strip's ribbon (vertex 2i on the left, 2i + 1 on the right) keep to the tolerance too:
    /// round a tight bend the outer side strays further than the middle.</summary>
    [Theory]
    [MemberData(nameof(Coils))]
    public void TheRibbonsSidesStayWithinTheTolerance(string name, List<Vec3> path)
    {
        using var engine = Engine.CreateHeadless();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.Smooth = true;
        line.Width = StripBlueprints.LineWidth;
        line.SetPoints(path);
        Assert.True(line.HasCoarse, name);
        var (fineLeft, fineRight) = Sides(line, false);
        var (coarseLeft, coarseRight) = Sides(line, true);
        float apart = MathF.Max(Apart(fineLeft, coarseLeft), Apart(fineRight, coarseRight));
        Assert.True(apart <= line.CoarseTolerance, $"{name}: the sides are {apart} apart");

        // A wider line is cut again for its width.
        line.Width = 2 * StripBlueprints.LineWidth;
        (fineLeft, fineRight) = Sides(line, false);
        (coarseLeft, coarseRight) = Sides(line, true);
        apart = MathF.Max(Apart(fineLeft, coarseLeft), Apart(fineRight, coarseRight));
        Assert.True(apart <= line.CoarseTolerance, $"{name}, wider: the sides are {apart} apart");
    }

    static (Vec3[] Left, Vec3[] Right) Sides(LineRenderer line, bool coarse)
    {
        int n = coarse ? line.CoarsePositions.Length : line.DrawnPositionCount;
        var v = new Vec3[2 * n]; var t = new int[6 * (n - 1)];
        line.BakeRibbon(v, default, default, t, coarse: coarse);
        return (Enumerable.Range(0, n).Select(i => v[2 * i]).ToArray(), Enumerable.Range(0, n).Select(i => v[2 * i + 1]).ToArray());
    }

    [Fact]
    public void AStripDrawnPartWayEndsOnTheSameTipInBothCuts()
    {
        var path = Spiral(30, 2, 0.1f, 1f);
        var part = path.Take(12).ToList();
        part.Add(Vec3.Lerp(path[11], path[12], 0.4f));
        Vec3[] f = [], c = [];
        Span<Vec3> after = [path[12], path[13]];
        int nf = SmoothCurve.Build(part.ToArray(), null, after, true, ref f);
        int nc = SmoothCurve.Build(part.ToArray(), null, after, true, ref c, SmoothCurve.CoarseTolerance);
        Assert.True(Vec3.Distance(f[nf - 1], c[nc - 1]) < 1e-5f);
        Assert.True(Apart(f.AsSpan(0, nf), c.AsSpan(0, nc)) <= SmoothCurve.CoarseTolerance);
    }

    [Fact]
    public void ALineHasACoarseCutOnlyWhenSmoothAndFollowsItsPoints()
    {
        using var engine = Engine.CreateHeadless();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPoints(Circle(0.3f, 12));
        Assert.Equal(0f, line.CoarseTolerance);
        Assert.False(line.HasCoarse);
        Assert.Equal(line.Positions.ToArray(), line.CoarsePositions.ToArray());

        line.Smooth = true;
        Assert.Equal(SmoothCurve.CoarseTolerance, line.CoarseTolerance);
        Assert.True(line.HasCoarse);
        Assert.True(line.CoarsePositions.Length < line.DrawnPositionCount);
        Assert.True(Apart(line.CoarsePositions, line.DrawnPositions) <= SmoothCurve.CoarseTolerance);

        // New points: a new coarse cut, not the old circle's.
        line.SetPoints(Circle(0.5f, 12).Select(p => p + new Vec3(3, 0, 0)).ToList());
        Assert.True(Apart(line.CoarsePositions, line.DrawnPositions) <= SmoothCurve.CoarseTolerance);

        // A straight line saves nothing: its coarse cut is its drawn one.
        line.SetPoints([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)]);
        Assert.False(line.HasCoarse);
        Assert.Equal(line.DrawnPositions.ToArray(), line.CoarsePositions.ToArray());
    }

    [Fact]
    public void AChangedOrDestroyedMeshTakesItsCoarseCopyWithIt()
    {
        using var engine = Engine.CreateHeadless();
        Mesh Tri() => new Mesh("m") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], Triangles = [0, 1, 2] };
        var mesh = Tri();
        var coarse = Tri();
        int version = mesh.Version;
        mesh.SetCoarse(coarse, 0.01f);
        Assert.Same(coarse, mesh.Coarse);
        Assert.Equal(0.01f, mesh.CoarseTolerance);
        Assert.NotEqual(version, mesh.Version);   // batches holding the mesh are merged again

        mesh.Colors = [Color.White, Color.White, Color.White];
        Assert.Null(mesh.Coarse);
        Assert.Equal(0f, mesh.CoarseTolerance);
        Assert.True(coarse.IsDestroyed);

        var second = Tri();
        mesh.SetCoarse(second, 0.01f);
        EngineObject.DestroyImmediate(mesh);
        Assert.True(second.IsDestroyed);

        Assert.Throws<ArgumentOutOfRangeException>(() => Tri().SetCoarse(Tri(), 0f));
    }

    static (StripStage Stage, GrayLineStore Strip, LineRenderer Painted) Stage(Engine engine, Color32 colour, List<Vec3> path)
    {
        engine.Player.RethrowCallbackErrors = true;
        new SceneObject("LineGrayPivot").AddComponent<LineGrayPivot>();
        new SceneObject("PaperQuillingPivot").AddComponent<PaperQuillingPivot>();
        var stage = new SceneObject("Stage").AddComponent<StripStage>();
        var map = new ColorGroupsMap();
        map.GetOrAdd(colour).Add(new YaBezier(colour, path));
        stage.Load(map);
        var strip = stage.Strips[0];
        var painted = GrayLineStore.CreateEmptyBezier(stage, strip.bezier, PaperQuillingPivot.In(engine)!.Transform, true);
        return (stage, strip, painted);
    }

    public static IEnumerable<object[]> Colours() => new[]
    {
        new object[] { "red", new Color32(200, 40, 40, 255) },
        // Pale on the paper: its solid has a darker rim too.
        new object[] { "pale", new Color32(250, 246, 238, 255) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void AFinishedStripCarriesACoarseSolidAndShadowWithoutTheFoot(string name, Color32 colour)
    {
        using var engine = Engine.CreateHeadless();
        var (_, strip, painted) = Stage(engine, colour, Spiral(24, 2, 0.1f, 0.8f));
        var solid = painted.GetComponentInChildren<MeshFilter>(includeInactive: true)!;
        var shadow = painted.GetComponentInChildren<RibbonShadow>(includeInactive: true)!.GetComponent<MeshFilter>()!;
        float total = strip.bezier.TotalDis;

        // A growing strip is rebuilt every step: no coarse copy for it.
        strip.SetPaperBezierByDis(strip.bezier, painted, total * 0.6f);
        Assert.Null(solid.SharedMesh!.Coarse);

        strip.SetPaperBezierByDis(strip.bezier, painted, total);
        var fine = solid.SharedMesh!;
        var coarse = fine.Coarse;
        Assert.NotNull(coarse);
        Assert.Equal(painted.CoarseTolerance, fine.CoarseTolerance);
        Assert.True(coarse!.IsDrawable, name);
        Assert.True(coarse.Triangles.Length < fine.Triangles.Length * 0.75f, $"{name}: {coarse.Triangles.Length / 3} of {fine.Triangles.Length / 3} triangles");
        Assert.Equal(fine.Colors.Distinct().OrderBy(c => c.R).ToArray(), coarse.Colors.Distinct().OrderBy(c => c.R).ToArray());

        // The coarse solid is the ordinary one along the coarse cut, its foot left out: what faces the camera (the
        // top, and a pale strip's rim) covers the same ground within the tolerance, and nothing faces the paper.
        int facingAway = 0;
        var cv = coarse.Vertices; var ct = coarse.Triangles;
        for (int t = 0; t < ct.Length; t += 3)
        {
            var normal = Vec3.Cross(cv[ct[t + 1]] - cv[ct[t]], cv[ct[t + 2]] - cv[ct[t]]);
            if (normal.Z > 1e-9f) facingAway++;
        }
        Assert.Equal(0, facingAway);
        var fineTop = Facing(fine); var coarseTop = Facing(coarse);
        foreach (var p in coarseTop) Assert.True(fineTop.Min(q => Vec3.Distance(new Vec3(p.X, p.Y, 0), new Vec3(q.X, q.Y, 0))) < 0.05f);

        var shadowMesh = shadow.SharedMesh!;
        Assert.NotNull(shadowMesh.Coarse);
        Assert.True(shadowMesh.Coarse!.Triangles.Length < shadowMesh.Triangles.Length);
        Assert.Equal(painted.CoarseTolerance, shadowMesh.CoarseTolerance);

        // Painted again from the start (the replay): the finished mesh and its coarse copy go.
        strip.SetPaperBezierByDis(strip.bezier, painted, total * 0.2f);
        Assert.True(coarse.IsDestroyed);
        Assert.Null(solid.SharedMesh!.Coarse);
    }

    /// <summary>The vertices of the triangles that face the camera (looking along +z: clockwise from it).</summary>
    static List<Vec3> Facing(Mesh m)
    {
        var v = m.Vertices; var t = m.Triangles;
        var result = new List<Vec3>();
        for (int i = 0; i < t.Length; i += 3)
            if (Vec3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Z < -1e-9f) result.AddRange([v[t[i]], v[t[i + 1]], v[t[i + 2]]]);
        return result;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DroppingTheFootRemovesOnlyTrianglesThatFaceThePaper(bool pale)
    {
        using var engine = Engine.CreateHeadless();
        var colour = pale ? new Color32(250, 246, 238, 255) : new Color32(40, 90, 200, 255);
        var (_, strip, painted) = Stage(engine, colour, Circle(0.4f, 9));
        strip.SetPaperBezierByDis(strip.bezier, painted, strip.bezier.TotalDis);
        var extrusion = painted.GetComponentInChildren<MeshExtrusionMono>(includeInactive: true)!;
        var whole = new Mesh("whole");
        var solid = extrusion.ExtrudeCoarse(painted, colour.ToColor(), m => PaleColours.EdgeSolid(m, colour.ToColor(), extrusion.SectionCount))!;
        // The same solid with its foot, to compare with.
        var withFoot = painted.GetComponentInChildren<MeshFilter>(includeInactive: true)!.SharedMesh!;
        Assert.NotNull(withFoot);

        static List<(Vec3, Vec3, Vec3, Color)> Triangles(Mesh m)
        {
            var list = new List<(Vec3, Vec3, Vec3, Color)>();
            for (int i = 0; i < m.Triangles.Length; i += 3)
                list.Add((m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]], m.Colors[m.Triangles[i]]));
            return list;
        }

        // Rebuild the coarse solid with the foot kept, by extruding the coarse ribbon as the ordinary path does.
        int points = painted.CoarsePositions.Length;
        var v = new Vec3[2 * points]; var t = new int[6 * (points - 1)];
        painted.BakeRibbon(v, default, default, t, coarse: true);
        whole.Vertices = v; whole.Triangles = t;
        whole.Colors = Enumerable.Repeat(colour.ToColor(), v.Length).ToArray();
        MeshExtrusion.ExtrudeMesh(whole, whole, SectionsOf(extrusion), MeshExtrusion.RibbonManifoldEdges(points), false);
        PaleColours.EdgeSolid(whole, colour.ToColor(), extrusion.SectionCount);

        var kept = Triangles(solid);
        var all = Triangles(whole);
        Assert.Equal(all.Count - 2 * (points - 1), kept.Count);
        var gone = all.Except(kept).ToList();
        Assert.Equal(2 * (points - 1), gone.Count);
        foreach (var (a, b, c, _) in gone) Assert.True(Vec3.Cross(b - a, c - a).Z > 0, "a dropped triangle faces the camera");
        Assert.Equal(solid.VertexCount, whole.VertexCount - 2 * points);
    }

    static Mat4[] SectionsOf(MeshExtrusionMono e)
    {
        var t = e.Transform;
        var sections = MeshExtrusion.BuildSections(t.Position, t.Forward, e.extrusionLength, e.segments);
        return MeshExtrusion.SectionMatrices(sections, t.Forward, t.WorldToLocal);
    }
}
