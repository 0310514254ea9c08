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

    /// <summary>Runs the program to its end and gives what it printed; null when it is not there, failed or took too long.</summary>
    string? Read(string program, IReadOnlyList<string> args) => null;
}

public sealed class SystemProcessRunner : IProcessRunner
{
    readonly EngineLog log;
    public SystemProcessRunner(EngineLog log) => this.log = log;

    public bool Exists(string program) => Resolve(program) != null;

    /// <summary>The full path of a helper program (names only: see <see cref="HostPlatform.FindProgram"/>).</summary>
    public static string? Resolve(string program) => HostPlatform.Current.FindProgram(program);

    /// <summary>How long an opener is watched for an early failure (xdg-open exits at once when nothing handles the target).</summary>
    public static readonly TimeSpan OpenerCheck = TimeSpan.FromSeconds(1.5);
    static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(3);

    /// <summary>
    /// The program the platform names, or on Windows the shell's own open of the target. False when the opener
    /// is missing, cannot start or soon exits with a failure: only then is the player told the target did not open.
    /// </summary>
    public bool Open(OpenCommand command)
    {
        if (command.Program is { } program)
        {
            var p = Launch(program, command.Arguments, null);
            if (p == null) return false;
            bool failed = p.WaitForExit(OpenerCheck) && p.ExitCode != 0;
            if (failed) log.Warn($"{program} could not open {command.Target} (exit code {p.ExitCode})");
            Reap(p);
            return !failed;
        }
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
        var p = Launch(program, args, stdinText);
        if (p == null) return false;
        Reap(p);
        return true;
    }

    // Reaped in the background: helpers such as xclip stay alive to serve the clipboard.
    static void Reap(Process p) => _ = p.WaitForExitAsync().ContinueWith(_ => p.Dispose(), TaskScheduler.Default);

    public string? Read(string program, IReadOnlyList<string> args)
    {
        var exe = Resolve(program);
        if (exe == null) return null;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(ReadLimit)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Wait(ReadLimit) ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warn($"Could not run {program}: {e.Message}");
            return null;
        }
    }

    /// <summary>The started process (its output drained and the process reaped in the background), or null.</summary>
    Process? Launch(string program, IReadOnlyList<string> args, string? stdinText)
    {
        var exe = Resolve(program);
        if (exe == null) { log.Warn($"{program} is not installed"); return null; }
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
            if (p == null) return null;
            if (stdinText != null)
            {
                p.StandardInput.Write(stdinText);
                p.StandardInput.Close();
            }
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            return p;
        }
        catch (Exception e)
        {
            log.Warn($"Could not start {program}: {e.Message}");
            return null;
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
