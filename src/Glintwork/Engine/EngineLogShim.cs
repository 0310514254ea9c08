namespace Glintwork.Engine;

// Temporary until the runtime's log lands; replaced by Log.Warn.
internal static class EngineLogShim
{
    public static Action<string>? Sink;
    public static void Warn(string message) => Sink?.Invoke(message);
}
