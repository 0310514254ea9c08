using System.Collections.Concurrent;
using Glintwork.Effects;

namespace Glintwork.Tests.Effects;

/// <summary>The blur's own worker threads: every item once, on few threads, failures reported, one job at a time.</summary>
public class WorkerCrewTests
{
    static readonly WorkerCrew Crew = new(3);

    [Fact]
    public void EveryItemOfEveryJobRunsExactlyOnce()
    {
        // Many short jobs back to back: threads that wake late must not take an item of the next job twice.
        var rnd = new Random(11);
        for (int job = 0; job < 300; job++)
        {
            int items = rnd.Next(1, 40);
            var runs = new int[items];
            Assert.True(Crew.TryRun(items, rnd.Next(0, 4), i => Interlocked.Increment(ref runs[i])));
            Assert.All(runs, n => Assert.Equal(1, n));
        }
    }

    [Fact]
    public void JobsAfterPausesAroundTheWatchTimeStillRunOnceAndWakeTheThreads()
    {
        // Gaps shorter and longer than the threads' watch for the next job, so that jobs meet threads awake, falling
        // asleep and asleep: every item still runs once, and sleeping threads are woken to take part.
        var crew = new WorkerCrew(3);
        var rnd = new Random(17);
        int[] gapsUs = [0, WorkerCrew.SpinMicroseconds / 2, WorkerCrew.SpinMicroseconds, 2 * WorkerCrew.SpinMicroseconds, 3000];
        var helpersSeen = new ConcurrentDictionary<int, bool>();
        int caller = Environment.CurrentManagedThreadId;
        for (int job = 0; job < 60; job++)
        {
            var gap = System.Diagnostics.Stopwatch.StartNew();
            long us = gapsUs[rnd.Next(gapsUs.Length)];
            while (gap.Elapsed.TotalMicroseconds < us) Thread.SpinWait(20);
            int items = rnd.Next(4, 24);
            var runs = new int[items];
            Assert.True(crew.TryRun(items, 3, i =>
            {
                Interlocked.Increment(ref runs[i]);
                if (Environment.CurrentManagedThreadId != caller) helpersSeen[Environment.CurrentManagedThreadId] = true;
                Thread.SpinWait(3000);
            }));
            Assert.All(runs, n => Assert.Equal(1, n));
        }
        Assert.NotEmpty(helpersSeen);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void NoMoreThreadsThanTheCallerAndItsHelpersTakePart(int helpers)
    {
        var threads = new ConcurrentDictionary<int, bool>();
        for (int job = 0; job < 20; job++)
            Crew.TryRun(16, helpers, _ => { threads[Environment.CurrentManagedThreadId] = true; Thread.SpinWait(2000); });
        Assert.InRange(threads.Count, 1, helpers + 1);
        if (helpers == 0) Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(threads.Keys));
    }

    [Fact]
    public void EachThreadOfAJobHasItsOwnSlotAndTheCallerHasSlotZero()
    {
        var rnd = new Random(5);
        for (int job = 0; job < 100; job++)
        {
            int helpers = rnd.Next(0, 4), items = rnd.Next(1, 30);
            var slotThread = new ConcurrentDictionary<int, int>();
            var runs = new int[items];
            bool clash = false;
            Assert.True(Crew.TryRun(items, helpers, (item, slot) =>
            {
                Interlocked.Increment(ref runs[item]);
                // A slot names one thread for the whole job: two threads on one slot would share its buffers.
                if (slotThread.GetOrAdd(slot, Environment.CurrentManagedThreadId) != Environment.CurrentManagedThreadId) clash = true;
                Thread.SpinWait(500);
            }));
            Assert.False(clash);
            Assert.All(runs, n => Assert.Equal(1, n));
            Assert.All(slotThread.Keys, slot => Assert.InRange(slot, 0, Math.Min(helpers, items - 1)));
            if (slotThread.TryGetValue(0, out int caller)) Assert.Equal(Environment.CurrentManagedThreadId, caller);
            Assert.DoesNotContain(slotThread, kv => kv.Key != 0 && kv.Value == Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public void AnIdleCrewGoesToSleep()
    {
        // Threads watch for the next job only briefly: a crew left alone must block, or an idle game keeps cores busy.
        var crew = new WorkerCrew(3);
        Assert.True(crew.TryRun(8, 3, _ => Thread.SpinWait(2000)));
        Assert.Equal(3, crew.ThreadCount);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (crew.SleepingCount < crew.ThreadCount && waited.ElapsedMilliseconds < 5000) Thread.Sleep(1);
        Assert.Equal(crew.ThreadCount, crew.SleepingCount);
        // And sleeping threads still wake for the next job and finish it.
        int total = 0;
        Assert.True(crew.TryRun(50, 3, _ => { Interlocked.Increment(ref total); Thread.SpinWait(500); }));
        Assert.Equal(50, total);
    }

    [Fact]
    public void AFailingItemIsRethrownAfterTheOthersAndTheCrewStaysUsable()
    {
        var runs = new int[12];
        var e = Assert.Throws<InvalidOperationException>(() => Crew.TryRun(12, 3, i =>
        {
            Interlocked.Increment(ref runs[i]);
            if (i == 5) throw new InvalidOperationException("item 5");
        }));
        Assert.Equal("item 5", e.Message);
        Assert.All(runs, n => Assert.Equal(1, n));
        int total = 0;
        Assert.True(Crew.TryRun(7, 3, _ => Interlocked.Increment(ref total)));
        Assert.Equal(7, total);
    }

    [Fact]
    public void AJobStartedWhileAnotherHoldsTheCrewIsRefusedWithoutRunning()
    {
        bool? nested = null;
        int nestedRuns = 0;
        Assert.True(Crew.TryRun(1, 0, _ => nested = Crew.TryRun(4, 3, _ => Interlocked.Increment(ref nestedRuns))));
        Assert.False(nested);
        Assert.Equal(0, nestedRuns);
    }
}
