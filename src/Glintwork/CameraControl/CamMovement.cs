namespace Glintwork.CameraControl;

/// <summary>
/// Sits on the main camera (a child of the camera rig) and applies, after each frame, the zoom depth as
/// the camera's local z (followed smoothly) and the pan offset as the rig root's displacement from where
/// it started. Gestures write the two values directly; scripted moves animate them through here.
/// </summary>
public sealed class CamMovement : Behaviour
{
    /// <summary>Follow rate of the camera's local z towards <see cref="targetZ"/>, per second.</summary>
    public float moveSmooth = 90f;
    /// <summary>The wanted local z of the camera (negative; nearer to the picture when larger).</summary>
    public float targetZ;
    /// <summary>Pan offset of the rig root in world units.</summary>
    public Vec2 moveAmount;
    /// <summary>Where the rig root started.</summary>
    public Vec3 rootOrigPos;

    Transform RigRoot => Transform.Root;

    protected override void Awake()
    {
        // Sensible values even before the first frame; Start takes them again as the scene has settled.
        targetZ = Transform.LocalPosition.Z;
        rootOrigPos = RigRoot.Position;
    }

    protected override void Start()
    {
        targetZ = Transform.LocalPosition.Z;
        rootOrigPos = RigRoot.Position;
    }

    protected override void LateUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        float z = Mathx.Lerp(Transform.LocalPosition.Z, targetZ, MathF.Min(1f, dt * moveSmooth));
        Transform.LocalPosition = new Vec3(0, 0, z);
        var root = RigRoot;
        // A camera without a rig has nothing to pan; moving it would undo its depth.
        if (root == Transform) return;
        root.Position = new Vec3(rootOrigPos.X + moveAmount.X, rootOrigPos.Y + moveAmount.Y, rootOrigPos.Z);
    }

    /// <summary>Puts the pan and the zoom depth in place now, without following or animating.</summary>
    public void JumpTo(Vec2 move, float z)
    {
        StopAnim();
        moveAmount = move;
        targetZ = z;
        Transform.LocalPosition = new Vec3(0, 0, z);
        var root = RigRoot;
        if (root != Transform) root.Position = new Vec3(rootOrigPos.X + move.X, rootOrigPos.Y + move.Y, rootOrigPos.Z);
    }

    /// <summary>Stops every animation running on the camera's object (zoom and pan alike).</summary>
    public void StopAnim() => Tween.KillAll(SceneObject);

    /// <summary>Animates <see cref="moveAmount"/> to <paramref name="animMoveAmount"/> with quadratic ease-out.</summary>
    public TweenHandle AnimSetMoveAmount(Vec2 animMoveAmount, float resetTime)
        => Tween.Vec2(moveAmount, animMoveAmount, resetTime, OnUpdateMoveAmount).SetEase(Ease.OutQuad).SetTarget(SceneObject);

    /// <summary>Animates <see cref="targetZ"/> to <paramref name="animTargetZ"/> with quadratic ease-out.</summary>
    public TweenHandle AnimSetTargetZ(float animTargetZ, float resetTime)
        => Tween.Float(targetZ, animTargetZ, resetTime, OnUpdateTargetZ).SetEase(Ease.OutQuad).SetTarget(SceneObject);

    public void OnUpdateMoveAmount(Vec2 value) => moveAmount = value;
    public void OnUpdateTargetZ(float value) => targetZ = value;
}
