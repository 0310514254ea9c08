using Glintwork.App;
using Glintwork.Scenes;
using Glintwork.CameraControl;
using Glintwork.Painting;
using Glintwork.Share;
using Glintwork.UI.Gallery;
using Glintwork.UI;
using Glintwork.Tests.Desktop.Services;

namespace Glintwork.Tests.Painting;

/// <summary>The painting screen inside the whole game: the real camera, gestures, menu and share screen.</summary>
public class PaintingFlowTests
{
    sealed class Game : IDisposable
    {
        public readonly Glintwork.Platform.Engine E = Glintwork.Platform.Engine.CreateHeadless();
        public readonly ScriptedInput Input;
        public Game()
        {
            E.Player.RethrowCallbackErrors = true;
            E.Services.Set(new ScreenInfo(540, 960));
            Input = ScriptedInput.Attach(E);
            DesktopServicesKit.Install(E);
            GameScenes.Start(E);
            Assert.True(E.Player.StepUntil(() => E.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 10));
            Run(0.5f);
        }
        public Gaming G => Gaming.Instance!;
        public void Run(float s) { for (float t = 0; t < s; t += 1f / 60f) E.Player.Step(1f / 60f); }
        public void Dispose() => E.Dispose();
    }

    static Vec2 ScreenOf(Vec3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vec2(p.X, p.Y);
    }

    [Fact]
    public void APressOnAColourMarkerPaintsItsStripAndSavesIt()
    {
        using var g = new Game();
        g.G.curItemData = new ItemData { picName = "flower_daisy" };
        g.G.Show(g.E.Resources.LoadText("SVG/flower_daisy")!, "flower_daisy");
        UIController.Instance!.menuUI!.Hide(); // as the catalogue tile does
        g.Run(3f); // the opening camera move
        var target = g.G.Strips().First(s => !s.isFinish && s.paintPoint is { isGray: false });
        var at = ScreenOf(target.paintPoint!.Transform.Position);
        g.Input.MouseDown(at);
        g.Run(0.3f);
        g.Input.MouseUp();
        Assert.True(target.isFinish);
        g.Run(4f);
        Assert.Contains(target.allIndex, g.G.bezierSequenceArr);
        Assert.Equal(target.allIndex.ToString(), g.E.Prefs.GetString("flower_daisy").Split(',')[0]);
        // A grey marker is not a target.
        var grey = g.G.Strips().First(s => !s.isFinish && s.paintPoint is { isGray: true });
        g.Input.MouseDown(ScreenOf(grey.paintPoint!.Transform.Position));
        g.Run(0.3f);
        g.Input.MouseUp();
        Assert.False(grey.isFinish);
    }

    [Fact]
    public void TheLastStripEndsInTheReplayCaptureAndShareScreen()
    {
        using var g = new Game();
        g.G.curItemData = new ItemData { picName = "flower_daisy" };
        var svg = g.E.Resources.LoadText("SVG/flower_daisy")!;
        g.G.Show(svg, "flower_daisy");
        int n = g.G.Strips().Length;
        g.E.Prefs.SetString("flower_daisy", string.Join(",", Enumerable.Range(0, n - 1)));
        g.G.Show(svg, "flower_daisy"); // reopened with all but the last strip painted
        g.Run(1f);
        var last = g.G.Strips().Single(s => !s.isFinish);
        g.G.StartRoutine(last.PaintQuillingToEnd(0));
        g.Run(5f);
        Assert.True(g.G.isWin);
        Assert.Equal(0f, g.G.MCanvasGroup!.Alpha);
        Assert.False(MorvelOrbit.Instance!.userCanGestures);
        g.Run(14f);
        Assert.True(File.Exists(Path.Combine(g.E.Folders.DataPath, "flower_daisy.png")));
        Assert.Equal(1f, ShareCanvas.Instance!.MCanvasGroup!.Alpha, 1);
    }

    [Fact]
    public void ClosingTheGameOnTheShareScreenStillRecordsTheWinAndTheWork()
    {
        using var g = new Game();
        g.G.curItemData = new ItemData { picName = "ladybug_leaf" };
        var svg = g.E.Resources.LoadText("SVG/ladybug_leaf")!;
        g.G.Show(svg, "ladybug_leaf");
        int n = g.G.Strips().Length;
        g.E.Prefs.SetString("ladybug_leaf", string.Join(",", Enumerable.Range(0, n - 1)));
        g.G.Show(svg, "ladybug_leaf");
        g.Run(1f);
        g.G.StartRoutine(g.G.Strips().Single(s => !s.isFinish).PaintQuillingToEnd(0));
        g.Run(5f);
        Assert.True(g.G.isWin);
        // Recorded at the last strip already, while the replay and the share screen still run.
        Assert.Equal(1f, g.E.Prefs.GetFloat("Itemladybug_leafCompletion"));
        Assert.Contains("Itemladybug_leafCompletion", File.ReadAllText(g.E.Prefs.FilePath));
        g.E.Quit();
        Assert.Equal(1f, g.E.Prefs.GetFloat("Itemladybug_leafCompletion"));
        Assert.Contains(WorksUI.Instance!.coloringItems, w => w.picName == "ladybug_leaf");
        Assert.False(g.E.Prefs.Dirty); // saved to disk by the same quit
    }
}
