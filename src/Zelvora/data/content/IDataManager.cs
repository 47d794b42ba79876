using Zelvora.Engine.Rendering;

namespace Data;

/// <summary>
/// The one way in to the catalogue: documents, picture images, previews, banner content and the
/// localisation table, served from the local cache first and refreshed from the content servers.
/// Every operation that delivers returns at once; its callback runs on the main thread. Document
/// callbacks may run 0, 1 or 2 times (cached copy, then a newer server copy); the others run
/// exactly once, with null when the item cannot be had.
/// </summary>
public interface IDataManager
{
    void GetLibraryInfo(Action<LibraryInfo>? callback);

    void GetBooksInfo(Action<BooksInfo>? callback);

    void GetEventsInfo(Action<EventsInfo>? callback);

    void GetBannersInfo(Action<BannersInfo>? callback);

    /// <summary>The picture of <paramref name="key"/> as a new texture with point filtering, or null.</summary>
    void GetImage(string key, Action<Texture2D?>? callback);

    /// <summary>An image cached under <paramref name="key"/>, fetched from the server path <paramref name="subUrl"/> when not cached.</summary>
    void GetImagePreview(string subUrl, string key, Action<Texture2D?>? callback);

    /// <summary>Stores encoded image bytes as the picture of <paramref name="key"/>; true when written.</summary>
    Task<bool> SaveImageAsync(string key, byte[] encodedImage);

    Task SaveBooksAsync(BooksInfo booksInfo);

    Task SaveEventsAsync(EventsInfo eventsInfo);

    /// <summary>Deletes the picture of <paramref name="key"/> that <see cref="SaveImageAsync"/> stored; the shipped copy stays.</summary>
    void RemoveImageAsync(string key);

    void GetLockitInfo(Action<LockitInfo?>? callback);

    /// <summary>The banner's display template from its content package, or null.</summary>
    void GetBanner(BannerInfo bannerInfo, Action<BannerTemplate?>? callback);
}
