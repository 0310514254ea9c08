using Glintwork.Tests.Support;
using Glintwork.Scenes;

namespace Glintwork.Tests.Desktop;

/// <summary>The picture a work's tile and popup show, as the game writes it when the player leaves mid-picture.</summary>
public class WorkThumbnailWindowTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    static int Count(PngImage t, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = 0; y < t.Height; y++) for (int x = 0; x < t.Width; x++) if (match(t.GetPixel32(x, y))) n++;
        return n;
    }

    static bool Grey(Color32 c) => Math.Abs(c.R - c.G) < 8 && Math.Abs(c.G - c.B) < 10;
    static bool Solid(Color32 c) => c.A > 200;

    [DisplayFact]
    public void AHalfPaintedWorksPictureShowsItsPaintedStripsInColourAndTheRestAsClearGreyOutlines()
    {
        using var dir = GlintworkProcess.NewTempDir();
        // Open a built-in picture, paint its first strips, press Back: the capture is written on the way out.
        var env = new Dictionary<string, string>
        {
            [PaintingSceneParts.OpenVariable] = "strawberry_pair",
            [PaintingSceneParts.OpenVariable + "_PAINT"] = "10",
            [PaintingSceneParts.OpenVariable + "_BACK"] = "3",
        };
        var (exit, _, err) = GlintworkProcess.Run(Timeout, env, "--no-audio", "--target-fps", "0", "--frames", "720", "--data-dir", dir["data"]);
        Assert.True(exit == 0, $"glintwork exited with {exit}: {err}");
        var shot = PngImage.Read(dir["data/strawberry_pair.png"]);

        int colour = Count(shot, c => Solid(c) && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 60);
        // Outlines a tile's pastel paper shows: opaque and well darker than the paper, not a faint white-grey.
        int outline = Count(shot, c => Solid(c) && Grey(c) && c.R is > 90 and < 200);
        // A pale half-transparent fringe round the strips would whiten the whole picture on its paper.
        int fringe = Count(shot, c => c.A > 20 && Grey(c) && c.R > 210);
        Assert.True(colour > 1500, $"only {colour} pixels of painted colour");
        Assert.True(outline > 1500, $"only {outline} pixels of clear grey outline");
        Assert.True(fringe < 300, $"{fringe} pixels of pale grey fringe");
    }
}
