namespace Glintwork.Platform;

/// <summary>
/// Something drawn by the cameras: active, enabled renderers on a layer in a camera's culling mask.
/// <see cref="SharedMaterial"/> may be shared between renderers; reading <see cref="Material"/> gives this
/// renderer its own copy first (so fading one renderer does not fade the others).
/// </summary>
public abstract class Renderer : Behaviour
{
    Material? material;
    bool isInstance; // this renderer's own material: reading Material does not copy it again
    bool created;    // made here (a copy or a default): destroyed with the renderer
    internal int WorldIndex = -1;
    /// <summary>Position in the engine's renderer list (backends keep batches in this order).</summary>
    public int WorldIndexForBatch => WorldIndex;

    int sortingOrder;
    /// <summary>Higher orders draw later (over lower ones) among transparent renderers.</summary>
    public int SortingOrder { get => sortingOrder; set { sortingOrder = value; Engine.DrawnChanged(); } }

    protected abstract string DefaultShader { get; }

    public Material? SharedMaterial
    {
        get => material;
        set { Replace(value); isInstance = false; }
    }

    public Material Material
    {
        get
        {
            if (material == null) { material = new Material(DefaultShader); isInstance = created = true; }
            else if (!isInstance) { material = new Material(material); isInstance = created = true; }
            return material;
        }
        set { Replace(value); isInstance = value != null; }
    }

    void Replace(Material? value)
    {
        if (created && material != null && !ReferenceEquals(material, value)) EngineObject.Destroy(material);
        material = value;
        created = false;
        Engine.DrawnChanged();
    }

    /// <summary>The world box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    protected override void OnEnable() { RenderWorld.Of(Engine).Add(this); Engine.DrawnChanged(); }
    protected override void OnDisable() { RenderWorld.Of(Engine).Remove(this); Engine.DrawnChanged(); }
    protected override void OnComponentDestroyed()
    {
        RenderWorld.Of(Engine).Remove(this);
        Engine.DrawnChanged();
        if (created && material != null) EngineObject.Destroy(material);
    }
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public class MeshFilter : Component
{
    Mesh? mesh;

    public Mesh? SharedMesh { get => mesh; set { mesh = value; Engine.DrawnChanged(); } }

    /// <summary>The mesh; a new empty one is created when none is set (set null to start afresh).</summary>
    public Mesh? Mesh
    {
        get => mesh is null || mesh.IsDestroyed ? (mesh = new Mesh()) : mesh;
        set { mesh = value; Engine.DrawnChanged(); }
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its material.</summary>
public class MeshRenderer : Renderer
{
    MeshFilter? filter;

    protected override string DefaultShader => Material.StandardShader;

    public MeshFilter? Filter
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    /// <summary>The mesh drawn now (null or destroyed: nothing is drawn).</summary>
    public Mesh? DrawnMesh { get { var m = Filter?.SharedMesh; return m is null || m.IsDestroyed ? null : m; } }

    public override Bounds Bounds
    {
        get
        {
            var m = DrawnMesh;
            return m == null ? new Bounds(Transform.Position, Vec3.Zero) : Bounds.Transform(m.Bounds, Transform.LocalToWorld);
        }
    }
}

/// <summary>Draws a sprite as a textured quad in the object's xy plane, tinted by <see cref="Color"/>.</summary>
public class SpriteRenderer : Renderer, IFadeable
{
    protected override string DefaultShader => Material.SpriteShader;

    Sprite? sprite;
    Color color = Color.White;
    bool flipX, flipY;
    public Sprite? Sprite { get => sprite; set { sprite = value; Engine.DrawnChanged(); } }
    public Color Color { get => color; set { color = value; Engine.DrawnChanged(); } }
    public bool FlipX { get => flipX; set { flipX = value; Engine.DrawnChanged(); } }
    public bool FlipY { get => flipY; set { flipY = value; Engine.DrawnChanged(); } }
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }

    /// <summary>The quad's corners in local space: (min x, min y, max x, max y).</summary>
    public (float X0, float Y0, float X1, float Y1) LocalRect
    {
        get
        {
            if (Sprite == null) return (0, 0, 0, 0);
            var size = Sprite.WorldSize;
            float x0 = -Sprite.Pivot.X * size.X, y0 = -Sprite.Pivot.Y * size.Y;
            return (x0, y0, x0 + size.X, y0 + size.Y);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var r = LocalRect;
            return Bounds.Transform(Bounds.FromMinMax(new Vec3(r.X0, r.Y0, 0), new Vec3(r.X1, r.Y1, 0)), Transform.LocalToWorld);
        }
    }
}
