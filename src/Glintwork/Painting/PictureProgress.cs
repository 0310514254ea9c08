using System.Globalization;
using Glintwork.Strips;

namespace Glintwork.Painting;

/// <summary>
/// The open picture's progress: its record, its colour groups, the global indices of its painted strips in
/// the order they were finished (saved under the picture's name after every strip), its completion record,
/// and whether it is won or being left.
/// </summary>
public sealed class PictureProgress(PrefStore prefs, EngineLog log)
{
    public const string ToturialFinishKey = "ToturialFinish";
    /// <summary>The colour that stands for "no colour" in the colour look-ups.</summary>
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>The open picture's record (set by whoever opens it).</summary>
    public ItemData? Item;
    public ColorGroupsMap Map { get; private set; } = new();
    /// <summary>Global indices of the painted strips, in the order they were finished.</summary>
    public List<int> Sequence { get; } = new();
    /// <summary>Preference key of the progress: the picture's name.</summary>
    public string SaveName = "";
    public bool IsWon;
    /// <summary>Set by the first press of the back button until the next opening.</summary>
    public bool IsLeaving;

    // Global index of every strip of the map, by identity (the map never changes while open).
    readonly Dictionary<YaBezier, int> indexCache = new(ReferenceEqualityComparer.Instance);
    ColorGroupsMap? indexCacheFor;

    /// <summary>Starts a new opening: not won, not leaving, nothing painted, saved under <paramref name="name"/>.</summary>
    public void Begin(string? name)
    {
        IsWon = false;
        IsLeaving = false;
        SaveName = name ?? "";
        Sequence.Clear();
    }

    /// <summary>The picture's colour groups (an empty map when it could not be read).</summary>
    public void UseMap(ColorGroupsMap map)
    {
        Map = map;
        indexCacheFor = null;
    }

    /// <summary>Appends the progress saved under <paramref name="name"/> to <see cref="Sequence"/>.</summary>
    public List<int>? Load(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var text = prefs.GetString(name, "");
        if (text.Length == 0) return Sequence;
        foreach (var piece in text.Split(','))
        {
            // Only this screen writes the text; a piece that is not a number is skipped, not fatal.
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) Sequence.Add(i);
            else log.Warn($"Progress of '{name}' has a piece that is not a strip number: '{piece}'");
        }
        return Sequence;
    }

    public void Save(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        prefs.SetString(name, string.Join(",", Sequence.Select(i => i.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>Global index of a strip (its position in the map flattened in order), or -1.</summary>
    public int IndexOf(YaBezier bezier)
    {
        if (!ReferenceEquals(indexCacheFor, Map))
        {
            indexCache.Clear();
            int g = 0;
            foreach (var b in Map.AllStrips()) indexCache.TryAdd(b, g++);
            indexCacheFor = Map;
        }
        if (indexCache.TryGetValue(bezier, out int i)) return i;
        log.Warn("未找到对应index (the strip is not in the picture: no index)");
        return -1;
    }

    /// <summary>
    /// A strip was painted to its end: the tutorial counts as done, and a strip of the map is appended and
    /// saved. True when it was appended (the caller has the store written to disk shortly after).
    /// </summary>
    public bool Record(YaBezier bezier)
    {
        if (!prefs.HasKey(ToturialFinishKey)) prefs.SetInt(ToturialFinishKey, 1);
        int i = IndexOf(bezier);
        if (i < 0) return false;
        Sequence.Add(i);
        Save(SaveName);
        return true;
    }

    /// <summary>Whether any strip was ever finished (the tutorial hand is then no longer shown).</summary>
    public bool TutorialDone => prefs.HasKey(ToturialFinishKey);

    /// <summary>
    /// Painted fraction: the distinct saved indices that name one of the <paramref name="strips"/>, over
    /// <paramref name="total"/>. Indices left over from an older version of the drawing do not count, so the
    /// fraction stays in [0, 1].
    /// </summary>
    public float PaintPercent(int total, IEnumerable<int> strips)
    {
        if (total == 0) return 0f;
        var known = new HashSet<int>(strips);
        int painted = Sequence.Where(known.Contains).Distinct().Count();
        return (float)painted / total;
    }

    /// <summary>The painted fraction of the strips on <paramref name="board"/>.</summary>
    public float PaintPercent(PictureBoard board) => PaintPercent(board.Count, board.Strips().Select(s => s.allIndex));

    /// <summary>
    /// Whether finishing the picture now is a win: every strip finished, and not already won. A strip that
    /// ends while the player is leaving is saved, but the picture is not won on the way out: the replay would
    /// run over the menu. The next opening finds it complete.
    /// </summary>
    public bool CanWin(bool allFinished) => allFinished && !IsWon && !IsLeaving;

    /// <summary>Whether every strip of colour <paramref name="c"/> is in the progress.</summary>
    public bool ColorFinish(Color32 c)
    {
        if (!Map.TryGetValue(c, out var list)) return false;
        // Distinct indices: a strip saved twice must not stand in for another one.
        int painted = Sequence.Distinct().Count(i => ColorOf(i) == c);
        return painted >= list.Count;
    }

    /// <summary>The colour of the strip with global index <paramref name="i"/>; white when there is none.</summary>
    public Color32 ColorOf(int i)
    {
        if (i < 0) return White;
        int g = 0;
        foreach (var (c, list) in Map)
        {
            if (i < g + list.Count) return c;
            g += list.Count;
        }
        return White;
    }

    /// <summary>The colour after <paramref name="k"/> in palette order; the first for white; white after the last.</summary>
    public Color32 NextColor(Color32 k)
    {
        if (k == White) return Map.Count > 0 ? Map.EntryAt(0).Key : White;
        int i = Map.IndexOfKey(k);
        if (i < 0 || i + 1 >= Map.Count) return White;
        return Map.EntryAt(i + 1).Key;
    }
}
