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
/// Where a camera's picture must be drawn again, as the tiles of a grid over the viewport that any changed place
/// touches: changes strewn over the picture (strips growing here and there) cover only their own tiles, not the box
/// around them all. <see cref="Bounds"/> is the exact box around every change.
/// </summary>
internal sealed class DirtyArea
{
    /// <summary>Side of a tile, pixels.</summary>
    public const int Tile = 16;
    bool[] marks = [];
    int cols, rows, marked;
    PixelRect viewport;
    readonly List<PixelRect> runs = new();

    public PixelRect Bounds { get; private set; }
    // The box around the marked tiles: what is cleared and drawn again reaches this far, beyond the changes themselves.
    PixelRect tileBounds;
    public bool IsEmpty => marked == 0;
    /// <summary>Share of the viewport's tiles that are marked, 0 to 1.</summary>
    public float Coverage => cols * rows == 0 ? 0 : (float)marked / (cols * rows);

    public void Reset(PixelRect view)
    {
        viewport = view;
        cols = (view.Width + Tile - 1) / Tile;
        rows = (view.Height + Tile - 1) / Tile;
        if (marks.Length < cols * rows) marks = new bool[cols * rows];
        else Array.Clear(marks, 0, cols * rows);
        marked = 0;
        Bounds = tileBounds = PixelRect.Empty;
    }

    /// <summary>Marks the tiles <paramref name="r"/> touches.</summary>
    public void Add(PixelRect r)
    {
        r = r.Intersect(viewport);
        if (r.IsEmpty) return;
        Bounds = Bounds.Union(r);
        var (c0, r0, c1, r1) = TilesOf(r);
        tileBounds = tileBounds.Union(new PixelRect(viewport.X0 + c0 * Tile, viewport.Y0 + r0 * Tile,
            viewport.X0 + (c1 + 1) * Tile, viewport.Y0 + (r1 + 1) * Tile).Intersect(viewport));
        for (int y = r0; y <= r1; y++)
            for (int x = c0; x <= c1; x++)
            {
                ref bool m = ref marks[y * cols + x];
                if (!m) { m = true; marked++; }
            }
    }

    /// <summary>Whether <paramref name="r"/> touches a marked tile (anywhere in it: the whole tile is drawn again).</summary>
    public bool Touches(PixelRect r)
    {
        r = r.Intersect(viewport);
        if (r.IsEmpty || marked == 0 || !r.Overlaps(tileBounds)) return false;
        var (c0, r0, c1, r1) = TilesOf(r);
        for (int y = r0; y <= r1; y++)
            for (int x = c0; x <= c1; x++)
                if (marks[y * cols + x]) return true;
        return false;
    }

    (int C0, int R0, int C1, int R1) TilesOf(PixelRect r) =>
        ((r.X0 - viewport.X0) / Tile, (r.Y0 - viewport.Y0) / Tile, (r.X1 - 1 - viewport.X0) / Tile, (r.Y1 - 1 - viewport.Y0) / Tile);

    /// <summary>
    /// The marked tiles as rectangles (runs along each row of tiles, joined with the same runs of the rows above),
    /// each grown by <paramref name="grow"/> pixels and clipped to the viewport. The list is reused.
    /// </summary>
    public IReadOnlyList<PixelRect> Rects(int grow = 0)
    {
        runs.Clear();
        active.Clear();
        for (int y = 0; y < rows; y++)
        {
            next.Clear();
            for (int x = 0; x < cols; x++)
            {
                if (!marks[y * cols + x]) continue;
                int x0 = x;
                while (x < cols && marks[y * cols + x]) x++;
                int px0 = viewport.X0 + x0 * Tile, px1 = Math.Min(viewport.X1, viewport.X0 + x * Tile);
                int py1 = Math.Min(viewport.Y1, viewport.Y0 + (y + 1) * Tile);
                // The same run in the row before: one rectangle, one row taller.
                int joined = -1;
                foreach (int k in active) if (runs[k].X0 == px0 && runs[k].X1 == px1) { joined = k; break; }
                if (joined >= 0) runs[joined] = runs[joined] with { Y1 = py1 };
                else { joined = runs.Count; runs.Add(new PixelRect(px0, viewport.Y0 + y * Tile, px1, py1)); }
                next.Add(joined);
            }
            (active, next) = (next, active);
        }
        if (grow != 0)
            for (int i = 0; i < runs.Count; i++) runs[i] = runs[i].Grow(grow).Intersect(viewport);
        return runs;
    }

    List<int> active = new(), next = new();
}

/// <summary>
/// The part of a camera's picture that must be drawn again: where anything drawn changed since the frame before
/// (its place then and now), appeared or went. Each thing drawn is noted once a frame with a stamp that moves when
/// its look changes and the pixels it covers; a frame that does not know what the last one drew (the camera moved,
/// the picture was drawn another way) draws everything. A batch built again may say where its members changed: then
/// only there, as long as it keeps its place in the drawing order.
/// </summary>
internal sealed class DirtyRegion
{
    readonly Dictionary<object, (long Stamp, PixelRect Rect, long Order, int Frame)> last = new();
    readonly List<object> gone = new();
    readonly DirtyArea area = new();
    int frame;
    bool everything, known;

    /// <summary>Starts a frame; <paramref name="drawAll"/> when last frame's picture cannot be built on.</summary>
    public void Begin(bool drawAll, PixelRect viewport)
    {
        frame++;
        // Nothing known of last frame's picture (the first frame, or after a reset): all of it.
        everything = drawAll || !known;
        area.Reset(viewport);
    }

    /// <summary>Something the camera draws this frame: <paramref name="stamp"/> moves when its look changes;
    /// <paramref name="order"/> is its place in the drawing order where that matters (blended surfaces).
    /// <paramref name="changedOnly"/>: where it changed, when its stamp moved on by one (a batch that says where its
    /// members came or went).</summary>
    public void Note(object item, long stamp, PixelRect rect, long order = 0, PixelRect? changedOnly = null)
    {
        if (last.TryGetValue(item, out var was))
        {
            if (was.Stamp == stamp && was.Rect == rect && was.Order == order) { }
            else if (changedOnly is { } part && stamp == was.Stamp + 1 && was.Order == order) area.Add(part);
            else { area.Add(was.Rect); area.Add(rect); }
        }
        else area.Add(rect);
        last[item] = (stamp, rect, order, frame);
    }

    /// <summary>Ends the frame: what was drawn last frame and not now leaves its place dirty. The part to draw
    /// again, or null for everything.</summary>
    public DirtyArea? End()
    {
        foreach (var (item, was) in last) if (was.Frame != frame) gone.Add(item);
        foreach (var item in gone) { area.Add(last[item].Rect); last.Remove(item); }
        gone.Clear();
        known = true;
        return everything ? null : area;
    }

    /// <summary>Forgets what was drawn: the next frame draws everything.</summary>
    public void Reset() { last.Clear(); known = false; }
}
