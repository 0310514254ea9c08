namespace Glintwork.Effects;

/// <summary>
/// The tutorial hand's motion: the fingertip taps the point the hand was moved to, a soft ring spreads from
/// each tap, and the hand keeps the same size on screen whatever the camera's zoom. Each frame it turns about
/// the fingertip so that it stays clear of the controls it was given (see <see cref="TutorialHandPlacement"/>):
/// a resize, a pan or a zoom that brings the palette near it turns it away.
/// </summary>
public sealed class TutorialHandMotion : Behaviour
{
    /// <summary>Seconds of one tap: press, lift, rest.</summary>
    public float period = 1.3f;
    /// <summary>Hand height as a fraction of the visible picture height at the hand's depth.</summary>
    public float screenFraction = 0.1f;
    /// <summary>How far the hand lifts off between taps, in hand heights (down and to the right).</summary>
    public float liftOff = 0.2f;

    /// <summary>Carries the hand and the ring toward the camera, on the line of sight through the shown point.</summary>
    public Transform? lift;
    public Transform? hand;
    public SpriteRenderer? handRenderer;
    public SpriteRenderer? ring;
    /// <summary>The hand's shade: it keeps falling down and to the right on screen whatever the hand's turn.</summary>
    public Transform? shade;
    /// <summary>The shade's offset from the hand, in hand heights, on screen.</summary>
    public Vec2 shadeOffset = new(0.05f, -0.06f);
    /// <summary>What the hand's picture covers, in hand heights from the fingertip (y up), upright.</summary>
    public UiRect handBounds = new(-0.4f, -0.9f, 1f, 1f);
    /// <summary>The tap ring's widest scale where it has room (its sprite is one hand height across).</summary>
    public float ringScale = 0.6f;
    /// <summary>The tap ring's scale at the touch.</summary>
    public float ringStartScale = 0.18f;

    /// <summary>Rectangles of the controls the hand, its shade and its ring keep clear of (inactive ones are skipped).</summary>
    public readonly List<RectTransform> keepClear = new();

    /// <summary>The hand's turn about its fingertip, degrees counter-clockwise from upright.</summary>
    public float Turn { get; private set; }
    /// <summary>The tap ring's widest scale for the present place.</summary>
    public float RingScale { get; private set; }

    float phase;
    readonly List<UiRect> rectScratch = new();
    readonly Dictionary<float, UiRect> footprints = new();
    (UiRect, Vec2, float) footprintsOf;
    readonly List<UiRect> lastRects = new();
    (Vec2 Marker, float Px, UiRect Screen) lastAsk;
    TutorialHandPlacement.Placement lastPlace;
    bool placed;

    /// <summary>Adds controls the hand keeps clear of.</summary>
    public void KeepClearOf(params RectTransform?[] rects)
    {
        foreach (var r in rects)
            if (r != null && !keepClear.Contains(r)) keepClear.Add(r);
    }

    protected override void OnEnable()
    {
        phase = 0f;
        placed = false;
        if (hand != null) Tween.KillAll(hand);
        Pose(0f);
    }

    protected override void Update()
    {
        phase = (phase + Time.DeltaTime / MathF.Max(0.1f, period)) % 1f;
        Pose(phase);
    }

    /// <summary>Places the hand and the ring for a point of the tap cycle (0 = fingertip down).</summary>
    void Pose(float t)
    {
        float size = WorldHeight() * screenFraction;
        Transform.LocalScale = new Vec3(size, size, 1);
        PlaceLift();
        Place(size);
        // Down at 0, lifted in the middle of the cycle, eased so that the press is quick and the lift soft.
        float up = 0.5f - 0.5f * MathF.Cos(t * MathF.PI * 2f);
        up = MathF.Pow(up, 0.7f);
        if (hand != null)
        {
            hand.LocalPosition = new Vec3(0.35f * liftOff * up, -liftOff * up, 0);
            float press = 1f - 0.06f * (1f - up);
            hand.LocalScale = new Vec3(press, press, 1);
        }
        if (ring != null)
        {
            // A ring spreads and fades during the first 45% of the cycle, right after the touch.
            float r = Math.Clamp(t / 0.45f, 0f, 1f);
            float s = ringStartScale + (MathF.Max(ringStartScale, RingScale) - ringStartScale) * Easing.Apply(Ease.OutQuad, r);
            ring.Transform.LocalScale = new Vec3(s, s, 1);
            ring.Alpha = r >= 1f ? 0f : 0.85f * (1f - r);
        }
    }

    /// <summary>Moves the hand's carrier toward the camera along the line of sight through the hand's origin.</summary>
    void PlaceLift()
    {
        if (lift == null) return;
        var cam = Camera.Main;
        var origin = Transform.Position;
        Vec3 world;
        if (cam == null) world = origin - new Vec3(0, 0, TutorialGuides.HandLift);
        else
        {
            var toCam = cam.Transform.Position - origin;
            float along = Vec3.Dot(toCam, -cam.Transform.Forward); // depth of the origin before the camera
            if (cam.Orthographic || along <= TutorialGuides.HandLift * 1.5f) world = origin - cam.Transform.Forward * MathF.Min(TutorialGuides.HandLift, MathF.Max(0, along) * 0.5f);
            else world = origin + toCam * (TutorialGuides.HandLift / along);
        }
        lift.LocalPosition = Transform.InverseTransformPoint(world);
    }

    /// <summary>
    /// Turns the hand about its fingertip, and moves the fingertip off a marker that lies under a control, so that
    /// the hand keeps clear of <see cref="keepClear"/> on screen.
    /// </summary>
    void Place(float size)
    {
        Turn = 0f;
        RingScale = ringScale;
        var cam = Camera.Main;
        if (lift != null) lift.LocalRotation = Quat.Identity;
        if (ring != null) ring.Transform.LocalRotation = Quat.Identity;
        if (cam != null && lift != null && keepClear.Count > 0)
        {
            var tipWorld = lift.Position;
            var at = cam.WorldToScreenPoint(tipWorld);
            var side = cam.WorldToScreenPoint(tipWorld + cam.Transform.Right * size);
            float px = MathF.Abs(side.X - at.X);
            if (at.Z > 0 && px > 1e-3f)
            {
                var marker = new Vec2(at.X, at.Y);
                var place = Choose(marker, px);
                Turn = place.Turn;
                RingScale = 2f * place.RingRadius / px;
                lift.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, Turn * MathF.PI / 180f);
                // The ring is round: kept square to the screen, its picture covers no more than its circle's square.
                if (ring != null) ring.Transform.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -Turn * MathF.PI / 180f);
                if (Vec2.DistanceSquared(place.Tip, marker) > 1e-4f)
                    lift.LocalPosition = Transform.InverseTransformPoint(cam.ScreenToWorldPoint(new Vec3(place.Tip.X, place.Tip.Y, at.Z)));
            }
        }
        if (shade != null)
        {
            // The shade's offset turned back, so that the light seems to stay where it was.
            var back = Rotate(shadeOffset, -Turn);
            shade.LocalPosition = new Vec3(back.X, back.Y, shade.LocalPosition.Z);
        }
    }

    /// <summary>The placement for a marker on screen, asked again only when something it depends on moved.</summary>
    TutorialHandPlacement.Placement Choose(Vec2 marker, float px)
    {
        var engineScreen = ScreenInfo.Of(Engine);
        var screen = new UiRect(0, 0, engineScreen.Width, engineScreen.Height);
        rectScratch.Clear();
        foreach (var rt in keepClear)
        {
            if (!EngineObject.IsAlive(rt) || !rt.SceneObject.ActiveInHierarchy) continue;
            // The canvas follows the window when the interface is drawn; a resize this frame must count already.
            rt.Canvas?.Refresh(engineScreen);
            var r = rt.ScreenRect;
            rectScratch.Add(r);
        }
        var ask = (marker, px, screen);
        if (placed && ask.Equals(lastAsk) && rectScratch.SequenceEqual(lastRects)) return lastPlace;
        float ring = ringScale * 0.5f * px, ringMin = ringStartScale * 0.5f * px;
        lastPlace = TutorialHandPlacement.Choose(marker, t => Scaled(Footprint(t), px), ringMin, ring, screen, rectScratch,
            placed ? lastPlace.Turn : null);
        lastAsk = ask;
        lastRects.Clear();
        lastRects.AddRange(rectScratch);
        placed = true;
        return lastPlace;
    }

    static UiRect Scaled(UiRect r, float k) => new(r.X * k, r.Y * k, r.Width * k, r.Height * k);

    /// <summary>
    /// What the hand and its shade cover over a whole tap at a turn, in hand heights from the fingertip, on screen.
    /// The lift and the press move every point along a line, so the two ends of the tap bound it.
    /// </summary>
    public UiRect Footprint(float turn)
    {
        if (footprintsOf != (handBounds, shadeOffset, liftOff)) { footprints.Clear(); footprintsOf = (handBounds, shadeOffset, liftOff); }
        if (footprints.TryGetValue(turn, out var known)) return known;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var b = handBounds;
        Span<Vec2> corners = [new(b.X, b.Y), new(b.XMax, b.Y), new(b.X, b.YMax), new(b.XMax, b.YMax)];
        foreach (float up in (ReadOnlySpan<float>)[0f, 1f])
        {
            var lifted = new Vec2(0.35f * liftOff * up, -liftOff * up);
            float press = 1f - 0.06f * (1f - up);
            foreach (var c in corners)
            {
                var p = Rotate(lifted + c * press, turn);
                foreach (var q in (ReadOnlySpan<Vec2>)[p, p + shadeOffset * press])
                {
                    x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y);
                    x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y);
                }
            }
        }
        return footprints[turn] = new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    static Vec2 Rotate(Vec2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vec2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The visible height, in world units, of the main camera's view at the hand's depth.</summary>
    float WorldHeight()
    {
        var cam = Camera.Main;
        if (cam == null) return 5f;
        float d = MathF.Abs(Vec3.Dot(Transform.Position - cam.Transform.Position, cam.Transform.Forward));
        if (cam.Orthographic) return cam.OrthographicSize * 2f;
        return 2f * MathF.Max(0.1f, d) * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
    }
}
