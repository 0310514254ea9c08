using System.Collections;

namespace Glintwork.Strips;

/// <summary>What an off-screen render of one picture should produce.</summary>
/// <param name="ReplaySeconds">The whole video's length: the painting, then the finished picture's turn.</param>
/// <param name="Order">Global strip indices in the order they were painted (a work's progress); the rest follow in
/// picture order. Null: picture order.</param>
/// <param name="Frames">The video frames to record, when several processes share the video: the replay is stepped
/// from its start all the same, but frames before the range are not drawn, and the job ends after it. Null: all.</param>
public sealed record PictureRenderRequest(string SvgText, string? PngPath, string? VideoPath, bool Grey, int Size = 512,
    float ReplaySeconds = 10f, int VideoFrameRate = 60, bool QuitWhenDone = false, IReadOnlyList<int>? Order = null,
    VideoFrameRange? Frames = null)
{
    public const float MinVideoSeconds = 4f, MaxVideoSeconds = 600f;
    /// <summary>The finished picture turns for this share of the video, at most <see cref="MaxTurnSeconds"/>.</summary>
    public const float TurnShare = 0.35f, MaxTurnSeconds = 3.4f;

    /// <summary>The video's frames: the painting's, then the turn's (the painting's may run longer, see the job).</summary>
    public static (int Paint, int Turn) VideoFrameCounts(float replaySeconds, int frameRate)
    {
        float total = Math.Clamp(replaySeconds, MinVideoSeconds, MaxVideoSeconds);
        float turn = MathF.Min(MaxTurnSeconds, total * TurnShare);
        int totalFrames = (int)MathF.Round(total * frameRate);
        int turnFrames = (int)MathF.Round(turn * frameRate);
        return (totalFrames - turnFrames, turnFrames);
    }
}

/// <summary>Video frames <see cref="Start"/> up to, not including, <see cref="End"/> (int.MaxValue: to the video's end).</summary>
public readonly record struct VideoFrameRange(int Start, int End)
{
    public bool IsOpen => End == int.MaxValue;
    public int Count => End - Start;
    public override string ToString() => IsOpen ? $"{Start}-" : $"{Start}-{End}";
}

/// <summary>
/// Paints a picture without a player and writes its capture (and the recording of its painting): the
/// `render` verb, and the tool that makes the built-in grey thumbnails.
/// </summary>
public sealed class PictureRenderJob : Behaviour
{
    /// <summary>The colour strips are drawn in for grey thumbnails and shadows.</summary>
    public static readonly Color32 GreyStrip = new(214, 214, 214, 255);

    public bool Done { get; private set; }
    public string? Error { get; private set; }
    public string? WrittenPng { get; private set; }
    public string? WrittenVideo { get; private set; }

    /// <summary>True while only the encoder works (the host need not step quickly).</summary>
    public bool WaitingForVideo { get; private set; }
    /// <summary>
    /// How many frames from this one the job's first recorded frame is, when it records a range of the video that
    /// starts later (0 otherwise): the frames before it are stepped, so that the replay reaches it, but their
    /// pictures are not wanted, and the host need draw at most what prepares the first one.
    /// </summary>
    public int FramesBeforeRecording { get; private set; }
    /// <summary>True when this frame's picture is wanted by nobody (a part of the video is recorded and done).</summary>
    public bool SkipsDrawing { get; private set; }
    /// <summary>Frames drawn before the first is read back (see <see cref="CameraFrameSource"/>).</summary>
    public const int FramesInFlight = 2;
    // The time-lapse's recording begins (with the camera it records) and ends: another recorder can follow the
    // same frames.
    Action<Camera>? onRecordingStarted;
    Action? onRecordingEnded;

    /// <param name="onRecordingStarted">Called in the frame the time-lapse's recording starts, with its camera.</param>
    /// <param name="onRecordingEnded">Called in the frame it ends.</param>
    public static PictureRenderJob Start(Engine engine, PictureRenderRequest request,
        Action<Camera>? onRecordingStarted = null, Action? onRecordingEnded = null)
    {
        var scene = PictureScene.Build(engine, request.Grey ? Color.Clear : PictureScene.PaperColor);
        if (SvgImport.Instance == null) new SceneObject("SvgImport").AddComponent<SvgImport>();
        var job = new SceneObject("PictureRenderJob").AddComponent<PictureRenderJob>();
        job.quitWhenDone = request.QuitWhenDone;
        job.onRecordingStarted = onRecordingStarted;
        job.onRecordingEnded = onRecordingEnded;
        job.StartRoutine(job.Run(scene, request));
        return job;
    }

    IEnumerator Run(PictureScene scene, PictureRenderRequest req)
    {
        ColorGroupsMap map;
        try { map = SvgImport.Instance!.GetPaperQuilling(req.SvgText); }
        catch (SvgImportException e) { Fail(e.Message); yield break; }
        if (req.Grey)
        {
            var grey = new ColorGroupsMap();
            foreach (var b in map.AllStrips()) grey.GetOrAdd(GreyStrip).Add(new YaBezier(GreyStrip, b.path));
            map = grey;
        }
        scene.Stage.Load(map);
        foreach (var s in scene.Stage.Strips) s.SetLineHide();
        // Nobody watches the window: the camera draws only what is captured.
        scene.Camera.CaptureOnly = true;

        Mp4Recorder? recorder = null;
        string? videoResult = null;
        bool videoDone = false;
        if (req.VideoPath != null)
        {
            recorder = new Mp4Recorder(req.Size, req.Size, req.VideoFrameRate, 0, 0, p => { videoResult = p; videoDone = true; }, engine: Engine);
            // One video frame per engine frame: the host steps a fixed 1/frame-rate when rendering, so the
            // video's length is counted in frames (see LateUpdate).
            recording = new Recording(recorder, scene.Camera, req.VideoFrameRate, req.Frames ?? new VideoFrameRange(0, int.MaxValue), Engine.Log);
            onRecordingStarted?.Invoke(scene.Camera);
            foreach (var s in scene.Stage.Strips) s.SetLineShow();
            var (paintFrames, turnFrames) = PictureRenderRequest.VideoFrameCounts(req.ReplaySeconds, req.VideoFrameRate);
            float turn = turnFrames / (float)req.VideoFrameRate;
            var ordered = InPaintingOrder(scene.Stage.Strips, req.Order);
            var painting = StartRoutine(PaintSpread(scene.Stage, ordered, paintFrames / (float)req.VideoFrameRate));
            for (int f = 0; f < paintFrames && !recording.Past; f++) yield return null;
            if (!painting.IsDone && !recording.Past)
            {
                Log.Warn("Time-lapse: the painting ran past its share of the video; the video is longer than asked.");
                while (!painting.IsDone && !recording.Past) yield return null;
            }
            // The finished picture turns, as on the share screen, and the video ends on it.
            var rig = scene.Rig.Transform;
            if (!recording.Past)
            {
                float scale = turn / TurnSteps.Sum(t => t.Duration);
                Tween.RotateSequence(rig, TurnSteps.Select(t => (t.Euler, t.Duration * scale)).ToArray());
                // One frame more: the frame source takes its first picture a frame after it starts.
                for (int f = 0; f <= turnFrames && !recording.Past; f++) yield return null;
            }
            recording.Dispose();
            int captured = recording.Captured;
            recording = null;
            FramesBeforeRecording = 0;
            // A part of the video has nothing more to draw; the whole video's render draws the finished picture.
            bool part = req.Frames is { IsOpen: false };
            SkipsDrawing = part;
            onRecordingEnded?.Invoke();
            if (part && captured != req.Frames!.Value.Count)
                shortBy = $"video frames {req.Frames}: {captured} recorded, the video has {paintFrames + turnFrames}";
            // The encoder finishes the file while the picture is captured.
            _ = recorder.Stop();
            Tween.KillAll(rig);
            rig.LocalRotation = Quat.Identity;
            foreach (var s in scene.Stage.Strips) s.SetLineHide();
        }
        else scene.Stage.PaintAllFinished();

        // A grey thumbnail is the strips alone on transparent: their shadows would darken what lies under it.
        if (req.Grey)
            foreach (var s in scene.Stage.Strips)
                if (s.CurLine?.GetComponentInChildren<RibbonShadow>() is { } shadow) shadow.SceneObject.SetActive(false);
        yield return null; // let one frame draw the final state
        if (req.PngPath != null)
        {
            var tex = PictureScene.Capture(scene.Camera, req.Size);
            try
            {
                FileIO.WriteAllBytesAtomic(req.PngPath, tex.EncodeToPNG());
                WrittenPng = req.PngPath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail($"cannot write {req.PngPath}: {e.Message}"); yield break; }
            finally { EngineObject.DestroyImmediate(tex); }
        }
        if (req.VideoPath != null)
        {
            WaitingForVideo = true;
            while (!videoDone) yield return null;
            WaitingForVideo = false;
            if (videoResult == null) { Fail("no video was recorded: " + (recorder?.FailureReason ?? "unknown reason")); yield break; }
            if (shortBy != null)
            {
                try { File.Delete(videoResult); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"Removing {videoResult} failed: {e.Message}"); }
                Fail(shortBy);
                yield break;
            }
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(req.VideoPath));
                if (dir != null) Directory.CreateDirectory(dir);
                File.Move(videoResult, req.VideoPath, overwrite: true);
                WrittenVideo = req.VideoPath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail($"cannot write {req.VideoPath}: {e.Message}"); yield break; }
        }
        Done = true;
    }

    /// <summary>The finished picture's turn: a swing left, right and back to the middle, tilted a little.</summary>
    public static readonly (Vec3 Euler, float Duration)[] TurnSteps =
    [
        (new Vec3(-18, 15, 0), 1f),
        (new Vec3(-18, -15, 0), 1.2f),
        (new Vec3(-18, 0, 0), 1.2f),
    ];

    /// <summary>The strips in the order given (indices that name no strip are skipped), then the others in picture order.</summary>
    internal static List<T> InPaintingOrder<T>(IReadOnlyList<T> strips, IReadOnlyList<int>? order)
    {
        var result = new List<T>(strips.Count);
        var taken = new bool[strips.Count];
        if (order != null)
            foreach (int i in order)
                if (i >= 0 && i < strips.Count && !taken[i]) { taken[i] = true; result.Add(strips[i]); }
        for (int i = 0; i < strips.Count; i++) if (!taken[i]) result.Add(strips[i]);
        return result;
    }

    /// <summary>
    /// Starts the strips one after another so that the last one has grown to its end when <paramref name="seconds"/>
    /// are up: each strip grows at the game's painting speed, so the starts are spread over what the slowest leaves.
    /// </summary>
    IEnumerator PaintSpread(StripStage stage, List<GrayLineStore> strips, float seconds)
    {
        float slowest = 0;
        foreach (var s in strips) slowest = MathF.Max(slowest, GrowSeconds(stage, s.bezier?.TotalDis ?? 0));
        float interval = strips.Count > 1 ? MathF.Max(0, (seconds - slowest - 0.25f) / (strips.Count - 1)) : 0;
        var running = new List<Routine>(strips.Count);
        float start = Time.Now;
        int started = 0;
        // Strip k starts at k intervals: every strip due by now starts in this frame, however many that is, so
        // that a picture of many strips is painted in its share of the video and not one strip a frame.
        while (true)
        {
            float elapsed = Time.Now - start;
            while (started < strips.Count && started * interval <= elapsed)
                running.Add(stage.StartRoutine(strips[started++].PaintQuillingToEnd(0)));
            if (started == strips.Count) break;
            yield return null;
        }
        foreach (var r in running) if (!r.IsDone) yield return r;
    }

    /// <summary>How long a strip of world length <paramref name="length"/> takes to grow at the painting speed.</summary>
    internal static float GrowSeconds(IStripHost host, float length)
    {
        float speed = host.quillingSpeed * 0.3f + length * 0.5f / host.quillingTime * 0.7f;
        return speed > 0 ? length / speed : 0;
    }

    void Fail(string message)
    {
        Error = message;
        Log.Error("Render failed: " + message);
        Done = true;
    }

    protected override void LateUpdate()
    {
        // Last before the frame is drawn: whether its picture is recorded.
        if (recording != null) FramesBeforeRecording = recording.NextFrame();
        if (Done && quitWhenDone) Engine.Player.RequestQuit();
    }

    bool quitWhenDone;
    Recording? recording;
    // Why the frames recorded are not the range asked for (the video ended before it did).
    string? shortBy;

    /// <summary>
    /// Counts the frames drawn since the recording began and feeds the frames of its range to the recorder. Frames
    /// are read back a few frames after they are drawn, so that the GPU draws one while the next is stepped.
    /// </summary>
    sealed class Recording(Mp4Recorder recorder, Camera camera, int frameRate, VideoFrameRange range, EngineLog log) : IDisposable
    {
        readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
        double firstAt;
        CameraFrameSource? source;
        int next;

        /// <summary>The range's last frame is drawn: nothing more is recorded.</summary>
        public bool Past => next > range.End;
        /// <summary>Frames given to the recorder so far.</summary>
        public int Captured => captured + (source?.FramesCaptured ?? 0);
        int captured;

        /// <summary>Called once a frame before it is drawn: how many frames the range's first is from this one (0 from it on).</summary>
        public int NextFrame()
        {
            int frame = next++;
            if (frame == range.Start && source == null)
            {
                source = new CameraFrameSource(recorder, new FixedIntervalClock(frameRate), FramesInFlight, camera);
                firstAt = watch.Elapsed.TotalSeconds;
            }
            if (frame == range.End) Dispose();
            return Math.Max(0, range.Start - frame);
        }

        public void Dispose()
        {
            if (source == null) return;
            source.Dispose();
            captured += source.FramesCaptured;
            source = null;
            if (range.Start > 0 || !range.IsOpen)
                log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Video frames {range}: reached in {firstAt:0.00} s, {captured} drawn in {watch.Elapsed.TotalSeconds - firstAt:0.00} s"));
        }
    }
}
