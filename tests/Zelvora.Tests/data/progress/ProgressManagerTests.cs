/*
 * Checks the manager through which pictures of the library, the books and the events are looked
 * up, saved and reset. A test hands it catalogues with UpdateLibrary, UpdateBooks or UpdateEvents,
 * fetches a record, changes it and asks for a save; the manager passes the picture to the store of
 * its kind and raises that kind's event once the files are done. Catalogues must be supplied
 * before pictures are used, because a picture its store does not know is only logged. Saves finish
 * while the main thread is pumped, so tests wait with Until and then call Settle to catch surplus
 * announcements.
 */
using Zelvora.Engine.Diagnostics;

namespace Zelvora.Tests.Data.Progress;

/// <summary>
/// The shared collection keeps this class from running in parallel with the other "Engine" classes.
/// </summary>
[Collection("Engine")]
public sealed class ProgressManagerTests : FacadeFixture
{
    private const string Past = "2020-01-01";

    private static BookInfo Book(string key, params string[] pictures) => TestCatalogue.Book(key, Past, pictures);

    private static EventsInfo Events(string key, params string[] pictures) => TestCatalogue.Events(TestCatalogue.Event(key, pictures));

    private static string Keys(IEnumerable<ImageInfo> pictures) => string.Join(",", pictures.Select(p => p.Key));

    [Fact]
    public void Painting_a_picture_writes_its_record_file_then_announces_once_and_finishing_it_leaves_only_the_marker()
    {
        Touch("a.cfs");
        var manager = Create();
        var catalogue = Pictures("a", "b");
        manager.UpdateLibrary(catalogue, null, null);
        var picture = catalogue[0];
        Assert.True(manager.IsFinished(picture));

        var seen = new List<string[]>();
        // Records the files as they are at the moment of the announcement, which shows that the
        // event comes after the write and after the removal of the old file.
        manager.OnModified += () => seen.Add(FilesOf("a"));
        var record = Run(manager.GetImageProgressData(new ImageInfo { Key = "a" }))!;
        // The record was loaded from a finished marker, so its flags are cleared before painting
        // starts over.
        record.SetStatus(false, false);
        // From here on painting alone triggers the saves. The listener passes a new ImageInfo, so
        // the manager has to find its own catalogue object by key.
        record.SetListener(() => manager.UpdateImageProgressAndSave(new ImageInfo { Key = "a" }));

        Paint(record, cells: 3, filled: 1);
        // Painting only requests the save. An announcement already at this point would come before
        // the file was written.
        Assert.Empty(seen);
        Until(() => seen.Count > 0, "the save was announced");
        Settle();

        Assert.Equal(new[] { "a.sfs" }, Assert.Single(seen));
        Assert.Equal(record.Progress, ReadRecordFile("a").Progress);
        // The list holds the catalogue's object, although the record was fetched and saved through
        // other instances with the same key.
        Assert.Same(picture, manager.GetInProgressImages().Single());
        Assert.Empty(manager.GetFinishedImages());
        Assert.True(manager.IsStarted(picture));

        // With three of three cells filled the record becomes finished, so the marker replaces the
        // record file.
        Paint(record, cells: 3, filled: 3);
        Until(() => seen.Count == 2, "the finish was announced");
        Settle();

        Assert.Equal(2, seen.Count);
        Assert.Equal(new[] { "a.cfs" }, seen[1]);
        Assert.Equal(new[] { "a.cfs" }, FilesOf("a"));
        Assert.Empty(manager.GetInProgressImages());
        Assert.Same(picture, manager.GetFinishedImages().Single());
        Assert.False(manager.IsNotStarted(picture));
    }

    [Fact]
    public void Each_kind_of_picture_is_saved_by_its_store_and_announced_by_its_own_event()
    {
        var manager = Create();
        manager.UpdateLibrary(Pictures("lib"), null, null);
        var books = Books(Book("b", "bk"));
        manager.UpdateBooks(books);
        var events = Events("e", "ev");
        manager.UpdateEvents(events);
        var raised = new List<string>();
        manager.OnModified += () => raised.Add("library");
        manager.OnBooksModified += () => raised.Add("books");
        manager.OnEventsModified += () => raised.Add("events");

        var bookPicture = books.Books["b"].Images["bk"];
        var eventPicture = events.Events["e"].Images["ev"];
        foreach (var picture in new ImageInfo[] { bookPicture, eventPicture })
        {
            var record = Run(manager.GetImageProgressData(picture))!;
            record.Progress = new bool[2, 1];
            record.SetPixel(0, 0);
            // Through the library entry: it sends book and event pictures on to their stores.
            manager.UpdateImageProgressAndSave(picture);
            Until(() => raised.Count > 0, "the save was announced");
            Settle();
            // The exact comparison also rules out a library announcement, although the call went
            // in through the library's method.
            Assert.Equal(new[] { picture is BookImageInfo ? "books" : "events" }, raised);
            Assert.Equal(new[] { picture.Key + ".sfs" }, FilesOf(picture.Key!));
            // Cleared so that the wait in the next pass can't be satisfied by this pass's
            // announcement.
            raised.Clear();
        }

        Assert.True(manager.IsBookImageStarted(bookPicture));
        // The general status test forwards a book picture to the books' store, and the same holds
        // for the event picture below.
        Assert.True(manager.IsStarted(bookPicture));
        Assert.True(manager.IsEventImageStarted(eventPicture));
        Assert.True(manager.IsStarted(eventPicture));
        Assert.False(manager.IsEventImageFinished(eventPicture));
        // Saving book and event pictures must not put them into the library's in-progress list.
        Assert.Empty(manager.GetInProgressImages());
        Assert.True(Run(manager.GetBookImageProgressData("bk"))!.Started);
        Assert.Same(books.Books["b"], manager.GetBookFromImageInfo(new BookImageInfo { Key = "bk" }));
    }

    /// <summary>
    /// No filled cell means not started, a state without files, so the save deletes both. A library
    /// picture would then leave the lists, but a player's own picture stays in progress, as there
    /// is no other state to show it in.
    /// </summary>
    [Fact]
    public void A_players_picture_saved_with_no_cell_filled_stays_in_progress_and_has_no_files()
    {
        Touch("u.sfs", new ImageProgressData("u").ToBytes());
        Touch("u.cfs");
        var manager = Create();
        var own = new ImageInfo { Key = "u", UserCreated = true };
        manager.UpdateLibrary(Pictures("a"), [own], null);
        var record = Run(manager.GetImageProgressData("u"))!;
        record.SetStatus(false, false);
        var saved = 0;
        manager.OnModified += () => saved++;

        manager.UpdateImageProgressAndSave(own);
        Until(() => saved == 1, "the save was announced");

        Assert.Empty(FilesOf("u"));
        Assert.Same(own, manager.GetInProgressImages().Single());
        Assert.Empty(manager.GetFinishedImages());
    }

    [Fact]
    public void Resetting_a_finished_picture_empties_its_lists_and_files_and_hands_out_a_record_that_remembers()
    {
        Touch("a.cfs");
        Touch("a.sfs");
        var manager = Create();
        var catalogue = Pictures("a");
        manager.UpdateLibrary(catalogue, null, null);
        var before = Run(manager.GetImageProgressData("a"))!;
        var modified = 0;
        manager.OnModified += () => modified++;

        // The reset finds the picture by key. Its record is replaced and both files are deleted
        // before the announcement, so the files can be checked as soon as the event has come.
        manager.DeleteImageProgress(new ImageInfo { Key = "a" });
        Until(() => modified == 1, "the reset was announced");

        Assert.Empty(FilesOf("a"));
        Assert.True(manager.IsNotStarted(catalogue[0]));
        var after = Run(manager.GetImageProgressData("a"))!;
        Assert.NotSame(before, after);
        Assert.True(after.WasFinished);
        Assert.False(after.Started || after.Finished);
        Assert.Null(after.Progress);
    }

    /// <summary>
    /// The names serve both to find the methods by reflection and to search the log, and nameof
    /// keeps them right when a method is renamed.
    /// </summary>
    public static TheoryData<string> StatusTests() => new()
    {
        nameof(ProgressManager.IsStarted), nameof(ProgressManager.IsFinished), nameof(ProgressManager.IsNotStarted),
        nameof(ProgressManager.IsBookImageStarted), nameof(ProgressManager.IsBookImageFinished),
        nameof(ProgressManager.IsEventImageStarted), nameof(ProgressManager.IsEventImageFinished),
    };

    [Theory]
    [MemberData(nameof(StatusTests))]
    public void A_status_test_of_a_picture_its_store_does_not_know_answers_false_with_a_log_line(string test)
    {
        // Files for the key exist on purpose: without a catalogue entry they must not make the
        // picture count as started or finished.
        Touch("gone.sfs");
        Touch("gone.cfs");
        var manager = Create();
        manager.UpdateLibrary(Pictures("a"), null, null);
        using var log = new LogCapture();

        // A plain ImageInfo goes to the book and event tests too, so their parameter must stay of
        // that type. IsNotStarted also answers false here, so its false does not prove that a
        // picture was started.
        var answer = (bool)typeof(ProgressManager).GetMethod(test)!.Invoke(manager, [new ImageInfo { Key = "gone" }])!;

        Assert.False(answer);
        Assert.Equal(1, log.Count(l => l.Contains("gone", StringComparison.Ordinal) && l.Contains(test, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_save_or_a_reset_of_a_picture_its_store_does_not_know_is_logged_and_changes_nothing()
    {
        Touch("gone.sfs", new ImageProgressData("gone").ToBytes());
        var manager = Create();
        manager.UpdateLibrary(Pictures("a"), null, null);
        manager.UpdateBooks(Books(Book("b", "bk")));
        var raised = 0;
        manager.OnModified += () => raised++;
        manager.OnBooksModified += () => raised++;
        manager.OnEventsModified += () => raised++;
        using var log = new LogCapture();

        // Five requests, five warnings. The second and third use keys that do exist, but in
        // another store: "a" is a library picture and "bk" a book picture. The type of the picture
        // or the called method picks the store, and no other store is searched. The last one has
        // no key set.
        manager.UpdateImageProgressAndSave(new ImageInfo { Key = "gone" });
        manager.UpdateImageProgressAndSave(new BookImageInfo { Key = "a" });
        manager.UpdateEventImageProgressAndSave(new EventImageInfo { Key = "bk" });
        manager.DeleteImageProgress(new ImageInfo { Key = "gone" });
        manager.UpdateImageProgressAndSave(new ImageInfo());
        // Pumps the main thread first, so a write or an announcement queued by mistake would have
        // shown up before the checks.
        Settle();

        Assert.Equal(0, raised);
        Assert.Equal(new[] { "gone.sfs" }, FilesOf("gone"));
        Assert.Equal(5, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Line.Contains("has no picture", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Nothing is pumped between these calls and the check of the raised events, so each
    /// announcement must come from within the call itself, unlike that of a save.
    /// </summary>
    [Fact]
    public void Catalogue_updates_and_removing_a_players_picture_announce_at_once()
    {
        var manager = Create();
        var raised = new List<string>();
        manager.OnModified += () => raised.Add("library");
        manager.OnBooksModified += () => raised.Add("books");
        manager.OnEventsModified += () => raised.Add("events");
        Assert.False(manager.Ready);

        var own = new ImageInfo { Key = "u", UserCreated = true };
        manager.UpdateLibrary(Pictures("a"), [own], null);
        Assert.True(manager.Ready);
        manager.UpdateBooks(Books());
        manager.UpdateEvents(new EventsInfo());
        Touch("u.sfs");
        manager.RemoveUserCreatedInfoFromLibrary(own);

        Assert.Equal(new[] { "library", "books", "events", "library" }, raised);
        Assert.Null(manager.GetImageInfo("u"));
        Assert.Empty(manager.GetUserCreatedImageInfosList());
        Assert.Empty(manager.GetInProgressImages());
        Assert.DoesNotContain(own, manager.GetAllImages());
        // Removing the picture takes it out of the catalogue and the lists but leaves its progress
        // file on disk.
        Assert.True(File.Exists(FileOf("u.sfs")));
    }

    [Fact]
    public void Next_pictures_put_the_books_suggestions_first_and_fill_the_count_from_the_library()
    {
        // Library: "000" finished, a finished, b in progress, c and d not started.
        Touch("000.cfs");
        Touch("a.cfs");
        Touch("b.sfs", new ImageProgressData("b").ToBytes());
        // The book's first picture is started, so only its second is open to suggest.
        Touch("k0.sfs", new ImageProgressData("k0").ToBytes());
        var manager = Create();
        var library = Pictures("000", "a", "b", "c", "d");
        manager.UpdateLibrary(library, null, null);
        var books = Books(Book("book", "k0", "k1", "k2", "k3"));
        manager.UpdateBooks(books);
        var bookPicture = books.Books["book"].Images["k0"];

        // Not started pictures come first, in library order. Asked for three, the list is filled
        // up with b, which is in progress and is also the picture the call starts from. The
        // finished "000" and a are not offered.
        Assert.Equal("c,d", Keys(Run(manager.GetNextImages(library[2], 2))));
        Assert.Equal("c,d,b", Keys(Run(manager.GetNextImages(library[2], 3))));
        // The book contributes only k1, although k2 and k3 are not started either; the second
        // place goes to c from the library.
        Assert.Equal("k1,c", Keys(Run(manager.GetNextImages(bookPicture, 2))));
        Assert.Equal("k1", Keys(Run(manager.GetNextImages(bookPicture, 1))));
        Assert.Empty(Run(manager.GetNextImages(library[0], 0)));
        Assert.Empty(Run(manager.GetNextImages(bookPicture, 0)));
    }

    [Fact]
    public void Books_are_in_progress_or_finished_by_their_pictures_with_their_latest_change()
    {
        Touch("d1.cfs");
        Touch("d2.cfs");
        Touch("d3.cfs");
        Touch("s1.sfs", new ImageProgressData("s1") { DateChange = new DateTime(2022, 2, 2) }.ToBytes());
        var manager = Create();
        var done = Book("done", "d1", "d2", "d3");
        var started = Book("started", "s1", "s2");
        var fresh = Book("fresh", "f1");
        // A book without pictures must land in neither result, although "all its pictures are
        // finished" would hold for an empty set.
        var empty = Book("empty");
        var books = Books(done, started, fresh, empty);
        manager.UpdateBooks(books);

        var inProgress = Run(manager.GetInProgressBooks(books));
        var finished = Run(manager.GetFinishedBooks(books));

        Assert.Equal(new[] { started }, inProgress.Keys);
        Assert.Equal(new DateTime(2022, 2, 2), inProgress[started]);
        Assert.Equal(new[] { done }, finished.Keys);
        // A finished picture is dated by its marker's last write, and d3 was written last, so it
        // gives the book's date.
        Assert.Equal(File.GetLastWriteTime(FileOf("d3.cfs")), finished[done]);
    }

    /// <summary>
    /// A key that is null, unknown or not flagged as daily yields false and the current time. A
    /// flagged picture whose date can't be parsed yields false and DateTime.MinValue. The "plain"
    /// row has a valid date, which shows that the flag decides and not the date.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, null)]
    [InlineData("unknown", false, false, null)]
    [InlineData("plain", false, false, null)]
    [InlineData("bad-day", true, false, "min")]
    [InlineData("day", true, true, "2024-03-05")]
    public void The_day_of_a_daily_picture(string? key, bool daily, bool expected, string? date)
    {
        var manager = Create();
        var pictures = new List<ImageInfo>
        {
            new() { Key = "plain", dailyDate = "2024-03-05" },
            new() { Key = "bad-day", daily = true, dailyDate = "not a day" },
            new() { Key = "day", daily = true, dailyDate = "2024-03-05" },
        };
        manager.UpdateLibrary(pictures, null, null);
        // Checks the test's own data: the column must agree with the flag of the picture in the
        // catalogue.
        Assert.Equal(daily, key != null && manager.GetImageInfo(key)?.daily == true);
        var before = DateTime.Now;

        Assert.Equal(expected, manager.GetDailyDate(key, out var day));

        // The current time has no fixed value to compare with, so it must lie between the moments
        // before and after the call.
        if (date == null) Assert.InRange(day, before, DateTime.Now);
        else if (date == "min") Assert.Equal(DateTime.MinValue, day);
        else Assert.Equal(DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture), day);
    }

    /// <summary>
    /// An exception from a listener is caught and logged, so it must not block the saves that
    /// follow. The second save needs no new painting: a request is announced even when the record
    /// has not changed.
    /// </summary>
    [Fact]
    public void A_failing_listener_of_a_save_is_logged_and_the_other_listeners_still_hear_later_saves()
    {
        var manager = Create();
        var catalogue = Pictures("a");
        manager.UpdateLibrary(catalogue, null, null);
        var record = Run(manager.GetImageProgressData("a"))!;
        Action failing = () => throw new InvalidOperationException("listener broke");
        manager.OnModified += failing;
        using var log = new LogCapture();

        record.Progress = new bool[1, 1];
        record.SetPixel(0, 0);
        manager.UpdateImageProgressAndSave(catalogue[0]);

        Until(() => log.Count(l => l.Contains("listener broke", StringComparison.Ordinal)) > 0, "the broken listener was logged");
        Settle();
        // Exactly one line: the failing listener is called once for the one save and is not tried
        // again.
        Assert.Equal(1, log.Count(l => l.Contains("listener broke", StringComparison.Ordinal)));
        manager.OnModified -= failing;
        var heard = 0;
        manager.OnModified += () => heard++;
        manager.UpdateImageProgressAndSave(catalogue[0]);
        Until(() => heard > 0, "the later save was announced");
        Settle();
        Assert.Equal(1, heard);
    }
}
