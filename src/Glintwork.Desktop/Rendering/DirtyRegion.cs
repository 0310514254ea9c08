namespace Glintwork.Desktop.Rendering;

/// <summary>A rectangle of pixels in GL window coordinates (origin bottom-left), X1 and Y1 exclusive.</summary>
internal readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelRect Empty = new(0, 0, 0, 0);
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => Math.Max(0, X1 - X0);
    public int Height => Math.Max(0, Y1 - Y0);

    public PixelRect Union(PixelRect o) => IsEmpty ? o : o.IsEmpty ? this
        : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelRect Intersect(PixelRect o)
    {
        var r = new PixelRect(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        return r.IsEmpty ? Empty : r;
    }

    public bool Overlaps(PixelRect o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public PixelRect Grow(int by) => IsEmpty ? this : new(X0 - by, Y0 - by, X1 + by, Y1 + by);

    /// <summary>Where a world box lands in a viewport, seen through <paramref name="toClip"/>; the whole viewport when
    /// part of the box is behind the camera. <paramref name="margin"/> pixels are added on every side.</summary>
    public static PixelRect OfBox(Vec3 min, Vec3 max, Mat4 toClip, PixelRect viewport, int margin)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vec3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vec4.Transform(new Vec4(c, 1), toClip);
            if (p.W <= 1e-6f) return viewport;
            float nx = p.X / p.W, ny = p.Y / p.W;
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx); y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
        }
        float w = viewport.Width, h = viewport.Height;
        // Far outside the view: clamp before converting, so that huge values stay integers.
        x0 = Math.Clamp(x0, -2f, 2f); x1 = Math.Clamp(x1, -2f, 2f); y0 = Math.Clamp(y0, -2f, 2f); y1 = Math.Clamp(y1, -2f, 2f);
        var r = new PixelRect(
            viewport.X0 + (int)MathF.Floor((x0 + 1) * 0.5f * w) - margin, viewport.Y0 + (int)MathF.Floor((y0 + 1) * 0.5f * h) - margin,
            viewport.X0 + (int)MathF.Ceiling((x1 + 1) * 0.5f * w) + margin, viewport.Y0 + (int)MathF.Ceiling((y1 + 1) * 0.5f * h) + margin);
        return r.Intersect(viewport);
    }
}

/// <summary>
/// The part of a camera's picture that must be drawn again: where anything drawn changed since the frame before
/// (its place then and now), appeared or went. Each thing drawn is noted once a frame with a stamp that moves when
/// its look changes and the pixels it covers; a frame that does not know what the last one drew (the camera moved,
/// the picture was drawn another way) draws everything.
/// </summary>
internal sealed class DirtyRegion
{
    readonly Dictionary<object, (long Stamp, PixelRect Rect, int Frame)> last = new();
    readonly List<object> gone = new();
    int frame;
    bool everything, known;
    PixelRect dirty;

    /// <summary>Starts a frame; <paramref name="drawAll"/> when last frame's picture cannot be built on.</summary>
    public void Begin(bool drawAll)
    {
        frame++;
        // Nothing known of last frame's picture (the first frame, or after a reset): all of it.
        everything = drawAll || !known;
        dirty = PixelRect.Empty;
    }

    /// <summary>Something the camera draws this frame: <paramref name="stamp"/> moves when its look changes.</summary>
    public void Note(object item, long stamp, PixelRect rect)
    {
        if (last.TryGetValue(item, out var was))
        {
            if (was.Stamp != stamp || was.Rect != rect) dirty = dirty.Union(was.Rect).Union(rect);
        }
        else dirty = dirty.Union(rect);
        last[item] = (stamp, rect, frame);
    }

    /// <summary>Ends the frame: what was drawn last frame and not now leaves its place dirty. The region to draw
    /// again, or null for everything.</summary>
    public PixelRect? End()
    {
        foreach (var (item, was) in last) if (was.Frame != frame) gone.Add(item);
        foreach (var item in gone) { dirty = dirty.Union(last[item].Rect); last.Remove(item); }
        gone.Clear();
        known = true;
        return everything ? null : dirty;
    }

    /// <summary>Forgets what was drawn: the next frame draws everything.</summary>
    public void Reset() { last.Clear(); known = false; }
}
