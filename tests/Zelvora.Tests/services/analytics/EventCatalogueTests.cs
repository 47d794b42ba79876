/*
 * Calls the analytics manager's event methods and inspects the queue they fill, mostly without
 * stepping a frame, so nothing has to be delivered to a target. Queued gives the event names in
 * order and Params the parameters of the first event with a given name. The tests cover milestones
 * that depend on counts, stored marks or remote values, and the exact order of parameters. A fixed
 * session id set in the constructor makes that id comparable.
 */
using Banners;
using Tools;

namespace Zelvora.Tests.Services.Analytics;

/// <summary>The catalogue's operations: what each queues, in which order, with which parameters.</summary>
[Collection("Engine")]
public sealed class EventCatalogueTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public EventCatalogueTests()
    {
        // The read precedes the assignment so that the fixed id is the last one written.
        _ = ApplicationData.SessionIndex;
        ApplicationData.UniqueSessionId = "s-1";
    }

    public void Dispose() => _game.Dispose();

    private static string[] Queued() => AnalyticsManager.PendingForTests().Select(e => e.eventKey).ToArray();

    /// <summary>
    /// With several events of the same name, the earliest one is returned; a name that was not
    /// queued makes First throw.
    /// </summary>
    private static Dictionary<string, object?> Params(string name) =>
        AnalyticsManager.PendingForTests().First(e => e.eventKey == name).parameters;

    /// <summary>
    /// Session 6 lies between milestones and queues only the plain event, while 5 and 10 each add
    /// their own.
    /// </summary>
    [Theory]
    [InlineData(5, "app_session,ads_session_5")]
    [InlineData(6, "app_session")]
    [InlineData(10, "app_session,ads_session_10")]
    public void Session_milestones(int session, string expected)
    {
        AnalyticsManager.SendSession(session, "myWorks");
        Assert.Equal(expected.Split(','), Queued());
        Assert.Equal("myWorks", Params("app_session")["placement"]);
    }

    /// <summary>
    /// The last rows cover the configurable step: 4 and 8 are multiples of 4 and add
    /// completion_n_level, 10 is not and adds only its fixed milestone, and a step of 0 turns the
    /// repeating event off.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "app_game_ended,app_game_ended_first")]
    [InlineData(2, 0, "app_game_ended,app_game_ended_2")]
    [InlineData(3, 0, "app_game_ended")]
    [InlineData(5, 0, "app_game_ended,app_game_ended_5")]
    [InlineData(4, 4, "app_game_ended,completion_n_level")]
    [InlineData(8, 4, "app_game_ended,completion_n_level")]
    [InlineData(10, 4, "app_game_ended,app_game_ended_10")]
    [InlineData(4, 0, "app_game_ended")]
    public void Level_end_milestones(int completed, int everyN, string expected)
    {
        // The step is a remote value read when the event is sent, so it has to be in place before
        // SendLevelEnded.
        _game.UseRemoteValues(("completion_n_level", everyN.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        ApplicationData.CompletedImages = completed;
        var picture = new ImageInfo { Key = "p7", Complexity = ImageComplexity.midi };
        var stamps = new StampsAmount { amount1x1 = 4, amount1x3 = 2, amount3x1 = 1, stampChangeCount = 3 };

        AnalyticsManager.SendLevelEnded("p7", LevelStartSource.daily, completed, 2, 130, ImageComplexity.midi, 6, stamps, picture, null);

        Assert.Equal(expected.Split(','), Queued());
        // Keys are compared as a sequence, so adding, removing or moving a parameter fails here.
        Assert.Equal(new[] { "session_id", "picture_id", "placement", "picture_completed_total", "time", "time_second", "difficulty", "count_part",
            "stamp_1", "stamp_3_vertical", "stamp_3_horizontal", "change_tool", "good_preview", "type" }, Params("app_game_ended").Keys);
        Assert.Equal(new object?[] { "daily", 2, 130, "midi", 3, "regular" },
            new[] { "placement", "time", "time_second", "difficulty", "change_tool", "type" }.Select(k => Params("app_game_ended")[k]));
        // The first-completion event repeats both time values from the main event.
        if (completed == 1)
            Assert.Equal(new object?[] { 2, 130 }, new[] { "time", "time_second" }.Select(k => Params("app_game_ended_first")[k]));
        if (expected.Contains("completion_n_level", StringComparison.Ordinal))
            Assert.Equal(everyN, Params("completion_n_level")["triggering_level"]);
    }

    [Fact]
    public void Zone_milestones_go_once_each_in_a_players_life()
    {
        var picture = new ImageInfo { Key = "z" };
        var sent = new List<string>();
        foreach (var zones in new[] { 3, 6, 8, 9, 16, 24 })
        {
            // Empties the queue so that each round sees only its own events; Skip(1) then drops
            // the plain part-ended event that leads every round. Counts 6, 9 and 24 add no
            // milestone after 3, 8 and 16 have gone out.
            AnalyticsManager.ResetForTests();
            AnalyticsManager.SendAppGamePartEnded("z", 1.5f, 1, 10, ImageComplexity.easy, 4, new StampsAmount(), "", picture, zones);
            sent.Add(string.Join(",", Queued().Skip(1)));
        }
        Assert.Equal(new[] { "app_game_part_ended_3", "", "app_game_part_ended_8", "", "app_game_part_ended_16", "" }, sent);
    }

    /// <summary>
    /// A count can meet two rules at once: 10 has its own milestone and is also a multiple of 5, 15
    /// is only a multiple, 1 has only its own event, and 2 meets neither.
    /// </summary>
    [Theory]
    [InlineData(2, "app_change_tool")]
    [InlineData(10, "app_change_tool,app_change_tool_10,app_change_tool_5_repeat")]
    [InlineData(15, "app_change_tool,app_change_tool_5_repeat")]
    [InlineData(1, "app_change_tool,app_change_tool_1")]
    public void Tool_change_milestones_share_the_map(int count, string expected)
    {
        AnalyticsManager.SendAppChangeTool("row", "one", "p1", count);
        Assert.Equal(expected.Split(','), Queued());
        // Dictionaries compare by reference, so a single distinct entry proves that the queued
        // events hold the same map object. Changing a parameter through one of them changes it for
        // the others.
        var maps = AnalyticsManager.PendingForTests().Select(e => e.parameters).Distinct().ToList();
        Assert.Single(maps);
        Assert.Equal(new object?[] { "p1", "row", "one" }, new[] { "picture_id", "tool", "switch_from" }.Select(k => maps[0][k]));
    }

    /// <summary>
    /// Each row pairs an event name with a deferred call and the parameters expected from it. The
    /// call is kept as a delegate because it must run inside the test, after the constructor has
    /// set up the host and the session id. Expected text leaves the session id out, so an event
    /// with no other parameters, like the tooltip, expects an empty string.
    /// </summary>
    public static TheoryData<string, Action, string> Representatives => new()
    {
        { "app_game_started", () => AnalyticsManager.SendLevelStart("b1", LevelStartSource.my_works, 3, ImageComplexity.hard,
            new BookImageInfo { Key = "b1" }, new BookInfo { Key = "forest" }),
          "picture_id=b1 placement=my_works picture_completed_total=3 difficulty=hard good_preview=0 type=book book_name=forest" },
        { "app_game_continue", () => AnalyticsManager.SendAppGameContinue("p", LevelStartSource.win, 4, ImageComplexity.supereasy, 6, "daily"),
          "picture_id=p placement=win picture_completed_total=4 difficulty=supereasy count_part=6 type=daily" },
        { "app_game_quit", () => AnalyticsManager.SendAppGameQuit("p", 12.5f, ImageComplexity.easy, 6, 2, "regular"),
          "picture_id=p time=12.5 part_done=2 difficulty=easy count_part=6 type=regular" },
        { "app_first_image_clicked", () => AnalyticsManager.SendAppFirstImageClicked("000"), "image_id=000" },
        { "app_library_tab_open", () => AnalyticsManager.SendAppLibraryTabOpen(LibrarySubtab.LibrarySubtabType.Books), "tab=books" },
        { "app_game_library_shown", () => AnalyticsManager.SendAppGameLibraryShown(MenuWindowTab.Placement.myworks), "reason=myworks themes=0" },
        { "app_game_daily_shown", () => AnalyticsManager.SendAppGameDailyShown(MenuWindowTab.Placement.library), "placement=library" },
        { "app_game_banner_tapped", () => AnalyticsManager.SendGameBannerClick("book", GameBannerPlacement.daily), "banner=book placement=daily" },
        { "app_prize_get", () => AnalyticsManager.SendEventStagePrizeGet(EventStageRewardInfo.StageRewardType.VerticalTool, "e1", 3, 0),
          "type=VerticalTool picture_id=e1 count_stamp_3_vertical=3 count_stamp_3_horizontal=0" },
        { "app_photo_use", () => AnalyticsManager.SendPhotoUse("u", 2, ImageComplexity.midi, false), "picture_id=u retakes=2 difficulty=midi photo_from=gallery" },
        { "app_preview_turn", () => AnalyticsManager.SendPreviewTurn(false), "status=False" },
        { "app_tutorial_started", AnalyticsManager.SendTutorialStart, "type=time_event" },
        { "app_event_ended", () => AnalyticsManager.SendEventEnded("spring", 5, 2, 7),
          "event_name=spring count_pictures_completed=5 count_stage_completed=2 count_pictures_start=7" },
        { "app_game_number_change", () => AnalyticsManager.SendAppGameNumberChange("p", 1, 4, 3, 17,
            new StampsAmount { amount1x1 = 5, amount1x3 = 1, amount3x1 = 2 }, "", new ImageInfo { Key = "p", UserCreated = true }),
          "picture_id=p part=1 current_number=4 last_number=3 last_count=17 stamp_1=5 stamp_3_vertical=1 stamp_3_horizontal=2 type=camera" },
        { "revenue_threshold", () => AnalyticsManager.SendAdRevenue(1.5f, "USD", 1f), "value=1.5 currency=USD threshold=1" },
        { "app_tooltip_shown", AnalyticsManager.SendTooltipShown, "" },
    };

    [Theory]
    [MemberData(nameof(Representatives))]
    public void Events_carry_their_parameters_in_order_after_the_session_id(string name, Action send, string expected)
    {
        send();
        var parameters = Params(name);
        Assert.Equal("s-1", parameters["session_id"]);
        // The invariant culture keeps 12.5 written with a point on any machine; a boolean prints
        // as "False", which is why the preview row expects a capital letter.
        var rest = parameters.Where(p => p.Key != "session_id")
            .Select(p => p.Key + "=" + Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, string.Join(" ", rest));
    }

    [Fact]
    public void A_started_picture_reports_its_first_start_once()
    {
        var picture = new ImageInfo { Key = "p" };
        // A book is passed along with an ordinary picture to show that the picture's own type
        // decides: book_name stays out. Params later reads this first event, the one that was
        // given the book.
        AnalyticsManager.SendLevelStart("p", LevelStartSource.library, 0, ImageComplexity.easy, picture, new BookInfo { Key = "ignored" });
        AnalyticsManager.SendLevelStart("p", LevelStartSource.library, 0, ImageComplexity.easy, picture, null);
        // The first-start event follows its main event only the first time; the stored mark
        // checked below keeps the second start from repeating it.
        Assert.Equal(new[] { "app_game_started", "app_game_started_first", "app_game_started" }, Queued());
        Assert.False(Params("app_game_started").ContainsKey("book_name"));
        Assert.Equal(1, _game.Store.GetInt("first_level_started"));
    }

    [Fact]
    public void An_ad_impression_is_queued_a_frame_later_with_the_interstitial_milestone_first()
    {
        // Starting from 4, the next interstitial is the fifth and so reaches the
        // ads_interstitial_5 milestone.
        ApplicationData.InterstitialCounter = 4;
        AnalyticsManager.SendAdImpression("inter", "unit", "house", "house_win", 0.01, "win_screen_shown", "c1", "p9", "INTER");
        // Nothing is queued within the call itself, so a reader of the queue has to step frames
        // first.
        Assert.Empty(Queued());
        _game.Host.Step(2);
        Assert.Equal(new[] { "ad_impression", "ads_interstitial_5", "ads_interstitial_impression" }, Queued());
        var global = AnalyticsManager.PendingForTests()[0];
        // This general impression is addressed to the app-analytics target alone.
        Assert.Equal(AnalyticsManager.Analytics.AppAnalytics, global.analytics);
        Assert.Equal(new object?[] { "house_ads", "house", "unit", "INTER", 0.01, "USD" },
            new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }.Select(k => global.parameters[k]));
        var impression = Params("ads_interstitial_impression");
        Assert.Equal(new object?[] { "p9", "win_screen_shown", "c1" }, new[] { "picture_id", "placement", "creativeId" }.Select(k => impression[k]));
        Assert.True(impression.ContainsKey("inter_number_time_delay_after_4_day"));

        AnalyticsManager.ResetForTests();
        AnalyticsManager.SendAdImpression("inter", "unit", "house", "house_win", 0.01, "win_screen_shown", "c2", "", "INTER");
        // An impression of another format queues only the general event and does not raise the
        // interstitial counter, which goes from 5 to 6 through the line above and stays there.
        AnalyticsManager.SendAdImpression("other", "unit", "house", "x", 0.01, "x", "c3", "", "NATIVE");
        _game.Host.Step(2);
        Assert.Equal(new[] { "ad_impression", "ads_interstitial_impression", "ad_impression" }, Queued());
        Assert.Equal(6, ApplicationData.InterstitialCounter);
    }

    /// <summary>
    /// Version 3.7 is the lowest accepted, and a version that cannot be parsed counts as not new
    /// enough. The age limit is inclusive: day 10 of 10 passes, day 11 does not.
    /// </summary>
    [Theory]
    [InlineData("3.6", 0, 10, false)]
    [InlineData("3.7", 0, 10, true)]
    [InlineData("3.7", 11, 10, false)]
    [InlineData("3.7", 10, 10, true)]
    [InlineData("four", 0, 10, false)]
    public void The_revenue_step_goes_only_to_young_installs_of_new_versions(string version, int ageDays, int maxDays, bool sent)
    {
        _game.UseRemoteValues(("revenue_threshold_step_days", maxDays.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        ApplicationData.InstallVersion.Set(version);
        var firstOpen = ApplicationData.FirstOpenTime;
        // The extra hour puts the clock just past the day boundary, so the row with age 10 also
        // shows that a started day does not count as a full one. The clock override lasts until
        // the method ends.
        using var clock = WallClock.Use(() => firstOpen.AddDays(ageDays).AddHours(1));
        AnalyticsManager.SendRevenueThresholdStep(5f, 5.5f, "USD");
        Assert.Equal(sent ? new[] { "revenue_threshold_step" } : [], Queued());
    }

    [Fact]
    public void The_ab_test_is_reported_when_its_name_changes_and_stored_silently_when_it_empties()
    {
        _game.UseRemoteValues(("ab_test_name", "colors"), ("ab_test_group_name", "b"));
        AnalyticsManager.SendAppAbTestIfChanged();
        // The name was stored by the first call, so this one finds no change and queues nothing.
        AnalyticsManager.SendAppAbTestIfChanged();
        Assert.Equal(new[] { "app_ab_test" }, Queued());
        Assert.Equal(new object?[] { "colors", "b" }, new[] { "testName", "groupName" }.Select(k => Params("app_ab_test")[k]));
    }

    [Fact]
    public void An_ab_test_name_that_empties_on_a_later_launch_is_stored_without_an_event()
    {
        var prefs = Path.Combine(Path.GetTempPath(), "zelvora-ab-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            using (var first = new GameStateHost(prefsFile: prefs))
            {
                first.UseRemoteValues(("ab_test_name", "colors"), ("ab_test_group_name", "b"));
                AnalyticsManager.SendAppAbTestIfChanged();
                // Writes the stored test name to the file, so the second host starts out knowing
                // "colors" and sees the empty name as a change.
                Zelvora.Engine.Prefs.Preferences.Save();
            }
            // Being declared inside the try block, this host is disposed before the finally block
            // deletes its preferences file.
            using var next = new GameStateHost(prefsFile: prefs);
            next.UseRemoteValues(("ab_test_name", ""));
            AnalyticsManager.SendAppAbTestIfChanged();
            Assert.Empty(Queued());
            // The empty name replaces the old one even though no event is sent.
            Assert.Equal("", ApplicationData.AbTestName.Value);
        }
        finally
        {
            File.Delete(prefs);
        }
    }
}
