using System.Diagnostics;
using Glintwork.Authoring;
using Glintwork.Tools;

/// <summary>
/// Photo tracing: decoding included, as `trace` does it, for the three sample photos at 1,000 x 1,000. The target
/// is an absolute time on this machine (under 2 s), so the figure is the median of several runs after one warm-up.
/// </summary>
static class TraceBench
{
    public static void Run(bool quick)
    {
        const double targetMs = 2000;
        int reps = quick ? 3 : 7;
        Console.WriteLine($"Photo trace, 1000 x 1000 PNG decoded and traced (median of {reps}, target < {targetMs:0} ms, 100 to 1,500 strips)");
        Console.WriteLine($"{"photo",-16} {"detail",7} {"colours",8} {"strips",7} {"ms",8}");
        foreach (var name in SamplePhotos.Names)
        {
            var photo = SamplePhotos.Make(name, 1000);
            var rgba = new byte[photo.Width * photo.Height * 4];
            for (int i = 0, j = 0; i < photo.Rgb.Length; i += 3, j += 4)
            { rgba[j] = photo.Rgb[i]; rgba[j + 1] = photo.Rgb[i + 1]; rgba[j + 2] = photo.Rgb[i + 2]; rgba[j + 3] = 255; }
            var png = Png.Encode(rgba, photo.Width, photo.Height);
            foreach (var detail in new[] { TraceDetail.Low, TraceDetail.Mid, TraceDetail.High })
            {
                var options = new PhotoTraceOptions { Detail = detail };
                var result = PhotoTracer.Trace(PhotoImage.Decode(png), options);   // warm-up
                var times = new double[reps];
                for (int r = 0; r < reps; r++)
                {
                    GC.Collect();
                    var sw = Stopwatch.StartNew();
                    result = PhotoTracer.Trace(PhotoImage.Decode(png), options);
                    times[r] = sw.Elapsed.TotalMilliseconds;
                }
                Array.Sort(times);
                double ms = times[reps / 2];
                bool ok = ms < targetMs && result.Strips is >= 100 and <= 1500;
                Console.WriteLine($"{name,-16} {detail.ToString().ToLowerInvariant(),7} {result.Colours,8} {result.Strips,7} {ms,8:0} [{(ok ? "OK" : "OVER")}]");
            }
        }
        Console.WriteLine();
    }
}
