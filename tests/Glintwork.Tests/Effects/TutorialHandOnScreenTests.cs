using Glintwork.App;
using Glintwork.Effects;
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.Strips;

namespace Glintwork.Tests.Effects;

/// <summary>The tutorial hand on the open painting screen, as the main scene builds it, in windows of every shape.</summary>
public class TutorialHandOnScreenTests
{
    // The taught marker (the last of the first colour) sits on the picture's bottom edge, against the palette.
    const string Svg = """
        <svg xmlns="http://www.w3.org/2000/svg" width="500" height="500"><g id="art">
          <path d="M10 20 L200 20" stroke="#e06070"/>
          <path d="M260 490 L490 490" stroke="#e06070"/>
          <path d="M10 250 L200 250" stroke="#60a0e0"/>
        </g></svg>
        """;

    static readonly string[] Controls = ["PaletteBar", "BackButton", "Progress", "FindTool", "FindTool_Num", "RewardBadge"];

    sealed class Screen : IDisposable
    {
        public readonly Glintwork.Platform.Engine E = Glintwork.Platform.Engine.CreateHeadless();
        public readonly PictureScene Picture;
        public readonly Gaming G;
        public readonly SceneObject Hand;

        public Screen(int width, int height)
        {
            E.Player.RethrowCallbackErrors = true;
            E.Services.Set(new ScreenInfo(width, height));
            ScriptedInput.Attach(E);
            Picture = PictureScene.Build(E);
            new SceneObject("SvgImport").AddComponent<SvgImport>();
            var ctx = new MainSceneContext { Engine = E, Picture = Picture };
            PaintingSceneParts.Build(ctx);
            CameraSceneParts.Build(ctx);
            Hand = TutorialGuides.CreateHand();
            G = Gaming.Instance!;
            E.Player.Run(2f / 60f, 1f / 60f);
            G.curItemData = new ItemData { picName = "hand" };
            G.Show(Svg, "hand");
            // The opening move is over, the first colour is selected and the hand has come up.
            E.Player.Run(3f, 1f / 60f);
            Assert.True(Hand.ActiveInHierarchy, "the tutorial hand is not shown");
        }

        public Camera Camera => Picture.Camera;
        public TutorialHandMotion Motion => Hand.GetComponent<TutorialHandMotion>()!;

        public void Resize(int width, int height)
        {
            var s = ScreenInfo.Of(E);
            s.Width = width; s.Height = height;
        }

        /// <summary>The controls' rectangles on screen, as drawn.</summary>
        public List<(string Name, UiRect Rect)> ControlRects()
        {
            var screen = ScreenInfo.Of(E);
            var list = new List<(string, UiRect)>();
            foreach (var name in Controls)
                if (SceneObject.Find(name) is { ActiveInHierarchy: true } o && o.Transform is RectTransform rt)
                {
                    rt.Canvas!.Refresh(screen);
                    list.Add((name, rt.ScreenRect));
                }
            return list;
        }

        Vec2 OnScreen(Vec3 world) { var p = Camera.WorldToScreenPoint(world); return new Vec2(p.X, p.Y); }

        /// <summary>The fingertip on screen: the origin of the hand's carrier.</summary>
        public Vec2 Tip => OnScreen(Hand.Transform.Find("Lift")!.Position);
        public Vec2 Marker => OnScreen(Hand.Transform.Position);

        /// <summary>What the hand, its shade and a showing ring cover on screen: the drawn pixels of their sprites.</summary>
        public UiRect Covered()
        {
            var pts = new List<Vec2>();
            foreach (var sr in Hand.GetComponentsInChildren<SpriteRenderer>())
            {
                if (!sr.Enabled || sr.Alpha <= 0 || sr.Sprite is not { } sprite) continue;
                var (x0, y0, x1, y1) = Drawn(sprite);
                foreach (var c in new[] { new Vec3(x0, y0, 0), new Vec3(x1, y0, 0), new Vec3(x0, y1, 0), new Vec3(x1, y1, 0) })
                    pts.Add(OnScreen(sr.Transform.TransformPoint(c)));
            }
            return UiRect.Bounds(pts.ToArray());
        }

        /// <summary>A screen point's place on the picture plane.</summary>
        public Vec3 OnPicture(Vec2 px)
        {
            float depth = -Camera.Transform.Position.Z;
            return Camera.ScreenToWorldPoint(new Vec3(px.X, px.Y, depth)) with { Z = 0 };
        }

        public void Dispose() => E.Dispose();
    }

    /// <summary>The part of a sprite's quad with any opacity, in the sprite's local units.</summary>
    static (float, float, float, float) Drawn(Sprite s)
    {
        var t = s.Texture;
        int c0 = t.Width, r0 = t.Height, c1 = -1, r1 = -1;
        for (int r = 0; r < t.Height; r++)
            for (int c = 0; c < t.Width; c++)
                if (t.Pixels[(r * t.Width + c) * 4 + 3] > 0) { c0 = Math.Min(c0, c); c1 = Math.Max(c1, c); r0 = Math.Min(r0, r); r1 = Math.Max(r1, r); }
        float ppu = s.PixelsPerUnit, px = s.Pivot.X * t.Width, py = s.Pivot.Y * t.Height;
        // Rows run top to bottom, local y runs up.
        return ((c0 - px) / ppu, (t.Height - 1 - r1 - py) / ppu, (c1 + 1 - px) / ppu, (t.Height - r0 - py) / ppu);
    }

    /// <summary>Runs one whole tap, checking at each step that nothing of the hand lies over a control.</summary>
    static void AssertClearOverATap(Screen s, string where)
    {
        float period = s.Motion.period;
        for (int i = 0; i <= 24; i++)
        {
            var covered = s.Covered();
            foreach (var (name, rect) in s.ControlRects())
                Assert.False(rect.Overlaps(covered),
                    $"{where}: at {i}/24 of a tap the hand ({covered.X:0}, {covered.Y:0}, {covered.Width:0} x {covered.Height:0}) " +
                    $"meets the {name} ({rect.X:0}, {rect.Y:0}, {rect.Width:0} x {rect.Height:0}), turned {s.Motion.Turn}");
            s.E.Player.Step(period / 24f);
        }
    }

    /// <summary>How much of the way from one point to another lies under the rectangles.</summary>
    static float Across(IEnumerable<UiRect> rects, Vec2 from, Vec2 to)
    {
        var list = rects.ToList();
        int n = Math.Max(1, (int)Vec2.Distance(from, to));
        int inside = 0;
        for (int i = 0; i < n; i++)
        {
            var p = Vec2.Lerp(from, to, (i + 0.5f) / n);
            if (list.Any(r => r.Contains(p))) inside++;
        }
        return Vec2.Distance(from, to) * inside / n;
    }

    static float Gap(UiRect r, Vec2 p)
    {
        float dx = MathF.Max(0, MathF.Max(r.X - p.X, p.X - r.XMax)), dy = MathF.Max(0, MathF.Max(r.Y - p.Y, p.Y - r.YMax));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    // Windows from portrait through square to wide and short.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    [InlineData(960, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(720, 400)]
    public void TheHandOnTheTaughtMarkerStaysClearOfThePaletteAndTheControls(int width, int height)
    {
        using var s = new Screen(width, height);
        var marker = s.Marker;
        AssertClearOverATap(s, $"{width}x{height}");
        // Where the marker is clear of the controls the fingertip is on it.
        var palette = s.ControlRects().Single(c => c.Name == "PaletteBar").Rect;
        if (!palette.Contains(marker)) Assert.True(Vec2.Distance(s.Tip, marker) < 1f, $"the fingertip at {s.Tip} is off the marker at {marker}");
    }

    // Markers over the whole window, in rows from the bottom edge (under the palette) to the top (under the back
    // button): wherever the taught marker is, nothing of the hand lies over a control; a marker clear of them keeps
    // the fingertip, one against the palette has the hand above it, one under a control is pointed at from outside.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 400)]
    public void WhereverTheMarkerIsTheHandKeepsClearAndPointsAtIt(int width, int height)
    {
        using var s = new Screen(width, height);
        float handPx = height * s.Motion.screenFraction;
        const int cols = 7, rows = 11;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var want = new Vec2((c + 0.5f) * width / cols, (r + 0.3f) * height / rows);
                s.Hand.Transform.Position = s.OnPicture(want);
                s.E.Player.Step(1f / 60f);
                var marker = s.Marker;
                var where = $"{width}x{height}, marker at ({marker.X:0}, {marker.Y:0})";
                var controls = s.ControlRects();
                var palette = controls.Single(k => k.Name == "PaletteBar").Rect;
                float gap = controls.Min(k => Gap(k.Rect, marker));
                var tip = s.Tip;
                if (gap > handPx) Assert.True(Vec2.Distance(tip, marker) < 1f, $"{where}: the fingertip at ({tip.X:0}, {tip.Y:0}) left a marker in the clear");
                else if (Vec2.Distance(tip, marker) >= 1f)
                {
                    // Under a control, or squeezed between controls: the fingertip stands outside, pointing at the marker,
                    // and no farther off than the room the hand needs.
                    Assert.True(controls.All(k => !k.Rect.Contains(tip)), $"{where}: the fingertip is under a control");
                    var finger = -TutorialHandPlacement.Body(s.Motion.Turn);
                    var toMarker = Vec2.Normalize(marker - tip);
                    Assert.True(Vec2.Dot(finger, toMarker) > 0.7f, $"{where}: the finger points {finger}, the marker lies {toMarker} of it");
                    if (gap > 0)
                    {
                        float off = Vec2.Distance(tip, marker) - Across(controls.Select(k => k.Rect), tip, marker);
                        Assert.True(off <= handPx * 0.5f, $"{where}: the fingertip at ({tip.X:0}, {tip.Y:0}) is {off:0} px from a marker beside a control");
                    }
                }
                if (marker.Y > palette.YMax && marker.Y < palette.YMax + handPx && marker.X > palette.X && marker.X < palette.XMax)
                    // Upright, the hand would hang half its height below the fingertip; above it, or beside it, it comes from elsewhere.
                    Assert.True(s.Covered().Center.Y > tip.Y - handPx * 0.2f, $"{where}: against the palette the hand hangs toward it");
                AssertClearOverATap(s, where);
            }
    }

    // window before -> after a resize while the hand shows
    [Theory]
    [InlineData(540, 960, 1280, 720)]
    [InlineData(1280, 720, 540, 960)]
    [InlineData(960, 960, 720, 400)]
    [InlineData(540, 960, 1920, 1080)]
    public void AResizeWhileTheHandShowsKeepsItClear(int w0, int h0, int w1, int h1)
    {
        using var s = new Screen(w0, h0);
        s.Resize(w1, h1);
        s.E.Player.Step(1f / 60f);
        AssertClearOverATap(s, $"{w0}x{h0} -> {w1}x{h1}, first frames");
        // And once the camera has fitted the picture to the new window.
        s.E.Player.Run(2f, 1f / 60f);
        AssertClearOverATap(s, $"{w0}x{h0} -> {w1}x{h1}, settled");
    }
}
