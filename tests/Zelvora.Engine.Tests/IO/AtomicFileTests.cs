/*
 * Exercises whole-file writes that fill a temporary file next to the target and replace the target
 * on commit. xUnit builds the class anew for each test, so each test works in a temporary folder
 * of its own, deleted in Dispose. One test scans the sources for write calls that go round the
 * writer. The others drive Begin, Commit and the WriteAll calls through competing writers, a full
 * disk, unusable paths, leftovers of crashes and a lock held by another process.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Zelvora.Engine.IO;
using Zelvora.TestSupport;

namespace Zelvora.Engine.Tests.IO;

public sealed partial class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("atomic-").FullName;

    public void Dispose()
    {
        // A folder that can't be deleted is left behind, so that cleaning up doesn't fail a test
        // that passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(_folder, name);

    // Whole-file writes of every project in src go through AtomicFile. Appending to a log (the
    // log file, the crash log, the analytics events) is the one other kind of write allowed, and
    // the regular-file opener is where appends that must not block on a FIFO are opened.
    [GeneratedRegex(@"(?<!\w)File\.(WriteAll\w*|Create(Text)?|OpenWrite|Replace|Copy)\s*\(|FileMode\.(Create|CreateNew|Truncate|OpenOrCreate)\b|FileAccess\.(Write|ReadWrite)\b|new\s+StreamWriter\s*\(\s*(?!new\s+FileStream|(IO\.)?RegularFile\.OpenAppend)|Raylib\.(TakeScreenshot|Export\w+|SaveFileData)\s*\(")]
    private static partial Regex WriteCall();

    [Fact]
    public void No_file_write_in_the_sources_bypasses_the_atomic_writer()
    {
        var src = Path.Combine(RepositoryRoot(), "src");
        var bypasses = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes let the fixed paths below match on Windows too.
            var relative = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal)) continue;
            // These two hold the raw calls that the other sources must go through.
            if (relative is "Zelvora.Engine/IO/AtomicFile.cs" or "Zelvora.Engine/IO/RegularFile.cs") continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                // Only a line that starts with // is passed over as a comment; a write call named
                // after code on the same line still counts.
                if (line.TrimStart().StartsWith("//", StringComparison.Ordinal) || !WriteCall().IsMatch(line)) continue;
                // Needed because an append such as new FileStream(path, FileMode.Append,
                // FileAccess.Write) matches the pattern by its access alone.
                if (line.Contains("FileMode.Append", StringComparison.Ordinal)) continue;
                // the data folder's lock file is opened for reading and locked, never written
                if (relative == "Zelvora/core/app/DataFolderOwner.cs" && line.Contains("FileAccess.Read, FileShare.None", StringComparison.Ordinal)) continue;
                // Collects every hit, with a line number counted from one, so a single run shows
                // the whole list.
                bypasses.Add($"{relative}:{i + 1}: {line.Trim()}");
            }
        }
        Assert.True(bypasses.Count == 0, "file writes outside AtomicFile:\n" + string.Join("\n", bypasses));
    }

    [Fact]
    public async Task A_second_write_of_a_target_is_refused_at_once_or_waits_its_turn_and_lands_last()
    {
        var target = PathOf("state.json");
        File.WriteAllText(target, "old");

        var first = AtomicFile.Begin(target);
        first.Stream.Write("first"u8);
        // Begin doesn't queue: while the first write is open, it throws at once. WriteAllText on
        // the same target waits instead.
        Assert.Throws<IOException>(() => AtomicFile.Begin(target));
        // Runs on another thread because the call blocks until the first write ends, and this
        // thread still has to commit that one.
        var second = Task.Run(() => AtomicFile.WriteAllText(target, "second"));
        await Task.Delay(50);
        Assert.False(second.IsCompleted);
        // "first" is already in the stream, yet readers still see "old": nothing reaches the
        // target before Commit.
        Assert.Equal("old", File.ReadAllText(target));

        first.Commit();
        first.Dispose();
        // The ten seconds turn a write that never gets its turn into a failure instead of a hang.
        await second.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("second", File.ReadAllText(target));
        Assert.False(File.Exists(AtomicFile.TempPathFor(target)));
    }

    [Fact]
    public void A_write_that_is_not_committed_leaves_the_old_content_and_no_temporary_file()
    {
        var target = PathOf("record.bin");
        AtomicFile.WriteAllBytes(target, [1, 2, 3]);
        // Leaving the using without Commit must drop the five bytes together with the temporary
        // file.
        using (var file = AtomicFile.Begin(target)) file.Stream.Write([9, 9, 9, 9, 9]);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        Assert.Empty(Directory.GetFiles(_folder, "*" + AtomicFile.TempSuffix));
        // A shorter content over a longer file leaves exactly the new bytes.
        AtomicFile.WriteAllBytes(target, [7]);
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(target));
    }

    [Fact]
    public void A_write_on_a_full_disk_fails_with_its_cause_and_removes_its_temporary_file_at_once()
    {
        // Asserted rather than skipped: a machine without the device fails the test.
        Assert.True(FullDisk.Available, "this test needs /dev/full to stand for a full disk");
        var target = PathOf("record.bin");
        AtomicFile.WriteAllBytes(target, [1, 2, 3]);

        FullDisk.Fill(target);
        var error = Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(target, [4, 5, 6, 7]));
        // The system's own reason must survive in the message, not just the fact that the write
        // failed.
        Assert.Contains("space", error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        // Lists every entry rather than names with the temporary suffix, so a leftover under
        // another name shows as well.
        Assert.Equal(new[] { target }, Directory.GetFileSystemEntries(_folder));

        // The same through a write the caller drives, as the record files are written.
        FullDisk.Fill(target);
        using (var file = AtomicFile.Begin(target))
        {
            // More than the stream's buffer: the failure comes at the write itself.
            Assert.ThrowsAny<IOException>(() => file.Stream.Write(new byte[100_000]));
        }
        Assert.Equal(new[] { target }, Directory.GetFileSystemEntries(_folder));
        // The failed write must also give up its claim on the target, or the next write would find
        // it taken.
        Assert.False(AtomicFile.IsBeingWritten(target));
        AtomicFile.WriteAllBytes(target, [8]);
        Assert.Equal(new byte[] { 8 }, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("sub/")]
    [InlineData("sub/.")]
    public void A_path_that_names_no_file_is_refused_before_anything_is_touched(string name)
    {
        // With the folder in place, the refusal of "sub/" can't be put down to a missing folder.
        Directory.CreateDirectory(PathOf("sub"));
        var parent = Directory.GetParent(_folder)!.FullName;
        // Where a writer that reduced "folder/." to the folder itself would put its temporary
        // file: outside the folder, beside it.
        var beside = _folder + AtomicFile.TempSuffix;
        // The parent is shared with other tests: look at what a write of our folder could make there.
        string[] Ours() => Directory.GetFileSystemEntries(parent, Path.GetFileName(_folder) + "*").Order(StringComparer.Ordinal).ToArray();
        var before = Ours();
        // Path.Combine with an empty name would return the folder's path, so the empty path is
        // passed on as it is.
        var path = name.Length == 0 ? "" : Path.Combine(_folder, name);

        Assert.ThrowsAny<ArgumentException>(() => AtomicFile.WriteAllBytes(path, [1]));
        Assert.ThrowsAny<ArgumentException>(() => AtomicFile.Begin(path));

        Assert.False(File.Exists(beside));
        Assert.Equal(before, Ours());
        Assert.Equal(new[] { PathOf("sub") }, Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public void Strays_of_crashed_writes_are_removed_but_not_the_temporary_file_of_a_running_write()
    {
        var crashed = PathOf("a.json") + AtomicFile.TempSuffix;
        File.WriteAllText(crashed, "half");
        // Stays open until the test ends, so its temporary file belongs to a live write when the
        // strays are removed.
        using var running = AtomicFile.Begin(PathOf("b.json"));

        AtomicFile.RemoveStrays(_folder);

        Assert.False(File.Exists(crashed));
        Assert.True(File.Exists(running.TempPath));
    }

    [Fact]
    public void A_write_waits_for_a_writer_in_another_process_and_then_lands()
    {
        var flock = new[] { "/usr/bin/flock", "/bin/flock" }.FirstOrDefault(File.Exists);
        Assert.True(flock != null, "this test needs flock(1) to hold a file lock from another process");
        var target = PathOf("prefs.json");
        File.WriteAllText(target, "old");
        var temp = AtomicFile.TempPathFor(target);
        // The lock that writers respect is on the temporary file, so that file must exist for the
        // other process to lock.
        File.WriteAllText(temp, "other writer");
        // With --no-fork, flock turns into the sleep itself. The exclusive lock then lasts as long
        // as this one process, half a second, and killing the process frees it.
        using var holder = Process.Start(flock, ["--no-fork", "-x", temp, "sleep", "0.5"]);
        try
        {
            // Polls up to 250 times, 10 ms apart, about 2.5 seconds: Begin would succeed if it ran
            // before the other process has its lock.
            for (var wait = 0; wait < 250 && !IsLocked(temp); wait++) Thread.Sleep(10);
            Assert.True(IsLocked(temp), "the other process did not take its lock");
            Assert.Throws<IOException>(() => AtomicFile.Begin(target));

            // Waits while the other process writes, instead of failing.
            AtomicFile.WriteAllText(target, "mine");

            Assert.Equal("mine", File.ReadAllText(target));
        }
        finally
        {
            // A failed assertion can leave the sleeper running; it is ended here, before Dispose
            // deletes the folder.
            if (!holder.HasExited) holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }
    }

    /// <summary>
    /// On Unix, .NET takes a shared lock for an open like this one and throws IOException while
    /// another process holds the exclusive lock. The file must exist, since FileNotFoundException
    /// is an IOException too and would read as locked. The handle is closed at once, so the probe
    /// keeps no lock itself.
    /// </summary>
    private static bool IsLocked(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read)) return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file, so the
    /// depth of the build output doesn't matter.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zelvora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Zelvora.slnx) is not above " + AppContext.BaseDirectory);
    }
}
