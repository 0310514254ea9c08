using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Reflection;

namespace Glintwork.Desktop;

/// <summary>
/// The options of the executable, made fresh for each command tree (an option belongs to the commands it
/// is added to). <see cref="GlobalOptions"/> apply to every verb; <see cref="WindowOptions"/> to every verb that
/// opens the game's window.
/// </summary>
public sealed class CliOptions
{
    public Option<string> DataDir { get; } = new("--data-dir")
    { HelpName = "DIR", Description = $"Where saves, preferences and the log live (default {HostPlatform.Current.DataFolderHint})", Recursive = true };
    public Option<string> CacheDir { get; } = new("--cache-dir")
    { HelpName = "DIR", Description = $"Where downloaded pictures are cached (default {HostPlatform.Current.CacheFolderHint})", Recursive = true };
    public Option<string> ContentServer { get; } = new("--content-server")
    {
        HelpName = "URL", Recursive = true,
        Description = "Fetch new pictures from this server (resource/images/NAME.png and NAME.txt); also contentServer in the data folder's settings.json",
    };
    public Option<bool> Verbose { get; } = new("--verbose") { Description = "Log to standard error as well as to glintwork.log in the data folder", Recursive = true };
    public Option<bool> Dev { get; } = new("--dev") { Description = "Developer shortcuts (K and D wipe all preferences)", Recursive = true };

    public Option<string> WindowSize { get; } = new("--window") { HelpName = "WxH", Description = "Window size (default 540x960; resizable)" };
    public Option<int> Frames { get; } = new("--frames") { HelpName = "N", Description = "Stop after N frames, each 1/60 s long" };
    public Option<string> Screenshot { get; } = new("--screenshot") { HelpName = "FILE", Description = "Save the last frame as PNG (after 3 frames unless --frames says)" };
    public Option<string> Record { get; } = new("--record") { HelpName = "WxH", Description = "Record the main camera as MP4 into the data folder's videos" };
    public Option<int> TargetFps { get; } = new("--target-fps") { HelpName = "N", Description = "Frame rate to hold (0: as fast as possible)" };
    public Option<bool> NoAudio { get; } = new("--no-audio") { Description = "Do not open the sound device" };
    public Option<bool> Msaa { get; } = new("--msaa") { Description = "4x multisampling even on a software display" };
    public Option<bool> NoMsaa { get; } = new("--no-msaa") { Description = "No multisampling, and no edge smoothing in its place" };
    public Option<bool> ReportFps { get; } = new("--report-fps") { Description = "Print frame rate, draw calls and frame timings at the end" };
    // Flat blended batches drawn triangle by triangle instead of as textured quads, to compare the two.
    public Option<bool> NoFlatLayers { get; } = new("--no-flat-layers") { Hidden = true };
    public Option<bool> NoCornerLight { get; } = new("--no-corner-light") { Hidden = true };

    public Option[] GlobalOptions => [DataDir, CacheDir, ContentServer, Verbose, Dev];
    public Option[] WindowOptions => [WindowSize, Frames, Screenshot, Record, TargetFps, NoAudio, Msaa, NoMsaa, ReportFps, NoFlatLayers, NoCornerLight];

    public CliOptions()
    {
        ContentServer.Validators.Add(r =>
        {
            if (!Glintwork.App.ContentSettings.TryParseServer(r.GetValueOrDefault<string>(), out _, out var error))
                r.AddError("--content-server: " + error);
        });
        WindowSize.Validators.Add(r =>
        {
            string? value = r.GetValueOrDefault<string>();
            if (!CommandLine.TryParseSize(value, 64, 8192, out _))
                r.AddError($"--window wants WIDTHxHEIGHT (e.g. 540x960), not '{value}'.");
        });
    }
}

/// <summary>
/// The executable's command line: the game (no verb), its verbs, their options, help and version.
/// <para>
/// To add a verb: give it a static <c>Command(CliOptions o)</c> that builds its <see cref="Command"/> with
/// <see cref="Verb"/> (arguments, its own options, <c>o.WindowOptions</c> if it opens the window) and add it to
/// <see cref="Verbs"/>; the global options, --help and the error handling come with it.
/// </para>
/// </summary>
public static class Cli
{
    public const string ExecutableName = "glintwork";

    /// <summary>The verbs besides the game itself, in the order help lists them.</summary>
    static IEnumerable<Command> Verbs(CliOptions o) =>
    [
        InspectVerb.Command(o),
        RenderVerb.Command(o),
        DemoVerb.Command(o),
        AuthoringVerbs.Normalise(o),
        AuthoringVerbs.Trace(o),
        AuthoringVerbs.Play(o),
    ];

    /// <summary>The version the executable reports: its informational version (set by the build).</summary>
    public static string Version =>
        typeof(Cli).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Cli).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>The whole command tree; invoking a command runs it and answers its exit code.</summary>
    public static RootCommand Build()
    {
        var o = new CliOptions();
        var root = new RootCommand("Glintwork, a strip-painting game. Without a verb the game opens in its window.")
        {
            HelpName = ExecutableName,
        };
        foreach (var option in o.GlobalOptions) root.Options.Add(option);
        foreach (var option in o.WindowOptions) root.Options.Add(option);
        root.Options.Add(new Option<string>("--scene")
        {
            HelpName = "NAME",
            Description = "Show a built-in scene instead of the game: " + string.Join(", ", DesktopHost.BuiltInScenes.Keys),
        });
        // Developer hooks for screenshots and benchmarks; kept out of the help.
        root.Options.Add(new Option<string>("--menu-show") { Hidden = true });
        root.Options.Add(new Option<int>("--strips") { Hidden = true });
        root.Options.Add(new Option<int>("--points") { Hidden = true });
        root.Options.Add(new Option<string>("--out") { Hidden = true });
        root.Options.Add(new Option<string>("--drop") { Hidden = true });
        // Opens a picture file already in the game's format as it is, straight for painting (no copy into My Pictures).
        root.Options.Add(new Option<string>("--open-picture") { Hidden = true, HelpName = "FILE" });
        var version = root.Options.OfType<VersionOption>().FirstOrDefault();
        if (version != null) version.Action = new PrintVersion();
        root.SetAction(r => Program.RunGame(CommandLine.From(r)));
        foreach (var verb in Verbs(o)) root.Subcommands.Add(verb);
        return root;
    }

    /// <summary>A verb with its description, arguments and options, running <paramref name="run"/> on the parsed line.</summary>
    public static Command Verb(string name, string description, Func<CommandLine, int> run, params IEnumerable<Symbol> symbols)
    {
        var command = new Command(name, description);
        foreach (var symbol in symbols)
        {
            switch (symbol)
            {
                case Argument a:
                    // An open argument slot would take a mistyped option as its value (a picture named "--verbos").
                    a.Validators.Add(r =>
                    {
                        foreach (var t in r.Tokens)
                            if (t.Value.StartsWith('-') && t.Value.Length > 1) r.AddError($"Unrecognized option '{t.Value}'.");
                    });
                    command.Arguments.Add(a);
                    break;
                case Option opt: command.Options.Add(opt); break;
                default: throw new ArgumentException($"A verb takes arguments and options, not {symbol.GetType().Name}.");
            }
        }
        command.SetAction(r => run(CommandLine.From(r)));
        return command;
    }

    /// <summary>
    /// Parses and runs: help and version print and answer 0; a line that does not parse answers 2 with the
    /// reasons and a hint; otherwise the verb's exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var result = Build().Parse(args);
        if (result.Errors.Count > 0 && result.Action is ParseErrorAction or null)
        {
            ReportErrors(result, errors);
            return 2;
        }
        return result.Invoke(new InvocationConfiguration { Output = output, Error = errors });
    }

    static void ReportErrors(ParseResult result, TextWriter errors)
    {
        foreach (var e in result.Errors) errors.WriteLine($"{ExecutableName}: {e.Message}");
        var command = result.CommandResult.Command;
        var suspects = result.UnmatchedTokens.Concat(result.Tokens
            .Where(t => t.Type == TokenType.Argument && t.Value.StartsWith("--", StringComparison.Ordinal)).Select(t => t.Value));
        foreach (var token in suspects.Distinct())
        {
            string? near = Nearest(token, Names(command));
            if (near != null) errors.WriteLine($"Did you mean '{near}'?");
        }
        string path = string.Join(' ', CommandPath(result.CommandResult));
        errors.WriteLine($"Run '{path} --help' to see its usage.");
    }

    static IEnumerable<string> CommandPath(CommandResult? r)
    {
        var names = new List<string>();
        for (SymbolResult? s = r; s != null; s = s.Parent)
            if (s is CommandResult c) names.Insert(0, c.Command is RootCommand ? ExecutableName : c.Command.Name);
        return names;
    }

    /// <summary>The verbs and visible options one can type at this command (its own and the recursive ones above it).</summary>
    static IEnumerable<string> Names(Command command)
    {
        foreach (var c in command.Subcommands) if (!c.Hidden) yield return c.Name;
        foreach (var o in command.Options) if (!o.Hidden) yield return o.Name;
        foreach (var parent in command.Parents.OfType<Command>())
            foreach (var o in parent.Options) if (o.Recursive && !o.Hidden) yield return o.Name;
    }

    /// <summary>The closest name within a couple of typing slips, or null.</summary>
    static string? Nearest(string token, IEnumerable<string> names)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var name in names)
        {
            int d = Distance(token, name);
            if (d < bestDistance) (best, bestDistance) = (name, d);
        }
        return bestDistance <= Math.Max(1, token.Length / 3) ? best : null;
    }

    /// <summary>Edits between two words, a swap of neighbours counting as one ("--pgn" is one from "--png").</summary>
    static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }

    sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }
}
