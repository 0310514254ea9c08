using Glintwork.Tests.Support;
using Glintwork.Desktop;
using Glintwork.Scenes;
using Glintwork.Strips;
namespace Glintwork.Tests.Desktop;

public class RenderVerbTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    // Two stroked coils in saturated colours on the 500-unit canvas; the left one red, the right one blue.
    const string TwoCoils = """
        <svg xmlns="http://www.w3.org/2000/svg" width="500" height="500" viewBox="0 0 500 500">
          <g id="art" fill="none" stroke-width="5">
            <circle cx="150" cy="250" r="80" stroke="#d23c3c"/>
            <circle cx="150" cy="250" r="60" stroke="#d23c3c"/>
            <circle cx="150" cy="250" r="40" stroke="#d23c3c"/>
            <circle cx="350" cy="250" r="80" stroke="#3c50d2"/>
            <circle cx="350" cy="250" r="60" stroke="#3c50d2"/>
          </g>
        </svg>
        """;

    /// <summary>
    /// Counts matching pixels over the full height in columns x0 up to but not including x1, so
    /// 0..256 and 256..512 split a 512-pixel picture without overlap.
    /// </summary>
    static int Count(PngImage t, Func<Color32, bool> match, int x0, int x1)
    {
        int n = 0;
        for (int y = 0; y < t.Height; y++) for (int x = x0; x < x1; x++) if (match(t.GetPixel32(x, y))) n++;
        return n;
    }

    /// <summary>
    /// The margins leave room for shading: the red stroke is (210, 60, 60), 150 above its other
    /// channels where 60 is enough. The alpha limit drops half-transparent edge pixels.
    /// </summary>
    static bool Reddish(Color32 c) => c.A > 200 && c.R > c.G + 60 && c.R > c.B + 60;
    /// <summary>
    /// The blue stroke is (60, 80, 210), so its lead over green is only 130 against 150 over red,
    /// and the green margin is the smaller one.
    /// </summary>
    static bool Bluish(Color32 c) => c.A > 200 && c.B > c.R + 60 && c.B > c.G + 40;

    [DisplayFact]
    public void APaintedPictureShowsEachColourWhereItWasDrawnOnPaper()
    {
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["coils.svg"], TwoCoils);
        var (exit, stdout, err) = GlintworkProcess.Run(Timeout, "render", dir["coils.svg"], "--png", dir["out.png"], "--data-dir", dir["data"]);
        Assert.True(exit == 0, $"glintwork render exited with {exit}: {err}");
        Assert.Contains(dir["out.png"], stdout);
        var shot = PngImage.Read(dir["out.png"]);
        Assert.Equal((512, 512), (shot.Width, shot.Height));
        // Red on the left half, blue on the right half, and not the other way round (x is not mirrored).
        Assert.True(Count(shot, Reddish, 0, 256) > 2000, "too little red on the left");
        // Blue has two rings and red three. With radii summing to 140 against 180, the drawn blue
        // area is about 4,400 square units against 5,650, so its bound is lower than red's.
        Assert.True(Count(shot, Bluish, 256, 512) > 1500, "too little blue on the right");
        Assert.True(Count(shot, Reddish, 256, 512) < 50 && Count(shot, Bluish, 0, 256) < 50, "colours on the wrong side");
        var corner = shot.GetPixel32(3, 3);
        // Only the colour of the paper is compared, because the pixel's alpha is replaced by 255
        // first.
        Assert.Equal(PictureScene.PaperColor.ToColor32(), corner with { A = 255 });
    }

    /// <summary>How sharp the picture's steps are: the sum of squared luminance jumps between neighbouring pixels.</summary>
    static double StepEnergy(PngImage t)
    {
        static double L(Color32 c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
        double e = 0;
        // Both loops start at 1 because each pixel is compared with its left and upper neighbours.
        // Squaring makes hard edges weigh more: one jump of 100 adds 10,000, while the same rise
        // in two jumps of 50 adds 5,000.
        for (int y = 1; y < t.Height; y++)
            for (int x = 1; x < t.Width; x++)
            {
                double l = L(t.GetPixel32(x, y)), dx = l - L(t.GetPixel32(x - 1, y)), dy = l - L(t.GetPixel32(x, y - 1));
                e += dx * dx + dy * dy;
            }
        return e;
    }

    [DisplayFact]
    public void WithoutMultisamplingTheEdgesAreSmoothedByAPass()
    {
        // Xvfb has no multisampling: the render smooths its edges unless told not to.
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["coils.svg"], TwoCoils);
        // Both renders use the same drawing and size and differ in --no-msaa. Each has its own
        // data folder, so the second cannot pick up anything the first one saved.
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "render", dir["coils.svg"], "--png", dir["smooth.png"], "--size", "256", "--data-dir", dir["data"]);
        Assert.True(exit == 0, $"glintwork render exited with {exit}: {err}");
        (exit, _, err) = GlintworkProcess.Run(Timeout, "render", dir["coils.svg"], "--png", dir["raw.png"], "--size", "256", "--no-msaa", "--data-dir", dir["data2"]);
        Assert.True(exit == 0, $"glintwork render --no-msaa exited with {exit}: {err}");
        var smooth = PngImage.Read(dir["smooth.png"]);
        var raw = PngImage.Read(dir["raw.png"]);
        // The same picture ...
        Assert.InRange(Count(smooth, Reddish, 0, 128), Count(raw, Reddish, 0, 128) * 0.85, Count(raw, Reddish, 0, 128) * 1.15);
        // Flat paper has no edge to smooth, so the corner pixel must be identical in both renders.
        Assert.Equal(raw.GetPixel32(3, 3), smooth.GetPixel32(3, 3));
        // ... with softer steps along its edges.
        double s = StepEnergy(smooth), r = StepEnergy(raw);
        // Smoothing has to remove at least a tenth of the step energy. The red count above, held
        // within 15 %, keeps a blurred or missing picture from passing on this alone.
        Assert.True(s < r * 0.9, $"step energy {s:0} smoothed against {r:0} raw");
    }

    [DisplayFact]
    public void AGreyRenderIsGreyStripsOnTransparent()
    {
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["coils.svg"], TwoCoils);
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "render", dir["coils.svg"], "--grey", "--png", dir["grey.png"], "--data-dir", dir["data"]);
        Assert.True(exit == 0, $"glintwork render --grey exited with {exit}: {err}");
        var shot = PngImage.Read(dir["grey.png"]);
        Assert.Equal(0, shot.GetPixel32(3, 3).A);
        int opaque = 0, coloured = 0;
        foreach (var c in shot.GetPixels32())
        {
            // Soft edges and the transparent background are left out, so both counts are about
            // solid strip pixels.
            if (c.A < 200) continue;
            opaque++;
            // The spread between the largest and smallest channel measures colour: (120, 128, 125)
            // has 8 and passes as grey, while the drawing's red stroke has 150.
            if (Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 12) coloured++;
        }
        Assert.True(opaque > 3000, $"only {opaque} opaque pixels");
        Assert.Equal(0, coloured);
    }

    [DisplayFact]
    public void TheRecordingOfThePaintingIsAnH264VideoOfTheCaptureSize()
    {
        if (!File.Exists("/usr/bin/ffprobe") && !File.Exists("/usr/local/bin/ffprobe")) return; // recorded only where ffmpeg is
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["coils.svg"], TwoCoils);
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "render", dir["coils.svg"], "--png", dir["out.png"], "--video", dir["out.mp4"],
            "--size", "256", "--data-dir", dir["data"]);
        Assert.True(exit == 0, $"glintwork render --video exited with {exit}: {err}");
        var psi = new System.Diagnostics.ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
        // These options make ffprobe print bare values for the first video stream on one line, in
        // the form codec,width,height,frames, which the split below relies on.
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=codec_name,width,height,nb_frames", "-of", "csv=p=0", dir["out.mp4"] })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // The output is read to its end before waiting, because a child blocked on a full pipe
        // would never exit.
        var info = p.StandardOutput.ReadToEnd().Trim().Split(',');
        p.WaitForExit();
        Assert.Equal(["h264", "256", "256"], info[..3]);
        Assert.True(int.Parse(info[3]) > 60 * 5, $"only {info[3]} frames: the painting should last about ten seconds");
        Assert.True(File.Exists(dir["out.png"]));
    }

    /// <summary>Frames <paramref name="indices"/> of a video, decoded to RGB (3 bytes a pixel), in the order asked.</summary>
    static Dictionary<int, byte[]> DecodeFrames(string video, int width, int height, IReadOnlyCollection<int> indices)
    {
        var wanted = indices.Distinct().Order().ToArray();
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", video, "-vf", "select='" + string.Join("+", wanted.Select(i => $"eq(n\\,{i})")) + "'",
                     "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var all = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(all);
        p.WaitForExit();
        int size = width * height * 3;
        Assert.True(all.Length == (long)size * wanted.Length, $"decoded {all.Length} bytes of {video}, not {wanted.Length} frames: {err.Result}");
        var bytes = all.ToArray();
        return wanted.Select((n, k) => (n, k)).ToDictionary(t => t.n, t => bytes.AsSpan(t.k * size, size).ToArray());
    }

    /// <summary>Pixels where two frames (RGB) differ by more than codec noise does in some channel.</summary>
    static int Changed(byte[] a, byte[] b) => Off(a, b, 48, 3);

    /// <summary>Pixels where a channel of <paramref name="a"/> and <paramref name="b"/> (3 or 4 bytes a pixel) differ by more than <paramref name="by"/>.</summary>
    static int Off(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int by, int stride)
    {
        int n = 0;
        for (int i = 0; i + 2 < a.Length; i += stride)
            if (Math.Abs(a[i] - b[i]) > by || Math.Abs(a[i + 1] - b[i + 1]) > by || Math.Abs(a[i + 2] - b[i + 2]) > by) n++;
        return n;
    }

    [DisplayFact]
    public void TheTimeLapseHasTheFramesTheShareScreensRecorderTakesOfTheSameReplay()
    {
        if (!DisplayFactAttribute.OnPath("ffmpeg")) return; // recorded only where ffmpeg is
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["coils.svg"], TwoCoils);
        // The share screen's recorder films the render's camera at 480 wide in a window of the video's shape; each
        // engine frame is one of its frames, as each is one of the time-lapse's.
        const int Size = 480, Frames = 4 * 60;
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "render", dir["coils.svg"], "--video", dir["render.mp4"], "--seconds", "4",
            "--size", $"{Size}", "--window", $"{Size}x{Size}", "--share-copy", dir["share.mp4"], "--data-dir", dir["data"]);
        Assert.True(exit == 0, $"glintwork render --share-copy exited with {exit}: {err}");

        // While the strips grow, and while the finished picture turns (the video's last 84 frames).
        int[] sampled = [30, 90, 125, 170, 200, 235];
        var render = DecodeFrames(dir["render.mp4"], Size, Size, sampled);
        var share = DecodeFrames(dir["share.mp4"], Size, Size, sampled.SelectMany(i => new[] { i - 2, i, Math.Min(i + 2, Frames - 1) }).ToArray());
        var report = new List<string>();
        foreach (int i in sampled)
        {
            int same = Changed(render[i], share[i]), before = Changed(render[i], share[i - 2]), after = Changed(render[i], share[Math.Min(i + 2, Frames - 1)]);
            report.Add($"frame {i}: {same} pixels off the share recording's frame {i}, {before} off {i - 2}, {after} off {i + 2}");
        }
        string all = string.Join("; ", report);
        foreach (int i in sampled)
        {
            int same = Changed(render[i], share[i]);
            // The same picture but for codec noise ...
            Assert.True(same < Size * Size / 500, all);
            // ... and the frame of the same moment, not one a little before or after it (the picture changes).
            if (i + 2 < Frames) Assert.True(same * 3 < Changed(render[i], share[i + 2]), all);
            Assert.True(same * 3 < Changed(render[i], share[i - 2]), all);
        }
    }

    [DisplayFact]
    public void FramesDrawnOnTopOfTheLastOnesPictureAreTheFramesDrawnWhole()
    {
        if (!DisplayFactAttribute.OnPath("ffmpeg")) return; // recorded only where ffmpeg is
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["coils.svg"], TwoCoils);
        const int Size = 240, Frames = 4 * 60;
        string Render(string video, params string[] more)
        {
            var (exit, stdout, err) = GlintworkProcess.Run(Timeout, ["render", dir["coils.svg"], "--video", video, "--seconds", "4",
                "--size", $"{Size}", "--report-fps", "--data-dir", dir["data"], .. more]);
            Assert.True(exit == 0, $"glintwork render exited with {exit}: {err}");
            return stdout;
        }
        string kept = Render(dir["kept.mp4"]);
        Render(dir["whole.mp4"], "--whole-frames");
        // The first run did build on kept pictures: while the strips grow the view stays put.
        var keptCount = System.Text.RegularExpressions.Regex.Match(kept, @"captures-kept (\d+)");
        Assert.True(keptCount.Success && int.Parse(keptCount.Groups[1].Value) > 50, kept);

        int[] sampled = Enumerable.Range(0, Frames / 8).Select(i => i * 8 + 3).ToArray();
        var a = DecodeFrames(dir["kept.mp4"], Size, Size, sampled);
        var b = DecodeFrames(dir["whole.mp4"], Size, Size, sampled);
        var off = sampled.Select(i => (Frame: i, Pixels: Changed(a[i], b[i]))).Where(f => f.Pixels > 10).ToList();
        Assert.True(off.Count == 0, "frames that differ beyond codec noise: " + string.Join(", ", off.Select(f => $"{f.Frame} ({f.Pixels} px)")));
    }

    [DisplayFact]
    public void ShadowsAndOutlinesDrawnAsFlatLayersLookAsTheirTrianglesDo()
    {
        if (!DisplayFactAttribute.OnPath("ffmpeg")) return; // recorded only where ffmpeg is
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["coils.svg"], TwoCoils);
        const int Size = 240, Frames = 4 * 60;
        string Render(string name, params string[] more)
        {
            var (exit, stdout, err) = GlintworkProcess.Run(Timeout, ["render", dir["coils.svg"], "--png", dir[name + ".png"], "--video", dir[name + ".mp4"],
                "--seconds", "4", "--size", $"{Size}", "--report-fps", "--data-dir", dir["data"], .. more]);
            Assert.True(exit == 0, $"glintwork render exited with {exit}: {err}");
            return stdout;
        }
        string flat = Render("flat");
        Render("triangles", "--no-flat-layers");
        // The layers were drawn: the outlines while the strips grow, the shadows while the picture turns.
        var drawn = System.Text.RegularExpressions.Regex.Match(flat, @"flat-drawn (\d+)");
        Assert.True(drawn.Success && int.Parse(drawn.Groups[1].Value) > Frames / 2, flat);

        // The finished picture (lossless): the shadows fall where they fell, as dark as they were.
        var a = PngImage.Read(dir["flat.png"]).GetPixels32().SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray();
        var b = PngImage.Read(dir["triangles.png"]).GetPixels32().SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray();
        Assert.True(Off(a, b, 6, 4) < Size * Size / 1000, $"{Off(a, b, 6, 4)} pixels of the finished picture off by more than 6");

        // The video, painting and turn alike (the turn sees the layers at a slant, in perspective).
        int[] sampled = Enumerable.Range(0, Frames / 12).Select(i => i * 12 + 5).ToArray();
        var fa = DecodeFrames(dir["flat.mp4"], Size, Size, sampled);
        var fb = DecodeFrames(dir["triangles.mp4"], Size, Size, sampled);
        var off = sampled.Select(i => (Frame: i, Pixels: Off(fa[i], fb[i], 20, 3))).Where(f => f.Pixels > Size * Size / 1000).ToList();
        Assert.True(off.Count == 0, "frames that differ beyond codec noise: " + string.Join(", ", off.Select(f => $"{f.Frame} ({f.Pixels} px)")));
    }

    [DisplayFact]
    public void SurfacesLitAtTheirCornersLookAsWhenLitAtEveryPixel()
    {
        if (!OperatingSystem.IsLinux() || !DisplayFactAttribute.OnPath("ffmpeg")) return; // the stand-in ffmpeg is a shell script
        using var dir = GlintworkProcess.NewTempDir();
        // The coils, and a pale one, whose walls shade from its colour at the top to a darker edge at the foot.
        File.WriteAllText(dir["coils.svg"], TwoCoils.Replace("</g>", """<circle cx="250" cy="120" r="45" stroke="#f4ecd9"/></g>""", StringComparison.Ordinal));
        string real = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "ffmpeg")).First(File.Exists);
        // An ffmpeg that keeps the raw frames it is given: the codec's noise would hide a difference of a few levels.
        Directory.CreateDirectory(dir["bin"]);
        File.WriteAllText(dir["bin/ffmpeg"], $$"""
            #!/bin/sh
            tee "$RAW_FRAMES" | exec '{{real}}' "$@"
            """);
        File.SetUnixFileMode(dir["bin/ffmpeg"], UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        const int Size = 240, Frames = 4 * 60;
        byte[] Render(string name, params string[] more)
        {
            var env = new Dictionary<string, string> { ["PATH"] = dir["bin"] + ":" + Environment.GetEnvironmentVariable("PATH"), ["RAW_FRAMES"] = dir[name + ".rgba"] };
            var (exit, _, err) = GlintworkProcess.Run(Timeout, env, ["render", dir["coils.svg"], "--video", dir[name + ".mp4"],
                "--seconds", "4", "--size", $"{Size}", "--parts", "1", "--data-dir", dir["data"], .. more]);
            Assert.True(exit == 0, $"glintwork render exited with {exit}: {err}");
            return File.ReadAllBytes(dir[name + ".rgba"]);
        }
        var corners = Render("corners");
        var pixels = Render("pixels", "--no-corner-light");
        int frame = Size * Size * 4;
        Assert.Equal(Frames * frame, corners.Length);
        Assert.Equal(corners.Length, pixels.Length);
        // Every frame, painting and turning (where the walls show at a slant): the same but for rounding, which may
        // tip the edge smoothing on a pixel here and there.
        var off = Enumerable.Range(0, Frames).Select(i => (Frame: i, Pixels: Off(corners.AsSpan(i * frame, frame), pixels.AsSpan(i * frame, frame), 2, 4)))
            .Where(f => f.Pixels > 8).ToList();
        Assert.True(off.Count == 0, "frames that differ: " + string.Join(", ", off.Take(20).Select(f => $"{f.Frame} ({f.Pixels} px)")));
        // The pictures are not blank: the comparison saw the strips.
        Assert.True(Off(corners.AsSpan((Frames - 1) * frame, frame), corners.AsSpan(0, frame), 40, 4) > Size * Size / 50);
    }

    /// <summary>ffprobe's answer for the video stream's entries (e.g. "nb_frames,duration").</summary>
    static string[] Probe(string video, string entries)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=" + entries, "-of", "csv=p=0", video })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var info = p.StandardOutput.ReadToEnd().Trim().Split(',');
        p.WaitForExit();
        return info;
    }

    [DisplayFact]
    public void AVideoDrawnInPartsHasTheFramesOfOneDrawnByOneProcess()
    {
        if (!DisplayFactAttribute.OnPath("ffmpeg") || !DisplayFactAttribute.OnPath("ffprobe")) return; // recorded only where ffmpeg is
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["coils.svg"], TwoCoils);
        const int Size = 240, Parts = 3;
        void Render(string name, int parts)
        {
            var (exit, stdout, err) = GlintworkProcess.Run(Timeout, "render", dir["coils.svg"], "--png", dir[name + ".png"], "--video", dir[name + ".mp4"],
                "--seconds", "4", "--size", $"{Size}", "--parts", $"{parts}", "--data-dir", dir["data"]);
            Assert.True(exit == 0, $"glintwork render --parts {parts} exited with {exit}: {err}");
            Assert.Equal([dir[name + ".png"], dir[name + ".mp4"]], stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }
        Render("one", 1);
        Render("split", Parts);
        // The same length, frame rate and size as the one process's video.
        Assert.Equal(["h264", "240", "240", "60/1", "4.000000", "240"], Probe(dir["split.mp4"], "codec_name,width,height,r_frame_rate,duration,nb_frames"));
        Assert.Equal(Probe(dir["one.mp4"], "codec_name,width,height,r_frame_rate,duration,nb_frames"), Probe(dir["split.mp4"], "codec_name,width,height,r_frame_rate,duration,nb_frames"));

        // The frames on either side of each part's start, and some inside the parts, painting and turning.
        var (paint, turn) = PictureRenderRequest.VideoFrameCounts(4, 60);
        var starts = SplitRender.Ranges(paint, turn, Parts).Skip(1).Select(r => r.Start).ToList();
        Assert.Equal(Parts - 1, starts.Count);
        int[] sampled = [.. starts.SelectMany(s => new[] { s - 1, s, s + 1 }), 10, 60, 150, 200, 239];
        var one = DecodeFrames(dir["one.mp4"], Size, Size, sampled);
        var split = DecodeFrames(dir["split.mp4"], Size, Size, sampled);
        var off = sampled.Order().Select(i => (Frame: i, Pixels: Changed(one[i], split[i]))).Where(f => f.Pixels > 10).ToList();
        Assert.True(off.Count == 0, $"parts start at {string.Join(", ", starts)}; frames that differ beyond codec noise: " +
            string.Join(", ", off.Select(f => $"{f.Frame} ({f.Pixels} px)")));
        // A part starts while the picture turns, where each frame differs from the next: a frame out of place shows.
        int turning = starts.Single(s => s > paint);
        Assert.True(Changed(one[turning], one[turning + 1]) > 10, $"frames {turning} and {turning + 1} are alike");
        // The picture is the finished one's, as without parts.
        Assert.True(Changed(PngRgb(dir["one.png"]), PngRgb(dir["split.png"])) == 0, "the pictures differ");
    }

    [DisplayFact]
    public void APartThatFailsFailsTheRenderWithItsReasonAndLeavesNoVideo()
    {
        if (!OperatingSystem.IsLinux() || !DisplayFactAttribute.OnPath("ffmpeg")) return; // the stand-in ffmpeg reads /proc
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["coils.svg"], TwoCoils);
        string real = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "ffmpeg")).First(File.Exists);
        // An ffmpeg that fails for the process drawing the first frames, and is the real one for the others.
        Directory.CreateDirectory(dir["bin"]);
        File.WriteAllText(dir["bin/ffmpeg"], $$"""
            #!/bin/sh
            case "$(tr '\0' ' ' < /proc/$PPID/cmdline)" in *"--video-frames 0-"*) echo "the disk is full" >&2; exit 1;; esac
            exec '{{real}}' "$@"
            """);
        File.SetUnixFileMode(dir["bin/ffmpeg"], UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(dir["tmp"]);
        var env = new Dictionary<string, string> { ["PATH"] = dir["bin"] + ":" + Environment.GetEnvironmentVariable("PATH"), ["TMPDIR"] = dir["tmp"] };
        var (exit, stdout, err) = GlintworkProcess.Run(Timeout, env, "render", dir["coils.svg"], "--video", dir["out.mp4"], "--seconds", "4",
            "--size", "240", "--parts", "3", "--data-dir", dir["data"]);
        Assert.True(exit == 1, $"exit {exit}: {err}");
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(err, @"glintwork: the process drawing the video's frames 0-\d+ failed \(exit 1\): .*the disk is full"), err);
        Assert.DoesNotContain(dir["out.mp4"], stdout);
        Assert.False(File.Exists(dir["out.mp4"]));
        Assert.Equal(["bin", "coils.svg", "data", "tmp"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order());
        // The parts' folder is gone.
        Assert.Empty(Directory.GetDirectories(dir["tmp"], "glintwork-render-*"));
    }

    [DisplayFact]
    public void APartAskedForFramesPastTheVideosEndFailsAndLeavesNoVideo()
    {
        if (!DisplayFactAttribute.OnPath("ffmpeg")) return; // recorded only where ffmpeg is
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["coils.svg"], TwoCoils);
        // A video of 4 s has 240 frames.
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "render", dir["coils.svg"], "--video", dir["part.mp4"], "--seconds", "4",
            "--size", "240", "--video-frames", "200-300", "--data-dir", dir["data"]);
        Assert.Equal(1, exit);
        Assert.Contains("video frames 200-300: 40 recorded, the video has 240", err);
        Assert.False(File.Exists(dir["part.mp4"]));
        Assert.Empty(Directory.GetFiles(dir["data/videos"]));
    }

    /// <summary>The parts (processes drawing video frames) that <paramref name="pid"/> started and that still run.</summary>
    static List<int> RunningParts(int pid)
    {
        var found = new List<int>();
        foreach (var d in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out int child)) continue;
            try
            {
                // pid (name) state ppid ...: the name may hold spaces, the fields after its ')' do not.
                string stat = File.ReadAllText(Path.Combine(d, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (fields[0] != "Z" && int.Parse(fields[1]) == pid && File.ReadAllText(Path.Combine(d, "cmdline")).Contains("--video-frames")) found.Add(child);
            }
            catch (IOException) { }
        }
        return found;
    }

    static bool Running(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)] != 'Z';
        }
        catch (IOException) { return false; }
    }

    [DisplayTheory]
    [InlineData("TERM")]
    [InlineData("KILL")]
    public void ARenderStoppedFromOutsideTakesItsPartsWithIt(string signal)
    {
        if (!OperatingSystem.IsLinux()) return; // reads /proc
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["coils.svg"], TwoCoils);
        Directory.CreateDirectory(dir["tmp"]);
        var psi = new System.Diagnostics.ProcessStartInfo(GlintworkProcess.Executable) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["TMPDIR"] = dir["tmp"];
        foreach (var a in new[] { "render", dir["coils.svg"], "--video", dir["out.mp4"], "--seconds", "60", "--size", "240", "--parts", "3", "--data-dir", dir["data"] })
            psi.ArgumentList.Add(a);
        using var render = System.Diagnostics.Process.Start(psi)!;
        _ = render.StandardOutput.ReadToEndAsync();
        _ = render.StandardError.ReadToEndAsync();
        List<int> parts = [];
        try
        {
            var until = DateTime.UtcNow + Timeout;
            while (DateTime.UtcNow < until && !render.HasExited && (parts = RunningParts(render.Id)).Count < 2) Thread.Sleep(50);
            Assert.True(parts.Count == 2, $"{parts.Count} parts started");
            if (signal == "KILL") render.Kill();
            else System.Diagnostics.Process.Start("kill", ["-" + signal, render.Id.ToString()])!.WaitForExit();
            Assert.True(render.WaitForExit(Timeout), "the render did not stop");
            while (DateTime.UtcNow < until && parts.Any(Running)) Thread.Sleep(50);
            Assert.True(!parts.Any(Running), $"parts {string.Join(", ", parts.Where(Running))} still run after the render was stopped ({signal})");
            Assert.False(File.Exists(dir["out.mp4"]));
            // Stopped politely, it also removes the parts' folder.
            if (signal != "KILL")
            {
                var left = Directory.GetDirectories(dir["tmp"], "glintwork-render-*");
                Assert.True(left.Length == 0, "left behind: " + string.Join(", ", left.SelectMany(d => Directory.GetFileSystemEntries(d).Prepend(d))));
            }
        }
        finally
        {
            if (!render.HasExited) render.Kill(entireProcessTree: true);
            foreach (int p in parts.Where(Running)) { try { System.Diagnostics.Process.GetProcessById(p).Kill(entireProcessTree: true); } catch (ArgumentException) { } }
        }
    }

    static byte[] PngRgb(string path)
    {
        var t = PngImage.Read(path);
        var rgb = new byte[t.Width * t.Height * 3];
        int k = 0;
        foreach (var c in t.GetPixels32()) { rgb[k++] = c.R; rgb[k++] = c.G; rgb[k++] = c.B; }
        return rgb;
    }

    [Theory]
    [InlineData("<svg><g id='a'><path d='M0 0 L", "glintwork: ")]
    [InlineData(null, "no such file")]
    public void ABrokenOrMissingPictureFailsWithAMessage(string? svg, string expected)
    {
        using var dir = GlintworkProcess.NewTempDir();
        if (svg != null) File.WriteAllText(dir["bad.svg"], svg);
        // Only the broken drawing needs a display here. The missing file is tested on machines
        // without one too.
        if (svg != null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // needs the window
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "render", dir["bad.svg"], "--png", dir["out.png"], "--data-dir", dir["data"]);
        Assert.NotEqual(0, exit);
        Assert.Contains(expected, err);
        // A failed render must not leave a picture behind that could be taken for a result.
        Assert.False(File.Exists(dir["out.png"]));
    }
}
