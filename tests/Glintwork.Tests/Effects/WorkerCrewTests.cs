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
