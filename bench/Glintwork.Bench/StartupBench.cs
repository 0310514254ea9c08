using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Start-up to the first frame against a bare Raylib-cs window (bench/BareWindow: one frame, saved as PNG),
/// both started as child processes in the same way, in turns, so that the machine's load falls on both alike.
/// Time is the process's own, from its start to its exit (the display server's start left out), and memory
/// its peak resident size, both from /usr/bin/time where it exists; without it, the whole child's wall time and
/// no memory figure.
/// </summary>
static class StartupBench
{
    const string TimeTool = "/usr/bin/time";

    internal static string? BareWindowExe()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "bench", "BareWindow", "bin", "Release", "net10.0", "bare-window");
            if (File.Exists(p)) return p;
        }
        return null;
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
        string dir = Path.Combine(Path.GetTempPath(), "glintwork-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var game = new List<double>(); var gameMb = new List<double>();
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
                // A fresh data folder each time: the first launch of a new player.
                var g = Start(exe, dir, "--frames", "1", "--screenshot", Path.Combine(dir, "first.png"), "--no-audio", "--data-dir", Path.Combine(dir, "start" + i));
                if (i >= 0 && g.Ok) { game.Add(g.Seconds); if (g.PeakMb is double m) gameMb.Add(m); }
                if (i >= 0 && !g.Ok) failed++;
            }
            double start = Median(game);
            string memory = gameMb.Count > 0 ? $", peak memory {Median(gameMb):0} MB" : "";
            Console.WriteLine($"  start-up to the first frame (saved as PNG): {start:0.00} s{memory}{(failed > 0 ? $" ({failed} failed starts left out)" : "")}");
            if (bare == null)
            {
                Console.WriteLine("  bare window not built (dotnet build -c Release Glintwork.sln builds bench/BareWindow): no baseline");
                report.Add("start-up to the first frame (process start to exit, PNG saved)", "bare window not built", $"{start:0.00} s", "<= 2x a bare raylib window", null);
                return;
            }
            double b0 = Median(baseline), ratio = start / b0;
            string bareMemory = bareMb.Count > 0 ? $", peak memory {Median(bareMb):0} MB" : "";
            Console.WriteLine($"  bare Raylib-cs window, one frame saved as PNG: {b0:0.00} s{bareMemory} ({ratio:0.0}x)");
            report.Add("start-up to the first frame (process start to exit, PNG saved)", $"bare Raylib-cs window: {b0:0.00} s",
                $"{start:0.00} s ({ratio:0.0}x)", "<= 2x", ratio <= 2);
            if (gameMb.Count > 0 && bareMb.Count > 0)
            {
                double mb = Median(gameMb), bmb = Median(bareMb);
                report.Add("peak memory at start-up (max resident)", $"bare Raylib-cs window: {bmb:0} MB", $"{mb:0} MB ({mb / bmb:0.0}x)", "-", null);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
