/// <summary>One book's pictures.</summary>
public class BookWindow : BaseWindow
{
    public const string TemplateName = "book_window";

    /// <summary>
    /// Marks how many more pictures must be finished before each one opens: for the picture at
    /// position i, (i with its lowest bit cleared) − 1 − the finished pictures at positions 0 to i;
    /// above 0 the picture shows locked with that count.
    /// </summary>
    public static void RefreshContent(IReadOnlyList<BookImageInfo> images, Func<BookImageInfo, bool> isFinished)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentNullException.ThrowIfNull(isFinished);
        var finished = 0;
        for (var i = 0; i < images.Count; i++)
        {
            if (isFinished(images[i])) finished++;
            images[i].ImagesToOpen = (i & ~1) - 1 - finished;
        }
    }
}

/// <summary>Shows a bonus picture granted by a link.</summary>
public class BonusImageWindow : BaseWindow
{
    public const string TemplateName = "bonus_image_window";

    /// <summary>The bonus picture shown; set by <see cref="Init"/>.</summary>
    public ImageInfo? Image { get; private set; }

    /// <summary>
    /// Takes the catalogue picture with the key (or a bonus record holding only the key) and adds
    /// it to the bonus library, without waiting for the library's answer.
    /// </summary>
    public void Init(string key)
    {
        var image = MainManager.LibraryManager?.GetLibrary()?.Images.Find(i => i.Key == key)
            ?? new BonusImageInfo { Key = key };
        Image = image;
        _ = BonusLibrary.Instance.AddNewImage(image);
    }
}
