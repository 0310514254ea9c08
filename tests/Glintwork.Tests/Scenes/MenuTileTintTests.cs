using Glintwork.Tests.App;

namespace Glintwork.Tests.Scenes;

public class MenuTileTintTests
{
    // The paper behind each tile's thumbnail (tiles are buttons; pop-up pictures have paper too), in the
    // order the tiles were built.
    static List<Color> TileTints()
        => SceneObject.FindAll<Image>(includeInactive: true)
            .Where(i => i.Name == "Paper" && i.Transform.Parent?.GetComponent<Button>() != null)
            .OrderBy(i => i.InstanceId).Select(i => i.Color).ToList();

    [Fact]
    public void EveryMenuDealsTheTileTintsFromTheStartWhateverAnotherEngineBuiltBefore()
    {
        // One picture makes one row of two tiles: a shared turn would start the second menu on the third tint.
        List<Color> first, second;
        using (new MenuWorld(catalogue: ["flower_daisy"])) first = TileTints();
        using (new MenuWorld(catalogue: ["flower_daisy"])) second = TileTints();
        Assert.True(first.Count > 1, $"only {first.Count} tiles built");
        Assert.Equal(first, second);
        Assert.True(first.Distinct().Count() > 1, "the tiles do not take turns in their tints");
    }
}
