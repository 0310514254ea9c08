using System.Collections.Concurrent;
using Glintwork.Effects;

namespace Glintwork.Tests.Effects;

/// <summary>The box passes, the box widths and the in-place texture blurs.</summary>
public class GaussianBlurTests
{
    sealed class Fixture : IDisposable
    {
        public Engine Engine { get; } = Engine.CreateHeadless();
        public ParallelGaussianBlur Blur { get; }
        public Fixture(int sigma = 1)
        {
            Engine.Player.RethrowCallbackErrors = true;
            Blur = new SceneObject("Shadow").AddComponent<ParallelGaussianBlur>();
            Blur.Radial = sigma;
        }
        public void Dispose() => Engine.Dispose();
    }

    static Texture2D Alpha(int w, int h, Func<int, int, byte> value)
    {
        var t = new Texture2D(w, h, TextureFormat.Alpha8);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.Pixels[y * w + x] = value(x, y);
        return t;
    }

    [Theory]
    [InlineData(1, new[] { 1, 1, 3 })]
    [InlineData(2, new[] { 3, 3, 5 })]
    [InlineData(3, new[] { 5, 5, 7 })]
    [InlineData(4, new[] { 7, 7, 9 })]
    [InlineData(8, new[] { 15, 15, 17 })]
    public void BoxWidthsApproximateTheGaussian(int sigma, int[] widths)
        => Assert.Equal(widths, ParallelGaussianBlur.boxesForGauss(sigma, 3));

    [Theory]
    [InlineData(new[] { 0, 0, 255, 0, 0 }, 1, new[] { 0, 85, 85, 85, 0 })]
    [InlineData(new[] { 0, 0, 255, 0, 0 }, 0, new[] { 0, 0, 255, 0, 0 })]
    // Outside the row the edge values repeat: (255 + 255 + 0) / 3 at the left end.
    [InlineData(new[] { 255, 0, 0, 0, 0 }, 1, new[] { 170, 85, 0, 0, 0 })]
    [InlineData(new[] { 0, 0, 0, 0, 90 }, 2, new[] { 0, 0, 18, 36, 54 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 }, 3, new[] { 2, 2, 3, 4, 5, 6, 6 })]
    public void TheHorizontalPassIsARunningBoxWithRepeatedEdges(int[] row, int r, int[] expected)
    {
        using var f = new Fixture();
        var dst = new int[row.Length];
        f.Blur.boxBlurH_4((int[])row.Clone(), dst, row.Length, 1, r);
        Assert.Equal(expected, dst);
    }

    [Fact]
    public void TheVerticalPassRunsAlongColumnsAndReadsOnlyItsSource()
    {
        using var f = new Fixture();
        // A 3 x 5 image whose middle column holds the row of the horizontal case, standing up.
        int w = 3, h = 5;
        var src = new int[w * h];
        src[2 * w + 1] = 255;
        var copy = (int[])src.Clone();
        var dst = new int[w * h];
        f.Blur.boxBlurT_4(src, dst, w, h, 1);
        Assert.Equal(copy, src);
        Assert.Equal(new[] { 0, 85, 85, 85, 0 }, Enumerable.Range(0, h).Select(y => dst[y * w + 1]));
        Assert.All(Enumerable.Range(0, h), y => { Assert.Equal(0, dst[y * w]); Assert.Equal(0, dst[y * w + 2]); });
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 255)]
    [InlineData(3, 137)]
    public void AConstantTextureIsUnchanged(int sigma, byte value)
    {
        using var f = new Fixture(sigma);
        var t = Alpha(17, 9, (_, _) => value);
        int version = t.Version;
        Assert.Same(t, f.Blur.GaussianBlurAlpha(t));
        Assert.All(t.Pixels, p => Assert.Equal(value, p));
        Assert.True(t.Version > version); // applied
        Assert.True(f.Blur.TimeUsedMilliseconds >= 0);
        Assert.Equal((17, 9, 17 * 9), (f.Blur._Width, f.Blur._Height, f.Blur._PixelCount));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void AWhitePixelSpreadsSymmetricallyAndKeepsItsSum(int sigma)
    {
        using var f = new Fixture(sigma);
        int n = 41, c = 20;
        var t = Alpha(n, n, (x, y) => x == c && y == c ? (byte)255 : (byte)0);
        // Scaled up so that rounding to bytes does not swallow the spread: blur the ints directly.
        var src = new int[n * n];
        src[c * n + c] = 255 * 81;
        var dst = new int[n * n];
        f.Blur._Width = f.Blur._Height = n;
        f.Blur.gaussBlur_4(src, dst, sigma);
        long sum = dst.Sum(v => (long)v);
        Assert.InRange(sum, 255 * 81 * 0.98, 255 * 81 * 1.02);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int v = dst[y * n + x];
                Assert.Equal(v, dst[y * n + (2 * c - x)]);       // mirror left-right
                Assert.Equal(v, dst[(2 * c - y) * n + x]);       // mirror up-down
                // Rows are blurred before columns and each pass rounds, so the diagonal mirror holds to one step.
                Assert.InRange(dst[x * n + y], v - 1, v + 1);
            }
        // Peaked at the centre and falling off outward.
        for (int x = c; x < n - 1; x++) Assert.True(dst[c * n + x] >= dst[c * n + x + 1]);
        Assert.True(dst[c * n + c] < 255 * 81);
        Assert.True(dst[c * n + c + sigma] > 0);

        // The same on the texture: the bright pixel is spread, never beyond 255.
        f.Blur.GaussianBlurAlpha(t);
        Assert.True(t.Pixels[c * n + c] is > 0 and < 255);
        Assert.Equal(t.Pixels[c * n + c - 1], t.Pixels[c * n + c + 1]);
        Assert.Equal(t.Pixels[(c - 1) * n + c], t.Pixels[(c + 1) * n + c]);
    }

    [Fact]
    public void EveryOutputLiesInTheByteRangeAndEdgesRepeatTheirValues()
    {
        using var f = new Fixture(2);
        var rnd = new Random(7);
        var t = Alpha(32, 20, (_, _) => (byte)rnd.Next(256));
        var before = (byte[])t.Pixels.Clone();
        f.Blur.GaussianBlurAlpha(t);
        Assert.NotEqual(before, t.Pixels);

        // A texture lit only along its left column: the blur is darker inward, and the left column stays the
        // brightest, because beyond the edge the column repeats (no dark border bleeds in).
        var edge = Alpha(16, 16, (x, _) => x == 0 ? (byte)255 : (byte)0);
        f.Blur.GaussianBlurAlpha(edge);
        for (int y = 0; y < 16; y++)
        {
            Assert.Equal(edge.Pixels[0], edge.Pixels[y * 16]); // every row the same
            for (int x = 0; x < 15; x++) Assert.True(edge.Pixels[y * 16 + x] >= edge.Pixels[y * 16 + x + 1]);
        }
        Assert.True(edge.Pixels[0] > 100);
    }

    [Fact]
    public void TheFourChannelBlurTreatsEachChannelLikeTheAlphaBlur()
    {
        using var f = new Fixture(1);
        int w = 9, h = 7;
        var rgba = new Texture2D(w, h);
        var rnd = new Random(3);
        var channels = Enumerable.Range(0, 4).Select(_ => Alpha(w, h, (_, _) => (byte)rnd.Next(256))).ToArray();
        for (int i = 0; i < w * h; i++)
            for (int ch = 0; ch < 4; ch++) rgba.Pixels[i * 4 + ch] = channels[ch].Pixels[i];
        f.Blur.GaussianBlur(rgba);
        foreach (var c in channels) f.Blur.GaussianBlurAlpha(c);
        for (int i = 0; i < w * h; i++)
            for (int ch = 0; ch < 4; ch++) Assert.Equal(channels[ch].Pixels[i], rgba.Pixels[i * 4 + ch]);
    }

    [Theory]
    [InlineData(2, 3, 1)]  // narrower than one box
    [InlineData(3, 2, 1)]  // lower than one box
    [InlineData(6, 6, 3)]  // sigma 3 needs boxes of radius 3: 7 pixels
    public void TexturesTooSmallForTheBoxesAreRefusedUntouched(int w, int h, int sigma)
    {
        using var f = new Fixture(sigma);
        var t = Alpha(w, h, (x, y) => (byte)(x * 40 + y));
        var before = (byte[])t.Pixels.Clone();
        Assert.Throws<ArgumentException>(() => f.Blur.GaussianBlurAlpha(t));
        Assert.Equal(before, t.Pixels);
    }

    [Fact]
    public void TheSmallestTextureTheDefaultBlurTakesIsThreeByThree()
    {
        using var f = new Fixture(1);
        var t = Alpha(3, 3, (x, y) => x == 1 && y == 1 ? (byte)255 : (byte)0);
        f.Blur.GaussianBlurAlpha(t);
        Assert.All(t.Pixels, p => Assert.InRange(p, (byte)1, (byte)254));
    }

    [Fact]
    public void TheWrongPixelFormatIsRefused()
    {
        using var f = new Fixture();
        Assert.Throws<ArgumentException>(() => f.Blur.GaussianBlurAlpha(new Texture2D(8, 8)));
        Assert.Throws<ArgumentException>(() => f.Blur.GaussianBlur(new Texture2D(8, 8, TextureFormat.Alpha8)));
    }

    /// <summary>
    /// The blur written the plain way: each box averages the 2r + 1 values around every pixel, first along the
    /// row and then down the column, indices beyond an edge clamped to it, each mean rounded in double precision
    /// with halves to even; null where a box is wider than the texture, which the blur refuses.
    /// </summary>
    static byte[]? ReferenceBlur(byte[] pixels, int w, int h, int sigma)
    {
        var radii = ParallelGaussianBlur.boxesForGauss(sigma, 3).Select(width => (width - 1) / 2).ToArray();
        if (radii.Any(r => 2 * r + 1 > w || 2 * r + 1 > h)) return null;
        var a = pixels.Select(p => (int)p).ToArray();
        var b = new int[a.Length];
        foreach (int r in radii)
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int sum = 0;
                    for (int j = -r; j <= r; j++) sum += a[y * w + Math.Clamp(x + j, 0, w - 1)];
                    b[y * w + x] = (int)Math.Round(sum / (2.0 * r + 1));
                }
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int sum = 0;
                    for (int j = -r; j <= r; j++) sum += b[Math.Clamp(y + j, 0, h - 1) * w + x];
                    a[y * w + x] = (int)Math.Round(sum / (2.0 * r + 1));
                }
        }
        return a.Select(v => (byte)v).ToArray();
    }

    /// <summary>Random values, a third of them fully clear and a third fully opaque, so that boxes also sum to the extremes.</summary>
    static Texture2D Noisy(int w, int h, int seed)
    {
        var rnd = new Random(seed);
        return Alpha(w, h, (_, _) => rnd.Next(3) switch { 0 => (byte)0, 1 => (byte)255, _ => (byte)rnd.Next(256) });
    }

    [Theory]
    // w, h, sigma, workers, whether the workers split the texture into bands
    [InlineData(1, 1, 0, 1, false)]      // sigma 0: three boxes of one pixel
    [InlineData(3, 3, 1, 1, false)]      // the smallest texture sigma 1 takes
    [InlineData(3, 3, 1, 8, false)]
    [InlineData(5, 3, 1, 8, false)]
    [InlineData(3, 7, 1, 1, false)]
    [InlineData(17, 9, 2, 1, false)]
    [InlineData(31, 29, 4, 8, false)]
    [InlineData(17, 17, 8, 1, false)]    // the widest box exactly as wide and high as the texture
    [InlineData(19, 33, 8, 8, false)]
    [InlineData(300, 33, 2, 8, true)]    // wide: the rows' vector sums and their scalar tails
    [InlineData(33, 300, 2, 8, true)]    // tall: bands, each reading its neighbours' rows
    [InlineData(129, 257, 5, 3, true)]   // bands of unequal height
    [InlineData(97, 400, 8, 8, true)]    // bands that borrow many rows of their neighbours
    [InlineData(64, 200, 1, 8, true)]    // sigma 1: only the widest box does anything
    [InlineData(512, 512, 3, 8, true)]   // the shadow the game blurs
    [InlineData(512, 512, 3, 1, false)]
    [InlineData(6, 6, 9, 1, false)]      // sigma larger than the texture: refused
    [InlineData(40, 30, 41, 8, false)]
    [InlineData(16, 2, 1, 8, false)]     // too low for the widest box, wide enough
    public void TheBlurMatchesThePlainBoxesAndTheIntPasses(int w, int h, int sigma, int workers, bool split)
    {
        using var f = new Fixture(sigma);
        f.Blur._pOptions = new ParallelOptions { MaxDegreeOfParallelism = workers };
        var t = Noisy(w, h, seed: w * 1000 + h);
        var before = (byte[])t.Pixels.Clone();
        var expected = ReferenceBlur(before, w, h, sigma);
        if (expected == null)
        {
            Assert.Throws<ArgumentException>(() => f.Blur.GaussianBlurAlpha(t));
            Assert.Equal(before, t.Pixels);
            return;
        }
        f.Blur.GaussianBlurAlpha(t);
        Assert.Equal(expected, t.Pixels);
        Assert.Equal(split, f.Blur.LastBandCount > 1);

        // The int passes on the same values give the same bytes.
        var src = before.Select(p => (int)p).ToArray();
        var dst = new int[src.Length];
        f.Blur.gaussBlur_4(src, dst, sigma);
        Assert.Equal(expected, dst.Select(v => (byte)v).ToArray());
    }

    [Fact]
    public void RepeatedBlursOfOneObjectAtChangingSizesAndSigmasStayExact()
    {
        // The buffers kept between calls must not leak one blur's rows into the next.
        using var f = new Fixture();
        foreach (var (w, h, sigma, workers) in new[] { (200, 300, 8, 8), (40, 64, 2, 8), (200, 300, 3, 4), (9, 9, 1, 1), (200, 300, 8, 8) })
        {
            f.Blur.Radial = sigma;
            f.Blur._pOptions = new ParallelOptions { MaxDegreeOfParallelism = workers };
            var t = Noisy(w, h, seed: sigma);
            var expected = ReferenceBlur(t.Pixels, w, h, sigma);
            f.Blur.GaussianBlurAlpha(t);
            Assert.Equal(expected, t.Pixels);
        }
    }

    [Theory]
    [InlineData(0, 40)]
    [InlineData(3000, 3010)]
    [InlineData(BandedBoxBlur.MaxRadius - 2, BandedBoxBlur.MaxRadius)]
    public void RoundingInSinglePrecisionMatchesTheDoubleRoundingForEveryByteSum(int fromRadius, int toRadius)
    {
        for (int r = fromRadius; r <= toRadius; r++)
        {
            int d = 2 * r + 1;
            double iar = 1.0 / d;
            float inv = 1f / d;
            for (int sum = 0; sum <= 255 * d; sum++)
                if (BandedBoxBlur.RoundedMean(sum, inv) != (int)Math.Round(sum * iar))
                    Assert.Fail($"sum {sum} over {d}: {BandedBoxBlur.RoundedMean(sum, inv)} instead of {(int)Math.Round(sum * iar)}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(37)]
    public void PrefixSumsCarryAcrossVectorsAndTheTail(int n)
    {
        var src = Enumerable.Range(1, n).Select(i => i * i % 97 - 40).ToArray();
        var dst = new int[n];
        BandedBoxBlur.PrefixSum(src, dst, 1000);
        int running = 1000;
        for (int i = 0; i < n; i++) { running += src[i]; Assert.Equal(running, dst[i]); }
    }

    [Fact]
    public void ABlurOnOneWorkerAllocatesNothingOnceWarm()
    {
        using var f = new Fixture(3);
        f.Blur._pOptions = new ParallelOptions { MaxDegreeOfParallelism = 1 };
        var t = Noisy(96, 80, seed: 5);
        f.Blur.GaussianBlurAlpha(t);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Blur.GaussianBlurAlpha(t);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Runs every task on a thread of its own, so that only the loops' own cap limits concurrency.</summary>
    sealed class CountingScheduler : TaskScheduler
    {
        int running;
        public int MaxRunning;
        public int Executed;
        readonly ConcurrentQueue<Task> queued = new();

        void Run(Task t)
        {
            int now = Interlocked.Increment(ref running);
            int max;
            while (now > (max = MaxRunning) && Interlocked.CompareExchange(ref MaxRunning, now, max) != max) { }
            Interlocked.Increment(ref Executed);
            // Hold each worker a moment so that workers overlap even on a busy machine.
            Thread.Sleep(1);
            try { TryExecuteTask(t); } finally { Interlocked.Decrement(ref running); }
        }

        protected override void QueueTask(Task task)
        {
            queued.Enqueue(task);
            new Thread(() => Run(task)) { IsBackground = true }.Start();
        }

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued)
        {
            if (taskWasPreviouslyQueued) return false;
            Run(task);
            return true;
        }

        protected override IEnumerable<Task> GetScheduledTasks() => queued;
    }

    [Fact]
    public void TheParallelLoopsUseAtMostEightWorkers()
    {
        using var f = new Fixture(2);
        var scheduler = new CountingScheduler();
        f.Blur._pOptions.TaskScheduler = scheduler;
        var t = Alpha(64, 256, (x, y) => (byte)((x * 7 + y * 13) % 256));
        f.Blur.GaussianBlurAlpha(t);
        Assert.True(scheduler.Executed > 0);
        Assert.InRange(scheduler.MaxRunning, 1, ParallelGaussianBlur.MaxWorkers);
        Assert.Equal(8, f.Blur._pOptions.MaxDegreeOfParallelism);
    }
}
