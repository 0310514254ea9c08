using System.Diagnostics;

namespace Glintwork.Desktop.Services;

/// <summary>Starts helper programs (the opener, clipboard tools). Arguments go as a list: no shell ever sees them.</summary>
public interface IProcessRunner
{
    /// <summary>Opens a file, folder or checked link as the platform's opener says (<see cref="HostPlatform.Opener"/>).</summary>
    bool Open(OpenCommand command) => command.Program is { } program && Start(program, command.Arguments);

    /// <summary>True when the program is on the PATH.</summary>
    bool Exists(string program);

    /// <summary>Starts the program without waiting for it; <paramref name="stdinText"/> is written to its input.</summary>
    bool Start(string program, IReadOnlyList<string> args, string? stdinText = null);
}

public sealed class SystemProcessRunner : IProcessRunner
{
    readonly EngineLog log;
    public SystemProcessRunner(EngineLog log) => this.log = log;

    public bool Exists(string program) => Resolve(program) != null;

    /// <summary>The full path of a helper program (names only: see <see cref="HostPlatform.FindProgram"/>).</summary>
    public static string? Resolve(string program) => HostPlatform.Current.FindProgram(program);

    /// <summary>The program the platform names, or on Windows the shell's own open of the target.</summary>
    public bool Open(OpenCommand command)
    {
        if (command.Program is { } program) return Start(program, command.Arguments);
        try
        {
            // The target is a checked link or a full path of ours; the shell opens it with the user's application.
            using var p = Process.Start(new ProcessStartInfo(command.Target) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warn($"Could not open {command.Target}: {e.Message}");
            return false;
        }
    }

    public bool Start(string program, IReadOnlyList<string> args, string? stdinText = null)
    {
        var exe = Resolve(program);
        if (exe == null) { log.Warn($"{program} is not installed"); return false; }
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardInput = stdinText != null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi);
            if (p == null) return false;
            if (stdinText != null)
            {
                p.StandardInput.Write(stdinText);
                p.StandardInput.Close();
            }
            // Drain and reap in the background: helpers such as xclip stay alive to serve the clipboard.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            _ = p.WaitForExitAsync().ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
            return true;
        }
        catch (Exception e)
        {
            log.Warn($"Could not start {program}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Opens checked URLs with the platform's opener.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    readonly IProcessRunner runner;
    readonly HostPlatform platform;
    public DesktopUrlOpener(IProcessRunner runner, HostPlatform? platform = null)
    {
        this.runner = runner;
        this.platform = platform ?? HostPlatform.Current;
    }
    public bool Open(string url) => runner.Open(platform.Opener(url));
}

/// <summary>The desktop clipboard through whichever of the platform's tools is installed (on Linux, Wayland's first under Wayland).</summary>
public sealed class DesktopClipboard
{
    readonly IProcessRunner runner;
    readonly EngineLog log;
    readonly HostPlatform platform;

    public DesktopClipboard(IProcessRunner runner, EngineLog log, HostPlatform? platform = null)
    {
        this.runner = runner;
        this.log = log;
        this.platform = platform ?? HostPlatform.Current;
    }

    /// <summary>False (with a log line) when no clipboard tool is there.</summary>
    public bool Copy(string text)
    {
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var tools = platform.ClipboardTools(wayland);
        foreach (var (program, args) in tools)
            if (runner.Exists(program)) return runner.Start(program, args, text);
        log.Info($"No clipboard tool ({string.Join(", ", tools.Select(t => t.Program))}); text not copied: " + text);
        return false;
    }
}
