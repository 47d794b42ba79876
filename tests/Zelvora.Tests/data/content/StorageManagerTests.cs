/*
 * Runs StorageManager against a real download cache and a folder of shipped files, both supplied
 * by a ContentTestBed. xUnit builds a new instance of the class for each test, so the cache a test
 * fills is not carried to the next by these fields. Tests put a file in the cache through the bed
 * or a static Save method, read it back through the store, and run each returned task to its end
 * with the bed. Results carry Success and Data, so failures are checked as values rather than
 * exceptions.
 */
using Data;

namespace Zelvora.Tests.Data.Content;

[Collection("Engine")]
public sealed class StorageManagerTests : IDisposable
{
    private readonly ContentTestBed _bed = new();
    private readonly StorageManager _store = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_store_makes_its_four_folders()
    {
        // No store method is called first, so building the two fields must be enough to create the
        // folders.
        foreach (var folder in new[] { "", "Pages", "Images", "Banners" })
            Assert.True(Directory.Exists(Path.Combine(_bed.Host.DataPath, "Downloads", folder)));
    }

    [Fact]
    public void A_first_launch_with_an_empty_cache_reads_every_document_from_the_shipped_copies()
    {
        // Only files are counted, so the empty folders do not matter. With no file cached, the
        // successful reads below cannot come from an earlier download.
        Assert.Empty(Directory.GetFiles(_bed.Downloads, "*", SearchOption.AllDirectories));
        var books = _bed.Run(_store.GetLocalVersion<BooksInfo>("books.bin"));
        var events = _bed.Run(_store.GetLocalVersion<EventsInfo>("events.bin"));
        var banners = _bed.Run(_store.GetLocalVersion<BannersInfo>("banners.bin"));
        var library = _bed.Run(_store.GetLocalVersion<LibraryInfo>("library.bin"));
        var pages = _bed.Run(_store.GetLocalVersion<LibraryPagesInfo>("Pages/pages.bin"));
        var lockit = _bed.Run(_store.GetLocalVersion<LockitInfo>("lockit.bin"));
        Assert.All(new[] { books.Success, events.Success, banners.Success, library.Success, pages.Success, lockit.Success }, Assert.True);
        Assert.Equal(2, books.Data!.Books.Count);
        Assert.Empty(_bed.Errors);

        // A file the package does not ship fails quietly: newer content takes the server's road.
        var missing = _bed.Run(_store.GetLocalBinaryFile("Images/nothing.png"));
        Assert.False(missing.Success);
        Assert.Null(missing.Data);
        Assert.Empty(_bed.Errors);
    }

    [Fact]
    public void A_damaged_downloaded_copy_falls_back_to_the_shipped_one_silently_and_stays_as_it_is()
    {
        var shipped = File.ReadAllBytes(Path.Combine(_bed.Assets, "books.bin"));
        // Half of a real document has a genuine beginning but no end, so the file is found and
        // opened yet cannot be read whole.
        var truncated = shipped[..(shipped.Length / 2)];
        _bed.WriteDownloaded("books.bin", truncated);

        var books = _bed.Run(_store.GetLocalVersion<BooksInfo>("books.bin"));

        Assert.True(books.Success);
        Assert.Equal(2, books.Data!.Books.Count);
        Assert.Empty(_bed.Errors);
        // Comparing the bytes shows that the fallback neither deletes the damaged file nor writes
        // the shipped one over it.
        Assert.Equal(truncated, File.ReadAllBytes(Path.Combine(_bed.Downloads, "books.bin")));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("other class")]
    public void A_bad_downloaded_copy_without_a_shipped_one_is_a_plain_failure(string kind)
    {
        // The last case is a well-formed document of the wrong type, so parsing alone is not
        // enough: the read must also fail when the object is not a BooksInfo.
        var bytes = kind switch
        {
            "garbage" => new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1 },
            "empty" => [],
            _ => ContentTestBed.Graph(new ServersInfo()),
        };
        // Nothing is shipped under this name, so no fallback can hide the failed read.
        _bed.WriteDownloaded("nothing_shipped.bin", bytes);

        var result = _bed.Run(_store.GetLocalVersion<BooksInfo>("nothing_shipped.bin"));
        Assert.False(result.Success);
        Assert.Null(result.Data);
        Assert.False(_bed.Run(_store.GetDownloadedVersion<BooksInfo>("nothing_shipped.bin")).Success);
    }

    [Fact]
    public void Saved_documents_and_files_read_back_and_names_that_leave_the_cache_are_refused()
    {
        var servers = new ServersInfo { Version = 3, Servers = ["http://a.example/"] };
        _bed.Run(StorageManager.SaveVersion("servers.bin", servers));
        var read = _bed.Run(_store.GetDownloadedVersion<ServersInfo>("servers.bin"));
        Assert.Equal(3, read.Data!.Version);
        Assert.Equal(servers.Servers, read.Data.Servers);

        Assert.True(_bed.Run(StorageManager.SaveBinaryFile("Images/x.png", [1, 2])));
        Assert.Equal([1, 2], _bed.Run(_store.GetLocalBinaryFile("Images/x.png")).Data);

        // The first name climbs out with a relative step; the second is rooted, and Path.Combine
        // drops the cache folder in front of a rooted name. Both must give false, not an
        // exception.
        Assert.False(_bed.Run(StorageManager.SaveBinaryFile("../outside.png", [1])));
        Assert.False(_bed.Run(StorageManager.SaveBinaryFile("/tmp/outside.png", [1])));
        // Only the three cache folders exist; a name leading elsewhere cannot be saved.
        Assert.False(_bed.Run(StorageManager.SaveBinaryFile("Other/x.png", [1])));
        // One step up from Downloads is the data folder, so this is where the first refused name
        // would have landed.
        Assert.False(File.Exists(Path.Combine(_bed.Host.DataPath, "outside.png")));
    }

    [Fact]
    public void A_document_is_stored_as_it_was_when_the_save_began()
    {
        var books = _bed.Run(_store.GetLocalVersion<BooksInfo>("books.bin")).Data!;
        var first = books.Books.Keys.First();
        books.Books[first].NewBook = true;
        // The task is kept, not run yet, so the changes below fall between the start of the save
        // and its end. SaveVersion must therefore capture the document before it returns.
        var save = StorageManager.SaveVersion("books.bin", books);
        // The receiver goes on changing the live document while the write runs.
        books.Books[first].NewBook = false;
        // A late capture would store one book with NewBook false; the checks below expect two
        // books and true.
        books.Books.Remove(books.Books.Keys.Last());
        _bed.Run(save);

        var stored = _bed.Run(_store.GetDownloadedVersion<BooksInfo>("books.bin")).Data!;
        Assert.Equal(2, stored.Books.Count);
        Assert.True(stored.Books[first].NewBook);
    }
}
