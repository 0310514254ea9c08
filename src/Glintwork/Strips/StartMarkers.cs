namespace Glintwork.Strips;

/// <summary>
/// Every start marker of an engine, laid out for the main camera and drawn as one set of badges. The
/// layout (minimum size on screen, fans where strips share a start) is redone only when a marker or the
/// camera changes, so an idle frame costs nothing. Presses ask it which marker is under the pointer.
/// </summary>
public sealed class StartMarkers : Behaviour
{
    /// <summary>The grey look's opacity: the markers of the selected colour stand out.</summary>
    public const float DimOpacity = 0.55f;

    StartPaintPoint?[] markers = new StartPaintPoint?[64];
    int count, holes;
    BadgeSetRenderer? view;
    readonly MarkerLayout layout = new();
    bool dirty = true;
    (Mat4 World, float Fov, float Ortho, bool IsOrtho, (int, int, int, int) Rect) lastCamera;
    Camera? lastCam;

    sealed class Holder { public StartMarkers? Board; }

    /// <summary>The engine's markers (made on first use, again after a scene change took them).</summary>
    public static StartMarkers Of(Engine engine)
    {
        var h = engine.Services.Get<Holder>();
        if (h == null) { h = new Holder(); engine.Services.Set(h); }
        if (h.Board is null || h.Board.IsDestroyed)
        {
            var o = new SceneObject(engine, "StartMarkers") { Layer = StartPaintPoint.MarkerLayer };
            h.Board = o.AddComponent<StartMarkers>();
        }
        return h.Board;
    }

    /// <summary>The badges drawn (tests and the renderer read them).</summary>
    public BadgeSetRenderer View => view ??= MakeView();

    BadgeSetRenderer MakeView()
    {
        var r = SceneObject.GetComponent<BadgeSetRenderer>() ?? SceneObject.AddComponent<BadgeSetRenderer>();
        // Over the strips and their ribbons.
        r.SortingOrder = 10;
        return r;
    }

    protected override void Awake() => _ = View;

    internal void Add(StartPaintPoint m)
    {
        if (m.BoardSlot >= 0) return;
        if (count == markers.Length) Array.Resize(ref markers, count * 2);
        m.BoardSlot = count;
        markers[count++] = m;
        dirty = true;
    }

    internal void Remove(StartPaintPoint m)
    {
        if (m.BoardSlot < 0 || m.BoardSlot >= count || !ReferenceEquals(markers[m.BoardSlot], m)) return;
        markers[m.BoardSlot] = null;
        m.BoardSlot = -1;
        holes++;
        dirty = true;
    }

    internal void MarkDirty() => dirty = true;

    /// <summary>Whether the marker is one of this engine's.</summary>
    public bool Holds(StartPaintPoint m) => m.BoardSlot >= 0 && m.BoardSlot < count && ReferenceEquals(markers[m.BoardSlot], m);

    void Compact()
    {
        if (holes == 0) return;
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            var m = markers[i];
            if (m == null) continue;
            m.BoardSlot = k;
            markers[k++] = m;
        }
        Array.Clear(markers, k, count - k);
        count = k;
        holes = 0;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Lays the markers out again if a marker or the main camera changed since the last time.</summary>
    public void Refresh()
    {
        var cam = Camera.Main;
        if (cam == null || !cam.IsActiveAndEnabled)
        {
            if (View.Count > 0) { View.Clear(); View.Changed(); }
            layout.Reset(0);
            return;
        }
        var key = (cam.Transform.LocalToWorld, cam.FieldOfView, cam.OrthographicSize, cam.Orthographic, cam.PixelRect);
        if (!dirty && ReferenceEquals(cam, lastCam) && key == lastCamera) return;
        dirty = false;
        lastCam = cam;
        lastCamera = key;
        Compact();
        LayOut(cam);
    }

    void LayOut(Camera cam)
    {
        var rect = cam.PixelRect;
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        float tan = MathF.Tan(Mathx.Deg2Rad * cam.FieldOfView * 0.5f);
        int mask = cam.CullingMask;
        layout.Reset(count);
        float diameter = 0;
        for (int i = 0; i < count; i++)
        {
            var m = markers[i]!;
            ref var it = ref layout.At(i);
            if (m.Look == MarkerLook.Hidden || m.Opacity <= 0.01f || (mask & (1 << m.SceneObject.Layer)) == 0 || !m.SceneObject.ActiveInHierarchy) continue;
            var p = m.Transform.Position;
            float wpp = WorldPerPixel(cam, p, camPos, fwd, tan, rect.H);
            if (wpp <= 0) continue;
            float own = 2 * StartPaintPoint.Radius / wpp;
            if (own < MarkerLayout.SkipBelowPx) continue;
            var s = cam.WorldToScreenPoint(p);
            float d = MarkerLayout.DiameterPx(own);
            // Off screen by more than a fan's reach: nothing to draw or press.
            float reach = d * 3;
            if (s.X < rect.X - reach || s.X > rect.X + rect.W + reach || s.Y < rect.Y - reach || s.Y > rect.Y + rect.H + reach) continue;
            it.Anchor = new Vec2(s.X, s.Y);
            it.Visible = true;
            diameter = MathF.Max(diameter, d);
        }
        layout.Compute(diameter);

        var v = View;
        v.Clear();
        // The dimmed markers first: the selected colour's are drawn over them.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < count; i++)
            {
                ref var it = ref layout.At(i);
                var m = markers[i]!;
                if (!it.Visible || (m.Look == MarkerLook.Colour) != (pass == 1)) continue;
                var p = m.Transform.Position;
                float wpp = WorldPerPixel(cam, p, camPos, fwd, tan, rect.H);
                var offset = it.Centre - it.Anchor;
                // In front of the picture plane (the camera looks along +z).
                var lift = -fwd * 0.31f;
                var fill = (m.Look == MarkerLook.Colour ? m.Tint : StartPaintPoint.Pastel(m.color)).ToColor()
                    .WithAlpha(m.Opacity * (m.Look == MarkerLook.Grey ? DimOpacity : 1f));
                v.Add(new Badge
                {
                    Centre = p + lift + (right * offset.X + up * offset.Y) * wpp,
                    Radius = it.Radius * wpp,
                    Anchor = p + lift,
                    Leader = it.Fanned,
                    Number = m.toggleNum,
                    Fill = fill,
                });
            }
        v.Changed();
    }

    static float WorldPerPixel(Camera cam, Vec3 p, Vec3 camPos, Vec3 fwd, float tan, int pixelHeight)
    {
        if (cam.Orthographic) return 2 * cam.OrthographicSize / Math.Max(1, pixelHeight);
        float depth = Vec3.Dot(p - camPos, fwd);
        return depth <= cam.NearClipPlane ? 0 : 2 * depth * tan / Math.Max(1, pixelHeight);
    }

    /// <summary>The drawn disc and centre of a marker on screen (pixels, y up), if it is laid out and shown.</summary>
    public bool TryGetScreenDisc(StartPaintPoint m, out Vec2 centre, out float radius)
    {
        centre = default; radius = 0;
        int slot = m.BoardSlot;
        if (slot < 0 || slot >= layout.Count || !ReferenceEquals(markers[slot], m) || !layout.At(slot).Visible) return false;
        centre = layout.At(slot).Centre;
        radius = layout.At(slot).Radius;
        return true;
    }

    /// <summary>The shown marker whose drawn disc is under the screen point (nearest centre first) and that
    /// <paramref name="eligible"/> accepts; null when there is none.</summary>
    public StartPaintPoint? MarkerAt(Vec2 screen, Func<StartPaintPoint, bool> eligible)
    {
        if (layout.Count != count) return null;
        int i = layout.Hit(screen, k => markers[k] is { IsDestroyed: false } m && eligible(m));
        return i < 0 ? null : markers[i];
    }
}
