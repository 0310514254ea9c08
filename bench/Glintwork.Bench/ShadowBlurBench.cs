using Glintwork.Effects;
/// <summary>
/// The shadow blur on a 512 x 512 grey texture: its cost should not depend on the blur's radius (running sums),
/// and the eight workers should beat one. Both figures are ratios measured in this run.
/// </summary>
static class ShadowBlurBench
{
    public static void Run(bool quick)
    {
        int reps = quick ? 3 : 9;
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
                Buffer.BlockCopy(source.Pixels, 0, work.Pixels, 0, source.Pixels.Length);
                blur.GaussianBlurAlpha(work);
            });
        }

        Console.WriteLine($"{"sigma",6} {"8 workers ms",13} {"1 worker ms",12} {"speed-up",9}");
        double s1 = 0, s8 = 0, speedUp = 0;
        foreach (int sigma in new[] { 1, 3, 8 })
        {
            double par = Time(sigma, ParallelGaussianBlur.MaxWorkers);
            double one = Time(sigma, 1);
            if (sigma == 1) { s1 = par; speedUp = one / par; }
            if (sigma == 8) s8 = par;
            Console.WriteLine($"{sigma,6} {par,13:0.000} {one,12:0.000} {one / par,9:0.00}");
        }
        double frame = 1000.0 / 60;
        Console.WriteLine($"  sigma 8 / sigma 1 = {s8 / s1:0.00} (cost per pixel independent of the radius, target <= 1.50)  [{(s8 / s1 <= 1.5 ? "OK" : "OVER")}]");
        if (Environment.ProcessorCount >= 4)
            Console.WriteLine($"  1 worker / 8 workers at sigma 1 = {speedUp:0.00} (target >= 1.50 on {Environment.ProcessorCount} cores)  [{(speedUp >= 1.5 ? "OK" : "UNDER")}]");
        Console.WriteLine($"  sigma 1 blur = {s1 / frame:0.00} x a 60 fps frame (it runs once, during the shadow's pause)");
        blur._pOptions = new ParallelOptions { MaxDegreeOfParallelism = ParallelGaussianBlur.MaxWorkers };
    }

    /// <summary>A built-in grey texture as the shadow would get it, or a generated one of grey strips.</summary>
    static Texture2D GreyTexture()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "Gary");
        var file = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault() : null;
        Texture2D rgba;
        if (file != null) rgba = Texture2D.FromPng(File.ReadAllBytes(file));
        else
        {
            rgba = new Texture2D(512, 512);
            for (int y = 0; y < 512; y++)
                for (int x = 0; x < 512; x++)
                    if ((x / 6 + y / 9) % 5 == 0) rgba.SetPixel32(x, y, new Color32(214, 214, 214, 255));
        }
        return TextureExtentions.ToTexture2D(rgba);
    }
}
