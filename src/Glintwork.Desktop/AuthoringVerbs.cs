using System.CommandLine;
using System.Globalization;
using Glintwork.App;
using Glintwork.Authoring;
using Glintwork.UI.Gallery;

namespace Glintwork.Desktop;

/// <summary>
/// The player's own pictures on the command line: `normalise` makes an editor's SVG follow the catalogue's
/// conventions, `trace` turns a photo into a picture, `play` opens either in the game. None of them changes the
/// file it is given; each says in one line why a file cannot be used (exit 2).
/// </summary>
public static class AuthoringVerbs
{
    public static Command Normalise(CliOptions o) => Cli.Verb("normalise",
        "Make an SVG drawn in any editor into a picture the game paints (transforms applied, fitted, fills outlined, at most 16 colours)",
        cl => RunNormalise(cl, Console.Out, Console.Error),
        new Argument<string>("FILE.svg") { Description = "The drawing (only read)" },
        new Option<string>("--output", "-o") { HelpName = "OUT.svg", Description = "Where to write the picture", Required = true });

    public static Command Trace(CliOptions o) => Cli.Verb("trace",
        "Turn a photo into a quilling picture: colours, areas, outlines and coils of paper strips",
        cl => RunTrace(cl, Console.Out, Console.Error),
        new Argument<string>("PHOTO") { Description = "A PNG, JPEG, BMP, GIF or TGA photo (only read)" },
        new Option<string>("--output", "-o") { HelpName = "OUT.svg", Description = "Where to write the picture", Required = true },
        new Option<int>("--colors") { HelpName = "N", Description = $"Colours, {PhotoTraceOptions.MinColours} to {PhotoTraceOptions.MaxColours} (default 8)" },
        new Option<string>("--detail") { HelpName = "low|mid|high", Description = "How small the areas and how close the coils (default mid)" });

    public static Command Play(CliOptions o) => Cli.Verb("play",
        "Add a drawing (SVG) or a photo to My Pictures and open it in the game",
        cl => Program.WithDataFolder(cl, RunPlay),
        [
            new Argument<string>("FILE") { Description = "An SVG drawing or a photo (copied into My Pictures; the file itself is only read)" },
            .. o.WindowOptions,
        ]);

    public static int RunNormalise(CommandLine cl, TextWriter stdout, TextWriter stderr)
        => Make(cl, "normalise", stdout, stderr, path =>
        {
            var r = SvgNormaliser.NormaliseFile(path);
            return (r.Text, $"{r.Colours} colour{(r.Colours == 1 ? "" : "s")}, {r.Strips} strip{(r.Strips == 1 ? "" : "s")}"
                            + (r.Notes.Count > 0 ? "; " + string.Join("; ", r.Notes) : ""));
        });

    public static int RunTrace(CommandLine cl, TextWriter stdout, TextWriter stderr)
        => Make(cl, "trace", stdout, stderr, path =>
        {
            var options = new PhotoTraceOptions
            {
                Colours = cl.Has("colors") ? cl.GetInt("colors", -1) : 8,
                Detail = PhotoTraceOptions.ParseDetail(cl.Get("detail")),
            };
            var r = PhotoTracer.TraceFile(path, options);
            return (r.Text, string.Create(CultureInfo.InvariantCulture,
                $"{r.Colours} colours, {r.Strips} strips, coils {r.Spacing:0.#} units apart, {r.Elapsed.TotalMilliseconds:0} ms"));
        });

    static int Make(CommandLine cl, string verb, TextWriter stdout, TextWriter stderr, Func<string, (string Text, string Summary)> make)
    {
        string input = cl.Positional.Count > 0 ? cl.Positional[0] : "";
        string? output = cl.Get("output") ?? cl.Get("o");
        int Fail(string message)
        {
            stderr.WriteLine($"glintwork {verb}: " + message.ReplaceLineEndings(" "));
            return 2;
        }
        if (cl.Positional.Count != 1 || string.IsNullOrEmpty(output)) return Fail($"usage: glintwork {verb} FILE -o OUT.svg");
        try
        {
            // The given file is never written, not even when -o names it.
            if (string.Equals(Path.GetFullPath(input), Path.GetFullPath(output), StringComparison.Ordinal))
                return Fail($"{output}: the output would replace the file read; choose another name");
            var (text, summary) = make(input);
            FileIO.WriteAllTextAtomic(output, text);
            stdout.WriteLine($"{output}: {summary}");
            return 0;
        }
        catch (AuthoringException e) { return Fail(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"{output}: cannot be written: {e.Message}");
        }
    }

    static int RunPlay(CommandLine cl)
    {
        string path = cl.Positional[0];
        if (!File.Exists(path)) { Console.Error.WriteLine($"glintwork play: {path}: no such file"); return 2; }
        if (!MyPictures.IsSupported(path))
        {
            Console.Error.WriteLine($"glintwork play: {Path.GetFileName(path)} is not a drawing (SVG) or a photo (PNG, JPEG, BMP, GIF, TGA)");
            return 2;
        }
        // The game opens on the menu and brings the file in as a drop would: a file it cannot paint is said in
        // the game's prompt, and the library stays open.
        MyPicturesDrop.OpenOnStart = Path.GetFullPath(path);
        return new DesktopHost(cl).Run();
    }
}
