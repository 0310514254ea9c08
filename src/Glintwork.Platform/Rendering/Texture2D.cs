namespace Glintwork.Platform;

public enum TextureFormat { RGBA32, Alpha8 }

/// <summary>
/// A texture with raw pixel memory, rows top to bottom. Changes reach the GPU on <see cref="Apply"/>
/// (the backend re-uploads when <see cref="Version"/> moves).
/// </summary>
public sealed class Texture2D : EngineObject
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; }
    /// <summary>RGBA32: 4 bytes a pixel; Alpha8: 1 byte a pixel.</summary>
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }
    public bool Bilinear { get; set; } = true;
    /// <summary>Backend handle cache slot (GPU texture id); the backend owns its meaning.</summary>
    public object? BackendHandle { get; set; }
    public event Action<Texture2D>? Released;

    public int BytesPerPixel => Format == TextureFormat.RGBA32 ? 4 : 1;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32) : this(null, width, height, format) { }

    /// <summary>A texture of <paramref name="engine"/> (the ambient engine when null).</summary>
    public Texture2D(Engine? engine, int width, int height, TextureFormat format = TextureFormat.RGBA32) : base(engine)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * BytesPerPixel];
        Name = "Texture2D";
    }

    /// <summary>
    /// An RGBA32 texture of <paramref name="engine"/> that takes <paramref name="rgba"/> as its pixels (not copied):
    /// for pixels decoded or scaled elsewhere, a worker thread say.
    /// </summary>
    public Texture2D(Engine? engine, int width, int height, byte[] rgba) : this(engine, 1, 1)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"A {width}x{height} RGBA texture needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public static Texture2D FromPng(byte[] png)
    {
        var (rgba, w, h) = Png.Decode(png);
        var t = new Texture2D(w, h);
        Buffer.BlockCopy(rgba, 0, t.Pixels, 0, rgba.Length);
        t.Apply();
        return t;
    }

    /// <summary>Replaces size and pixels with a decoded PNG; false (texture unchanged) when the bytes are no image.</summary>
    public bool LoadImage(byte[] data)
    {
        if (Format != TextureFormat.RGBA32) throw new InvalidOperationException("LoadImage needs an RGBA32 texture.");
        try
        {
            var (rgba, w, h) = Png.Decode(data);
            Width = w; Height = h; Pixels = rgba;
            Apply();
            return true;
        }
        catch (InvalidDataException) { return false; }
        catch (ArgumentException) { return false; }
    }

    public byte[] EncodeToPNG()
    {
        if (Format == TextureFormat.RGBA32) return Png.Encode(Pixels, Width, Height);
        var rgba = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++) { rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255; rgba[i * 4 + 3] = Pixels[i]; }
        return Png.Encode(rgba, Width, Height);
    }

    public Color32 GetPixel32(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * BytesPerPixel;
        return Format == TextureFormat.RGBA32 ? new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) : new Color32(255, 255, 255, Pixels[i]);
    }

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= Width || (uint)y >= Height) return;
        int i = (y * Width + x) * BytesPerPixel;
        if (Format == TextureFormat.Alpha8) { Pixels[i] = c.A; return; }
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public Color32[] GetPixels32()
    {
        var r = new Color32[Width * Height];
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) r[y * Width + x] = GetPixel32(x, y);
        return r;
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException("Pixel count does not match the texture size.");
        for (int i = 0; i < colors.Length; i++) SetPixel32(i % Width, i / Width, colors[i]);
    }

    public void Fill(Color32 c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel32(x, y, c);
    }

    /// <summary>Marks the pixels changed so that the GPU copy is refreshed.</summary>
    public void Apply() { Version++; Engine.DrawnChanged(); }

    /// <summary>
    /// Copies pixels of the active render target into this texture at (destX, destY).
    /// The source rectangle is in target pixels, rows top to bottom.
    /// </summary>
    public void ReadPixels(int srcX, int srcY, int width, int height, int destX, int destY)
    {
        var rt = RenderWorld.Of(Engine).ActiveTarget ?? throw new InvalidOperationException("ReadPixels needs an active render target.");
        var src = rt.ReadBack();
        for (int y = 0; y < height; y++)
        {
            int sy = srcY + y, dy = destY + y;
            if ((uint)sy >= rt.Height || (uint)dy >= Height) continue;
            for (int x = 0; x < width; x++)
            {
                int sx = srcX + x, dx = destX + x;
                if ((uint)sx >= rt.Width || (uint)dx >= Width) continue;
                int si = (sy * rt.Width + sx) * 4;
                SetPixel32(dx, dy, new Color32(src[si], src[si + 1], src[si + 2], src[si + 3]));
            }
        }
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        Engine.DrawnChanged();
        Released?.Invoke(this);
    }
}

/// <summary>A render target that cameras draw into; its pixels can be read back.</summary>
public sealed class RenderTexture : EngineObject
{
    public int Width { get; }
    public int Height { get; }
    public object? BackendHandle { get; set; }
    public event Action<RenderTexture>? Released;
    /// <summary>Pixels a headless renderer wrote (used when no GPU backend is present).</summary>
    public byte[]? SoftwarePixels { get; set; }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads from, per engine: setting a target
    /// makes it active in its own engine, reading or clearing it acts on the ambient engine.</summary>
    public static RenderTexture? Active
    {
        get => RenderWorld.Current.ActiveTarget;
        set => (value is null ? RenderWorld.Current : RenderWorld.Of(value.Engine)).ActiveTarget = value;
    }

    /// <summary>Depth buffer bits asked for (0: none); the GPU backend always gives 24 or more when asked.</summary>
    public int DepthBits { get; }
    /// <summary>True when <see cref="SoftwarePixels"/> are newer than anything drawn on the GPU (a blit).</summary>
    public bool CpuContentNewer { get; set; }

    public RenderTexture(int width, int height, int depthBits = 24)
    {
        DepthBits = depthBits;
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Render target size must be positive.");
        Width = width;
        Height = height;
        Name = "RenderTexture";
    }

    public byte[] ReadBack()
    {
        if (BackendHandle != null && !CpuContentNewer && RenderWorld.Of(Engine).CameraRenderer is { } gpu) return gpu.ReadBack(this);
        return SoftwarePixels ?? new byte[Width * Height * 4];
    }

    /// <summary><see cref="ReadBack()"/> into a buffer of Width x Height x 4 bytes that the caller reuses.</summary>
    public void ReadBack(Span<byte> into)
    {
        if (into.Length != Width * Height * 4) throw new ArgumentException($"A {Width}x{Height} target needs {Width * Height * 4} bytes, not {into.Length}.", nameof(into));
        if (BackendHandle != null && !CpuContentNewer && RenderWorld.Of(Engine).CameraRenderer is { } gpu) { gpu.ReadBack(this, into); return; }
        into.Clear();
        if (SoftwarePixels is { } px) px.AsSpan(0, Math.Min(px.Length, into.Length)).CopyTo(into);
    }

    /// <summary>A scratch target; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 24) => new(width, height, depthBits) { Name = "TempRenderTexture" };

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || rt.IsDestroyed) return;
        var world = RenderWorld.Of(rt.Engine);
        if (world.ActiveTarget == rt) world.ActiveTarget = null;
        DestroyImmediate(rt);
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        Released?.Invoke(this);
    }
}

/// <summary>Copies between textures and render targets.</summary>
public static class Graphics
{
    /// <summary>Copies a texture's pixels into a target of the same size (scaled by nearest pixel otherwise).
    /// Alpha-only textures copy as white with their alpha.</summary>
    public static void Blit(Texture2D source, RenderTexture dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        var px = new byte[dest.Width * dest.Height * 4];
        for (int y = 0; y < dest.Height; y++)
        {
            int sy = (int)((long)y * source.Height / dest.Height);
            for (int x = 0; x < dest.Width; x++)
            {
                int sx = (int)((long)x * source.Width / dest.Width);
                var c = source.GetPixel32(sx, sy);
                int i = (y * dest.Width + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        }
        dest.SoftwarePixels = px;
        dest.CpuContentNewer = true;
    }
}

/// <summary>A rectangle of a texture used as an image: pixel rect, pivot, nine-slice border.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    /// <summary>x, y from the texture's top-left, width, height, in pixels.</summary>
    public (float X, float Y, float W, float H) Rect { get; }
    /// <summary>Pivot in 0..1 of the rect (0.5, 0.5 is the centre).</summary>
    public Vec2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vec4 Border { get; }

    /// <summary>A sprite over <paramref name="texture"/>, in the texture's engine.</summary>
    public Sprite(Texture2D texture, (float X, float Y, float W, float H)? rect = null, Vec2? pivot = null, float pixelsPerUnit = 100f, Vec4 border = default)
        : base((texture ?? throw new ArgumentNullException(nameof(texture))).Engine)
    {
        Texture = texture;
        Rect = rect ?? (0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vec2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
    }

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) => new(texture, null, null, pixelsPerUnit);

    /// <summary>Size in world units.</summary>
    public Vec2 WorldSize => new(Rect.W / PixelsPerUnit, Rect.H / PixelsPerUnit);

    internal override void DestroyNow() => IsDestroyed = true;
}
