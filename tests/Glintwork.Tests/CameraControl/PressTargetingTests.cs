using Glintwork.Scenes;
using Glintwork.CameraControl;
using Glintwork.UI.Theme;

namespace Glintwork.Tests.CameraControl;

/// <summary>A press on the picture starts the nearest paintable strip of the selected colour in the probe's reach.</summary>
public class PressTargetingTests
{
    [Fact]
    public void APressOnAStartMarkerOfTheSelectedColourPaintsThatStripToItsEnd()
    {
        using var f = new CameraFixture();
        f.Load([new Vec2(-1.5f, 1f), new Vec2(0.5f, -0.5f)]);
        f.Press(f.Screen(new Vec2(0.52f, -0.48f)));

        var strip = f.Strips[1];
        Assert.Same(strip, f.Orbit.paintingGrayLineStore);
        Assert.True(strip.isFinish);
        Assert.False(f.Strips[0].isFinish);
        Assert.Equal(60, f.E.Time.TargetFrameRate);
        f.Release();
        // The strip goes on painting after the finger lifts and is reported once at its end.
        f.Run(2f);
        Assert.Equal([strip.bezier], f.Finished);
        Assert.Null(f.Orbit.paintingGrayLineStore);
    }

    [Fact]
    public void TheProbeMovesToTheTouchedPointOfThePicture()
    {
        using var f = new CameraFixture();
        f.Load([]);
        f.Press(f.Screen(new Vec2(1.2f, -0.7f)));
        var p = f.Orbit.ball!.Transform.Position;
        Assert.Equal(1.2f, p.X, 3);
        Assert.Equal(-0.7f, p.Y, 3);
        Assert.Equal(0f, p.Z, 3);
        Assert.Equal(MorvelOrbit.PlaneName, f.Orbit.hits![0].Name);
    }

    [Fact]
    public void OfTwoMarkersInReachTheNearestIsPainted()
    {
        using var f = new CameraFixture();
        f.Load([new Vec2(0.1f, 0f), new Vec2(0.04f, 0.02f)]);
        f.Press(f.Screen(Vec2.Zero));
        Assert.Same(f.Strips[1], f.Orbit.paintingGrayLineStore);
        Assert.False(f.Strips[0].isFinish);
    }

    [Fact]
    public void OnEqualDistancesTheStripEarlierInTheHierarchyWins()
    {
        using var f = new CameraFixture();
        // The screen's centre hits the plane's origin exactly: both markers are 0.1 away.
        f.Load([new Vec2(0.1f, 0f), new Vec2(-0.1f, 0f)]);
        f.Press(CameraFixture.Centre);
        Assert.Same(f.Strips[0], f.Orbit.paintingGrayLineStore);
        Assert.False(f.Strips[1].isFinish);
    }

    [Theory]
    [InlineData("grey")]       // the marker belongs to another colour
    [InlineData("finished")]   // painted before
    [InlineData("outOfReach")] // outside the probe's box
    [InlineData("inactive")]   // strip object switched off
    public void StripsThatAreNotCandidatesAreNotPainted(string why)
    {
        using var f = new CameraFixture();
        f.Load([new Vec2(0.3f, 0.3f)], [new Vec2(0f, 0f)]);
        var target = f.Strips[1]; // blue: grey while red is selected
        if (why != "grey") target.paintPoint!.ShowColor();
        if (why == "finished") target.PaintQuillingFinish();
        if (why == "inactive") target.SceneObject.SetActive(false);
        var at = why == "outOfReach" ? new Vec2(CameraSceneParts.ProbeSize * 0.6f, 0) : Vec2.Zero;
        f.Press(f.Screen(at));
        Assert.Null(f.Orbit.paintingGrayLineStore);
        Assert.Empty(f.Orbit.canPaintsequins);
        Assert.False(f.Strips[0].isFinish); // the red strip is out of reach
        f.Release();
        f.Run(2f);
        Assert.Empty(f.Finished);
    }

    [Fact]
    public void PressingTheSameStripTwiceStartsItOnce()
    {
        using var f = new CameraFixture();
        f.Load([new Vec2(0f, 0f)]);
        var at = f.Screen(new Vec2(0.02f, 0.01f));
        f.Tap(at);
        f.Tap(at);
        Assert.Null(f.Orbit.paintingGrayLineStore);
        Assert.Empty(f.Orbit.canPaintsequins);
        f.Run(2f);
        Assert.Single(f.Finished);
    }

    [Fact]
    public void APressOffThePicturePlaneNeitherMovesTheProbeNorPaints()
    {
        using var f = new CameraFixture();
        // A marker on the plane's upper edge; the press lands just above the plane, within the probe's reach.
        float edge = CameraSceneParts.PlaneSize / 2;
        f.Load([new Vec2(-0.5f, edge - 0.05f)]);
        var before = f.Orbit.ball!.Transform.Position;
        f.Press(f.Screen(new Vec2(-0.5f, edge + 0.08f)));
        Assert.Empty(f.Orbit.hits!);
        Assert.Equal(before, f.Orbit.ball.Transform.Position);
        Assert.False(f.Strips[0].isFinish);
        // The same finger still pans.
        f.Input.MouseMove(f.Screen(new Vec2(-0.5f, edge + 0.08f)) + new Vec2(0, -40)); f.Step();
        Assert.True(f.Orbit.moveAmount.Y > 0);
    }

    [Fact]
    public void APressWhoseFirstHitIsNotThePlaneDoesNotPaint()
    {
        using var f = new CameraFixture();
        f.Load([new Vec2(0f, 0f)]);
        var shield = new SceneObject("shield");
        // Just in front of the plane, so that its hit point would put the marker within the probe's reach.
        shield.Transform.Position = new Vec3(0, 0, -0.1f);
        shield.AddComponent<BoxCollider>().Size = new Vec3(1, 1, 0.02f);
        f.Press(f.Screen(Vec2.Zero));
        Assert.Equal("shield", f.Orbit.hits![0].Name);
        Assert.False(f.Strips[0].isFinish);
    }

    [Fact]
    public void APressOnTheUiIsNotSeenByTheGestureCamera()
    {
        using var f = new CameraFixture();
        f.Load([new Vec2(0f, 0f)]);
        var canvas = Ui.Canvas("Palette", sortOrder: 10);
        var panel = Ui.Panel(canvas.Transform, "Bar", UiTheme.Card, radius: 0);
        Ui.Place(panel.RectTransform, left: 0, right: 0, top: 0, bottom: 0);
        f.Press(f.Screen(Vec2.Zero));
        Assert.False(f.Strips[0].isFinish);
        Assert.Null(f.Orbit.hits);
    }
}
