using Data;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Engine.Rendering;

/// <summary>
/// Loads a photo the player chose or dropped on the window. The file may be anything: it is
/// checked against the content store's limits (its real size as it is read, then its structure and
/// stated size) and decoded only as PNG or JPEG, on a worker with a deadline.
/// </summary>
public static class GalleryImages
{
    /// <summary>The toast of a file that is no usable photo.</summary>
    public const string LoadErrorKey = "gallery_load_error";
    public const string LoadErrorText = "This file is not a photo that can be opened.";

    /// <summary>The photo as a texture, or null with the reason.</summary>
    public static async Task<(Texture2D? Texture, string? Error)> LoadAsync(string? path)
    {
        if (string.IsNullOrEmpty(path)) return (null, "no file");
        // The name may be a link to anything: the read (on a worker) opens what it leads to,
        // takes it only as a regular file within the limit, and reads no further than that.
        var read = await RegularFile.ReadAllBytesAsync(path, ContentImages.MaxImageBytes).ConfigureAwait(true);
        if (!read.IsRead) return (null, read.Problem);
        var bytes = read.Bytes!;
        if (bytes.Length == 0) return (null, "empty file");
        var (image, error) = await ContentImages.DecodeWithReasonAsync(bytes).ConfigureAwait(true);
        if (image == null) return (null, error ?? "not a PNG or JPEG file");
        return (image.ToTexture("gallery-photo"), null);
    }

    /// <summary>Logs why a file was refused and tells the player.</summary>
    public static void Refuse(string? path, string? error)
    {
        Log.Warning($"[camera] photo '{Path.GetFileName(path ?? "")}' refused: {error}");
        AndroidToaster.Instance.CallLocalizedToast(LoadErrorKey, LoadErrorText);
    }
}
