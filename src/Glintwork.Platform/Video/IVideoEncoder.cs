namespace Glintwork.Platform;

/// <summary>
/// What a recording asks of its encoder. Frames are RGBA, 4 bytes a pixel, rows top to bottom. An encoder
/// that needs even sizes pads an odd one with <see cref="PadColor"/> (black when none is given).
/// </summary>
public sealed record VideoSettings(
    int Width,
    int Height,
    int FrameRate,
    int AudioSampleRate,
    int AudioChannels,
    int BitRate,
    float KeyFrameIntervalSeconds,
    Color32? PadColor = null)
{
    /// <summary>Frames between key frames (at least 1).</summary>
    public int KeyFrameIntervalFrames => Math.Max(1, (int)MathF.Round(KeyFrameIntervalSeconds * FrameRate));
    public bool HasAudio => AudioSampleRate > 0 && AudioChannels > 0;
    public int FrameBytes => Width * Height * 4;
}

/// <summary>Turns raw frames (and optional PCM audio) into a video file. Used from the main thread.</summary>
public interface IVideoEncoder : IDisposable
{
    /// <summary>Opens the output; false, with the reason, when it cannot.</summary>
    bool Start(VideoSettings settings, string outputPath, out string? error);
    /// <summary>One frame of exactly <see cref="VideoSettings.FrameBytes"/> bytes.</summary>
    void WriteFrame(ReadOnlySpan<byte> rgba);
    /// <summary>Interleaved float samples in -1..1 (ignored when the settings have no audio).</summary>
    void WriteAudio(ReadOnlySpan<float> samples);
    /// <summary>Finishes the file: the path when it was written, null when the encoding failed.</summary>
    Task<string?> FinishAsync();
}

/// <summary>Makes encoders; the desktop host registers one in the engine's services.</summary>
public interface IVideoEncoderFactory
{
    /// <summary>A new encoder, or null with the reason when none can be had (no ffmpeg, ...).</summary>
    IVideoEncoder? Create(out string? whyNot);

    /// <summary>The program that videos need and that this machine lacks (the player is told), or null.</summary>
    string? MissingProgram => null;
}

/// <summary>Gives frame timestamps in nanoseconds.</summary>
public interface IRecordingClock
{
    long TimestampNanos { get; }
}

/// <summary>Wall-clock time since the clock was made.</summary>
public sealed class RealtimeClock : IRecordingClock
{
    readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public long TimestampNanos => (long)(watch.ElapsedTicks * (1_000_000_000.0 / System.Diagnostics.Stopwatch.Frequency));
}

/// <summary>Each reading is one frame later than the last: every rendered frame becomes one video frame.</summary>
public sealed class FixedIntervalClock : IRecordingClock
{
    readonly double interval;
    long ticks;
    public FixedIntervalClock(int frameRate) => interval = 1_000_000_000.0 / Math.Max(1, frameRate);
    public long TimestampNanos => (long)Math.Round(ticks++ * interval);
}
