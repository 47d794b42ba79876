using System.Globalization;

/// <summary>
/// The rules every events screen asks: which events show, which have just ended, the header's
/// stage levels and bar, the time-left text and the stage a finished count reaches. One place, so
/// the tab button, the subtab, the check and the win screen can never disagree.
/// </summary>
public static class EventRules
{
    /// <summary>An event shows (tab, badge, list) while it runs and has not been closed.</summary>
    public static bool IsShown(EventInfo e, DateTime localNow) => e.IsActiveAt(localNow) && !e.Closed;

    /// <summary>The events that show, in document order; none without a document.</summary>
    public static List<EventInfo> Shown(EventsInfo? events, DateTime localNow) =>
        events?.Events.Values.Where(e => e != null && IsShown(e, localNow)).ToList() ?? new List<EventInfo>();

    /// <summary>
    /// Seen, past its end and not closed yet. The end itself is asked, not just "not running",
    /// so an event the clock has not reached (a clock set back) is never closed as ended.
    /// </summary>
    public static bool HasJustEnded(EventInfo e, DateTime localNow) => e.Opened && !e.Closed && localNow >= e.EndDateTime;

    /// <summary>An event that shows and has not been seen yet (the tab's badge).</summary>
    public static bool IsUnseen(EventInfo e, DateTime localNow) => IsShown(e, localNow) && !e.Opened;

    /// <summary>Rewards whose stage the finished count has reached.</summary>
    public static int RewardsReached(EventInfo e, int finished) => e.Rewards.Values.Count(r => r != null && r.Stage <= finished);

    /// <summary>Whole days between the event's start and end.</summary>
    public static int WholeDays(EventInfo e) => (int)(e.EndDateTime - e.StartDateTime).TotalDays;

    /// <summary>
    /// The header's levels: 0, then every stage within 1 .. the picture count, ascending; equal
    /// stages are all kept (a stable sort).
    /// </summary>
    public static List<int> Levels(EventInfo e)
    {
        var levels = new List<int> { 0 };
        levels.AddRange(e.Rewards.Values
            .Where(r => r != null && r.Stage > 0 && r.Stage <= e.Images.Count)
            .Select(r => r.Stage)
            .OrderBy(s => s));
        return levels;
    }

    /// <summary>The first reward whose stage is exactly <paramref name="finished"/>; none when no stage is reached there.</summary>
    public static EventStageRewardInfo? RewardAt(EventInfo? e, int finished) =>
        e?.Rewards.Values.FirstOrDefault(r => r != null && r.Stage == finished);

    /// <summary>The first event of the document holding the picture <paramref name="key"/>; none when no event (any more) does.</summary>
    public static EventInfo? EventOf(EventsInfo? events, string? key) =>
        key == null ? null : events?.Events.Values.FirstOrDefault(e => e != null && e.Images.ContainsKey(key));

    /// <summary>
    /// The bar's fill end for <paramref name="finished"/> pictures, as a share of the bar: the
    /// segment from the highest level reached (at most the second-to-last) to the next one,
    /// between the anchors of the milestones at its ends (anchor 0 is the bar's start).
    /// </summary>
    /// <param name="levels">0 followed by the stages.</param>
    /// <param name="anchors">The milestones' positions along the bar (0..1), one per stage.</param>
    public static float FillEnd(IReadOnlyList<int> levels, IReadOnlyList<float> anchors, int finished)
    {
        if (levels.Count < 2 || anchors.Count < levels.Count - 1) return 0;
        int k = 0;
        for (int i = levels.Count - 2; i >= 0; i--)
        {
            if (finished >= levels[i])
            {
                k = i;
                break;
            }
        }
        float from = k == 0 ? 0 : anchors[k - 1];
        float to = anchors[k];
        int low = levels[k], high = levels[k + 1];
        // two equal stages make a segment of no length: it is either passed or not
        float t = high == low ? (finished >= high ? 1 : 0) : (finished - low) / (float)(high - low);
        return from + (to - from) * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>
    /// The time left, as the largest whole unit: days, else hours, else minutes; at least one
    /// minute, also after the end. <paramref name="text"/> gives the unit's localised text.
    /// </summary>
    public static string RemainingTime(EventInfo e, DateTime localNow, Func<string, string> text)
    {
        var span = e.EndDateTime - localNow;
        if (span.Days > 0) return span.Days.ToString(CultureInfo.InvariantCulture) + text("days_short");
        if (span.Hours > 0) return span.Hours.ToString(CultureInfo.InvariantCulture) + text("hours_short");
        var minutes = span.Minutes <= 0 ? 1 : span.Minutes;
        return minutes.ToString(CultureInfo.InvariantCulture) + text("minutes_short");
    }

    /// <summary>The localised text of <paramref name="key"/>, the key itself before a table is loaded.</summary>
    public static string Text(string key) => LocalizationManager.Instance?.GetString(key, Fallback(key)) ?? Fallback(key);

    /// <summary>The localised text of <paramref name="key"/>, <paramref name="fallback"/> when there is none.</summary>
    public static string TextOr(string key, string fallback) => LocalizationManager.Instance?.GetString(key, fallback) ?? fallback;

    private static string Fallback(string key) => key switch
    {
        "days_short" => "d",
        "hours_short" => "h",
        "minutes_short" => "m",
        _ => key,
    };
}
