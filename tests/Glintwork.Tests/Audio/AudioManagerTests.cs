/*
 * Checks which sounds an AudioManager sends to the headless output under different preferences,
 * timings and clip sets. A test creates a headless engine, lets StartManager build a manager and
 * run its first frame, then requests sounds and reads the play records the output has kept.
 * Preferences meant to act at startup have to be set before StartManager, because the music is
 * already playing when it returns. Where the choice of a key or melody matters, a ScriptedRandom
 * supplies the draws in a fixed order.
 */
using static Glintwork.Tests.Audio.AudioTestKit;
using Glintwork.Audio;

namespace Glintwork.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// Requests the three effects and one key with no time passing in between, so a round adds at
    /// most one record of each kind and the effects are recorded in the order click, enter,
    /// complete.
    /// </summary>
    static void PlayEverything(AudioManager am)
    {
        am.PlayClickSound1();
        am.PlayEnterSound();
        am.PlayCompleteSound();
        am.PlayMusicKey();
    }

    [Fact]
    public void MusicLoopsFromStartAtSixTenthsWithEffectsAndKeysOnByDefault()
    {
        using var e = Engine.CreateHeadless();
        var (am, output) = StartManager(e);
        // Half a second passes before the first key request, well over the tenth of a second that
        // has to lie between two keys.
        e.Player.Run(0.5f);
        PlayEverything(am);

        var music = Assert.Single(output.Played, p => p.ClipName == "music");
        Assert.True(music.Loop);
        Assert.False(music.OneShot);
        Assert.Equal(0.6f, music.Volume);
        Assert.True(am.BGPlayer!.IsPlaying);
        Assert.Equal(["click", "enter", "complete"], AudioTestKit.Effects(output).Select(p => p.ClipName));
        Assert.All(AudioTestKit.Effects(output), p => Assert.True(p.OneShot && !p.Loop));
        Assert.Single(Keys(output));
        Assert.False(am.EffectPlayer!.Loop);
    }

    [Fact]
    public void SoundStateOffSilencesEffectsAndKeysButNotTheMusic()
    {
        using var e = Engine.CreateHeadless();
        // The preference is inverted: 1 turns sound off, while 0, or leaving it unset as in the
        // test above, keeps it on.
        e.Prefs.SetInt("SoundState", 1);
        var (am, output) = StartManager(e);
        e.Player.Run(0.5f);
        PlayEverything(am);

        Assert.Empty(AudioTestKit.Effects(output));
        Assert.Empty(Keys(output));
        Assert.True(am.BGPlayer!.IsPlaying);
        Assert.Equal(0.6f, am.BGPlayer.Volume);

        // Read at every request: switching sound back on takes effect at once.
        e.Prefs.SetInt("SoundState", 0);
        // No time passes between the two rounds, so the single key expected below also shows that
        // a request refused while sound was off does not start the minimum gap between keys.
        PlayEverything(am);
        Assert.Equal(3, AudioTestKit.Effects(output).Count);
        Assert.Single(Keys(output));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void EveryButtonTapPlaysTheClickUnlessSoundIsOff(int soundState, int clicks)
    {
        using var e = Engine.CreateHeadless();
        e.Prefs.SetInt("SoundState", soundState);
        var (_, output) = StartManager(e);
        var button = new SceneObject("Button").AddComponent<Button>();
        int ran = 0;
        button.OnClick.AddListener(() => ran++);
        // Two taps get through, one by Press and one by a pointer click; the third comes after
        // Interactable is cleared and reaches neither the listener nor the sound. Hence ran is 2,
        // and the clicks are 2 * 1 = 2 with sound on and 2 * 0 = 0 with it off.
        button.Press();
        button.OnPointerClick(new PointerEventData());
        button.Interactable = false;
        button.Press();
        Assert.Equal(2, ran);
        Assert.Equal(2 * clicks, AudioTestKit.Effects(output).Count(p => p.ClipName == "click"));
    }

    [Fact]
    public void ButtonsStaySilentOnceTheAudioManagerIsGone()
    {
        using var e = Engine.CreateHeadless();
        var (am, output) = StartManager(e);
        // The manager is gone at once, without a frame in between, so the press below has to cope
        // with there being none: no exception and no effect recorded.
        EngineObject.DestroyImmediate(am.SceneObject);
        var button = new SceneObject("Button").AddComponent<Button>();
        button.Press();
        Assert.Empty(AudioTestKit.Effects(output));
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]   // any value but 0 means off
    [InlineData(0, 0.6f)]
    public void MusicStateAtStartSetsTheMusicVolume(int musicState, float volume)
    {
        using var e = Engine.CreateHeadless();
        e.Prefs.SetInt("MusicState", musicState);
        var (am, output) = StartManager(e);
        Assert.Equal(volume, am.BGPlayer!.Volume);
        Assert.True(am.BGPlayer.IsPlaying); // silent music still runs, so turning it up later just works
        Assert.Equal(volume, Assert.Single(output.Played).Volume);
    }

    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.2f, 2)]
    public void KeysCloserThanATenthOfASecondSoundOnce(float apart, int expected)
    {
        using var e = Engine.CreateHeadless();
        var (am, output) = StartManager(e);
        e.Player.Run(1f);
        am.PlayMusicKey();
        // A gap of 0.05 s is under the tenth of a second, so the second request leaves no record;
        // after 0.2 s both keys are recorded.
        e.Player.Step(apart);
        am.PlayMusicKey();
        Assert.Equal(expected, Keys(output).Count);
    }

    [Fact]
    public void KeysAreDrawnUniformlyOverTheWholeArray()
    {
        // The scripted draws are used as indices into the key array: 2 picks key2, then 0 picks
        // key0.
        var dice = new ScriptedRandom([2, 0]);
        using var e = Engine.CreateHeadless(random: dice);
        var (am, output) = StartManager(e, keyCount: 3);
        e.Player.Run(1f);
        am.PlayMusicKey();
        e.Player.Step(0.5f);
        am.PlayMusicKey();
        Assert.Equal(["key2", "key0"], Keys(output).Select(k => k.ClipName));
        // The bounds asked for must be 0 and the array length, with the upper one exclusive, so
        // that the last key can be drawn and no index runs past the end.
        Assert.All(dice.Asked, a => Assert.Equal((0, 3), a));
    }

    [Fact]
    public void MissingClipsAndAnEmptyKeyArrayAreIgnored()
    {
        using var e = Engine.CreateHeadless();
        var (am, output) = StartManager(e);
        e.Player.Run(1f);
        // Null clips and an empty key array are tried together first, then a null array; none of
        // them may throw or add a record.
        am.clickSound = am.enterSound = am.completeSound = null;
        am.musicKeys = [];
        PlayEverything(am);
        am.musicKeys = null;
        am.PlayMusicKey();
        Assert.Single(output.Played); // the music only
    }

    [Fact]
    public void EffectsOverlapAndTheMusicSurvivesASceneLoad()
    {
        using var e = Engine.CreateHeadless();
        e.Scenes.Register(1, "main", _ => new SceneObject("menu"));
        var (am, output) = StartManager(e);
        am.PlayClickSound1();
        am.PlayClickSound1();
        // Both clicks still count as running, so a second one-shot does not cut off the first.
        Assert.Equal(2, am.EffectPlayer!.OneShotCount);

        SceneManager.LoadScene(1);
        e.Player.Step(0.02f);
        // An engine object converts to bool, and true means it is still alive, so the manager was
        // not destroyed together with the old scene.
        Assert.True(am);
        Assert.Same(am, AudioManager.Instance);
        Assert.True(am.BGPlayer!.IsPlaying);
        Assert.Single(output.Played, p => p.ClipName == "music"); // never restarted
    }

    [Fact]
    public void ResetMusicKeyStartsANewMelody()
    {
        using var e = Engine.CreateHeadless(random: new ScriptedRandom([1]));
        var (am, _) = StartManager(e);
        // Added only after the manager has started, so ResetMusicKey must find the component when
        // it is called and cannot rely on a lookup made at startup.
        var st = am.SceneObject.AddComponent<SoundTest>();
        st.musicArr = ["1 2", "5 6 7"];
        am.ResetMusicKey();
        // The second melody was picked: its first note is tone 5 of octave 1 (semitone 20).
        Assert.Equal(0.5f * MathF.Pow(1.0594631f, 20), st.GetNextMusicKeyPitch(), 4);
    }
}
