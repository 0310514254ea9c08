/*
 * Drives the gesture recognizers with scripted mouse, touch, wheel and key input and checks the
 * states they report. Rig owns a headless engine. Its Add hooks a recognizer to a shared log and
 * registers it with the dispatcher, and its Step advances the player. Input is queued first and
 * takes effect in the next step, so each test alternates between the two. The log holds name and
 * state in the order they were raised, which also shows how several recognizers affect one
 * another.
 */
namespace Glintwork.Tests.Platform.Input; // not ".Input": that would hide the Input class

public class GestureTests
{
    sealed class Rig : IDisposable
    {
        public Engine Engine { get; } = Engine.CreateHeadless();
        public ScriptedInput Input { get; }
        public List<string> Log { get; } = new();
        /// <summary>
        /// Rethrowing makes an error inside a callback reach the test instead of leaving only a gap
        /// in the log.
        /// </summary>
        public Rig() { Engine.Player.RethrowCallbackErrors = true; Input = ScriptedInput.Attach(Engine); }
        public T Add<T>(T r, string name) where T : GestureRecognizer
        {
            // The log handler is attached before the dispatcher gets the recognizer, so no state
            // change can be missed.
            r.StateUpdated += g => Log.Add($"{name}:{g.State}");
            GestureDispatcher.Of(Engine).Add(r);
            return r;
        }
        public void Step(int n = 1, float dt = 0.1f) { for (int i = 0; i < n; i++) Engine.Player.Step(dt); }
        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void LongPressBeginsAfterItsDurationExecutesOnMoveEndsOnRelease()
    {
        using var r = new Rig();
        var lp = r.Add(new LongPressGestureRecognizer { MinimumDurationSeconds = 0.5f }, "press");
        r.Input.MouseDown(new Vec2(100, 100));
        r.Step(3); // 0.0, 0.1, 0.2 s held
        Assert.Empty(r.Log);
        r.Step(3); // reaches 0.5 s
        Assert.Equal(["press:Began"], r.Log);
        // The start focus is where the press went down. It stays apart from FocusX and FocusY,
        // which follow the pointer to (140, 90) below.
        Assert.Equal((100f, 100f), (lp.StartFocusX, lp.StartFocusY));
        r.Input.MouseMove(new Vec2(140, 90)); r.Step();
        r.Step(); // held still: no step
        r.Input.MouseUp(); r.Step();
        Assert.Equal(["press:Began", "press:Executing", "press:Ended"], r.Log);
        Assert.Equal((140f, 90f), (lp.FocusX, lp.FocusY));
        // The recognizer is back at Possible after Ended, ready for another press. The log has no
        // entry for it, so that return raises no StateUpdated.
        Assert.Equal(GestureState.Possible, lp.State);
    }

    [Fact]
    public void LongPressOfZeroDurationBeginsOnTouchDown()
    {
        using var r = new Rig();
        r.Add(new LongPressGestureRecognizer { MinimumDurationSeconds = 0 }, "press");
        r.Input.MouseDown(new Vec2(10, 10)); r.Step();
        Assert.Equal(["press:Began"], r.Log);
    }

    [Fact]
    public void LongPressFailsWhenTheFingerMovesTooEarly()
    {
        using var r = new Rig();
        r.Add(new LongPressGestureRecognizer { MinimumDurationSeconds = 0.5f, ThresholdPixels = 10 }, "press");
        r.Input.MouseDown(new Vec2(100, 100)); r.Step();
        // The pointer moves 50 pixels against a threshold of 10. The ten steps last a full second,
        // well past the 0.5 s duration, so a press that had not failed would have begun.
        r.Input.MouseMove(new Vec2(150, 100)); r.Step(10);
        r.Input.MouseUp(); r.Step();
        Assert.Equal(["press:Failed"], r.Log);
        // The next press works again.
        r.Input.MouseDown(new Vec2(100, 100)); r.Step(7);
        Assert.Equal(["press:Failed", "press:Began"], r.Log);
    }

    /// <summary>
    /// The middle row is the refusal: one finger where two are needed must leave the log empty,
    /// even though it moves as far as in the other rows.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(2, 1, false)]
    [InlineData(2, 2, true)]
    public void PanNeedsItsMinimumTouches(int minTouches, int fingers, bool pans)
    {
        using var r = new Rig();
        var pan = r.Add(new PanGestureRecognizer { MinimumNumberOfTouchesToTrack = minTouches }, "pan");
        for (int i = 0; i < fingers; i++) r.Input.TouchDown(i, new Vec2(100 + 50 * i, 100));
        r.Step();
        for (int s = 1; s <= 4; s++)
        {
            // The fingers keep their 50 pixels of distance and move 20 pixels a step together, so
            // the movement is a pure pan.
            for (int i = 0; i < fingers; i++) r.Input.TouchMove(i, new Vec2(100 + 50 * i, 100 + 20 * s));
            r.Step();
        }
        for (int i = 0; i < fingers; i++) r.Input.TouchUp(i);
        r.Step();
        if (pans)
        {
            Assert.Equal("pan:Began", r.Log[0]);
            Assert.Contains("pan:Executing", r.Log);
            Assert.Equal("pan:Ended", r.Log[^1]);
            // DeltaY is the movement of a single step, 20, and not the 80 pixels of the whole
            // drag.
            Assert.Equal(20, pan.DeltaY, 3);
        }
        else Assert.Empty(r.Log);
    }

    [Fact]
    public void TwoFingerPinchReportsTheScaleOfEachStep()
    {
        using var r = new Rig();
        var scale = r.Add(new ScaleGestureRecognizer(), "scale");
        var steps = new List<float>();
        // Only Executing steps are collected. The change that makes the gesture begin, 100 to 120,
        // is therefore not among them.
        scale.StateUpdated += g => { if (g.State == GestureState.Executing) steps.Add(scale.ScaleMultiplier); };
        r.Input.TouchDown(0, new Vec2(100, 100)).TouchDown(1, new Vec2(200, 100)); r.Step();
        r.Input.TouchMove(1, new Vec2(220, 100)); r.Step();  // 100 -> 120: begins
        r.Input.TouchMove(1, new Vec2(250, 100)); r.Step();  // 120 -> 150
        r.Input.TouchMove(1, new Vec2(175, 100)); r.Step();  // 150 -> 75
        r.Input.TouchUp(1); r.Step();
        Assert.Equal(["scale:Began", "scale:Executing", "scale:Executing", "scale:Ended"], r.Log);
        // Each multiplier compares with the step before, not with the start: 150 / 120 = 1.25,
        // then 75 / 150 = 0.5.
        Assert.Equal(1.25f, steps[0], 4);
        Assert.Equal(0.5f, steps[1], 4);
    }

    [Fact]
    public void TheWheelIsAPinchThatEndsWhenItRests()
    {
        using var r = new Rig();
        var scale = r.Add(new ScaleGestureRecognizer(), "scale");
        var steps = new List<float>();
        scale.StateUpdated += g => { if (g.State == GestureState.Executing) steps.Add(scale.ScaleMultiplier); };
        r.Input.MouseMove(new Vec2(300, 300)).Wheel(1); r.Step(1, 0.05f);
        r.Input.Wheel(-2); r.Step(1, 0.05f);
        // Half a second without the wheel lets the pinch end, as there is no finger whose lifting
        // could end it.
        r.Step(10, 0.05f);
        Assert.Equal(["scale:Began", "scale:Executing", "scale:Executing", "scale:Ended"], r.Log);
        // One notch multiplies by 1.1 and two notches back divide by 1.1 twice, about 0.826. Both
        // turns are reported as Executing, so neither is lost to Began.
        Assert.Equal(1.1f, steps[0], 4);
        Assert.Equal(1f / (1.1f * 1.1f), steps[1], 4);
        Assert.Equal(300, scale.FocusX);
    }

    [Fact]
    public void CtrlDragIsAPinchAndNotAFingerPress()
    {
        using var r = new Rig();
        var press = r.Add(new LongPressGestureRecognizer { MinimumDurationSeconds = 0 }, "press");
        var scale = r.Add(new ScaleGestureRecognizer(), "scale");
        float zoom = 1;
        // Multiplying the steps gives the total zoom, however many steps the drag is split into.
        scale.StateUpdated += g => { if (g.State == GestureState.Executing) zoom *= scale.ScaleMultiplier; };
        r.Input.KeyDown(Key.LeftControl).MouseDown(new Vec2(300, 300)); r.Step();
        r.Input.MouseMove(new Vec2(300, 400)); r.Step();
        r.Input.MouseUp(); r.Step();
        // The zero-duration press would begin on any touch down, so its absence from the log shows
        // that the drag never reached it as a finger.
        Assert.Equal(["scale:Began", "scale:Executing", "scale:Ended"], r.Log);
        // The zoom grows exponentially with the distance, here 100 pixels, so equal drags multiply
        // by equal factors.
        Assert.Equal(MathF.Exp(100 * InputSystem.CtrlDragPerPixel), zoom, 4);
        Assert.Empty(r.Engine.Services.Get<InputSystem>()!.Touches);
    }

    [Fact]
    public void RecognizersThatMayNotRunTogetherWaitForEachOther()
    {
        using var r = new Rig();
        var press = r.Add(new LongPressGestureRecognizer { MinimumDurationSeconds = 0 }, "press");
        var pan = r.Add(new PanGestureRecognizer(), "pan");
        // With no duration to wait for, the press begins on touch down, before the pan has any
        // movement to go by.
        r.Input.MouseDown(new Vec2(100, 100)); r.Step();
        r.Input.MouseMove(new Vec2(100, 200)); r.Step();
        Assert.DoesNotContain("pan:Began", r.Log); // the press runs and allows nobody
        r.Input.MouseUp(); r.Step();

        r.Log.Clear();
        // The permission is given on the press alone. The pan keeps its defaults, so one side's
        // consent is enough for both to run.
        press.AllowSimultaneousExecutionWithAllGestures();
        r.Input.MouseDown(new Vec2(100, 100)); r.Step();
        r.Input.MouseMove(new Vec2(100, 200)); r.Step();
        Assert.Contains("pan:Began", r.Log);
        Assert.Contains("press:Executing", r.Log);
    }

    [Fact]
    public void ResetForgetsTheTouchUntilItLifts()
    {
        using var r = new Rig();
        var press = r.Add(new LongPressGestureRecognizer { MinimumDurationSeconds = 0 }, "press");
        r.Input.MouseDown(new Vec2(100, 100)); r.Step();
        // Reset comes while the button is still down. The move and release that follow belong to
        // the forgotten touch and must raise nothing.
        press.Reset();
        Assert.Equal(GestureState.Possible, press.State);
        r.Input.MouseMove(new Vec2(200, 100)); r.Step();
        r.Input.MouseUp(); r.Step();
        Assert.Equal(["press:Began"], r.Log); // nothing after the reset for that touch
        r.Input.MouseDown(new Vec2(100, 100)); r.Step();
        Assert.Equal(["press:Began", "press:Began"], r.Log);
    }
}
