using System.Runtime.CompilerServices;

namespace Glintwork.Strips;

/// <summary>
/// De-duplicates a contour's outline vertices into an ordered point list P:
/// a vertex not yet in P is appended; a vertex already in P at position i is compared with the last point L and
/// with its neighbour (P[i - 1], or P[1] when i = 0; dropped when P holds fewer than two points): when it is
/// nearer to L, its earlier copy is removed and it is appended at the end, otherwise P is unchanged.
///
/// P never holds a point twice, so "the first occurrence" is the only one. A hash index from point to node makes
/// membership constant time, where a list search would make long contours quadratic. Until a point first moves,
/// P is its nodes in the order they came (the common case: a tessellated contour rarely meets itself exactly), so
/// no links are kept; the first move links the nodes into a doubly linked list, which makes later moves constant
/// time too.
/// </summary>
public sealed class PointDeduplicator
{
    private Vec2[] pts = new Vec2[64];
    // Valid only while linked; otherwise node i's neighbours are i - 1 and i + 1.
    private int[] prev = Array.Empty<int>(), next = Array.Empty<int>();
    private int used, head = -1, tail = -1, count;
    private bool linked;
    // Hash index from point to node: open addressing over a power-of-two table; a slot is in use when its stamp is
    // the current one, so that clearing between contours costs nothing.
    private Slot[] slots = new Slot[64];
    private int stamp = 1, indexedCount;
    private bool indexed;
    private const int LinearLimit = 8;

    private struct Slot
    {
        public int Stamp, Node;
    }

    public int Count => count;

    public void Clear()
    {
        used = 0; head = tail = -1; count = 0;
        linked = false;
        if (indexed)
        {
            if (++stamp == int.MaxValue) { Array.Clear(slots); stamp = 1; }
            indexedCount = 0;
        }
        indexed = false;
    }

    public void Add(Vec2 v)
    {
        // A repeat of the last point (the outline's coincident pairs): it is nearer to itself than to any
        // neighbour, so moving it to the end leaves P as it is; with one point it is dropped. Either way, no change.
        if (tail >= 0 && pts[tail].X == v.X && pts[tail].Y == v.Y) return;

        int node = Find(v, out int slot);
        if (node < 0)
        {
            node = NewNode(v);
            LinkAtEnd(node);
            if (slot >= 0) Insert(node, slot);
            return;
        }
        int neighbour;
        if (node != head) neighbour = linked ? prev[node] : node - 1;
        else if (count < 2) return;
        else neighbour = linked ? next[head] : head + 1;
        if (Vec2.Distance(v, pts[tail]) < Vec2.Distance(v, pts[neighbour]))
        {
            if (node == tail) return;   // already last: moving it changes nothing
            if (!linked) Link();
            Unlink(node);
            LinkAtEnd(node);
        }
    }

    /// <summary>
    /// The node holding <paramref name="v"/>, or -1. Nodes are never freed (a moved point keeps its node), so every
    /// node is in P: short lists are searched directly, longer ones through the hash index. When the point is new
    /// and belongs in the index, <paramref name="slot"/> is the free slot where it goes (else -1).
    /// </summary>
    private int Find(Vec2 v, out int slot)
    {
        slot = -1;
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) return -1;   // NaN never compares equal
        if (!indexed)
        {
            for (int i = 0; i < used; i++)
                if (pts[i].X == v.X && pts[i].Y == v.Y) return i;
            if (used < LinearLimit) return -1;
            indexed = true;
            for (int i = 0; i < used; i++)
                if (!float.IsNaN(pts[i].X) && !float.IsNaN(pts[i].Y)) Insert(i, Probe(pts[i]));
        }
        var table = slots;
        int mask = table.Length - 1;
        int s = Hash(v) & mask;
        for (; table[s].Stamp == stamp; s = (s + 1) & mask)
        {
            int n = table[s].Node;
            if (pts[n].X == v.X && pts[n].Y == v.Y) return n;
        }
        slot = s;
        return -1;
    }

    /// <summary>The free slot for a point not in the index yet.</summary>
    private int Probe(Vec2 v)
    {
        int mask = slots.Length - 1;
        int s = Hash(v) & mask;
        while (slots[s].Stamp == stamp) s = (s + 1) & mask;
        return s;
    }

    /// <summary>Adds node <paramref name="node"/> (a point not in the index yet, not NaN) at its free slot.</summary>
    private void Insert(int node, int slot)
    {
        if (2 * (indexedCount + 1) > slots.Length)
        {
            Grow();
            slot = Probe(pts[node]);
        }
        slots[slot].Stamp = stamp;
        slots[slot].Node = node;
        indexedCount++;
    }

    private void Grow()
    {
        var old = slots;
        slots = new Slot[old.Length * 2];
        for (int i = 0; i < old.Length; i++)
        {
            if (old[i].Stamp != stamp) continue;
            int s = Probe(pts[old[i].Node]);
            slots[s].Stamp = stamp;
            slots[s].Node = old[i].Node;
        }
    }

    /// <summary>A hash that agrees with float equality (0 equals -0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(Vec2 v)
    {
        uint x = (uint)BitConverter.SingleToInt32Bits(v.X == 0f ? 0f : v.X);
        uint y = (uint)BitConverter.SingleToInt32Bits(v.Y == 0f ? 0f : v.Y);
        uint h = x * 0x9E3779B1u ^ (y + 0x7F4A7C15u) * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 13;
        return (int)(h & 0x7FFFFFFF);
    }

    public void AddRange(List<Vec2> vertices)
    {
        for (int i = 0; i < vertices.Count; i++) Add(vertices[i]);
    }

    /// <summary>
    /// <see cref="Add"/> for each vertex in turn, a NaN vertex twice (as the import adds them). New points appended
    /// in order, the common case, go through a loop that keeps its state in locals; anything else (a repeat, a NaN,
    /// a table to grow, the first few points) takes <see cref="Add"/>.
    /// </summary>
    internal void AddAllNaNTwice(ReadOnlySpan<Vec2> vertices)
    {
        int i = 0, n = vertices.Length;
        while (i < n)
        {
            if (indexed && !linked)
            {
                var p = pts;
                var table = slots;
                int mask = table.Length - 1, st = stamp, u = used, ic = indexedCount;
                int roomPts = p.Length, roomSlots = table.Length / 2;
                var last = p[u - 1];
                for (; i < n; i++)
                {
                    var v = vertices[i];
                    if (v.X == last.X && v.Y == last.Y) continue;
                    if (float.IsNaN(v.X) || float.IsNaN(v.Y) || u == roomPts || ic + 1 > roomSlots) break;
                    int sl = Hash(v) & mask;
                    bool seen = false;
                    for (; table[sl].Stamp == st; sl = (sl + 1) & mask)
                    {
                        var q = p[table[sl].Node];
                        if (q.X == v.X && q.Y == v.Y) { seen = true; break; }
                    }
                    if (seen) break;
                    p[u] = v;
                    table[sl].Stamp = st;
                    table[sl].Node = u;
                    u++; ic++;
                    last = v;
                }
                used = u; count = u; tail = u - 1; indexedCount = ic;
                if (i == n) return;
            }
            var w = vertices[i++];
            Add(w);
            if (float.IsNaN(w.X) || float.IsNaN(w.Y)) Add(w);
        }
    }

    /// <summary>P in order.</summary>
    public void CopyTo(List<Vec2> output)
    {
        if (!linked)
        {
            output.AddRange(pts.AsSpan(0, count));
            return;
        }
        for (int n = head; n >= 0; n = next[n]) output.Add(pts[n]);
    }

    /// <summary>How many points <see cref="AppendSampled"/> appends.</summary>
    internal int SampledCount => count == 0 ? 0 : 1 + (count - 1) / SvgImport.SampleEvery + ((count - 1) % SvgImport.SampleEvery != 0 ? 1 : 0);

    /// <summary>
    /// P sampled as the import keeps it (positions 0, every multiple of <see cref="SvgImport.SampleEvery"/> and the
    /// last), in world units, appended to <paramref name="path"/>.
    /// </summary>
    internal void AppendSampled(List<Vec3> path)
    {
        int last = count - 1;
        if (!linked)
        {
            // In order: the kept positions are read directly.
            for (int k = 0; k <= last; k += SvgImport.SampleEvery) path.Add(SvgImport.ToWorld(pts[k]));
            if (last > 0 && last % SvgImport.SampleEvery != 0) path.Add(SvgImport.ToWorld(pts[last]));
            return;
        }
        int i = 0;
        for (int n = head; n >= 0; n = next[n], i++)
            if (i == 0 || i % SvgImport.SampleEvery == 0 || i == last) path.Add(SvgImport.ToWorld(pts[n]));
    }

    public List<Vec2> ToList()
    {
        var list = new List<Vec2>(count);
        CopyTo(list);
        return list;
    }

    private int NewNode(Vec2 v)
    {
        if (used == pts.Length)
        {
            int size = pts.Length * 2;
            Array.Resize(ref pts, size);
            if (linked)
            {
                Array.Resize(ref prev, size);
                Array.Resize(ref next, size);
            }
        }
        pts[used] = v;
        return used++;
    }

    /// <summary>Turns the nodes, so far in order, into the linked list.</summary>
    private void Link()
    {
        if (prev.Length < pts.Length)
        {
            prev = new int[pts.Length];
            next = new int[pts.Length];
        }
        for (int i = 0; i < used; i++)
        {
            prev[i] = i - 1;
            next[i] = i + 1;
        }
        next[used - 1] = -1;
        linked = true;
    }

    private void LinkAtEnd(int n)
    {
        if (linked)
        {
            prev[n] = tail;
            next[n] = -1;
            if (tail >= 0) next[tail] = n; else head = n;
        }
        else if (tail < 0) head = n;
        tail = n;
        count++;
    }

    private void Unlink(int n)
    {
        int p = prev[n], q = next[n];
        if (p >= 0) next[p] = q; else head = q;
        if (q >= 0) prev[q] = p; else tail = p;
        count--;
    }
}
