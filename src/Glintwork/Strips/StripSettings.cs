using System.Text.Json;

namespace Glintwork.Strips;

/// <summary>
/// How strips are drawn: "smoothStrips" in &lt;data folder&gt;/settings.json (true unless set to false) draws a
/// smooth curve through each strip's points; false shows the exact polyline the import made.
/// </summary>
public sealed class StripSettings
{
    public const string SmoothStripsSetting = "smoothStrips";

    public bool SmoothStrips { get; }

    public StripSettings(bool smoothStrips) => SmoothStrips = smoothStrips;

    /// <summary>The engine's settings, read from the data folder on first use unless a host set them.</summary>
    public static StripSettings For(Engine engine)
    {
        var s = engine.Services.Get<StripSettings>();
        if (s != null) return s;
        s = Load(Path.Combine(engine.Folders.DataPath, "settings.json"), engine.Log);
        engine.Services.Set(s);
        return s;
    }

    public static StripSettings Load(string file, EngineLog log)
    {
        if (!File.Exists(file)) return new StripSettings(true);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(SmoothStripsSetting, out var v))
                return new StripSettings(true);
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return new StripSettings(v.GetBoolean());
            log.Warn($"Ignoring \"{SmoothStripsSetting}\" in {file}: not true or false.");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"Ignoring unreadable {file} for the strips' look: {e.Message}");
        }
        return new StripSettings(true);
    }
}
