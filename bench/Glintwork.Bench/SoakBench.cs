using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// A soak: the built game plays ten different pictures in a row through the menu (`demo --pictures 10`), and
/// prints resident memory, GC heap and live GPU meshes and textures every 10 s and each time a picture is done.
/// The ten pictures are the catalogue's smallest. Memory must stay flat once the first picture has been played:
/// each figure while the last picture is played within 10% of the same figure while the second one is.
/// </summary>
static class SoakBench
{
    public const int Pictures = 10;
    public const double MaxGrowth = 0.10;

    sealed record Sample(double T, int Painted, double RssMb, double GcMb, int Meshes, int Textures, string? Picture);

    static readonly Regex Line = new(
        @"^demo: (?:sample|painted '(?<pic>[^']*)') t=(?<t>[0-9.]+) pictures=(?<n>\d+) rss_mb=(?<rss>[0-9.]+) gc_mb=(?<gc>[0-9.]+) meshes=(?<m>\d+) textures=(?<x>\d+)",
        RegexOptions.CultureInvariant);

    static List<Sample> Parse(string output)
    {
        var list = new List<Sample>();
        foreach (var raw in output.Split('\n'))
        {
            var m = Line.Match(raw.Trim());
            if (!m.Success) continue;
            double D(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            list.Add(new Sample(D("t"), (int)D("n"), D("rss"), D("gc"), (int)D("m"), (int)D("x"), m.Groups["pic"].Success ? m.Groups["pic"].Value : null));
        }
        return list;
    }

    /// <summary>The smallest pictures of the built-in catalogue (fewest strips), so that the run takes minutes, not hours.</summary>
    static List<string> SmallestPictures(string svgDir, int count)
    {
        string data = Path.Combine(svgDir, "..", "data");
        var names = File.Exists(data)
            ? Regex.Matches(File.ReadAllText(data), "\"picName\"\\s*:\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value).Distinct().ToList()
            : new List<string>();
        return names.Where(n => File.Exists(Path.Combine(svgDir, n + ".svg")))
            .Select(n => (n, Strips: Glintwork.Strips.SvgImport.BuildColorGroups(Glintwork.Strips.SvgSceneReader.Read(File.ReadAllText(Path.Combine(svgDir, n + ".svg"))), null).StripCount))
            .OrderBy(p => p.Strips).ThenBy(p => p.n, StringComparer.Ordinal).Take(count).Select(p => p.n).ToList();
    }

    public static void Run(Report report, string svgDir)
    {
        Console.WriteLine();
        Console.WriteLine($"Soak: {Pictures} different pictures in a row through the menu (demo, 540x960), sampled every 10 s");
        var exe = GameBench.Exe();
        if (exe == null) { Console.WriteLine("  glintwork is not built (dotnet build -c Release): skipped"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "glintwork-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var names = SmallestPictures(svgDir, Pictures);
            // Named pictures, or the first free ones of the catalogue when it cannot be read here.
            string[] pictures = names.Count == Pictures ? [.. names] : ["--pictures", Pictures.ToString(CultureInfo.InvariantCulture)];
            var (seconds, output) = GameBench.Run(exe, ["demo", .. pictures, "--sample-every", "10",
                "--quit-when-done", "--no-audio", "--target-fps", "0", "--window", "540x960", "--data-dir", dir]);
            var samples = Parse(output);
            var ends = samples.Where(s => s.Picture != null).ToList();
            Console.WriteLine($"  {ends.Count} pictures painted in {seconds:0} s ({string.Join(", ", ends.Select(e => e.Picture))})");
            Console.WriteLine($"  {"t s",7} {"done",5} {"rss MB",8} {"GC MB",7} {"meshes",7} {"textures",9}");
            foreach (var s in samples)
                Console.WriteLine($"  {s.T,7:0} {s.Painted,5} {s.RssMb,8:0.0} {s.GcMb,7:0.0} {s.Meshes,7} {s.Textures,9}{(s.Picture != null ? "  <- " + s.Picture + " done" : "")}");
            if (ends.Count < Pictures)
            {
                Console.WriteLine("  the run stopped early:\n" + string.Join('\n', output.Split('\n').TakeLast(5)));
                report.Add($"soak: {Pictures} pictures in a row through the menu", "-", $"{ends.Count} painted", $"{Pictures} painted", false);
                return;
            }
            // Each figure while the second picture is played against the same figure while the last one is:
            // medians of the 10 s samples, so that a sample caught just before a collection does not decide.
            static double Median(IEnumerable<double> v) { var a = v.Order().ToArray(); return a.Length == 0 ? double.NaN : a[a.Length / 2]; }
            var second = samples.Where(s => s.Picture == null && s.Painted == 1).ToList();
            var final = samples.Where(s => s.Picture == null && s.Painted == ends.Count - 1).ToList();
            var after = samples.Where(s => s.Painted >= 1).ToList();
            void Row(string what, Func<Sample, double> f, string unit)
            {
                double a = Median(second.Select(f)), b = Median(final.Select(f)), peak = after.Max(f);
                double growth = a > 0 ? b / a - 1 : (b > 0 ? double.PositiveInfinity : 0);
                report.Add($"soak: {what}, picture 2 -> picture {ends.Count} (medians of 10 s samples; peak after picture 1)",
                    $"{a:0.#} {unit}", $"{b:0.#} {unit} ({growth:+0%;-0%;0%}; peak {peak:0.#})", $"within {MaxGrowth:0%}", growth <= MaxGrowth);
            }
            Row("resident memory", s => s.RssMb, "MB");
            Row("GC heap", s => s.GcMb, "MB");
            Row("live GPU meshes", s => s.Meshes, "");
            Row("live GPU textures", s => s.Textures, "");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
