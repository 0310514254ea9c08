namespace Glintwork.Tests.Platform.UI;

public class LayoutGroupTests
{
    [Fact]
    public void HorizontalLayoutPlacesChildrenLeftToRightWithSpacingAndPadding()
    {
        using var f = new UiFixture();
        var row = Ui.Object("Palette", f.Canvas.Transform);
        ((RectTransform)row.Transform).Set(Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(100, 100), new Vec2(10, 200));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10; layout.Padding = new Padding(20, 20, 0, 0); layout.ChildAlignment = TextAnchor.MiddleLeft; layout.FitToContent = true;
        var kids = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var k = (RectTransform)Ui.Object("T" + i, row.Transform).Transform;
            k.SizeDelta = new Vec2(100, 100);
            kids.Add(k);
        }
        var hidden = Ui.Object("Hidden", row.Transform);
        hidden.SetActive(false);
        layout.LayoutNow();
        Assert.Equal(20 + 3 * 100 + 2 * 10 + 20, ((RectTransform)row.Transform).Size.X, 3);
        Assert.Equal([120f, 230f, 340f], kids.Select(k => k.CanvasRect.X));
        Assert.All(kids, k => Assert.Equal(150, k.CanvasRect.Y, 3)); // centred in 200 high
        Assert.Equal([70f, 180f, 290f], kids.Select(k => k.AnchoredPosition.X)); // from the left edge, to the pivot
    }
    // children of 100 with spacing 10 and padding 20 in a parent 600 wide -> the row's width, the first child's left edge
    [Theory]
    [InlineData(2, 600, 195)]   // 210 of children fit: the row keeps the parent's width and centres them
    [InlineData(5, 600, 30)]    // 540 and the padding still fit: centred in what is left, 10 beyond the padding
    [InlineData(6, 690, 20)]    // more than the parent holds: the row grows to scroll, from its padding
    public void AFitAtLeastParentRowCentresChildrenThatFitAndGrowsForMore(int children, float width, float firstLeft)
    {
        using var f = new UiFixture();
        var view = Ui.Object("View", f.Canvas.Transform);
        ((RectTransform)view.Transform).Set(Vec2.Zero, Vec2.Zero, Vec2.Zero, new Vec2(100, 100), new Vec2(600, 200));
        var row = Ui.Object("Row", view.Transform);
        ((RectTransform)row.Transform).Set(Vec2.Zero, new Vec2(0, 1), new Vec2(0, 0.5f), Vec2.Zero, new Vec2(0, 0));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10; layout.Padding = new Padding(20, 20, 0, 0); layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.FitToContent = true; layout.FitAtLeastParent = true;
        var kids = Enumerable.Range(0, children).Select(i =>
        {
            var k = (RectTransform)Ui.Object("T" + i, row.Transform).Transform;
            k.SizeDelta = new Vec2(100, 100);
            return k;
        }).ToList();
        layout.LayoutNow();
        var r = ((RectTransform)row.Transform).CanvasRect;
        Assert.Equal(width, r.Width, 3);
        Assert.Equal(firstLeft, kids[0].CanvasRect.X - r.X, 3);
        // As much room after the last child as before the first.
        Assert.Equal(firstLeft, r.XMax - kids[^1].CanvasRect.XMax, 3);
    }
}
