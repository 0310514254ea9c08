using System.CommandLine;
using Glintwork.App;
using Glintwork.Demo;
using Glintwork.Desktop.Input;
using Glintwork.Painting;

namespace Glintwork.Desktop;

/// <summary>
/// `glintwork demo [PICNAME...] [--pictures N] [--sample-every S] [--settle S] [--quit-when-done] [--frames N] [--screenshot FILE]`:
/// the game in its window, playing pictures by itself through pointer events (the window's own mouse and keys
/// are not read), one after another through the menu when several are named or asked for.
/// Without --quit-when-done the window's mouse and keys take over once the demo is back on the menu (or
/// has stopped). Exit code 1 when the demo could not finish a step; 0 when it finished, or when --frames
/// ended it first.
/// </summary>
public static class DemoVerb
{
    public static Command Command(CliOptions o) => Cli.Verb("demo",
        "The game plays pictures by itself in its window, one after another through the menu (the first free one unless named)",
        cl => Program.WithDataFolder(cl, Run),
        [
            new Argument<string[]>("PICNAME") { Description = "The pictures to play, one after another", Arity = ArgumentArity.ZeroOrMore },
            new Option<int>("--pictures") { HelpName = "N", Description = "Without names: play N different free pictures in a row, those not finished before first" },
            new Option<int>("--sample-every") { HelpName = "S", Description = "Print resident memory, GC heap and live GPU meshes and textures every S seconds and after each picture" },
            new Option<int>("--settle") { HelpName = "S", Description = "After each picture, rest S seconds on the menu, collect garbage and print what is still held (memory, GPU copies, engine objects)" },
            new Option<bool>("--quit-when-done") { Description = "Close the window once the pictures are painted and the menu is back" },
            .. o.WindowOptions,
        ]);

    public static int Run(CommandLine cl)
    {
        var names = cl.Positional.ToList();
        // The name reaches file paths and the content server's URLs: only a plain picture name is taken.
        if (names.FirstOrDefault(n => !PicNames.IsSafe(n)) is { } bad)
        {
            Console.Error.WriteLine($"glintwork: demo: '{bad}' is not a picture name.");
            return 2;
        }
        int pictures = cl.GetInt("pictures", 1), every = cl.GetInt("sample-every", 0), settle = cl.GetInt("settle", 0);
        if (pictures < 1 || pictures > 1000 || (cl.Has("pictures") && names.Count > 0))
        {
            Console.Error.WriteLine("glintwork: demo: --pictures is 1 to 1000, and only without picture names.");
            return 2;
        }
        if (every < 0) { Console.Error.WriteLine("glintwork: demo: --sample-every is a number of seconds."); return 2; }
        if (settle < 0 || settle > 600) { Console.Error.WriteLine("glintwork: demo: --settle is a number of seconds, 0 to 600."); return 2; }

        var host = new DemoHost(cl, new DemoOptions
        {
            PicNames = names, Pictures = pictures, QuitWhenDone = cl.Has("quit-when-done"),
            TotalTimeoutSeconds = (new DemoOptions().TotalTimeoutSeconds + settle) * Math.Max(pictures, Math.Max(1, names.Count)),
            MenuRestSeconds = settle,
        }, every);
        int exit = host.Run();
        if (exit == 0 && host.Driver is { Outcome: DemoOutcome.Failed }) return 1;
        return exit;
    }

    /// <summary>The game's window fed by the demo's scripted pointer instead of the window's mouse and keys.</summary>
    sealed class DemoHost : DesktopHost
    {
        readonly DemoOptions options;
        readonly int sampleEvery;
        readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
        double nextSample;

        public DemoHost(CommandLine cl, DemoOptions options, int sampleEvery) : base(cl)
        {
            this.options = options;
            this.sampleEvery = sampleEvery;
        }

        /// <summary>
        /// One line of the process's memory and the renderer's live GPU objects (the soak reads these); with
        /// <paramref name="held"/>, also the engine objects still held and the behaviours, tweens and routines running.
        /// </summary>
        void Sample(string what, bool held = false)
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            string census = held && Engine.Census is { } c
                ? $" gc_committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576} {c.Take()}"
                : "";
            Output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"demo: {what} t={clock.Elapsed.TotalSeconds:0.0} pictures={Driver?.PicturesPainted.Count ?? 0} rss_mb={self.WorkingSet64 / 1048576.0:0.0} gc_mb={GC.GetTotalMemory(false) / 1048576.0:0.0} meshes={Renderer?.GpuMeshCount ?? 0} textures={Rendering.RaylibTextureCache.LiveCount}{census}"));
        }

        protected override void WindowFrame()
        {
            base.WindowFrame();
            if (sampleEvery <= 0 || clock.Elapsed.TotalSeconds < nextSample) return;
            nextSample = clock.Elapsed.TotalSeconds + sampleEvery;
            Sample("sample");
        }

        public DemoDriver? Driver { get; private set; }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
        static extern int MallocTrim(nuint pad);

        /// <summary>Hands the C heap's free pages back to the system (glibc only; elsewhere nothing happens).</summary>
        static void TrimNativeHeap()
        {
            if (!OperatingSystem.IsLinux()) return;
            try { MallocTrim(0); }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        }

        protected override void InstallInput()
        {
            var engine = Engine;
            Driver = DemoDriver.Attach(engine, options);
            Driver.PicturePainted += d => { if (sampleEvery > 0) Sample($"painted '{d.PictureName}'"); };
            if (options.MenuRestSeconds > 0)
            {
                // Counted from before the first scene, so that every object the game makes is in the census.
                engine.TrackObjects();
                Driver.RestedOnMenu += d =>
                {
                    // What garbage collection can take is not held, and pages the C allocator keeps free are
                    // not in use: the figures are what the game still keeps.
                    // The aggressive collection also gives back the memory the collector kept for reuse after the
                    // picture's peak, which a larger picture would otherwise leave larger.
                    System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                    GC.WaitForPendingFinalizers();
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    TrimNativeHeap();
                    Sample($"settled '{d.PictureName}'", held: true);
                    if (engine.Census!.DestroyedStillHeld() is { Count: > 0 } kept)
                        Output.WriteLine("demo: destroyed but still held: " + string.Join(", ", kept.Take(8).Select(k => $"{k.What} x{k.Count}")));
                };
            }
            Driver.Finished += d =>
            {
                if (d.Outcome == DemoOutcome.Done && d.PicturesPainted.Count > 1)
                    Output.WriteLine($"demo: {d.PicturesPainted.Count} pictures painted ({string.Join(", ", d.PicturesPainted)}; {d.StripsStarted} strips) and back on the menu");
                else if (d.Outcome == DemoOutcome.Done)
                    Output.WriteLine($"demo: '{d.PictureName}' painted ({d.StripsStarted} strips) and back on the menu");
                else
                    Errors.WriteLine("glintwork: demo: " + d.FailureReason);
                // Staying open, the game is the visitor's now: the window's mouse and keys take over. Fed first,
                // they make the idle scripted source's feed of the same frame a no-op.
                if (!options.QuitWhenDone) base.InstallInput();
            };
        }
    }
}
