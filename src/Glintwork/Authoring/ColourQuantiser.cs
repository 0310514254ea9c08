/*
 * Reduces a photo to a small palette and one palette index per pixel. Quantise converts the pixels
 * to Lab, lets SeedPlusPlus choose starting centres from a sample, then moves them by alternating
 * Nearest with averaging. The final centres label the whole image, and those that look alike are
 * folded together. One seeded Random serves the sampling and then the seeding, so the order of
 * those draws affects the result.
 */
namespace Glintwork.Authoring;

/// <summary>
/// k-means in L*a*b*: the photo's pixels grouped into at most k colours that look distinct. Seeded k-means++ on a
/// fixed sample of pixels, so that the same photo always gives the same palette.
/// </summary>
public static class ColourQuantiser
{
    /// <summary>
    /// A target rather than a hard cap: 47,999 pixels give a step of 1, so all of them are sampled.
    /// </summary>
    public const int MaxSample = 24_000;
    public const int Iterations = 14;

    /// <summary>The palette (centres, as colours) and each pixel's index into it.</summary>
    public static (Color32[] Palette, int[] Labels) Quantise(PhotoImage image, int k, int seed = 7)
    {
        int n = image.Width * image.Height;
        var lab = new Lab[n];
        var rgb = image.Rgb;
        Parallel.For(0, n, i => lab[i] = Lab.FromRgb(rgb[i * 3], rgb[i * 3 + 1], rgb[i * 3 + 2]));

        var rng = new Random(seed);
        int step = Math.Max(1, n / MaxSample);
        var sample = new List<Lab>(n / step + 1);
        // The random offset is below step, so an image with at least one pixel yields a non-empty
        // sample, which SeedPlusPlus needs.
        for (int i = rng.Next(step); i < n; i += step) sample.Add(lab[i]);

        var centres = SeedPlusPlus(sample, k, rng);
        var sampleLabels = new int[sample.Count];
        for (int it = 0; it < Iterations; it++)
        {
            bool moved = false;
            for (int i = 0; i < sample.Count; i++)
            {
                int c = Nearest(centres, sample[i]);
                if (c != sampleLabels[i]) { sampleLabels[i] = c; moved = true; }
            }
            var sum = new double[centres.Count, 3];
            var count = new int[centres.Count];
            for (int i = 0; i < sample.Count; i++)
            {
                int c = sampleLabels[i];
                sum[c, 0] += sample[i].L; sum[c, 1] += sample[i].A; sum[c, 2] += sample[i].B;
                count[c]++;
            }
            // A centre that attracted no sample stays where it is, which avoids dividing by zero.
            for (int c = 0; c < centres.Count; c++)
                if (count[c] > 0) centres[c] = new Lab((float)(sum[c, 0] / count[c]), (float)(sum[c, 1] / count[c]), (float)(sum[c, 2] / count[c]));
            // Labels start at 0, so the first round can report no move although the centres have
            // just shifted; hence a second round is forced.
            if (!moved && it > 0) break;
        }

        var labels = new int[n];
        Parallel.For(0, n, i => labels[i] = Nearest(centres, lab[i]));
        // Colours no pixel took, and look-alikes, are folded away: the palette holds only distinct colours.
        var used = new int[centres.Count];
        foreach (var l in labels) used[l]++;
        var remap = new int[centres.Count];
        var kept = new List<Lab>();
        var order = Enumerable.Range(0, centres.Count).Where(c => used[c] > 0).OrderByDescending(c => used[c]).ToList();
        foreach (var c in order)
        {
            // Takes the first kept centre in range, which is the most used one, not the nearest.
            // Folding does not chain: taken in the order A, B, C, with A to B 5, B to C 5 and A to
            // C 10, B joins A but C stays.
            int into = kept.FindIndex(kc => kc.DistanceTo(centres[c]) < ColourMerger.AlikeDistance);
            if (into < 0) { kept.Add(centres[c]); into = kept.Count - 1; }
            remap[c] = into;
        }
        for (int i = 0; i < n; i++) labels[i] = remap[labels[i]];
        return (kept.Select(c => c.ToColor32()).ToArray(), labels);
    }

    private static int Nearest(List<Lab> centres, Lab p)
    {
        int best = 0;
        float bd = float.MaxValue;
        for (int c = 0; c < centres.Count; c++)
        {
            float dl = centres[c].L - p.L, da = centres[c].A - p.A, db = centres[c].B - p.B;
            float d = dl * dl + da * da + db * db;
            if (d < bd) { bd = d; best = c; }
        }
        return best;
    }

    private static List<Lab> SeedPlusPlus(List<Lab> sample, int k, Random rng)
    {
        var centres = new List<Lab> { sample[rng.Next(sample.Count)] };
        var d2 = new double[sample.Count];
        while (centres.Count < k)
        {
            double total = 0;
            for (int i = 0; i < sample.Count; i++)
            {
                float best = float.MaxValue;
                foreach (var c in centres) best = MathF.Min(best, Sq(c, sample[i]));
                d2[i] = best;
                total += best;
            }
            if (total <= 0) break;   // fewer distinct colours than asked for
            double r = rng.NextDouble() * total;
            int pick = 0;
            // Picks a sample with a chance proportional to its squared distance: for d2 of 0, 1, 3
            // and r = 0.5, index 1 is chosen. Stopping at the last index covers rounding that
            // leaves r above zero.
            for (; pick < sample.Count - 1; pick++) { r -= d2[pick]; if (r <= 0) break; }
            centres.Add(sample[pick]);
        }
        return centres;
    }

    private static float Sq(Lab a, Lab b)
    {
        float dl = a.L - b.L, da = a.A - b.A, db = a.B - b.B;
        return dl * dl + da * da + db * db;
    }
}
