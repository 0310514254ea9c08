using System.Runtime.CompilerServices;

namespace Glintwork.Strips;

/// <summary>
/// De-duplicates a contour's outline vertices into an ordered point list P:
/// a vertex not yet in P is appended; a vertex already in P at position i is compared with the last point L and
/// with its neighbour (P[i - 1], or P[1] when i = 0; dropped when P holds fewer than two points): when it is
/// nearer to L, its earlier copy is removed and it is appended at the end, otherwise P is unchanged.
///
/// P never holds a point twice, so "the first occurrence" is the only one. P is kept as a doubly linked list
/// with a hash index from point to node: membership, neighbour, removal and append are all constant time,
/// where a list search would make long contours quadratic.
/// </summary>
public sealed class PointDeduplicator
{
    private Vec2[] pts = new Vec2[64];
    private int[] prev = new int[64], next = new int[64];
    private int used, head = -1, tail = -1, count;
    // Hash index from point to node: open addressing over a power-of-two table; a slot is in use when its stamp is
    // the current one, so that clearing between contours costs nothing.
    private int[] slotNode = new int[64], slotStamp = new int[64];
    private int stamp = 1, indexedCount;
    private bool indexed;
    private const int LinearLimit = 8;

    public int Count => count;

    public void Clear()
    {
        used = 0; head = tail = -1; count = 0;
        if (indexed)
        {
            if (++stamp == int.MaxValue) { Array.Clear(slotStamp); stamp = 1; }
            indexedCount = 0;
        }
        indexed = false;
    }

    public void Add(Vec2 v)
    {
        // A repeat of the last point (the outline's coincident pairs): it is nearer to itself than to any
        // neighbour, so moving it to the end leaves P as it is; with one point it is dropped. Either way, no change.
        if (tail >= 0 && pts[tail].X == v.X && pts[tail].Y == v.Y) return;

        int node = Find(v);
        if (node < 0)
        {
            node = NewNode(v);
            LinkAtEnd(node);
            if (indexed && !float.IsNaN(v.X) && !float.IsNaN(v.Y)) Insert(node);
            return;
        }
        int neighbour;
        if (node != head) neighbour = prev[node];
        else if (count < 2) return;
        else neighbour = next[head];
        if (Vec2.Distance(v, pts[tail]) < Vec2.Distance(v, pts[neighbour]))
        {
            if (node == tail) return;   // already last: moving it changes nothing
            Unlink(node);
            LinkAtEnd(node);
        }
    }

    /// <summary>
    /// The node holding <paramref name="v"/>, or -1. Nodes are never freed (a moved point keeps its node), so every
    /// node is in P: short lists are searched directly, longer ones through the hash index.
    /// </summary>
    private int Find(Vec2 v)
    {
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) return -1;   // NaN never compares equal
        if (!indexed)
        {
            for (int i = 0; i < used; i++)
                if (pts[i].X == v.X && pts[i].Y == v.Y) return i;
            if (used < LinearLimit) return -1;
            indexed = true;
            for (int i = 0; i < used; i++)
                if (!float.IsNaN(pts[i].X) && !float.IsNaN(pts[i].Y)) Insert(i);
            return -1;
        }
        int mask = slotNode.Length - 1;
        for (int slot = Hash(v) & mask; slotStamp[slot] == stamp; slot = (slot + 1) & mask)
        {
            int n = slotNode[slot];
            if (pts[n].X == v.X && pts[n].Y == v.Y) return n;
        }
        return -1;
    }

    /// <summary>Adds node <paramref name="node"/> (a point not in the index yet, not NaN) to the hash index.</summary>
    private void Insert(int node)
    {
        if (2 * (indexedCount + 1) > slotNode.Length) Grow();
        int mask = slotNode.Length - 1;
        int slot = Hash(pts[node]) & mask;
        while (slotStamp[slot] == stamp) slot = (slot + 1) & mask;
        slotStamp[slot] = stamp;
        slotNode[slot] = node;
        indexedCount++;
    }

    private void Grow()
    {
        var oldNode = slotNode;
        var oldStamp = slotStamp;
        slotNode = new int[oldNode.Length * 2];
        slotStamp = new int[oldNode.Length * 2];
        int mask = slotNode.Length - 1;
        for (int i = 0; i < oldNode.Length; i++)
        {
            if (oldStamp[i] != stamp) continue;
            int slot = Hash(pts[oldNode[i]]) & mask;
            while (slotStamp[slot] == stamp) slot = (slot + 1) & mask;
            slotStamp[slot] = stamp;
            slotNode[slot] = oldNode[i];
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

    /// <summary>P in order.</summary>
    public void CopyTo(List<Vec2> output)
    {
        for (int n = head; n >= 0; n = next[n]) output.Add(pts[n]);
    }

    /// <summary>
    /// P sampled as the import keeps it (positions 0, every multiple of <see cref="SvgImport.SampleEvery"/> and the
    /// last), in world units, appended to <paramref name="path"/>.
    /// </summary>
    internal void AppendSampled(List<Vec3> path)
    {
        int k = 0, last = count - 1;
        for (int n = head; n >= 0; n = next[n], k++)
            if (k == 0 || k % SvgImport.SampleEvery == 0 || k == last) path.Add(SvgImport.ToWorld(pts[n]));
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
            Array.Resize(ref prev, size);
            Array.Resize(ref next, size);
        }
        pts[used] = v;
        return used++;
    }

    private void LinkAtEnd(int n)
    {
        prev[n] = tail;
        next[n] = -1;
        if (tail >= 0) next[tail] = n; else head = n;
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
