/// <summary>
/// Where a library picture stands for the player, as the progress lists say. The daily calendar
/// asks it, so that it needs no more of the progress side than these two answers.
/// </summary>
public interface IPictureStatus
{
    /// <summary>Neither in progress nor finished.</summary>
    bool IsNotStarted(ImageInfo picture);

    /// <summary>In progress (a picture can be both in progress and finished).</summary>
    bool IsStarted(ImageInfo picture);
}
