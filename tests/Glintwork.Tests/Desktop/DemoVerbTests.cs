/*
 * Runs the built executable's `demo` verb as a child process and judges it from outside, by exit
 * code, output text and the files it leaves in a temporary data folder. The tests that play or
 * look up a picture need a display and are skipped without one; the refusal tests are plain
 * theories and run anywhere. Saved progress is read through Prefs and then Progress, after the
 * process has exited.
 */
using Glintwork.Tests.Support;
using System.Text.Json.Nodes;

namespace Glintwork.Tests.Desktop;

/// <summary>`glintwork demo` in a real window, on the smallest picture of the built-in catalogue.</summary>
public class DemoVerbTests
{
    const string Picture = "peacock_feather";
    const int PictureStrips = 38;

    static JsonNode Prefs(string dataDir) => JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!;

    /// <summary>
    /// Progress is a comma-separated list of strip indices under the picture's name: "0,1,1" gives
    /// [0, 1, 1]. Repeats are kept, so callers apply Distinct; a missing entry gives an empty
    /// array, not an error.
    /// </summary>
    static int[] Progress(JsonNode prefs)
        => (prefs["string"]?[Picture]?.GetValue<string>() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    [DisplayFact]
    public void PlaysThePictureToTheEndAndQuitsBackOnTheMenu()
    {
        using var dir = GlintworkProcess.NewTempDir();
        // At 1/60 s a frame, 30000 frames allow 500 s of play, while the 300 s timeout counts wall
        // time.
        var (exit, stdout, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(300), "demo", Picture, "--quit-when-done", "--data-dir", dir["data"],
            // Fixed frames of 1/60 s as fast as the window draws them: the same play, in less wall time.
            "--frames", "30000", "--target-fps", "0");
        Assert.True(exit == 0, $"glintwork demo exited with {exit}: {err}\n{stdout}");
        Assert.Contains($"demo: '{Picture}' painted", stdout);
        var prefs = Prefs(dir["data"]);
        // Sorting and dropping repeats ignores painting order, but a missing strip or an index
        // outside 0 to 37 still fails.
        Assert.Equal(Enumerable.Range(0, PictureStrips), Progress(prefs).Distinct().Order());
        Assert.Equal(1, prefs["int"]?["TemplateComplete" + Picture]?.GetValue<int>());
        // The capture of the finished work, written by the completion sequence.
        Assert.True(File.Exists(Path.Combine(dir["data"], Picture + ".png")));
    }

    [DisplayFact]
    public void StopsAfterTheFramesItIsGivenWithAScreenshotOfThePaintingUnderWay()
    {
        using var dir = GlintworkProcess.NewTempDir();
        // Without --quit-when-done the frame count ends the run: 1250 / 60 is about 20.8 s of
        // play.
        var (exit, stdout, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(240), "demo", Picture, "--frames", "1250",
            "--screenshot", dir["mid.png"], "--data-dir", dir["data"], "--target-fps", "0");
        Assert.True(exit == 0, $"glintwork demo exited with {exit}: {err}\n{stdout}");
        var shot = PngImage.Read(dir["mid.png"]);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // About twenty seconds in: some strips painted, not all of them.
        int painted = Progress(Prefs(dir["data"])).Distinct().Count();
        Assert.InRange(painted, 1, PictureStrips - 1);
        // The picture's green strips show on the screen.
        int green = 0;
        // Every second pixel each way gives 270 x 480 = 129600 samples, so the 500 needed is about
        // 0.4% of them.
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var c = shot.GetPixel32(x, y);
                if (c.G > c.R + 25 && c.G > c.B + 5) green++;
            }
        Assert.True(green > 500, $"only {green} green pixels in the screenshot");
    }

    [DisplayFact]
    public void APictureOutsideTheCatalogueEndsWithExitCodeOneAndTheReason()
    {
        using var dir = GlintworkProcess.NewTempDir();
        var (exit, _, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(120), "demo", "no_such_picture", "--quit-when-done", "--data-dir", dir["data"]);
        Assert.Equal(1, exit);
        Assert.Contains("demo: no tile for picture 'no_such_picture' in the catalogue", err);
    }

    [Theory]
    [InlineData("../etc")]
    [InlineData("a/b")]
    public void RefusesANameThatIsNotAPictureName(string name)
    {
        var (exit, _, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(30), "demo", name);
        // Malformed names exit with 2, a well-formed name missing from the catalogue with 1.
        Assert.Equal(2, exit);
        Assert.Contains("is not a picture name", err);
    }

    [Theory]
    [InlineData("--pictures 0", "--pictures is 1 to 1000")]
    [InlineData("flower_daisy --pictures 2", "only without picture names")]
    [InlineData("flower_daisy ../etc", "'../etc' is not a picture name")]
    [InlineData("--sample-every -1", "--sample-every is a number of seconds")]
    [InlineData("--settle -1", "--settle is a number of seconds, 0 to 600")]
    [InlineData("--settle 601", "--settle is a number of seconds, 0 to 600")]
    public void RefusesARunItCannotPlay(string args, string message)
    {
        // Splitting at spaces makes "--settle 601" two arguments, so no argument in the table can
        // itself hold a space.
        string[] line = ["demo", .. args.Split(' ')];
        var (exit, _, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(30), line);
        Assert.Equal(2, exit);
        Assert.Contains(message, err);
    }
}
