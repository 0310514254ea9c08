using System.Text.Json;

namespace Glintwork.App;

/// <summary>
/// Where pictures that are neither cached nor built in come from. The base address is read from
/// "contentServer" in &lt;data folder&gt;/settings.json and can be overridden on the command line
/// (--content-server URL). Without one, only built-in and cached resources are used.
/// </summary>
public sealed class ContentSettings
{
    public const string FileName = "settings.json";
    public const string ImagesPath = "resource/images/";

    /// <summary>The content server's base address (http or https, ending in "/"), or null when none is set.</summary>
    public Uri? ContentServer { get; }

    public ContentSettings(Uri? contentServer) => ContentServer = contentServer;

    /// <summary>Base of the picture resources: the server followed by "resource/images/"; empty without a server.</summary>
    public string UrlPrefix => ContentServer == null ? "" : new Uri(ContentServer, ImagesPath).AbsoluteUri;

    /// <summary>
    /// Checks a content-server address: absolute http or https, a host, no user name or password (they would
    /// end up in logs), no query or fragment. The result always ends in "/".
    /// </summary>
    public static bool TryParseServer(string? text, out Uri? server, out string error)
    {
        server = null;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "the address is empty"; return false; }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) { error = $"'{text}' is not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { error = $"'{uri.Scheme}' addresses are not allowed (http or https only)"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { error = "the address has no host"; return false; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { error = "the address must not carry a user name or password"; return false; }
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) { error = "the address must not carry a query or fragment"; return false; }
        var b = new UriBuilder(uri);
        if (!b.Path.EndsWith('/')) b.Path += "/";
        server = b.Uri;
        return true;
    }

    /// <summary>Settings from the data folder's settings file, with the command-line address taking precedence.</summary>
    public static ContentSettings Load(string dataPath, string? commandLineServer, EngineLog log)
    {
        if (commandLineServer != null)
        {
            if (TryParseServer(commandLineServer, out var cli, out var err)) return new ContentSettings(cli);
            log.Error("Ignoring --content-server: " + err);
        }
        var file = Path.Combine(dataPath, FileName);
        if (!File.Exists(file)) return new ContentSettings(null);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (!doc.RootElement.TryGetProperty("contentServer", out var v) || v.ValueKind == JsonValueKind.Null)
                return new ContentSettings(null);
            if (v.ValueKind != JsonValueKind.String) throw new FormatException("\"contentServer\" is not a string");
            var text = v.GetString();
            if (string.IsNullOrWhiteSpace(text)) return new ContentSettings(null);
            if (TryParseServer(text, out var server, out var err)) return new ContentSettings(server);
            log.Error($"Ignoring contentServer in {file}: {err}");
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Ignoring unreadable {file}: {e.Message}");
        }
        return new ContentSettings(null);
    }

    /// <summary>The engine's settings; read from the data folder on first use when the host set none.</summary>
    public static ContentSettings For(Engine engine)
    {
        var s = engine.Services.Get<ContentSettings>();
        if (s == null)
        {
            s = Load(engine.Folders.DataPath, null, engine.Log);
            engine.Services.Set(s);
        }
        return s;
    }

    /// <summary>Hosts call this where the engine is created.</summary>
    public static ContentSettings Install(Engine engine, string? commandLineServer)
    {
        var s = Load(engine.Folders.DataPath, commandLineServer, engine.Log);
        engine.Services.Set(s);
        if (s.ContentServer != null) engine.Log.Info("Content server: " + s.ContentServer.AbsoluteUri);
        return s;
    }
}
