using Glintwork.App;
using Glintwork.Localisation;
using Glintwork.Effects;
using Glintwork.Services;
using Glintwork.UI.Theme;

namespace Glintwork.Scenes;

/// <summary>
/// The scene the app opens first (build index 0): stamps the first launch, creates the components that serve
/// the whole run, runs the loader, which then loads the main scene.
/// </summary>
public static class StartupScene
{
    public const int BuildIndex = 0;
    public const string Name = "Startup";

    public static void Build(Engine engine)
    {
        UiTheme.Install(engine);
        // Creation order matters: the first-launch stamp comes before the loader starts, and the texts are
        // read before any label of either scene starts.
        new SceneObject("InitPref").AddComponent<InitPref>();
        new SceneObject("GPLocalizeMgr").AddComponent<GPLocalizeMgr>();
        new SceneObject("ResMgr").AddComponent<ResMgr>();
        CreateServiceObjects(engine);
        new SceneObject("SplashDownload").AddComponent<SplashDownload>().mainSceneIndex = MainScene.BuildIndex;
        // Only a picture over the switch: it stays over the main scene until its minimum time is up.
        SplashScreen.Create(MainScene.BuildIndex);
    }

    /// <summary>
    /// The run-long services that start with the app (audio manager, analytics reporter, ad policy, native
    /// bridge objects). Each keeps itself alive across the scene switch and ignores a second copy.
    /// </summary>
    static void CreateServiceObjects(Engine engine)
    {
        ServicesBootstrap.Install(engine);
    }
}
