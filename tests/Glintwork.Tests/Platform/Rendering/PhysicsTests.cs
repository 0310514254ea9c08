/*
 * Checks ray casts against box and sphere colliders, and the world bounds those colliders report.
 * Box places a collider in the ambient engine, so a headless engine has to be created first. The
 * rays here run along +z, so a hit distance is the z of the front surface minus the z of the
 * start. No frame is stepped: a change to a transform, to Enabled or to the active state must show
 * in the very next query.
 */
namespace Glintwork.Tests.Platform.Rendering;

public class PhysicsTests
{
    static BoxCollider Box(string name, Vec3 pos, Vec3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    [Fact]
    public void RaycastAllReturnsEveryHitNearestFirstWithPointsAndNames()
    {
        using var e = Engine.CreateHeadless();
        // Made far to near, so that the order cannot come from creation order.
        Box("plane", new Vec3(0, 0, 0.05f), new Vec3(10, 10, 0.1f));
        Box("middle", new Vec3(0, 0, -3), Vec3.One);
        Box("near", new Vec3(0, 0, -6), Vec3.One);
        Box("aside", new Vec3(5, 5, -6), Vec3.One);

        // Front faces lie at z = −6.5, −3.5 and 0, so from z = −10 the distances are 3.5, 6.5 and
        // 10. The box named aside spans x and y 4.5 to 5.5 and is missed.
        var hits = Physics.RaycastAll(new Ray(new Vec3(0, 0, -10), Vec3.UnitZ), 100);

        Assert.Equal(["near", "middle", "plane"], hits.Select(h => h.Name));
        Assert.Equal([3.5f, 6.5f, 10f], hits.Select(h => MathF.Round(h.Distance, 4)));
        Assert.Equal(new Vec3(0, 0, -6.5f), hits[0].Point);
        Assert.Equal(-Vec3.UnitZ, hits[0].Normal);
        Assert.Same(hits[2].Collider.Transform, hits[2].Transform);
    }

    [Fact]
    public void MaxDistanceLayersDisabledAndInactiveCollidersLimitTheHits()
    {
        using var e = Engine.CreateHeadless();
        var far = Box("far", new Vec3(0, 0, 20), Vec3.One);
        var off = Box("off", new Vec3(0, 0, 2), Vec3.One);
        var hidden = Box("hidden", new Vec3(0, 0, 3), Vec3.One);
        var ui = Box("ui", new Vec3(0, 0, 4), Vec3.One, layer: 5);
        Box("kept", new Vec3(0, 0, 5), Vec3.One);
        off.Enabled = false;
        hidden.SceneObject.SetActive(false);

        var ray = new Ray(Vec3.Zero, Vec3.UnitZ);
        Assert.Equal(["ui", "kept"], Physics.RaycastAll(ray, 10).Select(h => h.Name));
        // The mask has a bit per layer; clearing bit 5 leaves out ui, which was made on layer 5.
        Assert.Equal(["kept"], Physics.RaycastAll(ray, 10, ~(1 << 5)).Select(h => h.Name));

        off.Enabled = true;
        EngineObject.DestroyImmediate(ui);
        // Without a distance the ray reaches far, whose front is at 19.5. The hidden box is still
        // inactive and stays out.
        Assert.Equal(["off", "kept", "far"], Physics.RaycastAll(ray).Select(h => h.Name));
        Assert.True(Physics.Raycast(ray, out var first));
        Assert.Equal("off", first.Name);
    }

    [Fact]
    public void RotatedScaledBoxesAndSpheresAreHitWhereTheirSurfaceIs()
    {
        using var e = Engine.CreateHeadless();
        var box = Box("box", new Vec3(0, 0, 5), Vec3.One);
        box.Transform.LocalScale = new Vec3(1, 1, 4);              // z extent 4: front face at z = 3
        box.Transform.LocalRotation = Mathx.Euler(0, 90, 0);       // now the long axis lies along x: front at z = 4.5
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vec3(3, 0, 5);
        var s = ball.AddComponent<SphereCollider>();
        s.Radius = 0.5f;
        ball.Transform.LocalScale = new Vec3(2);                   // world radius 1

        // The ball covers x 2 to 4 and the turned box x −2 to 2, so a ray along x = 0 meets the
        // box alone.
        var hits = Physics.RaycastAll(new Ray(Vec3.Zero, Vec3.UnitZ));
        Assert.Single(hits);
        Assert.Equal(4.5f, hits[0].Distance, 4);
        Assert.Equal(-1f, hits[0].Normal.Z, 4);

        var toBall = Physics.RaycastAll(new Ray(new Vec3(3, 0, 0), Vec3.UnitZ));
        Assert.Equal(4f, Assert.Single(toBall).Distance, 4);
        Assert.Equal(new Bounds(new Vec3(3, 0, 5), new Vec3(2)), s.Bounds);
        // Bounds are aligned to the world axes after scale and rotation, so the long side, 4, now
        // counts along x.
        var b = box.Bounds;
        Assert.Equal(4f, b.Size.X, 4);
        Assert.Equal(1f, b.Size.Z, 4);
    }

    [Fact]
    public void ARayStartingInsideAColliderDoesNotHitIt()
    {
        using var e = Engine.CreateHeadless();
        Box("around", Vec3.Zero, new Vec3(4));
        Box("ahead", new Vec3(0, 0, 5), Vec3.One);
        // The ray starts at the centre of a box reaching to z = 2, and the face it leaves through
        // is not reported either.
        Assert.Equal(["ahead"], Physics.RaycastAll(new Ray(Vec3.Zero, Vec3.UnitZ)).Select(h => h.Name));
    }

    [Fact]
    public void BoundsFollowTheTransformAndContainTheirFaces()
    {
        using var e = Engine.CreateHeadless();
        var c = Box("probe", new Vec3(1, 2, 0), new Vec3(2, 2, 2));
        // The box spans x 0 to 2, y 1 to 3 and z −1 to 1; its own corner counts as inside, and x =
        // 2.01 is already out.
        Assert.True(c.Bounds.Contains(new Vec3(2, 3, 1)));
        Assert.False(c.Bounds.Contains(new Vec3(2.01f, 3, 1)));
        c.Transform.Position = new Vec3(10, 0, 0);
        Assert.True(c.Bounds.Contains(new Vec3(10.5f, 0.5f, 0)));
        Assert.False(c.Bounds.Contains(new Vec3(2, 3, 1)));
    }
}
