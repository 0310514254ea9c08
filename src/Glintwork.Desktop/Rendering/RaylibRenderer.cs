using System.Runtime.InteropServices;
using Raylib_cs;
using Glintwork.Desktop.UI;
using PColor = Glintwork.Platform.Color;
using PMesh = Glintwork.Platform.Mesh;
using PCamera = Glintwork.Platform.Camera;
using PRenderTexture = Glintwork.Platform.RenderTexture;
using RlMaterial = Raylib_cs.Material;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene model with raylib: every enabled camera by depth (clear, opaque solids
/// front-to-back state, then ribbons, sprites and other transparent surfaces by sorting order and
/// distance), into the window or the camera's render texture and its capture targets; then the UI.
/// The model's world is left-handed: its projection maps camera space straight to GL clip space, and
/// triangles are uploaded with reversed winding, so nothing above this class needs to know.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, ICameraRenderer, IDisposable
{
    const int GL_COLOR_BUFFER_BIT = 0x4000, GL_DEPTH_BUFFER_BIT = 0x100;
    const int GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_ONE = 1, GL_FUNC_ADD = 0x8006;

    [DllImport(GlLibrary.Name)] static extern void glClear(uint mask);
    [DllImport(GlLibrary.Name)] static extern IntPtr glGetString(uint name);
    [DllImport(GlLibrary.Name)] static extern void glDisable(uint cap);
    [DllImport(GlLibrary.Name)] static extern void glFinish();
    [DllImport(GlLibrary.Name)] static extern void glClearDepth(double depth);
    [DllImport(GlLibrary.Name)] static extern void glDepthFunc(uint func);
    [DllImport(GlLibrary.Name)] static extern void glDepthRange(double near, double far);
    const uint GL_LESS = 0x0201, GL_LEQUAL = 0x0203;
    [DllImport(GlLibrary.Name)] static extern void glBindTexture(uint target, uint texture);
    [DllImport(GlLibrary.Name)] static extern void glGetIntegerv(uint name, int* value);
    const uint GL_FRAMEBUFFER_BINDING = 0x8CA6;
    [DllImport(GlLibrary.Name)] static extern void glPixelStorei(uint name, int value);
    [DllImport(GlLibrary.Name)] static extern void glGetTexImage(uint target, int level, uint format, uint type, void* pixels);
    const uint GL_MULTISAMPLE = 0x809D, GL_RENDERER = 0x1F01;
    const uint GL_TEXTURE_2D = 0x0DE1, GL_PACK_ALIGNMENT = 0x0D05, GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401;

    static RaylibRenderer() => GlLibrary.Install();

    /// <summary>Stops rasterising with multiple samples for the rest of the run.</summary>
    public static void DisableMultisampling() => glDisable(GL_MULTISAMPLE);

    /// <summary>The GL renderer's name (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)").</summary>
    public static string GlRenderer => Marshal.PtrToStringAnsi(glGetString(GL_RENDERER)) ?? "";


    readonly Engine engine;
    /// <summary>The surface shader and its material, with and without a texture.</summary>
    sealed class Surface
    {
        public Shader Shader;
        public RlMaterial Material;
        public int LightDir, LightColor, Ambient, Lit;

        public static Surface Load(Engine engine, string fragment, string vertex = Shaders.Vertex)
        {
            var s = new Surface { Shader = Raylib.LoadShaderFromMemory(vertex, fragment) };
            if (s.Shader.Id == 0 || s.Shader.Id == Rlgl.GetShaderIdDefault())
                engine.Log.Error("The lit shader did not compile; surfaces are drawn with raylib's default shader.");
            s.LightDir = Raylib.GetShaderLocation(s.Shader, "lightDir");
            s.LightColor = Raylib.GetShaderLocation(s.Shader, "lightColor");
            s.Ambient = Raylib.GetShaderLocation(s.Shader, "ambient");
            s.Lit = Raylib.GetShaderLocation(s.Shader, "lit");
            s.Material = Raylib.LoadMaterialDefault();
            s.Material.Shader = s.Shader;
            return s;
        }

        public void Unload()
        {
            if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
            Shader = default;
        }
    }
    Surface textured = null!, plain = null!, cornerLit = null!;
    /// <summary>
    /// Set by the first EnsureReady; Dispose also reads it to know whether there are shaders to
    /// unload.
    /// </summary>
    bool ready;

    // GPU copies of meshes; weak owners so that meshes nobody holds any more are freed too.
    readonly List<(WeakReference<PMesh> Owner, GpuMesh Gpu)> meshes = new();
    /// <summary>
    /// The key holds its renderer strongly, so an entry lasts until Sweep removes it or Dispose
    /// clears the map.
    /// </summary>
    readonly Dictionary<LineRenderer, GpuMesh> lines = new();
    /// <summary>
    /// Beside the quad stands the state it was built from; DrawSprite rebuilds the quad when any of
    /// the three differs.
    /// </summary>
    readonly Dictionary<SpriteRenderer, (GpuMesh Gpu, Sprite? Sprite, bool FlipX, bool FlipY)> sprites = new();
    readonly List<LineRenderer> lineScratch = new();
    readonly List<SpriteRenderer> spriteScratch = new();

    // Ribbon scratch buffers, reused across frames.
    Vec3[] rv = new Vec3[256];
    PColor[] rc = new PColor[256];
    Vec2[] ruv = new Vec2[256];
    /// <summary>
    /// Three indices per vertex slot are enough: n points need 2n vertices and 6(n - 1) indices, so
    /// 128 points fill 256 vertices and use 762 of the 768 indices.
    /// </summary>
    int[] rt = new int[768];
    Vec3[] rn = new Vec3[256];

    readonly StaticBatcher batcher = new();
    readonly FlatLayers flats = new();
    // The flat layers the camera being drawn draws its flat batches with, and those whose texture it draws first.
    readonly Dictionary<StaticBatcher.Batch, FlatLayers.Layer> flatNow = new();
    readonly List<(StaticBatcher.Batch Batch, FlatLayers.Layer Layer)> flatBake = new();
    readonly BadgeAtlas badgeAtlas = new();
    Shader badgeShader;
    PCamera? drawingCamera;
    readonly List<Renderer> opaque = new();
    readonly List<StaticBatcher.Batch> opaqueBatches = new();
    readonly List<(Renderer? R, StaticBatcher.Batch? B, int Order, float Depth, int Index)> transparent = new();
    readonly Comparison<(Renderer? R, StaticBatcher.Batch? B, int Order, float Depth, int Index)> transparentOrder = (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = b.Depth.CompareTo(a.Depth); // far first
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };
    int frame;
    const int IdleFrames = 180;

    /// <summary>Set before a frame to copy the finished window into <see cref="Captured"/> (RGBA, top row first).</summary>
    public bool CaptureNextFrame { get; set; }
    /// <summary>
    /// Keeps the last capture until another one replaces it.
    /// </summary>
    public (byte[] Rgba, int Width, int Height)? Captured { get; private set; }
    /// <summary>Time spent in the parts of the frame, in stopwatch ticks (for --report-fps).</summary>
    public (long Batching, long Cameras, long Present, long Collect) Timing;

    /// <summary>
    /// Developer switch (GLINTWORK_GL_PROFILE=1): the GL work of each part of the frame is finished before the
    /// next part starts, so that <see cref="Profile"/> shows where a frame's time goes on the GPU side too. It
    /// slows the frame down (no overlap of CPU and GPU); for finding costs, not for measuring frame rates.
    /// </summary>
    public static readonly bool Profiling = Environment.GetEnvironmentVariable("GLINTWORK_GL_PROFILE") == "1";
    /// <summary>Stopwatch ticks per part of the frame, summed over the run (filled only when <see cref="Profiling"/>).</summary>
    public readonly Dictionary<string, long> Profile = new();
    /// <summary>Triangles submitted in the last frame.</summary>
    public long Triangles { get; private set; }
    /// <summary>Most triangles submitted in one frame so far.</summary>
    public long MostTriangles { get; private set; }
    long triangleCount, profileMark;

    void Mark(string part)
    {
        if (!Profiling) return;
        Rlgl.DrawRenderBatchActive();
        glFinish();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (profileMark != 0) Profile[part] = Profile.GetValueOrDefault(part) + now - profileMark;
        profileMark = now;
    }

    /// <summary>
    /// Smooth the edges of what the cameras draw with a full-screen pass (for displays without multisampling);
    /// off by default. Window cameras and captures alike.
    /// </summary>
    public bool SmoothEdges { get; set; }
    // One for the window's cameras (kept through the frame, resolved once), one for render targets.
    readonly EdgeSmoothing windowEdges = new(), targetEdges = new();
    bool windowSmoothed;
    readonly WindowFrameKey frameKey = new();
    readonly KeptView windowView;
    readonly Dictionary<object, PixelRect> itemRects = new();
    bool windowPartial;
    // Recording cameras' pictures, kept from frame to frame like the window's (see RenderKept).
    readonly Dictionary<(PCamera Camera, int Width, int Height), KeptView> keptViews = new();
    readonly List<(PCamera, int, int)> keptScratch = new();

    /// <summary>Build on the last frame's picture where the view stayed put (on by default); off, every frame is drawn
    /// whole (to compare the two).</summary>
    public bool KeepFrames { get; set; } = true;
    int windowCameraCount;
    /// <summary>Frames that drew only the part of the window camera's picture that changed.</summary>
    public int KeptFrames { get; private set; }
    /// <summary>Frames that showed the window's previous picture again instead of drawing it (nothing had changed).</summary>
    public int ReusedFrames { get; private set; }

    /// <summary>Draw blended batches that lie flat as one textured quad each (on by default; see <see cref="FlatLayers"/>).</summary>
    public bool FlatBatches { get; set; } = true;
    /// <summary>Whether surfaces that look the same lit at their corners are lit there (hidden --no-corner-light: every
    /// surface lit per pixel, to compare).</summary>
    public bool CornerLighting { get; set; } = true;
    /// <summary>Flat layers held now (each a texture and a quad).</summary>
    public int FlatLayerCount => flats.Count;
    /// <summary>Flat batches drawn as their layer's quad, and layer textures drawn, so far.</summary>
    public int FlatDrawn { get; private set; }
    public int FlatBaked { get; private set; }

    /// <summary>Merge unchanging renderers into large meshes (on by default).</summary>
    public bool Batching { get; set; } = true;
    public int BatchCount => batcher.Batches.Count;
    public int BatchedRenderers => batcher.BatchedRenderers;
    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }
    public int GpuMeshCount
    {
        get
        {
            int n = 0;
            foreach (var m in meshes) if (m.Gpu.Loaded) n++;
            foreach (var l in lines.Values) if (l.Loaded) n++;
            foreach (var b in batcher.Batches) { if (b.Gpu.Loaded) n++; if (b.CoarseGpu.Loaded) n++; }
            foreach (var g in mergedMeshes) if (g.Loaded) n++;
            return n + sprites.Count + flats.Count;
        }
    }

    public RaylibRenderer(Engine engine)
    {
        this.engine = engine;
        windowView = new KeptView(windowEdges);
        RenderWorld.Of(engine).CameraRenderer = this;
    }

    void EnsureReady()
    {
        if (ready) return;
        ready = true;
        textured = Surface.Load(engine, Shaders.Fragment);
        plain = Surface.Load(engine, Shaders.PlainFragment);
        cornerLit = Surface.Load(engine, Shaders.CornerLitFragment, Shaders.CornerLitVertex);
        badgeShader = Raylib.LoadShaderFromMemory(Shaders.BadgeVertex, Shaders.BadgeFragment);
    }

    // ---------------------------------------------------------------- frame

    public void RenderFrame(Engine e)
    {
        EnsureReady();
        frame++;
        Mark("logic and the frame loop");
        DrawCalls = 0;
        mergedUsed = 0;
        Triangles = triangleCount;
        MostTriangles = Math.Max(MostTriangles, triangleCount);
        triangleCount = 0;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (PresentEvery > 1 && frame % PresentEvery != 0 && !CaptureNextFrame)
        {
            RenderTargetsOnly(e);
            return;
        }
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            var world = RenderWorld.Of(e);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var cams = world.CamerasByDepth();
            // With no camera on (a picture being made behind a cover) there is nothing to batch for: the renderers
            // are walked once a camera comes back, instead of every frame the scene grows.
            if (Batching && AnyCameraOn(cams)) batcher.Update(world, e.DrawnVersion);
            Mark("batching");
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            Timing.Batching += t1 - t0;
            bool reuse = WindowPictureUnchanged(cams, world, e, sw, sh);
            if (reuse) ReusedFrames++;
            for (int i = 0; i < cams.Count; i++)
            {
                var cam = cams[i];
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.TargetTexture is { IsDestroyed: false } target) RenderIntoTarget(cam, target);
                else if (cam.TargetTexture == null && !cam.CaptureOnly)
                {
                    if (!reuse) DrawWindowCamera(cam, sw, sh);
                    PCamera.NotifyRendered(cam, null);
                }
                var captures = cam.CaptureTargetList;
                for (int k = 0; k < captures.Count; k++)
                    if (!captures[k].IsDestroyed) RenderCapture(cam, captures[k]);
            }
            if (reuse) { windowEdges.ResolveAgain(); Mark("edge smoothing"); }
            else if (windowSmoothed)
            {
                // One camera drawn over its last picture: smoothed again only around what it drew.
                if (windowPartial) windowEdges.ResolveKept(windowView.Redrawn);
                else windowEdges.Resolve();
                windowSmoothed = false;
                Mark("edge smoothing");
            }
            else frameKey.Invalidate();
            windowPartial = false;
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            Timing.Cameras += t2 - t1;
            RaylibUiPainter.Paint(e, sw, sh);
            Mark("ui");
            if (CaptureNextFrame)
            {
                Rlgl.DrawRenderBatchActive();
                Captured = ReadScreen();
                CaptureNextFrame = false;
            }
        }
        finally
        {
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            Timing.Present += System.Diagnostics.Stopwatch.GetTimestamp() - t3;
            Mark("present");
        }
        Sweep();
    }

    static bool AnyCameraOn(IReadOnlyList<PCamera> cams)
    {
        for (int i = 0; i < cams.Count; i++) if (cams[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Whether the window's cameras would draw what the smoothing scratch holds already: then the frame shows that
    /// again instead (see <see cref="WindowFrameKey"/>). Only with the smoothing pass, where the cameras' picture
    /// lands in a texture of its own, and with batching, which tells whether the batches changed.
    /// </summary>
    bool WindowPictureUnchanged(IReadOnlyList<PCamera> cams, RenderWorld world, Engine e, int sw, int sh)
    {
        windowView.ViewSame = false;
        windowCameraCount = 0;
        if (!KeepFrames || !SmoothEdges || !Batching || !windowEdges.Ready) { frameKey.Invalidate(); return false; }
        frameKey.Begin();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (cam.IsActiveAndEnabled && cam.TargetTexture == null && !cam.CaptureOnly) { frameKey.Add(cam, sw, sh); windowCameraCount++; }
        }
        bool unchanged = frameKey.Commit(e.DrawnVersion, batcher.BuildVersion, world.Light, sw, sh);
        windowView.ViewSame = frameKey.ViewSame;
        return unchanged;
    }

    /// <summary>
    /// Present the window only every this many frames (1: every frame). An offline render draws into its targets
    /// alone: showing the window makes GL finish each frame before the next can start.
    /// </summary>
    public int PresentEvery { get; set; } = 1;

    /// <summary>A frame that is not shown: the cameras draw into their targets and captures, the window is left as it is.</summary>
    void RenderTargetsOnly(Engine e)
    {
        var world = RenderWorld.Of(e);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Batching) batcher.Update(world, e.DrawnVersion);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Timing.Batching += t1 - t0;
        var cams = world.CamerasByDepth();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsActiveAndEnabled) continue;
            if (cam.TargetTexture is { IsDestroyed: false } target) RenderIntoTarget(cam, target);
            var captures = cam.CaptureTargetList;
            for (int k = 0; k < captures.Count; k++)
                if (!captures[k].IsDestroyed) RenderCapture(cam, captures[k]);
        }
        Rlgl.DrawRenderBatchActive();
        Timing.Cameras += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
        // The window still answers its system while it is not drawn.
        Raylib.PollInputEvents();
        Sweep();
    }

    /// <summary>Draws one camera now (into its render texture; a window camera waits for the frame).</summary>
    public void RenderCamera(PCamera camera)
    {
        if (!Raylib.IsWindowReady()) return;
        EnsureReady();
        // A render asked for mid-frame draws the scene as it is now: renderers changed since the frame's
        // batching (a capture's recoloured outlines) leave their batches first instead of drawing stale.
        if (Batching) batcher.Update(RenderWorld.Of(engine), engine.DrawnVersion);
        if (camera.TargetTexture is { IsDestroyed: false } target) RenderIntoTarget(camera, target);
    }

    /// <summary>A camera of the window: straight into it, or, when edges are smoothed, into the frame's scratch
    /// texture, which the window's cameras share (later ones draw over earlier ones) and which is smoothed into the
    /// window once they have all drawn.</summary>
    void DrawWindowCamera(PCamera cam, int sw, int sh)
    {
        if (!SmoothEdges || !windowEdges.Ready) { DrawCamera(cam, sw, sh, null); return; }
        var scratch = windowEdges.Scratch(sw, sh);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(scratch);
        try
        {
            // One camera that clears the whole window: the scratch keeps its picture from frame to frame, and only
            // where something changed is drawn again.
            bool keep = KeepFrames && windowCameraCount == 1 && cam.ClearFlags == CameraClearFlags.SolidColor && cam.PixelRectFor(sw, sh) == (0, 0, sw, sh);
            if (!windowSmoothed && !keep) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            windowSmoothed = true;
            if (!keep) windowView.Dirty.Reset();
            windowPartial = keep;
            DrawCamera(cam, sw, sh, null, keep ? windowView : null);
        }
        finally { Raylib.EndTextureMode(); }
    }

    void RenderIntoTarget(PCamera cam, PRenderTexture target)
    {
        var rt = TargetOf(target);
        // Only a camera that clears draws everything the target ends up with (its scratch starts empty).
        if (SmoothEdges && cam.ClearFlags == CameraClearFlags.SolidColor && targetEdges.Ready)
        {
            // One scratch serves all targets; it is made anew when the size differs from the last
            // one, so targets of mixed sizes cost reallocations.
            Raylib.BeginTextureMode(targetEdges.Scratch(target.Width, target.Height));
            try { DrawCamera(cam, target.Width, target.Height, target); }
            finally { Raylib.EndTextureMode(); }
            Raylib.BeginTextureMode(rt);
            // Resolve draws with blending off, so the premultiplied colour and alpha of the
            // scratch arrive in the target unblended.
            try { targetEdges.Resolve(); }
            finally { Raylib.EndTextureMode(); }
        }
        else
        {
            Raylib.BeginTextureMode(rt);
            try { DrawCamera(cam, target.Width, target.Height, target); }
            finally { Raylib.EndTextureMode(); }
        }
        // The GPU now has the latest picture, so this must be reset before the notification, which
        // goes out once the target is complete and unbound.
        target.CpuContentNewer = false;
        PCamera.NotifyRendered(cam, target);
    }

    /// <summary>
    /// A capture target (a recording's frame): drawn like the window's picture when it can be, on top of the picture
    /// the camera drew into its previous capture target: with the camera still, only what changed is drawn and
    /// smoothed again, and a frame where nothing changed copies the kept picture. The pixels are those a whole
    /// redraw gives, so a recording does not depend on which frames were drawn how.
    /// </summary>
    void RenderCapture(PCamera cam, PRenderTexture target)
    {
        int w = target.Width, h = target.Height;
        if (!KeepFrames || !SmoothEdges || !Batching || cam.ClearFlags != CameraClearFlags.SolidColor || cam.PixelRectFor(w, h) != (0, 0, w, h))
        {
            RenderIntoTarget(cam, target);
            return;
        }
        if (!keptViews.TryGetValue((cam, w, h), out var kept))
        {
            kept = new KeptView(new EdgeSmoothing()) { Width = w, Height = h };
            keptViews[(cam, w, h)] = kept;
        }
        if (!kept.Edges.Ready) { RenderIntoTarget(cam, target); return; }
        kept.LastFrame = frame;
        kept.Key.Begin();
        kept.Key.Add(cam, w, h);
        bool same = kept.Key.Commit(engine.DrawnVersion, batcher.BuildVersion, RenderWorld.Of(engine).Light, w, h) && kept.Edges.HasKept;
        kept.ViewSame = kept.Key.ViewSame;
        if (!same)
        {
            Raylib.BeginTextureMode(kept.Edges.Scratch(w, h));
            try { DrawCamera(cam, w, h, target, kept); }
            finally { Raylib.EndTextureMode(); }
        }
        else ReusedCaptures++;
        if (!same && !kept.ViewSame)
        {
            // A camera on the move draws whole frames: smoothed straight into the target, as no later frame builds on
            // it; the kept picture is then out of date, and the next frame is drawn whole (as a moving view is).
            Raylib.BeginTextureMode(TargetOf(target));
            try { kept.Edges.Resolve(); }
            finally { Raylib.EndTextureMode(); }
        }
        else
        {
            // Smoothed into the kept picture first (that pass binds a texture of its own), then copied.
            if (!same) kept.Edges.UpdateKept(kept.Redrawn);
            kept.Edges.BlitKept(TargetOf(target).Id);
        }
        target.CpuContentNewer = false;
        PCamera.NotifyRendered(cam, target);
    }

    /// <summary>Capture frames that copied the kept picture instead of drawing (nothing had changed).</summary>
    public int ReusedCaptures { get; private set; }
    /// <summary>Capture frames that drew only the part of the picture that changed.</summary>
    public int KeptCaptures { get; private set; }

    /// <summary>A camera's picture kept from frame to frame, so that the next frame draws only what changed: the
    /// smoothing pass's textures, what was drawn where, and whether the view is the one drawn last.</summary>
    sealed class KeptView(EdgeSmoothing edges) : IDisposable
    {
        public readonly EdgeSmoothing Edges = edges;
        public readonly DirtyRegion Dirty = new();
        public readonly WindowFrameKey Key = new();
        public bool ViewSame;
        /// <summary>The part drawn again in the last frame (null: all of it), for the smoothing pass.</summary>
        public DirtyArea? Redrawn;
        public int Width, Height, LastFrame;
        public void Dispose() => Edges.Dispose();
    }

    /// <summary>
    /// Makes the GPU texture on first use, at the size the target has then, and stores it on the
    /// target. The target owns it from there: its Released event unloads it, and Dispose does not.
    /// </summary>
    RenderTexture2D TargetOf(PRenderTexture target)
    {
        if (target.BackendHandle is RenderTexture2D existing) return existing;
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        target.BackendHandle = rt;
        target.Released += t =>
        {
            if (t.BackendHandle is RenderTexture2D r) Raylib.UnloadRenderTexture(r);
            // With the handle gone, a second release unloads nothing and a later draw would make a
            // new texture.
            t.BackendHandle = null;
        };
        return rt;
    }

    public byte[] ReadBack(PRenderTexture target)
    {
        if (target.BackendHandle is not RenderTexture2D) return target.SoftwarePixels ?? new byte[target.Width * target.Height * 4];
        var result = new byte[target.Width * target.Height * 4];
        ReadBack(target, result);
        return result;
    }

    /// <summary>The target's pixels straight into <paramref name="into"/>: no image of raylib's in between, nothing
    /// allocated (a recording reads one every frame).</summary>
    public void ReadBack(PRenderTexture target, Span<byte> into)
    {
        if (target.BackendHandle is not RenderTexture2D rt)
        {
            into.Clear();
            if (target.SoftwarePixels is { } px) px.AsSpan(0, Math.Min(px.Length, into.Length)).CopyTo(into);
            return;
        }
        int w = rt.Texture.Width, h = rt.Texture.Height, row = w * 4;
        if (into.Length != w * h * 4) throw new ArgumentException($"A {w}x{h} target needs {w * h * 4} bytes, not {into.Length}.", nameof(into));
        Rlgl.DrawRenderBatchActive();
        glBindTexture(GL_TEXTURE_2D, rt.Texture.Id);
        glPixelStorei(GL_PACK_ALIGNMENT, 4);
        fixed (byte* p = into) glGetTexImage(GL_TEXTURE_2D, 0, GL_RGBA, GL_UNSIGNED_BYTE, p);
        glBindTexture(GL_TEXTURE_2D, 0);
        // GL rows run bottom-up; ours run top to bottom.
        Span<byte> swap = row <= 16384 ? stackalloc byte[row] : new byte[row];
        for (int y = 0; y < h / 2; y++)
        {
            var top = into.Slice(y * row, row);
            var bottom = into.Slice((h - 1 - y) * row, row);
            top.CopyTo(swap);
            bottom.CopyTo(top);
            swap.CopyTo(bottom);
        }
        // Targets hold premultiplied colour (see the blend set-up); textures and PNGs want straight alpha.
        for (int i = 0; i < into.Length; i += 4)
        {
            int a = into[i + 3];
            if (a == 255 || a == 0) continue;
            into[i] = (byte)Math.Min(255, (into[i] * 255 + a / 2) / a);
            into[i + 1] = (byte)Math.Min(255, (into[i + 1] * 255 + a / 2) / a);
            into[i + 2] = (byte)Math.Min(255, (into[i + 2] * 255 + a / 2) / a);
        }
    }

    static (byte[], int, int) ReadScreen()
    {
        var img = Raylib.LoadImageFromScreen(); // raylib flips to top-first rows already
        try
        {
            int w = img.Width, h = img.Height;
            // Copied into managed memory because the image is unloaded before the caller sees the
            // pixels.
            var px = new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray();
            for (int i = 3; i < px.Length; i += 4) px[i] = 255; // the window has no meaningful alpha
            return (px, w, h);
        }
        finally { Raylib.UnloadImage(img); }
    }

    // ---------------------------------------------------------------- one camera

    /// <summary>Draws a camera into the bound target. <paramref name="partly"/>: the target keeps last frame's picture
    /// of this camera, and only where something changed is drawn again (<see cref="DirtyRegion"/>).</summary>
    void DrawCamera(PCamera cam, int targetW, int targetH, PRenderTexture? target, KeptView? kept = null)
    {
        bool partly = kept != null;
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        var (x, y, w, h) = cam.PixelRectFor(targetW, targetH);
        // Window coordinates of GL start at the bottom-left, as our viewport rectangles do.
        Rlgl.Viewport(x, y, w, h);
        var viewport = new PixelRect(x, y, x + w, y + h);

        var view = cam.WorldToCameraMatrix;
        var projection = cam.Projection((float)w / h);
        Rlgl.SetMatrixProjection(Mat4.Transpose(projection));
        Rlgl.SetMatrixModelView(Mat4.Transpose(view));
        SetLight(RenderWorld.Of(engine).Light);

        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        long c0 = System.Diagnostics.Stopwatch.GetTimestamp();
        drawingCamera = cam;
        var toClip = view * projection;
        lodView = (toClip, w, h);
        Collect(cam, view, toClip);
        Timing.Collect += System.Diagnostics.Stopwatch.GetTimestamp() - c0;
        Mark("collect");

        // Drawn again: all of the viewport, or only where something changed (clipped to it, and only what reaches it).
        DirtyArea? region = kept != null ? Changed(toClip, viewport, cam.Transform.Right, cam.Transform.Up, kept) : null;
        if (kept != null) kept.Redrawn = region;
        PrepareFlatLayers(region, x, y, w, h, view, projection);
        if (region != null) { if (kept == windowView) KeptFrames++; else KeptCaptures++; }
        var parts = region?.Rects();
        var clip = viewport;
        if (parts != null)
        {
            clip = PixelRect.Empty;
            foreach (var part in parts) clip = clip.Union(part);
        }
        // Changes strewn over the picture: only their own tiles are cleared, and everything else is kept by the depth
        // buffer (nearer than anything drawn), so that what is drawn lands only there.
        masked = parts is { Count: > 1 };
        if (!clip.IsEmpty)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(clip.X0, clip.Y0, clip.Width, clip.Height);
            if (masked)
            {
                glClearDepth(0);
                glClear(GL_DEPTH_BUFFER_BIT);
                glClearDepth(1);
            }
            if (cam.ClearFlags == CameraClearFlags.SolidColor)
            {
                var c = cam.BackgroundColor;
                // The window keeps no alpha. A render target keeps the clear colour's alpha (0 stays transparent),
                // premultiplied like everything blended into it: colour = src * a + dst * (1 - a),
                // alpha = a + dst alpha * (1 - a), so that read-back can return straight alpha.
                if (target == null) Rlgl.ClearColor(B(c.R), B(c.G), B(c.B), 255);
                else { float a = Math.Clamp(c.A, 0f, 1f); Rlgl.ClearColor(B(c.R * a), B(c.G * a), B(c.B * a), B(a)); }
                if (!masked) glClear(GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT);
                else
                {
                    foreach (var part in parts!)
                    {
                        Rlgl.Scissor(part.X0, part.Y0, part.Width, part.Height);
                        glClear(GL_COLOR_BUFFER_BIT | GL_DEPTH_BUFFER_BIT);
                    }
                    Rlgl.Scissor(clip.X0, clip.Y0, clip.Width, clip.Height);
                }
            }
            else if (cam.ClearFlags == CameraClearFlags.Depth) glClear(GL_DEPTH_BUFFER_BIT);
            Mark("clear");
            // A partial redraw keeps the scissor on, so that nothing lands outside the changed part.
            if (region == null) Rlgl.DisableScissorTest();

            foreach (var b in opaqueBatches) if (Reaches(b, region)) DrawBatch(b);
            // Solids are depth tested: those drawn on their own go together by how they are shaded, whatever their order.
            for (int k = 0; k < 4; k++)
            {
                foreach (var r in opaque) if (MergeKey(r) == k && Reaches(r, region)) DrawOrMerge(r);
                FlushMerged();
            }
            foreach (var r in opaque) if (MergeKey(r) < 0 && Reaches(r, region)) Draw(r);
            Mark("opaque");
            Rlgl.DisableDepthMask();
            // Blended surfaces keep their order: runs of neighbours shaded alike are drawn as one.
            for (int i = 0; i < transparent.Count; i++)
            {
                var item = transparent[i];
                if (item.B != null) { if (Reaches(item.B, region)) { FlushMerged(); DrawBatch(item.B); } }
                else if (Reaches(item.R!, region)) DrawOrMerge(item.R!);
            }
            FlushMerged();
            Mark("transparent");
            Rlgl.EnableDepthMask();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        masked = false;

        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        if (target == null) Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        else Rlgl.Viewport(0, 0, target.Width, target.Height);
    }

    bool Reaches(object item, DirtyArea? region) => region == null || (itemRects.TryGetValue(item, out var at) && region.Touches(at));

    // While a partial redraw keeps what lies outside the changed tiles by their depth (see DrawCamera).
    bool masked;

    /// <summary>
    /// Where this frame's picture of the window camera differs from last frame's: the places, then and now, of
    /// everything drawn whose look changed, and of what appeared or went; null when it all must be drawn.
    /// </summary>
    DirtyArea? Changed(Mat4 toClip, PixelRect viewport, Vec3 right, Vec3 up, KeptView kept)
    {
        itemRects.Clear();
        var dirty = kept.Dirty;
        dirty.Begin(!kept.ViewSame || !kept.Edges.HasKept, viewport);
        // Two pixels more on every side: rasterising rounds, and lit edges are smoothed.
        const int margin = 2;
        foreach (var b in opaqueBatches) NoteBatch(b, 0);
        foreach (var r in opaque) NoteLoose(r);
        // A blended batch's place among the others: where it moves, it covers them differently.
        foreach (var t in transparent)
        {
            if (t.B != null) NoteBatch(t.B, HashCode.Combine(t.Order, t.Depth, t.Index));
            else NoteLoose(t.R!);
        }
        return dirty.End();

        void NoteBatch(StaticBatcher.Batch b, long order)
        {
            var rect = PixelRect.OfBox(b.Min, b.Max, toClip, viewport, margin);
            itemRects[b] = rect;
            // Built again with members that came or went: their places alone changed.
            PixelRect? changed = b.Change is { } box ? PixelRect.OfBox(box.Min, box.Max, toClip, viewport, margin)
                : b.ChangeKnown ? PixelRect.Empty : null;
            dirty.Note(b, b.Builds, rect, order, changed);
        }

        void NoteLoose(Renderer r)
        {
            var sig = LooseSignature(r);
            // Stamps come from one counter, so that a renderer forgotten and seen again never repeats an old one.
            long stamp = looseSigs.TryGetValue(r, out var was) && was.Sig == sig ? was.Stamp : ++stamps;
            looseSigs[r] = (sig, stamp, frame);
            var (min, max) = DrawnBox(r, right, up);
            var rect = PixelRect.OfBox(min, max, toClip, viewport, margin);
            itemRects[r] = rect;
            dirty.Note(r, stamp, rect);
        }
    }

    /// <summary>A world box around all a renderer draws (badges face the camera and carry leaders).</summary>
    static (Vec3 Min, Vec3 Max) DrawnBox(Renderer r, Vec3 right, Vec3 up)
    {
        switch (r)
        {
            case LineRenderer l:
            {
                var pts = l.DrawnPositions;
                if (pts.Length == 0) return (Vec3.Zero, Vec3.Zero);
                var m = l.Transform.LocalToWorld;
                Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
                foreach (var p in pts)
                {
                    var q = l.UseWorldSpace ? p : Vec3.Transform(p, m);
                    min = Vec3.Min(min, q); max = Vec3.Max(max, q);
                }
                // Half a width each side in the line's own space; a scaled transform widens it too.
                float half = MathF.Max(l.StartWidth, l.EndWidth) * l.WidthMultiplier * 0.5f;
                if (!l.UseWorldSpace) half *= MathF.Max(1f, MathF.Max(m.M11 * m.M11 + m.M12 * m.M12, m.M21 * m.M21 + m.M22 * m.M22) is var s2 ? MathF.Sqrt(s2) : 1f);
                var grow = new Vec3(half);
                return (min - grow, max + grow);
            }
            case BadgeSetRenderer set:
            {
                var badges = set.Badges;
                if (badges.Length == 0) return (Vec3.Zero, Vec3.Zero);
                Vec3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
                foreach (ref readonly var b in badges)
                {
                    // A quad of half-size r along the camera's right and up, and the leader's dot on the anchor.
                    var corner = (Vec3.Abs(right) + Vec3.Abs(up)) * b.Radius;
                    min = Vec3.Min(min, Vec3.Min(b.Centre - corner, b.Anchor - corner));
                    max = Vec3.Max(max, Vec3.Max(b.Centre + corner, b.Anchor + corner));
                }
                return (min, max);
            }
            default:
                var bounds = r.Bounds;
                return (bounds.Min, bounds.Max);
        }
    }

    /// <summary>Everything that decides how a renderer drawn on its own looks.</summary>
    internal readonly record struct LooseSig(StaticBatcher.Sig Base, int Sprite, PColor Tint, bool FlipX, bool FlipY, int TextureVersion, int Version);

    internal static LooseSig LooseSignature(Renderer r)
    {
        var sig = StaticBatcher.Signature(r, out _, out _);
        int textureVersion = r.SharedMaterial?.MainTexture?.Version ?? 0;
        return r switch
        {
            SpriteRenderer s => new LooseSig(sig with { TransformVersion = s.Transform.Version }, s.Sprite?.InstanceId ?? 0, s.Color,
                s.FlipX, s.FlipY, textureVersion ^ (s.Sprite?.Texture.Version ?? 0) * 31, 0),
            BadgeSetRenderer b => new LooseSig(sig, 0, PColor.White, false, false, textureVersion, b.Version),
            _ => new LooseSig(sig, 0, PColor.White, false, false, textureVersion, 0),
        };
    }

    // The look of each renderer drawn on its own, and a stamp that moves whenever it changes.
    readonly Dictionary<Renderer, (LooseSig Sig, long Stamp, int Frame)> looseSigs = new();
    long stamps;
    readonly List<Renderer> looseScratch = new();

    /// <summary>
    /// Clamps first so that 1.2 becomes 255 and does not wrap round, then rounds to nearest: 0.5
    /// becomes 128.
    /// </summary>
    static byte B(float f) => (byte)(Math.Clamp(f, 0f, 1f) * 255f + 0.5f);

    void SetLight(Lighting light)
    {
        var d = light.Direction;
        var lc = new Vec3(light.LightColor.R, light.LightColor.G, light.LightColor.B) * light.Intensity;
        var am = new Vec3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        foreach (var s in (ReadOnlySpan<Surface>)[textured, plain, cornerLit])
        {
            Raylib.SetShaderValue(s.Shader, s.LightDir, d, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.Shader, s.LightColor, lc, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s.Shader, s.Ambient, am, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>False when the box lies wholly outside one side of the view (clip space of GL).</summary>
    internal static bool InView(Vec3 min, Vec3 max, Mat4 toClip)
    {
        int all = 0b111111;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vec4.Transform(new Vec4(c, 1), toClip);
            int code = 0;
            if (p.X < -p.W) code |= 1;
            if (p.X > p.W) code |= 2;
            if (p.Y < -p.W) code |= 4;
            if (p.Y > p.W) code |= 8;
            if (p.Z < -p.W) code |= 16;
            if (p.Z > p.W) code |= 32;
            all &= code;
            if (all == 0) return true;
        }
        return all == 0;
    }

    bool Culled(Renderer r, Mat4 toClip)
    {
        switch (r)
        {
            case MeshRenderer m:
                // Not null here, because Collect has already skipped mesh renderers without a
                // mesh. The bounds are local, so the model matrix goes in front.
                var b = m.DrawnMesh!.Bounds;
                return !InView(b.Min, b.Max, m.Transform.LocalToWorld * toClip);
            // The box dates from the last bake, so it counts only while the versions match. A
            // changed line is passed on to DrawLine, which bakes it; culling it by the old box
            // could keep it out of sight for good.
            case LineRenderer l when lines.TryGetValue(l, out var g) && g.Loaded && g.Version == l.Version:
                return !InView(g.Min, g.Max, l.UseWorldSpace ? toClip : l.Transform.LocalToWorld * toClip);
            default:
                return false;
        }
    }

    void Collect(PCamera cam, Mat4 view, Mat4 toClip)
    {
        opaque.Clear();
        opaqueBatches.Clear();
        transparent.Clear();
        var list = RenderWorld.Of(engine).Renderers;
        int mask = cam.CullingMask;
        if (Batching)
        {
            foreach (var b in batcher.Batches)
            {
                if (!b.Gpu.Loaded || !b.HasGeometry || (mask & (1 << b.Key.Layer)) == 0 || !InView(b.Min, b.Max, toClip)) continue;
                if (!b.Key.Transparent) opaqueBatches.Add(b);
                else transparent.Add((null, b, b.Key.Order, Vec3.Transform(b.Centre, view).Z, b.FirstIndex));
            }
        }
        // The batcher's list of loose renderers holds while nothing drawn has changed since its update; a camera
        // drawn in between (a capture from the game's code) walks them all.
        bool looseOnly = Batching && batcher.UpToDate(engine.DrawnVersion);
        if (looseOnly) list = batcher.Loose;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (Batching && !looseOnly && batcher.InBatch(r)) continue;
            var mat = r.SharedMaterial;
            bool isTransparent = r is not MeshRenderer || (mat != null && mat.IsTransparent);
            if (r is MeshRenderer mr && mr.DrawnMesh == null) continue;
            if (Culled(r, toClip)) continue;
            if (!isTransparent) { opaque.Add(r); continue; }
            transparent.Add((r, null, r.SortingOrder, Vec3.Transform(SortPoint(r), view).Z, looseOnly ? r.WorldIndexForBatch : i));
        }
        transparent.Sort(transparentOrder);
    }

    Vec3 SortPoint(Renderer r) => r switch
    {
        LineRenderer l when lines.TryGetValue(l, out var g) => l.UseWorldSpace ? g.Centre : l.Transform.TransformPoint(g.Centre),
        LineRenderer l => l.Bounds.Center,
        MeshRenderer m when m.DrawnMesh is { } mesh => m.Transform.TransformPoint(mesh.Bounds.Center),
        _ => r.Transform.Position,
    };

    // ---------------------------------------------------------------- drawing

    readonly HashSet<Renderer> failed = new();

    /// <summary>
    /// Batches do not pass through here, so the catch covers single renderers only. A failing
    /// renderer is tried again each frame.
    /// </summary>
    void Draw(Renderer r)
    {
        try
        {
            switch (r)
            {
                case MeshRenderer m: DrawMeshRenderer(m); break;
                case LineRenderer l: DrawLine(l); break;
                case SpriteRenderer s: DrawSprite(s); break;
                case BadgeSetRenderer b: DrawBadges(b); break;
            }
        }
        catch (Exception e)
        {
            // One bad renderer must not blank the frame; say so once per renderer.
            if (failed.Add(r)) engine.Log.Error($"Drawing '{r.Name}' ({r.GetType().Name}) failed: {e}");
        }
    }

    void DrawMeshRenderer(MeshRenderer r)
    {
        var mesh = r.DrawnMesh!;
        var gpu = GpuOf(mesh);
        if (gpu == null) return;
        var mat = r.SharedMaterial;
        var tint = mat?.Color ?? PColor.White;
        // A mesh without a material is lit, white and one-sided, while lines and sprites without
        // one are unlit.
        bool lit = mat?.IsLit ?? true;
        bool twoSided = mat?.DoubleSided ?? false;
        Submit(gpu, r.Transform.LocalToWorld, tint, mat?.MainTexture, lit, twoSided);
    }

    void DrawLine(LineRenderer l)
    {
        if (!lines.TryGetValue(l, out var gpu)) { gpu = new GpuMesh(); lines[l] = gpu; }
        // A new GpuMesh starts at int.MinValue, which makes the first draw bake. The version is
        // stored even if the line has too few points, so the bake is not repeated until the line
        // changes.
        if (gpu.Version != l.Version)
        {
            BakeLine(l, gpu);
            gpu.Version = l.Version;
        }
        if (!gpu.Loaded) return;
        var mat = l.SharedMaterial;
        Submit(gpu, l.UseWorldSpace ? Mat4.Identity : l.Transform.LocalToWorld, mat?.Color ?? PColor.White, mat?.MainTexture,
            mat != null && mat.IsLit, true);
    }

    void BakeLine(LineRenderer l, GpuMesh gpu)
    {
        var pts = l.DrawnPositions;
        int n = pts.Length;
        if (n < 2) { gpu.Free(); return; }
        if (rv.Length < 2 * n)
        {
            // At least doubles, so a slowly growing line does not reallocate each time: 200 points
            // need 400 vertices, and 256 slots grow to 512, with 1536 indices.
            int cap = Math.Max(2 * n, rv.Length * 2);
            rv = new Vec3[cap]; rc = new PColor[cap]; ruv = new Vec2[cap]; rn = new Vec3[cap]; rt = new int[cap * 3];
            Array.Fill(rn, -Vec3.UnitZ);
        }
        else if (rn[0] != -Vec3.UnitZ) Array.Fill(rn, -Vec3.UnitZ);
        LineRenderer.BuildRibbon(pts, l.StartWidth * l.WidthMultiplier, l.EndWidth * l.WidthMultiplier, l.StartColor, l.EndColor,
            rv, rc, ruv, rt);
        // Only the filled part is passed, as the buffers may hold the rest of a longer ribbon.
        // Three points give 6 vertices and 12 indices.
        gpu.Upload(rv.AsSpan(0, 2 * n), rc.AsSpan(0, 2 * n), rn.AsSpan(0, 2 * n), ruv.AsSpan(0, 2 * n), rt.AsSpan(0, 6 * (n - 1)));
    }

    void DrawSprite(SpriteRenderer s)
    {
        var sprite = s.Sprite;
        if (sprite == null || sprite.IsDestroyed || sprite.Texture.IsDestroyed) return;
        if (!sprites.TryGetValue(s, out var entry) || entry.Sprite != sprite || entry.FlipX != s.FlipX || entry.FlipY != s.FlipY)
        {
            // For a sprite seen for the first time the entry is default and Gpu is null; otherwise
            // the old GpuMesh is reused and Upload frees its contents.
            var gpu = entry.Gpu ?? new GpuMesh();
            var (x0, y0, x1, y1) = s.LocalRect;
            var tex = sprite.Texture;
            float u0 = sprite.Rect.X / tex.Width, u1 = (sprite.Rect.X + sprite.Rect.W) / tex.Width;
            // Rect counts rows from the top, and GpuMesh flips v again on upload. With a height of
            // 64, Y = 16 and H = 32, vTop is 0.75 and vBottom 0.25, stored as 0.25 and 0.75.
            float vTop = 1f - sprite.Rect.Y / tex.Height, vBottom = 1f - (sprite.Rect.Y + sprite.Rect.H) / tex.Height;
            // Flipping swaps texture coordinates, not corners, so the winding stays the same.
            if (s.FlipX) (u0, u1) = (u1, u0);
            if (s.FlipY) (vTop, vBottom) = (vBottom, vTop);
            Span<Vec3> v = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)];
            Span<Vec2> uv = [new(u0, vBottom), new(u0, vTop), new(u1, vTop), new(u1, vBottom)];
            Span<int> t = [0, 1, 2, 0, 2, 3]; // clockwise as the camera sees it
            // Uploaded without colours, hence white: the sprite's colour is applied as a tint in
            // Submit and can change without a new upload.
            gpu.Upload(v, default, default, uv, t);
            entry = (gpu, sprite, s.FlipX, s.FlipY);
            sprites[s] = entry;
        }
        var mat = s.SharedMaterial;
        var tint = s.Color * (mat?.Color ?? PColor.White);
        Submit(entry.Gpu, s.Transform.LocalToWorld, tint, sprite.Texture, mat != null && mat.IsLit, true);
    }

    bool LitAtCorners(GpuMesh gpu, Mat4 model, bool lit, bool twoSided)
        => CornerLighting && cornerLit.Shader.Id != 0 && cornerLit.Shader.Id != Rlgl.GetShaderIdDefault() && LooksTheSameLitAtCorners(gpu, model, lit, twoSided);

    /// <summary>Whether an untextured mesh looks the same lit at its corners (<see cref="Shaders.CornerLitVertex"/>):
    /// unlit, or one-sided with flat faces that lie, where <paramref name="model"/> puts them, between the paper and
    /// the strips' height.</summary>
    internal static bool LooksTheSameLitAtCorners(GpuMesh gpu, Mat4 model, bool lit, bool twoSided)
    {
        if (!lit) return true;
        if (twoSided || !gpu.FlatNormals) return false;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vec3((i & 1) == 0 ? gpu.Min.X : gpu.Max.X, (i & 2) == 0 ? gpu.Min.Y : gpu.Max.Y, (i & 4) == 0 ? gpu.Min.Z : gpu.Max.Z);
            float z = Vec3.Transform(c, model).Z;
            lo = MathF.Min(lo, z); hi = MathF.Max(hi, z);
        }
        const float Slack = 1e-4f;
        return lo >= Shaders.LitDepthMin - Slack && hi <= Shaders.LitDepthMax + Slack;
    }

    void Submit(GpuMesh gpu, Mat4 model, PColor tint, Glintwork.Platform.Texture2D? texture, bool lit, bool twoSided)
    {
        if (twoSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        float litFlag = lit ? 1f : 0f;
        var surface = texture is { IsDestroyed: false } ? textured : LitAtCorners(gpu, model, lit, twoSided) ? cornerLit : plain;
        var material = surface.Material;
        Raylib.SetShaderValue(surface.Shader, surface.Lit, litFlag, ShaderUniformDataType.Float);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(B(tint.R), B(tint.G), B(tint.B), B(tint.A));
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = surface == textured ? RaylibTextureCache.Get(texture!) : RaylibTextureCache.White;
        var m = Mat4.Transpose(model);
        gpu.LastDrawn = frame;
        for (int i = 0; i < gpu.PartCount; i++)
        {
            Raylib.DrawMesh(gpu.Parts[i], material, m);
            triangleCount += gpu.Parts[i].TriangleCount;
            DrawCalls++;
        }
    }

    /// <summary>All badges of a set as quads facing the camera, from the atlas, in one batch; over everything
    /// drawn before them (no depth test). Leaders first, so that the discs cover their ends.</summary>
    void DrawBadges(BadgeSetRenderer set)
    {
        var badges = set.Badges;
        if (badges.Length == 0 || drawingCamera is not { } cam) return;
        RaylibUiPainter.EnsureFonts(engine);
        badgeAtlas.Ensure(RaylibUiPainter.Fonts);
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        Mark("transparent");
        Rlgl.DrawRenderBatchActive();
        // Over everything drawn; in a partial redraw still kept off the pixels that are kept (at depth 0).
        if (masked) { glDepthFunc(GL_LESS); glDepthRange(0, 0); }
        else Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(badgeShader);
        Rlgl.SetTexture(badgeAtlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var (du, dv) = badgeAtlas.DotCentre();
        foreach (ref readonly var b in badges)
        {
            if (!b.Leader) continue;
            var along = b.Centre - b.Anchor;
            float len = along.Length();
            if (len < 1e-6f) continue;
            var side = Vec3.Normalize(Vec3.Cross(along, Vec3.Cross(right, up))) * (b.Radius * 0.07f);
            var c = b.Fill;
            var shade = new Raylib_cs.Color(B(c.R * 0.62f), B(c.G * 0.62f), B(c.B * 0.62f), B(c.A * 0.85f));
            Quad(b.Anchor - side, b.Anchor + side, b.Centre + side, b.Centre - side, du, dv, du, dv, shade);
            // A dot on the strip's start, where the leader points.
            var (u0, v0, u1, v1) = badgeAtlas.Uv(BadgeAtlas.Dot);
            float r = b.Radius * 0.2f;
            Quad(b.Anchor - right * r + up * r, b.Anchor + right * r + up * r, b.Anchor + right * r - up * r, b.Anchor - right * r - up * r, u0, v0, u1, v1, shade);
        }
        foreach (ref readonly var b in badges)
        {
            var (u0, v0, u1, v1) = badgeAtlas.Uv(Math.Clamp(b.Number, 0, 99));
            var c = b.Fill;
            var col = new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
            var rr = right * b.Radius; var uu = up * b.Radius;
            Quad(b.Centre - rr + uu, b.Centre + rr + uu, b.Centre + rr - uu, b.Centre - rr - uu, u0, v0, u1, v1, col);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        DrawCalls++;
        triangleCount += 2L * badges.Length;
        Mark("badges");
        if (masked) { glDepthRange(0, 1); glDepthFunc(GL_LEQUAL); }
        Rlgl.EnableDepthTest();
    }

    /// <summary>One quad: top-left, top-right, bottom-right, bottom-left.</summary>
    static void Quad(Vec3 tl, Vec3 tr, Vec3 br, Vec3 bl, float u0, float v0, float u1, float v1, Raylib_cs.Color c)
    {
        // rlgl gives each vertex the colour and texture coordinate current at that moment, so both
        // are set before Vertex3f, and one colour serves all four.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(br.X, br.Y, br.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
    }

    // ---------------------------------------------------------------- renderers drawn on their own, merged

    /// <summary>Most vertices one merged draw takes (raylib's 16-bit indices).</summary>
    const int MaxMergedVertices = ushort.MaxValue;
    readonly MeshMerger merger = new();
    readonly List<GpuMesh> mergedMeshes = new();
    int mergedUsed, mergedPeak, mergeOpenKey = -1, mergedCount;
    Renderer? mergedOnly;

    /// <summary>
    /// How a renderer drawn on its own may be merged with its neighbours into one mesh for the frame (0 to 3: lit and
    /// two-sided), or -1 when it is drawn by itself. Strips growing or settling are hundreds of small meshes a frame:
    /// one upload and one draw for all of them cost the GPU driver far less than one each.
    /// </summary>
    static int MergeKey(Renderer r)
    {
        var m = r.SharedMaterial;
        if (m?.MainTexture != null) return -1;
        int vertices = MeshMerger.VerticesOf(r);
        if (vertices == 0 || vertices > StaticBatcher.MaxMemberVertices) return -1;
        bool lit, twoSided;
        switch (r)
        {
            case MeshRenderer: lit = m?.IsLit ?? true; twoSided = m?.DoubleSided ?? false; break;
            case LineRenderer: lit = m != null && m.IsLit; twoSided = true; break;
            default: return -1;
        }
        return (lit ? 1 : 0) | (twoSided ? 2 : 0);
    }

    void DrawOrMerge(Renderer r)
    {
        int key = MergeKey(r);
        if (key < 0) { FlushMerged(); Draw(r); return; }
        if (mergeOpenKey != key || merger.VertexCount + MeshMerger.VerticesOf(r) > MaxMergedVertices) FlushMerged();
        mergeOpenKey = key;
        try
        {
            merger.Append(r);
            mergedOnly = mergedCount == 0 ? r : null;
            mergedCount++;
        }
        catch (Exception e)
        {
            if (failed.Add(r)) engine.Log.Error($"Drawing '{r.Name}' ({r.GetType().Name}) failed: {e}");
        }
    }

    void FlushMerged()
    {
        int key = mergeOpenKey;
        mergeOpenKey = -1;
        if (mergedCount == 0 || merger.IndexCount < 3) { merger.Clear(); mergedCount = 0; return; }
        // One renderer alone keeps its own GPU copy, uploaded only when it changes.
        if (mergedCount == 1 && mergedOnly != null)
        {
            var only = mergedOnly;
            merger.Clear(); mergedCount = 0; mergedOnly = null;
            Draw(only);
            return;
        }
        if (mergedUsed == mergedMeshes.Count) mergedMeshes.Add(new GpuMesh { Reusable = true });
        var gpu = mergedMeshes[mergedUsed++];
        mergedPeak = Math.Max(mergedPeak, mergedUsed);
        gpu.Upload(merger.Positions, merger.Colors, merger.Normals, default, merger.Triangles);
        merger.Clear();
        mergedCount = 0;
        mergedOnly = null;
        Submit(gpu, Mat4.Identity, PColor.White, null, (key & 1) != 0, (key & 2) != 0);
    }

    void DrawBatch(StaticBatcher.Batch b)
    {
        if (flatNow.Count > 0 && flatNow.TryGetValue(b, out var layer)) { DrawFlat(layer); return; }
        // Tints are in the vertex colours already.
        var gpu = b.Gpu;
        if (b.CoarseTolerance > 0 && CoarseLooksTheSame(b.CoarseTolerance, b.Min, b.Max, lodView.ToClip, lodView.Width, lodView.Height)
            && batcher.Coarse(b) is { Loaded: true } coarse)
            gpu = coarse;
        Submit(gpu, Mat4.Identity, PColor.White, null, b.Key.Lit, b.Key.TwoSided);
    }

    // The camera being drawn, for the choice between a batch and its coarse copy.
    (Mat4 ToClip, int Width, int Height) lodView;

    /// <summary>Most a coarse copy may stray from what it stands for, in pixels, and still be drawn instead.</summary>
    internal const float CoarsePixels = 0.25f;

    /// <summary>
    /// Whether geometry that strays from the real thing by <paramref name="tolerance"/> world units, anywhere in the
    /// box, strays by at most <see cref="CoarsePixels"/> in a viewport of <paramref name="width"/> by
    /// <paramref name="height"/> pixels seen through <paramref name="toClip"/>. It follows from the view alone, so
    /// that every camera with the same view chooses the same. A step d moves a point's clip x by at most
    /// |d| |column x| and its w by at most |d| |column w|, so its x on the screen by (|column x| + |x / w| |column w|) |d| / w
    /// (y likewise). Over the box, w is smallest and |x / w| largest at corners (|x / w| at most 1 where it is seen).
    /// </summary>
    internal static bool CoarseLooksTheSame(float tolerance, Vec3 min, Vec3 max, Mat4 toClip, int width, int height) =>
        tolerance > 0 && tolerance * MostPixelsPerUnit(min, max, toClip, width, height) <= CoarsePixels;

    /// <summary>
    /// The most pixels a world unit spans anywhere in the box, in a viewport of <paramref name="width"/> by
    /// <paramref name="height"/> pixels seen through <paramref name="toClip"/>; infinite where the box reaches the
    /// camera's plane (see <see cref="CoarseLooksTheSame"/>).
    /// </summary>
    internal static float MostPixelsPerUnit(Vec3 min, Vec3 max, Mat4 toClip, int width, int height)
    {
        if (width <= 0 || height <= 0) return float.PositiveInfinity;
        float nearest = float.PositiveInfinity, farX = 0, farY = 0;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vec4.Transform(new Vec4(c, 1), toClip);
            if (!(p.W > 1e-6f)) return float.PositiveInfinity;   // reaches the camera's plane: as close as can be
            nearest = MathF.Min(nearest, p.W);
            farX = MathF.Max(farX, MathF.Abs(p.X / p.W));
            farY = MathF.Max(farY, MathF.Abs(p.Y / p.W));
        }
        float colW = new Vec3(toClip.M14, toClip.M24, toClip.M34).Length();
        float colX = new Vec3(toClip.M11, toClip.M21, toClip.M31).Length();
        float colY = new Vec3(toClip.M12, toClip.M22, toClip.M32).Length();
        return 0.5f / nearest * MathF.Max((colX + MathF.Min(farX, 1f) * colW) * width, (colY + MathF.Min(farY, 1f) * colW) * height);
    }

    /// <summary>
    /// The most pixels a step along world z moves a point of the box on the screen, per unit: a point at clip (x, w)
    /// moves by (column z's x - x / w column z's w) / w in the screen's -1..1 (y likewise); infinite where the box
    /// reaches the camera's plane.
    /// </summary>
    internal static float MostPixelsPerDepth(Vec3 min, Vec3 max, Mat4 toClip, int width, int height)
    {
        if (width <= 0 || height <= 0) return float.PositiveInfinity;
        float most = 0;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vec4.Transform(new Vec4(c, 1), toClip);
            if (!(p.W > 1e-6f)) return float.PositiveInfinity;
            float dx = MathF.Abs(toClip.M31 - p.X / p.W * toClip.M34) / p.W * 0.5f * width;
            float dy = MathF.Abs(toClip.M32 - p.Y / p.W * toClip.M34) / p.W * 0.5f * height;
            most = MathF.Max(most, MathF.Max(dx, dy));
        }
        return most;
    }

    /// <summary>
    /// Finds the flat layers this camera draws its flat batches with (those it will draw: in the changed part), and
    /// draws the textures of those whose batch changed, before the camera draws anything: then the driver never
    /// switches targets in the middle of the camera's picture.
    /// </summary>
    void PrepareFlatLayers(DirtyArea? region, int x, int y, int w, int h, Mat4 view, Mat4 projection)
    {
        flatNow.Clear();
        if (!FlatBatches) return;
        // The camera's target, taken before a new layer's framebuffer is made (making one unbinds the target).
        int bound = -1;
        foreach (var t in transparent)
        {
            if (t.B is not { } b || !FlatLayers.IsFlat(b) || !Reaches(b, region)) continue;
            // Thin enough for this view to be one plane (a shadow just above the outline it falls beside).
            if (!((b.Max.Z - b.Min.Z) * MostPixelsPerDepth(b.Min, b.Max, lodView.ToClip, lodView.Width, lodView.Height) <= CoarsePixels)) continue;
            float pixelsPerUnit = MostPixelsPerUnit(b.Min, b.Max, lodView.ToClip, lodView.Width, lodView.Height);
            if (bound < 0) { bound = 0; glGetIntegerv(GL_FRAMEBUFFER_BINDING, &bound); }
            if (flats.For(b, FlatLayers.DensityFor(pixelsPerUnit), frame) is not { } layer) continue;
            flatNow[b] = layer;
            if (layer.Build != b.Builds) flatBake.Add((b, layer));
        }
        if (flatBake.Count == 0) { if (bound >= 0) Rlgl.EnableFramebuffer((uint)bound); return; }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.SetMatrixModelView(Mat4.Identity);
        foreach (var (b, layer) in flatBake)
        {
            Rlgl.EnableFramebuffer(layer.Framebuffer);
            Rlgl.Viewport(0, 0, layer.Width, layer.Height);
            Rlgl.ClearColor(0, 0, 0, 0);
            glClear(GL_COLOR_BUFFER_BIT);
            Rlgl.SetMatrixProjection(Mat4.Transpose(FlatLayers.BakeProjection(layer)));
            // Blended into clear as into any target: premultiplied colour, and the alpha that covers what lies below.
            Submit(b.Gpu, Mat4.Identity, PColor.White, null, false, true);
            layer.Build = b.Builds;
            FlatBaked++;
        }
        flatBake.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer((uint)bound);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.SetMatrixProjection(Mat4.Transpose(projection));
        Rlgl.SetMatrixModelView(Mat4.Transpose(view));
        Rlgl.EnableDepthTest();
        Mark("flat layers");
    }

    /// <summary>A flat layer's quad: its premultiplied texture over what lies below.</summary>
    void DrawFlat(FlatLayers.Layer layer)
    {
        Rlgl.SetBlendFactorsSeparate(GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        var material = textured.Material;
        Raylib.SetShaderValue(textured.Shader, textured.Lit, 0f, ShaderUniformDataType.Float);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D
            { Id = layer.Texture, Width = layer.Width, Height = layer.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.DrawMesh(layer.Quad.Parts[0], material, Mat4.Identity);
        triangleCount += layer.Quad.Parts[0].TriangleCount;
        DrawCalls++;
        FlatDrawn++;
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Returns the mesh's GPU copy, uploading it if the version has moved on, or null when there is
    /// nothing to draw. The mesh holds the copy through BackendHandle, and the list here is what
    /// lets Sweep find it once the mesh is gone.
    /// </summary>
    GpuMesh? GpuOf(PMesh mesh)
    {
        if (mesh.BackendHandle is not GpuMesh gpu)
        {
            gpu = new GpuMesh();
            mesh.BackendHandle = gpu;
            meshes.Add((new WeakReference<PMesh>(mesh), gpu));
            mesh.Released += OnMeshReleased;
        }
        if (gpu.Version != mesh.Version)
        {
            if (mesh.IsDrawable) gpu.Upload(mesh.Vertices, mesh.Colors, mesh.Normals, mesh.UV, mesh.Triangles);
            else gpu.Free();
            gpu.Version = mesh.Version;
        }
        return gpu.Loaded ? gpu : null;
    }

    void OnMeshReleased(PMesh mesh)
    {
        // The list entry stays until Sweep removes it; freeing twice does no harm, as Free sets
        // PartCount to zero.
        if (mesh.BackendHandle is GpuMesh gpu) gpu.Free();
        mesh.BackendHandle = null;
    }

    /// <summary>Frees GPU copies whose owners are gone: meshes nobody references, renderers destroyed.</summary>
    void Sweep()
    {
        RaylibTextureCache.Sweep();
        if (frame % 60 != 0) return;
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = meshes[i];
            bool alive = owner.TryGetTarget(out var m) && !m.IsDestroyed;
            // Meshes nobody holds, and meshes not drawn for a while (replaced, hidden, or drawn in a batch):
            // their GPU copies go; a mesh drawn again is uploaded again.
            if (alive && frame - gpu.LastDrawn < IdleFrames) continue;
            gpu.Free();
            gpu.Version = int.MinValue;
            if (!alive)
            {
                meshes.RemoveAt(i);
                if (m != null) { m.Released -= OnMeshReleased; if (m.BackendHandle == gpu) m.BackendHandle = null; }
            }
        }
        // Merged meshes beyond what the last second needed hold GPU memory for nothing; with none needed (no strips
        // drawn on their own: the menu), neither do the buffers they were merged in.
        for (int i = mergedMeshes.Count - 1; i >= mergedPeak; i--) { mergedMeshes[i].Free(); mergedMeshes.RemoveAt(i); }
        if (mergedPeak == 0)
        {
            merger.Trim();
            batcher.TrimIfEmpty();
            if (batcher.Batches.Count == 0) GpuMesh.TrimStaging();
        }
        mergedPeak = 0;
        flats.Sweep(frame, batcher.Batches);
        // Kept pictures of cameras that stopped recording (or went) free their textures.
        foreach (var (key, kept) in keptViews) if (key.Camera.IsDestroyed || frame - kept.LastFrame > 60) keptScratch.Add(key);
        foreach (var key in keptScratch) { keptViews[key].Dispose(); keptViews.Remove(key); }
        keptScratch.Clear();
        foreach (var (r, v) in looseSigs) if (r.IsDestroyed || frame - v.Frame > 60) looseScratch.Add(r);
        foreach (var r in looseScratch) looseSigs.Remove(r);
        looseScratch.Clear();
        foreach (var (l, g) in lines) if (l.IsDestroyed || frame - g.LastDrawn >= IdleFrames) lineScratch.Add(l);
        foreach (var l in lineScratch) { lines[l].Free(); lines.Remove(l); }
        lineScratch.Clear();
        foreach (var (s, g) in sprites) if (s.IsDestroyed || frame - g.Gpu.LastDrawn >= IdleFrames) spriteScratch.Add(s);
        foreach (var s in spriteScratch) { sprites[s].Gpu.Free(); sprites.Remove(s); }
        spriteScratch.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in meshes) gpu.Free();
        meshes.Clear();
        foreach (var g in lines.Values) g.Free();
        lines.Clear();
        foreach (var s in sprites.Values) s.Gpu.Free();
        sprites.Clear();
        foreach (var g in mergedMeshes) g.Free();
        mergedMeshes.Clear();
        batcher.Free();
        flats.Dispose();
        badgeAtlas.Dispose();
        windowEdges.Dispose();
        targetEdges.Dispose();
        foreach (var kept in keptViews.Values) kept.Dispose();
        keptViews.Clear();
        if (ready && badgeShader.Id != 0) Raylib.UnloadShader(badgeShader);
        RaylibTextureCache.UnloadAll();
        if (ready) { textured.Unload(); plain.Unload(); cornerLit.Unload(); }
        var w = RenderWorld.Of(engine);
        if (w.CameraRenderer == this) w.CameraRenderer = null;
    }
}
