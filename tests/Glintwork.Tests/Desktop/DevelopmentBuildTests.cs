using System.Diagnostics;
using System.Reflection.PortableExecutable;

namespace Glintwork.Tests.Desktop;

/// <summary>
/// The game as `dotnet run -c Release` starts it from its output folder: a Release build's assemblies are
/// precompiled for this machine's runtime, and the runtime takes that code instead of compiling the methods
/// as they are first called; a Debug build's stay plain IL for the debugger.
/// </summary>
public class DevelopmentBuildTests
{
    /// <summary>The assemblies on the way to the first frame: ours, the command line's and raylib's binding.</summary>
    static readonly string[] StartupAssemblies = ["glintwork.dll", "Glintwork.Game.dll", "Glintwork.Platform.dll", "System.CommandLine.dll", "Raylib-cs.dll"];

    /// <summary>The game's output folder of the configuration the tests were built in (bin/CONFIG/TFM beside theirs).</summary>
    static (string Folder, bool Release) GameOutput()
    {
        var tests = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        string tfm = tests.Name, config = tests.Parent!.Name;
        var root = tests;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Glintwork.sln"))) root = root.Parent;
        Assert.NotNull(root);
        return (Path.Combine(root!.FullName, "src", "Glintwork.Desktop", "bin", config, tfm), config == "Release");
    }

    static bool IsPrecompiled(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader is { } cor && cor.ManagedNativeHeaderDirectory.Size > 0;
    }

    [Fact]
    public void AReleaseBuildPrecompilesTheAssembliesOnTheWayToTheFirstFrame()
    {
        var (folder, release) = GameOutput();
        foreach (var name in StartupAssemblies)
        {
            string path = Path.Combine(folder, name);
            Assert.True(File.Exists(path), $"{path} is not built");
            Assert.True(IsPrecompiled(path) == release, $"{name} in {folder} is {(release ? "not precompiled" : "precompiled in a Debug build")}");
        }
    }

    [Fact]
    public void TheRuntimeRunsThePrecompiledCodeRatherThanCompilingIt()
    {
        var (folder, release) = GameOutput();
        string exe = Path.Combine(folder, OperatingSystem.IsWindows() ? "glintwork.exe" : "glintwork");
        using var dir = GlintworkProcess.NewTempDir();
        string list = dir["jit.txt"];
        // The runtime's own list of every method it compiles (one line each, with the method's full name).
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--version");
        psi.Environment["DOTNET_JitStdOutFile"] = list;
        psi.Environment["DOTNET_JitDisasmSummary"] = "1";
        using (var p = Process.Start(psi)!)
        {
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "glintwork --version did not finish");
            Assert.Equal(0, p.ExitCode);
        }
        var compiled = File.ReadAllLines(list).Where(l => l.Contains("Glintwork.Desktop.", StringComparison.Ordinal)).ToList();
        if (release)
            // Main and the command line's set-up are precompiled; a method the runtime still compiles must be one
            // precompiled code cannot hold (none of these is).
            Assert.DoesNotContain(compiled, l => l.Contains("Glintwork.Desktop.Program:Main", StringComparison.Ordinal) || l.Contains("Glintwork.Desktop.Cli:Build", StringComparison.Ordinal));
        else
            Assert.Contains(compiled, l => l.Contains("Glintwork.Desktop.Program:Main", StringComparison.Ordinal));
    }
}
