/*
 * Checks that DataManager answers a request for a damaged cached picture with a null texture and
 * one log line, and still delivers the others. BadFiles derives the damaged files from one good
 * PNG and from the JPEG that ToJpeg makes of it. The test stores them under real picture keys,
 * then requests each key and settles the bed before the next.
 */
using System.Buffers.Binary;
using Data;
using StbImageWriteSharp;
using Zelvora.Engine.Rendering;

namespace Zelvora.Tests.Data.Content;

/// <summary>A download cache holding cut and forged picture files, with no content server to fall back on.</summary>
[Collection("Engine")]
public sealed class BadPictureTests : IDisposable
{
    private readonly ContentTestBed _bed = new();
    private readonly DataManager _manager;

    public BadPictureTests() => _manager = _bed.NewDataManager(ContentTestBed.Unreachable);

    public void Dispose() => _bed.Dispose();

    /// <summary>Bad copies of a shipped picture, by the kind of damage.</summary>
    public static Dictionary<string, byte[]> BadFiles(byte[] png)
    {
        var jpeg = ToJpeg(png);
        // Works on a copy, because the caller's array belongs to the embedded files that the test
        // bed shares.
        var forged = (byte[])png.Clone();
        // Offset 33 is the 8-byte PNG signature plus the 25-byte header chunk, where the next
        // chunk's length begins.
        BinaryPrimitives.WriteUInt32BigEndian(forged.AsSpan(33), 0x1FFF_FFFF); // the chunk after the header
        var badSegment = (byte[])jpeg.Clone();
        // Two bytes of start marker and two of segment marker come first, so offset 4 holds the
        // first segment's length.
        BinaryPrimitives.WriteUInt16BigEndian(badSegment.AsSpan(4), 0xFFFF);
        var flipped = (byte[])png.Clone();
        flipped[png.Length / 2] ^= 0x10;
        return new()
        {
            ["jpeg header only"] = jpeg[..10],
            ["jpeg segment length past the end"] = badSegment,
            ["png chunk length forged"] = forged,
            ["png cut short"] = png[..(png.Length * 2 / 3)],
            ["png bit flipped"] = flipped,
        };
    }

    [Fact]
    public void Each_bad_cached_picture_is_one_log_line_and_no_picture_while_the_rest_of_the_catalogue_is_delivered()
    {
        // Turns "Images/x.png" into the key "x" and leaves out previews.
        var keys = ContentTestBed.Built.EmbeddedFiles.Keys
            .Where(n => n.StartsWith("Images/", StringComparison.Ordinal) && !n.Contains("preview_", StringComparison.Ordinal))
            .Select(n => n["Images/".Length..^".png".Length])
            .ToList();
        var bad = BadFiles(ContentTestBed.Built.EmbeddedFiles[$"Images/{keys[0]}.png"]);
        var badKeys = keys.Take(bad.Count).ToList();
        // Zip stops at the shorter list, so there must be at least as many pictures as kinds of
        // damage.
        foreach (var (key, bytes) in badKeys.Zip(bad.Values)) _bed.WriteDownloaded($"Images/{key}.png", bytes);

        var delivered = new Dictionary<string, List<Texture2D?>>();
        foreach (var key in keys)
        {
            delivered[key] = new List<Texture2D?>();
            // Collecting results in a list lets the test catch a callback that never comes as well
            // as one that comes twice.
            _manager.GetImage(key, delivered[key].Add);
            _bed.Settle(_manager);
        }

        Assert.All(keys, key => Assert.Single(delivered[key]));
        Assert.All(badKeys, key => Assert.Null(delivered[key][0]));
        Assert.All(keys.Except(badKeys), key => Assert.NotNull(delivered[key][0]));
        foreach (var key in badKeys)
        {
            var lines = _bed.Lines.Where(l => l.Line.Contains($"picture \"{key}\": cached copy cannot be decoded", StringComparison.Ordinal));
            Assert.Single(lines);
        }
    }

    private static byte[] ToJpeg(byte[] png)
    {
        var image = ContentImages.Decode(png)!;
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(image.Rgba, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream, 90);
        return stream.ToArray();
    }
}
