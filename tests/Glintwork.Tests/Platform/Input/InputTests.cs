/*
 * Checks the frame-by-frame view of keys, touches and tilt that the input classes give to running
 * code. Each test attaches scripted input to a headless engine and steps the player. The key and
 * touch tests sample from a callback in InputStages, because that sees the state inside the frame,
 * where a key going down or a touch beginning lasts for a single step.
 */
namespace Glintwork.Tests.Platform.Input; // not ".Input": that would hide the Input class

public class InputTests
{
    [Fact]
    public void KeyDownIsTrueForOneFrameKeyHeldWhileDown()
    {
        using var e = Engine.CreateHeadless();
        var input = ScriptedInput.Attach(e);
        var seen = new List<(bool Down, bool Held, bool Up)>();
        e.Player.InputStages.Add(_ => seen.Add((Glintwork.Platform.Input.GetKeyDown(Key.K), Glintwork.Platform.Input.GetKey(Key.K), Glintwork.Platform.Input.GetKeyUp(Key.K))));
        // Two steps follow each change: the first catches the edge, the second shows that only the
        // held state remains.
        input.KeyDown(Key.K); e.Player.Step(0.016f); e.Player.Step(0.016f);
        input.KeyUp(Key.K); e.Player.Step(0.016f); e.Player.Step(0.016f);
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
    }

    [Fact]
    public void TouchPhasesFollowThePointer()
    {
        using var e = Engine.CreateHeadless();
        var input = ScriptedInput.Attach(e);
        var sys = InputSystem.Of(e);
        var phases = new List<string>();
        e.Player.InputStages.Add(_ => phases.Add(string.Join(",", sys.Touches.Select(t => $"{t.FingerId}{t.Phase}"))));
        input.MouseDown(new Vec2(5, 5)); e.Player.Step(0.016f);
        e.Player.Step(0.016f);
        input.MouseMove(new Vec2(9, 5)); e.Player.Step(0.016f);
        input.MouseUp(); e.Player.Step(0.016f);
        // The step after the release gives the empty entry at the end of the list: a touch is
        // still present as Ended for one frame and then gone.
        e.Player.Step(0.016f);
        Assert.Equal(["0Began", "0Stationary", "0Moved", "0Ended", ""], phases);
    }

    [Fact]
    public void TiltIsNeutralOnADesktopAndSettableForTests()
    {
        using var e = Engine.CreateHeadless();
        var sys = InputSystem.Of(e);
        e.Player.Step(0.016f);
        // Read before any scripted input is attached, so these are the engine's own resting
        // values.
        Assert.Equal(Vec3.Zero, sys.Acceleration);
        Assert.Equal(Quat.Identity, sys.GyroAttitude);
        var input = ScriptedInput.Attach(e);
        input.Acceleration = new Vec3(0, 0, -1);
        e.Player.Step(0.016f);
        Assert.Equal(new Vec3(0, 0, -1), Glintwork.Platform.Input.Acceleration);
    }
}
