namespace Glintwork.Platform;

/// <summary>A shape that rays can hit. Only active, enabled colliders take part in queries.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>The world-space box around the shape, following the transform as it is now.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The nearest point where the ray enters the shape within <paramref name="maxDistance"/>.
    /// A ray that starts inside the shape does not hit it.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    protected override void OnEnable() { RenderWorld.Of(Engine).Add(this); }
    protected override void OnDisable() { RenderWorld.Of(Engine).Remove(this); }
    protected override void OnComponentDestroyed() { RenderWorld.Of(Engine).Remove(this); }
}

/// <summary>A box in the object's local space (it turns and scales with the transform).</summary>
public class BoxCollider : Collider
{
    public Vec3 Center { get; set; }
    public Vec3 Size { get; set; } = Vec3.One;

    public override Bounds Bounds => Bounds.Transform(new Bounds(Center, Size), Transform.LocalToWorld);

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var toLocal = Transform.WorldToLocal;
        // The ray keeps its world parameter in local space, so the hit distance stays in world units.
        Vec3 o = Vec3.Transform(ray.Origin, toLocal);
        Vec3 d = Vec3.TransformNormal(ray.Direction, toLocal);
        Vec3 half = Size * 0.5f;
        if (!Bounds.SlabTest(o, d, Center - half, Center + half, out float tNear, out float tFar, out int face)) return false;
        if (tNear < 0 || tNear > maxDistance || tFar < tNear) return false;
        var nLocal = Vec3.Zero;
        nLocal[face & 3] = (face & 4) != 0 ? -1f : 1f;
        // Normals carry with the inverse transpose of the local-to-world matrix.
        var n = Vec3.TransformNormal(nLocal, Mat4.Transpose(toLocal));
        hit = new RaycastHit
        {
            Point = ray.GetPoint(tNear),
            Normal = n.LengthSquared() > 0 ? Vec3.Normalize(n) : nLocal,
            Distance = tNear,
            Collider = this,
        };
        return true;
    }
}

/// <summary>A sphere around a local centre; its radius scales with the largest axis of the transform.</summary>
public class SphereCollider : Collider
{
    public Vec3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public Vec3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vec3(WorldRadius * 2));

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        Vec3 c = WorldCenter; float r = WorldRadius;
        Vec3 oc = ray.Origin - c;
        float b = Vec3.Dot(oc, ray.Direction);
        float cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false; // starts inside
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { Point = p, Normal = Vec3.Normalize(p - c), Distance = t, Collider = this };
        return true;
    }
}
