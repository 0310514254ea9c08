using System.CommandLine;
using Glintwork.App;
using Glintwork.Demo;
using Glintwork.Desktop.Input;
using Glintwork.Painting;

namespace Glintwork.Desktop;

/// <summary>
/// `glintwork demo [PICNAME] [--quit-when-done] [--frames N] [--screenshot FILE]`: the game in its window,
/// playing a picture by itself through pointer events (the window's own mouse and keys are not read).
/// Without --quit-when-done the window's mouse and keys take over once the demo is back on the menu (or
/// has stopped). Exit code 1 when the demo could not finish a step; 0 when it finished, or when --frames
/// ended it first.
/// </summary>
public static class DemoVerb
{
    public static Command Command(CliOptions o) => Cli.Verb("demo",
        "The game plays a picture by itself in its window (the first free one unless named)",
        cl => Program.WithDataFolder(cl, Run),
        [
            new Argument<string>("PICNAME") { Description = "The picture to play", Arity = ArgumentArity.ZeroOrOne },
            new Option<bool>("--quit-when-done") { Description = "Close the window once the picture is painted and the menu is back" },
            .. o.WindowOptions,
        ]);

    public static int Run(CommandLine cl)
    {
        string? picName = cl.Positional.Count == 1 ? cl.Positional[0] : null;
        // The name reaches file paths and the content server's URLs: only a plain picture name is taken.
        if (picName != null && !PicNames.IsSafe(picName))
        {
            Console.Error.WriteLine($"glintwork: demo: '{picName}' is not a picture name.");
            return 2;
        }

        var host = new DemoHost(cl, new DemoOptions { PicName = picName, QuitWhenDone = cl.Has("quit-when-done") });
        int exit = host.Run();
        if (exit == 0 && host.Driver is { Outcome: DemoOutcome.Failed }) return 1;
        return exit;
    }

    /// <summary>The game's window fed by the demo's scripted pointer instead of the window's mouse and keys.</summary>
    sealed class DemoHost : DesktopHost
    {
        readonly DemoOptions options;

        public DemoHost(CommandLine cl, DemoOptions options) : base(cl) => this.options = options;

        public DemoDriver? Driver { get; private set; }

        protected override void InstallInput()
        {
            var engine = Engine;
            Driver = DemoDriver.Attach(engine, options);
            Driver.Finished += d =>
            {
                if (d.Outcome == DemoOutcome.Done)
                    Output.WriteLine($"demo: '{d.PictureName}' painted ({d.StripsStarted} strips) and back on the menu");
                else
                    Errors.WriteLine("glintwork: demo: " + d.FailureReason);
                // Staying open, the game is the visitor's now: the window's mouse and keys take over. Fed first,
                // they make the idle scripted source's feed of the same frame a no-op.
                if (!options.QuitWhenDone) base.InstallInput();
            };
        }
    }
}
