/*
 * Resolves the store page address for an engine: the instance held in its services wins, otherwise
 * one is built from settings.json over a built-in default and stored there for later calls.
 */
using System.Text.Json;

namespace Glintwork.UI.Gallery;

/// <summary>
/// Product setting of the gallery: the app's store page, opened by the rate-us popup. Read from
/// "storePageUrl" in &lt;data folder&gt;/settings.json; only http(s) addresses are taken.
/// </summary>
public sealed class GallerySettings
{
    public const string DefaultStorePage = "https://play.google.com/store/apps/details?id=com.glintwork.app";

    public string StorePage { get; }

    public GallerySettings(string storePage) => StorePage = storePage;

    public static GallerySettings For(Engine engine)
    {
        var s = engine.Services.Get<GallerySettings>();
        if (s != null) return s;
        s = new GallerySettings(DefaultStorePage);
        var file = Path.Combine(engine.Folders.DataPath, "settings.json");
        if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                // The kind tests must come first: TryGetProperty on a non-object and GetString on
                // a non-string throw InvalidOperationException, which the catch below lets
                // through. A missing key, a relative address or an ftp one leaves the default in
                // s.
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("storePageUrl", out var v) && v.ValueKind == JsonValueKind.String
                    && Uri.TryCreate(v.GetString(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
                    s = new GallerySettings(uri.AbsoluteUri);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                engine.Log.Warn($"Ignoring unreadable {file} for the store page: {e.Message}");
            }
        }
        // Stored even when the default was kept, so later calls skip the file and do not see edits
        // made to it.
        engine.Services.Set(s);
        return s;
    }
}
