using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Utilities;

namespace Glintwork.Authoring;

/// <summary>One connected area of one palette colour, as a polygon in canvas units.</summary>
public sealed record Region(int Colour, Geometry Shape, int Pixels);

/// <summary>
/// Turns a label image (one palette index a pixel) into regions: speckle is smoothed away, connected areas are
/// found (4-neighbours), areas too small to fill are given to the neighbour they share most border with, and each
/// area's boundary is traced along the pixel edges into a polygon with holes.
/// </summary>
public static class RegionMap
{
    /// <summary>Replaces each pixel with the most common label of its 3 x 3 neighbourhood when that one holds a majority.</summary>
    public static int[] ModeFilter(int[] labels, int w, int h, int colours)
    {
        var result = new int[labels.Length];
        Parallel.For(0, h, () => new int[colours], (y, _, counts) =>
        {
            for (int x = 0; x < w; x++)
            {
                Array.Clear(counts);
                for (int dy = -1; dy <= 1; dy++)
                {
                    int yy = Math.Clamp(y + dy, 0, h - 1);
                    for (int dx = -1; dx <= 1; dx++) counts[labels[yy * w + Math.Clamp(x + dx, 0, w - 1)]]++;
                }
                int own = labels[y * w + x], best = own;
                for (int c = 0; c < colours; c++) if (counts[c] > counts[best]) best = c;
                result[y * w + x] = counts[best] >= 5 ? best : own;
            }
            return counts;
        }, _ => { });
        return result;
    }

    /// <summary>Component index per pixel (4-neighbours) and the components' sizes.</summary>
    public static (int[] Component, List<int> Sizes) Components(int[] labels, int w, int h)
    {
        var comp = new int[labels.Length];
        Array.Fill(comp, -1);
        var sizes = new List<int>();
        var stack = new Stack<int>();
        for (int start = 0; start < labels.Length; start++)
        {
            if (comp[start] >= 0) continue;
            int id = sizes.Count, label = labels[start], size = 0;
            comp[start] = id;
            stack.Push(start);
            while (stack.Count > 0)
            {
                int p = stack.Pop();
                size++;
                int x = p % w, y = p / w;
                if (x > 0 && comp[p - 1] < 0 && labels[p - 1] == label) { comp[p - 1] = id; stack.Push(p - 1); }
                if (x < w - 1 && comp[p + 1] < 0 && labels[p + 1] == label) { comp[p + 1] = id; stack.Push(p + 1); }
                if (y > 0 && comp[p - w] < 0 && labels[p - w] == label) { comp[p - w] = id; stack.Push(p - w); }
                if (y < h - 1 && comp[p + w] < 0 && labels[p + w] == label) { comp[p + w] = id; stack.Push(p + w); }
            }
            sizes.Add(size);
        }
        return (comp, sizes);
    }

    /// <summary>Gives every component smaller than <paramref name="minPixels"/> the label of its main neighbour.</summary>
    public static void AbsorbSmall(int[] labels, int w, int h, int minPixels)
    {
        for (int pass = 0; pass < 6; pass++)
        {
            var (comp, sizes) = Components(labels, w, h);
            if (sizes.Count <= 1) return;
            var small = Enumerable.Range(0, sizes.Count).Where(c => sizes[c] < minPixels).ToHashSet();
            if (small.Count == 0) return;
            // For each small component: how many border contacts it has with each neighbouring component.
            var contacts = new Dictionary<int, Dictionary<int, int>>();
            void Touch(int a, int b)
            {
                if (a == b || !small.Contains(a)) return;
                if (!contacts.TryGetValue(a, out var d)) contacts[a] = d = new Dictionary<int, int>();
                d[b] = d.GetValueOrDefault(b) + 1;
            }
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int p = y * w + x;
                    if (x < w - 1) { Touch(comp[p], comp[p + 1]); Touch(comp[p + 1], comp[p]); }
                    if (y < h - 1) { Touch(comp[p], comp[p + w]); Touch(comp[p + w], comp[p]); }
                }
            var newLabel = new Dictionary<int, int>();
            var firstPixel = new int[sizes.Count];
            Array.Fill(firstPixel, -1);
            for (int p = 0; p < comp.Length; p++) if (firstPixel[comp[p]] < 0) firstPixel[comp[p]] = p;
            // Smallest first, preferring a large neighbour, so that specks join the area around them.
            foreach (var c in small.OrderBy(c => sizes[c]).ThenBy(c => c))
            {
                if (!contacts.TryGetValue(c, out var d)) continue;
                int target = d.OrderByDescending(kv => sizes[kv.Key] >= minPixels ? 1 : 0).ThenByDescending(kv => kv.Value)
                    .ThenBy(kv => kv.Key).First().Key;
                newLabel[c] = labels[firstPixel[target]];
            }
            if (newLabel.Count == 0) return;
            for (int p = 0; p < labels.Length; p++)
                if (newLabel.TryGetValue(comp[p], out var l)) labels[p] = l;
        }
    }

    /// <summary>
    /// Each component's outline, traced along pixel edges and mapped with <paramref name="toCanvas"/> (x, y in pixel
    /// corners). Straight runs keep only their ends; shapes are made valid where a boundary touches itself.
    /// </summary>
    public static List<Region> Trace(int[] labels, int w, int h, Func<double, double, Coordinate> toCanvas, GeometryFactory factory)
    {
        var (comp, sizes) = Components(labels, w, h);
        var edgesByComp = new List<(int From, int To)>[sizes.Count];
        for (int c = 0; c < sizes.Count; c++) edgesByComp[c] = new List<(int, int)>();
        int W = w + 1;
        int V(int x, int y) => y * W + x;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int p = y * w + x, c = comp[p];
                var e = edgesByComp[c];
                // Each exposed side as a directed edge, all going the same way round their pixel.
                if (y == 0 || comp[p - w] != c) e.Add((V(x + 1, y), V(x, y)));
                if (y == h - 1 || comp[p + w] != c) e.Add((V(x, y + 1), V(x + 1, y + 1)));
                if (x == 0 || comp[p - 1] != c) e.Add((V(x, y), V(x, y + 1)));
                if (x == w - 1 || comp[p + 1] != c) e.Add((V(x + 1, y + 1), V(x + 1, y)));
            }

        var regions = new Region?[sizes.Count];
        var firstPixel = new int[sizes.Count];
        Array.Fill(firstPixel, -1);
        for (int p = 0; p < comp.Length; p++) if (firstPixel[comp[p]] < 0) firstPixel[comp[p]] = p;
        Parallel.For(0, sizes.Count, c =>
        {
            var rings = LinkRings(edgesByComp[c], W);
            var shape = BuildPolygon(rings, W, toCanvas, factory);
            if (shape != null && !shape.IsEmpty) regions[c] = new Region(labels[firstPixel[c]], shape, sizes[c]);
        });
        return regions.Where(r => r != null).Select(r => r!).ToList();
    }

    /// <summary>Joins directed edges into closed rings; where two boundaries meet at a corner, each keeps to its own pixel.</summary>
    private static List<List<int>> LinkRings(List<(int From, int To)> edges, int W)
    {
        var outgoing = new Dictionary<int, List<int>>(edges.Count);
        for (int i = 0; i < edges.Count; i++)
        {
            if (!outgoing.TryGetValue(edges[i].From, out var l)) outgoing[edges[i].From] = l = new List<int>(1);
            l.Add(i);
        }
        var used = new bool[edges.Count];
        var rings = new List<List<int>>();
        for (int s = 0; s < edges.Count; s++)
        {
            if (used[s]) continue;
            var ring = new List<int>();
            int e = s;
            while (!used[e])
            {
                used[e] = true;
                ring.Add(edges[e].From);
                int at = edges[e].To;
                var options = outgoing[at];
                int next = -1;
                if (options.Count == 1) next = options[0];
                else
                {
                    // The turn that stays with the same pixel: with these edge directions that is the one whose
                    // cross product with the incoming direction is negative.
                    int dx1 = edges[e].To % W - edges[e].From % W, dy1 = edges[e].To / W - edges[e].From / W;
                    foreach (var o in options)
                    {
                        if (used[o]) continue;
                        int dx2 = edges[o].To % W - edges[o].From % W, dy2 = edges[o].To / W - edges[o].From / W;
                        if (dx1 * dy2 - dy1 * dx2 < 0) { next = o; break; }
                        if (next < 0) next = o;
                    }
                    if (next < 0) next = options[0];
                }
                e = next;
            }
            rings.Add(ring);
        }
        return rings;
    }

    private static Geometry? BuildPolygon(List<List<int>> rings, int W, Func<double, double, Coordinate> toCanvas, GeometryFactory factory)
    {
        var shells = new List<(LinearRing Ring, Polygon Bare, double Area)>();
        var holes = new List<LinearRing>();
        foreach (var ring in rings)
        {
            var pts = new List<Coordinate>();
            int n = ring.Count;
            for (int i = 0; i < n; i++)
            {
                int prev = ring[(i + n - 1) % n], cur = ring[i], next = ring[(i + 1) % n];
                // Keep corners only: a vertex in the middle of a straight run adds nothing.
                int dx1 = cur % W - prev % W, dy1 = cur / W - prev / W, dx2 = next % W - cur % W, dy2 = next / W - cur / W;
                if (dx1 == dx2 && dy1 == dy2) continue;
                pts.Add(toCanvas(cur % W, cur / W));
            }
            if (pts.Count < 3) continue;
            pts.Add(pts[0].Copy());
            var lr = factory.CreateLinearRing(pts.ToArray());
            double signed = SignedArea(pts);
            // The traced direction tells an outline from a hole.
            if (signed > 0) shells.Add((lr, factory.CreatePolygon(lr), signed));
            else holes.Add(lr);
        }
        if (shells.Count == 0) return null;
        var holesOf = shells.Select(_ => new List<LinearRing>()).ToList();
        foreach (var hole in holes)
        {
            var probe = factory.CreatePoint(hole.Coordinates[0]);
            int best = -1;
            for (int i = 0; i < shells.Count; i++)
                if (shells[i].Bare.Covers(probe) && (best < 0 || shells[i].Area < shells[best].Area)) best = i;
            if (best >= 0) holesOf[best].Add(hole);
        }
        var polys = shells.Select((s, i) => factory.CreatePolygon(s.Ring, holesOf[i].ToArray())).ToArray();
        Geometry g = polys.Length == 1 ? polys[0] : factory.CreateMultiPolygon(polys);
        if (!g.IsValid) g = GeometryFixer.Fix(g);
        return g;
    }

    /// <summary>Shoelace area, positive for the outline direction the edges above give (after the y-down mapping).</summary>
    private static double SignedArea(List<Coordinate> pts)
    {
        double a = 0;
        for (int i = 0; i + 1 < pts.Count; i++) a += pts[i].X * pts[i + 1].Y - pts[i + 1].X * pts[i].Y;
        return -a / 2;
    }
}
