/*
 * Checks what ApplicationData keeps in the preferences store at first run, after an upgrade and
 * from session to session. Each test gets its own GameStateHost and a wall clock that reads _now,
 * so assigning _now moves time. Start-up work runs when a member such as IsNewUser or SessionIndex
 * is first read, so a test must seed the store before that. Session tests then step the host,
 * because events reach AnalyticsManager's pending list over the following frames.
 */
using System.Globalization;

namespace Zelvora.Tests.Core.State;

[Collection("Engine")]
public sealed class ApplicationDataTests : IDisposable
{
    // A Sunday.
    private static readonly DateTime Sunday = new(2024, 3, 10, 9, 30, 15, DateTimeKind.Local);

    private readonly GameStateHost _game = new();
    private readonly IDisposable _clock;
    private DateTime _now = Sunday;

    public ApplicationDataTests()
    {
        // The lambda reads the field at each call, so a later assignment to _now takes effect
        // without installing the clock again.
        _clock = global::Tools.WallClock.Use(() => _now);
        // Set before start-up work runs, since that work stores this text as the app version.
        ApplicationData.VersionText = "3.1";
    }

    public void Dispose()
    {
        _clock.Dispose();
        _game.Dispose();
    }

    /// <summary>The stored value with its stored kind: a text, an int or a float; null when missing.</summary>
    private object? Stored(string key)
    {
        if (!_game.Store.HasKey(key)) return null;
        // The store hands back the default when the key holds another kind, so an unlikely default
        // tells "wrong kind" from a real value. What is neither text nor int is read as a float.
        if (_game.Store.GetString(key, "\0") is var text && text != "\0") return text;
        if (_game.Store.GetInt(key, int.MinValue) is var number && number != int.MinValue) return number;
        return _game.Store.GetFloat(key);
    }

    [Fact]
    public void A_first_run_writes_exactly_the_first_run_keys()
    {
        // This first read also triggers the start-up writes checked below.
        Assert.True(ApplicationData.IsNewUser);

        // Comparing the whole sorted key list makes the test fail on an extra key as well as on a
        // lost one.
        Assert.Equal(new[]
        {
            "app_install_version_key", "app_version", "cur_num_time_int", "current_open_datetime", "first_lib_reorder",
            "first_open", "gdpr", "install_date", "last_lib_reorder", "oldUser1.7", "oldUser1.8", "tutor_level_completed", "uid",
        }, _game.Store.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("03/10/2024 09:30:15", Stored("first_open"));
        Assert.Equal(new DateTimeOffset(Sunday).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), Stored("install_date"));
        Assert.Equal("0", Stored("gdpr"));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)Stored("uid")!);
        Assert.Equal("3.1", Stored("app_version"));
        Assert.Equal("3.1", Stored("app_install_version_key"));
        Assert.Equal("03/10/2024 00:00:00", Stored("last_lib_reorder"));
        Assert.Equal("03/10/2024 00:00:00", Stored("first_lib_reorder"));
        Assert.Equal(-1, Stored("cur_num_time_int"));
        Assert.Equal(0, Stored("oldUser1.7"));
        Assert.Equal(0, Stored("oldUser1.8"));
        Assert.Equal(0, Stored("tutor_level_completed"));
        Assert.Equal(Sunday.ToBinary().ToString(CultureInfo.InvariantCulture), Stored("current_open_datetime"));
        // With no earlier open stored, the previous open time reads as this fixed date and not as
        // null.
        Assert.Equal(new DateTime(1999, 1, 1), ApplicationData.LastAppOpenTime);
        Assert.Equal(0, ApplicationData.SessionIndex);
        Assert.False(ApplicationData.GdprAcceptedOrNotNeeded);
    }

    /// <summary>
    /// With no install version stored, this player is given "2.6". A user counts as new when the
    /// install version equals the running one, so the second row is true although the player has 12
    /// sessions.
    /// </summary>
    [Theory]
    [InlineData("3.1", false)]
    [InlineData("2.6", true)]
    public void An_older_player_without_an_install_version_gets_2_6(string appVersion, bool newUser)
    {
        ApplicationData.VersionText = appVersion;
        _game.Store.SetInt("session", 12);
        _game.Store.SetString("first_open", "01/02/2020 10:00:00");
        _game.Store.SetString("gdpr", "1");

        Assert.Equal(newUser, ApplicationData.IsNewUser);
        Assert.Equal("2.6", Stored("app_install_version_key"));
        Assert.Equal(10000000, Stored("cur_num_time_int"));
        Assert.Equal(1, Stored("oldUser1.7"));
        Assert.Equal(1, Stored("oldUser1.8"));
        Assert.Equal(1, Stored("tutor_level_completed"));
        Assert.Equal("01/02/2020 10:00:00", Stored("first_open"));
        Assert.Equal("0", Stored("install_date"));
    }

    /// <summary>
    /// The rows mend an install version that holds a key name, an empty install date and an
    /// outdated app version; the last shows that a filled install date is left alone.
    /// </summary>
    [Theory]
    [InlineData("app_install_version_key", "app_version", "app_install_version_key", "2.7")]
    [InlineData("install_date", "", "install_date", "0")]
    [InlineData("app_version", "3.0", "app_version", "3.1")]
    [InlineData("install_date", "1700000000123", "install_date", "1700000000123")]
    public void Stored_values_of_older_builds_are_mended_at_the_next_start(string key, string stored, string checkedKey, string expected)
    {
        _game.Store.SetString("first_open", "01/02/2020 10:00:00");
        _game.Store.SetString(key, stored);
        // Read only to trigger the start-up pass that mends the store.
        _ = ApplicationData.SessionIndex;
        Assert.Equal(expected, Stored(checkedKey));
    }

    [Fact]
    public void The_previous_open_time_is_taken_before_it_is_overwritten()
    {
        var earlier = new DateTime(2024, 3, 1, 7, 0, 0, DateTimeKind.Local);
        _game.Store.SetString("first_open", "03/01/2024 07:00:00");
        _game.Store.SetString("current_open_datetime", earlier.ToBinary().ToString(CultureInfo.InvariantCulture));

        // Start-up replaces the stored open time with the current one, so the old value has to be
        // read first; in the wrong order both properties would give Sunday.
        Assert.Equal(earlier, ApplicationData.LastAppOpenTime);
        Assert.Equal(Sunday, ApplicationData.CurrentAppOpenTime.Value);
    }

    /// <summary>
    /// The first four hex digits are the low 16 bits of the index: 300 is 0x012c, and 65536 wraps
    /// to 0000. The rest must still form a valid Guid.
    /// </summary>
    [Theory]
    [InlineData(1, "0001")]
    [InlineData(300, "012c")]
    [InlineData(65535, "ffff")]
    [InlineData(65536, "0000")]
    public void The_session_id_begins_with_the_session_index(int index, string prefix)
    {
        var id = ApplicationData.MakeSessionId(index, Guid.NewGuid());
        Assert.StartsWith(prefix, id);
        Assert.True(Guid.TryParse(id, out _));
    }

    [Fact]
    public void The_first_session_counts_waits_for_its_placement_and_reports_it()
    {
        string? placement = null;
        var changes = 0;
        ApplicationData.OnSessionChanged += () => changes++;

        // The placement is passed as a function because it may not be known yet. The count, the
        // session id and the change event happen within this call; only the analytics event waits
        // until the function returns a value.
        ApplicationData.NextSession(() => placement);

        Assert.Equal(1, _game.Store.GetInt("session"));
        Assert.StartsWith("0001", _game.Store.GetString("sid"));
        Assert.Equal(1, changes);
        _game.Host.Step(5);
        Assert.DoesNotContain(AnalyticsManager.PendingForTests(), e => e.eventKey == "app_session");

        placement = "library";
        _game.Host.Step(2);
        var session = Assert.Single(AnalyticsManager.PendingForTests(), e => e.eventKey == "app_session");
        Assert.Equal("library", session.parameters["placement"]);
        Assert.Equal(_game.Store.GetString("sid"), session.parameters["session_id"]);
        Assert.Equal(Sunday, ApplicationData.ThisSessionStartTime);
        Assert.Equal("03/10/2024 09:30:15", _game.Store.GetString("prev_open"));
    }

    // (date, count after the session, "app_week_login" sent by it)
    private static readonly (DateTime Day, int Count, bool WeekEvent)[] Walk =
    {
        (new(2024, 3, 10, 10, 0, 0), 0, false), // Sunday; nothing stored yet reads as a Monday: a new week
        (new(2024, 3, 11, 10, 0, 0), 1, false), // Monday
        (new(2024, 3, 11, 18, 0, 0), 1, false), // Monday again: the same day counts once
        (new(2024, 3, 13, 10, 0, 0), 2, false), // Wednesday
        (new(2024, 3, 16, 10, 0, 0), 3, false), // Saturday
        (new(2024, 3, 17, 10, 0, 0), 0, false), // Sunday: a new week with 3 days, no event
        (new(2024, 3, 18, 10, 0, 0), 1, false),
        (new(2024, 3, 19, 10, 0, 0), 2, false),
        (new(2024, 3, 20, 10, 0, 0), 3, false),
        (new(2024, 3, 21, 10, 0, 0), 4, false),
        (new(2024, 3, 23, 10, 0, 0), 5, false), // Saturday
        (new(2024, 3, 25, 10, 0, 0), 0, true),  // Monday: the week of 5 days is reported; Monday is not after Saturday
        (new(2024, 3, 26, 10, 0, 0), 1, false),
        (new(2024, 4, 3, 10, 0, 0), 1, false),  // Wednesday 8 days later: a new week although Wednesday > Tuesday
    };

    [Fact]
    public void Sessions_count_the_weekdays_of_a_week_and_report_a_busy_week_at_its_end()
    {
        var index = 0;
        // The rows share one store and build on each other, so their order matters and none can be
        // run alone.
        foreach (var (day, count, weekEvent) in Walk)
        {
            _now = day;
            // Pending events pile up over the rows, so the count is taken before and after to tie
            // an event to its own row.
            var before = AnalyticsManager.PendingForTests().Count(e => e.eventKey == "app_week_login");
            ApplicationData.NextSession(() => "library");
            _game.Host.Step(2);
            var after = AnalyticsManager.PendingForTests().Count(e => e.eventKey == "app_week_login");

            // The message carries the row and date, because a bare failure inside the loop would
            // not say which day went wrong.
            Assert.True(count == ApplicationData.PrevWeekSessions, $"row {index} ({day:ddd dd MMM}): count {ApplicationData.PrevWeekSessions}, expected {count}");
            Assert.True(weekEvent == (after > before), $"row {index} ({day:ddd dd MMM}): week event {after > before}");
            index++;
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_second_session_on_the_day_after_the_first_launch_is_tracked(int daysLater, bool tracked)
    {
        // Reading the index runs the first start while the clock shows Sunday, which fixes the
        // launch day before time is moved. Setting it to 1 then makes the next session the second.
        _ = ApplicationData.SessionIndex; // first run on Sunday
        ApplicationData.SessionIndex = 1;
        // The time becomes 12:30, so rows 0, 1 and 2 fall on Sunday, Monday and Tuesday, and only
        // Monday is tracked.
        _now = Sunday.AddDays(daysLater).AddHours(3);

        ApplicationData.NextSession(() => "daily");
        _game.Host.Step(2);

        Assert.Equal(2, ApplicationData.SessionIndex);
        Assert.Equal(tracked, ApplicationData.Session1_2Tracked);
    }

    [Theory]
    [InlineData(5, "ads_session_5")]
    [InlineData(10, "ads_session_10")]
    public void The_fifth_and_tenth_sessions_are_reported_once_per_installation(int session, string milestone)
    {
        ApplicationData.SessionIndex = session - 1;
        ApplicationData.NextSession(() => "library");
        _game.Host.Step(2);
        // Winding the index back makes the same session number come round twice. The stored
        // milestone key must then hold back a second report.
        ApplicationData.SessionIndex = session - 1;
        ApplicationData.NextSession(() => "library");
        _game.Host.Step(2);

        Assert.Single(AnalyticsManager.PendingForTests(), e => e.eventKey == milestone);
        Assert.Equal(1, _game.Store.GetInt(milestone));
    }

    [Fact]
    public void Revenue_steps_are_built_in_and_not_stored_before_a_fetch_in_this_run()
    {
        // Reading gives the built-in steps without writing them, so a missing key still means that
        // nothing was fetched; a stored text takes over once present.
        Assert.Equal("[10000,10000,10000]", ApplicationData.RevenueThresholdStep);
        Assert.False(_game.Store.HasKey("save_revenue_threshold_step"));

        _game.Store.SetString("save_revenue_threshold_step", "[1,2]");
        Assert.Equal("[1,2]", ApplicationData.RevenueThresholdStep);
    }

    [Fact]
    public void Flushed_members_reach_the_preferences_file_at_once()
    {
        using var game = new GameStateHost(prefsFile: Path.Combine(_game.Scratch, "prefs.json"));
        ApplicationData.ImpressionRevenueSteps = 3;
        ApplicationData.ImpressionRevenueSumSteps = 0.25f;

        // A second store reads the file while the first host is still alive, so the values must
        // have been written by the setters and not on dispose. 0.25 is exact in binary, so it can
        // be compared for equality.
        var reread = new Zelvora.Engine.Prefs.PreferencesStore(Path.Combine(_game.Scratch, "prefs.json"));
        Assert.Equal(3, reread.GetInt("ads_impression_revenue_sum_steps_current_step"));
        Assert.Equal(0.25f, reread.GetFloat("ads_impression_revenue_sum_steps"));
    }

    [Fact]
    public void Setting_the_last_painted_picture_also_remembers_it_for_this_run()
    {
        // This value belongs to the current run and starts as null; the setter below fills both it
        // and the stored key.
        Assert.Null(ApplicationData.LastPaintedKeyInThisSession);
        ApplicationData.LastPaintedKey = "p42";
        Assert.Equal("p42", _game.Store.GetString("last_painted"));
        Assert.Equal("p42", ApplicationData.LastPaintedKeyInThisSession);
    }
}
