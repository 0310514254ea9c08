using System.CommandLine;
using System.Globalization;
using Glintwork.App;
using Glintwork.Authoring;
using Glintwork.Desktop.Rendering;
using Glintwork.Painting;
using Glintwork.Share;
using Glintwork.Strips;

namespace Glintwork.Desktop;

/// <summary>
/// `glintwork render WORK --png OUT.png [--video OUT.mp4 [--seconds S]] [--grey] [--size N]`: paints a picture
/// off-screen and writes its capture, and the time-lapse of its painting that ends on the finished picture's
/// turn. WORK is an SVG file, a catalogue picture's name or one of My Pictures; a work begun in the game is
/// painted in the player's own order.
/// </summary>
public static class RenderVerb
{
    const long MaxSvgBytes = 8L * 1024 * 1024;

    public static Command Command(CliOptions o) => Cli.Verb("render",
        "Paint a picture off-screen and write its capture (and the video of its painting)",
        cl => Program.WithDataFolder(cl, Run),
        [
            new Argument<string>("WORK") { Description = "An SVG file, a catalogue picture's name, or one of My Pictures (mine-...)" },
            new Option<string>("--png") { HelpName = "OUT.png", Description = "Write the finished picture here" },
            new Option<string>("--video") { HelpName = "OUT.mp4", Description = "Write the time-lapse of its painting here (needs ffmpeg)" },
            new Option<string>("--seconds") { HelpName = "S", Description = "The time-lapse's whole length, 4 to 600 seconds (default 10)" },
            new Option<bool>("--grey") { Description = "The unpainted, grey picture (a catalogue thumbnail)" },
            new Option<int>("--size") { HelpName = "N", Description = "Capture size in pixels, 16 to 4096 (default 512)" },
            // The game's "Save video" renders in a window that never shows.
            new Option<bool>("--hidden") { Hidden = true },
            // The same time-lapse recorded also by the share screen's recorder (30 fps, one video frame per engine
            // frame), so that the two can be compared frame by frame.
            new Option<string>("--share-copy") { Hidden = true },
            // Every frame drawn whole instead of on top of the last one's picture, to compare the two.
            new Option<bool>("--whole-frames") { Hidden = true },
            // How many processes draw the video (1: this one alone); by default the machine and the video decide.
            new Option<int>("--parts") { Hidden = true },
            // A part of a video drawn by several processes: only these video frames ("START-END", END excluded or
            // left out for the video's end), written to --video.
            new Option<string>("--video-frames") { Hidden = true },
            // Ends the process when its standard input closes: the process that started it is gone.
            new Option<bool>("--exit-with-stdin") { Hidden = true },
            .. o.WindowOptions,
        ]);

    public static int Run(CommandLine cl)
    {
        if (cl.Positional.Count != 1 || (cl.Get("png") == null && cl.Get("video") == null))
        {
            Console.Error.WriteLine("glintwork render: give --png OUT.png, --video OUT.mp4 or both (see glintwork render --help).");
            return 2;
        }
        string work = cl.Positional[0];
        string text;
        string? progressKey;
        try
        {
            (text, progressKey) = Resolve(work, AppFolders.Default(cl.DataDir, cl.CacheDir));
        }
        catch (FileReadException e)
        {
            Console.Error.WriteLine($"glintwork: {work}: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"glintwork: cannot read {work}: {e.Message}");
            return 2;
        }
        float seconds = 10f;
        if (cl.Get("seconds") is { } secondsText
            && (!float.TryParse(secondsText, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)
                || !(seconds >= PictureRenderRequest.MinVideoSeconds && seconds <= PictureRenderRequest.MaxVideoSeconds)))
        {
            Console.Error.WriteLine($"glintwork: --seconds is {PictureRenderRequest.MinVideoSeconds:0} to {PictureRenderRequest.MaxVideoSeconds:0}, not '{secondsText}'");
            return 2;
        }
        int size = cl.GetInt("size", 512);
        if (size < 16 || size > 4096) { Console.Error.WriteLine("glintwork: --size must be between 16 and 4096"); return 2; }

        VideoFrameRange? frames = null;
        if (cl.Get("video-frames") is { } rangeText)
        {
            if (cl.Get("video") == null || !SplitRender.TryParseRange(rangeText, out var range))
            {
                Console.Error.WriteLine($"glintwork: --video-frames wants START-END with --video, not '{rangeText}'");
                return 2;
            }
            frames = range;
        }
        // A part drawn for another process ends with it, however that one ends.
        if (cl.Has("exit-with-stdin")) SplitRender.ExitWhenStdinCloses();

        const int fps = 60;
        var request = new PictureRenderRequest(text, cl.Get("png"), cl.Get("video"), cl.Has("grey"), size,
            ReplaySeconds: seconds, VideoFrameRate: fps, QuitWhenDone: true, Frames: frames);
        HeapTuning.KeepFreedMemory();
        if (frames == null && request.VideoPath != null && cl.Get("share-copy") == null)
        {
            var (paint, turn) = PictureRenderRequest.VideoFrameCounts(seconds, fps);
            int parts = cl.Has("parts") ? Math.Max(1, cl.GetInt("parts", 1)) : SplitRender.PartsFor(paint + turn, size, Environment.ProcessorCount, SplitRender.AvailableMemory());
            if (parts > 1 && SplitRender.OwnCommand() is { } command)
                return SplitRender.Run(cl, command, request, SplitRender.Ranges(paint, turn, parts),
                    (r, abort) => RunHost(cl, r, progressKey, abort, out _));
        }
        int exit = RunHost(cl, request, progressKey, null, out var job);
        if (exit != 0) return exit;
        if (job!.WrittenPng != null) Console.WriteLine(job.WrittenPng);
        if (job.WrittenVideo != null) Console.WriteLine(job.WrittenVideo);
        return 0;
    }

    /// <summary>
    /// Runs the render in this process's window; a failure is written to standard error and answered with its exit
    /// code. <paramref name="abort"/> is asked before each frame: a reason stops the render with it.
    /// </summary>
    static int RunHost(CommandLine cl, PictureRenderRequest request, string? progressKey, Func<string?>? abort, out PictureRenderJob? job)
    {
        var host = new RenderHost(cl, request, progressKey, abort);
        int hostExit = host.Run();
        job = host.Job;
        if (hostExit != 0) return hostExit;
        if (host.AbortReason != null) { Console.Error.WriteLine("glintwork: " + host.AbortReason); return 1; }
        if (job == null || !job.Done) { Console.Error.WriteLine("glintwork: the render did not finish"); return 1; }
        if (job.Error != null) { Console.Error.WriteLine("glintwork: " + job.Error); return 1; }
        return 0;
    }

    /// <summary>
    /// The picture's SVG text and, for a picture of the game, the preference key of its saved progress. An existing
    /// file wins; otherwise the name is one of My Pictures, a downloaded or a built-in catalogue picture.
    /// </summary>
    internal static (string Text, string? ProgressKey) Resolve(string work, AppFolders folders)
    {
        if (File.Exists(work)) return (FileText(work), null);
        if (!PicNames.IsSafe(work)) throw new FileReadException("no such file, and not a picture's name");
        if (MyPictures.IsMine(work))
            return (new MyPictures(folders.DataPath).SvgText(work) ?? throw new FileReadException("no such picture in My Pictures"), work);
        string cached = Path.Combine(folders.CachePath, ResMgr.SvgCacheFolder, work + ".txt");
        if (File.Exists(cached)) return (FileText(cached), work);
        string builtIn = Path.Combine(ResourceStore.DefaultRoot(), "SVG", work + ".svg");
        if (File.Exists(builtIn)) return (FileText(builtIn), work);
        throw new FileReadException("no such file or picture");
    }

    static string FileText(string path)
    {
        string text = CappedFileReader.ReadText(path, MaxSvgBytes);
        // An editor's drawing with no stroke the game can read is painted as it would be from My Pictures.
        try
        {
            if (SvgImport.BuildColorGroups(SvgSceneReader.Read(text), null).Count == 0) return SvgNormaliser.Normalise(text).Text;
        }
        catch (Exception e) when (e is SvgImportException or AuthoringException) { /* the render reports the import's own failure */ }
        return text;
    }

    /// <summary>The window runs the render job instead of the game, silent and as fast as it can draw.</summary>
    sealed class RenderHost : DesktopHost
    {
        readonly PictureRenderRequest request;
        readonly string? progressKey;
        readonly Func<string?>? abort;

        public RenderHost(CommandLine cl, PictureRenderRequest request, string? progressKey, Func<string?>? abort) : base(cl)
        {
            this.request = request;
            this.progressKey = progressKey;
            this.abort = abort;
            // Fixed-length frames as fast as the machine can draw them: the recording's clock is the frame count.
            if (!cl.Has("frames")) Frames = 1_000_000;
            if (!cl.Has("target-fps")) TargetFps = 0;
        }

        public PictureRenderJob? Job { get; private set; }
        /// <summary>Why the render was stopped before it finished, when it was.</summary>
        public string? AbortReason { get; private set; }

        // A part of a video drawn by several processes logs beside its video: processes writing one file at once
        // would write over each other's lines. The process that started it adds the log to its own.
        protected override Engine CreateEngine() => Program.CreateEngine(Options, request.Frames == null ? null : SplitRender.LogOf(request.VideoPath!));

        protected override bool WantsAudio => false;
        protected override bool StartsGame => false;

        protected override bool HiddenWindow => Options.Has("hidden");
        // A render's window is no player's window: it neither takes nor leaves the game's place.
        protected override bool RemembersPlace => false;

        protected override void InstallBackEnds()
        {
            base.InstallBackEnds();
            // Nobody watches the render's window: shown now and then, so that it answers, and otherwise left alone.
            if (Renderer != null)
            {
                Renderer.PresentEvery = 60;
                Renderer.KeepFrames = !Options.Has("whole-frames");
                Engine.Player.Renderer = new UnlessSkipped(Renderer, () => Job is { } job && (job.SkipsDrawing || job.FramesBeforeRecording > WarmUpFrames));
            }
        }

        // A part's frames before its own are not drawn, but for the last second (the batcher settles a renderer in
        // ten): the strips still by then are batched when its first frame is drawn, as in a render of the whole
        // video, and that frame looks as it does there (drawing none of them left the settled strips loose in it).
        const int WarmUpFrames = 60;

        /// <summary>Draws the frames the job wants drawn; the others not at all.</summary>
        sealed class UnlessSkipped(IRenderBackend renderer, Func<bool> skip) : IRenderBackend
        {
            public void RenderFrame(Engine engine)
            {
                if (!skip()) renderer.RenderFrame(engine);
            }
        }

        // Once only the encoder is busy, frames need not come as fast as they can: they would take its CPU.
        protected override void BeforeFrame(int frame)
        {
            if (AbortReason == null && abort?.Invoke() is { } reason)
            {
                AbortReason = reason;
                Engine.Player.RequestQuit();
            }
            if (Job is { WaitingForVideo: true }) Thread.Sleep(2);
        }

        protected override void StartGame(Engine engine)
        {
            var order = progressKey == null ? null : SavedOrder(engine.Prefs.GetString(progressKey));
            if (Options.Get("share-copy") == null) { Job = PictureRenderJob.Start(engine, request with { Order = order }); return; }
            // The share screen's recorder records the job's camera over the same frames as the job's own recording.
            var vcm = new SceneObject("VideoCaptureManager").AddComponent<VideoCaptureManager>();
            vcm.recordReplays = false;
            vcm.clockFactory = () => new FixedIntervalClock(VideoCaptureManager.FrameRate);
            shareRecorder = vcm;
            Job = PictureRenderJob.Start(engine, request with { Order = order },
                camera => { vcm.mainCamera = camera; vcm.StartRecordVideo(); }, vcm.StopRecordVideo);
        }

        VideoCaptureManager? shareRecorder;

        protected override int Finish()
        {
            int exit = base.Finish();
            if (Options.Get("share-copy") is not { } copy || exit != 0) return exit;
            var recording = shareRecorder?.mP4Recorder?.Stop();
            string? path = recording != null && recording.Wait(TimeSpan.FromSeconds(120)) ? recording.Result : null;
            if (path == null) { Errors.WriteLine("glintwork: the share recorder made no video"); return 1; }
            File.Copy(path, copy, overwrite: true);
            return 0;
        }

        /// <summary>The strips in the order the player painted them, as the game saved it ("3,0,12"); unreadable parts are skipped.</summary>
        static IReadOnlyList<int>? SavedOrder(string? progress)
        {
            if (string.IsNullOrEmpty(progress)) return null;
            var order = new List<int>();
            foreach (var piece in progress.Split(','))
                if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) order.Add(i);
            return order;
        }
    }
}
