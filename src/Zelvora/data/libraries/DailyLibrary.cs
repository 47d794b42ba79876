using Tools;

/// <summary>
/// The daily calendar: one picture per day, grouped by month. The library update fills it from
/// the catalogue's daily pictures; the win screen asks it what to paint next after a daily picture.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class DailyLibrary
{
    /// <summary>No daily picture is older than this day; the backward searches stop here.</summary>
    public static readonly DateTime FirstDay = new(2021, 12, 1);

    private const int MaxSuggestions = 2;

    /// <summary>Month key (year × 12 + month − 1) to the month.</summary>
    public Dictionary<int, DailyMonthPictures> monthly = new();

    private readonly IPictureStatus _status;

    /// <summary>A calendar that knows no progress: every picture counts as not started.</summary>
    public DailyLibrary() : this(NoProgress.Instance)
    {
    }

    /// <param name="status">Tells the suggestions which pictures the player has started.</param>
    public DailyLibrary(IPictureStatus status)
    {
        ArgumentNullException.ThrowIfNull(status);
        _status = status;
    }

    /// <summary>January of year y has the key y × 12.</summary>
    public static int MonthKey(int year, int month) => year * 12 + month - 1;

    /// <summary>
    /// The month; one the calendar lacks is added to it, empty, by the read. Setting stores the
    /// month under the given year and month (which it takes over); setting none does nothing.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The month is not 1 to 12.</exception>
    public DailyMonthPictures this[int year, int month]
    {
        get
        {
            var key = KeyOf(year, month);
            if (!monthly.TryGetValue(key, out var pictures))
            {
                pictures = new DailyMonthPictures { year = year, month = month };
                monthly[key] = pictures;
            }
            return pictures;
        }
        set
        {
            var key = KeyOf(year, month);
            if (value == null) return;
            value.year = year;
            value.month = month;
            monthly[key] = value;
        }
    }

    /// <summary>Empties every month, then forgets them all.</summary>
    public void Clear()
    {
        foreach (var pictures in monthly.Values) pictures.Clear();
        monthly.Clear();
    }

    /// <summary>
    /// Up to two daily pictures to suggest after the daily picture of <paramref name="date"/>.
    /// Not-started pictures come before ones in progress, and for each kind the days after come
    /// before the days before; the second suggestion is searched the same way, without the first.
    /// Days after today and days before <see cref="FirstDay"/> are never looked at.
    /// </summary>
    public List<ImageInfo> GetNextImages(DateTime date)
    {
        var today = WallClock.Today;
        var result = new List<ImageInfo>(MaxSuggestions);
        var first = Search(date, today, null);
        if (first == null) return result;
        result.Add(first);
        var second = Search(date, today, first.Key);
        if (second != null) result.Add(second);
        return result;
    }

    private ImageInfo? Search(DateTime date, DateTime today, string? excludedKey) =>
        Forward(date, today, excludedKey, _status.IsNotStarted)
        ?? Backward(date, excludedKey, _status.IsNotStarted)
        ?? Forward(date, today, excludedKey, _status.IsStarted)
        ?? Backward(date, excludedKey, _status.IsStarted);

    private ImageInfo? Forward(DateTime date, DateTime today, string? excludedKey, Func<ImageInfo, bool> counts)
    {
        // A day past the calendar's end cannot be stepped to, and would be after today anyway.
        for (var day = date; day < DateTime.MaxValue.AddDays(-1);)
        {
            day = day.AddDays(1);
            if (day > today) return null;
            if (Candidate(day, excludedKey, counts) is { } picture) return picture;
        }
        return null;
    }

    private ImageInfo? Backward(DateTime date, string? excludedKey, Func<ImageInfo, bool> counts)
    {
        for (var day = date; day >= FirstDay.AddDays(1);)
        {
            day = day.AddDays(-1);
            if (Candidate(day, excludedKey, counts) is { } picture) return picture;
        }
        return null;
    }

    private ImageInfo? Candidate(DateTime day, string? excludedKey, Func<ImageInfo, bool> counts)
    {
        var picture = this[day.Year, day.Month][day.Day];
        if (picture == null || picture.Key == excludedKey) return null;
        return counts(picture) ? picture : null;
    }

    private static int KeyOf(int year, int month)
    {
        // A month out of range would land on a neighbouring year's month.
        if (month is < 1 or > 12) throw new ArgumentOutOfRangeException(nameof(month), month, "a month is 1 to 12");
        return MonthKey(year, month);
    }

    private sealed class NoProgress : IPictureStatus
    {
        public static readonly NoProgress Instance = new();

        public bool IsNotStarted(ImageInfo picture) => true;

        public bool IsStarted(ImageInfo picture) => false;
    }
}
