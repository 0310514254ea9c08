namespace Glintwork.Painting;

/// <summary>
/// Every preference key the game stores, in one place. A picture's name is a key itself (its progress) and
/// is joined into others, so a picture named like one of these would overwrite it; such names are refused
/// wherever a picture name comes in (<see cref="PicNames"/>).
/// </summary>
public static class StoredKeys
{
    /// <summary>Keys that belong to no picture.</summary>
    public static readonly IReadOnlySet<string> Fixed = new HashSet<string>(StringComparer.Ordinal)
    {
        // painting screen and props
        "ToturialFinish", "FindToolNumber",
        // start-up and the daily release
        "FirstLaunchDate", "LastUpdateListDate", "GroupName", "TestItemInited", "UpdateCount",
        // works, settings, gallery
        "HasColoringTemplates", "MusicState", "SoundState", "TipTicState",
        "HasCompleteTemplateNumber", "HasShowCommentFrequency", "HasClickComment",
        // ads and analytics
        "LastPlayADSTime", "OpenTemplate", "CompleteTemplate", "ShareFrequency", "SaveFrequency",
        "RewardFrequency", "InterstitialFrequency", "FirstInApp", "LoadingDays", "MaxLoadingDays", "LastLoadingDay",
    };

    /// <summary>Keys made from a picture's name: (text before the name, text after it).</summary>
    public static readonly IReadOnlyList<(string Prefix, string Suffix)> PerPicture =
    [
        ("Item", "Completion"), ("ItemHasColoring", ""), ("TemplateComplete", ""), ("ID", "IsReward"),
        ("ChooseTemplateFrequency", ""),
    ];

    /// <summary>Every key stored for the picture <paramref name="picName"/>, its progress first.</summary>
    public static IEnumerable<string> For(string picName)
    {
        yield return picName;
        foreach (var (prefix, suffix) in PerPicture) yield return prefix + picName + suffix;
    }

    /// <summary>
    /// Why <paramref name="picName"/> would clash with a stored key (a fixed one, or one another picture's
    /// name makes), or null when it cannot.
    /// </summary>
    public static string? Clash(string picName)
    {
        if (Fixed.Contains(picName)) return $"it is the preference key \"{picName}\"";
        foreach (var (prefix, suffix) in PerPicture)
            if (picName.Length > prefix.Length + suffix.Length && picName.StartsWith(prefix, StringComparison.Ordinal) &&
                picName.EndsWith(suffix, StringComparison.Ordinal))
                return $"it has the form of the preference key {prefix}<name>{suffix}";
        return null;
    }
}
