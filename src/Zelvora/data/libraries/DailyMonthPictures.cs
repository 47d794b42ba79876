/// <summary>One month of the daily calendar: the picture released on each day of the month.</summary>
public class DailyMonthPictures
{
    public int year;

    /// <summary>1 to 12.</summary>
    public int month;

    /// <summary>Day of the month (1 to 31) to the picture of that day.</summary>
    public Dictionary<int, ImageInfo> daily = new();

    /// <summary>The picture of the day, or none. Setting replaces the day's picture; setting none clears the day.</summary>
    public ImageInfo? this[int day]
    {
        get => daily.TryGetValue(day, out var picture) ? picture : null;
        set
        {
            if (value == null) daily.Remove(day);
            else daily[day] = value;
        }
    }

    public void Clear() => daily.Clear();
}
