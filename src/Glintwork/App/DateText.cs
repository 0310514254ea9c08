using System.Globalization;

namespace Glintwork.App;

/// <summary>
/// Dates kept as preference text: the current culture's short date and long time ("G"), read back with the
/// same culture. Only the calendar day of a value read back is used. Day numbers count whole days from
/// 1 January 2000, 00:00.
/// </summary>
public static class DateText
{
    static readonly DateTime Epoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static string Format(DateTime time) => time.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>Reads a stored date; a text written under another culture is tried with the invariant one.</summary>
    public static bool TryParse(string? text, out DateTime time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    /// <summary>Whole days from 1 January 2000 to the calendar day of <paramref name="time"/> (by its own wall clock).</summary>
    public static int DaysFrom2000(DateTime time) => (int)(time.Date - Epoch).TotalDays;

    /// <summary>"MM/dd/yyyy", the form of a special's release day.</summary>
    public static string ReleaseDay(DateTime time) => time.ToString("MM'/'dd'/'yyyy", CultureInfo.InvariantCulture);
}
