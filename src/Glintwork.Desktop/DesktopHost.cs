using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Glintwork.Desktop.Demo;
using Glintwork.Desktop.Input;
using Glintwork.Desktop.Rendering;
using Glintwork.Desktop.Services;
using Glintwork.Desktop.Video;
using Glintwork.Desktop.Window;

namespace Glintwork.Desktop;

/// <summary>
/// The desktop window around one engine: opens raylib (portrait 540 x 960 unless --window says otherwise,
/// resizable, 4x MSAA where the driver has it), runs one engine frame per window frame, and closes cleanly.
/// Options: --scene NAME (a built-in scene), --frames N (stop after N frames, each 1/60 s long),
/// --screenshot FILE (save the last frame as PNG), --record WxH (record the main camera as MP4 into the
/// data folder's videos), --target-fps N (0: as fast as possible), --no-msaa, --msaa, --no-audio,
/// --report-fps.
/// <para>
/// <see cref="Run"/> goes through its steps in this order, each of them overridable: <see cref="CheckOptions"/>,
/// <see cref="CreateEngine"/>, <see cref="OpenWindow"/>, <see cref="InstallBackEnds"/>,
/// <see cref="InstallDesktopServices"/>, <see cref="InstallInput"/>, <see cref="StartScene"/> (a built-in
/// scene or <see cref="StartGame"/>), <see cref="RunLoop"/> (<see cref="BeforeFrame"/> each frame),
/// <see cref="Finish"/> (report, screenshot, recording: the exit code), <see cref="Close"/>. A verb that
/// runs the game differently subclasses the host and overrides the steps it changes; nothing global is set.
/// </para>
/// </summary>
public class DesktopHost
{
    /// <summary>Scenes that the host can build without the game.</summary>
    public static readonly IReadOnlyDictionary<string, Action<Engine, CommandLine>> BuiltInScenes =
        new Dictionary<string, Action<Engine, CommandLine>>(StringComparer.Ordinal)
        {
            ["platform-demo"] = (e, _) => PlatformDemo.Build(e),
            ["render-target-test"] = RenderTargetCheck.Build,
            ["churn"] = (e, _) => ChurnScene.Build(e),
            ["kept-frame-test"] = KeptFrameCheck.Build,
            ["strip-bench"] = (e, cl) => StripBench.Build(e, cl.GetInt("strips", 1500), cl.GetInt("points", 40)),
        };

    Engine? engine;
    ScreenInfo? screen;
    int appliedFps;

    public DesktopHost(CommandLine options)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        SceneName = options.Get("scene");
        Frames = Math.Max(0, options.GetInt("frames", 0));
        ScreenshotPath = options.Get("screenshot");
        if (options.Get("target-fps") is { } tf && int.TryParse(tf, NumberStyles.Integer, CultureInfo.InvariantCulture, out int fps))
            TargetFps = Math.Max(0, fps);
    }

    public CommandLine Options { get; }
    /// <summary>Where the host reports results (the process's standard output unless set).</summary>
    public TextWriter Output { get; init; } = ConsoleWriter.Out;
    /// <summary>Where the host reports failures (the process's standard error unless set).</summary>
    public TextWriter Errors { get; init; } = ConsoleWriter.Error;

    /// <summary>The built-in scene to show instead of the game (--scene), or null.</summary>
    protected string? SceneName { get; }
    /// <summary>Frames to run before finishing (0: until the window closes or the game quits).</summary>
    protected int Frames { get; set; }
    /// <summary>The frame rate to ask for (null: the engine's own choice).</summary>
    protected int? TargetFps { get; set; }
    protected string? ScreenshotPath { get; }
    /// <summary>The size of the --record video, once <see cref="CheckOptions"/> has read it.</summary>
    protected (int W, int H)? RecordSize { get; private set; }
    /// <summary>Sound output for the game's audio sources; built-in scenes and --no-audio skip the device.</summary>
    protected virtual bool WantsAudio => SceneName == null && !Options.Has("no-audio");

    protected Engine Engine => engine ?? throw new InvalidOperationException("The host has no engine before Run creates it.");
    protected ScreenInfo Screen => screen ?? throw new InvalidOperationException("The host has no screen before its window is open.");
    /// <summary>The window's renderer, once <see cref="InstallBackEnds"/> has made it (null in hosts without a window).</summary>
    protected RaylibRenderer? Renderer { get; private set; }
    /// <summary>Frames run and the wall time they took, once <see cref="RunLoop"/> has returned.</summary>
    protected int FramesDone { get; private set; }
    protected TimeSpan LoopTime { get; private set; }

    Mp4Recorder? recorder;
    CameraFrameSource? recordSource;

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>True when DISPLAY names a virtual frame buffer (Xvfb) running on this machine.</summary>
    public static bool IsXvfbDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || !OperatingSystem.IsLinux()) return false;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string number = display[(colon + 1)..].Split('.')[0];
        if (colon > 0 && display[..colon] is not ("localhost" or "127.0.0.1" or "unix")) return false;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                string name = Path.GetFileName(dir);
                if (name.Length == 0 || !char.IsAsciiDigit(name[0])) continue;
                string cmd;
                try { cmd = File.ReadAllText(Path.Combine(dir, "cmdline")); } catch (IOException) { continue; } catch (UnauthorizedAccessException) { continue; }
                var args = cmd.Split('\0', StringSplitOptions.RemoveEmptyEntries);
                if (args.Length < 2 || !Path.GetFileName(args[0]).Equals("Xvfb", StringComparison.Ordinal)) continue;
                if (args.Skip(1).Any(a => a == ":" + number)) return true;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return false;
    }

    /// <summary>Runs the steps and answers the process exit code (0 ok, 1 failed, 2 bad options, 3 no window, 4 no video).</summary>
    public int Run()
    {
        if (CheckOptions() is int bad) return bad;
        if (!DisplayAvailable)
        {
            Errors.WriteLine("glintwork: no display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run it in a desktop session, " +
                "or on a virtual display: xvfb-run -a glintwork [VERB] [OPTIONS] (xvfb-run comes with the xvfb package).");
            return 3;
        }
        // Reading every process's command line takes a while where many run: done beside the engine's creation.
        softwareDisplayProbe = Task.Run(IsXvfbDisplay);
        using var e = CreateEngine();
        engine = e;
        StartupTrace.Mark("engine");
        BeginBackgroundWork();
        if (ScreenshotPath != null && Frames == 0) Frames = 3;
        if (!OpenWindow()) return 3;
        StartupTrace.Mark("window");
        int exit;
        try
        {
            if (TargetFps is int fps) e.Time.TargetFrameRate = fps;
            ApplyTargetFps(appliedFps = e.Time.TargetFrameRate);
            var size = WindowSize;
            screen = new ScreenInfo(size.W, size.H);
            e.Services.Set(screen);
            InstallBackEnds();
            StartupTrace.Mark("back ends");
            InstallDesktopServices();
            InstallInput();
            StartupTrace.Mark("services");
            StartScene();
            StartupTrace.Mark("scene");
            RunLoop();
            exit = Finish();
        }
        catch (Exception ex)
        {
            e.Log.Error("The desktop host failed: " + ex);
            Errors.WriteLine("glintwork: " + ex.Message);
            exit = 1;
        }
        finally
        {
            Close();
        }
        return exit;
    }

    /// <summary>Checks the host's options before anything opens; a non-null answer is the exit code.</summary>
    protected virtual int? CheckOptions()
    {
        if (SceneName != null && !BuiltInScenes.ContainsKey(SceneName))
        {
            Errors.WriteLine($"glintwork: no scene '{SceneName}' (known: {string.Join(", ", BuiltInScenes.Keys)}).");
            return 2;
        }
        if (Options.Get("record") is { } rec)
        {
            if (!CommandLine.TryParseSize(rec, 16, 4096, out var size))
            {
                Errors.WriteLine($"glintwork: --record wants WIDTHxHEIGHT (e.g. 480x854), not '{rec}'.");
                return 2;
            }
            RecordSize = size;
        }
        return null;
    }

    protected virtual bool DisplayAvailable => HasDisplay;

    /// <summary>Whether <see cref="StartGame"/> starts the game itself (rather than a job of its own), so that its sounds will be needed.</summary>
    protected virtual bool StartsGame => SceneName == null;

    /// <summary>
    /// Work the first frames need that needs no window, started on worker threads before the window opens, which
    /// takes a while of its own: the UI fonts' rasterisation and, for the game, its synthesized sounds.
    /// </summary>
    protected virtual void BeginBackgroundWork()
    {
        UI.RaylibUiPainter.PrepareFonts(Engine);
        if (StartsGame) Glintwork.Audio.SoundSynth.BeginSynthesis();
    }

    /// <summary>The engine with the folders and log the options ask for.</summary>
    protected virtual Engine CreateEngine() => Program.CreateEngine(Options);

    /// <summary>A window that never shows (work done off-screen for another window, such as a time-lapse).</summary>
    protected virtual bool HiddenWindow => false;

    bool smoothEdges;
    Task<bool>? softwareDisplayProbe;

    /// <summary>Opens the window; false (with the reason on standard error) when there is none.</summary>
    protected virtual bool OpenWindow()
    {
        var cl = Options;
        Raylib.SetTraceLogLevel(cl.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // Xvfb renders in software, where 4x multisampling costs a third of a busy frame: ask for it only on
        // other displays (--msaa insists, --no-msaa declines).
        bool softwareDisplay = softwareDisplayProbe?.Result ?? IsXvfbDisplay();
        if (cl.Has("msaa") || (!cl.Has("no-msaa") && !softwareDisplay)) flags |= ConfigFlags.Msaa4xHint;
        if (HiddenWindow) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(cl.WindowWidth, cl.WindowHeight, "Glintwork");
        if (!Raylib.IsWindowReady())
        {
            Engine.Log.Error("The window could not be opened.");
            Errors.WriteLine("glintwork: the window could not be opened (no GL 3.3 context?).");
            return false;
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        WindowChrome.SetIcon(Engine.Log);
        if (RemembersPlace)
        {
            placement = new WindowPlacement(Engine.Folders.DataPath, Engine.Log);
            if (placement.Load(WindowChrome.Monitors()) is { } place) WindowChrome.Place(place);
            lastWindowed = WindowChrome.CurrentWindowed();
        }
        string gl = RaylibRenderer.GlRenderer;
        Engine.Log.Info("GL renderer: " + gl);
        if ((flags & ConfigFlags.Msaa4xHint) != 0 && !cl.Has("msaa") &&
            (gl.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || gl.Contains("softpipe", StringComparison.OrdinalIgnoreCase)))
        {
            // Software GL spends a third of a busy frame on 4x multisampling; raylib cannot drop the hint
            // once the window is open, but GL can stop using the samples. --msaa keeps them.
            RaylibRenderer.DisableMultisampling();
            flags &= ~ConfigFlags.Msaa4xHint;
            Engine.Log.Info("Software GL: multisampling off, edges smoothed by a pass instead (--msaa keeps it).");
        }
        // Without multisampling, a full-screen pass smooths the edges at a fraction of its cost (--no-msaa: neither).
        smoothEdges = (flags & ConfigFlags.Msaa4xHint) == 0 && !cl.Has("no-msaa");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back), not to closing the window
        return true;
    }

    /// <summary>
    /// Whether the window opens where the player left it and remembers where it is at the end: the game
    /// itself, not a built-in scene or an explicit --window (an off-screen render says no too).
    /// </summary>
    protected virtual bool RemembersPlace => SceneName == null && !Options.Has("window");

    WindowPlacement? placement;
    WindowRect? lastWindowed;

    /// <summary>The host's own keys and the window's place, once a frame.</summary>
    protected virtual void WindowFrame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) WindowChrome.ToggleFullScreen(Engine.Log);
        // Kept every frame, so that leaving from full screen stores the window as it was before it.
        if (placement != null && WindowChrome.CurrentWindowed() is { } now) lastWindowed = now;
    }

    /// <summary>Renderer, video encoder and sound output (the screen's size is registered already).</summary>
    protected virtual void InstallBackEnds()
    {
        Engine.Services.Set<IVideoEncoderFactory>(new FfmpegEncoderFactory(Engine.Log));
        Renderer = new RaylibRenderer(Engine) { SmoothEdges = smoothEdges, FlatBatches = !Options.Has("no-flat-layers"), CornerLighting = !Options.Has("no-corner-light") };
        Engine.Player.Renderer = Renderer;
        // Silent (one log line) without a sound device.
        if (WantsAudio) RaylibAudioBackend.Install(Engine);
    }

    /// <summary>The native SDK side and the link opener the game requires, registered before it starts.</summary>
    protected virtual void InstallDesktopServices() => DesktopServices.Install(Engine);

    /// <summary>The window's mouse, touch and keys; only one input source may feed a frame.</summary>
    protected virtual void InstallInput()
    {
        var input = new RaylibInput { StagedDrop = Options.Get("drop") };
        var e = Engine;
        e.Player.InputStages.Insert(0, _ => input.Poll(e));
    }

    /// <summary>The built-in scene --scene names, else the game; then the recording, if asked for.</summary>
    protected virtual void StartScene()
    {
        if (SceneName != null) BuiltInScenes[SceneName](Engine, Options);
        else StartGame(Engine);
        if (RecordSize is { } size)
        {
            var cam = Camera.Main ?? throw new InvalidOperationException("Recording needs a camera tagged MainCamera.");
            recorder = new Mp4Recorder(size.W, size.H, 30, 0, 0, null, 5_909_760, 3f, Engine);
            // With a frame count each rendered frame is one video frame; otherwise the wall clock decides.
            recordSource = new CameraFrameSource(recorder, Frames > 0 ? new FixedIntervalClock(30) : new RealtimeClock(), cam);
        }
    }

    /// <summary>Builds the game's first scene.</summary>
    protected virtual void StartGame(Engine engine) => Glintwork.Scenes.GameScenes.Start(engine);

    /// <summary>One engine frame per window frame until the window closes, the game quits or --frames is reached.</summary>
    protected virtual void RunLoop()
    {
        var e = Engine;
        var watch = Stopwatch.StartNew();
        int done = 0;
        while (!WindowWantsToClose && !e.Player.QuitRequested)
        {
            var size = WindowSize;
            Screen.Width = size.W;
            Screen.Height = size.H;
            if (e.Time.TargetFrameRate != appliedFps) ApplyTargetFps(appliedFps = e.Time.TargetFrameRate);
            WindowFrame();
            BeforeFrame(done);
            float dt = Frames > 0 || done == 0 ? 1f / 60f : Math.Clamp(WindowFrameTime, 0f, 0.1f);
            if (ScreenshotPath != null && done == Frames - 1) RequestScreenshot();
            e.Player.Step(dt);
            done++;
            if (done == 1) { StartupTrace.Mark("first frame"); StartupTrace.Finish(e.Log); }
            FramesDone = done;
            if (Frames > 0 && done >= Frames) break;
        }
        LoopTime = watch.Elapsed;
    }

    /// <summary>Called before each engine frame (window keys of the host's own, for example).</summary>
    protected virtual void BeforeFrame(int frame) { }

    /// <summary>After the loop: the frame report, the screenshot and the recording. Answers the exit code.</summary>
    protected virtual int Finish()
    {
        Report();
        int exit = ScreenshotPath != null ? SaveScreenshot(ScreenshotPath) : 0;
        int video = FinishRecording();
        return exit != 0 ? exit : video;
    }

    void Report()
    {
        double seconds = LoopTime.TotalSeconds;
        int done = FramesDone;
        var r = Renderer;
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{done} frames in {seconds:0.00} s ({done / Math.Max(seconds, 1e-9):0.0} fps), {r?.DrawCalls ?? 0} draw calls in the last"));
        if (Options.Has("report-fps") && r != null)
        {
            double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, done);
            Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fps {done / Math.Max(seconds, 1e-9):0.0} frames {done} draws {r.DrawCalls} batches {r.BatchCount} batched {r.BatchedRenderers} " +
                $"gpu-meshes {r.GpuMeshCount} gpu-textures {RaylibTextureCache.LiveCount} ms/frame: batching {ms(r.Timing.Batching):0.00} cameras {ms(r.Timing.Cameras):0.00} (collect {ms(r.Timing.Collect):0.00}) present {ms(r.Timing.Present):0.00} triangles {r.Triangles} (most {r.MostTriangles}) reused {r.ReusedFrames} kept {r.KeptFrames} captures-reused {r.ReusedCaptures} captures-kept {r.KeptCaptures} flat-drawn {r.FlatDrawn} flat-baked {r.FlatBaked}"));
            if (RaylibRenderer.Profiling)
                foreach (var (part, ticks) in r.Profile.OrderByDescending(p => p.Value))
                    Output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {part,-28} {ms(ticks),7:0.00} ms/frame"));
        }
    }

    /// <summary>Writes the captured last frame as PNG (atomically); 1 when there is none or it cannot be written.</summary>
    protected virtual int SaveScreenshot(string path)
    {
        if (CapturedFrame is not { } shot) { Errors.WriteLine("glintwork: no frame was captured."); return 1; }
        var tex = new Glintwork.Platform.Texture2D(shot.Width, shot.Height);
        shot.Rgba.CopyTo(tex.Pixels, 0);
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            FileIO.WriteAllBytesAtomic(full, tex.EncodeToPNG());
            Engine.Log.Info("Screenshot written: " + full);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Errors.WriteLine($"glintwork: cannot write the screenshot {full}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Stops the --record recording and prints its path; 4 when no video came of it.</summary>
    protected virtual int FinishRecording()
    {
        if (recorder == null) return 0;
        recordSource!.Dispose();
        var recording = recorder.Stop();
        string? path = recording.Wait(TimeSpan.FromSeconds(120)) ? recording.Result : null;
        if (path == null)
        {
            Errors.WriteLine("glintwork: no video: " + (recorder.FailureReason ?? "the encoder did not finish"));
            return 4;
        }
        Output.WriteLine(path);
        return 0;
    }

    /// <summary>Quits the engine (saving what must be saved) and closes the window.</summary>
    protected virtual void Close()
    {
        if (placement != null && lastWindowed is { } place) placement.Save(place);
        Engine.Quit();
        Renderer?.Dispose();
        CloseWindow();
    }

    // The window as the loop sees it; a host without a raylib window answers these itself.
    protected virtual bool WindowWantsToClose => Raylib.WindowShouldClose();
    protected virtual (int W, int H) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    protected virtual float WindowFrameTime => Raylib.GetFrameTime();
    protected virtual void ApplyTargetFps(int fps) => Raylib.SetTargetFPS(fps);
    protected virtual void RequestScreenshot() { if (Renderer != null) Renderer.CaptureNextFrame = true; }
    protected virtual (byte[] Rgba, int Width, int Height)? CapturedFrame => Renderer?.Captured;
    protected virtual void CloseWindow() => Raylib.CloseWindow();
}
