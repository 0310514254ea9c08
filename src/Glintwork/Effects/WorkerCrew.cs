using System.Runtime.ExceptionServices;

namespace Glintwork.Effects;

/// <summary>
/// A few threads of their own for short parallel jobs, all woken at once. The thread pool wakes its idle workers
/// one after another (each woken worker wakes the next), which on a busy machine takes longer than a whole shadow
/// blur, so that most of a job ran on one or two threads. The calling thread works too; items are taken from a
/// shared counter, so a thread that wakes late finds the work done and sleeps again, and the caller waits only for
/// items already taken. Threads are made on first use, run in the background and block while idle.
/// </summary>
internal sealed class WorkerCrew
{
    /// <summary>The crew of every shadow blur: one thread fewer than the blur's worker cap, the caller being one.</summary>
    public static readonly WorkerCrew Shared = new(ParallelGaussianBlur.MaxWorkers - 1);

    /// <summary>The most items of one job (the counter's field width).</summary>
    public const int MaxItems = 0xFFFF;

    /// <summary>1 while a job holds the crew (also against a job started from inside one of its own items).</summary>
    int busy;
    readonly SemaphoreSlim wake = new(0);
    readonly ManualResetEventSlim done = new(false);
    readonly Thread[] threads;
    int threadCount;

    // The current job. The claim word packs the job's generation (high 32 bits), its item count (16 bits) and the
    // next item (low 16 bits), so that a thread taking an item checks all three in one atomic step.
    Action<int>? body;
    long claim;
    int remaining;
    /// <summary>Threads of the job still to wake.</summary>
    int toWake;
    /// <summary>Threads the caller wakes itself; each of them wakes two more.</summary>
    const int DirectWakes = 3;
    int generation;
    Exception? failure;

    public WorkerCrew(int size) => threads = new Thread[Math.Max(0, size)];

    /// <summary>
    /// Runs <paramref name="work"/>(0 .. <paramref name="items"/> - 1) on the calling thread and up to
    /// <paramref name="helpers"/> crew threads and returns when every item is done; false (nothing run) when
    /// another job holds the crew. The first exception of an item is rethrown here once all are done.
    /// </summary>
    public bool TryRun(int items, int helpers, Action<int> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(items, MaxItems);
        if (items <= 0) return true;
        if (Interlocked.CompareExchange(ref busy, 1, 0) != 0) return false;
        try
        {
            helpers = Math.Clamp(Math.Min(helpers, items - 1), 0, threads.Length);
            while (threadCount < helpers) StartThread();
            body = work;
            failure = null;
            Volatile.Write(ref remaining, items);
            done.Reset();
            int gen = ++generation;
            Volatile.Write(ref claim, ((long)gen << 32) | ((long)items << 16));
            // Each woken thread wakes two more: the caller makes a few wake-up calls, not one for each thread (on
            // a busy machine a wake-up call can take longer than a band's work).
            Volatile.Write(ref toWake, helpers);
            for (int i = 0; i < DirectWakes; i++) WakeOne();
            Work();
            // Always through the event: whoever finishes the last item sets it, so that it cannot be set late,
            // after the next job reset it.
            done.Wait();
            body = null;
            if (failure is { } e) ExceptionDispatchInfo.Throw(e);
            return true;
        }
        finally { Volatile.Write(ref busy, 0); }
    }

    void StartThread()
    {
        var t = new Thread(Loop) { IsBackground = true, Name = $"Blur worker {threadCount + 1}" };
        threads[threadCount++] = t;
        t.Start();
    }

    void Loop()
    {
        while (true)
        {
            wake.Wait();
            if (ItemsLeft()) { WakeOne(); WakeOne(); }
            Work();
        }
    }

    void WakeOne()
    {
        if (Interlocked.Decrement(ref toWake) >= 0) wake.Release();
    }

    bool ItemsLeft()
    {
        long c = Volatile.Read(ref claim);
        return (c & 0xFFFF) < ((c >> 16) & 0xFFFF);
    }

    /// <summary>Takes and runs items of the current job until none is left.</summary>
    void Work()
    {
        while (true)
        {
            long c = Volatile.Read(ref claim);
            int next = (int)(c & 0xFFFF), count = (int)((c >> 16) & 0xFFFF);
            if (next >= count) return;
            if (Interlocked.CompareExchange(ref claim, c + 1, c) != c) continue;
            // The item is taken, so its job cannot end before it is done: body is still that job's.
            try { body!(next); }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            if (Interlocked.Decrement(ref remaining) == 0) done.Set();
        }
    }
}
