/*
 * Checks the catalogue documents, the IVersionedData classes, along two routes: parsed from JSON
 * text and stored through the NRBF codec. Theory rows name a kind, Make builds an empty document
 * of it and Show squeezes its content into one string, so a few test bodies serve all eight kinds.
 * Parsing is lenient inside a document but strict about the whole: a bad member is dropped or
 * defaulted, while a text of the wrong shape fails and leaves the content alone. The second class
 * checks how LibraryInfo.Reorder sorts and when it stores the first key in the preferences.
 */
using Zelvora.Engine.Hosting;
using System.Formats.Nrbf;
using Data;
using Tools.IO;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.Serialization;

namespace Zelvora.Tests.Data.Catalogue;

public class CatalogueDocumentTests
{
    private static readonly NrbfCodec Codec = new(CatalogueRecordTypes.Register(new NrbfTypeMap()));

    /// <summary>A document's content in a short text form, so one table can cover every kind.</summary>
    private static string Show(IVersionedData document) => document switch
    {
        ServersInfo s => string.Join(",", s.Servers),
        MetaInfo m => $"{m.Timestamp}/{m.Version}",
        LibraryPagesInfo p => string.Join(",", p.Pages.Select(e => $"{e.Key}:{e.Value.PageIndex}:{e.Value.Timestamp}:{e.Value.ItemsCount}")),
        LibraryPageImageList l => string.Join(",", l.Items.Select(i => $"{i.Key}:{i.Complexity}")),
        LibraryInfo l => string.Join(",", l.Images.Select(i => i.Key)),
        BooksInfo b => string.Join(",", b.Books.Select(e => $"{e.Key}:{e.Value.Images.Count}")),
        EventsInfo e => string.Join(",", e.Events.Keys),
        BannersInfo b => string.Join(",", b.Banners.Select(e => $"{e.Key}:{e.Value.Priority}")),
        _ => throw new ArgumentException(document.GetType().Name),
    };

    /// <summary>
    /// A row gives a kind, a text and the expected Show result. For servers, null and the object
    /// are dropped and the number 7 becomes text. For pages, p2 stays ahead of p1 as in the text,
    /// p1 gets page 0 for "x" and 0 for the missing items, and the null p3 disappears. A banner
    /// priority of 99999 does not fit and reads as 0.
    /// </summary>
    public static TheoryData<string, string, string> Documents() => new()
    {
        { nameof(MetaInfo), """{"lastupdate": "x"}""", "0/0" },
        { nameof(MetaInfo), """{"lastupdate": 1700000000123, "other": [1]}""", "1700000000123/1700000000123" },
        { nameof(MetaInfo), "{}", "0/0" },
        { nameof(ServersInfo), """{"servers": ["https://a/", null, 7, {"x": 1}, "https://b/"]}""", "https://a/,7,https://b/" },
        { nameof(ServersInfo), """{"servers": null}""", "" },
        { nameof(LibraryPagesInfo), """{"p2": {"page": 2, "modified": 20, "items": 5}, "p1": {"page": "x", "modified": 10}, "p3": null}""", "p2:2:20:5,p1:0:10:0" },
        // One bad member costs only that member: the second picture keeps the first complexity.
        { nameof(LibraryPageImageList), """[{"key": "a", "dif": 3}, {"key": "b", "dif": "x"}, {"key": "c", "dif": "easy"}]""", "a:hard,b:supereasy,c:easy" },
        { nameof(LibraryInfo), """[{"key": "a"}, {"dif": 1}, {"key": null}, null, {"key": "b"}]""", "a,b" },
        { nameof(BooksInfo), """{"books": {"b2": {"key": "b2", "images": {"x": {"key": "x"}}}, "b1": {"key": "b1"}}}""", "b2:1,b1:0" },
        { nameof(BooksInfo), """{"books": null}""", "" },
        { nameof(EventsInfo), """{"gameevents": {"e9": {"key": "e9"}, "e1": {"key": "e1"}}, "books": {}}""", "e9,e1" },
        { nameof(BannersInfo), """{"banners": {"z": {"key": "z", "priority": 3}, "a": {"key": "a", "priority": 99999}}}""", "z:3,a:0" },
    };

    /// <summary>
    /// The rows carry names instead of documents, so each case starts from a new, empty one. A kind
    /// without an arm here throws instead of passing unnoticed.
    /// </summary>
    private static IVersionedData Make(string kind) => kind switch
    {
        nameof(ServersInfo) => new ServersInfo(),
        nameof(MetaInfo) => new MetaInfo(),
        nameof(LibraryPagesInfo) => new LibraryPagesInfo(),
        nameof(LibraryPageImageList) => new LibraryPageImageList(),
        nameof(LibraryInfo) => new LibraryInfo(),
        nameof(BooksInfo) => new BooksInfo(),
        nameof(EventsInfo) => new EventsInfo(),
        nameof(BannersInfo) => new BannersInfo(),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Documents_read_leniently_in_document_order(string kind, string json, string expected)
    {
        var document = Make(kind);
        Assert.Equal(0, document.Version);

        Assert.True(document.Parse(json));

        Assert.Equal(expected, Show(document));
        // Parsing does not touch Version, except in MetaInfo, which takes it from lastupdate along
        // with Timestamp.
        if (document is not MetaInfo) Assert.Equal(0, document.Version);
    }

    public static TheoryData<string, string> NotDocuments()
    {
        var data = new TheoryData<string, string>();
        string[] objects = [nameof(ServersInfo), nameof(MetaInfo), nameof(LibraryPagesInfo), nameof(BooksInfo), nameof(EventsInfo), nameof(BannersInfo)];
        string[] arrays = [nameof(LibraryPageImageList), nameof(LibraryInfo)];
        // Six object kinds times seven texts and two array kinds times five give 52 cases. Both
        // lists hold empty text, non-JSON, valid JSON of the wrong outer type, a cut-off document
        // and a whole one with something after it.
        foreach (var kind in objects)
            foreach (var text in new[] { "", "  ", "not json", """[{"key": "a"}]""", """{"servers": [""", """{"books": {}} trailing""", "42" })
                data.Add(kind, text);
        foreach (var kind in arrays)
            foreach (var text in new[] { "", "nope", """{"key": "a"}""", """[{"key": "a"}""", """[{"key": "a"}] []""" })
                data.Add(kind, text);
        return data;
    }

    private static readonly Dictionary<string, string> GoodText = new()
    {
        [nameof(ServersInfo)] = """{"servers": ["https://a/"]}""",
        [nameof(MetaInfo)] = """{"lastupdate": 5}""",
        [nameof(LibraryPagesInfo)] = """{"p1": {"page": 1}}""",
        [nameof(LibraryPageImageList)] = """[{"key": "a"}]""",
        [nameof(LibraryInfo)] = """[{"key": "a"}]""",
        [nameof(BooksInfo)] = """{"books": {"b": {"key": "b"}}}""",
        [nameof(EventsInfo)] = """{"gameevents": {"e": {"key": "e"}}}""",
        [nameof(BannersInfo)] = """{"banners": {"n": {"key": "n"}}}""",
    };

    [Theory]
    [MemberData(nameof(NotDocuments))]
    public void A_text_that_is_not_a_whole_document_fails_and_keeps_the_content(string kind, string text)
    {
        var document = Make(kind);
        Assert.True(document.Parse(GoodText[kind]));
        // 77 differs from the starting 0 and from the 5 that MetaInfo reads, so a reset or a
        // half-applied parse shows. For MetaInfo the text compared is 5/77.
        document.Version = 77;
        var before = Show(document);

        Assert.False(document.Parse(text));

        Assert.Equal(before, Show(document));
        Assert.Equal(77, document.Version);
    }

    /// <summary>
    /// The last two columns are the stored class name and the name of the content member. Both
    /// belong to the stored form: some class names carry the Data namespace and others none, so
    /// moving or renaming a class must not alter them. The picture list also holds a BonusImageInfo
    /// beside an ImageInfo.
    /// </summary>
    public static TheoryData<IVersionedData, string, string> StoredDocuments() => new()
    {
        { new ServersInfo { Version = 3, Servers = ["https://a/", "https://b/"] }, "Data.ServersInfo", "Servers" },
        { new MetaInfo { Version = 3, Timestamp = 9 }, "Data.MetaInfo", "Timestamp" },
        { new LibraryPagesInfo { Version = 3, Pages = { ["p1"] = new LibraryPageInfo { PageIndex = 1, Timestamp = 8, ItemsCount = 4 } } }, "Data.LibraryPagesInfo", "Pages" },
        { new LibraryPageImageList { Version = 3, Items = [new ImageInfo { Key = "a" }, new BonusImageInfo { Key = "b" }] }, "Data.LibraryPageImageList", "Items" },
        { new LibraryInfo { Version = 3, Images = [new ImageInfo { Key = "a" }] }, "LibraryInfo", "Images" },
        { new BooksInfo { Version = 3, Books = { ["b"] = new BookInfo { Key = "b", Images = { ["x"] = new BookImageInfo { Key = "x" } } } } }, "BooksInfo", "Books" },
        { new EventsInfo { Version = 3, Events = { ["e"] = new EventInfo { Key = "e" } } }, "EventsInfo", "Events" },
        { new BannersInfo { Version = 3, Banners = { ["n"] = new BannerInfo { Key = "n", Priority = 2 } } }, "BannersInfo", "Banners" },
    };

    [Theory]
    [MemberData(nameof(StoredDocuments))]
    public void Documents_store_their_version_then_their_content_and_read_back(IVersionedData document, string className, string content)
    {
        var bytes = Codec.SerializeToBytes(document);

        var record = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal(className, record.TypeName.FullName);
        // The comparison is ordered, so the version must come ahead of the content. The first name
        // is the one C# gives the field behind the auto-property Version.
        Assert.Equal(new[] { "<Version>k__BackingField", content }, record.MemberNames);
        var copy = (IVersionedData)Codec.Deserialize(new MemoryStream(bytes), document.GetType());
        Assert.Equal(3, copy.Version);
        Assert.Equal(Show(document), Show(copy));
    }

    [Fact]
    public void A_page_entry_stores_its_three_fields_in_order()
    {
        var bytes = Codec.SerializeToBytes(new LibraryPagesInfo { Pages = { ["p"] = new LibraryPageInfo { PageIndex = 1 } } });

        // The page sits inside the dictionary of the root record, so it is looked up by type name
        // among the decoded records; Single also fails if there were two.
        var entry = NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        var page = records.Values.OfType<ClassRecord>().Single(r => r.TypeName.FullName == "Data.LibraryPageInfo");
        Assert.Equal(new[] { "PageIndex", "Timestamp", "ItemsCount" }, page.MemberNames);
        Assert.NotNull(entry);
    }

    [Fact]
    public void The_library_sorts_by_key_descending_character_by_character_with_keyless_pictures_last()
    {
        var library = new LibraryInfo();
        foreach (var key in new[] { "10", null, "9", "100", "B", "a", "10" }) library.Images.Add(new ImageInfo { Key = key });
        var firstTen = library.Images[0];

        LibraryInfo.SortByKeyDescending(library.Images);

        // Characters compare by code: a (97), B (66), 9 (57), then 1. Digits are not read as
        // numbers, so 9 precedes 100. Where one key is the start of another, the longer comes
        // first when descending, so 100 precedes 10.
        Assert.Equal(new[] { "a", "B", "9", "100", "10", "10", null }, library.Images.Select(i => i.Key));
        // Equal keys keep their order: the 10 that stood at index 0 is now at 4, ahead of its twin
        // at 5.
        Assert.Same(firstTen, library.Images[4]);
    }
}

/// <summary>The pre-order key that a reorder may store lives in the process-wide preferences.</summary>
[Collection("Engine")]
public sealed class LibraryReorderTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    /// <summary>
    /// The host field is initialised before this body runs. A new store for each case keeps the
    /// keys that one case sets from deciding the next.
    /// </summary>
    public LibraryReorderTests() => Preferences.Use(new PreferencesStore(null));

    public void Dispose() => _host.Dispose();

    private void Reorder(LibraryInfo library) => _host.Until("the reorder to end", library.Reorder("ignored"));


    [Theory]
    [InlineData(false, null, null)]
    [InlineData(true, null, "9")]
    [InlineData(true, "kept", "kept")]
    public void Reorder_sorts_then_stores_the_first_key_only_while_a_pack_is_active_and_none_is_stored(bool active, string? stored, string? expected)
    {
        if (active) Preferences.SetInt("pr_pack_time_active", 1);
        if (stored != null) Preferences.SetString("pr_image_key", stored);
        var library = Library("10", "9", "100");
        using var log = new LogCapture();

        Reorder(library);

        Assert.Equal(new[] { "9", "100", "10" }, library.Images.Select(i => i.Key));
        // HasKey keeps a missing key apart from whatever GetString returns for one. The key stored
        // is the first after sorting, so 9 and not the 10 that the library started with.
        Assert.Equal(expected, Preferences.HasKey("pr_image_key") ? Preferences.GetString("pr_image_key") : null);
        Assert.Equal(active && stored == null ? 1 : 0, log.Count(l => l == "saved PreorderKey[0]: 9"));
    }

    [Fact]
    public void Reorder_of_an_empty_library_stores_nothing()
    {
        // The pack is active and no key is stored, so the empty list is the one thing that
        // prevents a write.
        Preferences.SetInt("pr_pack_time_active", 1);

        Reorder(new LibraryInfo());

        Assert.False(Preferences.HasKey("pr_image_key"));
    }
}
