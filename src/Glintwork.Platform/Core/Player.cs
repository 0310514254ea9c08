using System.Diagnostics;

namespace Glintwork.Platform;

/// <summary>Draws one frame of the scene model; the desktop host supplies the real one.</summary>
public interface IRenderBackend
{
    void RenderFrame(Engine engine);
}

/// <summary>
/// The frame loop. One <see cref="Step"/> is one frame, in this order: main-thread posts, input stages,
/// Start then Update, routines and delayed calls, tweens, LateUpdate, rendering, end-of-frame routines,
/// deferred destroys, a pending scene load.
/// </summary>
public sealed class Player
{
    readonly Engine engine;
    readonly Stopwatch wall = Stopwatch.StartNew();

    /// <summary>Input and gesture recognition, run first in every frame, in order.</summary>
    public List<Action<float>> InputStages { get; } = new();
    public IRenderBackend? Renderer { get; set; }
    /// <summary>Called after the frame is fully done (hosts use it to present or capture).</summary>
    public event Action? FrameEnded;
    /// <summary>Tests set this to see callback failures as exceptions instead of log lines.</summary>
    public bool RethrowCallbackErrors { get; set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Raised when the game closes, before the preference store is saved.</summary>
    public event Action? Quitting;

    Action<float>[] stageScratch = [];

    internal Player(Engine engine) => this.engine = engine;

    static void RunPass(BehaviourList list, bool late)
    {
        int n = list.Count;
        list.Passes++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b == null || !b.Started || !b.IsActiveAndEnabled) continue;
                if (late) b.RunLateUpdate(); else b.RunUpdate();
            }
        }
        finally { list.Passes--; }
    }

    public void RequestQuit() => QuitRequested = true;

    internal void RaiseQuitting() => Quitting?.Invoke();

    public void Step(float dt)
    {
        var ambient = engine.Enter();
        var time = engine.Time;
        float scaled = MathF.Max(0, dt) * time.TimeScale;
        time.DeltaTime = scaled;
        time.NowPrecise += scaled;
        time.Now = (float)time.NowPrecise;
        time.Realtime = (float)wall.Elapsed.TotalSeconds;
        time.FrameCount++;

        engine.MainThread.Drain(engine.Log);

        // Stages may add or remove stages; a pass runs those present when it began.
        int stageCount = InputStages.Count;
        if (stageCount > 0)
        {
            if (stageScratch.Length < stageCount) stageScratch = new Action<float>[Math.Max(4, stageCount * 2)];
            InputStages.CopyTo(stageScratch);
            for (int i = 0; i < stageCount; i++) stageScratch[i](scaled);
            Array.Clear(stageScratch, 0, stageCount);
        }

        var objs = engine.Objects;
        objs.Compact();
        if (objs.PendingStart.Count > 0)
        {
            // Those that come alive during these starts wait for the next frame.
            var starting = objs.PendingStart;
            (objs.PendingStart, objs.StartingScratch) = (objs.StartingScratch, starting);
            foreach (var b in starting) b.QueuedStart = false;
            foreach (var b in starting)
                if (!b.IsDestroyed && !b.Started && b.IsActiveAndEnabled) b.RunStart();
                // else: destroyed, or disabled again before its first frame: it is queued again when enabled
            starting.Clear();
        }

        // Behaviours added during a pass have not started, so reading up to the pass's first count is the
        // same as reading a copy; holes left by removals are skipped.
        RunPass(objs.Updating, late: false);
        engine.Routines.RunFramePhase(time);
        engine.Tweens.Step(scaled, engine.Log);
        RunPass(objs.LateUpdating, late: true);

        if (Renderer != null)
        {
            try { Renderer.RenderFrame(engine); }
            catch (Exception e) { engine.Log.Error("Rendering failed: " + e); if (RethrowCallbackErrors) throw; }
        }

        engine.Routines.RunEndOfFramePhase(time);
        objs.FlushDestroys();
        engine.Scenes.RunPendingLoad();
        engine.Prefs.RetryIfDue();
        FrameEnded?.Invoke();
        ambient.Dispose();
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of engine time pass.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float dt = 1f / 60f, int sleepMs = 0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return condition();
    }
}
