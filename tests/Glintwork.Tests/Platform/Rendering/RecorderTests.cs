/*
 * Drives Mp4Recorder and CameraFrameSource against a fake encoder, so frame timing, file handling
 * and failure reports can be checked without real video encoding. Each test creates a headless
 * engine first and, where encoding should be possible, registers the fake as the encoder factory
 * before the first frame is committed. Frames carry a marker in their first byte, and the fake
 * keeps those markers in order, so a whole recording reads as a short list such as 1, 3, 3, 3, 4.
 * The recorder tests commit frames by hand, while the source tests imitate a rendering backend
 * through Camera.NotifyRendered.
 */
namespace Glintwork.Tests.Platform.Rendering;

public class RecorderTests
{
    /// <summary>Keeps the first byte of every frame and writes a file on finish.</summary>
    sealed class FakeEncoder : IVideoEncoder, IVideoEncoderFactory
    {
        /// <summary>
        /// One marker per frame the recorder wrote, so repeats show up as duplicates and dropped
        /// frames as missing values.
        /// </summary>
        public readonly List<byte> Frames = new();
        public bool Finished;
        public VideoSettings? Settings;
        public string? Path;
        /// <summary>
        /// Makes Start return false with an error text, which the recorder is expected to pass on
        /// to the log.
        /// </summary>
        public bool Refuse;
        /// <summary>
        /// Hands out this same instance rather than a new one, so the test can inspect afterwards
        /// what the recorder did with its encoder.
        /// </summary>
        public IVideoEncoder? Create(out string? whyNot) { whyNot = null; return this; }
        public bool Start(VideoSettings s, string outputPath, out string? error)
        {
            // Stored before the refusal is decided, so the settings and path can be inspected even
            // when Start returns false.
            Settings = s; Path = outputPath;
            error = Refuse ? "refused by the test" : null;
            return !Refuse;
        }
        /// <summary>
        /// The span cannot be kept in a field, so just its first byte is copied out; a frame must
        /// therefore hold at least one byte.
        /// </summary>
        public void WriteFrame(ReadOnlySpan<byte> rgba) => Frames.Add(rgba[0]);
        public void WriteAudio(ReadOnlySpan<float> samples) { }
        /// <summary>
        /// Runs entirely on the caller's thread and returns a completed task, so Finished is
        /// already true when the call returns. The file is really written because the recorder
        /// renames it afterwards.
        /// </summary>
        public Task<string?> FinishAsync() { File.WriteAllText(Path!, "mp4"); Finished = true; return Task.FromResult<string?>(Path); }
        public void Dispose() { }
    }

    /// <summary>
    /// Four bytes per pixel, so a 4 x 2 frame has 32 bytes; those after the marker stay zero.
    /// </summary>
    static byte[] Frame(int w, int h, byte marker) { var f = new byte[w * h * 4]; f[0] = marker; return f; }
    /// <summary>
    /// Nanoseconds in a millisecond, the unit of the times given to CommitFrame.
    /// </summary>
    const long Ms = 1_000_000;

    [Fact]
    public async Task FramesArePlacedOnTheFrameRateDroppingEarlyOnesAndRepeatingIntoGaps()
    {
        using var e = Engine.CreateHeadless();
        var enc = new FakeEncoder();
        e.Services.Set<IVideoEncoderFactory>(enc);
        string? reported = "not yet";
        // At 10 frames a second a slot lasts 100 ms, counted from the first committed frame: 1020
        // ms lies 0.2 slots in and 1400 ms exactly 4.
        var rec = new Mp4Recorder(4, 2, 10, 0, 0, p => reported = p, 5_909_760, 3f);

        rec.CommitFrame(Frame(4, 2, 1), 1000 * Ms);  // slot 0
        rec.CommitFrame(Frame(4, 2, 2), 1020 * Ms);  // still slot 0: dropped
        rec.CommitFrame(Frame(4, 2, 3), 1100 * Ms);  // slot 1
        rec.CommitFrame(Frame(4, 2, 4), 1400 * Ms);  // slot 4: slots 2 and 3 repeat frame 3
        Assert.Equal([1, 3, 3, 3, 4], enc.Frames);
        // The last constructor argument is in seconds: 3 s at 10 frames a second gives a key frame
        // every 30 frames.
        Assert.Equal(30, enc.Settings!.KeyFrameIntervalFrames);
        Assert.Equal(5_909_760, enc.Settings.BitRate);
        Assert.StartsWith(Mp4Recorder.VideosFolder(e), enc.Path);
        Assert.EndsWith(".mp4", enc.Path);

        // Not awaited yet, so the next line can check what Stop did before it returned.
        var stopping = rec.Stop();
        Assert.True(enc.Finished);                  // told to finish at once, not on some later thread
        var path = await stopping;
        // Written under a temporary name, renamed to the recording's own name when complete.
        Assert.StartsWith(Mp4Recorder.TempPrefix, System.IO.Path.GetFileName(enc.Path));
        Assert.Equal(rec.OutputPath, path);
        Assert.EndsWith(".mp4", path);
        Assert.Equal("mp4", File.ReadAllText(path!));
        Assert.False(File.Exists(enc.Path));
        Assert.Equal("not yet", reported);          // the callback waits for the main thread
        // One step of the player runs the work queued for the main thread, which includes the
        // callback.
        e.Player.Step(0.01f);
        Assert.Equal(path, reported);
        Assert.Equal(RecorderState.Finished, rec.State);
        // A 4 x 2 frame needs 32 bytes, so 5 are rejected with an exception instead of being
        // padded or ignored.
        Assert.Throws<ArgumentException>(() => new Mp4Recorder(4, 2, 10, 0, 0, null).CommitFrame(new byte[5], 0));
    }

    [Fact]
    public async Task WithoutAnEncoderTheRecorderReportsNoFileAndSaysWhy()
    {
        // No encoder factory is registered on this engine, so the first committed frame is where
        // the recorder fails.
        using var e = Engine.CreateHeadless();
        string? reported = "not yet";
        var rec = new Mp4Recorder(4, 2, 30, 0, 0, p => reported = p);
        rec.CommitFrame(Frame(4, 2, 1), 0);
        Assert.Equal(RecorderState.Failed, rec.State);
        Assert.Null(await rec.Stop());
        // Unlike after a successful recording, no player step is needed here before the callback
        // has run.
        Assert.Null(reported);
        Assert.Contains(e.Log.Lines, l => l.Contains("No video recording") && l.Contains("no video encoder"));
    }

    [Fact]
    public async Task AnEncoderThatRefusesOrARecordingWithoutFramesGivesNull()
    {
        using var e = Engine.CreateHeadless();
        var enc = new FakeEncoder { Refuse = true };
        e.Services.Set<IVideoEncoderFactory>(enc);
        string? reported = "x";
        var rec = new Mp4Recorder(4, 2, 30, 0, 0, p => reported = p);
        rec.CommitFrame(Frame(4, 2, 1), 0);
        // Dispose without Stop must also end the recording and report null through the callback.
        rec.Dispose();
        Assert.Null(reported);
        Assert.Contains(e.Log.Lines, l => l.Contains("refused by the test"));

        // This callback ignores its argument and stores a fixed text, which proves that it ran
        // even though there is no file.
        var empty = new Mp4Recorder(4, 2, 30, 0, 0, p => reported = "called");
        Assert.Null(await empty.Stop());
        Assert.Equal("called", reported);
        // Covers both recorders, as they share the encoder: neither the refused one nor the empty
        // one may write a frame.
        Assert.Empty(enc.Frames);
    }

    [Fact]
    public async Task TheFrameSourceCommitsWhatTheLastCameraDrewIntoItsTarget()
    {
        using var e = Engine.CreateHeadless();
        var enc = new FakeEncoder();
        e.Services.Set<IVideoEncoderFactory>(enc);
        var rec = new Mp4Recorder(2, 2, 30, 0, 0, null);
        var back = new SceneObject("back").AddComponent<Camera>();
        var front = new SceneObject("front").AddComponent<Camera>();
        front.Depth = 1;
        // The cameras are passed front first, so the source has to pick the last one by Depth and
        // not by its place in the arguments.
        var source = new CameraFrameSource(rec, new FixedIntervalClock(30), front, back);
        Assert.Contains(source.Target, back.CaptureTargetList);

        // What a backend does each frame: draw each camera into its capture targets, in depth order.
        for (byte f = 1; f <= 3; f++)
        {
            source.Target.SoftwarePixels = Frame(2, 2, f);
            // The back camera draws into the same target earlier in the frame, so committing here
            // would record a picture that the front camera has yet to finish.
            Camera.NotifyRendered(back, source.Target);
            Camera.NotifyRendered(front, null);          // its own (screen) render is not a capture
            Camera.NotifyRendered(front, source.Target);
        }
        Assert.Equal([1, 2, 3], enc.Frames);
        // Disposing detaches the target from the cameras and destroys it; the notification sent
        // afterwards must add no fourth frame.
        source.Dispose();
        Assert.Empty(front.CaptureTargetList);
        Assert.True(source.Target.IsDestroyed);
        Camera.NotifyRendered(front, source.Target);
        Assert.Equal(3, enc.Frames.Count);
        Assert.NotNull(await rec.Stop());
    }

    /// <summary>
    /// With 0 in flight a frame is committed as soon as it is drawn; with 2, frame 1 is committed
    /// when frame 3 is drawn.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task FramesInFlightAreCommittedLaterInTheirOwnOrderWithTheirOwnTimes(int inFlight)
    {
        using var e = Engine.CreateHeadless();
        var enc = new FakeEncoder();
        e.Services.Set<IVideoEncoderFactory>(enc);
        var rec = new Mp4Recorder(2, 2, 30, 0, 0, null);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var clock = new SteppedClock();
        var source = new CameraFrameSource(rec, clock, inFlight, cam);
        var targets = new HashSet<RenderTexture>();
        for (byte f = 1; f <= 5; f++)
        {
            // Frame f is drawn at its own time; a skipped slot (frame 4 comes two slots after frame 3) is filled.
            clock.Now = (f < 4 ? f : f + 1) * (1_000_000_000L / 30);
            // Fetched anew on each pass because the source may swap in another target, though the
            // camera must hold exactly one at a time.
            var target = Assert.Single(cam.CaptureTargetList);
            targets.Add(target);
            target.SoftwarePixels = Frame(2, 2, f);
            Camera.NotifyRendered(cam, target);
            // With 2 in flight the count after frames 1 to 5 is 0, 0, 1, 2, 3.
            Assert.Equal(Math.Max(0, f - inFlight), source.FramesCaptured);
        }
        // Each frame in flight has a target of its own, so a later frame cannot overwrite it before it is read.
        Assert.Equal(inFlight + 1, targets.Count);
        // Commits the frames still in flight, so it has to come before the recorder is stopped or
        // the last ones would be missing.
        source.Dispose();
        // Frames 1, 2 and 3 take slots 0, 1 and 2. Frame 4 is drawn at five intervals, four after
        // the first, so it takes slot 4 and slot 3 repeats frame 3.
        Assert.Equal([1, 2, 3, 3, 4, 5], enc.Frames);
        Assert.Empty(cam.CaptureTargetList);
        Assert.All(targets, t => Assert.True(t.IsDestroyed));
        Assert.NotNull(await rec.Stop());
    }

    /// <summary>
    /// Time stands still until the test sets Now, so a frame committed late shows whether its time
    /// was taken at drawing or at commit.
    /// </summary>
    sealed class SteppedClock : IRecordingClock
    {
        public long Now;
        public long TimestampNanos => Now;
    }
}
