using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Glintwork.Effects;

/// <summary>
/// Box blurs of one plane of bytes, in place: each box blurs the rows, then the columns, and rounds every value to
/// the nearest whole number (values beyond an edge repeat the edge's value), the same sums and rounding as the
/// shadow's int passes in <see cref="ParallelGaussianBlur"/>.
/// <para>
/// The plane is cut into bands of rows, one per worker. A band streams its rows through all the boxes one after
/// the other, keeping only the few rows each column pass needs in a ring, so a worker walks its own rows once,
/// its working set stays in cache, and no worker waits for another between passes: the only join is the end of
/// the blur. In exchange a band also computes the rows of its neighbours that its column passes reach (the sum
/// of the radii above and below it), read from a copy of those rows taken before the workers start, since the
/// neighbours overwrite them. Rows run with vector running sums, columns side by side in vector lanes.
/// </para>
/// All buffers are kept from one call to the next.
/// </summary>
internal sealed class BandedBoxBlur
{
    /// <summary>The widest radius whose mean is rounded exactly in single precision for byte values (checked for
    /// every sum up to this radius); wider boxes are left to the int passes.</summary>
    public const int MaxRadius = 8191;

    /// <summary>The fewest rows of a band, as a multiple of the rows it borrows from each neighbour: thinner bands
    /// spend more on their neighbours' rows than they save.</summary>
    const int BandRowsPerHaloRow = 2;
    /// <summary>The fewest rows of a band whatever the radii: a band is one task of the parallel loop.</summary>
    const int MinBandRows = 16;

    int[] radii = new int[3];
    int passes, halo;
    byte[] plane = [];
    int width, height, bandCount;
    /// <summary>For each boundary between bands, the <see cref="halo"/> rows above and below it, as they were
    /// before the blur.</summary>
    byte[] seams = [];
    Band[] bands = [];
    readonly Action<int> runBand;

    public BandedBoxBlur() => runBand = k => bands[k].Run(this, k);

    /// <summary>Number of bands of the last blur (1 when it ran on the calling thread alone).</summary>
    public int LastBandCount => bandCount;

    /// <summary>True when every radius is one this blur rounds exactly.</summary>
    public static bool Supports(ReadOnlySpan<int> boxRadii)
    {
        foreach (int r in boxRadii) if (r < 0 || r > MaxRadius) return false;
        return true;
    }

    /// <summary>
    /// Blurs the <paramref name="w"/> x <paramref name="h"/> bytes of <paramref name="target"/> in place with one
    /// box of each radius in turn, over at most <paramref name="workers"/> bands run by a parallel loop under
    /// <paramref name="options"/>; with one worker everything runs on the calling thread.
    /// </summary>
    public void Blur(byte[] target, int w, int h, ReadOnlySpan<int> boxRadii, int workers, ParallelOptions options)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (w <= 0 || h <= 0 || target.Length < w * h) throw new ArgumentException("The plane is smaller than its size.", nameof(target));
        if (!Supports(boxRadii)) throw new ArgumentOutOfRangeException(nameof(boxRadii), $"Box radii run from 0 to {MaxRadius}.");
        if (radii.Length < boxRadii.Length) radii = new int[boxRadii.Length];
        passes = 0;
        halo = 0;
        // A box of radius 0 is the identity (one value, divided by one).
        foreach (int r in boxRadii)
            if (r > 0) { radii[passes++] = r; halo += r; }
        bandCount = 0;
        if (passes == 0) return;

        plane = target;
        width = w;
        height = h;
        int thinnest = Math.Max(MinBandRows, BandRowsPerHaloRow * halo);
        bandCount = workers <= 1 ? 1 : Math.Clamp(h / thinnest, 1, Math.Min(workers, WorkerCrew.MaxItems));
        if (bands.Length < bandCount) Array.Resize(ref bands, bandCount);
        for (int k = 0; k < bandCount; k++) bands[k] ??= new Band();
        CopySeams();
        try
        {
            if (bandCount == 1) bands[0].Run(this, 0);
            else if (!OnOwnScheduler(options) || !WorkerCrew.Shared.TryRun(bandCount, workers - 1, runBand))
                Parallel.For(0, bandCount, options, runBand);
        }
        finally { plane = []; }
    }

    /// <summary>A caller's own task scheduler is honoured; otherwise the bands run on the blur's crew, which wakes
    /// its threads together (or on the thread pool while another blur holds the crew).</summary>
    static bool OnOwnScheduler(ParallelOptions options) => options.TaskScheduler is null || options.TaskScheduler == TaskScheduler.Default;

    int BandStart(int k) => (int)((long)k * height / bandCount);

    void CopySeams()
    {
        if (bandCount == 1) return;
        int seamBytes = 2 * halo * width;
        int need = (bandCount - 1) * seamBytes;
        if (seams.Length < need) seams = new byte[need];
        // Bands are at least the halo high, so each seam lies within the two bands beside its boundary.
        for (int k = 1; k < bandCount; k++)
            Buffer.BlockCopy(plane, (BandStart(k) - halo) * width, seams, (k - 1) * seamBytes, seamBytes);
    }

    /// <summary>Source row <paramref name="y"/> as band <paramref name="k"/> sees it: its own rows from the plane
    /// (each read before the band writes it), its neighbours' from the seams.</summary>
    ReadOnlySpan<byte> SourceRow(int k, int y)
    {
        int a = BandStart(k), b = BandStart(k + 1);
        if (y >= a && y < b) return plane.AsSpan(y * width, width);
        int boundary = y < a ? k : k + 1;
        int row = y - BandStart(boundary) + halo;
        return seams.AsSpan(((boundary - 1) * 2 * halo + row) * width, width);
    }

    /// <summary>The scratch of one band and its walk down the passes. Pass s turns its input rows into row boxes
    /// (kept in a ring of 2r + 2 rows) and those into column boxes with a running sum per column; pass s + 1 takes
    /// pass s's column boxes as its input rows, one at a time, as it needs them.</summary>
    sealed class Band
    {
        BandedBoxBlur o = null!;
        int band, w, h;
        int[][] rings = new int[3][];
        int[][] sums = new int[3][];
        int[] ringRows = new int[3];
        /// <summary>First column-box row of each pass, next column-box row to make, next row box to make.</summary>
        int[] first = new int[3], nextOut = new int[3], nextRow = new int[3];
        /// <summary>One row handed from pass to pass: each pass's input is complete before the next pass's output
        /// overwrites it.</summary>
        int[] line = [];
        int[] prefix = [];

        public void Run(BandedBoxBlur owner, int k)
        {
            o = owner;
            band = k;
            w = owner.width;
            h = owner.height;
            int n = owner.passes;
            var r = owner.radii;
            if (rings.Length < n) { Array.Resize(ref rings, n); Array.Resize(ref sums, n); Array.Resize(ref ringRows, n); Array.Resize(ref first, n); Array.Resize(ref nextOut, n); Array.Resize(ref nextRow, n); }
            int widest = 0;
            for (int s = 0; s < n; s++)
            {
                ringRows[s] = Math.Min(2 * r[s] + 2, h);
                Grow(ref rings[s], ringRows[s] * w);
                Grow(ref sums[s], w);
                widest = Math.Max(widest, r[s]);
            }
            Grow(ref line, w);
            Grow(ref prefix, w + 2 * widest + 1);

            int a = owner.BandStart(k), b = owner.BandStart(k + 1);
            first[n - 1] = a;
            for (int s = n - 1; s > 0; s--) first[s - 1] = Math.Max(0, first[s] - r[s]);
            for (int s = 0; s < n; s++) { nextOut[s] = first[s]; nextRow[s] = Math.Max(0, first[s] - r[s]); }

            for (int y = a; y < b; y++)
            {
                ColumnBox(n - 1);
                Narrow(line.AsSpan(0, w), owner.plane.AsSpan(y * w, w));
            }
        }

        static void Grow(ref int[] a, int n)
        {
            if (a == null || a.Length < n) a = new int[n];
        }

        int Clamp(int y) => y < 0 ? 0 : y >= h ? h - 1 : y;

        Span<int> Ring(int s, int y) => rings[s].AsSpan(y % ringRows[s] * w, w);

        /// <summary>Makes pass <paramref name="s"/>'s next row box from its next input row.</summary>
        void RowBox(int s)
        {
            int y = nextRow[s]++;
            if (s == 0) Widen(o.SourceRow(band, y), line.AsSpan(0, w));
            else ColumnBox(s - 1);
            BoxRow(line.AsSpan(0, w), Ring(s, y), o.radii[s], prefix);
        }

        /// <summary>Pass <paramref name="s"/>'s next column-box row, into <see cref="line"/>.</summary>
        void ColumnBox(int s)
        {
            int y = nextOut[s]++;
            int r = o.radii[s];
            int bottom = Math.Min(h - 1, y + r);
            while (nextRow[s] <= bottom) RowBox(s);
            var sum = sums[s].AsSpan(0, w);
            var dst = line.AsSpan(0, w);
            float inv = 1f / (2 * r + 1);
            if (y == first[s])
            {
                sum.Clear();
                for (int j = y - r; j <= y + r; j++) AddRow(sum, Ring(s, Clamp(j)));
                RoundRow(sum, dst, inv);
            }
            else StepRow(sum, Ring(s, Clamp(y + r)), Ring(s, Clamp(y - r - 1)), dst, inv);
        }
    }

    // ---- the row kernels ----

    /// <summary>
    /// The mean of a value and the values in <paramref name="inv"/> = 1 / (2r + 1)'s box, rounded to nearest: the
    /// same whole number as rounding sum / (2r + 1) in double precision (an odd divisor never gives a half, and
    /// for byte values single precision stays well inside half a step up to <see cref="MaxRadius"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int RoundedMean(int sum, float inv) => (int)(sum * inv + 0.5f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector<int> RoundedMean(Vector<int> sum, Vector<float> inv)
    {
        var mean = Vector.ConvertToSingle(sum) * inv + new Vector<float>(0.5f);
        // The portable conversion saturates (extra steps per vector); means of bytes never need it.
        if (Avx.IsSupported && Vector<int>.Count == Vector256<int>.Count)
            return Avx.ConvertToVector256Int32WithTruncation(mean.AsVector256()).AsVector();
        return Vector.ConvertToInt32(mean);
    }

    /// <summary>One row box of radius <paramref name="r"/> from <paramref name="src"/> into <paramref name="dst"/>:
    /// every output is the difference of two prefix sums of the row extended by r + 1 copies of its first value
    /// and r of its last.</summary>
    internal static void BoxRow(ReadOnlySpan<int> src, Span<int> dst, int r, int[] prefixScratch)
    {
        int w = src.Length;
        var p = prefixScratch.AsSpan(0, w + 2 * r + 1);
        int firstValue = src[0], lastValue = src[w - 1];
        for (int i = 0; i <= r + 1; i++) p[i] = i * firstValue;
        PrefixSum(src[1..], p.Slice(r + 2, w - 1), p[r + 1]);
        for (int i = r + w + 1; i <= w + 2 * r; i++) p[i] = p[i - 1] + lastValue;

        float inv = 1f / (2 * r + 1);
        int x = 0, span = 2 * r + 1;
        ref int pr = ref MemoryMarshal.GetReference(p);
        ref int d = ref MemoryMarshal.GetReference(dst);
        if (Vector.IsHardwareAccelerated)
        {
            var vinv = new Vector<float>(inv);
            for (; x <= w - Vector<int>.Count; x += Vector<int>.Count)
            {
                var sum = Vector.LoadUnsafe(ref pr, (nuint)(x + span)) - Vector.LoadUnsafe(ref pr, (nuint)x);
                RoundedMean(sum, vinv).StoreUnsafe(ref d, (nuint)x);
            }
        }
        for (; x < w; x++) dst[x] = RoundedMean(p[x + span] - p[x], inv);
    }

    /// <summary><paramref name="dst"/>[i] = <paramref name="carry"/> + src[0] + ... + src[i].</summary>
    internal static void PrefixSum(ReadOnlySpan<int> src, Span<int> dst, int carry)
    {
        int n = src.Length, i = 0;
        ref int s = ref MemoryMarshal.GetReference(src);
        ref int d = ref MemoryMarshal.GetReference(dst);
        if (Avx2.IsSupported && n >= Vector256<int>.Count)
        {
            var c = Vector256.Create(carry);
            var last = Vector256.Create(7);
            for (; i <= n - Vector256<int>.Count; i += Vector256<int>.Count)
            {
                var v = Vector256.LoadUnsafe(ref s, (nuint)i);
                // Prefix within each half in two shifted adds, then the low half's total into the high half.
                v = Avx2.Add(v, Avx2.ShiftLeftLogical128BitLane(v, 4));
                v = Avx2.Add(v, Avx2.ShiftLeftLogical128BitLane(v, 8));
                var lowTotal = Avx2.Shuffle(v, 0xFF);
                v = Avx2.Add(v, Avx2.Permute2x128(lowTotal, lowTotal, 0x08));
                v = Avx2.Add(v, c);
                v.StoreUnsafe(ref d, (nuint)i);
                c = Avx2.PermuteVar8x32(v, last);
            }
            carry = c.ToScalar();
        }
        for (; i < n; i++)
        {
            carry += Unsafe.Add(ref s, i);
            Unsafe.Add(ref d, i) = carry;
        }
    }

    static void AddRow(Span<int> sum, ReadOnlySpan<int> row)
    {
        int x = 0, w = sum.Length;
        ref int s = ref MemoryMarshal.GetReference(sum);
        ref int a = ref MemoryMarshal.GetReference(row);
        if (Vector.IsHardwareAccelerated)
            for (; x <= w - Vector<int>.Count; x += Vector<int>.Count)
                (Vector.LoadUnsafe(ref s, (nuint)x) + Vector.LoadUnsafe(ref a, (nuint)x)).StoreUnsafe(ref s, (nuint)x);
        for (; x < w; x++) sum[x] += row[x];
    }

    static void RoundRow(ReadOnlySpan<int> sum, Span<int> dst, float inv)
    {
        int x = 0, w = sum.Length;
        ref int s = ref MemoryMarshal.GetReference(sum);
        ref int d = ref MemoryMarshal.GetReference(dst);
        if (Vector.IsHardwareAccelerated)
        {
            var vinv = new Vector<float>(inv);
            for (; x <= w - Vector<int>.Count; x += Vector<int>.Count)
                RoundedMean(Vector.LoadUnsafe(ref s, (nuint)x), vinv).StoreUnsafe(ref d, (nuint)x);
        }
        for (; x < w; x++) dst[x] = RoundedMean(sum[x], inv);
    }

    /// <summary>One step of the column sums down a row: add the row entering the box, take out the one leaving it,
    /// and write the rounded means.</summary>
    static void StepRow(Span<int> sum, ReadOnlySpan<int> entering, ReadOnlySpan<int> leaving, Span<int> dst, float inv)
    {
        int x = 0, w = sum.Length;
        ref int s = ref MemoryMarshal.GetReference(sum);
        ref int add = ref MemoryMarshal.GetReference(entering);
        ref int sub = ref MemoryMarshal.GetReference(leaving);
        ref int d = ref MemoryMarshal.GetReference(dst);
        if (Vector.IsHardwareAccelerated)
        {
            var vinv = new Vector<float>(inv);
            for (; x <= w - Vector<int>.Count; x += Vector<int>.Count)
            {
                var v = Vector.LoadUnsafe(ref s, (nuint)x) + Vector.LoadUnsafe(ref add, (nuint)x) - Vector.LoadUnsafe(ref sub, (nuint)x);
                v.StoreUnsafe(ref s, (nuint)x);
                RoundedMean(v, vinv).StoreUnsafe(ref d, (nuint)x);
            }
        }
        for (; x < w; x++)
        {
            int v = sum[x] + entering[x] - leaving[x];
            sum[x] = v;
            dst[x] = RoundedMean(v, inv);
        }
    }

    static void Widen(ReadOnlySpan<byte> src, Span<int> dst)
    {
        int x = 0, w = src.Length;
        ref byte s = ref MemoryMarshal.GetReference(src);
        ref int d = ref MemoryMarshal.GetReference(dst);
        if (Vector.IsHardwareAccelerated)
        {
            int n = Vector<int>.Count;
            for (; x <= w - Vector<byte>.Count; x += Vector<byte>.Count)
            {
                Vector.Widen(Vector.LoadUnsafe(ref s, (nuint)x), out Vector<ushort> lo, out Vector<ushort> hi);
                Vector.Widen(lo, out Vector<uint> a, out Vector<uint> b);
                Vector.Widen(hi, out Vector<uint> c, out Vector<uint> e);
                Vector.AsVectorInt32(a).StoreUnsafe(ref d, (nuint)x);
                Vector.AsVectorInt32(b).StoreUnsafe(ref d, (nuint)(x + n));
                Vector.AsVectorInt32(c).StoreUnsafe(ref d, (nuint)(x + 2 * n));
                Vector.AsVectorInt32(e).StoreUnsafe(ref d, (nuint)(x + 3 * n));
            }
        }
        for (; x < w; x++) dst[x] = src[x];
    }

    /// <summary>Means of bytes are bytes again, so narrowing keeps every value.</summary>
    static void Narrow(ReadOnlySpan<int> src, Span<byte> dst)
    {
        int x = 0, w = src.Length;
        ref int s = ref MemoryMarshal.GetReference(src);
        ref byte d = ref MemoryMarshal.GetReference(dst);
        if (Vector.IsHardwareAccelerated)
        {
            int n = Vector<int>.Count;
            for (; x <= w - Vector<byte>.Count; x += Vector<byte>.Count)
            {
                var lo = Vector.Narrow(Vector.AsVectorUInt32(Vector.LoadUnsafe(ref s, (nuint)x)), Vector.AsVectorUInt32(Vector.LoadUnsafe(ref s, (nuint)(x + n))));
                var hi = Vector.Narrow(Vector.AsVectorUInt32(Vector.LoadUnsafe(ref s, (nuint)(x + 2 * n))), Vector.AsVectorUInt32(Vector.LoadUnsafe(ref s, (nuint)(x + 3 * n))));
                Vector.Narrow(lo, hi).StoreUnsafe(ref d, (nuint)x);
            }
        }
        for (; x < w; x++) dst[x] = (byte)src[x];
    }
}
