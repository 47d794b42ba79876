using Zelvora.Engine.Diagnostics;

/// <summary>
/// The bonus pictures given to the player by a link or as the reward of an event stage, in the
/// order they were granted: catalogue pictures, bare <see cref="BonusImageInfo"/> records that
/// hold only a key, and <see cref="EventStageRewardInfo"/> records.
/// </summary>
public sealed class BonusLibrary : LocalPictureLibrary<BonusLibrary>
{
    public const string BonusLibraryFilePath = "bonus_library.bin";

    public BonusLibrary() : base(BonusLibraryFilePath)
    {
    }

    /// <summary>The loaded library holds a picture with exactly this key; false while not loaded.</summary>
    public bool ContainsImage(string? key)
    {
        var images = libraryInfo?.Images;
        if (images == null || key == null) return false;
        foreach (var image in images)
        {
            if (image != null && string.Equals(image.Key, key, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>
    /// Grants a picture: the very record given is appended and shows in the lists at once, then
    /// the file is written. False, with nothing changed, for no record, a key the library already
    /// holds or a key that is not a plain catalogue key (keys come from links any page can send);
    /// false, with the record taken out again, when the write fails.
    /// </summary>
    public async Task<bool> AddNewImage(ImageInfo? imageInfo)
    {
        if (imageInfo == null) return false;
        if (!CatalogueKey.IsSafe(imageInfo.Key))
        {
            Log.Warning($"[libraries] bonus picture refused: {CatalogueKey.Show(imageInfo.Key)} is not a plain catalogue key");
            return false;
        }
        await Load();
        var images = libraryInfo!.Images;
        if (ContainsImage(imageInfo.Key)) return false;

        images.Add(imageInfo);
        MainManager.LibraryManager?.RefreshLibrary();
        return await QueueWrite(() =>
        {
            RemoveRecord(images, imageInfo);
            // The lists built for the grant would otherwise show a picture the library no longer holds.
            MainManager.LibraryManager?.RefreshLibrary();
        });
    }
}
