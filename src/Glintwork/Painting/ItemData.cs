namespace Glintwork.Painting;

/// <summary>Kind of a catalogue picture. Only <see cref="Reward"/> behaves differently (a rewarded ad unlocks it).</summary>
public enum TemplateType
{
    Free = 0,
    Reward = 1,
    IAP = 2,
}

/// <summary>
/// One catalogue picture. Records are shared by reference between the list source, the tiles, the painting
/// screen and the works list, so a tile's write to <see cref="index"/> is seen by all of them.
/// The field order is the order of the record's JSON form.
/// </summary>
[Serializable]
public sealed class ItemData
{
    /// <summary>The picture's identity (ordinal, case-sensitive); keys every per-picture file and preference.</summary>
    public string? picName;
    /// <summary>A <see cref="TemplateType"/> value.</summary>
    public int templateType;
    /// <summary>1-based position in the catalogue list; the tile rewrites it each time it shows the record.</summary>
    public int index;
    /// <summary>Carried and stored only; thumbnails are found by <see cref="picName"/>.</summary>
    public string? thumbnailpath;
    /// <summary>A special's release day as "MM/dd/yyyy"; carried unchanged for other records.</summary>
    public string? activeTime;
    /// <summary>Shows the "new" marker; set by the daily release for the day's additions.</summary>
    public bool isNew;

    public bool IsReward => templateType == (int)TemplateType.Reward;

    /// <summary>"reward" for a reward picture, otherwise "free" (analytics and ad flows).</summary>
    public string TemplateTypeWord => IsReward ? "reward" : "free";

    public override string ToString() => $"{picName} ({(TemplateType)templateType}, #{index}{(isNew ? ", new" : "")})";
}
