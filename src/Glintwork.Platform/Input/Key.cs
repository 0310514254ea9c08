namespace Glintwork.Platform;

/// <summary>Keyboard keys the game polls.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Plus,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the left mouse button) this frame. Positions in screen pixels, origin lower-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vec2 Position, Vec2 DeltaPosition, TouchPhase Phase, Vec2 StartPosition, float StartTime)
{
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

/// <summary>What an input source reports for one frame: pointers down, mouse, wheel and keys held.</summary>
public sealed class InputSample
{
    /// <summary>Fingers down now (touch screens). When empty, the left mouse button acts as finger 0.</summary>
    public List<(int Id, Vec2 Position)> Touches { get; } = new();
    /// <summary>Mouse position in screen pixels, y up; null when no mouse is known.</summary>
    public Vec2? MousePosition { get; set; }
    /// <summary>Left, right, middle.</summary>
    public bool[] MouseButtons { get; } = new bool[3];
    /// <summary>Wheel notches this frame (y: away from the user is positive).</summary>
    public Vec2 Wheel { get; set; }
    public HashSet<Key> KeysHeld { get; } = new();
    /// <summary>Device acceleration in g (desktop: none, zero).</summary>
    public Vec3? Acceleration { get; set; }
    public Quat? GyroAttitude { get; set; }
    /// <summary>Paths of files dropped onto the window this frame, in the order the system gave them.</summary>
    public List<string> DroppedFiles { get; } = new();
}
