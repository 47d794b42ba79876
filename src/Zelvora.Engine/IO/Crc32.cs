namespace Zelvora.Engine.IO;

/// <summary>
/// The CRC-32 of zlib and PNG (reflected polynomial 0xEDB88320, all ones in and out). A
/// checksum over several pieces starts from <see cref="Start"/>, goes through
/// <see cref="Append"/> once per piece and ends with <see cref="Finish"/>.
/// </summary>
public static class Crc32
{
    public const uint Start = 0xFFFFFFFFu;

    /// <summary>
    /// Eight tables of 256: the first is the classic byte table, table k the effect of a byte
    /// followed by k zero bytes, so eight bytes fold in with eight look-ups and no carried chain.
    /// </summary>
    private static readonly uint[] Tables = Build();

    /// <summary>The checksum of one run of bytes.</summary>
    public static uint Of(ReadOnlySpan<byte> data) => Finish(Append(Start, data));

    /// <summary>The running value after <paramref name="data"/>.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        var t = Tables.AsSpan();
        while (data.Length >= 8)
        {
            var low = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data) ^ crc;
            var high = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(data[4..]);
            crc = t[7 * 256 + (int)(low & 0xFF)] ^ t[6 * 256 + (int)((low >> 8) & 0xFF)]
                ^ t[5 * 256 + (int)((low >> 16) & 0xFF)] ^ t[4 * 256 + (int)(low >> 24)]
                ^ t[3 * 256 + (int)(high & 0xFF)] ^ t[2 * 256 + (int)((high >> 8) & 0xFF)]
                ^ t[256 + (int)((high >> 16) & 0xFF)] ^ t[(int)(high >> 24)];
            data = data[8..];
        }
        foreach (var b in data) crc = t[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    private static uint[] Build()
    {
        var tables = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            tables[n] = c;
        }
        for (var n = 0; n < 256; n++)
        for (var k = 1; k < 8; k++)
        {
            var previous = tables[(k - 1) * 256 + n];
            tables[k * 256 + n] = tables[previous & 0xFF] ^ (previous >> 8);
        }
        return tables;
    }
}
