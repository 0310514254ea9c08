namespace Glintwork.Platform;

/// <summary>
/// The directional light and ambient term used by the lit shader. Direction is the way the light travels,
/// in world space (left-handed, y up): the default comes from the upper left, in front of the picture.
/// </summary>
public sealed class Lighting
{
    Vec3 direction = Vec3.Normalize(new Vec3(0.35f, -0.55f, 0.75f));
    public Vec3 Direction { get => direction; set => direction = value.LengthSquared() > 1e-12f ? Vec3.Normalize(value) : direction; }
    public Color LightColor { get; set; } = Color.White;
    public float Intensity { get; set; } = 0.75f;
    public Color Ambient { get; set; } = new(0.42f, 0.42f, 0.45f, 1f);
}

/// <summary>Draws one camera immediately and reads render targets back (the GPU backend supplies this;
/// headless engines have none).</summary>
public interface ICameraRenderer
{
    void RenderCamera(Camera camera);
    /// <summary>The target's RGBA pixels with straight alpha, rows top to bottom.</summary>
    byte[] ReadBack(RenderTexture target);
    /// <summary>The same pixels into <paramref name="into"/> (Width x Height x 4 bytes), for a caller that reuses its buffer.</summary>
    void ReadBack(RenderTexture target, Span<byte> into) => ReadBack(target).AsSpan(0, into.Length).CopyTo(into);
}

/// <summary>
/// Per-engine lists of what can be seen and hit: cameras, renderers and colliders that are active and
/// enabled, in the order they came alive, plus the light. Backends and physics read these instead of
/// walking the scene graph every frame.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<Camera> cameras = new();
    readonly List<Renderer?> renderers = new();
    int rendererHoles;
    internal readonly List<Collider> colliders = new();
    readonly List<Camera> byDepth = new();
    bool camerasDirty = true;

    public Lighting Light { get; } = new();
    public ICameraRenderer? CameraRenderer { get; set; }
    /// <summary>The render target that texture read-backs copy from (<see cref="RenderTexture.Active"/>).</summary>
    public RenderTexture? ActiveTarget { get; set; }

    /// <summary>Active, enabled renderers in the order they came alive. A renderer removed while a caller
    /// walks the list leaves a null in its place until the list is next read.</summary>
    public IReadOnlyList<Renderer> Renderers
    {
        get
        {
            if (rendererHoles > 0) CompactRenderers();
            return renderers!;
        }
    }
    public IReadOnlyList<Collider> Colliders => colliders;
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Bumped when a renderer comes or goes (batching backends rebuild their groups).</summary>
    public int RendererSetVersion { get; private set; }

    public static RenderWorld Of(Engine engine)
    {
        var w = engine.Services.Get<RenderWorld>();
        if (w == null) { w = new RenderWorld(); engine.Services.Set(w); }
        return w;
    }

    public static RenderWorld Current => Of(Engine.Current);

    /// <summary>Enabled cameras ordered by depth (lowest first); equal depths keep their order.</summary>
    public IReadOnlyList<Camera> CamerasByDepth()
    {
        if (camerasDirty)
        {
            byDepth.Clear();
            byDepth.AddRange(cameras);
            // Insertion sort: stable, and the list is tiny.
            for (int i = 1; i < byDepth.Count; i++)
            {
                var c = byDepth[i]; int j = i - 1;
                while (j >= 0 && byDepth[j].Depth > c.Depth) { byDepth[j + 1] = byDepth[j]; j--; }
                byDepth[j + 1] = c;
            }
            camerasDirty = false;
        }
        return byDepth;
    }

    internal void CameraOrderChanged() => camerasDirty = true;
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); camerasDirty = true; }
    internal void Remove(Camera c) { cameras.Remove(c); camerasDirty = true; }
    internal void Add(Renderer r)
    {
        if (r.WorldIndex >= 0 && r.WorldIndex < renderers.Count && ReferenceEquals(renderers[r.WorldIndex], r)) return;
        r.WorldIndex = renderers.Count;
        renderers.Add(r);
        RendererSetVersion++;
    }

    // Removal leaves a hole, squeezed out in one pass when the list is next read: removing a whole
    // picture's renderers is linear, not a shift of the list per renderer.
    internal void Remove(Renderer r)
    {
        int i = r.WorldIndex;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r)) return;
        renderers[i] = null;
        rendererHoles++;
        r.WorldIndex = -1;
        RendererSetVersion++;
    }

    void CompactRenderers()
    {
        int k = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r == null) continue;
            r.WorldIndex = k;
            renderers[k++] = r;
        }
        renderers.RemoveRange(k, renderers.Count - k);
        rendererHoles = 0;
    }
    internal void Add(Collider c) { if (!colliders.Contains(c)) colliders.Add(c); }
    internal void Remove(Collider c) => colliders.Remove(c);
}
