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
    public const string Usage = "usage: glintwork demo [PICNAME] [--quit-when-done] [--frames N] [--screenshot FILE]";

    public static int Run(CommandLine cl)
    {
        if (cl.Has("help")) { Console.WriteLine(Usage); return 0; }
        if (cl.Positional.Count > 1 || cl.Has("scene"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string? picName = cl.Positional.Count == 1 ? cl.Positional[0] : null;
        // The name reaches file paths and the content server's URLs: only a plain picture name is taken.
        if (picName != null && !PicNames.IsSafe(picName))
        {
            Console.Error.WriteLine($"glintwork: demo: '{picName}' is not a picture name.");
            return 2;
        }

        var options = new DemoOptions { PicName = picName, QuitWhenDone = cl.Has("quit-when-done") };
        DemoDriver? driver = null;
        int exit = DesktopHost.Run(cl, engine =>
        {
            driver = DemoDriver.Attach(engine, options);
            driver.Finished += d =>
            {
                if (d.Outcome == DemoOutcome.Done)
                    Console.WriteLine($"demo: '{d.PictureName}' painted ({d.StripsStarted} strips) and back on the menu");
                else
                    Console.Error.WriteLine("glintwork: demo: " + d.FailureReason);
                // Staying open, the game is the visitor's now: the window's mouse and keys take over. Fed first,
                // they make the idle scripted source's feed of the same frame a no-op.
                if (!options.QuitWhenDone)
                {
                    var input = new RaylibInput();
                    engine.Player.InputStages.Insert(0, _ => input.Poll(engine));
                }
            };
        });
        if (exit == 0 && driver is { Outcome: DemoOutcome.Failed }) return 1;
        return exit;
    }
}
