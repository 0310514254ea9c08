using Raylib_cs;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// Smooths the stair-steps along edges after a camera has drawn, for displays where multisampling is too dear
/// (software GL spends a third of a busy frame on it): the camera draws into an off-screen texture, and one
/// full-screen pass blends each pixel that sits on an edge with its neighbours along the edge (the usual fast
/// approximate anti-aliasing: luma contrast finds the edge, its gradient the direction).
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    /// <summary>How far from a pixel the pass reads (its diagonal neighbours and at most four pixels along an edge).</summary>
    public const int Reach = 8;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 m = texture(texture0, uv);
            float lNW = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float lNE = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float lSW = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float lSE = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lM = luma(m.rgb);
            float lo = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float hi = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Flat areas (most of the picture) stay as they are.
            if (hi - lo < max(0.03, hi * 0.1)) { finalColor = m; return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec4 a = 0.5 * (texture(texture0, uv - dir / 6.0) + texture(texture0, uv + dir / 6.0));
            vec4 b = 0.5 * a + 0.25 * (texture(texture0, uv - dir * 0.5) + texture(texture0, uv + dir * 0.5));
            float lb = luma(b.rgb);
            finalColor = (lb < lo || lb > hi) ? a : b;
        }
        """;

    Shader shader;
    int locTexel;
    bool loaded;
    RenderTexture2D scratch, kept;
    int width, height;
    bool keptValid;

    /// <summary>Whether the pass could be set up (its shader compiled).</summary>
    public bool Ready
    {
        get
        {
            if (!loaded)
            {
                loaded = true;
                shader = Raylib.LoadShaderFromMemory(null, Fragment);
                locTexel = Raylib.GetShaderLocation(shader, "texel");
            }
            return shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        }
    }

    /// <summary>The off-screen texture a camera draws into first, the size of what it finally lands in.</summary>
    public RenderTexture2D Scratch(int w, int h)
    {
        if (scratch.Id != 0 && (w != width || h != height)) { Raylib.UnloadRenderTexture(scratch); scratch = default; }
        if (scratch.Id == 0)
        {
            scratch = Raylib.LoadRenderTexture(w, h);
            // Edges are found at whole pixels; bilinear sampling blends along them.
            Raylib.SetTextureFilter(scratch.Texture, TextureFilter.Bilinear);
            (width, height) = (w, h);
        }
        return scratch;
    }

    /// <summary>Whether a smoothed picture of the scratch texture is kept (and <see cref="ResolveKept"/> may smooth
    /// only part of it again).</summary>
    public bool HasKept => keptValid && kept.Id != 0 && kept.Texture.Width == width && kept.Texture.Height == height;

    /// <summary>Shows again the picture the scratch texture holds, for a frame where nothing was drawn into it.</summary>
    public void ResolveAgain()
    {
        if (!HasKept) UpdateKept(null);
        ShowKept();
    }

    /// <summary>
    /// Smooths the scratch texture into a kept texture, all of it or (when one is kept) only around
    /// <paramref name="changed"/>, the part drawn again, and copies the kept texture over the current target: a
    /// frame that changed little, or nothing, is not smoothed all over again.
    /// </summary>
    public void ResolveKept(DirtyArea? changed)
    {
        UpdateKept(changed);
        ShowKept();
    }

    /// <summary>The kept texture into the window: copied by a blit where the window's pixels are the texture's (drawing
    /// it costs a software GPU a pass over every pixel of every frame, idle ones too), drawn where they are not.</summary>
    void ShowKept()
    {
        if (Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height) BlitKept(0);
        else DrawKept();
    }

    /// <summary>The first half of <see cref="ResolveKept"/>: smooths the scratch texture into the kept one (all of it, or
    /// only around <paramref name="changed"/>). Binds the window afterwards: call it outside a render target.</summary>
    public void UpdateKept(DirtyArea? changed)
    {
        bool whole = changed == null || !HasKept;
        if (kept.Id != 0 && (kept.Texture.Width != width || kept.Texture.Height != height)) { Raylib.UnloadRenderTexture(kept); kept = default; }
        if (kept.Id == 0) kept = Raylib.LoadRenderTexture(width, height);
        if (whole || !changed!.IsEmpty)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(kept);
            if (whole) Resolve();
            else
            {
                // The pass reads up to a few pixels around each one it writes: those next to the change differ too.
                var bounds = new PixelRect(0, 0, width, height);
                Rlgl.EnableScissorTest();
                foreach (var part in changed!.Rects(Reach))
                {
                    var p = part.Intersect(bounds);
                    if (p.IsEmpty) continue;
                    Rlgl.Scissor(p.X0, p.Y0, p.Width, p.Height);
                    Resolve();
                }
                Rlgl.DisableScissorTest();
            }
            Raylib.EndTextureMode();
            keptValid = true;
        }
    }

    /// <summary>Copies the kept texture over the current target.</summary>
    public void DrawKept()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Raylib.DrawTextureRec(kept.Texture, new Rectangle(0, 0, width, -height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    const int GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_COLOR_BUFFER_BIT = 0x4000;
    // raylib's own (nearest, the bound framebuffers); its C# binding has an older signature without the rectangles.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Copies the kept texture into the framebuffer <paramref name="target"/> (of its size; 0: the window) by a
    /// framebuffer blit, which a software GPU does as a copy of memory instead of drawing every pixel; leaves the window
    /// bound.</summary>
    public void BlitKept(uint target)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, kept.Id);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, target);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GL_COLOR_BUFFER_BIT);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Draws the scratch texture, smoothed, over the whole of the current target (its alpha included).</summary>
    public void Resolve()
    {
        keptValid = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, locTexel, new System.Numerics.Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        // Render textures are stored bottom-up: a negative height draws them the right way up.
        Raylib.DrawTextureRec(scratch.Texture, new Rectangle(0, 0, width, -height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (scratch.Id != 0) Raylib.UnloadRenderTexture(scratch);
        scratch = default;
        if (kept.Id != 0) Raylib.UnloadRenderTexture(kept);
        kept = default;
        keptValid = false;
        if (loaded && shader.Id != 0) Raylib.UnloadShader(shader);
        loaded = false;
    }
}
