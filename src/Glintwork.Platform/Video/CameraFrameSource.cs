namespace Glintwork.Platform;

/// <summary>
/// Feeds a recorder with what cameras render: the cameras also draw into a target of the recorder's
/// size (in depth order, each with its own clear settings) and, after the last of them drew, the target
/// is read back and committed with the clock's timestamp. Disposing stops the feed.
/// </summary>
public sealed class CameraFrameSource : IDisposable
{
    readonly Mp4Recorder recorder;
    readonly IRecordingClock clock;
    readonly Camera[] cameras;
    readonly RenderTexture target;
    bool disposed;

    public int FramesCaptured { get; private set; }
    public RenderTexture Target => target;

    public CameraFrameSource(Mp4Recorder recorder, IRecordingClock clock, params Camera[] cameras)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(clock);
        if (cameras == null || cameras.Length == 0) throw new ArgumentException("A frame source needs at least one camera.", nameof(cameras));
        this.recorder = recorder;
        this.clock = clock;
        this.cameras = (Camera[])cameras.Clone();
        target = new RenderTexture(recorder.Width, recorder.Height) { Name = "RecordingTarget" };
        foreach (var c in this.cameras)
        {
            c.AddCaptureTarget(target);
            c.Rendered += OnRendered;
        }
    }

    Camera LastByDepth()
    {
        var last = cameras[0];
        foreach (var c in cameras) if (c.IsActiveAndEnabled && (!last.IsActiveAndEnabled || c.Depth >= last.Depth)) last = c;
        return last;
    }

    void OnRendered(Camera camera, RenderTexture? into)
    {
        if (disposed || into != target || camera != LastByDepth()) return;
        var pixels = target.ReadBack();
        if (pixels.Length != recorder.Width * recorder.Height * 4) return;
        recorder.CommitFrame(pixels, clock.TimestampNanos);
        FramesCaptured++;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var c in cameras)
        {
            c.Rendered -= OnRendered;
            c.RemoveCaptureTarget(target);
        }
        EngineObject.DestroyImmediate(target);
    }
}
