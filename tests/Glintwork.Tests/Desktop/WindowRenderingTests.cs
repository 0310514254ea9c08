/*
 * Runs the program as a separate process on one scene a test and judges what it leaves behind: PNG
 * pixels, figures printed to standard output, or a video that ffprobe inspects. Each test works in
 * its own temporary folder and asserts exit code 0 before it reads any result, so a failed run
 * shows its error output instead of a missing file. Expected colours and slider steps come from
 * the scene classes, but most sample positions are fixed numbers here, so moving something in a
 * scene means moving its samples too.
 */
using Glintwork.Tests.Support;
using Xunit.Abstractions;
using System.Diagnostics;
using Glintwork.Desktop.Demo;

namespace Glintwork.Tests.Desktop;

public class WindowRenderingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Passed to each run on its own, so a test has this long for the program, with its ffprobe
    /// step not counted.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    static Color32 At(PngImage t, int x, int y) => t.GetPixel32(x, y);
    /// <summary>
    /// Compares each colour channel by itself, with the tolerance included, and ignores alpha;
    /// where transparency matters the render target test compares whole colours or checks A
    /// directly.
    /// </summary>
    static bool Near(Color32 a, Color32 b, int tol) => Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;
    /// <summary>
    /// Accepts orange to brown tones at differing brightness: (200, 150, 100) passes, while (200,
    /// 180, 100) fails because red must lead green by more than 25. Greys fail for the same reason,
    /// so shadow and neutral panels aren't counted as coil.
    /// </summary>
    static bool IsCoilColour(Color32 c) => c.R > 90 && c.R > c.G + 25 && c.G >= c.B && c.R > c.B + 60;

    [DisplayFact]
    public void TheDemoScreenshotShowsTheLitShapeTheUiAndTheBackground()
    {
        using var dir = GlintworkProcess.NewTempDir();
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "--data-dir", dir["data"], "--scene", "platform-demo",
            "--screenshot", dir["out.png"], "--frames", "30");
        Assert.True(exit == 0, $"glintwork exited with {exit}: {err}");
        var shot = PngImage.Read(dir["out.png"]);
        // No size is passed to this run, so this is also the check of the default window size, on
        // which the fixed pixel positions below rest.
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        var background = PlatformDemo.Background.ToColor32();
        Assert.True(Near(At(shot, 4, 4), background, 6), $"top-left corner is {At(shot, 4, 4)}, not the background {background}");

        // The coil fills the middle, lit: its walls are clearly darker than its faces.
        int coil = 0, bright = 0, dark = 0;
        // The scan covers 240 x 240 pixels around the middle column, 57600 in all, of which more
        // than a fifth, 11520, must be coil. Pixels with red from 150 to 225 count as coil but as
        // neither bright nor dark, so an evenly coloured, unlit shape fails the shading check.
        for (int y = 330; y < 570; y++)
            for (int x = 150; x < 390; x++)
            {
                var c = At(shot, x, y);
                if (!IsCoilColour(c)) continue;
                coil++;
                if (c.R > 225) bright++;
                if (c.R < 150) dark++;
            }
        Assert.True(coil > 240 * 240 / 5, $"only {coil} coil-coloured pixels in the centre");
        Assert.True(bright > 500 && dark > 500, $"no shading: {bright} bright and {dark} dark coil pixels");

        // y is up: the soft shadow lies below the coil (a flipped picture would have it near the top).
        static int Lum(Color32 c) => c.R + c.G + c.B;
        // The sum of the channels runs from 0 to 765, so a drop of more than 12 is a faint
        // darkening, about 4 a channel. The sample is in the middle column, well below the scanned
        // square.
        Assert.True(Lum(At(shot, 270, 715)) < Lum(background) - 12, $"no shadow below the coil: {At(shot, 270, 715)}");

        // The UI panels, in the colour the demo UI declares.
        var pc = PlatformDemoUi.PanelColor.ToColor32();
        int panelPixels = 0;
        // Every second column of every second row gives 270 x 480 = 129600 samples; 500 hits stand
        // for roughly 2000 panel pixels.
        for (int y = 0; y < shot.Height; y += 2) for (int x = 0; x < shot.Width; x += 2) if (Near(At(shot, x, y), pc, 4)) panelPixels++;
        Assert.True(panelPixels > 500, $"only {panelPixels} (of every 4th) pixels have the panel colour {pc}");
    }

    [DisplayFact]
    public void ARenderTargetKeepsATransparentClearAndReadsBackTheQuadsTopRowFirst()
    {
        using var dir = GlintworkProcess.NewTempDir();
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "--data-dir", dir["data"], "--scene", "render-target-test", "--out", dir["rt.png"]);
        Assert.True(exit == 0, $"glintwork exited with {exit}: {err}");
        var t = PngImage.Read(dir["rt.png"]);
        Assert.Equal((RenderTargetCheck.Size, RenderTargetCheck.Size), (t.Width, t.Height));

        Assert.Equal(RenderTargetCheck.Opaque.ToColor32(), At(t, 8, 8));        // top-left: the blue quad
        Assert.Equal(new Color32(0, 0, 0, 0), At(t, 56, 8));                     // top-right: the clear colour (its quad is on a culled layer)
        Assert.Equal(RenderTargetCheck.Upper.ToColor32(), At(t, 8, 56));          // bottom-left: the higher sorting order wins
        var red = At(t, 56, 56);                                                 // bottom-right: half-transparent red over nothing, straight alpha
        // Red near 255 together with alpha near 128 is what tells straight alpha from
        // premultiplied, where red would be scaled down to about 128 as well. The tolerance allows
        // for rounding in the blend.
        Assert.True(red.R > 250 && red.G < 3 && red.B < 3 && Math.Abs(red.A - 128) <= 2, $"bottom-right is {red}");

        // By then both quads were merged into batches; a recolour and a hide must still show at once.
        var changed = PngImage.Read(RenderTargetCheck.ChangedPath(dir["rt.png"]));
        Assert.Equal(RenderTargetCheck.Changed.ToColor32(), At(changed, 8, 8));
        // This is where the half-transparent red quad was. Once hidden it must leave the clear
        // colour with alpha 0, not a remnant of the batch.
        Assert.Equal(new Color32(0, 0, 0, 0), At(changed, 56, 56));
    }

    [DisplayFact]
    public void MeshesLinesAndTexturesReplacedEveryFrameDoNotPileUpOnTheGpu()
    {
        using var dir = GlintworkProcess.NewTempDir();
        // Must stay well above the 260 allowed below, or a run that frees nothing could pass.
        const int frames = 900;
        var (exit, stdout, err) = GlintworkProcess.Run(Timeout, "--data-dir", dir["data"], "--scene", "churn",
            "--frames", frames.ToString(), "--target-fps", "0", "--report-fps");
        Assert.True(exit == 0, $"glintwork exited with {exit}: {err}");
        output.WriteLine(stdout);
        var words = stdout.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Finds the word equal to the name and parses the one after it, so the report has to keep
        // name and number apart by spaces. A missing name gives index -1 and so tries the first
        // word instead.
        int Figure(string name) => int.Parse(words[Array.IndexOf(words, name) + 1]);
        // One new mesh and texture per frame: without freeing there would be about 900 of each.
        Assert.InRange(Figure("gpu-meshes"), 1, 260);
        // The lower bound of 1 makes a report of no textures fail too, since the scene does use
        // them.
        Assert.InRange(Figure("gpu-textures"), 1, 260);
    }

    [DisplayTheory]
    [InlineData(480, 854, 854)]
    [InlineData(480, 1013, 1014)] // 4:2:0 H.264 needs even sizes: one row of padding
    public void ThirtyFramesOfTheMovingDemoRecordAsH264AtTheAskedSizeAndRate(int width, int height, int encodedHeight)
    {
        using var dir = GlintworkProcess.NewTempDir();
        var (exit, stdout, err) = GlintworkProcess.Run(Timeout, "--data-dir", dir["data"], "--scene", "platform-demo",
            "--frames", "30", "--record", $"{width}x{height}");
        Assert.True(exit == 0, $"glintwork exited with {exit}: {err}");
        // The program may print other lines first; the video's path is taken from the last one,
        // after trimming the final newline.
        string path = stdout.Trim().Split('\n').Last();
        Assert.StartsWith(Path.Combine(dir["data"], "videos"), path);
        Assert.True(File.Exists(path), $"no file at {path}");

        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -count_frames ffprobe decodes the stream and reports the frames it really read,
        // rather than a count taken from the file's header.
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-count_frames",
                     "-show_entries", "stream=codec_name,width,height,r_frame_rate,nb_read_frames", "-of", "default=nw=1", path })
            psi.ArgumentList.Add(a);
        using var probe = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the output pipe blocks until someone
        // reads it, and would then never exit.
        string info = probe.StandardOutput.ReadToEnd();
        probe.WaitForExit();
        output.WriteLine(info);
        Assert.Contains("codec_name=h264", info);
        // The newline closes the number, so 480 can't match the start of a longer one such as
        // 4800.
        Assert.Contains($"width={width}\n", info);
        Assert.Contains($"height={encodedHeight}\n", info);
        Assert.Contains("r_frame_rate=30/1", info);
        Assert.Contains("nb_read_frames=30", info);
    }

    [DisplayFact]
    public void FramesShownAgainFollowEveryChangeAndNeverKeepWhatMoved()
    {
        using var dir = GlintworkProcess.NewTempDir();
        var (exit, stdout, err) = GlintworkProcess.Run(Timeout, "--data-dir", dir["data"], "--scene", "kept-frame-test",
            "--out", dir["kept.png"], "--target-fps", "0", "--report-fps");
        Assert.True(exit == 0, $"glintwork exited with {exit}: {err}");
        output.WriteLine(stdout);
        var words = stdout.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int Figure(string name) => int.Parse(words[Array.IndexOf(words, name) + 1]);
        // Both ways of not drawing were taken (else this test would prove nothing about them).
        Assert.True(Figure("kept") > 10, "the still part was never kept");
        Assert.True(Figure("reused") > 10, "no whole frame was shown again");

        // The window is 540 x 960 and shows x from -1.125 to 1.125 and y from -2 to 2: 240 pixels a unit.
        static (int, int) Px(float x, float y) => ((int)((x + 1.125f) * 240), (int)((2 - y) * 240));
        var background = KeptFrameCheck.Background.ToColor32();
        var left = KeptFrameCheck.Left.ToColor32();
        var right = KeptFrameCheck.Right.ToColor32();
        var green = KeptFrameCheck.Recoloured.ToColor32();
        var white = KeptFrameCheck.Slider.ToColor32();
        // By Px this is about column 198 and row 312: (-0.3 + 1.125) * 240 and (2 - 0.7) * 240.
        var leftPoint = Px(-0.3f, 0.7f);
        var rightPoint = Px(0.8f, 0.7f);
        // Steps count from 0, so the last one before a shot is the count less one. The added 0.15
        // moves the sample 36 pixels to the right.
        var firstSlide = Px(KeptFrameCheck.SliderX(KeptFrameCheck.StepsBeforeFirstShot - 1) + 0.15f, 0);
        var lastSlide = Px(KeptFrameCheck.SliderX(KeptFrameCheck.StepsInAll - 1) + 0.15f, 0);
        var passed = Px(KeptFrameCheck.SliderX(KeptFrameCheck.StepsInAll - 4) + 0.01f, 0); // left of where it stopped
        // Shot 1 precedes the recolour, 2 follows it, 4 follows the hiding of the right quad, and
        // 3 and 5 show an unchanged picture again. Points the slider has left, or not yet reached,
        // must have the left quad's current colour, so a stale kept layer shows up as the old
        // colour or a white trace.
        var cases = new (int Shot, (int X, int Y) At, Color32 Expected, string What)[]
        {
            (1, leftPoint, left, "the left quad"),
            (1, rightPoint, right, "the right quad"),
            (1, firstSlide, white, "the slider"),
            (1, lastSlide, left, "where the slider goes later"),
            (2, leftPoint, green, "the recoloured left quad"),
            (2, lastSlide, white, "the slider"),
            (2, firstSlide, green, "where the slider was"),
            (2, passed, green, "where the slider passed after the recolour"),
            (3, leftPoint, green, "the recoloured left quad, shown again"),
            (3, lastSlide, white, "the stopped slider, shown again"),
            (3, rightPoint, right, "the right quad, shown again"),
            (4, rightPoint, background, "where the hidden quad was"),
            (4, leftPoint, green, "the left quad"),
            (4, lastSlide, white, "the slider"),
            (5, rightPoint, background, "where the hidden quad was, shown again"),
            (5, lastSlide, white, "the slider, shown again"),
        };
        var shots = new Dictionary<int, PngImage>();
        foreach (var (shot, (x, y), expected, what) in cases)
        {
            // Each shot's file is read once, at its first case, and kept for the others: 16 cases
            // share 5 pictures.
            if (!shots.TryGetValue(shot, out var image)) shots[shot] = image = PngImage.Read(KeptFrameCheck.ShotPath(dir["kept.png"], shot));
            var c = At(image, x, y);
            Assert.True(Near(c, expected, 6), $"shot {shot}: {what} at ({x}, {y}) is {c}, not {expected}");
        }
    }
}
