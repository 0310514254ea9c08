using System.Diagnostics;
using Glintwork.App;
using Glintwork.Strips;
using Glintwork.Tests.Desktop;

namespace Glintwork.Tests.Faults;

/// <summary>
/// Bad input and failing devices, one row each: what the player sees, and that nothing else the player
/// made is lost. Each row runs on a data folder that already holds progress, works, a capture and a video.
/// </summary>
public class FaultTableTests
{
    /// <param name="PlayerSees">What the player gets instead of a crash, a hang or a silent loss.</param>
    internal sealed record Fault(string Name, string PlayerSees, Action<StoredWork> Run);

    static readonly Fault[] Table =
    [
        new("a key repeated in prefs.json",
            "the game starts with all progress; the later value counts",
            w =>
            {
                w.EditPrefsText(t => t.Replace("\"int\": {", "\"int\": {\"FirstInApp\": 1, \"FirstInApp\": 2,"));
                string original = File.ReadAllText(w.PrefsPath);
                using var e = w.Open();
                Assert.Equal(2, e.Prefs.GetInt("FirstInApp"));
                Assert.True(e.Log.Contains("repeated"));
                Assert.Equal(original, File.ReadAllText(e.Prefs.SetAsidePath!));
            }),
        new("wrong-typed, out-of-range and non-finite values",
            "the game starts with all progress; each bad value is logged and kept in a copy of the file",
            w =>
            {
                w.EditPrefsText(t => t
                    .Replace("\"int\": {", "\"int\": {\"a\": \"text\", \"b\": 1.5, \"c\": null, \"d\": 99999999999,")
                    .Replace("\"float\": {", "\"float\": {\"e\": 1e39, \"f\": NaN, \"g\": -Infinity, \"h\": \"0.5\",")
                    .Replace("\"string\": {", "\"string\": {\"i\": 5, \"j\": [1],"));
                string original = File.ReadAllText(w.PrefsPath);
                using (var e = w.Open())
                {
                    foreach (var k in "abcdefghij") Assert.False(e.Prefs.HasKey(k.ToString()), $"{k} was taken");
                    Assert.Equal(10, e.Log.Lines.Count(l => l.StartsWith("WARN Preferences: ") && l.Contains("skipped")));
                    Assert.Equal(original, File.ReadAllText(e.Prefs.SetAsidePath!));
                    // One bad value never blocks a save: this session's progress reaches the disk.
                    e.Prefs.SetString("rose", "0,1,2,3");
                    Assert.True(e.Prefs.Save());
                }
                using (var e = w.Open()) Assert.Equal("0,1,2,3", e.Prefs.GetString("rose"));
                w.EditPrefsText(t => t.Replace("\"0,1,2,3\"", "\"0,1,2\""));
            }),
        new("a section of the wrong type or unknown",
            "the game starts with all progress; the section is logged and kept in a copy",
            w =>
            {
                w.EditPrefsText(t => t.TrimEnd().TrimEnd('}') + ", \"int\": [1, 2], \"colours\": {\"x\": 1}}");
                using var e = w.Open();
                Assert.True(e.Log.Contains("section \"int\" is Array"));
                Assert.True(e.Log.Contains("unknown section \"colours\""));
                Assert.Contains("\"colours\"", File.ReadAllText(e.Prefs.SetAsidePath!));
            }),
        new("NaN or an infinity set by the game",
            "nothing: the value is refused with a log line and every later save works",
            w =>
            {
                using var e = w.Open();
                e.Prefs.SetFloat("ItemroseCompletion", float.NaN);
                e.Prefs.SetFloat("new", float.PositiveInfinity);
                Assert.False(e.Prefs.HasKey("new"));
                Assert.Equal(0.5f, e.Prefs.GetFloat("ItemroseCompletion"));
                e.Prefs.SetInt("later", 1);
                Assert.True(e.Prefs.Save());
                Assert.True(e.Log.Contains("refused"));
            }),
        new("the disk fills up while painting",
            "one notice with the reason; saves are retried with back-off and succeed once there is room",
            w =>
            {
                var clock = new FixedClock(new DateTime(2026, 3, 1, 12, 0, 0));
                using var e = w.Open(clock);
                var reasons = new List<string>();
                e.Prefs.SaveFailed += reasons.Add;
                string dir = w.DataDir;
                FileIO.BeforeRenameHook = tmp => { if (tmp.StartsWith(dir)) throw new IOException("No space left on device", 28); };
                try
                {
                    int written = 0;
                    for (int strip = 3; strip < 40; strip++)
                    {
                        e.Prefs.SetString("rose", string.Join(",", Enumerable.Range(0, strip + 1)));
                        e.Prefs.Save();
                        clock.Advance(TimeSpan.FromSeconds(0.5));
                        e.Player.Step(0.5f);
                        written++;
                    }
                    Assert.Equal(["the disk is full"], reasons);
                    Assert.Equal(1, e.Log.Lines.Count(l => l.StartsWith("ERROR Saving preferences")));
                    Assert.Equal("the disk is full", e.Prefs.SaveProblem);
                    Assert.True(e.Prefs.Dirty);
                }
                finally { FileIO.BeforeRenameHook = null; }
                // Room again: the next retry is due within the back-off cap and writes the newest progress.
                clock.Advance(TimeSpan.FromSeconds(PrefStore.MaxRetrySeconds));
                e.Player.Step(0.1f);
                Assert.False(e.Prefs.Dirty);
                Assert.Null(e.Prefs.SaveProblem);
                Assert.True(e.Log.Contains("saved again"));
                Assert.Contains("\"0,1,2,3,4", File.ReadAllText(w.PrefsPath));
                e.Prefs.SetString("rose", "0,1,2");
            }),
        new("the log's disk is full at exit",
            "the game closes normally, its progress saved",
            w =>
            {
                if (!File.Exists("/dev/full")) return;
                var e = new Engine(new EngineOptions
                {
                    Folders = new AppFolders(w.DataDir, w.CacheDir), LogFile = "/dev/full", MakeCurrent = true,
                });
                e.Log.Info("a line the device refuses");
                e.Prefs.SetInt("late", 1);
                e.Quit();
                e.Dispose();
                using var again = w.Open();
                Assert.Equal(1, again.Prefs.GetInt("late"));
            }),
        new("the data folder is a file",
            "one line naming the folder, exit code 2, before any window opens",
            w =>
            {
                string file = Path.Combine(w.Root, "not-a-folder");
                File.WriteAllText(file, "x");
                var (exit, _, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", file, "--frames", "1");
                Assert.Equal(2, exit);
                Assert.Equal($"glintwork: the data folder {file} cannot be used: it is a file", err.Trim());
            }),
        new("the cache folder is a file",
            "the game runs on a temporary cache folder (logged)",
            w =>
            {
                string file = Path.Combine(w.Root, "cache-file");
                File.WriteAllText(file, "x");
                using var e = new Engine(new EngineOptions { Folders = new AppFolders(w.DataDir, file), KeepLogLines = true, MakeCurrent = true });
                Assert.NotEqual(file, e.Folders.CachePath);
                Assert.True(Directory.Exists(e.Folders.CachePath));
                Assert.True(e.Log.Contains("cache folder " + file + " cannot be used"));
                Assert.Equal("x", File.ReadAllText(file));
            }),
        new("a picture named like a stored key",
            "the picture is left out of the catalogue (logged); the works and settings stay",
            w =>
            {
                foreach (var name in new[] { "HasColoringTemplates", "UpdateCount", "ItemHasColoringrose", "ItemroseCompletion" })
                {
                    var item = new System.Text.Json.Nodes.JsonObject
                    {
                        ["picName"] = name, ["templateType"] = 0, ["index"] = 1, ["thumbnailpath"] = "", ["activeTime"] = "",
                    };
                    Assert.False(SplashDownload.TryParseItem(item, out _, out var why), name);
                    Assert.Contains("preference key", why);
                }
            }),
        new("inspect or render given a device or a pipe",
            "one line saying it is not a regular file, exit code 2, at once",
            w =>
            {
                string fifo = Path.Combine(w.Root, "pipe.svg");
                if (Process.Start("mkfifo", fifo) is { } p) p.WaitForExit();
                foreach (var path in new[] { "/dev/zero", "/dev/urandom", fifo, w.DataDir })
                {
                    var err = new StringWriter();
                    var run = Task.Run(() => InspectReport.RunCommandLine([path], false, TextWriter.Null, err));
                    Assert.True(run.Wait(TimeSpan.FromSeconds(10)), $"inspect {path} hangs");
                    Assert.Equal(2, run.Result);
                    Assert.Single(err.ToString().TrimEnd().Split('\n'));
                    Assert.Matches("not a regular file|is a folder", err.ToString());
                }
            }),
    ];

    public static TheoryData<string> Rows => new(Table.Select(f => f.Name));

    [Theory]
    [MemberData(nameof(Rows))]
    public void AFaultCostsOnlyItself(string name)
    {
        var fault = Table.Single(f => f.Name == name);
        using var work = new StoredWork();
        fault.Run(work);
        work.AssertNothingLost();
    }
}
