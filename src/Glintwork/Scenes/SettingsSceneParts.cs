namespace Glintwork.Scenes;

/// <summary>The main scene's settings objects and screens.</summary>
public static class SettingsSceneParts
{
    public static void Build(MainSceneContext ctx)
    {
    }
}
