namespace Glintwork.Authoring;

/// <summary>CIE L*a*b* (D65) for judging how far apart two colours look; plain sRGB distances misjudge greens and blues.</summary>
public readonly record struct Lab(float L, float A, float B)
{
    public float DistanceTo(Lab o)
    {
        float dl = L - o.L, da = A - o.A, db = B - o.B;
        return MathF.Sqrt(dl * dl + da * da + db * db);
    }

    private static readonly float[] Linear = BuildLinear();

    private static float[] BuildLinear()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            t[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }
        return t;
    }

    public static Lab FromRgb(byte r, byte g, byte b)
    {
        float lr = Linear[r], lg = Linear[g], lb = Linear[b];
        float x = (0.4124564f * lr + 0.3575761f * lg + 0.1804375f * lb) / 0.95047f;
        float y = 0.2126729f * lr + 0.7151522f * lg + 0.0721750f * lb;
        float z = (0.0193339f * lr + 0.1191920f * lg + 0.9503041f * lb) / 1.08883f;
        float fx = F(x), fy = F(y), fz = F(z);
        return new Lab(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));
    }

    public static Lab FromColor(Color32 c) => FromRgb(c.R, c.G, c.B);

    private static float F(float t) => t > 0.008856452f ? MathF.Cbrt(t) : t / 0.12841855f + 0.13793103f;

    public Color32 ToColor32()
    {
        float fy = (L + 16f) / 116f, fx = fy + A / 500f, fz = fy - B / 200f;
        float x = 0.95047f * FInv(fx), y = FInv(fy), z = 1.08883f * FInv(fz);
        float lr = 3.2404542f * x - 1.5371385f * y - 0.4985314f * z;
        float lg = -0.9692660f * x + 1.8760108f * y + 0.0415560f * z;
        float lb = 0.0556434f * x - 0.2040259f * y + 1.0572252f * z;
        return new Color32(Gamma(lr), Gamma(lg), Gamma(lb), 255);
    }

    private static float FInv(float t) => t > 0.20689655f ? t * t * t : 0.12841855f * (t - 0.13793103f);

    private static byte Gamma(float v)
    {
        double c = Math.Clamp(v, 0f, 1f);
        c = c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
        return (byte)Math.Round(c * 255.0, MidpointRounding.ToEven);
    }
}

/// <summary>
/// Merges colours that look alike, and then the closest pairs until at most a given number remain. Each colour
/// carries a weight (how much of the drawing it paints); a merged colour keeps the heavier member's colour, so
/// a picture's main colours stay exactly as drawn.
/// </summary>
public static class ColourMerger
{
    /// <summary>Lab distance under which two paper colours cannot be told apart at a glance.</summary>
    public const float AlikeDistance = 6f;

    /// <summary>Maps every input colour to the colour it is drawn in; the values hold at most <paramref name="maxColours"/> colours.</summary>
    public static Dictionary<Color32, Color32> Merge(IReadOnlyDictionary<Color32, double> weights, int maxColours, float alike = AlikeDistance)
    {
        if (maxColours < 1) throw new ArgumentOutOfRangeException(nameof(maxColours));
        // Heaviest first; ties by the packed value so that the same drawing always merges the same way.
        var order = weights.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key.Packed).ToList();
        var kept = new List<(Color32 Colour, Lab Lab, double Weight)>();
        var map = new Dictionary<Color32, Color32>();
        foreach (var (colour, weight) in order)
        {
            var lab = Lab.FromColor(colour);
            int best = -1;
            float bestD = alike;
            for (int i = 0; i < kept.Count; i++)
            {
                float d = kept[i].Lab.DistanceTo(lab);
                if (d < bestD) { bestD = d; best = i; }
            }
            if (best >= 0)
            {
                map[colour] = kept[best].Colour;
                kept[best] = (kept[best].Colour, kept[best].Lab, kept[best].Weight + weight);
            }
            else
            {
                map[colour] = colour;
                kept.Add((colour, lab, weight));
            }
        }
        while (kept.Count > maxColours)
        {
            int bi = 0, bj = 1;
            float bd = float.MaxValue;
            for (int i = 0; i < kept.Count; i++)
                for (int j = i + 1; j < kept.Count; j++)
                {
                    float d = kept[i].Lab.DistanceTo(kept[j].Lab);
                    if (d < bd) { bd = d; bi = i; bj = j; }
                }
            // The lighter of the pair is drawn in the heavier one's colour.
            if (kept[bj].Weight > kept[bi].Weight) (bi, bj) = (bj, bi);
            var into = kept[bi];
            var gone = kept[bj];
            kept[bi] = (into.Colour, into.Lab, into.Weight + gone.Weight);
            kept.RemoveAt(bj);
            foreach (var k in map.Keys.ToList())
                if (map[k] == gone.Colour) map[k] = into.Colour;
        }
        return map;
    }
}
