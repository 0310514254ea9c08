/*
 * Checks CameraAcc, which tilts an object by the accelerometer reading, and CameraGyro, which
 * copies the device attitude onto its object. The first tests call CameraAcc.Step directly with
 * chosen readings. The later ones feed scripted input and step the engine, two of them in the full
 * camera scene, where the tilt must act on a pivot above the camera and leave the rig alone.
 */
using Glintwork.Scenes;
using Glintwork.CameraControl;

namespace Glintwork.Tests.CameraControl;

/// <summary>The accelerometer tilt and the gyroscope copy.</summary>
public class DeviceTiltTests
{
    /// <summary>
    /// The caller owns the returned engine and must dispose it.
    /// </summary>
    static (Glintwork.Platform.Engine E, CameraAcc Acc) Make()
    {
        var e = Glintwork.Platform.Engine.CreateHeadless();
        e.Player.RethrowCallbackErrors = true;
        var acc = new SceneObject("Tilted").AddComponent<CameraAcc>();
        return (e, acc);
    }

    static void AssertEuler(Vec3 expected, Quat actual)
    {
        // The dot product is the cosine of half the angle between the rotations, so 0.99999 allows
        // about half a degree.
        var q = Mathx.Euler(expected);
        // Same rotation up to the quaternion's sign.
        Assert.True(MathF.Abs(Quat.Dot(q, actual)) > 0.99999f, $"expected {expected}, got {Mathx.ToEuler(actual)}");
    }

    [Fact]
    public void ADeviceLyingFaceUpSettlesAtRoll180AndTurnsTwelveDegreesAboutY()
    {
        var (e, acc) = Make();
        using var _ = e;
        // Readings are smoothed, and twenty frames leave practically nothing of the starting
        // value.
        for (int i = 0; i < 20; i++) acc.Step(new Vec3(0, 0, -1));
        Assert.Equal(180f, acc.roll, 3);
        Assert.Equal(0f, acc.pitch, 3);
        Assert.Equal(new Vec2(acc.roll, acc.pitch), acc.lastGravity);
        AssertEuler(new Vec3(0, 12, 0), acc.Transform.Rotation);
    }

    [Fact]
    public void AnUprightDeviceKeepsItsRollAndPitchesMinusNinety()
    {
        var (e, acc) = Make();
        using var _ = e;
        // One frame is enough here: smoothing shortens the vector but keeps its direction, and the
        // angles depend only on direction.
        acc.Step(new Vec3(0, -1, 0));
        Assert.Equal(0f, acc.roll);
        Assert.Equal(-90f, acc.pitch, 3);
        AssertEuler(new Vec3(-3, 6, 0), acc.Transform.Rotation);
    }

    [Fact]
    public void AStepChangeReaches99Point2PercentAfterThreeFrames()
    {
        var (e, acc) = Make();
        using var _ = e;
        for (int i = 0; i < 3; i++) acc.Step(new Vec3(0.5f, 0, 0));
        // Each frame closes 80 percent of the gap, so after three frames 0.2 x 0.2 x 0.2 = 0.008
        // of it is left.
        Assert.Equal(0.5f * 0.992f, acc.lastAcc.X, 5);
    }

    [Fact]
    public void WithoutASensorTheTiltLeavesTheCameraStill()
    {
        using var f = new CameraFixture();
        var pivot = f.Camera.Transform.Parent!;
        Assert.Equal(CameraSceneParts.TiltPivotName, pivot.SceneObject.Name);
        Assert.NotNull(pivot.SceneObject.GetComponent<CameraAcc>());
        // A zero reading stands for no sensor. It has no direction to take angles from, so the
        // pivot must keep its identity rotation.
        f.Input.Acceleration = Vec3.Zero;
        f.Step(10);
        Assert.Equal(Quat.Identity, pivot.Rotation);
        Assert.Equal(new Vec3(0, 0, CameraSceneParts.GeneralViewZoom), f.Camera.Transform.Position);
        Assert.Equal(Quat.Identity, f.Camera.Transform.Rotation);
    }

    [Fact]
    public void ATiltSwingsTheCameraAroundThePictureAndLeavesTheRigToTheShareSwing()
    {
        using var f = new CameraFixture();
        var swing = Mathx.Euler(-18, 15, 0);
        // The rig gets its own rotation first; finding it unchanged after ten frames shows that
        // the tilt is written to the pivot instead.
        f.Picture.Rig.Transform.LocalRotation = swing;
        f.Input.Acceleration = new Vec3(0.2f, -0.6f, -0.77f);
        f.Step(10);
        Assert.Equal(swing, f.Picture.Rig.Transform.LocalRotation);
        var pivot = f.Camera.Transform.Parent!;
        Assert.NotEqual(Quat.Identity, pivot.LocalRotation);
        // Still looking at the picture's centre, from the same distance.
        var cam = f.Camera.Transform;
        var toCentre = Vec3.Normalize(-cam.Position);
        Assert.True(Vec3.Dot(toCentre, cam.Forward) > 0.9999f);
        // GeneralViewZoom is a negative Z, so its negation is the distance to the centre at the
        // origin.
        Assert.Equal(-CameraSceneParts.GeneralViewZoom, cam.Position.Length(), 3);
    }

    [Fact]
    public void TheGyroCopiesTheAttitudeOntoItsObject()
    {
        using var e = Glintwork.Platform.Engine.CreateHeadless();
        e.Player.RethrowCallbackErrors = true;
        var input = ScriptedInput.Attach(e);
        var gyro = new SceneObject("Gyro").AddComponent<CameraGyro>();
        var attitude = Quat.CreateFromYawPitchRoll(0.3f, -0.2f, 0.1f);
        input.GyroAttitude = attitude;
        e.Player.Step(1f / 60f);
        Assert.True(Glintwork.Platform.Input.GyroEnabled);
        // Exact equality: the attitude is copied within one frame, without smoothing.
        Assert.Equal(attitude, gyro.Transform.Rotation);
        input.GyroAttitude = Quat.Identity;
        e.Player.Step(1f / 60f);
        Assert.Equal(Quat.Identity, gyro.Transform.Rotation);
    }
}
