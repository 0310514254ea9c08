using Raylib_cs;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// Blended batches that lie flat in one plane (the strips' shadows on the paper, the grey outlines of strips not yet
/// painted) drawn into a texture of their own once, and then drawn as one textured quad in that plane, however the
/// camera turns: thousands of small blended triangles a frame cost a software GPU far more than the pixels they cover.
/// The texture holds what the batch's triangles blend to, premultiplied, so that one blend of it over what lies below
/// gives what blending the triangles there one by one gives; lying in the same plane, the quad meets the depth buffer
/// as they would. Its texels are finer than the camera's pixels (1.5 to 3 across one), so the picture stays the same
/// but for a little filtering.
/// </summary>
internal sealed class FlatLayers : IDisposable
{
    /// <summary>One batch drawn flat at one density.</summary>
    internal sealed class Layer
    {
        public uint Framebuffer, Texture;
        public int Width, Height;
        /// <summary>The batch's build the texture shows; -1: not drawn yet.</summary>
        public int Build = -1;
        /// <summary>What the texture covers, world units.</summary>
        public float X0, Y0, X1, Y1;
        public readonly GpuMesh Quad = new();
        public int LastDrawn;
        public bool Ready => Framebuffer != 0 && Texture != 0;

        public void Free()
        {
            if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
            if (Texture != 0) Rlgl.UnloadTexture(Texture);
            Framebuffer = Texture = 0;
            Quad.Free();
            Build = -1;
        }
    }

    /// <summary>Texture side beyond which a batch is drawn as it is (a camera close in: few batches in view).</summary>
    internal const int MaxSide = 2048;
    /// <summary>Texels a triangle may cost at most: a layer of a few long strips across the picture is not worth its memory.</summary>
    internal const int TexelsPerTriangle = 256;
    /// <summary>Texels all layers may hold together (64 MB): a camera far in on a large window draws the rest as it is.</summary>
    internal const long MaxTexels = 16L << 20;
    /// <summary>Layers not drawn for this many frames are freed.</summary>
    const int IdleFrames = 60;

    readonly Dictionary<(StaticBatcher.Batch Batch, float Density), Layer> layers = new();
    readonly List<(StaticBatcher.Batch, float)> scratch = new();
    readonly HashSet<StaticBatcher.Batch> alive = new();

    public int Count => layers.Count;
    /// <summary>Texels the layers hold now.</summary>
    public long Texels { get; private set; }

    /// <summary>Whether a batch may be drawn flat: blended and unlit. Whether it is thin enough in z depends on the
    /// view (the caller's to judge); its layer lies in the plane of its nearest point, so that the paper under it
    /// never covers it.</summary>
    internal static bool IsFlat(StaticBatcher.Batch b) => b.Key.Transparent && !b.Key.Lit && b.HasGeometry && b.Gpu.Loaded;

    /// <summary>
    /// Texels per world unit for a camera that shows at most <paramref name="pixelsPerUnit"/> pixels per unit of the
    /// batch: a power of two, 1.5 to 3 texels per pixel, so that small changes of the view keep the texture.
    /// </summary>
    internal static float DensityFor(float pixelsPerUnit) =>
        pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit) ? MathF.Pow(2, MathF.Ceiling(MathF.Log2(pixelsPerUnit * 1.5f))) : 0;

    /// <summary>
    /// The texture's cover and size for a batch box at a density: the box and a texel more on every side (so that
    /// filtering at the quad's edges finds only clear texels), on a grid of texels fixed in the world, so that a batch
    /// that grows keeps its texels where they were (a picture drawn again only where it changed stays the picture drawn
    /// whole); or null when it would be too large or not worth it.
    /// </summary>
    internal static (float X0, float Y0, float X1, float Y1, int Width, int Height)? Cover(Vec3 min, Vec3 max, float density, int triangles)
    {
        if (!(density > 0)) return null;
        double gx0 = Math.Floor(min.X * (double)density) - 1, gy0 = Math.Floor(min.Y * (double)density) - 1;
        double gx1 = Math.Ceiling(max.X * (double)density) + 1, gy1 = Math.Ceiling(max.Y * (double)density) + 1;
        double w = gx1 - gx0, h = gy1 - gy0;
        if (w > MaxSide || h > MaxSide || w * h > (double)TexelsPerTriangle * triangles) return null;
        return ((float)(gx0 / density), (float)(gy0 / density), (float)(gx1 / density), (float)(gy1 / density), (int)w, (int)h);
    }

    /// <summary>The layer to draw <paramref name="b"/> with at <paramref name="density"/> (made when new; its texture
    /// may still need drawing: <see cref="Layer.Build"/>), or null: draw the batch as it is.</summary>
    public Layer? For(StaticBatcher.Batch b, float density, int frame)
    {
        if (!IsFlat(b)) return null;
        if (layers.TryGetValue((b, density), out var layer))
        {
            if (layer.Build == b.Builds) { layer.LastDrawn = frame; return layer; }
        }
        if (Cover(b.Min, b.Max, density, b.Triangles) is not { } cover) return null;
        if (layer == null) { layer = new Layer(); layers[(b, density)] = layer; }
        layer.LastDrawn = frame;
        if (!layer.Ready || layer.Width != cover.Width || layer.Height != cover.Height)
        {
            Release(layer);
            if (Texels + (long)cover.Width * cover.Height > MaxTexels || !Allocate(layer, cover.Width, cover.Height))
            {
                Release(layer);
                layers.Remove((b, density));
                return null;
            }
            Texels += (long)layer.Width * layer.Height;
        }
        layer.Build = -1;
        (layer.X0, layer.Y0, layer.X1, layer.Y1) = (cover.X0, cover.Y0, cover.X1, cover.Y1);
        // Our texture rows run top to bottom (the quad's upload turns them to GL's bottom-up): world y up is row 0.
        Span<Vec3> v = [new(cover.X0, cover.Y0, b.Min.Z), new(cover.X0, cover.Y1, b.Min.Z), new(cover.X1, cover.Y1, b.Min.Z), new(cover.X1, cover.Y0, b.Min.Z)];
        Span<Vec2> uv = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];
        Span<int> t = [0, 1, 2, 0, 2, 3];
        layer.Quad.Upload(v, default, default, uv, t);
        return layer;
    }

    static unsafe bool Allocate(Layer layer, int w, int h)
    {
        layer.Texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (layer.Texture == 0) return false;
        var tex = new Raylib_cs.Texture2D { Id = layer.Texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        layer.Framebuffer = Rlgl.LoadFramebuffer();
        if (layer.Framebuffer == 0) return false;
        Rlgl.FramebufferAttach(layer.Framebuffer, layer.Texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(layer.Framebuffer);
        Rlgl.DisableFramebuffer();
        if (complete) (layer.Width, layer.Height) = (w, h);
        return complete;
    }

    /// <summary>
    /// Where a layer's texture is drawn from its batch: an orthographic view of its cover onto the whole texture
    /// (row vectors, as the cameras' matrices), depth flattened to the middle of the clip range.
    /// </summary>
    internal static Mat4 BakeProjection(Layer l)
    {
        float sx = 2 / (l.X1 - l.X0), sy = 2 / (l.Y1 - l.Y0);
        return new Mat4(sx, 0, 0, 0, 0, sy, 0, 0, 0, 0, 0, 0, -(l.X0 + l.X1) * 0.5f * sx, -(l.Y0 + l.Y1) * 0.5f * sy, 0, 1);
    }

    /// <summary>Frees layers not drawn lately, and those of batches that went.</summary>
    public void Sweep(int frame, IReadOnlyList<StaticBatcher.Batch> live)
    {
        if (layers.Count == 0) return;
        alive.Clear();
        foreach (var b in live) alive.Add(b);
        foreach (var (key, layer) in layers)
            if (frame - layer.LastDrawn > IdleFrames || !alive.Contains(key.Batch)) scratch.Add(key);
        foreach (var key in scratch) { Release(layers[key]); layers.Remove(key); }
        scratch.Clear();
        alive.Clear();
    }

    void Release(Layer layer)
    {
        if (layer.Ready) Texels -= (long)layer.Width * layer.Height;
        layer.Free();
        layer.Width = layer.Height = 0;
    }

    public void Dispose()
    {
        foreach (var l in layers.Values) Release(l);
        layers.Clear();
    }
}
