namespace Glintwork.Strips;

/// <summary>The objects a picture is shown with: camera rig, light, the two strip roots and the stage.</summary>
public sealed class PictureScene
{
    /// <summary>Warm paper white behind the pictures.</summary>
    public static readonly Color PaperColor = new(0.972f, 0.956f, 0.937f, 1f);

    public required SceneObject Rig { get; init; }
    public required Camera Camera { get; init; }
    public required StripStage Stage { get; init; }
    public required LineGrayPivot GrayPivot { get; init; }
    public required PaperQuillingPivot PaperPivot { get; init; }

    /// <summary>Distance that frames the 5-unit canvas (plus a margin) with a 30-degree field of view.</summary>
    public const float FramingDistance = 10.2f;
    public const float FieldOfView = 30f;

    public static PictureScene Build(Engine engine, Color? background = null)
    {
        var rig = new SceneObject("CameraRig");
        var camObj = new SceneObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        camObj.Transform.LocalPosition = new Vec3(0, 0, -FramingDistance);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = background ?? PaperColor;
        var light = RenderWorld.Of(engine).Light;
        // Light from the upper left, in front of the picture, so the ribbons' walls show their height.
        light.Direction = new Vec3(0.45f, -0.6f, 0.65f);
        light.Intensity = 0.7f;
        light.Ambient = new Color(0.5f, 0.5f, 0.52f, 1f);
        var gray = new SceneObject("LineGrayPivot").AddComponent<LineGrayPivot>();
        var paper = new SceneObject("PaperQuillingPivot").AddComponent<PaperQuillingPivot>();
        var stage = new SceneObject("StripStage").AddComponent<StripStage>();
        return new PictureScene { Rig = rig, Camera = cam, Stage = stage, GrayPivot = gray, PaperPivot = paper };
    }

    /// <summary>Renders <paramref name="camera"/> into a square target and reads it back as a texture.</summary>
    public static Texture2D Capture(Camera camera, int size)
    {
        var rt = new RenderTexture(size, size) { Name = "Capture" };
        var previousTarget = camera.TargetTexture;
        var previousActive = RenderTexture.Active;
        try
        {
            camera.TargetTexture = rt;
            camera.Render();
            RenderTexture.Active = rt;
            var tex = new Texture2D(size, size) { Name = "Capture" };
            tex.ReadPixels(0, 0, size, size, 0, 0);
            tex.Apply();
            return tex;
        }
        finally
        {
            camera.TargetTexture = previousTarget;
            RenderTexture.Active = previousActive;
            EngineObject.DestroyImmediate(rt);
        }
    }
}
