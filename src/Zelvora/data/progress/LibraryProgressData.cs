using Tools;

/// <summary>
/// The progress store of the library: catalogue, daily, bonus and player-made pictures. Besides
/// the shared store it carries the library's display lists and daily calendar, which the library
/// update fills before it scans the progress folder.
/// </summary>
/// <remarks>Old saves hold this class as an object graph whose only member is the record cache.</remarks>
[Serializable]
public partial class LibraryProgressData : ProgressStore<ImageInfo>
{
    /// <summary>The library's display list.</summary>
    [NonSerialized]
    public HashList<ImageInfo> ImageInfosList = new();

    /// <summary>The player's own pictures.</summary>
    [NonSerialized]
    public HashList<ImageInfo> UserCreatedImageInfosList = new();

    [NonSerialized]
    public HashList<ImageInfo> BonusImageInfosList = new();

    /// <summary>The daily calendar; none until the first library update.</summary>
    [NonSerialized]
    public DailyLibrary? DailyLibrary;

    /// <summary>The picture order must be parsed again.</summary>
    [NonSerialized]
    public bool dirty = true;

    /// <summary>The parsed picture order (picture keys).</summary>
    [NonSerialized]
    public HashList<string> PreOrderArray = new();

    /// <summary>The first library update has been applied.</summary>
    public bool Ready => DailyLibrary != null;

    /// <summary>A player's picture counts as in progress from the moment it exists, file or not.</summary>
    protected override void CompleteScan(HashList<ImageInfo> inProgress, HashList<ImageInfo> finished)
    {
        foreach (var picture in UserCreatedImageInfosList)
        {
            if (!inProgress.Contains(picture) && !finished.Contains(picture)) inProgress.Add(picture);
        }
    }
}
