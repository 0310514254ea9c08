namespace Glintwork.Platform;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A view of the world. World space is left-handed and y-up; a camera looks along its transform's +z.
/// Screen coordinates are pixels of the camera's target (the window or its render texture) with the
/// origin at the bottom-left and y up; viewport coordinates are the same in 0..1; the third component
/// of a screen or viewport point is the distance in front of the camera along its forward axis.
/// </summary>
public class Camera : Behaviour
{
    float depth;
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>The clear colour; its alpha is kept in render targets (0 stays transparent).</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>Cameras draw from the lowest depth to the highest.</summary>
    public float Depth { get => depth; set { depth = value; RenderWorld.Of(Engine).CameraOrderChanged(); } }
    /// <summary>Where the camera draws; null draws into the window.</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>The part of the target drawn into, in 0..1 (x, y from the bottom-left, width, height).</summary>
    public (float X, float Y, float W, float H) Rect { get; set; } = (0, 0, 1, 1);

    /// <summary>Raised by the backend after this camera has been drawn into a target.</summary>
    public event Action<Camera, RenderTexture?>? Rendered;
    /// <summary>Extra targets the backend draws this camera into after its own target (frame capture).</summary>
    internal readonly List<RenderTexture> CaptureTargets = new();

    /// <summary>The first active, enabled camera tagged "MainCamera" of the current engine, else null.</summary>
    public static Camera? Main
    {
        get
        {
            if (!Engine.HasCurrent) return null;
            foreach (var c in RenderWorld.Of(Engine.Current).Cameras)
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current.Cameras;

    protected override void OnEnable() { RenderWorld.Of(Engine).Add(this); }
    protected override void OnDisable() { RenderWorld.Of(Engine).Remove(this); }
    protected override void OnComponentDestroyed() { RenderWorld.Of(Engine).Remove(this); }

    // ---- sizes ----

    (int W, int H) TargetSize()
    {
        if (TargetTexture != null) return (TargetTexture.Width, TargetTexture.Height);
        var s = ScreenInfo.Of(Engine);
        return (Math.Max(1, s.Width), Math.Max(1, s.Height));
    }

    /// <summary>The viewport in target pixels.</summary>
    public (int X, int Y, int W, int H) PixelRect
    {
        get { var (tw, th) = TargetSize(); return PixelRectFor(tw, th); }
    }

    /// <summary>The viewport in the pixels of a target of the given size (frame capture uses its own).</summary>
    public (int X, int Y, int W, int H) PixelRectFor(int tw, int th)
    {
        {
            var r = Rect;
            int x = (int)MathF.Round(Mathx.Clamp01(r.X) * tw), y = (int)MathF.Round(Mathx.Clamp01(r.Y) * th);
            int w = Math.Max(1, (int)MathF.Round(Mathx.Clamp01(r.W) * tw)), h = Math.Max(1, (int)MathF.Round(Mathx.Clamp01(r.H) * th));
            return (x, y, Math.Min(w, Math.Max(1, tw - x)), Math.Min(h, Math.Max(1, th - y)));
        }
    }

    public int PixelWidth => PixelRect.W;
    public int PixelHeight => PixelRect.H;
    public float Aspect { get { var r = PixelRect; return (float)r.W / r.H; } }

    // ---- matrices (row vectors, as System.Numerics) ----

    /// <summary>World to camera space: x right, y up, +z forward (left-handed), unscaled.</summary>
    public Mat4 WorldToCameraMatrix
    {
        get
        {
            var pose = Mat4.CreateFromQuaternion(Transform.Rotation) * Mat4.CreateTranslation(Transform.Position);
            return Mat4.Invert(pose, out var inv) ? inv : Mat4.Identity;
        }
    }

    /// <summary>Camera space to clip space, depth -1 at the near plane and 1 at the far plane, w = +z.</summary>
    public Mat4 ProjectionMatrix => Projection(Aspect);

    public Mat4 Projection(float aspect)
    {
        float n = NearClipPlane, f = FarClipPlane;
        var m = new Mat4();
        if (Orthographic)
        {
            float h = MathF.Max(1e-6f, OrthographicSize);
            m.M11 = 1f / (h * aspect);
            m.M22 = 1f / h;
            m.M33 = 2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            float t = 1f / MathF.Tan(Mathx.Deg2Rad * Math.Clamp(FieldOfView, 1e-3f, 179f) * 0.5f);
            m.M11 = t / aspect;
            m.M22 = t;
            m.M33 = (f + n) / (f - n);
            m.M34 = 1f;
            m.M43 = -2f * f * n / (f - n);
        }
        return m;
    }

    /// <summary>Half extents of the view at distance z in front of the camera, in world units.</summary>
    Vec2 HalfExtentsAt(float z)
    {
        float aspect = Aspect;
        if (Orthographic) return new Vec2(OrthographicSize * aspect, OrthographicSize);
        float tan = MathF.Tan(Mathx.Deg2Rad * FieldOfView * 0.5f);
        return new Vec2(tan * aspect * z, tan * z);
    }

    // ---- conversions ----

    public Vec3 WorldToViewportPoint(Vec3 world)
    {
        var v = Vec3.Transform(world, WorldToCameraMatrix);
        var h = HalfExtentsAt(Orthographic ? 1 : v.Z);
        if (!Orthographic && MathF.Abs(v.Z) < 1e-12f) return new Vec3(0.5f, 0.5f, v.Z);
        return new Vec3(v.X / h.X * 0.5f + 0.5f, v.Y / h.Y * 0.5f + 0.5f, v.Z);
    }

    public Vec3 ViewportToWorldPoint(Vec3 viewport)
    {
        float z = viewport.Z;
        var h = HalfExtentsAt(Orthographic ? 1 : z);
        var local = new Vec3((viewport.X * 2 - 1) * h.X, (viewport.Y * 2 - 1) * h.Y, z);
        return Vec3.Transform(local, Mat4.CreateFromQuaternion(Transform.Rotation) * Mat4.CreateTranslation(Transform.Position));
    }

    public Vec3 WorldToScreenPoint(Vec3 world)
    {
        var vp = WorldToViewportPoint(world);
        return ViewportToScreenPoint(vp);
    }

    public Vec3 ScreenToWorldPoint(Vec3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vec3 ScreenToViewportPoint(Vec3 screen)
    {
        var r = PixelRect;
        return new Vec3((screen.X - r.X) / r.W, (screen.Y - r.Y) / r.H, screen.Z);
    }

    public Vec3 ViewportToScreenPoint(Vec3 viewport)
    {
        var r = PixelRect;
        return new Vec3(r.X + viewport.X * r.W, r.Y + viewport.Y * r.H, viewport.Z);
    }

    /// <summary>A ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vec3 viewport)
    {
        var near = ViewportToWorldPoint(new Vec3(viewport.X, viewport.Y, NearClipPlane));
        if (Orthographic) return new Ray(near, Transform.Forward);
        var far = ViewportToWorldPoint(new Vec3(viewport.X, viewport.Y, NearClipPlane + 1f));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vec3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vec2 screen) => ScreenPointToRay(new Vec3(screen, 0));

    /// <summary>Draws the camera now when a GPU backend is present (its target is then up to date).</summary>
    public void Render()
    {
        RenderWorld.Of(Engine).CameraRenderer?.RenderCamera(this);
    }

    internal void RaiseRendered(RenderTexture? target) => Rendered?.Invoke(this, target);

    /// <summary>Called by the backend after it drew the camera into a target.</summary>
    public static void NotifyRendered(Camera camera, RenderTexture? target) => camera.RaiseRendered(target);

    public IReadOnlyList<RenderTexture> CaptureTargetList => CaptureTargets;
    /// <summary>Draws only into its capture targets, never to the window (an off-screen render's camera):
    /// a frame draws the scene once, not once for the window and again for the recording.</summary>
    public bool CaptureOnly { get; set; }
    internal void AddCaptureTarget(RenderTexture rt) { if (!CaptureTargets.Contains(rt)) CaptureTargets.Add(rt); }
    internal void RemoveCaptureTarget(RenderTexture rt) => CaptureTargets.Remove(rt);
    /// <summary>Puts <paramref name="now"/> in the place of <paramref name="old"/>, so that a backend walking the list
    /// while a capture swaps its target neither skips nor repeats one.</summary>
    internal void ReplaceCaptureTarget(RenderTexture old, RenderTexture now)
    {
        int i = CaptureTargets.IndexOf(old);
        if (i >= 0) CaptureTargets[i] = now; else AddCaptureTarget(now);
    }
}
