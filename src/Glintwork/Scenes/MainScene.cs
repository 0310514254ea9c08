using Glintwork.Strips;
using Glintwork.App;
using Glintwork.UI.Theme;

namespace Glintwork.Scenes;

/// <summary>What the main scene's builders share: the engine and the picture's 3D objects.</summary>
public sealed class MainSceneContext
{
    public required Engine Engine { get; init; }
    /// <summary>The camera rig, the main camera, the two strip roots.</summary>
    public required PictureScene Picture { get; init; }
}

/// <summary>Canvas sort orders of the main scene's screens (higher draws and takes touches on top).</summary>
public static class UiLayers
{
    public const int Menu = 0;
    public const int Painting = 10;
    public const int Share = 20;
    public const int Gallery = 30;
    public const int Settings = 40;
    public const int Tutorial = 50;
    public const int Popups = 60;
    public const int Transition = 80;
    public const int Prompt = 90;
}

/// <summary>The main scene (build index 1): the menu, the catalogue, the painting and the other screens.</summary>
public static class MainScene
{
    public const int BuildIndex = 1;
    public const string Name = "Main";

    public static void Build(Engine engine)
    {
        UiTheme.Install(engine);
        // The list source reads the local catalogue file at creation, before the catalogue list starts.
        new SceneObject("MyDataSourceManager").AddComponent<MyDataSourceManager>();
        var ctx = new MainSceneContext { Engine = engine, Picture = PictureScene.Build(engine) };
        // The screens reach one another through the navigator; it is there before the first of them.
        MainSceneNavigator.Install(engine);
        // Each subsystem builds its own objects and screens; the order is the creation order.
        PaintingSceneParts.Build(ctx);
        CameraSceneParts.Build(ctx);
        EffectsSceneParts.Build(ctx);
        ShareSceneParts.Build(ctx);
        SettingsSceneParts.Build(ctx);
        MenuSceneParts.Build(ctx);
    }
}
