/*
 * Pins down how an AudioSource drives its voices through volume, mute, looping, pitch, restart and
 * stop, and how an AudioClip is written as WAV. Make registers a headless backend with the engine
 * before it creates the source, so that the test and the source share one output. Tests then
 * advance time by stepping the player, and compare the source's own state with the backend's
 * active voices or play records.
 */
namespace Glintwork.Tests.Audio;

public class AudioSourceTests
{
    static (AudioSource Source, HeadlessAudioBackend Out) Make(Engine e)
    {
        var output = HeadlessAudioBackend.For(e);
        e.Services.Set<IAudioBackend>(output);
        return (new SceneObject("speaker").AddComponent<AudioSource>(), output);
    }

    [Fact]
    public void VolumeAndMuteActOnVoicesAlreadyPlaying()
    {
        using var e = Engine.CreateHeadless();
        var (src, output) = Make(e);
        src.Clip = AudioTestKit.Clip("a", 10f);
        src.Volume = 0.5f;
        src.Play();
        src.PlayOneShot(AudioTestKit.Clip("b", 10f), 0.5f);
        // Held in an array so that the same voice objects are read after each change, which shows
        // that changes reach running voices without a new Play. A one-shot's volume is its own
        // scale times the source's: 0.5 * 0.5 = 0.25, later 0.8 * 0.5 = 0.4.
        var voices = output.ActiveVoices.ToArray();
        Assert.Equal([0.5f, 0.25f], voices.Select(v => v.Volume));

        src.Volume = 0.8f;
        Assert.Equal([0.8f, 0.4f], voices.Select(v => v.Volume));
        src.Mute = true;
        Assert.All(voices, v => Assert.Equal(0f, v.Volume));
        Assert.True(src.IsPlaying); // muted, not stopped
        src.Mute = false;
        Assert.Equal(0.8f, voices[0].Volume);
        // Out of range values are clamped rather than refused: 7 is stored as 1.
        src.Volume = 7f;
        Assert.Equal(1f, src.Volume);
    }

    [Fact]
    public void AOneShotEndsWithItsClipWhileALoopKeepsGoingAndWraps()
    {
        using var e = Engine.CreateHeadless();
        var (src, _) = Make(e);
        src.Clip = AudioTestKit.Clip("loop", 1f);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(AudioTestKit.Clip("shot", 0.5f));
        Assert.Equal(1, src.OneShotCount);

        // The shot lasts 0.5 s, so it is still counted at 0.3 s and gone at 0.6 s.
        e.Player.Step(0.3f);
        Assert.Equal(1, src.OneShotCount);
        e.Player.Step(0.3f);
        Assert.Equal(0, src.OneShotCount);

        e.Player.Step(0.9f); // 1.5 s into a 1 s loop
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, src.Time, 3);
    }

    [Fact]
    public void PitchChangesHowFastTheClipRuns()
    {
        using var e = Engine.CreateHeadless();
        var (src, _) = Make(e);
        src.Clip = AudioTestKit.Clip("once", 1f);
        src.Pitch = 2f;
        src.Play();
        // At pitch 2 the position moves twice as fast as the clock: 0.25 s gives 0.5 s of clip.
        // After 0.55 s it would be at 1.1 s, past the end of the 1 s clip, so playback has
        // stopped.
        e.Player.Step(0.25f);
        Assert.Equal(0.5f, src.Time, 3);
        e.Player.Step(0.3f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PlayRestartsStopSilencesEverythingAndDestroyingTheSourceStopsIt()
    {
        using var e = Engine.CreateHeadless();
        var (src, output) = Make(e);
        src.Clip = AudioTestKit.Clip("a", 5f);
        src.Play();
        e.Player.Step(1f);
        // A second Play replaces the running voice instead of adding one: the time is back at 0
        // and one voice is active.
        src.Play();
        Assert.Equal(0f, src.Time, 3);
        Assert.Single(output.ActiveVoices);

        src.PlayOneShot(AudioTestKit.Clip("b", 5f));
        src.Stop();
        Assert.Empty(output.ActiveVoices);
        Assert.False(src.IsPlaying);

        src.Play();
        // Destroy, unlike DestroyImmediate, is given a frame to take effect before the voices are
        // checked.
        EngineObject.Destroy(src.SceneObject);
        e.Player.Step(0.01f);
        Assert.Empty(output.ActiveVoices);
    }

    [Fact]
    public void NothingPlaysWithoutAClipOrOnAnInactiveObject()
    {
        using var e = Engine.CreateHeadless();
        var (src, output) = Make(e);
        // Three cases in turn: no clip set, a null one-shot, and a valid clip on an inactive
        // object. None may throw, and none may reach the output, not even as a record.
        src.Play();
        src.PlayOneShot(null);
        src.Clip = AudioTestKit.Clip("a");
        src.SceneObject.SetActive(false);
        src.Play();
        Assert.Empty(output.Played);
    }

    [Fact]
    public void WithoutARegisteredOutputAHeadlessOneKeepsTrack()
    {
        using var e = Engine.CreateHeadless();
        var src = new SceneObject("s").AddComponent<AudioSource>();
        src.PlayOneShot(AudioTestKit.Clip("x"));
        var output = Assert.IsType<HeadlessAudioBackend>(e.Services.Get<IAudioBackend>());
        Assert.Equal("x", Assert.Single(output.Played).ClipName);
    }

    [Fact]
    public void WavExportHasAValidHeaderAndClampedSamples()
    {
        using var e = Engine.CreateHeadless();
        var clip = new AudioClip("w", [0f, 1f, -1f, 2f, -0.5f, 0.25f], 2, 22050);
        var wav = clip.ToWav16();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        // The data size is in bytes: 6 samples of 2 bytes make 12. The samples follow the 44-byte
        // header.
        Assert.Equal(12, BitConverter.ToInt32(wav, 40));
        short[] s = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i)).ToArray();
        // Samples are scaled by 32767 and rounded, so -1 gives -32767 and not -32768, 2 is clamped
        // to 32767, and -0.5 gives -16383.5, rounded to -16384.
        Assert.Equal([0, 32767, -32767, 32767, -16384, 8192], s.Select(v => (int)v));
        Assert.Equal(3, clip.FrameCount);
        // Three samples cannot be split into whole frames of two channels, so the constructor
        // refuses them.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", [0f, 0f, 0f], 2, 100));
    }
}
