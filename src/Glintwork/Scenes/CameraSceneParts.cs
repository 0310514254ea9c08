namespace Glintwork.Scenes;

/// <summary>
/// The main scene's camera objects: the camera animator on the main camera, the picture's collider
/// ("plane"), the touch probe, the gesture camera and the tilt of the camera rig.
/// </summary>
public static class CameraSceneParts
{
    /// <summary>Side of the picture's collider: the 5-unit canvas and a thin margin for markers on its edge.</summary>
    public const float PlaneSize = 5.2f;
    /// <summary>Reach of a press around the touched point, world units (about a fingertip at the painting zoom).</summary>
    public const float ProbeSize = 0.36f;

    // The gesture camera's depths and pan limits, in proportion to its defaults (whole picture -48,
    // painting -36, nearest -15, pan +-8) for our picture, which the framing distance shows whole.
    public const float GeneralViewZoom = -PictureScene.FramingDistance;
    public const float PaintZoom = GeneralViewZoom * 36f / 48f;
    public const float NearestZoom = GeneralViewZoom * 15f / 48f;
    public const float PanEdge = PictureScene.FramingDistance * 8f / 48f;

    public static void Build(MainSceneContext ctx)
    {
        var picture = ctx.Picture;
        var camMovement = picture.Camera.SceneObject.AddComponent<CamMovement>();

        // The picture's collider: its front face lies on the picture plane, so hits land at z = 0.
        var plane = new SceneObject(MorvelOrbit.PlaneName);
        var planeBox = plane.AddComponent<BoxCollider>();
        planeBox.Size = new Vec3(PlaneSize, PlaneSize, 0.02f);
        planeBox.Center = new Vec3(0, 0, 0.01f);

        // The touch probe: deep enough to hold markers a little in front of or behind the plane.
        var probe = new SceneObject("ball");
        var probeBox = probe.AddComponent<BoxCollider>();
        probeBox.Size = new Vec3(ProbeSize, ProbeSize, 1f);

        var orbit = new SceneObject("MorvelOrbit").AddComponent<MorvelOrbit>();
        orbit.camMovement = camMovement;
        orbit.ball = probeBox;
        orbit.minZoomAmount = GeneralViewZoom;
        orbit.paintZoomAmount = PaintZoom;
        orbit.maxZoomAmount = NearestZoom;
        orbit.moveEdge = new Vec2(PanEdge, PanEdge);
        orbit.zoomAmount = GeneralViewZoom;
        camMovement.targetZ = GeneralViewZoom;

        // The rig's root sits on the picture plane: tilting it swings the camera around the picture.
        picture.Rig.AddComponent<CameraAcc>();
    }
}
