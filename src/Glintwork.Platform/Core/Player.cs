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

    internal Player(Engine engine) => this.engine = engine;

    public void RequestQuit() => QuitRequested = true;

    internal void RaiseQuitting() => Quitting?.Invoke();

    public void Step(float dt)
    {
        var prev = Engine.HasCurrent ? Engine.Current : null;
        engine.MakeCurrent();
        var time = engine.Time;
        float scaled = MathF.Max(0, dt) * time.TimeScale;
        time.DeltaTime = scaled;
        time.NowPrecise += scaled;
        time.Now = (float)time.NowPrecise;
        time.Realtime = (float)wall.Elapsed.TotalSeconds;
        time.FrameCount++;

        engine.MainThread.Drain(engine.Log);

        foreach (var stage in InputStages.ToArray()) stage(scaled);

        var objs = engine.Objects;
        if (objs.PendingStart.Count > 0)
        {
            var starting = objs.PendingStart.ToArray();
            objs.PendingStart.Clear();
            foreach (var b in starting)
                if (!b.IsDestroyed && !b.Started && b.IsActiveAndEnabled) b.RunStart();
                else if (!b.IsDestroyed && !b.Started) { /* disabled again before its first frame: waits */ }
        }

        var behaviours = objs.Behaviours.ToArray();
        foreach (var b in behaviours)
            if (b.Started && b.IsActiveAndEnabled) b.RunUpdate();

        engine.Routines.RunFramePhase(time);
        engine.Tweens.Step(scaled, engine.Log);

        foreach (var b in objs.Behaviours.ToArray())
            if (b.Started && b.IsActiveAndEnabled) b.RunLateUpdate();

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
        if (prev != null && prev != engine) prev.MakeCurrent();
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
