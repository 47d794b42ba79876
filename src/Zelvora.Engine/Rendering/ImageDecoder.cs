using StbImageSharp;
using Zelvora.Engine.Threading;

namespace Zelvora.Engine.Rendering;

/// <summary>Decoded RGBA pixels, top row first.</summary>
public sealed class DecodedPixels(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
}

/// <summary>A decode's outcome: the pixels, or why there are none.</summary>
public readonly record struct ImageDecodeResult(DecodedPixels? Pixels, string? Error)
{
    public static ImageDecodeResult Failed(string error) => new(null, error);
}

/// <summary>
/// PNG and JPEG decoding of bytes from anywhere: the structure is checked first (see
/// <see cref="ImageCheck"/>), and the asynchronous form runs on a worker with a deadline, so no
/// file can keep a caller waiting.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Far longer than any picture of the allowed sizes takes to decode.</summary>
    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromSeconds(10);

    /// <summary>Checks and decodes on the calling thread.</summary>
    public static ImageDecodeResult Decode(byte[]? bytes, ImageLimits? limits = null)
    {
        if (bytes == null) return ImageDecodeResult.Failed("no bytes");
        if (ImageCheck.Check(bytes, limits ?? ImageLimits.Default, out var header) is { } error)
            return ImageDecodeResult.Failed(error);
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Width != header.Width || image.Height != header.Height
                || image.Data == null || image.Data.LongLength != header.RgbaBytes)
                return ImageDecodeResult.Failed("the decoder gave no pixels of the stated size");
            return new ImageDecodeResult(new DecodedPixels(image.Width, image.Height, image.Data), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws on damaged data of every kind; each is just "undecodable".
            return ImageDecodeResult.Failed(e.Message.Trim() is { Length: > 0 } m ? m : e.GetType().Name);
        }
    }

    /// <summary>
    /// <see cref="Decode"/> on a worker of its own; past the deadline the result is "undecodable"
    /// and whatever the worker produces later is dropped.
    /// </summary>
    public static Task<ImageDecodeResult> DecodeAsync(byte[]? bytes, ImageLimits? limits = null, TimeSpan? deadline = null, TimeProvider? time = null) =>
        Workers.RunWithDeadline(() => Decode(bytes, limits), deadline ?? DefaultDeadline,
            () => ImageDecodeResult.Failed($"decoding took longer than {(deadline ?? DefaultDeadline).TotalSeconds:0.#} s"), time);
}
