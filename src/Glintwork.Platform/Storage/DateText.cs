using System.Globalization;

namespace Glintwork.Platform;

/// <summary>
/// Dates kept as preference text, in a culture-free ISO 8601 form: a UTC time as "2026-12-24T14:55:51Z", a local
/// wall-clock time as "2026-12-24T14:55:51". Older stores hold the culture's short date and long time ("G"); those
/// are still read (the current culture first, then the invariant one). Only the calendar day of a value read back
/// is used, by the wall clock it was written with. Day numbers count whole days from 1 January 2000, 00:00.
/// </summary>
public static class DateText
{
    static readonly DateTime Epoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    const string UtcForm = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'Z'";
    const string LocalForm = "yyyy'-'MM'-'dd'T'HH':'mm':'ss";

    // A time zone's offset is not written for local times: the local wall clock is what the release compares.
    public static string Format(DateTime time)
        => time.ToString(time.Kind == DateTimeKind.Utc ? UtcForm : LocalForm, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored date, giving the wall clock it was written with (kind unspecified). The ISO forms are
    /// tried first, so that a culture whose "G" happens to accept them can never misread one.
    /// </summary>
    public static bool TryParse(string? text, out DateTime time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (DateTime.TryParseExact(text, [UtcForm, LocalForm], CultureInfo.InvariantCulture, DateTimeStyles.None, out time)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time))
        {
            time = DateTime.SpecifyKind(time, DateTimeKind.Unspecified);
            return true;
        }
        return false;
    }

    /// <summary>Whole days from 1 January 2000 to the calendar day of <paramref name="time"/> (by its own wall clock).</summary>
    public static int DaysFrom2000(DateTime time) => (int)(time.Date - Epoch).TotalDays;

    /// <summary>"MM/dd/yyyy", the form of a special's release day.</summary>
    public static string ReleaseDay(DateTime time) => time.ToString("MM'/'dd'/'yyyy", CultureInfo.InvariantCulture);
}
