using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Simplify;
using Glintwork.Strips;

namespace Glintwork.Authoring;

/// <summary>
/// Fills a region the way paper is quilled: a strip along its outline, then rings set in by one strip spacing
/// each (the coils) until nothing is left; a region too narrow for a ring gets one strip down its middle. Every
/// strip is smoothed into a chain of cubic curves.
/// </summary>
public static class QuillingFill
{
    /// <summary>Rings shorter than this (canvas units) are too small to paint and are left out.</summary>
    public const double MinRingLength = 8;

    private static readonly BufferParameters Inset = new() { QuadrantSegments = 3, JoinStyle = JoinStyle.Round, EndCapStyle = EndCapStyle.Round };

    /// <summary>The strips of one region, outermost first.</summary>
    public static List<SvgContour> Fill(Geometry region, double spacing, int maxRings = 60)
    {
        var strips = new List<SvgContour>();
        var smoothTol = spacing * 0.12;
        var current = BufferOp.Buffer(region, -spacing / 2, Inset);
        if (current.IsEmpty)
        {
            if (CentreLine(region, spacing) is { } line) strips.Add(line);
            return strips;
        }
        for (int ring = 0; ring < maxRings && !current.IsEmpty; ring++)
        {
            for (int i = 0; i < current.NumGeometries; i++)
            {
                if (current.GetGeometryN(i) is not Polygon p) continue;
                AddRing(strips, p.ExteriorRing, smoothTol);
                foreach (var hole in p.InteriorRings) AddRing(strips, hole, smoothTol);
            }
            current = BufferOp.Buffer(current, -spacing, Inset);
        }
        return strips;
    }

    /// <summary>A ring longer than this (canvas units) is laid as several strips end to end: one press paints a
    /// strip, and a coil round a whole sky would take one press and a long wait.</summary>
    public const double MaxStripLength = 420;

    private static void AddRing(List<SvgContour> strips, LineString ring, double tol)
    {
        if (ring.Length < MinRingLength) return;
        var simple = DouglasPeuckerSimplifier.Simplify(ring, tol);
        var pts = simple.Coordinates;
        if (pts.Length < 4) pts = ring.Coordinates;
        if (pts.Length < 4) return;
        double length = ring.Length;
        if (length <= MaxStripLength) { strips.Add(SmoothClosed(pts)); return; }
        int pieces = (int)Math.Ceiling(length / MaxStripLength);
        foreach (var arc in Cut(pts, pieces)) if (arc.Length >= 2) strips.Add(SmoothOpen(arc));
    }

    /// <summary>A closed ring (last point repeats the first) cut into <paramref name="pieces"/> arcs of equal length.</summary>
    internal static List<Vec2[]> Cut(Coordinate[] ring, int pieces)
    {
        var p = ring.Select(c => new Vec2((float)c.X, (float)c.Y)).ToArray();
        var cum = new double[p.Length];
        for (int i = 1; i < p.Length; i++) cum[i] = cum[i - 1] + Vec2.Distance(p[i - 1], p[i]);
        double total = cum[^1];
        var arcs = new List<Vec2[]>();
        int seg = 0;
        Vec2 At(double d)
        {
            while (seg < p.Length - 2 && cum[seg + 1] < d) seg++;
            double len = cum[seg + 1] - cum[seg];
            return Vec2.Lerp(p[seg], p[seg + 1], len > 0 ? (float)((d - cum[seg]) / len) : 0f);
        }
        for (int k = 0; k < pieces; k++)
        {
            double from = total * k / pieces, to = total * (k + 1) / pieces;
            var arc = new List<Vec2> { At(from) };
            int i = seg + 1;
            while (i < p.Length - 1 && cum[i] < to) { if (cum[i] > from) arc.Add(p[i]); i++; }
            arc.Add(At(to));
            arcs.Add(arc.ToArray());
        }
        return arcs;
    }

    /// <summary>
    /// The middle of a long narrow region: its outline is cut at its two farthest-apart points, and the two halves,
    /// walked side by side at the same fraction of their lengths, are averaged.
    /// </summary>
    internal static SvgContour? CentreLine(Geometry region, double spacing)
    {
        Polygon? poly = null;
        for (int i = 0; i < region.NumGeometries; i++)
            if (region.GetGeometryN(i) is Polygon p && (poly == null || p.Area > poly.Area)) poly = p;
        if (poly == null) return null;
        var ring = DouglasPeuckerSimplifier.Simplify(poly.ExteriorRing, spacing * 0.15).Coordinates;
        int n = ring.Length - 1;   // the last repeats the first
        if (n < 3) return null;
        int bi = 0, bj = 1;
        double bd = -1;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                double d = ring[i].Distance(ring[j]);
                if (d > bd) { bd = d; bi = i; bj = j; }
            }
        if (bd < MinRingLength / 2) return null;
        var a = new List<Coordinate>();
        for (int k = bi; k != bj; k = (k + 1) % n) a.Add(ring[k]);
        a.Add(ring[bj]);
        var b = new List<Coordinate>();
        for (int k = bi; k != bj; k = (k + n - 1) % n) b.Add(ring[k]);
        b.Add(ring[bj]);
        int samples = Math.Clamp((int)(bd / (spacing * 0.8)) + 2, 3, 64);
        var pa = Resample(a, samples);
        var pb = Resample(b, samples);
        var mid = new Vec2[samples];
        for (int i = 0; i < samples; i++) mid[i] = (pa[i] + pb[i]) / 2;
        // At the tips the two halves meet at a corner rather than side by side: the end samples are left off, so
        // that the strip stops a little inside its region instead of bending into a corner.
        if (samples >= 5) mid = mid[1..^1];
        return SmoothOpen(mid);
    }

    private static Vec2[] Resample(List<Coordinate> line, int count)
    {
        var cum = new double[line.Count];
        for (int i = 1; i < line.Count; i++) cum[i] = cum[i - 1] + line[i].Distance(line[i - 1]);
        var result = new Vec2[count];
        int seg = 0;
        for (int s = 0; s < count; s++)
        {
            double t = cum[^1] * s / (count - 1);
            while (seg < line.Count - 2 && cum[seg + 1] < t) seg++;
            double len = cum[seg + 1] - cum[seg];
            double f = len > 0 ? (t - cum[seg]) / len : 0;
            result[s] = new Vec2((float)(line[seg].X + (line[seg + 1].X - line[seg].X) * f), (float)(line[seg].Y + (line[seg + 1].Y - line[seg].Y) * f));
        }
        return result;
    }

    /// <summary>
    /// The curve as short straight steps of about <paramref name="step"/> units. The game keeps every tenth point of a
    /// strip's outline, spaced by curvature; even steps keep a strip's bends, corners and tight coils in their
    /// places instead of cutting across them.
    /// </summary>
    public static SvgContour Densify(SvgContour c, float step)
    {
        var d = new SvgContour(c.Start) { Closed = c.Closed };
        var cur = c.Start;
        foreach (var s in c.Curves)
        {
            float approx = Vec2.Distance(s.P0, s.P1) + Vec2.Distance(s.P1, s.P2) + Vec2.Distance(s.P2, s.P3);
            int n = Math.Max(1, (int)MathF.Ceiling(approx / step));
            for (int i = 1; i <= n; i++)
            {
                float t = (float)i / n, u = 1 - t;
                var p = u * u * u * s.P0 + 3 * u * u * t * s.P1 + 3 * u * t * t * s.P2 + t * t * t * s.P3;
                d.Curves.Add(CubicSegment.Line(cur, p));
                cur = p;
            }
        }
        return d;
    }

    /// <summary>A closed Catmull-Rom curve through the points (the last coordinate repeats the first), as cubics.</summary>
    internal static SvgContour SmoothClosed(Coordinate[] ring)
    {
        int n = ring.Length - 1;
        var p = new Vec2[n];
        for (int i = 0; i < n; i++) p[i] = new Vec2((float)ring[i].X, (float)ring[i].Y);
        var c = new SvgContour(p[0]) { Closed = true };
        for (int i = 0; i < n; i++)
        {
            Vec2 p0 = p[(i + n - 1) % n], p1 = p[i], p2 = p[(i + 1) % n], p3 = p[(i + 2) % n];
            c.Curves.Add(new CubicSegment(p1, p1 + (p2 - p0) / 6f, p2 - (p3 - p1) / 6f, p2));
        }
        return c;
    }

    /// <summary>An open Catmull-Rom curve through the points, its ends clamped.</summary>
    internal static SvgContour SmoothOpen(Vec2[] p)
    {
        var c = new SvgContour(p[0]);
        int n = p.Length;
        for (int i = 0; i + 1 < n; i++)
        {
            Vec2 p0 = p[Math.Max(0, i - 1)], p1 = p[i], p2 = p[i + 1], p3 = p[Math.Min(n - 1, i + 2)];
            c.Curves.Add(new CubicSegment(p1, p1 + (p2 - p0) / 6f, p2 - (p3 - p1) / 6f, p2));
        }
        return c;
    }
}
