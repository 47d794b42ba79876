/*
 * Checks how DataManager chooses between a downloaded copy, a shipped copy and the server's copy
 * of a document, picture or banner, and what it delivers, stores and logs. A typical test builds a
 * ContentTestBed, starts a loopback server, replaces single routes with Map and creates a manager
 * whose server-list update is already over. It then calls a Get method with a list's Add as the
 * callback and calls Settle, which runs the host until the operation started last has ended.
 * Callbacks, hit counts and files may be checked only after that, and a second Get must not start
 * before it.
 */
using Data;
using Newtonsoft.Json.Linq;
using StbImageWriteSharp;
using Zelvora.ContentTool.Catalogue;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;

namespace Zelvora.Tests.Data.Content;

/// <summary>
/// Books, events and banners are delivered at once from a local copy and a second time if the
/// server has a newer one. The shared "Engine" collection keeps these test classes from running in
/// parallel, which they need because the bed changes static state such as
/// GameConfig.ContentServerOverride and the storage folders.
/// </summary>
[Collection("Engine")]
public sealed class DocumentRefreshTests
{
    private const string BooksPath = "/release/books/books.json";
    private const string BooksMeta = "/release/books/meta.json";

    /// <summary>
    /// This is the version of the catalogue built for the default date. The shipped copy and the
    /// server folder both carry it, so a test makes the server look newer by mapping a meta
    /// document with a larger number.
    /// </summary>
    private static long Stamp => new CatalogueSource(CatalogueSource.DefaultContentDate).Stamp;

    /// <summary>
    /// A local copy gives one call and a successful fetch gives another. With a cached copy and a
    /// newer server that makes 2 calls and 1 fetch; if the fetch fails, 1 call and 1 fetch. Without
    /// a meta answer the document is not asked for, so with no cached copy either, the receiver
    /// hears nothing.
    /// </summary>
    [Theory]
    // cached copy, meta document, server copy -> callback calls
    [InlineData(true, "same", "served", 1, 0)]
    [InlineData(true, "missing", "served", 1, 0)]
    [InlineData(true, "newer", "served", 2, 1)]
    [InlineData(true, "newer", "failed", 1, 1)]
    [InlineData(false, "same", "served", 1, 1)]
    [InlineData(false, "missing", "served", 0, 0)]
    [InlineData(false, "newer", "failed", 0, 1)]
    public void Books_refresh_calls_back_by_the_table(bool cached, string meta, string serverCopy, int calls, int documentHits)
    {
        using var bed = new ContentTestBed(shipCatalogue: cached);
        var server = bed.Serve();
        // "same" needs no route of its own, since the files in the server folder answer with an
        // equal version.
        if (meta == "missing") server.Map(BooksMeta, LoopbackResponse.Json("""{"error": "not found"}""", 404));
        if (meta == "newer") server.Map(BooksMeta, LoopbackResponse.Json($$"""{"lastupdate": {{Stamp + 1000}}}"""));
        // The body is a well-formed, empty book list, so only the status 500 can make the client
        // refuse it. Were the status ignored, the receiver would get a list without books.
        if (serverCopy == "failed") server.Map(BooksPath, LoopbackResponse.Json("""{"books": {}}""", 500));
        var manager = bed.NewDataManager(server.BaseUri.AbsoluteUri);

        var delivered = new List<BooksInfo>();
        manager.GetBooksInfo(delivered.Add);
        bed.Settle(manager);

        Assert.Equal(calls, delivered.Count);
        Assert.Equal(documentHits, server.Hits(BooksPath));
        Assert.Equal(1, server.Hits(BooksMeta));
        if (calls > 0) Assert.Equal(2, delivered[^1].Books.Count);
        var saved = File.Exists(Path.Combine(bed.Downloads, "books.bin"));
        // Only a fetched document is written to the downloads folder; delivering the shipped copy
        // does not put a copy there.
        Assert.Equal(serverCopy == "served" && documentHits == 1, saved);
        if (cached && calls == 2)
        {
            // The local copy comes first. The second version equals the meta document's number
            // although books.json itself was not changed, so the version is taken from the meta
            // document.
            Assert.Equal(Stamp, delivered[0].Version);
            Assert.Equal(Stamp + 1000, delivered[1].Version);
            // Both books were in the cached copy: neither is new.
            Assert.All(delivered[1].Books.Values, b => Assert.False(b.NewBook));
        }
        // With no earlier copy to compare against, all the books count as new.
        if (!cached && calls == 1)
        {
            Assert.Equal(Stamp, delivered[0].Version);
            Assert.All(delivered[0].Books.Values, b => Assert.True(b.NewBook));
        }
    }

    [Fact]
    public void A_newer_server_copy_with_one_more_book_marks_only_that_book_new()
    {
        using var bed = new ContentTestBed();
        var server = bed.Serve();
        var json = JObject.Parse(File.ReadAllText(Path.Combine(bed.ServerRoot, "release/books/books.json")));
        // A deep clone is needed because the key is changed next; without it the garden book would
        // be renamed as well.
        var extra = (JObject)json["books"]!["garden"]!.DeepClone();
        extra["key"] = "winter";
        ((JObject)json["books"]!).Add("winter", extra);
        server.Map(BooksPath, LoopbackResponse.Json(json.ToString()));
        // A difference of 1 is enough to make the server copy newer.
        server.Map(BooksMeta, LoopbackResponse.Json($$"""{"lastupdate": {{Stamp + 1}}}"""));
        var manager = bed.NewDataManager(server.BaseUri.AbsoluteUri);

        var delivered = new List<BooksInfo>();
        manager.GetBooksInfo(delivered.Add);
        bed.Settle(manager);

        Assert.Equal(2, delivered.Count);
        // The added book stands last in the document and stays last in the result, so the flags
        // below line up with these names.
        Assert.Equal(["garden", "sweets", "winter"], delivered[1].Books.Keys);
        Assert.Equal([false, false, true], delivered[1].Books.Values.Select(b => b.NewBook));
    }

    [Fact]
    public void A_changed_server_copy_refreshes_every_document_once_and_then_the_cache_is_up_to_date()
    {
        using var bed = new ContentTestBed();
        // The later catalogue goes into a folder of its own, which is then served in place of the
        // bed's usual one, while the shipped copies keep the older stamp.
        var changed = Path.Combine(bed.Root, "changed");
        var later = ContentTestBed.BuiltFor(CatalogueSource.DefaultContentDate.AddDays(1));
        CatalogueBuilder.Write(changed, later.ServerFiles, []);
        var server = bed.Serve(changed);
        var newer = new CatalogueSource(CatalogueSource.DefaultContentDate.AddDays(1)).Stamp;

        // Three kinds of document arrive twice, old then new. The localisation table arrives once,
        // already in its newest version, because its delivery waits for the server's answer.
        var (books, events, banners, lockit) = Refresh(bed, server);
        Assert.Equal([Stamp, newer], books);
        Assert.Equal([Stamp, newer], events);
        Assert.Equal([Stamp, newer], banners);
        Assert.Equal([newer], lockit);
        Assert.Equal(1, server.Hits("/release/books/books.json"));
        Assert.Equal(1, server.Hits("/release/lockit/lockit.json"));

        // The downloaded copies now match the server: one call each, no document fetched.
        server.ResetHits();
        (books, events, banners, lockit) = Refresh(bed, server);
        // This round used a fresh manager, so the newer versions can only have come from the files
        // the first round stored.
        Assert.Equal([newer], books);
        Assert.Equal([newer], events);
        Assert.Equal([newer], banners);
        Assert.Equal([newer], lockit);
        Assert.Equal(0, server.Hits("/release/books/books.json") + server.Hits("/release/events/events.json")
            + server.Hits("/release/banners/banners.json") + server.Hits("/release/lockit/lockit.json"));
    }

    /// <summary>
    /// Asks for the four documents one after another and collects the versions delivered for each.
    /// Every request is settled before the next begins, because Settle waits only for the operation
    /// started last.
    /// </summary>
    private static (List<long>, List<long>, List<long>, List<long>) Refresh(ContentTestBed bed, LoopbackServer server)
    {
        var manager = bed.NewDataManager(server.BaseUri.AbsoluteUri);
        var books = new List<long>();
        var events = new List<long>();
        var banners = new List<long>();
        var lockit = new List<long>();
        manager.GetBooksInfo(d => books.Add(d.Version));
        bed.Settle(manager);
        manager.GetEventsInfo(d => events.Add(d.Version));
        bed.Settle(manager);
        manager.GetBannersInfo(d => banners.Add(d.Version));
        bed.Settle(manager);
        // The table may be delivered as null; -1 then shows up in the comparison instead of an
        // exception inside the callback.
        manager.GetLockitInfo(d => lockit.Add(d?.Version ?? -1));
        bed.Settle(manager);
        return (books, events, banners, lockit);
    }

    /// <summary>
    /// The shipped copy is delivered before the meta document is requested, so an exception from
    /// the receiver stops the refresh with no request made. It ends up in CrashReporter, which the
    /// bed cleared at its start.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_ends_its_refresh_before_the_servers_are_asked()
    {
        using var bed = new ContentTestBed();
        var server = bed.Serve();
        var manager = bed.NewDataManager(server.BaseUri.AbsoluteUri);

        manager.GetBooksInfo(_ => throw new InvalidOperationException("receiver failed"));
        bed.Settle(manager);

        Assert.Equal(0, server.Hits(BooksMeta));
        Assert.Contains(Zelvora.Engine.Diagnostics.CrashReporter.Reports, r => r.Exception.Message == "receiver failed");
    }
}

/// <summary>
/// Unlike the other documents, the localisation table is delivered exactly once, after the choice
/// between the copies has been made.
/// </summary>
[Collection("Engine")]
public sealed class LocalisationTableTests
{
    private const string TablePath = "/release/lockit/lockit.json";
    private const string MetaPath = "/release/lockit/meta.json";

    /// <summary>
    /// The local candidate is the higher of the downloaded and shipped versions, the downloaded one
    /// winning a tie, and 0 means that the file is absent. With 5, 7 and meta 8 the candidate is 7,
    /// which is older than 8, so the table is fetched. With meta 6 it is kept. When the fetch fails
    /// the candidate is delivered after all. With no local copy nothing is fetched and null is
    /// delivered.
    /// </summary>
    [Theory]
    // downloaded version, shipped version, meta ("-" = unreachable), table answer -> delivered marker, table fetches
    [InlineData(5, 7, "6", true, "shipped", 0)]
    [InlineData(5, 7, "8", true, "server", 1)]
    [InlineData(7, 7, "6", true, "downloaded", 0)]
    [InlineData(5, 0, "-", true, "downloaded", 0)]
    [InlineData(0, 7, "8", false, "shipped", 1)]
    [InlineData(0, 0, "8", true, null, 0)]
    public void The_table_delivered_is_chosen_by_version_and_fetched_only_when_a_local_copy_is_older(
        int downloaded, int shipped, string meta, bool tableServed, string? expected, int tableHits)
    {
        // The catalogue is not shipped, so the only tables present are those planted below.
        using var bed = new ContentTestBed(shipCatalogue: false);
        if (downloaded > 0) bed.WriteDownloaded("lockit.bin", ContentTestBed.Graph(Table(downloaded, "downloaded")));
        if (shipped > 0) bed.WriteEmbedded("lockit.bin", ContentTestBed.Graph(Table(shipped, "shipped")));
        var server = bed.Serve();
        // The served table carries no version, only the marker that shows where the delivered text
        // came from.
        server.Map(TablePath, tableServed
            ? LoopbackResponse.Json("""{"localization": {"en": {"which": "server"}}}""")
            : LoopbackResponse.Empty(503));
        if (meta != "-") server.Map(MetaPath, LoopbackResponse.Json($$"""{"lastupdate": {{meta}}}"""));
        // For "-" the manager is pointed at an address where nothing answers, while the loopback
        // server still runs and its hit count can be read as 0.
        var manager = bed.NewDataManager(meta == "-" ? ContentTestBed.Unreachable : server.BaseUri.AbsoluteUri);

        var calls = new List<LockitInfo?>();
        manager.GetLockitInfo(calls.Add);
        bed.Settle(manager);

        // One call is required even when there is no table, so a receiver that waits for an answer
        // is not left hanging.
        var table = Assert.Single(calls);
        Assert.Equal(expected, table?.Localization["en"]["which"]);
        Assert.Equal(tableHits, server.Hits(TablePath));
        if (expected == "server")
        {
            Assert.Equal(8, table!.Version);
            // Reading the file back shows that the fetched table was stored together with the
            // version 8 from the meta document, replacing the downloaded copy of version 5.
            var saved = bed.Run(new StorageManager().GetDownloadedVersion<LockitInfo>("lockit.bin"));
            Assert.Equal(8, saved.Data!.Version);
        }
    }

    /// <summary>
    /// The meta request stays open for good, so only the manager's own time limit can end the wait;
    /// the shipped table is then delivered.
    /// </summary>
    [Fact]
    public void A_server_that_never_answers_holds_the_table_back_only_for_the_bounded_wait()
    {
        using var bed = new ContentTestBed(shipCatalogue: false);
        bed.WriteEmbedded("lockit.bin", ContentTestBed.Graph(Table(7, "shipped")));
        var server = bed.Serve();
        server.Map(MetaPath, LoopbackResponse.Never());
        var manager = bed.NewDataManager(server.BaseUri.AbsoluteUri);

        var calls = new List<LockitInfo?>();
        // The start is read from the host's clock before the request is made, so the whole wait
        // falls inside the measured span.
        var asked = bed.Host.Clock.Now;
        manager.GetLockitInfo(calls.Add);
        bed.Settle(manager);

        Assert.Equal("shipped", Assert.Single(calls)?.Localization["en"]["which"]);
        // The lower bound shows that the server was really given its time, the upper one that the
        // wait ended soon after it, with half a second to spare.
        Assert.InRange(bed.Host.Clock.Now - asked, DataManager.LockitServerWaitSeconds, DataManager.LockitServerWaitSeconds + 0.5);
        Assert.Contains(bed.Lines, l => l.Line.Contains("gave no answer within 5 s", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a table with a single English text whose value tells the tests which copy was
    /// delivered.
    /// </summary>
    private static LockitInfo Table(long version, string which) => new()
    {
        Version = version,
        Localization = new Dictionary<string, Dictionary<string, string>> { ["en"] = new() { ["which"] = which } },
    };
}

/// <summary>
/// Covers pictures and previews from cache, shipped files and server. xUnit creates a new instance
/// for each test case, so each one starts with fresh folders and hit counts.
/// </summary>
[Collection("Engine")]
public sealed class PictureTests : IDisposable
{
    private readonly ContentTestBed _bed = new();
    private readonly LoopbackServer _server;
    private readonly DataManager _manager;

    /// <summary>
    /// The server must run first, because its address goes into the manager's settings. Creating
    /// the manager already asks for the server list, so the hit count is not zero when a test
    /// begins.
    /// </summary>
    public PictureTests()
    {
        _server = _bed.Serve();
        _manager = _bed.NewDataManager(_server.BaseUri.AbsoluteUri);
    }

    /// <summary>
    /// The bed disposes the servers it handed out, so the server needs no call of its own here.
    /// </summary>
    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Requests one picture, waits for the end and insists on exactly one callback. Null means that
    /// no usable picture was found.
    /// </summary>
    private Texture2D? Image(string key)
    {
        var calls = new List<Texture2D?>();
        _manager.GetImage(key, calls.Add);
        _bed.Settle(_manager);
        return Assert.Single(calls);
    }

    private static byte[] Png(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        // The cast keeps the low 8 bits, so the values wrap round and give a varied pattern for
        // any size.
        for (var i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgb, width, height, ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// "100%41" is the telling case: decoded once too often it would become "100A", and both the
    /// route and the stored file would be missed.
    /// </summary>
    [Theory]
    [InlineData("a b")]
    [InlineData("Ölbild")]
    [InlineData("100%41")]
    public void A_server_picture_whose_key_needs_escaping_is_fetched_under_its_own_name(string key)
    {
        var png = Png(3, 2);
        _server.Map($"/release/images/{key}.png", LoopbackResponse.Bytes(png, "image/png"));
        using var log = new LogCapture();

        var texture = Image(key);

        // a picture newer than the release is not shipped: that is the normal road, not a fault
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);

        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture!.Width, texture.Height));
        // Routes and hits are named by the unescaped path, so a match means that the escaped
        // request decodes back to the key.
        Assert.Equal(1, _server.Hits($"/release/images/{key}.png"));
        Assert.True(File.Exists(Path.Combine(_bed.Downloads, "Images", key + ".png")));
    }

    [Fact]
    public void A_shipped_picture_is_delivered_with_point_filtering_and_never_fetched()
    {
        var texture = Image("000");
        Assert.NotNull(texture);
        Assert.Equal((24, 24), (texture!.Width, texture.Height));
        Assert.Equal(FilterMode.Point, texture.Filter);
        // The server list was already requested in the constructor, so that hit is subtracted
        // before checking that nothing else was asked for.
        Assert.Equal(0, _server.TotalHits - _server.Hits("/release/servers.json"));
    }

    /// <summary>
    /// Three bytes that do not decode count as no cached picture. The stored file then equals the
    /// server's byte for byte, so the download is saved as received and not encoded again.
    /// </summary>
    [Fact]
    public void A_damaged_cached_picture_is_fetched_again_and_stored_before_it_is_delivered()
    {
        _bed.WriteDownloaded("Images/001.png", [1, 2, 3]);
        var texture = Image("001");
        Assert.NotNull(texture);
        Assert.Equal(1, _server.Hits("/release/images/001.png"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_bed.ServerRoot, "release/images/001.png")), File.ReadAllBytes(Path.Combine(_bed.Downloads, "Images/001.png")));
    }

    /// <summary>
    /// A side of 8 pixels is enough for refusal, whichever side it is: 8 by 30 and 30 by 8 fail as
    /// 8 by 8 does. 4000 by 2 fails for its size.
    /// </summary>
    [Theory]
    [InlineData(8, 8)]
    [InlineData(8, 30)]
    [InlineData(30, 8)]
    [InlineData(4000, 2)]
    public void A_server_picture_the_size_of_the_placeholder_or_too_large_is_no_picture_and_the_damaged_cache_stays(int width, int height)
    {
        _bed.WriteDownloaded("Images/001.png", [1, 2, 3]);
        _server.Map("/release/images/001.png", LoopbackResponse.Bytes(Png(width, height), "image/png"));
        Assert.Null(Image("001"));
        // The second request goes to the server again, since a refused picture is neither stored
        // nor remembered as missing.
        Assert.Null(Image("001"));
        Assert.Equal(2, _server.Hits("/release/images/001.png"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(_bed.Downloads, "Images/001.png")));
    }

    /// <summary>
    /// All four formats are sent with the content type image/png, so the decision must come from
    /// the bytes themselves.
    /// </summary>
    [Theory]
    [InlineData("png", true)]
    [InlineData("jpg", true)]
    [InlineData("bmp", false)]
    [InlineData("tga", false)]
    public void Only_png_and_jpeg_bytes_are_pictures(string format, bool picture)
    {
        // A side of 20 stays clear of the refused 8, so that only the format is on trial.
        const int side = 20;
        var rgb = new byte[side * side * 3];
        for (var i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7);
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        switch (format)
        {
            case "png": writer.WritePng(rgb, side, side, ColorComponents.RedGreenBlue, stream); break;
            case "jpg": writer.WriteJpg(rgb, side, side, ColorComponents.RedGreenBlue, stream, 90); break;
            case "bmp": writer.WriteBmp(rgb, side, side, ColorComponents.RedGreenBlue, stream); break;
            default: writer.WriteTga(rgb, side, side, ColorComponents.RedGreenBlue, stream); break;
        }
        _bed.WriteDownloaded("Images/001.png", [1, 2, 3]);
        _server.Map("/release/images/001.png", LoopbackResponse.Bytes(stream.ToArray(), "image/png"));
        Assert.Equal(picture, Image("001") != null);
        // The damaged file planted above has 3 bytes; a longer file means that the download
        // replaced it.
        Assert.Equal(picture, File.ReadAllBytes(Path.Combine(_bed.Downloads, "Images/001.png")).Length > 3);
    }

    /// <summary>
    /// The cached file is a valid PNG, yet its width of 8 makes it count as no picture. The
    /// server's 40 by 40 picture then replaces it, and the two later requests are met from the
    /// cache, so the hit count stays at 1.
    /// </summary>
    [Fact]
    public void A_cached_picture_eight_pixels_wide_is_always_fetched_again()
    {
        _bed.WriteDownloaded("Images/002.png", Png(8, 20));
        Assert.NotNull(Image("002"));
        Assert.Equal(1, _server.Hits("/release/images/002.png"));
        Assert.Equal((40, 40), (Image("002")!.Width, Image("002")!.Height));
        Assert.Equal(1, _server.Hits("/release/images/002.png"));
    }

    [Theory]
    [InlineData("../library")]
    [InlineData("//evil.example/x")]
    [InlineData("http://evil.example/x")]
    [InlineData("a/b")]
    [InlineData("")]
    public void Keys_that_are_no_plain_catalogue_keys_never_reach_a_file_name_or_a_server(string key)
    {
        // Clears the server-list request made by the constructor, so that the total below must be
        // exactly 0.
        _server.ResetHits();
        Assert.Null(Image(key));
        var previews = new List<Texture2D?>();
        // The preview's path is a real one on the server, so only the bad key can be the reason
        // for getting nothing.
        _manager.GetImagePreview("events/ev_seaside_header1.png", key, previews.Add);
        _bed.Settle(_manager);
        Assert.Null(Assert.Single(previews));
        Assert.False(_bed.Run(_manager.SaveImageAsync(key, Png(30, 30))));
        _manager.RemoveImageAsync(key);
        Assert.Equal(0, _server.TotalHits);
        // Removal was also asked for with the key "../library", and the shipped library.bin must
        // survive it.
        Assert.True(File.Exists(Path.Combine(_bed.Assets, "library.bin")));
    }

    [Fact]
    public void A_saved_player_picture_is_served_from_the_cache_and_removed_again_while_shipped_ones_stay()
    {
        Assert.True(_bed.Run(_manager.SaveImageAsync("1767225600000", Png(30, 40))));
        Assert.Equal((30, 40), (Image("1767225600000")!.Width, Image("1767225600000")!.Height));
        _manager.RemoveImageAsync("1767225600000");
        // The file is gone as soon as the call returns, with no waiting in between.
        Assert.False(File.Exists(Path.Combine(_bed.Downloads, "Images/1767225600000.png")));
        // Removing a picture that is no longer there must pass quietly. Removing "000" must leave
        // the shipped file alone, because removal concerns only the downloads folder.
        _manager.RemoveImageAsync("1767225600000");
        _manager.RemoveImageAsync("000");
        Assert.True(File.Exists(Path.Combine(_bed.Assets, "Images/000.png")));
    }

    [Fact]
    public void Previews_come_from_the_cache_whatever_they_decode_to_else_from_the_server()
    {
        Texture2D? Preview(string subUrl, string key)
        {
            var calls = new List<Texture2D?>();
            _manager.GetImagePreview(subUrl, key, calls.Add);
            _bed.Settle(_manager);
            return Assert.Single(calls);
        }

        Assert.Equal((96, 48), (Preview("events/ev_seaside_header1.png", "event_ev_seaside")!.Width, 48));

        // A cached preview that does not decode is still the final answer: the receiver gets null
        // and the server is not asked, unlike a full picture, which would be fetched again.
        _bed.WriteDownloaded("Images/preview_event_broken.png", [9, 9, 9]);
        Assert.Null(Preview("events/ev_seaside_header1.png", "event_broken"));
        // The count also covers the first preview above, which has the same path, so that one came
        // from a local copy.
        Assert.Equal(0, _server.Hits("/release/events/ev_seaside_header1.png"));

        var fetched = Preview("events/ev_seaside_header2.png", "event_other");
        Assert.Equal((96, 48), (fetched!.Width, fetched.Height));
        // A preview is stored under its key with "preview_" in front, which keeps it apart from
        // the full picture of the same key.
        Assert.True(File.Exists(Path.Combine(_bed.Downloads, "Images/preview_event_other.png")));

        // The first path names a host of its own and the second does not exist on the server; both
        // end in one call with null.
        Assert.Null(Preview("//evil.example/a.png", "event_evil"));
        Assert.Null(Preview("events/none.png", "event_none"));
    }
}

[Collection("Engine")]
public sealed class BannerAndServerListTests
{
    [Fact]
    public void Shipped_banners_give_their_templates_without_the_servers()
    {
        using var bed = new ContentTestBed();
        // With no server to reach, templates can only come from the shipped packages.
        var manager = bed.NewDataManager(ContentTestBed.Unreachable);
        var banners = new List<BannersInfo>();
        manager.GetBannersInfo(banners.Add);
        bed.Settle(manager);

        // Each banner is settled before the next is requested, and a new list for each one lets
        // Single prove one callback per banner.
        foreach (var info in Assert.Single(banners).Banners.Values)
        {
            var templates = new List<BannerTemplate?>();
            manager.GetBanner(info, templates.Add);
            bed.Settle(manager);
            var template = Assert.Single(templates);
            Assert.NotNull(template);
            Assert.NotNull(template!.BackgroundImage);
            Assert.Equal(["title", "text", "button"], template.Texts);
        }
    }

    /// <summary>
    /// The planted package can be opened but gives no template, so it is treated like a damaged
    /// cache entry: fetched once and overwritten with the server's bytes.
    /// </summary>
    [Fact]
    public void A_cached_package_without_a_template_is_fetched_again_and_then_replaced()
    {
        using var bed = new ContentTestBed();
        var server = bed.Serve();
        var manager = bed.NewDataManager(server.BaseUri.AbsoluteUri);
        var broken = BannerContent.Write(new BannerManifest { Kind = "rocket" }, new Dictionary<string, byte[]>());
        bed.WriteDownloaded("Banners/banner_daily.banner", broken);
        var info = new BannerInfo { Key = "banner_daily", AndroidBanner = "banners/banner_daily.banner" };

        var templates = new List<BannerTemplate?>();
        manager.GetBanner(info, templates.Add);
        bed.Settle(manager);

        Assert.Equal(BannerKind.Daily, Assert.Single(templates)!.Kind);
        Assert.Equal(1, server.Hits("/release/banners/banner_daily.banner"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(bed.ServerRoot, "release/banners/banner_daily.banner")),
            File.ReadAllBytes(Path.Combine(bed.Downloads, "Banners/banner_daily.banner")));

        // A banner whose content is nowhere to be had is delivered as nothing, once.
        templates.Clear();
        manager.GetBanner(new BannerInfo { Key = "gone", AndroidBanner = "banners/gone.banner" }, templates.Add);
        bed.Settle(manager);
        Assert.Null(Assert.Single(templates));
    }

    /// <summary>
    /// Of the two entries on the delivery host only the first is removed. The script address, the
    /// relative path and the null are dropped as well, which leaves the mirror and the second
    /// delivery entry in their old order.
    /// </summary>
    [Fact]
    public void The_server_list_drops_its_first_delivery_host_entry_and_every_entry_that_is_no_server()
    {
        using var bed = new ContentTestBed(shipCatalogue: false);
        var server = bed.Serve();
        server.Map("/release/servers.json", LoopbackResponse.Json("""
            {"servers": ["http://cdn.zelvora.example/a/", "http://mirror.example/", "javascript:alert(1)",
                         "https://cdn.zelvora.example/b/", "/relative/", null]}
            """));
        var manager = bed.NewDataManager(server.BaseUri.AbsoluteUri);

        // The cleaned list is read back from storage, so this checks what later runs will find and
        // not just what the manager holds in memory.
        var cached = bed.Run(new StorageManager().GetDownloadedVersion<ServersInfo>("servers.bin"));
        Assert.Equal(["http://mirror.example/", "https://cdn.zelvora.example/b/"], cached.Data!.Servers);
        Assert.Equal(0, cached.Data.Version);

        // The cleaned list is the one the client walks: the mirror is tried after the default base.
        server.Map("/release/books/meta.json", LoopbackResponse.Empty(500));
        // A null callback is accepted; only the requests matter here.
        manager.GetBooksInfo(null);
        bed.Settle(manager);
        Assert.Equal(1, server.Hits("/release/books/meta.json"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("code")]
    [InlineData("too many")]
    [InlineData("no manifest")]
    [InlineData("unknown format")]
    [InlineData("missing image")]
    [InlineData("inflates too far")]
    [InlineData("not a zip")]
    public void Banner_packages_that_are_not_plain_data_within_the_limits_are_refused(string kind)
    {
        // A real shipped picture is used, so that no package is refused because of its image data.
        var png = ContentTestBed.Built.EmbeddedFiles["Images/000.png"];
        var manifest = new BannerManifest { BackgroundImage = "background.png" };
        // Each case breaks one rule. "too many" packs 9 pictures and the manifest, 10 entries in
        // all. "inflates too far" holds 5 MiB of zeros, which shrink to very little in the
        // archive, so the limit has to apply to the unpacked size. The last case is no archive at
        // all.
        byte[] package = kind switch
        {
            "folder" => Zip(("banner.json", Json(manifest)), ("img/background.png", png)),
            "code" => Zip(("banner.json", Json(manifest)), ("background.png", png), ("run.dll", [0x4d, 0x5a])),
            "too many" => Zip(Enumerable.Range(0, 9).Select(i => ($"p{i}.png", png)).Append(("banner.json", Json(manifest))).ToArray()),
            "no manifest" => Zip(("background.png", png)),
            "unknown format" => Zip(("banner.json", Json(new BannerManifest { Format = 2 }))),
            "missing image" => Zip(("banner.json", Json(manifest))),
            "inflates too far" => Zip(("banner.json", Json(manifest)), ("background.png", new byte[5 * 1024 * 1024])),
            _ => [1, 2, 3, 4],
        };
        Assert.Null(BannerContent.Read(package));
        // The same manifest and picture in a plain package are accepted, so the refusal above is
        // due to the case and not to these two.
        Assert.NotNull(BannerContent.Read(Zip(("banner.json", Json(manifest)), ("background.png", png))));
    }

    private static byte[] Json(BannerManifest manifest) => System.Text.Encoding.UTF8.GetBytes(Newtonsoft.Json.JsonConvert.SerializeObject(manifest));

    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var stream = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because its directory of
        // entries is written only then. leaveOpen keeps the stream usable afterwards.
        using (var zip = new System.IO.Compression.ZipArchive(stream, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // The entry is closed at the end of each round; an archive in Create mode allows
                // only one open entry at a time.
                using var entry = zip.CreateEntry(name).Open();
                entry.Write(data);
            }
        }
        return stream.ToArray();
    }
}
