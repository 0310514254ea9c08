using Glintwork.Services.Desktop;
using Glintwork.Audio;

namespace Glintwork.Services;

/// <summary>What <see cref="ServicesBootstrap.Install"/> made (for the start-up scene and tests).</summary>
public sealed record ServicesObjects(
    AudioManager AudioManager,
    SoundTest SoundTest,
    AdsManager AdsManager,
    RemoteConfig RemoteConfig,
    GPAdsManager GPAdsManager,
    TrackThinkEvent TrackThinkEvent);

/// <summary>
/// Puts the long-lived services on the start-up scene: the audio manager with the synthesized sounds, the
/// native SDK objects, the ad policy and the analytics reporter. They all survive scene loads.
/// </summary>
public static class ServicesBootstrap
{
    /// <summary>
    /// Creates the service objects in the current scene of <paramref name="engine"/>. Outputs already
    /// registered in <c>engine.Services</c> (audio backend, native bridge, URL opener) are kept; missing
    /// ones get the desktop defaults. A second call in the same run (the start-up scene loaded again)
    /// returns the objects of the first.
    /// </summary>
    public static ServicesObjects Install(Engine engine, GameSoundSet? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var ambient = engine.Enter();
        if (engine.Services.Get<ServicesObjects>() is { } done && done.AudioManager) return done;

        AudioSource.BackendFor(engine);
        if (engine.Services.Get<IUrlOpener>() == null)
            engine.Services.Set<IUrlOpener>(new DesktopUrlOpener(new SystemProcessRunner(engine.Log)));
        if (engine.Services.Get<INativeBridge>() == null)
            engine.Services.Set<INativeBridge>(new DesktopNativeBridge(engine));

        if (sounds == null)
        {
            sounds = SoundSynth.Shared;
            engine.Log.Info($"Sounds ready (synthesized in {SoundSynth.SharedMilliseconds} ms)");
        }

        var audioObject = new SceneObject("AudioManager");
        var audio = audioObject.AddComponent<AudioManager>();
        audio.BGClip = sounds.Music;
        audio.clickSound = sounds.Click;
        audio.enterSound = sounds.Enter;
        audio.completeSound = sounds.Complete;
        audio.musicKeys = sounds.Keys;
        var soundTest = audioObject.AddComponent<SoundTest>();
        soundTest.musicArr = sounds.Melodies;

        // Settings must be in place before the ads manager's creation handler initialises the SDK.
        var adsObject = new SceneObject(NativeNames.AdsObject);
        adsObject.SetActive(false);
        var ads = adsObject.AddComponent<AdsManager>();
        ads.debug = false;
        ads.useLocal = true;
        adsObject.SetActive(true);

        var remote = new SceneObject(NativeNames.RemoteConfigObject).AddComponent<RemoteConfig>();
        var policy = new SceneObject("GPAdsManager").AddComponent<GPAdsManager>();
        var reporter = new SceneObject("TrackThinkEvent").AddComponent<TrackThinkEvent>();

        var made = new ServicesObjects(audio, soundTest, ads, remote, policy, reporter);
        engine.Services.Set(made);
        return made;
    }
}
