using Glintwork.Strips;
namespace Glintwork.Tests.Strips;

public class PointDeduplicatorTests
{
    /// <summary>The rule written the obvious way, with a linear search: the reference for the indexed version.</summary>
    internal static List<Vec2> Reference(IEnumerable<Vec2> vertices)
    {
        var p = new List<Vec2>();
        foreach (var v in vertices)
        {
            int i = -1;
            for (int j = 0; j < p.Count; j++)
                if (p[j].X == v.X && p[j].Y == v.Y) { i = j; break; }
            if (i < 0) { p.Add(v); continue; }
            var last = p[^1];
            Vec2 neighbour;
            if (i > 0) neighbour = p[i - 1];
            else if (p.Count < 2) continue;
            else neighbour = p[1];
            if (Vec2.Distance(v, last) < Vec2.Distance(v, neighbour))
            {
                p.RemoveAt(i);
                p.Add(v);
            }
        }
        return p;
    }

    private static List<Vec2> Indexed(IEnumerable<Vec2> vertices)
    {
        var d = new PointDeduplicator();
        foreach (var v in vertices) d.Add(v);
        return d.ToList();
    }

    private static Vec2 V(float x, float y) => new(x, y);

    public static IEnumerable<object[]> Cases()
    {
        // Coincident pairs collapse.
        yield return new object[] { new[] { V(0, 0), V(0, 0), V(1, 0), V(1, 0) }, new[] { V(0, 0), V(1, 0) } };
        // A closed contour whose repeat of the start is nearer to the last point than to the second point:
        // the start moves to the end.
        yield return new object[] { new[] { V(0, 0), V(10, 0), V(10, 10), V(0, 1), V(0, 0) },
                                    new[] { V(10, 0), V(10, 10), V(0, 1), V(0, 0) } };
        // ... and when it is nearer to the second point, the repeat is ignored.
        yield return new object[] { new[] { V(0, 0), V(1, 0), V(10, 10), V(0, 20), V(0, 0) },
                                    new[] { V(0, 0), V(1, 0), V(10, 10), V(0, 20) } };
        // A single point repeated: dropped (fewer than two points).
        yield return new object[] { new[] { V(3, 3), V(3, 3), V(3, 3) }, new[] { V(3, 3) } };
        // A middle repeat compares with its predecessor: nearer to the last point, so it moves to the end.
        yield return new object[] { new[] { V(0, 0), V(5, 0), V(6, 0), V(5, 0) }, new[] { V(0, 0), V(6, 0), V(5, 0) } };
        // Farther from the last point than from its predecessor: unchanged.
        yield return new object[] { new[] { V(0, 0), V(1, 0), V(9, 0), V(1, 0) }, new[] { V(0, 0), V(1, 0), V(9, 0) } };
        // 0 and -0 are the same point.
        yield return new object[] { new[] { V(0, 0), V(-0f, 0), V(2, 0) }, new[] { V(0, 0), V(2, 0) } };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rule(Vec2[] input, Vec2[] expected)
    {
        Assert.Equal(expected, Reference(input));
        Assert.Equal(expected, Indexed(input));
    }

    [Fact]
    public void MatchesTheLinearSearchOnRandomContours()
    {
        var rng = new Random(12345);
        for (int round = 0; round < 400; round++)
        {
            // Few distinct values so that repeats (at the start, middle and end) happen often.
            // Some rounds stay small (searched directly), others grow past the point where the hash index takes over.
            int distinct = round % 2 == 0 ? rng.Next(1, 12) : rng.Next(20, 120), n = rng.Next(0, round % 2 == 0 ? 80 : 400);
            int grid = distinct < 12 ? 6 : 12;
            var pool = Enumerable.Range(0, distinct).Select(_ => V(rng.Next(0, grid), rng.Next(0, grid))).ToArray();
            var input = Enumerable.Range(0, n).Select(_ => pool[rng.Next(pool.Length)]).ToList();
            if (rng.Next(3) == 0) input = input.SelectMany(v => new[] { v, v }).ToList();   // tessellator-like pairs
            Assert.Equal(Reference(input), Indexed(input));
        }
    }

    [Fact]
    public void AddingAllAtOnceMatchesAddingOneByOne()
    {
        // The import's bulk add (a NaN vertex twice): long runs of new points that outgrow the point and hash tables,
        // repeats that move points (the list becomes linked part way), NaN, and 0 next to -0.
        var rng = new Random(777);
        var d = new PointDeduplicator();
        for (int round = 0; round < 300; round++)
        {
            int n = rng.Next(0, round % 3 == 0 ? 2000 : 200);
            var input = new List<Vec2>(n);
            for (int i = 0; i < n; i++)
            {
                int kind = rng.Next(40);
                if (kind == 0 && input.Count > 0) input.Add(input[rng.Next(input.Count)]);   // a repeat from anywhere
                else if (kind == 1) input.Add(V(float.NaN, i));
                else if (kind == 2) input.Add(V(rng.Next(2) == 0 ? 0f : -0f, rng.Next(3) == 0 ? -0f : 0f));
                else input.Add(V(i * 0.5f, (i % 7) * 0.25f));
                if (rng.Next(3) == 0) input.Add(input[^1]);   // the outline's coincident pair
            }
            var expected = Reference(input.SelectMany(v => float.IsNaN(v.X) || float.IsNaN(v.Y) ? new[] { v, v } : new[] { v }));
            d.Clear();   // one instance for every round, as the import reuses it
            d.AddAllNaNTwice(input.ToArray());
            var actual = d.ToList();
            Assert.Equal(expected.Count, actual.Count);
            for (int i = 0; i < expected.Count; i++)
                Assert.True(expected[i].Equals(actual[i]) || (float.IsNaN(expected[i].X) && float.IsNaN(actual[i].X) && expected[i].Y == actual[i].Y),
                    $"round {round}, point {i}: {expected[i]} vs {actual[i]}");
        }
    }

    [Fact]
    public void NaNIsNeverAlreadyPresent()
    {
        var input = new[] { V(float.NaN, 0), V(float.NaN, 0), V(1, 1) };
        Assert.Equal(3, Indexed(input).Count);
        Assert.Equal(Reference(input).Count, Indexed(input).Count);
    }
}
