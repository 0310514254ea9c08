using Glintwork.Strips;

namespace Glintwork.Tests.CameraControl;

/// <summary>Start markers keep a readable size on screen, fan out where strips share a start, and are pressed where they are drawn.</summary>
public class StartMarkerLayoutTests
{
    static void Overlaps(MarkerLayout l, Func<int, bool> which)
    {
        for (int i = 0; i < l.Count; i++)
            for (int j = i + 1; j < l.Count; j++)
            {
                if (!which(i) || !which(j)) continue;
                float d = Vec2.Distance(l.At(i).Centre, l.At(j).Centre);
                Assert.True(d >= l.At(i).Radius + l.At(j).Radius, $"markers {i} and {j} overlap: {d} apart");
            }
    }

    [Theory]
    // markers at one point (with a pixel of jitter), diameter in pixels
    [InlineData(2, 32f)]
    [InlineData(3, 32f)]
    [InlineData(10, 32f)]
    [InlineData(16, 40f)]
    public void MarkersSharingAStartFanOutAroundItWithoutOverlapping(int k, float diameter)
    {
        var l = new MarkerLayout();
        l.Reset(k + 1);
        var shared = new Vec2(200, 300);
        for (int i = 0; i < k; i++) { l.At(i).Anchor = shared + new Vec2(i % 2, i % 3 * 0.5f); l.At(i).Visible = true; }
        // One marker well apart keeps its place.
        l.At(k).Anchor = shared + new Vec2(5 * diameter, 0);
        l.At(k).Visible = true;
        l.Compute(diameter);

        Overlaps(l, _ => true);
        for (int i = 0; i < k; i++)
        {
            Assert.True(l.At(i).Fanned);
            Assert.Equal(diameter / 2, l.At(i).Radius);
            // Around the shared point, close enough for a short leader.
            // Around the shared point, no further out than a ring of k markers side by side needs.
            Assert.InRange(Vec2.Distance(l.At(i).Centre, shared), diameter / 2, k * diameter * 1.2f / MathF.Tau + diameter);
        }
        Assert.False(l.At(k).Fanned);
        Assert.Equal(l.At(k).Anchor, l.At(k).Centre);
    }

    /// <summary>Groups by comparing every pair: the rule the layout's grid must give exactly.</summary>
    static List<List<int>> GroupsOfAllPairs(MarkerLayout l, float share, Func<int, bool> takes)
    {
        var root = Enumerable.Range(0, l.Count).ToArray();
        int Find(int i) { while (root[i] != i) i = root[i] = root[root[i]]; return i; }
        for (int i = 0; i < l.Count; i++)
            for (int j = 0; j < i; j++)
                if (takes(i) && takes(j) && Vec2.DistanceSquared(l.At(i).Anchor, l.At(j).Anchor) < share * share)
                    root[Math.Max(Find(i), Find(j))] = Math.Min(Find(i), Find(j));
        return Enumerable.Range(0, l.Count).Where(takes).GroupBy(Find).Select(g => g.ToList()).ToList();
    }

    [Theory]
    // seed, markers, square they are scattered over (px), clusters they gather round (0: scattered evenly)
    [InlineData(1, 300, 900f, 0)]
    [InlineData(2, 400, 600f, 40)]
    [InlineData(3, 3000, 300f, 0)]   // a dense picture seen from far: hundreds of markers a cell
    [InlineData(4, 2000, 500f, 300)]
    [InlineData(5, 120, 120f, 12)]
    [InlineData(6, 600, 1e6f, 30)]   // clusters far apart: the cells are too many for an array
    public void FansAreTheGroupsThatComparingEveryPairGives(int seed, int n, float square, int clusters)
    {
        var rnd = new Random(seed);
        var l = new MarkerLayout();
        l.Reset(n);
        var centres = Enumerable.Range(0, Math.Max(clusters, 1)).Select(_ => new Vec2(rnd.NextSingle() * square, rnd.NextSingle() * square)).ToArray();
        for (int i = 0; i < n; i++)
        {
            var at = clusters == 0 ? new Vec2(rnd.NextSingle() * square, rnd.NextSingle() * square)
                : centres[rnd.Next(clusters)] + new Vec2(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f) * 40 * rnd.NextSingle();
            l.At(i).Anchor = at;
            l.At(i).Visible = rnd.Next(10) > 0;
        }
        float d = MarkerLayout.MinDiameterPx;
        l.Compute(d);
        var expected = new bool[n];
        bool Fans(List<int> g) => g.Count >= 2 && g.Count <= MarkerLayout.MaxFan;
        var first = GroupsOfAllPairs(l, d * MarkerLayout.OverlapFraction, i => l.At(i).Visible);
        foreach (var g in first.Where(Fans)) foreach (int i in g) expected[i] = true;
        var second = GroupsOfAllPairs(l, d * MarkerLayout.CrowdFraction, i => l.At(i).Visible && !expected[i]);
        foreach (var g in second.Where(Fans)) foreach (int i in g) expected[i] = true;
        Assert.Equal(expected, Enumerable.Range(0, n).Select(i => l.At(i).Fanned).ToArray());
        // Each fan is a ring round its own group's mean point.
        foreach (var g in first.Concat(second).Where(Fans).Where(g => g.All(i => l.At(i).Fanned)))
        {
            var mean = g.Aggregate(Vec2.Zero, (a, i) => a + l.At(i).Anchor) / g.Count;
            var ring = g.Aggregate(Vec2.Zero, (a, i) => a + l.At(i).Centre) / g.Count;
            Assert.True(Vec2.Distance(mean, ring) < 0.05f + 1e-6f * mean.Length(), $"group of {g.Count} round {ring}, its points round {mean}");
        }
    }

    [Fact]
    public void ADenseGridSeenFromAfarIsNotFannedIntoOneHugeRingButItsStacksAre()
    {
        var l = new MarkerLayout();
        l.Reset(403);
        for (int i = 0; i < 400; i++) { l.At(i).Anchor = new Vec2(i % 20 * 10, i / 20 * 10); l.At(i).Visible = true; }
        // Three more on the grid's point 210: a stack of four.
        for (int i = 400; i < 403; i++) { l.At(i).Anchor = l.At(210).Anchor + new Vec2(0.2f * (i - 400), 0); l.At(i).Visible = true; }
        l.Compute(MarkerLayout.MinDiameterPx);
        int[] stack = [210, 400, 401, 402];
        for (int i = 0; i < 400; i++)
            if (!stack.Contains(i)) Assert.Equal(l.At(i).Anchor, l.At(i).Centre);
        Overlaps(l, stack.Contains);
        Assert.All(stack, i => Assert.True(l.At(i).Fanned));
    }

    [Theory]
    // camera distance: close (the marker's own size is large on screen) to far away
    [InlineData(2f)]
    [InlineData(12f)]
    [InlineData(40f)]
    public void MarkersKeepTheirMinimumSizeOnScreenAndGrowInTheWorldWhenZoomedOut(float distance)
    {
        using var f = new CameraFixture();
        f.Load([new Vec2(0, 0), new Vec2(0.002f, 0), new Vec2(0, 0.003f), new Vec2(0.2f, 0.15f)]);
        f.Cam.targetZ = -distance;
        f.Camera.Transform.LocalPosition = new Vec3(0, 0, -distance);
        f.Step(2);
        var board = StartMarkers.Of(f.E);
        float depth = -f.Camera.Transform.Position.Z;
        float wpp = 2 * depth * MathF.Tan(f.Camera.FieldOfView * MathF.PI / 360f) / CameraFixture.H;
        var discs = new List<(Vec2 C, float R)>();
        foreach (var s in f.Strips)
        {
            Assert.True(board.TryGetScreenDisc(s.paintPoint!, out var c, out float r));
            Assert.True(2 * r >= MarkerLayout.MinDiameterPx - 0.01f, $"{2 * r} px across");
            discs.Add((c, r));
        }
        // Never smaller than its own size: close up, the world size is the marker's own.
        float ownPx = 2 * StartPaintPoint.Radius / wpp;
        Assert.Equal(MathF.Max(ownPx, MarkerLayout.MinDiameterPx), 2 * discs[0].R, 2);
        var badges = board.View.Badges.ToArray();
        Assert.Equal(4, badges.Length);
        Assert.All(badges, b => Assert.True(b.Radius >= StartPaintPoint.Radius - 1e-5f));
        // The three markers at one start are fanned apart and readable.
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
                Assert.True(Vec2.Distance(discs[i].C, discs[j].C) >= discs[i].R + discs[j].R - 0.01f);
    }

    [Fact]
    public void APressOnAFannedMarkerPaintsItsStripNotTheNearestStart()
    {
        using var f = new CameraFixture();
        // Three red strips from one point: the finger goes where the third one's marker is drawn.
        f.Load([new Vec2(0, 0), new Vec2(0.001f, 0), new Vec2(0, 0.001f)]);
        f.Step(2);
        Assert.True(StartMarkers.Of(f.E).TryGetScreenDisc(f.Strips[2].paintPoint!, out var c, out _));
        f.Press(c);
        Assert.Same(f.Strips[2], f.Orbit.paintingGrayLineStore);
        Assert.False(f.Strips[0].isFinish || f.Strips[1].isFinish);
    }
}
