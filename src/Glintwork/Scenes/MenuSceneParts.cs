namespace Glintwork.Scenes;

/// <summary>The main scene's menu objects and screens.</summary>
public static class MenuSceneParts
{
    public static void Build(MainSceneContext ctx)
    {
    }
}
