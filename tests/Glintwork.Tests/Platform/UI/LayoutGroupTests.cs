/*
 * Lays out a row of fixed-size children and checks their positions and the width the row takes
 * from them. The layout is run by a direct LayoutNow call, so no frame has to be stepped. Results
 * are read both in canvas units and relative to the row.
 */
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
        // An inactive child must take no room. Counting it would add at least one more spacing to
        // the width.
        var hidden = Ui.Object("Hidden", row.Transform);
        hidden.SetActive(false);
        layout.LayoutNow();
        Assert.Equal(20 + 3 * 100 + 2 * 10 + 20, ((RectTransform)row.Transform).Size.X, 3);
        // The row starts at x = 100, so the first child is at 100 + 20 padding = 120, and the next
        // ones follow every 100 + 10 units.
        Assert.Equal([120f, 230f, 340f], kids.Select(k => k.CanvasRect.X));
        Assert.All(kids, k => Assert.Equal(150, k.CanvasRect.Y, 3)); // centred in 200 high
        // The pivot is the child's centre, so the first value is 20 + 50 = 70.
        Assert.Equal([70f, 180f, 290f], kids.Select(k => k.AnchoredPosition.X)); // from the left edge, to the pivot
    }
}
