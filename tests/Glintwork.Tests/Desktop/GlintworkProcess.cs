using System.Diagnostics;

namespace Glintwork.Tests.Desktop;

/// <summary>A test that opens a window: skipped, with the reason, when there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: DISPLAY is not set (tools/test runs the tests under xvfb-run).";
    }

    internal static bool OnPath(string exe) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, exe)));
}

/// <summary>A table of window tests, skipped like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: DISPLAY is not set (tools/test runs the tests under xvfb-run).";
        else if (!DisplayFactAttribute.OnPath("ffmpeg") || !DisplayFactAttribute.OnPath("ffprobe"))
            Skip = "ffmpeg and ffprobe are not installed (tools/setup installs them).";
    }
}

/// <summary>Runs the built `glintwork` executable as a child process (one GL window per process).</summary>
public static class GlintworkProcess
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "glintwork.exe" : "glintwork");

    public static (int Exit, string Out, string Err) Run(TimeSpan timeout, params string[] args)
        => Run(timeout, [], args);

    /// <summary>Runs it with the named environment variables removed (DISPLAY, for a machine without a display).</summary>
    public static (int Exit, string Out, string Err) Run(TimeSpan timeout, string[] unsetEnvironment, params string[] args)
        => Run(timeout, unsetEnvironment, new Dictionary<string, string>(), args);

    /// <summary>Runs it with the given environment variables set (a developer screen, a throw-away HOME).</summary>
    public static (int Exit, string Out, string Err) Run(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] args)
        => Run(timeout, [], environment, args);

    static (int Exit, string Out, string Err) Run(TimeSpan timeout, string[] unsetEnvironment, IReadOnlyDictionary<string, string> environment, string[] args)
    {
        var psi = new ProcessStartInfo(Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var name in unsetEnvironment) psi.Environment.Remove(name);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"glintwork {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s: {stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A fresh folder, deleted with the returned handle.</summary>
    public static TempDir NewTempDir() => new();

    public sealed class TempDir : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glintwork-desktop-" + Guid.NewGuid().ToString("N"));
        public TempDir() => Directory.CreateDirectory(Path);
        public string this[string name] => System.IO.Path.Combine(Path, name);
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}
