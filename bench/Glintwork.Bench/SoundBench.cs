using System.Diagnostics;
using Glintwork.Audio;

/// <summary>
/// Start-up sound synthesis: the first call (cold, as the game pays it once per run) and warm repeats,
/// against the start-up budget of 300 ms.
/// </summary>
static class SoundBench
{
    public const double BudgetMs = 300;

    public static void Run(bool quick)
    {
        Console.WriteLine();
        Console.WriteLine("Sounds synthesized at start-up (music bed, effects, keys), against a 300 ms budget");
        var sw = Stopwatch.StartNew();
        var set = SoundSynth.CreateAll();
        double cold = sw.Elapsed.TotalMilliseconds;
        int reps = quick ? 3 : 7;
        var warm = new double[reps];
        for (int i = 0; i < reps; i++)
        {
            sw.Restart();
            SoundSynth.CreateAll();
            warm[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(warm);
        double median = warm[reps / 2];
        double seconds = set.Music.Length + set.Click.Length + set.Enter.Length + set.Complete.Length + set.Keys.Sum(k => k.Length);
        Console.WriteLine($"  first call {cold:0} ms = {cold / BudgetMs:0.00} x budget [{(cold <= BudgetMs ? "OK" : "OVER")}]; " +
                          $"warm median {median:0} ms; {seconds:0.0} s of audio, {seconds * 1000 / median:0} x real time");
    }
}
