/*
 * Checks how anchors, pivot, offset, size, scale and rotation turn into rectangles on the canvas
 * and on the screen. Canvas coordinates start at the bottom left with y going up, and the default
 * fixture shows a 1080 x 1920 canvas at scale 0.5. RectTransform.Set takes the minimum anchor,
 * maximum anchor, pivot, anchored position and size delta in that order. Rectangles are read
 * straight after a change in most tests, without a step between.
 */
namespace Glintwork.Tests.Platform.UI;

public class RectTransformTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]    // the reference shape: exact fit
    [InlineData(1080, 960, 0.5f, 2160, 1920)]   // wider window: fits the height, extra width
    [InlineData(540, 1920, 0.5f, 1080, 3840)]   // taller window: fits the width, extra height
    public void CanvasScalesTheReferenceToFitTheWindow(int w, int h, float scale, float cw, float ch)
    {
        using var f = new UiFixture(w, h);
        f.Step();
        // The scale is the smaller of width / 1080 and height / 1920. For 1080 x 960 that is
        // min(1, 0.5) = 0.5, so the canvas becomes 2160 x 1920.
        Assert.Equal(scale, f.Canvas.ScaleFactor, 4);
        var r = f.Canvas.RectTransform.CanvasRect;
        Assert.Equal(new UiRect(0, 0, cw, ch), r);
    }

    [Fact]
    public void AnchorsPivotAndSizeGiveTheRectInCanvasUnitsAndPixels()
    {
        using var f = new UiFixture();
        var o = Ui.Object("Bar", f.Canvas.Transform);
        var rt = (RectTransform)o.Transform;
        // Top strip, 20 in from the sides, 150 high, its top 40 below the canvas top.
        rt.Set(new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1), new Vec2(0, -40), new Vec2(-40, 150));
        // The anchors span the full width, so the size delta is added to it: 1080 - 40 = 1040. In
        // height they coincide, so 150 is the height itself.
        Assert.Equal(new UiRect(20, 1920 - 40 - 150, 1040, 150), rt.CanvasRect);
        Assert.Equal(new UiRect(10, (1920 - 190) * 0.5f, 520, 75), rt.ScreenRect);
        Assert.True(o.Transform is RectTransform);
    }

    [Fact]
    public void StretchedChildrenFollowTheirParentAndKeepTheirAnchoredPosition()
    {
        using var f = new UiFixture();
        var parent = Ui.Object("P", f.Canvas.Transform);
        var prt = (RectTransform)parent.Transform;
        prt.Set(new Vec2(0.5f), new Vec2(0.5f), new Vec2(0.5f), Vec2.Zero, new Vec2(400, 400));
        var child = Ui.Object("C", parent.Transform);
        var crt = (RectTransform)child.Transform;
        crt.Set(new Vec2(1, 1), new Vec2(1, 1), new Vec2(1, 1), new Vec2(-10, -10), new Vec2(50, 50));
        // The parent's top right corner is at 740, 1160. The child's own top right sits 10 inside
        // it and its size is 50, which puts its lower left at 680, 1110.
        Assert.Equal(new UiRect(540 + 200 - 60, 960 + 200 - 60, 50, 50), crt.CanvasRect);

        // Growing by 200 around a centred pivot moves that corner by 100 each way, and the child
        // follows with its offset unchanged.
        prt.SizeDelta = new Vec2(600, 600);
        Assert.Equal(new Vec2(-10, -10), crt.AnchoredPosition);
        Assert.Equal(new UiRect(540 + 300 - 60, 960 + 300 - 60, 50, 50), crt.CanvasRect);
    }

    [Fact]
    public void WritingLocalPositionMovesTheAnchoredPosition()
    {
        using var f = new UiFixture();
        var rt = (RectTransform)Ui.Object("A", f.Canvas.Transform).Transform;
        rt.Set(new Vec2(0, 0), new Vec2(0, 0), new Vec2(0.5f), new Vec2(100, 100), new Vec2(10, 10));
        rt.LocalPosition += new Vec3(5, -5, 0);
        Assert.Equal(new Vec2(105, 95), rt.AnchoredPosition);
        // The tween must land exactly on its target, as the comparison has no tolerance.
        Tween.AnchorMove(rt, new Vec2(200, 100), 0.1f);
        f.Step(10);
        Assert.Equal(new Vec2(200, 100), rt.AnchoredPosition);
    }

    [Fact]
    public void ScaleAndRotationApplyToTheCanvasRect()
    {
        using var f = new UiFixture();
        var rt = (RectTransform)Ui.Object("A", f.Canvas.Transform).Transform;
        rt.Set(Vec2.Zero, Vec2.Zero, new Vec2(0.5f), new Vec2(500, 500), new Vec2(200, 100));
        rt.LocalScale = new Vec3(2, 2, 1);
        // Scaling works around the centre pivot: 400 x 200 around 500, 500 starts at 300, 400.
        Assert.Equal(new UiRect(300, 400, 400, 200), rt.CanvasRect);
        rt.LocalScale = Vec3.One;
        rt.LocalEulerAngles = new Vec3(0, 0, 90);
        var r = rt.CanvasRect;
        Assert.Equal(100, r.Width, 2);
        Assert.Equal(200, r.Height, 2);
        // Upright, the box covers x 450 to 550 and y 400 to 600. Without the rotation both answers
        // would be the other way round.
        Assert.True(rt.ContainsScreenPoint(UiFixture.Px(500, 590)));   // inside once turned upright
        Assert.False(rt.ContainsScreenPoint(UiFixture.Px(590, 500)));
    }

    [Fact]
    public void ReparentingKeepsTheAnchoredPositionUnlessTheWorldPositionIsKept()
    {
        using var f = new UiFixture();
        var a = (RectTransform)Ui.Object("A", f.Canvas.Transform).Transform;
        a.Set(Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(100, 100), new Vec2(300, 300));
        var c = (RectTransform)Ui.Object("C", f.Canvas.Transform).Transform;
        c.Set(Vec2.Zero, Vec2.Zero, new Vec2(0.5f), new Vec2(150, 150), new Vec2(10, 10));
        var before = c.CanvasRect;
        c.SetParent(a, true);
        Assert.Equal(before, c.CanvasRect);
        // The parent's corner is at 100, 100, so keeping the place on the canvas means 150 - 100 =
        // 50.
        Assert.Equal(new Vec2(50, 50), c.AnchoredPosition);
        c.SetParent(f.Canvas.Transform, false);
        // Here the offset is kept instead, so the object moves on the canvas.
        Assert.Equal(new Vec2(50, 50), c.AnchoredPosition);
    }
}
