using Glintwork.CameraControl;
using Glintwork.Strips;
namespace Glintwork.Scenes;

/// <summary>
/// The main scene's camera objects: the camera animator on the main camera, the picture's collider
/// ("plane"), the touch probe, the gesture camera and the device tilt of the camera.
/// </summary>
public static class CameraSceneParts
{
    /// <summary>Side of the picture's collider: the 5-unit canvas and a thin margin for markers on its edge.</summary>
    public const float PlaneSize = 5.2f;
    /// <summary>Reach of a press around the touched point, world units (about a fingertip at the painting zoom).</summary>
    public const float ProbeSize = 0.36f;
    /// <summary>The object the device tilt turns: the camera's parent inside the rig.</summary>
    public const string TiltPivotName = "Tilt";

    /// <summary>Portrait reference of the layout (9:16): the narrowest window the whole picture must fit.</summary>
    public const float ReferenceAspect = 9f / 16f;
    static readonly float TanHalfFov = MathF.Tan(PictureScene.FieldOfView * 0.5f * MathF.PI / 180f);

    // The gesture camera's depths keep the proportions of its defaults (whole picture -48, painting -36,
    // nearest -15): the whole picture is the plane fitted to the width of a portrait window.
    public static readonly float GeneralViewZoom = -(PlaneSize * 0.5f) / (TanHalfFov * ReferenceAspect);
    public static readonly float PaintZoom = GeneralViewZoom * 36f / 48f;
    public static readonly float NearestZoom = GeneralViewZoom * 15f / 48f;
    /// <summary>Pan limit per axis: any point of the picture can be brought to the centre, no further.</summary>
    public const float PanEdge = 2.5f;
    /// <summary>Pinch sensitivity: about fifteen wheel notches from the whole picture to the nearest depth.</summary>
    public const float ZoomSpeed = 8f;

    public static void Build(MainSceneContext ctx)
    {
        var picture = ctx.Picture;
        // The camera starts on the whole picture; the animator takes that depth as its target when it starts.
        picture.Camera.Transform.LocalPosition = new Vec3(0, 0, GeneralViewZoom);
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
        orbit.ReferenceAspect = ReferenceAspect;
        orbit.paintZoomAmount = PaintZoom;
        orbit.maxZoomAmount = NearestZoom;
        orbit.moveEdge = new Vec2(PanEdge, PanEdge);
        orbit.zoomSpeed = ZoomSpeed;
        orbit.zoomAmount = GeneralViewZoom;
        camMovement.targetZ = GeneralViewZoom;

        // A pivot between the rig and the camera, on the picture plane: tilting it swings the camera around
        // the picture, and leaves the rig's own rotation to the share screen's swing.
        var tilt = new SceneObject(TiltPivotName, picture.Rig.Transform);
        picture.Camera.Transform.SetParent(tilt.Transform, worldPositionStays: false);
        tilt.AddComponent<CameraAcc>();
    }
}
