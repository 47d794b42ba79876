using Zelvora.Engine.Rendering;

namespace Zelvora.Engine.Tests.Rendering;

/// <summary>Progressive JPEGs of many scans, each cheap to send and costly to decode; the refused ones are remembered process-wide.</summary>
[Collection("Engine")]
public sealed class JpegScanCapTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(16, 16)]
    public void A_progressive_jpeg_of_far_more_scans_than_its_blocks_can_need_is_refused_unread_and_remembered(int width, int height)
    {
        ProcessState.ResetAll();
        int blocks = ((width + 7) / 8) * ((height + 7) / 8);
        // A sound file with a few scans decodes, so the many-scan copy is refused for its scans alone.
        var few = ProgressiveGrey(width, height, acScans: 4);
        var fewResult = ImageDecoder.Decode(few);
        Assert.Null(fewResult.Error);
        Assert.Equal((width, height), (fewResult.Pixels!.Width, fewResult.Pixels.Height));

        var many = ProgressiveGrey(width, height, acScans: ImageCheck.MaxJpegPasses * blocks * 50);
        Assert.Contains("scans", ImageCheck.Check(many, ImageLimits.Default, out _));
        var refused = ImageDecoder.Decode(many);
        Assert.Null(refused.Pixels);
        Assert.True(ImageDecoder.WasRefused(many));
        Assert.False(ImageDecoder.WasRefused(few));
        Assert.StartsWith("refused before", ImageDecoder.Decode(many).Error);

        // The memory is the run's: a reset forgets it.
        ProcessState.ResetAll();
        Assert.False(ImageDecoder.WasRefused(many));
    }

    /// <summary>
    /// A grey progressive JPEG of a flat picture: the DC scan, then <paramref name="acScans"/> AC
    /// scans that end every block at once. Both code tables hold the one symbol 0 as the code "0".
    /// </summary>
    private static byte[] ProgressiveGrey(int width, int height, int acScans)
    {
        int blocks = ((width + 7) / 8) * ((height + 7) / 8);
        var data = new byte[(blocks + 7) / 8];
        Array.Fill(data, (byte)0); // one 0 bit per block
        int padBits = data.Length * 8 - blocks;
        if (padBits > 0) data[^1] |= (byte)((1 << padBits) - 1);
        using var file = new MemoryStream();
        void Segment(byte marker, params byte[] body)
        {
            file.Write([0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
            file.Write(body);
        }
        file.Write([0xFF, 0xD8]);
        Segment(0xDB, [0x00, .. Enumerable.Repeat((byte)1, 64)]);
        Segment(0xC2, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0);
        Segment(0xC4, [0x00, 1, .. new byte[15], 0]);
        Segment(0xC4, [0x10, 1, .. new byte[15], 0]);
        Segment(0xDA, 1, 1, 0x00, 0, 0, 0x00);
        file.Write(data);
        for (int i = 0; i < acScans; i++)
        {
            Segment(0xDA, 1, 1, 0x00, 1, 63, 0x00);
            file.Write(data);
        }
        file.Write([0xFF, 0xD9]);
        return file.ToArray();
    }
}
