using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Glintwork.Desktop.Window;

/// <summary>What the desktop shows around the game: the window's icon, full screen, the monitors.</summary>
public static class WindowChrome
{
    static readonly int[] IconSizes = [32, 64, 256];

    /// <summary>The game's icon (embedded in the executable, so a moved or single-file build keeps it).</summary>
    public static unsafe void SetIcon(EngineLog log)
    {
        var images = new List<Image>();
        foreach (int size in IconSizes)
        {
            using var stream = typeof(WindowChrome).Assembly.GetManifestResourceStream($"icons/glintwork-{size}.png");
            if (stream == null) continue;
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            var image = Raylib.LoadImageFromMemory(".png", ms.ToArray());
            if (image.Data == null) continue;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8); // the only layout GLFW takes for icons
            images.Add(image);
        }
        if (images.Count == 0) { log.Warn("The window icon is missing from the executable."); return; }
        var array = images.ToArray();
        fixed (Image* p = array) Raylib.SetWindowIcons(p, array.Length); // GLFW copies the pixels
        foreach (var image in array) Raylib.UnloadImage(image);
    }

    public static List<WindowRect> Monitors()
    {
        var list = new List<WindowRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var pos = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new WindowRect((int)pos.X, (int)pos.Y, w, h));
        }
        return list;
    }

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>The window's place when it is an ordinary window (null in full screen or minimised).</summary>
    public static WindowRect? CurrentWindowed()
    {
        if (IsFullScreen || Raylib.IsWindowMinimized()) return null;
        var pos = Raylib.GetWindowPosition();
        return new WindowRect((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// F11: full screen as a borderless window over the whole monitor (no video mode change, so switching
    /// is quick and other windows stay where they are); again back to the window as it was.
    /// </summary>
    public static void ToggleFullScreen(EngineLog log)
    {
        Raylib.ToggleBorderlessWindowed();
        log.Info(IsFullScreen ? "Full screen on (F11 again leaves it)." : "Full screen off.");
    }

    public static void Place(WindowRect rect)
    {
        Raylib.SetWindowSize(rect.Width, rect.Height);
        Raylib.SetWindowPosition(rect.X, rect.Y);
    }
}
