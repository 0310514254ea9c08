using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// A soak: the built game plays ten different pictures in a row through the menu (`demo PICNAME...`), and
/// prints resident memory, GC heap and live GPU meshes and textures every 10 s. After each picture the demo
/// rests on the menu (`--settle`): once the game has put the picture away and the renderer has dropped
/// what is no longer drawn, garbage is collected and the same figures are printed with the engine objects
/// still held. Those settled samples are compared like with like: the one after the last picture against
/// the one after the first, each within 10%. The 10 s samples mid-picture are shown, not judged: they
/// depend on the picture being played.
/// </summary>
static class SoakBench
{
    public const int Pictures = 10;
    public const double MaxGrowth = 0.10;
    /// <summary>Seconds the demo rests on the menu after each picture before the settled sample.</summary>
    public const int SettleSeconds = 5;

    sealed record Sample(double T, int Painted, double RssMb, double GcMb, int Meshes, int Textures, string? Picture, bool Settled,
        IReadOnlyDictionary<string, int> Held);

    static readonly Regex Line = new(
        @"^demo: (?:sample|painted '(?<pic>[^']*)'|(?<settled>settled) '(?<spic>[^']*)') t=(?<t>[0-9.]+) pictures=(?<n>\d+) rss_mb=(?<rss>[0-9.]+) gc_mb=(?<gc>[0-9.]+) meshes=(?<m>\d+) textures=(?<x>\d+)(?<rest>.*)$",
        RegexOptions.CultureInvariant);
    static readonly Regex Field = new(@"(?<k>[a-z_]+)=(?<v>\d+)", RegexOptions.CultureInvariant);

    static List<Sample> Parse(string output)
    {
        var list = new List<Sample>();
        foreach (var raw in output.Split('\n'))
        {
            var m = Line.Match(raw.Trim());
            if (!m.Success) continue;
            double D(string g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            var held = Field.Matches(m.Groups["rest"].Value).ToDictionary(f => f.Groups["k"].Value, f => int.Parse(f.Groups["v"].Value, CultureInfo.InvariantCulture));
            bool settled = m.Groups["settled"].Success;
            list.Add(new Sample(D("t"), (int)D("n"), D("rss"), D("gc"), (int)D("m"), (int)D("x"),
                settled ? m.Groups["spic"].Value : m.Groups["pic"].Success ? m.Groups["pic"].Value : null, settled, held));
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
        Console.WriteLine($"Soak: {Pictures} different pictures in a row through the menu (demo, 540x960), sampled every 10 s and on the menu after each");
        var exe = GameBench.Exe();
        if (exe == null) { Console.WriteLine("  glintwork is not built (dotnet build -c Release): skipped"); return; }
        var dir = Path.Combine(Path.GetTempPath(), "glintwork-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var names = SmallestPictures(svgDir, Pictures);
            // Named pictures, or the first free ones of the catalogue when it cannot be read here.
            string[] pictures = names.Count == Pictures ? [.. names] : ["--pictures", Pictures.ToString(CultureInfo.InvariantCulture)];
            var (seconds, output) = GameBench.Run(exe, ["demo", .. pictures, "--sample-every", "10", "--settle", SettleSeconds.ToString(CultureInfo.InvariantCulture),
                "--quit-when-done", "--no-audio", "--target-fps", "0", "--window", "540x960", "--data-dir", dir]);
            var samples = Parse(output);
            var settled = samples.Where(s => s.Settled).ToList();
            Console.WriteLine($"  {settled.Count} pictures painted in {seconds:0} s ({string.Join(", ", settled.Select(e => e.Picture))})");
            Console.WriteLine($"  {"t s",7} {"done",5} {"rss MB",8} {"GC MB",7} {"meshes",7} {"textures",9}   held after a collection: objects components meshes textures behaviours destroyed");
            foreach (var s in samples)
            {
                if (s.Picture != null && !s.Settled) continue; // the moment of arrival on the menu: the settled line follows
                string held = s.Settled ? $"   {H(s, "objects"),7} {H(s, "components"),10} {H(s, "meshes"),6} {H(s, "textures"),8} {H(s, "behaviours"),10} {H(s, "destroyed"),9}  <- settled after {s.Picture}" : "";
                Console.WriteLine($"  {s.T,7:0} {s.Painted,5} {s.RssMb,8:0.0} {s.GcMb,7:0.0} {s.Meshes,7} {s.Textures,9}{held}");
            }
            // The busiest moment of each picture, for the record: it depends on the picture's size.
            foreach (var l in output.Split('\n').Where(l => l.StartsWith("demo: destroyed but still held", StringComparison.Ordinal)).Distinct().Take(5))
                Console.WriteLine("  " + l.Trim());
            var peaks = samples.Where(s => !s.Settled).GroupBy(s => s.Painted).Where(g => g.Key < settled.Count)
                .Select(g => $"{settled[g.Key].Picture} {g.Max(s => s.GcMb):0} MB / {g.Max(s => s.Meshes)} meshes").ToList();
            Console.WriteLine("  peak GC heap and GPU meshes while each picture was played: " + string.Join("; ", peaks));
            if (settled.Count < Pictures)
            {
                Console.WriteLine("  the run stopped early:\n" + string.Join('\n', output.Split('\n').TakeLast(5)));
                report.Add($"soak: {Pictures} pictures in a row through the menu", "-", $"{settled.Count} painted", $"{Pictures} painted", false);
                return;
            }
            // Like with like: on the menu, settled, after the first picture and after the last one.
            var first = settled[0];
            var last = settled[^1];
            void Row(string what, Func<Sample, double> f, string unit)
            {
                double a = f(first), b = f(last);
                double growth = a > 0 ? b / a - 1 : (b > 0 ? double.PositiveInfinity : 0);
                report.Add($"soak: {what} on the menu, settled after picture 1 -> after picture {settled.Count}",
                    $"{a:0.#} {unit}", $"{b:0.#} {unit} ({growth:+0%;-0%;0%}; most {settled.Max(f):0.#})", $"within {MaxGrowth:0%}", growth <= MaxGrowth);
            }
            Row("resident memory", s => s.RssMb, "MB");
            Row("GC heap", s => s.GcMb, "MB");
            // The rest of resident memory: native heaps, the GL driver's copies, code.
            Row("resident memory outside the GC's", s => s.RssMb - H(s, "gc_committed_mb"), "MB");
            Row("live GPU meshes", s => s.Meshes, "");
            Row("live GPU textures", s => s.Textures, "");
            Row("engine meshes held", s => H(s, "meshes"), "");
            // Destroyed objects something still holds: none is the only right count.
            report.Add($"soak: destroyed engine objects still held on the menu, settled after each picture", "-",
                $"most {settled.Max(s => H(s, "destroyed"))}", "0", settled.All(s => H(s, "destroyed") == 0));
            // Each new picture adds a tile to the works page (until a screenful), and a painted picture's catalogue
            // tile in view shows its own picture, so these grow by design; shown for the record. Textures are
            // counted whatever their size: a tile's small picture counts as much as a 1 MB thumbnail.
            report.Add($"soak: scene objects / behaviours / textures held on the menu, settled after picture 1 -> after picture {settled.Count} (a works tile a picture until the page is full; a painted catalogue tile's own picture)",
                $"{H(first, "objects")} / {H(first, "behaviours")} / {H(first, "textures")}", $"{H(last, "objects")} / {H(last, "behaviours")} / {H(last, "textures")}", "-", null);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static int H(Sample s, string key) => s.Held.GetValueOrDefault(key);
}
