namespace Glintwork.Effects;

/// <summary>
/// Where the tutorial hand stands on screen, in pixels (y up). It turns about its fingertip so that the hand,
/// its shade and the tap ring stay clear of the screen's controls; upright when that is clear, else facing away
/// from what the upright hand would cover. A marker under a control, or so close to one that no turn clears
/// it, is pointed at from just outside the control, on the side with room for the hand.
/// </summary>
public static class TutorialHandPlacement
{
    /// <summary>Turns tried, in degrees counter-clockwise from upright (the hand below its fingertip).</summary>
    public static readonly float[] Turns = [0f, 30f, -30f, 90f, -90f, 150f, -150f, 180f];

    /// <summary>Pixels the fingertip is stepped by when it must leave the marker.</summary>
    const float Step = 2f;

    /// <param name="Turn">Degrees counter-clockwise from upright.</param>
    /// <param name="Tip">Where the fingertip goes: the marker, or the nearest clear point toward it.</param>
    /// <param name="RingRadius">The tap ring's widest radius: the room around the fingertip, at most the ring's own.</param>
    public readonly record struct Placement(float Turn, Vec2 Tip, float RingRadius);

    /// <summary>The way the hand's body points from its fingertip at a turn (upright: straight down).</summary>
    public static Vec2 Body(float turn)
    {
        float a = turn * MathF.PI / 180f;
        return new Vec2(MathF.Sin(a), -MathF.Cos(a));
    }

    /// <summary>Chooses the turn and the fingertip's place.</summary>
    /// <param name="marker">The taught marker on screen.</param>
    /// <param name="footprint">What the hand and its shade cover over a whole tap at a turn, relative to the fingertip.</param>
    /// <param name="ringMin">The tap ring's smallest radius: it always needs that much room.</param>
    /// <param name="ringMax">The tap ring's widest radius where there is room.</param>
    /// <param name="keepClear">The controls' rectangles.</param>
    /// <param name="current">The turn shown so far: kept while it stays clear, so that the hand does not flip to and fro.</param>
    public static Placement Choose(Vec2 marker, Func<float, UiRect> footprint, float ringMin, float ringMax, UiRect screen,
        IReadOnlyList<UiRect> keepClear, float? current = null)
    {
        var body = footprint(0f);
        var upright = Cover(marker, body, ringMin);
        var away = AwayFrom(marker, upright, screen, keepClear, Reach(body));
        var order = Turns.OrderByDescending(t => MathF.Round(Vec2.Dot(Body(t), away), 3)).ThenBy(MathF.Abs)
            .Select(t => (Turn: t, Footprint: footprint(t))).ToArray();

        // A hand off the screen's edge helps nobody: first ask for one on screen (when the marker is).
        bool onScreen = screen.Contains(marker);
        foreach (bool inScreen in onScreen ? new[] { true, false } : [false])
        {
            if (Clear(upright, screen, keepClear, inScreen)) return Done(0f, marker);
            if (current is { } c && Clear(Cover(marker, footprint(c), ringMin), screen, keepClear, inScreen)) return Done(c, marker);
            foreach (var (t, f) in order)
                if (Clear(Cover(marker, f, ringMin), screen, keepClear, inScreen)) return Done(t, marker);
        }

        // No turn clears at the marker: the fingertip steps out, the finger pointing back at the marker, the shortest
        // way that finds room (out of the control first); only where that never fits may the hand leave the screen
        // or point askew.
        Vec2[] ways = [away, Vec2.UnitY, -Vec2.UnitY, -Vec2.UnitX, Vec2.UnitX];
        float limit = screen.Width + screen.Height;
        foreach (bool strict in new[] { true, false })
            foreach (bool inScreen in onScreen && strict ? new[] { true, false } : [false])
            {
                (float D, float Turn, Vec2 Tip)? best = null;
                foreach (var way in ways)
                {
                    var turns = strict ? order.Where(o => Vec2.Dot(Body(o.Turn), way) >= 0.7f).ToArray() : order;
                    for (float d = Step; d <= (best?.D - Step ?? limit); d += Step)
                    {
                        var tip = marker + way * d;
                        var hit = turns.FirstOrDefault(o => Clear(Cover(tip, o.Footprint, ringMin), screen, keepClear, inScreen));
                        if (hit.Footprint.Width > 0) { best = (d, hit.Turn, tip); break; }
                    }
                }
                if (best is { } b) return Done(b.Turn, b.Tip);
            }
        return Done(order[0].Turn, marker);

        // The ring spreads as far as it may without the hand and the ring together meeting a control, or leaving
        // the screen where the hand is on it.
        Placement Done(float turn, Vec2 tip)
        {
            var f = footprint(turn);
            bool inScreen = Clear(Cover(tip, f, ringMin), screen, [], true);
            float r = ringMax;
            while (r > ringMin && !Clear(Cover(tip, f, r), screen, keepClear, inScreen)) r = MathF.Max(ringMin, r - 1f);
            return new(turn, tip, r);
        }
    }

    /// <summary>The hand's footprint placed at the fingertip, with the smallest tap ring around it.</summary>
    static UiRect Cover(Vec2 tip, UiRect footprint, float ring)
    {
        float x0 = MathF.Min(footprint.X, -ring), y0 = MathF.Min(footprint.Y, -ring);
        float x1 = MathF.Max(footprint.XMax, ring), y1 = MathF.Max(footprint.YMax, ring);
        return new UiRect(tip.X + x0, tip.Y + y0, x1 - x0, y1 - y0);
    }

    static bool Clear(UiRect r, UiRect screen, IReadOnlyList<UiRect> keepClear, bool inScreen)
    {
        foreach (var k in keepClear) if (k.Overlaps(r)) return false;
        return !inScreen || (r.X >= screen.X && r.Y >= screen.Y && r.XMax <= screen.XMax && r.YMax <= screen.YMax);
    }

    static float Reach(UiRect footprint) => MathF.Max(footprint.Width, footprint.Height);

    /// <summary>
    /// The way from the marker away from what the upright hand covers: from each control it meets (out through the
    /// nearest side that leaves room for the hand before the screen's edge), and in from each edge it crosses.
    /// </summary>
    static Vec2 AwayFrom(Vec2 marker, UiRect upright, UiRect screen, IReadOnlyList<UiRect> keepClear, float reach)
    {
        var sum = Vec2.Zero;
        foreach (var k in keepClear)
        {
            if (!k.Overlaps(upright)) continue;
            if (!k.Contains(marker))
            {
                var nearest = new Vec2(Math.Clamp(marker.X, k.X, k.XMax), Math.Clamp(marker.Y, k.Y, k.YMax));
                var d = marker - nearest;
                sum += d.LengthSquared() > 1e-6f ? Vec2.Normalize(d) : OutOf(k, marker, screen, reach);
            }
            else sum += OutOf(k, marker, screen, reach);
        }
        if (upright.X < screen.X) sum += Vec2.UnitX;
        if (upright.XMax > screen.XMax) sum -= Vec2.UnitX;
        if (upright.Y < screen.Y) sum += Vec2.UnitY;
        if (upright.YMax > screen.YMax) sum -= Vec2.UnitY;
        return sum.LengthSquared() > 1e-6f ? Vec2.Normalize(sum) : Vec2.UnitY;
    }

    /// <summary>Out of a control from a point inside it: through the nearest side with room for the hand beyond it.</summary>
    static Vec2 OutOf(UiRect k, Vec2 p, UiRect screen, float reach)
    {
        (float Depth, float Room, Vec2 Way)[] sides =
        [
            (p.X - k.X, k.X - screen.X, -Vec2.UnitX),
            (k.XMax - p.X, screen.XMax - k.XMax, Vec2.UnitX),
            (p.Y - k.Y, k.Y - screen.Y, -Vec2.UnitY),
            (k.YMax - p.Y, screen.YMax - k.YMax, Vec2.UnitY),
        ];
        var roomy = sides.Where(s => s.Room >= reach).ToArray();
        var pick = roomy.Length > 0 ? roomy : sides.OrderByDescending(s => s.Room).Take(1).ToArray();
        return pick.MinBy(s => s.Depth).Way;
    }
}
