/*
 * Checks which pages DataManager.UpdateLibrary fetches, what it assembles from them and what it
 * leaves in the cache. A test publishes an index and pages on the server, may write an older index
 * into the cache, runs the sync, then compares page hits, picture keys and the saved index. Two
 * inputs steer the sync: the holder's libraryVersion and the timestamps in the cached index.
 * UpdateLibrary gives null when there is no new library to deliver.
 */
using Zelvora.Engine;
using Data;
using Newtonsoft.Json.Linq;
using Zelvora.Engine.Prefs;
using Zelvora.Tests.Data.Content;

namespace Zelvora.Tests.Data.Libraries;

/// <summary>
/// The paged library sync against a loopback content server whose page index and pages each test
/// publishes itself; the download cache starts empty and nothing is shipped unless a test says so.
/// </summary>
[Collection("Engine")]
public sealed class LibrarySyncTests : IDisposable
{
    private const long T1 = 1_790_000_000_000;
    /// <summary>
    /// Only the order matters: T2 is later than T1, and T2 + 1 serves as a still newer local entry.
    /// </summary>
    private const long T2 = T1 + 86_400_000;
    private const string IndexPath = "/release/pages.json";

    private readonly ContentTestBed _bed;
    private readonly LoopbackServer _server;
    private readonly DataManager _manager;
    private readonly ProgressManager _progress;
    private readonly LibraryManager _holder;

    public LibrarySyncTests()
    {
        ProcessState.ResetAll();
        _bed = new ContentTestBed(shipCatalogue: false);
        // The remote reader (the picture order) reads the settings asset from the assets folder.
        File.Copy(ContentTestBed.ConfigPath, Path.Combine(_bed.Assets, "GameConfig.json"));
        // The served folder is empty, so the server has only the index and pages a test maps.
        _server = _bed.Serve(Directory.CreateDirectory(Path.Combine(_bed.Root, "empty")).FullName);
        _manager = _bed.NewDataManager(_server.BaseUri.AbsoluteUri);
        _progress = new ProgressManager();
        _holder = new LibraryManager(_progress, _manager);
        // Publishes these same objects through MainManager, so code that goes through its statics
        // sees the holder and progress the tests check.
        MainManager.UseForTests(dataManager: _manager, libraryManager: _holder, progressManager: _progress);
    }

    public void Dispose()
    {
        _bed.Dispose();
        ProcessState.ResetAll();
    }

    private sealed record Picture(string Key, long Modified, bool Daily = false);

    private sealed record Page(int Number, long Modified, params Picture[] Pictures);

    private static string PagePath(int number) => $"/release/pages/{number}.json";

    private string CachedPage(int number) => Path.Combine(_bed.Downloads, "Pages", $"page_{number}.bin");

    private string CachedIndex => Path.Combine(_bed.Downloads, "Pages", "pages.bin");

    private static string IndexJson(IEnumerable<Page> pages)
    {
        var index = new JObject();
        // Keys are page numbers as text, the form in which ReadCachedIndex looks them up later.
        // Each entry's modified time is what the sync compares with the local one.
        foreach (var page in pages)
            index[page.Number.ToString()] = new JObject { ["page"] = page.Number, ["modified"] = page.Modified, ["items"] = page.Pictures.Length };
        return index.ToString();
    }

    private static string PageJson(Page page) => new JArray(page.Pictures.Select(p =>
    {
        var json = new JObject { ["key"] = p.Key, ["dif"] = "easy", ["modified"] = p.Modified, ["date"] = p.Modified };
        if (p.Daily)
        {
            json["daily"] = true;
            json["dailydate"] = "2026-09-01";
        }
        return json;
    })).ToString();

    /// <summary>
    /// Publishing again replaces the earlier answers but leaves the hit counts running. A test that
    /// wants one page to fail must map the failure after this call, or it would be overwritten.
    /// </summary>
    private void Publish(params Page[] pages)
    {
        _server.Map(IndexPath, LoopbackResponse.Json(IndexJson(pages)));
        foreach (var page in pages) _server.Map(PagePath(page.Number), LoopbackResponse.Json(PageJson(page)));
    }

    /// <summary>A page index in the download cache, as an earlier sync would have left it.</summary>
    private void CacheIndex(long version, params (int Number, long Modified)[] pages)
    {
        _bed.WriteDownloaded("Pages/pages.bin", ContentTestBed.Graph(TestCatalogue.Pages(version, pages)));
    }

    private LibraryInfo? Sync() => _bed.Run(_manager.UpdateLibrary());

    /// <summary>
    /// Counts add up over the whole test and include requests answered with an error.
    /// </summary>
    private int[] PageHits(params int[] numbers) => numbers.Select(n => _server.Hits(PagePath(n))).ToArray();

    private static string Keys(IEnumerable<ImageInfo> pictures) => string.Join(",", pictures.Select(p => p.Key));

    private LibraryPagesInfo ReadCachedIndex()
    {
        // Reads the cached file through a separate store, so the checks see what was saved and not
        // what the manager holds in memory.
        var read = _bed.Run(new StorageManager().GetDownloadedVersion<LibraryPagesInfo>("Pages/pages.bin"));
        Assert.True(read.Success);
        return read.Data!;
    }

    /// <summary>
    /// The suffix changes the keys, so a library shows which copy of a page it was built from: "b1"
    /// is the old page 2, "b1x" the new one.
    /// </summary>
    private static Page[] ThreePages(long modified, string suffix = "") =>
    [
        new(1, modified, new Picture("a1" + suffix, modified), new Picture("a2" + suffix, modified)),
        new(2, modified, new Picture("b1" + suffix, modified)),
        new(3, modified, new Picture("c1" + suffix, modified)),
    ];

    [Theory]
    [InlineData("unreachable")]
    [InlineData("404")]
    [InlineData("500 page")]
    [InlineData("index naming too many pages")]
    [InlineData("index over its size")]
    public void Without_the_server_index_nothing_changes(string failure)
    {
        var manager = _manager;
        // This case needs a manager of its own, because the server address is given when the
        // manager is built.
        if (failure == "unreachable") manager = _bed.NewDataManager(ContentTestBed.Unreachable);
        else if (failure == "index naming too many pages")
            Publish(Enumerable.Range(1, ContentLimits.MaxIndexPages + 1).Select(n => new Page(n, T1)).ToArray());
        else if (failure == "index over its size")
            _server.Map(IndexPath, LoopbackResponse.Json(IndexJson(ThreePages(T1)) + new string(' ', (int)ContentLimits.MaxPageIndexBytes)));
        else _server.Map(IndexPath, failure == "404" ? LoopbackResponse.Json("""{"error": "none"}""", 404) : LoopbackResponse.Text("<html>down</html>", "text/html", 500));
        // A cached index older than nothing but the published one must survive each failure; the
        // checks below find it alone in its folder, with no page requested.
        CacheIndex(T1, (1, T1));

        Assert.Null(_bed.Run(manager.UpdateLibrary()));

        Assert.False(Preferences.HasKey(LibraryManager.LibraryVersionKey));
        Assert.False(Preferences.HasKey("pr_pack_time_active"));
        Assert.Equal(["pages.bin"], Directory.GetFiles(Path.Combine(_bed.Downloads, "Pages")).Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(_bed.Downloads, "library.bin")));
        Assert.Equal(0, _server.Hits(PagePath(1)));
    }

    [Fact]
    public void A_first_sync_fetches_every_page_an_unchanged_index_none_and_version_0_all_again()
    {
        Publish(ThreePages(T1));

        var first = Sync();

        Assert.NotNull(first);
        Assert.Equal([1, 1, 1], PageHits(1, 2, 3));
        // Pages and the pictures in them come out in reverse: a1, a2, b1, c1 as published gives
        // c1, b1, a2, a1.
        Assert.Equal("c1,b1,a2,a1", Keys(first.Images));
        Assert.All(first.Images, p => Assert.False(p.NewImage));
        Assert.Equal(LibraryManager.LIBRARY_VERSION, _holder.libraryVersion.Value);
        Assert.True(ApplicationData.PreorderedPackTimestampActive.Value);
        Assert.Equal("c1", ApplicationData.PreorderKey.Value);
        Assert.Equal(T1, ReadCachedIndex().Version);
        Assert.All(new[] { 1, 2, 3 }, n => Assert.True(File.Exists(CachedPage(n))));
        var cached = _bed.Run(new StorageManager().GetDownloadedVersion<LibraryInfo>("library.bin"));
        Assert.Equal("c1,b1,a2,a1", Keys(cached.Data!.Images));

        // Cleared by hand so that the check after the next sync proves the flag is set even when
        // no page is fetched.
        ApplicationData.PreorderedPackTimestampActive.Set(false);
        Assert.Null(Sync());
        Assert.Equal([1, 1, 1], PageHits(1, 2, 3));
        Assert.True(ApplicationData.PreorderedPackTimestampActive.Value);

        // Version 0 overrides the up-to-date index, so each page is fetched again and its hits go
        // from 1 to 2. The count of 4 below shows that the pictures are replaced, not added twice.
        _holder.libraryVersion.Set(0);
        var again = Sync();
        Assert.NotNull(again);
        Assert.Equal([2, 2, 2], PageHits(1, 2, 3));
        Assert.Equal(LibraryManager.LIBRARY_VERSION, _holder.libraryVersion.Value);
        Assert.Equal(4, again.Images.Count);
    }

    [Theory]
    // local entry of page 2 -> fetched
    [InlineData("missing", 1)]
    [InlineData("older", 1)]
    [InlineData("equal", 0)]
    [InlineData("newer", 0)]
    public void Only_pages_missing_from_the_local_index_or_older_there_are_fetched(string local, int fetched)
    {
        Publish(ThreePages(T2));
        // With the current version set, no full refetch is forced and the timestamps alone decide.
        _holder.libraryVersion.Set(LibraryManager.LIBRARY_VERSION);
        var entries = new List<(int, long)> { (1, T2), (3, T2) };
        // The server has T2 for page 2. A local T1 is older and is fetched; T2 and T2 + 1 are not,
        // so the comparison is strict.
        if (local != "missing") entries.Add((2, local switch { "older" => T1, "equal" => T2, _ => T2 + 1 }));
        // Pages 1 and 3 are listed as current although their page files do not exist; the sync
        // goes by the index and does not fetch them.
        CacheIndex(T2, entries.ToArray());

        var library = Sync();

        Assert.Equal([0, fetched, 0], PageHits(1, 2, 3));
        Assert.Equal(fetched == 1, library != null);
        // Only what the cache holds is assembled: here, the one page fetched.
        if (library != null) Assert.Equal("b1", Keys(library.Images));
    }

    [Fact]
    public void A_failed_page_keeps_its_old_copy_and_its_old_index_entry_and_is_the_only_page_fetched_next_time()
    {
        Publish(ThreePages(T1));
        Assert.NotNull(Sync());
        Publish(ThreePages(T2, "x"));
        // Mapped after Publish, which has just given page 2 a good answer.
        _server.Map(PagePath(2), LoopbackResponse.Json("""{"error": "busy"}""", 503));

        var library = Sync();

        Assert.NotNull(library);
        Assert.Equal([2, 2, 2], PageHits(1, 2, 3));
        // The old b1 stands between the new pages, so a failed page costs the library nothing it
        // already had.
        Assert.Equal("c1x,b1,a2x,a1x", Keys(library.Images));
        var index = ReadCachedIndex();
        // Page 2 keeps T1 while the index as a whole moves to T2. That older entry is what makes
        // the next sync ask for page 2 again; saving T2 here would leave the old copy in place.
        Assert.Equal(new[] { T2, T1, T2 }, new[] { "1", "2", "3" }.Select(k => index.Pages[k].Timestamp));
        Assert.Equal(T2, index.Version);
        Assert.Equal(LibraryManager.LIBRARY_VERSION, _holder.libraryVersion.Value);

        Publish(ThreePages(T2, "x"));
        var healed = Sync();

        // Only page 2 rises, from 2 to 3; the other entries already equal the server's.
        Assert.Equal([2, 3, 2], PageHits(1, 2, 3));
        Assert.Equal("c1x,b1x,a2x,a1x", Keys(healed!.Images));
        Assert.Equal(T2, ReadCachedIndex().Pages["2"].Timestamp);
    }

    [Fact]
    public void A_page_that_fails_with_no_older_copy_is_missing_from_the_library_and_from_the_saved_index()
    {
        Publish(ThreePages(T1));
        _server.Map(PagePath(3), LoopbackResponse.Empty(500));

        var library = Sync();

        Assert.Equal("b1,a2,a1", Keys(library!.Images));
        // Page 3 gets no entry, and a page missing from the local index is fetched at the next
        // sync.
        Assert.Equal(["1", "2"], ReadCachedIndex().Pages.Keys);
    }

    /// <summary>
    /// Without an earlier sync to compare with, nothing is marked; an index of version 0 counts as
    /// none. With T1, the seven changed pictures of each kind are cut to five, 07 down to 03.
    /// </summary>
    public static TheoryData<string, string> Marking => new()
    {
        // old local index -> pictures marked new, in library order
        { "none", "" },
        { "version 0", "" },
        { "version T1", "p07,p06,p05,p04,p03,d07,d06,d05,d04,d03" },
    };

    [Theory]
    [MemberData(nameof(Marking))]
    public void Pictures_changed_since_the_last_sync_are_marked_new_five_daily_and_five_others_at_most(string localIndex, string marked)
    {
        var pictures = new List<Picture>();
        // Seven of each kind is two over the limit of five. The kinds alternate on the page, yet
        // the marked ones are expected with all the others ahead of the daily ones.
        for (var i = 1; i <= 7; i++)
        {
            pictures.Add(new Picture($"p0{i}", T2));
            pictures.Add(new Picture($"d0{i}", T2, Daily: true));
        }
        // Unchanged since the last sync, and one placed by the picture order (the tutorial picture).
        pictures.Add(new Picture("o01", T1));
        pictures.Add(new Picture("o02", T1, Daily: true));
        pictures.Add(new Picture("000", T2));
        Publish(new Page(1, T2, pictures.ToArray()));
        _holder.libraryVersion.Set(LibraryManager.LIBRARY_VERSION);
        // Both cached indexes list page 1 at T1, older than the server's T2, so the page is
        // fetched in each case and only the index version differs.
        if (localIndex == "version 0") CacheIndex(0, (1, T1));
        if (localIndex == "version T1") CacheIndex(T1, (1, T1));

        var library = Sync();

        Assert.Equal(1, _server.Hits(PagePath(1)));
        // Seven plain, seven daily and the three added singly make 17; being left unmarked does
        // not drop a picture.
        Assert.Equal(17, library!.Images.Count);
        Assert.Equal(marked, Keys(library.Images.Where(p => p.NewImage)));
        Assert.Equal(localIndex != "version T1" ? 0 : 10, library.Images.Count(p => p.NewImage));
    }
}
