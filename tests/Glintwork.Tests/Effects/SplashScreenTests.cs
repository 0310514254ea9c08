/*
 * Follows the splash from GameScenes.Start until it destroys itself, on a headless engine with a
 * fixed clock. The first test steps in small frames and reads the coil, title and group alpha at
 * each stage while the main scene loads beneath. The second uses long frames to show that summed
 * engine time, not the number of frames, ends the splash.
 */
using Glintwork.Scenes;
using Glintwork.Effects;
using Glintwork.Tests.Desktop.Services;

namespace Glintwork.Tests.Effects;

/// <summary>The start-up splash over the switch to the main scene.</summary>
public class SplashScreenTests
{
    const float Dt = 1f / 60f;

    [Fact]
    public void TheSplashCoversTheSwitchForItsMinimumTimeThenFadesAndGoes()
    {
        using var e = Engine.CreateHeadless(clock: new FixedClock(new DateTime(2027, 5, 10, 8, 0, 0)));
        e.Player.RethrowCallbackErrors = true;
        DesktopServicesKit.Install(e);
        GameScenes.Start(e);
        var splash = SceneObject.FindAll<SplashScreen>().Single();
        var canvas = splash.GetComponent<Canvas>()!;
        Assert.True(canvas.SortOrder > UiLayers.Prompt);

        // The main scene is not held up: it loads under the splash.
        Assert.True(e.Player.StepUntil(() => e.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 5));
        Assert.False(splash.IsDestroyed);
        Assert.Equal("Glintwork", splash.title!.Content);
        Assert.Equal(1f, splash.group!.Alpha);
        Assert.False(splash.group.BlocksRaycasts); // a picture only: the menu takes the touches

        // The coil lays itself out from its centre.
        e.Player.Run(0.3f, Dt);
        var coil = splash.coil;
        Assert.True(coil[0].Transform.LocalScale.X > 0.9f);
        // The last dot is still at zero scale when the first is nearly full size, which proves the
        // dots start one after another.
        Assert.Equal(0f, coil[^1].Transform.LocalScale.X);
        e.Player.Run(0.8f, Dt);
        Assert.All(coil, d => Assert.True(d.Transform.LocalScale.X > 0.9f));
        Assert.Equal(1f, splash.title.Alpha, 2);
        Assert.False(splash.IsFading);

        e.Player.Run(0.15f, Dt); // past 1.2 s of engine time
        Assert.True(splash.IsFading);
        e.Player.Run(0.2f, Dt);
        // Only a partly faded group matters here, so the range is wide.
        Assert.InRange(splash.group.Alpha, 0.05f, 0.95f);
        e.Player.Run(0.3f, Dt);
        Assert.True(splash.IsDestroyed);
        Assert.Empty(SceneObject.FindAll<SplashScreen>());
    }

    [Fact]
    public void TheMinimumTimeIsEngineTimeSoLongFramesShortenItInFrames()
    {
        using var e = Engine.CreateHeadless(clock: new FixedClock(new DateTime(2027, 5, 10, 8, 0, 0)));
        DesktopServicesKit.Install(e);
        GameScenes.Start(e);
        var splash = SceneObject.FindAll<SplashScreen>().Single();
        // 14 frames make 1.4 s, past the 1.2 s minimum that takes over 70 frames at 1/60 s. Six
        // more reach 2 s, after the fade.
        for (int i = 0; i < 14; i++) e.Player.Step(0.1f);
        Assert.True(splash.IsFading);
        for (int i = 0; i < 6; i++) e.Player.Step(0.1f);
        Assert.True(splash.IsDestroyed);
    }
}
