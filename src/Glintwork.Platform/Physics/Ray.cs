namespace Glintwork.Platform;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Vec3 Origin { get; }
    public Vec3 Direction { get; }

    public Ray(Vec3 origin, Vec3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vec3.Normalize(direction) : Vec3.UnitZ;
    }

    public Vec3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public Vec3 Point { get; init; }
    public Vec3 Normal { get; init; }
    public float Distance { get; init; }
    public Collider Collider { get; init; }
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The name of the object that was hit.</summary>
    public string Name => Collider.SceneObject.Name;
    public override string ToString() => $"RaycastHit({Name} at {Distance:0.###})";
}
