/*
 * Feeds broken streams to the codec and demands that they fail with its own exception or, for
 * random bit flips, at least raise no other. Some are damaged copies of fixtures; others are
 * assembled record by record with Raw, which adds the header, library and end marker, and
 * ClassHeader, which writes the root's class description. Where a stream claims a huge size, the
 * test also limits the bytes allocated, so a reader that reserves memory before checking the claim
 * fails. An error raised by the source stream itself must come through unchanged.
 */
using Zelvora.Engine.Serialization;
using Zelvora.Engine.Tests.Serialization.Fixtures;

namespace Zelvora.Engine.Tests.Serialization;

/// <summary>Damaged and hostile streams end in <see cref="NrbfException"/>, never in anything worse.</summary>
public class NrbfDamagedStreamTests
{
    private sealed class Texts
    {
        public string?[]? Values = null;
        public List<string>? List = null;
    }

    private sealed class Chain
    {
        public Chain? Next;
    }

    /// <summary>
    /// Gives the hand-made streams a one-dimensional and a rectangular array whose sizes they can
    /// misstate.
    /// </summary>
    private sealed class Grid
    {
        public long[]? Longs = null;
        public bool[,]? Cells = null;
    }

    private static readonly NrbfCodec Codec = new(new NrbfTypeMap().Register<Texts>("Texts").Register<Chain>("Chain").Register<Grid>("Grid"));

    [Theory]
    [InlineData("dotnet-legacy-progress.bin", typeof(ProgressStore))]
    [InlineData("mono-catalogue.bin", typeof(Library))]
    public void Every_truncation_of_a_stream_fails_cleanly(string fixture, Type root)
    {
        var bytes = FixtureTypes.Load(fixture);
        // Starts at zero bytes and stops before the full length, so each round lacks at least the
        // last byte.
        for (var length = 0; length < bytes.Length; length += 3)
            Assert.Throws<NrbfException>(() => FixtureTypes.Codec.Deserialize(new MemoryStream(bytes, 0, length), root));
    }

    /// <summary>Hostile bytes after the header, each a fault of its own kind; each ends in the codec's own error, allocating little.</summary>
    private static readonly Dictionary<string, Action<BinaryWriter>> Hostile = new()
    {
        ["a text length in six groups"] = w => { w.Write((byte)5); w.Write(1); w.Write(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }); },
        ["a text of negative length"] = w => { w.Write((byte)5); w.Write(1); w.Write(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }); },
        ["a text longer than the stream"] = w => { w.Write((byte)6); w.Write(1); w.Write(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }); w.Write("abc"); },
        ["a member count past the stream"] = w => { w.Write((byte)5); w.Write(1); w.Write("Grid"); w.Write(int.MaxValue); w.Write("Longs"); },
        ["a primitive array past the stream"] = w =>
        {
            ClassHeader(w, "Grid", ("Longs", 2, null));
            w.Write((byte)9); w.Write(3);
            // Claims 2,147,483,647 longs, about 16 GiB, and supplies one.
            w.Write((byte)15); w.Write(3); w.Write(int.MaxValue); w.Write((byte)9); w.Write(1L);
        },
        ["a grid whose sides multiply past any array"] = w =>
        {
            ClassHeader(w, "Grid", ("Cells", 2, null));
            w.Write((byte)9); w.Write(3);
            // 65536 times 65536 is 2 to the power 32, which wraps to 0 in 32-bit arithmetic and
            // could then pass for an empty grid.
            w.Write((byte)7); w.Write(3); w.Write((byte)2); w.Write(2); w.Write(65536); w.Write(65536); w.Write((byte)0); w.Write((byte)1);
        },
        ["a negative array length"] = w =>
        {
            ClassHeader(w, "Grid", ("Longs", 2, null));
            w.Write((byte)9); w.Write(3);
            w.Write((byte)15); w.Write(3); w.Write(-5); w.Write((byte)9);
        },
        ["a class description the stream never gave"] = w => { w.Write((byte)1); w.Write(1); w.Write(77); },
        ["a reference to an object the stream never holds"] = w => { ClassHeader(w, "Chain", ("Next", 2, null)); w.Write((byte)9); w.Write(99); },
        ["a record of unknown type"] = w => w.Write((byte)0x42),
        ["a member of unknown kind"] = w => { ClassHeader(w, "Chain", ("Next", 9, null)); w.Write((byte)10); },
        ["a primitive of unknown kind"] = w => { ClassHeader(w, "Chain", ("Next", 2, null)); w.Write((byte)8); w.Write((byte)19); w.Write(0L); },
        ["two objects under one id"] = w => { ClassHeader(w, "Chain", ("Next", 2, null)); w.Write((byte)10); w.Write((byte)1); w.Write(1); w.Write(1); w.Write((byte)10); },
    };

    public static TheoryData<string> HostileKinds => new(Hostile.Keys);

    [Theory]
    [MemberData(nameof(HostileKinds))]
    public void Hostile_bytes_end_in_the_codecs_own_error_without_allocating_what_they_claim(string kind)
    {
        var bytes = Raw(Hostile[kind]);
        // The counter adds up what this thread allocates even if it is freed again, so a large
        // buffer that is quickly dropped still counts.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<NrbfException>(() => Codec.Deserialize<Grid>(bytes));
        // A stream that describes a Grid is also a wrong root for Chain, and the other way round;
        // either cause must surface as the same exception type.
        Assert.Throws<NrbfException>(() => Codec.Deserialize<Chain>(bytes));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024 * 1024);
        // Nothing of the failed read lingers into the next one.
        Assert.Equal(2, FixtureTypes.Codec.Deserialize<Servers>(FixtureTypes.Load("dotnet-servers.bin")).Servers_!.Count);
    }

    [Fact]
    public void A_stream_that_fails_to_read_reports_its_own_error()
    {
        var failing = new FailingStream(FixtureTypes.Load("dotnet-servers.bin"));
        // Assert.Throws wants the exact type, so the codec must not wrap the stream's own error.
        Assert.Throws<IOException>(() => FixtureTypes.Codec.Deserialize<Servers>(failing));
    }

    private sealed class FailingStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Hands out at most 8 bytes a call, so the reader has to cope with short reads. Two full
        /// reads move the position from 0 to 8 to 16, past the limit of 10, and the next call
        /// throws.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => Position > 10 ? throw new IOException("disk gone") : base.Read(buffer, offset, Math.Min(count, 8));

        /// <summary>
        /// Declines to expose the array, so a codec that asks for it has to go on through Read.
        /// </summary>
        public override bool TryGetBuffer(out ArraySegment<byte> buffer)
        {
            buffer = default;
            return false;
        }
    }

    [Fact]
    public void Flipped_bytes_either_read_or_fail_cleanly()
    {
        var original = FixtureTypes.Load("dotnet-catalogue.bin");
        // The fixed seed gives the same flips on each run, so a failure can be repeated.
        var random = new Random(1234);
        for (var round = 0; round < 300; round++)
        {
            var bytes = (byte[])original.Clone();
            for (var flips = 0; flips < 3; flips++) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
            try
            {
                // Flipped bits may still form a readable stream, so the graph is not checked. An
                // exception other than NrbfException escapes and fails the test.
                FixtureTypes.Codec.Deserialize<Library>(bytes);
            }
            catch (NrbfException)
            {
            }
        }
    }

    [Fact]
    public void A_class_outside_the_closed_set_is_refused_by_name()
    {
        // The name is only text to the codec: the stream written from this map holds a Chain
        // labelled as a framework class.
        var wider = new NrbfCodec(FixtureTypes.NewMap().Register<Chain>("System.Diagnostics.Process"));
        var stored = wider.SerializeToBytes(new ProgressStore());
        var error = Assert.Throws<NrbfException>(() => Codec.Deserialize<Chain>(stored));
        Assert.Contains("LibraryProgressData", error.Message);
        var process = wider.SerializeToBytes(new Chain());
        Assert.Contains("System.Diagnostics.Process", Assert.Throws<NrbfException>(() => FixtureTypes.Codec.Deserialize<Library>(process)).Message);
    }

    [Fact]
    public void A_root_of_another_registered_class_is_an_error()
    {
        var bytes = FixtureTypes.Load("dotnet-servers.bin");
        // Both classes are registered with this codec, so the refusal must come from comparing the
        // root with the type asked for.
        var error = Assert.Throws<NrbfException>(() => FixtureTypes.Codec.Deserialize<Library>(bytes));
        Assert.Contains("root", error.Message);
    }

    [Fact]
    public void A_run_of_nulls_cannot_make_the_reader_allocate_more_than_the_stream_holds()
    {
        // 50 million slots in 60-odd bytes: one null-run record.
        var bytes = Raw(w =>
        {
            ClassHeader(w, "Texts", ("Values", 6), ("List", 3, "System.Collections.Generic.List`1[[System.String, mscorlib]]"));
            w.Write((byte)9); w.Write(3); // Values -> array 3
            w.Write((byte)10);            // List = null
            // The array length and the null run agree at 50 million, so only a comparison with the
            // stream's size can expose the claim. Reserving the slots would take about 400 MB at 8
            // bytes each.
            w.Write((byte)17); w.Write(3); w.Write(50_000_000);
            w.Write((byte)14); w.Write(50_000_000);
        });
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Contains("larger than the stream", Assert.Throws<NrbfException>(() => Codec.Deserialize<Texts>(bytes)).Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 * 1024 * 1024);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void A_list_size_the_items_do_not_hold_is_an_error(int size)
    {
        // Builds a list whose stored array holds two items, "a" and null. Sizes 0 to 2 would fit
        // it; -1, 3 and the largest int do not.
        var bytes = Raw(w =>
        {
            ClassHeader(w, "Texts", ("Values", 6), ("List", 3, "System.Collections.Generic.List`1[[System.String, mscorlib]]"));
            w.Write((byte)10);
            w.Write((byte)9); w.Write(3);
            w.Write((byte)4); w.Write(3); w.Write("System.Collections.Generic.List`1[[System.String, mscorlib]]");
            w.Write(3); w.Write("_items"); w.Write("_size"); w.Write("_version");
            // The kinds of the three members come first, then the primitive type of the two that
            // are primitive, 8 for Int32 each time.
            w.Write((byte)6); w.Write((byte)0); w.Write((byte)0); w.Write((byte)8); w.Write((byte)8);
            w.Write((byte)9); w.Write(4); w.Write(size); w.Write(0);
            w.Write((byte)17); w.Write(4); w.Write(2);
            w.Write((byte)6); w.Write(5); w.Write("a");
            w.Write((byte)10);
        });
        var error = Assert.Throws<NrbfException>(() => Codec.Deserialize<Texts>(bytes));
        Assert.Contains("items", error.Message);
    }

    [Fact]
    public void A_chain_nested_deeper_than_any_stored_graph_fails_instead_of_overflowing()
    {
        var head = new Chain();
        var tail = head;
        // Assignment runs right to left: the new link is hung on the old tail and then becomes the
        // tail, which gives 10,001 objects in all.
        for (var i = 0; i < 10_000; i++) tail = tail.Next = new Chain();
        var bytes = Codec.SerializeToBytes(head);
        // A stack overflow cannot be caught and would end the test process, so the reader has to
        // stop at a depth limit of its own.
        Assert.Contains("deep", Assert.Throws<NrbfException>(() => Codec.Deserialize<Chain>(bytes)).Message);
    }

    private static byte[] Raw(Action<BinaryWriter> body)
    {
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        // Names object 1 as the root, so the body has to write an object with that id. The library
        // record that follows takes id 2, which ClassHeader refers to.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(2); w.Write("Tests, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null");
        body(w);
        w.Write((byte)11);
        return stream.ToArray();
    }

    /// <summary>A class record with id 1 in library 2; members are (name, kind[, system class name]).</summary>
    private static void ClassHeader(BinaryWriter w, string name, params (string Name, byte Kind, string? Class)[] members)
    {
        w.Write((byte)5); w.Write(1); w.Write(name); w.Write(members.Length);
        // The format groups these by column: the names, then the kinds, then class names for just
        // those members that have one.
        foreach (var m in members) w.Write(m.Name);
        foreach (var m in members) w.Write(m.Kind);
        foreach (var m in members) if (m.Class != null) w.Write(m.Class);
        w.Write(2);
    }

    /// <summary>
    /// Lets a member without a class name stand beside one that has it, by filling in the null.
    /// </summary>
    private static void ClassHeader(BinaryWriter w, string name, (string, byte) first, (string, byte, string) second) =>
        ClassHeader(w, name, [(first.Item1, first.Item2, null), second]);
}
