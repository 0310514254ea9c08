/*
 * Draws the icons as textures and hands them out as cached sprites. Icon looks in the engine's
 * cache and, on a miss, has Render build the texture. Render asks Shape for one distance function
 * per icon and samples it at the centre of each pixel, turning the distance to the edge into
 * smooth coverage. The shapes are built from the primitives at the end in a unit square with y up,
 * negative inside, so one description serves any size.
 */
namespace Glintwork.UI.Theme;

/// <summary>
/// A value added here without a case in Shape still draws, as the plain disc of the default arm.
/// </summary>
public enum UiIcon { Back, Close, Check, Play, Home, Lock, Music, Sound, Share, Save, Settings, Hand, Star, Find, Grid, Gift, Restart }

/// <summary>
/// Our icons, drawn in code from distance fields so that they are crisp at any size and need no art
/// files: white shapes on transparent (tint them with the image colour), except the tutorial hand,
/// which is white with a dark outline so it shows on any picture. Sprites are made once per engine.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// Keyed by icon and size, so the same icon asked for at 64 and at 128 is rendered twice. It
    /// lives in the engine's services, which keeps the sprites of two engines apart.
    /// </summary>
    sealed class Cache { public readonly Dictionary<(UiIcon, int), Sprite> Sprites = new(); }

    public static Sprite Icon(UiIcon icon, int size = 128) => Icon(Engine.Current, icon, size);

    public static Sprite Icon(Engine engine, UiIcon icon, int size = 128)
    {
        var cache = engine.Services.Get<Cache>();
        if (cache == null) { cache = new Cache(); engine.Services.Set(cache); }
        // A sprite destroyed since it was cached counts as a miss; the new one then replaces it
        // under the same key.
        if (cache.Sprites.TryGetValue((icon, size), out var s) && !s.IsDestroyed) return s;
        var tex = Render(icon, size);
        tex.Name = "Icon" + icon;
        s = Sprite.Create(tex);
        cache.Sprites[(icon, size)] = s;
        return s;
    }

    /// <summary>Rasterises an icon into a new texture (rows top to bottom).</summary>
    public static Texture2D Render(UiIcon icon, int size)
    {
        var tex = new Texture2D(size, size);
        var px = tex.Pixels;
        Func<Vec2, float> sdf = Shape(icon);
        bool outlined = icon == UiIcon.Hand;
        var ink = new Color32(74, 68, 88, 255);
        float pxUnit = 1f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Icon space: 0..1, y up.
                var p = new Vec2((x + 0.5f) * pxUnit, 1 - (y + 0.5f) * pxUnit);
                // Distances come in icon units, so this scales them to pixels: 0.01 is 1.28 pixels
                // at size 128. The edge ramp below therefore stays one pixel wide at any size.
                float d = sdf(p) / pxUnit; // in pixels
                int i = (y * size + x) * 4;
                if (!outlined)
                {
                    // Half a pixel inside (d = -0.5) or deeper gives 1, the edge itself 0.5, half
                    // a pixel outside or farther 0.
                    float a = Math.Clamp(0.5f - d, 0, 1);
                    // The colour is white even where alpha is 0, so filtering at the edge mixes in
                    // no dark fringe; only alpha carries the shape.
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)MathF.Round(a * 255);
                }
                else
                {
                    // The outline is 1/24 of the size, about 5.3 pixels at 128, but does not drop
                    // below 2 pixels, which takes over under size 48.
                    float outline = MathF.Max(2, size / 24f);
                    float cover = Math.Clamp(0.5f - (d - outline), 0, 1); // shape grown by the outline
                    float fill = Math.Clamp(0.5f - d, 0, 1);
                    // Fill blends from ink to white across the inner edge, while alpha follows the
                    // larger, outlined shape. Between the two edges fill is 0 and cover is 1,
                    // which leaves solid ink.
                    px[i] = (byte)MathF.Round(ink.R + (255 - ink.R) * fill);
                    px[i + 1] = (byte)MathF.Round(ink.G + (255 - ink.G) * fill);
                    px[i + 2] = (byte)MathF.Round(ink.B + (255 - ink.B) * fill);
                    px[i + 3] = (byte)MathF.Round(cover * 255);
                }
            }
        tex.Apply();
        return tex;
    }

    const float W = 0.09f; // stroke width

    /// <summary>
    /// Shapes combine by arithmetic on distances: Min joins parts, Max with a negated distance cuts
    /// a hole, and Max with a term such as 0.6f - p.Y keeps just the side where p.Y is above 0.6.
    /// Subtracting a constant grows the shape by that much.
    /// </summary>
    static Func<Vec2, float> Shape(UiIcon icon) => icon switch
    {
        UiIcon.Back => p => Min(Seg(p, new(0.56f, 0.24f), new(0.3f, 0.5f), W), Seg(p, new(0.3f, 0.5f), new(0.56f, 0.76f), W), Seg(p, new(0.32f, 0.5f), new(0.76f, 0.5f), W)),
        UiIcon.Close => p => Min(Seg(p, new(0.27f, 0.27f), new(0.73f, 0.73f), W), Seg(p, new(0.27f, 0.73f), new(0.73f, 0.27f), W)),
        UiIcon.Check => p => Min(Seg(p, new(0.24f, 0.5f), new(0.42f, 0.32f), W * 1.1f), Seg(p, new(0.42f, 0.32f), new(0.78f, 0.7f), W * 1.1f)),
        UiIcon.Play => p => Poly(p, new(0.34f, 0.22f), new(0.8f, 0.5f), new(0.34f, 0.78f)) - 0.04f,
        UiIcon.Home => p => MathF.Max(Min(Poly(p, new(0.14f, 0.52f), new(0.86f, 0.52f), new(0.5f, 0.86f)) - 0.02f, Box(p, new(0.5f, 0.33f), new(0.26f, 0.2f), 0.04f)),
                                      -Box(p, new(0.5f, 0.25f), new(0.07f, 0.13f), 0.03f)),
        UiIcon.Lock => p => MathF.Max(Min(Box(p, new(0.5f, 0.36f), new(0.27f, 0.21f), 0.07f),
                                          MathF.Max(Ring(p, new(0.5f, 0.6f), 0.16f, W), 0.6f - p.Y),
                                          Seg(p, new(0.34f, 0.6f), new(0.34f, 0.5f), W), Seg(p, new(0.66f, 0.6f), new(0.66f, 0.5f), W)),
                                      -Min(Circle(p, new(0.5f, 0.39f), 0.055f), Seg(p, new(0.5f, 0.39f), new(0.5f, 0.27f), 0.05f))),
        UiIcon.Music => p => Min(Ellipse(p, new(0.33f, 0.27f), 0.12f, 0.09f), Ellipse(p, new(0.7f, 0.35f), 0.12f, 0.09f),
                                 Seg(p, new(0.43f, 0.28f), new(0.43f, 0.78f), 0.07f), Seg(p, new(0.8f, 0.36f), new(0.8f, 0.86f), 0.07f),
                                 Seg(p, new(0.43f, 0.76f), new(0.8f, 0.84f), 0.11f)),
        UiIcon.Sound => p => Min(Box(p, new(0.26f, 0.5f), new(0.08f, 0.12f), 0.02f), Poly(p, new(0.3f, 0.38f), new(0.52f, 0.2f), new(0.52f, 0.8f), new(0.3f, 0.62f)) - 0.01f,
                                 MathF.Max(Ring(p, new(0.52f, 0.5f), 0.16f, 0.07f), 0.62f - p.X),
                                 MathF.Max(Ring(p, new(0.52f, 0.5f), 0.29f, 0.07f), 0.66f - p.X)),
        UiIcon.Share => p => Min(Circle(p, new(0.7f, 0.76f), 0.11f), Circle(p, new(0.3f, 0.5f), 0.11f), Circle(p, new(0.7f, 0.24f), 0.11f),
                                 Seg(p, new(0.3f, 0.5f), new(0.7f, 0.76f), 0.06f), Seg(p, new(0.3f, 0.5f), new(0.7f, 0.24f), 0.06f)),
        UiIcon.Save => p => Min(Seg(p, new(0.5f, 0.8f), new(0.5f, 0.36f), W), Seg(p, new(0.31f, 0.52f), new(0.5f, 0.33f), W), Seg(p, new(0.5f, 0.33f), new(0.69f, 0.52f), W),
                                Seg(p, new(0.18f, 0.34f), new(0.18f, 0.18f), W), Seg(p, new(0.18f, 0.18f), new(0.82f, 0.18f), W), Seg(p, new(0.82f, 0.18f), new(0.82f, 0.34f), W)),
        UiIcon.Settings => Gear,
        UiIcon.Hand => Hand,
        UiIcon.Star => p => Star(p - new Vec2(0.5f, 0.48f), 0.4f, 0.45f) - 0.02f,
        UiIcon.Find => p => Min(Ring(p, new(0.44f, 0.56f), 0.22f, W), Seg(p, new(0.6f, 0.4f), new(0.8f, 0.2f), W * 1.3f)),
        UiIcon.Gift => Gift,
        UiIcon.Restart => Restart,
        UiIcon.Grid => p => Min(Box(p, new(0.3f, 0.7f), new(0.14f, 0.14f), 0.05f), Box(p, new(0.7f, 0.7f), new(0.14f, 0.14f), 0.05f),
                                Box(p, new(0.3f, 0.3f), new(0.14f, 0.14f), 0.05f), Box(p, new(0.7f, 0.3f), new(0.14f, 0.14f), 0.05f)),
        _ => p => Circle(p, new(0.5f, 0.5f), 0.3f),
    };

    static float Gear(Vec2 p)
    {
        var c = new Vec2(0.5f, 0.5f);
        float d = Circle(p, c, 0.26f);
        for (int i = 0; i < 6; i++)
        {
            // Teeth sit every 60 degrees starting at 30. Each is a thick stroke whose round end
            // reaches 0.34 + 0.085 = 0.425 from the centre, inside the icon square.
            float a = i * MathF.PI / 3 + MathF.PI / 6;
            var dir = new Vec2(MathF.Cos(a), MathF.Sin(a));
            d = MathF.Min(d, Seg(p, c + dir * 0.24f, c + dir * 0.34f, 0.17f));
        }
        // The hole is cut after the teeth are joined, so that nothing added before can fill it.
        return MathF.Max(d, -Circle(p, c, 0.11f));
    }

    static float Restart(Vec2 p)
    {
        // A circular arrow: an arc round the centre open at the upper right, its head at the open end.
        var c = new Vec2(0.5f, 0.5f);
        const float r = 0.25f, from = MathF.PI / 2, to = MathF.PI / 6 + MathF.Tau;   // counter-clockwise, 300 degrees
        var q = p - c;
        float a = MathF.Atan2(q.Y, q.X);
        // Atan2 gives -180 to 180 degrees; adding a turn below 90 makes the range 90 to 450, in
        // which the arc is the single stretch 90 to 390. A point at 0 degrees becomes 360 and is
        // on the arc; one at 60 becomes 420 and is in the gap.
        if (a < from) a += MathF.Tau;
        var start = c + new Vec2(MathF.Cos(from), MathF.Sin(from)) * r;
        var end = c + new Vec2(MathF.Cos(to), MathF.Sin(to)) * r;
        // In the gap the nearest part of the stroke is one of its two ends, which gives them round
        // caps.
        float arc = a <= to ? MathF.Abs(q.Length() - r) - W / 2 : MathF.Min((p - start).Length(), (p - end).Length()) - W / 2;
        var radial = new Vec2(MathF.Cos(to), MathF.Sin(to));
        // The radial direction turned a quarter counter-clockwise, the way the arc runs, so the
        // head points on into the gap.
        var along = new Vec2(-radial.Y, radial.X);
        float head = Poly(p, end + along * 0.15f, end - radial * 0.12f, end + radial * 0.12f) - 0.01f;
        return MathF.Min(arc, head);
    }

    static float Gift(Vec2 p)
    {
        // A box under a wider lid, a ribbon gap down the middle, and a bow of two loops on top.
        float lid = Box(p, new(0.5f, 0.56f), new(0.34f, 0.075f), 0.03f);
        float box = Box(p, new(0.5f, 0.3f), new(0.28f, 0.155f), 0.03f);
        float ribbon = Box(p, new(0.5f, 0.4f), new(0.035f, 0.3f), 0f);
        float bow = Min(Ring(p, new(0.39f, 0.72f), 0.085f, 0.07f), Ring(p, new(0.61f, 0.72f), 0.085f, 0.07f));
        // The ribbon cuts the lid and box but not the bow, which is joined afterwards. The bow is
        // clipped below 0.655, a gap of 0.02 above the lid's top at 0.635.
        return Min(MathF.Max(Min(lid, box), -ribbon), MathF.Max(bow, 0.655f - p.Y));
    }

    static float Hand(Vec2 p)
    {
        // A pointing hand: index finger up, the others folded on the palm, thumb at the side.
        float palm = Box(p, new(0.5f, 0.33f), new(0.19f, 0.17f), 0.08f);
        float index = Seg(p, new(0.4f, 0.42f), new(0.4f, 0.84f), 0.13f);
        float f2 = Seg(p, new(0.52f, 0.43f), new(0.52f, 0.56f), 0.12f);
        float f3 = Seg(p, new(0.62f, 0.41f), new(0.62f, 0.52f), 0.11f);
        float thumb = Seg(p, new(0.32f, 0.3f), new(0.22f, 0.46f), 0.11f);
        float cuff = Box(p, new(0.5f, 0.12f), new(0.15f, 0.06f), 0.02f);
        // The parts overlap (the palm starts at 0.16, the cuff ends at 0.18), so the join leaves
        // no seam and the outline runs round the whole hand. The fingertip at 0.905 and the cuff's
        // bottom at 0.06 leave room for that outline; check this when moving parts.
        return Min(palm, index, f2, f3, thumb, cuff);
    }

    // ---- distance primitives (negative inside) ----

    static float Min(params float[] ds) { float m = ds[0]; for (int i = 1; i < ds.Length; i++) m = MathF.Min(m, ds[i]); return m; }
    static float Circle(Vec2 p, Vec2 c, float r) => (p - c).Length() - r;
    /// <summary>
    /// The band is centred on r and w is its full width, so it reaches w / 2 to either side.
    /// </summary>
    static float Ring(Vec2 p, Vec2 c, float r, float w) => MathF.Abs((p - c).Length() - r) - w / 2;
    /// <summary>
    /// Exact on the edge but only approximate away from it: with radii 0.12 and 0.09, a point 0.06
    /// beyond the wide end gives 0.045.
    /// </summary>
    static float Ellipse(Vec2 p, Vec2 c, float rx, float ry) { var q = (p - c) / new Vec2(rx, ry); return (q.Length() - 1) * MathF.Min(rx, ry); }

    static float Seg(Vec2 p, Vec2 a, Vec2 b, float w)
    {
        var pa = p - a; var ba = b - a;
        // h is the nearest point's place along the segment, held to 0..1 so that the ends come out
        // round and reach w / 2 past a and b. The small floor avoids dividing by zero when a
        // equals b, which then draws a disc.
        float h = Math.Clamp(Vec2.Dot(pa, ba) / MathF.Max(1e-6f, Vec2.Dot(ba, ba)), 0, 1);
        return (pa - ba * h).Length() - w / 2;
    }

    static float Box(Vec2 p, Vec2 c, Vec2 half, float r)
    {
        // The half size includes the rounding: the box is shrunk by r here and grown again by the
        // final - r, so a larger r softens corners without enlarging the box.
        var q = Vec2.Abs(p - c) - half + new Vec2(r);
        return Vec2.Max(q, Vec2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>A convex polygon, counter-clockwise or clockwise.</summary>
    static float Poly(Vec2 p, params Vec2[] v)
    {
        // Twice the signed area, positive for counter-clockwise corners; its sign flips the
        // normals so that they point outward for either order.
        float area = 0;
        for (int i = 0; i < v.Length; i++) { var a = v[i]; var b = v[(i + 1) % v.Length]; area += a.X * b.Y - b.X * a.Y; }
        float sgn = area >= 0 ? 1 : -1;
        float d = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i]; var b = v[(i + 1) % v.Length];
            var e = Vec2.Normalize(b - a);
            var n = new Vec2(e.Y, -e.X) * sgn; // outward
            // The farthest edge line decides, which holds only for convex shapes. Past a corner
            // this is less than the true distance, so growing the result by a constant keeps
            // corners pointed instead of rounding them.
            d = MathF.Max(d, Vec2.Dot(p - a, n));
        }
        return d;
    }

    static float Star(Vec2 p, float r, float rf)
    {
        var k1 = new Vec2(0.809016994f, -0.587785252f);
        var k2 = new Vec2(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        // These mirror steps fold the five arms onto one half of the top arm, so a single edge has
        // to be measured.
        p -= 2 * MathF.Max(Vec2.Dot(k1, p), 0) * k1;
        p -= 2 * MathF.Max(Vec2.Dot(k2, p), 0) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= r;
        // With the origin now at the tip, this edge runs to the inner corner at radius r * rf,
        // which is 0.4 * 0.45 = 0.18 for the star icon.
        var ba = rf * new Vec2(-k1.Y, k1.X) - new Vec2(0, 1);
        float h = Math.Clamp(Vec2.Dot(p, ba) / Vec2.Dot(ba, ba), 0, r);
        // The cross product's sign tells the side of the edge: negative towards the centre,
        // positive outside.
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }
}
