using Glintwork.Desktop.Services;

namespace Glintwork.Tests.Desktop.Services;

/// <summary>Remembers the programs it was asked to start; pretends the listed ones are installed.</summary>
sealed class RecordingRunner : IProcessRunner
{
    public HashSet<string> Installed { get; } = ["xdg-open", "xclip"];
    /// <summary>Installed programs that fail (xdg-open with nothing to open the target with).</summary>
    public HashSet<string> Failing { get; } = [];
    /// <summary>What <see cref="Read"/> answers, by program.</summary>
    public Dictionary<string, string> Outputs { get; } = new();
    public List<(string Program, string[] Args, string? Stdin)> Started { get; } = new();
    public bool Exists(string program) => Installed.Contains(program);
    public string? Read(string program, IReadOnlyList<string> args)
    {
        if (!Installed.Contains(program)) return null;
        Started.Add((program, args.ToArray(), null));
        return Outputs.GetValueOrDefault(program);
    }
    public bool Start(string program, IReadOnlyList<string> args, string? stdinText = null)
    {
        if (!Installed.Contains(program) || Failing.Contains(program)) return false;
        Started.Add((program, args.ToArray(), stdinText));
        return true;
    }
}

/// <summary>The desktop services as the host registers them, but starting no programs and saving under the test's folders.</summary>
static class DesktopServicesKit
{
    public static DesktopNativeBridge Install(Engine e, RecordingRunner? runner = null)
        => DesktopServices.Install(e, new DesktopNativeOptions
        {
            Runner = runner ?? new RecordingRunner(),
            VideosDir = Path.Combine(e.Folders.CachePath, "media", "Videos"),
            PicturesDir = Path.Combine(e.Folders.CachePath, "media", "Pictures"),
        });
}
