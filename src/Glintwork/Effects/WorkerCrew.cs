using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Glintwork.Effects;

/// <summary>
/// A few threads of their own for short parallel jobs. Waking a sleeping thread costs its waker several
/// microseconds and the sleeper tens more before it runs (more on a virtual machine, whose idle cores are halted),
/// which is about the length of a whole shadow blur's band. So a thread that finishes a job keeps watching for the
/// next one for a short while (<see cref="SpinMicroseconds"/>) before it blocks: back-to-back jobs, such as the
/// four planes of a colour blur, find it awake and cost no wake-up at all, while an idle crew sleeps and burns no
/// core. Sleeping threads are woken together (the caller wakes a few, each woken thread two more), the calling
/// thread works too, and items are taken from a shared counter, so a thread that wakes late finds the work done and
/// the caller waits only for items already taken. Threads are made on first use and run in the background.
/// </summary>
internal sealed class WorkerCrew
{
    /// <summary>The crew of the shadow blur and of the import's tessellation: one thread fewer than their worker cap,
    /// the caller being one. Sharing it keeps its threads awake from one job to the next.</summary>
    public static readonly WorkerCrew Shared = new(ParallelGaussianBlur.MaxWorkers - 1);

    /// <summary>The most items of one job (the counter's field width).</summary>
    public const int MaxItems = 0xFFFF;

    /// <summary>How long a thread that ran out of work watches for the next job before it blocks: enough for a job
    /// that follows at once to find it awake, and short, since on a busy machine a watching thread takes processor
    /// time from others (a long watch held up the rest of a loaded process measurably) and an idle crew must sleep.</summary>
    public const int SpinMicroseconds = 50;

    /// <summary>Threads the caller wakes itself; each of them wakes two more.</summary>
    const int DirectWakes = 2;

    /// <summary>The caller waits this many times <see cref="SpinMicroseconds"/> for the items of others before it
    /// blocks: the items are short, and the caller has nothing else to do meanwhile.</summary>
    const int CallerSpinFactor = 2;

    /// <summary>Pause instructions in each look at a shared word (well under a microsecond).</summary>
    const int SpinStep = 8;

    const int Awake = 0, Asleep = 1;

    /// <summary>1 while a job holds the crew (also against a job started from inside one of its own items).</summary>
    int busy;
    readonly Worker[] workers;
    int threadCount;
    readonly long spinTicks;

    // The current job. The claim word packs the job's generation (high 32 bits), its item count (16 bits) and the
    // next item (low 16 bits), so that a thread taking an item checks all three in one atomic step.
    Action<int>? body;
    Action<int, int>? bodyWithSlot;
    long claim;
    int remaining;
    /// <summary>Crew threads 0 .. helpers - 1 take part in the current job; the others leave it alone.</summary>
    int helpers;
    /// <summary>Raised once per job, after the job is in place: what spinning threads watch.</summary>
    int generation;
    Exception? failure;
    readonly ManualResetEventSlim done = new(false);

    sealed class Worker
    {
        /// <summary><see cref="Awake"/> or <see cref="Asleep"/>; whoever turns Asleep into Awake releases
        /// <see cref="Wake"/> once.</summary>
        public int State;
        public readonly SemaphoreSlim Wake = new(0);
    }

    public WorkerCrew(int size)
    {
        workers = new Worker[Math.Max(0, size)];
        spinTicks = Stopwatch.Frequency * SpinMicroseconds / 1_000_000;
    }

    /// <summary>Crew threads made so far.</summary>
    internal int ThreadCount => Volatile.Read(ref threadCount);

    /// <summary>Crew threads blocked right now (the others are working or watching for a job).</summary>
    internal int SleepingCount
    {
        get
        {
            int n = 0, made = ThreadCount;
            for (int i = 0; i < made; i++) if (Volatile.Read(ref workers[i].State) == Asleep) n++;
            return n;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/>(0 .. <paramref name="items"/> - 1) on the calling thread and up to
    /// <paramref name="helpers"/> crew threads and returns when every item is done; false (nothing run) when
    /// another job holds the crew. The first exception of an item is rethrown here once all are done.
    /// </summary>
    public bool TryRun(int items, int helpers, Action<int> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return TryRun(items, helpers, work, null);
    }

    /// <summary>
    /// As <see cref="TryRun(int, int, Action{int})"/>, with each item also told which thread runs it: 0 for the
    /// caller, 1 .. <paramref name="helpers"/> for the crew's threads, so that an item can use that thread's own
    /// buffers.
    /// </summary>
    public bool TryRun(int items, int helpers, Action<int, int> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return TryRun(items, helpers, null, work);
    }

    bool TryRun(int items, int helpers, Action<int>? work, Action<int, int>? workWithSlot)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(items, MaxItems);
        if (items <= 0) return true;
        if (Interlocked.CompareExchange(ref busy, 1, 0) != 0) return false;
        try
        {
            helpers = Math.Clamp(Math.Min(helpers, items - 1), 0, workers.Length);
            while (threadCount < helpers) StartThread();
            body = work;
            bodyWithSlot = workWithSlot;
            failure = null;
            this.helpers = helpers;
            Volatile.Write(ref remaining, items);
            done.Reset();
            int gen = generation + 1;
            Volatile.Write(ref claim, ((long)gen << 32) | ((long)items << 16));
            // The job is complete before its generation shows: a watching thread that sees it may start at once.
            Interlocked.Exchange(ref generation, gen);
            for (int i = 0; i < Math.Min(DirectWakes, helpers); i++) WakeUp(i);
            Work(gen, 0);
            // The last items are in hand already: watch for their end a while rather than block at once, since a
            // blocked caller costs the last thread a wake-up call and itself the time to wake. The event is always
            // waited on, so that a late Set cannot land after the next job reset it.
            long until = Stopwatch.GetTimestamp() + spinTicks * CallerSpinFactor;
            while (Volatile.Read(ref remaining) > 0 && Stopwatch.GetTimestamp() < until) Pause();
            done.Wait();
            body = null;
            bodyWithSlot = null;
            if (failure is { } e) ExceptionDispatchInfo.Throw(e);
            return true;
        }
        finally { Volatile.Write(ref busy, 0); }
    }

    void StartThread()
    {
        int index = threadCount;
        workers[index] = new Worker();
        var t = new Thread(() => Loop(index)) { IsBackground = true, Name = $"Crew worker {index + 1}" };
        // Counted only once its slot is filled: the sleeper count reads the slots.
        Volatile.Write(ref threadCount, index + 1);
        t.Start();
    }

    /// <summary>Wakes crew thread <paramref name="index"/> if it sleeps; a thread that is awake sees the job itself.</summary>
    void WakeUp(int index)
    {
        var w = workers[index];
        if (Interlocked.Exchange(ref w.State, Awake) == Asleep) w.Wake.Release();
    }

    void Loop(int index)
    {
        var me = workers[index];
        int seen = 0;
        while (true)
        {
            int gen = WatchForJob(seen);
            if (gen == seen)
            {
                // Nothing came: block. The state is set before the last look, and the caller raises the generation
                // before it looks at the state (both full fences), so one of them always sees the other.
                Interlocked.Exchange(ref me.State, Asleep);
                if (Volatile.Read(ref generation) == seen) me.Wake.Wait();
                else if (Interlocked.CompareExchange(ref me.State, Awake, Asleep) != Asleep)
                    me.Wake.Wait();   // a caller woke this thread meanwhile: take its release, which is already there
                continue;
            }
            seen = gen;
            // Read after the generation: either this job's count or, when the job is over already, the next one's,
            // and then the claim below finds nothing of this job left to take.
            int taking = Volatile.Read(ref helpers);
            if (index >= taking) continue;
            // Wake the two threads below this one in the tree, then work.
            for (int child = 2 * index + DirectWakes; child < 2 * index + DirectWakes + 2; child++)
                if (child < taking && ItemsLeft(gen)) WakeUp(child);
            Work(gen, index + 1);
        }
    }

    /// <summary>The generation once it differs from <paramref name="seen"/>, or <paramref name="seen"/> when no
    /// job came within the spin time.</summary>
    int WatchForJob(int seen)
    {
        long until = Stopwatch.GetTimestamp() + spinTicks;
        while (true)
        {
            int gen = Volatile.Read(ref generation);
            if (gen != seen) return gen;
            if (Stopwatch.GetTimestamp() >= until) return seen;
            Pause();
        }
    }

    /// <summary>A moment between two looks at a shared word. The core is offered to any other thread that is
    /// ready to run: on an idle core that returns at once, and on a busy machine watching threads then take no
    /// time from others' work.</summary>
    static void Pause()
    {
        Thread.SpinWait(SpinStep);
        Thread.Yield();
    }

    bool ItemsLeft(int gen)
    {
        long c = Volatile.Read(ref claim);
        return (int)(c >> 32) == gen && (c & 0xFFFF) < ((c >> 16) & 0xFFFF);
    }

    /// <summary>Takes and runs items of job <paramref name="gen"/> until none is left (none at all once a later
    /// job holds the claim).</summary>
    void Work(int gen, int slot)
    {
        while (true)
        {
            long c = Volatile.Read(ref claim);
            int next = (int)(c & 0xFFFF), count = (int)((c >> 16) & 0xFFFF);
            if ((int)(c >> 32) != gen || next >= count) return;
            if (Interlocked.CompareExchange(ref claim, c + 1, c) != c) continue;
            // The item is taken, so its job cannot end before it is done: body is still that job's.
            try
            {
                if (body != null) body(next);
                else bodyWithSlot!(next, slot);
            }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            if (Interlocked.Decrement(ref remaining) == 0) done.Set();
        }
    }
}
