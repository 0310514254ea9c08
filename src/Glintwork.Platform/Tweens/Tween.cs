/*
 * Advances timed animations from a per-frame time step. The static factory builds a handle, adds
 * it to the current engine's runner and returns it, so the fluent setters configure a tween that
 * is already registered and takes effect from its next step. On each step the runner asks every
 * handle to move its own clock, ease the fraction and write a value through its subclass, then
 * drops the handles that have stopped. Stopping only clears a flag, so callbacks may kill or add
 * tweens while a pass is under way.
 */
namespace Glintwork.Platform;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InOutCubic, OutBack, InOutSine }

/// <summary>Something with an opacity that can fade (canvas groups, images, sprites, materials).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}

/// <summary>Something with an anchored position (UI rectangles).</summary>
public interface IAnchored
{
    Vec2 AnchoredPosition { get; set; }
}

public static class Easing
{
    /// <summary>
    /// Input is clamped to 0..1, but the result may leave that range: OutBack at t = 0.5 gives 1 -
    /// 0.338 + 0.425, about 1.09. Interpolators fed from here must therefore accept fractions above
    /// 1 for the overshoot to show.
    /// </summary>
    public static float Apply(Ease ease, float t)
    {
        t = Mathx.Clamp01(t);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 + 4 * (t - 1) * (t - 1) * (t - 1);
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; float u = t - 1; return 1 + c3 * u * u * u + c1 * u * u; }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>A running animation. Fluent setters return the handle itself.</summary>
public abstract class TweenHandle
{
    /// <summary>
    /// Seconds still to wait, not the configured delay: Step counts it down to 0.
    /// </summary>
    internal float Delay;
    internal float Elapsed;
    internal bool Begun;
    Action? onUpdate, onComplete;
    public float Duration { get; protected set; }
    public Ease EaseKind { get; private set; } = Ease.OutQuad;
    public object? Target { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }

    public TweenHandle SetEase(Ease e) { EaseKind = e; return this; }
    public TweenHandle SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public TweenHandle SetTarget(object? target) { Target = target; return this; }
    public TweenHandle OnUpdate(Action a) { onUpdate += a; return this; }
    /// <summary>Runs once, when the tween reaches its end (not when killed without completing).</summary>
    public TweenHandle OnComplete(Action a) { onComplete += a; return this; }

    /// <summary>
    /// A handle that has already stopped is left alone, so completion callbacks cannot run a second
    /// time. With complete set, fraction 1 is applied before those callbacks run, and the update
    /// callbacks are not called.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete) { Apply(1f); Finish(); }
        IsPlaying = false;
    }

    /// <summary>Called once before the first applied value (after any delay).</summary>
    protected virtual void Begin() { }
    protected abstract void Apply(float easedT);
    /// <summary>
    /// Only an EngineObject target can be found gone here; with a null target or any other kind the
    /// tween runs on.
    /// </summary>
    internal virtual bool TargetGone => Target is EngineObject eo && !EngineObject.IsAlive(eo);

    /// <summary>
    /// Both flags change before the callbacks run, so a callback that calls Kill on this same
    /// handle returns at once.
    /// </summary>
    void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        IsPlaying = false;
        onComplete?.Invoke();
    }

    internal virtual void Step(float dt)
    {
        if (!IsPlaying) return;
        // A vanished target ends the tween silently, with no write and no completion callback.
        if (TargetGone) { IsPlaying = false; return; }
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0) return;
            // Time left over after the delay goes into the animation: with 0.1 s of delay
            // remaining and a step of 0.25 s, the tween starts 0.15 s in.
            dt = -Delay;
            Delay = 0;
        }
        if (!Begun) { Begun = true; Begin(); }
        Elapsed += dt;
        // A zero or negative duration goes straight to the end on the first step, which also
        // avoids dividing by zero.
        float t = Duration <= 0 ? 1f : Mathx.Clamp01(Elapsed / Duration);
        Apply(Easing.Apply(EaseKind, t));
        onUpdate?.Invoke();
        // The setter or an update callback may have killed the tween just above; the second test
        // keeps completion from running then.
        if (t >= 1f && IsPlaying) Finish();
    }
}

internal sealed class ValueTween<T> : TweenHandle
{
    readonly Func<T> from;
    readonly T to;
    readonly float duration;
    readonly Func<T, T, float, T> lerp;
    readonly Action<T> set;
    T start = default!;

    public ValueTween(Func<T> from, T to, float duration, Func<T, T, float, T> lerp, Action<T> set)
    {
        (this.from, this.to, this.duration, this.lerp, this.set) = (from, to, duration, lerp, set);
        Duration = duration;
    }

    /// <summary>
    /// Set by From, it stops Begin from overwriting the given start with a value read through the
    /// getter.
    /// </summary>
    bool fixedStart;
    internal ValueTween<T> From(T value) { start = value; fixedStart = true; return this; }
    protected override void Begin() { if (!fixedStart) start = from(); Duration = duration; }
    protected override void Apply(float t) => set(lerp(start, to, t));
}

/// <summary>
/// Animates nothing: the wait is the duration, and the action is the first completion callback. A
/// plain Kill therefore cancels the action, while Kill with complete runs it immediately.
/// </summary>
internal sealed class DelayTween : TweenHandle
{
    readonly Action action;
    public DelayTween(float delay, Action action) { Duration = delay; this.action = action; SetEase(Ease.Linear); OnComplete(action); }
    protected override void Apply(float t) { }
}

internal sealed class SequenceTween : TweenHandle
{
    readonly Transform target;
    /// <summary>
    /// The caller's array is kept, not copied, while the total duration is summed once in the
    /// constructor; changing step durations afterwards would put the two out of agreement.
    /// </summary>
    readonly (Vec3 Euler, float Duration)[] steps;
    readonly bool loop;
    /// <summary>
    /// The step that the rotation in "from" belongs to. It starts at 0, so the first step turns
    /// from the rotation captured by Begin.
    /// </summary>
    int index;
    Quat from;

    public SequenceTween(Transform target, (Vec3, float)[] steps, bool loop)
    {
        this.target = target;
        this.steps = steps;
        this.loop = loop;
        Duration = steps.Sum(s => s.Item2);
        SetTarget(target);
        SetEase(Ease.Linear);
    }

    protected override void Begin() => from = target.LocalRotation;

    protected override void Apply(float t)
    {
        // Driven by elapsed time step by step rather than by the overall eased fraction.
        float total = Elapsed;
        // Wrapping Elapsed itself keeps it below one cycle: with a total of 3 s, 3.5 becomes 0.5.
        if (loop && Duration > 0) { total %= Duration; if (Elapsed >= Duration) Elapsed = total; }
        float acc = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            float d = steps[i].Duration;
            // The last step also takes any time beyond the total, so the final rotation is still
            // written when a frame overshoots. For steps of 1 s and 2 s, a time of 1.5 selects the
            // second with u = 0.25, eased to 0.125.
            if (total <= acc + d || i == steps.Length - 1)
            {
                // On entering another step, the start becomes the end angles of the step before
                // it, or of the last step when a loop returns to the first. Using the angles
                // rather than the current rotation avoids drift from frames that skip past a
                // step's end.
                if (i != index) { from = i == 0 ? Mathx.Euler(steps[^1].Euler) : Mathx.Euler(steps[i - 1].Euler); index = i; }
                float u = d <= 0 ? 1 : Mathx.Clamp01((total - acc) / d);
                target.LocalRotation = Quat.Slerp(from, Mathx.Euler(steps[i].Euler), Easing.Apply(Ease.InOutQuad, u));
                return;
            }
            acc += d;
        }
    }

    /// <summary>
    /// Checks the transform being rotated, so giving the handle another target through SetTarget
    /// does not affect this test.
    /// </summary>
    internal override bool TargetGone => !EngineObject.IsAlive(target);

    internal override void Step(float dt)
    {
        if (!loop) { base.Step(dt); return; }
        // A looping sequence never completes; it runs until killed or its target goes.
        if (!IsPlaying) return;
        if (TargetGone) { Kill(); return; }
        if (!Begun) { Begun = true; Begin(); }
        Elapsed += dt;
        // The argument is unused; Apply works from Elapsed.
        Apply(0f);
    }
}

/// <summary>Runs the tweens of one engine.</summary>
public sealed class TweenRunner
{
    readonly List<TweenHandle> tweens = new();
    /// <summary>
    /// Includes stopped tweens until the next Step sweeps them out.
    /// </summary>
    public int Count => tweens.Count;

    public T Add<T>(T tween) where T : TweenHandle { tweens.Add(tween); return tween; }

    public void KillAll(object target, bool complete = false)
    {
        // Matches by reference, so tweens made without a target are missed unless SetTarget was
        // called. The copy is needed because completion callbacks may add tweens to the list.
        foreach (var t in tweens.ToArray()) if (ReferenceEquals(t.Target, target)) t.Kill(complete);
    }

    internal void Step(float dt, EngineLog log)
    {
        if (tweens.Count == 0) return;
        // Iterates over a copy: tweens added by callbacks during this pass first move on the next
        // one.
        foreach (var t in tweens.ToArray())
        {
            try
            {
                t.Step(dt);
            }
            catch (Exception e)
            {
                log.Error("Tween failed: " + e);
                // One failing tween is stopped without completing, and the others still get their
                // step.
                t.Kill();
            }
        }
        tweens.RemoveAll(t => !t.IsPlaying);
    }
}

/// <summary>Tween factory over the current engine.</summary>
public static class Tween
{
    static TweenRunner Runner => Engine.Current.Tweens;

    /// <summary>Animates a value read from and written to a target; the start is read when the tween begins.</summary>
    static TweenHandle On<T>(object target, Func<T> get, T to, float duration, Func<T, T, float, T> lerp, Action<T> set)
        => Runner.Add(new ValueTween<T>(get, to, duration, lerp, set)).SetTarget(target);

    /// <summary>Animates from a fixed start value, handing each value to a setter.</summary>
    static TweenHandle Between<T>(T from, T to, float duration, Func<T, T, float, T> lerp, Action<T> set)
        => Runner.Add(new ValueTween<T>(() => from, to, duration, lerp, set).From(from));

    /// <summary>
    /// The target is also recorded on the handle, which is what lets KillAll find this tween.
    /// </summary>
    public static TweenHandle Fade(IFadeable target, float to, float duration)
        => On(target, () => target.Alpha, to, duration, Mathx.LerpUnclamped, v => target.Alpha = v);

    public static TweenHandle AnchorMove(IAnchored target, Vec2 to, float duration)
        => On(target, () => target.AnchoredPosition, to, duration, System.Numerics.Vector2.Lerp, v => target.AnchoredPosition = v);

    public static TweenHandle LocalMove(Transform target, Vec3 to, float duration)
        => On(target, () => target.LocalPosition, to, duration, System.Numerics.Vector3.Lerp, v => target.LocalPosition = v);

    public static TweenHandle Scale(Transform target, Vec3 to, float duration)
        => On(target, () => target.LocalScale, to, duration, System.Numerics.Vector3.Lerp, v => target.LocalScale = v);

    /// <summary>
    /// No target is recorded, so the tween outlives whatever the setter writes to unless the caller
    /// kills it or calls SetTarget.
    /// </summary>
    public static TweenHandle Float(float from, float to, float duration, Action<float> setter)
        => Between(from, to, duration, Mathx.LerpUnclamped, setter);

    public static TweenHandle Vec2(Vec2 from, Vec2 to, float duration, Action<Vec2> setter)
        => Between(from, to, duration, System.Numerics.Vector2.Lerp, setter);

    public static TweenHandle Vec3(Vec3 from, Vec3 to, float duration, Action<Vec3> setter)
        => Between(from, to, duration, System.Numerics.Vector3.Lerp, setter);

    /// <summary>Rotates through local Euler angles one step after another; loops forever when asked.</summary>
    public static TweenHandle RotateSequence(Transform target, (Vec3 Euler, float Duration)[] steps, bool loop = false)
    {
        if (steps.Length == 0) throw new ArgumentException("A rotation sequence needs at least one step.", nameof(steps));
        return Runner.Add(new SequenceTween(target, steps, loop));
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of engine time.</summary>
    public static TweenHandle Delay(float seconds, Action action) => Runner.Add(new DelayTween(seconds, action));

    public static void KillAll(object target, bool complete = false) => Runner.KillAll(target, complete);
}
