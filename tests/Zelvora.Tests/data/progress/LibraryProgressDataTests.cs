/*
 * Checks how a library store keeps picture progress in real files: a scan turns file names into
 * the in-progress and finished lists, a load turns a picture's file into a cached record, and a
 * save turns a record's flags back into at most one file. A test fills the key map through Store,
 * puts files down with Touch, runs the calls, and then compares lists, cache and disk. Tests that
 * load from disk scan first, because a load whose file has vanished must also take the picture off
 * the list the scan put it on. Asynchronous calls go through Run, or through Settle where a crash
 * is expected.
 */
namespace Zelvora.Tests.Data.Progress;

/// <summary>
/// Sharing the collection with LibraryOrderTests keeps xUnit from running the two classes in
/// parallel. xUnit also makes a new instance for each test case, so no field carries over between
/// cases.
/// </summary>
[Collection("Engine")]
public sealed class LibraryProgressDataTests : ProgressFolderFixture
{
    /// <summary>
    /// Fills only the key map. The display list, the record cache and the progress lists stay
    /// empty, so whatever a test finds in them came from the call under test or from the test
    /// itself.
    /// </summary>
    private static LibraryProgressData Store(params string[] keys)
    {
        var store = new LibraryProgressData();
        foreach (var key in keys) store.ImageInfos[key] = new ImageInfo { Key = key };
        return store;
    }

    /// <summary>
    /// Keeps the list's own order, so comparing the result directly also checks order; wrap it in
    /// Sorted where the folder decides the order.
    /// </summary>
    private static string Keys(Tools.HashList<ImageInfo> list) => string.Join(",", list.Select(i => i.Key));

    /// <summary>
    /// A key is the whole name in front of the suffix, so "c.d.e.cfs" gives "c.d.e". The suffix
    /// must end the name in lower case, a picture with both files stands in both lists, and names
    /// whose key is not in the map, such as "x.sfs" or the empty key of ".sfs", are passed over.
    /// </summary>
    [Theory]
    [InlineData("a.sfs", "a", "")]
    [InlineData("a.cfs", "", "a")]
    [InlineData("a.sfs a.cfs", "a", "a")]
    [InlineData("a.SFS a.CFS", "", "")]
    [InlineData("a.sfs.bak a.cfs.zip a.txt a", "", "")]
    [InlineData("x.sfs y.cfs .sfs", "", "")]
    [InlineData("a.b.sfs c.d.e.cfs", "a.b", "c.d.e")]
    [InlineData("b.sfs a.sfs c.cfs", "b,a", "c")]
    public void The_scan_lists_pictures_by_the_exact_suffixes_of_their_files(string files, string inProgress, string finished)
    {
        foreach (var name in files.Split(' ')) Touch(name);
        // A directory with a record file's name must not count as a record: c is in the key map,
        // yet no case expects it in progress.
        Directory.CreateDirectory(FileOf("c.sfs"));
        var store = Store("a", "b", "c", "a.b", "c.d.e");

        store.ScanProgressFolder();

        // The folder's own order decides the list order; compare as sets.
        Assert.Equal(Sorted(inProgress), Sorted(Keys(store.ImageInfosInProgressList)));
        Assert.Equal(Sorted(finished), Sorted(Keys(store.ImageInfosFinishedList)));
    }

    private static string[] Sorted(string keys) => keys.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_scan_makes_new_lists_of_the_key_maps_own_objects_and_keeps_player_pictures_in_progress()
    {
        // Only a and u2 have files. u1 has none and must be listed as in progress merely for being
        // the player's, while u2's marker takes it out of that rule and into the finished list.
        Touch("a.sfs");
        Touch("u2.cfs");
        var store = Store("a");
        var own = new ImageInfo { Key = "u1", UserCreated = true };
        var finishedOwn = new ImageInfo { Key = "u2", UserCreated = true };
        store.ImageInfos["u1"] = own;
        store.ImageInfos["u2"] = finishedOwn;
        store.UserCreatedImageInfosList.Add(own);
        store.UserCreatedImageInfosList.Add(finishedOwn);
        // Held so the test can tell a replaced list from one cleared and refilled. Code that keeps
        // a list across a scan holds the old one and must fetch it again.
        var oldInProgress = store.ImageInfosInProgressList;
        var oldFinished = store.ImageInfosFinishedList;

        store.ScanProgressFolder();

        Assert.NotSame(oldInProgress, store.ImageInfosInProgressList);
        Assert.NotSame(oldFinished, store.ImageInfosFinishedList);
        Assert.Equal("a,u1", Keys(store.ImageInfosInProgressList));
        Assert.Equal("u2", Keys(store.ImageInfosFinishedList));
        Assert.Same(store.ImageInfos["a"], store.ImageInfosInProgressList[0]);
        // Membership goes by object, not by key: an equal-looking picture with key "a" is not
        // found. Callers must therefore pass the key map's own objects.
        Assert.False(store.ImageInfosInProgressList.Contains(new ImageInfo { Key = "a" }));
    }

    [Fact]
    public void A_missing_progress_folder_scans_empty_and_saves_report_failure_without_throwing()
    {
        var store = Store("a");
        // The record is cached before the folder goes, so the saves below have something to write
        // and fail on the disk, not for want of a record.
        store.ImageProgressDatas["a"] = Painted("a");
        Directory.Delete(ProgressDir, recursive: true);

        store.ScanProgressFolder();

        Assert.Equal(0, store.ImageInfosInProgressList.Count + store.ImageInfosFinishedList.Count);
        Assert.False(Run(store.UpdateProgressInFile(store.ImageInfos["a"])));
        // Moves the same record from in progress to finished, so the second save tries the empty
        // marker where the first tried the record file.
        store.ImageProgressDatas["a"]!.SetStatus(true, true);
        Assert.False(Run(store.UpdateProgressInFile(store.ImageInfos["a"])));
        Assert.Equal(1, Run(store.SaveAllProgressByFilesIfNoExists()));
    }

    [Fact]
    public void A_record_file_loads_started_and_unfinished_whatever_it_holds()
    {
        // The stored record says finished, and a marker lies beside it, yet the load must answer
        // unfinished: the record file outranks both. Only WasFinished, the progress and the date
        // come through from the stored bytes.
        var stored = Painted("a", finished: true);
        stored.SetWasFinished(true);
        Touch("a.sfs", stored.ToBytes());
        Touch("a.cfs");
        var store = Store("a");
        store.ScanProgressFolder();

        var record = Run(store.LoadImageProgressData("a"))!;

        Assert.Equal((true, false, true), (record.Started, record.Finished, record.WasFinished));
        Assert.Equal(stored.Progress, record.Progress);
        Assert.Equal(stored.DateChange, record.DateChange);
        Assert.Same(record, store.ImageProgressDatas["a"]);
        // The second load hands out the cached object, so changes made to a record are seen by
        // whoever loads the key later.
        Assert.Same(record, Run(store.LoadImageProgressData("a")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_vanished_or_unreadable_record_file_loads_not_started_and_leaves_the_list_unless_the_picture_is_the_players(bool userCreated)
    {
        Touch("a.sfs");
        Touch("b.sfs", [0, 3, (byte)'b']);
        var store = Store("a", "b");
        store.ImageInfos["a"].UserCreated = userCreated;
        store.ImageInfos["b"].UserCreated = userCreated;
        store.ScanProgressFolder();
        // Deleted after the scan, so the list still names a picture whose file is gone by the time
        // of the load.
        File.Delete(FileOf("a.sfs"));
        var before = DateTime.Now;

        var a = Run(store.LoadImageProgressData("a"))!;
        var b = Run(store.LoadImageProgressData("b"))!;

        foreach (var record in new[] { a, b })
        {
            Assert.False(record.Started || record.Finished);
            // The replacement record is dated by the moment of the load, with a second's margin on
            // both sides; a reset record carries DateTime.MinValue instead.
            Assert.InRange(record.DateChange, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
            Assert.Null(record.Progress);
        }
        // The player's own pictures stay in progress without a file, the same rule the scan
        // follows; others leave the list.
        Assert.Equal(Sorted(userCreated ? "a,b" : ""), Sorted(Keys(store.ImageInfosInProgressList)));
        // The unreadable file is kept aside whole, so that no later save of the picture replaces it.
        Assert.False(File.Exists(FileOf("b.sfs")));
        Assert.Equal(new byte[] { 0, 3, (byte)'b' }, File.ReadAllBytes(FileOf("b.sfs" + ProgressFiles.CorruptSuffix)));
    }

    [Fact]
    public void A_finished_marker_loads_finished_and_dated_by_its_last_write_and_a_vanished_one_not_started()
    {
        var finishedAt = new DateTime(2024, 5, 6, 7, 8, 9);
        Touch("a.cfs");
        // The marker holds no data, so its last write time is the only source for the finish date.
        File.SetLastWriteTime(FileOf("a.cfs"), finishedAt);
        Touch("b.cfs");
        var store = Store("a", "b");
        store.ScanProgressFolder();
        File.Delete(FileOf("b.cfs"));

        var a = Run(store.LoadImageProgressData("a"))!;
        var b = Run(store.LoadImageProgressData("b"))!;

        Assert.Equal((true, true, finishedAt), (a.Started, a.Finished, a.DateChange));
        Assert.Null(a.Progress);
        Assert.False(b.Started || b.Finished);
        Assert.Equal("a", Keys(store.ImageInfosFinishedList));
    }

    [Fact]
    public void An_unknown_key_loads_as_nothing_until_an_update_brings_it_in()
    {
        Touch("n.sfs", Painted("n").ToBytes());
        var store = Store("a");
        store.ScanProgressFolder();

        Assert.Null(Run(store.LoadImageProgressData("n")));
        // The null result must not be cached, or the load after the key joins the map would keep
        // returning it.
        Assert.False(store.ImageProgressDatas.ContainsKey("n"));

        store.ImageInfos["n"] = new ImageInfo { Key = "n" };
        store.ScanProgressFolder();
        Assert.True(Run(store.LoadImageProgressData("n"))!.Started);
    }

    [Fact]
    public void Overlapping_loads_of_one_key_end_with_the_one_cached_record()
    {
        Touch("a.sfs", Painted("a").ToBytes());
        Touch("b.sfs", Painted("b").ToBytes());
        var store = Store("a", "b");
        store.ScanProgressFolder();

        // The three loads are started without waiting for any, so the second request and the reset
        // of b can arrive before the earlier loads have ended.
        var first = store.LoadImageProgressData("a");
        var second = store.LoadImageProgressData("a");
        var third = store.LoadImageProgressData("b");
        // A reset while the file is read wins: its record is the one handed out from now on.
        store.DeleteImageProgressData("b");
        var reset = store.ImageProgressDatas["b"];

        var a = Run(first);
        Assert.Same(a, Run(second));
        Assert.Same(a, store.ImageProgressDatas["a"]);
        // The load of b gives up what it read and returns the reset record, so a caller already
        // waiting does not end up with a record the cache no longer holds.
        Assert.Same(reset, Run(third));
        Assert.Same(reset, store.ImageProgressDatas["b"]);
    }

    [Fact]
    public void A_reset_hands_out_a_fresh_record_marked_finished_before_and_touches_no_file()
    {
        Touch("a.cfs");
        var store = Store("a");
        store.ScanProgressFolder();
        var old = Run(store.LoadImageProgressData("a"));

        // The reset changes only the cache. The next load finds the fresh record there and does
        // not read the marker, which would say finished again.
        store.DeleteImageProgressData("a");

        var fresh = Run(store.LoadImageProgressData("a"))!;
        Assert.NotSame(old, fresh);
        Assert.Equal((false, false, true, DateTime.MinValue), (fresh.Started, fresh.Finished, fresh.WasFinished, fresh.DateChange));
        Assert.Null(fresh.Progress);
        Assert.True(File.Exists(FileOf("a.cfs")));
        // The files go only with this save: a record that is not started calls for no file, so the
        // marker left by the reset is removed now.
        Assert.True(Run(store.UpdateProgressInFile(store.ImageInfos["a"])));
        Assert.Empty(FilesOf("a"));
    }

    /// <summary>
    /// Chooses between the two overloads of UpdateProgressInFile.
    /// </summary>
    public enum Form
    {
        /// <summary>
        /// Passes the record itself, whose flags decide the file.
        /// </summary>
        Record,
        /// <summary>
        /// Passes a picture, for which the store looks up the cached record by key.
        /// </summary>
        Catalogue,
    }

    [Theory]
    [InlineData(Form.Record, false, false, "")]
    [InlineData(Form.Catalogue, false, false, "")]
    [InlineData(Form.Record, true, false, "a.sfs")]
    [InlineData(Form.Catalogue, true, false, "a.sfs")]
    [InlineData(Form.Record, true, true, "a.cfs")]
    [InlineData(Form.Catalogue, true, true, "a.cfs")]
    // Finished but not started: the two forms part ways.
    [InlineData(Form.Record, false, true, "")]
    [InlineData(Form.Catalogue, false, true, "a.cfs")]
    public void A_save_leaves_exactly_the_file_of_the_records_state(Form form, bool started, bool finished, string expected)
    {
        // Both files exist beforehand with stale content and an old date, so each case shows that
        // the wrong file is removed and the right one rewritten, not just left in place.
        Touch("a.sfs", [9, 9, 9]);
        Touch("a.cfs");
        File.SetLastWriteTime(FileOf("a.cfs"), new DateTime(2020, 1, 1));
        var store = Store("a");
        var record = Painted("a");
        record.SetStatus(started, finished);
        store.ImageProgressDatas["a"] = record;
        // Two seconds of slack allow for file times that are coarser than the clock.
        var before = DateTime.Now.AddSeconds(-2);

        // The picture is a new object with only the key set: unlike list membership, a save finds
        // its record by key.
        var saved = form == Form.Record ? store.UpdateProgressInFile(record) : store.UpdateProgressInFile(new ImageInfo { Key = "a" });

        Assert.True(Run(saved));
        Assert.Equal(expected, string.Join(" ", FilesOf("a")));
        if (expected == "a.sfs")
            Assert.Equal(record.ToBytes(), File.ReadAllBytes(FileOf("a.sfs")));
        if (expected == "a.cfs")
        {
            Assert.Equal(0, new FileInfo(FileOf("a.cfs")).Length);
            Assert.True(File.GetLastWriteTime(FileOf("a.cfs")) >= before, "a re-saved marker carries the time of the save");
        }
    }

    [Fact]
    public void A_save_of_a_picture_the_store_does_not_serve_reports_failure()
    {
        var store = Store("a");

        // An unknown key and a null key both give false instead of an exception.
        Assert.False(Run(store.UpdateProgressInFile(new ImageInfo { Key = "elsewhere" })));
        Assert.False(Run(store.UpdateProgressInFile(new ImageInfo())));
    }

    [Fact]
    public void A_failed_write_keeps_the_other_file_and_reports_failure()
    {
        // A directory where the new file must go makes its write fail.
        Touch("a.sfs", Painted("a").ToBytes());
        Directory.CreateDirectory(FileOf("a.cfs"));
        Touch("b.cfs");
        Directory.CreateDirectory(FileOf("b.sfs"));
        var store = Store("a", "b");
        store.ImageProgressDatas["a"] = Painted("a", finished: true);
        store.ImageProgressDatas["b"] = Painted("b");

        Assert.False(Run(store.UpdateProgressInFile(store.ImageInfos["a"])));
        Assert.False(Run(store.UpdateProgressInFile(store.ImageInfos["b"])));

        // The old file survives because the new one is written first and the old is deleted only
        // after that succeeds. The other order would lose the progress here.
        Assert.True(File.Exists(FileOf("a.sfs")));
        Assert.True(File.Exists(FileOf("b.cfs")));
    }

    [Fact]
    public void An_undeletable_old_file_leaves_a_written_save_successful_and_the_next_scan_removes_it()
    {
        Touch("a.sfs", Painted("a").ToBytes());
        Touch("b.sfs");
        Touch("c.cfs");
        var deletesFail = true;
        var store = Store("a", "b", "c");
        // The lambda reads deletesFail at each delete, so clearing the variable further down lets
        // the same store delete again.
        store.Files = new FailingDeletes(_ => deletesFail ? new IOException("busy") : null);
        store.ImageProgressDatas["a"] = Painted("a", finished: true);
        // A fresh record is not started, so saving b means only removing b.sfs, and the failed
        // delete leaves nothing achieved.
        store.ImageProgressDatas["b"] = new ImageProgressData("b");
        store.ImageProgressDatas["c"] = Painted("c");
        using var log = new LogCapture();

        // The finish and the new record are on disk: only their old files are left, and logged.
        Assert.True(Run(store.UpdateProgressInFile(store.ImageInfos["a"])));
        Assert.True(Run(store.UpdateProgressInFile(store.ImageInfos["c"])));
        Assert.Equal(2, log.Count(l => l.Contains("left behind", StringComparison.Ordinal)));
        // Not started means no file: a file that stays is the save failing.
        Assert.False(Run(store.UpdateProgressInFile(store.ImageInfos["b"])));
        // Only b counts. The files of a and c are written again successfully, and their undeleted
        // old files are no failure.
        Assert.Equal(1, Run(store.SaveAllProgressByFilesIfNoExists()));

        // Deletes still fail during this scan, so it must get through with both files of a in
        // place.
        store.ScanProgressFolder();
        Assert.Equal(new[] { "a.sfs", "a.cfs" }, FilesOf("a"));

        deletesFail = false;
        // The store that wrote the new state can tell which file is left over and removes it:
        // a.sfs for the finished a, c.cfs for c in progress. A newly made store lists both files
        // instead, as the crash test shows.
        store.ScanProgressFolder();
        Assert.Equal(new[] { "a.cfs" }, FilesOf("a"));
        Assert.Equal(new[] { "c.sfs" }, FilesOf("c"));
        // b's failed removal was no leftover of a written state: it stays, in progress, until a save removes it.
        Assert.Equal(new[] { "b", "c" }, Sorted(Keys(store.ImageInfosInProgressList)));
        Assert.Equal("a", Keys(store.ImageInfosFinishedList));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crash_between_writing_the_new_file_and_deleting_the_old_never_loses_the_picture(bool finishing)
    {
        // In progress -> finished leaves the old record file; finished -> in progress the new one.
        var inProgress = Painted("a");
        if (finishing) Touch("a.sfs", inProgress.ToBytes());
        else Touch("a.cfs");
        var store = Store("a");
        // The write is the first change and the delete the second, so the crash falls between them
        // and leaves both files.
        store.Files = new CrashAtSecondChange();
        store.ImageProgressDatas["a"] = finishing ? Painted("a", finished: true) : inProgress;

        var save = store.UpdateProgressInFile(store.ImageInfos["a"]);
        // Settle lets the save end without raising its failure here, so the next line can inspect
        // the exception.
        Settle(save);
        Assert.IsType<SimulatedCrash>(save.Exception?.InnerException);

        // A new store with an empty cache stands for the restarted program; it knows nothing but
        // what is on disk.
        var restarted = Store("a");
        restarted.ScanProgressFolder();
        Assert.Equal((1, 1), (restarted.ImageInfosInProgressList.Count, restarted.ImageInfosFinishedList.Count));
        // With both files present the record file wins either way. After an interrupted finish the
        // picture is back in progress, which costs the finish but keeps the painting.
        var record = Run(restarted.LoadImageProgressData("a"))!;
        Assert.Equal((true, false), (record.Started, record.Finished));
        Assert.Equal(inProgress.Progress, record.Progress);
    }

    [Fact]
    public void Save_all_writes_every_cached_record_by_its_flags_and_counts_the_failures()
    {
        // The key map stays empty: saving everything goes by the cached records alone and needs no
        // catalogue.
        var store = new LibraryProgressData();
        Assert.Equal(0, Run(store.SaveAllProgressByFilesIfNoExists()));
        Touch("gone.sfs");
        Touch("gone.cfs");
        store.ImageProgressDatas["painted"] = Painted("painted");
        store.ImageProgressDatas["done"] = Painted("done", finished: true);
        store.ImageProgressDatas["gone"] = new ImageProgressData("gone");
        // A null entry is skipped and not counted as a failure.
        store.ImageProgressDatas["empty"] = null;
        // The cache key is harmless but the record's own key is not, and the file name comes from
        // the record. This is the one failure counted, and the last assertion checks that nothing
        // was written in the folder above.
        store.ImageProgressDatas["bad"] = Painted("../bad");

        Assert.Equal(1, Run(store.SaveAllProgressByFilesIfNoExists()));

        Assert.Equal(new[] { "painted.sfs" }, FilesOf("painted"));
        Assert.Equal(new[] { "done.cfs" }, FilesOf("done"));
        Assert.Empty(FilesOf("gone"));
        Assert.False(File.Exists(Folders.DataFile("bad.sfs")));
    }

    [Fact]
    public void A_new_store_is_empty_and_not_ready()
    {
        var store = new LibraryProgressData();

        Assert.False(store.Ready);
        // A new store begins dirty; building the picture order through GetPreOrderList clears the
        // flag.
        Assert.True(store.dirty);
        Assert.Empty(store.ImageProgressDatas);
        Assert.Equal(0, store.ImageInfosList.Count + store.BonusImageInfosList.Count + store.UserCreatedImageInfosList.Count + store.PreOrderArray.Count);
        // The scan finds existing saves by these names, so changing one would leave files already
        // on disk unread.
        Assert.Equal(("Progress", "{0}.sfs", "{0}.cfs"), (LibraryProgressData.PROGRESS_FOLDER, LibraryProgressData.IN_PROGRESS_NAME, LibraryProgressData.COMPLETE_NAME));
        // Ready depends on the calendar being set, not on having pictures: the store is still
        // empty here.
        store.DailyLibrary = new DailyLibrary();
        Assert.True(store.Ready);
    }
}
