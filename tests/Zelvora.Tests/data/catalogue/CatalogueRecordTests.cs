/*
 * Checks the values that catalogue records compute from their stored members: categories, flags,
 * rewards, dates and titles. CatalogueRecordTests builds records in memory and reads one property
 * at a time, with no state between tests. CatalogueTitleTests depends on
 * LocalizationManager.CurrentLocale, so each test there must set the locale before it reads a
 * title, and Dispose puts the earlier value back.
 */
namespace Zelvora.Tests.Data.Catalogue;

public class CatalogueRecordTests
{
    /// <summary>
    /// UserCreated is tested first, then daily, and the kind of picture decides only when both are
    /// false. A daily BookImageInfo is thus "daily", not "book", and a picture with both flags is
    /// "camera".
    /// </summary>
    public static TheoryData<ImageInfo, string> AnalyticsCases() => new()
    {
        { new ImageInfo(), "regular" },
        { new ImageInfo { UserCreated = true, daily = true }, "camera" },
        { new ImageInfo { daily = true }, "daily" },
        { new BookImageInfo(), "book" },
        { new BookImageInfo { daily = true }, "daily" },
        { new EventImageInfo(), "event" },
        { new BonusImageInfo(), "bonus" },
        { new EventStageRewardInfo(), "bonus" },
        { new EventStageRewardInfo { daily = true }, "daily" },
        { new BonusImageInfo { UserCreated = true }, "camera" },
    };

    [Theory]
    [MemberData(nameof(AnalyticsCases))]
    public void The_analytics_category_is_the_first_rule_that_holds(ImageInfo picture, string expected)
    {
        Assert.Equal(expected, picture.AnalyticsType);
    }

    [Fact]
    public void Each_derived_picture_sets_exactly_its_own_origin_flag()
    {
        // Each tuple reads (FromBook, FromEvent, FromBonus).
        Assert.Equal((false, false, false), Flags(new ImageInfo()));
        Assert.Equal((true, false, false), Flags(new BookImageInfo()));
        Assert.Equal((false, true, false), Flags(new EventImageInfo()));
        Assert.Equal((false, false, true), Flags(new BonusImageInfo()));
        // A stage reward counts as a bonus picture, not as an event one, despite its name.
        Assert.Equal((false, false, true), Flags(new EventStageRewardInfo()));

        static (bool, bool, bool) Flags(ImageInfo i) => (i.FromBook, i.FromEvent, i.FromBonus);
    }

    /// <summary>
    /// The first positive item wins and its value is the count: (3, 7) gives 3 horizontal tools and
    /// ignores the 7. Zero and negative items are passed over, so (-4, 2) gives 2 vertical tools.
    /// With neither positive, the reward is one picture.
    /// </summary>
    [Theory]
    [InlineData(3, 0, EventStageRewardInfo.StageRewardType.HorizontalTool, 3)]
    [InlineData(3, 7, EventStageRewardInfo.StageRewardType.HorizontalTool, 3)]
    [InlineData(1, -2, EventStageRewardInfo.StageRewardType.HorizontalTool, 1)]
    [InlineData(0, 1, EventStageRewardInfo.StageRewardType.VerticalTool, 1)]
    [InlineData(0, 5, EventStageRewardInfo.StageRewardType.VerticalTool, 5)]
    [InlineData(-4, 2, EventStageRewardInfo.StageRewardType.VerticalTool, 2)]
    [InlineData(0, 0, EventStageRewardInfo.StageRewardType.BonusImage, 1)]
    [InlineData(-1, -1, EventStageRewardInfo.StageRewardType.BonusImage, 1)]
    public void A_stage_gives_horizontal_tools_then_vertical_ones_then_its_picture(int item0, int item1,
        EventStageRewardInfo.StageRewardType type, int count)
    {
        // Item2 is 9 in each case, yet a picture reward still counts 1, so it has no part in the
        // count.
        var stage = new EventStageRewardInfo { Item0 = item0, Item1 = item1, Item2 = 9 };

        Assert.Equal(type, stage.RewardType);
        Assert.Equal(count, stage.RewardCount);
    }

    [Fact]
    public void An_event_is_active_from_its_start_up_to_but_not_at_its_end()
    {
        // 2024-06-01 12:00 and 2024-06-02 12:00 as wall-clock Unix milliseconds.
        var e = new EventInfo { startTimestamp = 1717243200000, endTimestamp = 1717329600000 };
        // These equal the timestamps read as UTC, with no shift to the machine's time zone.
        var start = new DateTime(2024, 6, 1, 12, 0, 0);
        var end = new DateTime(2024, 6, 2, 12, 0, 0);

        Assert.Equal(start, e.StartDateTime);
        Assert.Equal(end, e.EndDateTime);
        // One tick on each side of both limits pins the half-open range: the start belongs to it,
        // the end does not.
        Assert.False(e.IsActiveAt(start.AddTicks(-1)));
        Assert.True(e.IsActiveAt(start));
        Assert.True(e.IsActiveAt(end.AddTicks(-1)));
        Assert.False(e.IsActiveAt(end));
    }

    [Fact]
    public void Unix_times_past_the_calendar_give_its_ends_instead_of_failing()
    {
        var e = new EventInfo { startTimestamp = long.MinValue, endTimestamp = long.MaxValue };

        Assert.Equal(DateTime.MinValue, e.StartDateTime);
        Assert.Equal(DateTime.MaxValue, e.EndDateTime);
        // IsActive takes no moment as an argument, so the window spans the whole calendar to keep
        // the result independent of when the test runs.
        Assert.True(e.IsActive);
        // Negative values count back from 1970, here by one millisecond.
        Assert.Equal(new DateTime(1969, 12, 31, 23, 59, 59, 999), CatalogueDates.FromUnixMilliseconds(-1));
    }

    /// <summary>
    /// The last row fixes the month-first reading: "04/05/2023" is 5 April, not 4 May.
    /// </summary>
    [Theory]
    [InlineData("2023-04-05", 2023, 4, 5, 0, 0)]
    [InlineData("2023-04-05 17:30", 2023, 4, 5, 17, 30)]
    [InlineData("2023-04-05T17:30:00", 2023, 4, 5, 17, 30)]
    [InlineData("04/05/2023", 2023, 4, 5, 0, 0)]
    public void Date_texts_read_with_the_invariant_culture(string text, int y, int mo, int d, int h, int mi)
    {
        Assert.Equal(new DateTime(y, mo, d, h, mi, 0), new BookInfo { startDate = text }.StartDate);
    }

    /// <summary>
    /// "2023-13-45" has the right shape but no such month or day, and must give the same result as
    /// no text at all, without an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("2023-13-45")]
    public void A_missing_or_bad_date_text_is_the_largest_date(string? text)
    {
        Assert.Equal(DateTime.MaxValue, new BookInfo { startDate = text }.StartDate);
        var banner = new BannerInfo { StartShowTimeStr = text, EndShowTimeStr = text };
        Assert.Equal(DateTime.MaxValue, banner.StartShowDate);
        Assert.Equal(DateTime.MaxValue, banner.EndShowDate);
    }

    [Fact]
    public void New_records_hold_empty_maps_except_the_banner_which_has_none()
    {
        var book = new BookInfo();
        var ev = new EventInfo();

        Assert.Empty(book.Localization);
        Assert.Empty(book.Images);
        Assert.Empty(ev.Localization);
        Assert.Empty(ev.Images);
        Assert.Empty(ev.Rewards);
        // Code that reads a banner's map has to allow for null, unlike with books and events.
        Assert.Null(new BannerInfo().Localization);
        // With both paths set, the Android one is returned.
        Assert.Equal("bundles/b1", new BannerInfo { AndroidBanner = "bundles/b1", IosBanner = "ios/b1" }.BannerUrl);
    }

    [Fact]
    public void Records_are_compared_by_identity()
    {
        // The keys match, yet the records differ, because equality is by reference.
        Assert.NotEqual(new ImageInfo { Key = "a" }, new ImageInfo { Key = "a" });
        Assert.NotEqual(new BookInfo { Key = "a" }, new BookInfo { Key = "a" });
    }
}

/// <summary>The catalogue's own title lookups read one process-wide locale, so they run in one class.</summary>
[Collection("Engine")]
public class CatalogueTitleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this is read before the test changes the
    /// locale.
    /// </summary>
    private readonly string? _savedLocale = LocalizationManager.CurrentLocale;

    public void Dispose() => LocalizationManager.CurrentLocale = _savedLocale;

    /// <summary>
    /// Groups flat triples by language: two "en" entries share one inner map, and a repeated
    /// language and key keeps the last text.
    /// </summary>
    private static Dictionary<string, Dictionary<string, string>> Map(params (string Language, string Key, string Text)[] entries)
    {
        var map = new Dictionary<string, Dictionary<string, string>>();
        foreach (var (language, key, text) in entries)
        {
            if (!map.TryGetValue(language, out var texts)) map[language] = texts = new();
            texts[key] = text;
        }
        return map;
    }

    /// <summary>
    /// "ru" and "ru-RU" select Russian, while "RU" and "fr" select English, so case matters.
    /// English also serves when the map has no Russian at all, but a Russian map without the title
    /// gives the Key. An empty text is returned as it is, and a null locale gives the Key even if
    /// texts exist.
    /// </summary>
    public static TheoryData<string?, string, string> BookTitles() => new()
    {
        // locale, map, expected
        { "en", "en+ru", "Garden" },
        { "ru", "en+ru", "Сад" },
        { "ru-RU", "en+ru", "Сад" },
        { "ru-RU", "en", "Garden" },
        { "RU", "en+ru", "Garden" },
        { "fr", "en+ru", "Garden" },
        { "ru", "ru-without-key", "book-1" },
        { "en", "ru-without-key", "Garden" },
        { "en", "empty-en", "" },
        { "en", "none", "book-1" },
        { null, "en+ru", "book-1" },
    };

    [Theory]
    [MemberData(nameof(BookTitles))]
    public void A_book_title_is_russian_or_english_with_no_second_try(string? locale, string map, string expected)
    {
        LocalizationManager.CurrentLocale = locale;
        // The row names a map instead of holding one; "none" takes the default arm and gets an
        // empty map.
        var book = new BookInfo
        {
            Key = "book-1",
            Localization = map switch
            {
                "en+ru" => Map(("en", "title", "Garden"), ("ru", "title", "Сад")),
                "en" => Map(("en", "title", "Garden")),
                "ru-without-key" => Map(("en", "title", "Garden"), ("ru", "other", "x")),
                "empty-en" => Map(("en", "title", "")),
                _ => new(),
            },
        };

        Assert.Equal(expected, book.Title);
    }

    [Fact]
    public void An_event_title_uses_its_own_key_and_falls_back_to_the_name()
    {
        LocalizationManager.CurrentLocale = "ru";
        var e = new EventInfo { Name = "Spring", Localization = Map(("ru", "key_title", "Весна"), ("en", "title", "no")) };
        Assert.Equal("Весна", e.Title);

        // The English map has only "title", not "key_title", so the name is used. Reading the same
        // record again also shows that Title follows the current locale.
        LocalizationManager.CurrentLocale = "en";
        Assert.Equal("Spring", e.Title);
    }

    [Fact]
    public void Banner_texts_fall_back_to_their_own_keys()
    {
        LocalizationManager.CurrentLocale = "en";
        var bare = new BannerInfo();
        Assert.Equal(("title", "text", "button"), (bare.TitleText, bare.DescriptionText, bare.ButtonText));

        // "text" is left out, so one missing entry falls back alone while its neighbours are still
        // found.
        var banner = new BannerInfo { Localization = Map(("en", "title", "Daily"), ("en", "button", "Play")) };
        Assert.Equal(("Daily", "text", "Play"), (banner.TitleText, banner.DescriptionText, banner.ButtonText));
        Assert.Equal("promo", banner.GetText("promo"));

        // Without a locale the key is returned, although "Daily" is there in English.
        LocalizationManager.CurrentLocale = null;
        Assert.Equal("title", banner.TitleText);
    }
}
