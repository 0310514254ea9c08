using System.Collections;
using Glintwork.Desktop.Rendering;
using PColor = Glintwork.Platform.Color;

namespace Glintwork.Desktop.Demo;

/// <summary>
/// A self-check of frames shown again instead of drawn (`--scene kept-frame-test --out FILE.png`): two quads stand
/// still (merged into batches, kept from frame to frame) while a white one slides over them, drawn again each frame
/// where it was and where it is.
/// Five window shots are written: while it slides ("-1"), after the left quad turned green ("-2"), once the sliding
/// has stopped and whole frames are shown again ("-3"), in the frame the right quad is hidden ("-4") and the one after
/// ("-5"). A picture kept too long would show the old colour, the hidden quad or the white quad where it was. Then
/// the program quits.
/// </summary>
public static class KeptFrameCheck
{
    public static readonly PColor Background = new(0.95f, 0.94f, 0.9f, 1f);
    public static readonly PColor Left = new(0.2f, 0.4f, 0.9f, 1f);
    public static readonly PColor Right = new(0.9f, 0.3f, 0.3f, 1f);
    public static readonly PColor Recoloured = new(0.2f, 0.8f, 0.3f, 1f);
    public static readonly PColor Slider = new(1f, 1f, 1f, 1f);
    /// <summary>The slider's left edge in world units (the view spans -2 to 2 across) after a number of steps.</summary>
    public static float SliderX(int steps) => -1.9f + 0.02f * steps;
    public const int StepsBeforeFirstShot = 40;
    public const int StepsInAll = 60;

    public static string ShotPath(string outPath, int n) => Path.ChangeExtension(outPath, null) + $"-{n}.png";

    public static void Build(Engine engine, CommandLine cl)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vec3(0, 0, -5);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 2;
        cam.BackgroundColor = Background;
        Quad("left", -1.5f, -1f, -0.1f, 1f, Left, 0);
        Quad("right", 0.1f, -1f, 1.5f, 1f, Right, 0);
        var slider = Quad("slider", 0, -0.3f, 0.3f, 0.3f, Slider, 5);
        slider.Transform.Position = new Vec3(SliderX(0), 0, 0);
        var check = camObj.AddComponent<Check>();
        check.Slider = slider.Transform;
        check.OutPath = cl.Get("out") ?? Path.Combine(engine.Folders.DataPath, "kept-frame-test.png");
    }

    static MeshRenderer Quad(string name, float x0, float y0, float x1, float y1, PColor colour, int order)
    {
        // Transparent, as the game's ribbons are: drawn in sorting order, the slider last.
        var r = DemoMeshes.FlatQuad(name, x0, y0, x1, y1, colour, Material.SpriteShader);
        r.SortingOrder = order;
        return r;
    }

    sealed class Check : Behaviour
    {
        public string OutPath = "";
        public Transform Slider = null!;

        protected override void Start() => StartRoutine(Run());

        IEnumerator Run()
        {
            var renderer = Engine.Player.Renderer as RaylibRenderer;
            int step = 0;
            for (; step < StepsBeforeFirstShot; step++) { Slide(step); yield return null; }
            yield return Shot(renderer, 1);
            SceneObject.Find("left")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = Recoloured;
            for (; step < StepsInAll; step++) { Slide(step); yield return null; }
            yield return Shot(renderer, 2);
            // Still: whole frames are shown again.
            for (int i = 0; i < 20; i++) yield return null;
            yield return Shot(renderer, 3);
            SceneObject.Find("right")!.SetActive(false);
            yield return Shot(renderer, 4);
            yield return Shot(renderer, 5);
            Engine.Player.RequestQuit();
        }

        void Slide(int step) => Slider.Position = new Vec3(SliderX(step), 0, 0);

        IEnumerator Shot(RaylibRenderer? renderer, int n)
        {
            if (renderer == null) yield break;
            renderer.CaptureNextFrame = true;
            yield return Wait.EndOfFrame;
            if (renderer.Captured is not { } shot) yield break;
            var tex = new Texture2D(shot.Width, shot.Height);
            shot.Rgba.CopyTo(tex.Pixels, 0);
            string full = Path.GetFullPath(ShotPath(OutPath, n));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            FileIO.WriteAllBytesAtomic(full, tex.EncodeToPNG());
            Engine.Log.Info("Window shot written: " + full);
        }
    }
}
