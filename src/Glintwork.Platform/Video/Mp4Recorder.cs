using System.Globalization;

namespace Glintwork.Platform;

public enum RecorderState { Idle, Recording, Finishing, Finished, Failed }

/// <summary>
/// Records RGBA frames into an MP4 file in the data folder's "videos" folder, through the engine's
/// video encoder. The video has a constant frame rate: frames are placed by their timestamps, so frames
/// that come faster than the rate are dropped and gaps repeat the previous frame. The completion callback
/// runs on the engine's main thread with the file's path, or with null when no file was made (no encoder,
/// a failed encoding, or nothing recorded); every reason is logged.
/// </summary>
public sealed class Mp4Recorder : IDisposable
{
    /// <summary>The longest gap filled by repeating a frame, in seconds (a stall is not recorded as a freeze).</summary>
    const double MaxGapSeconds = 2.0;

    readonly Engine engine;
    readonly Action<string?>? callback;
    IVideoEncoder? encoder;
    byte[]? lastFrame;
    long firstTimestamp = -1;
    long lastSlot = -1;
    bool callbackDone;
    Task<string?>? finishing;

    public VideoSettings Settings { get; }
    public int Width => Settings.Width;
    public int Height => Settings.Height;
    public int FrameRate => Settings.FrameRate;
    public RecorderState State { get; private set; }
    /// <summary>Where the file goes (known once recording started).</summary>
    public string? OutputPath { get; private set; }
    /// <summary>Frames given to the encoder (repeats included).</summary>
    public int FramesEncoded { get; private set; }
    /// <summary>Why no file will come, when that is known.</summary>
    public string? FailureReason { get; private set; }

    public Mp4Recorder(int width, int height, int frameRate, int sampleRate, int channelCount,
        Action<string?>? recordingCallback, int bitrate = 10_000_000, float keyframeInterval = 3f, Engine? engine = null,
        Color32? padColor = null, string? fileTag = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Video size must be positive.");
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate), "Frame rate must be positive.");
        this.engine = engine ?? Engine.Current;
        callback = recordingCallback;
        FileTag = string.IsNullOrWhiteSpace(fileTag) ? null : fileTag;
        Settings = new VideoSettings(width, height, frameRate, Math.Max(0, sampleRate), Math.Max(0, channelCount),
            Math.Max(10_000, bitrate), MathF.Max(0.01f, keyframeInterval), padColor);
    }

    /// <summary>What the recording is of (a picture's name), put into its file name so it can be found again.</summary>
    public string? FileTag { get; }

    /// <summary>The folder recordings are written to.</summary>
    public static string VideosFolder(Engine engine) => Path.Combine(engine.Folders.DataPath, "videos");

    /// <summary>Start of the name of a recording still being written (and of the encoder's side files).</summary>
    public const string TempPrefix = ".recording-";

    /// <summary>The name a temporary recording file gets once it is complete.</summary>
    public static string FinalPathOf(string tempPath)
    {
        string name = Path.GetFileName(tempPath);
        if (!name.StartsWith(TempPrefix, StringComparison.Ordinal)) return tempPath;
        int dash = name.IndexOf('-', TempPrefix.Length);
        return Path.Combine(Path.GetDirectoryName(tempPath)!, name[(dash + 1)..]);
    }

    /// <summary>The file being written while recording; renamed to <see cref="OutputPath"/> when complete.</summary>
    public string? TempPath { get; private set; }

    /// <summary>
    /// Removes the temporary files of recordings that were cut short: those of processes that no longer run
    /// (another instance of the game may be recording right now). Gives how many were removed.
    /// </summary>
    public static int RemoveStaleRecordings(Engine engine)
    {
        string folder = VideosFolder(engine);
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, TempPrefix + "*"))
            {
                string rest = Path.GetFileName(file)[TempPrefix.Length..];
                int dash = rest.IndexOf('-');
                if (dash > 0 && int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) &&
                    pid != Environment.ProcessId && IsRunning(pid)) continue;
                try { File.Delete(file); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { engine.Log.Warn($"A cut-short recording {file} cannot be removed: {e.Message}"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { engine.Log.Warn("The videos folder cannot be read: " + e.Message); }
        if (removed > 0) engine.Log.Info($"Removed {removed} file{(removed == 1 ? "" : "s")} of recordings cut short.");
        return removed;

        static bool IsRunning(int pid)
        {
            try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
            catch (ArgumentException) { return false; }
            catch (InvalidOperationException) { return false; }
        }
    }

    void DeleteTemp()
    {
        if (TempPath == null) return;
        try { if (File.Exists(TempPath)) File.Delete(TempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { engine.Log.Warn($"Removing {TempPath} failed: {e.Message}"); }
    }

    /// <summary>Moves the finished temporary file to its final name; null when there is nothing to move.</summary>
    string? Publish(string? written)
    {
        if (written == null || !File.Exists(written)) { DeleteTemp(); return null; }
        if (OutputPath == null || written != TempPath) return written;
        try
        {
            File.Move(written, OutputPath, overwrite: false);
            return OutputPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"The finished video cannot be renamed to {OutputPath}: {e.Message}");
            DeleteTemp();
            return null;
        }
    }

    /// <summary>Opens the encoder; called by the first frame when not called before.</summary>
    public void Start()
    {
        if (State != RecorderState.Idle) return;
        var factory = engine.Services.Get<IVideoEncoderFactory>();
        string? why = null;
        encoder = factory?.Create(out why);
        if (factory == null) why = "no video encoder is available on this platform";
        if (encoder == null) { Fail("No video recording: " + why); return; }

        string folder = VideosFolder(engine);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) { Fail("No video recording: the videos folder cannot be made: " + e.Message); return; }
        OutputPath = UniquePath(folder, FileTag);
        // Written under a temporary name and renamed when complete: a recording cut short by a crash or a
        // kill never looks like a video, and the next start removes it.
        TempPath = Path.Combine(folder, $"{TempPrefix}{Environment.ProcessId}-{Path.GetFileName(OutputPath)}");
        if (!encoder.Start(Settings, TempPath, out var error))
        {
            DeleteTemp();
            Fail("No video recording: " + error);
            return;
        }
        State = RecorderState.Recording;
        engine.Log.Info($"Recording {Width}x{Height} at {FrameRate} fps into {OutputPath}");
    }

    static string UniquePath(string folder, string? tag)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string prefix = tag == null ? FilePrefix : FilePrefix + tag + "-";
        for (int i = 0; ; i++)
        {
            string name = $"{prefix}{stamp}-{Guid.NewGuid().ToString("N")[..8]}.mp4";
            string path = Path.Combine(folder, name);
            if (!File.Exists(path) || i > 100) return path;
        }
    }

    /// <summary>Start of the name of every finished recording.</summary>
    public const string FilePrefix = "glintwork-";

    // glintwork-[TAG-]yyyyMMdd-HHmmss-xxxxxxxx.mp4: the stamp and the random part have fixed shapes, so a tag
    // with dashes of its own is still read back whole.
    static readonly System.Text.RegularExpressions.Regex RecordingName = new(
        @"^glintwork-(?:(?<tag>.+)-)?\d{8}-\d{6}-[0-9a-f]{8}\.mp4$",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Whether a file name is that of a finished recording (not a temporary one, not another file).</summary>
    public static bool IsRecordingName(string fileName) => RecordingName.IsMatch(fileName);

    /// <summary>The tag in a finished recording's file name; null for a recording without one or another file.</summary>
    public static string? TagOf(string fileName)
    {
        var m = RecordingName.Match(fileName);
        return m.Success && m.Groups["tag"].Success ? m.Groups["tag"].Value : null;
    }

    /// <summary>Adds a frame (Width x Height RGBA, rows top to bottom) taken at the given time.</summary>
    public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNanos)
    {
        if (State == RecorderState.Idle) Start();
        if (State != RecorderState.Recording) return;
        if (rgba.Length != Settings.FrameBytes)
            throw new ArgumentException($"A frame of {Width}x{Height} needs {Settings.FrameBytes} bytes, not {rgba.Length}.");
        if (firstTimestamp < 0) firstTimestamp = timestampNanos;
        long slot = (long)Math.Round((timestampNanos - firstTimestamp) * (double)FrameRate / 1e9);
        if (slot <= lastSlot) return; // sooner than the next frame is due
        long gap = Math.Min(slot - lastSlot - 1, (long)(MaxGapSeconds * FrameRate));
        if (lastFrame != null) for (long i = 0; i < gap; i++) Write(lastFrame);
        lastFrame ??= new byte[Settings.FrameBytes];
        rgba.CopyTo(lastFrame);
        Write(lastFrame);
        lastSlot = slot;
    }

    void Write(byte[] frame)
    {
        try { encoder!.WriteFrame(frame); FramesEncoded++; }
        catch (Exception e) { Fail("Video encoding failed: " + e.Message); }
    }

    /// <summary>Adds interleaved audio samples (ignored when the recording has no audio track).</summary>
    public void CommitSamples(ReadOnlySpan<float> samples, long timestampNanos)
    {
        if (State == RecorderState.Idle) Start();
        if (State != RecorderState.Recording || !Settings.HasAudio) return;
        try { encoder!.WriteAudio(samples); }
        catch (Exception e) { Fail("Audio encoding failed: " + e.Message); }
    }

    /// <summary>Finishes the file. The callback follows on the main thread; the task gives the same path.</summary>
    public Task<string?> Stop()
    {
        if (finishing != null) return finishing;
        if (State == RecorderState.Idle) FailureReason ??= "No video recording: no frame was recorded";
        if (State == RecorderState.Recording && FramesEncoded == 0)
        {
            FailureReason = "No video recording: no frame was recorded";
        }
        if (State != RecorderState.Recording || FramesEncoded == 0)
        {
            if (State != RecorderState.Failed) engine.Log.Warn(FailureReason!);
            var enc = encoder; encoder = null;
            if (enc != null) _ = Task.Run(async () => { try { await enc.FinishAsync(); } catch { } finally { enc.Dispose(); DeleteTemp(); } });
            State = RecorderState.Failed;
            finishing = Task.FromResult<string?>(null);
            Complete(null);
            return finishing;
        }
        State = RecorderState.Finishing;
        var e = encoder!;
        encoder = null;
        // The encoder is told to finish now, on this thread; only the waiting for it happens elsewhere.
        Task<string?> encoding;
        try { encoding = e.FinishAsync(); }
        catch (Exception ex) { encoding = Task.FromException<string?>(ex); }
        finishing = Task.Run(async () =>
        {
            string? path = null;
            try { path = await encoding.ConfigureAwait(false); }
            catch (Exception ex) { engine.Log.Error("Finishing the video failed: " + ex.Message); }
            finally { e.Dispose(); }
            path = Publish(path);
            if (path == null) engine.Log.Warn("The video encoder made no file.");
            else engine.Log.Info("Video recorded: " + path);
            State = path == null ? RecorderState.Failed : RecorderState.Finished;
            engine.MainThread.Post(() => Complete(path));
            return path;
        });
        return finishing;
    }

    void Complete(string? path)
    {
        if (callbackDone) return;
        callbackDone = true;
        try { callback?.Invoke(path); }
        catch (Exception e) { engine.Log.Error("Recording callback failed: " + e); }
    }

    void Fail(string reason)
    {
        FailureReason = reason;
        State = RecorderState.Failed;
        engine.Log.Warn(reason);
        var enc = encoder; encoder = null;
        if (enc != null) _ = Task.Run(async () => { try { await enc.FinishAsync(); } catch { } finally { enc.Dispose(); DeleteTemp(); } });
    }

    public void Dispose() => Stop();
}
