using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Glintwork.Desktop.Demo;
using Glintwork.Desktop.Input;
using Glintwork.Desktop.Rendering;
using Glintwork.Desktop.Video;

namespace Glintwork.Desktop;

/// <summary>
/// The desktop window: opens raylib (portrait 540 x 960 unless --window says otherwise, resizable,
/// 4x MSAA where the driver has it), runs one engine frame per window frame, and closes cleanly.
/// Options: --scene NAME (a built-in scene), --frames N (stop after N frames, each 1/60 s long),
/// --screenshot FILE (save the last frame as PNG), --record WxH (record the main camera as MP4 into the
/// data folder's videos), --target-fps N (0: as fast as possible), --no-msaa.
/// </summary>
public static class DesktopHost
{
    /// <summary>Scenes that the host can build without the game.</summary>
    public static readonly Dictionary<string, Action<Engine, CommandLine>> BuiltInScenes = new(StringComparer.Ordinal)
    {
        ["platform-demo"] = (e, _) => PlatformDemo.Build(e),
        ["render-target-test"] = RenderTargetCheck.Build,
        ["churn"] = (e, _) => ChurnScene.Build(e),
        ["strip-bench"] = (e, cl) => StripBench.Build(e, cl.GetInt("strips", 1500), cl.GetInt("points", 40)),
    };

    /// <summary>Builds the game's first scene when no --scene is given.</summary>
    public static Action<Engine> GameEntry { get; set; } = Glintwork.Scenes.GameScenes.Start;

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

    /// <param name="installInput">Installs the engine's input source instead of the window's mouse, touch and keys
    /// (the self-playing demo); only one source may feed a frame.</param>
    public static int Run(CommandLine cl, Action<Engine>? installInput = null)
    {
        string? sceneName = cl.Get("scene");
        if (sceneName != null && !BuiltInScenes.ContainsKey(sceneName))
        {
            Console.Error.WriteLine($"glintwork: no scene '{sceneName}' (known: {string.Join(", ", BuiltInScenes.Keys)}).");
            return 2;
        }
        (int W, int H)? record = null;
        if (cl.Get("record") is { } rec)
        {
            var p = rec.Split('x', 'X');
            if (p.Length != 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int rw) ||
                !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int rh) || rw < 16 || rh < 16 || rw > 4096 || rh > 4096)
            {
                Console.Error.WriteLine($"glintwork: --record wants WIDTHxHEIGHT (e.g. 480x854), not '{rec}'.");
                return 2;
            }
            record = (rw, rh);
        }
        if (!HasDisplay)
        {
            Console.Error.WriteLine("glintwork: no display (DISPLAY is not set); run it under a desktop session or xvfb-run.");
            return 3;
        }

        using var engine = Program.CreateEngine(cl);
        int frames = Math.Max(0, cl.GetInt("frames", 0));
        string? screenshot = cl.Get("screenshot");
        if (screenshot != null && frames == 0) frames = 3;

        Raylib.SetTraceLogLevel(cl.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // Xvfb renders in software, where 4x multisampling costs a third of a busy frame: ask for it only on
        // other displays (--msaa insists, --no-msaa declines).
        bool softwareDisplay = IsXvfbDisplay();
        if (cl.Has("msaa") || (!cl.Has("no-msaa") && !softwareDisplay)) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(cl.WindowWidth, cl.WindowHeight, "Glintwork");
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("The window could not be opened.");
            Console.Error.WriteLine("glintwork: the window could not be opened (no GL 3.3 context?).");
            return 3;
        }
        Raylib.SetWindowMinSize(240, 320);
        string gl = RaylibRenderer.GlRenderer;
        engine.Log.Info("GL renderer: " + gl);
        if ((flags & ConfigFlags.Msaa4xHint) != 0 && !cl.Has("msaa") &&
            (gl.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || gl.Contains("softpipe", StringComparison.OrdinalIgnoreCase)))
        {
            // Software GL spends a third of a busy frame on 4x multisampling; raylib cannot drop the hint
            // once the window is open, but GL can stop using the samples. --msaa keeps them.
            RaylibRenderer.DisableMultisampling();
            engine.Log.Info("Software GL: multisampling off (--msaa keeps it).");
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back), not to closing the window
        if (cl.Get("target-fps") is { } tf && int.TryParse(tf, NumberStyles.Integer, CultureInfo.InvariantCulture, out int fps))
            engine.Time.TargetFrameRate = Math.Max(0, fps);
        int appliedFps = engine.Time.TargetFrameRate;
        Raylib.SetTargetFPS(appliedFps);

        var screen = new ScreenInfo(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        engine.Services.Set(screen);
        engine.Services.Set<IVideoEncoderFactory>(new FfmpegEncoderFactory(engine.Log));
        var renderer = new RaylibRenderer(engine);
        engine.Player.Renderer = renderer;
        if (installInput != null) installInput(engine);
        else
        {
            var input = new RaylibInput();
            engine.Player.InputStages.Insert(0, _ => input.Poll(engine));
        }

        int exit = 0;
        try
        {
            // Sound output for the game's audio sources; silent (one log line) without a sound device.
            // Built-in scenes and off-screen renders play no sound and skip opening the device.
            if (sceneName == null && !cl.Has("no-audio")) RaylibAudioBackend.Install(engine);
            if (sceneName != null) BuiltInScenes[sceneName](engine, cl);
            else GameEntry(engine);

            Mp4Recorder? recorder = null;
            CameraFrameSource? source = null;
            Task<string?>? recording = null;
            if (record is { } size)
            {
                var cam = Camera.Main ?? throw new InvalidOperationException("Recording needs a camera tagged MainCamera.");
                recorder = new Mp4Recorder(size.W, size.H, 30, 0, 0, null, 5_909_760, 3f, engine);
                // With a frame count each rendered frame is one video frame; otherwise the wall clock decides.
                source = new CameraFrameSource(recorder, frames > 0 ? new FixedIntervalClock(30) : new RealtimeClock(), cam);
            }

            var watch = Stopwatch.StartNew();
            int done = 0;
            while (!Raylib.WindowShouldClose() && !engine.Player.QuitRequested)
            {
                screen.Width = Raylib.GetScreenWidth();
                screen.Height = Raylib.GetScreenHeight();
                if (engine.Time.TargetFrameRate != appliedFps) Raylib.SetTargetFPS(appliedFps = engine.Time.TargetFrameRate);
                float dt = frames > 0 || done == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
                if (screenshot != null && done == frames - 1) renderer.CaptureNextFrame = true;
                engine.Player.Step(dt);
                done++;
                if (frames > 0 && done >= frames) break;
            }
            double seconds = watch.Elapsed.TotalSeconds;
            engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"{done} frames in {seconds:0.00} s ({done / Math.Max(seconds, 1e-9):0.0} fps), {renderer.DrawCalls} draw calls in the last"));
            if (cl.Has("report-fps"))
            {
                double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, done);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"fps {done / Math.Max(seconds, 1e-9):0.0} frames {done} draws {renderer.DrawCalls} batches {renderer.BatchCount} batched {renderer.BatchedRenderers} " +
                    $"gpu-meshes {renderer.GpuMeshCount} gpu-textures {RaylibTextureCache.LiveCount} ms/frame: batching {ms(renderer.Timing.Batching):0.00} cameras {ms(renderer.Timing.Cameras):0.00} (collect {ms(renderer.Timing.Collect):0.00}) present {ms(renderer.Timing.Present):0.00}"));
            }

            if (screenshot != null)
            {
                if (renderer.Captured is not { } shot) { Console.Error.WriteLine("glintwork: no frame was captured."); exit = 1; }
                else
                {
                    var tex = new Glintwork.Platform.Texture2D(shot.Width, shot.Height);
                    shot.Rgba.CopyTo(tex.Pixels, 0);
                    string full = Path.GetFullPath(screenshot);
                    try
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                        FileIO.WriteAllBytesAtomic(full, tex.EncodeToPNG());
                        engine.Log.Info("Screenshot written: " + full);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Console.Error.WriteLine($"glintwork: cannot write the screenshot {full}: {e.Message}");
                        exit = 1;
                    }
                }
            }
            if (recorder != null)
            {
                source!.Dispose();
                recording = recorder.Stop();
                string? path = recording.Wait(TimeSpan.FromSeconds(120)) ? recording.Result : null;
                if (path == null) { Console.Error.WriteLine("glintwork: no video: " + (recorder.FailureReason ?? "the encoder did not finish")); exit = exit == 0 ? 4 : exit; }
                else Console.WriteLine(path);
            }
        }
        catch (Exception e)
        {
            engine.Log.Error("The desktop host failed: " + e);
            Console.Error.WriteLine("glintwork: " + e.Message);
            exit = 1;
        }
        finally
        {
            engine.Quit();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }
}
