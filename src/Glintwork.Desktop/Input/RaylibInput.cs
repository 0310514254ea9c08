using Raylib_cs;

namespace Glintwork.Desktop.Input;

/// <summary>
/// Feeds raylib's mouse, touch and key state into the engine's input model once per frame. The left
/// button is finger 0 (unless a touch screen reports two or more points, which then are the fingers);
/// the wheel and Ctrl + drag are a pinch. Positions are flipped to the model's y-up pixels.
/// </summary>
public sealed class RaylibInput
{
    static readonly (KeyboardKey Raylib, Key Key)[] KeyMap = BuildKeyMap();
    bool attached;

    /// <summary>A file reported as dropped onto the window once the menu is up (developer hook --drop, for window
    /// tests: an X drag and drop needs a drag source no test has).</summary>
    public string? StagedDrop { get; set; }
    public const int StagedDropFrame = 90;

    /// <summary>Runs as the first input stage, after raylib polled its events.</summary>
    public void Poll(Engine engine)
    {
        var input = InputSystem.Of(engine);
        if (!attached) { input.AttachSource(); attached = true; }
        int h = Raylib.GetScreenHeight();
        var s = new InputSample();
        var m = Raylib.GetMousePosition();
        s.MousePosition = new Vec2(m.X, h - m.Y);
        s.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.Wheel = Raylib.GetMouseWheelMoveV();
        int touches = Raylib.GetTouchPointCount();
        if (touches > 1) // a desktop reports the mouse as one touch point: only real multi-touch counts
            for (int i = 0; i < touches; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                s.Touches.Add((Raylib.GetTouchPointId(i), new Vec2(p.X, h - p.Y)));
            }
        foreach (var (rk, k) in KeyMap)
            if (Raylib.IsKeyDown(rk)) s.KeysHeld.Add(k);
        if (Raylib.IsFileDropped()) ReadDroppedFiles(s.DroppedFiles);
        if (StagedDrop != null && engine.Time.FrameCount >= StagedDropFrame) { s.DroppedFiles.Add(StagedDrop); StagedDrop = null; }
        input.Feed(s);
    }

    static unsafe void ReadDroppedFiles(List<string> into)
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) into.Add(path);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.KpAdd, Key.Plus),
        ]);
        return list.ToArray();
    }
}
