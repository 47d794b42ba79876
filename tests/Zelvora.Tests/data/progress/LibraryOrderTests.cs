using Tools;
using Zelvora.Engine.Prefs;
using static Zelvora.Tests.Data.Progress.LibraryRuns;

namespace Zelvora.Tests.Data.Progress;

[Collection("Engine")]
public sealed class LibraryOrderTests : IDisposable
{
    private const string Schedule = """{"1": ["a"], "2": ["b", "c"]}""";
    private static readonly long Old = Ms(new DateTime(2024, 1, 1));

    private LibraryRuns? _runs;

    public void Dispose() => _runs?.Dispose();

    private LibraryRuns Runs(string pictureOrder = "12, 7", string dailyUpdate = Schedule, bool existingPlayer = false) =>
        _runs = new LibraryRuns(pictureOrder, dailyUpdate, existingPlayer);

    private static ImageInfo Picture(string key, long? date = null, bool isNew = false) => new() { Key = key, Date = date ?? Old, NewImage = isNew };

    /// <summary>
    /// The catalogue as the library delivers it: z was published after the first launch (09:30 of
    /// day 0) and arrives marked new; a, b and c are the schedule's pictures; 12 and 7 the picture
    /// order's; the rest are older pictures. The same objects serve every launch, as the cached
    /// library keeps its new marks.
    /// </summary>
    private static List<ImageInfo> Catalogue() =>
    [
        Picture("z", Ms(At(0, 10, 0)), isNew: true), Picture("a"), Picture("b"), Picture("c"),
        Picture("o1"), Picture("o2"), Picture("000"), Picture("7"), Picture("12"),
    ];

    private static string NewKeys(LibraryProgressData store) => string.Join(",", store.GetNewImagesList());

    // Each launch: day, then the display list and the new keys after its rebuild.
    [Theory]
    // A new player: nothing on day 0; each day's pictures come to the front; a day without a
    // release (day 3 on) moves the insertion place and leaves the released pictures where they are.
    [InlineData(false, "0 1 2 3 4",
        "z,000,12,7,a,b,c,o1,o2|z",
        "a,000,12,7,b,c,o1,o2|a",
        "b,c,a,000,12,7,o1,o2|b,c",
        "000,12,7,z,a,b,c,o1,o2|",
        "000,12,7,z,a,b,c,o1,o2|")]
    // A day skipped: the schedule is cumulative, so day 2 looks the same.
    [InlineData(false, "0 2", "z,000,12,7,a,b,c,o1,o2|z", "b,c,a,000,12,7,o1,o2|b,c")]
    [InlineData(false, "0 3", "z,000,12,7,a,b,c,o1,o2|z", "000,12,7,z,a,b,c,o1,o2|")]
    // The clock set back before the first day: no schedule.
    [InlineData(false, "0 -1", "z,000,12,7,a,b,c,o1,o2|z", "z,000,12,7,a,b,c,o1,o2|z")]
    // A player who was not new at the first rebuild never gets the schedule.
    [InlineData(true, "0 2 3", "z,000,12,7,a,b,c,o1,o2|z", "z,000,12,7,a,b,c,o1,o2|z", "z,000,12,7,a,b,c,o1,o2|z")]
    public void The_release_schedule_over_several_days(bool existingPlayer, string days, params string[] expected)
    {
        var runs = Runs(existingPlayer: existingPlayer);
        var catalogue = Catalogue();
        var launches = days.Split(' ').Select(int.Parse).ToArray();

        for (var i = 0; i < launches.Length; i++)
        {
            var store = runs.Launch(launches[i]);
            store.UpdateLibrary(catalogue, null, null);

            Assert.Equal(expected[i], Keys(store.ImageInfosList) + "|" + NewKeys(store));
        }
        Assert.Equal(!existingPlayer, Preferences.HasKey(LibraryProgressData.DailyUpdateStartDayKey));
    }

    [Fact]
    public void The_three_stored_dates_keep_their_own_forms()
    {
        var runs = Runs();
        var catalogue = Catalogue();
        runs.Launch(0).UpdateLibrary(catalogue, null, null);

        // The start day as a binary date (a local date is negative), the insertion place as
        // local Unix milliseconds, the last fresh time as invariant text.
        Assert.Equal(PrefsDateTime.ToText(Day0), Preferences.GetString("daily_update_start_day"));
        Assert.StartsWith("-", Preferences.GetString("daily_update_start_day"));
        Assert.Equal("1710063000000", Preferences.GetString("daily_update_insert_id"));
        Assert.Equal("03/10/2024 09:30:00", Preferences.GetString("last_time_added_fresh"));

        // A release day changes neither the insertion place nor the fresh time.
        runs.Launch(2).UpdateLibrary(catalogue, null, null);
        Assert.Equal("1710063000000", Preferences.GetString("daily_update_insert_id"));
        Assert.Equal("03/10/2024 09:30:00", Preferences.GetString("last_time_added_fresh"));

        // A day without a release: the insertion place is the day after the latest release, 00:00.
        runs.Launch(3).UpdateLibrary(catalogue, null, null);
        Assert.Equal(Ms(Day0.AddDays(3)).ToString(System.Globalization.CultureInfo.InvariantCulture), Preferences.GetString("daily_update_insert_id"));
        Assert.Equal("1710288000000", Preferences.GetString("daily_update_insert_id"));
        Assert.Equal("03/13/2024 09:30:00", Preferences.GetString("last_time_added_fresh"));
        Assert.Equal(PrefsDateTime.ToText(Day0), Preferences.GetString("daily_update_start_day"));
    }

    [Fact]
    public void A_new_schedule_from_remote_configuration_applies_at_once_and_a_new_order_at_the_next_launch()
    {
        var runs = Runs(dailyUpdate: "");
        var catalogue = Catalogue();
        runs.Launch(0).UpdateLibrary(catalogue, null, null);

        var store = runs.Launch(1);
        store.UpdateLibrary(catalogue, null, null);
        Assert.Equal("z,000,12,7,a,b,c,o1,o2", Keys(store.ImageInfosList));

        // The catalogue holder rebuilds when the fetched values differ.
        runs.Fetch("""{"daily_update": {"1": ["a"], "2": ["b", "c"]}, "picture_order": "c"}""");
        store.UpdateLibrary(catalogue, null, null);
        Assert.Equal("a,z,000,12,7,b,c,o1,o2", Keys(store.ImageInfosList));
        Assert.Equal("a,z", NewKeys(store));
        Assert.Equal("000,12,7", string.Join(",", store.GetPreOrderList()));

        store = runs.Launch(2, fetched: """{"daily_update": {"1": ["a"], "2": ["b", "c"]}, "picture_order": "c"}""");
        store.UpdateLibrary(catalogue, null, null);
        Assert.Equal("b,c,a,z,000,o1,o2,7,12", Keys(store.ImageInfosList));
        Assert.Equal("b,c,z", NewKeys(store));
    }

    [Theory]
    // Not JSON, not an object, a member that is not an array of texts: no schedule at all.
    [InlineData("not json")]
    [InlineData("""[["a"], ["b", "c"]]""")]
    [InlineData("""{"1": ["a"], "2": "b"}""")]
    [InlineData("""{"1": ["a"], "2": ["b", 3]}""")]
    // Day names other than plain decimal digits are no days.
    [InlineData("""{"01": ["a"], "+2": ["b", "c"], "two": ["x"]}""")]
    public void A_schedule_that_is_not_an_object_of_arrays_of_keys_releases_nothing(string dailyUpdate)
    {
        var runs = Runs(dailyUpdate: dailyUpdate);
        var catalogue = Catalogue();
        runs.Launch(0).UpdateLibrary(catalogue, null, null);

        var store = runs.Launch(2);
        store.UpdateLibrary(catalogue, null, null);

        Assert.Equal("z,000,12,7,a,b,c,o1,o2", Keys(store.ImageInfosList));
        Assert.Equal("03/12/2024 09:30:00", Preferences.GetString("last_time_added_fresh"));
    }

    [Fact]
    public void A_key_listed_on_several_days_comes_out_on_the_latest_and_unknown_keys_are_skipped()
    {
        var runs = Runs(dailyUpdate: """{"1": ["a", "b", "gone"], "2": ["b", "c"]}""");
        var catalogue = Catalogue();
        runs.Launch(0).UpdateLibrary(catalogue, null, null);

        var store = runs.Launch(2);
        store.UpdateLibrary(catalogue, null, null);

        Assert.Equal("b,c,a,000,12,7,o1,o2", Keys(store.ImageInfosList));
        Assert.Equal("b,c", NewKeys(store));
        Assert.False(store.ImageInfos.ContainsKey("gone"));
    }

    [Fact]
    public void Hidden_pictures_stay_out_and_daily_pictures_go_to_the_calendar_unless_their_day_is_unreadable()
    {
        var runs = Runs(dailyUpdate: """{"2": ["h", "b"]}""");
        var hiddenDaily = new ImageInfo { Key = "hd", daily = true, dailyDate = "2024-03-05", Hidden = true };
        var daily = new ImageInfo { Key = "d5", daily = true, dailyDate = "2024-03-05", Date = Old };
        var later = new ImageInfo { Key = "d5b", daily = true, dailyDate = "2024-03-05T00:00:00", Date = Old };
        var undated = new ImageInfo { Key = "dx", daily = true, dailyDate = "soon", Date = Old };
        var catalogue = Catalogue();
        catalogue.AddRange([hiddenDaily, daily, later, undated, new ImageInfo { Key = "h", Hidden = true }, new ImageInfo { Key = null }]);
        runs.Launch(0).UpdateLibrary(catalogue, null, null);

        var store = runs.Launch(2);
        store.UpdateLibrary(catalogue, null, null);

        Assert.Equal("b,000,12,7,a,c,o1,o2,dx", Keys(store.ImageInfosList));
        Assert.False(store.ImageInfos.ContainsKey("hd") || store.ImageInfos.ContainsKey("h"));
        Assert.Same(daily, store.ImageInfos["d5"]);
        // A later picture of the same day takes the day.
        var march = Assert.Single(store.DailyLibrary!.monthly).Value;
        Assert.Equal((2024, 3), (march.year, march.month));
        Assert.Same(later, Assert.Single(march.daily).Value);
        Assert.True(store.Ready);
    }

    [Fact]
    public void Pictures_already_in_progress_or_finished_are_released_but_not_listed_as_new_and_suggested_last()
    {
        var runs = Runs();
        var catalogue = Catalogue();
        var daily4 = new ImageInfo { Key = "d4", daily = true, dailyDate = "2024-03-04" };
        var daily6 = new ImageInfo { Key = "d6", daily = true, dailyDate = "2024-03-06" };
        var daily7 = new ImageInfo { Key = "d7", daily = true, dailyDate = "2024-03-07" };
        catalogue.AddRange([daily4, daily6, daily7]);
        runs.Launch(0).UpdateLibrary(catalogue, null, null);

        var store = runs.Launch(2);
        runs.Touch("b.sfs");
        runs.Touch("c.cfs");
        runs.Touch("000.sfs");
        runs.Touch("d6.sfs");
        runs.Touch("d7.cfs");
        store.UpdateLibrary(catalogue, null, null);

        Assert.Equal("b,c,a,000,12,7,o1,o2", Keys(store.ImageInfosList));
        Assert.Equal("", NewKeys(store));
        Assert.Equal("a,12,7", Keys(store.GetNextImages(3)));
        Assert.Equal("a,12,7,o1,o2,b,000", Keys(store.GetNextImages(10)));
        // The calendar asks the store: after day 5, not started d4 first, then d6 in progress.
        Assert.Equal("d4,d6", Keys(store.DailyLibrary!.GetNextImages(new DateTime(2024, 3, 5))));
    }

    [Fact]
    public void Player_and_bonus_pictures_join_the_key_map_with_bonus_pictures_granted_last_listed_first()
    {
        var runs = Runs();
        var store = runs.Launch(0);
        var catalogue = Catalogue();
        var own = new[] { new ImageInfo { Key = "u1", UserCreated = true }, null, new ImageInfo { Key = "u2", UserCreated = true } };
        var bonusA = new BonusImageInfo { Key = "a" };
        var bonus = new ImageInfo?[] { new BonusImageInfo { Key = "b1" }, new BonusImageInfo { Key = "b2" }, new ImageInfo(), bonusA, new BonusImageInfo { Key = "b3" } };

        store.UpdateLibrary(catalogue, own, bonus);

        Assert.Equal("u1,u2", Keys(store.UserCreatedImageInfosList));
        Assert.Equal("b3,a,b2,b1", Keys(store.BonusImageInfosList));
        // A bonus record with a catalogue picture's key takes its place in the key map.
        Assert.Same(bonusA, store.ImageInfos["a"]);
        Assert.Equal("u1,u2", Keys(store.ImageInfosInProgressList));

        // A rebuild without the local libraries forgets them.
        store.UpdateLibrary(catalogue, null, null);
        Assert.Equal(0, store.UserCreatedImageInfosList.Count + store.BonusImageInfosList.Count + store.ImageInfosInProgressList.Count);
        Assert.Same(catalogue[1], store.ImageInfos["a"]);
    }

    [Theory]
    [InlineData("12, 7 ,\"12\"", "000,12,7")]
    [InlineData("\"12\",\"7\"", "000,12,7")]
    [InlineData("", "000")]
    [InlineData("7,000,12", "000,7,12")]
    [InlineData("000,000", "000")]
    // Pieces are not trimmed beyond blanks, and an empty piece is a key like any other.
    [InlineData("a,,b, a", "000,a,,b")]
    [InlineData(" \t ", "000,")]
    public void The_picture_order_is_the_remote_keys_once_each_with_the_tutorial_picture_first(string pictureOrder, string expected)
    {
        var store = Runs(pictureOrder: pictureOrder).Launch(0);

        var order = store.GetPreOrderList();

        Assert.Equal(expected, string.Join(",", order));
        Assert.Same(order, store.GetPreOrderList());
        Assert.False(store.dirty);
    }

    [Theory]
    // Keys the catalogue lacks stand in the block as placeholders; an unusable one is left out.
    [InlineData("x9, ../evil, 7,,12", "z,000,x9,7,12,a,b,c,o1,o2")]
    // The insertion index is found once: taking a block picture from in front of it shifts the
    // place, and the block comes apart.
    [InlineData("z, 7", "7,000,z,a,b,c,o1,o2,12")]
    public void The_picture_order_stands_as_a_block_in_front_of_the_first_picture_older_than_the_insertion_place(string pictureOrder, string expected)
    {
        var store = Runs(pictureOrder: pictureOrder, dailyUpdate: "").Launch(0);

        store.UpdateLibrary(Catalogue(), null, null);

        Assert.Equal(expected, Keys(store.ImageInfosList));
        if (store.ImageInfos.TryGetValue("x9", out var placeholder))
            Assert.Equivalent(new ImageInfo { Key = "x9" }, placeholder);
        Assert.DoesNotContain(store.ImageInfos.Keys, k => k.Contains('/') || k.Length == 0);
    }

    [Theory]
    [InlineData("", "000,12,7")]
    [InlineData("n1,n2", "n1,n2,000,12,7")]
    [InlineData("n1,12,n2", "n1,n2,000,12,7")]
    public void With_no_picture_older_than_the_insertion_place_the_block_closes_the_list(string newer, string expected)
    {
        var store = Runs(dailyUpdate: "").Launch(0);
        var catalogue = newer.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(k => Picture(k, Ms(At(5)))).ToList();

        store.UpdateLibrary(catalogue, null, null);

        Assert.Equal(expected, Keys(store.ImageInfosList));
    }

    public static TheoryData<string, string, string, int, string> Suggestions => new()
    {
        // display list, in progress, finished, count, expected
        { "A,B,C,D", "B", "A", 3, "C,D,B" },
        { "A,B,C,D", "B", "A", 2, "C,D" },
        { "A,B,C,D", "B", "A", 0, "" },
        { "A,B,C,D", "B", "A", -1, "" },
        { "A,B,C,D", "A,B,C,D", "", 3, "A,B,C" },
        // Finished and in progress at once counts as finished.
        { "A,B,C", "A,C", "A", 5, "B,C" },
    };

    [Theory]
    [MemberData(nameof(Suggestions))]
    public void Library_suggestions_take_untouched_pictures_then_ones_in_progress_and_never_finished_ones(
        string display, string inProgress, string finished, int count, string expected)
    {
        var store = new LibraryProgressData();
        foreach (var key in display.Split(','))
        {
            store.ImageInfos[key] = new ImageInfo { Key = key };
            store.ImageInfosList.Add(store.ImageInfos[key]);
        }
        foreach (var key in inProgress.Split(',', StringSplitOptions.RemoveEmptyEntries)) store.ImageInfosInProgressList.Add(store.ImageInfos[key]);
        foreach (var key in finished.Split(',', StringSplitOptions.RemoveEmptyEntries)) store.ImageInfosFinishedList.Add(store.ImageInfos[key]);

        Assert.Equal(expected, Keys(store.GetNextImages(count)));
    }
}
