using Tools;

/// <summary>
/// A plain form of the library rebuild and its questions, for the facade until the library
/// order and daily calendar exist: the catalogue's visible pictures in catalogue order (no
/// release schedule, no picture order, no calendar days), the player's pictures, the bonus
/// pictures last granted first, then the folder scan. Methods of the store with the same names
/// take precedence over these, so the real ones replace them without a change to any caller;
/// delete this file then.
/// </summary>
internal static class LibraryProgressDataInterim
{
    public static void UpdateLibrary(this LibraryProgressData store, List<ImageInfo> images, List<ImageInfo>? userCreatedImages, List<ImageInfo>? bonusImages)
    {
        ArgumentNullException.ThrowIfNull(images);
        store.DailyLibrary ??= new DailyLibrary();
        store.ImageInfos.Clear();
        store.ImageInfosList.Clear();
        store.UserCreatedImageInfosList.Clear();
        store.BonusImageInfosList.Clear();
        foreach (var picture in images)
        {
            if (picture?.Key == null || picture.Hidden) continue;
            store.ImageInfos[picture.Key] = picture;
            store.ImageInfosList.Add(picture);
        }
        foreach (var picture in userCreatedImages ?? [])
        {
            if (picture?.Key == null) continue;
            store.ImageInfos[picture.Key] = picture;
            store.UserCreatedImageInfosList.Add(picture);
        }
        for (var i = (bonusImages?.Count ?? 0) - 1; i >= 0; i--)
        {
            var picture = bonusImages![i];
            if (picture?.Key == null) continue;
            store.ImageInfos[picture.Key] = picture;
            store.BonusImageInfosList.Add(picture);
        }
        store.ScanProgressFolder();
    }

    /// <summary>Display-list pictures not finished: the ones not started first, then the ones in progress.</summary>
    public static List<ImageInfo> GetNextImages(this LibraryProgressData store, int count)
    {
        var result = new List<ImageInfo>();
        if (count <= 0) return result;
        var unfinished = store.ImageInfosList.Where(p => !store.ImageInfosFinishedList.Contains(p)).ToList();
        result.AddRange(unfinished.Where(p => !store.ImageInfosInProgressList.Contains(p)).Take(count));
        if (result.Count < count) result.AddRange(unfinished.Where(p => store.ImageInfosInProgressList.Contains(p)).Take(count - result.Count));
        return result;
    }

    public static List<string> GetNewImagesList(this LibraryProgressData store) =>
        store.ImageInfosList
            .Where(p => p.NewImage && !store.ImageInfosFinishedList.Contains(p) && !store.ImageInfosInProgressList.Contains(p))
            .Select(p => p.Key!)
            .ToList();

    public static HashList<string> GetPreOrderList(this LibraryProgressData store) => store.PreOrderArray;
}
