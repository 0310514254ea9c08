using Glintwork.Strips;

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

        if (cl.ContentServer != null && !Glintwork.App.ContentSettings.TryParseServer(cl.ContentServer, out _, out var serverError))
        {
            Console.Error.WriteLine("glintwork: --content-server: " + serverError);
            return 2;
        }

        // Verbs are dispatched here; each returns the process exit code.
        try
        {
            if (cl.Verb != "inspect" && !cl.Has("help")) AppFolders.Default(cl.DataDir, cl.CacheDir).ThrowIfDataFolderUnusable();
            switch (cl.Verb)
            {
                case "inspect":
                    return InspectReport.RunCommandLine(cl.Positional, cl.Has("json"), Console.Out, Console.Error);
                case "demo":
                    return DemoVerb.Run(cl);
                case "render":
                    return RenderVerb.Run(cl);
                default:
                    return RunGame(cl);
            }
        }
        catch (AppFolderException e)
        {
            // Raised before any window opens: one line, and the player's files are left as they are.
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
    static int RunGame(CommandLine cl) => new DesktopHost(cl).Run();
}
