using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// Which still part of the window camera's picture is kept, and whether it may be used: the opaque surfaces and the
/// transparent ones drawn before the first that changed (a tutorial hand tapping, a strip being painted), as they
/// were when kept. The part is kept once it has been the same two frames running, and used while it stays the same
/// (same things, in the same order, none changed, the camera where it was).
/// </summary>
internal sealed class KeptPartKey
{
    List<object> last = new(), now = new();
    bool sameAsLast;

    /// <summary>Whether a picture of the still part is kept (and matches it while <see cref="Describe"/> says so).</summary>
    public bool Saved { get; private set; }

    /// <summary>The things the still part is made of this frame, in drawing order (filled by the caller).</summary>
    public List<object> Now => now;

    /// <summary>
    /// Ends this frame's description: true when the kept picture shows exactly this frame's still part. False when
    /// the part differs from last frame's (then the kept picture is dropped) or is the same but not kept yet (then it
    /// may be kept now, <see cref="ShouldSave"/>).
    /// </summary>
    public bool Describe(bool partUnchanged, bool viewSame)
    {
        sameAsLast = partUnchanged && viewSame && Same(now, last);
        (last, now) = (now, last);
        now.Clear();
        if (!sameAsLast) Saved = false;
        return sameAsLast && Saved;
    }

    /// <summary>Whether the still part drawn this frame is worth keeping (it was the same last frame).</summary>
    public bool ShouldSave => sameAsLast && !Saved;

    public void MarkSaved() => Saved = true;

    /// <summary>Nothing is kept (another camera set-up, or another way of drawing).</summary>
    public void Forget()
    {
        last.Clear();
        now.Clear();
        Saved = false;
        sameAsLast = false;
    }

    static bool Same(List<object> a, List<object> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }
}

/// <summary>A copy of a render texture's colour and depth, kept and put back with framebuffer blits.</summary>
internal sealed class KeptTexture : IDisposable
{
    const int GL_COLOR_BUFFER_BIT = 0x4000, GL_DEPTH_BUFFER_BIT = 0x100;
    const int READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9;
    RenderTexture2D copy;

    // raylib's own blit (the binding declares it without its arguments).
    [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Copies <paramref name="from"/>, which stays bound for drawing.</summary>
    public void Save(RenderTexture2D from) => Blit(from, Ensure(from), from);

    /// <summary>Puts the copy back into <paramref name="into"/>, which stays bound for drawing.</summary>
    public void Restore(RenderTexture2D into) => Blit(copy, into, into);

    RenderTexture2D Ensure(RenderTexture2D like)
    {
        int w = like.Texture.Width, h = like.Texture.Height;
        if (copy.Id != 0 && (copy.Texture.Width != w || copy.Texture.Height != h)) { Raylib.UnloadRenderTexture(copy); copy = default; }
        if (copy.Id == 0) copy = Raylib.LoadRenderTexture(w, h);
        return copy;
    }

    /// <summary>Copies colour and depth, then binds <paramref name="drawing"/> again, the target being drawn into.</summary>
    static void Blit(RenderTexture2D from, RenderTexture2D to, RenderTexture2D drawing)
    {
        Rlgl.DrawRenderBatchActive();
        int w = from.Texture.Width, h = from.Texture.Height;
        Rlgl.BindFramebuffer(READ_FRAMEBUFFER, from.Id);
        Rlgl.BindFramebuffer(DRAW_FRAMEBUFFER, to.Id);
        rlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT);
        Rlgl.EnableFramebuffer(drawing.Id);
    }

    public void Dispose()
    {
        if (copy.Id != 0) Raylib.UnloadRenderTexture(copy);
        copy = default;
    }
}
