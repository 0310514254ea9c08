/*
 * Drives the orbit controller frame by frame in a simulated engine and checks where its pan and
 * depth end up. A scripted move writes its targets (`moveAmount`, `zoomAmount`) on the controller
 * at once, while the animated values on `f.Cam` and the transforms follow as `f.Run` advances
 * time. Tests therefore check targets straight after a call, and positions after a run that
 * outlasts the animation. A smaller depth value means farther off: `minZoomAmount` shows the whole
 * picture and `paintZoomAmount` is the working distance. Input goes through the fixture's pointer,
 * so the gesture gate is tested as play meets it.
 */
using Glintwork.CameraControl;
using Glintwork.Strips;
namespace Glintwork.Tests.CameraControl;

/// <summary>The painting screen's camera moves (opening, general view, find tool, reset) and the gesture gate.</summary>
public class ScriptedMoveTests
{
    // picture half-width, half-height (world units), share of the screen under the palette -> where the opening stops
    [Theory]
    [InlineData(0.5f, 0.5f, 0.14f, "paint")]
    [InlineData(2.0f, 2.0f, 0.14f, "between")]
    [InlineData(1.0f, 2.4f, 0.14f, "between")]
    [InlineData(2.4f, 2.4f, 0.14f, "whole view")]
    [InlineData(1.0f, 1.0f, 0.45f, "whole view")]
    public void TheOpeningStopsWhereTheWholePictureStillShowsAboveThePalette(float halfW, float halfH, float covered, string stop)
    {
        using var f = new CameraFixture();
        var o = f.Orbit;
        var min = new Vec2(-halfW, -halfH); var max = new Vec2(halfW, halfH);
        o.MovingLittleBig(2.5f, min, max, covered);
        // Three seconds outlast the 2.5 s move, so the depth read next is the resting one.
        f.Run(3f);
        float z = f.Camera.Transform.LocalPosition.Z;
        switch (stop)
        {
            case "paint": Assert.Equal(o.paintZoomAmount, z, 3); break;
            case "whole view": Assert.Equal(o.minZoomAmount, z, 3); break;
            default:
                // The 0.01 margin at both ends keeps a stop at either limit from passing as one
                // between them.
                Assert.InRange(z, o.minZoomAmount + 0.01f, o.paintZoomAmount - 0.01f);
                break;
        }
        // The whole view is the farthest stop, so the corner check is left out there. With 0.45
        // covered, the band would run from 0.45 to 0.55 of the height, a tenth of the screen.
        if (stop == "whole view") return;
        // Every corner of the picture is on screen, clear of the palette and of as much room above.
        float bottom = CameraFixture.H * covered, top = CameraFixture.H * (1 - covered);
        foreach (var corner in new[] { min, max, new Vec2(min.X, max.Y), new Vec2(max.X, min.Y) })
        {
            var p = f.Screen(corner);
            Assert.InRange(p.X, 0, CameraFixture.W);
            Assert.InRange(p.Y, bottom, top);
        }
    }

    // window, picture's corners (world units), shares of the screen's height under the palette and the top controls
    [Theory]
    [InlineData(540, 960, -1.0f, -1.0f, 1.0f, 1.0f, 0.14f, 0.10f)]
    [InlineData(540, 960, -2.3f, -2.3f, 2.3f, 2.3f, 0.14f, 0.10f)]
    [InlineData(540, 960, -0.6f, -2.4f, 1.4f, 0.6f, 0.14f, 0.10f)]   // off-centre and tall
    [InlineData(1280, 720, -2.3f, -2.3f, 2.3f, 2.3f, 0.185f, 0.14f)]
    [InlineData(1280, 720, -2.4f, -1.0f, 2.4f, 2.0f, 0.185f, 0.14f)]  // wide, its middle above the plane's
    [InlineData(1280, 720, -0.5f, -0.5f, 0.5f, 0.5f, 0.185f, 0.14f)]  // small: the painting depth, still centred
    [InlineData(1920, 1080, -2.3f, -2.3f, 2.3f, 2.3f, 0.185f, 0.14f)]
    public void TheOpeningFitsThePictureBetweenThePaletteAndTheTopControls(int width, int height, float x0, float y0, float x1, float y1, float below, float above)
    {
        using var f = new CameraFixture(width, height);
        var o = f.Orbit;
        var min = new Vec2(x0, y0); var max = new Vec2(x1, y1);
        o.MovingLittleBig(2.5f, min, max, below, above);
        f.Run(3f);
        // Screen y grows upward from the palette's edge. At 540 by 960 with 0.14 and 0.10, the
        // free band runs from 134.4 to 864, so its middle is 499.2 and not the screen's 480.
        float bottom = height * below, top = height * (1 - above);
        // Every corner in the band the controls leave free, with room for a marker's disc.
        float air = MarkerLayout.MinDiameterPx * 0.5f;
        foreach (var corner in new[] { min, max, new Vec2(min.X, max.Y), new Vec2(max.X, min.Y) })
        {
            var p = f.Screen(corner);
            Assert.InRange(p.X, air, width - air);
            Assert.InRange(p.Y, bottom + air, top - air);
        }
        // In the middle of that band, not of the screen (whose lower part the palette hides).
        var lo = f.Screen(min); var hi = f.Screen(max);
        // The third argument is a tolerance of one pixel, being a double; an integer there, as in
        // the depth checks, counts decimal places.
        Assert.Equal((bottom + top) / 2, (lo.Y + hi.Y) / 2, 1.0);
        Assert.Equal(width / 2f, (lo.X + hi.X) / 2, 1.0);
    }

    // window, picture's half-height (half-width 2), a marker in its lower right corner or not -> the view the opening takes
    [Theory]
    [InlineData(540, 960, 2.3f, false, "as without the control")]
    [InlineData(540, 960, 2.3f, true, "floor raised")]      // tall window: height is what it has to spare
    [InlineData(720, 960, 2.3f, true, "clear")]
    public void AMarkerThatWouldLieUnderTheCornerControlMovesTheOpeningViewOffIt(int width, int height, float halfH, bool markerInCorner, string expected)
    {
        using var f = new CameraFixture(width, height);
        var o = f.Orbit;
        var min = new Vec2(-2f, -halfH); var max = new Vec2(2f, halfH);
        const float below = 0.14f, above = 0.10f;
        // Shares of the screen's width and height, measured from the lower right corner: at 540 by
        // 960 the control takes x above 432 and y below 288.
        var corner = new MorvelOrbit.CornerControl(0.2f, 0.3f);
        List<Vec2> markers = [new(-1.9f, halfH - 0.1f), new(0, 0), new(-1.9f, -halfH + 0.1f)];
        // At (1.9, -2.2) for a half-height of 2.3, this is the marker that can fall under the
        // control. The other three lie on the left or in the middle, and with them alone the view
        // must equal the plain one.
        if (markerInCorner) markers.Add(new Vec2(1.9f, -halfH + 0.1f));
        var plain = o.OpeningView(min, max, below, above);
        var view = o.OpeningView(min, max, below, above, corner, markers);
        switch (expected)
        {
            case "as without the control": Assert.Equal(plain, view); break;
            case "floor raised":
                // Raising the floor means the same view as if the palette reached up to the
                // control's top, 0.3 of the height instead of 0.14.
                Assert.Equal(o.OpeningView(min, max, corner.Top, above), view);
                break;
            default:
                // Centred as before, only farther off.
                Assert.Equal(plain.Move.X, view.Move.X, 4);
                Assert.True(view.Zoom < plain.Zoom - 0.01f, $"{view.Zoom} is not farther than {plain.Zoom}");
                break;
        }
        // Seen from the view taken, no marker comes near the control's rectangle.
        o.MovingLittleBig(0.01f, min, max, below, above, corner, markers);
        f.Run(0.5f);
        foreach (var m in markers)
        {
            var p = f.Screen(m);
            // A marker fails when it is inside the rectangle on both axes, widened by a full
            // minimum marker diameter. Being clear to the left or above is enough.
            Assert.False(p.X > width * (1 - corner.Width) - MarkerLayout.MinDiameterPx && p.Y < height * corner.Top + MarkerLayout.MinDiameterPx,
                $"a marker at ({p.X:0}, {p.Y:0}) is under the control");
        }
    }

    [Fact]
    public void TheOpeningMoveZoomsFromTheWholePictureToThePaintingDepthAndCentres()
    {
        using var f = new CameraFixture();
        var o = f.Orbit;
        Assert.True(o.IsGeneralView);
        Assert.Equal(o.minZoomAmount, f.Camera.Transform.LocalPosition.Z, 4);
        o.modelOffsetY = 0.3f;
        // The controller's target and the camera's current pan are both set off centre, so that
        // the move has a real distance to cover on its way back.
        o.moveAmount = new Vec2(1, 1);
        f.Cam.moveAmount = new Vec2(1, 1);

        // Without picture bounds the opening goes all the way to the painting depth, and the pan
        // settles on `modelOffsetY`, not on zero.
        o.MovingLittleBig(2.5f);
        Assert.Equal(o.paintZoomAmount, o.zoomAmount);
        Assert.Equal(new Vec2(0, 0.3f), o.moveAmount);
        f.Run(1.25f);
        // Halfway through, an ease-out has covered three quarters of the way.
        float half = o.minZoomAmount + (o.paintZoomAmount - o.minZoomAmount) * 0.75f;
        // At half time a quadratic ease-out gives 1 - 0.5 * 0.5 = 0.75. One decimal place leaves
        // room for frames that do not land exactly on 1.25 s.
        Assert.Equal(half, f.Cam.targetZ, 1);
        f.Run(1.3f);
        Assert.Equal(o.paintZoomAmount, f.Camera.Transform.LocalPosition.Z, 4);
        Assert.Equal(new Vec3(0, 0.3f, 0), f.Picture.Rig.Transform.Position);
        Assert.False(o.IsGeneralView);
    }

    [Fact]
    public void AScriptedZoomSoonerThanItsOwnDurationAfterTheLastIsDroppedButItsPanRuns()
    {
        using var f = new CameraFixture();
        var o = f.Orbit;
        int raised = 0;
        o.OnMoveScaleEvent += () => raised++;
        o.AutoScaleGesture(o.paintZoomAmount, 0.6f);
        Assert.Equal(1, raised);
        f.Run(0.3f);
        o.moveAmount = new Vec2(2, 2);
        f.Cam.moveAmount = new Vec2(2, 2);

        // The pan is not held back by the refused zoom: the depth target and the event count stay
        // as they were, while the pan still reaches zero below.
        o.MoveGeneralView(); // not in the general view: asks for the whole picture, 0.3 s too soon
        Assert.Equal(o.paintZoomAmount, o.zoomAmount);
        Assert.Equal(1, raised);
        f.Run(0.7f);
        Assert.Equal(Vec2.Zero, f.Cam.moveAmount);
        Assert.Equal(o.paintZoomAmount, f.Cam.targetZ, 4);
    }

    [Fact]
    public void AGeneralViewOneSecondIntoTheOpeningMoveRunsAlongsideIt()
    {
        using var f = new CameraFixture();
        var o = f.Orbit;
        o.MovingLittleBig(2.5f);
        f.Run(1f);
        int raised = 0;
        o.OnMoveScaleEvent += () => raised++;
        // The waiting time is that of the new zoom, not of the one in progress: one second has
        // passed, more than the 0.6 s this move takes, so it is accepted although the opening runs
        // until 2.5 s.
        o.MoveGeneralView();
        Assert.Equal(1, raised);
        Assert.Equal(o.minZoomAmount, o.zoomAmount);
        // Both animations write the depth; the longer one ends last and has the final word.
        f.Run(0.7f);
        // At 1.7 s the general view's own animation has ended, yet the opening is still writing
        // the depth, so it is not at the whole view.
        Assert.NotEqual(o.minZoomAmount, f.Cam.targetZ);
        f.Run(1f);
        // The depth now disagrees with `zoomAmount`, which still holds the whole view set by the
        // later call.
        Assert.Equal(o.paintZoomAmount, f.Cam.targetZ, 4);
    }

    [Fact]
    public void TheGeneralViewToggleSwitchesBetweenTheWholePictureAndThePaintingDepth()
    {
        using var f = new CameraFixture();
        var o = f.Orbit;
        o.MoveGeneralView(); // in the general view: zoom in
        Assert.Equal(o.paintZoomAmount, o.zoomAmount);
        // The run must outlast the 0.6 s zoom, or the next toggle would come too soon and be
        // dropped.
        f.Run(0.7f);
        o.ScaleFromGeneralView(); // not in the general view: nothing
        Assert.Equal(o.paintZoomAmount, o.zoomAmount);
        o.MoveGeneralView();
        Assert.True(o.IsGeneralView);
        f.Run(0.7f);
        Assert.Equal(o.minZoomAmount, f.Camera.Transform.LocalPosition.Z, 4);
        o.ScaleFromGeneralView();
        Assert.Equal(o.paintZoomAmount, o.zoomAmount);
    }

    [Fact]
    public void TheFindToolMovePansToTheStripClampedAndEndsAfterItsAnimation()
    {
        using var f = new CameraFixture();
        var o = f.Orbit;
        var r = o.StartRoutine(o.FindToolMoveToPos(new Vec2(1.5f, -9f)));
        // Checked before any frame has run: starting the routine already sets the target. The y of
        // -9 is cut to the edge, while 1.5 lies inside the range and is kept.
        Assert.Equal(new Vec2(1.5f, -o.moveEdge.Y), o.moveAmount);
        f.Run(0.5f);
        // The two runs bracket the end of the animation: unfinished at 0.5 s, done by 0.65 s.
        Assert.False(r.IsDone);
        f.Run(0.15f);
        Assert.True(r.IsDone);
        Assert.Equal(new Vec3(1.5f, -o.moveEdge.Y, 0), f.Picture.Rig.Transform.Position);
        Assert.Equal(o.paintZoomAmount, f.Camera.Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void AResetBringsPanAndZoomBackAndIgnoresGesturesMeanwhile()
    {
        using var f = new CameraFixture();
        f.Load([new Vec2(0f, 0f)]);
        var o = f.Orbit;
        o.MovingLittleBig(0.1f);
        f.Run(0.2f);
        f.Press(CameraFixture.Centre);
        f.Input.MouseMove(CameraFixture.Centre + new Vec2(-60, 0)); f.Step();
        f.Release();
        var panned = o.moveAmount;
        // Dragging 60 pixels to the left gives a positive pan. The same press began on the strip's
        // start, so it painted the strip as well.
        Assert.True(panned.X > 0);
        Assert.True(f.Strips[0].isFinish);
        // A fresh, unpainted strip is needed here, or `isFinish` could not tell whether a press
        // got through during the reset.
        f.Load([new Vec2(0f, 0f)]);

        o.Reset(12, 0.8f);
        Assert.Equal(Vec2.Zero, o.moveAmount);
        Assert.Equal(o.minZoomAmount, o.zoomAmount);
        // Presses, drags and pinches during the reset do nothing.
        f.Press(f.Screen(Vec2.Zero));
        f.Input.MouseMove(f.Screen(Vec2.Zero) + new Vec2(80, 80)); f.Step();
        f.Release();
        f.Input.Wheel(3); f.Step();
        Assert.False(f.Strips[0].isFinish);
        Assert.Equal(Vec2.Zero, o.moveAmount);
        Assert.Equal(o.minZoomAmount, o.zoomAmount);

        f.Run(0.8f);
        Assert.Null(o.resetRoutine);
        Assert.Equal(o.minZoomAmount, f.Camera.Transform.LocalPosition.Z, 4);
        Assert.Equal(Vec3.Zero, f.Picture.Rig.Transform.Position);
        // The same press that did nothing during the reset now paints, which shows that the reset
        // was what held it back and that the gate has reopened.
        f.Press(f.Screen(Vec2.Zero));
        Assert.True(f.Strips[0].isFinish);
    }

    [Fact]
    public void AResetStopsTheCameraAnimationsStillRunning()
    {
        using var f = new CameraFixture();
        var o = f.Orbit;
        o.MovingLittleBig(2.5f);
        f.Run(0.5f);
        o.Reset(MorvelOrbit.GestureState.Move, 0.8f); // pan only; the stopped zoom is not restarted
        float z = f.Cam.targetZ;
        f.Run(1f);
        Assert.Equal(z, f.Cam.targetZ);
        // The target still reads as the painting depth although the animation toward it was
        // stopped half a second into its 2.5 s.
        Assert.Equal(o.paintZoomAmount, o.zoomAmount);
    }

    [Fact]
    public void WithTheGateClosedEvenTheEndOfAPressIsIgnored()
    {
        using var f = new CameraFixture();
        f.Load([new Vec2(0f, 0f)]);
        var o = f.Orbit;
        f.Press(f.Screen(Vec2.Zero));
        f.Input.MouseMove(f.Screen(Vec2.Zero) + new Vec2(10, 0)); f.Step();
        Assert.NotNull(o.paintingGrayLineStore);
        o.userCanGestures = false;
        f.Release();
        // The ignored release leaves the strip and the last position held, since clearing them
        // belongs to the end of the press.
        Assert.NotNull(o.paintingGrayLineStore);
        Assert.NotNull(o.lastPos);

        f.Load([new Vec2(0f, 0f)]);
        f.Tap(f.Screen(Vec2.Zero));
        f.Input.Wheel(2); f.Step();
        Assert.False(f.Strips[0].isFinish);
        Assert.Equal(o.minZoomAmount, o.zoomAmount);

        o.userCanGestures = true;
        // With the gate open again, a complete tap paints the strip, and its end also clears what
        // the ignored release had left behind.
        f.Tap(f.Screen(Vec2.Zero));
        Assert.True(f.Strips[0].isFinish);
        Assert.Null(o.paintingGrayLineStore);
        Assert.Null(o.lastPos);
    }

    [Fact]
    public void APressWhoseEndTheClosedGateIgnoredKeepsNoStripOnceThePictureIsPutAway()
    {
        using var f = new CameraFixture();
        f.Load([new Vec2(0f, 0f)]);
        var o = f.Orbit;
        f.Press(f.Screen(Vec2.Zero));
        // The picture is won under the finger: the gate closes before the press ends.
        o.userCanGestures = false;
        f.Release();
        Assert.NotNull(o.paintingGrayLineStore);
        // Clearing the board must drop the controller's hold on the strip and its hits, because no
        // release will come to do it.
        new Glintwork.Painting.PictureBoard(StripHost.Current!).Clear();
        Assert.Null(o.paintingGrayLineStore);
        Assert.Null(o.hits);
    }

    [Theory]
    [InlineData(MorvelOrbit.State.GamingUI, false, 0.8f)]
    [InlineData(MorvelOrbit.State.TexSelectUI, false, 0.9f)]
    [InlineData(MorvelOrbit.State.ModelSelectUI, false, 1f)]
    [InlineData(MorvelOrbit.State.GamingUI, true, 1f)]
    public void SetStateSetsTheDepthAtOnce(MorvelOrbit.State s, bool inMenu, float ofMin)
    {
        using var f = new CameraFixture();
        var o = f.Orbit;
        o.SetState(s, inMenu);
        // Depths are negative, so a share below one brings the camera nearer: a minimum of -10
        // would give -8 in the painting state. In the menu the full minimum is used.
        float expected = Math.Clamp(o.minZoomAmount * ofMin, o.minZoomAmount, o.maxZoomAmount);
        Assert.Equal(expected, o.zoomAmount, 4);
        // No frame has been run, so the camera's depth must have been written directly and not
        // animated.
        Assert.Equal(expected, f.Cam.targetZ, 4);
        Assert.Equal(s, o.state);
    }

    [Fact]
    public void PropertiesClampAndTheArZoomKeepsItsRange()
    {
        using var f = new CameraFixture();
        var o = f.Orbit;
        // The properties clamp on writing, unlike the lower-case fields that other tests set
        // directly.
        o.ZoomAmount = 100;
        Assert.Equal(o.maxZoomAmount, o.ZoomAmount);
        o.ZoomAmount = -100;
        Assert.Equal(o.minZoomAmount, o.ZoomAmount);
        o.MoveAmount = new Vec2(-100, 100);
        Assert.Equal(new Vec2(-o.moveEdge.X, o.moveEdge.Y), o.MoveAmount);
        Assert.Equal(MorvelOrbit.defaultARZoomAmount, o.ARZoomAmount);
        o.ARZoomAmount = 0.01f;
        Assert.Equal(0.065f, o.ARZoomAmount);
        o.ARZoomAmount = 9f;
        Assert.Equal(5f, o.ARZoomAmount);
    }

    [Fact]
    public void TheGesturesAreRegisteredOnceAndRemovedWithTheController()
    {
        using var f = new CameraFixture();
        var o = f.Orbit;
        var d = GestureDispatcher.Of(f.E);
        // The comparison covers order as well as content, so registering a recogniser twice or in
        // another order fails.
        Assert.Equal([o.panMoveGesture, o.longPressGesture, o.scaleGesture], d.Recognizers);
        // With no minimum duration a press counts from its first moment, so a strip can be painted
        // as soon as it is touched.
        Assert.Equal(0f, o.longPressGesture.MinimumDurationSeconds);
        Assert.Equal(2, o.panMoveGesture.MinimumNumberOfTouchesToTrack);
        // The dispatcher belongs to the engine and outlives the controller, so recognisers left in
        // it would go on serving a destroyed object.
        EngineObject.Destroy(o.SceneObject);
        f.Step();
        Assert.Empty(d.Recognizers);
    }
}
