/*
 * Compares the checksum with known values and with a slow reference written here, both in one call
 * and in two appended pieces. The running value goes from Start through Append to Finish, and the
 * place of the cut must not change the result.
 */
using System.Text;
using Zelvora.Engine.IO;

namespace Zelvora.Engine.Tests.IO;

public sealed class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("IEND", 0xAE426082u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Matches_the_zlib_checksum_whole_and_in_pieces(string text, uint expected)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(expected, Crc32.Of(bytes));
        // Both ends are included, so an empty first piece and an empty second piece are tried as
        // well.
        for (var cut = 0; cut <= bytes.Length; cut++)
            Assert.Equal(expected, Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, bytes.AsSpan(0, cut)), bytes.AsSpan(cut))));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(61)]
    [InlineData(5025)]
    public void Long_runs_match_the_bit_by_bit_checksum_whatever_the_cut(int length)
    {
        var bytes = new byte[length];
        // Seeding with the length gives the same bytes on each run.
        new Random(length).NextBytes(bytes);
        var expected = BitByBit(bytes);
        Assert.Equal(expected, Crc32.Of(bytes));
        // For length 61 the cuts are 1, 3, 30 and 60.
        foreach (var cut in new[] { 1, 3, length / 2, length - 1 })
            Assert.Equal(expected, Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, bytes.AsSpan(0, cut)), bytes.AsSpan(cut))));
    }

    /// <summary>The checksum's definition, one bit at a time.</summary>
    private static uint BitByBit(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // Takes the lowest bit first, which is why the shift is to the right and the
            // polynomial is in its reflected form.
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        // With no input this inverts all ones to zero, the value expected above for the empty
        // text.
        return ~crc;
    }
}
