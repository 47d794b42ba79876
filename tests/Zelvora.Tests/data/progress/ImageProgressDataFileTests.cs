/*
 * Pins the binary form of a progress record by writing it with ToBytes and reading it back with
 * ImageProgressData.Read. Some tests compare exact bytes or patch one field at a computed offset,
 * so a changed layout breaks them even if writer and reader still agree. Others round-trip a
 * record and compare fields, or write the read record again and compare the bytes. The last group
 * feeds cut or damaged input and fixes which exception comes out and how much may be allocated on
 * the way.
 */
using System.Text;

namespace Zelvora.Tests.Data.Progress;

/// <summary>
/// The offsets in these tests rely on this order: version byte, key (length prefix, then UTF-8),
/// grid flag with width, height and cells, preview flag with length and bytes, started, finished,
/// level time (4), ticks (8), part time (4), number-times flag, stamps flag, zones flag,
/// was-finished. A flag of 0 means that nothing follows for that section, so later offsets shift
/// with what is present.
/// </summary>
public class ImageProgressDataFileTests
{
    private static byte[] Bytes(ImageProgressData record) => record.ToBytes();

    /// <summary>
    /// Reads one record from the start of the array and does not check that the stream is used up,
    /// which is why a test for trailing bytes can go through it.
    /// </summary>
    private static ImageProgressData ReadBack(byte[] bytes)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        return ImageProgressData.Read(reader);
    }

    [Fact]
    public void A_bare_record_is_the_29_byte_worked_example_and_reads_back_one_tick_after_zero()
    {
        var record = new ImageProgressData("abc");

        var bytes = Bytes(record);

        // First row: version, key length 3 with "abc", then the grid, preview, started and
        // finished bytes. Second row: level time 4, ticks 8, part time 4. Third row: number-times,
        // stamps and zones flags, then was-finished. That makes 9 + 16 + 4 = 29. The ticks are
        // written as 0, and it is the reader that raises them to 1.
        byte[] expected =
        [
            0x00, 0x03, 0x61, 0x62, 0x63, 0x00, 0x00, 0x00, 0x00,
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            0x00, 0x00, 0x00, 0x00,
        ];
        Assert.Equal(expected, bytes);
        var read = ReadBack(bytes);
        Assert.Equal("abc", read.Key);
        Assert.Equal(1, read.DateChange.Ticks);
        Assert.Null(read.Progress);
        Assert.Null(read.Preview);
        Assert.Null(read.NumberTime);
    }

    [Fact]
    public void Cells_are_written_x_major()
    {
        // Only two cells are set, at places where x-major and y-major order give different bytes:
        // y-major would yield 0 0 1 1 0 0.
        var grid = new bool[3, 2];
        grid[0, 1] = true;
        grid[2, 0] = true;
        var record = new ImageProgressData("k") { Progress = grid };

        var bytes = Bytes(record);

        // version, key (2), present, W, H, then six cells.
        var cells = bytes.AsSpan(1 + 2 + 1 + 8, 6).ToArray();
        // (0,0) (0,1) (1,0) (1,1) (2,0) (2,1)
        Assert.Equal(new byte[] { 0, 1, 0, 0, 1, 0 }, cells);
        // Width starts at 1 + 2 + 1 = 4, after version, key and grid flag; height follows at 8.
        Assert.Equal(3, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(2, BitConverter.ToInt32(bytes, 8));
    }

    [Fact]
    public void A_full_record_round_trips_field_by_field()
    {
        var record = new ImageProgressData("full_01")
        {
            Progress = new bool[4, 3],
            DateChange = new DateTime(2024, 5, 6, 7, 8, 9, 123),
            Opened = true,
        };
        record.SetPixel(0, 0);
        record.SetPixel(3, 2);
        record.UpdateProgress();
        // Taken after UpdateProgress, which stamps the current time over the 2024 date set above.
        var stamped = record.DateChange;
        record.AddTime(12.5f);
        record.AddPartTime(3.25f);
        // InitNumTime(3) makes four slots, indexed 0 to 3, so the time added for number 2 is the
        // third value read back.
        record.InitNumTime(3);
        record.AddNumTime(2, 1.5f);
        record.StampsAmount.Increment(GameToolType.Single);
        record.StampsAmount.Increment(GameToolType.TripleVerctical);
        record.StampsAmount.IncrementStampChange();
        var zone7 = record.GetZoneStamps(7);
        zone7.stamps.Increment(GameToolType.TripleHorizontal);
        // Number 5 is added before 1 so that a reader or writer that sorted the keys would be
        // noticed.
        zone7.GetNumberStamps(5).Increment(GameToolType.Single);
        zone7.GetNumberStamps(1).Increment(GameToolType.TripleVerctical);
        zone7.GetNumberTempStamps(5).Increment(GameToolType.Single);
        record.GetZoneStamps(2).stamps.Increment(GameToolType.Single);
        // Two of twelve cells are painted, so Finished is false while WasFinished is true; mixing
        // up the two bytes would show.
        record.SetWasFinished(true);

        var bytes = Bytes(record);
        var read = ReadBack(bytes);

        Assert.Equal("full_01", read.Key);
        Assert.Equal(record.Progress, read.Progress);
        Assert.Equal(record.Preview, read.Preview);
        Assert.True(read.Started);
        Assert.False(read.Finished);
        Assert.Equal(12.5f, read.LevelTime);
        Assert.Equal(stamped.Ticks, read.DateChange.Ticks);
        Assert.Equal(3.25f, read.PartTime);
        Assert.Equal(new[] { 0f, 0f, 1.5f, 0f }, read.NumberTime);
        // The tool change counted above reads back as 0, because the file holds three of the four
        // counters.
        Assert.Equal((1, 1, 0, 0), Counters(read.StampsAmount));
        Assert.True(read.WasFinished);
        // Not in the file.
        Assert.False(read.Opened);

        // GetZoneStamps adds a zone that is missing. Zones 7 and 2 are both in the file, so these
        // lookups leave the record as read for the byte comparison below.
        var zone = read.GetZoneStamps(7);
        Assert.Equal((0, 0, 1, 0), Counters(zone.stamps));
        Assert.Equal(new[] { 5, 1 }, zone.numberStamps!.Keys);
        Assert.Equal((1, 0, 0, 0), Counters(zone.numberStamps[5]));
        Assert.Equal((0, 1, 0, 0), Counters(zone.numberStamps[1]));
        Assert.Equal(new[] { 5 }, zone.numberTempStamps!.Keys);
        Assert.Null(read.GetZoneStamps(2).numberStamps);

        // Zones come back in the order they were first added, and the bytes are stable.
        Assert.Equal(bytes, Bytes(read)[..bytes.Length]);
        // The prefix comparison would let extra bytes at the end pass; this one does not.
        Assert.Equal(bytes, Bytes(read));
    }

    [Fact]
    public void Zone_entries_keep_insertion_order_and_the_listener_is_not_read_back()
    {
        var record = new ImageProgressData("z");
        var calls = 0;
        record.SetListener(() => calls++);
        record.GetZoneStamps(7);
        record.GetZoneStamps(2);

        var read = ReadBack(Bytes(record));
        // A listener carried over by the file would be told of this reset and raise the count.
        read.ResetWasFinished();

        Assert.Equal(0, calls);
        // The entries of the file are 7 then 2: rewriting shows the order.
        var again = Bytes(read);
        // A bare record ends with the zones flag and was-finished. Length minus 2 is therefore the
        // flag; 1 more skips it and 4 more skip the zone count, landing on the first zone's id.
        var firstZoneOffset = Bytes(new ImageProgressData("z")).Length - 2 + 1 + 4;
        Assert.Equal(7, BitConverter.ToInt32(again, firstZoneOffset));
        // A zone without per-number counters takes 4 bytes for its id and 16 for the rest, so the
        // next id comes 20 bytes later.
        Assert.Equal(2, BitConverter.ToInt32(again, firstZoneOffset + 4 + 16));
    }

    [Fact]
    public void Counters_of_tool_changes_are_not_stored()
    {
        var record = new ImageProgressData("s");
        record.StampsAmount.IncrementStampChange();
        // Zone counters are checked as well as the record's own, since both must drop the tool
        // changes.
        record.GetZoneStamps(0).stamps.IncrementStampChange();

        var read = ReadBack(Bytes(record));

        Assert.Equal(0, read.StampsAmount.stampChangeCount);
        Assert.Equal(0, read.GetZoneStamps(0).stamps.stampChangeCount);
    }

    /// <summary>
    /// The reader keeps ticks from 1 to DateTime.MaxValue.Ticks - 1. The rows take values outside,
    /// on and just inside both ends, and one ordinary date that must pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(0L, 1L)]
    [InlineData(-5L, 1L)]
    [InlineData(long.MinValue, 1L)]
    [InlineData(1L, 1L)]
    [InlineData(638500000000000000L, 638500000000000000L)]
    [InlineData(3155378975999999998L, 3155378975999999998L)]
    [InlineData(3155378975999999999L, 3155378975999999998L)]
    [InlineData(long.MaxValue, 3155378975999999998L)]
    public void The_stored_tick_count_is_clamped_into_the_calendar(long stored, long expected)
    {
        var bytes = Bytes(new ImageProgressData("abc"));
        // The sum is version, key with its length byte, grid, preview, started, finished and level
        // time: the ticks start at 13. It holds only for a three-letter key with no grid or
        // preview.
        BitConverter.GetBytes(stored).CopyTo(bytes, 1 + 4 + 1 + 1 + 1 + 1 + 4);

        Assert.Equal(expected, ReadBack(bytes).DateChange.Ticks);
    }

    [Fact]
    public void The_largest_date_reads_back_one_tick_earlier()
    {
        var record = new ImageProgressData("abc") { DateChange = DateTime.MaxValue };

        Assert.Equal(DateTime.MaxValue.Ticks - 1, ReadBack(Bytes(record)).DateChange.Ticks);
    }

    [Fact]
    public void Bytes_after_the_last_field_are_ignored()
    {
        var bytes = Bytes(new ImageProgressData("abc") { Progress = new bool[2, 2], DateChange = new DateTime(2020, 1, 1) });
        var longer = bytes.Concat(new byte[] { 1, 2, 3, 0xFF }).ToArray();

        var read = ReadBack(longer);

        Assert.Equal(bytes, Bytes(read));
    }

    [Fact]
    public void A_text_of_200_utf8_bytes_has_the_two_byte_length_C8_01()
    {
        var key = new string('k', 200);

        var bytes = Bytes(new ImageProgressData(key));

        // The length goes out seven bits at a time, low bits first: 200 is 1 * 128 + 72, so 72
        // with the continuation bit is C8, and 01 follows.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[1..3]);
        Assert.Equal(key, ReadBack(bytes).Key);
    }

    [Fact]
    public void A_non_ascii_key_is_counted_in_utf8_bytes()
    {
        var bytes = Bytes(new ImageProgressData("ключ"));

        // Four Cyrillic letters take two bytes each, so the prefix is 8, not 4.
        Assert.Equal(8, bytes[1]);
        Assert.Equal("ключ", ReadBack(bytes).Key);
    }

    [Fact]
    public void Every_truncation_before_the_last_field_fails_with_end_of_data()
    {
        // Grid, preview, number times, stamps and a zone with both number tables are filled, so
        // that the cuts fall inside the optional sections too. A new optional section should be
        // filled here as well.
        var record = new ImageProgressData("cut") { Progress = new bool[2, 3] };
        record.SetPixel(1, 1);
        record.UpdateProgress();
        record.InitNumTime(2);
        record.StampsAmount.Increment(GameToolType.Single);
        record.GetZoneStamps(4).GetNumberStamps(1);
        record.GetZoneStamps(4).GetNumberTempStamps(1);
        var bytes = Bytes(record);

        for (var length = 0; length < bytes.Length; length++)
        {
            var cut = bytes[..length];
            Assert.Throws<EndOfStreamException>(() => ReadBack(cut));
        }
        // The uncut bytes do read, so the failures above come from the cutting alone.
        Assert.Equal(bytes, Bytes(ReadBack(bytes)));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // Builds a file from version 0, the key "bad" and the given parts. Ints take four bytes
        // and byte arrays go in raw, without a length. A part of another type writes nothing, so a
        // new kind needs its own case.
        static byte[] File(params object[] parts)
        {
            using var buffer = new MemoryStream();
            using var writer = new BinaryWriter(buffer);
            writer.Write((byte)0);
            writer.Write("bad");
            foreach (var part in parts)
            {
                switch (part)
                {
                    case bool b: writer.Write(b); break;
                    case int i: writer.Write(i); break;
                    case byte[] raw: writer.Write(raw); break;
                }
            }
            // Zero padding keeps a short row from running out of data at once, so the bad size
            // itself has to cause the failure.
            writer.Write(new byte[64]);
            writer.Flush();
            return buffer.ToArray();
        }

        // Fields after the grid up to the number times: preview absent, flags, level time, ticks, part time.
        var upToTimes = new byte[1 + 1 + 1 + 4 + 8 + 4];
        // The absurd sizes also probe 32-bit arithmetic: 46341 * 46341 is 2,147,488,281, just
        // above int.MaxValue, 2 * int.MaxValue wraps to -2, and 1 << 29 floats need 2^31 bytes. A
        // size check done in int would miss these. The absurd key length decodes to 268,435,455
        // with two bytes left.
        return new TheoryData<string, byte[]>
        {
            { "negative width", File(true, -1, 2) },
            { "negative height", File(true, 2, -1) },
            { "negative preview length", File(false, true, -4) },
            { "negative number times", File(false, upToTimes, true, -1) },
            { "negative zone count", File(false, upToTimes, false, false, true, -3) },
            { "negative colour entries", File(false, upToTimes, false, false, true, 1, 9, new byte[14], true, -1) },
            { "absurd grid", File(true, 46341, 46341) },
            { "grid of int.MaxValue rows", File(true, 2, int.MaxValue) },
            { "absurd preview", File(false, true, int.MaxValue) },
            { "absurd number times", File(false, upToTimes, true, 1 << 29) },
            { "absurd zone count", File(false, upToTimes, false, false, true, int.MaxValue) },
            { "absurd colour entries", File(false, upToTimes, false, false, true, 1, 9, new byte[14], true, 100_000_000) },
            { "absurd key length", [0, 0xFF, 0xFF, 0xFF, 0x7F, 0, 0] },
            // Needs no cell bytes, but no array can be that long.
            { "malformed grid of int.MaxValue columns and no rows", File(true, int.MaxValue, 0) },
            { "malformed grid of no columns and int.MaxValue rows", File(true, 0, int.MaxValue) },
            // A length prefix whose continuation bits run past five bytes.
            { "malformed key length", [0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0, 0] },
        };
    }

    /// <summary>
    /// The start of a row's name picks the expected exception, so names are part of the test data.
    /// Assert.Throws wants the exact type: a bad key prefix must surface as InvalidDataException,
    /// although BinaryReader reports it as FormatException.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_sizes_and_counts_fail_before_allocating(string name, byte[] file)
    {
        // A negative or impossible size is damage; a size past the end of the file is data that runs out.
        var expected = name.StartsWith("negative", StringComparison.Ordinal) || name.StartsWith("malformed", StringComparison.Ordinal)
            ? typeof(InvalidDataException)
            : typeof(EndOfStreamException);
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Throws(expected, () => ReadBack(file));

        // The limit is 1 MiB for the whole call, exception included, counted on this thread, where
        // the read also runs. An array sized from an absurd count would go far past it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    /// <summary>
    /// The order is single, vertical, horizontal, tool changes, so (0, 1, 0, 0) means one
    /// TripleVerctical stamp.
    /// </summary>
    private static (int, int, int, int) Counters(StampsAmount s) => (s.amount1x1, s.amount1x3, s.amount3x1, s.stampChangeCount);
}
