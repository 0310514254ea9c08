/*
 * Drives a virtual list that builds row objects only for the visible part of a long list and
 * reuses them while scrolling. MakeList registers two blueprints and an Init callback; the list
 * calls back with an index, and the callback fetches a row by blueprint name and fills it in.
 * RowLabel records which index a row was last filled for and how often it was set up, which is how
 * the tests tell reuse from new creation. Scrolling is done by moving the content or setting the
 * normalized position, followed by a step.
 */
namespace Glintwork.Tests.Platform.UI;

public class RecyclingListViewTests
{
    /// <summary>
    /// Shows starts at -1, which is no valid index, so a row that was never filled cannot pass for
    /// row 0.
    /// </summary>
    sealed class RowLabel : Behaviour { public int Shows = -1; public int Inits; }

    /// <summary>A 1000-row list in a 1000-unit-high viewport; rows 200 high with 20 between (banner row 0 is 400 high).</summary>
    static (RecyclingListView, ScrollRect) MakeList(UiFixture f, int count, List<int> asked)
    {
        var scroll = Ui.ScrollView(f.Canvas.Transform, "List");
        Ui.Place((RectTransform)scroll.Transform, left: 0, right: 0, top: 0, height: 1000);
        var list = scroll.SceneObject.AddComponent<RecyclingListView>();
        list.Spacing = 20;
        // The banner carries no RowLabel, which is why checks on labels skip index 0.
        list.AddBlueprint("Banner", () => { var o = Ui.Object("Banner", null); ((RectTransform)o.Transform).SizeDelta = new Vec2(1080, 400); o.AddComponent<Image>(); return o; });
        list.AddBlueprint("ListItem", () => { var o = Ui.Object("Row", null); ((RectTransform)o.Transform).SizeDelta = new Vec2(1080, 200); o.AddComponent<Image>(); o.AddComponent<RowLabel>(); return o; });
        list.Init(count, (view, index) =>
        {
            // Recorded before any early return, so the list holds each index asked for, including
            // ones that get no row.
            asked.Add(index);
            if (index < 0) return null;
            if (index == 0) { var b = view.NewRow("Banner"); b.IsInitialised = true; return b; }
            var row = view.NewRow("ListItem");
            var label = row.GetComponent<RowLabel>()!;
            // A reused row arrives with the flag still set, so one-time set-up runs once per
            // object while the index below is written on each call.
            if (!row.IsInitialised) { row.IsInitialised = true; label.Inits++; }
            label.Shows = index;
            return row;
        });
        return (list, scroll);
    }

    [Fact]
    public void OnlyRowsInViewExistAndShowTheirIndices()
    {
        using var f = new UiFixture();
        var asked = new List<int>();
        var (list, _) = MakeList(f, 1000, asked);
        f.Step();
        // 0..1000 visible: banner 0..400, row 1 at 420..620, row 2 at 640..840, row 3 at 860..1060.
        Assert.Equal([0, 1, 2, 3], list.ShownRows.Keys);
        Assert.All(list.ShownRows.Where(kv => kv.Key > 0), kv => Assert.Equal(kv.Key, kv.Value.GetComponent<RowLabel>()!.Shows));
        Assert.Equal(4, list.CreatedRowObjects);
        // 400 for the banner, then 999 rows of 200 with a gap of 20 before each: 220180.
        Assert.Equal(400 + 999 * 200 + 999 * 20, list.ContentHeight, 1);
    }

    [Fact]
    public void ScrollingReusesRowObjectsAndRunsTheirSetUpOnce()
    {
        using var f = new UiFixture();
        var asked = new List<int>();
        var (list, scroll) = MakeList(f, 1000, asked);
        f.Step();
        var content = scroll.Content!;
        // 200 steps of 500 units end at 100000, well inside the content, so the end of the list
        // plays no part.
        for (int step = 1; step <= 200; step++)
        {
            content.AnchoredPosition = new Vec2(0, step * 500f);
            f.Step();
            int first = list.ShownRows.Keys.Min();
            Assert.InRange(list.ShownRows.Count, 4, 7);
            // The first shown row's bottom is below the view's top.
            float top = 420 + (first - 1) * 220f;
            Assert.True(top + 200 > step * 500f, $"row {first} is above the view at {step * 500}");
        }
        // Inactive objects are included so that rows waiting for reuse are counted as well.
        var rows = scroll.Content!.GetComponentsInChildren<RowLabel>(includeInactive: true);
        Assert.InRange(rows.Length, 5, 8);           // a handful of objects served 1000 rows
        Assert.All(rows, r => Assert.Equal(1, r.Inits));
        Assert.All(list.ShownRows.Where(kv => kv.Key > 0), kv => Assert.Equal(kv.Key, kv.Value.GetComponent<RowLabel>()!.Shows));
        Assert.True(list.ShownRows.Values.All(r => r.SceneObject.ActiveSelf));
    }

    [Fact]
    public void ReachingTheEndShowsTheLastRowAtTheBottom()
    {
        using var f = new UiFixture();
        var (list, scroll) = MakeList(f, 1000, new List<int>());
        f.Step();
        scroll.VerticalNormalizedPosition = 0; // bottom end
        f.Step();
        Assert.Contains(999, list.ShownRows.Keys);
        var last = list.ShownRows[999].RectTransform;
        var view = scroll.Viewport.CanvasRect;
        // Y is the lower edge of a rectangle, so equal values mean the last row ends flush with
        // the view.
        Assert.Equal(view.Y, last.CanvasRect.Y, 1);
    }

    [Fact]
    public void RefreshAsksAgainForEveryShownRow()
    {
        using var f = new UiFixture();
        var asked = new List<int>();
        var (list, _) = MakeList(f, 1000, asked);
        f.Step();
        // Drops the requests from the first layout, leaving only those caused by the refresh.
        asked.Clear();
        list.RefreshAllShownRows();
        // Sorted first, because the order in which rows are asked for is not part of the check.
        Assert.Equal([0, 1, 2, 3], asked.OrderBy(i => i));
        Assert.Equal(4, list.CreatedRowObjects);
    }

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 0 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    public void ShortListsShowAllRows(int count, int[] expected)
    {
        using var f = new UiFixture();
        var (list, _) = MakeList(f, count, new List<int>());
        // Three rows need 400 + 220 + 220 = 840 units, so even the longest case fits in the view
        // without scrolling.
        f.Step();
        Assert.Equal(expected, list.ShownRows.Keys);
    }

    [Fact]
    public void UnknownBlueprintIsAClearError()
    {
        using var f = new UiFixture();
        var (list, _) = MakeList(f, 5, new List<int>());
        var e = Assert.Throws<ArgumentException>(() => list.NewRow("Nope"));
        Assert.Contains("Nope", e.Message);
    }
}
