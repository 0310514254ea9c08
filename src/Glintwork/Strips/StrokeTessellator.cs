using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Glintwork.Strips;

/// <summary>Tolerances for turning curves into polylines.</summary>
public readonly record struct TessellationOptions(float StepDistance, float MaxCordDeviation, float MaxTanAngleDeviation,
    float SamplingStepSize = 0.01f)
{
    /// <summary>The three tolerances under their short names.</summary>
    public void Deconstruct(out float stepDist, out float maxCord, out float maxTangent)
    {
        stepDist = StepDistance;
        maxCord = MaxCordDeviation;
        maxTangent = MaxTanAngleDeviation;
    }
}

/// <summary>
/// Our own stroke tessellator, used with a stroke of half thickness 0: the outline's left and right vertices
/// coincide on the centre line.
///
/// Vertex order of one contour (kept stable: strips and saved progress depend on it):
///   centre points c0 .. cn, where c0 is the contour's start and each cubic piece adds, in parameter order,
///   the points where the tolerances were exceeded and then its own end point (a closed contour therefore ends
///   on a repeat of c0); every centre point is emitted twice, left vertex then right vertex, so the output is
///   c0, c0, c1, c1, ..., cn, cn. Butt ends add nothing, and a tipped corner of zero width is its corner point.
///
/// Point placement inside a piece: walk the curve parameter in steps of the sampling step from the last placed
/// point; place a point at the first step where the chord deviation of the piece since the last point, or the
/// angle between the tangent there and at the last point, exceeds its tolerance, or where the walked distance
/// reaches the step distance. The chord deviation is bounded by 3/4 of the larger distance of the sub-curve's
/// inner control points from its chord (the sub-curve being exact, built from end points and tangents).
/// </summary>
public static class StrokeTessellator
{
    /// <summary>Appends the zero-width outline vertices of <paramref name="contour"/> to <paramref name="output"/>.</summary>
    public static void TessellateContour(SvgContour contour, in TessellationOptions options, List<Vec2> output)
        => Tessellate(contour, new Stepping(options), output, pairs: true);

    /// <summary>
    /// The centre points alone: each outline pair once (c0, c1, ..., cn), for callers that would drop the second
    /// vertex of every pair anyway.
    /// </summary>
    internal static void TessellateCentreLine(SvgContour contour, in TessellationOptions options, List<Vec2> output)
        => Tessellate(contour, new Stepping(options), output, pairs: false);

    /// <summary>The same with the tolerances' stepping worked out once, for callers that tessellate many contours.</summary>
    internal static void TessellateCentreLine(SvgContour contour, in Stepping stepping, List<Vec2> output)
        => Tessellate(contour, stepping, output, pairs: false);

    public static List<Vec2> TessellateContour(SvgContour contour, in TessellationOptions options)
    {
        var list = new List<Vec2>();
        TessellateContour(contour, options, list);
        return list;
    }

    /// <summary>
    /// What the tolerances make of the stepping, the same for every piece: worked out once rather than per piece
    /// (it takes a cosine and a tangent).
    /// </summary>
    internal readonly struct Stepping
    {
        public readonly int Steps;
        public readonly double Dt, StepDist;
        public readonly bool UseStepDist, AngleCanExceed;
        public readonly double CosTan, CosTan2, CordLimit2;
        /// <summary>Whether the tolerances are in the range where safe steps may be skipped (see <see cref="SafeSteps"/>).</summary>
        public readonly bool SkipRange;
        public readonly double SkipTan, SkipCordLimit, SkipInvDt;

        public Stepping(in TessellationOptions o)
        {
            Steps = Math.Max(1, (int)Math.Round(1.0 / Math.Max(1e-4, o.SamplingStepSize)));
            Dt = 1.0 / Steps;
            StepDist = o.StepDistance;
            UseStepDist = StepDist < 1e30;
            // Squared forms of the two tests, so that a step costs no square root or arc tangent:
            // angle(a, b) > maxTan  <=>  dot < cos(maxTan) |a| |b|;  0.75 |cross| / len > maxCord  <=>  cross^2 > (maxCord / 0.75)^2 len^2.
            double maxTan = o.MaxTanAngleDeviation;
            AngleCanExceed = maxTan < Math.PI;
            CosTan = Math.Cos(maxTan);
            CosTan2 = CosTan * CosTan;
            double cordLimit = o.MaxCordDeviation / 0.75;
            CordLimit2 = cordLimit * cordLimit;
            SkipRange = !UseStepDist && maxTan >= 0.01 && maxTan <= 1.2 && cordLimit >= 1e-3 && cordLimit <= 1e6;
            SkipTan = Math.Tan(0.98 * maxTan);
            SkipCordLimit = cordLimit;
            SkipInvDt = 1 / Dt;
        }
    }

    private static void Tessellate(SvgContour contour, in Stepping stepping, List<Vec2> output, bool pairs)
    {
        // The start point counts as the first segment: a lone move-to has one and yields nothing.
        if (contour.SegmentCount < 2) return;
        Emit(contour.Start, output, pairs);
        var curves = CollectionsMarshal.AsSpan(contour.Curves);
        for (int i = 0; i < curves.Length; i++)
        {
            ref readonly var seg = ref curves[i];
            if (seg.IsLine) { Emit(seg.P3, output, pairs); continue; }
            var a = new Piece(seg, stepping);
            // Two curved pieces in a row that both take the four-lane steps are stepped together: each one's
            // steps wait on its last placed point, so interleaving two keeps the processor busy while either waits.
            if (a.Lanes && i + 1 < curves.Length && !curves[i + 1].IsLine)
            {
                ref readonly var nextSeg = ref curves[i + 1];
                var b = new Piece(nextSeg, stepping);
                if (b.Lanes)
                {
                    Together(ref a, seg, ref b, nextSeg, stepping, output, pairs);
                    i++;
                    continue;
                }
                Alone(ref a, seg, stepping, output, pairs);
                Emit(seg.P3, output, pairs);
                Alone(ref b, nextSeg, stepping, output, pairs);
                Emit(nextSeg.P3, output, pairs);
                i++;
                continue;
            }
            Alone(ref a, seg, stepping, output, pairs);
            Emit(seg.P3, output, pairs);
        }
    }

    private static void Emit(Vec2 p, List<Vec2> output, bool pairs)
    {
        output.Add(p);                // left
        if (pairs) output.Add(p);     // right: the same point at half thickness 0
    }

    /// <summary>
    /// The inside of one cubic piece as it is stepped: its power basis, its safe steps, and the last placed point
    /// (parameter, position, derivative and tangent direction) with the step to test next.
    /// </summary>
    private struct Piece
    {
        // Power basis: B(t) = ((A t + B) t + C) t + D, B'(t) = (3A t + 2B) t + C.
        public double Ax, Ay, Bx, By, Cx, Cy, P0x, P0y;
        public SafeSteps Skip;
        public int K;
        public double T0, X0, Y0, Vx0, Vy0, Tx0, Ty0;
        /// <summary>
        /// Where skipping is safe, every value stays finite, so the steps after a skip can be tested four at a time
        /// with the same arithmetic, lane by lane: the first lane that places is the step that would have placed.
        /// </summary>
        public bool Lanes;

        public Piece(in CubicSegment s, in Stepping st)
        {
            double p0x = s.P0.X, p0y = s.P0.Y, p1x = s.P1.X, p1y = s.P1.Y, p2x = s.P2.X, p2y = s.P2.Y, p3x = s.P3.X, p3y = s.P3.Y;
            Ax = p3x - 3 * p2x + 3 * p1x - p0x; Ay = p3y - 3 * p2y + 3 * p1y - p0y;
            Bx = 3 * (p2x - 2 * p1x + p0x); By = 3 * (p2y - 2 * p1y + p0y);
            Cx = 3 * (p1x - p0x); Cy = 3 * (p1y - p0y);
            P0x = p0x; P0y = p0y;
            T0 = 0; X0 = p0x; Y0 = p0y; Vx0 = Cx; Vy0 = Cy;
            Direction(s, 0, Vx0, Vy0, out Tx0, out Ty0);
            Skip = new SafeSteps(s, Ax, Ay, Bx, By, Cx, Cy, st);
            K = Skip.Steps(0, Tx0, Ty0, Vx0, Vy0) + 1;
            Lanes = Skip.Enabled && Vector256.IsHardwareAccelerated && st.AngleCanExceed && st.CosTan >= 0 && Tx0 * Tx0 + Ty0 * Ty0 > 0;
        }
    }

    /// <summary>One piece's inside: four-lane steps where they apply, then the plain steps for what is left.</summary>
    private static void Alone(ref Piece a, in CubicSegment s, in Stepping st, List<Vec2> output, bool pairs)
    {
        if (a.Lanes && a.K < st.Steps)
        {
            int start = output.Count, per = pairs ? 2 : 1;
            CollectionsMarshal.SetCount(output, start + per * (st.Steps - a.K));
            var lanes = new LaneSteps(a, st);
            var span = CollectionsMarshal.AsSpan(output)[start..];
            int written = 0;
            while (lanes.Group(span, ref written, pairs)) { }
            CollectionsMarshal.SetCount(output, start + written);
            lanes.Save(ref a);
        }
        Plain(ref a, s, st, output, pairs);
    }

    /// <summary>Two pieces' insides stepped together, then each one's end point, in the order of the pieces.</summary>
    private static void Together(ref Piece a, in CubicSegment sa, ref Piece b, in CubicSegment sb, in Stepping st, List<Vec2> output, bool pairs)
    {
        int per = pairs ? 2 : 1;
        int start = output.Count;
        CollectionsMarshal.SetCount(output, start + per * Math.Max(0, st.Steps - a.K));
        int roomB = per * Math.Max(0, st.Steps - b.K);
        var scratch = secondPiece;
        if (scratch == null || scratch.Length < roomB) secondPiece = scratch = new Vec2[Math.Max(roomB, 256)];
        var spanA = CollectionsMarshal.AsSpan(output)[start..];
        var spanB = scratch.AsSpan(0, roomB);
        var la = new LaneSteps(a, st);
        var lb = new LaneSteps(b, st);
        int wa = 0, wb = 0;
        bool onA = a.K < st.Steps, onB = b.K < st.Steps;
        while (onA && onB)
        {
            onA = la.Group(spanA, ref wa, pairs);
            onB = lb.Group(spanB, ref wb, pairs);
        }
        while (onA) onA = la.Group(spanA, ref wa, pairs);
        while (onB) onB = lb.Group(spanB, ref wb, pairs);
        CollectionsMarshal.SetCount(output, start + wa);
        la.Save(ref a);
        lb.Save(ref b);
        Plain(ref a, sa, st, output, pairs);
        Emit(sa.P3, output, pairs);
        output.AddRange(spanB[..wb]);
        Plain(ref b, sb, st, output, pairs);
        Emit(sb.P3, output, pairs);
    }

    // The second piece's points while two are stepped together (one buffer per thread: imports run on workers).
    [ThreadStatic] private static Vec2[]? secondPiece;

    /// <summary>The plain steps from the piece's next step to the end of its inside.</summary>
    private static void Plain(ref Piece a, in CubicSegment s, in Stepping st, List<Vec2> output, bool pairs)
    {
        int steps = st.Steps;
        if (a.K >= steps) return;
        double dt = st.Dt;
        double stepDist = st.StepDist;
        bool useStepDist = st.UseStepDist;
        bool angleCanExceed = st.AngleCanExceed;
        double cosTan = st.CosTan, cosTan2 = st.CosTan2;
        double cordLimit2 = st.CordLimit2;
        double ax = a.Ax, ay = a.Ay, bx = a.Bx, by = a.By, cx = a.Cx, cy = a.Cy, p0x = a.P0x, p0y = a.P0y;
        double t0 = a.T0, x0 = a.X0, y0 = a.Y0, vx0 = a.Vx0, vy0 = a.Vy0, tx0 = a.Tx0, ty0 = a.Ty0;
        double tl0 = tx0 * tx0 + ty0 * ty0;
        // The walked distance only counts with a step distance, where the four-lane steps never run: it starts here.
        double prevX = x0, prevY = y0, walked = 0;
        var skip = a.Skip;

        for (int k = a.K; k < steps; k++)   // the end point (k = steps) is placed by the caller
        {
            double t = k * dt, t2 = t * t, t3 = t2 * t;
            double x = ax * t3 + bx * t2 + cx * t + p0x, y = ay * t3 + by * t2 + cy * t + p0y;
            double vx = 3 * ax * t2 + 2 * bx * t + cx, vy = 3 * ay * t2 + 2 * by * t + cy;
            double tx = vx, ty = vy;
            if (tx * tx + ty * ty <= 1e-18) Direction(s, t, vx, vy, out tx, out ty);

            bool place = false;
            if (useStepDist)
            {
                walked += Math.Sqrt((x - prevX) * (x - prevX) + (y - prevY) * (y - prevY));
                prevX = x; prevY = y;
                place = walked >= stepDist;
            }
            if (!place && angleCanExceed && tl0 > 0)
            {
                double tl = tx * tx + ty * ty;
                if (tl > 0)
                {
                    double dot = tx0 * tx + ty0 * ty;
                    // dot < cos |a||b|: compare squares with the signs handled.
                    double rhs2 = cosTan2 * tl0 * tl;
                    place = cosTan >= 0 ? (dot < 0 || dot * dot < rhs2) : (dot < 0 && dot * dot > rhs2);
                }
            }
            if (!place)
            {
                // The sub-curve from the last point to here, rebuilt from its end points and derivatives.
                double span = (t - t0) / 3;
                double q1x = x0 + vx0 * span - x0, q1y = y0 + vy0 * span - y0;   // relative to (x0, y0)
                double q2x = x - vx * span - x0, q2y = y - vy * span - y0;
                double chx = x - x0, chy = y - y0, len2 = chx * chx + chy * chy;
                if (len2 < 1e-24)
                    place = Math.Max(q1x * q1x + q1y * q1y, q2x * q2x + q2y * q2y) > cordLimit2;
                else
                {
                    double c1 = q1x * chy - q1y * chx, c2 = q2x * chy - q2y * chx;
                    place = Math.Max(c1 * c1, c2 * c2) > cordLimit2 * len2;
                }
            }
            if (!place) continue;
            Emit(new Vec2((float)x, (float)y), output, pairs);
            t0 = t; x0 = x; y0 = y; vx0 = vx; vy0 = vy; tx0 = tx; ty0 = ty; tl0 = tx * tx + ty * ty; walked = 0;
            k += skip.Steps(k, tx0, ty0, vx0, vy0);
        }
        a.K = steps;
    }

    /// <summary>
    /// A piece's steps four at a time, each lane computed exactly as the plain step computes it (the same
    /// operations in the same order, no fused multiply-add), for a cosine of at least 0 and a last tangent that
    /// does not vanish. A group stops the piece at its end, or at a step where a derivative vanishes (whose
    /// direction the plain step takes from the control points): the plain steps go on from there.
    /// </summary>
    private struct LaneSteps
    {
        private readonly Vector256<double> ax, bx, cx, px, ay, by, cy, py, ax3, bx2, ay3, by2;
        private readonly double dt, cosTan2, cordLimit2;
        private readonly int steps;
        private readonly SafeSteps skip;
        private int k;
        private double t0, x0, y0, vx0, vy0, tx0, ty0, cosTl0;

        public LaneSteps(in Piece a, in Stepping st)
        {
            ax = Vector256.Create(a.Ax); bx = Vector256.Create(a.Bx); cx = Vector256.Create(a.Cx); px = Vector256.Create(a.P0x);
            ay = Vector256.Create(a.Ay); by = Vector256.Create(a.By); cy = Vector256.Create(a.Cy); py = Vector256.Create(a.P0y);
            ax3 = Vector256.Create(3 * a.Ax); bx2 = Vector256.Create(2 * a.Bx);
            ay3 = Vector256.Create(3 * a.Ay); by2 = Vector256.Create(2 * a.By);
            dt = st.Dt; cosTan2 = st.CosTan2; cordLimit2 = st.CordLimit2; steps = st.Steps;
            skip = a.Skip;
            k = a.K;
            t0 = a.T0; x0 = a.X0; y0 = a.Y0; vx0 = a.Vx0; vy0 = a.Vy0; tx0 = a.Tx0; ty0 = a.Ty0;
            cosTl0 = cosTan2 * (tx0 * tx0 + ty0 * ty0);
        }

        public readonly void Save(ref Piece a)
        {
            a.K = Math.Min(k, steps);
            a.T0 = t0; a.X0 = x0; a.Y0 = y0; a.Vx0 = vx0; a.Vy0 = vy0; a.Tx0 = tx0; a.Ty0 = ty0;
        }

        /// <summary>Tests the next four steps, writing a placed point; false once the piece stops.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Group(Span<Vec2> output, ref int written, bool pairs)
        {
            if (k >= steps) return false;
            var t = (Vector256.Create((double)k) + Vector256.Create(0.0, 1.0, 2.0, 3.0)) * Vector256.Create(dt);
            var t2 = t * t;
            var t3 = t2 * t;
            var vx = ax3 * t2 + bx2 * t + cx;
            var vy = ay3 * t2 + by2 * t + cy;
            int valid = steps - k >= 4 ? 0xF : (1 << (steps - k)) - 1;
            var tl = vx * vx + vy * vy;
            if ((Vector256.LessThanOrEqual(tl, Vector256.Create(1e-18)).ExtractMostSignificantBits() & valid) != 0) return false;
            var x = ax * t3 + bx * t2 + cx * t + px;
            var y = ay * t3 + by * t2 + cy * t + py;

            // The angle test: dot < cos |a||b|, compared as squares.
            var dot = Vector256.Create(tx0) * vx + Vector256.Create(ty0) * vy;
            var place = Vector256.LessThan(dot, Vector256<double>.Zero) | Vector256.LessThan(dot * dot, Vector256.Create(cosTl0) * tl);

            // The chord test: every value is finite here, so "the larger of two exceeds" is "either exceeds".
            var x0v = Vector256.Create(x0);
            var y0v = Vector256.Create(y0);
            var span = (t - Vector256.Create(t0)) / Vector256.Create(3.0);
            var q1x = x0v + Vector256.Create(vx0) * span - x0v;
            var q1y = y0v + Vector256.Create(vy0) * span - y0v;
            var q2x = x - vx * span - x0v;
            var q2y = y - vy * span - y0v;
            var chx = x - x0v;
            var chy = y - y0v;
            var len2 = chx * chx + chy * chy;
            var limit = Vector256.Create(cordLimit2);
            var c1 = q1x * chy - q1y * chx;
            var c2 = q2x * chy - q2y * chx;
            var limitLen = limit * len2;
            var longChord = Vector256.GreaterThan(c1 * c1, limitLen) | Vector256.GreaterThan(c2 * c2, limitLen);
            var shortChord = Vector256.GreaterThan(q1x * q1x + q1y * q1y, limit) | Vector256.GreaterThan(q2x * q2x + q2y * q2y, limit);
            place |= Vector256.ConditionalSelect(Vector256.LessThan(len2, Vector256.Create(1e-24)), shortChord, longChord);

            int mask = (int)place.ExtractMostSignificantBits() & valid;
            if (mask == 0) { k += 4; return k < steps; }
            int j = BitOperations.TrailingZeroCount(mask);
            t0 = t.GetElement(j); x0 = x.GetElement(j); y0 = y.GetElement(j); vx0 = vx.GetElement(j); vy0 = vy.GetElement(j);
            tx0 = vx0; ty0 = vy0;
            cosTl0 = cosTan2 * (tx0 * tx0 + ty0 * ty0);
            var p = new Vec2((float)x0, (float)y0);
            output[written++] = p;
            if (pairs) output[written++] = p;
            k += j;
            k += skip.Steps(k, tx0, ty0, vx0, vy0) + 1;
            return k < steps;
        }
    }

    /// <summary>
    /// How many steps after a placed point certainly place nothing, so that they need not be evaluated. From the
    /// last point at t0 with derivative v0, over a parameter span h: the derivative moves by at most h M1 (M1 the
    /// largest |B''| on the piece, at one of its ends), so the tangent turns by at most atan(h M1 / (|v0| - h M1));
    /// and the inner control points of the sub-curve lie at most (2/3) h^2 K1 from its chord (K1 = M1 / 2 + 4 |A|)
    /// while h K1 stays under |v0| / 4. Steps are skipped only while both stay under 98 % of their tolerances, and
    /// only for pieces of moderate size and tolerances, where the rounding of the exact tests is far below that
    /// margin: a skipped step is one whose test would have failed, so the points are the same as stepping through.
    /// </summary>
    private readonly struct SafeSteps
    {
        private readonly bool enabled;
        private readonly double perSpeed, chordSpan, minSpeed, invDt;
        private readonly int steps;

        public bool Enabled => enabled;

        public SafeSteps(in CubicSegment s, double ax, double ay, double bx, double by, double cx, double cy, in Stepping st)
        {
            this = default;
            double size = Math.Max(Math.Max(Math.Max(Math.Abs((double)s.P0.X), Math.Abs((double)s.P0.Y)), Math.Max(Math.Abs((double)s.P1.X), Math.Abs((double)s.P1.Y))),
                Math.Max(Math.Max(Math.Abs((double)s.P2.X), Math.Abs((double)s.P2.Y)), Math.Max(Math.Abs((double)s.P3.X), Math.Abs((double)s.P3.Y))));
            if (!st.SkipRange || !(size <= 1e5)) return;
            double dt = st.Dt, cordLimit = st.SkipCordLimit;
            double a = Math.Sqrt(ax * ax + ay * ay), b = Math.Sqrt(bx * bx + by * by), c = Math.Sqrt(cx * cx + cy * cy);
            double e0 = 2 * b, e1 = Math.Sqrt((6 * ax + 2 * bx) * (6 * ax + 2 * bx) + (6 * ay + 2 * by) * (6 * ay + 2 * by));
            double m1 = Math.Max(e0, e1) * 1.000001, k1 = m1 / 2 + 4 * a * 1.000001;
            double tan = st.SkipTan;
            perSpeed = Math.Min(m1 > 0 ? tan / (m1 * (1 + tan)) : double.PositiveInfinity, k1 > 0 ? 1 / (4 * k1) : double.PositiveInfinity);
            chordSpan = k1 > 0 ? Math.Sqrt(1.47 * cordLimit / k1) : double.PositiveInfinity;
            // The derivative must be large against its own rounding and the chord against the points' rounding.
            minSpeed = Math.Max(1e-4 * (3 * a + 2 * b + c), 1e-8 * (size + 1) / dt);
            invDt = st.SkipInvDt;
            steps = st.Steps;
            enabled = true;
        }

        /// <summary>Steps after step <paramref name="k"/> that certainly place no point.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Steps(int k, double tx0, double ty0, double vx0, double vy0)
        {
            if (!enabled || tx0 != vx0 || ty0 != vy0) return 0;   // a vanishing derivative took its limit direction
            double speed = Math.Sqrt(vx0 * vx0 + vy0 * vy0);
            if (!(speed >= minSpeed)) return 0;
            double h = Math.Min(chordSpan, speed * perSpeed) * 0.9999 * invDt;
            return h >= steps - k ? Math.Max(0, steps - k) : (int)h;
        }
    }

    /// <summary>The tangent direction at t; where the derivative vanishes (a control point on its end point), the limit direction.</summary>
    private static void Direction(in CubicSegment s, double t, double vx, double vy, out double x, out double y)
    {
        x = vx; y = vy;
        if (x * x + y * y > 1e-18) return;
        var d = t <= 0.5 ? s.P2 - s.P0 : s.P3 - s.P1;
        if (d == Vec2.Zero) d = s.P3 - s.P0;
        x = d.X; y = d.Y;
    }


}
