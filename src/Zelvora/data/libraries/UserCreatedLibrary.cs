using System.Globalization;
using Data;
using Tools;
using Tools.Extensions;
using Tools.IO;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;

/// <summary>
/// The pictures the player made from a camera shot or a gallery photo. A record holds only its
/// key, its complexity and the player-made flag; its image is the PNG of the photo, kept in the
/// content cache under the key.
/// </summary>
public sealed class UserCreatedLibrary : LocalPictureLibrary<UserCreatedLibrary>
{
    public const string UserCreatedLibraryFilePath = "user_created_library.bin";

    /// <summary>Text key of the toast shown when a picture cannot be made.</summary>
    public const string CreateErrorKey = "error_create_picture";

    private const long KeyStep = 1000;

    // Keys of pictures being made right now: their records join the library only after the image is stored.
    private readonly HashSet<string> _keysInMaking = new(StringComparer.Ordinal);

    public UserCreatedLibrary() : base(UserCreatedLibraryFilePath)
    {
    }

    /// <summary>
    /// Makes a player's picture from the photo texture (already pixelated and reduced): stores
    /// its PNG, adds the record, rebuilds the lists, and answers with the library's record of the
    /// new key. On any failure a toast tells the player, nothing of the picture's image is left
    /// behind, and the answer is (false, none). <paramref name="difficultyLevel"/> plays no part.
    /// </summary>
    public async Task<(bool, ImageInfo?)> CreateNewGame(Texture2D? photo, float difficultyLevel)
    {
        if (photo == null) return (false, null);
        await Load();
        var key = NewKey();
        _keysInMaking.Add(key);
        try
        {
            var cells = photo.Width * photo.Height;
            var dataManager = MainManager.LibraryManager?.DataManager ?? MainManager.DataManager;
            var stored = dataManager != null && await dataManager.SaveImageAsync(key, photo.EncodeToPng());
            if (!stored)
            {
                AndroidToaster.Instance.CallLocalizedToast(CreateErrorKey);
                return (false, null);
            }

            var record = new ImageInfo { Key = key, Complexity = ImageProgressData.GetComplexity(cells) };
            if (await AddNewImage(record))
            {
                MainManager.LibraryManager?.RefreshLibrary();
                if (MainManager.ProgressManager?.GetImageInfo(key) is { } known) return (true, known);
            }
            AndroidToaster.Instance.CallLocalizedToast(CreateErrorKey);
            dataManager!.RemoveImageAsync(key);
            return (false, null);
        }
        finally
        {
            _keysInMaking.Remove(key);
        }
    }

    /// <summary>Appends a record as a player's picture and writes the file; a failed write takes it out again.</summary>
    public async Task<bool> AddNewImage(ImageInfo? imageInfo)
    {
        if (imageInfo == null) return false;
        if (!CatalogueKey.IsSafe(imageInfo.Key))
        {
            Log.Warning($"[libraries] player picture refused: {CatalogueKey.Show(imageInfo.Key)} is not a plain catalogue key");
            return false;
        }
        await Load();
        var images = libraryInfo!.Images;
        imageInfo.UserCreated = true;
        images.Add(imageInfo);
        return await QueueWrite(() => RemoveRecord(images, imageInfo));
    }

    /// <summary>
    /// Deletes a player's picture the library holds (this very object); the running level forgets
    /// its key when it is the one being played. Its image and progress files stay on the device.
    /// False, with nothing changed, for anything else; false, with the record appended again,
    /// when the write fails.
    /// </summary>
    public async Task<bool> DeleteImage(ImageInfo? imageInfo)
    {
        if (imageInfo is not { UserCreated: true }) return false;
        await Load();
        var images = libraryInfo!.Images;
        if (!images.Exists(i => ReferenceEquals(i, imageInfo))) return false;

        RemoveRecord(images, imageInfo);
        if (DiamandGameManager.runtime is { } level && level.CurrentImageKey == imageInfo.Key) level.ResetKey();
        return await QueueWrite(() => images.Add(imageInfo));
    }

    /// <summary>
    /// The key of a new picture: the UTC time in whole Unix seconds times 1000, moved on by 1000
    /// while a picture already has it (two pictures made within one second, or a clock set back)
    /// so that no two pictures share an image or progress files. Keys keep their "…000" form.
    /// </summary>
    private string NewKey()
    {
        var value = WallClock.UtcNow.TimestampMilliseconds();
        var key = value.ToString(CultureInfo.InvariantCulture);
        while (KeyInUse(key))
        {
            value += KeyStep;
            key = value.ToString(CultureInfo.InvariantCulture);
        }
        return key;
    }

    private bool KeyInUse(string key)
    {
        if (_keysInMaking.Contains(key)) return true;
        if (libraryInfo?.Images.Exists(i => i != null && i.Key == key) == true) return true;
        if (MainManager.ProgressManager?.GetImageInfo(key) != null) return true;
        // A deleted picture leaves its image and progress files behind.
        if (LoadingBinary.Exists(ProgressStore<ImageInfo>.InProgressPath(key)) || LoadingBinary.Exists(ProgressStore<ImageInfo>.CompletePath(key)))
            return true;
        return ImageCached(key);
    }

    private static bool ImageCached(string key)
    {
        var config = MainManager.GameConfig ?? FirebaseRemote.Instance.GameConfig;
        string name;
        try
        {
            name = string.Format(CultureInfo.InvariantCulture, config.ImageFileNameFormat, key);
        }
        catch (FormatException)
        {
            return false;
        }
        return StorageManager.TryDownloadPath(name, out var file) && File.Exists(file);
    }
}
