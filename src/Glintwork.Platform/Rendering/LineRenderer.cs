namespace Glintwork.Platform;

/// <summary>
/// A polyline drawn as a flat ribbon. The ribbon lies in the xy plane of the space its points are in
/// (the picture plane, seen by a camera that looks along +z): two vertices per point, offset to either
/// side of the line, with width and colour going from start to end along the line's length.
/// </summary>
public class LineRenderer : Renderer
{
    Vec3[] positions = [];
    int count;
    bool useWorldSpace = true;
    Color startColor = Color.White, endColor = Color.White;
    float startWidth = 0.1f, endWidth = 0.1f, widthMultiplier = 1f;

    protected override string DefaultShader => Material.SpriteShader;

    /// <summary>Moves on every change of points, widths, colours or space (the backend re-bakes then).</summary>
    public int Version { get; private set; }

    public bool UseWorldSpace { get => useWorldSpace; set { useWorldSpace = value; Touch(); } }
    public Color StartColor { get => startColor; set { startColor = value; Touch(); } }
    public Color EndColor { get => endColor; set { endColor = value; Touch(); } }
    public float StartWidth { get => startWidth; set { startWidth = value; Touch(); } }
    public float EndWidth { get => endWidth; set { endWidth = value; Touch(); } }
    public float WidthMultiplier { get => widthMultiplier; set { widthMultiplier = value; Touch(); } }

    /// <summary>
    /// Draw a smooth curve through the points (<see cref="SmoothCurve"/>) instead of straight segments. The points
    /// themselves stay as set; only the drawn ribbon (<see cref="DrawnPositions"/>) follows the curve.
    /// </summary>
    public bool Smooth { get => smooth; set { if (smooth == value) return; smooth = value; Changed(); } }

    /// <summary>
    /// Where the points sit on a longer curve, for <see cref="Smooth"/> lines: the point before the first one and up
    /// to two after the last one (see <see cref="SmoothCurve.Build"/>). With <paramref name="lastOnChord"/> the last
    /// point lies on the chord towards <c>after[0]</c> and is drawn where the whole curve passes at that fraction.
    /// Kept until set again; changing the points does not clear it.
    /// </summary>
    public void SetCurveContext(Vec3? before, ReadOnlySpan<Vec3> after, bool lastOnChord)
    {
        curveBefore = before;
        aheadCount = Math.Min(2, after.Length);
        for (int i = 0; i < aheadCount; i++) ahead[i] = after[i];
        this.lastOnChord = lastOnChord && aheadCount > 0;
        Changed();
    }

    public Vec3? CurveBefore => curveBefore;
    public ReadOnlySpan<Vec3> CurveAfter => ahead.AsSpan(0, aheadCount);
    public bool LastOnChord => lastOnChord;

    /// <summary>The points the ribbon is drawn through: the points themselves, or the smooth curve through them.</summary>
    public ReadOnlySpan<Vec3> DrawnPositions
    {
        get
        {
            if (!smooth) return Positions;
            if (drawnGeometry != geometry)
            {
                var scratch = smoothScratch ??= new Vec3[256];
                int n = SmoothCurve.Build(Positions, curveBefore, ahead.AsSpan(0, aheadCount), lastOnChord, ref scratch);
                smoothScratch = scratch;
                if (drawn.Length < n || drawn.Length > 4 * n + 64) drawn = new Vec3[n + n / 4];
                scratch.AsSpan(0, n).CopyTo(drawn);
                drawnCount = n;
                drawnGeometry = geometry;
            }
            return drawn.AsSpan(0, drawnCount);
        }
    }

    public int DrawnPositionCount => smooth ? DrawnPositions.Length : count;

    /// <summary>
    /// How far <see cref="CoarsePositions"/>, and the sides of the ribbon along them, may stray from
    /// <see cref="DrawnPositions"/> and its ribbon, world units; 0 when the
    /// line has no coarser cut (a line of straight segments is drawn as it is).
    /// </summary>
    public float CoarseTolerance => smooth ? SmoothCurve.CoarseTolerance : 0f;

    /// <summary>
    /// The drawn curve cut for <see cref="CoarseTolerance"/> (<see cref="SmoothCurve"/>'s coarse cut), for cameras
    /// too far away to tell the two apart: the drawn positions themselves when it has no coarser cut. Worked out
    /// when first asked for after a change of the points, not at every change.
    /// </summary>
    public ReadOnlySpan<Vec3> CoarsePositions
    {
        get
        {
            if (!smooth) return Positions;
            // Its sides keep to the tolerance too, so a change of width cuts it again.
            float half = MathF.Max(startWidth, endWidth) * widthMultiplier * 0.5f;
            if (coarseGeometry != geometry || coarseHalfWidth != half)
            {
                coarseGeometry = geometry;
                coarseHalfWidth = half;
                int fine = DrawnPositions.Length;   // first: it shares the scratch
                var scratch = smoothScratch ??= new Vec3[256];
                int n = SmoothCurve.Build(Positions, curveBefore, ahead.AsSpan(0, aheadCount), lastOnChord, ref scratch, SmoothCurve.CoarseTolerance, half);
                smoothScratch = scratch;
                // No fewer points than the drawn curve: that is the coarse cut too, and no second copy is kept.
                if (n >= fine) { coarse = null; coarseCount = 0; }
                else
                {
                    if (coarse == null || coarse.Length < n || coarse.Length > 4 * n + 64) coarse = new Vec3[n];
                    scratch.AsSpan(0, n).CopyTo(coarse);
                    coarseCount = n;
                }
            }
            return coarse == null ? DrawnPositions : coarse.AsSpan(0, coarseCount);
        }
    }

    /// <summary>Whether <see cref="CoarsePositions"/> has fewer points than <see cref="DrawnPositions"/>.</summary>
    public bool HasCoarse => CoarsePositions.Length < DrawnPositionCount;

    void Changed() { geometry++; Touch(); }
    void Touch() { Version++; Engine.DrawnChanged(); }

    bool smooth;
    Vec3? curveBefore;
    readonly Vec3[] ahead = new Vec3[2];
    int aheadCount;
    bool lastOnChord;
    int geometry, drawnGeometry = -1;
    Vec3[] drawn = [];
    int drawnCount;
    int coarseGeometry = -1;
    float coarseHalfWidth;
    Vec3[]? coarse;
    int coarseCount;
    [ThreadStatic] static Vec3[]? smoothScratch;

    /// <summary>Both widths at once.</summary>
    public float Width { set { startWidth = endWidth = value; Touch(); } }

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            for (int i = count; i < value; i++) positions[i] = Vec3.Zero;
            count = value;
            Changed();
        }
    }

    public void SetPosition(int index, Vec3 p)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} is outside the {count} points.");
        positions[index] = p;
        Changed();
    }

    public Vec3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} is outside the {count} points.");
        return positions[index];
    }

    /// <summary>Sets the first <see cref="PositionCount"/> points (extra ones given are ignored).</summary>
    public void SetPositions(ReadOnlySpan<Vec3> points)
    {
        int n = Math.Min(count, points.Length);
        points[..n].CopyTo(positions);
        Changed();
    }

    public void SetPositions(Vec3[] points) => SetPositions((ReadOnlySpan<Vec3>)points);

    /// <summary>Sets the point count and the points in one go.</summary>
    public void SetPoints(IReadOnlyList<Vec3> points)
    {
        PositionCount = points.Count;
        for (int i = 0; i < points.Count; i++) positions[i] = points[i];
        Changed();
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetPositions(Vec3[] into)
    {
        int n = Math.Min(count, into.Length);
        Array.Copy(positions, into, n);
        return n;
    }

    public ReadOnlySpan<Vec3> Positions => positions.AsSpan(0, count);

    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, Vec3.Zero);
            Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            var m = Transform.LocalToWorld;
            for (int i = 0; i < count; i++)
            {
                var p = useWorldSpace ? positions[i] : Vec3.Transform(positions[i], m);
                min = Vec3.Min(min, p); max = Vec3.Max(max, p);
            }
            var b = Bounds.FromMinMax(min, max);
            b.Expand(MathF.Max(startWidth, endWidth) * widthMultiplier);
            return b;
        }
    }

    /// <summary>
    /// Writes the ribbon into <paramref name="mesh"/> in this object's local space (or, with
    /// <paramref name="useTransform"/>, in world space): vertices, per-vertex colours, normals facing the
    /// camera (-z), texture coordinates along the line, and triangles. Fewer than two points give an
    /// empty mesh.
    /// </summary>
    public void BakeMesh(Mesh mesh, bool useTransform = false)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        int drawnCount = DrawnPositionCount;
        if (count < 2 || drawnCount < 2) return;
        var v = new Vec3[drawnCount * 2];
        var c = new Color[drawnCount * 2];
        var uv = new Vec2[drawnCount * 2];
        var t = new int[(drawnCount - 1) * 6];
        BakeRibbon(v, c, uv, t, useTransform);
        var n = new Vec3[v.Length];
        Array.Fill(n, -Vec3.UnitZ);
        mesh.Vertices = v;
        mesh.Colors = c;
        mesh.UV = uv;
        mesh.Normals = n;
        mesh.Triangles = t;
    }

    /// <summary>
    /// The ribbon <see cref="BakeMesh"/> writes, into the caller's buffers instead of a mesh (so that a caller
    /// that only passes it on needs no arrays of its own): 2n vertices, colours and uvs, 6(n - 1) indices for
    /// the n = <see cref="DrawnPositionCount"/> points. Empty colour or uv spans are skipped. Returns n, or 0 when
    /// there are fewer than two points (nothing is written). With <paramref name="coarse"/>, the ribbon along
    /// <see cref="CoarsePositions"/> instead (n is then their count).
    /// </summary>
    public int BakeRibbon(Span<Vec3> vertices, Span<Color> colors, Span<Vec2> uvs, Span<int> triangles, bool useTransform = false,
        bool coarse = false)
    {
        if (count < 2) return 0;
        var pts = coarse ? CoarsePositions : DrawnPositions;
        if (pts.Length < 2) return 0;
        var v = vertices[..(pts.Length * 2)];
        // World-space points make a ribbon of world width, carried into local space afterwards.
        BuildRibbon(pts, startWidth * widthMultiplier, endWidth * widthMultiplier, startColor, endColor, v, colors, uvs, triangles);
        if (useWorldSpace && !useTransform)
        {
            var toLocal = Transform.WorldToLocal;
            for (int i = 0; i < v.Length; i++) v[i] = Vec3.Transform(v[i], toLocal);
        }
        else if (!useWorldSpace && useTransform)
        {
            var toWorld = Transform.LocalToWorld;
            for (int i = 0; i < v.Length; i++) v[i] = Vec3.Transform(v[i], toWorld);
        }
        return pts.Length;
    }

    /// <summary>
    /// Builds a ribbon along <paramref name="pts"/>: vertex 2i is to the left of the line at point i and
    /// 2i + 1 to the right (left as seen by a camera looking along +z); two triangles per segment, wound
    /// clockwise as seen by that camera. The side offset is perpendicular to the line within the xy plane;
    /// points that repeat keep the direction of their neighbours. Width and colour go from start to end by
    /// the fraction of the length travelled. Buffers: 2n vertices, colours and uvs, 6(n - 1) indices; empty
    /// colour or uv spans are left out.
    /// </summary>
    public static void BuildRibbon(ReadOnlySpan<Vec3> pts, float startWidth, float endWidth, Color startColor, Color endColor,
        Span<Vec3> vertices, Span<Color> colors, Span<Vec2> uvs, Span<int> triangles, int indexBase = 0)
    {
        int n = pts.Length;
        if (n < 2) return;
        // Each segment's length and xy direction once (every point looks at the segments on both of its sides).
        var seg = segScratch is { } sc && sc.Length >= n ? sc : (segScratch = new Segment[Math.Max(n, 2 * (segScratch?.Length ?? 0))]);
        float total = 0;
        for (int k = 0; k < n - 1; k++)
        {
            ref var g = ref seg[k];
            g.Length = Vec3.Distance(pts[k], pts[k + 1]);
            total += g.Length;
            var d = new Vec2(pts[k + 1].X - pts[k].X, pts[k + 1].Y - pts[k].Y);
            float len = d.Length();
            g.HasDir = len > 1e-7f;
            g.Dir = g.HasDir ? d / len : Vec2.Zero;
        }
        // Looking forwards from a segment of no length: the next one that has a length.
        Vec2 ahead = Vec2.Zero;
        for (int k = n - 2; k >= 0; k--)
        {
            if (seg[k].HasDir) ahead = seg[k].Dir;
            seg[k].Ahead = ahead;
        }

        // The side direction at each point, from the directions of the segments around it (in xy).
        Vec2 lastDir = Vec2.Zero;
        Vec2 behind = Vec2.Zero;   // looking back from the segment before point i: the last one with a length
        float travelled = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
            {
                travelled += seg[i - 1].Length;
                if (seg[i - 1].HasDir) behind = seg[i - 1].Dir;
            }
            Vec2 incoming = behind;
            Vec2 outgoing = i < n - 1 ? seg[i].Ahead : Vec2.Zero;
            Vec2 dir = incoming + outgoing;
            if (dir.LengthSquared() < 1e-12f) dir = outgoing.LengthSquared() > 0 ? outgoing : incoming;
            if (dir.LengthSquared() < 1e-12f) dir = lastDir.LengthSquared() > 0 ? lastDir : Vec2.UnitX;
            dir = Vec2.Normalize(dir);
            lastDir = dir;
            var side = new Vec3(-dir.Y, dir.X, 0);
            float f = total > 1e-12f ? travelled / total : (float)i / (n - 1);
            float half = (startWidth + (endWidth - startWidth) * f) * 0.5f;
            vertices[2 * i] = pts[i] + side * half;
            vertices[2 * i + 1] = pts[i] - side * half;
            if (!colors.IsEmpty) colors[2 * i] = colors[2 * i + 1] = Color.Lerp(startColor, endColor, f);
            if (!uvs.IsEmpty)
            {
                uvs[2 * i] = new Vec2(f, 1);
                uvs[2 * i + 1] = new Vec2(f, 0);
            }
        }
        for (int s = 0; s < n - 1; s++)
        {
            int a = indexBase + 2 * s, k = 6 * s;
            triangles[k] = a; triangles[k + 1] = a + 2; triangles[k + 2] = a + 1;
            triangles[k + 3] = a + 1; triangles[k + 4] = a + 2; triangles[k + 5] = a + 3;
        }
    }

    struct Segment
    {
        public float Length;
        public bool HasDir;
        public Vec2 Dir, Ahead;
    }

    [ThreadStatic] static Segment[]? segScratch;
}
