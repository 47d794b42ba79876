using StbImageSharp;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Threading;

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
/// folder any program can write, so their count and the stated size are checked before anything
/// is allocated for the pixels.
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

    /// <summary>The picture, or null when the bytes are no PNG or JPEG within the limits.</summary>
    public static DecodedImage? Decode(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0 || bytes.Length > MaxImageBytes) return null;
        // The decoder also reads BMP, GIF, TGA, PSD and HDR, and a TGA has no signature at all:
        // bytes of any other kind are no picture, as they are for the app's own image codec.
        if (!IsPngOrJpeg(bytes)) return null;
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = StbImageSharp.ImageInfo.FromStream(header);
                if (info is not { } size || size.Width <= 0 || size.Height <= 0
                    || size.Width > MaxImageSide || size.Height > MaxImageSide)
                    return null;
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Width <= 0 || image.Height <= 0
                || image.Data == null || image.Data.Length != image.Width * image.Height * 4)
                return null;
            return new DecodedImage(image.Width, image.Height, image.Data);
        }
        catch (Exception)
        {
            // The decoder throws on damaged data of every kind; each is just "not a picture".
            return null;
        }
    }

    private static bool IsPngOrJpeg(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])
        || bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary><see cref="Decode"/> on a worker.</summary>
    public static Task<DecodedImage?> DecodeAsync(byte[]? bytes) => Workers.Run(() => Decode(bytes));

    /// <summary>A picture a tile may show: decodable and not of the placeholder's width or height.</summary>
    public static bool IsUsablePicture(DecodedImage? image) =>
        image != null && image.Width != PlaceholderSide && image.Height != PlaceholderSide;
}
