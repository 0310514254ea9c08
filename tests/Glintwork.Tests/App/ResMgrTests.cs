/*
 * Checks how ResMgr finds, shows, caches and frees thumbnails and SVG texts, using a real headless
 * engine, temporary folders and a local HTTP server. A test that needs a server starts it first,
 * because Rig reads its address while building the engine. Thumbnails are requested with
 * ReceiveGetTextureCommand, and the test then steps frames until getTextureCommandList is empty;
 * SVG texts come back through a callback from a routine run on Rig's Host. Pictures are plain
 * colours whose red value tells which source, or which request, supplied the one on screen.
 */
using System.Text;
using Glintwork.App;
using Glintwork.Tests.Support;
using Glintwork.Painting;

namespace Glintwork.Tests.App;

public class ResMgrTests
{
    const string Svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><path d=\"M0 0 L5 5\"/></svg>";

    // Built without a texture: the test server's handler runs outside any engine.
    static byte[] Png(byte r, byte g = 0, byte b = 0)
        => Glintwork.Platform.Png.Encode([r, g, b, 255, r, g, b, 255, r, g, b, 255, r, g, b, 255], 2, 2);

    /// <summary>
    /// One pixel is enough because Png paints all four with the same colour. The view must have a
    /// texture; Rig.View gives it one from the start.
    /// </summary>
    static byte Red(RawImage v) => v.Texture!.GetPixel32(0, 0).R;

    /// <summary>An engine with its own content folder, an optional content server and a live resource fetcher.</summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// The random suffix gives each rig its own folder, so built-in files from one test can't
        /// be found by another.
        /// </summary>
        public readonly string ContentRoot = Path.Combine(Path.GetTempPath(), "glintwork-res-" + Guid.NewGuid().ToString("N"));
        public readonly Engine E;
        public readonly ResMgr Res;
        public readonly Behaviour Host;

        /// <summary>
        /// The order matters: the content folders exist before the engine is pointed at them, and
        /// ContentSettings is registered before ResMgr is added, so the component can read it as
        /// soon as it starts. A null server registers settings with a null address, which leaves
        /// built-in and cached resources as the sources.
        /// </summary>
        public Rig(LocalHttpServer? server)
        {
            Directory.CreateDirectory(Path.Combine(ContentRoot, "Gary"));
            Directory.CreateDirectory(Path.Combine(ContentRoot, "SVG"));
            E = Engine.CreateHeadless(contentRoot: ContentRoot);
            E.Player.RethrowCallbackErrors = true;
            E.Services.Set(new ContentSettings(server == null ? null : new Uri(server.BaseUrl)));
            Res = new SceneObject("ResMgr").AddComponent<ResMgr>();
            Host = new SceneObject("tile").AddComponent<HostBehaviour>();
        }

        /// <summary>
        /// The view starts on a 1 x 1 placeholder, so a test can hold that reference and later
        /// prove with Assert.Same that a failed load left the view alone.
        /// </summary>
        public RawImage View(string name = "thumb")
        {
            var v = new SceneObject(name).AddComponent<RawImage>();
            v.Texture = new Texture2D(1, 1) { Name = "loading" };
            return v;
        }

        /// <summary>
        /// Only the red channel is set, so a value of 50 here reads back as 50 through Red.
        /// </summary>
        public void BuiltInGrey(string name, byte red) => File.WriteAllBytes(Path.Combine(ContentRoot, "Gary", name + ".png"), Png(red));
        public void BuiltInSvg(string name, string text) => File.WriteAllText(Path.Combine(ContentRoot, "SVG", name + ".svg"), text);
        public string CachePath(string name) => Path.Combine(E.Folders.CachePath, name);
        /// <summary>
        /// Cached SVG texts sit in a subfolder with a .txt ending, while cached thumbnails lie
        /// directly in the cache folder under the bare picture name, as CachePath builds it.
        /// </summary>
        public string SvgCachePath(string name) => Path.Combine(E.Folders.CachePath, "SVG", name + ".txt");

        /// <summary>
        /// Steps frames on the test's own thread and fails the test if the condition isn't met
        /// within the frame budget. With 10 seconds that is 2000 frames: at 5 ms of sleep each
        /// about 10 s of real time, and at 0.016 s each 32 s of engine time.
        /// </summary>
        public void RunUntil(Func<bool> done, int seconds = 10)
            => Assert.True(E.Player.StepUntil(done, maxFrames: seconds * 200, dt: 0.016f, sleepMs: 5), "timed out waiting");

        /// <summary>
        /// A command leaves the list when its load succeeds and also when it fails, so an empty
        /// list means finished, not loaded. Tests must still check the view.
        /// </summary>
        public void RunUntilQueueEmpty(int seconds = 10) => RunUntil(() => Res.getTextureCommandList.Count == 0, seconds);

        /// <summary>
        /// Runs GetSVGContent to its callback and returns the text with the number of calls. The
        /// count lets tests tell a single null report from a repeated one; Called is true whenever
        /// this returns, since RunUntil fails the test otherwise.
        /// </summary>
        public (bool Called, string? Text, int Calls) Svg(string picName, Action? afterStart = null, int waitSeconds = 10)
        {
            int calls = 0;
            string? text = null;
            Host.StartRoutine(Res.GetSVGContent(new ItemData { picName = picName }, t => { calls++; text = t; }));
            afterStart?.Invoke();
            RunUntil(() => calls > 0, waitSeconds);
            E.Player.Step(0.016f); // a second report would arrive now
            return (calls > 0, text, calls);
        }

        /// <summary>
        /// The engine is shut down before its folder is deleted. A folder that can't be removed is
        /// left behind rather than failing a test that has already passed.
        /// </summary>
        public void Dispose()
        {
            E.Dispose();
            try { Directory.Delete(ContentRoot, true); } catch { }
        }
    }

    /// <summary>
    /// Has no behaviour of its own; it gives the SVG routines an owner other than ResMgr, as a tile
    /// in the scene would be.
    /// </summary>
    sealed class HostBehaviour : Behaviour;

    static LocalHttpServer Server(Dictionary<string, byte[]> files) => LocalHttpServer.Static(files);

    [Fact]
    public void RequestsForOneViewMergeWhileQueuedAndOnlyTheNewestPictureLoads()
    {
        // p2 is available on the server on purpose: its absence from the requested paths at the
        // end then shows that it was dropped from the queue, not that it failed.
        var files = new Dictionary<string, byte[]> { ["/resource/images/p2.png"] = Png(20), ["/resource/images/p3.png"] = Png(30) };
        for (int i = 0; i < ResMgr.ThumbnailLoadsAtOnce; i++) files[$"/resource/images/busy{i}.png"] = Png(10);
        var release = new TaskCompletionSource();
        // The busy pictures answer only when released, so every loader is taken while b's row is reused.
        using var server = new LocalHttpServer(async ctx =>
        {
            var path = ctx.Request.Url!.AbsolutePath;
            if (path.Contains("busy")) await release.Task;
            ctx.Response.StatusCode = files.ContainsKey(path) ? 200 : 404;
            if (files.TryGetValue(path, out var body)) await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });
        using var rig = new Rig(server);
        var busy = Enumerable.Range(0, ResMgr.ThumbnailLoadsAtOnce).Select(i => rig.View("busy" + i)).ToList();
        for (int i = 0; i < busy.Count; i++) rig.Res.ReceiveGetTextureCommand("busy" + i, busy[i]); // all start at once
        var b = rig.View("b");
        rig.Res.ReceiveGetTextureCommand("p2", b);
        rig.Res.ReceiveGetTextureCommand("p3", b); // b's row was reused before its turn
        // Running commands stay in the list until they finish, so it holds the busy ones in
        // request order followed by p3, which took the place of p2. Merging applies here because
        // b's command had not started.
        Assert.Equal(busy.Select((_, i) => "busy" + i).Append("p3"), rig.Res.getTextureCommandList.Select(c => c.templateName));
        Assert.All(rig.Res.getTextureCommandList.Take(busy.Count), c => Assert.True(c.executingState));
        Assert.False(rig.Res.getTextureCommandList[^1].executingState);
        release.SetResult();
        rig.RunUntilQueueEmpty();
        Assert.All(busy, v => Assert.Equal(10, Red(v)));
        Assert.Equal(30, Red(b));
        lock (server.Paths) Assert.DoesNotContain("/resource/images/p2.png", server.Paths);
    }

    /// <summary>
    /// Built-in pictures need no loader, so they must appear even when all loaders are held by the
    /// server. The second half covers a late answer: it must not overwrite a picture chosen for the
    /// same view in the meantime.
    /// </summary>
    [Fact]
    public void ABuiltInThumbnailShowsAtOnceWhileEveryLoaderWaitsAndALoadStillUnderWayForItsViewIsNotShown()
    {
        var files = new Dictionary<string, byte[]>();
        for (int i = 0; i < ResMgr.ThumbnailLoadsAtOnce; i++) files[$"/resource/images/busy{i}.png"] = Png(10);
        var release = new TaskCompletionSource();
        // The server's pictures answer only when released: every loader is taken meanwhile.
        using var server = new LocalHttpServer(async ctx =>
        {
            var path = ctx.Request.Url!.AbsolutePath;
            await release.Task;
            ctx.Response.StatusCode = files.ContainsKey(path) ? 200 : 404;
            if (files.TryGetValue(path, out var body)) await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });
        using var rig = new Rig(server);
        rig.BuiltInGrey("grey", 77);
        var busy = Enumerable.Range(0, ResMgr.ThumbnailLoadsAtOnce).Select(i => rig.View("busy" + i)).ToList();
        for (int i = 0; i < busy.Count; i++) rig.Res.ReceiveGetTextureCommand("busy" + i, busy[i]);
        var other = rig.View("other");
        // Nothing has been released and no frame has been stepped, so a red of 77 on the next line
        // can only come from the call itself.
        rig.Res.ReceiveGetTextureCommand("grey", other);
        Assert.Equal(77, Red(other)); // at once, not after a server's answer

        // busy0's row is reused for the built-in picture while the server's answer for it is on its way.
        rig.Res.ReceiveGetTextureCommand("grey", busy[0]);
        Assert.Equal(77, Red(busy[0]));
        release.SetResult();
        rig.RunUntilQueueEmpty();
        Assert.Equal(77, Red(busy[0]));
        Assert.All(busy.Skip(1), v => Assert.Equal(10, Red(v)));
        Assert.Same(other.Texture, busy[0].Texture); // one decoded copy for both
        // Each busy picture was downloaded, but busy0's view had moved on, so its texture is
        // dropped and the count is one less than the number of loads. The shared built-in texture
        // isn't part of this count.
        Assert.Equal(busy.Count - 1, rig.Res.LoadedTextureCount); // the answer nobody shows was not kept
    }

    [Fact]
    public void ARequestForAViewBeingLoadedQueuesBehindItAndTheViewEndsOnTheSecondPicture()
    {
        using var server = Server(new() { ["/resource/images/p1.png"] = Png(10), ["/resource/images/p2.png"] = Png(20) });
        using var rig = new Rig(server);
        var a = rig.View();
        rig.Res.ReceiveGetTextureCommand("p1", a);
        // p1 has already started because a loader was free, so p2 can't replace it and waits as a
        // second command. Both are requested from the server, and p2 must be applied last.
        rig.Res.ReceiveGetTextureCommand("p2", a);
        Assert.Equal(2, rig.Res.getTextureCommandList.Count);
        rig.RunUntilQueueEmpty();
        Assert.Equal(20, Red(a));
        Assert.Equal(2, server.Requests);
    }

    [Fact]
    public void AReplacedThumbnailIsFreedWhileOneStillShownIsKept()
    {
        using var server = Server(new() { ["/resource/images/p1.png"] = Png(10), ["/resource/images/p2.png"] = Png(20), ["/resource/images/p3.png"] = Png(30) });
        using var rig = new Rig(server);
        var a = rig.View("a");
        var b = rig.View("b");
        rig.Res.ReceiveGetTextureCommand("p1", a);
        rig.RunUntilQueueEmpty();
        var first = a.Texture!;
        rig.Res.ReceiveGetTextureCommand("p2", b);
        rig.RunUntilQueueEmpty();
        // Loading p2 into b is a point where unused textures could be freed; p1 has to survive it
        // because a still shows it.
        Assert.False(first.IsDestroyed); // still shown by a
        rig.Res.ReceiveGetTextureCommand("p3", a);
        rig.RunUntilQueueEmpty();
        Assert.True(first.IsDestroyed); // a shows p3 now: nothing shows p1
        Assert.Equal(30, Red(a));
        Assert.Equal(20, Red(b));
        // What remains is p2 in b and p3 in a.
        Assert.Equal(2, rig.Res.LoadedTextureCount);
    }

    [Fact]
    public void BuiltInThumbnailsAreKeptForTheMostRecentPicturesOnly()
    {
        using var rig = new Rig(null);
        // Ten more pictures than are kept, so ten have to drop out. The red value is the index
        // cast to a byte, which wraps above 255; the pictures checked by colour have low indexes.
        int n = ResMgr.BuiltInThumbnailsKept + 10;
        for (int i = 0; i < n; i++) rig.BuiltInGrey("grey" + i, (byte)i);
        var v = rig.View();
        rig.Res.ReceiveGetTextureCommand("grey0", v);
        var first = v.Texture!;
        // A long scroll: every picture once, the first one asked again half-way, so that it stays recent.
        for (int i = 1; i < n; i++)
        {
            rig.Res.ReceiveGetTextureCommand("grey" + i, rig.View("tile" + i));
            // Asking again makes grey0 the most recent entry. Fewer pictures follow than the limit
            // holds, so it survives to the end, while grey1, used once near the start, is among
            // those dropped. This relies on the limit being above 10.
            if (i == n / 2) rig.Res.ReceiveGetTextureCommand("grey0", v);
        }
        Assert.Equal(ResMgr.BuiltInThumbnailsKept, rig.Res.BuiltInThumbnailCount);
        var again = rig.View("again");
        rig.Res.ReceiveGetTextureCommand("grey0", again);
        Assert.Same(first, again.Texture);
        // One that fell out is decoded again, and the texture a tile still shows is left to it.
        var shown = rig.View("shown");
        rig.Res.ReceiveGetTextureCommand("grey1", shown);
        Assert.Equal(1, Red(shown));
        Assert.Equal(ResMgr.BuiltInThumbnailsKept, rig.Res.BuiltInThumbnailCount);
        // Dropping an entry must not destroy its texture, since the tiles made in the loop still
        // show theirs.
        Assert.All(SceneObject.FindAll<RawImage>(), t => Assert.False(t.Texture!.IsDestroyed));
    }

    [Fact]
    public void AServerThumbnailIsKeptAtItsViewsSizeAndCachedAsItCame()
    {
        // A single-colour 400 x 400 picture, larger than either view needs, so scaling down is
        // visible in the width while the colour stays the same.
        byte[] large = Glintwork.Platform.Png.Encode(Enumerable.Range(0, 400 * 400).SelectMany(_ => new byte[] { 90, 160, 220, 255 }).ToArray(), 400, 400);
        using var server = Server(new() { ["/resource/images/big.png"] = large });
        using var rig = new Rig(server);
        // A view on a canvas, 100 x 80 on screen, and one that is not laid out.
        var canvas = Ui.Object("Canvas", null);
        canvas.AddComponent<Canvas>();
        var v = Ui.Object("tile", canvas.Transform).AddComponent<RawImage>();
        // The size is in canvas units; the expected texture size below is taken from the screen
        // rectangle, so the test holds at any canvas scale.
        Ui.Place(v.RectTransform, left: 0, right: null, top: 0, width: 100, height: 80);
        var bare = rig.View("bare");
        rig.Res.ReceiveGetTextureCommand("big", v);
        rig.Res.ReceiveGetTextureCommand("big", bare);
        rig.RunUntilQueueEmpty();
        var shown = v.RectTransform.ScreenRect;
        Assert.True(shown.Width >= 16, "the view was not laid out");
        // The longer screen side decides, rounded up: a view of 100 x 80 pixels on screen gives a
        // texture 100 wide. The view without a layout has no usable size and gets ThumbnailSide
        // instead.
        Assert.Equal((int)MathF.Ceiling(MathF.Max(shown.Width, shown.Height)), v.Texture!.Width);
        Assert.Equal(ResMgr.ThumbnailSide, bare.Texture!.Width);
        Assert.Equal(90, Red(v));
        // The cache holds the server's bytes unchanged, not the reduced picture, so a larger view
        // can later be filled from the same file.
        Assert.Equal(large, File.ReadAllBytes(rig.CachePath("big")));
    }

    /// <summary>
    /// Each source has its own red value: server 40, built-in 50, cache 60, painted 70. The steps
    /// add and remove files for one name, so the value on screen shows which source won.
    /// </summary>
    [Fact]
    public void ThumbnailsFallBackFromPaintedImageToCacheToBuiltInToServer()
    {
        using var server = Server(new() { ["/resource/images/pic.png"] = Png(40) });
        using var rig = new Rig(server);
        var v = rig.View();
        string painted = Path.Combine(rig.E.Folders.DataPath, "pic.png");

        // Nothing local: the server, and the result is cached under the bare name.
        rig.Res.ReceiveGetTextureCommand("pic", v);
        rig.RunUntilQueueEmpty();
        Assert.Equal(40, Red(v));
        Assert.Equal(40, Texture2D.FromPng(File.ReadAllBytes(rig.CachePath("pic"))).GetPixel32(0, 0).R);

        // A built-in grey thumbnail loses to the cache...
        rig.BuiltInGrey("pic", 50);
        File.WriteAllBytes(rig.CachePath("pic"), Png(60));
        rig.Res.ReceiveGetTextureCommand("pic", v);
        rig.RunUntilQueueEmpty();
        Assert.Equal(60, Red(v));

        // ...and is applied at once, without waiting a frame, when nothing is cached; it is decoded once
        // and shared by every view that shows it.
        File.Delete(rig.CachePath("pic"));
        rig.Res.ReceiveGetTextureCommand("pic", v);
        Assert.Equal(50, Red(v));
        Assert.Empty(rig.Res.getTextureCommandList);
        var other = rig.View("other");
        rig.Res.ReceiveGetTextureCommand("pic", other);
        Assert.Same(v.Texture, other.Texture);

        // A painted image counts only with progress; then it wins over everything and is not cached again.
        File.WriteAllBytes(painted, Png(70));
        rig.Res.ReceiveGetTextureCommand("pic", v);
        Assert.Equal(50, Red(v));
        // The progress key is built from the picture name, here "pic" between "Item" and
        // "Completion". A value above zero is what makes the painted file count.
        rig.E.Prefs.SetFloat("ItempicCompletion", 0.25f);
        rig.Res.ReceiveGetTextureCommand("pic", v);
        rig.RunUntilQueueEmpty();
        Assert.Equal(70, Red(v));
        Assert.False(File.Exists(rig.CachePath("pic")));

        // Progress without a painted image falls back again.
        File.Delete(painted);
        rig.Res.ReceiveGetTextureCommand("pic", v);
        Assert.Equal(50, Red(v));
        // The one request is from the first step; all later ones were answered locally.
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// Two ways to fail: a 404, and a 200 whose body can't be decoded as a picture. The second
    /// shows that a good status alone must not be enough to cache the bytes.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(200)]
    public void AFailedThumbnailKeepsTheViewCachesNothingAndTheQueueGoesOn(int status)
    {
        using var server = new LocalHttpServer(async ctx =>
        {
            if (ctx.Request.Url!.AbsolutePath.EndsWith("/good.png"))
                await ctx.Response.OutputStream.WriteAsync(Png(90));
            else if (status == 404) ctx.Response.StatusCode = 404;
            else await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("<html>not an image</html>"));
            ctx.Response.Close();
        });
        using var rig = new Rig(server);
        var bad = rig.View("bad");
        var loading = bad.Texture;
        var good = rig.View("good");
        rig.Res.ReceiveGetTextureCommand("bad", bad);
        rig.Res.ReceiveGetTextureCommand("good", good);
        rig.RunUntilQueueEmpty();
        Assert.Same(loading, bad.Texture);
        Assert.False(File.Exists(rig.CachePath("bad")));
        Assert.Equal(90, Red(good));
        Assert.True(rig.E.Log.Contains("RequestTexture Error"));
    }

    [Fact]
    public void AStalledThumbnailTimesOutAndDoesNotBlockTheQueue()
    {
        using var silent = LocalHttpServer.Silent();
        using var rig = new Rig(silent);
        // Shortens the wait on this instance, so the stalled load ends well inside the 5 seconds
        // given below. The constant checked at the end keeps its value of 10.
        rig.Res.thumbnailTimeout = 0.5f;
        rig.BuiltInGrey("local", 15);
        var a = rig.View("a");
        var b = rig.View("b");
        rig.Res.ReceiveGetTextureCommand("remote", a);
        rig.Res.ReceiveGetTextureCommand("local", b);
        rig.RunUntilQueueEmpty(seconds: 5);
        Assert.Equal(15, Red(b));
        Assert.True(rig.E.Log.Contains("timed out"));
        Assert.Equal(10f, ResMgr.ThumbnailTimeoutSeconds);
    }

    [Fact]
    public void ABuiltInSvgIsHandedOverBeforeTheRoutineFirstYields()
    {
        using var rig = new Rig(null);
        rig.BuiltInSvg("daisy", Svg);
        string? got = null;
        // No frame is stepped before the check, so the callback must run inside StartRoutine,
        // before the routine's first yield.
        rig.Host.StartRoutine(rig.Res.GetSVGContent(new ItemData { picName = "daisy" }, t => got = t));
        Assert.Equal(Svg, got);
    }

    [Fact]
    public void ServerSvgIsCachedAndTheCacheIsReadFirstAndNotRewritten()
    {
        // The server offers SVG texts as .txt under the same path as the pictures, and the space
        // in the name arrives as %20.
        using var server = Server(new() { ["/resource/images/rose%20red.txt"] = Encoding.UTF8.GetBytes(Svg) });
        using var rig = new Rig(server);
        rig.BuiltInSvg("rose red", "<svg>built in</svg>");
        var first = rig.Svg("rose red"); // built in: no server
        Assert.Equal("<svg>built in</svg>", first.Text);
        File.Delete(Path.Combine(rig.ContentRoot, "SVG", "rose red.svg"));

        // With the built-in file gone the server is asked. That its text comes back also shows the
        // earlier built-in text was not copied to the cache, which would have been read first.
        var fromServer = rig.Svg("rose red");
        Assert.Equal((Svg, 1), (fromServer.Text, fromServer.Calls));
        Assert.Equal(Svg, File.ReadAllText(rig.SvgCachePath("rose red")));

        File.WriteAllText(rig.SvgCachePath("rose red"), "<svg>cached</svg>");
        // The time of the last write is compared afterwards, because rewriting the same text would
        // not show in the content.
        var stamp = File.GetLastWriteTimeUtc(rig.SvgCachePath("rose red"));
        rig.BuiltInSvg("rose red", "<svg>built in</svg>");
        Assert.Equal("<svg>cached</svg>", rig.Svg("rose red").Text); // the cache comes before the built-in text
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(rig.SvgCachePath("rose red")));
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void AServerThatNeverAnswersGivesNoTextAfterFourSeconds()
    {
        using var silent = LocalHttpServer.Silent();
        using var rig = new Rig(silent);
        var started = DateTime.UtcNow;
        // The allowance of 40 seconds is longer than the upper bound checked below, so a late
        // answer is reported as a wrong duration and not as a general timeout.
        var r = rig.Svg("slow", waitSeconds: 40);
        var took = DateTime.UtcNow - started;
        Assert.Equal((null, 1), (r.Text, r.Calls));
        // It waits for the four seconds, not less; a loaded machine can hold the timer up, so the top is loose.
        Assert.InRange(took.TotalSeconds, 3.8, 30);
        Assert.False(File.Exists(rig.SvgCachePath("slow")));
    }

    /// <summary>
    /// An error status, a page that isn't SVG, and an empty body with a good status. Each must
    /// still call back exactly once, with null, so that the caller isn't left waiting.
    /// </summary>
    [Theory]
    [InlineData(404, "")]
    [InlineData(200, "<html><body>Service moved</body></html>")]
    [InlineData(200, "")]
    public void ANotFoundOrNonSvgAnswerGivesNoTextAndCachesNothing(int status, string body)
    {
        using var server = new LocalHttpServer(async ctx =>
        {
            ctx.Response.StatusCode = status;
            await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(body));
            ctx.Response.Close();
        });
        using var rig = new Rig(server);
        var r = rig.Svg("gone");
        Assert.Equal((null, 1), (r.Text, r.Calls));
        Assert.False(File.Exists(rig.SvgCachePath("gone")));
        Assert.True(rig.E.Log.Contains("RequestSVG Error"));
    }

    [Fact]
    public void WithoutAContentServerOnlyBuiltInAndCachedResourcesAreUsed()
    {
        using var rig = new Rig(null);
        Assert.Equal("", rig.Res.urlPrefix);
        // With no server to ask, a missing SVG still reports null once, and a missing thumbnail
        // still leaves the queue, keeping the placeholder.
        var r = rig.Svg("missing");
        Assert.Equal((null, 1), (r.Text, r.Calls));
        var v = rig.View();
        var loading = v.Texture;
        rig.Res.ReceiveGetTextureCommand("missing", v);
        rig.RunUntilQueueEmpty();
        Assert.Same(loading, v.Texture);
    }

    /// <summary>
    /// The names would lead out of the folder, into a subfolder, or to no file at all. Refusal has
    /// to look like an ordinary failure: one null callback for SVG, and a queue that empties for
    /// thumbnails.
    /// </summary>
    [Theory]
    [InlineData("../prefs")]
    [InlineData("a/b")]
    [InlineData("")]
    public void UnsafePictureNamesAreRefusedWithoutTouchingFilesOrTheServer(string name)
    {
        using var server = Server(new());
        using var rig = new Rig(server);
        var r = rig.Svg(name);
        Assert.Equal((null, 1), (r.Text, r.Calls));
        var v = rig.View();
        rig.Res.ReceiveGetTextureCommand(name, v);
        rig.RunUntilQueueEmpty();
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void NamesAreEscapedInUrls()
    {
        using var server = Server(new());
        using var rig = new Rig(server);
        var v = rig.View();
        // Unescaped, '#' would start the URL's fragment and cut the path to "a". It becomes %23
        // and '%' becomes %25. The server has no such file, so the load fails, but the requested
        // path is all that matters here.
        rig.Res.ReceiveGetTextureCommand("a#b%c", v); // '%' stays a character of the name
        rig.RunUntilQueueEmpty();
        lock (server.Paths) Assert.Equal("/resource/images/a%23b%25c.png", Assert.Single(server.Paths));
    }

    [Fact]
    public void TheCacheFolderIsCreatedAndAnUncreatableOneGivesEmptyText()
    {
        using var rig = new Rig(null);
        var svg = rig.Res.GetFolderInTemp("SVG");
        Assert.True(Directory.Exists(svg));
        // A file with the same name makes it impossible to create the folder. Callers get an empty
        // string instead of an exception, the same result as for a name that leads outside the
        // cache folder.
        File.WriteAllText(Path.Combine(rig.E.Folders.CachePath, "blocked"), "a file where the folder should be");
        Assert.Equal("", rig.Res.GetFolderInTemp("blocked"));
        Assert.Equal("", rig.Res.GetFolderInTemp("../outside"));
    }

    [Fact]
    public void ASecondFetcherDestroysItselfAndTheFirstSurvivesSceneLoads()
    {
        using var rig = new Rig(null);
        var second = new SceneObject("again").AddComponent<ResMgr>();
        // Checked straight after AddComponent with no frame stepped: the newcomer's whole scene
        // object is gone at once, and Instance still points to the first.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(rig.Res, ResMgr.Instance);
        // An empty scene is enough, since loading it replaces the current one and would take along
        // anything not kept across loads.
        rig.E.Scenes.Register(5, "other", _ => { });
        rig.E.Scenes.LoadImmediate(5);
        Assert.False(rig.Res.IsDestroyed);
    }
}
