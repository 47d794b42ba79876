using Tools.IO;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Platform.Device;

namespace Zelvora.Tests.Data.Progress;

/// <summary>Saves that cannot land (a full disk) and record files that do not read: no painting may be lost.</summary>
[Collection("Engine")]
public sealed class FailedSaveTests : FacadeFixture
{
    private static int Filled(ImageProgressData record) => record.Progress!.Cast<bool>().Count(c => c);

    private string[] Temporaries() => Directory.GetFiles(ProgressDir, "*" + AtomicFile.TempSuffix);

    [Fact]
    public void On_a_full_disk_saves_keep_the_newest_painting_in_memory_and_write_it_at_the_next_save_point_and_at_the_quit()
    {
        Assert.True(FullDisk.Available, "this test needs /dev/full to stand for a full disk");
        using var log = new LogCapture();
        var files = new FullDiskFiles();
        var manager = Create(files);
        MainManager.UseForTests(progressManager: manager);
        // As the start-up does: the quit waits for pending saves.
        App.AddQuitBlocker(() => manager.HasPendingWrites);
        var catalogue = Pictures("a", "b", "c");
        manager.UpdateLibrary(catalogue, null, null);
        var a = Run(manager.GetImageProgressData("a"))!;
        var b = Run(manager.GetImageProgressData("b"))!;
        var c = Run(manager.GetImageProgressData("c"))!;
        var heard = 0;
        manager.OnModified += () => heard++;
        void Save(ImageInfo picture)
        {
            var before = heard;
            manager.UpdateImageProgressAndSave(picture);
            Until(() => heard == before + 1, "the save was announced");
        }

        Paint(a, cells: 6, filled: 1);
        Save(catalogue[0]);
        Assert.Equal(1, Filled(ReadRecordFile("a")));

        // The disk fills: the save is announced all the same, the cause is logged, nothing is
        // left behind, and the player is told.
        files.Full = true;
        Paint(a, cells: 6, filled: 2);
        Save(catalogue[0]);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("a.sfs' not written", StringComparison.Ordinal)
            && l.Line.Contains("No space left on device", StringComparison.Ordinal));
        Assert.Equal(1, Filled(ReadRecordFile("a")));
        Assert.Empty(Temporaries());
        Assert.Equal(1, manager.UnsavedCount);
        Assert.Equal(ProgressManager.CannotSaveText, DesktopToast.Current);

        // Told once a run: a second failure shows nothing new.
        Until(() => DesktopToast.Current == null, "the message went");
        Paint(a, cells: 6, filled: 3);
        Save(catalogue[0]);
        Assert.Null(DesktopToast.Current);
        Assert.Empty(Temporaries());

        // A picture first saved on the full disk has no file at all, so a catalogue update
        // meanwhile drops it from the started pictures; its painting is still in memory.
        Paint(c, cells: 4, filled: 2);
        Save(catalogue[2]);
        manager.UpdateLibrary(catalogue, null, null);
        Assert.False(manager.IsStarted(catalogue[2]));
        Assert.Equal(2, manager.UnsavedCount);

        // Space again: the next save point, of another picture, writes the newest painting too.
        files.Full = false;
        Paint(b, cells: 4, filled: 1);
        Save(catalogue[1]);
        Until(() => manager.UnsavedCount == 0, "the paintings kept in memory were written again");
        Assert.Equal(3, Filled(ReadRecordFile("a")));
        Assert.Equal(1, Filled(ReadRecordFile("b")));
        Assert.Equal(2, Filled(ReadRecordFile("c")));
        Assert.True(manager.IsStarted(catalogue[2]));

        // A save that fails just before the quit is written by the quit, which waits for it.
        files.Full = true;
        Paint(a, cells: 6, filled: 5);
        Save(catalogue[0]);
        Assert.Equal(1, manager.UnsavedCount);
        files.Full = false;
        Host.Quit();
        Assert.Equal(5, Filled(ReadRecordFile("a")));
        Assert.Equal(0, manager.UnsavedCount);
        Assert.Empty(Temporaries());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_record_file_is_kept_aside_before_the_next_save_replaces_it(bool earlierCopyAside)
    {
        using var log = new LogCapture();
        var painted = new ImageProgressData("a") { Progress = new bool[40, 40] };
        Paint(painted, cells: 40, filled: 30);
        using (var bytes = new MemoryStream())
        {
            using (var writer = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true)) painted.Write(writer);
            Touch("a.sfs", bytes.ToArray()[..(int)(bytes.Length / 2)]);
        }
        var damaged = File.ReadAllBytes(FileOf("a.sfs"));
        if (earlierCopyAside) Touch("a.sfs" + ProgressFiles.CorruptSuffix, [1, 2, 3]);

        var manager = Create();
        var catalogue = Pictures("a");
        manager.UpdateLibrary(catalogue, null, null);
        var record = Run(manager.GetImageProgressData("a"))!;
        Assert.False(record.Started);
        var heard = 0;
        manager.OnModified += () => heard++;
        Paint(record, cells: 3, filled: 1);
        manager.UpdateImageProgressAndSave(catalogue[0]);
        Until(() => heard == 1, "the save was announced");

        Assert.Equal(1, Filled(ReadRecordFile("a")));
        var aside = Directory.GetFiles(ProgressDir, "a.sfs" + ProgressFiles.CorruptSuffix + "*").Select(File.ReadAllBytes).ToList();
        Assert.Contains(aside, copy => copy.SequenceEqual(damaged));
        if (earlierCopyAside) Assert.Contains(aside, copy => copy.SequenceEqual(new byte[] { 1, 2, 3 }));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("unreadable 'Progress", StringComparison.Ordinal));
        // The copy aside is no progress file of the picture: the next scan still sees one record.
        manager.UpdateLibrary(catalogue, null, null);
        Assert.True(manager.IsStarted(catalogue[0]));
    }

    [Fact]
    public void A_damaged_record_file_that_cannot_be_moved_aside_is_never_replaced()
    {
        Touch("a.sfs", [0, 1]);
        var files = new StuckMoves { Stuck = true };
        var manager = Create(files);
        var catalogue = Pictures("a");
        manager.UpdateLibrary(catalogue, null, null);
        var record = Run(manager.GetImageProgressData("a"))!;
        var heard = 0;
        manager.OnModified += () => heard++;

        Paint(record, cells: 3, filled: 2);
        manager.UpdateImageProgressAndSave(catalogue[0]);
        Until(() => heard == 1, "the save was announced");
        Assert.Equal(new byte[] { 0, 1 }, File.ReadAllBytes(FileOf("a.sfs")));
        Assert.Equal(1, manager.UnsavedCount);

        // Once the damaged copy can go aside, the next save point writes the painting.
        files.Stuck = false;
        manager.UpdateImageProgressAndSave(catalogue[0]);
        Until(() => heard == 2, "the second save was announced");
        Assert.Equal(2, Filled(ReadRecordFile("a")));
        Assert.Equal(new byte[] { 0, 1 }, File.ReadAllBytes(FileOf("a.sfs" + ProgressFiles.CorruptSuffix)));
    }

    /// <summary>A disk that is full while <see cref="Full"/> is set, for the record and marker writes.</summary>
    private sealed class FullDiskFiles : ProgressFiles
    {
        public volatile bool Full;

        public override bool SaveBinary(string path, Action<BinaryWriter> saver)
        {
            if (Full) FullDisk.Fill(Path.Combine(LoadingLocal.LocalPath, path));
            return base.SaveBinary(path, saver);
        }

        public override bool SaveEmpty(string path)
        {
            if (Full) FullDisk.Fill(Path.Combine(LoadingLocal.LocalPath, path));
            return base.SaveEmpty(path);
        }
    }

    /// <summary>Renames fail while <see cref="Stuck"/> is set.</summary>
    private sealed class StuckMoves : ProgressFiles
    {
        public volatile bool Stuck;

        protected override void MoveAside(string path, string aside)
        {
            if (Stuck) throw new UnauthorizedAccessException("the folder is read-only");
            base.MoveAside(path, aside);
        }
    }
}
