/*
 * Tests the two stages of SoundTest: parsing melody text into MusicKey values of tone, octave and
 * accidentals, and turning those into playback pitches. GetNextMusicKeyPitch joins the stages by
 * walking through a melody drawn from musicArr, so its tests script the random draws.
 */
using Glintwork.Audio;
namespace Glintwork.Tests.Audio;

public class SoundTestTests
{
    static SoundTest Make(Engine e) => new SceneObject("sound").AddComponent<SoundTest>();

    [Fact]
    public void MelodyNotesAreParsedWithTheirOctavesAndSharps()
    {
        using var e = Engine.CreateHeadless();
        // A note without marks lies in octave 1; ^ raises it, < lowers it even when written before
        // the digit, and s makes it sharp. The double space yields no empty note.
        var keys = Make(e).GetMusicKeyList("1 3s\n5^  <6");
        Assert.Equal([new MusicKey(1, 1, 0), new MusicKey(3, 1, 1), new MusicKey(5, 2, 0), new MusicKey(6, 0, 0)], keys);
    }

    /// <summary>
    /// Marks add up from octave 1: two raising marks give 1 + 2 = 3, two lowering ones 1 - 2 = -1,
    /// and one of each cancels out.
    /// </summary>
    [Theory]
    [InlineData("\r\n 12 ", 12, 1, 0)]     // every digit of the note, separators around it
    [InlineData("1>^", 1, 3, 0)]           // both raising marks count
    [InlineData("<<2#", 2, -1, 1)]
    [InlineData("4s#", 4, 1, 1)]           // sharp is a flag, not a count
    [InlineData("1^<", 1, 1, 0)]
    public void OneNote(string text, int tone, int octave, int accidentals)
    {
        using var e = Engine.CreateHeadless();
        Assert.Equal(new MusicKey(tone, octave, accidentals), Assert.Single(Make(e).GetMusicKeyList(text)));
    }

    [Fact]
    public void ANoteWithoutADigitFailsAndAnEmptyTextGivesNoNotes()
    {
        using var e = Engine.CreateHeadless();
        var st = Make(e);
        // The lone mark between separators counts as a note of its own, and it has no digit to
        // parse.
        Assert.Throws<FormatException>(() => st.GetMusicKeyList("1 ^ 3"));
        Assert.Empty(st.GetMusicKeyList(" \n\r "));
    }

    [Theory]
    [InlineData(1, 1, 0, 13)]     // about 1.0595
    [InlineData(7, 2, 0, 36)]     // about 4
    [InlineData(0, 3, 1, 1)]      // a rest ignores its octave but not its sharp: about 0.53
    [InlineData(9, 5, 0, 0)]      // any tone outside 1-7 is a rest
    [InlineData(3, 0, 1, 6)]
    [InlineData(4, 1, 0, 18)]
    public void PitchFollowsTheMajorScaleASemitoneAboveTheOctave(int tone, int octave, int acc, int power)
    {
        using var e = Engine.CreateHeadless();
        float pitch = Make(e).GetMusicKeyPitch(new MusicKey(tone, octave, acc));
        // For tones 1 to 7 the power is 12 * octave + 1 + the tone's major scale step + the sharp:
        // tone 7 in octave 2 gives 24 + 1 + 11 = 36, and a sharp tone 3 in octave 0 gives 0 + 1 +
        // 4 + 1 = 6. A rest has only the sharp, so 0 or 1.
        Assert.Equal(0.5 * Math.Pow(1.0594631, power), pitch, 4);
    }

    [Fact]
    public void PitchExamples()
    {
        using var e = Engine.CreateHeadless();
        var st = Make(e);
        Assert.Equal(1.0595f, st.GetMusicKeyPitch(new MusicKey(1, 1, 0)), 3);
        Assert.Equal(4f, st.GetMusicKeyPitch(new MusicKey(7, 2, 0)), 2);
        Assert.Equal(0.53f, st.GetMusicKeyPitch(new MusicKey(0, 3, 1)), 2);
    }

    [Fact]
    public void NextPitchWalksTheMelodyAndPicksANewOneAtItsEnd()
    {
        using var e = Engine.CreateHeadless(random: new ScriptedRandom([0, 1]));
        var st = Make(e);
        st.musicArr = ["1 2", "3"];
        // Expected pitches come from GetMusicKeyPitch itself, so this test depends on the order of
        // the notes and not on the tuning.
        var st1 = st.GetMusicKeyPitch(new MusicKey(1, 1, 0));
        var st2 = st.GetMusicKeyPitch(new MusicKey(2, 1, 0));
        var st3 = st.GetMusicKeyPitch(new MusicKey(3, 1, 0));
        // Empty at first: a melody is drawn (the first), walked, then the second is drawn.
        Assert.Equal([st1, st2, st3], [st.GetNextMusicKeyPitch(), st.GetNextMusicKeyPitch(), st.GetNextMusicKeyPitch()]);
    }

    [Fact]
    public void NoMelodiesPlayKeysAsRecorded()
    {
        using var e = Engine.CreateHeadless();
        var st = Make(e);
        // Without melodies the pitch is 1, which leaves a key unchanged, and not the 0.5 of a
        // rest. Drawing a melody when there is none must not throw either.
        Assert.Equal(1f, st.GetNextMusicKeyPitch());
        st.RandomMusiceKeyList();
        Assert.Equal(1f, st.GetNextMusicKeyPitch());
    }
}
