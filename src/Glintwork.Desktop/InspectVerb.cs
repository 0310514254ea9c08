using System.CommandLine;
using Glintwork.Strips;

namespace Glintwork.Desktop;

/// <summary>`glintwork inspect PICTURE.svg [--json]`: how the game imports a picture, without a window.</summary>
public static class InspectVerb
{
    public static Command Command(CliOptions o) => Cli.Verb("inspect",
        "How the game imports a picture: colours, strips, problems (no window needed)",
        cl => InspectReport.RunCommandLine(cl.Positional, cl.Has("json"), Console.Out, Console.Error),
        new Argument<string>("PICTURE.svg") { Description = "The picture to read" },
        new Option<bool>("--json") { Description = "The report as JSON" });
}
