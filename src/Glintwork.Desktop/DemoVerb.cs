using Glintwork.App;

namespace Glintwork.Desktop;

/// <summary>
/// `glintwork demo [PICNAME] [--quit-when-done] [--frames N] [--screenshot FILE]`: the game in its window,
/// playing a picture by itself through pointer events (the window's own mouse and keys are not read).
/// Exit code 1 when the demo could not finish a step; 0 when it finished, or when --frames ended it first.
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
            };
        });
        if (exit == 0 && driver is { Outcome: DemoOutcome.Failed }) return 1;
        return exit;
    }
}
