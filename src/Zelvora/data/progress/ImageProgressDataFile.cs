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
    private void WriteHead(BinaryWriter writer) => WriteHead(writer, Key, Progress);

    private static void WriteHead(BinaryWriter writer, string key, bool[,]? grid)
    {
        writer.Write((byte)0);
        RecordBytes.WriteText(writer, key);

        writer.Write(grid != null);
        if (grid != null)
        {
            writer.Write(grid.GetLength(0));
            writer.Write(grid.GetLength(1));
            writer.Write(Cells(grid));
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
    /// A copy of the record as it is now, for a save: the grid, the preview as it stands (encoded
    /// or still waiting for its encode) and the fields after it as record bytes, so the PNG work
    /// and the file work can both run on the worker. The grid is copied once per save point:
    /// the copy the preview's mask took at the update serves when the grid has not changed since.
    /// </summary>
    internal RecordSnapshot TakeSnapshot()
    {
        var pending = _pendingPreview;
        var grid = Progress switch
        {
            null => null,
            { } cells when pending != null && pending.Shows(cells) => pending.Mask,
            { } cells => (bool[,])cells.Clone(),
        };
        var tail = new MemoryStream(_tailLength);
        using (var writer = new BinaryWriter(tail, Encoding.UTF8, leaveOpen: true)) WriteTail(writer);
        // The tail grows little from one save to the next: the next snapshot starts at its size.
        _tailLength = (int)tail.Length;
        // A preview still waiting for its encode goes as it is; reading Preview would encode it here.
        var preview = (object?)pending ?? Preview;
        // The stream's own buffer is kept (no second copy); nothing writes to it again.
        return new RecordSnapshot(Key, grid, preview, tail.TryGetBuffer(out var written) ? written : tail.ToArray());
    }

    /// <summary>A record's bytes as of one moment, its preview encoded when the bytes are written.</summary>
    internal sealed class RecordSnapshot
    {
        private readonly string _key;
        private readonly bool[,]? _grid;
        private readonly object? _preview;
        private readonly ArraySegment<byte> _tail;

        public RecordSnapshot(string key, bool[,]? grid, object? preview, ArraySegment<byte> tail)
        {
            _key = key;
            _grid = grid;
            _preview = preview;
            _tail = tail;
        }

        /// <summary>Writes the record file; may run on any thread, once or more.</summary>
        public void WriteTo(BinaryWriter writer)
        {
            WriteHead(writer, _key, _grid);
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
            Mask = mask;
            _png = new Lazy<byte[]>(() => ProgressPreview.EncodeMask(mask), LazyThreadSafetyMode.ExecutionAndPublication);
        }

        /// <summary>The cells as they were at the update; nothing writes to them.</summary>
        public bool[,] Mask { get; }

        public byte[] Png => _png.Value;

        /// <summary>Whether <paramref name="grid"/> still holds the cells of the mask.</summary>
        public bool Shows(bool[,] grid) =>
            grid.GetLength(0) == Mask.GetLength(0) && grid.GetLength(1) == Mask.GetLength(1)
            && Cells(grid).SequenceEqual(Cells(Mask));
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
