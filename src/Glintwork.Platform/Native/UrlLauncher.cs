namespace Glintwork.Platform;

/// <summary>Opens web pages and mail links in the desktop's browser or mail client.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an already checked URL; false when nothing could open it.</summary>
    bool Open(string url);
}

/// <summary>
/// Opens a URL through the registered <see cref="IUrlOpener"/>. Only absolute http, https and mailto
/// addresses pass, so that a text from a file or a server cannot start a program or open a local file.
/// </summary>
public static class UrlLauncher
{
    public static bool Open(string? url) => Open(Engine.Current, url);

    public static bool Open(Engine engine, string? url)
    {
        if (!IsAllowed(url, out var why))
        {
            engine.Log.Warn($"Refused to open the address \"{url}\": {why}");
            return false;
        }
        var opener = engine.Services.Get<IUrlOpener>();
        if (opener == null)
        {
            engine.Log.Info("No URL opener on this platform; would open " + url);
            return false;
        }
        bool ok = opener.Open(url!);
        engine.Log.Info((ok ? "Opened " : "Could not open ") + url);
        return ok;
    }

    /// <summary>http(s) with a host, or mailto; no spaces or control characters anywhere.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty"; return false; }
        if (url.Length > 8192) { reason = "too long"; return false; }
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "contains spaces or control characters"; return false; }
        // .NET's parser rejects valid links with several recipients; the character check above is what matters.
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return true;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        switch (uri.Scheme)
        {
            case "http":
            case "https":
                if (string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
                return true;
            default:
                reason = $"scheme '{uri.Scheme}' is not allowed";
                return false;
        }
    }
}
