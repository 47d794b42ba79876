/*
 * Checks how one serialized save of every picture, Saves/progress1.bin in the data folder, is
 * split into a file per picture in Progress. A test places the old save, creates the progress
 * manager, which runs the migration before it is handed over, and then looks at the files and the
 * log. A picture in progress becomes a .sfs record, a finished one an empty .cfs marker, and one
 * not started gets no file. The old save is the token for trying again: it goes once its content
 * is written out, and stays when writes fail or it cannot be read. The last class takes the same
 * path through a whole headless start of the game. Both classes share the "Engine" collection, so
 * xUnit does not run them in parallel over the process-wide state they use.
 */
using Zelvora.Engine;
using Tools.IO;
using Zelvora.Boot;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Prefs;

namespace Zelvora.Tests.Data.Progress;

/// <summary>The single save of earlier releases, written by their serializers (committed fixture streams).</summary>
[Collection("Engine")]
public sealed class LegacyMigrationTests : FacadeFixture
{
    /// <summary>
    /// Compared with whole log lines, so it must match the migration's message to the letter. If
    /// the wording drifted, the check for zero such lines would still pass and prove nothing.
    /// </summary>
    private const string Complete = "[Split Saves] complete!";

    private string LegacyFile => Path.Combine(Host.DataPath, "Saves", "progress1.bin");

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    /// <summary>
    /// Must come before Create, which runs the migration. The Saves folder is made here because a
    /// fresh data folder has none.
    /// </summary>
    private void PlaceLegacy(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LegacyFile)!);
        File.WriteAllBytes(LegacyFile, bytes);
    }

    /// <summary>
    /// Reads the fixture with the game's own serializer, so the expected record comes from the
    /// stream itself and not from values copied into the test.
    /// </summary>
    private static LibraryProgressData Decode(byte[] bytes) => Serializer.Deserialize<LibraryProgressData>(new MemoryStream(bytes));

    [Theory]
    [InlineData("dotnet-legacy-progress.bin")]
    [InlineData("mono-legacy-progress.bin")]
    public void An_old_save_becomes_one_file_per_started_picture_and_is_deleted(string fixture)
    {
        var bytes = Fixture(fixture);
        PlaceLegacy(bytes);
        var legacy = Decode(bytes);
        using var log = new LogCapture();
        // The second of slack here, and the one after the migration, absorb file times that are
        // coarser than the clock.
        var before = DateTime.Now.AddSeconds(-1);

        Create();

        // p1 in progress, p2 finished, p3 not started, p4 an entry without a record.
        Assert.Equal(new[] { "p1.sfs" }, FilesOf("p1"));
        // Equal bytes show that the record passes through the migration unchanged, including
        // members that the checks below do not name.
        Assert.Equal(legacy.ImageProgressDatas["p1"]!.ToBytes(), File.ReadAllBytes(FileOf("p1.sfs")));
        var p1 = ReadRecordFile("p1");
        Assert.False(p1.Opened);
        Assert.Equal(0, p1.StampsAmount.stampChangeCount);
        Assert.Equal(7, p1.StampsAmount.amount1x1);
        Assert.Equal(new[] { "p2.cfs" }, FilesOf("p2"));
        Assert.Equal(0, new FileInfo(FileOf("p2.cfs")).Length);
        Assert.InRange(File.GetLastWriteTime(FileOf("p2.cfs")), before, DateTime.Now.AddSeconds(1));
        Assert.Empty(FilesOf("p3"));
        Assert.Empty(FilesOf("p4"));
        Assert.False(File.Exists(LegacyFile));
        Assert.Equal(1, log.Count(l => l == Complete));
    }

    [Theory]
    [InlineData("dotnet-legacy-progress-old.bin")]
    [InlineData("mono-legacy-progress-old.bin")]
    public void An_old_save_from_before_the_optional_members_migrates_with_their_defaults(string fixture)
    {
        PlaceLegacy(Fixture(fixture));
        // Built by hand to equal the stream's "old" record: four cells with only [1, 1] filled, a
        // fixed date and 3 seconds of play. Members not set here keep their defaults, so the byte
        // comparison also covers what the old stream lacks.
        var expected = new ImageProgressData("old") { Progress = new bool[2, 2], DateChange = new DateTime(2019, 5, 6) };
        expected.Progress[1, 1] = true;
        expected.SetStatus(true, false);
        expected.AddTime(3f);

        var manager = Create();

        // Byte for byte the record above: no counters, not finished before.
        Assert.Equal(expected.ToBytes(), File.ReadAllBytes(FileOf("old.sfs")));
        Assert.Equal(new[] { "old.sfs" }, FilesOf("old"));
        Assert.Equal(new[] { "old-done.cfs" }, FilesOf("old-done"));
        Assert.Empty(FilesOf("old-new"));
        Assert.False(File.Exists(LegacyFile));

        manager.UpdateLibrary(Pictures("old", "old-done", "old-new"), null, null);
        var record = Run(manager.GetImageProgressData("old"))!;
        Assert.False(record.Opened || record.WasFinished);
        Assert.Equal(3f, record.LevelTime);
    }

    [Fact]
    public void A_migration_never_replaces_files_written_since_an_earlier_one_failed()
    {
        PlaceLegacy(Fixture("dotnet-legacy-progress.bin"));
        // Since the last launch p1 was finished, p2 painted anew and p3 started.
        Touch("p1.cfs");
        var p2 = new ImageProgressData("p2") { Progress = new bool[3, 1], DateChange = new DateTime(2024, 1, 1) };
        p2.SetStatus(true, false);
        Touch("p2.sfs", p2.ToBytes());
        Touch("p3.sfs", new ImageProgressData("p3").ToBytes());
        // The marker is empty, so a rewrite would not show in its content; only the write time can
        // give it away.
        var marker = File.GetLastWriteTimeUtc(FileOf("p1.cfs"));
        using var log = new LogCapture();

        Create();

        // The old save holds p1 as in progress and p2 as finished, the reverse of the newer files.
        // FilesOf looks for both suffixes, so a migration that checked only the name it was about
        // to write would show up here as two files for one key.
        Assert.Equal(new[] { "p1.cfs" }, FilesOf("p1"));
        Assert.Equal(marker, File.GetLastWriteTimeUtc(FileOf("p1.cfs")));
        Assert.Equal(new[] { "p2.sfs" }, FilesOf("p2"));
        Assert.Equal(p2.ToBytes(), File.ReadAllBytes(FileOf("p2.sfs")));
        Assert.Equal(new[] { "p3.sfs" }, FilesOf("p3"));
        Assert.False(File.Exists(LegacyFile));
        Assert.Equal(1, log.Count(l => l == Complete));
    }

    [Fact]
    public void Failed_writes_retry_after_a_pause_for_a_bounded_number_of_passes_and_keep_the_old_save_for_the_next_launch()
    {
        var legacy = new LibraryProgressData();
        foreach (var key in new[] { "a", "b" })
        {
            var record = new ImageProgressData(key) { Progress = new bool[2, 1] };
            record.SetPixel(0, 0);
            legacy.ImageProgressDatas[key] = record;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(LegacyFile)!);
        Assert.True(Serializer.Serialize(LegacyFile, legacy));
        var files = new FailingRecordWrites { Failing = true };
        using var log = new LogCapture();

        Create(files);

        // Each pass logs one line with its total, here 2 because both records fail, so the number
        // of lines is the number of passes.
        var errors = log.Lines.Where(l => l.Line == "[Split Saves] error when split saving with 2 errors").ToList();
        Assert.Equal(LegacyProgressMigration.MaxPasses, errors.Count);
        Assert.All(errors, e => Assert.Equal(LogLevel.Error, e.Level));
        Assert.Equal(0, log.Count(l => l == Complete));
        Assert.Equal(2 * LegacyProgressMigration.MaxPasses, files.Attempts.Count);
        // Two records make two attempts a pass, so pass 1 compares attempt 2, the first of the
        // second pass, with attempt 1, the last of the first. The gap is in frame-clock seconds,
        // and 1e-6 allows for rounding.
        for (var pass = 1; pass < LegacyProgressMigration.MaxPasses; pass++)
            Assert.True(files.Attempts[2 * pass] - files.Attempts[2 * pass - 1] >= 0.1 - 1e-6, $"pass {pass + 1} came too early");
        Assert.True(File.Exists(LegacyFile));
        Assert.Empty(FilesOf("a"));

        // The next launch, with a disk that works again.
        files.Failing = false;
        // A second manager on the same data folder stands for the next launch. The log capture
        // spans both, so the single completion line below must come from this run.
        Create(files);

        Assert.Equal(new[] { "a.sfs" }, FilesOf("a"));
        Assert.Equal(new[] { "b.sfs" }, FilesOf("b"));
        Assert.False(File.Exists(LegacyFile));
        Assert.Equal(1, log.Count(l => l == Complete));
    }

    [Theory]
    [InlineData("line\nbreak")]
    [InlineData("../up")]
    [InlineData("")]
    public void A_record_whose_key_cannot_name_a_file_is_left_out_and_the_rest_completes(string badKey)
    {
        var legacy = new LibraryProgressData();
        foreach (var key in new[] { "a", badKey })
        {
            var record = new ImageProgressData(key) { Progress = new bool[2, 1] };
            record.SetPixel(0, 0);
            legacy.ImageProgressDatas[key] = record;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(LegacyFile)!);
        Assert.True(Serializer.Serialize(LegacyFile, legacy));
        using var log = new LogCapture();

        Create();

        Assert.Equal(new[] { "a.sfs" }, FilesOf("a"));
        Assert.Single(Directory.GetFiles(ProgressDir));
        // A key that can never name a file is left out and not counted as a write error; if it
        // were, the old save would be kept and tried again at each launch without ever finishing.
        Assert.False(File.Exists(LegacyFile));
        Assert.Equal(1, log.Count(l => l == Complete));
        Assert.Equal(0, log.Count(l => l.StartsWith("[Split Saves] error", StringComparison.Ordinal)));
        Assert.Equal(1, log.Count(l => l.StartsWith("[Split Saves] record left out", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Three ways to be unreadable: bytes that were never a save, a real save cut in half, which
    /// begins well and breaks off midway, and no bytes at all.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableSaves()
    {
        var good = Fixture("dotnet-legacy-progress.bin");
        return new()
        {
            { "garbage", "not an object graph at all"u8.ToArray() },
            { "cut short", good[..(good.Length / 2)] },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableSaves))]
    public void An_unreadable_old_save_is_kept_untouched_and_the_facade_is_made_all_the_same(string what, byte[] bytes)
    {
        PlaceLegacy(bytes);
        using var log = new LogCapture();

        var manager = Create();

        Assert.NotNull(manager);
        Assert.True(File.Exists(LegacyFile), what);
        Assert.Equal(bytes, File.ReadAllBytes(LegacyFile));
        // GetFiles throws on a missing folder, so this also proves that Progress was made despite
        // the unreadable save.
        Assert.Empty(Directory.GetFiles(ProgressDir));
        Assert.Equal(0, log.Count(l => l.StartsWith("[Split Saves]", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_old_save_stored_without_its_map_holds_nothing_and_is_deleted()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LegacyFile)!);
        // Unlike an unreadable save, this one decodes, only with a null map. It counts as a save
        // without pictures, so nothing is written and the file goes.
        Assert.True(Serializer.Serialize(LegacyFile, new LibraryProgressData { ImageProgressDatas = null! }));

        Assert.NotNull(Create());

        Assert.False(File.Exists(LegacyFile));
        Assert.Empty(Directory.GetFiles(ProgressDir));
    }

    [Fact]
    public void Without_an_old_save_the_facade_only_makes_the_progress_folder()
    {
        using var log = new LogCapture();

        Create();

        Assert.True(Directory.Exists(ProgressDir));
        Assert.Empty(Directory.GetFiles(ProgressDir));
        Assert.False(Directory.Exists(Path.GetDirectoryName(LegacyFile)));
        Assert.Equal(0, log.Count(l => l.StartsWith("[Split Saves]", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_root_publishes_the_facade_only_once_the_old_save_is_written_out()
    {
        PlaceLegacy(Fixture("dotnet-legacy-progress.bin"));

        // The task is deliberately not awaited yet: frames are stepped only inside Run, so the
        // next line sees the property while the migration is still pending.
        var init = MainManager.InitProgressManager();
        Assert.Null(MainManager.ProgressManager);
        var manager = Run(init);

        Assert.Same(manager, MainManager.ProgressManager);
        Assert.Equal(new[] { "p1.sfs" }, FilesOf("p1"));
        Assert.False(File.Exists(LegacyFile));
        // A second call hands back the published manager instead of building another over the same
        // files.
        Assert.Same(manager, Run(MainManager.InitProgressManager()));
    }
}

/// <summary>The game itself, started headless on a data folder that an earlier release left behind.</summary>
[Collection("Engine")]
public sealed class LegacyMigrationAtStartTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zelvora-legacy-").FullName;

    public void Dispose()
    {
        ProcessState.ResetAll();
        // A temporary folder that cannot be removed must not fail a test that has already passed.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_next_start_of_the_game_turns_the_old_save_into_picture_files()
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(Path.Combine(data, "Saves"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "mono-legacy-progress.bin"), Path.Combine(data, "Saves", "progress1.bin"));
        ProcessState.ResetAll();
        // Set before the start so that the run keeps its preferences in the test's own folder.
        EnginePaths.PrefsFile = Path.Combine(_folder, "prefs.json");
        Preferences.Use(null);

        // the migration runs on workers during the start-up: the run ends once the menu shows (the
        // frame count only bounds a start-up that never gets there)
        Assert.Equal(0, GameBoot.Run(["--headless", "--quit-at-menu", "--frames", "6000", "--data-dir", data]));

        Assert.False(File.Exists(Path.Combine(data, "Saves", "progress1.bin")));
        var progress = Path.Combine(data, "Progress");
        // Sorted because GetFiles promises no order. The list is exact, so it also shows that p3,
        // not started, and p4, without a record, left no file.
        Assert.Equal(new[] { "p1.sfs", "p2.cfs" }, Directory.GetFiles(progress).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.NotNull(MainManager.ProgressManager);
    }
}
