namespace Glintwork;

/// <summary>Tolerances for turning curves into polylines.</summary>
public readonly record struct TessellationOptions(float StepDistance, float MaxCordDeviation, float MaxTanAngleDeviation,
    float SamplingStepSize = 0.01f);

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
    {
        // The start point counts as the first segment: a lone move-to has one and yields nothing.
        if (contour.SegmentCount < 2) return;
        Emit(contour.Start, output);
        foreach (var seg in contour.Curves)
        {
            if (!seg.IsLine) Interior(seg, options, output);
            Emit(seg.P3, output);
        }
    }

    public static List<Vec2> TessellateContour(SvgContour contour, in TessellationOptions options)
    {
        var list = new List<Vec2>();
        TessellateContour(contour, options, list);
        return list;
    }

    private static void Emit(Vec2 p, List<Vec2> output)
    {
        output.Add(p);   // left
        output.Add(p);   // right: the same point at half thickness 0
    }

    private static void Interior(in CubicSegment s, in TessellationOptions o, List<Vec2> output)
    {
        int steps = Math.Max(1, (int)Math.Round(1.0 / Math.Max(1e-4, o.SamplingStepSize)));
        double dt = 1.0 / steps;
        double maxCord = o.MaxCordDeviation, maxTan = o.MaxTanAngleDeviation, stepDist = o.StepDistance;

        double ax = s.P0.X, ay = s.P0.Y, bx = s.P1.X, by = s.P1.Y, cx = s.P2.X, cy = s.P2.Y, dx = s.P3.X, dy = s.P3.Y;
        double t0 = 0;
        Eval(ax, ay, bx, by, cx, cy, dx, dy, 0, out double x0, out double y0);
        Derivative(s, 0, out double vx0, out double vy0);
        Direction(s, 0, vx0, vy0, out double tx0, out double ty0);
        double prevX = x0, prevY = y0, walked = 0;

        for (int k = 1; k < steps; k++)   // the end point (k = steps) is placed by the caller
        {
            double t = k * dt;
            Eval(ax, ay, bx, by, cx, cy, dx, dy, t, out double x, out double y);
            Derivative(s, t, out double vx, out double vy);
            Direction(s, t, vx, vy, out double tx, out double ty);
            walked += Math.Sqrt((x - prevX) * (x - prevX) + (y - prevY) * (y - prevY));
            prevX = x; prevY = y;

            bool place = walked >= stepDist
                         || AngleBetween(tx0, ty0, tx, ty) > maxTan
                         || ChordDeviation(x0, y0, vx0, vy0, x, y, vx, vy, t - t0) > maxCord;
            if (!place) continue;
            output.Add(new Vec2((float)x, (float)y));
            output.Add(new Vec2((float)x, (float)y));
            t0 = t; x0 = x; y0 = y; vx0 = vx; vy0 = vy; tx0 = tx; ty0 = ty; walked = 0;
        }
    }

    private static void Eval(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy, double t,
        out double x, out double y)
    {
        double u = 1 - t, b0 = u * u * u, b1 = 3 * u * u * t, b2 = 3 * u * t * t, b3 = t * t * t;
        x = b0 * ax + b1 * bx + b2 * cx + b3 * dx;
        y = b0 * ay + b1 * by + b2 * cy + b3 * dy;
    }

    private static void Derivative(in CubicSegment s, double t, out double x, out double y)
    {
        double u = 1 - t;
        x = 3 * (u * u * (s.P1.X - (double)s.P0.X) + 2 * u * t * (s.P2.X - (double)s.P1.X) + t * t * (s.P3.X - (double)s.P2.X));
        y = 3 * (u * u * (s.P1.Y - (double)s.P0.Y) + 2 * u * t * (s.P2.Y - (double)s.P1.Y) + t * t * (s.P3.Y - (double)s.P2.Y));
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

    private static double AngleBetween(double ax, double ay, double bx, double by)
    {
        if ((ax == 0 && ay == 0) || (bx == 0 && by == 0)) return 0;
        return Math.Abs(Math.Atan2(ax * by - ay * bx, ax * bx + ay * by));
    }

    /// <summary>Bound on the distance between the sub-curve from (x0, y0) to (x1, y1) and its chord.</summary>
    private static double ChordDeviation(double x0, double y0, double tx0, double ty0, double x1, double y1, double tx1, double ty1,
        double span)
    {
        double q1x = x0 + tx0 * span / 3, q1y = y0 + ty0 * span / 3;
        double q2x = x1 - tx1 * span / 3, q2y = y1 - ty1 * span / 3;
        double cx = x1 - x0, cy = y1 - y0, len = Math.Sqrt(cx * cx + cy * cy);
        double d1, d2;
        if (len < 1e-12)
        {
            d1 = Math.Sqrt((q1x - x0) * (q1x - x0) + (q1y - y0) * (q1y - y0));
            d2 = Math.Sqrt((q2x - x0) * (q2x - x0) + (q2y - y0) * (q2y - y0));
        }
        else
        {
            d1 = Math.Abs((q1x - x0) * cy - (q1y - y0) * cx) / len;
            d2 = Math.Abs((q2x - x0) * cy - (q2y - y0) * cx) / len;
        }
        return 0.75 * Math.Max(d1, d2);
    }
}
