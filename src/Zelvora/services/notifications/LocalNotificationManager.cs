using System.Collections;
using System.Globalization;
using Tools;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;

/// <summary>
/// The reminder planner: builds the whole set of local reminders from the time, the session
/// start, the loaded events and the remote switches, and hands it to the scheduler. The
/// start-up, the pause and the resume tell it when to build or rebuild. Main thread only.
/// </summary>
public class LocalNotificationManager
{
    private static readonly int[] SlotHours = { 9, 12, 17, 21 };
    private const int CycleDays = 4;

    private Routine? _waitRoutine;
    private Routine? _createRoutine;

    /// <summary>Clears every reminder of the app and prepares the scheduler.</summary>
    public LocalNotificationManager()
    {
        CancelAll();
        NotificationsManager.Instance.Initialize();
    }

    /// <summary>Draws the time slots' variants; tests give a seeded one.</summary>
    internal Random Random { get; set; } = new();

    /// <summary>Builds and schedules the reminder set now; the start-up's request.</summary>
    public virtual void CreateNotificationsOnInited() => CreateNotificationsOnUnpause();

    /// <summary>The app went to the background: the schedule stays as it is.</summary>
    public virtual void CreateNotificationsOnPause()
    {
    }

    /// <summary>The app came back: every reminder is cancelled now and the set is built after <paramref name="delay"/> seconds.</summary>
    public virtual void CreateNotificationsOnUnpause(float delay)
    {
        Log.Info($"[notifications] resumed; the reminder set is rebuilt in {delay.ToString("0.#", CultureInfo.InvariantCulture)} s");
        CancelAll();
        MainManager.PublicStopRoutine(_waitRoutine);
        _waitRoutine = Start(WaitAndBuild(delay));
    }

    private IEnumerator WaitAndBuild(float delay)
    {
        yield return Wait.Seconds(delay);
        _waitRoutine = null;
        CreateNotificationsOnUnpause();
    }

    /// <summary>Builds the set and schedules it, unless the session, the consent or the translator is missing.</summary>
    public void CreateNotificationsOnUnpause()
    {
        Log.Info("CreateNotificationsOnUnpause start");
        var sessionStart = ApplicationData.ThisSessionStartTime;
        var translator = LocalizationManager.Instance;
        if (sessionStart == DateTime.MinValue || !ApplicationData.GdprAcceptedOrNotNeeded || translator == null)
            return;
        var remote = FirebaseRemote.Instance;
        var plan = BuildSet(new PlanInput(
            WallClock.Now,
            sessionStart,
            MainManager.LibraryManager?.GetEvents()?.Events.Values,
            remote.GetValueBool(RemoteConfigs.app_event),
            remote.GetValueBool(RemoteConfigs.app_books),
            key => translator.GetString(key, key)), Random);
        InternalCreateNotifications(plan, false);
    }

    public void CancelAll() => NotificationsManager.Instance.ClearAll();

    /// <summary>What a build reads.</summary>
    internal sealed record PlanInput(
        DateTime Now,
        DateTime SessionStart,
        IEnumerable<EventInfo>? Events,
        bool AppEvent,
        bool AppBooks,
        Func<string, string> Translate);

    /// <summary>The reminder set for <paramref name="input"/>, unsorted and without ids.</summary>
    internal static List<Notification> BuildSet(PlanInput input, Random random)
    {
        var now = input.Now;
        var list = new List<Notification>();
        var start = input.SessionStart.Date;
        foreach (var hour in SlotHours)
        {
            var variants = new List<int> { 1, 2, 3, 4 };
            for (var day = 0; day < CycleDays; day++)
            {
                var index = random.Next(variants.Count);
                var variant = variants[index];
                variants.RemoveAt(index);
                var time = start.AddDays(day).AddHours(hour);
                while (time < now) time = time.AddDays(CycleDays);
                var slot = string.Format(CultureInfo.InvariantCulture, "local_{0}_{1}", hour, variant);
                list.Add(Make(input, slot + "_title", slot + "_body", time, "none", CycleDays));
            }
        }

        var daily = now.Date.AddHours(13);
        if (daily < now) daily = daily.AddDays(1);
        list.Add(Make(input, "local_daily_0_title", "local_daily_0_body", daily, "daily", 1));

        if (input.AppEvent && input.Events != null)
        {
            foreach (var e in input.Events)
            {
                if (e.StartDateTime > now || (!e.Opened && e.EndDateTime > now))
                    list.Add(Make(input, "local_event_start_title", "local_event_start_body", e.StartDateTime.Date.AddHours(10), "none", 0));
                if (e.Opened && !e.Closed && e.EndDateTime > now)
                {
                    var end = e.EndDateTime.Date.AddHours(15);
                    if (end > now)
                        list.Add(Make(input, "local_event_end_title", "local_event_end_body", end, "none", 0));
                }
            }
        }

        if (input.AppBooks)
        {
            var book = now.Date.AddDays(3 - (int)now.DayOfWeek).AddHours(12);
            if (book < now) book = book.AddDays(7);
            list.Add(Make(input, "local_book_title", "local_book_body", book, "none", 7));
        }
        return list;
    }

    private static Notification Make(PlanInput input, string titleKey, string bodyKey, DateTime time, string type, int repeatDays) => new()
    {
        Title = input.Translate(titleKey),
        Message = input.Translate(bodyKey),
        TargetTime = time,
        Data = new Dictionary<string, string> { ["type"] = type },
        RepeatIntervalType = repeatDays > 0 ? Notification.EnumTimeType.Days : null,
        RepeatInterval = repeatDays,
    };

    /// <summary>Sorts <paramref name="notifications"/> by fire time and schedules those not in the past, with their ids.</summary>
    public void InternalCreateNotifications(List<Notification> notifications, bool withDelay)
    {
        ArgumentNullException.ThrowIfNull(notifications);
        // A stable sort: equal times keep the order they were built in, so ids are reproducible.
        var sorted = notifications.OrderBy(n => n.TargetTime).ToList();
        MainManager.PublicStopRoutine(_createRoutine);
        _createRoutine = Start(Create(sorted, withDelay));
    }

    private IEnumerator Create(List<Notification> sorted, bool withDelay)
    {
        var now = WallClock.Now;
        int repeating = 100, once = 120;
        foreach (var notification in sorted)
        {
            if (notification.TargetTime < now)
                continue;
            notification.Id = notification.RepeatInterval < 1 ? once++ : repeating++;
            InternalCreateNotification(notification, now);
            if (withDelay)
                yield return null;
        }
        _createRoutine = null;
    }

    /// <summary>Schedules one reminder unless it lies before <paramref name="now"/>.</summary>
    /// <remarks>Emoji are kept: only old phone systems could not draw them.</remarks>
    public void InternalCreateNotification(Notification notification, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(notification);
        Log.Info($"[notifications] scheduling {notification.Id}");
        if (notification.TargetTime < now)
            return;
        Log.Info(notification.ToString());
        NotificationsManager.Instance.SendNotification(notification);
    }

    /// <summary>Runs <paramref name="routine"/> on the root; without a root (no game running) at once to its end.</summary>
    private static Routine? Start(IEnumerator routine)
    {
        if (MainManager.RoutineHost != null)
            return MainManager.PublicStartRoutine(routine);
        while (routine.MoveNext())
        {
        }
        return null;
    }
}
