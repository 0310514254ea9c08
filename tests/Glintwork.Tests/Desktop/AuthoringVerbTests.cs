using Glintwork.Desktop;
using Glintwork.Strips;
using Glintwork.Tests.Authoring;

namespace Glintwork.Tests.Desktop;

public class AuthoringVerbTests
{
    /// <summary>
    /// Limit for one run of the executable; the ffprobe call below is not covered by it.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Hands the parsed line straight to the verb function, so the exit code and text are the
    /// verb's own. The verb's name still has to come first in args, because CommandLine.Parse
    /// expects it there.
    /// </summary>
    static (int Exit, string Out, string Err) Run(Func<CommandLine, TextWriter, TextWriter, int> verb, params string[] args)
    {
        var (o, e) = (new StringWriter(), new StringWriter());
        int exit = verb(CommandLine.Parse(args), o, e);
        return (exit, o.ToString(), e.ToString());
    }

    public static TheoryData<string, string, int, string> Lines => new()
    {
        // verb, input ("" none, "*" the output itself), exit, words in the one line printed
        { "normalise", "css-strokes.svg", 0, "3 colours, 3 strips; 1 text element left out" },
        { "normalise", "broken.svg", 2, "glintwork normalise: The SVG text is not well-formed XML" },
        { "normalise", "missing.svg", 2, "missing.svg: no such file" },
        { "normalise", "*", 2, "would replace the file read" },
        { "trace", "photo.png", 0, "colours, " },
        { "trace", "css-strokes.svg", 2, "is not a picture this game can read" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void NormaliseAndTraceWriteAPictureOrSayInOneLineWhyNot(string verb, string input, int exit, string words)
    {
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["css-strokes.svg"], SvgNormaliserTests.Fixture("css-strokes.svg"));
        File.WriteAllText(dir["broken.svg"], "<svg><g>");
        var photo = Glintwork.Tools.SamplePhotos.Make("fruit-bowl", 160);
        var rgba = new byte[photo.Width * photo.Height * 4];
        // Widens three bytes a pixel to four: pixel 1 moves from bytes 3-5 to bytes 4-6, and byte
        // 7 becomes its opaque alpha.
        for (int i = 0, j = 0; i < photo.Rgb.Length; i += 3, j += 4) { rgba[j] = photo.Rgb[i]; rgba[j + 1] = photo.Rgb[i + 1]; rgba[j + 2] = photo.Rgb[i + 2]; rgba[j + 3] = 255; }
        File.WriteAllBytes(dir["photo.png"], Png.Encode(rgba, photo.Width, photo.Height));
        string output = input == "*" ? dir["css-strokes.svg"] : dir["out.svg"];
        string source = input == "*" ? output : dir[input];
        // Stays null for missing.svg; otherwise the bytes are compared after the run, which for
        // "*" proves that the refusal came before any write.
        var before = File.Exists(source) ? File.ReadAllBytes(source) : null;

        var (code, stdout, stderr) = Run(verb == "trace" ? AuthoringVerbs.RunTrace : AuthoringVerbs.RunNormalise, verb, source, "-o", output);

        Assert.Equal(exit, code);
        Assert.Contains(words, exit == 0 ? stdout : stderr);
        // The final newline is trimmed first, since Split would otherwise count an empty second
        // line.
        Assert.Single((exit == 0 ? stdout : stderr).TrimEnd('\n').Split('\n'));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(source));
        if (exit == 0) Assert.Empty(InspectReport.Build(File.ReadAllText(output)).Problems);
        else if (input != "*") Assert.False(File.Exists(output));
    }

    [Fact]
    public void TheColourCountAndDetailAreChecked()
    {
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllBytes(dir["p.png"], Png.Encode(new byte[16 * 16 * 4], 16, 16));
        // 3 is just under the lowest count allowed, and the picture does exist, so the message
        // comes from the option and not from a missing file.
        Assert.Contains("4 to 12", Run(AuthoringVerbs.RunTrace, "trace", dir["p.png"], "-o", dir["o.svg"], "--colors", "3").Err);
        Assert.Contains("low, mid or high", Run(AuthoringVerbs.RunTrace, "trace", dir["p.png"], "-o", dir["o.svg"], "--detail", "max").Err);
    }

    [Fact]
    public void AWorkIsReplayedInThePlayersOrderThenTheRest()
    {
        // Entry 2 gives c and 0 gives a; 9 and -1 point at no strip and the second 2 is a repeat,
        // so these are skipped. The strips never named, b and d, follow in file order.
        Assert.Equal(["c", "a", "b", "d"], PictureRenderJob.InPaintingOrder(["a", "b", "c", "d"], [2, 0, 9, -1, 2]));
        Assert.Equal(["a", "b"], PictureRenderJob.InPaintingOrder(["a", "b"], null));
    }

    [DisplayTheory]
    [InlineData("5", 5.0)]
    [InlineData(null, 10.0)]
    public void TheTimeLapseLastsTheSecondsAsked(string? seconds, double expected)
    {
        using var dir = GlintworkProcess.NewTempDir();
        var args = new List<string> { "render", "ladybug_leaf", "--video", dir["out.mp4"], "--size", "128", "--data-dir", dir["data"] };
        if (seconds != null) args.AddRange(["--seconds", seconds]);
        var (exit, _, err) = GlintworkProcess.Run(Timeout, args.ToArray());
        Assert.True(exit == 0, $"glintwork render exited with {exit}: {err}");
        // ffprobe has to be on the path. These options make it print the bare duration in seconds,
        // which is parsed with the invariant culture because it is written with a decimal point.
        var psi = new System.Diagnostics.ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", dir["out.mp4"] }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        double duration = double.Parse(p.StandardOutput.ReadToEnd().Trim(), System.Globalization.CultureInfo.InvariantCulture);
        p.WaitForExit();
        Assert.InRange(duration, expected - 0.02, expected + 0.02);
    }

    [DisplayFact]
    public void AFileDroppedOnTheWindowOpensIt()
    {
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["Boat.svg"], SvgNormaliserTests.Fixture("css-strokes.svg"));
        // The window's own input stage reports the drop, as raylib's drop event would.
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "--drop", dir["Boat.svg"], "--frames", "300", "--no-audio", "--data-dir", dir["data"]);
        Assert.True(exit == 0, $"glintwork exited with {exit}: {err}");
        // The picture's id is "mine-" plus the file name in lower case, so Boat.svg is stored as
        // boat.svg and opened as mine-boat.
        Assert.Contains("mine-boat opened for painting", File.ReadAllText(Path.Combine(dir["data"], "glintwork.log")));
        Assert.True(File.Exists(Path.Combine(dir["data"], "my-pictures", "boat.svg")));
    }

    [DisplayFact]
    public void PlayBringsTheFileIntoMyPicturesAndOpensIt()
    {
        using var dir = GlintworkProcess.NewTempDir();
        File.WriteAllText(dir["Sail boat.svg"], SvgNormaliserTests.Fixture("css-strokes.svg"));
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "play", dir["Sail boat.svg"], "--frames", "240", "--no-audio",
            "--data-dir", dir["data"], "--screenshot", dir["shot.png"]);
        Assert.True(exit == 0, $"glintwork play exited with {exit}: {err}");
        Assert.True(File.Exists(Path.Combine(dir["data"], "my-pictures", "sail-boat.svg")));
        Assert.True(File.Exists(Path.Combine(dir["data"], "my-pictures", ".glintwork", "mine-sail-boat.svg")));
        var log = File.ReadAllText(Path.Combine(dir["data"], "glintwork.log"));
        Assert.Contains("mine-sail-boat opened for painting", log);
        var (missing, _, missingErr) = GlintworkProcess.Run(Timeout, "play", dir["nothing.svg"], "--data-dir", dir["data"]);
        Assert.Equal(2, missing);
        Assert.Contains("no such file", missingErr);
    }
    /// <summary>A picture in the game's own format: rings of stroked strips, <paramref name="side"/> by <paramref name="side"/>.</summary>
    static string RingGrid(int side)
    {
        var sb = new System.Text.StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"500\" height=\"500\" viewBox=\"0 0 500 500\"><g id=\"art\" stroke-width=\"2\">");
        float step = 488f / side;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                sb.Append(System.Globalization.CultureInfo.InvariantCulture,
                    $"<circle cx=\"{6 + (x + 0.5f) * step:0.##}\" cy=\"{6 + (y + 0.5f) * step:0.##}\" r=\"{step * 0.34f:0.##}\" stroke=\"{(x < side / 2 ? "#d9738b" : "#6fb3b8")}\" fill=\"none\"/>");
        return sb.Append("</g></svg>").ToString();
    }

    [DisplayFact]
    public void OpenPictureOpensTheFileAsItIsWithAllItsStrips()
    {
        using var dir = GlintworkProcess.NewTempDir();
        // More strips than a picture brought into My Pictures may keep.
        string text = RingGrid(57);
        File.WriteAllText(dir["rings.svg"], text);
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "--open-picture", dir["rings.svg"], "--frames", "120", "--no-audio", "--data-dir", dir["data"]);
        Assert.True(exit == 0, $"glintwork --open-picture exited with {exit}: {err}");
        Assert.Contains("rings opened for painting with 3249 strips", File.ReadAllText(Path.Combine(dir["data"], "glintwork.log")));
        Assert.Equal(text, File.ReadAllText(dir["rings.svg"]));
        Assert.False(Directory.Exists(Path.Combine(dir["data"], "my-pictures")));
    }

    public static TheoryData<string, string> RefusedPictures => new()
    {
        // file (a fixture, a text beginning "<", "" none, "/" a folder), words of the reason
        { "group-without-id.svg", "not a picture in the game's format (ungrouped shapes" },
        { "filled-shapes.svg", "not a picture in the game's format (no strokes" },
        { "<svg><g id=\"art\"><circle r=\"4\" stroke=\"#fff\"", "not a picture in the game's format: The SVG text is not well-formed XML" },
        { "", "cannot be read: no such file" },
        { "/", "cannot be read: it is a folder" },
    };

    [Theory]
    [MemberData(nameof(RefusedPictures))]
    public void OpenPictureRefusesAFileThatIsNotAPictureOfTheGame(string fixture, string reason)
    {
        using var dir = GlintworkProcess.NewTempDir();
        string path = fixture switch { "" => dir["missing.svg"], "/" => dir.Path, _ => dir["picture.svg"] };
        if (fixture.StartsWith('<')) File.WriteAllText(path, fixture);
        else if (fixture.EndsWith(".svg", StringComparison.Ordinal)) File.WriteAllText(path, SvgNormaliserTests.Fixture(fixture));
        var (exit, _, err) = GlintworkProcess.Run(Timeout, "--open-picture", path, "--frames", "3", "--no-audio", "--data-dir", dir["data"]);
        Assert.Equal(2, exit);
        Assert.Contains("--open-picture", err);
        Assert.Contains(reason, err);
    }
}
