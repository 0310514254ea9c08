using Glintwork.Desktop;
using Glintwork.Audio;

namespace Glintwork.Tests.Audio;

/// <remarks>
/// Without a sound card this runs the silent path. The device path can be run here with an ALSA null
/// device: <c>ALSA_CONFIG_PATH=f dotnet test</c> where f holds <c>pcm.!default { type null }</c>.
/// </remarks>
public class RaylibAudioBackendTests
{
    [Fact]
    public void OpensTheDeviceOrRunsSilentlyWithOneLogLine()
    {
        using var e = Engine.CreateHeadless();
        using var backend = RaylibAudioBackend.TryCreate(e.Log);
        var audioLines = e.Log.Lines.Where(l => l.Contains("Audio:")).ToList();
        Assert.Single(audioLines);
        Assert.Equal(backend.HasDevice, audioLines[0].Contains("sound device ready"));

        // Either way the sources work the same: voices start, report their state and can be stopped.
        e.Services.Set<IAudioBackend>(backend);
        var sounds = new SceneObject("speaker").AddComponent<AudioSource>();
        var tone = SoundSynth.CreateKey(72);
        sounds.Clip = SoundSynth.CreateClick();
        sounds.Loop = true;
        sounds.Volume = 0.2f;
        sounds.Play();
        sounds.PlayOneShot(tone, 0.5f);
        Assert.Equal(1, sounds.OneShotCount);
        sounds.Pitch = 1.5f;
        for (int i = 0; i < 3; i++) backend.Update();
        Assert.True(sounds.IsPlaying); // the loop keeps going (a null device may use up the one-shot at once)
        sounds.Stop();
        backend.Update();
        Assert.False(sounds.IsPlaying);
        Assert.Equal(0, sounds.OneShotCount);
        Assert.Single(e.Log.Lines, l => l.Contains("Audio:")); // nothing more was said
    }

    [Fact]
    public void InstallRegistersTheBackendAndTheEngineClosesIt()
    {
        var e = Engine.CreateHeadless();
        var backend = RaylibAudioBackend.Install(e);
        Assert.Same(backend, e.Services.Get<IAudioBackend>());
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.PlayOneShot(SoundSynth.CreateClick());
        var lateClick = SoundSynth.CreateClick();
        e.Player.Step(0.016f); // the backend is updated after the frame
        e.Dispose();
        // Disposed with the engine: later requests are accepted and go nowhere.
        Assert.False(backend.Play(lateClick, new AudioPlayRequest("x", 1, 1, false, true)).IsPlaying);
        // The device was closed with its last user, so a new run can open it again.
        using var again = Engine.CreateHeadless();
        using var next = RaylibAudioBackend.TryCreate(again.Log);
        Assert.Equal(backend.HasDevice, next.HasDevice);
    }
}
