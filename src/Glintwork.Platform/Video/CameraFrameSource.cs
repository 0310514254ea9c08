namespace Glintwork.Platform;

/// <summary>
/// Feeds a recorder with what cameras render: the cameras also draw into a target of the recorder's
/// size (in depth order, each with its own clear settings) and, after the last of them drew, the target
/// is read back and committed with the clock's timestamp. Disposing stops the feed.
/// <para>
/// With frames in flight (an offline render), each frame is drawn into the next of a ring of targets and
/// read back only that many frames later, so that the GPU draws a frame while an earlier one is read: reading
/// the frame just drawn would wait for the GPU to finish it. The frames and their timestamps are the same
/// as without; disposing reads and commits the ones still in flight.
/// </para>
/// </summary>
public sealed class CameraFrameSource : IDisposable
{
    readonly Mp4Recorder recorder;
    readonly IRecordingClock clock;
    readonly Camera[] cameras;
    readonly RenderTexture[] ring;
    // Frames drawn but not yet read back, oldest first: ring slot and timestamp.
    readonly Queue<(int Slot, long Timestamp)> inFlight = new();
    readonly byte[] pixels;
    int current;
    bool disposed;

    public int FramesCaptured { get; private set; }
    /// <summary>The target the cameras draw the next frame into.</summary>
    public RenderTexture Target => ring[current];
    /// <summary>How many drawn frames wait to be read back (0: each is read as soon as it is drawn).</summary>
    public int FramesInFlight { get; }

    public CameraFrameSource(Mp4Recorder recorder, IRecordingClock clock, params Camera[] cameras)
        : this(recorder, clock, 0, cameras) { }

    public CameraFrameSource(Mp4Recorder recorder, IRecordingClock clock, int framesInFlight, params Camera[] cameras)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(clock);
        if (cameras == null || cameras.Length == 0) throw new ArgumentException("A frame source needs at least one camera.", nameof(cameras));
        ArgumentOutOfRangeException.ThrowIfNegative(framesInFlight);
        this.recorder = recorder;
        this.clock = clock;
        this.cameras = (Camera[])cameras.Clone();
        FramesInFlight = framesInFlight;
        ring = new RenderTexture[framesInFlight + 1];
        for (int i = 0; i < ring.Length; i++) ring[i] = new RenderTexture(recorder.Width, recorder.Height) { Name = "RecordingTarget" };
        pixels = new byte[recorder.Width * recorder.Height * 4];
        foreach (var c in this.cameras)
        {
            c.AddCaptureTarget(ring[current]);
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
        if (disposed || into != ring[current] || camera != LastByDepth()) return;
        inFlight.Enqueue((current, clock.TimestampNanos));
        if (inFlight.Count > FramesInFlight) CommitOldest();
        if (ring.Length == 1) return;
        // The next frame goes into the next target; the ones before it wait there to be read.
        int next = (current + 1) % ring.Length;
        foreach (var c in cameras) c.ReplaceCaptureTarget(ring[current], ring[next]);
        current = next;
    }

    void CommitOldest()
    {
        var (slot, timestamp) = inFlight.Dequeue();
        ring[slot].ReadBack(pixels);
        recorder.CommitFrame(pixels, timestamp);
        FramesCaptured++;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var c in cameras)
        {
            c.Rendered -= OnRendered;
            c.RemoveCaptureTarget(ring[current]);
        }
        while (inFlight.Count > 0) CommitOldest();
        foreach (var t in ring) EngineObject.DestroyImmediate(t);
    }
}
