using Glintwork.Strips;
namespace Glintwork.Audio;

/// <summary>One note of a melody: scale degree, octave and sharp.</summary>
public record struct MusicKey(int tone, int octave, int accidentals);

/// <summary>
/// A source of melodies written in numbered notes ("1 3s 5^ &lt;6"): it turns them into playback pitches.
/// </summary>
public sealed class SoundTest : YaSingleMono<SoundTest>
{
    float scale = 1.0594631f;
    public string[]? musicArr;
    List<MusicKey> musicKeyList = new();
    int playCount;

    static readonly char[] separators = [' ', '\n', '\r'];

    /// <summary>Picks one melody at random and starts it from its first note.</summary>
    public void RandomMusiceKeyList()
    {
        playCount = 0;
        musicKeyList = musicArr is { Length: > 0 }
            ? GetMusicKeyList(musicArr[Rand.Range(0, musicArr.Length)])
            : new List<MusicKey>();
    }

    /// <summary>
    /// The notes of a melody text in order. Each note's digits form its tone; every "^" or "&gt;" raises and
    /// every "&lt;" lowers the octave (1 by default); "s" or "#" makes it sharp.
    /// </summary>
    /// <exception cref="FormatException">A note has no digit.</exception>
    public List<MusicKey> GetMusicKeyList(string musicS)
    {
        ArgumentNullException.ThrowIfNull(musicS);
        var list = new List<MusicKey>();
        foreach (var note in musicS.Split(separators, StringSplitOptions.RemoveEmptyEntries))
        {
            var digits = new string(note.Where(char.IsAsciiDigit).ToArray());
            if (digits.Length == 0) throw new FormatException($"The note \"{note}\" has no digit.");
            int tone = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
            int octave = 1;
            int accidentals = 0;
            foreach (char c in note)
            {
                if (c is '^' or '>') octave++;
                else if (c == '<') octave--;
                else if (c is 's' or '#') accidentals = 1;
            }
            list.Add(new MusicKey(tone, octave, accidentals));
        }
        return list;
    }

    /// <summary>The next note's pitch; a new random melody starts when the current one is used up.</summary>
    public float GetNextMusicKeyPitch()
    {
        if (playCount >= musicKeyList.Count) RandomMusiceKeyList();
        // No melodies at all: play keys as recorded.
        if (musicKeyList.Count == 0) return 1f;
        return GetMusicKeyPitch(musicKeyList[playCount++]);
    }

    /// <summary>
    /// Playback pitch: tones 1-7 are a major scale a semitone above the octave's base; any other tone is a
    /// rest whose octave is ignored (its sharp is not).
    /// </summary>
    public float GetMusicKeyPitch(MusicKey k)
    {
        int n = k.tone switch
        {
            1 => 1, 2 => 3, 3 => 5, 4 => 6, 5 => 8, 6 => 10, 7 => 12,
            _ => int.MinValue,
        };
        n = n == int.MinValue ? 0 : k.octave * 12 + n;
        return (float)(Math.Pow(scale, n + k.accidentals) * 0.5);
    }
}
