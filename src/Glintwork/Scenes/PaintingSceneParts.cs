namespace Glintwork.Scenes;

/// <summary>The main scene's painting objects and screens.</summary>
public static class PaintingSceneParts
{
    public static void Build(MainSceneContext ctx)
    {
        var canvas = Ui.Canvas("GamingUI", UiLayers.Painting);
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0; group.BlocksRaycasts = false;
        canvas.SceneObject.AddComponent<Gaming>();
    }
}
