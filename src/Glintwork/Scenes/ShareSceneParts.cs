namespace Glintwork.Scenes;

/// <summary>The main scene's share objects and screens.</summary>
public static class ShareSceneParts
{
    public static void Build(MainSceneContext ctx)
    {
    }
}
