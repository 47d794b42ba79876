/*
 * Checks how the progress facade orders record writes, announcements and resets that overlap for
 * one picture. The tests load a small catalogue, paint the record the manager hands out, then save
 * by picture info, so the saved state comes from that shared record. GatedWrites holds the file
 * work until the test lets it go, which makes the overlap repeatable; the last test uses writes
 * that fail instead. Announcements are collected through the modified events and compared with the
 * files left in the progress folder.
 */
namespace Zelvora.Tests.Data.Progress;

/// <summary>Saves and resets that come while a record write of the same picture is still running.</summary>
[Collection("Engine")]
public sealed class OverlappingSaveTests : FacadeFixture
{
    /// <summary>
    /// Casting flattens the two-dimensional grid, so the count covers its cells whatever the shape;
    /// the record must have a grid.
    /// </summary>
    private static int Filled(ImageProgressData record) => record.Progress!.Cast<bool>().Count(c => c);

    [Fact]
    public void Saves_during_a_slow_write_wait_as_one_and_the_file_ends_with_the_state_of_the_last_save()
    {
        using var files = new GatedWrites();
        var manager = Create(files);
        var catalogue = Pictures("a");
        manager.UpdateLibrary(catalogue, null, null);
        var record = Run(manager.GetImageProgressData("a"))!;
        var heard = new List<int>();
        // Noting how many writes had ended at each announcement ties every save to the write that
        // answered it.
        manager.OnModified += () => heard.Add(files.Completed);

        // The fills of 1, 2 and 3 cells act as labels: the count read back from the file tells
        // which save reached it.
        Paint(record, cells: 5, filled: 1);
        manager.UpdateImageProgressAndSave(catalogue[0]);
        Paint(record, cells: 5, filled: 2);
        manager.UpdateImageProgressAndSave(catalogue[0]);
        Paint(record, cells: 5, filled: 3);
        manager.UpdateImageProgressAndSave(catalogue[0]);
        // Painted after the last save: the file holds the state of the save call, not this.
        record.Progress![3, 0] = true;
        Until(() => files.Started == 1, "the first write began");
        // Gives a premature announcement or a second write time to show before both are ruled out.
        Settle(5);
        Assert.Empty(heard);
        Assert.Equal(1, files.Started);

        // The first save is heard when its own write ends, the two that waited when theirs does.
        files.Let(1);
        Until(() => heard.Count == 1 && files.Started == 2, "the first save was announced and the next write began");
        Settle(5);
        Assert.Equal(new[] { 1 }, heard);
        files.Open();
        Until(() => heard.Count == 3, "every save was announced");
        Settle();

        // Save 1 is heard after write 1; saves 2 and 3 share write 2, so both note 2. Three saves
        // thus cost two writes.
        Assert.Equal(new[] { 1, 2, 2 }, heard);
        Assert.Equal(2, files.Started);
        Assert.Equal(0, files.Overlaps);
        Assert.Equal(3, Filled(ReadRecordFile("a")));
        Assert.Equal(new[] { "a.sfs" }, FilesOf("a"));
    }

    [Fact]
    public void A_library_picture_and_a_book_picture_with_one_key_write_one_pair_of_files_in_turn()
    {
        using var files = new GatedWrites();
        var manager = Create(files);
        var catalogue = Pictures("k");
        manager.UpdateLibrary(catalogue, null, null);
        var book = new BookInfo { Key = "b", startDate = "2020-01-01" };
        book.Images["k"] = new BookImageInfo { Key = "k" };
        var books = new BooksInfo();
        books.Books["b"] = book;
        manager.UpdateBooks(books);
        var heard = new List<string>();
        // Listing the files inside the handler captures the folder at the moment of the
        // announcement, not at the end.
        manager.OnModified += () => heard.Add("library:" + string.Join(",", FilesOf("k")));
        manager.OnBooksModified += () => heard.Add("books:" + string.Join(",", FilesOf("k")));

        // One of two cells leaves the library picture in progress (k.sfs), while one of one below
        // finishes the book picture (k.cfs), so the extension tells whose write came last.
        Paint(Run(manager.GetImageProgressData("k"))!, cells: 2, filled: 1);
        manager.UpdateImageProgressAndSave(catalogue[0]);
        Paint(Run(manager.GetBookImageProgressData("k"))!, cells: 1, filled: 1);
        manager.UpdateBookImageProgressAndSave(book.Images["k"]);
        Settle(5);
        Assert.Empty(heard);

        files.Open();
        Until(() => heard.Count == 2, "both saves were announced");
        Settle();

        Assert.Equal(new[] { "library:k.sfs", "books:k.cfs" }, heard);
        Assert.Equal(0, files.Overlaps);
        Assert.Equal(new[] { "k.cfs" }, FilesOf("k"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reset_during_a_slow_write_wins_over_it_and_a_save_right_after_the_reset_wins_over_both(bool saveAfterReset)
    {
        using var files = new GatedWrites();
        var manager = Create(files);
        var catalogue = Pictures("a");
        manager.UpdateLibrary(catalogue, null, null);
        var heard = 0;
        manager.OnModified += () => heard++;

        Paint(Run(manager.GetImageProgressData("a"))!, cells: 4, filled: 3);
        manager.UpdateImageProgressAndSave(catalogue[0]);
        manager.DeleteImageProgress(catalogue[0]);
        ImageProgressData? replay = null;
        if (saveAfterReset)
        {
            replay = Run(manager.GetImageProgressData("a"))!;
            Paint(replay, cells: 2, filled: 1);
            manager.UpdateImageProgressAndSave(catalogue[0]);
        }
        Settle(5);
        Assert.Equal(0, heard);

        files.Open();
        // The save and the reset make two announcements, and the replay's save a third.
        Until(() => heard == (saveAfterReset ? 3 : 2), "every change was announced");
        Settle();

        Assert.Equal(0, files.Overlaps);
        if (saveAfterReset)
        {
            Assert.Equal(new[] { "a.sfs" }, FilesOf("a"));
            var written = ReadRecordFile("a");
            // The replay has 2 cells and the first painting 4, so equal grids prove the older
            // write did not survive.
            Assert.Equal(replay!.Progress, written.Progress);
            Assert.True(written.WasFinished);
            Assert.True(manager.IsStarted(catalogue[0]));
        }
        else
        {
            Assert.Empty(FilesOf("a"));
            Assert.True(manager.IsNotStarted(catalogue[0]));
        }
    }

    [Fact]
    public void A_write_that_fails_still_announces_and_the_next_save_writes_the_files_again()
    {
        var files = new FailingRecordWrites { Failing = true };
        var manager = Create(files);
        var catalogue = Pictures("a");
        manager.UpdateLibrary(catalogue, null, null);
        var record = Run(manager.GetImageProgressData("a"))!;
        var heard = 0;
        manager.OnModified += () => heard++;

        Paint(record, cells: 3, filled: 1);
        manager.UpdateImageProgressAndSave(catalogue[0]);
        // The announcement also marks the end of the failed attempt, so the folder can be checked
        // after it.
        Until(() => heard == 1, "the failed save was announced");
        Assert.Empty(FilesOf("a"));
        // The picture still counts as started in memory although no file was written.
        Assert.True(manager.IsStarted(catalogue[0]));

        files.Failing = false;
        Paint(record, cells: 3, filled: 2);
        manager.UpdateImageProgressAndSave(catalogue[0]);
        Until(() => heard == 2, "the second save was announced");
        Assert.Equal(2, Filled(ReadRecordFile("a")));
    }
}
