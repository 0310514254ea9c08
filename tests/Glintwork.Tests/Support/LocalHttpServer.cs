using System.Net;
using System.Net.Sockets;

namespace Glintwork.Tests.Support;

/// <summary>A real HTTP server on 127.0.0.1 with a free port, answering from a handler per request.</summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Func<HttpListenerContext, Task> handler;
    readonly CancellationTokenSource stop = new();
    public string BaseUrl { get; }
    /// <summary>
    /// A field, because Interlocked.Increment needs a reference to it.
    /// </summary>
    public int Requests;
    /// <summary>
    /// The loop adds under a lock on this list, so code reading it while requests may still arrive
    /// must take the same lock.
    /// </summary>
    public List<string> Paths { get; } = new();

    public LocalHttpServer(Func<HttpListenerContext, Task> handler)
    {
        this.handler = handler;
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(BaseUrl);
        listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>Serves fixed bodies by path; anything else is a 404.</summary>
    public static LocalHttpServer Static(Dictionary<string, byte[]> files) => new(async ctx =>
    {
        // The query is left out, so /a?x=1 is looked up as /a; keys need the leading slash.
        var path = ctx.Request.Url!.AbsolutePath;
        if (files.TryGetValue(path, out var body))
        {
            ctx.Response.StatusCode = 200;
            await ctx.Response.OutputStream.WriteAsync(body);
        }
        else ctx.Response.StatusCode = 404;
        ctx.Response.Close();
    });

    /// <summary>Accepts requests and never answers them.</summary>
    public static LocalHttpServer Silent() => new(async ctx => await Task.Delay(Timeout.Infinite));

    /// <summary>
    /// The listener prefix needs a concrete number, so a temporary socket on port 0 obtains one and
    /// releases it.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            Interlocked.Increment(ref Requests);
            lock (Paths) Paths.Add(ctx.Request.Url!.PathAndQuery);
            _ = Task.Run(async () =>
            {
                try { await handler(ctx); }
                catch { try { ctx.Response.Abort(); } catch { } }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch { }
    }
}

/// <summary>
/// A <see cref="LocalHttpServer"/> that holds the requests <paramref name="hold"/> picks until the test calls
/// <see cref="Release"/>, then answers them from the files (404 for other paths); other requests are answered at once.
/// </summary>
public sealed class HoldingHttpServer : IDisposable
{
    readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int held, answered;
    readonly LocalHttpServer server;
    public string BaseUrl => server.BaseUrl;
    /// <summary>Requests waiting for <see cref="Release"/> now.</summary>
    public int Held => Volatile.Read(ref held);
    /// <summary>Held requests answered after <see cref="Release"/> (whether or not the client was still there).</summary>
    public int Answered => Volatile.Read(ref answered);
    public int Requests => server.Requests;

    public HoldingHttpServer(Dictionary<string, byte[]> files, Func<string, bool> hold)
    {
        server = new LocalHttpServer(async ctx =>
        {
            var path = ctx.Request.Url!.AbsolutePath;
            bool holding = hold(path);
            if (holding)
            {
                Interlocked.Increment(ref held);
                try { await release.Task; }
                finally { Interlocked.Decrement(ref held); }
            }
            try
            {
                if (files.TryGetValue(path, out var body))
                {
                    ctx.Response.StatusCode = 200;
                    await ctx.Response.OutputStream.WriteAsync(body);
                }
                else ctx.Response.StatusCode = 404;
                ctx.Response.Close();
            }
            finally { if (holding) Interlocked.Increment(ref answered); }
        });
    }

    public void Release() => release.TrySetResult();

    public void Dispose()
    {
        Release();
        server.Dispose();
    }
}
