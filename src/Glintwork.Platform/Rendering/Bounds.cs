namespace Glintwork.Platform;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vec3 Center;
    public Vec3 Size;

    public Bounds(Vec3 center, Vec3 size) { Center = center; Size = size; }

    public Vec3 Extents { readonly get => Size * 0.5f; set => Size = value * 2f; }
    public readonly Vec3 Min => Center - Size * 0.5f;
    public readonly Vec3 Max => Center + Size * 0.5f;

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vec3 min, Vec3 max) { Center = (min + max) * 0.5f; Size = max - min; }

    /// <summary>Inclusive containment (a point on a face is inside).</summary>
    public readonly bool Contains(Vec3 p)
    {
        Vec3 lo = Min, hi = Max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public void Encapsulate(Vec3 p) => SetMinMax(Vec3.Min(Min, p), Vec3.Max(Max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }
    public void Expand(float amount) => Size += new Vec3(amount);

    public readonly bool Intersects(Bounds b)
    {
        Vec3 a0 = Min, a1 = Max, b0 = b.Min, b1 = b.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>Distance along the ray to where it enters the box; false when it misses (0 when it starts inside).</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0;
        if (!SlabTest(ray.Origin, ray.Direction, Min, Max, out float tNear, out float tFar, out _)) return false;
        if (tFar < 0) return false;
        distance = MathF.Max(tNear, 0);
        return true;
    }

    /// <summary>Ray against an axis-aligned box; <paramref name="axis"/> is the entered face (0..2, sign in the 3rd bit).</summary>
    internal static bool SlabTest(Vec3 o, Vec3 d, Vec3 lo, Vec3 hi, out float tNear, out float tFar, out int axis)
    {
        tNear = float.NegativeInfinity; tFar = float.PositiveInfinity; axis = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], l = lo[i], h = hi[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < l || oi > h) return false;
                continue;
            }
            float t1 = (l - oi) / di, t2 = (h - oi) / di;
            int face = i | 4; // entering through the low face
            if (t1 > t2) { (t1, t2) = (t2, t1); face = i; }
            if (t1 > tNear) { tNear = t1; axis = face; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        return true;
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Size == o.Size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";

    /// <summary>The world box around a local box carried by a matrix (all eight corners).</summary>
    public static Bounds Transform(Bounds local, Mat4 m)
    {
        Vec3 lo = local.Min, hi = local.Max;
        Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vec3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var w = Vec3.Transform(c, m);
            min = Vec3.Min(min, w); max = Vec3.Max(max, w);
        }
        return FromMinMax(min, max);
    }
}
