using Glintwork.App;
using Glintwork.UI.Gallery;

namespace Glintwork.Scenes;

/// <summary>The main scene's menu objects and screens.</summary>
public static class MenuSceneParts
{
    public static void Build(MainSceneContext ctx)
    {
        var menuCanvas = Ui.Canvas("MenuUI", UiLayers.Menu);
        menuCanvas.SceneObject.AddComponent<CanvasGroup>();
        var menu = menuCanvas.SceneObject.AddComponent<MenuUI>();

        var gallery = menuCanvas.SceneObject.AddComponent<GalleryCanvas>();
        var overlayCanvas = Ui.Canvas("Translation", UiLayers.Transition);
        var overlay = Ui.Panel(overlayCanvas.Transform, "Cover", UiTheme.Background);
        gallery.translation = overlayCanvas.SceneObject.AddComponent<CanvasGroup>();
        gallery.translation.Alpha = 0;
        overlayCanvas.SceneObject.SetActive(false);

        new SceneObject("WorksUI").AddComponent<WorksUI>();
        var controller = new SceneObject("UIController").AddComponent<UIController>();
        controller.menuUI = menu;
    }
}
