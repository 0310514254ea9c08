namespace Glintwork.Platform;

/// <summary>
/// Pinch made without two fingers: the mouse wheel (one notch = one step of ×1.1 or ÷1.1) or a vertical
/// drag with Ctrl held (up zooms in). Gestures see it as a two-finger scale.
/// </summary>
public sealed class SyntheticPinch
{
    public bool Active { get; internal set; }
    public bool BeganThisFrame { get; internal set; }
    public bool EndedThisFrame { get; internal set; }
    /// <summary>This frame's scale step (1 = no change).</summary>
    public float Multiplier { get; internal set; } = 1f;
    public Vec2 Focus { get; internal set; }
    internal float LastStepTime;
    internal bool FromWheel;
}

/// <summary>
/// The input of one engine for the current frame: touches (the left mouse button is finger 0), mouse,
/// wheel, keys, device tilt. A source (the desktop backend, or <see cref="ScriptedInput"/> in tests)
/// calls <see cref="Feed"/> once per frame during the input stage; the UI event system and the gesture
/// recognizers run right after it.
/// <para>Screen positions are pixels with the origin at the lower-left corner and y up.</para>
/// </summary>
public sealed class InputSystem
{
    public const float WheelStep = 1.1f;
    /// <summary>Seconds after the last wheel notch at which a wheel pinch ends.</summary>
    public const float WheelPinchEndDelay = 0.25f;
    /// <summary>Scale per pixel of Ctrl + drag.</summary>
    public const float CtrlDragPerPixel = 0.006f;

    readonly Engine engine;
    readonly List<Touch> touches = new();
    readonly Dictionary<int, Touch> down = new();
    HashSet<Key> held = new(), prevHeld = new();
    readonly bool[] mouse = new bool[3], prevMouse = new bool[3];
    int processedFrame = -1;
    bool externalSource;
    // Reused every frame: an idle frame makes no garbage.
    readonly InputSample idleSample = new();
    readonly List<(int, Vec2)> pointersNow = new();
    readonly HashSet<int> seen = new();
    readonly List<int> gone = new();
    Vec2? ctrlDragLast;

    public IReadOnlyList<Touch> Touches => touches;
    /// <summary>Files dropped onto the window this frame (empty on most frames).</summary>
    public IReadOnlyList<string> DroppedFiles { get; private set; } = Array.Empty<string>();
    public Vec2 MousePosition { get; private set; }
    public Vec2 MouseScrollDelta { get; private set; }
    public SyntheticPinch Pinch { get; } = new();
    /// <summary>Device acceleration in g. A desktop has no sensor: zero unless a test sets it.</summary>
    public Vec3 Acceleration { get; set; }
    public bool GyroEnabled { get; set; }
    /// <summary>Gyroscope attitude; identity on a desktop.</summary>
    public Quat GyroAttitude { get; set; } = Quat.Identity;

    InputSystem(Engine engine)
    {
        this.engine = engine;
        // Without a source, frames still advance (keys released, touches ended) and the UI still runs.
        engine.Player.InputStages.Add(_ => { if (!externalSource) Feed(idleSample); });
    }

    public static InputSystem Of(Engine engine)
    {
        var s = engine.Services.Get<InputSystem>();
        if (s == null) { s = new InputSystem(engine); engine.Services.Set(s); }
        return s;
    }

    /// <summary>Marks that a source feeds every frame, so the idle feed stays out of its way.</summary>
    public void AttachSource() => externalSource = true;

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => held.Contains(k) && !prevHeld.Contains(k);
    public bool GetKeyUp(Key k) => !held.Contains(k) && prevHeld.Contains(k);
    public bool AnyKeyDown => held.Any(k => !prevHeld.Contains(k));
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && mouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouse[b] && !prevMouse[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !mouse[b] && prevMouse[b];
    bool Ctrl => held.Contains(Key.LeftControl) || held.Contains(Key.RightControl);

    /// <summary>Takes one frame of raw input and runs the UI events and gestures on it. Once per frame.</summary>
    public void Feed(InputSample s)
    {
        int frame = engine.Time.FrameCount;
        if (frame == processedFrame) return;
        processedFrame = frame;
        float now = engine.Time.Now;

        (prevHeld, held) = (held, prevHeld);
        held.Clear();
        held.UnionWith(s.KeysHeld);
        Array.Copy(mouse, prevMouse, 3);
        for (int i = 0; i < 3; i++) mouse[i] = s.MouseButtons[i];
        if (s.MousePosition is { } mp) MousePosition = mp;
        MouseScrollDelta = s.Wheel;
        DroppedFiles = s.DroppedFiles.Count == 0 ? Array.Empty<string>() : s.DroppedFiles.ToArray();
        if (s.Acceleration is { } acc) Acceleration = acc;
        if (s.GyroAttitude is { } g) GyroAttitude = g;

        // Pointers down now: real touches, or the left button as finger 0 (not while Ctrl makes it a pinch).
        var now_ = pointersNow;
        now_.Clear();
        now_.AddRange(s.Touches);
        bool ctrlDrag = false;
        if (now_.Count == 0 && mouse[0])
        {
            if (Ctrl && !down.ContainsKey(0)) ctrlDrag = true;
            else if (Ctrl && down.ContainsKey(0)) ctrlDrag = true; // Ctrl pressed mid-press: the press ends, a pinch starts
            else now_.Add((0, MousePosition));
        }
        BuildTouches(now_, now);

        var events = EventSystem.Of(engine);
        events.Process(this, now);
        UpdatePinch(s.Wheel, ctrlDrag, events, now);
        GestureDispatcher.Of(engine).Process(this, events, now);
    }

    void BuildTouches(List<(int Id, Vec2 Pos)> current, float now)
    {
        touches.Clear();
        seen.Clear();
        foreach (var (id, pos) in current)
        {
            if (!seen.Add(id)) continue;
            if (down.TryGetValue(id, out var prev))
            {
                var d = pos - prev.Position;
                var t = prev with { Position = pos, DeltaPosition = d, Phase = d == Vec2.Zero ? TouchPhase.Stationary : TouchPhase.Moved };
                down[id] = t; touches.Add(t);
            }
            else
            {
                var t = new Touch(id, pos, Vec2.Zero, TouchPhase.Began, pos, now);
                down[id] = t; touches.Add(t);
            }
        }
        gone.Clear();
        foreach (var id in down.Keys) if (!seen.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            var t = down[id] with { DeltaPosition = Vec2.Zero, Phase = TouchPhase.Ended };
            touches.Add(t);
            down.Remove(id);
        }
    }

    void UpdatePinch(Vec2 wheel, bool ctrlDrag, EventSystem events, float now)
    {
        var p = Pinch;
        bool wasActive = p.Active;
        p.BeganThisFrame = false; p.EndedThisFrame = false; p.Multiplier = 1f;
        float step = 1f;
        bool stepping = false;

        if (wheel.Y != 0 && !events.WheelTakenByUi && (!p.Active || p.FromWheel))
        {
            step = MathF.Pow(WheelStep, wheel.Y); stepping = true;
            p.FromWheel = true; p.Focus = MousePosition; p.LastStepTime = now;
        }
        else if (ctrlDrag && (!p.Active || !p.FromWheel))
        {
            if (ctrlDragLast is { } last)
            {
                step = MathF.Exp((MousePosition.Y - last.Y) * CtrlDragPerPixel);
                stepping = true;
            }
            else if (!events.IsPointerOverUi(MousePosition)) { p.Focus = MousePosition; stepping = true; }
            if (stepping) { p.FromWheel = false; p.LastStepTime = now; ctrlDragLast = MousePosition; }
        }
        if (!ctrlDrag) ctrlDragLast = null;

        if (stepping)
        {
            if (!p.Active) { p.Active = true; p.BeganThisFrame = true; }
            p.Multiplier = step;
        }
        else if (wasActive)
        {
            bool end = p.FromWheel ? now - p.LastStepTime >= WheelPinchEndDelay : !ctrlDrag;
            if (end) { p.Active = false; p.EndedThisFrame = true; }
        }
    }
}

/// <summary>Input of the current engine (<see cref="Engine.Current"/>).</summary>
public static class Input
{
    static InputSystem S => InputSystem.Of(Engine.Current);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    /// <summary>Screen pixels, origin lower-left, y up.</summary>
    public static Vec2 MousePosition => S.MousePosition;
    public static Vec2 MouseScrollDelta => S.MouseScrollDelta;
    public static int TouchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static Vec3 Acceleration => S.Acceleration;
    public static Quat GyroAttitude => S.GyroAttitude;
    public static bool GyroEnabled { get => S.GyroEnabled; set => S.GyroEnabled = value; }
    /// <summary>Whether the pointer (finger or mouse) is over a UI element that takes touches.</summary>
    public static bool IsPointerOverUi(int pointerId = 0) => EventSystem.Of(Engine.Current).IsPointerOverUi(pointerId);
}
