using System.Buffers.Binary;
using Zelvora.Engine.IO;

namespace Zelvora.Engine.Rendering;

public enum ImageContainer { Png, Jpeg }

/// <summary>What an image file's header promises.</summary>
public readonly record struct ImageHeader(ImageContainer Container, int Width, int Height)
{
    /// <summary>Bytes of the decoded RGBA pixels.</summary>
    public long RgbaBytes => 4L * Width * Height;
}

/// <summary>How large an image may be before it is refused unread.</summary>
public sealed record ImageLimits(int MaxSide, int MaxBytes)
{
    /// <summary>The largest texture side the backend is asked to hold, and files of at most 64 MB.</summary>
    public static readonly ImageLimits Default = new(8192, 64 * 1024 * 1024);
}

/// <summary>
/// Walks a PNG or JPEG file's structure before any decoder sees it. The image decoder reads past
/// the end of its input as zeros and trusts stated lengths, so a cut or forged file can make it
/// loop for ever or allocate whatever a length field says. Here every segment and chunk must lie
/// within the bytes, a PNG's checksums must match and its pixel data may be no larger than its
/// rows could need, so what the decoder allocates is bounded by the header (it inflates no more
/// than the rows the header states).
/// </summary>
public static class ImageCheck
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the bytes start like a PNG or a JPEG (nothing else is an image here).</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(PngSignature) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>Null when the bytes are a sound PNG or JPEG within the limits (its header then set), else why not.</summary>
    public static string? Check(byte[] bytes, ImageLimits limits, out ImageHeader header)
    {
        ArgumentNullException.ThrowIfNull(limits);
        header = default;
        if (bytes == null || bytes.Length == 0) return "no bytes";
        if (bytes.Length > limits.MaxBytes) return $"{bytes.Length} bytes, more than {limits.MaxBytes}";
        if (bytes.AsSpan().StartsWith(PngSignature)) return CheckPng(bytes, limits, out header);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8) return CheckJpeg(bytes, limits, out header);
        return "not a PNG or JPEG file";
    }

    private static string? CheckSize(int width, int height, ImageLimits limits)
    {
        if (width <= 0 || height <= 0) return $"size {width}x{height}";
        if (width > limits.MaxSide || height > limits.MaxSide) return $"size {width}x{height}, larger than {limits.MaxSide} a side";
        return null;
    }

    // ---- PNG ----

    private static string? CheckPng(byte[] bytes, ImageLimits limits, out ImageHeader header)
    {
        header = default;
        int pos = PngSignature.Length;
        bool sawHeader = false, sawPalette = false;
        int colourType = 0, depth = 0, interlace = 0, width = 0, height = 0;
        bool sawData = false;
        long dataBytes = 0;
        while (true)
        {
            if (bytes.Length - pos < 12) return $"chunk at byte {pos} runs past the end";
            uint stated = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            if (stated > (uint)(bytes.Length - pos - 12)) return $"chunk at byte {pos} states {stated} bytes, past the end";
            int length = (int)stated;
            var type = bytes.AsSpan(pos + 4, 4);
            foreach (var c in type)
                if (!char.IsAsciiLetter((char)c)) return $"chunk at byte {pos} has no valid type";
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + length));
            if (Crc32.Of(bytes.AsSpan(pos + 4, length + 4)) != crc) return $"chunk {TypeName(type)} at byte {pos} fails its checksum";
            var body = bytes.AsSpan(pos + 8, length);
            int next = pos + 12 + length;

            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "first chunk is no 13-byte IHDR";
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w > int.MaxValue || h > int.MaxValue) return "size out of range";
                width = (int)w;
                height = (int)h;
                if (CheckSize(width, height, limits) is { } size) return size;
                depth = body[8];
                colourType = body[9];
                interlace = body[12];
                if (!IsPngDepth(colourType, depth)) return $"colour type {colourType} at {depth} bits is no PNG format";
                if (body[10] != 0 || body[11] != 0 || interlace > 1) return "unknown compression, filter or interlace method";
                sawHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (sawData || length == 0 || length % 3 != 0 || length > 768) return "palette chunk out of place or of a bad size";
                sawPalette = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (colourType == 3 && !sawPalette) return "palette image without a palette";
                sawData = true;
                dataBytes += length;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            else if (type.SequenceEqual("IHDR"u8) || (type[0] & 0x20) == 0)
            {
                // A critical chunk the decoder does not know: it could not show the image rightly.
                return $"chunk {TypeName(type)} is not supported";
            }
            pos = next;
        }
        if (!sawData) return "no image data";

        long raw = PngRawBytes(width, height, ChannelsOf(colourType) * depth, interlace == 1);
        // Deflate never needs much more than the raw size (stored blocks add 5 bytes in 64 KB, the
        // fixed code at most an eighth); anything beyond is not image data at all.
        if (dataBytes > raw + raw / 4 + 1024) return $"{dataBytes} bytes of image data for {raw} bytes of rows";
        header = new ImageHeader(ImageContainer.Png, width, height);
        return null;
    }

    private static string TypeName(ReadOnlySpan<byte> type) => System.Text.Encoding.ASCII.GetString(type);

    private static bool IsPngDepth(int colourType, int depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    private static int ChannelsOf(int colourType) => colourType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

    /// <summary>The filtered rows' byte count: one filter byte per row of every (interlace) pass.</summary>
    internal static long PngRawBytes(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1];
        ReadOnlySpan<int> dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            long w = Math.Max(0, (width - x0[p] + dx[p] - 1) / dx[p]);
            long h = Math.Max(0, (height - y0[p] + dy[p] - 1) / dy[p]);
            total += Rows(w, h, bitsPerPixel);
        }
        return total;
    }

    // ---- JPEG ----

    /// <summary>
    /// How many times over its blocks a JPEG may be scanned. Common progressive encodings take
    /// about six passes' worth (each scan covers one component or all of them); a file of many
    /// thousand scans of a few bytes each would keep the decoder busy for hours.
    /// </summary>
    public const int MaxJpegPasses = 32;

    private static string? CheckJpeg(byte[] bytes, ImageLimits limits, out ImageHeader header)
    {
        header = default;
        int pos = 2;
        bool sawFrame = false, sawScan = false;
        int components = 0, width = 0, height = 0;
        Span<int> ids = stackalloc int[4], across = stackalloc int[4], down = stackalloc int[4];
        int mostAcross = 1, mostDown = 1;
        long mcusAcross = 0, mcusDown = 0, onePass = 0, work = 0, allowed = 0, scans = 0;
        while (true)
        {
            if (pos >= bytes.Length || bytes[pos] != 0xFF) return $"no marker at byte {pos}";
            while (pos < bytes.Length && bytes[pos] == 0xFF) pos++; // fill bytes
            if (pos >= bytes.Length) return "file ends before its end marker";
            int marker = bytes[pos++];
            if (marker == 0xD9)
            {
                if (!sawScan) return "end marker before any image data";
                break;
            }
            if (!IsKnownJpegSegment(marker)) return $"marker FF{marker:X2} is not supported";
            if (bytes.Length - pos < 2) return $"segment FF{marker:X2} runs past the end";
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(pos));
            if (length < 2 || length > bytes.Length - pos) return $"segment FF{marker:X2} at byte {pos - 2} states {length} bytes, past the end";
            var body = bytes.AsSpan(pos + 2, length - 2);
            pos += length;

            if (marker is 0xC0 or 0xC1 or 0xC2)
            {
                if (sawFrame) return "second frame header";
                if (body.Length < 6) return "frame header too short";
                if (body[0] != 8) return $"{body[0]}-bit samples are not supported";
                height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
                if (height == 0) return "height given after the image data is not supported";
                if (CheckSize(width, height, limits) is { } size) return size;
                components = body[5];
                if (components is not (1 or 3 or 4) || body.Length != 6 + 3 * components) return "frame header of a bad size";
                for (int c = 0; c < components; c++)
                {
                    int sampling = body[6 + 3 * c + 1];
                    if (sampling >> 4 is < 1 or > 4 || (sampling & 15) is < 1 or > 4 || body[6 + 3 * c + 2] > 3)
                        return "frame header with bad sampling or table numbers";
                    ids[c] = body[6 + 3 * c];
                    across[c] = sampling >> 4;
                    down[c] = sampling & 15;
                    mostAcross = Math.Max(mostAcross, across[c]);
                    mostDown = Math.Max(mostDown, down[c]);
                }
                mcusAcross = (width + 8 * mostAcross - 1) / (8 * mostAcross);
                mcusDown = (height + 8 * mostDown - 1) / (8 * mostDown);
                for (int c = 0; c < components; c++) onePass += mcusAcross * across[c] * mcusDown * down[c];
                allowed = MaxJpegPasses * onePass;
                sawFrame = true;
            }
            else if (marker == 0xDA)
            {
                if (!sawFrame) return "image data before the frame header";
                if (body.Length < 1 || body[0] is < 1 or > 4 || body[0] > components || body.Length != 4 + 2 * body[0])
                    return "scan header of a bad size";
                // The decoder visits every block a scan covers, however few bytes code it, so the
                // scans' blocks together are its work; a picture may take a few times one pass.
                long blocks = 0;
                for (int s = 0; s < body[0]; s++)
                {
                    int c = ids[..components].IndexOf(body[1 + 2 * s]);
                    if (c < 0) return "scan names a component the frame has not";
                    blocks += body[0] == 1
                        ? ((width * across[c] + 8 * mostAcross - 1) / (8 * mostAcross)) * (long)((height * down[c] + 8 * mostDown - 1) / (8 * mostDown))
                        : mcusAcross * across[c] * mcusDown * down[c];
                }
                work += blocks;
                scans++;
                if (work > allowed)
                    return $"{scans} scans or more cover {work} blocks, more than {MaxJpegPasses} times the picture's {onePass}";
                pos = EndOfScan(bytes, pos);
                if (pos < 0) return "image data runs past the end";
                sawScan = true;
            }
        }
        header = new ImageHeader(ImageContainer.Jpeg, width, height);
        return null;
    }

    /// <summary>Frames of the Huffman coding the decoder reads, and the segments it reads or skips.</summary>
    private static bool IsKnownJpegSegment(int marker) =>
        marker is 0xC0 or 0xC1 or 0xC2 or 0xC4 or 0xDA or 0xDB or 0xDC or 0xDD or 0xFE or (>= 0xE0 and <= 0xEF);

    /// <summary>The offset of the marker after the entropy-coded data that starts at <paramref name="pos"/>; -1 when there is none.</summary>
    private static int EndOfScan(byte[] bytes, int pos)
    {
        while (true)
        {
            int ff = Array.IndexOf(bytes, (byte)0xFF, pos);
            if (ff < 0 || ff + 1 >= bytes.Length) return -1;
            byte next = bytes[ff + 1];
            // A stuffed zero byte and restart markers belong to the data.
            if (next == 0x00 || next is >= 0xD0 and <= 0xD7)
            {
                pos = ff + 2;
                continue;
            }
            return ff;
        }
    }
}
