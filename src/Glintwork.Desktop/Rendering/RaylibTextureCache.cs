using System.Buffers;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// GPU copies of <see cref="Glintwork.Platform.Texture2D"/>: uploaded on first use, refreshed when the
/// texture's version moves, freed when the texture is destroyed or no longer referenced. GL thread only.
/// Alpha-only textures are uploaded as white with their alpha, so that they tint like any other.
/// </summary>
public static class RaylibTextureCache
{
    sealed class Entry
    {
        public RlTexture Gpu;
        public int Version = int.MinValue;
        public int Width, Height;
        public bool Bilinear;
        public bool Loaded;
        public int LastUsed;
    }

    /// <summary>A GPU copy unused for this many frames is dropped (it is uploaded again when needed).</summary>
    const int IdleFrames = 180;
    static int frame;

    static readonly List<(WeakReference<Glintwork.Platform.Texture2D> Owner, Entry Entry)> tracked = new();
    static int sweepCountdown;

    /// <summary>Textures on the GPU now.</summary>
    public static int LiveCount { get { int n = 0; foreach (var t in tracked) if (t.Entry.Loaded) n++; return n; } }

    /// <summary>raylib's 1x1 white texture, for surfaces without a texture.</summary>
    public static RlTexture White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public static RlTexture Get(Glintwork.Platform.Texture2D texture)
    {
        if (texture.IsDestroyed) return White;
        if (texture.BackendHandle is not Entry e)
        {
            e = new Entry();
            texture.BackendHandle = e;
            tracked.Add((new WeakReference<Glintwork.Platform.Texture2D>(texture), e));
            texture.Released += OnReleased;
        }
        e.LastUsed = frame;
        if (!e.Loaded || e.Version != texture.Version) Upload(texture, e);
        if (e.Bilinear != texture.Bilinear)
        {
            e.Bilinear = texture.Bilinear;
            Raylib.SetTextureFilter(e.Gpu, e.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        return e.Gpu;
    }

    static unsafe void Upload(Glintwork.Platform.Texture2D t, Entry e)
    {
        byte[]? rented = null;
        try
        {
            byte[] rgba;
            if (t.Format == Glintwork.Platform.TextureFormat.RGBA32) rgba = t.Pixels;
            else
            {
                int n = t.Width * t.Height;
                rgba = rented = ArrayPool<byte>.Shared.Rent(n * 4);
                var a = t.Pixels;
                for (int i = 0; i < n; i++) { rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255; rgba[i * 4 + 3] = a[i]; }
            }
            fixed (byte* p = rgba)
            {
                if (e.Loaded && e.Width == t.Width && e.Height == t.Height)
                {
                    Raylib.UpdateTexture(e.Gpu, p);
                }
                else
                {
                    if (e.Loaded) Raylib.UnloadTexture(e.Gpu);
                    var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Gpu = Raylib.LoadTextureFromImage(img);
                    e.Loaded = e.Gpu.Id != 0;
                    e.Width = t.Width; e.Height = t.Height;
                    Raylib.SetTextureWrap(e.Gpu, TextureWrap.Clamp);
                    e.Bilinear = t.Bilinear;
                    Raylib.SetTextureFilter(e.Gpu, e.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
                }
            }
            e.Version = t.Version;
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    static void OnReleased(Glintwork.Platform.Texture2D t)
    {
        if (t.BackendHandle is Entry e) Free(e);
        t.BackendHandle = null;
    }

    static void Free(Entry e)
    {
        if (!e.Loaded) return;
        Raylib.UnloadTexture(e.Gpu);
        e.Loaded = false;
    }

    /// <summary>
    /// Once a frame: frees the GPU copies of textures that are gone (collected) or have not been drawn for a
    /// while, so that textures made and dropped by the game do not pile up on the GPU.
    /// </summary>
    public static void Sweep()
    {
        frame++;
        if (--sweepCountdown > 0) return;
        sweepCountdown = 30;
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var (owner, e) = tracked[i];
            bool alive = owner.TryGetTarget(out var t) && !t.IsDestroyed;
            if (alive && frame - e.LastUsed < IdleFrames) continue;
            Free(e);
            if (!alive)
            {
                tracked.RemoveAt(i);
                if (t != null) { t.Released -= OnReleased; if (t.BackendHandle == e) t.BackendHandle = null; }
            }
        }
    }

    /// <summary>Frees everything (the window is closing).</summary>
    public static void UnloadAll()
    {
        foreach (var (_, e) in tracked) Free(e);
        tracked.Clear();
    }
}
