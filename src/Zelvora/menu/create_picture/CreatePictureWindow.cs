using System.Collections;

/// <summary>Makes a picture to paint from a photo.</summary>
public class CreatePictureWindow : BaseWindow
{
    public const string TemplateName = "CreateNewTab";

    public override bool UpdatePreviousOnExit => false;

    protected override IEnumerator CustomActivateRoutine() => WindowTemplates.Enter(this);

    protected override IEnumerator CustomDeactivateRoutine() => WindowTemplates.Leave(this);
}

/// <summary>Asks before a player's own picture is deleted.</summary>
public class DeletePhotoWindow : BaseWindow
{
    public const string TemplateName = "delete_photo_window";

    private ImageInfo? _imageInfo;

    /// <summary>The picture the dialog is about.</summary>
    public ImageInfo? ImageInfo => _imageInfo;

    public void Init(ImageInfo imageInfo) => _imageInfo = imageInfo;

    public override bool UpdatePreviousOnExit => true;
}
