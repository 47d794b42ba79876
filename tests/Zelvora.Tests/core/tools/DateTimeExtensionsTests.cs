/*
 * Checks conversions between dates and Unix timestamps, and the step back to Monday. The
 * conversions count from 1970-01-01 on the date's own clock reading, ignoring its kind, so a local
 * time is not shifted to UTC first.
 */
using Tools.Extensions;

namespace Zelvora.Tests.Core.Tools;

public class DateTimeExtensionsTests
{
    [Theory]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Utc)]
    public void TimestampsUseTheDatesOwnClockValue(DateTimeKind kind)
    {
        var date = new DateTime(1970, 1, 1, 0, 0, 1, 999, kind);
        Assert.Equal(1, date.TimestampSeconds());
        // The date is 1.999 s after the epoch, yet the result is 1000: milliseconds are whole
        // seconds times 1000.
        Assert.Equal(1000, date.TimestampMilliseconds());
        Assert.Equal(1, date.TotalSeconds());

        var later = new DateTime(2024, 3, 5, 7, 8, 9, 500, kind);
        Assert.Equal(1709622489, later.TimestampSeconds());
        Assert.Equal(1709622489000, later.TimestampMilliseconds());
        Assert.Equal(1709622489, later.TotalSeconds());
    }

    [Fact]
    public void SecondsBeforeTheEpochTruncateTowardZero()
    {
        var date = new DateTime(1969, 12, 31, 23, 59, 58, 500);
        // The date lies 1.5 s before the epoch. Truncation gives -1, where rounding down would
        // give -2.
        Assert.Equal(-1, date.TimestampSeconds());
        Assert.Equal(-1000, date.TimestampMilliseconds());
    }

    [Fact]
    public void FromTimestampsAddToTheEpochWithoutZoneConversion()
    {
        var d = DateTimeExtensions.GetDateTimeFromTimestampMilliseconds(1709622489123);
        Assert.Equal(new DateTime(2024, 3, 5, 7, 8, 9, 123), d);
        Assert.Equal(DateTimeKind.Unspecified, d.Kind);

        var u = 1709622489L.TotalSecondsAbort();
        Assert.Equal(new DateTime(2024, 3, 5, 7, 8, 9), u);
        Assert.Equal(DateTimeKind.Utc, u.Kind);
    }

    [Fact]
    public void OutOfRangeTimestampsPinToTheCalendarEnds()
    {
        Assert.Equal(DateTime.MaxValue.Ticks, DateTimeExtensions.GetDateTimeFromTimestampMilliseconds(long.MaxValue).Ticks);
        Assert.Equal(DateTime.MinValue, DateTimeExtensions.GetDateTimeFromTimestampMilliseconds(long.MinValue));
        Assert.Equal(DateTime.MaxValue.Ticks, long.MaxValue.TotalSecondsAbort().Ticks);
        // Year 1 starts 62135596800 seconds before the epoch, so this value is one second too
        // early and is pinned instead of throwing.
        Assert.Equal(DateTime.MinValue.Ticks, (-62135596801L).TotalSecondsAbort().Ticks);
    }

    [Theory]
    [InlineData("2024-03-10 15:30", "2024-03-04 15:30")] // Sunday -> Monday six days earlier
    [InlineData("2024-03-04 08:00", "2024-03-04 08:00")] // Monday -> same day
    [InlineData("2024-03-06 00:00", "2024-03-04 00:00")] // Wednesday
    [InlineData("2024-03-09 23:59", "2024-03-04 23:59")] // Saturday
    [InlineData("0001-01-01 00:00", "0001-01-01 00:00")] // the first date is a Monday
    public void FirstDayOfWeekIsMonday(string date, string expected)
    {
        // The time of day is kept. Sunday closes the week, so it goes back six days, and a Monday
        // goes back none, which lets the earliest date pass without underflow.
        Assert.Equal(DateTime.Parse(expected), DateTime.Parse(date).FirstDayOfWeek());
    }
}
