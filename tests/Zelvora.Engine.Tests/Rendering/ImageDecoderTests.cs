/*
 * Feeds ImageDecoder good, damaged and forged PNG and JPEG bytes and checks that each ends in
 * pixels or an error within a memory bound. The inputs come from one shipped PNG, a JPEG made from
 * it, and small PNGs that BuildPng assembles chunk by chunk. Decodes that might hang or allocate
 * too much run on their own thread through DecodeWithin or Measured. The deadline tests use
 * ManualTime in place of the system clock, so they need no real waiting.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Threading;

namespace Zelvora.Engine.Tests.Rendering;

/// <summary>Damaged, cut and forged picture files: every one ends quickly, in a defined result, within bounded memory.</summary>
public class ImageDecoderTests
{
    private static readonly byte[] Png = File.ReadAllBytes(Path.Combine(FontTests.Assets, "Images", "031.png"));
    /// <summary>
    /// Static fields are set in textual order, so this must stay below Png, which it decodes.
    /// </summary>
    private static readonly byte[] Jpeg = MakeJpeg(Png);

    // Only reached when a decode hangs; a sound one ends in milliseconds.
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    [Fact]
    public void Shipped_picture_and_its_jpeg_copy_decode_at_their_stated_size()
    {
        foreach (var bytes in new[] { Png, Jpeg })
        {
            // Null means that the check found nothing to refuse; the header it gives supplies the
            // size expected from the decoder.
            Assert.Null(ImageCheck.Check(bytes, ImageLimits.Default, out var header));
            var result = ImageDecoder.Decode(bytes);
            Assert.NotNull(result.Pixels);
            Assert.Equal((header.Width, header.Height), (result.Pixels!.Width, result.Pixels.Height));
            Assert.Equal(header.RgbaBytes, result.Pixels.Rgba.Length);
        }
    }

    public static TheoryData<string> CutJpegs => new() { "ten-byte header", "segment length past the end" };

    [Theory]
    [MemberData(nameof(CutJpegs))]
    public void A_cut_or_misstated_jpeg_is_refused_instead_of_spinning_the_decoder(string kind)
    {
        // A JPEG opens with a two-byte start marker and a two-byte segment marker, so offset 4 is
        // the length of the first segment; 0xFFFF claims 65,535 bytes for it.
        var bytes = kind == "ten-byte header" ? Jpeg[..10] : WithU16(Jpeg, 4, 0xFFFF);
        var result = DecodeWithin(bytes);
        Assert.Null(result.Pixels);
        Assert.False(string.IsNullOrEmpty(result.Error));
    }

    [Fact]
    public void A_forged_png_chunk_length_allocates_nothing_near_what_it_states()
    {
        var forged = (byte[])Png.Clone();
        // ChunkOffset points at the length field itself, which now claims about 512 MB.
        BinaryPrimitives.WriteUInt32BigEndian(forged.AsSpan(ChunkOffset(Png, "IDAT")), 0x1FFF_FFFF);
        var (result, allocated) = Measured(forged);
        Assert.Null(result.Pixels);
        Assert.InRange(allocated, 0, Bound(32, 32));
    }

    [Fact]
    public void Pixel_data_far_larger_than_its_rows_need_is_refused_unread()
    {
        // A checksummed 1x1 file carrying 4 MB of image data.
        var junk = new byte[4 * 1024 * 1024];
        // The fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(junk);
        // One row of a 1x1 grey picture takes two bytes, a filter byte and a pixel. The junk goes
        // into a second image data chunk with a correct checksum, so a bad checksum cannot be the
        // reason for the refusal.
        var padded = BuildPng(1, 1, new byte[2], extraData: junk);
        var (result, allocated) = Measured(padded);
        Assert.Null(result.Pixels);
        // The bound is 32 + 262,144 bytes, so even one copy of the 4 MB would break it.
        Assert.InRange(allocated, 0, Bound(1, 1));
    }

    [Theory]
    [InlineData(16, 32 * 1024 * 1024)]
    [InlineData(64, 1024 * 1024)]
    public void Pixel_data_inflating_far_past_its_rows_costs_no_more_memory_than_the_rows(int side, int inflated)
    {
        // The rows need side * (side + 1) bytes: 272 for side 16, against 32 MB of zeros, which
        // deflate to a small file.
        var bomb = BuildPng(side, side, new byte[inflated]);
        var (result, allocated) = Measured(bomb);
        // Pixels and refusal are both accepted here; what is fixed is the memory used.
        if (result.Pixels != null) Assert.Equal(side, result.Pixels.Width);
        Assert.InRange(allocated, 0, Bound(side, side));
    }

    [Fact]
    public async Task A_decode_past_its_deadline_reports_undecodable_and_its_late_result_is_dropped()
    {
        var time = new ManualTime();
        using var gate = new ManualResetEventSlim();
        var run = Workers.RunWithDeadline(() =>
        {
            // Holds the job until the test opens the gate, so only the deadline can complete the
            // run before that.
            gate.Wait();
            return "pixels";
        }, TimeSpan.FromSeconds(3), () => "undecodable", time);

        time.Advance(TimeSpan.FromSeconds(2.9));
        Assert.False(run.IsCompleted); // the job is held and the deadline not reached: nothing can end it
        // The clock now stands at 3.1 seconds, past the deadline of 3.
        time.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal("undecodable", await run.WaitAsync(HangLimit));
        // Lets the job return "pixels" after the run has completed; awaiting the run again must
        // still give the earlier answer.
        gate.Set();
        Assert.Equal("undecodable", await run);
    }

    [Fact]
    public async Task A_decode_inside_its_deadline_gives_its_pixels_without_waiting_for_the_deadline()
    {
        // This clock is never advanced, so the deadline cannot pass and only the decode itself can
        // complete the task.
        var run = ImageDecoder.DecodeAsync(Png, deadline: TimeSpan.FromDays(1), time: new ManualTime());
        Assert.NotNull((await run.WaitAsync(HangLimit)).Pixels);
    }

    public static TheoryData<string, string, double> Mutations()
    {
        var data = new TheoryData<string, string, double>();
        foreach (var file in new[] { "png", "jpeg" })
        {
            // The fractions crowd towards the start, where the headers are, and the end; 0.0 and
            // 1.0 are the edge cases that Mutate clamps.
            foreach (var at in new[] { 0.0, 0.05, 0.2, 0.5, 0.8, 0.99, 1.0 }) data.Add(file, "cut", at);
            foreach (var at in new[] { 0.0, 0.01, 0.02, 0.1, 0.3, 0.6, 0.9, 0.999 }) data.Add(file, "flip", at);
            foreach (var at in new[] { 0.0, 0.5, 1.0 }) data.Add(file, "huge length", at);
        }
        return data;
    }

    /// <summary>
    /// Mutations of a shipped picture: "cut" keeps that fraction of the bytes less one, "flip" flips
    /// one bit at that fraction, "huge length" sets the largest value into the length of the chunk
    /// or segment found at that fraction. A PNG with any of them is refused (its checksums and end
    /// chunk see to that); a JPEG decodes at its stated size or is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mutations))]
    public void Mutated_pictures_end_in_pixels_or_a_reason_within_bounded_memory(string file, string mutation, double at)
    {
        var original = file == "png" ? Png : Jpeg;
        var bytes = Mutate(original, file, mutation, at);
        var (result, allocated) = Measured(bytes);
        if (result.Pixels is { } pixels)
        {
            // Pixels from a mutated PNG are a failure, whatever they look like.
            Assert.Equal("jpeg", file);
            Assert.Null(ImageCheck.Check(bytes, ImageLimits.Default, out var header));
            Assert.Equal((header.Width, header.Height), (pixels.Width, pixels.Height));
            Assert.InRange(allocated, 0, Bound(header.Width, header.Height));
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(result.Error));
            // A refused file may state any size, so the bound is a fixed one and not taken from
            // its header.
            Assert.InRange(allocated, 0, Bound(32, 32));
        }
    }

    [Fact]
    public void Files_over_the_limits_are_refused_by_their_header()
    {
        // 41 bytes are one row: a filter byte and 40 pixels.
        var wide = BuildPng(40, 1, new byte[41]);
        // Decoding under the default limits first shows that the file is sound, so the two
        // refusals below come from the limits alone.
        Assert.NotNull(ImageDecoder.Decode(wide).Pixels);
        Assert.Contains("larger than 32", ImageDecoder.Decode(wide, new ImageLimits(32, 1 << 20)).Error);
        // A width of 40 passes the side limit of 64, so it is the second limit, 32, that refuses
        // the picture.
        Assert.Contains("more than", ImageDecoder.Decode(wide, new ImageLimits(64, 32)).Error);
    }

    // ---- helpers ----

    /// <summary>A small multiple of the promised RGBA size and a fixed allowance.</summary>
    private static long Bound(int width, int height) => 8L * width * height * 4 + 256 * 1024;

    private static ImageDecodeResult DecodeWithin(byte[] bytes)
    {
        ImageDecodeResult result = default;
        // A background thread does not keep the process alive if the decode hangs. Join returning
        // true also guarantees that the result written there is visible here.
        var worker = new Thread(() => result = ImageDecoder.Decode(bytes)) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(HangLimit), "the decode did not end");
        return result;
    }

    private static (ImageDecodeResult Result, long Allocated) Measured(byte[] bytes)
    {
        (ImageDecodeResult, long) measured = default;
        var worker = new Thread(() =>
        {
            // The counter belongs to the current thread, so both readings and the decode must run
            // on this one; tests running beside it then add nothing. It counts all managed bytes
            // allocated, including those already collected.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var result = ImageDecoder.Decode(bytes);
            measured = (result, GC.GetAllocatedBytesForCurrentThread() - before);
        }) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(HangLimit), "the decode did not end");
        return measured;
    }

    private static byte[] Mutate(byte[] original, string file, string mutation, double at)
    {
        // The clamp keeps 1.0 on the last byte: "cut" then drops just that byte, and "flip" stays
        // inside the array. At 0.0 "cut" gives an empty file.
        int index = Math.Min(original.Length - 1, (int)(at * original.Length));
        switch (mutation)
        {
            case "cut":
                return original[..index];
            case "flip":
                var flipped = (byte[])original.Clone();
                // The bit depends on the position, so different places test different bits: index
                // 10 flips bit 2.
                flipped[index] ^= (byte)(1 << (index % 8));
                return flipped;
            default:
                var offsets = file == "png" ? PngLengthOffsets(original) : JpegLengthOffsets(original);
                // With four offsets, 0.5 picks index 2, and 1.0 is clamped from 4 to 3, the last.
                int offset = offsets[Math.Min(offsets.Count - 1, (int)(at * offsets.Count))];
                return file == "png"
                    ? WithU32(original, offset, 0x7FFF_FFFF)
                    : WithU16(original, offset, 0xFFFF);
        }
    }

    private static List<int> PngLengthOffsets(byte[] png)
    {
        var offsets = new List<int>();
        // The first chunk follows the 8-byte signature. A chunk is length, type, body and
        // checksum, 12 bytes besides the body, so a 13-byte header chunk at 8 puts the next at 33.
        // The input must be undamaged, since its lengths steer the walk.
        for (int pos = 8; pos + 12 <= png.Length; pos += 12 + (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos)))
            offsets.Add(pos);
        return offsets;
    }

    private static List<int> JpegLengthOffsets(byte[] jpeg)
    {
        var offsets = new List<int>();
        // Skips the start marker, which has no length field.
        int pos = 2;
        while (pos + 4 <= jpeg.Length && jpeg[pos] == 0xFF && jpeg[pos + 1] != 0xD9)
        {
            offsets.Add(pos + 2);
            if (jpeg[pos + 1] == 0xDA) break; // entropy-coded data follows
            // A segment's length counts its own two bytes but not the two of the marker, hence the
            // 2 added here.
            pos += 2 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(pos + 2));
        }
        return offsets;
    }

    /// <summary>
    /// Gives the offset of the length field of the first chunk of that type; the type name lies
    /// four bytes on. First throws if there is no such chunk.
    /// </summary>
    private static int ChunkOffset(byte[] png, string type) =>
        PngLengthOffsets(png).First(p => System.Text.Encoding.ASCII.GetString(png, p + 4, 4) == type);

    /// <summary>
    /// Works on a copy, because Png and Jpeg are shared by all the tests; WithU32 does the same.
    /// </summary>
    private static byte[] WithU16(byte[] bytes, int offset, ushort value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(offset), value);
        return copy;
    }

    private static byte[] WithU32(byte[] bytes, int offset, uint value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(offset), value);
        return copy;
    }

    private static byte[] MakeJpeg(byte[] png)
    {
        var image = ImageDecoder.Decode(png).Pixels!;
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(image.Rgba, image.Width, image.Height,
            StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 90);
        return stream.ToArray();
    }

    /// <summary>A grey 8-bit PNG of the size given whose image data is <paramref name="rows"/> compressed (then <paramref name="extraData"/>), checksummed.</summary>
    private static byte[] BuildPng(int width, int height, byte[] rows, byte[]? extraData = null)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Byte 8 is the bit depth. The four bytes left at zero mean greyscale, the standard
        // compression and filter methods, and no interlacing.
        ihdr[8] = 8;
        WriteChunk(file, "IHDR", ihdr);
        using (var packed = new MemoryStream())
        {
            // The zlib stream must be disposed before packed is read, since that writes its last
            // block and checksum; leaveOpen keeps packed usable afterwards.
            using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) zlib.Write(rows);
            WriteChunk(file, "IDAT", packed.ToArray());
        }
        if (extraData != null) WriteChunk(file, "IDAT", extraData);
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void WriteChunk(Stream file, string type, byte[] body)
    {
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        body.CopyTo(chunk, 8);
        // The checksum covers the type and the body but not the length, so it starts at offset 4.
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), Crc(chunk.AsSpan(4, 4 + body.Length)));
        file.Write(chunk);
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            // CRC-32 as PNG uses it, one bit at a time from the lowest, with the register inverted
            // before and after.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>A clock for deadlines that moves only when told.</summary>
    private sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// Timers still waiting; the list is also the lock that guards its own changes.
        /// </summary>
        private readonly List<Timer> _timers = new();
        private TimeSpan _now;

        /// <summary>
        /// Stores the due time as a point on this clock. The period is ignored, so a timer fires
        /// once at most.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new Timer(this, callback, state, _now + dueTime);
            lock (_timers) _timers.Add(timer);
            return timer;
        }

        public void Advance(TimeSpan by)
        {
            List<Timer> due;
            lock (_timers)
            {
                _now += by;
                // ToList takes a copy, since the next line changes the list. Timers are removed
                // before they fire and fired outside the lock, so a callback can dispose its timer
                // or create another.
                due = _timers.Where(t => t.Due <= _now).ToList();
                foreach (var t in due) _timers.Remove(t);
            }
            foreach (var t in due) t.Fire();
        }

        private sealed class Timer(ManualTime owner, TimerCallback callback, object? state, TimeSpan due) : ITimer
        {
            public TimeSpan Due { get; } = due;

            public void Fire() => callback(state);

            public bool Change(TimeSpan dueTime, TimeSpan period) => throw new NotSupportedException();

            public void Dispose()
            {
                // Does nothing for a timer that has fired, as Advance has already removed it.
                lock (owner._timers) owner._timers.Remove(this);
            }

            public ValueTask DisposeAsync()
            {
                Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }
}
