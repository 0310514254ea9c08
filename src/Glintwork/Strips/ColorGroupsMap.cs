using System.Collections;

namespace Glintwork.Strips;

/// <summary>
/// Colour key to the strips of that colour, in the order the import first met each colour. The order is the
/// palette order and defines every strip's global index (saved progress), so entries are only ever appended:
/// never sorted, removed or reordered.
/// </summary>
public sealed class ColorGroupsMap : IEnumerable<KeyValuePair<Color32, List<YaBezier>>>
{
    private readonly List<KeyValuePair<Color32, List<YaBezier>>> entries = new();
    private readonly Dictionary<Color32, int> positions = new();

    public int Count => entries.Count;
    public IEnumerable<Color32> Keys => entries.Select(e => e.Key);
    public IEnumerable<List<YaBezier>> Values => entries.Select(e => e.Value);

    public List<YaBezier> this[Color32 key] => entries[positions[key]].Value;

    public bool ContainsKey(Color32 key) => positions.ContainsKey(key);

    public bool TryGetValue(Color32 key, out List<YaBezier> strips)
    {
        if (positions.TryGetValue(key, out int i)) { strips = entries[i].Value; return true; }
        strips = null!;
        return false;
    }

    /// <summary>Adds a new colour at the end; a colour already present is an error (its place is fixed).</summary>
    public void Add(Color32 key, List<YaBezier> strips)
    {
        if (positions.ContainsKey(key)) throw new ArgumentException($"Colour {key} is already in the map.", nameof(key));
        positions.Add(key, entries.Count);
        entries.Add(new(key, strips));
    }

    /// <summary>The colour's list, creating an empty one at the end when the colour is new.</summary>
    public List<YaBezier> GetOrAdd(Color32 key)
    {
        if (positions.TryGetValue(key, out int i)) return entries[i].Value;
        var list = new List<YaBezier>();
        Add(key, list);
        return list;
    }

    /// <summary>The colour at palette position <paramref name="index"/>.</summary>
    public KeyValuePair<Color32, List<YaBezier>> EntryAt(int index) => entries[index];

    /// <summary>Palette position of a colour, or -1.</summary>
    public int IndexOfKey(Color32 key) => positions.TryGetValue(key, out int i) ? i : -1;

    /// <summary>Every strip, flattened in map order: position here is the strip's global index.</summary>
    public IEnumerable<YaBezier> AllStrips()
    {
        foreach (var e in entries)
            foreach (var b in e.Value)
                yield return b;
    }

    public int StripCount => entries.Sum(e => e.Value.Count);

    public IEnumerator<KeyValuePair<Color32, List<YaBezier>>> GetEnumerator() => entries.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
