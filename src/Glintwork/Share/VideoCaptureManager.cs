using Glintwork.App;
using Glintwork.Painting;
using Glintwork.Strips;
namespace Glintwork.Share;

/// <summary>
/// Records the picture into an MP4 file, so that a finished picture can be shared or saved as a video.
/// Unless <see cref="recordReplays"/> is off, a picture's completion (the painting screen's win) arms a
/// recording that starts when the replay has cleared the painted strips, so that the video shows them
/// regrow; the share screen starts one itself when it replays for a missing video, and ends it when its
/// turn of the finished picture is over, so the video ends on that turn.
/// With a picture open, a camera of the recorder's own frames the picture tightly (whatever the window's
/// shape) and follows the rig's turn; without one the main camera's view is recorded.
/// The video is 480 pixels wide, as tall as the framed shape gives, 30 fps, without sound.
/// </summary>
public class VideoCaptureManager : YaSingleMono<VideoCaptureManager>
{
    public const int VideoWidth = 480;
    public const int FrameRate = 30;
    public const int BitRate = 5_909_760;
    public const float KeyFrameIntervalSeconds = 3f;
    /// <summary>Room round the picture in the video, as a share of its larger side: the turn brings an edge nearer.</summary>
    public const float FramingMargin = 0.08f;
    /// <summary>The video's shape stays between these (width over height), however long the picture.</summary>
    public const float MinAspect = 9f / 16f, MaxAspect = 16f / 9f;

    public Camera? mainCamera;
    /// <summary>The last finished recording, or empty: never a file of an earlier recording than the last one.</summary>
    public string outputPath = "";
    public Camera? captureCamera;
    /// <summary>
    /// Raised when a recording file is finished (not when a recording made no file). Static, but kept per
    /// running engine so that engines side by side (tests) do not share it.
    /// </summary>
    public static Action? videoCaptureCompleteHandler
    {
        get => HandlerSlot.Of(Platform.Engine.Current).Handler;
        set => HandlerSlot.Of(Platform.Engine.Current).Handler = value;
    }

    sealed class HandlerSlot
    {
        public Action? Handler;
        public static HandlerSlot Of(Engine engine)
        {
            var s = engine.Services.Get<HandlerSlot>();
            if (s == null) { s = new HandlerSlot(); engine.Services.Set(s); }
            return s;
        }
    }
    /// <summary>False from the start of a recording until the recorder has finished (with or without a file).</summary>
    public bool recordComplate;
    public Mp4Recorder? mP4Recorder;
    public IRecordingClock? recordingClock;
    public CameraFrameSource? cameraInput;
    public AudioSource? recordingSource;
    public Canvas? watermarkCanvas;

    /// <summary>Record the replay that follows a picture's completion by itself.</summary>
    public bool recordReplays = true;
    /// <summary>Makes each recording's clock: the wall clock unless replaced (tests drive engine time).</summary>
    public Func<IRecordingClock> clockFactory = () => new RealtimeClock();
    /// <summary>Longest recording, in seconds: a recording nobody stops ends here.</summary>
    public float maxRecordSeconds = 60f;

    bool lastWin, armed;
    float recordingStarted;

    // Each recording gets a number so that a late completion of a replaced recorder changes nothing.
    int recordingId;
    int finishedId;
    // The recording of a replay the player skipped.
    int skippedId;

    /// <summary>True while frames are being fed to a recorder (between start and stop).</summary>
    public bool IsRecording => cameraInput != null;
    /// <summary>True from a start until the recorder has reported its end.</summary>
    public bool IsBusy => recordingId != finishedId;
    /// <summary>The number of the current (or last) recording; 0 before any.</summary>
    public int RecordingId => recordingId;
    /// <summary>Why the last recording made no file; null when it made one or none has ended.</summary>
    public string? lastFailure { get; private set; }

    protected override void Start()
    {
        recordingSource = GetComponent<AudioSource>();
        recordingSource?.Stop();
        // Recordings cut short by a crash or a kill leave only temporary files; nothing else would remove them.
        Mp4Recorder.RemoveStaleRecordings(Engine);
        RecordedVideos.Trim(Engine);
    }

    /// <summary>Video height for a screen: its aspect at 480 wide, truncated, not rounded to even.</summary>
    public static int VideoHeightFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return VideoWidth * 16 / 9;
        long h = (long)screenHeight * VideoWidth / screenWidth;
        return (int)Math.Clamp(h, 2, 8192);
    }

    /// <summary>
    /// Whether this platform can make a video file at all (an encoder is registered and can be had, e.g.
    /// ffmpeg is installed); the reason when not.
    /// </summary>
    public static bool CanRecord(Engine engine, out string? whyNot)
    {
        var factory = engine.Services.Get<IVideoEncoderFactory>();
        if (factory == null) { whyNot = "no video encoder is available on this platform"; return false; }
        var encoder = factory.Create(out whyNot);
        if (encoder == null) { whyNot ??= "the video encoder cannot be started"; return false; }
        encoder.Dispose();
        whyNot = null;
        return true;
    }

    public void StartRecordVideo()
    {
        var engine = Engine;
        // A recording still running is replaced: finish its file so that no encoder is left open.
        if (IsRecording) StopFeed();
        recordingId++;
        int id = recordingId;
        recordComplate = false;
        // The file of an earlier recording must not be offered as this one's.
        outputPath = "";
        lastFailure = null;
        captureCamera = mainCamera;
        if (captureCamera == null)
        {
            engine.Log.Warn("No video recording: the recorder has no camera.");
            Finish(id, null, "the recorder has no camera");
            return;
        }
        var screen = ScreenInfo.Of(engine);
        int height = VideoHeightFor(screen.Width, screen.Height);
        framing = Gaming.Instance?.Board.PictureBounds() is { } bounds ? VideoFraming.For(bounds, mainCamera!.FieldOfView) : null;
        if (framing is { } f)
        {
            height = VideoHeightFor(VideoWidth, (int)MathF.Round(VideoWidth / f.Aspect));
            captureCamera = FramingCamera(mainCamera!);
            PlaceFramingCamera();
        }
        recordingClock = clockFactory();
        // Named after the picture, so that deleting the work can find its videos.
        string? picName = Gaming.Instance?.curItemData?.picName;
        var recorder = new Mp4Recorder(VideoWidth, height, FrameRate, 0, 0, path => OnRecorderFinished(id, path),
            BitRate, KeyFrameIntervalSeconds, engine, padColor: captureCamera.BackgroundColor.WithAlpha(1f).ToColor32(),
            fileTag: PicNames.IsSafe(picName) ? picName : null);
        mP4Recorder = recorder;
        cameraInput = new CameraFrameSource(recorder, recordingClock, captureCamera);
        recordingStarted = Time.Now;
        if (recordingSource != null) recordingSource.Play();
    }

    VideoFraming? framing;
    Camera? framingCamera;

    /// <summary>The recorder's own camera: the main camera's look, drawn only into the recording.</summary>
    Camera FramingCamera(Camera main)
    {
        if (framingCamera == null || !EngineObject.IsAlive(framingCamera))
            framingCamera = new SceneObject(Engine, "RecordingCamera").AddComponent<Camera>();
        var cam = framingCamera;
        cam.FieldOfView = main.FieldOfView;
        cam.NearClipPlane = main.NearClipPlane;
        cam.FarClipPlane = main.FarClipPlane;
        cam.ClearFlags = main.ClearFlags;
        cam.BackgroundColor = main.BackgroundColor.WithAlpha(1f);
        // Start markers are painting aids, not part of the picture.
        cam.CullingMask = main.CullingMask & ~(1 << StartPaintPoint.MarkerLayer);
        cam.Depth = main.Depth;
        cam.CaptureOnly = true;
        cam.Enabled = true;
        return cam;
    }

    /// <summary>Straight on to the picture's centre, turned as the rig is turned (the share screen's swing).</summary>
    void PlaceFramingCamera()
    {
        if (framing is not { } f || framingCamera == null || !EngineObject.IsAlive(framingCamera)) return;
        var turn = mainCamera?.Transform.Parent?.Rotation ?? Quat.Identity;
        framingCamera.Transform.Rotation = turn;
        framingCamera.Transform.Position = f.Centre + Vec3.Transform(new Vec3(0, 0, -f.Distance), turn);
    }

    public void StopRecordVideo()
    {
        StopFeed();
        if (recordingSource != null) recordingSource.Stop();
    }

    void StopFeed()
    {
        cameraInput?.Dispose();
        cameraInput = null;
        mP4Recorder?.Dispose();
        framing = null;
        if (framingCamera != null && EngineObject.IsAlive(framingCamera)) framingCamera.Enabled = false;
    }

    /// <summary>The recorder's completion: the finished file's path.</summary>
    public void OnFinishCallback(string? path)
    {
        outputPath = path ?? "";
        if (path != null) RecordedVideos.Trim(Engine, inUse: path);
        HandlerSlot.Of(Engine).Handler?.Invoke();
        recordComplate = true;
    }

    void OnRecorderFinished(int id, string? path)
    {
        if (id != recordingId) return; // a replaced recording
        if (id == skippedId)
        {
            // Not offered for sharing: Share Video records the whole replay again.
            if (path != null) TryDelete(path);
            Finish(id, null, "the replay was skipped, so its video does not show the whole painting");
            return;
        }
        Finish(id, path, mP4Recorder?.FailureReason ?? "the recorder made no file");
    }

    void Finish(int id, string? path, string failure)
    {
        finishedId = id;
        if (path != null && File.Exists(path))
        {
            OnFinishCallback(path);
            return;
        }
        // No file: the waiters must not wait forever, and there is no video to offer.
        lastFailure = failure;
        Engine.Log.Warn("No video for sharing: " + failure);
        outputPath = "";
        recordComplate = true;
    }

    protected override void Update()
    {
        if (!recordReplays) return;
        var gaming = Gaming.Instance;
        bool win = gaming != null && gaming.isWin;
        if (win && !lastWin) armed = true;
        // A replay skipped before its strips were cleared has nothing to record.
        if (!win || gaming!.replaySkipped) armed = false;
        lastWin = win;
        if (armed && !IsRecording && (PaperQuillingPivot.Instance?.Transform.ChildCount ?? 0) == 0)
        {
            armed = false;
            StartRecordVideo();
        }
    }

    // A screenshot switches the camera to orthographic for one render: the replay is over by then, and
    // that frame (and the waits after it) must not end up in the video.
    protected override void LateUpdate()
    {
        PlaceFramingCamera();
        if (IsRecording && Gaming.Instance is { replaySkipped: true })
        {
            Engine.Log.Info("The replay was skipped: its recording ends here and is not kept.");
            skippedId = recordingId;
            StopRecordVideo();
        }
        else if (IsRecording && captureCamera != null && captureCamera.Orthographic)
        {
            Engine.Log.Info("The picture is being captured: the recording ends here.");
            StopRecordVideo();
        }
        else if (IsRecording && Time.Now - recordingStarted > maxRecordSeconds)
        {
            Engine.Log.Warn($"The recording ran for {maxRecordSeconds} s without being stopped: it ends here.");
            StopRecordVideo();
        }
    }

    protected override void OnDestroy()
    {
        StopFeed();
    }

    void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warn($"Cannot remove the video of a skipped replay {path}: {e.Message}");
        }
    }
}

/// <summary>
/// Where the recording camera stands to frame a picture tightly: the picture's centre, the distance at which
/// its bounds (with a margin for the turn) fill the view, and the video's shape (width over height).
/// </summary>
public readonly record struct VideoFraming(Vec3 Centre, float Distance, float Aspect)
{
    public static VideoFraming For((Vec2 Min, Vec2 Max) bounds, float fieldOfView)
    {
        var size = bounds.Max - bounds.Min;
        float pad = MathF.Max(size.X, size.Y) * VideoCaptureManager.FramingMargin + StripBlueprints.LineWidth;
        float w = MathF.Max(size.X + 2 * pad, 0.01f), h = MathF.Max(size.Y + 2 * pad, 0.01f);
        float aspect = Math.Clamp(w / h, VideoCaptureManager.MinAspect, VideoCaptureManager.MaxAspect);
        float tan = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        // The vertical field of view fixes the height seen; the width follows the video's shape.
        float distance = MathF.Max(h, w / aspect) * 0.5f / tan;
        var c = (bounds.Min + bounds.Max) * 0.5f;
        return new VideoFraming(new Vec3(c.X, c.Y, 0), distance, aspect);
    }
}
