namespace Glintwork.Scenes;

/// <summary>The main scene's effects objects and screens.</summary>
public static class EffectsSceneParts
{
    public static void Build(MainSceneContext ctx)
    {
    }
}
