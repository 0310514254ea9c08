/*
 * Exercises the Http requests against small local servers and files, covering delivery, time-outs,
 * the size cap, error texts and cancellation. The transfer goes on in the background, but a
 * request changes state only while the player steps, so the tests start one and then pump frames
 * through RunUntilDone. Failures are read from the request's Error and are not expected as
 * exceptions. The engine has to exist before a request is made.
 */
using System.Collections;
using System.Text;
using Glintwork.Tests.Support;

namespace Glintwork.Tests.Platform.Runtime;

public class HttpTests
{
    /// <summary>
    /// Steps the player until the request is done, because waiting alone would never complete it.
    /// The short sleep leaves the background work time to run, and the limit turns a hang into a
    /// failed assertion.
    /// </summary>
    static WebRequest RunUntilDone(Engine e, WebRequest r, int maxMs = 15000)
    {
        var start = Environment.TickCount64;
        while (!r.IsDone && Environment.TickCount64 - start < maxMs) { e.Player.Step(0.016f); Thread.Sleep(5); }
        Assert.True(r.IsDone, "request did not finish");
        return r;
    }

    [Fact]
    public void TextAndBytesArriveOnTheMainThreadAndARoutineCanWait()
    {
        using var server = LocalHttpServer.Static(new() { ["/hello.txt"] = Encoding.UTF8.GetBytes("héllo") });
        using var e = Engine.CreateHeadless();
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has this id, so the later comparison also fails if Completed was never
        // raised.
        int completedOn = -1;
        var host = new SceneObject("host").AddComponent<Waiter>();
        var req = Http.GetText(server.BaseUrl + "hello.txt", 5);
        req.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        host.StartRoutine(host.Await(req));
        // Long enough for a local answer to arrive; the request must still look unfinished, as no
        // frame has run since it was made.
        Thread.Sleep(300);
        Assert.False(req.IsDone); // nothing changes between frames
        RunUntilDone(e, req);
        // One more frame lets the routine that waits on the request resume and store the text in
        // case it did not do so in the frame that completed it.
        e.Player.Step(0.016f);
        Assert.Null(req.Error);
        Assert.Equal(200, req.StatusCode);
        Assert.Equal("héllo", req.Text);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal("héllo", host.Got);
    }

    sealed class Waiter : Behaviour
    {
        public string? Got;
        /// <summary>
        /// Yielding the request suspends the routine until it is done, so Text is not read too
        /// early.
        /// </summary>
        public IEnumerator Await(WebRequest r) { yield return r; Got = r.Text; }
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOut()
    {
        using var server = LocalHttpServer.Silent();
        using var e = Engine.CreateHeadless();
        var started = DateTime.UtcNow;
        var r = RunUntilDone(e, Http.GetText(server.BaseUrl + "slow", 0.5f));
        Assert.Equal("timed out", r.Error);
        Assert.Null(r.Bytes);
        // Without the time-out a silent server is waited on for ever; a loaded machine may hold the timer up a while.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void ABodyOverTheSizeCapIsRefused()
    {
        // One byte over the limit, the smallest body that must be refused.
        var big = new byte[HttpService.MaxBytes + 1];
        using var server = LocalHttpServer.Static(new() { ["/big.bin"] = big });
        using var e = Engine.CreateHeadless();
        var r = RunUntilDone(e, Http.GetBytes(server.BaseUrl + "big.bin", 20));
        Assert.NotNull(r.Error);
        Assert.Contains("too large", r.Error);
        Assert.Null(r.Bytes);
    }

    /// <summary>
    /// The path doubles as a case selector: null stands for a missing local file and "ftp" for an
    /// unsupported scheme, while other values are requested from a server that has no files.
    /// </summary>
    [Theory]
    [InlineData("missing.txt", "HTTP 404")]
    [InlineData(null, "file not found")]
    [InlineData("ftp", "unsupported scheme 'ftp'")]
    public void FailuresAreReportedNotThrown(string? path, string expected)
    {
        using var server = LocalHttpServer.Static(new());
        using var e = Engine.CreateHeadless();
        string url = path switch
        {
            null => "file:///nonexistent/glintwork/x.txt",
            "ftp" => "ftp://127.0.0.1/x",
            _ => server.BaseUrl + path,
        };
        var r = RunUntilDone(e, Http.GetText(url, 5));
        Assert.Equal(expected, r.Error);
    }

    [Fact]
    public void FileUrlsAreRead()
    {
        // The file exists under a name chosen by the system, and Uri turns its path into a proper
        // file URL on each platform.
        var f = Path.GetTempFileName();
        File.WriteAllText(f, "local");
        using var e = Engine.CreateHeadless();
        var r = RunUntilDone(e, Http.GetText(new Uri(f).AbsoluteUri, 5));
        Assert.Equal("local", r.Text);
        File.Delete(f);
    }

    [Theory]
    // Cancelled while the server holds the request, and once the answer is read but before a frame delivers it.
    [InlineData("held")]
    [InlineData("answered")]
    public void ACancelledRequestEndsCancelledWithNoBody(string when)
    {
        // The predicate holds back every request until Release is called, so the test decides when
        // the answer arrives.
        using var server = new HoldingHttpServer(new() { ["/slow.txt"] = Encoding.UTF8.GetBytes("late") }, _ => true);
        using var e = Engine.CreateHeadless();
        using var cancel = new CancellationTokenSource();
        // The 60 s time-out lies far beyond the waits below, so it cannot be what ends the
        // request.
        var r = Http.GetText(server.BaseUrl + "slow.txt", 60, cancel.Token);
        // One stopwatch covers both waiting loops, which together get 20 s.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (server.Held == 0 && wall.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
        Assert.Equal(1, server.Held);
        if (when == "answered")
        {
            // Once released, the answer is read in the background and queued for the main thread.
            // No frame is stepped, so the cancellation below comes before the delivery and has to
            // win over it.
            server.Release();
            while (e.MainThread.PendingCount == 0 && wall.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
            Assert.True(e.MainThread.PendingCount > 0, "the answer never came in");
        }
        cancel.Cancel();
        RunUntilDone(e, r);
        Assert.Equal("cancelled", r.Error);
        Assert.Null(r.Bytes);
        // A cancelled request must also leave the service's count, or it would seem to be running
        // for ever.
        Assert.Equal(0, e.Http.InFlight);
        // Held: the request ended while the server still held it, not at its (minute-long) time-out.
        if (when == "held") Assert.Equal(1, server.Held);
    }
}
