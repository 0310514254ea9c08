/*
 * Checks how the player's works pass between the in-memory list, the JSON kept in the preferences
 * and the rows of the works page. Tests either seed the preference under WorksUI.WorksKey before
 * the menu starts, or fill coloringItems and then call SaveColoringTemplate to store it and
 * SetWorksCanvas to lay out the rows. The store runs oldest first and the page newest first, so
 * the same works are expected in opposite orders depending on what is read. Parsing is also tried
 * alone on damaged or partial JSON, and the last test covers the keys that wipe the preferences.
 */
using Glintwork.App;
using Glintwork.Tests.App;
using Glintwork.UI.Gallery;
using Glintwork.Painting;

namespace Glintwork.Tests.UI.Gallery;

public class WorksRecordsTests
{
    /// <summary>
    /// The two text members are empty rather than null because the exact JSON expected below writes
    /// them as "".
    /// </summary>
    static ItemData Work(string name, int type = 0, int index = 1, bool isNew = false)
        => new() { picName = name, templateType = type, index = index, thumbnailpath = "", activeTime = "", isNew = isNew };

    /// <summary>
    /// Inactive tiles are left out because a row can have more tiles than works: with three works
    /// at two to a row, the second row shows just one.
    /// </summary>
    static List<string?> Shown(WorkListItem row)
        => row.workItems.Where(w => w.SceneObject.ActiveSelf).Select(w => w.itemData?.picName).ToList();

    [Fact]
    public void ThreeWorksAreStoredOldestFirstAndShownNewestFirstTwoToARow()
    {
        using var w = new MenuWorld();
        var works = w.Works;
        works.coloringItems.AddRange([Work("A", 0, 7), Work("B", 1, 2), Work("C", 0, 3)]);
        works.SaveColoringTemplate(works.coloringItems);
        works.SetWorksCanvas(works.coloringItems, true);

        // The whole string is compared, so the order of the members, the numbering from "0" and
        // the absence of isNew are all fixed by this test.
        Assert.Equal(
            """{"0":{"picName":"A","templateType":0,"index":7,"thumbnailpath":"","activeTime":""},"1":{"picName":"B","templateType":1,"index":2,"thumbnailpath":"","activeTime":""},"2":{"picName":"C","templateType":0,"index":3,"thumbnailpath":"","activeTime":""}}""",
            w.E.Prefs.GetString(WorksUI.WorksKey));
        Assert.False(w.E.Prefs.Dirty); // flushed
        Assert.Equal(2, works.Rows.Count);
        Assert.Equal(["C", "B"], Shown(works.Rows[0]));
        Assert.Equal(["A"], Shown(works.Rows[1]));
        Assert.False(works.noWorks!.ActiveSelf);

        // Rows hang one under the other with the margins between them; the content fits them.
        var r0 = (RectTransform)works.Rows[0].Transform;
        var r1 = (RectTransform)works.Rows[1].Transform;
        float h = r0.Size.Y;
        // Y grows upwards, so rows have negative positions: the second starts below one margin,
        // the first row's height and a second margin.
        Assert.Equal(new Vec2(0, -works.top), r0.AnchoredPosition);
        Assert.Equal(new Vec2(0, -(h + 2 * works.top)), r1.AnchoredPosition);
        Assert.Equal(works.bottom + works.top + works.space + 2 * h, works.content!.SizeDelta.Y);
    }

    [Fact]
    public void RemovingAWorkRenumbersTheStoredMembersAndTheLastRemovalShowsTheNotice()
    {
        using var w = new MenuWorld();
        var works = w.Works;
        works.coloringItems.AddRange([Work("A"), Work("B"), Work("C")]);
        works.SaveColoringTemplate(works.coloringItems);
        var g = w.Gallery;

        // The work to remove is a new object, not the one in the list, and differs from the others
        // just by name, so the removal has to find its match by picName.
        g.RemoveColoringData(works.coloringItems, Work("B"));
        var stored = WorksUI.ParseWorks(w.E.Prefs.GetString(WorksUI.WorksKey));
        Assert.Equal(["A", "C"], stored.Select(i => i.picName));
        // C moves from key "2" to "1". Without the renumbering it would be lost at the next load,
        // since the reader looks for consecutive keys up to the number of members.
        Assert.Contains("\"0\":{\"picName\":\"A\"", w.E.Prefs.GetString(WorksUI.WorksKey));
        Assert.Contains("\"1\":{\"picName\":\"C\"", w.E.Prefs.GetString(WorksUI.WorksKey));
        Assert.Single(works.Rows);
        Assert.Equal(["C", "A"], Shown(works.Rows[0]));

        g.RemoveColoringData(works.coloringItems, Work("A"));
        g.RemoveColoringData(works.coloringItems, Work("C"));
        w.Step();
        Assert.Empty(works.coloringItems);
        Assert.Empty(works.Rows);
        Assert.Equal(0, works.RowCount);
        // Row objects wait in the list's pool, none of them on the page.
        Assert.All(Enumerable.Range(0, works.content!.ChildCount), i => Assert.False(works.content.GetChild(i).SceneObject.ActiveSelf));
        Assert.True(works.noWorks!.ActiveSelf);
        Assert.Equal("{}", w.E.Prefs.GetString(WorksUI.WorksKey));
    }

    [Fact]
    public void StoredWorksLoadAtStartWithoutTheirNewFlag()
    {
        // The first work is flagged as new before it is turned into JSON, so finding the flag
        // false after the load shows that it does not survive storage.
        string json = WorksUI.ToWorksJson([Work("flower_daisy", 1, 4, isNew: true), Work("cat_curl", 0, 9)]);
        using var w = new MenuWorld(before: e => e.Prefs.SetString(WorksUI.WorksKey, json));
        var items = w.Works.coloringItems;
        Assert.Equal(["flower_daisy", "cat_curl"], items.Select(i => i.picName));
        Assert.All(items, i => Assert.False(i.isNew));
        Assert.Equal((1, 4), (items[0].templateType, items[0].index));
        Assert.Equal(["cat_curl", "flower_daisy"], Shown(w.Works.Rows[0]));
        Assert.False(w.Works.noWorks!.ActiveSelf);
    }

    [Fact]
    public void WithNoStoredWorksNothingIsLaidOutAndTheNoticeKeepsItsSceneState()
    {
        // The notice is hidden before the start, so laying out an empty list, which shows the
        // notice after a last removal, would be noticed here.
        using var w = new MenuWorld(beforeStart: m => m.Works.noWorks!.SetActive(false));
        Assert.Empty(w.Works.Rows);
        Assert.False(w.Works.noWorks!.ActiveSelf);
    }

    /// <summary>
    /// Text that is not JSON, or not an object, gives an empty list. Inside an object the damage
    /// stays local: an entry without a picName, or one that is not an object, is skipped and the
    /// next key is still read.
    /// </summary>
    [Theory]
    [InlineData("not json", new string[0])]
    [InlineData("[1,2]", new string[0])]
    [InlineData("""{"0":{"picName":"A"},"2":{"picName":"C"}}""", new[] { "A" })] // "1" is missing; "2" is beyond the count
    [InlineData("""{"0":{"templateType":0},"1":{"picName":"B","index":"5"}}""", new[] { "B" })]
    [InlineData("""{"0":"A","1":{"picName":"B"}}""", new[] { "B" })]
    public void DamagedStoredWorksKeepWhatCanBeRead(string stored, string[] expected)
    {
        using var w = new MenuWorld(before: e => e.Prefs.SetString(WorksUI.WorksKey, stored));
        Assert.Equal(expected, w.Works.coloringItems.Select(i => i.picName!));
        Assert.Equal(stored, w.E.Prefs.GetString(WorksUI.WorksKey)); // left for the next save to replace
    }

    [Fact]
    public void AWorkWithoutSomeMembersGetsEmptyValues()
    {
        // A number written as text is still read, so "5" becomes 5; a missing number becomes 0 and
        // missing text becomes "", not null.
        var items = WorksUI.ParseWorks("""{"0":{"picName":"B","index":"5"}}""");
        var b = Assert.Single(items);
        Assert.Equal((0, 5, "", ""), (b.templateType, b.index, b.thumbnailpath, b.activeTime));
    }

    [Fact]
    public void NamesWithQuotesAndNonAsciiSurviveARoundTrip()
    {
        // A quote or backslash written without escaping would end or change the JSON string, so
        // both are put inside one name.
        var items = new List<ItemData> { Work("a\"b\\c"), Work("花_1") };
        var back = WorksUI.ParseWorks(WorksUI.ToWorksJson(items));
        Assert.Equal(["a\"b\\c", "花_1"], back.Select(i => i.picName));
    }

    /// <summary>
    /// With the shortcuts on, both keys wipe the store but just D leaves a log line; with them off,
    /// neither does anything.
    /// </summary>
    [Theory]
    [InlineData(Key.K, true, true, false)]
    [InlineData(Key.D, true, true, true)]
    [InlineData(Key.K, false, false, false)]
    [InlineData(Key.D, false, false, false)]
    public void TheWipeKeysDeleteEveryPreferenceOnlyWithDeveloperShortcuts(Key key, bool dev, bool wiped, bool logged)
    {
        using var w = new MenuWorld(dev: dev, before: e => e.Prefs.SetInt("ItemHasColoringflower_daisy", 1));
        // Press and release each get a frame of their own, so the menu runs once while the key is
        // down.
        w.Input.KeyDown(key); w.Step();
        w.Input.KeyUp(key); w.Step();
        Assert.Equal(!wiped, w.E.Prefs.HasKey("ItemHasColoringflower_daisy"));
        Assert.Equal(logged, w.E.Log.Lines.Any(l => l.Contains("DeleteAll pref")));
    }
}
