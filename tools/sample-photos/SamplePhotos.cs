/*
 * Computes pictures pixel by pixel from scene functions that turn a position into a colour, with u
 * running right and v running down, both from 0 to 1. Make picks a scene by name, and Draw
 * evaluates it for a square image, adds grain and packs the bytes. Inside a scene the colour c is
 * painted from back to front, so the order of the statements decides what covers what. The
 * textures come from Hash through Noise and Fbm, which keep no state, so rows can be computed in
 * parallel.
 */
using System.Numerics;
using Glintwork.Authoring;

namespace Glintwork.Tools;

/// <summary>
/// Three photo-like scenes drawn from formulas (soft light, gradients, texture and sensor noise), free to use
/// anywhere: the tracer's tests, its benchmark and the pictures in the docs are made from them.
/// </summary>
public static class SamplePhotos
{
    /// <summary>
    /// These names must match the cases in Make, which throws for any other; the command-line tool
    /// draws whatever is listed here.
    /// </summary>
    public static readonly string[] Names = ["sunset-hills", "fruit-bowl", "garden-flower"];

    public static PhotoImage Make(string name, int size) => name switch
    {
        "sunset-hills" => Draw(size, SunsetHills),
        "fruit-bowl" => Draw(size, FruitBowl),
        "garden-flower" => Draw(size, GardenFlower),
        _ => throw new ArgumentException($"no sample photo '{name}'"),
    };

    private static PhotoImage Draw(int size, Func<float, float, Vector3> scene)
    {
        var rgb = new byte[size * size * 3];
        // No lock is needed: each row writes only its own stretch of the array, and the scenes
        // share nothing that changes.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                // Samples the middle of the pixel: at size 600 the first one has u = 0.5 / 600, so
                // u and v never reach 0 or 1.
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                var c = scene(u, v);
                // Sensor grain: a little per-pixel noise, the same every run.
                float grain = (Hash(x * 7919 + y * 104729) - 0.5f) * 0.035f;
                int p = (y * size + x) * 3;
                rgb[p] = B(c.X + grain); rgb[p + 1] = B(c.Y + grain); rgb[p + 2] = B(c.Z + grain);
            }
        });
        return new PhotoImage(size, size, rgb);
    }

    /// <summary>
    /// Grain can push a channel outside 0 to 1, so the value is clamped before the cast, which
    /// would otherwise wrap: 1.02 gives 260 and is stored as 255.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Hash(int n)
    {
        // The multiplications are meant to wrap around. The low 24 bits divided by 2^24 give a
        // value from 0 up to but not including 1, and 24 bits fit a float exactly.
        uint h = (uint)n * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13; h *= 3266489917u; h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Smooth value noise in [0, 1].</summary>
    private static float Noise(float x, float y)
    {
        // Floor, unlike a cast, also rounds negative values down, so the fraction stays in 0 to 1:
        // -0.3 gives cell -1 and fraction 0.7.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        // Easing the fractions makes the slope zero at cell borders, which hides the grid: 0.25
        // becomes 0.15625, while 0 and 1 stay put.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi * 374761 + yi * 668265), b = Hash((xi + 1) * 374761 + yi * 668265);
        float c = Hash(xi * 374761 + (yi + 1) * 668265), d = Hash((xi + 1) * 374761 + (yi + 1) * 668265);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// The weights add up to 0.875, so the result never reaches 1. Keep this in mind when changing
    /// a threshold applied to it.
    /// </summary>
    private static float Fbm(float x, float y) => 0.5f * Noise(x, y) + 0.25f * Noise(x * 2.1f, y * 2.1f) + 0.125f * Noise(x * 4.3f, y * 4.3f);

    private static Vector3 Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
    /// <summary>
    /// The edges may be given in falling order, which turns the ramp round: Smooth(0.16, 0, x) is 1
    /// at x = 0 and 0 from x = 0.16 on. They must differ, since their difference is the divisor.
    /// </summary>
    private static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1); return t * t * (3 - 2 * t); }

    private static Vector3 SunsetHills(float u, float v)
    {
        // Sky: warm at the horizon, violet above, with a glowing sun.
        var sky = Vector3.Lerp(Hex(0xf7b267), Hex(0x6d597a), Smooth(0.55f, 0.0f, 0.55f - v) );
        sky = Vector3.Lerp(Hex(0xf79d65), sky, Smooth(0.0f, 0.35f, 0.55f - v));
        float sd = Vector2.Distance(new(u, v), new(0.68f, 0.36f));
        var c = Vector3.Lerp(sky, Hex(0xfff1c1), Smooth(0.16f, 0.0f, sd) * 0.8f);
        if (sd < 0.075f) c = Hex(0xfff4d6);
        // Clouds.
        float cloud = Smooth(0.55f, 0.75f, Fbm(u * 6, v * 18)) * Smooth(0.5f, 0.1f, v);
        c = Vector3.Lerp(c, Hex(0xe8a0a8), cloud * 0.6f);
        // Three ranges of hills, further ones paler.
        (float Base, float Amp, float Freq, uint Col)[] hills = [(0.50f, 0.06f, 7f, 0x9b6a8f), (0.60f, 0.07f, 5f, 0x5c4d7d), (0.70f, 0.08f, 3.3f, 0x2f3e46)];
        for (int i = 0; i < hills.Length; i++)
        {
            var (bse, amp, freq, col) = hills[i];
            // A smaller v is higher up, so the bumps are subtracted from the base. Multiples of i
            // shift the wave and the noise to give each range its own outline.
            float ridge = bse - amp * (MathF.Sin(u * freq + i * 1.7f) * 0.6f + Fbm(u * freq, i * 3.1f) * 0.8f);
            if (v > ridge && v < 0.78f)
            {
                float shade = 1f - 0.25f * Smooth(ridge, ridge + 0.15f, v) + 0.06f * (Fbm(u * 30, v * 30) - 0.5f);
                c = Hex(col) * shade;
            }
        }
        // A lake that mirrors the sky with ripples.
        if (v >= 0.78f)
        {
            // Folds the position back above the shore, 1.6 times as fast: v = 0.78 looks up 0.78,
            // and v = 1 looks up about 0.43.
            float mv = 0.78f - (v - 0.78f) * 1.6f;
            float ripple = MathF.Sin(v * 160 + Noise(u * 20, v * 40) * 6) * 0.5f + 0.5f;
            var mirror = Vector3.Lerp(Hex(0xf7b267), Hex(0x6d597a), Smooth(0.55f, 0.0f, 0.55f - mv));
            c = Vector3.Lerp(Hex(0x355070), mirror, 0.55f + 0.2f * ripple);
            // The sun's reflection, centred on the same u as the sun. Taking only the ripple
            // crests breaks it into streaks.
            if (MathF.Abs(u - 0.68f) < 0.05f + 0.02f * ripple && ripple > 0.6f) c = Hex(0xffd8a8);
        }
        return c;
    }

    private static Vector3 FruitBowl(float u, float v)
    {
        // Wall and table.
        var c = Vector3.Lerp(Hex(0xe9e4d8), Hex(0xc9c1ad), v / 0.6f);
        if (v > 0.6f)
        {
            float grain = MathF.Sin((v * 90 + Fbm(u * 4, v * 40) * 8)) * 0.5f + 0.5f;
            c = Vector3.Lerp(Hex(0x8a5a3b), Hex(0xa87148), grain) * (1.05f - 0.3f * (v - 0.6f));
        }
        // Soft shadow of the bowl on the table.
        float sh = Vector2.Distance(new(u * 0.9f, v * 2.2f), new(0.5f * 0.9f, 0.86f * 2.2f));
        c *= 1f - 0.35f * Smooth(0.33f, 0.1f, sh);
        // Bowl: a half ellipse.
        float bx = (u - 0.5f) / 0.36f, by = (v - 0.66f) / 0.2f;
        if (by > 0 && bx * bx + by * by < 1)
        {
            float lit = 0.75f + 0.25f * (1 - MathF.Abs(bx)) - 0.2f * by;
            c = Hex(0x4f7ca8) * lit;
            if (MathF.Abs(by - 0.35f) < 0.05f) c = Hex(0xf1e3c8) * lit;
        }
        // Fruit: shaded spheres with a highlight, front ones drawn last.
        (float X, float Y, float R, uint Col)[] fruit = [(0.38f, 0.55f, 0.11f, 0xe4572e), (0.62f, 0.54f, 0.12f, 0x76b041), (0.5f, 0.6f, 0.12f, 0xffa62b), (0.72f, 0.63f, 0.08f, 0xb5179e)];
        foreach (var (fx, fy, fr, col) in fruit)
        {
            float dx = (u - fx) / fr, dy = (v - fy) / fr, d2 = dx * dx + dy * dy;
            // The second condition repeats the bowl's ellipse, so that fruit drawn after the bowl
            // still seems to sit inside it. A change to the bowl's centre or radii has to be made
            // here as well.
            if (d2 >= 1 || (v > 0.66f && ((u - 0.5f) / 0.36f) * ((u - 0.5f) / 0.36f) + ((v - 0.66f) / 0.2f) * ((v - 0.66f) / 0.2f) < 1)) continue;
            // Rebuilds the depth of a unit sphere from the flat offset. The skip above keeps d2
            // below 1, so the root is real. Negative Y in the light directions means from above.
            var n = new Vector3(dx, dy, MathF.Sqrt(1 - d2));
            float lambert = Math.Max(0, Vector3.Dot(n, Vector3.Normalize(new Vector3(-0.5f, -0.6f, 0.7f))));
            float spec = MathF.Pow(Math.Max(0, Vector3.Dot(n, Vector3.Normalize(new Vector3(-0.3f, -0.4f, 0.9f)))), 40);
            c = Hex(col) * (0.35f + 0.75f * lambert) + new Vector3(spec * 0.7f);
        }
        return c;
    }

    private static Vector3 GardenFlower(float u, float v)
    {
        // Out-of-focus garden: soft blobs of green and light.
        var c = Vector3.Lerp(Hex(0x9bc53d), Hex(0x3e6b48), Fbm(u * 3, v * 3) * 1.2f);
        for (int i = 0; i < 14; i++)
        {
            // The hashes depend on i alone, so all pixels agree on where the blobs lie.
            var centre = new Vector2(Hash(i * 31 + 1), Hash(i * 57 + 2));
            float r = 0.05f + 0.08f * Hash(i * 13 + 3);
            float d = Vector2.Distance(new(u, v), centre);
            c = Vector3.Lerp(c, Hex(0xe3f2c1), Smooth(r, r * 0.6f, d) * 0.5f);
        }
        // Stem and a leaf.
        if (MathF.Abs(u - 0.5f - 0.04f * MathF.Sin(v * 5)) < 0.012f && v > 0.5f) c = Hex(0x2d6a4f);
        float lx = (u - 0.6f) / 0.12f, ly = (v - 0.78f) / 0.04f;
        // Turns the leaf by about 27 degrees. The factor 2.5 on the second axis below makes it
        // narrower than it is long.
        float rot = lx * 0.9f + ly * 0.45f, rot2 = -lx * 0.45f + ly * 0.9f;
        if (rot * rot + rot2 * rot2 * 2.5f < 1) c = Hex(0x40916c) * (0.8f + 0.3f * (1 - MathF.Abs(rot2)));
        // Petals round the centre, each shaded from base to tip.
        var p = new Vector2(u - 0.5f, v - 0.42f);
        float ang = MathF.Atan2(p.Y, p.X), rad = p.Length();
        float petal = MathF.Abs(MathF.Cos(ang * 4f));   // eight petals
        // The petal edge runs from 0.14 between petals to 0.30 at the tips. As it is never 0, the
        // division by it below is sound.
        float edge = 0.14f + 0.16f * MathF.Pow(petal, 0.6f);
        if (rad < edge)
        {
            float t = rad / edge;
            c = Vector3.Lerp(Hex(0xc9184a), Hex(0xffb3c6), t) * (0.85f + 0.15f * petal);
        }
        // The centre's radius of 0.085 is smaller than the shortest petal edge, so no background
        // shows between the two.
        if (rad < 0.085f)
        {
            float dots = Noise(u * 90, v * 90);
            c = Vector3.Lerp(Hex(0xf9c74f), Hex(0xb5651d), Smooth(0.03f, 0.085f, rad) * 0.7f + dots * 0.3f);
        }
        return c;
    }
}
