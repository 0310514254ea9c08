using System.Diagnostics;
using Glintwork.App;
using Glintwork.Painting;

namespace Glintwork.Desktop.Services;

/// <summary>
/// Makes a work's time-lapse with this same executable's `render` verb, in a hidden window of its own process
/// (one GL context per process), reading the same data folder for the picture and the player's order. The
/// picture's name is checked and passed as one argument of a list; no shell sees it.
/// </summary>
public sealed class DesktopTimeLapse : ITimeLapseExporter
{
    public const float Seconds = 10f;
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    readonly Engine engine;
    readonly string executable;

    internal DesktopTimeLapse(Engine engine, string executable)
    {
        this.engine = engine;
        this.executable = executable;
    }

    /// <summary>Registers the exporter when this process is the game's executable (not a test host).</summary>
    public static void Install(Engine engine)
    {
        string? exe = Environment.ProcessPath;
        if (exe == null || !Path.GetFileNameWithoutExtension(exe).Equals(Cli.ExecutableName, StringComparison.OrdinalIgnoreCase)) return;
        engine.Services.Set<ITimeLapseExporter>(new DesktopTimeLapse(engine, exe));
    }

    public void Export(string picName, Action<string?> done)
    {
        void Finish(string? path) => engine.MainThread.Post(() => done(path));
        if (!PicNames.IsSafe(picName)) { Finish(null); return; }
        var folders = engine.Folders;
        string dir = Path.Combine(folders.CachePath, "time-lapse");
        string output = Path.Combine(dir, picName + ".mp4");
        var psi = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "render", picName, "--video", output, "--seconds", Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--size", "720", "--hidden", "--data-dir", folders.DataPath, "--cache-dir", folders.CachePath })
            psi.ArgumentList.Add(a);
        var log = engine.Log;
        _ = Task.Run(async () =>
        {
            try
            {
                Directory.CreateDirectory(dir);
                using var p = Process.Start(psi);
                if (p == null) { Finish(null); return; }
                var stderr = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                using var cts = new CancellationTokenSource(Timeout);
                try { await p.WaitForExitAsync(cts.Token); }
                catch (OperationCanceledException) { p.Kill(entireProcessTree: true); log.Warn($"Time-lapse of {picName}: gave up after {Timeout.TotalMinutes:0} minutes"); Finish(null); return; }
                if (p.ExitCode != 0 || !File.Exists(output))
                {
                    log.Warn($"Time-lapse of {picName} failed ({p.ExitCode}): {(await stderr).Trim()}");
                    Finish(null);
                    return;
                }
                Finish(output);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
            {
                log.Warn($"Time-lapse of {picName}: {e.Message}");
                Finish(null);
            }
        });
    }
}
