namespace Tools.IO;

/// <summary>
/// Guarded reads for binary record files: a count read from a file is checked against the
/// bytes that remain before anything is allocated for it, so a damaged or hostile file fails
/// its read instead of exhausting memory.
/// </summary>
public static class BinaryRecords
{
    /// <summary>The bytes left after the reader's position, or long.MaxValue when the stream cannot tell.</summary>
    public static long Remaining(this BinaryReader reader)
    {
        var stream = reader.BaseStream;
        return stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : long.MaxValue;
    }

    /// <summary>Fails unless at least <paramref name="bytes"/> more bytes follow.</summary>
    /// <exception cref="InvalidDataException">Fewer bytes remain, or the size is negative.</exception>
    public static void EnsureRemaining(this BinaryReader reader, long bytes)
    {
        if (bytes < 0) throw new InvalidDataException($"negative size {bytes} in a record file");
        var remaining = reader.Remaining();
        if (bytes > remaining) throw new InvalidDataException($"a record file claims {bytes} more bytes but holds {remaining}");
    }

    /// <summary>
    /// Reads a 32-bit count of elements of <paramref name="bytesPerElement"/> bytes each (0: only
    /// check the sign) and checks that they fit in what remains.
    /// </summary>
    /// <exception cref="InvalidDataException">The count is negative or larger than the file can hold.</exception>
    public static int ReadCount(this BinaryReader reader, int bytesPerElement = 1)
    {
        var count = reader.ReadInt32();
        if (count < 0) throw new InvalidDataException($"negative count {count} in a record file");
        reader.EnsureRemaining((long)count * bytesPerElement);
        return count;
    }

    /// <summary>Reads a byte string: its 32-bit count, then the bytes.</summary>
    public static byte[] ReadByteString(this BinaryReader reader)
    {
        var count = reader.ReadCount();
        var bytes = reader.ReadBytes(count);
        if (bytes.Length != count) throw new EndOfStreamException("a record file ends inside a byte string");
        return bytes;
    }

    /// <summary>Writes a byte string: its 32-bit count, then the bytes.</summary>
    public static void WriteByteString(this BinaryWriter writer, byte[] bytes)
    {
        writer.Write(bytes.Length);
        writer.Write(bytes);
    }
}
