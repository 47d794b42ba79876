using System.Text;

public sealed partial class ImageProgressData
{
    /// <summary>
    /// Writes the record file fields. Call it on the main thread (or on a snapshot), since the
    /// painting game keeps changing the record.
    /// </summary>
    public void Write(BinaryWriter writer)
    {
        WriteHead(writer);
        WritePreview(writer, Preview);
        WriteTail(writer);
    }

    /// <summary>Fields 1 to 3: version, key and the cell grid.</summary>
    private void WriteHead(BinaryWriter writer)
    {
        writer.Write((byte)0);
        RecordBytes.WriteText(writer, Key);

        writer.Write(Progress != null);
        if (Progress != null)
        {
            writer.Write(Progress.GetLength(0));
            writer.Write(Progress.GetLength(1));
            writer.Write(Cells(Progress));
        }
    }

    private static void WritePreview(BinaryWriter writer, byte[]? preview)
    {
        writer.Write(preview != null);
        if (preview != null)
        {
            writer.Write(preview.Length);
            writer.Write(preview);
        }
    }

    /// <summary>The fields after the preview: flags, times, counters.</summary>
    private void WriteTail(BinaryWriter writer)
    {
        writer.Write(Started);
        writer.Write(Finished);
        writer.Write(LevelTime);
        writer.Write(DateChange.Ticks);
        writer.Write(PartTime);

        writer.Write(NumberTime != null);
        if (NumberTime != null)
        {
            writer.Write(NumberTime.Length);
            foreach (var seconds in NumberTime) writer.Write(seconds);
        }

        writer.Write(_stampsAmount != null);
        _stampsAmount?.Write(writer);

        writer.Write(_allZoneStamps != null);
        if (_allZoneStamps != null)
        {
            writer.Write(_allZoneStamps.Count);
            foreach (var (zoneIndex, zone) in _allZoneStamps)
            {
                writer.Write(zoneIndex);
                (zone ?? new ZoneStamps()).Write(writer);
            }
        }

        writer.Write(WasFinished);
    }

    /// <summary>
    /// The record file as bytes: a consistent snapshot to take on the main thread, whose writing to
    /// disk can then go to a worker.
    /// </summary>
    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true)) Write(writer);
        return buffer.ToArray();
    }

    /// <summary>
    /// A copy of the record as it is now, for a save: every field but the preview is copied as
    /// record bytes, and the preview is taken as it stands, encoded or still waiting for its
    /// encode, so the PNG work and the file work can both run on the worker.
    /// </summary>
    internal RecordSnapshot TakeSnapshot()
    {
        using var head = new MemoryStream(Progress == null ? 64 : Progress.Length + 64);
        using var tail = new MemoryStream(256);
        using (var writer = new BinaryWriter(head, Encoding.UTF8, leaveOpen: true)) WriteHead(writer);
        using (var writer = new BinaryWriter(tail, Encoding.UTF8, leaveOpen: true)) WriteTail(writer);
        // A preview still waiting for its encode goes as it is; reading Preview would encode it here.
        var preview = (object?)_pendingPreview ?? Preview;
        // The streams' own buffers are kept (no second copy of the grid); nothing writes to them again.
        return new RecordSnapshot(Written(head), preview, Written(tail));
    }

    private static ArraySegment<byte> Written(MemoryStream stream) =>
        stream.TryGetBuffer(out var written) ? written : stream.ToArray();

    /// <summary>A record's bytes as of one moment, its preview encoded when the bytes are written.</summary>
    internal sealed class RecordSnapshot
    {
        private readonly ArraySegment<byte> _head;
        private readonly object? _preview;
        private readonly ArraySegment<byte> _tail;

        public RecordSnapshot(ArraySegment<byte> head, object? preview, ArraySegment<byte> tail)
        {
            _head = head;
            _preview = preview;
            _tail = tail;
        }

        /// <summary>Writes the record file; may run on any thread, once or more.</summary>
        public void WriteTo(BinaryWriter writer)
        {
            writer.Write(_head.AsSpan());
            WritePreview(writer, _preview is PendingPreview pending ? pending.Png : (byte[]?)_preview);
            writer.Write(_tail.AsSpan());
        }

        public byte[] ToBytes()
        {
            using var buffer = new MemoryStream();
            using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true)) WriteTo(writer);
            return buffer.ToArray();
        }
    }

    /// <summary>A copy of the cell mask whose PNG is encoded once, by whichever thread needs it first.</summary>
    private sealed class PendingPreview
    {
        private readonly Lazy<byte[]> _png;

        public PendingPreview(bool[,] grid)
        {
            var mask = (bool[,])grid.Clone();
            _png = new Lazy<byte[]>(() => ProgressPreview.EncodeMask(mask), LazyThreadSafetyMode.ExecutionAndPublication);
        }

        public byte[] Png => _png.Value;
    }

    /// <summary>
    /// Reads a record written by <see cref="Write"/>. A file that ends early, or claims a size
    /// larger than the bytes left, fails with <see cref="EndOfStreamException"/> before anything is
    /// allocated; any other malformed content (a negative or impossible size, a damaged length
    /// prefix) fails with <see cref="InvalidDataException"/>. No other error leaves the reader for
    /// what the bytes say. Bytes after the last field are ignored.
    /// </summary>
    /// <exception cref="EndOfStreamException">The record runs past the end of the bytes.</exception>
    /// <exception cref="InvalidDataException">The bytes are no record.</exception>
    public static ImageProgressData Read(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        try
        {
            return ReadFields(reader);
        }
        catch (FormatException e)
        {
            // The variable-length text prefix runs past five bytes.
            throw new InvalidDataException($"damaged progress record: {e.Message}", e);
        }
    }

    private static ImageProgressData ReadFields(BinaryReader reader)
    {
        reader.ReadByte();
        var record = new ImageProgressData(RecordBytes.ReadText(reader));

        if (reader.ReadBoolean())
        {
            var width = reader.ReadInt32();
            var height = reader.ReadInt32();
            if (width < 0 || height < 0) throw new InvalidDataException($"negative grid size {width}x{height}");
            RecordBytes.EnsureAvailable(reader, (long)width * height, $"{width}x{height} grid");
            // With the other side 0 a side needs no bytes, but one longer than any array could
            // be would still fail to allocate.
            if (width > Array.MaxLength || height > Array.MaxLength) throw new InvalidDataException($"impossible grid size {width}x{height}");
            var grid = new bool[width, height];
            var cells = Cells(grid);
            RecordBytes.ReadExactly(reader, cells);
            // Any non-zero byte is a filled cell; keep the grid's bools canonical.
            for (var i = 0; i < cells.Length; i++) cells[i] = cells[i] != 0 ? (byte)1 : (byte)0;
            record.Progress = grid;
        }

        if (reader.ReadBoolean())
        {
            var length = RecordBytes.ReadCount(reader, 1, "preview bytes");
            var preview = new byte[length];
            RecordBytes.ReadExactly(reader, preview);
            record.Preview = preview;
        }

        record.Started = reader.ReadBoolean();
        record.Finished = reader.ReadBoolean();
        record.LevelTime = reader.ReadSingle();
        record.DateChange = new DateTime(ClampTicks(reader.ReadInt64()));
        record.PartTime = reader.ReadSingle();

        if (reader.ReadBoolean())
        {
            var times = new float[RecordBytes.ReadCount(reader, sizeof(float), "number times")];
            for (var i = 0; i < times.Length; i++) times[i] = reader.ReadSingle();
            record.NumberTime = times;
        }

        if (reader.ReadBoolean()) record._stampsAmount = StampsAmount.Read(reader);

        if (reader.ReadBoolean())
        {
            var count = RecordBytes.ReadCount(reader, sizeof(int) + ZoneStamps.MinBlockSize, "zone entries");
            var zones = new Dictionary<int, ZoneStamps>();
            for (var i = 0; i < count; i++)
            {
                var zoneIndex = reader.ReadInt32();
                zones[zoneIndex] = ZoneStamps.Read(reader);
            }
            record._allZoneStamps = zones;
        }

        record.WasFinished = reader.ReadBoolean();
        return record;
    }

    /// <summary>Keeps a stored tick count inside the calendar, away from both ends.</summary>
    internal static long ClampTicks(long ticks)
    {
        if (ticks <= 0) return 1;
        if (ticks >= DateTime.MaxValue.Ticks) return DateTime.MaxValue.Ticks - 1;
        return ticks;
    }
}

/// <summary>The encodings of binary record files that the progress record needs.</summary>
internal static class RecordBytes
{
    /// <summary>What a record may claim when the stream cannot tell how much is left.</summary>
    private const long UnknownRemaining = 64L * 1024 * 1024;

    /// <summary>A text: its UTF-8 byte count as a 7-bit variable-length integer, then the bytes.</summary>
    public static void WriteText(BinaryWriter writer, string? text)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        writer.Write7BitEncodedInt(bytes.Length);
        writer.Write(bytes);
    }

    public static string ReadText(BinaryReader reader)
    {
        var length = reader.Read7BitEncodedInt();
        if (length < 0) throw new InvalidDataException($"negative text length {length}");
        EnsureAvailable(reader, length, "text");
        var bytes = new byte[length];
        ReadExactly(reader, bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>An int32 count of items that take at least <paramref name="minBytesPerItem"/> each.</summary>
    public static int ReadCount(BinaryReader reader, int minBytesPerItem, string what)
    {
        var count = reader.ReadInt32();
        if (count < 0) throw new InvalidDataException($"negative count {count} of {what}");
        EnsureAvailable(reader, (long)count * minBytesPerItem, $"{count} {what}");
        return count;
    }

    /// <summary>
    /// Fails before allocating when a file claims more than it holds: whether cut short or damaged,
    /// the data would run past its end.
    /// </summary>
    public static void EnsureAvailable(BinaryReader reader, long bytes, string what)
    {
        var stream = reader.BaseStream;
        var remaining = stream.CanSeek ? stream.Length - stream.Position : UnknownRemaining;
        if (bytes > remaining)
            throw new EndOfStreamException($"{what} needs {bytes} bytes, {remaining} left");
    }

    public static void ReadExactly(BinaryReader reader, Span<byte> target)
    {
        while (target.Length > 0)
        {
            var read = reader.Read(target);
            if (read <= 0) throw new EndOfStreamException("record file ends early");
            target = target[read..];
        }
    }
}
