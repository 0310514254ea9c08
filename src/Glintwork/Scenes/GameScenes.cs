namespace Glintwork.Scenes;

/// <summary>The app's two scenes by build index.</summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(StartupScene.BuildIndex, StartupScene.Name, StartupScene.Build);
        engine.Scenes.Register(MainScene.BuildIndex, MainScene.Name, MainScene.Build);
    }

    /// <summary>Registers the scenes and opens the start-up scene.</summary>
    public static void Start(Engine engine)
    {
        Register(engine);
        UI.Prompt.SaveFailureNotice.Install(engine);
        engine.Scenes.LoadImmediate(StartupScene.BuildIndex);
    }
}
