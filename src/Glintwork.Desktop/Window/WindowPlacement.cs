using System.Globalization;
using System.Text.Json;

namespace Glintwork.Desktop.Window;

/// <summary>A window's place on the desktop: its top-left corner and client size in screen pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    /// <summary>Pixels of this rectangle that lie inside another.</summary>
    public long Overlap(WindowRect o)
    {
        long w = Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X);
        long h = Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>
/// The window's size and position kept between runs in <c>window.json</c> in the data folder, written
/// atomically. A file that cannot be read, or a place that no longer shows enough of the window on any
/// monitor (a monitor unplugged, a resolution lowered), is ignored with a log line and the window opens
/// at its default place.
/// </summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.json";
    /// <summary>Smallest client size kept (the window's own minimum).</summary>
    public const int MinWidth = 240, MinHeight = 320;
    /// <summary>How much of the window's title-bar end must be on a monitor to grab it again.</summary>
    const int MinVisible = 96;

    readonly string path;
    readonly EngineLog log;

    public WindowPlacement(string dataFolder, EngineLog log)
    {
        path = Path.Combine(dataFolder, FileName);
        this.log = log;
    }

    public string FilePath => path;

    /// <summary>The saved place if it still fits one of the monitors, else null (with the reason in the log).</summary>
    public WindowRect? Load(IReadOnlyList<WindowRect> monitors)
    {
        string? text;
        try { text = File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Window place not read ({path}: {e.Message}); the window opens at its default place.");
            return null;
        }
        if (text == null) return null;
        if (!TryParse(text, out var rect))
        {
            log.Warn($"Window place ignored: {path} is not a window place; the window opens at its default place.");
            return null;
        }
        if (!Fits(rect, monitors))
        {
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Window place ignored: {rect.Width}x{rect.Height} at {rect.X},{rect.Y} is off the monitors; the window opens at its default place."));
            return null;
        }
        return rect;
    }

    /// <summary>Stores the place; a failure is logged, never thrown (closing the game must not fail over it).</summary>
    public void Save(WindowRect rect)
    {
        if (rect.Width < MinWidth || rect.Height < MinHeight) return;
        string json = string.Create(CultureInfo.InvariantCulture,
            $"{{\"x\": {rect.X}, \"y\": {rect.Y}, \"width\": {rect.Width}, \"height\": {rect.Height}}}\n");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            FileIO.WriteAllTextAtomic(path, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Window place not saved ({path}: {e.Message}).");
        }
    }

    public static bool TryParse(string text, out WindowRect rect)
    {
        rect = default;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            int Get(string name) => root.TryGetProperty(name, out var v) && v.TryGetInt32(out int n) ? n : throw new FormatException(name);
            rect = new WindowRect(Get("x"), Get("y"), Get("width"), Get("height"));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return false;
        }
        return rect.Width is >= MinWidth and <= 16384 && rect.Height is >= MinHeight and <= 16384;
    }

    /// <summary>
    /// True when the window's top strip (where its title bar is) is on a monitor far enough to be grabbed,
    /// and the window is no larger than the biggest monitor.
    /// </summary>
    public static bool Fits(WindowRect rect, IReadOnlyList<WindowRect> monitors)
    {
        if (monitors.Count == 0) return false;
        if (rect.Width > monitors.Max(m => m.Width) || rect.Height > monitors.Max(m => m.Height)) return false;
        var top = new WindowRect(rect.X, rect.Y, rect.Width, Math.Min(rect.Height, MinVisible));
        return monitors.Any(m => top.Overlap(m) >= (long)Math.Min(MinVisible, rect.Width) * Math.Min(MinVisible / 3, top.Height));
    }
}
