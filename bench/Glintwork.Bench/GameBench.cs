using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// Figures of the game in its window, measured by running the built `glintwork` as a child process (under
/// xvfb-run when there is no display): idle frame rates, the render verb against ffmpeg alone, start-up (StartupBench).
/// Each figure is the median of several runs; frame rates come from two runs of different lengths, so that
/// start-up and opening cancel out.
/// </summary>
static class GameBench
{
    /// <summary>
    /// A non-empty GLINTWORK_EXE wins outright: if it names a missing file the result is null, with
    /// no fall-back to the search. Otherwise the search climbs from the bench's own output
    /// directory to the first ancestor that holds a Release build. Null makes the caller skip the
    /// whole part.
    /// </summary>
    internal static string? Exe()
    {
        // GLINTWORK_EXE measures another build (an older one, for the figures before a change).
        if (Environment.GetEnvironmentVariable("GLINTWORK_EXE") is { Length: > 0 } given) return File.Exists(given) ? given : null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Glintwork.Desktop", "bin", "Release", "net10.0", "glintwork");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Seconds cover the process from start to exit, including xvfb-run when DISPLAY is unset or
    /// empty.
    /// </summary>
    internal static (double Seconds, string Out) Run(string file, params string[] args)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? file : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!display) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add(file); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: a child blocked on a full error pipe would never
        // close its output.
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return (sw.Elapsed.TotalSeconds, o);
    }

    /// <summary>Strips of the picture the last run opened, as the game logged them.</summary>
    static int LastStrips;

    internal static string TempDir() { var d = Path.Combine(Path.GetTempPath(), "glintwork-bench-" + Guid.NewGuid().ToString("N")); Directory.CreateDirectory(d); return d; }

    /// <summary>
    /// Loop seconds of the painting screen on a picture for a number of frames (as the host reports them). The
    /// picture opens as it is (--open-picture), as the catalogue's do: `play` would normalise it into My Pictures,
    /// which caps its strips.
    /// </summary>
    static double LoopSeconds(string exe, string svg, int frames, string window)
    {
        var dir = TempDir();
        try
        {
            var (_, o) = Run(exe, "--open-picture", svg, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--report-fps", "--target-fps", "0",
                "--window", window, "--no-audio", "--data-dir", dir);
            var m = Regex.Match(o, @"fps ([0-9.]+) frames ([0-9]+)");
            // A picture that did not open (or not whole) would measure the menu: no figure.
            var log = Path.Combine(dir, "glintwork.log");
            var opened = File.Exists(log) ? Regex.Match(File.ReadAllText(log), @"opened for painting with ([0-9]+) strips") : Match.Empty;
            if (opened.Success) LastStrips = int.Parse(opened.Groups[1].Value, CultureInfo.InvariantCulture);
            return m.Success && opened.Success ? double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) / double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>Frames per second of the painting screen left alone on a picture.</summary>
    static double IdleFps(string exe, string svg, int reps)
    {
        const int shortRun = 300, longRun = 900;
        var fps = new List<double>();
        for (int i = 0; i < reps; i++)
        {
            double a = LoopSeconds(exe, svg, shortRun, "540x960"), b = LoopSeconds(exe, svg, longRun, "540x960");
            // Subtracting the runs removes the cost they share. With 2 s of fixed cost at 60 fps
            // they take 7 s and 17 s, and 600 frames / 10 s gives 60.
            fps.Add((longRun - shortRun) / (b - a));
        }
        fps.Sort();
        return fps[fps.Count / 2];
    }

    public static void Run(bool quick, Report report, string svgDir)
    {
        Console.WriteLine();
        Console.WriteLine("Game in its window (child processes under the display)");
        var exe = Exe();
        if (exe == null) { Console.WriteLine("  glintwork is not built (dotnet build -c Release): skipped"); return; }
        int reps = quick ? 1 : 3;

        string sequins = Path.Combine(svgDir, "stress_sequins.svg");
        if (File.Exists(sequins))
        {
            double fps = IdleFps(exe, sequins, reps);
            Console.WriteLine($"  idle painting screen, stress_sequins ({LastStrips} strips): {fps:0.0} fps");
            report.Add("idle painting screen, stress_sequins (1,764 strips), 540x960", "-", $"{fps:0.0} fps", ">= 60 fps", fps >= 60);
        }
        var dir = TempDir();
        try
        {
            string grid = Path.Combine(dir, "grid_10000.svg");
            File.WriteAllText(grid, SceneBench.Grid(100));
            double fps = IdleFps(exe, grid, reps);
            Console.WriteLine($"  idle painting screen, 10,000 strips ({LastStrips} opened): {fps:0.0} fps");
            report.Add("idle frame at 10,000 strips, 540x960", "-", $"{fps:0.0} fps", ">= 30 fps", fps >= 30);

            foreach (var pic in new[] { "flower_sunflower", "stress_sequins" })
            {
                string svg = Path.Combine(svgDir, pic + ".svg");
                if (!File.Exists(svg)) continue;
                var renders = new List<double>(); var alone = new List<double>();
                for (int i = 0; i < reps; i++)
                {
                    string png = Path.Combine(dir, "o.png"), mp4 = Path.Combine(dir, "o.mp4"), raw = Path.Combine(dir, "raw.rgba");
                    renders.Add(Run(exe, "render", svg, "--png", png, "--video", mp4, "--data-dir", dir).Seconds);
                    // ffmpeg alone on the same frames with the same arguments (the render's recorder: 10 Mbit/s, a key
                    // frame every 3 s).
                    Run("ffmpeg", "-v", "error", "-y", "-i", mp4, "-f", "rawvideo", "-pix_fmt", "rgba", raw);
                    alone.Add(Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", "512x512", "-r", "60", "-i", raw,
                        "-an", "-vf", "pad=ceil(iw/2)*2:ceil(ih/2)*2:0:0:color=black", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", "180",
                        "-b:v", "10000000", "-maxrate", "10000000", "-bufsize", "20000000", "-r", "60", "-movflags", "+faststart", "-f", "mp4", Path.Combine(dir, "re.mp4")).Seconds);
                    File.Delete(raw);
                }
                renders.Sort(); alone.Sort();
                double r = renders[reps / 2], a = alone[reps / 2];
                Console.WriteLine($"  render {pic} --png --video: {r:0.00} s, ffmpeg alone {a:0.00} s ({r / a:0.0}x)");
                report.Add($"render {pic} --png --video (process start included)", $"ffmpeg alone: {a:0.00} s", $"{r:0.00} s ({r / a:0.0}x)", "<= 4x", r / a <= 4);
            }

            StartupBench.Run(exe, quick, report);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
