namespace Glintwork.Strips;

/// <summary>
/// Where start markers go on screen. A marker keeps at least <see cref="MinDiameterPx"/> pixels across
/// (larger when the camera is close enough for its own size to be larger); markers that would overlap on
/// screen fan out on a ring around their shared point, far enough apart not to overlap, so each can be
/// read and pressed. Screen pixels, y up. Linear in the number of markers (a grid of cells).
/// </summary>
public sealed class MarkerLayout
{
    /// <summary>Smallest marker on screen: digits of a two-digit number stay at least 12 pixels tall.</summary>
    public const float MinDiameterPx = 32f;
    /// <summary>Markers whose own size is below this are not shown: the picture is too small on screen to press one.</summary>
    public const float SkipBelowPx = 3f;
    /// <summary>Markers whose points are closer than this share of a diameter overlap and are fanned together.</summary>
    public const float OverlapFraction = 1f;
    /// <summary>Within a crowd too large to fan, markers closer than this share of a diameter are fanned by themselves.</summary>
    public const float CrowdFraction = 0.25f;
    /// <summary>Larger groups are a dense picture seen from far: zooming in parts them, not a fan.</summary>
    public const int MaxFan = 16;
    /// <summary>Space between fanned neighbours, as a share of the diameter.</summary>
    public const float Gap = 0.1f;

    public struct Item
    {
        /// <summary>In: the marker's point on screen and whether it takes part.</summary>
        public Vec2 Anchor;
        public bool Visible;
        /// <summary>Out: the drawn centre and radius, and whether it was fanned away from its point.</summary>
        public Vec2 Centre;
        public float Radius;
        public bool Fanned;
    }

    Item[] items = [];
    int count;
    int[] parent = [], order = [], next = []; // group roots; each group's members in order; grid cell chains
    int[] cellX = [], cellY = [];
    readonly Dictionary<long, int> cells = new();
    int[] heads = [];
    int flatWidth, flatMinX, flatMinY; // flatWidth 0: the cells are in the dictionary

    public int Count => count;
    public ref Item At(int i) => ref items[i];
    public Span<Item> Items => items.AsSpan(0, count);

    public void Reset(int n)
    {
        if (items.Length < n) { items = new Item[n]; parent = new int[n]; order = new int[n]; next = new int[n]; cellX = new int[n]; cellY = new int[n]; }
        count = n;
        Array.Clear(items, 0, n);
    }

    /// <summary>The drawn diameter for a marker whose own size is <paramref name="ownDiameterPx"/> on screen.</summary>
    public static float DiameterPx(float ownDiameterPx) => MathF.Max(ownDiameterPx, MinDiameterPx);

    /// <summary>Lays out the visible items, all of diameter <paramref name="diameterPx"/>.</summary>
    public void Compute(float diameterPx)
    {
        float r = diameterPx / 2;
        for (int i = 0; i < count; i++) { items[i].Centre = items[i].Anchor; items[i].Radius = r; items[i].Fanned = false; }
        // Overlapping markers fan out together; in a crowd too large for one fan, those on (nearly) one
        // point still do.
        FanGroups(diameterPx * OverlapFraction, r);
        FanGroups(diameterPx * CrowdFraction, r);
    }

    void FanGroups(float share, float r)
    {
        float share2 = share * share;
        for (int i = 0; i < count; i++) parent[i] = i;

        // Group points closer than `share` through a grid of cells half that size: two points in one cell are
        // always closer than `share`, so a cell's points are one group, and a point needs only one close
        // member of a neighbouring cell (two cells away at most) to join all of it. A dense picture seen from
        // far (hundreds of points a cell) stays linear instead of comparing every pair in a cell.
        float size = share / 2;
        // Cells of the visible points; a flat array over their range when it is not much larger than the
        // points (always so on screen), a dictionary for points strewn far apart.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int i = 0; i < count; i++)
        {
            if (!items[i].Visible || items[i].Fanned) continue;
            var (cx, cy) = Cell(items[i].Anchor, size);
            cellX[i] = cx; cellY[i] = cy;
            minX = Math.Min(minX, cx); maxX = Math.Max(maxX, cx); minY = Math.Min(minY, cy); maxY = Math.Max(maxY, cy);
        }
        if (minX > maxX) return;
        long gw = (long)maxX - minX + 5, gh = (long)maxY - minY + 5; // two cells of margin on each side
        flatWidth = gw * gh <= 4L * count + 4096 ? (int)gw : 0;
        if (flatWidth > 0)
        {
            flatMinX = minX - 2; flatMinY = minY - 2;
            if (heads.Length < gw * gh) heads = new int[gw * gh];
            Array.Fill(heads, -1, 0, (int)(gw * gh));
        }
        else cells.Clear();
        for (int i = 0; i < count; i++)
        {
            if (!items[i].Visible || items[i].Fanned) continue;
            int cx = cellX[i], cy = cellY[i];
            int own = HeadAt(cx, cy);
            if (own >= 0)
            {
                Union(i, own);
                next[i] = next[own];
                next[own] = i;
            }
            else { next[i] = -1; SetHead(cx, cy, i); }
            for (int dx = -2; dx <= 2; dx++)
                for (int dy = -2; dy <= 2; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int head = HeadAt(cx + dx, cy + dy);
                    if (head < 0 || Find(head) == Find(i)) continue;
                    for (int j = head; j >= 0; j = next[j])
                        if (Vec2.DistanceSquared(items[i].Anchor, items[j].Anchor) < share2) { Union(i, j); break; }
                }
        }

        // Members of each group, in marker order: order[] chains them from the root.
        for (int i = 0; i < count; i++) { order[i] = -1; if (items[i].Visible) parent[i] = Find(i); }
        for (int i = count - 1; i >= 0; i--)
        {
            if (!items[i].Visible || items[i].Fanned) continue;
            int root = parent[i];
            if (root == i) continue;
            // Prepend i to its root's chain (walking down keeps marker order).
            order[i] = order[root];
            order[root] = i;
        }
        // One group at a time: its members and their clockwise turns from the top (a stackalloc inside the loop
        // would take new stack for every group until the method returns).
        Span<int> members = stackalloc int[MaxFan];
        Span<float> keys = stackalloc float[MaxFan];
        for (int i = 0; i < count; i++)
        {
            if (!items[i].Visible || items[i].Fanned || parent[i] != i) continue;
            int k = 1;
            for (int j = order[i]; j >= 0; j = order[j]) k++;
            if (k < 2 || k > MaxFan) continue;
            Vec2 c = items[i].Anchor;
            for (int j = order[i]; j >= 0; j = order[j]) c += items[j].Anchor;
            c /= k;
            // Neighbours on the ring are 2 R sin(pi / k) apart: at least a diameter and a gap.
            float ring = MathF.Max(r * (1 + Gap) / MathF.Sin(MathF.PI / k), r * (1 + Gap));
            // Each keeps its side of the shared point (fewer crossed leaders); markers on one point go
            // clockwise from the top in marker order.
            int n = 0;
            bool spread = true;
            for (int j = i; j >= 0; j = order[j], n++)
            {
                members[n] = j;
                var d = items[j].Anchor - c;
                spread &= d.LengthSquared() >= r * r * 0.01f;
                keys[n] = Clockwise(MathF.Atan2(d.Y, d.X));
            }
            if (spread)
                for (int q = 1; q < n; q++)
                {
                    int m = members[q]; float key = keys[q];
                    int w = q - 1;
                    while (w >= 0 && keys[w] > key) { members[w + 1] = members[w]; keys[w + 1] = keys[w]; w--; }
                    members[w + 1] = m; keys[w + 1] = key;
                }
            float start = spread ? MathF.PI / 2 - keys[0] : MathF.PI / 2;
            for (int slot = 0; slot < n; slot++)
            {
                float a = start - slot * MathF.Tau / k;
                ref var it = ref items[members[slot]];
                it.Centre = c + new Vec2(MathF.Cos(a), MathF.Sin(a)) * ring;
                it.Fanned = true;
            }
        }
    }

    /// <summary>An angle as a turn clockwise from the top, 0 .. 2 pi.</summary>
    static float Clockwise(float a)
    {
        float t = MathF.PI / 2 - a;
        t %= MathF.Tau;
        return t < 0 ? t + MathF.Tau : t;
    }

    int HeadAt(int cx, int cy)
    {
        if (flatWidth > 0) return heads[(cy - flatMinY) * flatWidth + (cx - flatMinX)];
        return cells.TryGetValue(Key(cx, cy), out int head) ? head : -1;
    }

    void SetHead(int cx, int cy, int i)
    {
        if (flatWidth > 0) heads[(cy - flatMinY) * flatWidth + (cx - flatMinX)] = i;
        else cells[Key(cx, cy)] = i;
    }

    static (int, int) Cell(Vec2 p, float size) => ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Y / size));
    static long Key(int x, int y) => ((long)x << 32) ^ (uint)y;

    int Find(int i)
    {
        while (parent[i] != i) { parent[i] = parent[parent[i]]; i = parent[i]; }
        return i;
    }

    void Union(int a, int b)
    {
        a = Find(a); b = Find(b);
        if (a == b) return;
        // The lower index stays the root, so that a group's chain starts at its first marker.
        if (a < b) parent[b] = a; else parent[a] = b;
    }

    /// <summary>The visible item whose drawn disc contains the point, nearest centre first; -1 when none.</summary>
    public int Hit(Vec2 p, Func<int, bool> eligible)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[i];
            if (!it.Visible) continue;
            float d = Vec2.DistanceSquared(p, it.Centre);
            if (d <= it.Radius * it.Radius && d < bestD && eligible(i)) { best = i; bestD = d; }
        }
        return best;
    }
}
