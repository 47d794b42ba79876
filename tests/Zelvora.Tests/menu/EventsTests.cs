/*
 * Tests the life of an event: offering it, marking it opened, granting stage prizes, and closing
 * it with a report and a notice. The constructor replaces the static EventSources delegates with
 * ones that read this class's fields, so a test changes the document, time, switch or finished
 * pictures by setting a field, even while a check is waiting. Check runs an EventsCheck against a
 * recording tab host, while other tests build the subtab, header or win windows directly. The last
 * test runs the whole path inside the menu. Outcomes are read from the events' flags, the top
 * window and the pending analytics events.
 */
using TessorUI;
using Zelvora.Engine.Scene;
using Zelvora.TestSupport;

namespace Zelvora.Tests.Menu;

/// <summary>A subtab bar that records what the events check asks of it.</summary>
internal sealed class RecordingTabHost : IEventsTabHost
{
    public bool IsEventsSubtabCurrent { get; set; }
    /// <summary>
    /// Stays null until the check has decided, so a check that never reports to its host differs
    /// from one that hides the button.
    /// </summary>
    public bool? ButtonShown { get; private set; }
    public int AllSelected { get; private set; }

    public void SetEventsButtonShown(bool shown) => ButtonShown = shown;

    public void SelectAllByButton()
    {
        AllSelected++;
        // The events subtab stops being current, as it would in a real bar, so a later check does
        // not hand over again.
        IsEventsSubtabCurrent = false;
    }

    public void UpdateUnderline() { }
}

/// <summary>The events screens on a stepped clock and an injected wall clock, over made-up events and progress.</summary>
[Collection("Engine")]
public sealed class EventsTests : IDisposable
{
    private static readonly DateTime Now = new(2027, 3, 10, 12, 0, 0);
    private readonly MenuTestBed _bed = new();
    /// <summary>
    /// Finished picture keys by event key. An event without an entry has nothing finished.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> _finished = new();
    private EventsInfo? _document;
    private DateTime _now = Now;
    private bool _enabled = true;
    private int _saves;

    public EventsTests()
    {
        _bed.UseWindows();
        // The delegates read the fields at call time, so a value assigned later in a test is seen
        // by the next call.
        EventSources.Events = () => _document;
        EventSources.Now = () => _now;
        EventSources.Enabled = () => _enabled;
        // Completes at once and just counts, which lets tests tell one save for a whole pass from
        // one save per event.
        EventSources.Save = _ =>
        {
            _saves++;
            return Task.CompletedTask;
        };
        EventSources.Publish = _ => { };
        // Builds fresh records on each call, one for each picture of the event, so progress
        // follows what _finished holds at that moment.
        EventSources.Progress = e => Task.FromResult(new EventProgressData(e, e.Images.Keys.Select(k => Record(k, _finished.TryGetValue(e.Key!, out var f) && f.Contains(k))).ToList()));
    }

    public void Dispose() => _bed.Dispose();

    private static ImageProgressData Record(string key, bool finished)
    {
        // The picture is a single pixel, so setting that one pixel finishes it.
        var record = new ImageProgressData(key) { Progress = new bool[1, 1] };
        if (finished) record.SetPixel(0, 0);
        return record;
    }

    /// <summary>An event of <paramref name="pictures"/> pictures running from <paramref name="startDays"/> to <paramref name="endDays"/> days from now.</summary>
    private static EventInfo Event(string key, double startDays, double endDays, int pictures = 3, bool opened = false, bool closed = false)
    {
        // Picture keys are the event key with a number from 1, such as ev_1 to ev_3, and tests
        // rely on them by name.
        var e = TestCatalogue.Event(key, Enumerable.Range(1, pictures).Select(i => $"{key}_{i}").ToArray());
        e.Name = key;
        // Offsets are in days and may be negative or fractional: -1 started yesterday, 0.5 lies
        // twelve hours ahead.
        e.startTimestamp = Millis(Now.AddDays(startDays));
        e.endTimestamp = Millis(Now.AddDays(endDays));
        e.Opened = opened;
        e.Closed = closed;
        return e;
    }

    /// <summary>
    /// Takes the clock value as it stands, without a time zone conversion: 2 January 1970 at
    /// midnight gives 86,400,000.
    /// </summary>
    private static long Millis(DateTime local) => (long)(local - new DateTime(1970, 1, 1)).TotalMilliseconds;

    /// <summary>
    /// Stores a copy of the keys, so a test can take one out again without touching the event.
    /// </summary>
    private void FinishAll(EventInfo e) => _finished[e.Key!] = e.Images.Keys.ToHashSet();

    private static string[] Reports(string name) => AnalyticsManager.PendingForTests().Where(e => e.eventKey == name).Select(e => (string)e.parameters["event_name"]!).ToArray();

    private (EventsCheck Check, RecordingTabHost Host) Check(bool eventsCurrent = false)
    {
        var host = new RecordingTabHost { IsEventsSubtabCurrent = eventsCurrent };
        var check = new SceneObject("SubtabBar").AddComponent<EventsCheck>();
        // The host must be set before the run, because the check reports its result to it.
        check.Host = host;
        _bed.Game.Host.Until("the events check", check.RunAsync());
        return (check, host);
    }

    /// <summary>
    /// Null when no window is open, which is how the tests state that no notice came up.
    /// </summary>
    private string? TopWindow => _bed.Windows!.TopWindow?.GetType().Name;

    [Theory]
    // key, start, end (days from now), opened, closed, all finished, events current
    //   -> button shown, closed after, completed notice / is-over notice / none, ended reports, All selected
    [InlineData(1.0, 2.0, false, false, false, false, false, false, null, 0, 0)]              // before the start: nothing
    [InlineData(-1.0, 2.0, false, false, false, false, true, false, null, 0, 0)]              // running: offered
    [InlineData(-1.0, 2.0, true, true, false, true, false, true, null, 0, 1)]                 // closed: gone, Events hands over to All
    [InlineData(-1.0, 2.0, true, false, true, true, false, true, "EventCompletedWindow", 1, 1)] // all finished and seen
    [InlineData(-1.0, 2.0, false, false, true, false, false, true, null, 1, 0)]               // all finished, never seen: no notice
    [InlineData(-3.0, -1.0, true, false, false, false, false, true, "EventIsOverWindow", 1, 0)] // seen, ended meanwhile
    [InlineData(-3.0, -1.0, false, false, false, false, false, false, null, 0, 0)]            // ended unseen: left alone
    public void The_events_check(double start, double end, bool opened, bool closed, bool allFinished, bool eventsCurrent,
        bool shown, bool closedAfter, string? notice, int reports, int allSelected)
    {
        var e = Event("ev", start, end, opened: opened, closed: closed);
        _document = TestCatalogue.Events(e);
        // Progress has to be in place before the check, which runs to its end inside the helper.
        if (allFinished) FinishAll(e);

        var (check, host) = Check(eventsCurrent);

        Assert.Equal(shown, host.ButtonShown);
        Assert.Equal(closedAfter, e.Closed);
        Assert.Equal(notice, TopWindow);
        Assert.Equal(reports, Reports("app_event_ended").Length);
        Assert.Equal(allSelected, host.AllSelected);
        // An offered event leaves its end time pending for the next check. Without a button there
        // is nothing to wait for.
        Assert.Equal(shown ? e.EndDateTime : null, check.PendingEnd);
    }

    [Fact]
    public void With_the_switch_off_nothing_is_closed_reported_or_announced()
    {
        _enabled = false;
        // With the switch on, either event would be closed: one was seen and has ended, the other
        // was seen and has all its pictures finished.
        var ended = Event("old", -3, -1, opened: true);
        var done = Event("done", -1, 2, opened: true);
        FinishAll(done);
        _document = TestCatalogue.Events(done, ended);

        var (_, host) = Check();

        Assert.False(host.ButtonShown);
        Assert.False(ended.Closed || done.Closed);
        Assert.Null(TopWindow);
        Assert.Empty(Reports("app_event_ended"));
    }

    [Theory]
    [InlineData(true, "EventCompletedWindow")]
    [InlineData(false, "EventIsOverWindow")]
    public void Two_seen_events_ended_meanwhile_give_two_reports_and_one_notice(bool oneComplete, string notice)
    {
        var a = Event("a", -5, -2, opened: true);
        var b = Event("b", -4, -1, opened: true);
        // Finishing only the second event is enough for the completed notice, which then takes
        // precedence over the one for the unfinished first event.
        if (oneComplete) FinishAll(b);
        _document = TestCatalogue.Events(a, b);

        Check();

        Assert.Equal(new[] { "a", "b" }, Reports("app_event_ended"));
        Assert.True(a.Closed && b.Closed);
        Assert.Equal(notice, TopWindow);
        Assert.Single(_bed.Windows!.OpenedWindows, w => w.GetType().Name is "EventCompletedWindow" or "EventIsOverWindow");
        // One save for each closed event.
        Assert.Equal(2, _saves);
    }

    [Fact]
    public void The_end_wait_runs_the_check_again_once_the_event_ends()
    {
        var e = Event("ev", -1, 0.5, opened: true);
        _document = TestCatalogue.Events(e);
        var (check, host) = Check();
        Assert.True(host.ButtonShown);

        // The clock is moved to the exact end after the first check has set up its wait. An event
        // counts as ended at that moment, not just after it.
        _now = Now.AddDays(0.5);
        _bed.Game.Host.Until("the end", () => e.Closed);

        Assert.False(host.ButtonShown);
        Assert.Null(check.PendingEnd);
        Assert.Equal("EventIsOverWindow", TopWindow);
    }

    [Fact]
    public void The_subtab_marks_every_running_event_opened_once_and_lists_the_first()
    {
        var first = Event("first", -1, 2, pictures: 4);
        var second = Event("second", -1, 3, pictures: 2, opened: true);
        var closed = Event("gone", -1, 3, closed: true);
        // The closed event stands first in the document, so listing "first" proves that closed
        // events are skipped and not merely sorted behind.
        _document = TestCatalogue.Events(closed, first, second);
        // Marked as shown beforehand, so the tutorial window does not open over the subtab.
        ApplicationData.EventTabTutorShown = true;
        var content = EventsSubtabContent.Build(_bed.Canvas());

        content.OnActivate();
        _bed.Step(3);

        Assert.True(first.Opened && second.Opened);
        Assert.False(closed.Opened);
        // The second event is reported too although it was opened from the start. The single save
        // below covers the whole pass.
        Assert.Equal(new[] { "first", "second" }, AnalyticsManager.PendingForTests().Where(p => p.eventKey == "app_event_started").Select(p => p.parameters["event_name"]));
        Assert.Equal(first.Images.Keys, content.Grid!.Infos.Select(i => i.Key));
        Assert.Same(first, content.Header!.EventInfo);
        Assert.Equal(1, _saves);

        // a second pass finds them opened and reports nothing more
        content.SetDirtyList();
        Assert.Equal(2, AnalyticsManager.PendingForTests().Count(p => p.eventKey == "app_event_started"));
    }

    [Fact]
    public void The_tutorial_opens_with_the_first_visit_only()
    {
        _document = TestCatalogue.Events(Event("ev", -1, 2));
        var content = EventsSubtabContent.Build(_bed.Canvas());

        content.OnActivate();
        var tutorial = Assert.IsType<EventTabTutorialWindow>(_bed.Windows!.TopWindow);
        // The flag is set as the window opens, before any page is turned, so leaving the tutorial
        // early still counts as having seen it.
        Assert.True(ApplicationData.EventTabTutorShown);
        tutorial.NextPage();
        tutorial.NextPage();
        tutorial.NextPage();
        Assert.Equal(new[] { "app_tutorial_started", "app_tutorial_ended" },
            AnalyticsManager.PendingForTests().Select(p => p.eventKey).Where(k => k.StartsWith("app_tutorial", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Stages are sorted with a 0 in front. A stage of 0 or one beyond the picture count is
    /// dropped, as 50 is with 10 pictures, while duplicates such as 2, 2 stay.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 0, 8, 50 }, 10, new[] { 0, 3, 8 })]
    [InlineData(new[] { 6, 2, 2 }, 8, new[] { 0, 2, 2, 6 })]
    [InlineData(new int[0], 5, new[] { 0 })]
    public void Header_levels_keep_the_stages_within_the_pictures(int[] stages, int pictures, int[] expected)
    {
        var e = Event("ev", -1, 1, pictures);
        for (int i = 0; i < stages.Length; i++) e.Rewards[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new EventStageRewardInfo { Stage = stages[i] };
        Assert.Equal(expected, EventRules.Levels(e));
    }

    [Theory]
    // levels 0, 2, 6, 12 with milestones at a third, two thirds and the end
    [InlineData(0, 0f)]
    [InlineData(1, 1 / 6f)]
    [InlineData(4, 0.5f)]           // half-way between the first and the second milestone
    [InlineData(6, 2 / 3f)]
    [InlineData(12, 1f)]
    [InlineData(20, 1f)]            // beyond the last stage the fill stays at the last milestone
    public void The_bar_fills_between_the_milestones(int finished, float expected)
    {
        // Linear between neighbouring levels: 1 is half-way from 0 to 2, so half of 1/3 gives 1/6.
        // 4 is half-way from 2 to 6, so 1/3 + 1/6 gives 0.5.
        Assert.Equal(expected, EventRules.FillEnd(new[] { 0, 2, 6, 12 }, new[] { 1 / 3f, 2 / 3f, 1f }, finished), 4);
    }

    /// <summary>
    /// Units are cut off, not rounded: 3 hours 59 minutes gives 3h. Anything below a minute, even a
    /// time already past, shows as 1m.
    /// </summary>
    [Theory]
    [InlineData(2 * 24 * 60 + 5 * 60, "2d")]
    [InlineData(3 * 60 + 59, "3h")]
    [InlineData(0.5, "1m")]
    [InlineData(-90, "1m")]
    public void Time_left_names_the_largest_whole_unit(double minutesLeft, string expected)
    {
        var e = Event("ev", -1, minutesLeft / (24 * 60));
        // The lookup passed in cuts a unit's key to its first letter, which keeps the expected
        // texts free of any language table.
        Assert.Equal(expected, EventRules.RemainingTime(e, Now, k => k[..1]));
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 1, 2 })]
    [InlineData(new[] { 1, 2, 3, 4, 5 })]
    public void The_header_shows_any_number_of_stages(int[] stages)
    {
        var e = Event("ev", -1, 1, pictures: 6);
        for (int i = 0; i < stages.Length; i++) e.Rewards[$"s{i}"] = new EventStageRewardInfo { Stage = stages[i] };
        FinishAll(e);
        // Leaves 5 of the 6 pictures finished, the number the milestones and the progress text are
        // checked against.
        _finished["ev"].Remove("ev_1");
        var header = EventProgressView.Build(_bed.Canvas());

        _bed.Game.Host.Until("the header", header.InitAsync(e));

        Assert.Equal(stages.Length, header.Milestones.Count());
        Assert.All(header.Milestones, m => Assert.True(m.Reached == (5 >= int.Parse(m.CountText, System.Globalization.CultureInfo.InvariantCulture))));
        // The text compares with the highest stage and does not cap the count: a single stage of 2
        // gives "5 / 2".
        Assert.Equal(stages.Length == 0 ? "" : $"5 / {stages.Max()}", header.ProgressText);
    }

    /// <summary>
    /// Item0 adds horizontal tools and Item1 vertical ones. When both are 0 the prize is the bonus
    /// picture under the reward's key.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "+ 3", 3, 0, false)]
    [InlineData(0, 2, "2", 0, 2, false)]
    [InlineData(0, 0, "", 0, 0, true)]
    public void A_stage_prize_is_granted_as_the_window_opens(int item0, int item1, string countText, int horizontalAdded, int verticalAdded, bool picture)
    {
        var e = Event("ev", -1, 1, pictures: 4);
        e.Rewards["1"] = new EventStageRewardInfo { Key = "gift", Stage = 2, Item0 = item0, Item1 = item1 };
        var tools = GameToolsManager.Instance.GameTools;
        int Count(GameToolType t) => tools.First(x => x.ToolType == t).Count;
        // The counts before the grant are kept, because the tools may already hold some and the
        // test is about the difference.
        var (h, v) = (Count(GameToolType.TripleHorizontal), Count(GameToolType.TripleVerctical));

        // No reward has stage 3, so no window opens. The single prize event checked below shows
        // that nothing was granted for it either.
        Assert.Null(EventStageFinishedWindow.OpenForStage(e, 3));
        var window = EventStageFinishedWindow.OpenForStage(e, 2)!;
        // A picture prize has to be awaited before the library is asked for it. Tool prizes are
        // counted without any waiting.
        if (picture) Assert.True(_bed.Game.Host.Until("the bonus picture's file", window.Granting!));
        Assert.Equal(picture, BonusLibrary.Instance.ContainsImage("gift"));

        Assert.Equal(countText, picture ? "" : window.ToolCountText);
        Assert.Equal(h + horizontalAdded, Count(GameToolType.TripleHorizontal));
        Assert.Equal(v + verticalAdded, Count(GameToolType.TripleVerctical));
        var prize = AnalyticsManager.PendingForTests().Single(p => p.eventKey == "app_prize_get");
        Assert.Equal(picture ? "BonusImage" : item0 > 0 ? "HorizontalTool" : "VerticalTool", prize.parameters["type"]?.ToString());
    }

    /// <summary>
    /// The stage opens when the finished count equals it: with a stage at 2, one picture is too few
    /// and three are past it.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void The_win_screen_hands_a_reached_stage_to_the_prize_window(int finished, bool opens)
    {
        var e = Event("ev", -1, 1, pictures: 4);
        e.Rewards["1"] = new EventStageRewardInfo { Key = "gift", Stage = 2, Item0 = 1 };
        _document = TestCatalogue.Events(e);
        _finished["ev"] = e.Images.Keys.Take(finished).ToHashSet();

        var window = _bed.Game.Host.Until("the hand-over", EventStageFinishedWindow.OpenIfStageReached(e.Images.Values.First()));

        Assert.Equal(opens, window != null);
        Assert.Equal(opens ? "EventStageFinishedWindow" : null, TopWindow);
        // A plain ImageInfo gets no window even though its key is that of an event picture.
        Assert.Null(_bed.Game.Host.Until("a library picture", EventStageFinishedWindow.OpenIfStageReached(new ImageInfo { Key = "ev_1" })));
    }

    /// <summary>
    /// A picture that was already finished when opened brings no prize, although the count of 2
    /// matches the stage. A new finish brings one, even after the second hand-over.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_event_win_screen_grants_a_reached_stage_once(bool finishedAtOpening, int prizes)
    {
        var e = Event("ev", -1, 1, pictures: 4);
        e.Rewards["1"] = new EventStageRewardInfo { Key = "gift", Stage = 2, Item1 = 2 };
        _document = TestCatalogue.Events(e);
        _finished["ev"] = new HashSet<string> { "ev_1", "ev_2" };
        var picture = new ImageInfoWithProgress(e.Images["ev_2"], new ImageProgressData("ev_2"));

        var win = _bed.Windows!.OpenEventWinWindow();
        win.Init(LevelStartSource.library, null, picture, finishedAtOpening, null);
        _bed.Step(2);
        // the win screen itself may hand the same win over again
        if (!finishedAtOpening) _bed.Game.Host.Until("a second hand-over", EventStageFinishedWindow.OpenIfStageReached(picture.ImageInfo));

        Assert.Same(e, win.EventInfo);
        Assert.Equal(prizes, AnalyticsManager.PendingForTests().Count(p => p.eventKey == "app_prize_get"));
    }

    [Fact]
    public void Continue_closes_the_event_win_screen_once_every_picture_is_finished()
    {
        var e = Event("ev", -1, 1, pictures: 2);
        _document = TestCatalogue.Events(e);
        // With nothing left to paint, Continue has no next picture to offer, so it closes the
        // window and runs the callback once.
        FinishAll(e);
        int closed = 0;
        var win = _bed.Windows!.OpenEventWinWindow();
        win.Init(LevelStartSource.library, null, new ImageInfoWithProgress(e.Images["ev_2"], new ImageProgressData("ev_2")), true, () => closed++);

        _bed.Game.Host.Until("continue", win.ContinueAsync());

        Assert.Equal(1, closed);
        Assert.Equal("continue", AnalyticsManager.PendingForTests().Single(p => p.eventKey == "app_winscreen_action").parameters["choosing_next"]);
    }

    [Fact]
    public void The_event_win_screen_of_a_removed_event_shows_no_header_and_continue_closes_it()
    {
        // The document holds another event only, so the win screen finds none for ev_1 and has to
        // work without one.
        _document = TestCatalogue.Events(Event("other", -1, 1));
        var windows = _bed.Windows!;
        var win = windows.OpenEventWinWindow();
        int closed = 0;
        win.Init(LevelStartSource.library, null, new ImageInfoWithProgress(new EventImageInfo { Key = "ev_1" }, new ImageProgressData("ev_1")), false, () => closed++);

        Assert.Null(win.EventInfo);
        _bed.Game.Host.Until("continue", win.ContinueAsync());

        Assert.Equal(1, closed);
        Assert.DoesNotContain(win, windows.OpenedWindows);
    }

    [Fact]
    public void The_library_events_subtab_shows_the_events_screens_and_its_one_check_hands_over_at_the_end()
    {
        _bed.UseProgress(MenuTestBed.Catalogue(4));
        ApplicationData.EventTabTutorShown = true;
        var e = Event("ev", -1, 2);
        _document = TestCatalogue.Events(e);
        var menu = _bed.Windows!.OpenMenuWindow();
        menu.Init(MenuWindowTabType.Library);
        _bed.Step(30);
        var controller = menu.Library!.Subtabs!;
        // The menu starts its own check on opening. It must finish before the state of the events
        // button means anything.
        _bed.Game.Host.Until("the events check", controller.LastEventsCheck);
        Assert.True(controller.Buttons[0].Owner.ActiveSelf);

        // a banner's way in lands on the subtab itself
        Banners.BannerScroller.SelectLibrarySubtab(LibrarySubtab.LibrarySubtabType.Event);
        _bed.Step(5);

        var subtab = Assert.IsType<LibraryEventsSubtab>(controller.CurrentTab);
        var content = Assert.IsType<LibraryEventsContent>(subtab.Content).Content!;
        Assert.NotNull(subtab.ScrollView);
        Assert.Same(content.ScrollRect, subtab.ScrollView);
        Assert.False(subtab.NoEventsCard!.ActiveSelf);
        Assert.True(content.Header!.Owner.ActiveInHierarchy);
        Assert.True(content.Updated);
        Assert.True(e.Opened);
        Assert.Single(controller.Owner.GetComponents<EventsCheck>());

        // the event ends while its subtab shows: the pending wait checks again, once
        _now = e.EndDateTime;
        _bed.Game.Host.Until("the ended event is closed", () => e.Closed);
        _bed.Step(5);

        Assert.Equal(LibrarySubtab.LibrarySubtabType.All, controller.CurrentTab!.Type);
        Assert.False(controller.Buttons[0].Owner.ActiveSelf);
        Assert.Equal("EventIsOverWindow", TopWindow);
        // One report and, below, still one check component: the repeated check runs on the
        // existing component and does not announce the end twice.
        Assert.Equal(new[] { "ev" }, Reports("app_event_ended"));
        Assert.Single(controller.Owner.GetComponents<EventsCheck>());
    }
}
