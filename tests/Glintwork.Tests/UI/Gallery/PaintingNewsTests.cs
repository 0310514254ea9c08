/*
 * Checks how the menu's two lists react to the painting screen: a catalogue tile redraws its
 * progress when an item is refreshed, and the works list stores a picture when the painted event
 * is raised.
 */
using Glintwork.UI.Gallery;
using Glintwork.Painting;
using Glintwork.Tests.App;

namespace Glintwork.Tests.UI.Gallery;

/// <summary>The catalogue list and the works list keep their own records when the painting screen reports.</summary>
public class PaintingNewsTests
{
    [Fact]
    public void AStoredCompletionShowsOnTheCatalogueTileAtOnce()
    {
        using var w = new MenuWorld();
        w.Step(5);
        var record = w.Catalogue[0];
        Assert.False(w.Tile(record.picName!).progressImage!.SceneObject.ActiveSelf);
        Glintwork.Painting.Gaming.Instance!.RefreshItem(record, 0.5f);
        var tile = w.Tile(record.picName!);
        Assert.True(tile.progressImage!.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, tile.progressImage.FillAmount);
    }

    [Fact]
    public void TheWorksListRecordsAPaintedPictureOnceAndAGoneListNoLongerListens()
    {
        using var w = new MenuWorld();
        var events = PaintingEvents.Of(w.E);
        var works = w.Works;
        events.RaiseWorkPainted(MenuWorld.Record("fish_tropical"));
        // The same picture is reported twice through separate records, so the repeat has to be
        // recognised by name and not by reference.
        events.RaiseWorkPainted(MenuWorld.Record("fish_tropical"));
        Assert.Equal(["fish_tropical"], works.coloringItems.Select(i => i.picName));
        Assert.Equal(["fish_tropical"], WorksUI.ParseWorks(w.E.Prefs.GetString(WorksUI.WorksKey)).Select(i => i.picName));
        Assert.Single(works.Rows);

        // Destroying the list must also end its subscription. The C# object can still be read
        // afterwards, so the test can see that neither its items nor the stored list grew.
        EngineObject.Destroy(works.SceneObject);
        w.Step();
        events.RaiseWorkPainted(MenuWorld.Record("bee_honeycomb"));
        Assert.Equal(["fish_tropical"], works.coloringItems.Select(i => i.picName));
        Assert.DoesNotContain("bee_honeycomb", w.E.Prefs.GetString(WorksUI.WorksKey));
    }
}
