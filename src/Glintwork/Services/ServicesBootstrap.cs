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
    /// Creates the service objects in the current scene of <paramref name="engine"/>. The platform's outputs
    /// come from <c>engine.Services</c>: the native bridge and the URL opener must be registered by the host
    /// before the game starts (an error names the missing one); a missing audio backend falls back to silence.
    /// A second call in the same run (the start-up scene loaded again) returns the objects of the first.
    /// </summary>
    public static ServicesObjects Install(Engine engine, GameSoundSet? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var ambient = engine.Enter();
        if (engine.Services.Get<ServicesObjects>() is { } done && done.AudioManager) return done;

        RequirePlatformServices(engine);
        AudioSource.BackendFor(engine);

        if (sounds == null)
        {
            sounds = SoundSynth.For(engine);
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

    /// <summary>Fails with a message naming what is missing; the game never picks platform classes itself.</summary>
    public static void RequirePlatformServices(Engine engine)
    {
        var missing = new List<string>();
        if (engine.Services.Get<INativeBridge>() == null) missing.Add(nameof(INativeBridge) + " (the native SDK side)");
        if (engine.Services.Get<IUrlOpener>() == null) missing.Add(nameof(IUrlOpener) + " (opens web and mail links)");
        if (missing.Count > 0)
            throw new InvalidOperationException(
                "The game needs its platform services registered in engine.Services before it starts; missing: " +
                string.Join(", ", missing) + ". The host registers them (on the desktop: DesktopServices.Install).");
    }
}
