namespace Glintwork.Platform;

/// <summary>
/// An input source driven by code (tests, the self-playing demo): set what is held, then step frames.
/// Wheel notches are delivered on the next frame only. Positions are screen pixels, origin lower-left, y up.
/// </summary>
public sealed class ScriptedInput
{
    readonly Dictionary<int, Vec2> touches = new();
    readonly HashSet<Key> keys = new();
    readonly bool[] buttons = new bool[3];
    Vec2 mouse;
    Vec2 wheel;

    public InputSystem System { get; }

    ScriptedInput(Engine engine)
    {
        System = InputSystem.Of(engine);
        System.AttachSource();
        engine.Player.InputStages.Add(_ => Feed());
    }

    /// <summary>Makes this the engine's input source.</summary>
    public static ScriptedInput Attach(Engine engine) => new(engine);

    public Vec3? Acceleration { get; set; }
    public Quat? GyroAttitude { get; set; }

    // Mouse: the left button is finger 0.
    public ScriptedInput MouseMove(Vec2 p) { mouse = p; return this; }
    public ScriptedInput MouseDown(Vec2 p, int button = 0) { mouse = p; buttons[button] = true; return this; }
    public ScriptedInput MouseUp(int button = 0) { buttons[button] = false; return this; }
    public ScriptedInput Wheel(float notches) { wheel.Y += notches; return this; }

    // Touch screens.
    public ScriptedInput TouchDown(int id, Vec2 p) { touches[id] = p; return this; }
    public ScriptedInput TouchMove(int id, Vec2 p) { touches[id] = p; return this; }
    public ScriptedInput TouchUp(int id) { touches.Remove(id); return this; }

    public ScriptedInput KeyDown(Key k) { keys.Add(k); return this; }
    public ScriptedInput KeyUp(Key k) { keys.Remove(k); return this; }
    /// <summary>Files dropped onto the window in the next frame.</summary>
    public ScriptedInput DropFiles(params string[] paths) { drops.AddRange(paths); return this; }
    readonly List<string> drops = new();

    void Feed()
    {
        var s = new InputSample { MousePosition = mouse, Wheel = wheel, Acceleration = Acceleration, GyroAttitude = GyroAttitude };
        foreach (var (id, p) in touches) s.Touches.Add((id, p));
        for (int i = 0; i < 3; i++) s.MouseButtons[i] = buttons[i];
        foreach (var k in keys) s.KeysHeld.Add(k);
        wheel = Vec2.Zero;
        s.DroppedFiles.AddRange(drops);
        drops.Clear();
        System.Feed(s);
    }
}
