/*
 * Checks how BooksProgressData and EventsProgressData turn book and event documents into picture
 * maps, progress lists, counts and suggestions. Progress reaches a store in two ways: marker files
 * laid in the folder with Touch, where .sfs means in progress and .cfs finished, or records put
 * straight into ImageProgressDatas. Markers must be in place before UpdateBooks or UpdateEvents,
 * which scan the folder, while records are added after it. The asynchronous queries then run
 * through the fixture's Run.
 */
namespace Zelvora.Tests.Data.Progress;

[Collection("Engine")]
public sealed class BookEventProgressTests : ProgressFolderFixture
{
    /// <summary>
    /// Without a date the record gets DateTime.MinValue, so it cannot pass for a recent change.
    /// </summary>
    private static ImageProgressData Record(string key, bool started, bool finished, DateTime? changed = null)
    {
        var record = new ImageProgressData(key) { DateChange = changed ?? DateTime.MinValue };
        record.SetStatus(started, finished);
        return record;
    }

    /// <summary>
    /// A start date that has passed, so the book counts as started and its pictures can be
    /// suggested.
    /// </summary>
    private const string Past = "2020-01-01";

    [Fact]
    public void Books_update_maps_pictures_in_document_order_with_the_later_book_winning_and_scans_the_folder()
    {
        Touch("x.sfs");
        Touch("y.cfs");
        var first = Book("b1", Past, "x", "y");
        var second = Book("b2", Past, "y", "z");
        var store = new BooksProgressData();
        store.ImageInfosInProgressList.Add(first.Images["x"]);
        // Kept to show that the update builds a new list instead of changing the one a reader may
        // still hold.
        var oldList = store.ImageInfosInProgressList;

        store.UpdateBooks(Books(first, second));

        // y keeps the place the first book gave it, while its value is the second book's picture.
        Assert.Equal(new[] { "x", "y", "z" }, store.ImageInfos.Keys);
        Assert.Same(second.Images["y"], store.ImageInfos["y"]);
        Assert.Same(first, store.LinkImagesToBooks[first.Images["x"]]);
        Assert.Same(second, store.LinkImagesToBooks[second.Images["y"]]);
        // The link is looked up by object, not by key: a new picture with the key x finds nothing.
        Assert.False(store.LinkImagesToBooks.ContainsKey(new BookImageInfo { Key = "x" }));
        Assert.NotSame(oldList, store.ImageInfosInProgressList);
        Assert.Same(first.Images["x"], store.ImageInfosInProgressList.Single());
        Assert.Same(second.Images["y"], store.ImageInfosFinishedList.Single());
    }

    [Fact]
    public void A_key_in_two_books_has_one_record_that_both_books_show()
    {
        var first = Book("b1", Past, "x", "shared");
        var second = Book("b2", Past, "shared");
        var store = new BooksProgressData();
        store.UpdateBooks(Books(first, second));

        var one = Run(store.GetBookProgressData(first));
        var two = Run(store.GetBookProgressData(second));

        // The shared key is second in the first book and first in the second, yet both places show
        // one record.
        Assert.Same(one.List[1], two.List[0]);
        Assert.Same(store.ImageProgressDatas["shared"], two.List[0]);
    }

    [Fact]
    public void Book_counts_follow_the_records_and_a_finished_marker_counts_as_started()
    {
        // b has only its marker file; a, c and d get their records directly.
        Touch("b.cfs");
        var book = Book("bk", Past, "a", "b", "c", "d");
        var store = new BooksProgressData();
        store.UpdateBooks(Books(book));
        store.ImageProgressDatas["a"] = Record("a", true, true, new DateTime(2024, 1, 3));
        store.ImageProgressDatas["c"] = Record("c", true, false, new DateTime(2024, 1, 2));
        store.ImageProgressDatas["d"] = Record("d", false, false, new DateTime(2030, 1, 1));

        var progress = Run(store.GetBookProgressData(book));

        Assert.Equal(new[] { "a", "b", "c", "d" }, progress.List.Select(r => r.Key));
        // Started are a, b and c, finished are a and b, out of four pictures.
        Assert.Equal((3, 2, 4), (progress.Started, progress.Finished, progress.ImagesCount));
        // The latest change among the started pictures wins, here the marker just written. The
        // 2030 date of d is later but ignored, because d was not started.
        Assert.Equal(File.GetLastWriteTime(FileOf("b.cfs")), progress.DateChange);
        // c is the one picture started but not finished. Once the whole book is finished, the
        // first picture is given instead.
        Assert.Same(book.Images["c"], progress.GetActualImage());
        // The aggregate holds the very records: a change shows at once.
        store.ImageProgressDatas["c"]!.SetStatus(true, true);
        store.ImageProgressDatas["d"]!.SetStatus(true, true);
        Assert.Equal(4, progress.Finished);
        Assert.Same(book.Images["a"], progress.GetActualImage());
    }

    [Fact]
    public void An_empty_book_and_a_picture_the_store_no_longer_knows_count_without_failing()
    {
        var store = new BooksProgressData();
        store.UpdateBooks(Books(Book("now", Past, "a")));
        var empty = Run(store.GetBookProgressData(Book("empty", Past)));
        var older = Run(store.GetBookProgressData(Book("older", Past, "gone", "a")));

        Assert.Equal((0, 0, 0, DateTime.MinValue), (empty.Started, empty.Finished, empty.ImagesCount, empty.DateChange));
        Assert.Null(empty.GetActualImage());
        // The unknown picture still counts towards the size of the book, but no record is made for
        // it.
        Assert.Equal((0, 2), (older.Started, older.ImagesCount));
        Assert.False(store.ImageProgressDatas.ContainsKey("gone"));
    }

    [Fact]
    public void Events_update_their_map_and_count_a_finished_picture_as_started_even_without_the_flag()
    {
        Touch("e2.sfs", Painted("e2").ToBytes());
        var gameEvent = new EventInfo { Key = "ev" };
        foreach (var key in new[] { "e1", "e2", "e3" }) gameEvent.Images[key] = new EventImageInfo { Key = key };
        var later = new EventInfo { Key = "ev2", Images = { ["e3"] = new EventImageInfo { Key = "e3" } } };
        var events = new EventsInfo { Events = { ["ev"] = gameEvent, ["ev2"] = later } };
        var store = new EventsProgressData();

        store.UpdateEvents(events);
        // Finished without the started flag, a state the event and book counts treat differently.
        store.ImageProgressDatas["e1"] = Record("e1", false, true);

        Assert.Equal(new[] { "e1", "e2", "e3" }, store.ImageInfos.Keys);
        Assert.Same(later.Images["e3"], store.ImageInfos["e3"]);
        Assert.Same(gameEvent.Images["e2"], store.ImageInfosInProgressList.Single());
        var progress = Run(store.GetEventProgressData(gameEvent));
        // Started are e1, through its finished flag, and e2, through its file; e3 has neither.
        Assert.Equal((2, 1, 3), (progress.Started, progress.Finished, progress.ImagesCount));
        // A book takes the flags as they are, so the same kind of record gives 0 started and 1
        // finished.
        var book = new BookProgressData(new BookInfo(), [Record("e1", false, true)]);
        Assert.Equal((0, 1), (book.Started, book.Finished));
    }

    /// <summary>
    /// With 0, 1 and 2 finished the count is 3, which opens 4 and 5 beside 3. Finishing 1, 3 and 4
    /// opens just as many, since the count matters and not which pictures they are. A started
    /// picture is left out of the suggestions even when it is open.
    /// </summary>
    [Theory]
    // Pictures of a book open two at a time: 2p and 2p + 1 once 2p - 1 of the book are finished.
    [InlineData("", "", "0,1")]
    [InlineData("0", "", "1,2,3")]
    [InlineData("0,1", "", "2,3")]
    [InlineData("0,1,2", "", "3,4,5")]
    [InlineData("1,3,4", "", "0,2,5")]
    [InlineData("", "1", "0")]
    [InlineData("0,1,2", "4", "3,5")]
    public void Book_pictures_open_in_pairs_by_the_books_finished_count(string finished, string started, string expected)
    {
        var book = Book("bk", Past, "0", "1", "2", "3", "4", "5");
        var store = new BooksProgressData();
        store.UpdateBooks(Books(book));
        foreach (var key in Split(finished)) store.ImageProgressDatas[key] = Record(key, true, true);
        foreach (var key in Split(started)) store.ImageProgressDatas[key] = Record(key, true, false);

        // A count of 1 does not cut the book short: its open pictures come together, up to three
        // in these cases.
        var next = Run(store.GetNextImages(book.Images["0"], 1));

        Assert.Equal(Split(expected), next.Select(p => p.Key));
        Assert.All(next, p => Assert.Same(book.Images[p.Key!], p));
    }

    /// <summary>
    /// Dropping empty entries turns an empty string into no keys at all, rather than one empty key.
    /// </summary>
    private static string[] Split(string keys) => keys.Split(',', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Suggestions_put_the_previous_pictures_book_first_then_started_books_newest_first()
    {
        var old = Book("old", "2019-05-01", "o1");
        var sameDayA = Book("sameA", "2021-03-03", "a1");
        var undated = Book("undated", null, "u1", "u2");
        var sameDayB = Book("sameB", "2021-03-03", "b1");
        var future = Book("future", "2999-01-01", "f1");
        var store = new BooksProgressData();
        store.UpdateBooks(Books(old, sameDayA, undated, sameDayB, future));

        // This picture belongs to no book, so only the date order applies: newest first, and books
        // of the same day in document order. Undated and future books are left out.
        var afterLibraryPicture = Run(store.GetNextImages(new ImageInfo { Key = "nowhere" }, 5));
        // The previous picture's own book comes first even when it is undated, or lies in the
        // future as in the next call.
        var afterUndated = Run(store.GetNextImages(undated.Images["u1"], 5));
        var afterFuture = Run(store.GetNextImages(future.Images["f1"], 1));

        Assert.Equal(new[] { "a1", "b1", "o1" }, afterLibraryPicture.Select(p => p.Key));
        Assert.Equal(new[] { "u1", "u2", "a1", "b1", "o1" }, afterUndated.Select(p => p.Key));
        Assert.Equal(new[] { "f1", "a1", "b1", "o1" }, afterFuture.Select(p => p.Key));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_suggestions_are_asked_for_a_count_of_zero_or_less(int count)
    {
        var book = Book("bk", Past, "a");
        var store = new BooksProgressData();
        store.UpdateBooks(Books(book));

        Assert.Empty(Run(store.GetNextImages(book.Images["a"], count)));
        // The call returns before it loads a single record.
        Assert.Empty(store.ImageProgressDatas);
    }

    [Fact]
    public void A_shared_picture_is_suggested_once()
    {
        var first = Book("b1", "2021-01-01", "x", "shared");
        var second = Book("b2", "2020-01-01", "shared", "y");
        // Both books now hold the same object. Each opens its first two pictures, x and shared,
        // then shared and y, and the repeat is dropped at its second place.
        second.Images["shared"] = first.Images["shared"];
        var store = new BooksProgressData();
        store.UpdateBooks(Books(first, second));

        var next = Run(store.GetNextImages(first.Images["x"], 2));

        Assert.Equal(new[] { "x", "shared", "y" }, next.Select(p => p.Key));
    }
}
