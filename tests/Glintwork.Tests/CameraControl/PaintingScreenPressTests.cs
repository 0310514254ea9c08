using Glintwork.App;
using Glintwork.Scenes;
using Glintwork.CameraControl;
using Glintwork.Painting;
using Glintwork.Strips;

namespace Glintwork.Tests.CameraControl;

/// <summary>Presses on the open painting screen, as the main scene builds it.</summary>
public class PaintingScreenPressTests
{
    // Two colours side by side in the middle of the picture; the second colour has two strips.
    const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="500" height="500"><g id="art">
          <path d="M180 250 L220 250" stroke="#e06070"/>
          <path d="M270 230 L310 230" stroke="#60a0e0"/>
          <path d="M270 280 L310 280" stroke="#60a0e0"/>
        </g></svg>
        """;

    sealed class Screen : IDisposable
    {
        public readonly Glintwork.Platform.Engine E = Glintwork.Platform.Engine.CreateHeadless();
        public readonly ScriptedInput Input;
        public readonly PictureScene Picture;
        public readonly Gaming G;
        public readonly MorvelOrbit Orbit;

        public Screen(string svg = Svg, int width = 540, int height = 960)
        {
            E.Player.RethrowCallbackErrors = true;
            E.Services.Set(new ScreenInfo(width, height));
            Input = ScriptedInput.Attach(E);
            Picture = PictureScene.Build(E);
            new SceneObject("SvgImport").AddComponent<SvgImport>();
            var ctx = new MainSceneContext { Engine = E, Picture = Picture };
            PaintingSceneParts.Build(ctx);
            CameraSceneParts.Build(ctx);
            G = Gaming.Instance!;
            Orbit = MorvelOrbit.Instance!;
            Step(2);
            G.curItemData = new ItemData { picName = "pair" };
            G.Show(svg, "pair");
            // The opening move and the markers' fade-in are over; the first colour is selected.
            E.Player.Run(3f, 1f / 60f);
        }

        public GrayLineStore[] Strips => G.Strips();

        /// <summary>
        /// The position is worked out anew on each call, since a marker's pixels change with zoom
        /// and pan.
        /// </summary>
        public Vec2 At(GrayLineStore s, Vec2 offset = default)
        {
            var p = Picture.Camera.WorldToScreenPoint(s.paintPoint!.Transform.Position);
            return new Vec2(p.X, p.Y) + offset;
        }

        /// <summary>
        /// Press and release each get their own frame, so the gesture code sees a press before it
        /// ends.
        /// </summary>
        public void Tap(Vec2 px) { Input.MouseDown(px); Step(); Input.MouseUp(); Step(); }
        public void Step(int n = 1) { for (int i = 0; i < n; i++) E.Player.Step(1f / 60f); }
        public void Dispose() => E.Dispose();
    }

    [Fact]
    public void APressOnAMarkerOfTheSelectedColourPaintsItAndTheScreenRecordsIt()
    {
        using var s = new Screen();
        Assert.Equal(s.Orbit.paintZoomAmount, s.Picture.Camera.Transform.LocalPosition.Z, 3);
        var red = s.Strips[0];
        Assert.False(red.paintPoint!.isGray);
        // A few pixels off the centre, because a finger need not hit the marker exactly.
        s.Tap(s.At(red, new Vec2(3, -2)));
        Assert.True(red.isFinish);
        s.E.Player.Run(2f, 1f / 60f);
        // The strip is finished right after the tap, but the recorded order is read only after two
        // seconds have run.
        Assert.Equal([red.allIndex], s.G.bezierSequenceArr);
    }

    const string FullCanvas = """
        <svg xmlns="http://www.w3.org/2000/svg" width="500" height="500"><g id="art">
          <path d="M10 20 L490 20" stroke="#e06070"/>
          <path d="M10 480 L490 480" stroke="#60a0e0"/>
        </g></svg>
        """;

    /// <summary>Every point of every strip on screen between the palette and the back button, the markers' discs too.</summary>
    static void AssertBetweenThePaletteAndTheBackButton(Screen s, int width)
    {
        var palette = ((RectTransform)s.G.scroll!.Parent!).ScreenRect;
        var back = ((RectTransform)SceneObject.Find("BackButton")!.Transform).ScreenRect;
        float low = palette.Y + palette.Height, high = back.Y;
        foreach (var strip in s.Strips)
        {
            foreach (var p in strip.bezier!.path)
            {
                var px = s.Picture.Camera.WorldToScreenPoint(p);
                Assert.InRange(px.X, 0, width);
                Assert.InRange(px.Y, low, high);
            }
            // A marker's disc on the picture's edge clears the palette and the back button too.
            var m = s.At(strip);
            Assert.InRange(m.Y, low + MarkerLayout.MinDiameterPx / 2, high - MarkerLayout.MinDiameterPx / 2);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]      // narrower than 9:16: the whole view backs off for the width
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void APictureThatFillsItsCanvasOpensWholeAboveThePalette(int width, int height)
    {
        using var s = new Screen(FullCanvas, width, height);
        Assert.True(s.Picture.Camera.Transform.LocalPosition.Z < s.Orbit.paintZoomAmount - 0.5f, "the opening stops short of the painting zoom");
        AssertBetweenThePaletteAndTheBackButton(s, width);
    }

    /// <summary>Two strips across the canvas at heights <paramref name="y0"/> and <paramref name="y1"/>, from x0 to x1.</summary>
    static string Band(int x0, int x1, int y0, int y1) => $"""
        <svg xmlns="http://www.w3.org/2000/svg" width="500" height="500"><g id="art">
          <path d="M{x0} {y0} L{x1} {y0}" stroke="#e06070"/>
          <path d="M{x0} {y1} L{x1} {y1}" stroke="#60a0e0"/>
        </g></svg>
        """;

    // window before -> after a resize, the picture's extent, whether the player zoomed in before it
    [Theory]
    [InlineData(1280, 720, 540, 960, 10, 490, 150, 350, false)]   // wide and short: its sides would leave a portrait window
    [InlineData(540, 960, 1280, 720, 200, 300, 20, 480, false)]   // tall and narrow: it would reach under the palette
    [InlineData(540, 960, 1280, 720, 200, 300, 20, 480, true)]
    public void AResizedWindowFitsTheOpeningViewAgainUnlessThePlayerMovedIt(int w0, int h0, int w1, int h1, int x0, int x1, int y0, int y1, bool zoomed)
    {
        using var s = new Screen(Band(x0, x1, y0, y1), w0, h0);
        float chosen = s.Orbit.paintZoomAmount - 1;
        if (zoomed)
        {
            s.Orbit.ZoomAmount = chosen;
            s.Picture.Camera.GetComponent<CamMovement>()!.targetZ = chosen;
            s.E.Player.Run(0.5f, 1f / 60f);
        }
        var screen = ScreenInfo.Of(s.E);
        screen.Width = w1; screen.Height = h1;
        s.E.Player.Run(1f, 1f / 60f);
        if (zoomed) Assert.Equal(chosen, s.Picture.Camera.Transform.LocalPosition.Z, 3);
        else AssertBetweenThePaletteAndTheBackButton(s, w1);
    }

    /// <summary>
    /// Rings in a grid over the middle <paramref name="width"/> by <paramref name="height"/> of the 500-unit canvas:
    /// markers up to every edge of the picture, its corners too, far enough apart not to fan out.
    /// </summary>
    static string Rings(int width, int height)
    {
        var sb = new System.Text.StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"500\" height=\"500\"><g id=\"art\" stroke-width=\"4\">");
        int cols = Math.Max(2, width / 40), rows = Math.Max(2, height / 40);
        float x0 = (500 - width) / 2f + 8, y0 = (500 - height) / 2f + 8;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float x = x0 + (width - 16) * c / (cols - 1f), y = y0 + (height - 16) * r / (rows - 1f);
                sb.Append(System.FormattableString.Invariant($"<circle cx=\"{x:0.#}\" cy=\"{y:0.#}\" r=\"6\" stroke=\"{(c < cols / 2 ? "#e06070" : "#60a0e0")}\" fill=\"none\"/>"));
            }
        return sb.Append("</g></svg>").ToString();
    }

    // Window sizes from portrait to landscape; pictures from tall to wide. Where the picture fills the band the
    // button stands in (a tall picture, a window near square), its markers would reach under the button.
    [Theory]
    [InlineData(540, 960, 480, 480)]
    [InlineData(540, 960, 300, 480)]
    [InlineData(540, 960, 480, 200)]
    [InlineData(720, 960, 480, 480)]
    [InlineData(720, 960, 360, 480)]
    [InlineData(960, 960, 480, 480)]
    [InlineData(900, 720, 480, 260)]
    [InlineData(1000, 720, 480, 220)]
    [InlineData(1100, 720, 480, 200)]
    [InlineData(1280, 720, 480, 220)]
    [InlineData(1280, 720, 480, 190)]
    [InlineData(1280, 720, 480, 170)]
    [InlineData(1280, 720, 480, 480)]
    [InlineData(1920, 1080, 480, 180)]
    [InlineData(1280, 720, 480, 240)]
    [InlineData(1366, 768, 480, 180)]
    [InlineData(1280, 800, 480, 200)]
    public void NoMarkerOfTheOpeningViewLiesUnderTheFindTool(int width, int height, int drawingWidth, int drawingHeight)
    {
        using var s = new Screen(Rings(drawingWidth, drawingHeight), width, height);
        s.E.Player.Run(1f, 1f / 60f);
        var rects = new[] { SceneObject.Find("FindTool"), SceneObject.Find("FindTool_Num"), SceneObject.Find("RewardBadge") }
            .Where(o => o is { ActiveInHierarchy: true }).Select(o => ((RectTransform)o!.Transform).ScreenRect).ToList();
        Assert.NotEmpty(rects);
        var markers = StartMarkers.Of(s.E);
        foreach (var strip in s.Strips)
        {
            Assert.True(markers.TryGetScreenDisc(strip.paintPoint!, out var c, out float r), "a marker is not shown");
            foreach (var b in rects)
            {
                // The nearest point of the control's rectangle to the disc's centre lies outside the disc.
                float nx = Math.Clamp(c.X, b.X, b.X + b.Width), ny = Math.Clamp(c.Y, b.Y, b.Y + b.Height);
                Assert.True(Vec2.Distance(c, new Vec2(nx, ny)) >= r,
                    $"the marker at ({c.X:0}, {c.Y:0}) r {r:0} lies under the find tool at ({b.X:0}, {b.Y:0}, {b.Width:0} x {b.Height:0})");
            }
        }
        AssertBetweenThePaletteAndTheBackButton(s, width);
    }

    [Fact]
    public void APressOnAMarkerOfAnotherColourPaintsNothing()
    {
        using var s = new Screen();
        var blue = s.Strips[1];
        Assert.True(blue.paintPoint!.isGray);
        s.Tap(s.At(blue));
        Assert.False(blue.isFinish);
        // The same wait as after a successful press, so a late recording would show up.
        s.E.Player.Run(2f, 1f / 60f);
        Assert.Empty(s.G.bezierSequenceArr);
    }

    [Fact]
    public void LeavingThePictureClosesTheGateAndResetsTheCamera()
    {
        using var s = new Screen();
        s.G.OnClickBackButton();
        Assert.False(s.Orbit.userCanGestures);
        Assert.True(s.Orbit.IsGeneralView);
        // The gate is already closed when the back button returns; the tap a little later, on a
        // strip that would have been paintable, must do nothing.
        s.E.Player.Run(0.3f, 1f / 60f);
        var red = s.Strips[0];
        s.Tap(s.At(red));
        Assert.False(red.isFinish);
    }
}
