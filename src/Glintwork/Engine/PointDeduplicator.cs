using System.Runtime.CompilerServices;

namespace Glintwork;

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
    private readonly Dictionary<Vec2, int> index = new(ExactComparer.Instance);

    public int Count => count;

    public void Clear()
    {
        used = 0; head = tail = -1; count = 0;
        index.Clear();
    }

    public void Add(Vec2 v)
    {
        // NaN never compares equal, so a NaN vertex is never "already in P".
        if (float.IsNaN(v.X) || float.IsNaN(v.Y) || !index.TryGetValue(v, out int node))
        {
            int n = NewNode(v);
            LinkAtEnd(n);
            if (!float.IsNaN(v.X) && !float.IsNaN(v.Y)) index[v] = n;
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

    public void AddRange(List<Vec2> vertices)
    {
        for (int i = 0; i < vertices.Count; i++) Add(vertices[i]);
    }

    /// <summary>P in order.</summary>
    public void CopyTo(List<Vec2> output)
    {
        for (int n = head; n >= 0; n = next[n]) output.Add(pts[n]);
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

    /// <summary>Float equality as the == operator sees it (0 equals -0), with a hash to match.</summary>
    private sealed class ExactComparer : IEqualityComparer<Vec2>
    {
        public static readonly ExactComparer Instance = new();
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Equals(Vec2 a, Vec2 b) => a.X == b.X && a.Y == b.Y;
        public int GetHashCode(Vec2 v) => HashCode.Combine(v.X == 0f ? 0f : v.X, v.Y == 0f ? 0f : v.Y);
    }
}
