using System.Net;

namespace Glintwork.Platform;

/// <summary>One HTTP (or file://) request; fields change only on the main thread, between frames.</summary>
public sealed class WebRequest : IAwaitable
{
    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>Null on success; otherwise a short reason (time-out, status, size, network, "cancelled").</summary>
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public byte[]? Bytes { get; private set; }
    /// <summary>
    /// Decoded again on each read, and as UTF-8 whatever charset the server declared; keep the
    /// result if it is needed often.
    /// </summary>
    public string? Text => Bytes == null ? null : System.Text.Encoding.UTF8.GetString(Bytes);
    /// <summary>
    /// Needs IsDone as well, because Error is also null while the request is pending.
    /// </summary>
    public bool Succeeded => IsDone && Error == null;
    /// <summary>Raised once on the main thread when the request ends.</summary>
    public event Action<WebRequest>? Completed;

    internal WebRequest(string url) => Url = url;

    /// <summary>
    /// Completed comes last so that its handlers see the final fields. A handler added after this
    /// point is not called.
    /// </summary>
    internal void Finish(int status, byte[]? bytes, string? error)
    {
        StatusCode = status;
        Bytes = error == null ? bytes : null;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>HTTP and file:// reads with a time-out and a size cap, finished on the main thread.</summary>
public sealed class HttpService : IDisposable
{
    public const long MaxBytes = 32L * 1024 * 1024;
    readonly MainThreadQueue mainThread;
    readonly EngineLog log;
    // Made on the first http(s) request (on a worker): setting up the client's stack costs start-up several
    // milliseconds, and many runs never ask the network for anything.
    readonly Lazy<HttpClient> client;
    readonly CancellationTokenSource shutdown = new();

    public HttpService(MainThreadQueue mainThread, EngineLog log)
    {
        this.mainThread = mainThread;
        this.log = log;
        client = new Lazy<HttpClient>(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    static HttpClient CreateClient()
    {
        var c = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            // Redirects are followed by hand, only within the host asked (see ReadHttpAsync).
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        { Timeout = Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.ParseAdd("Glintwork/1.0");
        return c;
    }

    public WebRequest GetText(string url, float timeoutSeconds, CancellationToken cancel = default) => Get(url, timeoutSeconds, cancel);
    public WebRequest GetBytes(string url, float timeoutSeconds, CancellationToken cancel = default) => Get(url, timeoutSeconds, cancel);

    int inFlight;
    /// <summary>Requests asked for whose answer has not reached the main thread yet.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>
    /// Starts a request. <paramref name="cancel"/> stops it wherever it is (connecting, waiting, reading); it then
    /// ends, on the main thread as always, with the error "cancelled" and no body.
    /// </summary>
    public WebRequest Get(string url, float timeoutSeconds, CancellationToken cancel = default)
    {
        var req = new WebRequest(url);
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(() => RunAsync(req, timeoutSeconds, cancel));
        return req;
    }

    async Task RunAsync(WebRequest req, float timeoutSeconds, CancellationToken cancel)
    {
        int status = 0;
        byte[]? body = null;
        string? error = null;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token, cancel);
        if (timeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            if (!Uri.TryCreate(req.Url, UriKind.Absolute, out var uri)) error = "bad address";
            else if (uri.IsFile) (status, body, error) = await ReadFileAsync(uri, cts.Token);
            else if (uri.Scheme is "http" or "https") (status, body, error) = await ReadHttpAsync(uri, cts.Token);
            else error = $"unsupported scheme '{uri.Scheme}'";
        }
        catch (OperationCanceledException) { error = shutdown.IsCancellationRequested || cancel.IsCancellationRequested ? "cancelled" : "timed out"; }
        catch (HttpRequestException e) { error = "network error: " + e.Message; }
        catch (IOException e) { error = "i/o error: " + e.Message; }
        catch (UnauthorizedAccessException e) { error = "access denied: " + e.Message; }
        catch (Exception e) { error = "failed: " + e.Message; }
        // Whatever a cancelled read ended with (the token's exception, an aborted stream, a body just read), the caller gave it up.
        if (cancel.IsCancellationRequested) (status, body, error) = (0, null, "cancelled");
        if (error == "cancelled") log.Info($"Request {req.Url} cancelled");
        else if (error != null) log.Warn($"Request {req.Url} failed: {error}");
        mainThread.Post(() =>
        {
            Interlocked.Decrement(ref inFlight);
            // Given up after the answer came in but before it reached this thread: the caller gets no answer either.
            if (cancel.IsCancellationRequested) (status, body, error) = (0, null, "cancelled");
            req.Finish(status, body, error);
        });
    }

    /// <summary>Redirects followed for one request at most.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// A redirect stays on the server asked: the same host, and the same scheme or http to https. Anything else
    /// (another host, another port on plain http, file:) could hand the game content nobody vetted.
    /// </summary>
    public static bool IsAllowedRedirect(Uri from, Uri to)
    {
        if (!to.IsAbsoluteUri || !string.Equals(from.IdnHost, to.IdnHost, StringComparison.OrdinalIgnoreCase)) return false;
        // http to https skips the port check, since the default ports differ (80 and 443).
        if (from.Scheme == to.Scheme) return from.Port == to.Port;
        return from.Scheme == Uri.UriSchemeHttp && to.Scheme == Uri.UriSchemeHttps;
    }

    async Task<(int, byte[]?, string?)> ReadHttpAsync(Uri uri, CancellationToken ct)
    {
        var resp = await client.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct);
        for (int hops = 0; (int)resp.StatusCode is 301 or 302 or 303 or 307 or 308; hops++)
        {
            var location = resp.Headers.Location;
            int redirectStatus = (int)resp.StatusCode;
            resp.Dispose();
            if (location == null) return (redirectStatus, null, $"HTTP {redirectStatus} without a location");
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (!IsAllowedRedirect(uri, next)) return (redirectStatus, null, $"redirect to {next.GetLeftPart(UriPartial.Authority)} refused (only {uri.GetLeftPart(UriPartial.Authority)} is trusted)");
            if (hops == MaxRedirects) return (redirectStatus, null, $"more than {MaxRedirects} redirects");
            uri = next;
            resp = await client.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct);
        }
        using var _ = resp;
        int status = (int)resp.StatusCode;
        if (!resp.IsSuccessStatusCode) return (status, null, $"HTTP {status}");
        if (resp.Content.Headers.ContentLength is long len && len > MaxBytes)
            return (status, null, $"too large ({len} bytes, limit {MaxBytes})");
        await using var stream = await resp.Content.ReadAsStreamAsync(ct);
        var (bytes, err) = await ReadCappedAsync(stream, ct);
        return (status, bytes, err);
    }

    /// <summary>
    /// Reads synchronously on the pool thread and borrows HTTP codes: 200 when read, 404 when
    /// missing, 0 when the read fails. The token is checked just once, before reading.
    /// </summary>
    static Task<(int, byte[]?, string?)> ReadFileAsync(Uri uri, CancellationToken ct)
    {
        var path = uri.LocalPath;
        if (!File.Exists(path)) return Task.FromResult<(int, byte[]?, string?)>((404, null, "file not found"));
        ct.ThrowIfCancellationRequested();
        // A pipe or device in place of a cached file must not hold this request or fill the memory.
        try { return Task.FromResult<(int, byte[]?, string?)>((200, CappedFileReader.ReadBytes(path, MaxBytes), null)); }
        catch (FileReadException e) { return Task.FromResult<(int, byte[]?, string?)>((0, null, e.Message)); }
    }

    static async Task<(byte[]?, string?)> ReadCappedAsync(Stream s, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await s.ReadAsync(buf, ct)) > 0)
        {
            // Tested before writing, so the buffer never passes the cap; a body of exactly
            // MaxBytes is accepted.
            if (ms.Length + n > MaxBytes) return (null, $"too large (over {MaxBytes} bytes)");
            ms.Write(buf, 0, n);
        }
        return (ms.ToArray(), null);
    }

    public void Dispose()
    {
        shutdown.Cancel();
        if (client.IsValueCreated) client.Value.Dispose();
    }
}

/// <summary>Static view of the current engine's HTTP client.</summary>
public static class Http
{
    public static WebRequest GetText(string url, float timeoutSeconds, CancellationToken cancel = default) => Engine.Current.Http.GetText(url, timeoutSeconds, cancel);
    public static WebRequest GetBytes(string url, float timeoutSeconds, CancellationToken cancel = default) => Engine.Current.Http.GetBytes(url, timeoutSeconds, cancel);
}
