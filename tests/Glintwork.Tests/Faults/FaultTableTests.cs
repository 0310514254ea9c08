/*
 * Feeds a table of bad inputs and failing devices through one parameterised test. The theory
 * passes just a row's name; the test finds the row again in the table, builds a fresh StoredWork,
 * runs the row's action on it and then asserts that nothing stored was lost. A row's engines are
 * closed when its action returns, so that last check sees the folder as the row left it, and rows
 * that change the stored "rose" progress put it back first. Rows that need scenes and prompts
 * start a GameWorld on the same folder. FileIO.BeforeRenameHook is static, so a row that sets it
 * must clear it in a finally block.
 */
using System.Diagnostics;
using Glintwork.App;
using Glintwork.Strips;
using Glintwork.Tests.Desktop;
using Glintwork.Tests.Support;
using Glintwork.Tests.Desktop.Services;
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.UI.Prompt;

namespace Glintwork.Tests.Faults;

/// <summary>
/// Bad input and failing devices, one row each: what the player sees, and that nothing else the player
/// made is lost. Each row runs on a data folder that already holds progress, works, a capture and a video.
/// </summary>
public class FaultTableTests
{
    /// <param name="PlayerSees">What the player gets instead of a crash, a hang or a silent loss.</param>
    internal sealed record Fault(string Name, string PlayerSees, Action<StoredWork> Run);

    /// <summary>
    /// A row's name is also its key: the test looks it up with Single, so two rows of the same name
    /// would both fail. A new entry here becomes a test case without further wiring.
    /// </summary>
    static readonly Fault[] Table =
    [
        new("a key repeated in prefs.json",
            "the game starts with all progress; the later value counts",
            w =>
            {
                // The pair goes in right after the section's opening brace, so 2 is the later of
                // the two. Replace needs this exact spacing in the file; if nothing matched, the
                // "repeated" check below would fail.
                w.EditPrefsText(t => t.Replace("\"int\": {", "\"int\": {\"FirstInApp\": 1, \"FirstInApp\": 2,"));
                // Read before the engine opens, so that the set-aside copy is compared with the
                // damaged text and not with anything the engine writes later.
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
                // Ten bad entries, a to j. 99999999999 is past the int maximum of 2147483647, 1e39
                // is past the float maximum of about 3.4e38, and bare NaN and -Infinity are not
                // valid JSON at all, yet the rest of the file must still load.
                w.EditPrefsText(t => t
                    .Replace("\"int\": {", "\"int\": {\"a\": \"text\", \"b\": 1.5, \"c\": null, \"d\": 99999999999,")
                    .Replace("\"float\": {", "\"float\": {\"e\": 1e39, \"f\": NaN, \"g\": -Infinity, \"h\": \"0.5\",")
                    .Replace("\"string\": {", "\"string\": {\"i\": 5, \"j\": [1],"));
                string original = File.ReadAllText(w.PrefsPath);
                using (var e = w.Open())
                {
                    foreach (var k in "abcdefghij") Assert.False(e.Prefs.HasKey(k.ToString()), $"{k} was taken");
                    // One warning for each of the ten keys: a value dropped silently or logged
                    // twice changes the count.
                    Assert.Equal(10, e.Log.Lines.Count(l => l.StartsWith("WARN Preferences: ") && l.Contains("skipped")));
                    Assert.Equal(original, File.ReadAllText(e.Prefs.SetAsidePath!));
                    // One bad value never blocks a save: this session's progress reaches the disk.
                    e.Prefs.SetString("rose", "0,1,2,3");
                    Assert.True(e.Prefs.Save());
                }
                // A second engine reads the value from disk, which shows that the save went
                // through and not just that memory held it.
                using (var e = w.Open()) Assert.Equal("0,1,2,3", e.Prefs.GetString("rose"));
                // Puts the three stored strips back for the check that follows each row.
                w.EditPrefsText(t => t.Replace("\"0,1,2,3\"", "\"0,1,2\""));
            }),
        new("a section of the wrong type or unknown",
            "the game starts with all progress; the section is logged and kept in a copy",
            w =>
            {
                // Reopens the outer object and adds two sections, so "int" now occurs twice, first
                // as the good object and then as an array. TrimEnd('}') strips a whole run of
                // braces, so this relies on whitespace between the last section's brace and the
                // outer one.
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
                // A refused set leaves the old value: 0.5 is what the folder already held for this
                // key.
                Assert.Equal(0.5f, e.Prefs.GetFloat("ItemroseCompletion"));
                // An ordinary change after the refusals, so that Save has something to write and
                // would fail if a non-finite number had slipped in.
                e.Prefs.SetInt("later", 1);
                Assert.True(e.Prefs.Save());
                Assert.True(e.Log.Contains("refused"));
            }),
        new("the disk fills up while painting",
            "one notice with the reason; saves are retried with back-off and succeed once there is room",
            w =>
            {
                // The retry times follow this clock, so the row moves through seconds of back-off
                // without waiting for them.
                var clock = new FixedClock(new DateTime(2026, 3, 1, 12, 0, 0));
                using var e = w.Open(clock);
                var reasons = new List<string>();
                e.Prefs.SaveFailed += reasons.Add;
                string dir = w.DataDir;
                // Fails the write just before the temporary file would replace the real one. 28 is
                // Linux's error number for a full disk (ENOSPC). The path test keeps the failure
                // to this row's folder, because the hook is static.
                FileIO.BeforeRenameHook = tmp => { if (tmp.StartsWith(dir)) throw new IOException("No space left on device", 28); };
                try
                {
                    int written = 0;
                    // 37 rounds of half a second, 18.5 s on the clock, each with a new value, so
                    // there is unsaved progress throughout the failure.
                    for (int strip = 3; strip < 40; strip++)
                    {
                        e.Prefs.SetString("rose", string.Join(",", Enumerable.Range(0, strip + 1)));
                        e.Prefs.Save();
                        clock.Advance(TimeSpan.FromSeconds(0.5));
                        e.Player.Step(0.5f);
                        written++;
                    }
                    // One notice for the whole streak, although Save was called 37 times.
                    Assert.Equal(["the disk is full"], reasons);
                    Assert.Equal(1, e.Log.Lines.Count(l => l.StartsWith("ERROR Saving preferences")));
                    Assert.Equal("the disk is full", e.Prefs.SaveProblem);
                    Assert.True(e.Prefs.Dirty);
                }
                finally { FileIO.BeforeRenameHook = null; }
                // Room again: the next retry is due within the back-off cap and writes the newest progress.
                clock.Advance(TimeSpan.FromSeconds(PrefStore.MaxRetrySeconds));
                // Save is not called here: the step itself must notice that the retry is due and
                // write.
                e.Player.Step(0.1f);
                Assert.False(e.Prefs.Dirty);
                Assert.Null(e.Prefs.SaveProblem);
                Assert.True(e.Log.Contains("saved again"));
                // The first round stored "0,1,2,3", so a value going on to 4 can come only from a
                // later one. The closing quote is left out because the list runs on to 39.
                Assert.Contains("\"0,1,2,3,4", File.ReadAllText(w.PrefsPath));
                e.Prefs.SetString("rose", "0,1,2");
            }),
        new("the log's disk is full at exit",
            "the game closes normally, its progress saved",
            w =>
            {
                // Systems without this device skip the row's own checks and go straight to the
                // common one.
                if (!File.Exists("/dev/full")) return;
                // Not a using declaration: Quit and Dispose are called by hand below, so that the
                // engine is gone before the folder is opened again.
                var e = new Engine(new EngineOptions
                {
                    Folders = new AppFolders(w.DataDir, w.CacheDir), LogFile = "/dev/full", MakeCurrent = true,
                });
                // Gives the log something to write, so that the device's refusal really happens.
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
                // Run as a separate process because the exit code and the error stream are what is
                // tested; the time limit turns a hang into a failure.
                var (exit, _, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(60), "--data-dir", file, "--frames", "1");
                Assert.Equal(2, exit);
                // Compares the whole error output, so a stack trace or a second line would fail it
                // too.
                Assert.Equal($"glintwork: the data folder {file} cannot be used: it is a file", err.Trim());
            }),
        new("the cache folder is a file",
            "the game runs on a temporary cache folder (logged)",
            w =>
            {
                string file = Path.Combine(w.Root, "cache-file");
                File.WriteAllText(file, "x");
                // Just the cache path is bad; the data folder is the real one, so the stored
                // progress is open while the fallback is chosen.
                using var e = new Engine(new EngineOptions { Folders = new AppFolders(w.DataDir, file), KeepLogLines = true, MakeCurrent = true });
                Assert.NotEqual(file, e.Folders.CachePath);
                Assert.True(Directory.Exists(e.Folders.CachePath));
                Assert.True(e.Log.Contains("cache folder " + file + " cannot be used"));
                // The fallback must leave the file that stands in the way as it was.
                Assert.Equal("x", File.ReadAllText(file));
            }),
        new("a picture named like a stored key",
            "the picture is left out of the catalogue (logged); the works and settings stay",
            w =>
            {
                // A picture's strips are stored under its bare name, and its completion under
                // "Item" + name + "Completion". A picture called "ItemroseCompletion" would
                // therefore write its strips over the completion of "rose".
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
                // A pipe that nobody writes to: opening it for reading blocks, so a check that
                // comes after the open would hang.
                string fifo = Path.Combine(w.Root, "pipe.svg");
                if (Process.Start("mkfifo", fifo) is { } p) p.WaitForExit();
                foreach (var path in new[] { "/dev/zero", "/dev/urandom", fifo, w.DataDir })
                {
                    var err = new StringWriter();
                    // Run as a task so that a blocked read shows up as a failed wait of 10 s
                    // instead of stopping the whole test run.
                    var run = Task.Run(() => InspectReport.RunCommandLine([path], false, TextWriter.Null, err));
                    Assert.True(run.Wait(TimeSpan.FromSeconds(10)), $"inspect {path} hangs");
                    Assert.Equal(2, run.Result);
                    Assert.Single(err.ToString().TrimEnd().Split('\n'));
                    Assert.Matches("not a regular file|is a folder", err.ToString());
                }
                // Every verb that reads a player's or author's file, as the command line runs it.
                string photo = Path.Combine(w.Root, "pipe.png");
                if (Process.Start("mkfifo", photo) is { } q) q.WaitForExit();
                string outDir = Path.Combine(w.Root, "out");
                foreach (var args in new[]
                {
                    new[] { "render", fifo, "--png", Path.Combine(outDir, "x.png") },
                    ["normalise", fifo, "-o", Path.Combine(outDir, "x.svg")],
                    ["trace", photo, "-o", Path.Combine(outDir, "y.svg")],
                })
                {
                    // These verbs run in their own process, which the time limit can end if one of
                    // them blocks on the pipe.
                    var (exit, _, err) = GlintworkProcess.Run(TimeSpan.FromSeconds(60), [.. args, "--data-dir", w.DataDir]);
                    Assert.True(exit == 2, $"{args[0]}: exit {exit}: {err}");
                    Assert.Contains("not a regular file", err);
                    Assert.Single(err.Trim().Split('\n'));
                }
            }),
        new("thumbnails whose server never answers",
            "the other thumbnails appear at once; the silent ones keep their loading picture",
            w =>
            {
                // Each picture has its own red, 40 to 43, so the last check can tell that every
                // tile got its own picture and not a neighbour's.
                var good = Enumerable.Range(0, 4).ToDictionary(i => $"/resource/images/good{i}.png", i => Png.Encode(Rgba(2, 2, (byte)(40 + i)), 2, 2));
                using var server = new LocalHttpServer(async ctx =>
                {
                    var path = ctx.Request.Url!.AbsolutePath;
                    // Never completes, so the connection stays open without any answer, unlike a
                    // refusal or a 404.
                    if (path.Contains("silent")) await Task.Delay(Timeout.Infinite);
                    ctx.Response.StatusCode = good.ContainsKey(path) ? 200 : 404;
                    if (good.TryGetValue(path, out var body)) await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                });
                using var e = w.Open();
                e.Services.Set(new ContentSettings(new Uri(server.BaseUrl)));
                var res = new SceneObject("ResMgr").AddComponent<ResMgr>();
                // Far longer than the wait below, which spends about 20 s asleep and 32 s of game
                // time (2000 frames of 0.016 s), so the silent requests cannot time out and free
                // the way.
                res.thumbnailTimeout = 120;
                // One shared instance marks a tile that is still waiting; the checks compare by
                // reference.
                var loading = new Texture2D(1, 1) { Name = "loading" };
                RawImage View() { var v = new SceneObject("tile").AddComponent<RawImage>(); v.Texture = loading; return v; }
                var silent = new[] { View(), View() };
                var views = Enumerable.Range(0, 4).Select(_ => View()).ToList();
                // The silent ones are asked for first, so that they would hold up the others if
                // requests were served strictly in turn.
                res.ReceiveGetTextureCommand("silent0", silent[0]);
                res.ReceiveGetTextureCommand("silent1", silent[1]);
                for (int i = 0; i < views.Count; i++) res.ReceiveGetTextureCommand("good" + i, views[i]);
                // Waiting behind the silent ones would take their whole time-out, far past this wait.
                Assert.True(e.Player.StepUntil(() => views.All(v => v.Texture != loading), 2000, 0.016f, sleepMs: 10),
                    "the answered thumbnails waited for the silent ones");
                Assert.All(silent, v => Assert.Same(loading, v.Texture));
                for (int i = 0; i < views.Count; i++) Assert.Equal(40 + i, views[i].Texture!.GetPixel32(0, 0).R);
            }),
        new("a redirect to another host",
            "the picture fails like any unreachable one (\"Loading failed\"); nothing from the other host is cached",
            w =>
            {
                using var other = LocalHttpServer.Static(new() { ["/x.png"] = Png.Encode(Rgba(1, 1, 9), 1, 1) });
                // Same machine and port under another host name. The target can be reached, so
                // only the rule about hosts can stop the redirect.
                string elsewhere = other.BaseUrl.Replace("127.0.0.1", "localhost");
                using var server = new LocalHttpServer(ctx =>
                {
                    ctx.Response.StatusCode = 302;
                    // "/here" is sent on within the same server and must succeed; other paths get
                    // the outside address. "/x-moved" gets it too for a moment, until the next
                    // line turns its answer into a plain 200.
                    ctx.Response.RedirectLocation = ctx.Request.Url!.AbsolutePath == "/here" ? "/x-moved" : elsewhere + "x.png";
                    if (ctx.Request.Url!.AbsolutePath == "/x-moved") { ctx.Response.StatusCode = 200; ctx.Response.RedirectLocation = null; }
                    ctx.Response.Close();
                    return Task.CompletedTask;
                });
                using var e = w.Open();
                var away = Http.GetBytes(server.BaseUrl + "away", 10);
                var here = Http.GetBytes(server.BaseUrl + "here", 10);
                Assert.True(e.Player.StepUntil(() => away.IsDone && here.IsDone, 2000, 0.016f, sleepMs: 2));
                Assert.Contains("redirect to http://localhost", away.Error);
                Assert.Null(here.Error);
                // The redirect has to be refused before a request goes out, not after the answer
                // has been fetched.
                Assert.Equal(0, other.Requests);
                Assert.Empty(Directory.GetFiles(e.Folders.CachePath, "*", SearchOption.AllDirectories));
            }),
        new("a damaged, interlaced or huge PNG from the network",
            "an interlaced thumbnail shows; a damaged or huge one is refused before any pixels are made",
            w =>
            {
                var pixels = Rgba(5, 3, 0);
                // Red becomes ten times the pixel's index, 0 to 140 over the 15 pixels, so a pixel
                // put in the wrong place by the interlace passes shows up in the comparison.
                for (int i = 0; i < pixels.Length; i += 4) { pixels[i] = (byte)(i / 4 * 10); pixels[i + 3] = 255; }
                var (decoded, width, height) = Png.Decode(PngFixtures.Interlaced(pixels, 5, 3));
                Assert.Equal((5, 3), (width, height));
                Assert.Equal(pixels, decoded);

                var damaged = Png.Encode(pixels, 5, 3);
                // A PNG ends with the 12-byte IEND chunk, and the 4 bytes before that are the
                // previous chunk's CRC, so the 20th byte from the end is still that chunk's data.
                damaged[^20] ^= 0x40; // inside the image data, so only its checksum tells
                Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => Png.Decode(damaged)).Message);

                // 65536 x 65536 is 2^32 pixels, which wraps to 0 in 32-bit arithmetic, so a size
                // check done in int would let it through.
                var huge = PngFixtures.HeaderOnly(65536, 65536);
                long before = GC.GetAllocatedBytesForCurrentThread();
                Assert.Contains("too large", Assert.Throws<InvalidDataException>(() => Png.Decode(huge)).Message);
                // The counter covers this thread alone, which is where Decode was called. 1 MiB
                // leaves room for the exception and its text but not for pixels.
                Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "pixels were allocated");
                // One column more than 4096 x 4096, which tests the limit close to its edge.
                Assert.Contains("too large", Assert.Throws<InvalidDataException>(() => Png.Decode(PngFixtures.HeaderOnly(4097, 4096))).Message);
            }),
        new("the game killed during a recording",
            "no partial video: the next start removes what the cut-short recording left",
            w =>
            {
                string videos = Path.GetDirectoryName(w.VideoPath)!;
                // The first number in the name is a process id. 2147480000 is above the highest id
                // Linux gives out (4194304), so no running process can own these files.
                string[] stale = [".recording-2147480000-glintwork-1.mp4", ".recording-2147480000-glintwork-1.mp4.pcm"];
                foreach (var f in stale) File.WriteAllText(Path.Combine(videos, f), "half");
                // Pid 1 always runs: a recording another instance is writing right now stays.
                string live = Path.Combine(videos, ".recording-1-glintwork-2.mp4");
                File.WriteAllText(live, "being written");
                using var e = w.Open();
                new SceneObject("VideoCaptureManager").AddComponent<Glintwork.Share.VideoCaptureManager>();
                // The clean-up is expected by the end of the manager's first frame.
                e.Player.Step(0.016f);
                foreach (var f in stale) Assert.False(File.Exists(Path.Combine(videos, f)), f);
                Assert.True(File.Exists(live));
                Assert.True(e.Log.Contains("Removed 2 files of recordings cut short"));
            }),
        new("a picture beyond the import limits",
            "\"This picture is too detailed to open: ...\" and the menu, at once; inspect names the limit and exits 1",
            w =>
            {
                // 3000 rules against 1000 paths make 3 million pairs to match from a fairly small
                // text, so file size alone would not give the picture away.
                var rules = string.Concat(Enumerable.Range(0, 3000).Select(i => $".c{i}{{stroke:#336699}}"));
                var paths = string.Concat(Enumerable.Range(0, 1000).Select(i => $"<path class=\"c{i}\" d=\"M10 {i % 400} L60 40\"/>"));
                string heavy = $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"500\" height=\"500\"><style>{rules}</style><g id=\"art\">{paths}</g></svg>";
                using var game = new GameWorld(w);
                game.G.curItemData = new ItemData { picName = "heavy" };
                var clock = Stopwatch.StartNew();
                game.G.Show(heavy, "heavy");
                // The clock runs around Show alone; the frames that bring up the prompt come
                // afterwards.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"refusing took {clock.Elapsed}");
                game.Run(1f);
                Assert.True(game.Prompt.IsShowing);
                Assert.StartsWith("This picture is too detailed to open: ", game.Prompt.ptompt_Text!.Content);
                Assert.Contains("style sheet", game.Prompt.ptompt_Text!.Content);
                // A refused picture must not leave a progress entry behind.
                Assert.False(game.E.Prefs.HasKey("heavy"));

                string file = Path.Combine(w.Root, "heavy.svg");
                File.WriteAllText(file, heavy);
                var output = new StringWriter();
                // Exit code 1 is for a picture that was read but refused; the files that could not
                // be read in the row above on devices and pipes gave 2.
                Assert.Equal(1, InspectReport.RunCommandLine([file], false, output, TextWriter.Null));
                Assert.Contains("too large: The picture's style sheet is too heavy", output.ToString());
            }),
        new("a picture that takes too long to open",
            "\"This picture is too detailed to open: Opening it took longer than ...\" and the menu; the game goes on",
            w =>
            {
                using var game = new GameWorld(w);
                // A limit of 1 ms, so that opening this picture overruns it.
                game.G.openingTimeout = 0.001f;
                game.G.curItemData = new ItemData { picName = "stress_sequins" };
                game.G.Show(game.E.Resources.LoadText("SVG/stress_sequins")!, "stress_sequins");
                game.Run(1f);
                Assert.StartsWith("This picture is too detailed to open: Opening it took longer than 0.001 s.", game.Prompt.ptompt_Text!.Content);
                Assert.Empty(game.G.Strips());
                Assert.True(game.E.Log.Contains("Opening picture 'stress_sequins' took longer than"));
                // The game is not held: the next picture opens as usual.
                game.G.openingTimeout = Gaming.OpeningTimeoutSeconds;
                game.G.curItemData = new ItemData { picName = "ladybug_leaf" };
                game.G.Show(game.E.Resources.LoadText("SVG/ladybug_leaf")!, "ladybug_leaf");
                // Checked straight after Show, with no frame stepped in between.
                Assert.NotEmpty(game.G.Strips());
                game.G.CancelOpening(); // once open, Back no longer cancels anything
                Assert.NotEmpty(game.G.Strips());
            }),
        new("saves failing while the game runs",
            "once a session: \"Progress cannot be saved: the disk is full...\"; the game goes on and saves when it can",
            w =>
            {
                using var game = new GameWorld(w);
                string dir = w.DataDir;
                FileIO.BeforeRenameHook = tmp => { if (tmp.StartsWith(dir)) throw new IOException("No space left on device", 28); };
                try
                {
                    game.E.Prefs.SetInt("MusicState", 0);
                    Assert.False(game.E.Prefs.Save());
                    game.Run(0.2f);
                    Assert.True(game.Prompt.IsShowing);
                    Assert.StartsWith("Progress cannot be saved: the disk is full.", game.Prompt.ptompt_Text!.Content);
                    // Closes the notice while the disk is still full, so the second of play that
                    // follows shows that it does not come back.
                    game.Prompt.OnClickOk();
                    game.Run(1f);
                    Assert.False(game.Prompt.IsShowing);
                }
                finally { FileIO.BeforeRenameHook = null; }
                game.E.Prefs.SetInt("MusicState", 1);
                // A save that succeeds ends the first streak, which makes the next failure a new
                // one.
                Assert.True(game.E.Prefs.SaveBeforeQuit());
                // A second streak of failures is not told again this session.
                FileIO.BeforeRenameHook = tmp => { if (tmp.StartsWith(dir)) throw new IOException("No space left on device", 28); };
                try
                {
                    game.E.Prefs.SetInt("MusicState", 0);
                    Assert.False(game.E.Prefs.Save());
                    game.Run(0.2f);
                    Assert.False(game.Prompt.IsShowing);
                }
                finally { FileIO.BeforeRenameHook = null; }
                game.E.Prefs.SetInt("MusicState", 1);
            }),
        new("the game killed between the last strip and Continue",
            "the picture is complete and in My Works at the next start",
            w =>
            {
                using var game = new GameWorld(w);
                var svg = game.E.Resources.LoadText("SVG/ladybug_leaf")!;
                game.G.curItemData = new ItemData { picName = "ladybug_leaf" };
                // Opened once just to learn how many strips the picture has.
                game.G.Show(svg, "ladybug_leaf");
                int n = game.G.Strips().Length;
                // Marks all strips but the last as painted: with n = 5 this stores "0,1,2,3" and
                // leaves strip 4. Showing the picture again loads that state, and Single below
                // fails unless exactly one strip is open.
                game.E.Prefs.SetString("ladybug_leaf", string.Join(",", Enumerable.Range(0, n - 1)));
                game.G.Show(svg, "ladybug_leaf");
                game.Run(1f);
                game.G.StartRoutine(game.G.Strips().Single(s => !s.isFinish).PaintQuillingToEnd(0));
                game.Run(5f);
                Assert.True(game.G.isWin);
                // Waits for pending writes, so that the copy below does not catch the file before
                // the win has reached it.
                game.E.Prefs.WaitForSaves();
                // What a kill leaves: the files as they are now, without the quit's last save.
                string killed = Path.Combine(w.Root, "killed");
                Directory.CreateDirectory(Path.Combine(killed, "data"));
                File.Copy(w.PrefsPath, Path.Combine(killed, "data", "prefs.json"));
                // Takes the parent folder: the preferences are looked for in its "data" subfolder,
                // which is why the copy was put there.
                using var after = Engine.CreateHeadless(dataDir: killed);
                Assert.Equal(1f, after.Prefs.GetFloat("Itemladybug_leafCompletion"));
                Assert.Equal(1, after.Prefs.GetInt("TemplateCompleteladybug_leaf"));
                // Distinct keeps a strip recorded twice from hiding one that is missing.
                Assert.Equal(n, after.Prefs.GetString("ladybug_leaf").Split(',').Distinct().Count());
                Assert.Contains("\"ladybug_leaf\"", after.Prefs.GetString("HasColoringTemplates"));
                // The new work is added to the list; the one that was there before must stay.
                Assert.Contains("\"rose\"", after.Prefs.GetString("HasColoringTemplates"));
                game.E.Prefs.DeleteKey("ladybug_leaf");
            }),
    ];

    /// <summary>The game from its start-up scene on the work's data folder, headless.</summary>
    sealed class GameWorld : IDisposable
    {
        public readonly Engine E;
        public GameWorld(StoredWork w)
        {
            // Given the root and not DataDir, because the headless engine works in the "data"
            // folder below it.
            E = Engine.CreateHeadless(dataDir: w.Root);
            E.Services.Set(new ScreenInfo(540, 960));
            DesktopServicesKit.Install(E);
            GameScenes.Start(E);
            // The start-up scene needs a few frames to hand over. Rows use Gaming and PromptUI at
            // once, so the constructor returns only when the main scene is active and has run for
            // half a second.
            Assert.True(E.Player.StepUntil(() => E.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 10));
            Run(0.5f);
        }
        /// <summary>
        /// Looked up on each use through a static instance, so a row should have one GameWorld at a
        /// time.
        /// </summary>
        public Gaming G => Gaming.Instance!;
        public PromptUI Prompt => PromptUI.Instance!;
        /// <summary>
        /// Steps whole frames of 1/60 s until the time is reached, so 0.2 s is about 12 frames and
        /// any positive time gives at least one.
        /// </summary>
        public void Run(float s) { for (float t = 0; t < s; t += 1f / 60f) E.Player.Step(1f / 60f); }
        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// An opaque picture of one colour, four bytes a pixel in RGBA order, with green and blue at 0.
    /// The red value is what tells test pictures apart.
    /// </summary>
    static byte[] Rgba(int w, int h, byte red)
    {
        var p = new byte[w * h * 4];
        for (int i = 0; i < p.Length; i += 4) { p[i] = red; p[i + 3] = 255; }
        return p;
    }

    /// <summary>
    /// Passes names instead of rows, because a string can be shown and stored as a test argument
    /// while a row's delegate cannot.
    /// </summary>
    public static TheoryData<string> Rows => new(Table.Select(f => f.Name));

    [Theory]
    [MemberData(nameof(Rows))]
    public void AFaultCostsOnlyItself(string name)
    {
        // The row is run to its end, engines disposed, before the common check looks at the
        // folder. If the row throws, that check is skipped, but the StoredWork is still disposed.
        var fault = Table.Single(f => f.Name == name);
        using var work = new StoredWork();
        fault.Run(work);
        work.AssertNothingLost();
    }
}
