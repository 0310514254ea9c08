using System.Diagnostics;

namespace Glintwork.Desktop.Services;

/// <summary>Starts helper programs (xdg-open, clipboard tools). Arguments go as a list: no shell ever sees them.</summary>
public interface IProcessRunner
{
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

    /// <summary>The full path of a program found on the PATH (names only; no relative paths).</summary>
    public static string? Resolve(string program)
    {
        if (program.Contains('/')) return File.Exists(program) ? program : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // "." on the PATH must not pick up files from the working folder
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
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

/// <summary>Opens checked URLs with xdg-open.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    readonly IProcessRunner runner;
    public DesktopUrlOpener(IProcessRunner runner) => this.runner = runner;
    public bool Open(string url) => runner.Start("xdg-open", [url]);
}

/// <summary>The desktop clipboard through whichever tool is installed (Wayland first, then X11).</summary>
public sealed class DesktopClipboard
{
    readonly IProcessRunner runner;
    readonly EngineLog log;

    public DesktopClipboard(IProcessRunner runner, EngineLog log)
    {
        this.runner = runner;
        this.log = log;
    }

    /// <summary>False (with a log line) when no clipboard tool is there.</summary>
    public bool Copy(string text)
    {
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (wayland && runner.Exists("wl-copy")) return runner.Start("wl-copy", [], text);
        if (runner.Exists("xclip")) return runner.Start("xclip", ["-selection", "clipboard"], text);
        if (runner.Exists("xsel")) return runner.Start("xsel", ["--clipboard", "--input"], text);
        if (!wayland && runner.Exists("wl-copy")) return runner.Start("wl-copy", [], text);
        log.Info("No clipboard tool (wl-copy, xclip, xsel); text not copied: " + text);
        return false;
    }
}
