using PColor = Glintwork.Platform.Color;
using PCamera = Glintwork.Platform.Camera;

namespace Glintwork.Desktop.Rendering;

/// <summary>
/// What the window's cameras drew last frame, so that a frame that would draw the same picture again can show the
/// one it has: the cameras that draw into the window (view, projection, viewport, clearing, layers), the light,
/// the window's size and the engine's <see cref="Engine.DrawnVersion"/>. A still painting screen then costs one copy
/// of the picture, not the drawing of all its strips.
/// </summary>
internal sealed class WindowFrameKey
{
    internal readonly record struct View(Mat4 WorldToCamera, Mat4 Projection, int X, int Y, int W, int H,
        CameraClearFlags Clear, PColor Background, int Mask);

    internal readonly record struct Light(Vec3 Direction, PColor Color, float Intensity, PColor Ambient);

    List<View> last = new(), now = new();
    Light lastLight;
    int lastWidth, lastHeight, lastVersion, lastBuild;
    bool valid;

    /// <summary>After <see cref="Commit"/>: the cameras, the light and the window are as they were last frame (what
    /// they draw may have changed).</summary>
    public bool ViewSame { get; private set; }

    /// <summary>Starts describing this frame.</summary>
    public void Begin() => now.Clear();

    /// <summary>A camera that draws into the window this frame, in drawing order.</summary>
    public void Add(PCamera cam, int windowWidth, int windowHeight)
    {
        var (x, y, w, h) = cam.PixelRectFor(windowWidth, windowHeight);
        now.Add(new View(cam.WorldToCameraMatrix, cam.Projection((float)w / Math.Max(1, h)), x, y, w, h,
            cam.ClearFlags, cam.BackgroundColor, cam.CullingMask));
    }

    /// <summary>
    /// Ends this frame's description. True when it is the frame described last time, nothing drawn changed since
    /// (<paramref name="drawnVersion"/>, and <paramref name="batchVersion"/>: no batch was built since) and last frame's
    /// picture was kept.
    /// </summary>
    public bool Commit(int drawnVersion, int batchVersion, Lighting light, int windowWidth, int windowHeight)
    {
        var l = new Light(light.Direction, light.LightColor, light.Intensity, light.Ambient);
        ViewSame = valid && now.Count > 0 && l == lastLight && windowWidth == lastWidth && windowHeight == lastHeight && Same(now, last);
        bool same = ViewSame && batchVersion == lastBuild && drawnVersion == lastVersion;
        (last, now) = (now, last);
        lastLight = l;
        (lastWidth, lastHeight, lastVersion, lastBuild) = (windowWidth, windowHeight, drawnVersion, batchVersion);
        valid = true;
        return same;
    }

    /// <summary>Last frame's picture was not kept (drawn another way, or not at all): the next frame draws.</summary>
    public void Invalidate() { valid = false; ViewSame = false; }

    static bool Same(List<View> a, List<View> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }
}
