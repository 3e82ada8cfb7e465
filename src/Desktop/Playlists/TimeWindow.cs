// A window of the local time of day, from its start up to (not including) its end; one whose end
// is at or before its start runs across midnight ("22:00" to "06:00"). Times are written "HH:mm" or
// "HH:mm:ss", with "24:00" for the end of the day.
using System.Globalization;

namespace Vesk.Desktop.Playlists;

internal readonly record struct TimeWindow(TimeOnly From, TimeOnly To)
{
    public bool CrossesMidnight => To <= From;

    public bool Contains(TimeOnly time) => CrossesMidnight ? time >= From || time < To : time >= From && time < To;

    public bool Contains(DateTime local) => Contains(TimeOnly.FromDateTime(local));

    /// <summary>The latest moment at or before <paramref name="local"/> at which the window opened.</summary>
    public DateTime LastOpened(DateTime local)
    {
        var today = local.Date + From.ToTimeSpan();
        return today <= local ? today : today.AddDays(-1);
    }

    private static readonly string[] Formats = ["H:mm", "HH:mm", "H:mm:ss", "HH:mm:ss"];

    /// <summary>Reads a time of day; "24:00" is midnight at the end of the day.</summary>
    public static bool TryParseTime(string text, out TimeOnly time)
    {
        if (text is "24:00" or "24:00:00")
        {
            time = TimeOnly.MinValue;
            return true;
        }
        return TimeOnly.TryParseExact(text, Formats, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{From:HH:mm}-{To:HH:mm}");
}
