/*
 * Encodes a small 16 x 15 picture with the real encoder and decodes its first frame with ffmpeg,
 * to see what colour fills the row that makes the height even. The theory reads only the argument
 * list built for the encoder, so it starts no program and runs where ffmpeg is absent. The
 * attribute decides which of the two kinds a test is.
 */
using System.Diagnostics;
using Glintwork.Desktop.Video;

namespace Glintwork.Tests.Desktop.Video;

/// <summary>A test that needs ffmpeg: skipped, with the reason, where it is not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs the test while Skip is null and reports it as skipped with this text once it is
    /// set.
    /// </summary>
    public FfmpegFactAttribute()
    {
        if (!DisplayFactAttribute.OnPath("ffmpeg")) Skip = "ffmpeg is not installed (tools/setup installs it).";
    }
}

public class FfmpegEncoderTests
{
    // An odd height once got a black row from the padding: it is the picture's background now.
    [FfmpegFact]
    public async Task AnOddHeightIsPaddedWithTheGivenColourNotBlack()
    {
        var paper = new Color32(248, 244, 239);
        var settings = new VideoSettings(16, 15, 10, 0, 0, 500_000, 1f, paper);
        var dir = Directory.CreateTempSubdirectory("glintwork-pad-");
        try
        {
            var output = Path.Combine(dir.FullName, "odd.mp4");
            using var log = new EngineLog(Path.Combine(dir.FullName, "log.txt"), verbose: false, keepLines: true);
            using var encoder = new FfmpegEncoder(HostPlatform.Current.FindProgram("ffmpeg")!, log);
            Assert.True(encoder.Start(settings, output, out var error), error);
            // Four bytes a pixel in the order R, G, B, A, top row first.
            var frame = new byte[settings.FrameBytes];
            for (int i = 0; i < frame.Length; i += 4) (frame[i], frame[i + 1], frame[i + 2], frame[i + 3]) = (paper.R, paper.G, paper.B, 255);
            for (int f = 0; f < 5; f++) encoder.WriteFrame(frame);
            Assert.Equal(output, await encoder.FinishAsync());

            // The first frame back as raw RGB: 16 x 16, its last row the padding.
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-i", output, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            using var ms = new MemoryStream();
            // The output is drained before the wait, since a program blocked on a full pipe does
            // not exit.
            await p.StandardOutput.BaseStream.CopyToAsync(ms);
            await p.WaitForExitAsync();
            var rgb = ms.ToArray();
            Assert.Equal(16 * 16 * 3, rgb.Length);
            for (int x = 0; x < 16; x++)
            {
                // Row 15 is the padding: its bytes start at 15 * 16 * 3 = 720. H.264 is lossy,
                // hence the margin of 12; black would still miss it by far.
                int i = (15 * 16 + x) * 3;
                Assert.InRange(rgb[i], paper.R - 12, paper.R + 12);
                Assert.InRange(rgb[i + 1], paper.G - 12, paper.G + 12);
                Assert.InRange(rgb[i + 2], paper.B - 12, paper.B + 12);
            }
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Each channel takes two hex digits, so 10 becomes 0A and 0 becomes 00.
    /// </summary>
    [Theory]
    [InlineData(248, 244, 239, "0xF8F4EF")]
    [InlineData(0, 10, 255, "0x000AFF")]
    public void ThePadColourIsWrittenAsFfmpegReadsIt(byte r, byte g, byte b, string text)
        => Assert.Contains($"pad=ceil(iw/2)*2:ceil(ih/2)*2:0:0:color={text}",
            FfmpegEncoder.Arguments(new VideoSettings(16, 15, 10, 0, 0, 500_000, 1f, new Color32(r, g, b)), "out.mp4"));
}
