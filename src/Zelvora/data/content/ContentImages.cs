using Zelvora.Engine.Rendering;

namespace Data;

/// <summary>A decoded picture: RGBA bytes, top row first. Made on a worker; a texture is made of it on the main thread.</summary>
public sealed class DecodedImage
{
    public DecodedImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>A new texture of the picture with point filtering: one pixel is one cell, never smoothed.</summary>
    public Texture2D ToTexture(string name = "")
    {
        var texture = new Texture2D(Width, Height) { Filter = FilterMode.Point, Name = name };
        texture.SetRgba32(Rgba);
        texture.Apply();
        return texture;
    }
}

/// <summary>
/// PNG and JPEG decoding of downloaded and cached pictures. The bytes come from servers and from a
/// folder any program can write, so the engine's decoder checks their structure, count and stated
/// size before anything is allocated for the pixels, and the asynchronous form gives up on a
/// decode that outlasts its deadline.
/// </summary>
public static class ContentImages
{
    public const int MaxImageBytes = 8 * 1024 * 1024;

    /// <summary>The longest side accepted; catalogue pictures are far smaller, header images and banner art smaller still.</summary>
    public const int MaxImageSide = 2048;

    /// <summary>
    /// The size of the placeholder an image codec hands back for bytes it cannot decode; a picture
    /// that wide or that high is therefore never taken for a real one.
    /// </summary>
    public const int PlaceholderSide = 8;

    public static readonly ImageLimits Limits = new(MaxImageSide, MaxImageBytes);

    /// <summary>The picture, or null when the bytes are no PNG or JPEG within the limits.</summary>
    public static DecodedImage? Decode(byte[]? bytes) => Decode(bytes, out _);

    /// <summary>The picture, or null with the reason when the bytes are no PNG or JPEG within the limits.</summary>
    public static DecodedImage? Decode(byte[]? bytes, out string? error)
    {
        var result = Screen(bytes) is { } refused ? ImageDecodeResult.Failed(refused) : ImageDecoder.Decode(bytes, Limits);
        error = result.Error;
        return Picture(result);
    }

    /// <summary><see cref="Decode(byte[])"/> on a worker, bounded by the decoder's deadline.</summary>
    public static async Task<DecodedImage?> DecodeAsync(byte[]? bytes) => (await DecodeWithReasonAsync(bytes)).Image;

    /// <summary>As <see cref="DecodeAsync"/>, with the reason when there is no picture.</summary>
    public static async Task<(DecodedImage? Image, string? Error)> DecodeWithReasonAsync(byte[]? bytes)
    {
        if (Screen(bytes) is { } refused) return (null, refused);
        var result = await ImageDecoder.DecodeAsync(bytes, Limits);
        return (Picture(result), result.Error);
    }

    /// <summary>A picture a tile may show: decodable and not of the placeholder's width or height.</summary>
    public static bool IsUsablePicture(DecodedImage? image) =>
        image != null && image.Width != PlaceholderSide && image.Height != PlaceholderSide;

    // Cheap refusals that need no worker.
    private static string? Screen(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return "no bytes";
        if (bytes.Length > MaxImageBytes) return $"{bytes.Length} bytes, more than {MaxImageBytes}";
        return ImageCheck.LooksLikeImage(bytes) ? null : "not a PNG or JPEG file";
    }

    private static DecodedImage? Picture(ImageDecodeResult result) =>
        result.Pixels is { } p ? new DecodedImage(p.Width, p.Height, p.Rgba) : null;
}
