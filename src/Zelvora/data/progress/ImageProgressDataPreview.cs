using System.Numerics;
using Zelvora.Engine.IO;

/// <summary>
/// Board cells count their rows from the bottom of the picture, while image buffers and PNG rows
/// run from the top. Every conversion between the two goes through here, so the board, the
/// picture's pixels and the preview mask agree.
/// </summary>
public static class BoardRows
{
    public static int ImageRowOfCell(int cellY, int height) => height - 1 - cellY;

    public static int CellRowOfImageRow(int imageRow, int height) => height - 1 - imageRow;
}

/// <summary>
/// The preview mask: one pixel per cell, opaque white where filled, transparent where empty. It
/// is written as a two-colour indexed PNG (one bit per cell, a palette of transparent and opaque
/// white), which any PNG decoder turns back into the full-size alpha mask; at one bit per cell,
/// stored without compression, the encode takes microseconds even for the largest pictures.
/// </summary>
internal static class ProgressPreview
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>PNG, W × H, decoding to white with alpha 255 or 0 per cell.</summary>
    public static byte[] EncodeMask(bool[,] grid)
    {
        int width = grid.GetLength(0), height = grid.GetLength(1);
        var stride = (width + 7) / 8;
        // Each image row: filter byte 0, then one bit per cell, most significant bit first.
        var rowLength = 1 + stride;
        var raw = new byte[rowLength * height];
        PackRows(ImageProgressData.Cells(grid), width, height, raw);

        using var png = new MemoryStream(64 + raw.Length / 2);
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 1;  // bit depth
        header[9] = 3;  // indexed colour
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "PLTE"u8, [255, 255, 255, 255, 255, 255]);
        WriteChunk(png, "tRNS"u8, [0, 255]);
        WriteChunk(png, "IDAT"u8, StoredZlib(raw));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>
    /// Sets the bit of every filled cell in the image rows (after each row's filter byte). The
    /// grid holds each column's cells together, so eight columns at a time are combined into one
    /// byte per cell row with vector operations along the column, then placed in their rows.
    /// </summary>
    private static void PackRows(ReadOnlySpan<byte> cells, int width, int height, byte[] raw)
    {
        var rowLength = 1 + (width + 7) / 8;
        var lanes = Vector<byte>.Count;
        var bits = height <= 4096 ? stackalloc byte[height] : new byte[height];
        for (var group = 0; group * 8 < width; group++)
        {
            bits.Clear();
            for (var k = 0; k < 8 && group * 8 + k < width; k++)
            {
                var column = cells.Slice((group * 8 + k) * height, height);
                var shift = 7 - k;
                var y = 0;
                for (; y <= height - lanes; y += lanes)
                {
                    // Min with 1 keeps a stray non-zero cell byte to its one bit.
                    var cell = Vector.Min(new Vector<byte>(column[y..]), Vector<byte>.One);
                    (new Vector<byte>(bits[y..]) | Vector.ShiftLeft(cell, shift)).CopyTo(bits[y..]);
                }
                for (; y < height; y++) bits[y] |= (byte)(Math.Min(column[y], (byte)1) << shift);
            }
            for (var y = 0; y < height; y++)
                raw[BoardRows.ImageRowOfCell(y, height) * rowLength + 1 + group] = bits[y];
        }
    }

    /// <summary>
    /// The bytes as a zlib stream of stored (uncompressed) deflate blocks. At one bit per cell
    /// the mask is small already, and storing it costs next to nothing, where starting a
    /// compressor would cost more than the rest of the encode.
    /// </summary>
    private static byte[] StoredZlib(ReadOnlySpan<byte> data)
    {
        const int MaxBlock = 65535;
        var blocks = Math.Max(1, (data.Length + MaxBlock - 1) / MaxBlock);
        var output = new byte[2 + blocks * 5 + data.Length + 4];
        output[0] = 0x78; // deflate, 32K window
        output[1] = 0x01; // no preset dictionary; header checksum
        var at = 2;
        var offset = 0;
        for (var block = 0; block < blocks; block++)
        {
            var length = Math.Min(MaxBlock, data.Length - offset);
            output[at++] = block == blocks - 1 ? (byte)1 : (byte)0;
            output[at++] = (byte)length;
            output[at++] = (byte)(length >> 8);
            output[at++] = (byte)~length;
            output[at++] = (byte)(~length >> 8);
            data.Slice(offset, length).CopyTo(output.AsSpan(at));
            at += length;
            offset += length;
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(at), Adler32(data));
        return output;
    }

    private static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 bytes is the most that can be summed before the sums must be reduced.
            var chunk = data[..Math.Min(5552, data.Length)];
            foreach (var value in chunk)
            {
                a += value;
                b += a;
            }
            a %= 65521;
            b %= 65521;
            data = data[chunk.Length..];
        }
        return (b << 16) | a;
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        png.Write(type);
        png.Write(data);
        var crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, type), data));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        png.Write(word);
    }
}
