namespace Data;

/// <summary>
/// What the content servers' answers may hold, by kind. A server answer over its kind's limit is
/// a failed request: nothing the game shows needs more, and a hostile or broken server could
/// otherwise fill the memory with one answer.
/// </summary>
public static class ContentLimits
{
    /// <summary>A catalogue document as JSON text (books, events, servers, the localisation table, one page of pictures).</summary>
    public const long MaxDocumentBytes = 4L * 1024 * 1024;

    /// <summary>The library's page index: one short entry a page.</summary>
    public const long MaxPageIndexBytes = 256L * 1024;

    /// <summary>The pages one index may name; each is a fetch of its own.</summary>
    public const int MaxIndexPages = 1000;

    /// <summary>A picture or a preview: the content store's file limit.</summary>
    public const long MaxPictureBytes = ContentImages.MaxImageBytes;

    /// <summary>A banner package.</summary>
    public const long MaxBannerPackageBytes = BannerContent.MaxPackageBytes;
}
