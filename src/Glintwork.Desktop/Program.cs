namespace Glintwork.Desktop;

public static class Program
{
    /// <summary>Parses the line (System.CommandLine: verbs, options, --help, --version) and runs what it names.</summary>
    public static int Main(string[] args)
    {
        StartupTrace.Begin();
        // Before any output: the console streams are made on their first use, from the handles as they are then.
        WindowsConsole.AttachToParent();
        return Cli.Run(args, ConsoleWriter.Out, ConsoleWriter.Error);
    }

    /// <summary>Runs a verb that keeps its files in the data folder, refusing an unusable folder before any window opens.</summary>
    public static int WithDataFolder(CommandLine cl, Func<CommandLine, int> run)
    {
        try
        {
            AppFolders.Default(cl.DataDir, cl.CacheDir).ThrowIfDataFolderUnusable();
            return run(cl);
        }
        catch (AppFolderException e)
        {
            // One line, and the player's files are left as they are.
            Console.Error.WriteLine("glintwork: " + e.Message);
            return 2;
        }
    }

    /// <summary>Creates the engine with the folders and log the options ask for.</summary>
    /// <param name="logFile">Where the log goes instead of the data folder's glintwork.log.</param>
    public static Engine CreateEngine(CommandLine cl, string? logFile = null)
    {
        var folders = AppFolders.Default(cl.DataDir, cl.CacheDir);
        var engine = new Engine(new EngineOptions
        {
            Folders = folders,
            LogFile = logFile,
            Verbose = cl.Verbose,
            MakeCurrent = true,
            MakeProcessDefault = true,
        });
        Glintwork.App.ContentSettings.Install(engine, cl.ContentServer);
        Glintwork.Core.DevOptions.Install(engine, cl.Dev, cl.Get("menu-show"), cl.Has("target-fps"));
        return engine;
    }

    /// <summary>The game in its window (or a built-in scene with --scene).</summary>
    public static int RunGame(CommandLine cl)
    {
        StartupTrace.Mark("command line");
        if (cl.Get("open-picture") is { } picture && PrepareOpenPicture(picture, Console.Error) is int refused) return refused;
        return WithDataFolder(cl, c => new DesktopHost(c).Run());
    }

    /// <summary>
    /// Reads the --open-picture file (only reads it) and hands its text to the painting screen as it is: the
    /// catalogue's own import, nothing normalised or capped. A file that cannot be read, or holds no strip the
    /// game paints, is refused with the reason (2) before any window opens.
    /// </summary>
    internal static int? PrepareOpenPicture(string path, TextWriter errors)
    {
        int Refuse(string reason)
        {
            errors.WriteLine($"glintwork: --open-picture {path}: {reason.ReplaceLineEndings(" ")}");
            return 2;
        }
        string text;
        try { text = Glintwork.Platform.CappedFileReader.ReadText(path, Glintwork.Strips.SvgSceneReader.MaxInputChars); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse($"cannot be read: {e.Message}");
        }
        try
        {
            // The game's format is what the import reads whole, as `glintwork inspect` checks a catalogue picture.
            if (Glintwork.Strips.InspectReport.Build(text).Problems is { Count: > 0 } problems)
                return Refuse($"not a picture in the game's format ({problems[0]}{(problems.Count > 1 ? $"; {problems.Count - 1} more" : "")}); " +
                              "'glintwork normalise' makes one from a drawing");
        }
        catch (Glintwork.Strips.SvgImportException e) { return Refuse("not a picture in the game's format: " + e.Message); }
        string name = Path.GetFileNameWithoutExtension(path);
        Glintwork.Scenes.PaintingSceneHooks.OpenTextOnStart = (text, Glintwork.Painting.PicNames.IsSafe(name) ? name : "picture");
        return null;
    }
}
