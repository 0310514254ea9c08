/*
 * Times an in-place alpha blur at sigma 1, 3 and 8, first with the full worker count and then with
 * one, on a single blur component and work texture that the measurements share. Run gets its input
 * from GreyTexture, takes median times, and asks ImageMagickMs for an outside reference on the
 * same pixels. The sigma 3 results become report rows, while the radius, allocation and sigma 1
 * figures go only to the console. Each measurement sets the component's radius and options before
 * blurring, because the previous one leaves its own behind.
 */
using Glintwork.Effects;
/// <summary>
/// The shadow blur on a 512 x 512 grey texture: its cost should not depend on the blur's radius (running sums),
/// and the eight workers should beat one. Both figures are ratios measured in this run.
/// </summary>
static class ShadowBlurBench
{
    public static void Run(bool quick, Report report)
    {
        int reps = quick ? 5 : 15;
        // The thread pool grows its workers on demand: start it with enough, so that no figure pays for that.
        ThreadPool.GetMinThreads(out int minWorkers, out int minIo);
        // Math.Max only ever raises the minimum: with 8 workers, a minimum of 4 becomes 10 and one
        // of 16 stays. The setting is process-wide and is not put back afterwards.
        ThreadPool.SetMinThreads(Math.Max(minWorkers, ParallelGaussianBlur.MaxWorkers + 2), minIo);
        Console.WriteLine();
        Console.WriteLine("Shadow blur: 512 x 512 alpha texture, in place (copy of the source + blur per run)");
        var source = GreyTexture();
        var blur = new SceneObject("bench shadow").AddComponent<ParallelGaussianBlur>();
        var work = new Texture2D(source.Width, source.Height, TextureFormat.Alpha8);

        double Time(int sigma, int workers)
        {
            blur.Radial = sigma;
            blur._pOptions = new ParallelOptions { MaxDegreeOfParallelism = workers };
            return Bench.Median(reps, () =>
            {
                // The blur overwrites its input, so each repetition starts from the source again;
                // otherwise later ones would blur an already blurred image. The copy is inside the
                // timed action and counts in both worker settings.
                Buffer.BlockCopy(source.Pixels, 0, work.Pixels, 0, source.Pixels.Length);
                blur.GaussianBlurAlpha(work);
            });
        }

        Console.WriteLine($"{"sigma",6} {"8 workers ms",13} {"1 worker ms",12} {"speed-up",9}");
        double s1 = 0, s8 = 0, speedUp = 0, s3 = 0, speedUp3 = 0, worst = double.MaxValue;
        foreach (int sigma in new[] { 1, 3, 8 })
        {
            double par = Time(sigma, ParallelGaussianBlur.MaxWorkers);
            double one = Time(sigma, 1);
            if (sigma == 1) { s1 = par; speedUp = one / par; }
            if (sigma == 3) { s3 = par; speedUp3 = one / par; }
            if (sigma == 8) s8 = par;
            // Keeps the lowest speed-up of the three sigmas, so a ratio of 0.9 at sigma 1 fails
            // the row below even if sigma 3 reaches 5.
            worst = Math.Min(worst, one / par);
            Console.WriteLine($"{sigma,6} {par,13:0.000} {one,12:0.000} {one / par,9:0.00}");
        }
        double? magick = ImageMagickMs(source, quick ? 20 : 50);
        // Without ImageMagick the verdict is null, which the report prints as n/a. With it, 45 ms
        // against 1.5 ms gives exactly 30x and passes.
        report.Add("512x512 alpha shadow blur, sigma 3, 8 workers", magick is { } m ? $"ImageMagick -blur 0x3: {m:0.0} ms an image" : "ImageMagick not installed",
            $"{s3:0.00} ms" + (magick is { } m2 ? $" ({m2 / s3:0.0}x faster)" : ""), ">= 30x faster than ImageMagick", magick is { } m3 ? m3 / s3 >= 30 : null);
        report.Add("blur: 8 workers against one, sigma 3 (never slower at 1 / 3 / 8)", $"one worker", $"{speedUp3:0.00}x (worst sigma {worst:0.00}x)",
            ">= 4x, never < 1x", speedUp3 >= 4 && worst >= 1);
        double frame = 1000.0 / 60;
        // Sigma 1's two narrower boxes are one pixel wide (the identity) and skipped: sigma 3 is the first with three boxes.
        Console.WriteLine($"  sigma 8 / sigma 3 = {s8 / s3:0.00} (cost per pixel independent of the radius, target <= 1.50)  [{(s8 / s3 <= 1.5 ? "OK" : "OVER")}]");
        // The loop above ended with sigma 8 and one worker, so both settings are chosen again
        // before allocations are counted.
        blur.Radial = 3;
        blur._pOptions = new ParallelOptions { MaxDegreeOfParallelism = ParallelGaussianBlur.MaxWorkers };
        // The process-wide counter is used because the blur's workers may allocate on other
        // threads, which a per-thread count would miss.
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < 20; i++) blur.GaussianBlurAlpha(work);
        Console.WriteLine($"  allocated per blur, 8 workers: {(GC.GetTotalAllocatedBytes(precise: true) - allocated) / 20.0:0} bytes (buffers are kept between blurs)");
        if (Environment.ProcessorCount >= 4)
            Console.WriteLine($"  1 worker / 8 workers at sigma 1 = {speedUp:0.00} (target >= 1.50 on {Environment.ProcessorCount} cores)  [{(speedUp >= 1.5 ? "OK" : "UNDER")}]");
        Console.WriteLine($"  sigma 1 blur = {s1 / frame:0.00} x a 60 fps frame (it runs once, during the shadow's pause)");
        blur._pOptions = new ParallelOptions { MaxDegreeOfParallelism = ParallelGaussianBlur.MaxWorkers };
    }

    /// <summary>ImageMagick's `-blur 0x3` on the same image, per image, <paramref name="n"/> images in one process
    /// (the load alone subtracted); null without ImageMagick.</summary>
    static double? ImageMagickMs(Texture2D source, int n)
    {
        string png = Path.Combine(Path.GetTempPath(), $"glintwork-blur-{Environment.ProcessId}.png");
        try
        {
            var rgba = new Texture2D(source.Width, source.Height);
            // The grey value goes into the alpha channel of a black pixel, row by row: at width
            // 512, index 1000 is x 488, y 1.
            for (int i = 0; i < source.Pixels.Length; i++) rgba.SetPixel32(i % source.Width, i / source.Width, new Color32(0, 0, 0, source.Pixels[i]));
            File.WriteAllBytes(png, rgba.EncodeToPNG());
            double Run(params string[] extra)
            {
                var psi = new System.Diagnostics.ProcessStartInfo("convert") { RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add(png);
                // The loaded image plus n - 1 duplicates makes n images.
                psi.ArgumentList.Add("-duplicate"); psi.ArgumentList.Add((n - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                foreach (var e in extra) psi.ArgumentList.Add(e);
                psi.ArgumentList.Add("null:");
                var sw = System.Diagnostics.Stopwatch.StartNew();
                using var p = System.Diagnostics.Process.Start(psi)!;
                p.StandardOutput.ReadToEnd(); p.StandardError.ReadToEnd();
                p.WaitForExit();
                // The catch below turns this into null, as it does the Win32Exception raised when
                // the program cannot be started.
                if (p.ExitCode != 0) throw new InvalidOperationException("convert failed");
                return sw.Elapsed.TotalMilliseconds;
            }
            var blur = new List<double>(); var load = new List<double>();
            // Blur and load-only runs alternate so that drifting machine load touches both.
            // Medians of 900 and 100 ms over 20 images would give 40 ms each.
            for (int i = 0; i < 3; i++) { blur.Add(Run("-blur", "0x3")); load.Add(Run()); }
            blur.Sort(); load.Sort();
            return (blur[1] - load[1]) / n;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { return null; }
        finally { File.Delete(png); }
    }

    /// <summary>A built-in grey texture as the shadow would get it, or a generated one of grey strips.</summary>
    static Texture2D GreyTexture()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "Gary");
        // Ordinal sorting picks the same file whatever order the file system lists them in.
        var file = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault() : null;
        Texture2D rgba;
        if (file != null) rgba = Texture2D.FromPng(File.ReadAllBytes(file));
        else
        {
            rgba = new Texture2D(512, 512);
            // Paints 6 x 9 pixel blocks in diagonal bands, one block in five: in the top row x 0
            // to 5, then 30 to 35; in the next row x 24 to 29.
            for (int y = 0; y < 512; y++)
                for (int x = 0; x < 512; x++)
                    if ((x / 6 + y / 9) % 5 == 0) rgba.SetPixel32(x, y, new Color32(214, 214, 214, 255));
        }
        return TextureExtentions.ToTexture2D(rgba);
    }
}
