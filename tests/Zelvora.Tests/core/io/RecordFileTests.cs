/*
 * Two ways of saving are tested here: object graphs through Serializer and SerializerAsync, and
 * hand-written binary records through LoadingBinary. Most tests write a file in a fresh data
 * folder, disturb it or the write, and then compare exact bytes, return values and the number of
 * entries in CrashReporter. Small independent scenarios live in the Cases table and run through
 * Edge_case by name; longer ones have their own methods. Together they pin down that a failed or
 * unfinished write leaves the earlier file whole, that one path has one writer at a time, and that
 * record paths stay inside the data folder.
 */
using System.Text;
using Tools.IO;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Serialization;

namespace Zelvora.Tests.core.io;

/// <summary>Object-graph files and binary record files under the data folder.</summary>
[Collection("Engine")]
public sealed class RecordFileTests : IDisposable
{
    /// <summary>
    /// Holds its state in both a property and a field, so a round trip has to carry both kinds of
    /// member.
    /// </summary>
    public sealed class Doc
    {
        public long Version { get; set; }
        public List<string>? Items = new();
    }

    public sealed class OtherDoc
    {
        public int Value;
    }

    /// <summary>
    /// The layout is a version byte, a length-prefixed UTF-8 text, a four-byte count and then the
    /// numbers. Save and Load must keep the same order, because nothing in the file names the
    /// parts.
    /// </summary>
    private sealed class Record : IBinaryFormatData
    {
        public string Text = "";
        public int[] Numbers = [];

        public byte version => 0;

        public void Save(BinaryWriter writer)
        {
            writer.Write(version);
            writer.Write(Text);
            writer.Write(Numbers.Length);
            foreach (var n in Numbers) writer.Write(n);
        }

        public void Load(BinaryReader reader)
        {
            reader.ReadByte();
            Text = reader.ReadString();
            // ReadCount checks the count against the bytes left before the array is allocated, so
            // a damaged count fails instead of reserving a huge array.
            Numbers = new int[reader.ReadCount(sizeof(int))];
            for (var i = 0; i < Numbers.Length; i++) Numbers[i] = reader.ReadInt32();
        }
    }

    /// <summary>
    /// The type registry is static and outlives this class, so it is asked first. Doc and OtherDoc
    /// are registered together, which is why checking Doc is enough.
    /// </summary>
    static RecordFileTests()
    {
        if (!Serializer.Types.IsRegistered(typeof(Doc)))
            Serializer.Types.Register<Doc>("Tests.Doc").Register<OtherDoc>("Tests.OtherDoc");
    }

    private readonly LocalFolders _folders = new(withHost: false);

    public RecordFileTests()
    {
        Serializer.Setup();
        // Reports are kept for the whole process. The tests count them exactly, so each must start
        // from none.
        CrashReporter.Clear();
    }

    public void Dispose() => _folders.Dispose();

    private string Full(string relative) => _folders.DataFile(relative);

    /// <summary>
    /// Builds input and expected bytes with a plain BinaryWriter, without going through
    /// LoadingBinary. The writer is disposed before the bytes are taken, so nothing is left in it.
    /// </summary>
    private static byte[] Bytes(Action<BinaryWriter> write)
    {
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true)) write(writer);
        return stream.ToArray();
    }

    /// <summary>
    /// Only the names travel through the theory data; Edge_case looks the delegate up again, so
    /// each scenario appears under its own readable name.
    /// </summary>
    public static TheoryData<string> EdgeCases => new(Cases.Keys);

    /// <summary>
    /// The table is static, so each scenario receives the running test instance to reach its
    /// folder. Scenarios with nothing to wait for end by awaiting Task.CompletedTask, which lets
    /// them share the async signature.
    /// </summary>
    private static readonly Dictionary<string, Func<RecordFileTests, Task>> Cases = new()
    {
        ["a shorter graph over a longer file leaves exactly the new graph"] = async t =>
        {
            var path = t.Full("doc.bin");
            Assert.True(Serializer.Serialize(path, new Doc { Items = [.. Enumerable.Range(0, 500).Select(i => "item " + i)] }));
            var small = new Doc { Version = 3, Items = ["one"] };
            Assert.True(await SerializerAsync.Serialize(path, small));
            // The first graph had 500 items and this one has a single item. Any tail left from the
            // longer file would make the bytes differ from a fresh serialization.
            Assert.Equal(Serializer.Formatter.SerializeToBytes(small), File.ReadAllBytes(path));
        },
        ["a shorter record over a longer file leaves exactly the new record"] = async t =>
        {
            Assert.True(await LoadingBinary.SaveBinary("r.sfs", w => w.Write(new byte[1000])));
            Assert.True(await LoadingBinary.SaveBinary("r.sfs", w => w.Write(7)));
            Assert.Equal(new byte[] { 7, 0, 0, 0 }, File.ReadAllBytes(t.Full("r.sfs")));
            Assert.True(LoadingBinary.SaveBinary("r.sfs", new Record { Text = "x" }));
            // Seven bytes: version 0, text length 1, the letter x, and a four-byte count of 0 with
            // no numbers after it.
            Assert.Equal(new byte[] { 0, 1, (byte)'x', 0, 0, 0, 0 }, File.ReadAllBytes(t.Full("r.sfs")));
        },
        ["a missing graph file gives the default and reports nothing"] = async t =>
        {
            var fallback = new Doc();
            // Same rather than Equal: the caller must get back the very object it passed as the
            // default.
            Assert.Same(fallback, Serializer.Deserialize(t.Full("none.bin"), fallback));
            Assert.Same(fallback, await SerializerAsync.Deserialize(t.Full("none.bin"), fallback));
            Assert.Empty(CrashReporter.Reports);
        },
        ["an empty graph file gives the default and one report"] = async t =>
        {
            File.WriteAllBytes(t.Full("empty.bin"), []);
            var fallback = new Doc();
            Assert.Same(fallback, await SerializerAsync.Deserialize(t.Full("empty.bin"), fallback));
            // An existing file without content counts as damage and is reported, whereas a missing
            // file is an ordinary case and is not.
            Assert.Single(CrashReporter.Reports);
        },
        ["a damaged graph file gives the default and one report"] = async t =>
        {
            var bytes = Serializer.Formatter.SerializeToBytes(new Doc { Items = ["a", "b"] });
            File.WriteAllBytes(t.Full("damaged.bin"), bytes[..(bytes.Length / 2)]);
            var fallback = new Doc();
            Assert.Same(fallback, Serializer.Deserialize(t.Full("damaged.bin"), fallback));
            Assert.Single(CrashReporter.Reports);
            await Task.CompletedTask;
        },
        ["a graph whose root is another class: the default from the path form, empty from the stream form"] = async t =>
        {
            var path = t.Full("other.bin");
            Assert.True(Serializer.Serialize(path, new OtherDoc { Value = 5 }));
            var fallback = new Doc();
            Assert.Same(fallback, Serializer.Deserialize(path, fallback));
            Assert.Single(CrashReporter.Reports);
            using var stream = File.OpenRead(path);
            Assert.Null(await SerializerAsync.Deserialize<Doc>(stream));
            // Still the one report from the path form above: the worker's stream form answered
            // null without adding another. The synchronous stream form below throws instead.
            Assert.Single(CrashReporter.Reports);
            Assert.Throws<NrbfException>(() => Serializer.Deserialize<Doc>(stream));
        },
        ["loading a missing record file gives false without calling back"] = async t =>
        {
            var called = false;
            Assert.False(await LoadingBinary.LoadBinary("none.sfs", _ => called = true));
            Assert.False(called);
            Assert.False(LoadingBinary.LoadBinary("none.sfs", new Record()));
        },
        ["loading a short record file gives false after reading what was there"] = async t =>
        {
            // Six bytes, four for 11 and two more. The second ReadInt32 needs four and runs out,
            // but the value already read stays with the callback.
            File.WriteAllBytes(t.Full("short.sfs"), Bytes(w => { w.Write(11); w.Write((short)1); }));
            int? first = null;
            Assert.False(await LoadingBinary.LoadBinary("short.sfs", r => { first = r.ReadInt32(); r.ReadInt32(); }));
            Assert.Equal(11, first);
        },
        ["an empty marker over a non-empty file has length 0 and the time of the call"] = async t =>
        {
            File.WriteAllBytes(t.Full("done.cfs"), new byte[100]);
            // An old date is set first, so a marker that kept the file's earlier time would fall
            // outside the range. The second on either side allows for coarse file times.
            File.SetLastWriteTime(t.Full("done.cfs"), new DateTime(2001, 1, 1));
            var before = DateTime.Now.AddSeconds(-1);
            Assert.True(LoadingBinary.SaveEmpty("done.cfs"));
            var info = LoadingBinary.GetFileInfo("done.cfs");
            Assert.Equal(0, info.Length);
            Assert.InRange(info.LastWriteTime, before, DateTime.Now.AddSeconds(1));
            // The missing parent folder is not created on the way; the call just gives false.
            Assert.False(LoadingBinary.SaveEmpty("no-folder/done.cfs"));
            await Task.CompletedTask;
        },
        ["removing a missing file gives false and raises nothing"] = async t =>
        {
            Assert.False(LoadingBinary.Remove("none.cfs"));
            File.WriteAllText(t.Full("there.cfs"), "");
            Assert.True(LoadingBinary.Remove("there.cfs"));
            Assert.False(File.Exists(t.Full("there.cfs")));
            await Task.CompletedTask;
        },
        ["a second save while the first runs gives false and keeps the first's content"] = async t =>
        {
            using var release = new ManualResetEventSlim();
            var first = LoadingBinary.SaveBinary("p.sfs", w => { w.Write(1); release.Wait(); w.Write(2); });
            // This follows at once, without waiting for the first callback to start, so the path
            // has to be claimed before SaveBinary returns its task.
            Assert.False(await LoadingBinary.SaveBinary("p.sfs", w => w.Write(99)));
            Assert.False(LoadingBinary.SaveBinary("p.sfs", new Record()));
            Assert.False(LoadingBinary.SaveEmpty("p.sfs"));
            // The graph serializer meets the same claim on the path, but it lets the IOException
            // out where LoadingBinary gives false.
            Assert.Throws<IOException>(() => Serializer.Serialize(t.Full("p.sfs"), new Doc()));
            release.Set();
            Assert.True(await first);
            Assert.Equal(Bytes(w => { w.Write(1); w.Write(2); }), File.ReadAllBytes(t.Full("p.sfs")));
        },
        ["the folder listing holds files only, as full paths"] = async t =>
        {
            LoadingBinary.CreateDirectory("Progress/sub");
            Assert.True(LoadingBinary.DirectoryExists("Progress"));
            Assert.True(LoadingBinary.SaveEmpty("Progress/a.cfs"));
            Assert.True(await LoadingBinary.SaveBinary("Progress/b.sfs", w => w.Write(1)));
            var listed = LoadingBinary.GetFileSaves("Progress");
            // Sorted first because a folder listing has no promised order. The subfolder "sub"
            // must not appear.
            Assert.Equal(new[] { t.Full("Progress/a.cfs"), t.Full("Progress/b.sfs") }, listed.Order());
            Assert.ThrowsAny<IOException>(() => LoadingBinary.GetFileSaves("Missing"));
        },
        ["an empty text is 00 and a 200-byte text starts C8 01"] = async t =>
        {
            Assert.True(await LoadingBinary.SaveBinary("t.sfs", w => w.Write("")));
            Assert.Equal(new byte[] { 0 }, File.ReadAllBytes(t.Full("t.sfs")));
            Assert.True(await LoadingBinary.SaveBinary("t.sfs", w => w.Write(new string('ж', 100))));
            var bytes = File.ReadAllBytes(t.Full("t.sfs"));
            // Each ж takes two bytes in UTF-8, so the text is 200 bytes long. The length is
            // written seven bits at a time: the low bits 0x48 with the continue bit give C8, and
            // the remaining 1 gives 01. Two prefix bytes and 200 of text make 202.
            Assert.Equal((202, 0xC8, 0x01), (bytes.Length, bytes[0], bytes[1]));
            var record = new Record();
            Assert.True(await LoadingBinary.LoadBinary("t.sfs", r => record.Text = r.ReadString()));
            Assert.Equal(new string('ж', 100), record.Text);
        },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public Task Edge_case(string name) => Cases[name](this);

    [Fact]
    public async Task A_write_cut_short_leaves_the_earlier_content_readable_and_no_temporary_file()
    {
        Assert.True(LoadingBinary.SaveBinary("p.sfs", new Record { Text = "old", Numbers = [1, 2, 3] }));
        var oldBytes = File.ReadAllBytes(Full("p.sfs"));

        // The callback fails halfway through its record.
        Assert.False(await LoadingBinary.SaveBinary("p.sfs", w => { w.Write(new byte[50]); throw new InvalidOperationException("cut"); }));
        // The graph holds a type the codec cannot store, found after part of it was written.
        Assert.True(Serializer.Serialize(Full("doc.bin"), new Doc { Items = ["kept"] }));
        var oldDoc = File.ReadAllBytes(Full("doc.bin"));
        Assert.False(Serializer.Serialize(Full("doc.bin"), new object()));
        // Two writes have failed by now, yet there is a single report: the two serializers do not
        // both report a failed write.
        Assert.Single(CrashReporter.Reports);

        Assert.Equal(oldBytes, File.ReadAllBytes(Full("p.sfs")));
        Assert.Equal(oldDoc, File.ReadAllBytes(Full("doc.bin")));
        Assert.Empty(Directory.GetFiles(_folders.Data, "*" + AtomicFile.TempSuffix));
        var record = new Record();
        Assert.True(LoadingBinary.LoadBinary("p.sfs", record));
        Assert.Equal("old", record.Text);
        Assert.Equal(new[] { 1, 2, 3 }, record.Numbers);
    }

    [Fact]
    public async Task While_a_write_runs_readers_see_the_whole_earlier_file_and_a_crashed_writes_remains_are_cleared()
    {
        LoadingBinary.CreateDirectory("Progress");
        Assert.True(LoadingBinary.SaveBinary("Progress/p.sfs", new Record { Text = "old" }));

        using var release = new ManualResetEventSlim();
        // The callback writes and flushes the whole new record, then blocks. The write is thus as
        // far along as it can be without being finished, and the read below must still give the
        // old text.
        var write = LoadingBinary.SaveBinary("Progress/p.sfs", w => { new Record { Text = "new" }.Save(w); w.Flush(); release.Wait(); });
        // Mid-write (where a killed process would stop), the file is still the old one, whole.
        var seen = new Record();
        Assert.True(await LoadingBinary.LoadBinary("Progress/p.sfs", seen.Load));
        Assert.Equal("old", seen.Text);
        release.Set();
        Assert.True(await write);
        Assert.True(LoadingBinary.LoadBinary("Progress/p.sfs", seen));
        Assert.Equal("new", seen.Text);

        // What a process killed before its rename leaves behind: a partial temporary file.
        var stray = Full("Progress/q.sfs") + AtomicFile.TempSuffix;
        File.WriteAllBytes(stray, [0, 9, 9]);
        Assert.False(LoadingBinary.Exists("Progress/q.sfs"));
        Assert.Equal(new[] { Full("Progress/p.sfs") }, LoadingBinary.GetFileSaves("Progress"));
        // Listing the folder does more than skip the partial file: it deletes it. The file is put
        // back below to show that a save to the same name copes with it as well.
        Assert.False(File.Exists(stray));

        File.WriteAllBytes(stray, [0, 9, 9]);
        Assert.True(LoadingBinary.SaveBinary("Progress/q.sfs", new Record { Text = "q" }));
        Assert.False(File.Exists(stray));
        Assert.True(LoadingBinary.LoadBinary("Progress/q.sfs", seen));
        Assert.Equal("q", seen.Text);
    }

    [ToolFact("flock")]
    public async Task A_write_running_in_another_process_makes_ours_fail_without_touching_either_file()
    {
        var flock = ToolFactAttribute.Find("flock")!;
        Assert.True(LoadingBinary.SaveBinary("p.sfs", new Record { Text = "old" }));
        var temp = Full("p.sfs") + AtomicFile.TempSuffix;
        File.WriteAllText(temp, "other writer");
        // Another process holds the write lock on the temporary file, as a second game would.
        using var holder = System.Diagnostics.Process.Start(flock, ["--no-fork", "-x", temp, "sleep", "30"]);
        try
        {
            // The lock appears some time after the process starts, so it is polled for up to 250 ×
            // 20 ms, about five seconds.
            for (var wait = 0; wait < 250 && !IsLocked(temp); wait++) await Task.Delay(20);
            Assert.False(await LoadingBinary.SaveBinary("p.sfs", w => w.Write("mine")));
            var seen = new Record();
            Assert.True(LoadingBinary.LoadBinary("p.sfs", seen));
            Assert.Equal("old", seen.Text);
        }
        finally
        {
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }
        // Read only after the holder has exited, since opening the file would fail while it is
        // locked. Unchanged text shows that the refused save did not truncate the other writer's
        // file.
        Assert.Equal("other writer", File.ReadAllText(temp));
    }

    /// <summary>
    /// On Unix .NET takes a shared advisory lock for this kind of open, which fails with
    /// IOException while another process holds an exclusive one. A missing file would also count as
    /// locked, so the file must exist before the call.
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

    [Theory]
    [InlineData("../escape.sfs")]
    [InlineData("/tmp/escape.sfs")]
    [InlineData("Progress/../../escape.sfs")]
    public async Task A_path_outside_the_data_folder_is_refused(string path)
    {
        Assert.False(await LoadingBinary.SaveBinary(path, w => w.Write(1)));
        Assert.False(LoadingBinary.SaveBinary(path, new Record()));
        Assert.False(LoadingBinary.SaveEmpty(path));
        Assert.False(await LoadingBinary.LoadBinary(path, _ => { }));
        Assert.False(LoadingBinary.Exists(path));
        Assert.False(LoadingBinary.Remove(path));
        Assert.False(LoadingBinary.DirectoryExists(path));
        // The calls above can answer false. These three have no such answer to give, so they
        // refuse with an exception.
        Assert.Throws<ArgumentException>(() => LoadingBinary.GetFileInfo(path));
        Assert.Throws<ArgumentException>(() => LoadingBinary.GetFileSaves(path));
        Assert.Throws<ArgumentException>(() => LoadingBinary.CreateDirectory(path));
        // Both relative paths resolve to this file, directly above the data folder.
        Assert.False(File.Exists(Path.Combine(_folders.Root, "escape.sfs")));
    }

    /// <summary>
    /// The first two names resolve to the data folder itself and the last two to its Progress
    /// subfolder, so none leaves a file name to write to.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("Progress/")]
    [InlineData("Progress/.")]
    public async Task A_name_that_names_no_file_inside_the_folder_is_refused_before_any_file_is_touched(string name)
    {
        LoadingBinary.CreateDirectory("Progress");
        // An unrelated file where the temporary file of the folder itself would go.
        var beside = _folders.Data + AtomicFile.TempSuffix;
        File.WriteAllText(beside, "not ours");
        string[] Listing(string folder) => Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal).ToArray();
        var parent = Listing(_folders.Root);
        var inside = Listing(_folders.Data);

        Assert.False(await LoadingBinary.SaveBinary(name, w => w.Write(1)));
        Assert.False(LoadingBinary.SaveBinary(name, new Record()));
        Assert.False(LoadingBinary.SaveEmpty(name));
        Assert.False(LoadingBinary.Remove(name));

        Assert.Equal(parent, Listing(_folders.Root));
        Assert.Equal(inside, Listing(_folders.Data));
        // The listings compare names only and would not notice an overwrite, so the content is
        // checked separately.
        Assert.Equal("not ours", File.ReadAllText(beside));
    }

    /// <summary>
    /// A file that cannot be opened is the caller's error and is thrown unreported. An object that
    /// cannot be stored, by contrast, makes the path form return false.
    /// </summary>
    [Fact]
    public async Task An_error_opening_a_graph_file_reaches_the_caller()
    {
        Assert.Throws<DirectoryNotFoundException>(() => Serializer.Serialize(Full("no/such/folder/doc.bin"), new Doc()));
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => SerializerAsync.Serialize(Full("no/such/folder/doc.bin"), new Doc()));
        Assert.Empty(CrashReporter.Reports);
    }

    [Fact]
    public async Task The_stream_forms_of_the_worker_serializer_stay_silent()
    {
        var stream = new MemoryStream();
        await SerializerAsync.Serialize(stream, new Doc { Version = 8, Items = ["z"] });
        // The stream is not rewound here, so the worker serializer has to set the position itself
        // for the document to be found.
        var copy = await SerializerAsync.Deserialize<Doc>(stream);
        Assert.Equal((8L, "z"), (copy!.Version, copy.Items!.Single()));

        await SerializerAsync.Serialize(new MemoryStream(), new object());
        // Three stray bytes are no graph, and the object above cannot be stored; neither call
        // throws or adds a report.
        Assert.Null(await SerializerAsync.Deserialize<Doc>(new MemoryStream([1, 2, 3])));
        Assert.Empty(CrashReporter.Reports);
    }

    /// <summary>
    /// Eleven bytes follow the count. A negative count is refused, int.MaxValue times 4 does not
    /// fit an int, 3 × 4 = 12 is one byte too many, and 100 single bytes are far too many.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(int.MaxValue, 4)]
    [InlineData(3, 4)]
    [InlineData(100, 1)]
    public void A_count_the_remaining_bytes_cannot_hold_fails_before_allocating(int count, int elementSize)
    {
        var reader = new BinaryReader(new MemoryStream(Bytes(w => { w.Write(count); w.Write(new byte[11]); })));
        Assert.Throws<InvalidDataException>(() => reader.ReadCount(elementSize));
    }

    [Fact]
    public void A_byte_string_reads_back_and_a_count_that_fits_passes()
    {
        // After the byte string come a count of 2 and eight zero bytes, so 2 × 4 uses up exactly
        // what is left: the limit itself is allowed.
        var reader = new BinaryReader(new MemoryStream(Bytes(w => { w.WriteByteString([5, 6, 7]); w.Write(2); w.Write(0L); })));
        Assert.Equal(new byte[] { 5, 6, 7 }, reader.ReadByteString());
        Assert.Equal(2, reader.ReadCount(sizeof(int)));
    }
}
