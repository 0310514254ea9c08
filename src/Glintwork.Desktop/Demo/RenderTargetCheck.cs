using System.Collections;
using PColor = Glintwork.Platform.Color;

namespace Glintwork.Desktop.Demo;

/// <summary>
/// A self-check of render targets (`--scene render-target-test --out FILE.png`): an orthographic camera
/// clears a 64 x 64 target to transparent black and draws an opaque blue quad over the top-left quarter
/// and a half-transparent red one over the bottom-right quarter; the target is read back the way the
/// game's capture does (active target, ReadPixels) and written as PNG. The quads stay still long enough
/// to be merged into batches; then the blue one turns green and the red one is hidden, and a second
/// PNG ("...-changed.png") shows that batches follow. Then the program quits.
/// </summary>
public static class RenderTargetCheck
{
    public static readonly PColor Opaque = new(0.2f, 0.6f, 1f, 1f);
    public static readonly PColor HalfRed = new(1f, 0f, 0f, 0.5f);
    public static readonly PColor Changed = new(0.2f, 1f, 0.4f, 1f);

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

        Quad("blue", -1, 0, 0, 1, Opaque);
        Quad("red", 0, -1, 1, 0, HalfRed);
        var check = camObj.AddComponent<Check>();
        check.OutPath = cl.Get("out") ?? Path.Combine(engine.Folders.DataPath, "render-target-test.png");
    }

    static void Quad(string name, float x0, float y0, float x1, float y1, PColor colour)
    {
        var o = new SceneObject(name);
        var mesh = new Mesh(name)
        {
            Vertices = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.UnlitShader) { Color = colour };
    }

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
            Engine!.Player.RequestQuit();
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
            Engine!.Log.Info("Render target written: " + full);
        }
    }
}
