using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Start-up to the first frame against a bare Raylib-cs window (bench/BareWindow: one frame, saved as PNG),
/// all started as child processes in the same way, in turns, so that the machine's load falls on each alike.
/// Two builds of the game: the development build (bin/Release, compiled as it runs) and the release as
/// players get it (dotnet publish for this machine's platform, as tools/package does: self-contained,
/// trimmed, precompiled; GLINTWORK_RELEASE_EXE names one already made). Time is the process's own, from its
/// start to its exit (the display server's start left out), and memory its peak resident size, both from
/// /usr/bin/time where it exists; without it, the whole child's wall time and no memory figure.
/// </summary>
static class StartupBench
{
    const string TimeTool = "/usr/bin/time";

    /// <summary>The repository's root (the folder with Glintwork.sln) above the bench, or null.</summary>
    static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Glintwork.sln"))) return d.FullName;
        return null;
    }

    /// <summary>The built bench/BareWindow in the repository above the bench, or null.</summary>
    static string? BareWindowExe()
    {
        if (RepoRoot() is not { } root) return null;
        var p = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "bare-window");
        return File.Exists(p) ? p : null;
    }

    /// <summary>The game published for this machine into <paramref name="dir"/> (about a minute), or null with the reason printed.</summary>
    static string? PublishRelease(string dir)
    {
        if (Environment.GetEnvironmentVariable("GLINTWORK_RELEASE_EXE") is { Length: > 0 } given) return File.Exists(given) ? given : null;
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        if (RepoRoot() is not { } root || rid is not ("linux-x64" or "win-x64" or "osx-arm64" or "osx-x64"))
        {
            Console.WriteLine($"  release build: not made here (platform {rid}, or no repository above the bench)");
            return null;
        }
        string output = Path.Combine(dir, "release");
        // No build servers: none is left running (and busy) while the starts are timed.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "publish", Path.Combine("src", "Glintwork.Desktop", "Glintwork.Desktop.csproj"), "-c", "Release", "-r", rid, "-o", output, "--nologo", "-v", "q", "--disable-build-servers" })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string exe = Path.Combine(output, OperatingSystem.IsWindows() ? "glintwork.exe" : "glintwork");
        if (p.ExitCode != 0 || !File.Exists(exe))
        {
            Console.WriteLine($"  release build: dotnet publish failed ({p.ExitCode}): {(o + err.Result).Trim().Split('\n').LastOrDefault()}");
            return null;
        }
        return exe;
    }

    /// <summary>One start: seconds from the process's start to its exit, and its peak resident memory in MB (null when not measured).</summary>
    static (double Seconds, double? PeakMb, bool Ok) Start(string exe, string tempDir, params string[] args)
    {
        if (!File.Exists(TimeTool))
        {
            var (s, _) = GameBench.Run(exe, args);
            return (s, null, true);
        }
        string report = Path.Combine(tempDir, "time-" + Guid.NewGuid().ToString("N") + ".txt");
        // GNU time writes "ELAPSED MAXRSS_KB" to its own file, apart from the program's output.
        GameBench.Run(TimeTool, ["-f", "%e %M", "-o", report, exe, .. args]);
        try
        {
            var lines = File.ReadAllLines(report);
            // A program that fails is reported by time on a line before the figures.
            var parts = lines[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            bool ok = !lines.Any(l => l.StartsWith("Command exited", StringComparison.Ordinal) || l.StartsWith("Command terminated", StringComparison.Ordinal));
            return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture) / 1024, ok);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { return (double.NaN, null, false); }
        finally { File.Delete(report); }
    }

    static double Median(List<double> xs)
    {
        var s = xs.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }

    public static void Run(string exe, bool quick, Report report)
    {
        string? bare = BareWindowExe();
        int reps = quick ? 5 : 9;
        string dir = GameBench.TempDir();
        try
        {
            string? release = PublishRelease(dir);
            var builds = new List<(string Name, string Exe)> { ("development build", exe) };
            if (release != null) builds.Add(("release build", release));
            var times = builds.Select(_ => new List<double>()).ToArray();
            var peaks = builds.Select(_ => new List<double>()).ToArray();
            var baseline = new List<double>(); var bareMb = new List<double>();
            int failed = 0;
            // One unmeasured start of each first: the files they read come into the page cache.
            for (int i = -1; i < reps; i++)
            {
                if (bare != null)
                {
                    var b = Start(bare, dir, Path.Combine(dir, "bare.png"));
                    if (i >= 0 && b.Ok) { baseline.Add(b.Seconds); if (b.PeakMb is double m) bareMb.Add(m); }
                    if (i >= 0 && !b.Ok) failed++;
                }
                for (int k = 0; k < builds.Count; k++)
                {
                    // A fresh data folder each time: the first launch of a new player.
                    var g = Start(builds[k].Exe, dir, "--frames", "1", "--screenshot", Path.Combine(dir, "first.png"), "--no-audio",
                        "--data-dir", Path.Combine(dir, $"start{k}-{i}"));
                    if (i >= 0 && g.Ok) { times[k].Add(g.Seconds); if (g.PeakMb is double m) peaks[k].Add(m); }
                    if (i >= 0 && !g.Ok) failed++;
                }
            }
            if (failed > 0) Console.WriteLine($"  {failed} failed starts left out");
            double b0 = Median(baseline);
            if (bare != null)
                Console.WriteLine($"  bare Raylib-cs window, one frame saved as PNG: {b0:0.00} s{(bareMb.Count > 0 ? $", peak memory {Median(bareMb):0} MB" : "")}");
            else Console.WriteLine("  bare window not built (dotnet build -c Release Glintwork.sln builds bench/BareWindow): no baseline");
            for (int k = 0; k < builds.Count; k++)
            {
                double start = Median(times[k]), ratio = start / b0;
                string memory = peaks[k].Count > 0 ? $", peak memory {Median(peaks[k]):0} MB" : "";
                Console.WriteLine($"  start-up to the first frame (saved as PNG), {builds[k].Name}: {start:0.00} s{memory}{(bare != null ? $" ({ratio:0.0}x)" : "")}");
                string figure = $"start-up to the first frame, {builds[k].Name} (process start to exit, PNG saved)";
                if (bare == null) { report.Add(figure, "bare window not built", $"{start:0.00} s", "<= 2x a bare raylib window", null); continue; }
                report.Add(figure, $"bare Raylib-cs window: {b0:0.00} s", $"{start:0.00} s ({ratio:0.0}x)", "<= 2x", ratio <= 2);
                if (peaks[k].Count > 0 && bareMb.Count > 0)
                {
                    double mb = Median(peaks[k]), bmb = Median(bareMb);
                    report.Add($"peak memory at start-up, {builds[k].Name} (max resident)", $"bare Raylib-cs window: {bmb:0} MB", $"{mb:0} MB ({mb / bmb:0.0}x)", "-", null);
                }
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
