using System.Diagnostics;
using Xunit.Abstractions;

namespace Glintwork.Tests.Desktop;

/// <summary>A finished picture's replay, capture and video in a real landscape window.</summary>
public class ShareWindowTests(ITestOutputHelper output)
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);

    // In a 1280 x 720 window the capture once lost the picture's lower half and the video was 480 x 270 with
    // the picture small in it.
    [DisplayTheory]
    [InlineData(1280, 720)]
    public void InALandscapeWindowTheCaptureIsWholeAndTheVideoFramesThePicture(int w, int h)
    {
        using var dir = GlintworkProcess.NewTempDir();
        var (exit, _, err) = GlintworkProcess.Run(Timeout, new Dictionary<string, string> { ["GLINTWORK_DEV_SCREEN"] = "replay" },
            "--data-dir", dir["data"], "--window", $"{w}x{h}", "--frames", "1250", "--no-audio");
        Assert.True(exit == 0, $"glintwork exited with {exit}: {err}");

        var png = Png.Decode(File.ReadAllBytes(Path.Combine(dir["data"], "quilling_swirl_panel.png")));
        Assert.Equal((512, 512), (png.Width, png.Height));
        // The panel's frame runs round the whole square: paper shows in every quarter, top and bottom alike.
        int Drawn(int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = 0; x < 512; x++) if (png.Rgba[(y * 512 + x) * 4 + 3] > 0) n++;
            return n;
        }
        int top = Drawn(0, 128), bottom = Drawn(384, 512);
        output.WriteLine($"drawn pixels: top {top}, bottom {bottom}");
        Assert.True(bottom > top / 2 && top > bottom / 2, $"top {top}, bottom {bottom}");

        var video = Directory.GetFiles(Path.Combine(dir["data"], "videos"), "*.mp4").Single();
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "default=nw=1", video })
            psi.ArgumentList.Add(a);
        using var probe = Process.Start(psi)!;
        string info = probe.StandardOutput.ReadToEnd();
        probe.WaitForExit();
        output.WriteLine(info);
        Assert.Contains("width=480\n", info);
        Assert.Contains("height=480\n", info); // the nearly square panel, padded to even
        // Its length follows the wall clock, which a loaded machine stretches: the headless share tests count
        // the turn's frames with the engine's clock instead.
    }
}
