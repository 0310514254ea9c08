namespace Glintwork.Effects;

/// <summary>
/// The tutorial hand's motion: the fingertip taps the point the hand was moved to, a soft ring spreads from
/// each tap, and the hand keeps the same size on screen whatever the camera's zoom.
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

    float phase;

    protected override void OnEnable()
    {
        phase = 0f;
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
            float s = 0.18f + 0.42f * Easing.Apply(Ease.OutQuad, r);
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
