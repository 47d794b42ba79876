using Zelvora.Engine.Diagnostics;

namespace Tools.Extensions;

/// <summary>
/// Unix-time helpers. None of them converts between time zones: a date's own clock value is
/// counted from 1970-01-01 00:00, whatever its kind, because catalogue times are compared with the
/// device's wall clock as they stand.
/// </summary>
public static class DateTimeExtensions
{
    private static readonly DateTime UnixEpoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    private static readonly DateTime UnixEpochUtc = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds from 1970-01-01 00:00 to the date's clock value, cut toward zero.</summary>
    public static long TimestampSeconds(this DateTime date) =>
        (date.Ticks - UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>
    /// <see cref="TimestampSeconds"/> times 1000: the last three digits are always 0, which the
    /// player-picture keys and the daily update rely on.
    /// </summary>
    public static long TimestampMilliseconds(this DateTime date) => TimestampSeconds(date) * 1000;

    /// <summary>1970-01-01 00:00 (unspecified kind) plus <paramref name="ms"/> milliseconds.</summary>
    public static DateTime GetDateTimeFromTimestampMilliseconds(long ms) =>
        AddClamped(UnixEpoch, ms, TimeSpan.TicksPerMillisecond, nameof(GetDateTimeFromTimestampMilliseconds));

    /// <summary>As <see cref="TimestampSeconds"/>; the epoch is UTC but the date is not converted.</summary>
    public static long TotalSeconds(this DateTime date) =>
        (date.Ticks - UnixEpochUtc.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>1970-01-01 00:00 UTC plus <paramref name="seconds"/>.</summary>
    public static DateTime TotalSecondsAbort(this long seconds) =>
        AddClamped(UnixEpochUtc, seconds, TimeSpan.TicksPerSecond, nameof(TotalSecondsAbort));

    /// <summary>The Monday of the date's week (weeks start on Monday), time of day kept.</summary>
    public static DateTime FirstDayOfWeek(this DateTime date) =>
        date.AddDays(-(((int)date.DayOfWeek + 6) % 7));

    // Times come from server documents and stored settings; one out of the calendar's range must
    // not throw inside a catalogue read, so it pins to the nearest representable date.
    private static DateTime AddClamped(DateTime epoch, long amount, long ticksPerUnit, string caller)
    {
        var maxUnits = (DateTime.MaxValue.Ticks - epoch.Ticks) / ticksPerUnit;
        var minUnits = -(epoch.Ticks / ticksPerUnit);
        if (amount > maxUnits || amount < minUnits)
        {
            Log.Warning($"[DateTimeExtensions] {caller}: {amount} is outside the date range");
            return new DateTime(amount > 0 ? DateTime.MaxValue.Ticks : 0, epoch.Kind);
        }
        return epoch.AddTicks(amount * ticksPerUnit);
    }
}
