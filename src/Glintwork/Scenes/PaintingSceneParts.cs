namespace Glintwork.Scenes;

/// <summary>The main scene's painting objects and screens.</summary>
public static class PaintingSceneParts
{
    public static void Build(MainSceneContext ctx)
    {
    }
}
