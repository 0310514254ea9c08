/*
 * Checks the order of work inside one Player.Step and the life of a component from Awake to
 * OnDestroy. Callbacks write short words into a shared list, the journal, which the tests compare
 * with the expected sequence. Orderly and RecordingRenderer write to a list they are handed, while
 * Probe takes its journal from the static NextJournal. Time moves only when a test calls Step, so
 * the results do not depend on the clock.
 */
using System.Collections;

namespace Glintwork.Tests.Platform.Runtime;

public class FrameLoopTests
{
    sealed class Orderly : Behaviour
    {
        /// <summary>
        /// Set after AddComponent has returned, which is early enough because Update first runs in
        /// the next step.
        /// </summary>
        public List<string> J = null!;
        protected override void Update() { J.Add("update"); StartRoutineOnce(); }
        bool started;
        void StartRoutineOnce()
        {
            // Without this guard a second frame would start both routines again and log
            // routine-start once more.
            if (started) return;
            started = true;
            StartRoutine(R());
            StartRoutine(Eof());
        }
        /// <summary>
        /// Runs to its first yield in the frame that starts it, before the tweens. Yielding null
        /// then waits for the next frame, where it resumes after Update.
        /// </summary>
        IEnumerator R() { J.Add("routine-start"); yield return null; J.Add("routine-resumed"); }
        IEnumerator Eof() { yield return Wait.EndOfFrame; J.Add("end-of-frame"); }
        protected override void LateUpdate() => J.Add("late");
    }

    sealed class RecordingRenderer(List<string> j) : IRenderBackend
    {
        public void RenderFrame(Engine engine) => j.Add("render");
    }

    [Fact]
    public void OneFrameRunsInTheDocumentedOrder()
    {
        using var e = Engine.CreateHeadless();
        var j = new List<string>();
        e.Player.InputStages.Add(_ => j.Add("input"));
        e.Player.Renderer = new RecordingRenderer(j);
        var o = new SceneObject("o");
        var b = o.AddComponent<Orderly>();
        b.J = j;
        // Ten seconds long, so the tween is still running in both steps of 0.016.
        Tween.Float(0, 1, 10, _ => j.Add("tween"));
        e.MainThread.Post(() => j.Add("posted"));
        e.Player.Step(0.016f);
        Assert.Equal(["posted", "input", "update", "routine-start", "tween", "late", "render", "end-of-frame"], j);
        j.Clear();
        e.Player.Step(0.016f);
        Assert.Equal(["input", "update", "routine-resumed", "tween", "late", "render"], j);
    }

    [Fact]
    public void LifecycleCallbacksRunOnceEachInOrder()
    {
        using var e = Engine.CreateHeadless();
        // Awake is logged during AddComponent, so the journal must be in place before it; it is
        // set back to null so that later probes do not pick it up.
        var j = Probe.NextJournal = new List<string>();
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        Probe.NextJournal = null;
        Assert.Equal(["p.Awake", "p.OnEnable"], j);
        e.Player.Step(0.1f);
        e.Player.Step(0.1f);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate"], j);
        j.Clear();
        p.Enabled = false;
        // This step logs nothing while the probe is disabled, and enabling it again repeats
        // neither Awake nor Start.
        e.Player.Step(0.1f);
        p.Enabled = true;
        Assert.Equal(["p.OnDisable", "p.OnEnable"], j);
        j.Clear();
        EngineObject.Destroy(o);
        Assert.Empty(j); // deferred to the end of the frame
        Assert.True(o); // still present until then
        e.Player.Step(0.1f);
        Assert.Equal(["p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy"], j);
        Assert.False(o);
        // The reference itself is not null; EngineObject's comparison treats a destroyed object as
        // null.
        Assert.True(o == null);
        Assert.True(p == null);
    }

    [Fact]
    public void InactiveObjectDefersAwakeUntilActivated()
    {
        using var e = Engine.CreateHeadless();
        var j = Probe.NextJournal = new List<string>();
        var parent = new SceneObject("parent");
        // Switched off before the child exists, so the probe is added under an inactive parent and
        // Awake has to wait.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        child.AddComponent<Probe>();
        Probe.NextJournal = null;
        e.Player.Step(0.1f);
        Assert.Empty(j);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], j);
        e.Player.Step(0.1f);
        Assert.Contains("p.Start", j);
        parent.SetActive(false);
        Assert.Equal("p.OnDisable", j[^1]);
    }

    [Fact]
    public void TimeAndFrameCountAdvancePerStep()
    {
        using var e = Engine.CreateHeadless();
        e.Player.Step(0.25f);
        e.Player.Step(0.25f);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(0.5f, Time.Now, 5);
        Assert.Equal(0.25f, Time.DeltaTime, 5);
        // The static Time passes the value on to the current engine's own Time.
        Time.TargetFrameRate = 30;
        Assert.Equal(30, e.Time.TargetFrameRate);
    }

    [Fact]
    public void FailingCallbackIsLoggedAndTheFrameGoesOn()
    {
        using var e = Engine.CreateHeadless();
        // The failing component is made before the probe, so an exception that broke off the frame
        // could keep p.Update out of the journal.
        var bad = new SceneObject("bad").AddComponent<Thrower>();
        var j = Probe.NextJournal = new List<string>();
        new SceneObject("good").AddComponent<Probe>();
        Probe.NextJournal = null;
        e.Player.Step(0.1f);
        Assert.Contains("p.Update", j);
        Assert.True(e.Log.Contains("Thrower.Update on 'bad' failed"));
    }

    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
