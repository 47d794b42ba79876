namespace Zelvora.Engine.IO;

/// <summary>
/// The CRC-32 of zlib and PNG (reflected polynomial 0xEDB88320, all ones in and out). A
/// checksum over several pieces starts from <see cref="Start"/>, goes through
/// <see cref="Append"/> once per piece and ends with <see cref="Finish"/>.
/// </summary>
public static class Crc32
{
    public const uint Start = 0xFFFFFFFFu;

    private static readonly uint[] Table = Build();

    /// <summary>The checksum of one run of bytes.</summary>
    public static uint Of(ReadOnlySpan<byte> data) => Finish(Append(Start, data));

    /// <summary>The running value after <paramref name="data"/>.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        var table = Table;
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    private static uint[] Build()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
