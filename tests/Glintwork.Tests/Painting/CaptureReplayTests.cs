using Glintwork.App;
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.Strips;

namespace Glintwork.Tests.Painting;

public class CaptureReplayTests
{
    [Theory]
    [InlineData(512, 1080, 1920, 4.26667f, 910, 199)]
    [InlineData(512, 540, 960, 4.26667f, 910, 199)]
    [InlineData(512, 1000, 1000, 2.4f, 512, 0)]
    [InlineData(512, 1920, 1080, 1.35f, 288, 0)] // landscape: the target is lower than wide
    public void ThePlanCentresASquareOfTheScreensShape(int width, int w, int h, float ortho, int targetH, int copyY)
    {
        var plan = CapturePlan.For(width, w, h);
        Assert.Equal(ortho, plan.OrthographicSize, 4);
        Assert.Equal(targetH, plan.TargetHeight);
        Assert.Equal(copyY, plan.CopyY);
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
}
