using Glintwork.App;
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.Strips;

namespace Glintwork.Tests.Painting;

public class CaptureReplayTests
{
    // The plan no longer takes the window's size: a landscape window once gave a target lower than wide and
    // cut the picture's lower half off. Bounds are (minX, minY, maxX, maxY); NaN for a picture without strips.
    [Theory]
    [InlineData(float.NaN, 0, 0, 0, 2.4f, 0f, 0.35f)]          // nothing to frame: the usual square
    [InlineData(-2f, -1.5f, 2f, 2f, 2.4f, 0f, 0.35f)]           // fits the usual square: as the thumbnails frame it
    [InlineData(-4f, -1f, 4f, 1f, 4.1f, 0f, 0f)]               // wider than the usual square: the square around it
    [InlineData(1f, 1f, 7f, 3f, 3.1f, 4f, 2f)]                 // off to a side: centred on the picture
    public void TheCaptureSquareHoldsThePictureWhateverTheWindow(float x0, float y0, float x1, float y1, float ortho, float cx, float cy)
    {
        (Vec2, Vec2)? bounds = float.IsNaN(x0) ? null : (new Vec2(x0, y0), new Vec2(x1, y1));
        var plan = CapturePlan.For(bounds, new Vec2(0, 0.35f), 4.8f);
        Assert.Equal(ortho, plan.OrthographicSize, 4);
        Assert.Equal(cx, plan.Centre.X, 4);
        Assert.Equal(cy, plan.Centre.Y, 4);
    }

    /// <summary>
    /// Opens a picture complete from its progress and notes when each strip starts growing again (restored
    /// strips are drawn whole without a painted distance, so growth shows as the distance leaving 0).
    /// </summary>
    static Dictionary<int, float> ReplayStarts(PaintingFixture f, string progress, int strips)
    {
        f.E.Prefs.SetString("replay", progress);
        f.G.curItemData = new ItemData { picName = "replay" };
        f.G.Show(PaintingFixture.Svg(strips), "replay");
        Assert.True(f.G.isWin);
        Assert.All(f.Strips, s => Assert.Equal(0f, s.CurDis));
        var starts = new Dictionary<int, float>();
        float t = 0;
        const float dt = 1f / 120f;
        while (t < 16f && starts.Count < strips)
        {
            f.E.Player.Step(dt);
            t += dt;
            foreach (var s in f.Strips)
            {
                if (!starts.ContainsKey(s.allIndex) && s.CurDis > 0) starts[s.allIndex] = t;
            }
        }
        return starts;
    }

    [Theory]
    [InlineData(5, 2f)]
    [InlineData(40, 0.25f)]
    public void TheReplayRegrowsTheStripsInThePlayersOrderOverTenSeconds(int strips, float interval)
    {
        using var f = new PaintingFixture();
        var order = Enumerable.Range(0, strips).Reverse().ToArray();
        var starts = ReplayStarts(f, string.Join(",", order), strips);
        Assert.Equal(strips, starts.Count);
        // Each start is one interval after the one before it, in the saved order.
        var times = order.Select(i => starts[i]).ToArray();
        Assert.InRange(times[0], 3f, 3.1f);
        for (int k = 1; k < times.Length; k++) Assert.InRange(times[k] - times[k - 1], interval - 0.0095f, interval + 0.0095f); // within a frame
        // The coloured lines were removed first and are all back at the end.
        f.Seconds(2.5f);
        Assert.Equal(strips, f.Picture.PaperPivot.Transform.ChildCount);
        Assert.All(f.Strips, s => Assert.True(s.CurDis >= s.bezier.TotalDis));
    }

    [Fact]
    public void TheReplayEndsWithA512SquareCaptureAndLeavesTheCameraAsItWas()
    {
        using var f = new PaintingFixture();
        var cam = f.Picture.Camera;
        var background = cam.BackgroundColor;
        int mask = cam.CullingMask;
        var path = f.DataFile("replay.png");
        File.WriteAllText(path, "an older capture");
        ReplayStarts(f, "2,0,1", 3);
        f.Until(() => f.LogCount("capture") > 0 || new FileInfo(path).Length > 100, maxSeconds: 20);
        f.Seconds(1f);
        var png = Texture2D.FromPng(File.ReadAllBytes(path));
        Assert.Equal((512, 512), (png.Width, png.Height));
        Assert.False(cam.Orthographic);
        Assert.Equal(PictureScene.FieldOfView, cam.FieldOfView);
        Assert.Equal(background, cam.BackgroundColor);
        Assert.Equal(mask, cam.CullingMask);
        Assert.Null(cam.TargetTexture);
        Assert.Null(f.G.lastCaptureError);
    }

    [Fact]
    public void ACaptureThatCannotBeWrittenIsLoggedAndTheCameraIsStillRestored()
    {
        using var f = new PaintingFixture();
        var blocked = f.DataFile("blocked.png");
        Directory.CreateDirectory(blocked); // a folder where the file should go
        f.Open("blocked", 2);
        var routine = f.G.StartRoutine(f.G.CaptureScreenShotCoroutine(512, blocked));
        f.Until(() => routine.IsDone, maxSeconds: 3);
        Assert.NotNull(f.G.lastCaptureError);
        Assert.False(f.Picture.Camera.Orthographic);
        Assert.Null(f.Picture.Camera.TargetTexture);
    }

    /// <summary>Notes how the picture's camera stands each time it is drawn: at once (the capture) or in a frame.</summary>
    sealed class DrawSpy(Camera cam) : IRenderBackend, ICameraRenderer
    {
        public readonly List<(bool Ortho, bool IntoTarget, float OrthoSize)> AtOnce = new();
        public readonly List<(bool Ortho, bool IntoTarget)> Frames = new();
        public void RenderCamera(Camera camera) { if (camera == cam) AtOnce.Add((cam.Orthographic, cam.TargetTexture != null, cam.OrthographicSize)); }
        public byte[] ReadBack(RenderTexture target) => new byte[target.Width * target.Height * 4];
        public void RenderFrame(Glintwork.Platform.Engine e) => Frames.Add((cam.Orthographic, cam.TargetTexture != null));
    }

    // The window once showed a cleared, empty frame before the share screen: the camera stayed on the capture's
    // target through the frame's drawing. Whatever the window's shape, the capture draws once, into a square.
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void TheCaptureDrawsAtOnceSoEveryFrameStillShowsThePicture(int w, int h)
    {
        using var f = new PaintingFixture(w, h);
        var cam = f.Picture.Camera;
        var spy = new DrawSpy(cam);
        RenderWorld.Of(f.E).CameraRenderer = spy;
        f.E.Player.Renderer = spy;
        f.Open("shot", 3);
        var position = cam.Transform.LocalPosition;
        var routine = f.G.StartRoutine(f.G.CaptureScreenShotCoroutine(512, f.DataFile("shot.png")));
        f.Until(() => routine.IsDone, maxSeconds: 3);
        Assert.Equal([(true, true, f.G.captureWorldWidth / 2)], spy.AtOnce);
        Assert.NotEmpty(spy.Frames);
        Assert.All(spy.Frames, fr => Assert.Equal((false, false), fr));
        Assert.Equal(position, cam.Transform.LocalPosition);
        var png = Texture2D.FromPng(File.ReadAllBytes(f.DataFile("shot.png")));
        Assert.Equal((512, 512), (png.Width, png.Height));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData(null)]
    public void NamesThatCannotBeFileNamesGetNoCapture(string? name)
        => Assert.Null(Gaming.CapturePath(name));

    [Fact]
    public void LeavingAPictureNamedUnsafelyWritesNoFileAnywhere()
    {
        using var f = new PaintingFixture();
        f.G.curItemData = new ItemData { picName = "../escape" };
        f.G.Show(PaintingFixture.Svg(2), "../escape");
        f.Paint(f.Strips[0]);
        f.Until(() => f.G.bezierSequenceArr.Count == 1);
        f.G.OnClickBackButton();
        f.Seconds(3);
        var parent = Path.GetDirectoryName(f.E.Folders.DataPath)!;
        Assert.False(File.Exists(Path.Combine(parent, "escape.png")));
        Assert.Empty(Directory.GetFiles(f.E.Folders.DataPath, "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void ProgressWithIndicesThatMatchNoStripReplaysTheRestWithoutWaitingForThem()
    {
        using var f = new PaintingFixture();
        var starts = ReplayStarts(f, "0,7,8,1", 2);
        Assert.Equal(2, starts.Count);
        // Four entries share the ten seconds; the two missing ones are skipped without a wait.
        Assert.InRange(starts[1] - starts[0], 2.49f, 2.51f);
    }

    /// <summary>Notes when the share screen is asked for.</summary>
    sealed class ShareClock(Func<float> now) : IScreenNavigator
    {
        public float? SharedAt;
        public void ShowMenu() { }
        public void HideMenu() { }
        public bool OpenPicture(ItemData record, string svgText) => false;
        public void ShowShare() => SharedAt ??= now();
        public void ShowPrompt(string text) { }
        public void CoverIn(Action then) => then();
        public void CoverOut(Action? then) => then?.Invoke();
    }

    static (PaintingFixture F, ShareClock Share) Complete(int strips)
    {
        PaintingFixture? f = null;
        var share = new ShareClock(() => f!.E.Time.Now);
        f = new PaintingFixture(navigator: share);
        f.E.Prefs.SetString("replay", string.Join(",", Enumerable.Range(0, strips)));
        return (f, share);
    }

    [Theory]
    // More strips than frames in ten seconds: several start in one frame.
    [InlineData(300, 20)]
    [InlineData(300, 60)]
    [InlineData(40, 20)]
    public void TheReplayLastsItsSetTimeWhateverTheFrameRate(int strips, int fps)
    {
        var (f, share) = Complete(strips);
        using var _ = f;
        f.Open("replay", strips);
        float dt = 1f / fps, opened = f.E.Time.Now, interval = 10f / strips;
        var starts = new float[strips];
        while (share.SharedAt == null && f.E.Time.Now - opened < 30f)
        {
            f.Step(dt);
            foreach (var s in f.Strips)
                if (starts[s.allIndex] == 0 && s.CurDis > 0) starts[s.allIndex] = f.E.Time.Now - opened;
        }
        // Strip k grows from 3 s + k intervals on, in the frame that reaches that time.
        for (int k = 0; k < strips; k++) Assert.InRange(starts[k], 3f + k * interval, 3f + k * interval + 3 * dt + 0.001f);
        // Then 1.5 s for the last strips and the capture's 0.7 s: about 15 s in all, as with few strips.
        Assert.InRange(share.SharedAt!.Value - opened, 15.2f, 15.2f + 6 * dt + 0.001f);
    }

    static bool DrawnWhole(GrayLineStore s)
        => s.CurLine is { } line && line.PositionCount > 0
           && Vec3.Distance(line.GetPosition(line.PositionCount - 1), s.bezier.path[^1]) < 1e-3f;

    [Theory]
    // A key while the camera moves back: the painted picture stays as it is.
    [InlineData(1f, "key", true)]
    // A tap while the strips regrow: every strip is drawn whole at once.
    [InlineData(6f, "tap", true)]
    [InlineData(6f, "touch", true)]
    // The replay that records the share video is the video: it runs on.
    [InlineData(6f, "key", false)]
    public void ATapOrAKeySkipsToTheEndOfTheReplay(float at, string press, bool skippable)
    {
        var (f, share) = Complete(40);
        using var _ = f;
        var input = ScriptedInput.Attach(f.E);
        f.G.curItemData = new ItemData { picName = "replay" };
        f.G.Show(PaintingFixture.Svg(40), "replay");
        // The win's own replay, stopped, and the one under test in its place.
        f.G.StopAllRoutines();
        float opened = f.E.Time.Now;
        f.G.StartRoutine(f.G.StartRecordVideo(skippable));
        f.Seconds(at);
        switch (press)
        {
            case "key": input.KeyDown(Key.Space); break;
            case "tap": input.MouseDown(new Vec2(500, 900)); break;
            default: input.TouchDown(3, new Vec2(500, 900)); break;
        }
        f.Step();
        if (!skippable)
        {
            Assert.False(f.G.replaySkipped);
            f.Until(() => share.SharedAt != null, maxSeconds: 20);
            Assert.InRange(share.SharedAt!.Value - opened, 15.2f, 15.4f);
            return;
        }
        Assert.True(f.G.replaySkipped);
        Assert.All(f.Strips, s => Assert.True(DrawnWhole(s)));
        Assert.Equal(40, f.Picture.PaperPivot.Transform.ChildCount);
        f.Until(() => share.SharedAt != null, maxSeconds: 2);
        Assert.InRange(share.SharedAt!.Value - opened, at, at + 1f);
        Assert.True(File.Exists(f.DataFile("replay.png")));
        // No strip goes on growing from where it was.
        f.Seconds(1f);
        Assert.All(f.Strips, s => Assert.True(DrawnWhole(s)));
    }
}
