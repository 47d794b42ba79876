using Tools;

namespace Zelvora.Tests.Data.Libraries;

[Collection("Engine")]
public sealed class DailyLibraryTests : IDisposable
{
    private static readonly DateTime Now = new(2024, 3, 10, 9, 30, 0);

    private readonly IDisposable _clock = WallClock.Use(() => Now);

    public void Dispose() => _clock.Dispose();

    /// <summary>Progress as the lists would say it: keys in progress, keys finished, the rest not started.</summary>
    private sealed class Status(IEnumerable<string> started, IEnumerable<string> finished) : IPictureStatus
    {
        private readonly HashSet<string> _started = started.ToHashSet();
        private readonly HashSet<string> _finished = finished.ToHashSet();

        public bool IsNotStarted(ImageInfo picture) => !_started.Contains(picture.Key!) && !_finished.Contains(picture.Key!);

        public bool IsStarted(ImageInfo picture) => _started.Contains(picture.Key!);
    }

    /// <summary>
    /// A calendar with one picture on each listed day ("yyyy-MM-dd", key = the day's text); each
    /// day may carry a state: "2024-03-06:s" in progress, "2024-03-06:f" finished.
    /// </summary>
    private static DailyLibrary Calendar(string days)
    {
        var started = new List<string>();
        var finished = new List<string>();
        var pictures = new List<(DateTime, ImageInfo)>();
        foreach (var entry in days.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            var key = parts[0];
            if (parts.Length > 1 && parts[1] == "s") started.Add(key);
            if (parts.Length > 1 && parts[1] == "f") finished.Add(key);
            pictures.Add((DateTime.Parse(key, System.Globalization.CultureInfo.InvariantCulture), new ImageInfo { Key = key, daily = true, dailyDate = key }));
        }
        var calendar = new DailyLibrary(new Status(started, finished));
        foreach (var (day, picture) in pictures) calendar[day.Year, day.Month][day.Day] = picture;
        return calendar;
    }

    private static string Suggest(DailyLibrary calendar, string from) =>
        string.Join(" ", calendar.GetNextImages(DateTime.Parse(from, System.Globalization.CultureInfo.InvariantCulture)).Select(p => p.Key));

    // Today is 2024-03-10. The given day itself is never suggested.
    [Theory]
    // Not started: forward first, then the next one forward.
    [InlineData("2024-03-04 2024-03-05 2024-03-06 2024-03-07 2024-03-08", "2024-03-05", "2024-03-06 2024-03-07")]
    // Nothing new ahead: backward, nearest first.
    [InlineData("2024-03-03 2024-03-04 2024-03-05 2024-03-06:s 2024-03-07:f", "2024-03-05", "2024-03-04 2024-03-03")]
    // One new ahead; the second search finds the next new one behind before any in progress ahead.
    [InlineData("2024-03-02 2024-03-05 2024-03-06:s 2024-03-08", "2024-03-05", "2024-03-08 2024-03-02")]
    // Only pictures in progress left: forward, then backward; finished ones never.
    [InlineData("2024-03-01:f 2024-03-04:s 2024-03-05 2024-03-06:f 2024-03-07:s", "2024-03-05", "2024-03-07 2024-03-04")]
    // A single candidate; none at all.
    [InlineData("2024-02-20:s 2024-03-05:f", "2024-03-05", "2024-02-20")]
    [InlineData("2024-03-05 2024-03-06:f", "2024-03-05", "")]
    // Today's picture is within reach; tomorrow's is not, and a search from the future finds
    // nothing going forward.
    [InlineData("2024-03-08 2024-03-10 2024-03-11", "2024-03-09", "2024-03-10 2024-03-08")]
    [InlineData("2024-03-08 2024-03-10 2024-03-21", "2024-03-20", "2024-03-10 2024-03-08")]
    // Months and years are crossed day by day.
    [InlineData("2023-12-31 2024-01-01:s 2024-02-29", "2024-01-01", "2024-02-29 2023-12-31")]
    // Nothing before 2021-12-01 is looked at going backward.
    [InlineData("2021-11-30 2021-12-01 2021-12-03:f", "2021-12-03", "2021-12-01")]
    [InlineData("2021-11-30 2021-12-01:f", "2021-12-01", "")]
    public void Daily_suggestions_search_not_started_then_in_progress_forward_then_backward(string days, string from, string expected)
    {
        var calendar = Calendar(days);

        Assert.Equal(expected, Suggest(calendar, from));
    }

    [Fact]
    public void Daily_suggestions_are_at_most_two_and_the_second_differs_by_key()
    {
        var calendar = Calendar("2024-03-01 2024-03-02 2024-03-03 2024-03-04 2024-03-06 2024-03-07");
        // The same picture on a second day is not a second suggestion.
        calendar[2024, 3][8] = calendar[2024, 3][6];

        var next = calendar.GetNextImages(new DateTime(2024, 3, 5));

        Assert.Equal(new[] { "2024-03-06", "2024-03-07" }, next.Select(p => p.Key));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Daily_suggestions_from_the_ends_of_the_calendar_do_not_throw(int end)
    {
        var calendar = Calendar("2021-12-01 2024-03-10");

        var next = calendar.GetNextImages(end == 0 ? DateTime.MinValue : DateTime.MaxValue);

        Assert.Equal(end == 0 ? "2021-12-01 2024-03-10" : "2024-03-10 2021-12-01", string.Join(" ", next.Select(p => p.Key)));
    }

    [Theory]
    [InlineData(2024, 1, 24288)]
    [InlineData(2024, 12, 24299)]
    [InlineData(2025, 1, 24300)]
    [InlineData(0, 1, 0)]
    public void A_month_is_kept_under_year_times_twelve_plus_month_minus_one(int year, int month, int key)
    {
        var calendar = new DailyLibrary();
        var picture = new ImageInfo { Key = "p" };

        calendar[year, month][5] = picture;

        Assert.Equal(key, DailyLibrary.MonthKey(year, month));
        var stored = Assert.Single(calendar.monthly);
        Assert.Equal(key, stored.Key);
        Assert.Equal((year, month), (stored.Value.year, stored.Value.month));
        Assert.Same(picture, calendar[year, month][5]);
    }

    [Fact]
    public void Months_and_days_are_read_set_replaced_and_cleared()
    {
        var calendar = new DailyLibrary();
        var first = new ImageInfo { Key = "first" };
        var second = new ImageInfo { Key = "second" };

        // A read of a missing month adds it, empty.
        Assert.Null(calendar[2024, 2][29]);
        Assert.Single(calendar.monthly);

        var march = calendar[2024, 3];
        march[1] = first;
        march[1] = second;
        Assert.Same(second, calendar[2024, 3][1]);
        march[1] = null;
        Assert.Null(march[1]);
        march[2] = first;

        // Setting a month takes it over under the given year and month; setting none does nothing.
        var moved = new DailyMonthPictures { year = 1999, month = 7 };
        calendar[2024, 4] = moved;
        Assert.Equal((2024, 4), (moved.year, moved.month));
        Assert.Same(moved, calendar[2024, 4]);
        calendar[2024, 4] = null!;
        Assert.Same(moved, calendar[2024, 4]);

        calendar.Clear();
        Assert.Empty(calendar.monthly);
        Assert.Empty(march.daily);
        Assert.Throws<ArgumentOutOfRangeException>(() => calendar[2024, 13]);
        Assert.Throws<ArgumentOutOfRangeException>(() => calendar[2024, 0] = moved);
    }
}
