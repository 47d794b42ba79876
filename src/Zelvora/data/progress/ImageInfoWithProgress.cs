/// <summary>
/// A catalogue picture paired with its progress record for the game screen. It owns neither: both
/// are shared with the stores.
/// </summary>
public sealed class ImageInfoWithProgress
{
    public readonly ImageInfo ImageInfo;

    public readonly ImageProgressData ImageProgressData;

    public ImageInfoWithProgress(ImageInfo imageInfo, ImageProgressData imageProgressData)
    {
        ImageInfo = imageInfo;
        ImageProgressData = imageProgressData;
    }

    /// <summary>Rebuilds the record's preview and saves it through the record's listener.</summary>
    public void UpdateProgress() => ImageProgressData.UpdateProgress();
}
