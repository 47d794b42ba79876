/*
 * Round-trips catalogue records through NrbfCodec and pins both the stored layout and the values
 * that come back. A typical test fills a record, serializes it with the shared Codec, reads the
 * raw bytes through Decode to check the class name and the member names in order, then
 * deserializes and compares. Picture tests share Fill for input and AssertSamePicture for the
 * comparison, and Pictures builds its expected names from PictureProperties, PictureFields and
 * Backing. The last test writes with a second codec, so that the shared one has to read a
 * different member list.
 */
using System.Formats.Nrbf;
using Zelvora.Engine.Serialization;

namespace Zelvora.Tests.Data.Catalogue;

public class CatalogueObjectGraphTests
{
    /// <summary>
    /// The type map links .NET types to the class names found in the stream, such as "ImageInfo".
    /// The codec is built once and shared by the tests here.
    /// </summary>
    private static readonly NrbfCodec Codec = new(CatalogueRecordTypes.Register(new NrbfTypeMap()));

    /// <summary>
    /// Order matters here and in PictureFields: the expected lists are compared with the stored
    /// names position by position.
    /// </summary>
    private static readonly string[] PictureProperties =
        ["Key", "OriginKey", "Complexity", "Modified", "Date", "NewImage", "CollectionId", "UserCreated"];

    /// <summary>
    /// Stored under their bare names, unlike the properties, and kept apart because a plain picture
    /// stores them after its properties while a derived one stores them before.
    /// </summary>
    private static readonly string[] PictureFields = ["daily", "dailyDate", "PreviewSubUrl", "Hidden", "IsGoodPreviewLoaded"];

    /// <summary>
    /// The name the C# compiler gives to the storage of an auto-property: Backing("Key") is
    /// "&lt;Key&gt;k__BackingField". Renaming a property therefore changes its stored name.
    /// </summary>
    private static string Backing(string name) => $"<{name}>k__BackingField";

    /// <summary>What a derived picture stores after its own members: the inherited fields, then the base's properties, prefixed.</summary>
    private static IEnumerable<string> Inherited() =>
        PictureFields.Concat(PictureProperties.Select(p => "ImageInfo+" + Backing(p)));

    /// <summary>
    /// Reads the record with the platform's decoder and creates no catalogue objects, so the names
    /// it shows do not depend on how Codec maps them back.
    /// </summary>
    private static ClassRecord Decode(byte[] bytes) => NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));

    /// <summary>
    /// Gives all eight listed properties and five listed fields a value other than their default,
    /// so a member lost on the way shows up as a mismatch. It changes the object passed in and
    /// returns it with its own type, which lets a row be filled inline.
    /// </summary>
    private static T Fill<T>(T picture, string key) where T : ImageInfo
    {
        picture.Key = key;
        picture.OriginKey = "origin_" + key;
        picture.Complexity = ImageComplexity.midi;
        picture.Modified = 1700000000123;
        // A negative number also shows that the sign survives.
        picture.Date = -5;
        picture.NewImage = true;
        picture.CollectionId = 42;
        picture.UserCreated = true;
        picture.daily = true;
        picture.dailyDate = "2023-05-01";
        picture.PreviewSubUrl = "previews/" + key;
        picture.Hidden = true;
        picture.IsGoodPreviewLoaded = true;
        return picture;
    }

    /// <summary>
    /// Compares member by member because two records with equal content are not equal to each
    /// other. IsType demands the exact class, so a derived picture read back as a plain ImageInfo
    /// fails. Members that only a derived class has are left to the caller.
    /// </summary>
    private static void AssertSamePicture(ImageInfo expected, ImageInfo actual)
    {
        Assert.IsType(expected.GetType(), actual);
        Assert.Equal(
            (expected.Key, expected.OriginKey, expected.Complexity, expected.Modified, expected.Date, expected.NewImage, expected.CollectionId, expected.UserCreated),
            (actual.Key, actual.OriginKey, actual.Complexity, actual.Modified, actual.Date, actual.NewImage, actual.CollectionId, actual.UserCreated));
        Assert.Equal(
            (expected.daily, expected.dailyDate, expected.PreviewSubUrl, expected.Hidden, expected.IsGoodPreviewLoaded),
            (actual.daily, actual.dailyDate, actual.PreviewSubUrl, actual.Hidden, actual.IsGoodPreviewLoaded));
    }

    /// <summary>
    /// A plain picture lists its properties, then its fields. A derived one lists its own members
    /// first, then what Inherited gives. ImagesToOpen is set to 3 but is absent from the expected
    /// names, because it must not be stored.
    /// </summary>
    public static TheoryData<ImageInfo, string, string[]> Pictures() => new()
    {
        { Fill(new ImageInfo(), "plain"), "ImageInfo", PictureProperties.Select(Backing).Concat(PictureFields).ToArray() },
        { Fill(new BookImageInfo { ImagesToOpen = 3 }, "book_pic"), "BookImageInfo", Inherited().ToArray() },
        { Fill(new EventImageInfo(), "event_pic"), "EventImageInfo", Inherited().ToArray() },
        { Fill(new BonusImageInfo(), "bonus_pic"), "BonusImageInfo", Inherited().ToArray() },
        {
            Fill(new EventStageRewardInfo { Stage = 4, Item0 = 1, Item1 = 2, Item2 = 3 }, "stage_pic"), "EventStageRewardInfo",
            new[] { "Stage", "Item0", "Item1", "Item2" }.Select(Backing).Concat(Inherited()).ToArray()
        },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_picture_kind_stores_its_members_under_their_names_and_reads_back(ImageInfo picture, string className, string[] members)
    {
        var bytes = Codec.SerializeToBytes(picture);

        var record = Decode(bytes);
        Assert.Equal(className, record.TypeName.FullName);
        Assert.Equal(members, record.MemberNames);
        // Only a derived picture carries the declaring class as a prefix:
        // "<Complexity>k__BackingField" becomes "ImageInfo+<Complexity>k__BackingField".
        var complexityName = picture.GetType() == typeof(ImageInfo) ? Backing("Complexity") : "ImageInfo+" + Backing("Complexity");
        // The enum is a nested class record with one member holding its number, here 2 for the
        // midi set by Fill.
        var complexity = record.GetClassRecord(complexityName)!;
        Assert.Equal("ImageComplexity", complexity.TypeName.FullName);
        Assert.Equal(new[] { "value__" }, complexity.MemberNames);
        Assert.Equal(2, complexity.GetInt32("value__"));

        // Asks for the base type; the class name in the stream has to select the derived one.
        var copy = Codec.Deserialize<ImageInfo>(bytes);
        AssertSamePicture(picture, copy);
        // It was 3 before writing, and as an unstored member it comes back as 0.
        if (copy is BookImageInfo book) Assert.Equal(0, book.ImagesToOpen);
        if (copy is EventStageRewardInfo stage) Assert.Equal((4, 1, 2, 3), (stage.Stage, stage.Item0, stage.Item1, stage.Item2));
    }

    [Fact]
    public void A_book_stores_its_members_and_keeps_its_pictures_in_order()
    {
        var book = new BookInfo { Key = "book_1", priority = "7", startDate = "2024-01-01", NewBook = true };
        book.Localization["en"] = new() { ["title"] = "Garden" };
        book.Localization["ru"] = new() { ["title"] = "Сад" };
        // The keys are out of alphabetical order on purpose, so the later check on Keys fails if a
        // map is sorted on the way.
        foreach (var key in new[] { "z9", "a1", "m5" }) book.Images[key] = Fill(new BookImageInfo(), key);

        var bytes = Codec.SerializeToBytes(book);

        var record = Decode(bytes);
        Assert.Equal("BookInfo", record.TypeName.FullName);
        Assert.Equal(new[] { Backing("Key"), "priority", "startDate", Backing("NewBook"), "Localization", "Images" }, record.MemberNames);
        var copy = Codec.Deserialize<BookInfo>(bytes);
        Assert.Equal(("book_1", "7", "2024-01-01", true), (copy.Key, copy.priority, copy.startDate, copy.NewBook));
        Assert.Equal(new[] { "en", "ru" }, copy.Localization.Keys);
        Assert.Equal("Сад", copy.Localization["ru"]["title"]);
        Assert.Equal(new[] { "z9", "a1", "m5" }, copy.Images.Keys);
        foreach (var key in book.Images.Keys) AssertSamePicture(book.Images[key], copy.Images[key]);
    }

    [Fact]
    public void An_event_stores_its_members_with_its_pictures_and_stages()
    {
        var e = new EventInfo
        {
            Key = "ev_1", Name = "Spring", priority = "1", startTimestamp = 1717243200000, endTimestamp = 1717329600000,
            Image1Url = "a.png", Image2Url = "b.png", Opened = true, Closed = true,
        };
        e.Localization["en"] = new() { ["key_title"] = "Spring!" };
        e.Images["e1"] = Fill(new EventImageInfo(), "e1");
        // Stage "2" goes in before "1", so the order read back must be insertion order, not key
        // order.
        e.Rewards["2"] = Fill(new EventStageRewardInfo { Stage = 2, Item0 = 5 }, "r2");
        e.Rewards["1"] = Fill(new EventStageRewardInfo { Stage = 1 }, "r1");

        var bytes = Codec.SerializeToBytes(e);

        var record = Decode(bytes);
        Assert.Equal("EventInfo", record.TypeName.FullName);
        Assert.Equal(new[]
        {
            Backing("Key"), Backing("Name"), "priority", "startTimestamp", "endTimestamp", "Image1Url", "Image2Url",
            Backing("Opened"), Backing("Closed"), "Localization", "Images", "Rewards",
        }, record.MemberNames);
        var copy = Codec.Deserialize<EventInfo>(bytes);
        Assert.Equal(("ev_1", "Spring", "1", 1717243200000L, 1717329600000L, "a.png", "b.png", true, true),
            (copy.Key, copy.Name, copy.priority, copy.startTimestamp, copy.endTimestamp, copy.Image1Url, copy.Image2Url, copy.Opened, copy.Closed));
        Assert.Equal("Spring!", copy.Localization["en"]["key_title"]);
        AssertSamePicture(e.Images["e1"], copy.Images["e1"]);
        Assert.Equal(new[] { "2", "1" }, copy.Rewards.Keys);
        Assert.Equal((2, 5), (copy.Rewards["2"].Stage, copy.Rewards["2"].Item0));
    }

    [Fact]
    public void A_banner_stores_all_ten_members_as_properties()
    {
        var banner = new BannerInfo
        {
            Key = "bn", Name = "Promo", EventId = "promo_tap", LinkTo = "https://example.invalid", Priority = -3,
            Localization = new() { ["en"] = new() { ["title"] = "T" } }, IosBanner = "ios/bn", AndroidBanner = "android/bn",
            StartShowTimeStr = "2024-01-01", EndShowTimeStr = "2024-02-01",
        };

        var bytes = Codec.SerializeToBytes(banner);

        var record = Decode(bytes);
        Assert.Equal("BannerInfo", record.TypeName.FullName);
        Assert.Equal(new[]
        {
            "Key", "Name", "EventId", "LinkTo", "Priority", "Localization", "IosBanner", "AndroidBanner", "StartShowTimeStr", "EndShowTimeStr",
        }.Select(Backing), record.MemberNames);
        var copy = Codec.Deserialize<BannerInfo>(bytes);
        Assert.Equal(("bn", "Promo", "promo_tap", "https://example.invalid", (short)-3), (copy.Key, copy.Name, copy.EventId, copy.LinkTo, copy.Priority));
        Assert.Equal(("ios/bn", "android/bn", "2024-01-01", "2024-02-01"), (copy.IosBanner, copy.AndroidBanner, copy.StartShowTimeStr, copy.EndShowTimeStr));
        Assert.Equal("T", copy.Localization!["en"]["title"]);
        // A banner without texts must come back with a null map, not an empty one.
        Assert.Null(Codec.Deserialize<BannerInfo>(Codec.SerializeToBytes(new BannerInfo { Key = "bare" })).Localization);
    }

    /// <summary>A picture as files written before the later members existed recorded it.</summary>
    private sealed class OlderPicture
    {
        public string? Key { get; set; }
        public string? OriginKey { get; set; }
        public ImageComplexity Complexity { get; set; }
        public long Modified { get; set; }
        public long Date { get; set; }
        public bool NewImage { get; set; }
        public int CollectionId { get; set; }
        /// <summary>
        /// No current picture member in the lists above has this name, so the reader has to skip
        /// its value.
        /// </summary>
        public string? Retired;
    }

    [Fact]
    public void A_stored_picture_without_the_later_members_reads_with_them_empty_and_extra_members_skipped()
    {
        // Registering OlderPicture as "ImageInfo" makes these bytes look like a stored ImageInfo
        // to the shared Codec. The enum is registered too, since it is stored as a record with its
        // own class name.
        var older = new NrbfCodec(new NrbfTypeMap().Register<OlderPicture>("ImageInfo").Register<ImageComplexity>("ImageComplexity"));
        var bytes = older.SerializeToBytes(new OlderPicture { Key = "old_1", Complexity = ImageComplexity.hard, Date = 7, CollectionId = 3, Retired = "x" });

        var copy = Codec.Deserialize<ImageInfo>(bytes);

        Assert.Equal(("old_1", ImageComplexity.hard, 7L, 3), (copy.Key, copy.Complexity, copy.Date, copy.CollectionId));
        // Members missing from the stream keep their type's default: false for the flags, null for
        // the texts.
        Assert.Equal((false, false, null, null, false, false), (copy.UserCreated, copy.daily, copy.dailyDate, copy.PreviewSubUrl, copy.Hidden, copy.IsGoodPreviewLoaded));
    }
}
