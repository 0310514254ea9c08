namespace Glintwork.Platform;

/// <summary>
/// A smooth curve through a polyline's points: a centripetal Catmull-Rom spline (no cusps or loops where the
/// points are unevenly spaced), cut into straight pieces that each turn by at most <see cref="MaxTurn"/>, so that
/// a full turn has up to 60 pieces and looks round however close the camera is (small coils fewer: no piece strays
/// from the curve by more than <see cref="Tolerance"/>). Every point of the polyline
/// is a point of the curve; repeated points are passed over.
/// </summary>
public static class SmoothCurve
{
    /// <summary>Largest turn of the curve within one straight piece (6 degrees).</summary>
    public const float MaxTurn = MathF.PI / 30f;
    /// <summary>How far a straight piece may stray from the curve, world units: a fifth of a pixel at the closest zoom.</summary>
    public const float Tolerance = 0.0006f;
    /// <summary>Most pieces one span between two points is cut into.</summary>
    public const int MaxPieces = 64;
    /// <summary>
    /// The tolerance of the coarse cut (<see cref="Build(ReadOnlySpan{Vec3}, Vec3?, ReadOnlySpan{Vec3}, bool, ref Vec3[], float)"/>),
    /// world units: under a quarter of a pixel of a 512-pixel capture of a whole picture, so that captures and the
    /// usual zooms can draw strips with fewer pieces and look the same.
    /// </summary>
    public const float CoarseTolerance = 0.002f;

    const float Same = 1e-6f;

    /// <summary>
    /// Whether the polyline comes back to its start, and if so the neighbours its ends take from each other so that
    /// the curve runs on through the start without a corner. It does when its first and last points coincide (with
    /// at least three other points), or when they are nearly together: closer than a quarter of the spans next to
    /// them, as an outline walked round from a point just beside its start is. The gap itself is not drawn.
    /// </summary>
    public static bool Closes(ReadOnlySpan<Vec3> pts, out Vec3 before, out Vec3 after)
    {
        before = after = default;
        if (pts.Length < 4) return false;
        float gap = Vec3.Distance(pts[0], pts[^1]);
        if (gap <= Same)
        {
            int distinct = 0;
            for (int i = 1; i < pts.Length && distinct < 3; i++)
                if (Vec3.DistanceSquared(pts[i], pts[i - 1]) > Same * Same) distinct++;
            if (distinct < 3) return false;
            before = LastBefore(pts);
            after = FirstAfter(pts);
            return true;
        }
        float next = Vec3.Distance(pts[0], FirstAfter(pts)), previous = Vec3.Distance(pts[^1], LastBefore(pts));
        if (gap * 4 >= MathF.Min(next, previous)) return false;
        before = pts[^1];
        after = pts[0];
        return true;
    }

    /// <summary>
    /// Writes the curve through <paramref name="pts"/> into <paramref name="output"/> (grown as needed) and returns
    /// how many points it has. <paramref name="before"/> and <paramref name="after"/> are where the polyline sits on a
    /// longer curve: the point before its first one and up to two after its last one; they shape its ends but are
    /// not drawn. With <paramref name="lastOnChord"/>, the last point is taken as lying on the chord from the point
    /// before it to <c>after[0]</c> and is drawn on the curve at the same fraction of that chord: a line drawn part way
    /// along a curve ends on the whole curve. Without any of these, a polyline that closes (<see cref="Closes"/>) is
    /// its own neighbour at both ends. Fewer than two distinct points are copied as they are.
    /// </summary>
    public static int Build(ReadOnlySpan<Vec3> pts, Vec3? before, ReadOnlySpan<Vec3> after, bool lastOnChord, ref Vec3[] output)
        => Build(pts, before, after, lastOnChord, ref output, 0f);

    /// <summary>
    /// The same curve cut for a coarser <paramref name="coarseTolerance"/> (0: the ordinary cut): each span has the
    /// ordinary cut's pieces or, where fewer keep every piece within <paramref name="coarseTolerance"/> of the curve,
    /// that many. The pieces of a span are equal steps of its parameter either way, so a span cut alike is the same
    /// points, and the whole stays within about <paramref name="coarseTolerance"/> of the ordinary cut. With
    /// <paramref name="halfWidth"/>, so do the sides of a ribbon that wide drawn along it: round a bend of radius r the
    /// outer side strays (r + halfWidth) / r times as far as the middle.
    /// </summary>
    public static int Build(ReadOnlySpan<Vec3> pts, Vec3? before, ReadOnlySpan<Vec3> after, bool lastOnChord, ref Vec3[] output,
        float coarseTolerance, float halfWidth = 0f)
    {
        int n = pts.Length;
        if (after.IsEmpty) lastOnChord = false;
        if (before == null && after.IsEmpty && Closes(pts, out var wrapBefore, out var wrapAfter))
        {
            Span<Vec3> next = [wrapAfter];
            return Build(pts, wrapBefore, next, false, ref output, coarseTolerance, halfWidth);
        }

        // The knots: the neighbour before, the drawn points without repeats, then the neighbours after.
        var knots = KnotScratch(n + 3);
        int k = 0;
        if (before is { } b) knots[k++] = b;
        int first = k;
        int body = lastOnChord ? n - 1 : n;
        for (int i = 0; i < body; i++)
            if (k == first || Vec3.DistanceSquared(pts[i], knots[k - 1]) > Same * Same) knots[k++] = pts[i];
        int last = k - 1;   // the last drawn knot
        for (int i = 0; i < after.Length && i < 2; i++)
            if (Vec3.DistanceSquared(after[i], knots[k - 1]) > Same * Same) knots[k++] = after[i];

        float tip = 0;
        if (lastOnChord && last + 1 < k)
        {
            float chord = Vec3.Distance(knots[last], knots[last + 1]);
            tip = chord > Same ? Math.Clamp(Vec3.Distance(pts[n - 1], knots[last]) / chord, 0f, 1f) : 0f;
        }
        if (last - first < 1 && tip <= 0)
        {
            Ensure(ref output, n);
            pts.CopyTo(output);
            return n;
        }

        // What every span needs of its knots, once per knot: the chord to the next knot (its length and the square
        // root of that, the centripetal parameter step), and how far the polyline turns there.
        var info = InfoScratch(k);
        for (int i = 0; i < k; i++)
        {
            ref var g = ref info[i];
            g.Chord = i + 1 < k ? knots[i + 1] - knots[i] : default;
            g.Length = g.Chord.Length();
            g.Step = MathF.Max(MathF.Sqrt(g.Length), Same);
        }
        for (int i = 0; i < k; i++)
        {
            ref var g = ref info[i];
            g.Turn = 0;
            g.Factor = 1;
            if (i > 0 && i + 1 < k && info[i - 1].Length > 0 && g.Length > 0)
            {
                float cos = Math.Clamp(Vec3.Dot(info[i - 1].Chord, g.Chord) / (info[i - 1].Length * g.Length), -1f, 1f);
                g.Turn = Acos(cos);
                g.Factor = ArcFactor(cos);
            }
        }

        Ensure(ref output, MaxPieces + 1);
        int w = 0;
        output[w++] = knots[first];
        halfWidth = MathF.Max(0f, halfWidth);
        for (int s = first; s < last; s++) w = Span(knots, info, k, s, 1f, coarseTolerance, halfWidth, ref output, w);
        if (tip > 0) w = Span(knots, info, k, last, tip, coarseTolerance, halfWidth, ref output, w);
        return w;
    }

    struct Knot
    {
        public Vec3 Chord;
        public float Length, Step, Turn, Factor;
    }

    /// <summary>The span from knot <paramref name="s"/> to the next, up to fraction <paramref name="upTo"/>; its start is written already.</summary>
    static int Span(Vec3[] knots, Knot[] info, int count, int s, float upTo, float coarseTolerance, float halfWidth, ref Vec3[] output, int w)
    {
        var p1 = knots[s];
        var p2 = knots[s + 1];
        var chord = info[s].Chord;
        // Centripetal parameter steps, as tangents of a Hermite span on [0, 1]; a missing neighbour is the
        // reflection of the far end (the same step, no turn).
        float d1 = info[s].Step;
        float d0 = s > 0 ? info[s - 1].Step : d1;
        float d2 = s + 2 < count ? info[s + 1].Step : d1;
        float turn = (info[s].Turn + info[s + 1].Turn) * 0.5f * upTo, length = info[s].Length * upTo;
        int pieces = Pieces(turn, length, 0f);
        // The middle's share of the tolerance: the outer side of a ribbon round this span's bend (radius about
        // length / turn) strays further by halfWidth / radius.
        if (coarseTolerance > Tolerance && length > 0) coarseTolerance /= 1f + halfWidth * turn / length;
        int coarse = coarseTolerance > Tolerance ? Pieces(turn, length, coarseTolerance) : pieces;
        if (pieces == 1 && upTo >= 1f)
        {
            // Straight enough as it is (most spans of a finely drawn outline).
            Ensure(ref output, w + 1);
            output[w++] = p2;
            return w;
        }
        var before = s > 0 ? info[s - 1].Chord : chord;
        var after = s + 2 < count ? info[s + 1].Chord : chord;
        // m1 = chord + d1 ((p1 - p0) / d0 - (p2 - p0) / (d0 + d1)), and m2 likewise, with p1 - p0 = before, p3 - p2 = after.
        var m1 = chord + d1 * (before / d0 - (before + chord) / (d0 + d1));
        var m2 = chord + d1 * (after / d2 - (chord + after) / (d1 + d2));
        // The spline's tangents are short of a circle's where the points are far apart round a bend (a hexagon's
        // curve would sag 2.4% inside its circle): lengthen them as much as an arc through the points needs.
        m1 *= info[s].Factor;
        m2 *= info[s + 1].Factor;

        if (coarse < pieces) pieces = Coarse(p1, m1, p2, m2, upTo, pieces, coarse, coarseTolerance);

        Ensure(ref output, w + pieces);
        for (int i = 1; i <= pieces; i++)
        {
            if (i == pieces && upTo >= 1f) { output[w++] = p2; break; }
            float u = upTo * i / pieces, u2 = u * u, u3 = u2 * u;
            output[w++] = (2 * u3 - 3 * u2 + 1) * p1 + (u3 - 2 * u2 + u) * m1 + (-2 * u3 + 3 * u2) * p2 + (u3 - u2) * m2;
        }
        return w;
    }

    /// <summary>
    /// Pieces of the coarse cut of a span the ordinary cut takes in <paramref name="fine"/>: from
    /// <paramref name="coarse"/> on, as many as keep every point of the ordinary cut within
    /// <paramref name="tolerance"/> of the coarse one (the estimate of how far a piece bulges is short where the span
    /// overshoots, round a sharp corner), at most <paramref name="fine"/>.
    /// </summary>
    static int Coarse(Vec3 p1, Vec3 m1, Vec3 p2, Vec3 m2, float upTo, int fine, int coarse, float tolerance)
    {
        for (; coarse < fine; coarse = Math.Min(fine, coarse + Math.Max(1, coarse / 2)))
        {
            bool within = true;
            for (int i = 1; i < fine && within; i++)
            {
                float u = (float)i / fine;
                int j = Math.Min(coarse - 1, (int)(u * coarse));
                var a = At(j == 0 ? 0f : upTo * j / coarse);
                var b = At(upTo * (j + 1) / coarse);
                var p = At(upTo * u);
                var ab = b - a;
                float t = ab.LengthSquared() > 0 ? Math.Clamp(Vec3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                within = Vec3.DistanceSquared(p, a + t * ab) <= tolerance * tolerance;
            }
            if (within) return coarse;
        }
        return fine;

        Vec3 At(float u)
        {
            if (u >= 1f) return p2;
            if (u <= 0f) return p1;
            float u2 = u * u, u3 = u2 * u;
            return (2 * u3 - 3 * u2 + 1) * p1 + (u3 - 2 * u2 + u) * m1 + (-2 * u3 + 3 * u2) * p2 + (u3 - u2) * m2;
        }
    }

    /// <summary>
    /// Pieces for a span of chord <paramref name="length"/> that turns by <paramref name="turn"/> (the tangents lie
    /// about half way between the chords at each knot, so a span turns by about half of each knot's turn): one per
    /// <see cref="MaxTurn"/>, a span that turns by less than one and a half of them left whole, and no more than
    /// keep each piece within <see cref="Tolerance"/> of the curve (a piece of length l turning by a bulges by
    /// about l a / 8), so that small coils are not cut finer than can be seen.
    /// </summary>
    static int Pieces(float turn, float length, float coarseTolerance)
    {
        float byTurn = MathF.Ceiling(turn / MaxTurn - 0.5f);
        float byBulge = MathF.Ceiling(MathF.Sqrt(length * turn / (8 * Tolerance)));
        int pieces = Math.Clamp((int)MathF.Min(byTurn, byBulge), 1, MaxPieces);
        if (coarseTolerance <= Tolerance) return pieces;
        // Never more than the ordinary cut, never fewer than keep within the coarse tolerance.
        int coarse = (int)MathF.Ceiling(MathF.Sqrt(length * turn / (8 * coarseTolerance)));
        return Math.Clamp(coarse, 1, pieces);
    }

    /// <summary>
    /// How much longer a Hermite tangent must be to follow a circular arc at a point where the polyline turns by an
    /// angle t of cosine <paramref name="cos"/>: the arc's tangent, 4 tan(t / 4), over the spline's, sin(t), written
    /// with half angles so that it costs square roots only. Not for hairpins (t over 2.2 radians, cos below -0.59).
    /// </summary>
    static float ArcFactor(float cos)
    {
        if (cos > 0.9999995f || cos < -0.588f) return 1f;
        float sinHalf = MathF.Sqrt((1 - cos) * 0.5f), cosHalf = MathF.Sqrt((1 + cos) * 0.5f);
        float tanQuarter = sinHalf / (1 + cosHalf);
        float sin = 2 * sinHalf * cosHalf;
        return Math.Clamp(4 * tanQuarter / sin, 1f, 1.3f);
    }

    /// <summary>Arc cosine to within 1e-4 radians (Abramowitz and Stegun 4.4.45), far cheaper than the exact one.</summary>
    static float Acos(float x)
    {
        float a = MathF.Abs(x);
        float r = MathF.Sqrt(1 - a) * (1.5707288f + a * (-0.2121144f + a * (0.0742610f - 0.0187293f * a)));
        return x >= 0 ? r : MathF.PI - r;
    }

    /// <summary>The last point before the polyline's end that differs from it.</summary>
    static Vec3 LastBefore(ReadOnlySpan<Vec3> closed)
    {
        for (int i = closed.Length - 2; i >= 0; i--)
            if (Vec3.DistanceSquared(closed[i], closed[^1]) > Same * Same) return closed[i];
        return closed[0];
    }

    /// <summary>The first point after the polyline's start that differs from it.</summary>
    static Vec3 FirstAfter(ReadOnlySpan<Vec3> closed)
    {
        for (int i = 1; i < closed.Length; i++)
            if (Vec3.DistanceSquared(closed[i], closed[0]) > Same * Same) return closed[i];
        return closed[^1];
    }

    static void Ensure(ref Vec3[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, 2 * a.Length));
    }

    [ThreadStatic] static Knot[]? infoScratch;

    static Knot[] InfoScratch(int n)
    {
        if (infoScratch == null || infoScratch.Length < n) infoScratch = new Knot[Math.Max(n, 2 * (infoScratch?.Length ?? 0))];
        return infoScratch;
    }

    [ThreadStatic] static Vec3[]? knotScratch;

    static Vec3[] KnotScratch(int n)
    {
        if (knotScratch == null || knotScratch.Length < n) knotScratch = new Vec3[Math.Max(n, 2 * (knotScratch?.Length ?? 0))];
        return knotScratch;
    }
}
