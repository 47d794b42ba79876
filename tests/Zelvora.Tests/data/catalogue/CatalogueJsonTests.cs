/*
 * Pins how catalogue JSON becomes picture, book, event and banner objects, and which picture keys
 * are accepted. Most tests pass an inline document to CatalogueJson.ReadImageList or Deserialize
 * and compare the members of the result; the key tests call CatalogueKey directly. Reading is
 * lenient: a member of the wrong shape keeps its default and the rest is still read, while a
 * picture or stage that needs a safe key and has none is left out and logged. Tests that count log
 * lines open a LogCapture before they read, since it has to be listening by then. No fields are
 * shared, so the tests do not depend on order.
 */
using Zelvora.Engine.Diagnostics;

namespace Zelvora.Tests.Data.Catalogue;

public class CatalogueJsonTests
{
    /// <summary>
    /// The entries null and 17 are not objects and leave no gap in the result, so the list indexes
    /// below run behind the document: list[2] is the fifth entry, the one with key 42.
    /// </summary>
    [Fact]
    public void A_page_list_reads_every_good_member_whatever_its_neighbours_hold()
    {
        const string json = """
            [
              {"key": "p1", "origin_key": "o1", "dif": 2, "modified": 1700000000000, "date": 1690000000000,
               "user_created": false, "daily": true, "dailydate": "2023-05-01", "preview": "previews/p1.png",
               "hidden": false, "unknown": {"deep": [1, 2]}},
              {"key": "p2", "dif": "x", "modified": "soon", "date": 5, "daily": "yes", "hidden": true},
              null,
              17,
              {"key": 42, "dif": "hard", "dailydate": 20230501, "preview": ["a"]},
              {"key": "p4", "dif": 7},
              {"key": "p5", "dif": 1.5, "date": " 123 ", "modified": 2.5, "user_created": "true"},
              {"key": "p6", "dif": "Hard", "NewImage": true, "IsGoodPreviewLoaded": true, "CollectionId": 4},
              {"daily": {"x": [1]}, "hidden": [true], "dif": {"v": 3}, "modified": [], "key": "p7", "date": 9.0, "user_created": 1}
            ]
            """;

        var list = CatalogueJson.ReadImageList(json)!;

        // The numeric key 42 is not refused but read as the text "42".
        Assert.Equal(new[] { "p1", "p2", "42", "p4", "p5", "p6", "p7" }, list.Select(p => p.Key));
        var p1 = list[0];
        Assert.Equal(("o1", ImageComplexity.midi, 1700000000000L, 1690000000000L), (p1.OriginKey, p1.Complexity, p1.Modified, p1.Date));
        Assert.True(p1.daily);
        Assert.Equal("2023-05-01", p1.dailyDate);
        Assert.Equal("previews/p1.png", p1.PreviewSubUrl);

        var p2 = list[1];
        // "x", "soon" and "yes" cannot be converted and leave the defaults, while date and hidden,
        // standing after them in the same object, still arrive.
        Assert.Equal(ImageComplexity.supereasy, p2.Complexity);
        Assert.Equal(0, p2.Modified);
        Assert.Equal(5, p2.Date);
        Assert.False(p2.daily);
        Assert.True(p2.Hidden);

        var p3 = list[2];
        // A complexity may be given by name as well as by number, and a number becomes text where
        // the member is text. An array has no text form here, so the preview stays null.
        Assert.Equal(ImageComplexity.hard, p3.Complexity);
        Assert.Equal("20230501", p3.dailyDate);
        Assert.Null(p3.PreviewSubUrl);

        // The number 7 and the fraction 1.5 end as supereasy, the same result as a value that
        // cannot be read; 1.5 is not rounded to a neighbour.
        Assert.Equal(ImageComplexity.supereasy, list[3].Complexity);
        Assert.Equal(ImageComplexity.supereasy, list[4].Complexity);
        // Text is converted where it can be: " 123 " gives 123 despite the spaces, and "true"
        // gives true. The fraction 2.5 is not cut to 2 but leaves 0.
        Assert.Equal((123L, 0L, true), (list[4].Date, list[4].Modified, list[4].UserCreated));
        // Member names must match exactly, and local members never come from a document.
        var p6 = list[5];
        // Case counts in values too: "hard" was accepted above, but "Hard" falls back to
        // supereasy.
        Assert.Equal(ImageComplexity.supereasy, p6.Complexity);
        Assert.False(p6.NewImage || p6.IsGoodPreviewLoaded);
        Assert.Equal(0, p6.CollectionId);
        // Values of the wrong shape are passed over whole; the members after them still read.
        var p7 = list[6];
        // 9.0 is a whole number written with a point and reads as 9, unlike 2.5 above, and the
        // number 1 counts as true.
        Assert.Equal((false, false, ImageComplexity.supereasy, 0L, 9L, true), (p7.daily, p7.Hidden, p7.Complexity, p7.Modified, p7.Date, p7.UserCreated));
    }

    /// <summary>
    /// Null means there was no list to read, which callers can tell from an empty list. Broken text
    /// and well-formed JSON of another kind, such as an object or a number, end the same way.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"key\": \"p1\"}")]
    [InlineData("5")]
    public void A_page_list_that_is_not_an_array_reads_as_nothing(string json)
    {
        Assert.Null(CatalogueJson.ReadImageList(json));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../up")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("http://host/x")]
    [InlineData("a\u0000b")]
    public void Pictures_with_a_missing_or_unsafe_key_are_left_out_with_one_log_line_each(string? key)
    {
        // The random marker ties the accepted picture to this run of the test.
        var marker = Guid.NewGuid().ToString("N");
        // A null key leaves the member out altogether. Other keys go through JsonConvert.ToString,
        // which escapes backslashes and control characters, so the document stays valid JSON and
        // it is the key check that refuses the picture, not the parser.
        var keyJson = key == null ? "" : $"\"key\": {Newtonsoft.Json.JsonConvert.ToString(key)},";
        var json = $$"""[{"key": "ok_{{marker}}"}, { {{keyJson}} "preview": "{{marker}}" }]""";
        // the line names the key only, which other tests' pictures may share: the read is synchronous
        using var log = new LogCapture(thisThreadOnly: true);

        var list = CatalogueJson.ReadImageList(json)!;

        Assert.Equal(new[] { $"ok_{marker}" }, list.Select(p => p.Key));
        // The log is searched for the key in the form CatalogueKey.Show gives it, because a
        // missing key or one with a control character need not appear there as written.
        Assert.Equal(1, log.Count(line => line.Contains("ImageInfo left out") && line.Contains(CatalogueKey.Show(key))));
    }

    /// <summary>
    /// Refused are path separators, control characters and the two whole names "." and "..". Dots
    /// inside a longer name, spaces, colons and letters of other alphabets pass. "a%2Fb" passes
    /// because its percent sign is an ordinary character of the key, not an escape for a slash.
    /// </summary>
    [Theory]
    [InlineData("a", true)]
    [InlineData("Pic_01-b.v2", true)]
    [InlineData("a b", true)]
    [InlineData("Ölbild", true)]
    [InlineData("ключ", true)]
    [InlineData("花\U0001F338", true)]
    [InlineData(".hidden", true)]
    [InlineData("a..b", true)]
    [InlineData("a:b", true)]
    [InlineData("100%", true)]
    [InlineData("a%2Fb", true)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a\tb", false)]
    [InlineData("a\u007fb", false)]
    [InlineData("a\u0085b", false)]
    public void A_key_is_safe_when_it_stays_one_file_name_segment(string key, bool safe)
    {
        Assert.Equal(safe, CatalogueKey.IsSafe(key));
    }

    /// <summary>
    /// Both halves are tried: a high surrogate with no low one after it, and a low surrogate with
    /// no high one before it.
    /// </summary>
    [Fact]
    public void A_key_with_a_broken_character_is_not_safe()
    {
        // Written in code: an attribute cannot carry a lone surrogate.
        Assert.False(CatalogueKey.IsSafe("a\ud800b"));
        Assert.False(CatalogueKey.IsSafe("a\udc00"));
    }

    /// <summary>
    /// The limit counts encoded bytes, not characters: k takes 1 byte, é takes 2 and 花 takes 3. So
    /// 42 times 花 is 126 bytes and fits, while 43 times is 129 and does not.
    /// </summary>
    [Theory]
    [InlineData('k', 128)]
    [InlineData('é', 64)]
    [InlineData('花', 42)]
    public void Safe_keys_have_at_most_128_UTF8_bytes(char c, int longest)
    {
        Assert.True(CatalogueKey.IsSafe(new string(c, longest)));
        Assert.False(CatalogueKey.IsSafe(new string(c, longest + 1)));
    }

    [Fact]
    public void A_key_in_a_URL_is_one_escaped_segment_whose_percent_is_a_literal_character()
    {
        // The percent sign must itself become %25. If "%41" went out unchanged, a server would
        // decode it to "A" and look for another picture.
        var escaped = CatalogueKey.EscapeForUrl("a b%41?#/Ö");
        Assert.Equal("a%20b%2541%3F%23%2F%C3%96", escaped);
        // Resolving must keep the escapes: were %2F turned back into a slash here, the key would
        // split into two path segments.
        var url = global::Data.ServerDataManager.ServerUrls.Resolve("http://127.0.0.1:1/", "release/", $"images/{escaped}.png")!;
        Assert.Equal("/release/images/a%20b%2541%3F%23%2F%C3%96.png", url.AbsolutePath);
        // Cutting off the folder and the extension leaves the escaped key, and decoding it exactly
        // once gives back the key.
        Assert.Equal("a b%41?#/Ö", Uri.UnescapeDataString(url.AbsolutePath["/release/images/".Length..^".png".Length]));
    }

    [Fact]
    public void A_book_reads_its_pictures_in_document_order_and_null_maps_as_empty()
    {
        const string json = """
            {"key": "b1", "priority": 5, "startDate": "2024-01-01", "NewBook": true,
             "localization": {"en": {"title": "Garden", "n": 3, "none": null, "obj": {}}, "ru": null, "de": "x"},
             "images": {"z9": {"key": "z9", "dif": 1}, "gone": null, "a1": {"key": "a1"}, "bad": 5, "m5": {"key": "m5"}}}
            """;

        var book = CatalogueJson.Deserialize<BookInfo>(json)!;

        Assert.Equal("b1", book.Key);
        // The priority is kept as text, so the number 5 arrives as "5".
        Assert.Equal("5", book.priority);
        Assert.Equal(new DateTime(2024, 1, 1), book.StartDate);
        Assert.False(book.NewBook);
        // A language whose value is null or plain text gets no entry. Inside a language, the
        // number 3 becomes "3", while null and object values are dropped.
        Assert.Equal(new[] { "en" }, book.Localization.Keys);
        Assert.Equal(new Dictionary<string, string> { ["title"] = "Garden", ["n"] = "3" }, book.Localization["en"]);
        // The order z9, a1, m5 is neither sorted nor reversed, so it can only come from the
        // document. The entries that are null or a number are skipped without disturbing it.
        Assert.Equal(new[] { "z9", "a1", "m5" }, book.Images.Keys);
        Assert.All(book.Images, pair => Assert.Equal(pair.Key, pair.Value.Key));
        Assert.IsType<BookImageInfo>(book.Images["a1"]);
        Assert.Equal(ImageComplexity.easy, book.Images["z9"].Complexity);

        // Code that walks these maps needs no null check after an explicit null, but startDate
        // does stay null.
        var empty = CatalogueJson.Deserialize<BookInfo>("""{"key": "b2", "localization": null, "images": null, "startDate": null}""")!;
        Assert.NotNull(empty.Localization);
        Assert.Empty(empty.Localization);
        Assert.NotNull(empty.Images);
        Assert.Empty(empty.Images);
        Assert.Null(empty.startDate);
    }

    /// <summary>
    /// The key stands after both misshapen maps, so reading it shows that their values were skipped
    /// whole.
    /// </summary>
    [Fact]
    public void A_map_of_the_wrong_kind_keeps_its_default_and_the_rest_is_read()
    {
        var book = CatalogueJson.Deserialize<BookInfo>("""{"images": 5, "localization": [1], "key": "b3", "priority": {"x": 1}}""")!;

        Assert.Equal("b3", book.Key);
        Assert.Empty(book.Images);
        Assert.Empty(book.Localization);
        Assert.Null(book.priority);
    }

    /// <summary>
    /// The map key and the picture's own key are checked separately, and a good own key does not
    /// rescue a bad map key.
    /// </summary>
    [Fact]
    public void A_picture_whose_map_key_is_unsafe_is_left_out_even_with_a_safe_own_key()
    {
        // This capture is not limited to the current thread, so the unusual key in the document is
        // what keeps the count to this test's line.
        using var log = new LogCapture();

        var book = CatalogueJson.Deserialize<BookInfo>("""{"images": {"../x_7c1": {"key": "fine"}, "k": {"key": "k"}}}""")!;

        Assert.Equal(new[] { "k" }, book.Images.Keys);
        Assert.Equal(1, log.Count(line => line.Contains("BookImageInfo left out") && line.Contains("../x_7c1")));
    }

    [Fact]
    public void An_event_reads_its_times_pictures_and_reward_stages()
    {
        const string json = """
            {"key": "e1", "name": "Spring", "priority": 2.5, "date_start": 1717243200000, "date_finish": "1717329600000",
             "image1": "events/e1/a.png", "image2": "events/e1/b.png", "Opened": true,
             "localization": {"en": {"key_title": "Spring!"}},
             "images": {"e1p1": {"key": "e1p1"}, "e1p2": {"key": "e1p2", "hidden": true}},
             "levels": {
               "1": {"levels": 2, "item0": 3},
               "2": {"levels": 4, "item1": 1, "key": "ignored key/with slash"},
               "3": {"levels": 6, "key": "bonus_1", "dif": "easy", "item2": 8},
               "4": {"levels": 8},
               "5": {"levels": 9, "key": "../bonus"}
             }}
            """;
        using var log = new LogCapture();

        var e = CatalogueJson.Deserialize<EventInfo>(json)!;

        Assert.Equal(("e1", "Spring", "2.5"), (e.Key, e.Name, e.priority));
        // The times are Unix milliseconds, given once as a number and once as text. 1717243200000
        // is noon UTC on 1 June 2024, and the result is not shifted to local time.
        Assert.Equal(new DateTime(2024, 6, 1, 12, 0, 0), e.StartDateTime);
        Assert.Equal(new DateTime(2024, 6, 2, 12, 0, 0), e.EndDateTime);
        Assert.Equal(("events/e1/a.png", "events/e1/b.png"), (e.Image1Url, e.Image2Url));
        Assert.False(e.Opened);
        Assert.Equal(new[] { "e1p1", "e1p2" }, e.Images.Keys);
        Assert.IsType<EventImageInfo>(e.Images["e1p2"]);
        Assert.True(e.Images["e1p2"].Hidden);

        // Tool stages never use their key; a stage that gives its picture needs a safe one.
        Assert.Equal(new[] { "1", "2", "3" }, e.Rewards.Keys);
        Assert.Equal((2, 3, EventStageRewardInfo.StageRewardType.HorizontalTool), (e.Rewards["1"].Stage, e.Rewards["1"].Item0, e.Rewards["1"].RewardType));
        Assert.Equal(EventStageRewardInfo.StageRewardType.VerticalTool, e.Rewards["2"].RewardType);
        var bonus = e.Rewards["3"];
        Assert.Equal(("bonus_1", ImageComplexity.easy, 8, EventStageRewardInfo.StageRewardType.BonusImage), (bonus.Key, bonus.Complexity, bonus.Item2, bonus.RewardType));
        Assert.Equal(1, log.Count(line => line.Contains("EventStageRewardInfo left out") && line.Contains("(none)")));
        Assert.Equal(1, log.Count(line => line.Contains("EventStageRewardInfo left out") && line.Contains("../bonus")));
    }

    [Fact]
    public void A_banner_reads_leniently_and_has_no_texts_until_a_document_gives_them()
    {
        const string json = """
            {"key": "bn1", "name": "Promo", "event_id": "promo_tap", "linkTo": "https://example.invalid/x",
             "priority": 40000, "ios": "ios/bn1", "android": "android/bn1",
             "startShowTime": "2024-01-01 10:00", "endShowTime": "2024-02-01"}
            """;

        var banner = CatalogueJson.Deserialize<BannerInfo>(json)!;

        Assert.Equal(("bn1", "Promo", "promo_tap", "https://example.invalid/x"), (banner.Key, banner.Name, banner.EventId, banner.LinkTo));
        // 40000 is above 32767, the largest signed 16-bit value. It falls back to 0 rather than
        // wrapping round to -25536; the lowest value, -32768, is still accepted below.
        Assert.Equal(0, banner.Priority);
        Assert.Equal("android/bn1", banner.BannerUrl);
        Assert.Equal(new DateTime(2024, 1, 1, 10, 0, 0), banner.StartShowDate);
        Assert.Equal(new DateTime(2024, 2, 1), banner.EndShowDate);
        // A banner tells a missing localization, which stays null, from an explicit null, which
        // gives an empty map as the last assertion shows.
        Assert.Null(banner.Localization);

        Assert.Equal(-3, CatalogueJson.Deserialize<BannerInfo>("""{"priority": "-3"}""")!.Priority);
        Assert.Equal(-32768, CatalogueJson.Deserialize<BannerInfo>("""{"priority": -32768}""")!.Priority);
        Assert.Empty(CatalogueJson.Deserialize<BannerInfo>("""{"localization": null}""")!.Localization!);
    }
}
