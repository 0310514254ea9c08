using PColor = Glintwork.Platform.Color;

namespace Glintwork.Desktop.Demo;

/// <summary>
/// What painting does to the GPU, on repeat (`--scene churn`): every frame a strip's mesh is replaced by
/// a new one, a line's points change, and a sprite gets a new texture; the old ones are simply dropped.
/// With --report-fps the host prints how many GPU meshes and textures are alive at the end.
/// </summary>
public static class ChurnScene
{
    public static void Build(Engine engine)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vec3(0, 0, -10);
        camObj.AddComponent<Camera>().BackgroundColor = new PColor(0.2f, 0.2f, 0.25f, 1);
        var o = new SceneObject("churn");
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        o.AddComponent<LineRenderer>().Width = 0.05f;
        var s = new SceneObject("sprite");
        s.Transform.Position = new Vec3(0, -3, 0);
        s.AddComponent<SpriteRenderer>();
        o.AddComponent<Churn>().Sprite = s.GetComponent<SpriteRenderer>()!;
    }

    sealed class Churn : Behaviour
    {
        public SpriteRenderer Sprite = null!;

        protected override void Update()
        {
            int f = Engine.Time.FrameCount;
            var pts = DemoMeshes.Coil(0.2f, 0.5f + (f % 60) / 30f, 2, 40);
            GetComponent<MeshFilter>()!.Mesh = DemoMeshes.Ribbon(pts, 0.08f, 0.3f, new PColor(1, 0.5f, 0.2f, 1), new PColor(0.9f, 0.2f, 0.3f, 1));
            GetComponent<LineRenderer>()!.SetPoints(pts);
            var tex = new Texture2D(16, 16);
            tex.Fill(new Color32((byte)(f * 7), 128, 200, 255));
            tex.Apply();
            Sprite.Sprite = new Sprite(tex, pixelsPerUnit: 8);
        }
    }
}
