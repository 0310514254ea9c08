/*
 * Checks the camera's conversions between world, viewport and screen, its projection, its rays
 * against colliders, and how cameras are chosen and ordered. MakeCamera gives most tests the same
 * view: a 540 by 960 screen and a tagged camera ten units back on Z, looking towards positive Z.
 * The expected numbers are worked out from that setup, so a change to it changes them throughout.
 */
namespace Glintwork.Tests.Platform.Rendering;

public class CameraTests
{
    static Camera MakeCamera(Engine e, bool ortho = false)
    {
        // The size fixes the aspect ratio at 0.5625 and the screen centre at (270, 480), on which
        // the pixel values in the tests rest.
        e.Services.Set(new ScreenInfo(540, 960));
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vec3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        c.FieldOfView = 60;
        c.OrthographicSize = 4;
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WorldToScreenAndBackIsTheSamePoint(bool ortho)
    {
        using var e = Engine.CreateHeadless();
        var cam = MakeCamera(e, ortho);
        // Turning the camera on all three axes and moving it off centre keeps mistakes in axis or
        // order from cancelling out, as they could in a straight view.
        cam.Transform.LocalRotation = Mathx.Euler(10, -20, 5);
        cam.Transform.Position = new Vec3(1, 2, -12);
        foreach (var p in new[] { new Vec3(0, 0, 0), new Vec3(1.5f, -2, 3), new Vec3(-3, 4, 1) })
        {
            var s = cam.WorldToScreenPoint(p);
            // The screen point carries its depth in Z. Without it the way back would have no
            // single answer.
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vec3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
            var ray = cam.ScreenPointToRay(new Vec2(s.X, s.Y));
            // This is the point of the ray nearest to p, found by projecting p onto the direction.
            // The formula holds only for a direction of length one.
            var onRay = ray.Origin + ray.Direction * Vec3.Dot(p - ray.Origin, ray.Direction);
            Assert.True(Vec3.Distance(p, onRay) < 1e-3f, $"the ray through {p}'s screen point misses it by {Vec3.Distance(p, onRay)}");
        }
    }

    [Fact]
    public void ScreenOriginIsBottomLeftYUpAndXRight()
    {
        using var e = Engine.CreateHeadless();
        var cam = MakeCamera(e);
        var centre = cam.WorldToScreenPoint(Vec3.Zero);
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        // Z of a screen point is the distance in front of the camera: the origin seen from -10
        // gives 10.
        Assert.Equal(10f, centre.Z, 3);
        var upRight = cam.WorldToScreenPoint(new Vec3(1, 1, 0));
        Assert.True(upRight.X > 270 && upRight.Y > 480);
        // 60 degrees vertical: the top edge at distance 10 is 10 tan 30 above the centre.
        var top = cam.WorldToViewportPoint(new Vec3(0, 10 * MathF.Tan(MathF.PI / 6), 0));
        Assert.Equal(1f, top.Y, 3);
    }

    [Fact]
    public void OrthographicViewIsTwiceTheSizeHighWhateverTheDistance()
    {
        using var e = Engine.CreateHeadless();
        var cam = MakeCamera(e, ortho: true);
        // The size of 4 is half the height, so Y 4 is the top edge at Z 0 and at Z 50 alike. The
        // half width is 4 * 540 / 960 = 2.25.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vec3(0, 4, 0)).Y, 4);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vec3(0, 4, 50)).Y, 4);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vec3(4 * 540f / 960f, 0, 0)).X, 4);
        var ray = cam.ScreenPointToRay(new Vec2(0, 0));
        // Even from the corner of the screen the ray runs straight ahead, as orthographic rays are
        // parallel.
        Assert.Equal(Vec3.UnitZ, ray.Direction);
    }

    [Fact]
    public void ARayThroughTheCentreHitsThePictureAtTheCameraDistance()
    {
        using var e = Engine.CreateHeadless();
        var cam = MakeCamera(e);
        var plane = new SceneObject("plane");
        // The box is 0.01 thick around Z 0, so its near face, where the ray has to hit, is at
        // -0.005.
        plane.AddComponent<BoxCollider>().Size = new Vec3(20, 20, 0.01f);
        var hits = Physics.RaycastAll(cam.ScreenPointToRay(new Vec2(270, 480)), 100);
        Assert.Equal("plane", Assert.Single(hits).Name);
        Assert.True(Vec3.Distance(new Vec3(0, 0, -0.005f), hits[0].Point) < 1e-4f);
        // Ray origin is on the near plane, as the distance says.
        Assert.Equal(10 - 0.3f - 0.005f, hits[0].Distance, 3);
    }

    [Fact]
    public void ProjectionPutsNearAndFarAtTheEndsOfTheDepthRange()
    {
        using var e = Engine.CreateHeadless();
        var cam = MakeCamera(e);
        cam.NearClipPlane = 1; cam.FarClipPlane = 100;
        // After the division by W, the near plane lands on -1 and the far plane on 1. The inputs
        // are positive because camera space looks along positive Z, as the view of the origin
        // below confirms.
        foreach (var (z, ndc) in new[] { (1f, -1f), (100f, 1f) })
        {
            var clip = Vec4.Transform(new Vec4(0, 0, z, 1), cam.ProjectionMatrix);
            Assert.Equal(ndc, clip.Z / clip.W, 4);
        }
        var viewOfOrigin = Vec3.Transform(Vec3.Zero, cam.WorldToCameraMatrix);
        Assert.Equal(new Vec3(0, 0, 10), viewOfOrigin);
    }

    [Fact]
    public void MainIsTheTaggedEnabledCameraAndTargetsSetThePixelSize()
    {
        using var e = Engine.CreateHeadless();
        var other = new SceneObject("other").AddComponent<Camera>();
        // A camera exists and is enabled, but without the tag it does not count as the main one.
        Assert.Null(Camera.Main);
        var cam = MakeCamera(e);
        Assert.Same(cam, Camera.Main);
        cam.Enabled = false;
        Assert.Null(Camera.Main);
        other.TargetTexture = new RenderTexture(512, 910);
        Assert.Equal((512, 910), (other.PixelWidth, other.PixelHeight));
        // The rectangle is given in fractions of the target: starting at half of 512 gives X 256
        // and width 256, with the full height of 910.
        other.Rect = (0.5f, 0, 0.5f, 1);
        Assert.Equal((256, 0, 256, 910), other.PixelRect);
    }

    [Fact]
    public void CamerasAreOrderedByDepthKeepingCreationOrderForTies()
    {
        using var e = Engine.CreateHeadless();
        var a = new SceneObject("a").AddComponent<Camera>();
        var b = new SceneObject("b").AddComponent<Camera>();
        var c = new SceneObject("c").AddComponent<Camera>();
        // The lowest depth comes first, which puts b ahead. The tie at 2 between a and c is
        // settled by creation order, so the sort has to be stable.
        a.Depth = 2; b.Depth = -1; c.Depth = 2;
        Assert.Equal(["b", "a", "c"], RenderWorld.Of(e).CamerasByDepth().Select(x => x.Name));
    }
}
