using System.Text.Json;

namespace Glintwork.Services;

/// <summary>
/// Product settings of the analytics: the Adjust event tokens. They are configuration, not code: read
/// from "adjustRewardEventToken" in &lt;data folder&gt;/settings.json, with a desktop default that no
/// Adjust project knows (the desktop sends nothing anywhere; its analytics log shows the call).
/// </summary>
public sealed class AnalyticsSettings
{
    public const string DefaultRewardEventToken = "desktop_reward";

    /// <summary>The token of the Adjust event logged just before every "reward_request" report.</summary>
    public string RewardEventToken { get; }

    public AnalyticsSettings(string rewardEventToken) => RewardEventToken = rewardEventToken;

    public static AnalyticsSettings Load(string dataPath, EngineLog log)
    {
        var file = Path.Combine(dataPath, "settings.json");
        if (!File.Exists(file)) return new AnalyticsSettings(DefaultRewardEventToken);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("adjustRewardEventToken", out var v)
                && v.ValueKind == JsonValueKind.String
                && !string.IsNullOrWhiteSpace(v.GetString()))
                return new AnalyticsSettings(v.GetString()!.Trim());
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"Ignoring unreadable {file} for analytics settings: {e.Message}");
        }
        return new AnalyticsSettings(DefaultRewardEventToken);
    }

    /// <summary>The engine's settings, read on first use unless the host set them.</summary>
    public static AnalyticsSettings For(Engine engine)
    {
        var s = engine.Services.Get<AnalyticsSettings>();
        if (s == null)
        {
            s = Load(engine.Folders.DataPath, engine.Log);
            engine.Services.Set(s);
        }
        return s;
    }

    /// <summary>The Adjust reward event, as every caller of "reward_request" logs it first.</summary>
    public static void LogRewardAdjustEvent() => Analytics.LogAdjustEvent(For(Engine.Current).RewardEventToken);
}
