using System.Diagnostics;
using System.Globalization;
using Glintwork.Painting;
using Glintwork.Strips;

/// <summary>
/// Costs behind the fault handling: writing the preference file after a finished strip when it holds
/// the progress of many pictures, and the import limits' cost of refusing the pictures that froze the game.
/// </summary>
static class FaultBench
{
    public static void Run(bool quick, Report report)
    {
        int reps = quick ? 5 : 15;
        Console.WriteLine("Saving the preferences after a finished strip (200 pictures of progress, 600 strips each)");
        string dir = Directory.CreateTempSubdirectory("glintwork-bench-prefs-").FullName;
        try
        {
            using var e = Engine.CreateHeadless(dataDir: dir);
            var rng = new Random(7);
            for (int p = 0; p < 200; p++)
            {
                string name = "picture_" + p.ToString(CultureInfo.InvariantCulture);
                e.Prefs.SetString(name, string.Join(",", Enumerable.Range(0, 600).OrderBy(_ => rng.Next())));
                e.Prefs.SetFloat("Item" + name + "Completion", (float)rng.NextDouble());
                e.Prefs.SetInt("ItemHasColoring" + name, 1);
            }
            e.Prefs.Save();
            long bytes = new FileInfo(e.Prefs.FilePath).Length;
            double serialize = Bench.Median(reps, () => e.Prefs.Serialize());
            int strip = 0;
            double save = Bench.Median(reps, () =>
            {
                e.Prefs.SetString("picture_0", string.Join(",", Enumerable.Range(0, 600 + strip++ % 50)));
                e.Prefs.Save();
            });
            Console.WriteLine($"  file {bytes / 1024.0:0} KB: serialize {serialize:0.00} ms, whole save (write, flush to disk, rename) {save:0.00} ms");
            // The frame pays only for the snapshot; the write and its flush run on a worker, in order.
            report.Add("save after a strip, 200 pictures of progress: the frame's part (snapshot)", $"whole save {save:0.00} ms", $"{serialize:0.00} ms", "< 4.2 ms (a quarter of a 60 fps frame)", serialize < 4.2);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        Console.WriteLine();
        TenThousand(quick, report);
    }

    /// <summary>A 10,000-strip picture: import, opening (Show and its first frame) and frames while painting.</summary>
    public static void TenThousand(bool quick, Report report)
    {
        Console.WriteLine("A 10,000-strip picture (a 100 x 100 sequin grid), headless");
        string svg = SceneBench.Grid(100);
        int reps = quick ? 3 : 7;
        using var w = new SceneBench.World();
        var importer = SvgImport.Instance ?? new SceneObject("SvgImport").AddComponent<SvgImport>();
        double import = Bench.Median(reps, () => importer.GetPaperQuilling(svg));
        w.Open("warm", SceneBench.Grid(12)); w.Frames(30); w.Leave();
        GC.Collect();
        var sw = Stopwatch.StartNew();
        w.Open("grid100", svg);
        double open = sw.Elapsed.TotalSeconds;
        w.Frames(200); // past the markers' fade-in
        // Painting: twenty strips growing at once, as fast presses or the find tool make them.
        var strips = w.G.Strips();
        for (int i = 0; i < 20; i++) w.G.StartRoutine(strips[i * 37].PaintQuillingToEnd(0));
        int frames = 60;
        sw.Restart();
        w.Frames(frames);
        double fps = frames / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"  import {import:0} ms, opening {open:0.00} s, {fps:0} frames per second of game logic while 20 strips paint (no GPU)");
        report.Add("10,000 strips: import", "-", $"{import:0} ms", "-", null);
        report.Add("10,000 strips: opening (Show and its first frame)", "-", $"{open:0.00} s", "< 20 s opening time-out", open < Gaming.OpeningTimeoutSeconds);
        report.Add("10,000 strips: frames per second while painting (headless logic)", "-", $"{fps:0}", ">= 60", fps >= 60);
        w.Leave();
        Console.WriteLine();
    }
}
