namespace Glintwork.Desktop.UI;

/// <summary>Draws every active canvas of the engine over the 3D frame.</summary>
public static class RaylibUiPainter
{
    /// <summary>Called once per frame inside BeginDrawing/EndDrawing, after all cameras.</summary>
    public static void Paint(Engine engine, int screenWidth, int screenHeight)
    {
        // Filled in by the UI toolkit landing.
    }
}
