using System.Reflection;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Glintwork.Strips;

namespace Glintwork.Desktop;

/// <summary>
/// `render --video` drawn by several processes of this executable at once: software GL draws on one thread per
/// process, so the video's frames are cut into contiguous ranges, the first ones drawn by child processes and the
/// last by this one (which also writes the picture). Every part steps the same replay from its start with the same
/// fixed step and records only its own frames into a video of its own, with the same encoder settings; the parts
/// are then joined by stream copy (ffmpeg's concat demuxer), so the video is the one a single process makes.
/// Children get an argument list (no shell) and write into a private temporary folder that is removed afterwards;
/// they are killed when this process fails or is stopped, and end by themselves when it goes away.
/// </summary>
static class SplitRender
{
    /// <summary>Fewer frames than this per part, and the start of another process costs more than it saves.</summary>
    const int MinFramesPerPart = 60;
    /// <summary>Cores each part keeps busy (its GL thread, software GL's rasterisers and its ffmpeg), about.</summary>
    const int CoresPerPart = 2;
    /// <summary>More parts than this gain little: each steps the replay up to its frames and draws its first one whole.</summary>
    const int MaxParts = 8;
    /// <summary>Software GL's rasteriser threads for each part, at least.</summary>
    const int MinRasterThreads = 2;
    /// <summary>How much a frame of the turn costs to draw against one of the painting (it is drawn whole; measured
    /// 2.3 to 3 times, a small picture to a large one).</summary>
    public const double TurnFrameCost = 2.5;
    /// <summary>How much a frame of the painting costs to step through without drawing it (measured 0.03 to 0.07).</summary>
    public const double SkipFrameCost = 0.05;

    /// <summary>
    /// What a process drawing a video of this size holds in memory, about (measured: 330 MB at 512 pixels, 430 MB at
    /// 1024, 1.3 GB at 2048; a picture of many strips adds some).
    /// </summary>
    static long PartBytes(int size) => 400L * 1024 * 1024 + 300L * size * size;

    /// <summary>
    /// How many processes should draw a video of this many frames at this size on this many cores, with this much
    /// memory (the parts take at most half of it).
    /// </summary>
    public static int PartsFor(int frames, int size, int cores, long memoryBytes)
    {
        // A small picture draws quickly enough in one process: the parts' starts would be most of the time.
        if (size < 256) return 1;
        int parts = Math.Min(MaxParts, Math.Min((cores + 1) / CoresPerPart, frames / MinFramesPerPart));
        parts = (int)Math.Min(parts, memoryBytes / 2 / PartBytes(size));
        return Math.Max(1, parts);
    }

    /// <summary>The memory this process may count on: the machine's, or its container's limit.</summary>
    public static long AvailableMemory() => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;

    /// <summary>
    /// What a part costs, in frames of the painting drawn: the frames it draws (one of the turn counts for
    /// <see cref="TurnFrameCost"/>) and the painting's frames it steps through before them (<see cref="SkipFrameCost"/>
    /// each; the strips grow in them, while the turn's cost next to nothing).
    /// </summary>
    public static double PartCost(int paintFrames, int start, int end)
    {
        double Drawn(int f) => Math.Min(f, paintFrames) + Math.Max(0, f - paintFrames) * TurnFrameCost;
        return SkipFrameCost * Math.Min(start, paintFrames) + Drawn(end) - Drawn(start);
    }

    /// <summary>
    /// The parts' frames: contiguous, from 0, the last open to the video's end (the painting may run over its share),
    /// cut so that the costliest part (<see cref="PartCost"/>) costs as little as it can.
    /// </summary>
    public static IReadOnlyList<VideoFrameRange> Ranges(int paintFrames, int turnFrames, int parts)
    {
        int total = paintFrames + turnFrames;
        parts = Math.Clamp(parts, 1, Math.Max(1, total));
        // Whether parts of at most this cost cover the video: each but the last takes all it can, leaving a frame
        // for each part after it.
        bool Fits(double limit, List<VideoFrameRange>? ranges)
        {
            int start = 0;
            for (int k = 0; k < parts - 1; k++)
            {
                int last = total - (parts - 1 - k);
                int end = start + 1;
                while (end < last && PartCost(paintFrames, start, end + 1) <= limit) end++;
                ranges?.Add(new VideoFrameRange(start, end));
                start = end;
            }
            ranges?.Add(new VideoFrameRange(start, int.MaxValue));
            return PartCost(paintFrames, start, total) <= limit;
        }
        double low = 0, high = PartCost(paintFrames, 0, total);
        for (int i = 0; i < 50 && high - low > 1e-3; i++)
        {
            double mid = (low + high) / 2;
            if (Fits(mid, null)) high = mid; else low = mid;
        }
        var result = new List<VideoFrameRange>(parts);
        Fits(high, result);
        return result;
    }

    /// <summary>Reads "START-END" (END excluded) or "START-" (to the video's end).</summary>
    public static bool TryParseRange(string text, out VideoFrameRange range)
    {
        range = default;
        int dash = text.IndexOf('-');
        if (dash <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int start)) return false;
        int end = int.MaxValue;
        if (dash < text.Length - 1 && !int.TryParse(text.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out end)) return false;
        if (end <= start) return false;
        range = new VideoFrameRange(start, end);
        return true;
    }

    /// <summary>
    /// The command that starts this executable again: itself, or `dotnet glintwork.dll` when run that way; null when
    /// this process is something else (a test host), which then draws the video alone.
    /// </summary>
    public static string[]? OwnCommand()
    {
        string? exe = Environment.ProcessPath;
        if (exe == null) return null;
        string name = Path.GetFileNameWithoutExtension(exe);
        if (name.Equals(Cli.ExecutableName, StringComparison.OrdinalIgnoreCase)) return [exe];
        // The entry assembly beside this one (a single-file release has none, and runs as itself above).
        string dll = Path.Combine(AppContext.BaseDirectory, Cli.ExecutableName + ".dll");
        if (name.Equals("dotnet", StringComparison.OrdinalIgnoreCase) && File.Exists(dll)
            && Assembly.GetEntryAssembly()?.GetName().Name is { } entry && entry.Equals(Cli.ExecutableName, StringComparison.OrdinalIgnoreCase))
            return [exe, dll];
        return null;
    }

    /// <summary>Options of the parent's command line a part does not take: its outputs are its own, and it reports nothing.</summary>
    static readonly HashSet<string> NotForParts = new(StringComparer.Ordinal)
    {
        "png", "video", "parts", "video-frames", "screenshot", "record", "report-fps", "share-copy", "hidden", "exit-with-stdin",
    };

    /// <summary>The arguments of the part that draws <paramref name="range"/> into <paramref name="video"/>.</summary>
    public static List<string> PartArguments(CommandLine cl, VideoFrameRange range, string video)
    {
        var args = new List<string> { "render" };
        foreach (var (name, value) in cl.Options)
        {
            if (NotForParts.Contains(name)) continue;
            args.Add("--" + name);
            if (value != null) args.Add(value);
        }
        args.AddRange(cl.Positional);
        args.AddRange(["--video", video, "--video-frames", range.ToString(), "--hidden", "--exit-with-stdin"]);
        return args;
    }

    /// <summary>Where a part drawing into <paramref name="video"/> logs.</summary>
    public static string LogOf(string video) => Path.ChangeExtension(video, ".log");

    /// <summary>One line of a concat list naming a file in the list's own folder, quoted as ffmpeg reads it.</summary>
    public static string ConcatLine(string fileName) => "file '" + fileName.Replace("'", @"'\''") + "'";

    /// <summary>The concat list of the parts' videos, each but the last with its exact length (frames / rate).</summary>
    public static string ConcatList(IReadOnlyList<(string File, int Frames)> parts, int frameRate)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < parts.Count; i++)
        {
            sb.Append(ConcatLine(parts[i].File)).Append('\n');
            // The demuxer would otherwise place each part by the previous one's rounded length.
            if (i < parts.Count - 1)
                sb.Append("duration ").Append((parts[i].Frames / (double)frameRate).ToString("0.#########", CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    sealed class Part(VideoFrameRange range, string video)
    {
        public VideoFrameRange Range { get; } = range;
        public string Video { get; } = video;
        public Process? Process { get; set; }
        public readonly StringBuilder Errors = new();
        public volatile bool Failed;

        public string ErrorTail()
        {
            lock (Errors)
            {
                var lines = Errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                return lines.Length == 0 ? "no message" : string.Join(" ", lines.TakeLast(3));
            }
        }
    }

    /// <summary>
    /// Draws the video in <paramref name="ranges"/>.Count processes and joins it into the request's video; the picture
    /// (when asked) is written by this process, which draws the last part. Answers the exit code.
    /// </summary>
    public static int Run(CommandLine cl, string[] command, PictureRenderRequest request, IReadOnlyList<VideoFrameRange> ranges,
        Func<PictureRenderRequest, Func<string?>, int> runHost)
    {
        string output = Path.GetFullPath(request.VideoPath!);
        string? ffmpeg = HostPlatform.Current.FindProgram("ffmpeg");
        if (ffmpeg == null) { Console.Error.WriteLine("glintwork: no video: " + Video.FfmpegEncoderFactory.Missing); return 4; }
        DirectoryInfo temp;
        try { temp = Directory.CreateTempSubdirectory("glintwork-render-"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("glintwork: no folder for the video's parts: " + e.Message);
            return 1;
        }
        var parts = ranges.Select((r, i) => new Part(r, Path.Combine(temp.FullName, $"part-{i}.mp4"))).ToList();
        var children = parts.Take(parts.Count - 1).ToList();
        var own = parts[^1];
        var stops = new List<PosixSignalRegistration>();
        // Parts are started and stopped under one lock: a signal that comes while a part is being started finds it,
        // or else no part starts after it.
        var gate = new object();
        bool stopped = false;
        // A second caller (this thread ending while a signal's handler is at it) waits for the first: the process must
        // not end before the parts are gone and their folder with them.
        using var stoppedAll = new ManualResetEventSlim();
        void StopAll()
        {
            lock (gate)
            {
                if (stopped) { stoppedAll.Wait(TimeSpan.FromSeconds(15)); return; }
                stopped = true;
                foreach (var p in children) Kill(p.Process);
            }
            try
            {
                foreach (var p in children) { try { p.Process?.WaitForExit(5000); } catch (InvalidOperationException) { } }
                AppendLogs(parts, Path.Combine(AppFolders.Default(cl.DataDir, cl.CacheDir).DataPath, "glintwork.log"));
                TryDeleteFolder(temp.FullName);
            }
            finally { stoppedAll.Set(); }
        }
        try
        {
            // Stopped from outside: the parts go with it (the default handling then ends this process).
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT, PosixSignal.SIGHUP })
            {
                try { stops.Add(PosixSignalRegistration.Create(signal, _ => StopAll())); }
                catch (PlatformNotSupportedException) { }
            }
            int threads = Math.Max(MinRasterThreads, Environment.ProcessorCount / parts.Count);
            foreach (var p in children)
            {
                string? error;
                lock (gate)
                {
                    if (stopped) return 1;   // stopped from outside meanwhile: this process is ending
                    error = Start(p, command, PartArguments(cl, p.Range, p.Video), threads);
                }
                if (error != null)
                {
                    Console.Error.WriteLine($"glintwork: the video's frames {p.Range} cannot be drawn in another process: {error}");
                    return 1;
                }
            }
            string? Abort() => children.FirstOrDefault(p => p.Failed) is { } f ? Failure(f) : null;
            int exit = runHost(request with { VideoPath = own.Video, Frames = own.Range }, Abort);
            if (exit != 0) return exit;
            foreach (var p in children)
            {
                p.Process!.WaitForExit();
                if (p.Process.ExitCode != 0) { Console.Error.WriteLine("glintwork: " + Failure(p)); return 1; }
            }
            string? joinError = Join(ffmpeg, temp.FullName, parts, request.VideoFrameRate, output);
            if (joinError != null) { Console.Error.WriteLine("glintwork: " + joinError); return 1; }
            if (request.PngPath != null) Console.WriteLine(request.PngPath);
            Console.WriteLine(request.VideoPath);
            return 0;
        }
        finally
        {
            foreach (var s in stops) s.Dispose();
            StopAll();
        }
    }

    static string Failure(Part p)
    {
        int? code = null;
        try
        {
            if (p.Process is { HasExited: true } proc)
            {
                proc.WaitForExit(); // the last of its messages read
                code = proc.ExitCode;
            }
        }
        catch (InvalidOperationException) { }
        return $"the process drawing the video's frames {p.Range} failed{(code is { } c ? $" (exit {c})" : "")}: {p.ErrorTail()}";
    }

    /// <summary>Starts one part; null when it runs, otherwise why not.</summary>
    static string? Start(Part part, string[] command, List<string> args, int threads)
    {
        var psi = new ProcessStartInfo(command[0])
        {
            UseShellExecute = false,
            // Its standard input stays open while this process runs: the part ends when it closes.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Software GL starts a rasteriser thread per core in every process unless told otherwise.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null)
            psi.Environment["LP_NUM_THREADS"] = threads.ToString(CultureInfo.InvariantCulture);
        try
        {
            var p = Process.Start(psi);
            if (p == null) return "the process did not start";
            part.Process = p;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (part.Errors) if (part.Errors.Length < 8000) part.Errors.AppendLine(e.Data); };
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => { try { if (p.ExitCode != 0) part.Failed = true; } catch (InvalidOperationException) { } };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (p.HasExited && p.ExitCode != 0) part.Failed = true;
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return e.Message;
        }
    }

    /// <summary>Joins the parts' videos into <paramref name="output"/> (written whole or not at all); null when done.</summary>
    static string? Join(string ffmpeg, string folder, IReadOnlyList<Part> parts, int frameRate, string output)
    {
        var list = parts.Select(p => (Path.GetFileName(p.Video), p.Range.IsOpen ? 0 : p.Range.Count)).ToList();
        string listPath = Path.Combine(folder, "parts.txt");
        string dir = Path.GetDirectoryName(output)!;
        string partial = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(output)}-{Environment.ProcessId}.joining.mp4");
        try
        {
            File.WriteAllText(listPath, ConcatList(list, frameRate));
            Directory.CreateDirectory(dir);
            var psi = new ProcessStartInfo(ffmpeg) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, CreateNoWindow = true };
            foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "concat", "-i", listPath,
                         "-c", "copy", "-movflags", "+faststart", "-f", "mp4", partial })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            _ = p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(partial)) return $"joining the video's parts failed (ffmpeg exit {p.ExitCode}): {err.Trim()}";
            File.Move(partial, output, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return $"cannot write {output}: {e.Message}";
        }
        finally
        {
            try { if (File.Exists(partial)) File.Delete(partial); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Adds the parts' logs to the data folder's, one after the other.</summary>
    static void AppendLogs(IReadOnlyList<Part> parts, string log)
    {
        try
        {
            using var to = new StreamWriter(new FileStream(log, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            foreach (var p in parts)
            {
                string path = LogOf(p.Video);
                if (!File.Exists(path)) continue;
                to.WriteLine($"--- the render's video frames {p.Range}, drawn by a process of its own:");
                to.Write(File.ReadAllText(path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void Kill(Process? p)
    {
        if (p == null) return;
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Removes the parts' folder. Stopped from outside, a part's encoder may still be opening its file there
    /// while the folder is emptied (which then fails as not empty): it is tried again for a moment.</summary>
    static void TryDeleteFolder(string path)
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            try
            {
                if (!Directory.Exists(path)) return;
                Directory.Delete(path, recursive: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Thread.Sleep(50); }
        }
    }

    /// <summary>
    /// Ends this process (a part) once its standard input closes: the process that started it is gone, however it
    /// went, and nobody will join what this one draws.
    /// </summary>
    public static void ExitWhenStdinCloses()
    {
        var watch = new Thread(() =>
        {
            try
            {
                using var stdin = Console.OpenStandardInput();
                var buffer = new byte[256];
                while (stdin.Read(buffer, 0, buffer.Length) > 0) { }
            }
            catch (IOException) { }
            Environment.Exit(1);
        }) { IsBackground = true, Name = "parent watch" };
        watch.Start();
    }
}
