namespace Glintwork.Platform;

/// <summary>
/// Gesture states. A recognizer waits in Possible; Began when it recognises its gesture, Executing on
/// each step while it goes on, Ended when it finishes; Failed when its touches cannot make it; Cancelled
/// when it is reset while running. After Ended, Failed or Cancelled it is Possible again.
/// </summary>
public enum GestureState { Possible, Began, Executing, Ended, Failed, Cancelled }

/// <summary>
/// Base of the touch gesture recognizers. Recognizers see the touches that did not go down on the UI.
/// Each state change (and each Executing step) calls <see cref="StateUpdated"/>. Two recognizers run at
/// the same time only when one of them allows the other (or allows all).
/// Positions are screen pixels, origin lower-left, y up.
/// </summary>
public abstract class GestureRecognizer
{
    readonly HashSet<GestureRecognizer> simultaneous = new();
    readonly HashSet<int> ignored = new();
    protected readonly List<int> Tracked = new();
    internal GestureDispatcher? Dispatcher;

    public GestureState State { get; private set; } = GestureState.Possible;
    public event Action<GestureRecognizer>? StateUpdated;
    public bool Enabled { get; set; } = true;
    public int MinimumNumberOfTouchesToTrack { get; set; } = 1;
    public int MaximumNumberOfTouchesToTrack { get; set; } = 1;
    public bool AllowsAllSimultaneous { get; private set; }

    /// <summary>Centre of the tracked touches now, and where it was when tracking started.</summary>
    public float FocusX { get; protected set; }
    public float FocusY { get; protected set; }
    public float StartFocusX { get; protected set; }
    public float StartFocusY { get; protected set; }
    /// <summary>Movement of the focus in the last step.</summary>
    public float DeltaX { get; protected set; }
    public float DeltaY { get; protected set; }
    public int TrackedTouchCount => Tracked.Count;

    public void AllowSimultaneousExecution(GestureRecognizer other) { simultaneous.Add(other); other.simultaneous.Add(this); }
    public void DisallowSimultaneousExecution(GestureRecognizer other) { simultaneous.Remove(other); other.simultaneous.Remove(this); }
    public void AllowSimultaneousExecutionWithAllGestures() => AllowsAllSimultaneous = true;

    public bool CanRunWith(GestureRecognizer other) =>
        AllowsAllSimultaneous || other.AllowsAllSimultaneous || simultaneous.Contains(other);

    public bool IsRunning => State is GestureState.Began or GestureState.Executing;

    /// <summary>
    /// Forgets the touches and the state at once (no callback). Touches still down are ignored by this
    /// recognizer until they lift.
    /// </summary>
    public void Reset()
    {
        foreach (var id in Tracked) ignored.Add(id);
        if (Dispatcher != null) foreach (var t in Dispatcher.DownTouchIds) ignored.Add(t);
        Tracked.Clear();
        State = GestureState.Possible;
        OnReset();
    }

    protected virtual void OnReset() { }

    /// <summary>Sets the state and reports it. Began is refused (false) while a recognizer that may not run alongside runs.</summary>
    protected bool SetState(GestureState s)
    {
        if (s == GestureState.Began && Dispatcher != null && !Dispatcher.MayBegin(this)) return false;
        if (s == GestureState.Executing && !IsRunning) return false;
        State = s;
        try { StateUpdated?.Invoke(this); }
        catch (Exception e) { Dispatcher?.Log(e); }
        return true;
    }

    internal void Step(IReadOnlyList<Touch> touches, SyntheticPinch pinch, float now)
    {
        // Touches that ended free their ignore mark.
        // Index loops: an enumerator over the interface would be garbage every frame.
        for (int i = 0; i < touches.Count; i++)
            if (!touches[i].IsDown) ignored.Remove(touches[i].FingerId);
        if (!Enabled) return;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began && !ignored.Contains(t.FingerId) && !Tracked.Contains(t.FingerId) && Tracked.Count < MaximumNumberOfTouchesToTrack)
                Tracked.Add(t.FingerId);
        }
        Update(touches, pinch, now);
        for (int k = Tracked.Count - 1; k >= 0; k--)
        {
            bool held = false;
            for (int i = 0; i < touches.Count && !held; i++) held = touches[i].FingerId == Tracked[k] && touches[i].IsDown;
            if (!held) Tracked.RemoveAt(k);
        }
        if (State is GestureState.Ended or GestureState.Failed or GestureState.Cancelled)
        {
            // Back to waiting; a failed recognizer waits for its touches to lift first.
            if (State == GestureState.Failed) foreach (var id in Tracked) ignored.Add(id);
            if (State == GestureState.Failed) Tracked.Clear();
            State = GestureState.Possible;
            OnReset();
        }
    }

    protected abstract void Update(IReadOnlyList<Touch> touches, SyntheticPinch pinch, float now);

    protected List<Touch> TrackedTouches(IReadOnlyList<Touch> touches) => touches.Where(t => Tracked.Contains(t.FingerId)).ToList();

    protected static Vec2 Centroid(List<Touch> ts)
    {
        if (ts.Count == 0) return Vec2.Zero;
        var s = Vec2.Zero;
        foreach (var t in ts) s += t.Position;
        return s / ts.Count;
    }
}

/// <summary>
/// A press held for <see cref="MinimumDurationSeconds"/> without moving more than
/// <see cref="ThresholdPixels"/>: Began then; Executing as the finger moves; Ended when it lifts.
/// A duration of 0 begins on touch down.
/// </summary>
public sealed class LongPressGestureRecognizer : GestureRecognizer
{
    float downTime;
    bool pending;

    public float MinimumDurationSeconds { get; set; } = 0.6f;
    /// <summary>Movement allowed before the press is recognised.</summary>
    public float ThresholdPixels { get; set; } = 20f;

    protected override void OnReset() => pending = false;

    protected override void Update(IReadOnlyList<Touch> touches, SyntheticPinch pinch, float now)
    {
        var mine = TrackedTouches(touches);
        if (mine.Count == 0) return;
        var t = mine[0];
        DeltaX = t.DeltaPosition.X; DeltaY = t.DeltaPosition.Y;
        FocusX = t.Position.X; FocusY = t.Position.Y;
        if (State == GestureState.Possible)
        {
            if (!pending)
            {
                if (t.Phase != TouchPhase.Began && !t.IsDown) return;
                pending = true; downTime = now;
                StartFocusX = t.StartPosition.X; StartFocusY = t.StartPosition.Y;
            }
            if (!t.IsDown) { pending = false; return; }
            if ((t.Position - t.StartPosition).Length() > ThresholdPixels) { pending = false; SetState(GestureState.Failed); return; }
            if (now - downTime + 1e-5f >= MinimumDurationSeconds)
            {
                pending = false;
                if (!SetState(GestureState.Began)) SetState(GestureState.Failed);
            }
            return;
        }
        if (!IsRunning) return;
        if (!t.IsDown) { SetState(GestureState.Ended); return; }
        if (t.DeltaPosition != Vec2.Zero) SetState(GestureState.Executing);
    }
}

/// <summary>
/// A drag of at least <see cref="GestureRecognizer.MinimumNumberOfTouchesToTrack"/> fingers: Began when their
/// centre moved <see cref="ThresholdPixels"/>; Executing on each move (<see cref="GestureRecognizer.DeltaX"/>);
/// Ended when fewer fingers remain.
/// </summary>
public sealed class PanGestureRecognizer : GestureRecognizer
{
    bool armed;
    Vec2 last;
    int lastCount;

    public float ThresholdPixels { get; set; } = 12f;

    public PanGestureRecognizer() { MaximumNumberOfTouchesToTrack = 10; }

    protected override void OnReset() { armed = false; lastCount = 0; }

    protected override void Update(IReadOnlyList<Touch> touches, SyntheticPinch pinch, float now)
    {
        var mine = TrackedTouches(touches).Where(t => t.IsDown).ToList();
        bool enough = mine.Count >= MinimumNumberOfTouchesToTrack;
        if (!enough)
        {
            if (IsRunning) SetState(GestureState.Ended);
            armed = false; lastCount = mine.Count;
            return;
        }
        var c = Centroid(mine);
        FocusX = c.X; FocusY = c.Y;
        if (!armed || mine.Count != lastCount)
        {
            // A finger joined or left: measure from here so the centre does not jump.
            if (!armed) { StartFocusX = c.X; StartFocusY = c.Y; }
            armed = true; last = c; lastCount = mine.Count;
            DeltaX = DeltaY = 0;
            return;
        }
        var d = c - last;
        if (State == GestureState.Possible)
        {
            if ((c - new Vec2(StartFocusX, StartFocusY)).Length() >= ThresholdPixels)
            {
                DeltaX = d.X; DeltaY = d.Y; last = c;
                if (!SetState(GestureState.Began)) SetState(GestureState.Failed);
            }
            return;
        }
        if (d != Vec2.Zero) { DeltaX = d.X; DeltaY = d.Y; last = c; SetState(GestureState.Executing); }
    }
}

/// <summary>
/// A pinch: two fingers, or the wheel / Ctrl + drag of a mouse. Began when the fingers' distance changed by
/// <see cref="ThresholdPixels"/> (a wheel or Ctrl pinch begins at once); each Executing step reports
/// <see cref="ScaleMultiplier"/>, the ratio of this step's distance to the previous one (above 1 spreads,
/// zooming in); Ended when a finger lifts or the wheel rests.
/// </summary>
public sealed class ScaleGestureRecognizer : GestureRecognizer
{
    float startDistance, lastDistance;
    bool armed, synthetic;

    public float ThresholdPixels { get; set; } = 15f;
    public float ScaleMultiplier { get; private set; } = 1f;

    public ScaleGestureRecognizer() { MinimumNumberOfTouchesToTrack = 2; MaximumNumberOfTouchesToTrack = 2; }

    protected override void OnReset() { armed = false; synthetic = false; ScaleMultiplier = 1f; }

    protected override void Update(IReadOnlyList<Touch> touches, SyntheticPinch pinch, float now)
    {
        ScaleMultiplier = 1f;
        if (synthetic || (pinch.Active && !IsRunning && Tracked.Count < 2))
        {
            StepSynthetic(pinch);
            return;
        }
        var mine = TrackedTouches(touches).Where(t => t.IsDown).ToList();
        if (mine.Count < 2)
        {
            if (IsRunning) SetState(GestureState.Ended);
            armed = false;
            return;
        }
        var c = Centroid(mine);
        FocusX = c.X; FocusY = c.Y;
        float d = (mine[0].Position - mine[1].Position).Length();
        if (!armed) { armed = true; startDistance = lastDistance = d; StartFocusX = c.X; StartFocusY = c.Y; return; }
        if (State == GestureState.Possible)
        {
            if (MathF.Abs(d - startDistance) >= ThresholdPixels)
            {
                lastDistance = d;
                if (!SetState(GestureState.Began)) SetState(GestureState.Failed);
            }
            return;
        }
        if (d != lastDistance && lastDistance > 0)
        {
            ScaleMultiplier = d / lastDistance;
            lastDistance = d;
            SetState(GestureState.Executing);
        }
    }

    void StepSynthetic(SyntheticPinch pinch)
    {
        FocusX = pinch.Focus.X; FocusY = pinch.Focus.Y;
        if (!synthetic)
        {
            if (!pinch.Active) return;
            synthetic = true;
            StartFocusX = FocusX; StartFocusY = FocusY;
            if (!SetState(GestureState.Began)) { SetState(GestureState.Failed); return; }
        }
        if (!IsRunning) return;
        if (pinch.Multiplier != 1f)
        {
            ScaleMultiplier = pinch.Multiplier;
            SetState(GestureState.Executing);
        }
        if (!pinch.Active) { ScaleMultiplier = 1f; SetState(GestureState.Ended); synthetic = false; }
    }
}

/// <summary>Runs the engine's gesture recognizers once per frame, after the UI took its touches.</summary>
public sealed class GestureDispatcher
{
    readonly Engine engine;
    readonly List<GestureRecognizer> recognizers = new();
    readonly List<GestureRecognizer> stepping = new();
    readonly List<Touch> freeTouches = new();
    internal readonly List<int> DownTouchIds = new();

    GestureDispatcher(Engine engine) => this.engine = engine;

    public static GestureDispatcher Of(Engine engine)
    {
        var d = engine.Services.Get<GestureDispatcher>();
        if (d == null) { d = new GestureDispatcher(engine); engine.Services.Set(d); }
        return d;
    }

    public IReadOnlyList<GestureRecognizer> Recognizers => recognizers;

    public void Add(GestureRecognizer r)
    {
        if (recognizers.Contains(r)) return;
        r.Dispatcher = this;
        recognizers.Add(r);
        InputSystem.Of(engine); // make sure frames are fed even without a backend
    }

    public void Remove(GestureRecognizer r) { recognizers.Remove(r); r.Dispatcher = null; }

    internal bool MayBegin(GestureRecognizer r)
    {
        foreach (var o in recognizers)
            if (o != r && o.IsRunning && !r.CanRunWith(o)) return false;
        return true;
    }

    internal void Log(Exception e) => engine.Log.Error("Gesture callback failed: " + e);

    internal void Process(InputSystem input, EventSystem events, float now)
    {
        // The UI keeps the touches that went down on it.
        // Reused lists: no garbage on a frame without touches.
        var free = freeTouches;
        free.Clear();
        DownTouchIds.Clear();
        foreach (var t in input.Touches)
        {
            if (events.IsPointerOverUi(t.FingerId)) continue;
            free.Add(t);
            if (t.IsDown) DownTouchIds.Add(t.FingerId);
        }
        // Steps may add or remove recognizers; this pass runs those present when it began.
        stepping.Clear();
        stepping.AddRange(recognizers);
        foreach (var r in stepping) r.Step(free, input.Pinch, now);
        stepping.Clear();
    }
}

/// <summary>Gesture recognizers of the current engine.</summary>
public static class Gestures
{
    public static void Add(GestureRecognizer r) => GestureDispatcher.Of(Engine.Current).Add(r);
    public static void Remove(GestureRecognizer r) => GestureDispatcher.Of(Engine.Current).Remove(r);
}
