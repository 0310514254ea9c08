namespace Glintwork.Platform;

/// <summary>
/// One numbered badge of a <see cref="BadgeSetRenderer"/>: a disc facing the camera with a ring and its
/// number, in its fill colour (the ring and the number are shades the backend derives from it), and
/// optionally a thin leader from the badge to the point it labels.
/// </summary>
public struct Badge
{
    /// <summary>Centre of the disc, world space.</summary>
    public Vec3 Centre;
    /// <summary>Radius of the disc, world units.</summary>
    public float Radius;
    /// <summary>The labelled point; a leader is drawn to it when <see cref="Leader"/> is set.</summary>
    public Vec3 Anchor;
    public bool Leader;
    public int Number;
    public Color Fill;
}

/// <summary>
/// Draws many badges at once: the backend gives each one textured quad from one atlas of numbered discs,
/// so a picture's thousands of badges cost a draw call, not a mesh each. The owner rewrites
/// <see cref="Badges"/> and calls <see cref="Changed"/>.
/// </summary>
public sealed class BadgeSetRenderer : Renderer
{
    Badge[] badges = [];
    int count;
    Vec3 min, max;

    protected override string DefaultShader => Material.UnlitShader;

    public ReadOnlySpan<Badge> Badges => badges.AsSpan(0, count);
    public int Count => count;
    /// <summary>Bumped by every <see cref="Changed"/>.</summary>
    public int Version { get; private set; }

    public void Clear() => count = 0;

    public void Add(in Badge b)
    {
        if (count == badges.Length) Array.Resize(ref badges, Math.Max(64, count * 2));
        badges[count++] = b;
    }

    /// <summary>After rewriting the badges.</summary>
    public void Changed()
    {
        Version++;
        Engine.DrawnChanged();
        if (count == 0) { min = max = Vec3.Zero; return; }
        min = max = badges[0].Centre;
        for (int i = 0; i < count; i++)
        {
            var r = new Vec3(badges[i].Radius);
            min = Vec3.Min(min, Vec3.Min(badges[i].Centre - r, badges[i].Anchor));
            max = Vec3.Max(max, Vec3.Max(badges[i].Centre + r, badges[i].Anchor));
        }
    }

    public override Bounds Bounds => Bounds.FromMinMax(min, max);
}
