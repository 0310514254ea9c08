/*
 * Checks panning and zooming in MorvelOrbit, driven by scripted mouse, wheel and touch input in
 * the shared CameraFixture. A press that moves changes moveAmount, and a pinch or wheel step
 * changes zoomAmount; the orbit hands both to CamMovement, which moves the rig and the camera.
 * Input is only seen when the fixture steps a frame, so each change is followed by a step. Pan
 * tests load an empty picture, which leaves no marker under the finger to paint.
 */
namespace Glintwork.Tests.CameraControl;

/// <summary>Dragging the pressed finger pans, pinching zooms, both within their limits.</summary>
public class PanZoomTests
{
    [Fact]
    public void DraggingMovesThePictureWithTheFinger()
    {
        using var f = new CameraFixture();
        f.Load([]);
        var start = f.Screen(new Vec2(0f, 0f));
        var to = f.Screen(new Vec2(0.8f, -0.4f));
        f.Press(start);
        for (int i = 1; i <= 4; i++) { f.Input.MouseMove(Vec2.Lerp(start, to, i / 4f)); f.Step(); }

        // The camera moves against the finger, so dragging by (0.8, -0.4) gives (-0.8, 0.4) and
        // the picture appears to follow.
        Assert.Equal(-0.8f, f.Orbit.moveAmount.X, 3);
        Assert.Equal(0.4f, f.Orbit.moveAmount.Y, 3);
        Assert.Equal(f.Orbit.moveAmount, f.Cam.moveAmount);
        // The rig follows, so the point first touched is under the finger again.
        var rig = f.Picture.Rig.Transform.Position;
        Assert.Equal(-0.8f, rig.X, 4);
        Assert.Equal(0.4f, rig.Y, 4);
        Assert.Equal(0f, rig.Z);
        // The Z passed in is the distance from the camera to the picture plane, which the result
        // needs to lie on that plane.
        var under = f.Camera.ScreenToWorldPoint(new Vec3(to, -f.Camera.Transform.LocalPosition.Z));
        Assert.Equal(0f, under.X, 3);
        Assert.Equal(0f, under.Y, 3);
        Assert.NotNull(f.Orbit.lastPos);

        f.Release();
        Assert.Null(f.Orbit.lastPos);
        // A second drag starts from where the first left the picture.
        f.Press(start);
        // Only Y moves this time. X keeping its -0.8 shows that a new press carries on from the
        // existing pan instead of jumping.
        f.Input.MouseMove(start + new Vec2(0, -30)); f.Step();
        Assert.Equal(-0.8f, f.Orbit.moveAmount.X, 3);
        Assert.True(f.Orbit.moveAmount.Y > 0.4f);
    }

    [Fact]
    public void PanningBeyondTheLimitsStopsAtTheEdgeOnEachAxis()
    {
        using var f = new CameraFixture();
        f.Load([]);
        f.Press(new Vec2(10, 10));
        f.Input.MouseMove(new Vec2(530, 950)); f.Step();
        f.Input.MouseMove(new Vec2(530 + 4000, 950 + 4000)); f.Step();
        float edge = f.Orbit.moveEdge.X;
        // The X limit is used for both axes, so this test relies on the two limits being equal.
        Assert.Equal(new Vec2(-edge, -edge), f.Orbit.moveAmount);
        f.Input.MouseMove(new Vec2(-4000, 10)); f.Step();
        // The finger's Y is back at the 10 where the press began, and the pan in Y is back at 0.
        // So the pan is measured from the start of the press; adding frame steps to the clamped
        // value would have pushed it to the opposite edge.
        Assert.Equal(new Vec2(edge, 0), f.Orbit.moveAmount, new Vec2Comparer(1e-4f));
    }

    [Fact]
    public void StopPressingIgnoresTheRestOfThePressUntilItEnds()
    {
        using var f = new CameraFixture();
        f.Load([]);
        f.Press(CameraFixture.Centre);
        // The finger stays down, so the following move belongs to the same press and must be
        // ignored. The release clears the block, and the next press pans again.
        f.Orbit.StopPressing();
        f.Input.MouseMove(CameraFixture.Centre + new Vec2(100, 0)); f.Step();
        Assert.Equal(Vec2.Zero, f.Orbit.moveAmount);
        f.Release();
        Assert.False(f.Orbit.pauseGesture);
        Assert.False(f.Orbit.painting);
        f.Press(CameraFixture.Centre);
        f.Input.MouseMove(CameraFixture.Centre + new Vec2(100, 0)); f.Step();
        Assert.True(f.Orbit.moveAmount.X < 0);
    }

    [Fact]
    public void AfterAllGestureResetThePressStillDownNoLongerPans()
    {
        using var f = new CameraFixture();
        f.Load([]);
        f.Press(CameraFixture.Centre);
        f.Input.MouseMove(CameraFixture.Centre + new Vec2(40, 0)); f.Step();
        var panned = f.Orbit.moveAmount;
        f.Orbit.AllGestureReset();
        Assert.Equal(Glintwork.Platform.GestureState.Possible, f.Orbit.longPressGesture.State);
        f.Input.MouseMove(CameraFixture.Centre + new Vec2(120, 0)); f.Step();
        // The reset ends the gesture but keeps the pan already made, so the picture does not jump
        // back.
        Assert.Equal(panned, f.Orbit.moveAmount);
        f.Release();
        f.Press(CameraFixture.Centre);
        f.Input.MouseMove(CameraFixture.Centre + new Vec2(80, 0)); f.Step();
        Assert.True(f.Orbit.moveAmount.X < panned.X);
    }

    [Fact]
    public void TheWheelZoomsInAndOutWithinTheLimits()
    {
        using var f = new CameraFixture();
        var o = f.Orbit;
        Assert.Equal(o.minZoomAmount, o.zoomAmount);
        f.Input.Wheel(1); f.Step();
        // A wheel notch acts as a pinch with the scale WheelStep, and only the part beyond 1
        // counts towards the zoom.
        float expected = o.minZoomAmount + o.zoomSpeed * (InputSystem.WheelStep - 1f);
        Assert.Equal(expected, o.zoomAmount, 4);
        Assert.Equal(expected, f.Cam.targetZ, 4);
        // The orbit sets the target in the frame of the wheel step; the camera's depth is checked
        // one frame later, once it has followed.
        f.Step();
        Assert.Equal(expected, f.Camera.Transform.LocalPosition.Z, 4);

        // More notches than needed in both directions, and an exact comparison, show that the zoom
        // is clamped at each limit.
        for (int i = 0; i < 60; i++) { f.Input.Wheel(1); f.Step(); }
        Assert.Equal(o.maxZoomAmount, o.zoomAmount);
        for (int i = 0; i < 80; i++) { f.Input.Wheel(-1); f.Step(); }
        Assert.Equal(o.minZoomAmount, o.zoomAmount);
    }

    [Fact]
    public void APinchBeginningRaisesTheFrameRateAndTheMoveScaleEvent()
    {
        using var f = new CameraFixture();
        int raised = 0;
        f.Orbit.OnMoveScaleEvent += () => raised++;
        f.E.Time.TargetFrameRate = 30;
        f.Input.Wheel(1); f.Step();
        Assert.Equal(1, raised);
        Assert.Equal(60, f.E.Time.TargetFrameRate);
        // This notch comes on the very next frame, so it continues the pinch instead of beginning
        // another.
        f.Input.Wheel(1); f.Step();
        Assert.Equal(1, raised); // steps of the same pinch raise nothing
    }

    [Fact]
    public void ALongPressRunsAlongsideATwoFingerPanAndPinch()
    {
        using var f = new CameraFixture();
        f.Load([new Vec2(0f, 0f)]);
        var c = f.Screen(Vec2.Zero);
        f.Input.TouchDown(0, c); f.Step();
        Assert.Equal(Glintwork.Platform.GestureState.Began, f.Orbit.longPressGesture.State);
        // The press lands on the strip's marker and paints it at once, yet the same press must
        // still be able to pan afterwards.
        Assert.True(f.Strips[0].isFinish);

        f.Input.TouchDown(1, c + new Vec2(40, 0)); f.Step();
        // Both fingers spread and move up: the pan and the pinch begin while the press goes on.
        for (int i = 1; i <= 6; i++)
        {
            // The fingers spread from 40 to 160 pixels apart while their midpoint rises 48 pixels
            // without moving sideways, which is enough for both pinch and pan to begin.
            f.Input.TouchMove(0, c + new Vec2(-10 * i, 8 * i));
            f.Input.TouchMove(1, c + new Vec2(40 + 10 * i, 8 * i));
            f.Step();
        }
        Assert.True(f.Orbit.longPressGesture.IsRunning);
        Assert.True(f.Orbit.panMoveGesture.IsRunning);
        Assert.True(f.Orbit.scaleGesture.IsRunning);
        Assert.True(f.Orbit.zoomAmount > f.Orbit.minZoomAmount);
        // The pressed finger panned the picture; the two-finger pan itself moves nothing.
        Assert.True(f.Orbit.moveAmount.Y < 0);

        f.Input.TouchUp(0).TouchUp(1); f.Step();
        Assert.False(f.Orbit.longPressGesture.IsRunning);
        Assert.Null(f.Orbit.paintingGrayLineStore);
    }

    /// <summary>
    /// Allows for rounding in the pan. The constant hash code keeps the contract that values
    /// counted as equal also hash alike, which a hash of the raw floats would break.
    /// </summary>
    sealed class Vec2Comparer(float eps) : IEqualityComparer<Vec2>
    {
        public bool Equals(Vec2 a, Vec2 b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps;
        public int GetHashCode(Vec2 v) => 0;
    }
}
