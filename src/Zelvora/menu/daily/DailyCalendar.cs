/// <summary>
/// The daily calendar's arithmetic: which months have headers, how many days each shows, which is
/// expanded, where year labels go, the cell keys, and the hand-made layout of headers and cells.
/// Lengths are in the calendar's own units; the scroller multiplies them by its unit size.
/// </summary>
public static class DailyCalendar
{
    public const int FirstYear = 2021;
    public const int FirstMonth = 12;
    public const float TopMargin = 5;
    public const float HeaderHeight = 43;
    public const float ExpandedTrim = 10;
    public const float BelowExpanded = 19;
    public const float BelowYearLabel = 13;
    public const float BottomMargin = 5;
    public const float CellGap = 10;

    /// <summary>A month with a header: the days it shows, whether it opens expanded and the year label below it (0 for none).</summary>
    public sealed record MonthEntry(int Year, int Month, int Days, bool Expanded, int YearLabel);

    /// <summary>
    /// The months from December 2021 to today's, oldest first, without those showing no day (the
    /// current month on its first day: today's picture is in the banner). The month of
    /// <paramref name="current"/> opens expanded, else the current month.
    /// </summary>
    public static List<MonthEntry> Months(DateTime today, DateTime? current)
    {
        var months = new List<MonthEntry>();
        int runningYear = FirstYear;
        for (var m = new DateTime(FirstYear, FirstMonth, 1); m <= new DateTime(today.Year, today.Month, 1); m = m.AddMonths(1))
        {
            bool isCurrent = m.Year == today.Year && m.Month == today.Month;
            int days = isCurrent ? today.Day - 1 : DateTime.DaysInMonth(m.Year, m.Month);
            if (days <= 0) continue;
            bool expanded = current is { } c ? c.Year == m.Year && c.Month == m.Month : isCurrent;
            int label = 0;
            if (m.Year != runningYear)
            {
                label = runningYear;
                runningYear = m.Year;
            }
            months.Add(new MonthEntry(m.Year, m.Month, days, expanded, label));
        }
        return months;
    }

    /// <summary>The key of the cell of day <paramref name="day"/>; no two days share one.</summary>
    public static int CellKey(int day, int year, int month) => day + year * 480 + month * 40;

    /// <summary>The cell pitch for a calendar <paramref name="width"/> wide.</summary>
    public static float PictureHeight(float width) => (width - CellGap) * 0.5f;

    /// <summary>The room an expanded month's grid adds below its header.</summary>
    public static float ExpandedHeight(int days, float pictureHeight) => pictureHeight * ((days + 1) / 2) - ExpandedTrim + BelowExpanded;

    /// <summary>
    /// Lays the headers out newest first: each header's y (negative, downwards), each year label's
    /// y and the total length, for headers given newest first.
    /// </summary>
    public static (float[] Headers, float?[] Labels, float Length) Layout(IReadOnlyList<(int Days, bool Expanded, bool HasLabel)> newestFirst,
        float pictureHeight, float labelHeight)
    {
        var headers = new float[newestFirst.Count];
        var labels = new float?[newestFirst.Count];
        float y = TopMargin;
        for (int i = 0; i < newestFirst.Count; i++)
        {
            var (days, expanded, hasLabel) = newestFirst[i];
            headers[i] = -y;
            y += HeaderHeight;
            if (expanded) y += ExpandedHeight(days, pictureHeight);
            if (hasLabel)
            {
                labels[i] = -y;
                y += labelHeight + BelowYearLabel;
            }
        }
        return (headers, labels, y + BottomMargin);
    }

    /// <summary>The top-left corner offset of cell <paramref name="i"/> (0 = the newest day) below a header at <paramref name="headerY"/>.</summary>
    public static (float X, float Y) Cell(int i, float headerY, float pictureHeight) =>
        (pictureHeight * (i % 2) - pictureHeight * 0.5f, headerY - HeaderHeight - pictureHeight * (i / 2));

    /// <summary>A cell whose top is at content y <paramref name="y"/> shows in a view scrolled by <paramref name="top"/>.</summary>
    public static bool Visible(float y, float pictureHeight, float top, float viewport) => y > -top - viewport && y - pictureHeight < -top;
}
