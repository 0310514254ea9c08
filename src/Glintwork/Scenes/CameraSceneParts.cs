namespace Glintwork.Scenes;

/// <summary>The main scene's camera objects and screens.</summary>
public static class CameraSceneParts
{
    public static void Build(MainSceneContext ctx)
    {
    }
}
