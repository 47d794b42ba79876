using System.Security.Cryptography;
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

    /// <summary>Refused pictures remembered at most; the oldest is forgotten first.</summary>
    public const int MaxRemembered = 512;

    private static readonly Dictionary<string, string> Refused = new(StringComparer.Ordinal);
    private static readonly Queue<string> RefusedOrder = new();

    static ImageDecoder() => ProcessState.Register(nameof(ImageDecoder), ForgetRefused);

    /// <summary>
    /// Checks and decodes on the calling thread. A picture refused once (by its check, its
    /// decoder or its deadline) is refused again at once, by its bytes' hash, so a server that
    /// sends it again does not start another decode.
    /// </summary>
    public static ImageDecodeResult Decode(byte[]? bytes, ImageLimits? limits = null)
    {
        if (bytes == null) return ImageDecodeResult.Failed("no bytes");
        limits ??= ImageLimits.Default;
        return DecodeKeyed(bytes, limits, KeyOf(bytes, limits));
    }

    private static ImageDecodeResult DecodeKeyed(byte[] bytes, ImageLimits limits, string key)
    {
        if (RefusedBefore(key) is { } reason) return ImageDecodeResult.Failed($"refused before: {reason}");
        var result = DecodeChecked(bytes, limits);
        if (result.Pixels == null) Remember(key, result.Error ?? "undecodable");
        return result;
    }

    private static ImageDecodeResult DecodeChecked(byte[] bytes, ImageLimits limits)
    {
        if (ImageCheck.Check(bytes, limits, out var header) is { } error)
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
    /// <see cref="Decode"/> on a worker of its own; past the deadline the result is "undecodable",
    /// the picture is remembered as refused, and whatever the worker produces later is dropped.
    /// </summary>
    public static Task<ImageDecodeResult> DecodeAsync(byte[]? bytes, ImageLimits? limits = null, TimeSpan? deadline = null, TimeProvider? time = null)
    {
        var wait = deadline ?? DefaultDeadline;
        string? key = null;
        return Workers.RunWithDeadline(() =>
        {
            if (bytes == null) return ImageDecodeResult.Failed("no bytes");
            var checkedLimits = limits ?? ImageLimits.Default;
            var known = KeyOf(bytes, checkedLimits);
            Volatile.Write(ref key, known);
            return DecodeKeyed(bytes, checkedLimits, known);
        }, wait, () =>
        {
            var error = $"decoding took longer than {wait.TotalSeconds:0.#} s";
            if (Volatile.Read(ref key) is { } known) Remember(known, error);
            return ImageDecodeResult.Failed(error);
        }, time);
    }

    /// <summary>Whether these bytes were refused under these limits in this run.</summary>
    public static bool WasRefused(byte[] bytes, ImageLimits? limits = null) =>
        RefusedBefore(KeyOf(bytes, limits ?? ImageLimits.Default)) != null;

    private static string KeyOf(byte[] bytes, ImageLimits limits) =>
        $"{Convert.ToHexString(SHA256.HashData(bytes))}/{limits.MaxSide}/{limits.MaxBytes}";

    private static string? RefusedBefore(string key)
    {
        lock (Refused) return Refused.GetValueOrDefault(key);
    }

    private static void Remember(string key, string reason)
    {
        lock (Refused)
        {
            if (!Refused.TryAdd(key, reason)) return;
            RefusedOrder.Enqueue(key);
            while (RefusedOrder.Count > MaxRemembered) Refused.Remove(RefusedOrder.Dequeue());
        }
    }

    private static void ForgetRefused()
    {
        lock (Refused)
        {
            Refused.Clear();
            RefusedOrder.Clear();
        }
    }
}
