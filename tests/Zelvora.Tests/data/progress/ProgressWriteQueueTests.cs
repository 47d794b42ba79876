namespace Zelvora.Tests.Data.Progress;

/// <summary>Where a save's file work runs, and when its caller hears of it.</summary>
[Collection("Engine")]
public sealed class ProgressWriteQueueTests : ProgressFolderFixture
{
    private static LibraryProgressData Store(ProgressFiles files, params string[] keys)
    {
        var store = new LibraryProgressData { Files = files, Writes = new ProgressWriteQueue() };
        foreach (var key in keys) store.ImageInfos[key] = new ImageInfo { Key = key };
        return store;
    }

    public static TheoryData<string, string, string[]> Changes => new()
    {
        // The finish writes the marker, then removes the record file.
        { "finished", "a.sfs", ["a.cfs"] },
        // A reset removes both files.
        { "not started", "a.cfs", [] },
        // A record write removes the old marker.
        { "in progress", "a.cfs", ["a.sfs"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_file_step_of_a_save_runs_off_the_main_thread_and_the_caller_is_answered_in_a_frame(string state, string before, string[] after)
    {
        Touch(before, before.EndsWith(".sfs", StringComparison.Ordinal) ? Painted("a").ToBytes() : null);
        var files = new HeldFiles();
        var store = Store(files, "a");
        var record = state switch
        {
            "finished" => Painted("a", finished: true),
            "in progress" => Painted("a"),
            _ => new ImageProgressData("a"),
        };

        var save = store.UpdateProgressInFile(record);

        // The call has returned with the first file step held on a worker: nothing is changed yet.
        Assert.True(files.Entered.Wait(PendingSaves.Limit), "no file step began");
        Assert.NotEqual(Environment.CurrentManagedThreadId, files.Thread);
        Assert.Equal(new[] { before }, FilesOf("a"));
        Assert.False(save.IsCompleted);

        files.Release.Set();
        // The file work ends without a frame; its caller hears of it in the next one.
        Assert.True(SpinWait.SpinUntil(() => FilesOf("a").SequenceEqual(after), PendingSaves.Limit), "the write did not end");
        Assert.False(save.IsCompleted);
        Assert.True(Run(save));
        Assert.True(!store.Writes.IsBusy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_asked_for_under_a_context_around_the_main_threads_is_answered_without_posting_to_it(bool finished)
    {
        var store = Store(ProgressFiles.Default, "a");
        store.ImageProgressDatas["a"] = Painted("a", finished);
        var outer = new DroppingContext();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(outer);
        try
        {
            // The picture's save awaits inside, as the facade's saves do.
            Assert.True(Run(store.UpdateProgressInFile(store.ImageInfos["a"])));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        Assert.Equal(0, outer.Posts);
        Assert.Equal(new[] { finished ? "a.cfs" : "a.sfs" }, FilesOf("a"));
    }

    [Fact]
    public void A_save_whose_data_folder_is_bound_elsewhere_before_it_runs_touches_neither_folder()
    {
        var files = new HeldFiles();
        var store = Store(files, "a");
        using var log = new LogCapture();
        // A reset with no file to remove holds the lane, so the save after it waits its turn.
        var reset = store.UpdateProgressInFile(new ImageProgressData("a"));
        Assert.True(files.Entered.Wait(PendingSaves.Limit), "no file step began");
        var save = store.UpdateProgressInFile(Painted("a"));

        var elsewhere = Path.Combine(Folders.Root, "elsewhere");
        Directory.CreateDirectory(Path.Combine(elsewhere, "Progress"));
        Tools.IO.LoadingLocal.Setup(elsewhere);
        files.Release.Set();

        Assert.True(Run(reset));
        Assert.False(Run(save));
        Assert.Empty(FilesOf("a"));
        Assert.Empty(Directory.GetFiles(Path.Combine(elsewhere, "Progress")));
        Assert.Equal(1, log.Count(l => l.Contains("no longer", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Stands for a test framework's context around the main thread's: it counts what is posted to
    /// it and waits for that at the end of a test, where no frame runs; here nothing posted runs.
    /// </summary>
    private sealed class DroppingContext : SynchronizationContext
    {
        private int _posts;

        public int Posts => _posts;

        public override void Post(SendOrPostCallback d, object? state) => Interlocked.Increment(ref _posts);
    }

    /// <summary>Holds the first file step of a save on its thread until released.</summary>
    private sealed class HeldFiles : ProgressFiles
    {
        public ManualResetEventSlim Entered { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public int Thread { get; private set; }

        private void Hold()
        {
            if (Entered.IsSet) return;
            Thread = Environment.CurrentManagedThreadId;
            Entered.Set();
            Release.Wait(PendingSaves.Limit);
        }

        public override bool SaveEmpty(string path)
        {
            Hold();
            return base.SaveEmpty(path);
        }

        public override bool SaveBinary(string path, Action<BinaryWriter> saver)
        {
            Hold();
            return base.SaveBinary(path, saver);
        }

        protected override void Delete(string path)
        {
            Hold();
            base.Delete(path);
        }
    }
}
