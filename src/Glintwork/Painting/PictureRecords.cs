namespace Glintwork.Painting;

/// <summary>
/// A picture's completion records in the preferences, and the news for the screens that show them: the
/// catalogue list redraws its rows and the works list records the picture (both react to
/// <see cref="PaintingEvents"/>; this class writes neither).
/// </summary>
public sealed class PictureRecords(PrefStore prefs, PaintingEvents events)
{
    /// <summary>
    /// Stores a picture's completion records and saves the store: the fraction, whether it has colouring,
    /// and (only when complete) that it is complete; then tells the catalogue. A record without a name
    /// stores nothing.
    /// </summary>
    public void StoreCompletion(ItemData? data, float process)
    {
        if (data?.picName is not { } name) return;
        prefs.SetFloat("Item" + name + "Completion", process);
        prefs.SetInt("ItemHasColoring" + name, process > 0 ? 1 : 0);
        if (process == 1f) prefs.SetInt("TemplateComplete" + name, 1);
        prefs.Save();
        events.RaiseCompletionStored(data, process);
    }

    /// <summary>The picture belongs in the player's works (the works list keeps one record per picture).</summary>
    public void AddToWorks(ItemData? data)
    {
        if (data != null) events.RaiseWorkPainted(data);
    }

    /// <summary>Whether a picture's stored completion says it is complete.</summary>
    public bool IsStoredComplete(string name) => prefs.GetFloat("Item" + name + "Completion") >= 1f;

    /// <summary>Whether a list of records holds one of the picture <paramref name="picName"/> (names compared ordinally).</summary>
    public static bool Holds(List<ItemData> items, string? picName)
    {
        foreach (var i in items) if (i != null && string.Equals(i.picName, picName, StringComparison.Ordinal)) return true;
        return false;
    }
}
