using System.Text;
using System.Text.Json;
using Glintwork.Painting;

namespace Glintwork.App;

/// <summary>
/// The catalogue lists that start-up works with. Only <see cref="buildinItems"/> (the player's catalogue)
/// is persisted, in the local catalogue file: <c>{"BuildIn":"&lt;the list as JSON text&gt;"}</c>.
/// </summary>
[Serializable]
public sealed class ItemDatabase
{
    public List<ItemData> specialItems = new();
    public List<ItemData> testItems = new();
    public List<ItemData> recommendItems = new();
    /// <summary>A further pool the daily release scans last; nothing fills it.</summary>
    public List<ItemData> miscItems = new();
    /// <summary>The player's catalogue, newest first.</summary>
    public List<ItemData> buildinItems = new();
    /// <summary>This run's additions, in the order they go to the top of the catalogue.</summary>
    public List<ItemData> newItems = new();

    /// <summary>The text <see cref="Save"/> writes: the list's JSON nested as a string in the outer object.</summary>
    public string ToFileText()
    {
        var sb = new StringBuilder();
        sb.Append("{\"BuildIn\":");
        JsonHelper.WriteString(sb, JsonHelper.ToJson(buildinItems));
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>Writes the player's catalogue to <paramref name="path"/>, replacing it in one atomic write.</summary>
    public void Save(string path) => FileIO.WriteAllTextAtomic(path, ToFileText());

    /// <summary>
    /// Replaces <see cref="buildinItems"/> with the records of the file at <paramref name="path"/>. Throws
    /// <see cref="IOException"/> when it cannot be read and <see cref="FormatException"/> when it is not a
    /// catalogue file; the lists are unchanged then.
    /// </summary>
    public void Load(string path)
    {
        string text = File.ReadAllText(path);
        buildinItems = ParseFileText(text);
    }

    public static List<ItemData> ParseFileText(string text)
    {
        string inner;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the catalogue file is not a JSON object");
            if (!doc.RootElement.TryGetProperty("BuildIn", out var b)) throw new FormatException("member \"BuildIn\" is missing");
            if (b.ValueKind != JsonValueKind.String) throw new FormatException("member \"BuildIn\" is not a string");
            inner = b.GetString()!;
        }
        catch (JsonException e) { throw new FormatException("the catalogue file is not JSON: " + e.Message, e); }
        return JsonHelper.FromJson<ItemData>(inner);
    }

    /// <summary>Where the last <see cref="TryLoad"/> moved a damaged file; null when it moved none.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>
    /// The records that can still be read from a damaged catalogue file, one by one, in file order; empty when
    /// not even the list around them can be read.
    /// </summary>
    public static List<ItemData> Salvage(string path)
    {
        var list = new List<ItemData>();
        try
        {
            using var outer = JsonDocument.Parse(File.ReadAllText(path));
            if (outer.RootElement.ValueKind != JsonValueKind.Object || !outer.RootElement.TryGetProperty("BuildIn", out var b)
                || b.ValueKind != JsonValueKind.String) return list;
            using var inner = JsonDocument.Parse(b.GetString()!);
            if (inner.RootElement.ValueKind != JsonValueKind.Object || !inner.RootElement.TryGetProperty("Items", out var arr)
                || arr.ValueKind != JsonValueKind.Array) return list;
            foreach (var el in arr.EnumerateArray())
            {
                try
                {
                    var one = JsonHelper.FromJson<ItemData>("{\"Items\":[" + el.GetRawText() + "]}");
                    if (one.Count == 1 && PicNames.IsSafe(one[0].picName) && !list.Exists(i => i.picName == one[0].picName)) list.Add(one[0]);
                }
                catch (FormatException) { /* this record is lost; the others are kept */ }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
        return list;
    }

    /// <summary>
    /// <see cref="Load"/> that never throws: a file that cannot be read or parsed is moved aside as
    /// "&lt;name&gt;.corrupt-&lt;time&gt;" (so the player's data is kept for inspection) and false is returned.
    /// A missing file returns false and changes nothing. <paramref name="engine"/> dates and logs the move.
    /// </summary>
    public bool TryLoad(string path, Engine engine)
    {
        SetAsidePath = null;
        if (!File.Exists(path)) return false;
        try
        {
            Load(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            try
            {
                var aside = SetAsidePath = FileIO.SetAside(path, engine.Clock.Now);
                engine.Log.Error($"Local catalogue {path} is unreadable ({e.Message}); moved to {Path.GetFileName(aside)}.");
            }
            catch (Exception moveErr) when (moveErr is IOException or UnauthorizedAccessException)
            {
                engine.Log.Error($"Local catalogue {path} is unreadable ({e.Message}) and could not be moved aside ({moveErr.Message}).");
            }
            return false;
        }
    }
}
