/*
 * Checks how CamMovement moves a camera that hangs below a rig object. Depth is applied to the
 * camera's local Z and pan to the rig's position, so the two can be tested apart. The nested Rig
 * builds both objects in a headless engine and steps it once; tests then set targetZ or
 * moveAmount, or start an animation, and step the engine to see the effect.
 */
using Glintwork.CameraControl;
namespace Glintwork.Tests.CameraControl;

/// <summary>The camera animator: the depth followed smoothly, the pan as the rig's displacement.</summary>
public class CamMovementTests
{
    sealed class Rig : IDisposable
    {
        public readonly Glintwork.Platform.Engine E = Glintwork.Platform.Engine.CreateHeadless();
        public readonly SceneObject Root = new("CameraRig");
        public readonly SceneObject CamObj;
        public readonly CamMovement Cam;

        public Rig()
        {
            E.Player.RethrowCallbackErrors = true;
            Root.Transform.Position = new Vec3(1, 2, 3);
            CamObj = new SceneObject("Main Camera", Root.Transform);
            CamObj.Transform.LocalPosition = new Vec3(0, 0, -20);
            Cam = CamObj.AddComponent<CamMovement>();
            // After this first frame targetZ and rootOrigPos hold the starting depth and rig
            // position, so both must be set before it.
            E.Player.Step(1f / 60f);
        }

        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// There are 8 units to go, so at 120 frames per second one frame covers 6 and ends at -14.
    /// Slower frames must land on -12 without overshooting.
    /// </summary>
    [Theory]
    [InlineData(120f, -20f + 8f * 0.75f)] // three quarters of the way per frame
    [InlineData(60f, -12f)]               // there at once
    [InlineData(30f, -12f)]
    public void TheDepthFollowsTheTargetAtTheFollowRate(float fps, float expected)
    {
        using var r = new Rig();
        Assert.Equal(-20f, r.Cam.targetZ);
        r.Cam.targetZ = -12f;
        r.E.Player.Step(1f / fps);
        Assert.Equal(expected, r.CamObj.Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void TheCameraStaysCentredOnItsRigAndTheRigStaysPutWithoutPan()
    {
        using var r = new Rig();
        Assert.Equal(new Vec3(1, 2, 3), r.Cam.rootOrigPos);
        r.CamObj.Transform.LocalPosition = new Vec3(0.5f, -0.7f, -20);
        r.E.Player.Step(1f / 60f);
        Assert.Equal(new Vec3(0, 0, -20), r.CamObj.Transform.LocalPosition);
        Assert.Equal(new Vec3(1, 2, 3), r.Root.Transform.Position);

        r.Cam.moveAmount = new Vec2(-2, 0.5f);
        r.E.Player.Step(1f / 60f);
        // Pan is added to the rig's original position: (1 - 2, 2 + 0.5, 3).
        Assert.Equal(new Vec3(-1, 2.5f, 3), r.Root.Transform.Position);
    }

    [Fact]
    public void AnimationsEaseOutToTheirValueAndStopAnimEndsThemAll()
    {
        using var r = new Rig();
        r.Cam.AnimSetMoveAmount(new Vec2(4, 0), 1f);
        r.Cam.AnimSetTargetZ(-10f, 1f);
        r.E.Player.Run(0.5f);
        Assert.Equal(3f, r.Cam.moveAmount.X, 2); // quadratic ease-out: 0.75 of the way at half time
        Assert.Equal(-12.5f, r.Cam.targetZ, 2);
        r.Cam.StopAnim();
        var (m, z) = (r.Cam.moveAmount, r.Cam.targetZ);
        r.E.Player.Run(1f);
        Assert.Equal(m, r.Cam.moveAmount);
        Assert.Equal(z, r.Cam.targetZ);

        r.Cam.AnimSetTargetZ(-10f, 0.4f);
        r.E.Player.Run(0.5f);
        // Running 0.1 seconds past the end shows the value lands exactly and gives the camera time
        // to catch up.
        Assert.Equal(-10f, r.Cam.targetZ);
        Assert.Equal(-10f, r.CamObj.Transform.LocalPosition.Z, 4);
    }
}
