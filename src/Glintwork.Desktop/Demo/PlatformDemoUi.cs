namespace Glintwork.Desktop.Demo;

/// <summary>The UI part of the platform demo scene: panels, a button, a toggle and a scroll list.</summary>
public static class PlatformDemoUi
{
    public static void Build(Engine engine)
    {
        // Filled in by the UI toolkit landing.
    }
}
