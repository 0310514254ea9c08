using System.Diagnostics;
using System.Globalization;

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
            report.Add("save after a strip, 200 pictures of progress (on the main thread)", "batched every 0.5 s", $"{save:0.00} ms", "< 4.2 ms (a quarter of a 60 fps frame)", save < 4.2);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        Console.WriteLine();
    }
}
