using System.Globalization;

/// <summary>The two date forms of the catalogue documents.</summary>
public static class CatalogueDates
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static readonly long MaxMilliseconds = (DateTime.MaxValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerMillisecond;
    private static readonly long MinMilliseconds = -Epoch.Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// 1970-01-01 00:00 plus the milliseconds, with no time zone: the servers write the wall-clock
    /// time they mean, and it is compared with the device's local clock as it stands. A value past
    /// either end of the calendar gives that end rather than failing.
    /// </summary>
    public static DateTime FromUnixMilliseconds(long milliseconds)
    {
        if (milliseconds >= MaxMilliseconds) return DateTime.MaxValue;
        if (milliseconds <= MinMilliseconds) return DateTime.MinValue;
        return Epoch.AddTicks(milliseconds * TimeSpan.TicksPerMillisecond);
    }

    /// <summary>
    /// A date text read leniently under the invariant culture; a missing or unreadable text gives
    /// the largest date, so a start never comes and an end is never reached.
    /// </summary>
    public static DateTime FromText(string? text) => TryFromText(text, out var date) ? date : DateTime.MaxValue;

    /// <summary>Whether the text reads as a date by the same rule; <paramref name="date"/> is the largest date when not.</summary>
    public static bool TryFromText(string? text, out DateTime date)
    {
        if (!string.IsNullOrEmpty(text) && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
            return true;
        date = DateTime.MaxValue;
        return false;
    }
}
