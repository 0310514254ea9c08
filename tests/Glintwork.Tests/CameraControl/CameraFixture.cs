using Glintwork.Scenes;
using Glintwork.CameraControl;
using Glintwork.Strips;

namespace Glintwork.Tests.CameraControl;

/// <summary>
/// A headless engine with the main scene's picture objects and camera parts, a 540 x 960 window (or another) and
/// scripted input; strips are loaded through the stage, one colour per list of marker positions.
/// </summary>
sealed class CameraFixture : IDisposable
{
    public const int W = 540, H = 960;
    public const float Dt = 1f / 60f;
    public static readonly Color32 Red = new(200, 40, 40, 255);
    public static readonly Color32 Blue = new(40, 60, 200, 255);

    public readonly Glintwork.Platform.Engine E;
    public readonly ScriptedInput Input;
    public readonly PictureScene Picture;
    public readonly MorvelOrbit Orbit;
    public readonly CamMovement Cam;
    public readonly List<YaBezier> Finished = new();

    /// <summary>The window's size in pixels (<see cref="W"/> x <see cref="H"/> unless told).</summary>
    public readonly int Width, Height;

    public CameraFixture(int width = W, int height = H)
    {
        Width = width; Height = height;
        E = Glintwork.Platform.Engine.CreateHeadless();
        E.Player.RethrowCallbackErrors = true;
        E.Services.Set(new ScreenInfo(width, height));
        Input = ScriptedInput.Attach(E);
        Picture = PictureScene.Build(E);
        CameraSceneParts.Build(new MainSceneContext { Engine = E, Picture = Picture });
        Orbit = MorvelOrbit.Instance!;
        Cam = Picture.Camera.GetComponent<CamMovement>()!;
        Picture.Stage.StripFinished += Finished.Add;
        Step();
    }

    public Camera Camera => Picture.Camera;
    public IReadOnlyList<GrayLineStore> Strips => Picture.Stage.Strips;

    /// <summary>Loads strips of 1 unit going right from each start point, first all red, then all blue.</summary>
    public void Load(Vec2[] red, Vec2[]? blue = null)
    {
        var map = new ColorGroupsMap();
        foreach (var p in red) map.GetOrAdd(Red).Add(Strip(Red, p));
        foreach (var p in blue ?? []) map.GetOrAdd(Blue).Add(Strip(Blue, p));
        Picture.Stage.Load(map);
        // What selecting red on the palette does to the markers.
        foreach (var s in Strips) { if (s.color == Red) s.paintPoint!.ShowColor(); else s.paintPoint!.ShowGray(); }
    }

    static YaBezier Strip(Color32 c, Vec2 p) => new(c, [new Vec3(p, 0), new Vec3(p.X + 0.5f, p.Y, 0), new Vec3(p.X + 1f, p.Y, 0)]);

    /// <summary>Screen pixels of a point of the picture plane, as the camera shows it now.</summary>
    public Vec2 Screen(Vec2 world)
    {
        var s = Camera.WorldToScreenPoint(new Vec3(world, 0));
        return new Vec2(s.X, s.Y);
    }

    public static Vec2 Centre => new(W / 2f, H / 2f);

    public void Press(Vec2 px) { Input.MouseDown(px); Step(); }
    public void Release() { Input.MouseUp(); Step(); }
    public void Tap(Vec2 px) { Press(px); Release(); }

    public void Step(int frames = 1, float dt = Dt) { for (int i = 0; i < frames; i++) E.Player.Step(dt); }
    public void Run(float seconds) => E.Player.Run(seconds, Dt);

    public void Dispose() => E.Dispose();
}
