/*
 * Turns the process's UI culture into the language name that GPLocalizeMgr matches against the
 * start of the table's header cells. Device passes the current UI culture to Of, which looks its
 * two-letter code up in a fixed table. Chinese is decided apart, because one code covers two
 * scripts.
 */
using System.Globalization;

namespace Glintwork.Localisation;

/// <summary>
/// The platform's English names of system languages ("English", "French", "ChineseSimplified", ...), which
/// the localisation table's header cells begin with.
/// </summary>
public static class SystemLanguageNames
{
    /// <summary>
    /// Matches a header cell only if one starts with this word; otherwise AddLocalFile stays on
    /// column 1.
    /// </summary>
    public const string Unknown = "Unknown";

    /// <summary>
    /// Several codes may share one name, such as nb, nn and no. "zh" is absent because Of answers
    /// it before the lookup.
    /// </summary>
    static readonly Dictionary<string, string> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian",
        ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian",
        ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese", ["hi"] = "Hindi",
    };

    /// <summary>The English language name of a culture; "Unknown" for the invariant culture or an unlisted language.</summary>
    public static string Of(CultureInfo culture)
    {
        if (culture == null || culture.Equals(CultureInfo.InvariantCulture)) return Unknown;
        string iso = culture.TwoLetterISOLanguageName;
        if (iso == "zh") return IsTraditionalChinese(culture) ? "ChineseTraditional" : "ChineseSimplified";
        return ByIsoCode.TryGetValue(iso, out var name) ? name : Unknown;
    }

    static bool IsTraditionalChinese(CultureInfo c)
    {
        // Climbs from the specific culture to its parents; the invariant culture ends the walk,
        // being its own parent.
        for (var x = c; !x.Equals(CultureInfo.InvariantCulture); x = x.Parent)
        {
            string n = x.Name;
            // A script tag decides before any region: zh-Hans-HK is simplified although zh-HK is
            // traditional.
            if (n.Contains("Hant", StringComparison.OrdinalIgnoreCase)) return true;
            if (n.Contains("Hans", StringComparison.OrdinalIgnoreCase)) return false;
            if (n is "zh-TW" or "zh-HK" or "zh-MO") return true;
            if (n is "zh-CN" or "zh-SG") return false;
        }
        // Plain "zh" names neither script nor region, so it ends here as simplified.
        return false;
    }

    /// <summary>The device's language: the user interface culture of the process.</summary>
    public static string Device() => Of(CultureInfo.CurrentUICulture);
}
