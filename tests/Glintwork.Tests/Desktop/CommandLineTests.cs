/*
 * Pins down the command line at three depths: CommandLine.Parse for the values read, Cli.Run for
 * exit codes and printed text, and the real executable where the absence of a display matters.
 * Exit code 0 stands for help and version, 2 for a line that does not parse, and 3 for a window
 * verb without a display. The last test reads the README's tables and compares them with the
 * command tree from Cli.Build, so a verb or option changed in one place must be changed in the
 * other.
 */
using System.CommandLine;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Glintwork.Desktop;

namespace Glintwork.Tests.Desktop;

/// <summary>The executable's verbs, options, help, version and errors, parsed in-process or run without a display.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Goes through the whole entry point, so parse errors and help text are captured as well as
    /// the exit code.
    /// </summary>
    static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = Cli.Run(args, output, errors);
        return (exit, output.ToString(), errors.ToString());
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "inspect", "a.svg" }, "inspect")]
    [InlineData(new[] { "render", "a.svg", "--png", "o.png" }, "render")]
    [InlineData(new[] { "demo" }, "demo")]
    public void TheVerbIsTheCommandNamedAndTheGameWhenNone(string[] args, string? verb)
        => Assert.Equal(verb, CommandLine.Parse(args).Verb);

    [Fact]
    public void OptionsKeepTheirNamesAndValuesWhereverTheyStand()
    {
        // The line mixes what has to work together: shared options before and after the verb, and
        // values joined by "=" or set apart by a space.
        var cl = CommandLine.Parse(["--data-dir", "/d", "render", "pic.svg", "--png=o.png", "--grey", "--size", "64", "--cache-dir", "/c", "--frames", "9"]);
        Assert.Equal("render", cl.Verb);
        Assert.Equal(["pic.svg"], cl.Positional);
        Assert.Equal(("/d", "/c"), (cl.DataDir, cl.CacheDir));
        Assert.Equal("o.png", cl.Get("png"));
        Assert.True(cl.Has("grey"));
        // A bare switch is present but has no value, so Has is the test for it; Get returns null
        // here just as for a switch without a value.
        Assert.Null(cl.Get("grey"));
        Assert.Equal((64, 9), (cl.GetInt("size", 0), cl.GetInt("frames", 0)));
        Assert.False(cl.Has("video"));
        Assert.False(cl.Verbose);
    }

    [Fact]
    public void TheGameTakesItsWindowAndDeveloperOptions()
    {
        var cl = CommandLine.Parse(["--window", "1280x720", "--verbose", "--dev", "--no-audio", "false", "--scene", "churn", "--strips", "20", "--menu-show", "works"]);
        Assert.Equal((1280, 720), (cl.WindowWidth, cl.WindowHeight));
        Assert.True(cl.Verbose && cl.Dev);
        Assert.False(cl.Has("no-audio")); // written off
        Assert.Equal(("churn", 20, "works"), (cl.Get("scene"), cl.GetInt("strips", 0), cl.Get("menu-show")));
        // An empty line still yields a window size, the portrait default of 540 by 960.
        Assert.Equal((540, 960), (CommandLine.Parse([]).WindowWidth, CommandLine.Parse([]).WindowHeight));
    }

    /// <summary>
    /// The empty verb stands for the game itself, whose usage line shows the optional command.
    /// </summary>
    public static TheoryData<string[], string> HelpCases() => new()
    {
        { [], "glintwork [command] [options]" },
        { ["inspect"], "glintwork inspect <PICTURE.svg> [options]" },
        { ["render"], "glintwork render <WORK> [options]" },
        { ["demo"], "glintwork demo [<PICNAME>...] [options]" },
    };

    [Theory]
    [MemberData(nameof(HelpCases))]
    public void HelpPrintsTheUsageOfTheVerbAndExitsZero(string[] verb, string usage)
    {
        var (exit, output, err) = Run([.. verb, "--help"]);
        Assert.Equal(0, exit);
        Assert.Contains(usage, output);
        // Looked for under each verb because the data folder option is inherited from the root
        // command.
        Assert.Contains("--data-dir <DIR>", output);
        Assert.Equal("", err);
    }

    [Fact]
    public void VersionPrintsTheInformationalVersionOfTheExecutable()
    {
        var (exit, output, _) = Run("--version");
        Assert.Equal(0, exit);
        // The expected text is read from the assembly's own attribute, so a new version number
        // needs no change here.
        string expected = typeof(Cli).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal(expected, output.Trim());
    }

    /// <summary>
    /// Each row holds the line, words of the reason, the suggestion and the help command to hint
    /// at. The hint follows the verb that was recognised: "rnder" is none, so it points to the
    /// general help, while a bad option after render points to render's. The row with demo and
    /// --scene shows that an option of the game is refused after another verb.
    /// </summary>
    [Theory]
    [InlineData(new[] { "rnder", "a.svg" }, "Unrecognized command or argument 'rnder'", "Did you mean 'render'?", "glintwork --help")]
    [InlineData(new[] { "--verbos" }, "'--verbos'", "Did you mean '--verbose'?", "glintwork --help")]
    [InlineData(new[] { "render", "a.svg", "--pgn", "o.png" }, "'--pgn'", "Did you mean '--png'?", "glintwork render --help")]
    [InlineData(new[] { "render", "a.svg", "--verbos" }, "'--verbos'", "Did you mean '--verbose'?", "glintwork render --help")]
    [InlineData(new[] { "demo", "--scene", "churn" }, "'--scene'", "", "glintwork demo --help")]
    [InlineData(new[] { "demo", "--verbos" }, "Unrecognized option '--verbos'", "Did you mean '--verbose'?", "glintwork demo --help")]
    [InlineData(new[] { "inspect" }, "Required argument 'PICTURE.svg' missing", "", "glintwork inspect --help")]
    [InlineData(new[] { "--frames", "many" }, "Cannot parse argument 'many' for option '--frames'", "", "glintwork --help")]
    [InlineData(new[] { "--window", "10x10" }, "--window wants WIDTHxHEIGHT (e.g. 540x960), not '10x10'", "", "glintwork --help")]
    [InlineData(new[] { "--content-server", "ftp://example.org/" }, "--content-server: ", "", "glintwork --help")]
    [InlineData(new[] { "--data-dir" }, "--data-dir", "", "glintwork --help")]
    public void ALineThatDoesNotParseExitsTwoWithTheReasonAndAHint(string[] args, string reason, string suggestion, string hint)
    {
        var (exit, output, err) = Run(args);
        Assert.Equal(2, exit);
        // Errors go to the error stream alone, so a script reading standard output never takes one
        // for a result.
        Assert.Equal("", output);
        Assert.Contains("glintwork: ", err);
        Assert.Contains(reason, err);
        Assert.Contains(suggestion, err);
        Assert.Contains($"Run '{hint}' to see its usage.", err);
    }

    [Fact]
    public void AWordFarFromEveryVerbGetsNoSuggestion()
    {
        // Counterpart of "rnder" above: a suggestion is made only for a near miss, and the exit
        // code is 2 either way.
        var (exit, _, err) = Run("paint-everything");
        Assert.Equal(2, exit);
        Assert.DoesNotContain("Did you mean", err);
    }

    /// <summary>
    /// The X11 and Wayland display variables, named to GlintworkProcess.Run by the tests that want
    /// a child process without a display.
    /// </summary>
    static readonly string[] NoDisplay = ["DISPLAY", "WAYLAND_DISPLAY"];

    /// <summary>
    /// Rows differ in length; xUnit gathers their values into the params array.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("demo", "--help")]
    [InlineData("render", "--help")]
    [InlineData("--version")]
    public void HelpAndVersionNeedNoDisplay(params string[] args)
    {
        var (exit, output, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(60), NoDisplay, args);
        Assert.True(exit == 0, $"exit {exit}: {err}");
        Assert.NotEqual("", output.Trim());
    }

    [Theory]
    [InlineData("--frames", "1")]
    [InlineData("demo", "--quit-when-done")]
    public void WithoutADisplayTheWindowVerbsFailAndSayHowToUseXvfb(params string[] args)
    {
        using var dir = GlintworkProcess.NewTempDir();
        var (exit, _, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(60), NoDisplay, [.. args, "--data-dir", dir["data"]]);
        // A code of its own, apart from the 2 of a bad line, lets a caller tell a missing display
        // from a typing error.
        Assert.Equal(3, exit);
        Assert.Contains("no display", err);
        Assert.Contains("xvfb-run -a glintwork", err);
    }

    // ---- the README's command table is the help's ----

    static string ReadmeCommandSection([CallerFilePath] string thisFile = "")
    {
        // The compiler fills in thisFile with this source file's path, so callers must leave the
        // argument out. Three steps up from tests/Glintwork.Tests/Desktop is the repository root,
        // which must still be where the tests were compiled.
        string root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile)!, "..", "..", ".."));
        string text = File.ReadAllText(Path.Combine(root, "README.md"));
        int start = text.IndexOf("## Command line", StringComparison.Ordinal);
        Assert.True(start >= 0, "README.md has no Command line section");
        // The section runs to the next second-level heading, or to the end of the text when it is
        // the last; "###" headings inside it do not match and stay part of it.
        int end = text.IndexOf("\n## ", start + 3, StringComparison.Ordinal);
        return end < 0 ? text[start..] : text[start..end];
    }

    /// <summary>What one command's help lists: its visible options, and those it inherits from the commands above.</summary>
    static Dictionary<string, string> HelpOptions(Command command)
    {
        // Hidden options are dropped here and in the loop, so they need no README row. The loop
        // climbs parent by parent and takes only recursive options, the ones a subcommand accepts
        // too; for the root it does not run.
        var all = command.Options.Where(o => !o.Hidden).ToList();
        for (var parent = command.Parents.OfType<Command>().FirstOrDefault(); parent != null; parent = parent.Parents.OfType<Command>().FirstOrDefault())
            all.AddRange(parent.Options.Where(o => o.Recursive && !o.Hidden));
        // ToDictionary throws on a repeated name, so a verb that declares an inherited option
        // again fails the test.
        return all.ToDictionary(o => o.Name, o => o.Description ?? "");
    }

    [Fact]
    public void TheReadmeListsEveryVerbAndOptionTheHelpShowsWithTheSameWords()
    {
        string section = ReadmeCommandSection();
        // Captures the word after "glintwork" and the description; arguments before the closing
        // backtick are ignored, so a row for `glintwork render <WORK>` is keyed "render".
        var verbRows = Regex.Matches(section, @"^\| `glintwork (\w[\w-]*)[^`]*` \| (.+?) \|$", RegexOptions.Multiline)
            .ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);
        // Option rows have a middle column naming the commands they belong to, which tells them
        // apart from the two-column verb rows.
        var optionRows = Regex.Matches(section, @"^\| `(--[\w-]+)[^`]*` \| ([^|]+) \| (.+?) \|$", RegexOptions.Multiline)
            .Select(m => (Name: m.Groups[1].Value, Commands: m.Groups[2].Value.Trim(), Text: m.Groups[3].Value))
            .ToList();

        var root = Cli.Build();
        // Dictionaries are compared by content, so row order is free, but a verb missing on either
        // side or a differing description fails.
        Assert.Equal(root.Subcommands.Where(c => !c.Hidden).ToDictionary(c => c.Name, c => c.Description ?? ""), verbRows);

        var commands = root.Subcommands.Prepend(root).ToList();
        // The root is listed in the table as "glintwork", whatever name its command object
        // carries.
        string NameOf(Command c) => c == root ? "glintwork" : c.Name;
        foreach (var command in commands)
        {
            // A row marked "all" counts for each command, the root included; one marked
            // "glintwork, demo" counts for just those two. An option may have several rows with
            // different wording as long as no command falls under two of them, since ToDictionary
            // would throw.
            var inReadme = optionRows.Where(r => r.Commands == "all" || r.Commands.Split(", ").Contains(NameOf(command)))
                .ToDictionary(r => r.Name, r => r.Text);
            // Both sides are sorted by option name, so the README may order its rows freely.
            Assert.Equal(HelpOptions(command).OrderBy(p => p.Key), inReadme.OrderBy(p => p.Key));
        }
    }
}
