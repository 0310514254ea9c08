namespace Glintwork.Desktop;

public static class Program
{
    /// <summary>Parses the line (System.CommandLine: verbs, options, --help, --version) and runs what it names.</summary>
    public static int Main(string[] args)
    {
        StartupTrace.Begin();
        // Before any output: the console streams are made on their first use, from the handles as they are then.
        WindowsConsole.AttachToParent();
        return Cli.Run(args, Console.Out, Console.Error);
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
    public static Engine CreateEngine(CommandLine cl)
    {
        var folders = AppFolders.Default(cl.DataDir, cl.CacheDir);
        var engine = new Engine(new EngineOptions
        {
            Folders = folders,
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
        return WithDataFolder(cl, c => new DesktopHost(c).Run());
    }
}
