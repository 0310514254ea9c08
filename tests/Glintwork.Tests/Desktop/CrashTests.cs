using System.Diagnostics;
using System.Text.RegularExpressions;
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.Tests.Desktop.Services;

namespace Glintwork.Tests.Desktop;

/// <summary>
/// `glintwork demo` on a fresh data folder, killed with SIGKILL at seeded moments (while strips paint,
/// between the last strip and Continue, during the recording) and started again: what was on disk is all
/// there, and what a kill cut short is gone.
/// </summary>
public class CrashTests
{
    const string Picture = "peacock_feather";
    const int PictureStrips = 38;

    /// <summary>Where a run is killed: after a log line (the n-th one matching), then a delay.</summary>
    public sealed record Moment(string After, int Nth, int DelayMs);

    /// <summary>Twenty moments from a fixed seed, spread over the three stretches of a play.</summary>
    static List<Moment> Moments()
    {
        var rng = new Random(11);
        var list = new List<Moment>();
        for (int i = 0; i < 8; i++) list.Add(new("progress on disk: ", rng.Next(1, PictureStrips), rng.Next(0, 300)));
        // From the moment the last strip is on disk (its win is stored in the same frame) to Continue.
        for (int i = 0; i < 6; i++) list.Add(new($"progress on disk: {Picture} {PictureStrips} strips", 1, rng.Next(200, 2500)));
        for (int i = 0; i < 6; i++) list.Add(new("Recording ", 1, rng.Next(0, 4500)));
        return list;
    }

    /// <summary>
    /// The suite kills one run, during the recording (every strip, the win and a recording under way are then
    /// at stake); `tools/crash-test` (GLINTWORK_CRASH_KILLS=20) kills all twenty, which takes about five minutes.
    /// </summary>
    [DisplayFact]
    public void AKilledDemoLosesNothingFinishedAndLeavesNoPartialVideo()
    {
        var all = Moments();
        int count = int.TryParse(Environment.GetEnvironmentVariable("GLINTWORK_CRASH_KILLS"), out int n) ? Math.Clamp(n, 1, all.Count) : 1;
        var moments = count == all.Count ? all : [all[14], all[0], all[8], .. all.Where((_, i) => i is not (0 or 8 or 14))];
        moments = moments.Take(count).ToList();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // A few at a time: each is a window of its own under the same display.
        Parallel.ForEach(moments, new ParallelOptions { MaxDegreeOfParallelism = 3 }, (m, _, i) =>
        {
            try { KillAndRestart(m); }
            catch (Exception e) { failures.Add($"moment {i} ({m}): {e.Message}"); }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    static void KillAndRestart(Moment m)
    {
        using var dir = GlintworkProcess.NewTempDir();
        string data = dir["data"], log = Path.Combine(data, "glintwork.log");
        var psi = new ProcessStartInfo(GlintworkProcess.Executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { "demo", Picture, "--quit-when-done", "--data-dir", data, "--frames", "30000", "--target-fps", "0" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        bool reached = false;
        while (!reached && !p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(150))
        {
            Thread.Sleep(10);
            reached = Lines(log).Count(l => l.Contains(m.After, StringComparison.Ordinal)) >= m.Nth;
        }
        Assert.True(reached, $"the run never logged '{m.After}' #{m.Nth} (exited: {p.HasExited})");
        Thread.Sleep(m.DelayMs);
        p.Kill(); // SIGKILL: no quit handler, no last save
        p.WaitForExit();

        // What the game had told the log before it died (the log is written line by line).
        var before = Lines(log);
        int onDisk = before.Select(l => Regex.Match(l, $"progress on disk: {Picture} (\\d+) strips")).Where(x => x.Success)
            .Select(x => int.Parse(x.Groups[1].Value)).DefaultIfEmpty(0).Max();
        bool winStored = before.Any(l => l.Contains("win stored: " + Picture, StringComparison.Ordinal));

        // Started again (the game's own start, headless), on what the kill left.
        using var e = Engine.CreateHeadless(dataDir: dir.Path);
        e.Services.Set(new ScreenInfo(540, 960));
        DesktopServicesKit.Install(e);
        GameScenes.Start(e);
        Assert.True(e.Player.StepUntil(() => e.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 10));
        for (int f = 0; f < 30; f++) e.Player.Step(1f / 60f);

        var painted = e.Prefs.GetString(Picture).Split(',', StringSplitOptions.RemoveEmptyEntries).Distinct().Count();
        Assert.True(painted >= onDisk, $"{onDisk} strips were on disk before the kill, {painted} after it");
        if (winStored)
        {
            Assert.Equal(PictureStrips, painted);
            Assert.Equal(1, e.Prefs.GetInt("TemplateComplete" + Picture));
            Assert.Equal(1f, e.Prefs.GetFloat("Item" + Picture + "Completion"));
            Assert.Contains(WorksRecord(e), w => w == Picture);
        }
        if (m.After != "progress on disk: ") Assert.True(winStored, "killed after the last strip, yet the win was never stored");
        string videos = Path.Combine(data, "videos");
        if (Directory.Exists(videos))
        {
            var left = Directory.GetFiles(videos).Select(Path.GetFileName).ToList();
            Assert.True(left.All(n => !n!.StartsWith(".recording-", StringComparison.Ordinal)), "partial video left: " + string.Join(", ", left));
        }
    }

    static List<string> WorksRecord(Engine e)
        => Glintwork.UI.Gallery.WorksUI.Instance?.coloringItems.Select(i => i.picName ?? "").ToList() ?? [];

    static List<string> Lines(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(fs);
            return r.ReadToEnd().Split('\n').ToList();
        }
        catch (IOException) { return []; }
    }
}
