using System.Text.Json;

namespace Glintwork.UI.Settings;

/// <summary>
/// Product settings of the settings screen: the privacy policy, terms of use and legal notice pages and
/// the feedback mail address. Read from &lt;data folder&gt;/settings.json ("privacyPolicyUrl",
/// "termsOfUseUrl", "legalNoticeUrl", "feedbackAddress"); a missing, empty or invalid value keeps its
/// default. Pages must be absolute https (or http) addresses; the address must look like a mail address.
/// </summary>
public sealed class LegalSettings
{
    public const string FileName = "settings.json";
    public const string DefaultPrivacyPolicyUrl = "https://glintwork.app/privacy";
    public const string DefaultTermsOfUseUrl = "https://glintwork.app/terms";
    public const string DefaultLegalNoticeUrl = "https://glintwork.app/legal";
    public const string DefaultFeedbackAddress = "feedback@glintwork.app";

    public string PrivacyPolicyUrl { get; init; } = DefaultPrivacyPolicyUrl;
    public string TermsOfUseUrl { get; init; } = DefaultTermsOfUseUrl;
    public string LegalNoticeUrl { get; init; } = DefaultLegalNoticeUrl;
    public string FeedbackAddress { get; init; } = DefaultFeedbackAddress;

    /// <summary>An absolute http(s) page address with a host and no user name or password.</summary>
    public static bool IsPageUrl(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !UrlLauncher.IsAllowed(text, out _)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        return (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
               && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.UserInfo);
    }

    /// <summary>One plain address: local part, "@", a dotted domain; nothing that could add mail fields.</summary>
    public static bool IsMailAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > 254) return false;
        int at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@') || at == text.Length - 1) return false;
        foreach (char c in text)
            if (char.IsControl(c) || char.IsWhiteSpace(c) || c is '?' or '&' or ',' or ';' or '<' or '>' or '"' or '%' or '/' or '\\' or ':')
                return false;
        var domain = text[(at + 1)..];
        return domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.') && !domain.Contains("..");
    }

    public static LegalSettings Load(string dataPath, EngineLog log)
    {
        var file = Path.Combine(dataPath, FileName);
        if (!File.Exists(file)) return new LegalSettings();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return new LegalSettings();
            string Pick(string name, string fallback, Func<string?, bool> valid, string what)
            {
                if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return fallback;
                var s = v.GetString()?.Trim();
                if (string.IsNullOrEmpty(s)) return fallback;
                if (valid(s)) return s;
                log.Warn($"Ignoring {name} in {file}: not a valid {what}");
                return fallback;
            }
            return new LegalSettings
            {
                PrivacyPolicyUrl = Pick("privacyPolicyUrl", DefaultPrivacyPolicyUrl, IsPageUrl, "http(s) address"),
                TermsOfUseUrl = Pick("termsOfUseUrl", DefaultTermsOfUseUrl, IsPageUrl, "http(s) address"),
                LegalNoticeUrl = Pick("legalNoticeUrl", DefaultLegalNoticeUrl, IsPageUrl, "http(s) address"),
                FeedbackAddress = Pick("feedbackAddress", DefaultFeedbackAddress, IsMailAddress, "mail address"),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"Ignoring unreadable {file} for the legal pages: {e.Message}");
            return new LegalSettings();
        }
    }

    /// <summary>The engine's settings, read from the data folder on first use unless the host set them.</summary>
    public static LegalSettings For(Engine engine)
    {
        var s = engine.Services.Get<LegalSettings>();
        if (s == null)
        {
            s = Load(engine.Folders.DataPath, engine.Log);
            engine.Services.Set(s);
        }
        return s;
    }
}
