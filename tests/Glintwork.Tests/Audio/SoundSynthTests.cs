/*
 * Measures the synthesized game sounds directly on their samples, without playing them: level,
 * offset, edges, loop seam and tuning. SoundSynth.For hands out an engine's sound set, and All
 * joins its music, effects and keys for the checks that cover the whole set. Rms and Fundamental
 * supply the loudness and pitch measurements for the seam and tuning tests.
 */
using Glintwork.Audio;
namespace Glintwork.Tests.Audio;

public class SoundSynthTests
{
    static IEnumerable<AudioClip> All(GameSoundSet s) => new[] { s.Music, s.Click, s.Enter, s.Complete }.Concat(s.Keys);

    [Fact]
    public void EverySoundIsAudibleAndNeverClips()
    {
        using var e = Engine.CreateHeadless();
        foreach (var clip in All(SoundSynth.For(e)))
        {
            var x = clip.Samples;
            float peak = 0f;
            double sum = 0;
            foreach (var v in x) { peak = Math.Max(peak, Math.Abs(v)); sum += v; }
            // The lower bound catches a sound that is nearly silent, the upper one keeps the peak
            // clear of full scale at 1.
            Assert.InRange(peak, 0.3f, 0.8f);
            Assert.True(Math.Abs(sum / x.Length) < 0.01, $"{clip.Name} carries a DC offset");
            Assert.Equal(1, clip.Channels);
            Assert.Equal(SoundSynth.Rate, clip.Frequency);
        }
    }

    [Fact]
    public void OneShotsStartAndEndInSilenceSoTheyNeverClick()
    {
        using var e = Engine.CreateHeadless();
        // The music is left out because it loops: its ends have to match each other, not silence.
        foreach (var clip in All(SoundSynth.For(e)).Where(c => c.Name != "music"))
        {
            var x = clip.Samples;
            Assert.True(Math.Abs(x[0]) < 0.01f, clip.Name + " starts with a jump");
            Assert.True(Math.Abs(x[^1]) < 0.01f, clip.Name + " ends with a jump");
        }
    }

    [Fact]
    public void TheMusicLoopsSeamlesslyOverWholeBars()
    {
        using var e = Engine.CreateHeadless();
        var music = SoundSynth.For(e).Music;
        Assert.InRange(music.Length, 20f, 40f);
        Assert.Equal(0, music.FrameCount % (SoundSynth.SamplesPerBeat * 4));
        var x = music.Samples;
        // The jump from the last sample back to the first must look like any other step of the signal.
        var steps = new float[x.Length - 1];
        for (int i = 1; i < x.Length; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        // The step size that 99.9 % of neighbouring samples stay within. Comparing the seam with
        // this rather than with the largest step keeps a few unusually steep places from hiding a
        // bad seam.
        float typical = steps[(int)(steps.Length * 0.999)];
        Assert.True(Math.Abs(x[0] - x[^1]) <= typical, $"seam jump {Math.Abs(x[0] - x[^1])} vs {typical}");
        // Loud at the seam as in the middle: the tail of the last bar was folded back onto the start.
        Assert.InRange(Rms(x[..4410]) / Rms(x[(x.Length / 2)..(x.Length / 2 + 44100)]), 0.3, 3.0);
    }

    [Fact]
    public void KeysAreTunedToTheMajorScale()
    {
        using var e = Engine.CreateHeadless();
        var keys = SoundSynth.For(e).Keys;
        Assert.Equal(SoundSynth.KeyNotes.Length, keys.Length);
        for (int i = 0; i < keys.Length; i++)
        {
            float expected = SoundSynth.MidiToHz(SoundSynth.KeyNotes[i]);
            // The slice leaves out the start of the note and measures 10000 samples after it. The
            // 2 % tolerance is tighter than a semitone, about 6 %, so a key tuned to a
            // neighbouring note fails.
            float measured = Fundamental(keys[i].Samples[2000..12000], SoundSynth.Rate, expected);
            Assert.InRange(measured, expected * 0.98f, expected * 1.02f);
        }
        // C D E F G A B C: whole, whole, half, whole, whole, whole, half.
        Assert.Equal([2, 2, 1, 2, 2, 2, 1], SoundSynth.KeyNotes.Zip(SoundSynth.KeyNotes.Skip(1), (a, b) => b - a));
    }

    [Fact]
    public void EachEngineGetsItsOwnClipsOverSamplesMadeOnce()
    {
        using var a = Engine.CreateHeadless();
        using var b = Engine.CreateHeadless();
        var ofA = SoundSynth.For(a);
        var ofB = SoundSynth.For(b);
        Assert.Same(ofA, SoundSynth.For(a));
        Assert.All(All(ofA), c => Assert.Same(a, c.Engine));
        Assert.All(All(ofB), c => Assert.Same(b, c.Engine));
        EngineObject.DestroyImmediate(ofA.Click); // one engine letting a clip go leaves the other's playable
        Assert.True(ofB.Click);
        // The == compares identity, not contents: both engines' clips must refer to the same
        // sample memory.
        Assert.True(ofA.Music.Samples == ofB.Music.Samples, "the music was synthesized twice");
    }

    static double Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * v;
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>The lag with the best autocorrelation near the expected period.</summary>
    static float Fundamental(ReadOnlySpan<float> x, int rate, float near)
    {
        // Frequency and period are inverse, so the higher frequency gives the shorter lag. At a
        // rate of 44100 and 441 Hz the search runs from 90 to 111 around the true period of 100.
        // Staying within about 10 % keeps out multiples of the period, which would score well too
        // but read as a lower octave.
        int lo = (int)(rate / (near * 1.1f)), hi = (int)(rate / (near * 0.9f));
        int best = lo;
        double bestScore = double.MinValue;
        for (int lag = lo; lag <= hi; lag++)
        {
            double s = 0;
            for (int i = 0; i + lag < x.Length; i++) s += x[i] * x[i + lag];
            // The strict comparison keeps the shorter lag when two score the same.
            if (s > bestScore) { bestScore = s; best = lag; }
        }
        // Lags are whole samples, so the result moves in steps: near a lag of 100, one sample is
        // about 1 %.
        return (float)rate / best;
    }
}
