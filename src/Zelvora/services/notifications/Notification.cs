using System.Globalization;
using System.Text;
using Tools;

/// <summary>One local reminder: its id, its link, its texts, its first fire time and its repeat.</summary>
public class Notification
{
    // The numbers travel to the notification plugin: keep them.
    public enum EnumTimeType
    {
        Seconds = 0,
        Minutes = 1,
        Hours = 2,
        Days = 3,
        Weeks = 4,
        Months = 5,
    }

    public int Id { get; set; }

    /// <summary>The link's parameters, written in this order.</summary>
    public Dictionary<string, string>? Data { get; set; }

    public string Host { get; set; } = "notification";

    public string Title { get; set; } = "Insert title";

    public string Message { get; set; } = "Insert message";

    /// <summary>Unset for a reminder that fires once.</summary>
    public EnumTimeType? RepeatIntervalType { get; set; }

    /// <summary>In units of <see cref="RepeatIntervalType"/>; 0 for a reminder that fires once.</summary>
    public int RepeatInterval { get; set; }

    /// <summary>The first fire time, local.</summary>
    public DateTime TargetTime { get; set; }

    /// <summary>The link the reminder opens the app with; nothing in it is escaped.</summary>
    public string Uri
    {
        get
        {
            var link = NotificationsManager.Scheme + "://" + Host;
            if (Data == null)
                return link;
            return link + "?" + string.Join("&", Data.Select(p => p.Key + "=" + p.Value));
        }
    }

    /// <summary>The repeat in whole seconds; 0 for none. Weeks and months have no fixed span and give 0.</summary>
    public long GetRepeatTimeSpan() => RepeatIntervalType switch
    {
        EnumTimeType.Seconds => RepeatInterval,
        EnumTimeType.Minutes => RepeatInterval * 60L,
        EnumTimeType.Hours => RepeatInterval * 3600L,
        EnumTimeType.Days => RepeatInterval * 86400L,
        _ => 0,
    };

    /// <summary>Whole seconds from now to the fire time, fractions cut off.</summary>
    public long GetDelay() => (long)(TargetTime - WallClock.Now).TotalSeconds;

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"[Notification] Fire time : {TargetTime:yyyy:MM:dd HH:mm}\nTitle : {Title}\nMessage : {Message}\n");
        if (RepeatIntervalType is { } type)
            text.Append(CultureInfo.InvariantCulture, $"Repetition : {RepeatInterval} {type}\n");
        return text.ToString();
    }
}
