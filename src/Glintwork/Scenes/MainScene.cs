using Glintwork.App;

namespace Glintwork.Scenes;

/// <summary>The main scene (build index 1): the menu, the catalogue, the painting and the other screens.</summary>
public static class MainScene
{
    public const int BuildIndex = 1;
    public const string Name = "Main";

    public static void Build(Engine engine)
    {
        // The list source reads the local catalogue file at creation, before the catalogue list starts.
        new SceneObject("MyDataSourceManager").AddComponent<MyDataSourceManager>();
    }
}
