using System.Diagnostics;
using System.Text;
using Glintwork.App;
using Glintwork.Localisation;
using Glintwork.Tests.App;
using Glintwork.Tests.Painting;
using Glintwork.Tests.Support;

namespace Glintwork.Tests.UI.Gallery;

/// <summary>
/// A catalogue picture that is not on disk is fetched from the content server behind the loading cover. The cover
/// offers Back (as does Escape) from the tap on: a slow server holds nobody, and what it answers after Back is dropped.
/// </summary>
public class FetchingAPictureTests
{
    const string Name = "far_meadow";
    const string TextPath = "/resource/images/" + Name + ".txt";
    static readonly byte[] SvgBytes = Encoding.UTF8.GetBytes(PaintingFixture.Svg(3, 2));

    /// <summary>The menu over one picture that only the server has, with the engine's objects counted.</summary>
    static MenuWorld World(string serverUrl) => new([Name], before: e =>
    {
        e.Services.Set(new ContentSettings(new Uri(serverUrl)));
        e.TrackObjects();
    });

    /// <summary>The server holds the picture's text until the test releases it; its thumbnail is not found.</summary>
    static HoldingHttpServer HoldingServer() => new(new() { [TextPath] = SvgBytes }, path => path == TextPath);

    static string CachedText(MenuWorld w) => Path.Combine(w.E.Folders.CachePath, ResMgr.SvgCacheFolder, Name + ".txt");

    static bool MenuBack(MenuWorld w) => w.MenuAlpha >= 1f && !w.OverlayActive;

    static void Escape(MenuWorld w)
    {
        w.Input.KeyDown(Key.Escape); w.Step(); w.Input.KeyUp(Key.Escape); w.Step();
    }

    /// <summary>Frames, on the wall clock, until the network has settled (the tile's thumbnail is asked for too).</summary>
    static void UntilNetworkIdle(MenuWorld w)
        => Assert.True(w.E.Player.StepUntil(() => w.E.Http.InFlight == 0, maxFrames: 4000, sleepMs: 2), "a request never ended");

    static void AssertNothingOpened(MenuWorld w)
    {
        var gaming = w.Controller.gamingUI!;
        Assert.False(gaming.IsOpening);
        Assert.Empty(gaming.Strips());
        Assert.Equal(0f, gaming.MCanvasGroup!.Alpha);
        Assert.True(MenuBack(w), $"menu {w.MenuAlpha}, cover {(w.OverlayActive ? "up" : "down")}");
        Assert.False(w.Gallery.translationBack!.SceneObject.ActiveSelf);
        Assert.False(w.Controller.promptUI!.IsShowing); // given up by the player: no failure to report
        Assert.False(File.Exists(CachedText(w)), "a download given up was cached");
    }

    [Theory]
    // Back while the cover still fades in (nothing asked of the server yet) and while the server holds the request.
    [InlineData("fading in", "cover's back")]
    [InlineData("fading in", "escape")]
    [InlineData("held", "cover's back")]
    [InlineData("held", "escape")]
    public void BackWhileThePictureIsFetchedStopsTheDownloadAndTheMenuComesBackAsItWas(string when, string how)
    {
        using var server = HoldingServer();
        using var w = World(server.BaseUrl);
        w.Run(0.6f);
        UntilNetworkIdle(w);
        w.Run(0.2f);
        var before = OpeningOverFramesTests.Settled(w.E);

        w.Tile(Name).OnClickButton();
        w.Step();
        var back = w.Gallery.translationBack!;
        Assert.True(back.SceneObject.ActiveInHierarchy, "the cover offers no Back from the tap on");
        Assert.True(w.Gallery.IsFetching);
        if (when == "held")
        {
            Assert.True(w.E.Player.StepUntil(() => server.Held == 1, maxFrames: 4000, sleepMs: 2), "the picture was never asked for");
            Assert.Equal(1f, w.OverlayAlpha);
            Assert.True(back.SceneObject.ActiveInHierarchy, "the cover's Back went while the server held the picture");
        }
        else
        {
            Assert.InRange(w.OverlayAlpha, 0.001f, 0.999f);
            Assert.Equal(0, server.Held); // the server is asked once the cover is up
        }

        if (how == "escape") Escape(w);
        else w.Tap(back);
        Assert.False(w.Gallery.IsFetching);
        // The request itself is stopped, long before its time-out: the server still holds it.
        UntilNetworkIdle(w);
        Assert.False(w.E.Log.Contains("timed out"));
        if (when == "held") Assert.True(w.E.Log.Contains("cancelled"));
        Assert.True(w.E.Player.StepUntil(() => MenuBack(w), maxFrames: 120), "the menu did not come back");
        AssertNothingOpened(w);

        // The server answers after all: nobody waits for it, and nothing opens behind the menu.
        server.Release();
        if (when == "held") Assert.True(w.E.Player.StepUntil(() => server.Answered == 1, maxFrames: 4000, sleepMs: 2));
        w.Run(1f);
        AssertNothingOpened(w);
        var after = OpeningOverFramesTests.Settled(w.E);
        Assert.True(after == before, $"after the fetch given up: {after}; before it: {before}; destroyed still held: " +
                                     string.Join(", ", w.E.Census!.DestroyedStillHeld().Take(5)));

        // Nothing of it stands in the way of the next tap, which the server now answers at once.
        w.Tile(Name).OnClickButton();
        // A picture this small may be read in within one frame: wait for it open, not for its opening.
        var gaming = w.Controller.gamingUI!;
        Assert.True(w.E.Player.StepUntil(() => !gaming.IsOpening && gaming.Strips().Length == 5, maxFrames: 4000, sleepMs: 2), "the picture did not open");
        Assert.True(w.E.Player.StepUntil(() => w.MenuAlpha == 0f, maxFrames: 120), "the menu stayed");
        Assert.Equal(SvgBytes, File.ReadAllBytes(CachedText(w)));
    }

    [Fact]
    public void AnAnswerThatCameInJustBeforeBackIsDroppedNotOpenedOrCached()
    {
        using var server = HoldingServer();
        using var w = World(server.BaseUrl);
        w.Run(0.6f);
        UntilNetworkIdle(w);
        w.Tile(Name).OnClickButton();
        Assert.True(w.E.Player.StepUntil(() => server.Held == 1, maxFrames: 4000, sleepMs: 2), "the picture was never asked for");

        // The answer is read off the network and waits for the next frame; Back comes first.
        server.Release();
        var wall = Stopwatch.StartNew();
        while (w.E.MainThread.PendingCount == 0 && wall.Elapsed.TotalSeconds < 20) Thread.Sleep(1);
        Assert.True(w.E.MainThread.PendingCount > 0, "the answer never came in");
        w.Gallery.translationBack!.OnClick.Invoke();

        w.Run(1f);
        AssertNothingOpened(w);
        Assert.Equal(0, w.E.Http.InFlight);
    }

    [Theory]
    // Each ends in the message a picture that cannot be had has always given.
    [InlineData("down")]
    [InlineData("error")]
    [InlineData("no picture")]
    public void AServerThatFailsEndsInTheLoadingFailedMessageOverTheMenu(string fault)
    {
        LocalHttpServer server = fault switch
        {
            "down" => LocalHttpServer.Static(new()),
            "error" => new LocalHttpServer(ctx => { ctx.Response.StatusCode = 500; ctx.Response.Close(); return Task.CompletedTask; }),
            _ => LocalHttpServer.Static(new() { [TextPath] = Encoding.UTF8.GetBytes("<html>moved</html>") }),
        };
        string url = server.BaseUrl;
        // Down: nothing listens on the port any more.
        if (fault == "down") server.Dispose();
        using var _ = server;
        using var w = World(url);
        w.Run(0.6f);
        UntilNetworkIdle(w);
        w.Tile(Name).OnClickButton();
        var prompt = w.Controller.promptUI!;
        Assert.True(w.E.Player.StepUntil(() => prompt.IsShowing, maxFrames: 4000, sleepMs: 2), "no message");
        Assert.Equal(GPLocalizeMgr.Get("ID_LOADING_FAIL"), prompt.ptompt_Text!.Content);
        Assert.True(w.E.Player.StepUntil(() => MenuBack(w), maxFrames: 120), "the cover stayed up");
        Assert.False(w.Gallery.IsFetching);
        Assert.False(w.Gallery.translationBack!.SceneObject.ActiveSelf);
        Assert.False(w.Controller.gamingUI!.IsOpening);
        Assert.False(File.Exists(CachedText(w)));
    }
}
