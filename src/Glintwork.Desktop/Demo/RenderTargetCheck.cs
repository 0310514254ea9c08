using System.Collections;
using PColor = Glintwork.Platform.Color;

namespace Glintwork.Desktop.Demo;

/// <summary>
/// A self-check of render targets (`--scene render-target-test --out FILE.png`): an orthographic camera
/// clears a 64 x 64 target to transparent black and draws an opaque blue quad over the top-left quarter
/// and a half-transparent red one over the bottom-right quarter. Over the bottom-left quarter a yellow
/// quad of sorting order 1 must cover a later cyan one of order 0; a quad on a layer the camera does not
/// see covers the top-right quarter and must not show. The target is read back the way the
/// game's capture does (active target, ReadPixels) and written as PNG. The quads stay still long enough
/// to be merged into batches; then the blue one turns green and the red one is hidden, and a second
/// PNG ("...-changed.png") shows that batches follow. Then the program quits.
/// </summary>
public static class RenderTargetCheck
{
    public static readonly PColor Opaque = new(0.2f, 0.6f, 1f, 1f);
    public static readonly PColor HalfRed = new(1f, 0f, 0f, 0.5f);
    public static readonly PColor Changed = new(0.2f, 1f, 0.4f, 1f);
    public static readonly PColor Upper = new(1f, 0.8f, 0f, 1f);
    public const int HiddenLayer = 5;

    public static string ChangedPath(string outPath) => Path.ChangeExtension(outPath, null) + "-changed.png";
    public const int Size = 64;

    public static void Build(Engine engine, CommandLine cl)
    {
        var camObj = new SceneObject("target camera");
        camObj.Transform.Position = new Vec3(0, 0, -5);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 1;
        cam.BackgroundColor = new PColor(0, 0, 0, 0);
        cam.TargetTexture = new RenderTexture(Size, Size);
        cam.CullingMask = ~(1 << HiddenLayer);

        Quad("blue", -1, 0, 0, 1, Opaque);
        Quad("red", 0, -1, 1, 0, HalfRed);
        Quad("yellow", -1, -1, 0, 0, Upper, Material.SpriteShader).SortingOrder = 1;
        Quad("cyan", -1, -1, 0, 0, new PColor(0, 1, 1, 1), Material.SpriteShader);
        Quad("hidden", 0, 0, 1, 1, new PColor(1, 1, 1, 1)).SceneObject.Layer = HiddenLayer;
        var check = camObj.AddComponent<Check>();
        check.OutPath = cl.Get("out") ?? Path.Combine(engine.Folders.DataPath, "render-target-test.png");
    }

    static MeshRenderer Quad(string name, float x0, float y0, float x1, float y1, PColor colour, string shader = Material.UnlitShader)
        => DemoMeshes.FlatQuad(name, x0, y0, x1, y1, colour, shader);

    sealed class Check : Behaviour
    {
        public string OutPath = "";

        protected override void Start() => StartRoutine(Run());

        IEnumerator Run()
        {
            // Longer than a renderer needs to settle into a batch.
            for (int i = 0; i < 15; i++) yield return null;
            yield return Wait.EndOfFrame;
            Save(OutPath);
            SceneObject.Find("blue")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = Changed;
            SceneObject.Find("red")!.SetActive(false);
            yield return null;
            yield return Wait.EndOfFrame;
            Save(ChangedPath(OutPath));
            Engine.Player.RequestQuit();
        }

        void Save(string path)
        {
            var rt = GetComponent<Camera>()!.TargetTexture!;
            RenderTexture.Active = rt;
            var tex = new Texture2D(rt.Width, rt.Height);
            tex.ReadPixels(0, 0, rt.Width, rt.Height, 0, 0);
            tex.Apply();
            RenderTexture.Active = null;
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, tex.EncodeToPNG());
            Engine.Log.Info("Render target written: " + full);
        }
    }
}
