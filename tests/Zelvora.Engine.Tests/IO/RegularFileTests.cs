/*
 * Checks reads, appends and renames on paths that may hold something other than a plain file:
 * folders, FIFOs, devices and links. Each test builds its subjects in a temporary folder of its
 * own, deleted in Dispose. Opens that could block run as tasks with a time limit, so a hang
 * becomes a failure. The FIFO cases need the mkfifo tool, and the device case needs /dev/zero.
 */
using System.Diagnostics;
using Zelvora.Engine.IO;

namespace Zelvora.Engine.Tests.IO;

public sealed class RegularFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("regular-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>A FIFO made by the system's own tool (.NET has no call for one).</summary>
    internal static string MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        // Without this check a failed mkfifo would leave the path missing, and the tests would be
        // looking at the wrong thing.
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    /// <summary>A sparse file of <paramref name="length"/> bytes: large on paper, nothing on disk.</summary>
    internal static string MakeSparse(string path, long length)
    {
        // CreateNew throws if the path exists; SetLength sets the size without writing any
        // content.
        using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write)) stream.SetLength(length);
        return path;
    }

    /// <summary>
    /// Each name must have its case in the switch of the test below. The switch has no default, so
    /// a misspelt name would be tested as a missing file.
    /// </summary>
    public static TheoryData<string, RegularFileStatus> Cases => new()
    {
        { "small file", RegularFileStatus.Read },
        { "file at the cap", RegularFileStatus.Read },
        { "file one byte over the cap", RegularFileStatus.TooLarge },
        { "missing", RegularFileStatus.Missing },
        { "under a file where its folder should be", RegularFileStatus.Missing },
        { "dangling link", RegularFileStatus.Missing },
        { "folder", RegularFileStatus.NotRegular },
        { "fifo", RegularFileStatus.NotRegular },
        { "link to a fifo", RegularFileStatus.NotRegular },
        { "link to /dev/zero", RegularFileStatus.NotRegular },
        { "link to a big sparse file", RegularFileStatus.TooLarge },
        { "link to a link to a small file", RegularFileStatus.Read },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_capped_read_gives_the_bytes_of_a_regular_file_within_the_cap_and_nothing_else(string kind, RegularFileStatus expected)
    {
        // The cap is inclusive: 100 bytes are read, 101 are too large.
        const int cap = 100;
        var path = PathOf("subject");
        switch (kind)
        {
            case "small file": File.WriteAllBytes(path, [1, 2, 3]); break;
            case "file at the cap": File.WriteAllBytes(path, new byte[cap]); break;
            case "file one byte over the cap": File.WriteAllBytes(path, new byte[cap + 1]); break;
            case "missing": break;
            // The parent "plain" is a file, so the system reports a path that can't be walked
            // rather than an absent name; both must come out as Missing.
            case "under a file where its folder should be":
                File.WriteAllText(PathOf("plain"), "x");
                path = Path.Combine(PathOf("plain"), "subject");
                break;
            case "dangling link": File.CreateSymbolicLink(path, PathOf("nowhere")); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": MakeFifo(path); break;
            case "link to a fifo": File.CreateSymbolicLink(path, MakeFifo(PathOf("fifo"))); break;
            // Gives zeros without end, so a length found by reading to the end would never come.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // 2L << 30 is 2 GiB; the long matters, as 2 << 30 overflows an int to a negative
            // number.
            case "link to a big sparse file": File.CreateSymbolicLink(path, MakeSparse(PathOf("big"), 2L << 30)); break;
            case "link to a link to a small file":
                File.WriteAllBytes(PathOf("target"), [7]);
                File.CreateSymbolicLink(PathOf("middle"), PathOf("target"));
                File.CreateSymbolicLink(path, PathOf("middle"));
                break;
        }

        // A FIFO with no writer would hold a blocking open for ever: the read must not wait.
        var read = Task.Run(() => RegularFile.ReadAllBytes(path, cap));
        Assert.True(read.Wait(TimeSpan.FromSeconds(20)), $"the read of a {kind} did not return");
        var result = read.Result;

        Assert.Equal(expected, result.Status);
        Assert.Equal(expected == RegularFileStatus.Read, result.Bytes != null);
        // Missing is not unusable: that flag is for something that is there but can't be read,
        // here TooLarge and NotRegular.
        Assert.Equal(expected is not (RegularFileStatus.Read or RegularFileStatus.Missing), result.IsUnusable);
        // Every status other than Read, Missing included, must name the path in its problem text.
        if (result.Bytes != null) Assert.True(result.Bytes.Length <= cap);
        else Assert.Contains(path, result.Problem);
    }

    [Fact]
    public void An_append_opens_a_regular_file_at_its_end_and_refuses_a_fifo_or_a_folder_at_once()
    {
        var log = PathOf("log.txt");
        File.WriteAllText(log, "first\n");
        using (var stream = RegularFile.OpenAppend(log)) stream.Write("second\n"u8);
        Assert.Equal("first\nsecond\n", File.ReadAllText(log));

        // A missing log is no error: the append creates it.
        var fresh = PathOf("fresh.txt");
        using (var stream = RegularFile.OpenAppend(fresh)) stream.Write("new\n"u8);
        Assert.Equal("new\n", File.ReadAllText(fresh));

        var fifo = MakeFifo(PathOf("fifo"));
        var folder = Directory.CreateDirectory(PathOf("folder")).FullName;
        foreach (var bad in new[] { fifo, folder })
        {
            var open = Task.Run(() => RegularFile.OpenAppend(bad));
            // Waiting on the failed task itself would throw its exception. The empty continuation
            // ends normally either way, so Wait tells only whether the open returned in time.
            Assert.True(((Task)open).ContinueWith(_ => { }).Wait(TimeSpan.FromSeconds(20)), $"the append open of {bad} did not return");
            // If the open had succeeded, Exception would be null and this check would fail.
            Assert.IsAssignableFrom<IOException>(open.Exception?.InnerException);
        }
    }

    [Fact]
    public void Setting_aside_moves_a_fifo_or_a_link_as_itself_and_frees_the_name()
    {
        var fifo = MakeFifo(PathOf("prefs.json"));
        // Null means the move worked.
        Assert.Null(RegularFile.SetAside(fifo));
        Assert.False(File.Exists(fifo));
        // NotRegular at the new name shows that the FIFO itself was moved, with no attempt to copy
        // its contents.
        Assert.Equal(RegularFileStatus.NotRegular, RegularFile.ReadAllBytes(RegularFile.AsidePathFor(fifo), 10).Status);

        var target = PathOf("target");
        File.WriteAllText(target, "kept");
        var link = PathOf("state.bin");
        File.CreateSymbolicLink(link, target);
        Assert.Null(RegularFile.SetAside(link));
        // The moved entry still points at the target, so the link was renamed and not followed;
        // the target keeps its name and text.
        Assert.Equal(target, new FileInfo(RegularFile.AsidePathFor(link)).LinkTarget);
        Assert.Equal("kept", File.ReadAllText(target));
    }

    [Fact]
    public void A_free_aside_name_keeps_an_earlier_copy_aside()
    {
        var record = PathOf("a.sfs");
        // Takes the usual aside name beforehand, so a plain SetAside would meet an earlier copy
        // there.
        File.WriteAllText(RegularFile.AsidePathFor(record), "earlier");
        File.WriteAllText(record, "later");

        // The free name is chosen first and then handed to SetAside, so the caller knows where the
        // record went.
        var aside = RegularFile.FreeAsidePath(record);
        Assert.Null(RegularFile.SetAside(record, aside));

        Assert.NotEqual(RegularFile.AsidePathFor(record), aside);
        Assert.Equal("earlier", File.ReadAllText(RegularFile.AsidePathFor(record)));
        Assert.Equal("later", File.ReadAllText(aside));
        Assert.False(File.Exists(record));
    }
}
