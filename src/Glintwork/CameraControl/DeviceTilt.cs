namespace Glintwork.CameraControl;

/// <summary>
/// Tilts its object by a few degrees following the low-pass-filtered accelerometer: a parallax effect.
/// On the camera rig's root (which sits at the picture plane) it swings the camera around the picture.
/// </summary>
public sealed class CameraAcc : Behaviour
{
    /// <summary>Single-precision pi, as the angle conversion has always used.</summary>
    const float Pi = 3.1415927f;

    /// <summary>Weight of the newest accelerometer sample in the low-pass filter.</summary>
    public float gravityFilterK = 0.8f;
    public Vec3 lastAcc;
    /// <summary>Last (roll, pitch) in degrees.</summary>
    public Vec2 lastGravity;
    public float roll;
    public float pitch;

    protected override void Update() => Step(Input.Acceleration);

    /// <summary>One frame of the filter with the acceleration <paramref name="a"/> (units of g, device axes).</summary>
    public void Step(Vec3 a)
    {
        // A device without an accelerometer reports exactly nothing (real gravity never is): leave the
        // object where it is instead of turning it to the angle a zero reading would give.
        if (a == Vec3.Zero && lastAcc == Vec3.Zero) return;
        lastAcc = lastAcc * (1f - gravityFilterK) + a * gravityFilterK;
        var g = lastAcc;
        if (g.Z != 0) roll = MathF.Atan2(g.X, g.Z) * 180f / Pi;
        // atan2 is defined for a zero horizontal part too: an upright device is pitched by 90 degrees.
        float s = MathF.Sqrt(g.Z * g.Z + g.X * g.X);
        pitch = MathF.Atan2(g.Y, s) * 180f / Pi;
        lastGravity = new Vec2(roll, pitch);
        Transform.Rotation = Mathx.Euler(pitch / 30f, (roll + 180f) / 30f, 0f);
    }
}

/// <summary>Copies the gyroscope's attitude onto its object's rotation every frame.</summary>
public sealed class CameraGyro : Behaviour
{
    // Declared for scene set-ups that scale the attitude; nothing reads them.
    public float origx, origy;
    public float xScale = 0.1f, yScale = 0.1f;
    public Quat lastGyro = Quat.Identity;
    /// <summary>What the attitude is written to (this object's transform; the runtime has no rigid bodies).</summary>
    public Transform? rig;

    protected override void Start()
    {
        Input.GyroEnabled = true;
        rig = Transform;
    }

    protected override void Update()
    {
        if (rig != null) rig.Rotation = Input.GyroAttitude;
    }
}
