using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Glintwork.Desktop.Video;

/// <summary>Finds ffmpeg (next to the executable or on PATH) and makes encoders that use it.</summary>
public sealed class FfmpegEncoderFactory(EngineLog log, HostPlatform? platform = null) : IVideoEncoderFactory
{
    /// <summary>Why there are no videos without it; the game tells the player this.</summary>
    public const string Missing = "videos need ffmpeg: install it, or put it next to the game's executable";

    public string? MissingProgram => (platform ?? HostPlatform.Current).FindProgram("ffmpeg") == null ? "ffmpeg" : null;

    public IVideoEncoder? Create(out string? whyNot)
    {
        var exe = (platform ?? HostPlatform.Current).FindProgram("ffmpeg");
        if (exe == null) { whyNot = Missing; return null; }
        whyNot = null;
        return new FfmpegEncoder(exe, log);
    }
}

/// <summary>
/// H.264 MP4 through an ffmpeg child process: raw RGBA frames go to its standard input from a writer
/// thread (so the game does not wait on the encoder unless it falls far behind), audio samples to a
/// temporary file that is muxed in when the video is done. ffmpeg is started with an argument list,
/// never through a shell. Odd sizes are padded by one pixel of the settings' pad colour (H.264 in 4:2:0
/// needs even sizes).
/// </summary>
public sealed class FfmpegEncoder : IVideoEncoder
{
    /// <summary>
    /// Frames that may wait before WriteFrame blocks. At 1920 x 1080 a frame is 8,294,400 bytes, so
    /// a full queue holds about 66 MB.
    /// </summary>
    const int QueueFrames = 8;
    readonly string exe;
    readonly EngineLog log;
    Process? proc;
    Thread? writer;
    BlockingCollection<byte[]>? queue;
    readonly ConcurrentBag<byte[]> spare = new();
    readonly StringBuilder stderr = new();
    VideoSettings? settings;
    /// <summary>
    /// videoPath equals outputPath when there is no audio; otherwise it is a temporary beside it.
    /// </summary>
    string? outputPath, videoPath, audioPath;
    FileStream? audio;
    /// <summary>
    /// Set on the writer thread and read by the caller, hence volatile.
    /// </summary>
    volatile string? writeError;

    public FfmpegEncoder(string ffmpegPath, EngineLog log) { exe = ffmpegPath; this.log = log; }

    /// <summary>The ffmpeg arguments for one recording (exposed for tests).</summary>
    public static List<string> Arguments(VideoSettings s, string output)
    {
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        // Options before -i describe the input: raw frames carry no header, so size, pixel format
        // and rate must be given. Those after it shape the output. The pad filter rounds each side
        // up to even, so 641 x 479 becomes 642 x 480 with the picture at the top left.
        return
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{I(s.Width)}x{I(s.Height)}", "-r", I(s.FrameRate), "-i", "-",
            "-an",
            "-vf", $"pad=ceil(iw/2)*2:ceil(ih/2)*2:0:0:color={PadColorText(s.PadColor)}",
            "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p",
            "-g", I(s.KeyFrameIntervalFrames), "-b:v", I(s.BitRate), "-maxrate", I(s.BitRate), "-bufsize", I(s.BitRate * 2),
            "-r", I(s.FrameRate), "-movflags", "+faststart",
            "-f", "mp4", output,
        ];
    }

    /// <summary>An ffmpeg colour (0xRRGGBB) for the padding row or column: the picture's background, else black.</summary>
    public static string PadColorText(Color32? c)
        => c is { } k ? $"0x{k.R:X2}{k.G:X2}{k.B:X2}" : "black";

    public bool Start(VideoSettings s, string output, out string? error)
    {
        settings = s;
        outputPath = output;
        videoPath = s.HasAudio ? output + ".video.mp4" : output;
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments(s, videoPath)) psi.ArgumentList.Add(a);
        try
        {
            proc = Process.Start(psi);
        }
        catch (Exception e)
        {
            error = "ffmpeg could not be started: " + e.Message;
            return false;
        }
        if (proc == null) { error = "ffmpeg could not be started"; return false; }
        proc.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) if (stderr.Length < 8000) stderr.AppendLine(e.Data); };
        proc.OutputDataReceived += (_, _) => { };
        proc.BeginErrorReadLine();
        proc.BeginOutputReadLine();
        if (s.HasAudio)
        {
            audioPath = output + ".pcm";
            audio = new FileStream(audioPath, FileMode.Create, FileAccess.Write);
        }
        queue = new BlockingCollection<byte[]>(QueueFrames);
        var stdin = proc.StandardInput.BaseStream;
        var q = queue;
        var p = proc;
        writer = new Thread(() =>
        {
            try
            {
                foreach (var f in q.GetConsumingEnumerable())
                {
                    if (writeError == null)
                    {
                        try { stdin.Write(f, 0, f.Length); }
                        catch (Exception e)
                        {
                            // ffmpeg went away: its last words say why (a full disk, say). They are read on another
                            // thread: wait for them (and its end) before the failure is reported without them.
                            try { if (p.WaitForExit(2000)) p.WaitForExit(); } catch (Exception) { /* gone already */ }
                            writeError = "ffmpeg stopped taking frames: " + e.Message;
                        }
                    }
                    spare.Add(f);
                }
            }
            finally
            {
                try { stdin.Close(); } catch { /* already gone */ }
            }
        }) { IsBackground = true, Name = "ffmpeg frame writer" };
        writer.Start();
        error = null;
        return true;
    }

    public void WriteFrame(ReadOnlySpan<byte> rgba)
    {
        if (queue == null || settings == null) throw new InvalidOperationException("The encoder is not started.");
        if (writeError != null) throw new IOException(writeError + Tail());
        // A spare buffer of another length is dropped and replaced. The copy lets the caller reuse
        // its memory at once.
        if (!spare.TryTake(out var buf) || buf.Length != rgba.Length) buf = new byte[rgba.Length];
        rgba.CopyTo(buf);
        queue.Add(buf);
    }

    public void WriteAudio(ReadOnlySpan<float> samples)
    {
        if (audio == null) return;
        Span<byte> b = stackalloc byte[4];
        foreach (var f in samples)
        {
            // Four bytes a sample, read back as f32le when the sound is joined; one second of
            // 48000 Hz stereo is 384,000 bytes.
            BitConverter.TryWriteBytes(b, Math.Clamp(f, -1f, 1f));
            audio.Write(b);
        }
    }

    public async Task<string?> FinishAsync()
    {
        if (proc == null || queue == null) return null;
        // The order matters: closing the queue ends the writer's loop, the writer then closes
        // standard input, and only then can ffmpeg finish normally.
        queue.CompleteAdding();
        await Task.Run(() => writer!.Join()).ConfigureAwait(false);
        await proc.WaitForExitAsync().ConfigureAwait(false);
        if (proc.ExitCode != 0 || writeError != null)
        {
            log.Warn($"ffmpeg failed (exit {proc.ExitCode}){(writeError != null ? ": " + writeError : "")}{Tail()}");
            TryDelete(videoPath);
            return null;
        }
        if (audio == null) return outputPath;

        // Closed first, so that buffered samples reach the file before its length is checked and
        // ffmpeg reads it.
        audio.Dispose();
        audio = null;
        bool hasSamples = new FileInfo(audioPath!).Length > 0;
        if (!hasSamples)
        {
            File.Move(videoPath!, outputPath!, overwrite: true);
            TryDelete(audioPath);
            return outputPath;
        }
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, CreateNoWindow = true };
        // The picture is copied, not encoded again; only the sound is encoded. -shortest ends the
        // file with the shorter of the two.
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-i", videoPath!,
                     "-f", "f32le", "-ar", I(settings!.AudioSampleRate), "-ac", I(settings.AudioChannels), "-i", audioPath!,
                     "-c:v", "copy", "-c:a", "aac", "-shortest", "-movflags", "+faststart", outputPath! })
            psi.ArgumentList.Add(a);
        using var mux = Process.Start(psi)!;
        // Read to the end before waiting: ffmpeg could otherwise block on a full error pipe and
        // never exit.
        string err = await mux.StandardError.ReadToEndAsync().ConfigureAwait(false);
        await mux.WaitForExitAsync().ConfigureAwait(false);
        TryDelete(audioPath);
        // A failed join still returns a path: the silent video takes the output name.
        if (mux.ExitCode != 0)
        {
            log.Warn("Adding the sound to the video failed; keeping it silent: " + err.Trim());
            File.Move(videoPath!, outputPath!, overwrite: true);
            return outputPath;
        }
        TryDelete(videoPath);
        return outputPath;
    }

    /// <summary>
    /// Locked because the process's reader callback may still be appending.
    /// </summary>
    string Tail()
    {
        lock (stderr) return stderr.Length == 0 ? "" : " — " + stderr.ToString().Trim();
    }

    static void TryDelete(string? path)
    {
        try { if (path != null && File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Also ends a recording that was not finished: closing the queue lets ffmpeg stop by itself,
    /// and it is killed if it still runs after 10 seconds.
    /// </summary>
    public void Dispose()
    {
        queue?.CompleteAdding();
        audio?.Dispose();
        if (proc != null)
        {
            try { if (!proc.HasExited) { proc.WaitForExit(10000); if (!proc.HasExited) proc.Kill(); } } catch (InvalidOperationException) { }
            proc.Dispose();
            proc = null;
        }
    }
}
