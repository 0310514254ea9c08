namespace Glintwork.Desktop.Input;

/// <summary>Feeds raylib's mouse, touch and key state into the engine's input model once per frame.</summary>
public sealed class RaylibInput
{
    /// <summary>Runs as the first input stage, after raylib polled its events.</summary>
    public void Poll(Engine engine)
    {
        // Filled in by the input landing.
    }
}
