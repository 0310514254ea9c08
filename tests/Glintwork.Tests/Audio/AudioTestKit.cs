/*
 * Builds silent clips and a running AudioManager for audio tests, and sorts the output's play
 * records into keys and effects by the clip names given here.
 */
using Glintwork.Audio;
namespace Glintwork.Tests.Audio;

/// <summary>Small clips and a started audio manager over the headless output.</summary>
static class AudioTestKit
{
    /// <summary>
    /// Mono and silent; the length in samples is cut to a whole number, so the defaults give 0.5 *
    /// 1000 = 500.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 0.5f, int rate = 1000)
        => new(name, new float[(int)(seconds * rate)], 1, rate);

    public static (AudioManager Manager, HeadlessAudioBackend Out) StartManager(Engine e, int keyCount = 3)
    {
        var output = HeadlessAudioBackend.For(e);
        e.Services.Set<IAudioBackend>(output);
        var am = new SceneObject("AudioManager").AddComponent<AudioManager>();
        // Clips are set before the first step because the music starts in that step and needs its
        // clip by then.
        am.BGClip = Clip("music", 20f);
        am.clickSound = Clip("click");
        am.enterSound = Clip("enter");
        am.completeSound = Clip("complete");
        am.musicKeys = Enumerable.Range(0, keyCount).Select(i => Clip("key" + i)).ToArray();
        e.Player.Step(0.02f); // Start: players created, music started
        return (am, output);
    }

    public static List<AudioPlayRecord> Keys(HeadlessAudioBackend o) => o.Played.Where(p => p.ClipName.StartsWith("key")).ToList();
    public static List<AudioPlayRecord> Effects(HeadlessAudioBackend o)
        => o.Played.Where(p => p.ClipName is "click" or "enter" or "complete").ToList();
}
