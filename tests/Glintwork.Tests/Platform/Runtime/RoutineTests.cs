/*
 * Pins down the frame in which routines and delayed calls of a Behaviour run, and what stops them.
 * Make builds a headless engine with one Host, whose routines write to the journal J, partly with
 * the frame number. Tests start a routine, step the player by a fixed time and compare the journal
 * or a counter. Starting a routine runs it at once up to its first yield, so entries exist before
 * the next Step. The caller of Make owns the engine and disposes it through the discard-like
 * variable.
 */
using System.Collections;

namespace Glintwork.Tests.Platform.Runtime;

public class RoutineTests
{
    sealed class Host : Behaviour
    {
        public readonly List<string> J = new();
        public int Pings;
        public IEnumerator WaitSeconds(float s) { J.Add($"start@{Time.FrameCount}"); yield return Wait.Seconds(s); J.Add($"resumed@{Time.FrameCount}"); }
        public IEnumerator Forever() { while (true) { J.Add("tick"); yield return null; } }
        public IEnumerator Outer() { J.Add("outer-1"); yield return Inner(); J.Add($"outer-2@{Time.FrameCount}"); }
        IEnumerator Inner() { J.Add("inner-1"); yield return null; J.Add($"inner-2@{Time.FrameCount}"); }
        public IEnumerator UntilFlag(Func<bool> f) { yield return Wait.Until(f); J.Add($"until@{Time.FrameCount}"); }
        public void Ping() => Pings++;
    }

    static (Engine e, Host h) Make()
    {
        var e = Engine.CreateHeadless();
        e.Player.RethrowCallbackErrors = true;
        var h = new SceneObject("host").AddComponent<Host>();
        return (e, h);
    }

    [Theory]
    [InlineData(0.1f, 0.5f, 6)]   // started in frame 1 at t=0.1, due at 0.6: frame 6 (t=0.6)
    [InlineData(0.1f, 0.45f, 6)]  // due at 0.55: first frame with t >= 0.55 is frame 6
    [InlineData(0.25f, 0f, 2)]    // zero seconds still waits for the next frame
    public void WaitingSecondsResumesOnTheRightFrame(float dt, float seconds, int expectedFrame)
    {
        var (e, h) = Make();
        using var _ = e;
        // Stepping once first makes the routine start at time dt in frame 1, not at time zero.
        e.Player.Step(dt); // frame 1
        h.StartRoutine(h.WaitSeconds(seconds));
        // Twenty frames go well past the due time of each case, so the exact journal also proves
        // that the routine resumes only once.
        for (int i = 0; i < 20; i++) e.Player.Step(dt);
        Assert.Equal(["start@1", $"resumed@{expectedFrame}"], h.J);
    }

    [Fact]
    public void StoppingByNameStopsRoutinesStartedEitherWay()
    {
        var (e, h) = Make();
        using var _ = e;
        h.StartRoutine(h.Forever());
        h.StartRoutine("Forever");
        e.Player.Step(0.1f);
        // Both starts tick immediately and both tick again in the frame: 2 + 2 = 4.
        Assert.Equal(4, h.J.Count);
        // The name has to match the routine started from an enumerator as well as the one started
        // by name.
        h.StopRoutine("Forever");
        e.Player.Step(0.1f);
        Assert.Equal(4, h.J.Count);
    }

    [Fact]
    public void StoppingByHandleLeavesOthersRunning()
    {
        var (e, h) = Make();
        using var _ = e;
        var a = h.StartRoutine(h.Forever());
        h.StartRoutine(h.Forever());
        h.StopRoutine(a);
        // Drops the two ticks written by the starts, so the single entry below can only come from
        // the routine that was not stopped.
        h.J.Clear();
        e.Player.Step(0.1f);
        Assert.Single(h.J);
        Assert.True(a.IsDone);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoutineDiesWithItsObject(bool destroy)
    {
        var (e, h) = Make();
        using var _ = e;
        var r = h.StartRoutine(h.Forever());
        if (destroy) EngineObject.Destroy(h.SceneObject); else h.SceneObject.SetActive(false);
        // This frame lets a deferred destruction take effect. The journal is cleared after it, so
        // only ticks from later frames would count.
        e.Player.Step(0.1f);
        h.J.Clear();
        e.Player.Step(0.1f);
        e.Player.Step(0.1f);
        Assert.Empty(h.J);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheOuterGoesOn()
    {
        var (e, h) = Make();
        using var _ = e;
        h.StartRoutine(h.Outer());
        Assert.Equal(["outer-1", "inner-1"], h.J);
        e.Player.Step(0.1f);
        // The outer routine goes on in the same frame in which the inner one ends; both entries
        // carry frame 1.
        Assert.Equal(["outer-1", "inner-1", "inner-2@1", "outer-2@1"], h.J);
    }

    [Fact]
    public void WaitUntilChecksEveryFrameAndWaitingOnARoutineWorks()
    {
        var (e, h) = Make();
        using var _ = e;
        bool flag = false;
        var inner = h.StartRoutine(h.UntilFlag(() => flag));
        var outerDone = false;
        h.StartRoutine(Outer());
        IEnumerator Outer() { yield return inner; outerDone = true; }
        e.Player.Step(0.1f);
        e.Player.Step(0.1f);
        Assert.Empty(h.J);
        flag = true;
        e.Player.Step(0.1f);
        Assert.Equal(["until@3"], h.J);
        // The extra frame leaves room for the outer routine to resume after the one it waits on
        // has ended in frame 3.
        e.Player.Step(0.1f);
        Assert.True(outerDone);
    }

    [Fact]
    public void DelayedCallsFireOnTimeAndCancelAllStopsThem()
    {
        var (e, h) = Make();
        using var _ = e;
        h.Invoke("Ping", 0.3f);
        h.InvokeRepeating("Ping", 0.1f, 0.1f);
        Assert.True(h.IsInvoking("Ping"));
        e.Player.Step(0.1f); // t=0.1: repeating fires
        e.Player.Step(0.1f); // t=0.2
        // The repeating call fired at 0.1 and 0.2. The single call is due at 0.3, so it is still
        // pending when everything is cancelled, and the ten later frames would reveal it.
        Assert.Equal(2, h.Pings);
        h.CancelInvoke();
        Assert.False(h.IsInvoking());
        for (int i = 0; i < 10; i++) e.Player.Step(0.1f);
        Assert.Equal(2, h.Pings);
    }

    [Fact]
    public void CancelInvokeByNameKeepsOthers()
    {
        var (e, h) = Make();
        using var _ = e;
        // Sits on the same object and has a Ping of its own, which shows that cancelling by name
        // is limited to the component it is called on.
        var other = h.SceneObject.AddComponent<Probe>();
        h.Invoke("Ping", 0.1f);
        other.Invoke("Ping", 0.1f);
        h.CancelInvoke("Ping");
        e.Player.Step(0.2f);
        Assert.Equal(0, h.Pings);
        Assert.Equal(1, other.Calls);
    }
}
