using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Glintwork.Desktop;

/// <summary>
/// Where start-up time goes, for the developer log: milestones from <see cref="Program.Main"/> to the end of the
/// first frame, written as one line once that frame is shown ("Start-up: ..."), with the time the runtime took
/// before Main as the process's age on entry and the methods compiled by then. Costs a timestamp per milestone.
/// </summary>
public static class StartupTrace
{
    static long mainAt;
    static readonly List<(string Step, long At)> marks = new();
    static bool written;

    /// <summary>Starts the clock; the first thing Main does.</summary>
    public static void Begin() => mainAt = Stopwatch.GetTimestamp();

    /// <summary>Records that <paramref name="step"/> has just finished.</summary>
    public static void Mark(string step)
    {
        if (written) return;
        lock (marks) marks.Add((step, Stopwatch.GetTimestamp()));
    }

    /// <summary>The milestones so far as one line ("Start-up: runtime 25 ms, then command line 12, window 110, ..., first frame 30 ms; 245 ms from the process's start, 290 methods compiled as they ran (30 ms)").</summary>
    public static string Describe()
    {
        var sb = new StringBuilder("Start-up: ");
        double? beforeMain = ProcessAgeMs() is double age ? age - Stopwatch.GetElapsedTime(mainAt).TotalMilliseconds : null;
        if (beforeMain is double before) sb.Append(CultureInfo.InvariantCulture, $"runtime {before:0} ms, then ");
        long last = mainAt;
        lock (marks)
        {
            for (int i = 0; i < marks.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(CultureInfo.InvariantCulture, $"{marks[i].Step} {Stopwatch.GetElapsedTime(last, marks[i].At).TotalMilliseconds:0}");
                last = marks[i].At;
            }
        }
        double total = Stopwatch.GetElapsedTime(mainAt, last).TotalMilliseconds + (beforeMain ?? 0);
        sb.Append(CultureInfo.InvariantCulture, $" ms; {total:0} ms from the process's start");
        // Methods without precompiled code are compiled as they are first called, on every thread: how many so far.
        sb.Append(CultureInfo.InvariantCulture,
            $", {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled as they ran ({System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)");
        return sb.ToString();
    }

    /// <summary>Writes the line to <paramref name="log"/> once (the first frame is done); later marks are ignored.</summary>
    public static void Finish(EngineLog log)
    {
        if (written) return;
        log.Info(Describe());
        written = true;
    }

    static double? ProcessAgeMs()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return null; }
    }
}
