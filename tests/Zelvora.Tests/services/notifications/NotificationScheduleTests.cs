/*
 * Checks the local reminders from plan to tap. The first class hands BuildSet a time, a session
 * start and a seed and examines the list it returns. The second runs LocalNotificationManager
 * against a desktop plugin, following reminders through ids, the pending list, the schedule file
 * and the toast. There a settable wall clock decides what is due, while host steps count the delay
 * after a resume. A plan is made only once a session has begun and consent is settled, which Ready
 * arranges.
 */
using Newtonsoft.Json.Linq;
using Tools;
using Zelvora.Engine.IO;
using Zelvora.Platform.Notifications;

namespace Zelvora.Tests.Services.Notifications;

/// <summary>
/// Uses only BuildSet and Notification, with the time passed in, so it needs no game host and
/// stands outside the Engine collection.
/// </summary>
public sealed class NotificationScheduleTests
{
    // 2026-12-02 is a Wednesday
    private static readonly DateTime Wednesday = new(2026, 12, 2);

    /// <summary>
    /// The session starts at now unless given. Texts resolve to "t:" plus their key, which lets a
    /// test tell reminders apart by key, and the fixed seed makes the choice of variants
    /// repeatable.
    /// </summary>
    private static List<Notification> Build(DateTime now, DateTime? sessionStart = null, bool events = false, bool books = false,
        IEnumerable<EventInfo>? list = null, int seed = 7) =>
        LocalNotificationManager.BuildSet(
            new LocalNotificationManager.PlanInput(now, sessionStart ?? now, list, events, books, key => "t:" + key), new Random(seed));

    /// <summary>
    /// Cuts off the "t:" that Build puts before each key; it fits only titles made there.
    /// </summary>
    private static string Key(Notification n) => n.Title["t:".Length..];

    [Fact]
    public void A_build_at_half_past_ten_moves_the_passed_slots_on_by_four_days()
    {
        var now = Wednesday.AddHours(10.5);
        var set = Build(now);
        // Four days of four slots make 16, and the daily reminder is the seventeenth.
        Assert.Equal(17, set.Count);
        // The daily key begins with "local_" too, so it has to be taken out by name.
        var slots = set.Where(n => Key(n).StartsWith("local_", StringComparison.Ordinal) && !Key(n).Contains("daily", StringComparison.Ordinal)).ToList();
        Assert.Equal(16, slots.Count);
        // day 0 keeps 12, 17 and 21 h; its 9 h slot comes four days later
        var nine = slots.Where(n => Key(n).StartsWith("local_9_", StringComparison.Ordinal)).Select(n => n.TargetTime).Order().ToList();
        Assert.Equal(new[] { Wednesday.AddDays(1).AddHours(9), Wednesday.AddDays(2).AddHours(9), Wednesday.AddDays(3).AddHours(9), Wednesday.AddDays(4).AddHours(9) }, nine);
        foreach (var hour in new[] { 12, 17, 21 })
            Assert.Contains(slots, n => n.TargetTime == Wednesday.AddHours(hour));
        Assert.All(slots, n => Assert.True(n.TargetTime >= now));
        // Each slot repeats after the whole four-day cycle, so the sixteen together give four
        // reminders on each day without overlapping.
        Assert.All(slots, n => Assert.Equal((Notification.EnumTimeType.Days, 4), (n.RepeatIntervalType!.Value, n.RepeatInterval)));
        Assert.All(slots, n => Assert.Equal("zelvora://notification?type=none", n.Uri));

        var daily = Assert.Single(set, n => Key(n) == "local_daily_0_title");
        Assert.Equal(Wednesday.AddHours(13), daily.TargetTime);
        Assert.Equal("t:local_daily_0_body", daily.Message);
        Assert.Equal("zelvora://notification?type=daily", daily.Uri);
        Assert.Equal(86400, daily.GetRepeatTimeSpan());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void Each_slot_gives_its_four_days_the_four_variants(int seed)
    {
        var set = Build(Wednesday.AddHours(8), seed: seed);
        foreach (var hour in new[] { 9, 12, 17, 21 })
        {
            var slot = set.Where(n => Key(n).StartsWith($"local_{hour}_", StringComparison.Ordinal)).ToList();
            // The third part of the key is the variant, so local_9_3_title gives 3. Comparing the
            // sorted numbers with 1 to 4 rules out both a repeated and a missing variant, whatever
            // the seed.
            Assert.Equal(new[] { 1, 2, 3, 4 }, slot.Select(n => int.Parse(Key(n).Split('_')[2], System.Globalization.CultureInfo.InvariantCulture)).Order());
            Assert.All(slot, n => Assert.Equal(n.Title.Replace("_title", "_body", StringComparison.Ordinal), n.Message));
            // Four different dates show that the variants are spread one to a day.
            Assert.Equal(4, slot.Select(n => n.TargetTime.Date).Distinct().Count());
        }
    }

    [Fact]
    public void The_cycle_counts_from_the_session_start_across_its_end()
    {
        // the session began three days ago in the evening: its day 0 to 2 have passed apart from nothing
        var start = Wednesday.AddDays(-3).AddHours(20);
        var now = Wednesday.AddHours(18);
        // An interval of 4 picks out the slots and leaves the daily reminder aside.
        var slots = Build(now, start).Where(n => n.RepeatInterval == 4).ToList();
        // the cycle's day 3 is today: 21 h stays; today's 9, 12 and 17 h lie a whole cycle on
        Assert.Contains(slots, n => n.TargetTime == Wednesday.AddHours(21));
        Assert.Contains(slots, n => n.TargetTime == Wednesday.AddDays(4).AddHours(17));
        Assert.Contains(slots, n => n.TargetTime == Wednesday.AddDays(1).AddHours(9));
        // A passed slot moves on by just enough whole cycles to lie ahead, so none is further away
        // than four days.
        Assert.All(slots, n => Assert.InRange(n.TargetTime, now, now.AddDays(4)));
    }

    [Fact]
    public void After_one_o_clock_the_daily_reminder_is_tomorrows()
    {
        // 13 h has passed at 14 h, so the reminder moves on one day, to 3 December at 13 h.
        var daily = Assert.Single(Build(Wednesday.AddHours(14)), n => n.Data!["type"] == "daily");
        Assert.Equal(Wednesday.AddDays(1).AddHours(13), daily.TargetTime);
    }

    [Theory]
    [InlineData(1, 10, 6)] // Thursday: next Wednesday
    [InlineData(4, 10, 3)] // Sunday: the coming Wednesday
    [InlineData(0, 11, 0)] // Wednesday before noon: today
    [InlineData(0, 12.5, 7)] // Wednesday after noon: next week
    [InlineData(3, 9, 4)] // Saturday
    public void The_book_reminder_is_on_the_wednesday_of_the_week(int daysAfterWednesday, double hour, int daysToReminder)
    {
        var now = Wednesday.AddDays(daysAfterWednesday).AddHours(hour);
        var book = Assert.Single(Build(now, books: true), n => Key(n) == "local_book_title");
        // The reminder is at noon, and noon decides between this week and next. Saturday 5
        // December plus 4 days gives 9 December; Wednesday at 12:30 is already too late and also
        // gives 9 December.
        Assert.Equal(now.Date.AddDays(daysToReminder).AddHours(12), book.TargetTime);
        Assert.Equal(DayOfWeek.Wednesday, book.TargetTime.DayOfWeek);
        Assert.Equal(7 * 86400, book.GetRepeatTimeSpan());
    }

    /// <summary>
    /// Times become milliseconds since the Unix epoch by plain subtraction, with no time zone
    /// conversion. The key comes from the start alone, so events with the same start share a key.
    /// </summary>
    private static EventInfo Event(DateTime start, DateTime end, bool opened, bool closed = false) => new()
    {
        Key = "e" + start.Ticks,
        startTimestamp = (long)(start - DateTime.UnixEpoch).TotalMilliseconds,
        endTimestamp = (long)(end - DateTime.UnixEpoch).TotalMilliseconds,
        Opened = opened,
        Closed = closed,
    };

    [Fact]
    public void Events_give_start_and_end_reminders_only_with_their_switch()
    {
        var now = Wednesday.AddHours(15.5);
        var events = new[]
        {
            Event(Wednesday.AddDays(-1).AddHours(8), Wednesday.AddDays(5), opened: false), // started yesterday, unseen
            Event(Wednesday.AddDays(-3), Wednesday.AddDays(1).AddHours(20), opened: true), // opened, ends tomorrow
            Event(Wednesday.AddDays(-3), Wednesday.AddHours(16), opened: true), // opened, ends today at 16 h
            Event(Wednesday.AddDays(-3), Wednesday.AddDays(2), opened: true, closed: true), // completed
            Event(Wednesday.AddDays(3).AddHours(6), Wednesday.AddDays(9), opened: false), // still to come
        };
        // With the switch off the list is ignored and only the 17 regular reminders remain.
        Assert.Equal(17, Build(now, events: false, list: events).Count);

        var set = Build(now, events: true, list: events);
        var starts = set.Where(n => Key(n) == "local_event_start_title").Select(n => n.TargetTime).ToList();
        var ends = set.Where(n => Key(n) == "local_event_end_title").Select(n => n.TargetTime).ToList();
        // An unopened event is announced at 10 h on its starting day, even when that lies in the
        // past, as for the first event. BuildSet keeps such a reminder;
        // InternalCreateNotifications later gives it no id.
        Assert.Equal(new[] { Wednesday.AddDays(-1).AddHours(10), Wednesday.AddDays(3).AddHours(10) }, starts);
        // An opened event is called to mind at 15 h on its last day. The one ending today at 16 h
        // gets none, as it is already 15:30, and the closed one gets none either.
        Assert.Equal(new[] { Wednesday.AddDays(1).AddHours(15) }, ends);
        Assert.All(set.Where(n => Key(n).Contains("event", StringComparison.Ordinal)), n =>
        {
            Assert.Null(n.RepeatIntervalType);
            Assert.Equal(0, n.GetRepeatTimeSpan());
        });
        // A null list with the switch on is accepted and adds nothing.
        Assert.Equal(17, Build(now, events: true, list: null).Count);
    }

    [Fact]
    public void A_reminder_writes_its_text_form_for_the_log()
    {
        var once = new Notification { Title = "A", Message = "B", TargetTime = new DateTime(2026, 1, 2, 3, 4, 0) };
        // The exact match also shows that a reminder without a repeat has no repetition line.
        Assert.Equal("[Notification] Fire time : 2026:01:02 03:04\nTitle : A\nMessage : B\n", once.ToString());
        once.RepeatIntervalType = Notification.EnumTimeType.Days;
        once.RepeatInterval = 4;
        Assert.EndsWith("Repetition : 4 Days\n", once.ToString(), StringComparison.Ordinal);
        Assert.Equal("zelvora://notification", new Notification().Uri);
        // Weeks give a span of 0, so a weekly repeat cannot be asked for as one week; the book
        // reminder's span is seven days in seconds.
        Assert.Equal(0, new Notification { RepeatIntervalType = Notification.EnumTimeType.Weeks, RepeatInterval = 1 }.GetRepeatTimeSpan());
        Assert.Equal(7200, new Notification { RepeatIntervalType = Notification.EnumTimeType.Hours, RepeatInterval = 2 }.GetRepeatTimeSpan());
    }
}

/// <summary>
/// Replaces the wall clock and the notification plugin, both reached statically, so it belongs to
/// the Engine collection and each test builds its own pair.
/// </summary>
[Collection("Engine")]
public sealed class NotificationPlannerTests : IDisposable
{
    private static readonly DateTime Wednesday = new(2026, 12, 2);

    private readonly GameStateHost _game = new();
    private readonly DesktopNotificationPlugin _plugin;
    /// <summary>
    /// WallClock and the plugin both read this field through lambdas, so assigning it moves the
    /// time for both at once. Stepping the host does not change it.
    /// </summary>
    private DateTime _now = Wednesday.AddHours(10.5);
    private readonly IDisposable _clock;

    public NotificationPlannerTests()
    {
        _clock = WallClock.Use(() => _now);
        _plugin = new DesktopNotificationPlugin(_game.Host.DataPath, () => _now);
        NotificationsManager.UseForTests(_plugin);
    }

    public void Dispose()
    {
        // Gives back the wall clock override, which would otherwise reach past this test.
        _clock.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Brings the game to the state in which a plan may be made: texts loaded, consent not needed
    /// and a session begun. The table holds just one title, so the other texts fall back to their
    /// keys.
    /// </summary>
    private void Ready()
    {
        var table = new LockitInfo();
        table.Parse("""{"localization": {"en": {"local_daily_0_title": "A new daily picture"}}}""");
        LocalizationManager.Init(table, "en");
        ApplicationData.GdprNotNeeded = true;
        ApplicationData.NextSession(() => "start");
        _game.Host.Step();
    }

    [Fact]
    public void The_schedule_gets_ids_in_fire_time_order_and_lands_in_the_schedule_file()
    {
        Ready();
        var planner = new LocalNotificationManager { Random = new Random(3) };
        planner.CreateNotificationsOnInited();
        var pending = _plugin.Pending;
        Assert.Equal(17, pending.Count);
        // Repeating reminders are numbered from 100 by fire time, so these run from 100 to 116.
        Assert.Equal(Enumerable.Range(100, 17), pending.Select(r => r.Id));
        Assert.Equal(pending.Select(r => r.FireTime).Order(), pending.Select(r => r.FireTime));
        var daily = Assert.Single(pending, r => r.Uri == "zelvora://notification?type=daily");
        Assert.Equal("A new daily picture", daily.Title);
        // The table has no entry for the body, so the key itself is shown.
        Assert.Equal("local_daily_0_body", daily.Message);
        Assert.Equal(Wednesday.AddHours(13), daily.FireTime);
        Assert.Equal(86400, daily.RepeatSeconds);

        // The file is read straight afterwards, so whatever is still waiting to be written has to
        // be on disk first.
        _plugin.Flush();
        // Json.NET would otherwise turn fire_time into a date, and the comparison with the written
        // text would no longer see the file's own format.
        var file = Newtonsoft.Json.JsonConvert.DeserializeObject<JObject>(File.ReadAllText(_plugin.SchedulePath),
            new Newtonsoft.Json.JsonSerializerSettings { DateParseHandling = Newtonsoft.Json.DateParseHandling.None })!;
        Assert.Equal(17, ((JArray)file["reminders"]!).Count);
        // At 10:30 the day's 12 h slot is the earliest reminder, so it comes first in the file.
        Assert.Equal("2026-12-02T12:00:00", (string?)file["reminders"]![0]!["fire_time"]);
        // A temporary file left behind would mean the write had not been completed.
        Assert.False(File.Exists(AtomicFile.TempPathFor(_plugin.SchedulePath)));
    }

    [Fact]
    public void A_build_within_a_second_still_files_the_reminders_at_their_whole_times()
    {
        // The 600 ms must not be carried into the fire times; the last check asks that each falls
        // on a whole second.
        _now = Wednesday.AddHours(10.5).AddMilliseconds(600);
        Ready();
        new LocalNotificationManager().CreateNotificationsOnInited();
        Assert.Contains(_plugin.Pending, r => r.FireTime == Wednesday.AddHours(13));
        Assert.All(_plugin.Pending, r => Assert.Equal(0, r.FireTime.Ticks % TimeSpan.TicksPerSecond));
    }

    [Fact]
    public void One_time_reminders_take_ids_from_120_and_passed_ones_none()
    {
        Ready();
        var planner = new LocalNotificationManager();
        // The plan is out of order on purpose of the check: the repeating one gets 100, then the
        // single ones get 120 at two hours and 121 at five. The passed one keeps id 0 and is not
        // filed. Twenty repeating reminders fit below 120.
        var plan = new List<Notification>
        {
            new() { TargetTime = _now.AddHours(5) },
            new() { TargetTime = _now.AddHours(-2) },
            new() { TargetTime = _now.AddHours(1), RepeatIntervalType = Notification.EnumTimeType.Days, RepeatInterval = 1 },
            new() { TargetTime = _now.AddHours(2) },
        };
        planner.InternalCreateNotifications(plan, false);
        Assert.Equal(new[] { 100, 120, 121 }, _plugin.Pending.Select(r => r.Id));
        Assert.Equal(0, plan[1].Id);
    }

    [Fact]
    public void Nothing_is_planned_before_the_first_session_or_without_consent()
    {
        var planner = new LocalNotificationManager();
        LocalizationManager.Init(new LockitInfo(), "en");
        ApplicationData.GdprNotNeeded = true;
        // Consent is settled here but no session has begun; the second half turns the two round.
        // Either one missing is enough to keep the plan empty.
        planner.CreateNotificationsOnInited();
        Assert.Empty(_plugin.Pending);

        ApplicationData.GdprNotNeeded = false;
        ApplicationData.NextSession(() => "start");
        _game.Host.Step();
        planner.CreateNotificationsOnInited();
        Assert.Empty(_plugin.Pending);
    }

    [Fact]
    public void A_resume_clears_at_once_and_two_resumes_build_once_three_seconds_after_the_last()
    {
        Ready();
        var planner = new LocalNotificationManager();
        planner.CreateNotificationsOnInited();
        Assert.Equal(17, _plugin.Pending.Count);

        using var log = new LogCapture();
        planner.CreateNotificationsOnUnpause(3f);
        Assert.Empty(_plugin.Pending);
        _game.Host.Step(60); // 1 s
        planner.CreateNotificationsOnUnpause(3f);
        // This is 2.5 s after the second resume but 3.5 s after the first, so a build still
        // pending from the first would show here.
        _game.Host.Step(150); // 2.5 s
        Assert.Empty(_plugin.Pending);
        // Brings the wait to 190 steps, a little over 3 s since the last resume.
        _game.Host.Step(40);
        Assert.Equal(17, _plugin.Pending.Count);
        Assert.Equal(1, log.Count(l => l == "CreateNotificationsOnUnpause start"));
    }

    [Fact]
    public void A_due_reminder_shows_while_the_game_runs_and_its_tap_is_a_reported_notification_open_that_routes_nothing()
    {
        Ready();
        var planner = new LocalNotificationManager();
        planner.CreateNotificationsOnInited();
        var first = _plugin.Pending[0];
        // Moving the clock makes the reminder due, but the toast appears only on the next step.
        _now = first.FireTime.AddSeconds(1);
        _game.Host.Step();
        Assert.Equal(first.Title, ReminderToast.Current?.Title);
        // a repeating reminder is planned again one span on
        Assert.Contains(_plugin.Pending, r => r.Id == first.Id && r.FireTime == first.FireTime.AddSeconds(first.RepeatSeconds));

        var daily = _plugin.Pending.Single(r => r.Uri.EndsWith("daily", StringComparison.Ordinal));
        _now = daily.FireTime;
        _game.Host.Step();
        Assert.Equal(daily.Uri, ReminderToast.Current?.Uri);
        // Sets a known screen, so that any routing by the tap would show as a change.
        MenuWindow.Screen = MenuWindow.TabScreen.library;
        var links = new List<string>();
        Zelvora.Engine.App.LinkReceived += links.Add;
        ReminderToast.EnsureTicker().Open();
        // The event is static, so the handler has to come off again or it would go on receiving
        // links in later tests.
        Zelvora.Engine.App.LinkReceived -= links.Add;
        Assert.Null(ReminderToast.Current);
        // opened as the device opens a notification: its key reported, its link handed to the
        // running app, whose notification links only ever route a launch
        var opened = Assert.Single(AnalyticsManager.PendingForTests(), e => e.eventKey == "app_open_notification");
        // The reported key is the reminder's id as text: the daily one at 13 h follows the 12 h
        // slot, so it is 101.
        Assert.Equal(daily.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), opened.parameters["key"]);
        Assert.Equal([daily.Uri], links);
        Assert.Equal(MenuWindow.TabScreen.library, MenuWindow.Screen);
    }

    [Fact]
    public void A_folder_in_place_of_the_schedule_file_is_logged_once_and_planning_carries_on()
    {
        Ready();
        // A folder at that path makes each write of the file fail, while the pending list in
        // memory goes on working.
        Directory.CreateDirectory(_plugin.SchedulePath);
        using var log = new LogCapture();
        var planner = new LocalNotificationManager();
        planner.CreateNotificationsOnInited();
        _game.Host.Step();
        planner.CreateNotificationsOnInited();
        _game.Host.Step();
        _plugin.Flush();
        Assert.Equal(17, _plugin.Pending.Count);
        // Two plans have been made by now, yet the failure is logged a single time.
        Assert.Equal(1, log.Count(l => l.StartsWith("[notifications] schedule file not written", StringComparison.Ordinal)));
        Assert.True(Directory.Exists(_plugin.SchedulePath));
        Assert.DoesNotContain(Zelvora.Engine.Diagnostics.CrashReporter.Reports, r => r.Exception is ArgumentException or UnauthorizedAccessException);

        // Once the folder has gone, the next change lands in the file again.
        Directory.Delete(_plugin.SchedulePath);
        planner.CreateNotificationsOnInited();
        _game.Host.Step();
        Assert.Equal(17, ((JArray)JObject.Parse(File.ReadAllText(_plugin.SchedulePath))["reminders"]!).Count);
    }

    [Fact]
    public void Sending_before_the_scheduler_is_prepared_fails()
    {
        var bridge = NotificationsManager.UseForTests(new DesktopNotificationPlugin(_game.Host.DataPath, () => _now));
        // UseForTests alone does not initialise the bridge, so sending throws instead of dropping
        // the reminder silently.
        var e = Assert.Throws<InvalidOperationException>(() => bridge.SendNotification(new Notification()));
        Assert.Equal("First need call Initialize()", e.Message);
    }
}
