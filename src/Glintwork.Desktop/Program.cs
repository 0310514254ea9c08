using Glintwork.Platform;

namespace Glintwork.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("glintwork: " + e.Message);
            return 2;
        }

        // Verbs are dispatched here; each returns the process exit code.
        switch (cl.Verb)
        {
            default:
                return RunGame(cl);
        }
    }

    /// <summary>Creates the engine with the folders and log the options ask for.</summary>
    public static Engine CreateEngine(CommandLine cl)
    {
        var folders = AppFolders.Default(cl.DataDir, cl.CacheDir);
        return new Engine(new EngineOptions
        {
            Folders = folders,
            Verbose = cl.Verbose,
            MakeCurrent = true,
            MakeProcessDefault = true,
        });
    }

    static int RunGame(CommandLine cl) => DesktopHost.Run(cl);
}
