using PColor = Glintwork.Platform.Color;
using Glintwork.UI.Theme;

namespace Glintwork.Desktop.Demo;

/// <summary>
/// The 3D part of the platform demo: a lit paper coil turning gently in front of a dark backdrop, a
/// grey outline ring and a soft sprite shadow, seen by the main camera; then the demo UI.
/// </summary>
public static class PlatformDemo
{
    public static readonly PColor Background = new(0.11f, 0.13f, 0.19f, 1f);
    public static readonly PColor CoilInner = new(1.0f, 0.58f, 0.12f, 1f);
    public static readonly PColor CoilOuter = new(0.93f, 0.22f, 0.16f, 1f);

    public static void Build(Engine engine)
    {
        UiTheme.Install(engine);
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vec3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.BackgroundColor = Background;

        var light = RenderWorld.Of(engine).Light;
        light.Direction = new Vec3(0.45f, -0.6f, 0.65f);

        var coil = new SceneObject("coil");
        coil.Transform.Position = new Vec3(0, 0.3f, 0);
        coil.AddComponent<MeshFilter>().Mesh = DemoMeshes.Ribbon(DemoMeshes.Coil(0.35f, 1.9f, 4.25f, 90), 0.16f, 0.55f, CoilInner, CoilOuter);
        coil.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.StandardShader);
        coil.AddComponent<Swing>();

        var ringObj = new SceneObject("outline");
        ringObj.Transform.Position = new Vec3(0, 0.3f, 0.2f);
        var ring = ringObj.AddComponent<LineRenderer>();
        ring.UseWorldSpace = false;
        var pts = new List<Vec3>();
        for (int i = 0; i <= 96; i++) { float a = i / 96f * MathF.Tau; pts.Add(new Vec3(MathF.Cos(a) * 2.25f, MathF.Sin(a) * 2.25f, 0)); }
        ring.SetPoints(pts);
        ring.Width = 0.05f;
        ring.StartColor = ring.EndColor = new PColor(0.9f, 0.9f, 0.9f, 0.5f);

        var shadowTex = new Texture2D(64, 32, TextureFormat.Alpha8);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = (x - 31.5f) / 32f, dy = (y - 15.5f) / 16f;
                float a = MathF.Max(0, 1 - (dx * dx + dy * dy));
                shadowTex.Pixels[y * 64 + x] = (byte)(a * a * 150);
            }
        shadowTex.Apply();
        var shadow = new SceneObject("shadow");
        shadow.Transform.Position = new Vec3(0, -2.35f, 0.5f);
        var sr = shadow.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(shadowTex, pixelsPerUnit: 16);
        sr.Color = new PColor(0, 0, 0, 1);

        PlatformDemoUi.Build(engine);
    }

    /// <summary>Tilts the coil so that its walls show and swings it slowly, so that recordings move.</summary>
    sealed class Swing : Behaviour
    {
        protected override void Update()
        {
            float t = Engine.Time.Now;
            Transform.LocalRotation = Mathx.Euler(28f, 22f * MathF.Sin(t * 0.9f), 0);
        }
    }
}
