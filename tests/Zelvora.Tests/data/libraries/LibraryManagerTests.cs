/*
 * Checks how LibraryManager holds the library, books and events it is given, hands the pictures to
 * ProgressManager and announces the change. The delivery test starts from a LibraryBed, whose
 * constructor has already set a library, so its counter does not start at zero. The test without a
 * library wires the managers by hand for that reason. The remote-value test builds the bed on a
 * RemoteConfigTestRun's game state and counts the announcements raised by the fetch.
 */
using Zelvora.Tests.Core.RemoteConfig;

namespace Zelvora.Tests.Data.Libraries;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters here
/// because the managers are published through process-wide statics.
/// </summary>
[Collection("Engine")]
public sealed class LibraryManagerTests
{
    [Fact]
    public void Delivered_documents_are_held_and_rebuilt_into_the_lists()
    {
        using var bed = new LibraryBed();
        var holder = bed.Holder;
        var booksUpdates = 0;
        holder.OnBooksUpdate += () => booksUpdates++;

        Assert.NotNull(holder.GetBooks());
        Assert.Empty(holder.GetBooks().Books);
        Assert.Null(holder.GetEvents());
        // The library came with the bed: one rebuild and one more announcement.
        Assert.Equal(2, bed.Updates);
        Assert.True(holder.Ready);

        var library = new LibraryInfo { Images = { new ImageInfo { Key = "200" } } };
        holder.SetLibrary(library);
        Assert.Same(library, holder.GetLibrary());
        // Each delivery adds two announcements: 2 from the bed's own library, then 2 more.
        Assert.Equal(4, bed.Updates);
        Assert.NotNull(bed.Progress.GetImageInfo("200"));
        // The lists are replaced, not merged, so the bed's picture 100 is gone.
        Assert.Null(bed.Progress.GetImageInfo("100"));

        var books = new BooksInfo();
        books.Books["b"] = new BookInfo { Key = "b", startDate = "2020-01-01", Images = { ["bk1"] = new BookImageInfo { Key = "bk1" } } };
        holder.SetBooks(books);
        var events = new EventsInfo();
        holder.SetEvents(events);
        Assert.Same(books, holder.GetBooks());
        Assert.Same(events, holder.GetEvents());
        // The handler was attached before both deliveries, so this total covers SetBooks and
        // SetEvents together.
        Assert.Equal(2, booksUpdates);
        Assert.Same(books.Books["b"], bed.Progress.GetBookFromImageInfo(books.Books["b"].Images["bk1"]));
    }

    [Fact]
    public void Without_a_library_nothing_is_rebuilt_or_announced()
    {
        using var state = new Zelvora.TestSupport.GameStateHost();
        Tools.IO.LoadingLocal.Setup(state.Host.DataPath);
        try
        {
            var progress = new ProgressManager();
            var holder = new LibraryManager(progress, new global::Data.DataManager(FirebaseRemote.Instance.GameConfig));
            var updates = 0;
            holder.OnUpdate += () => updates++;
            var picture = new ImageInfo { Key = "1", UserCreated = true };

            // With no library set, these three calls must return quietly: no exception, no
            // announcement.
            holder.RefreshLibrary();
            holder.RemoveUserCreatedInfoFromLibrary(picture);
            holder.RemoveProgressFromLibrary(picture);

            Assert.Equal(0, updates);
            Assert.False(holder.Ready);
            Assert.False(progress.Ready);
        }
        finally
        {
            // There is no bed to undo the set-up, and this runs before the state is disposed at
            // the end of the method.
            Tools.IO.LoadingLocal.Setup(null);
        }
    }

    [Theory]
    [InlineData("""{"picture_order": "101,100"}""", true)]
    [InlineData("""{"daily_update": "{\"0\": [\"101\"]}"}""", true)]
    [InlineData("""{"ab_test_name": "fresh", "picture_order": ""}""", false)]
    public void Fresh_remote_values_rebuild_only_when_the_order_or_the_schedule_changed(string served, bool rebuilds)
    {
        var persistent = Directory.CreateTempSubdirectory("zelvora-holder-").FullName;
        try
        {
            File.WriteAllText(RemoteConfigTestRun.OverrideFile(persistent), served);
            using var run = new RemoteConfigTestRun(persistent);
            using var bed = new LibraryBed(run.Game);
            // Read after the bed is built, so the announcements of its own set-up are not counted.
            var before = bed.Updates;

            run.Initialise();

            Assert.True(FirebaseRemote.Instance.FetchedAndActivated);
            Assert.Equal(rebuilds ? before + 1 : before, bed.Updates);
        }
        finally
        {
            // Both using variables are disposed by now, the bed before the run whose state it
            // borrows. A folder that cannot be deleted does not fail the test.
            try { Directory.Delete(persistent, recursive: true); } catch (IOException) { }
        }
    }
}
