using Glintwork.Desktop.Services;

namespace Glintwork.Tests.Desktop.Services;

/// <summary>Remembers the programs it was asked to start; pretends the listed ones are installed.</summary>
sealed class RecordingRunner : IProcessRunner
{
    public HashSet<string> Installed { get; } = ["xdg-open", "xclip"];
    public List<(string Program, string[] Args, string? Stdin)> Started { get; } = new();
    public bool Exists(string program) => Installed.Contains(program);
    public bool Start(string program, IReadOnlyList<string> args, string? stdinText = null)
    {
        if (!Installed.Contains(program)) return false;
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
