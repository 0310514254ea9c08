namespace Glintwork.Platform;

/// <summary>
/// The window's size in pixels. The host replaces or updates it every frame through
/// <c>engine.Services.Set(new ScreenInfo(w, h))</c>; the UI reads it to scale canvases.
/// </summary>
public sealed class ScreenInfo
{
    public int Width { get; set; }
    public int Height { get; set; }

    public ScreenInfo(int width, int height) { Width = width; Height = height; }

    /// <summary>The size the host set on this engine, or the default portrait window when none was set.</summary>
    public static ScreenInfo Of(Engine engine) => engine.Services.Get<ScreenInfo>() ?? new ScreenInfo(540, 960);
}
