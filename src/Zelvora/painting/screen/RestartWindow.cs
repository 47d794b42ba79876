using Zelvora.Engine.Scene;

/// <summary>Restarts or deletes a picture's progress; opened over the menu by a long press on a my-works tile.</summary>
public class RestartWindow : BaseWindow
{
    public const string TemplateName = "restart_window";

    private ImageInfo? _imageInfo;

    public override bool UpdatePreviousOnExit => true;

    public ImageInfo? ImageInfo => _imageInfo;

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Popup(parent, nameof(RestartWindow), "Start again?",
            "Paint this picture again from the beginning, or remove its progress.", "Start again", "Delete progress");
        var window = WindowTemplates.AddWindow<RestartWindow>(parts, ActivateStyle.Bottom);
        parts.Close?.OnClick.AddListener(window.CloseMe);
        parts.Primary?.OnClick.AddListener(window.Reset);
        parts.Secondary?.OnClick.AddListener(window.Delete);
        return parts.Root;
    }

    public void Init(ImageInfo imageInfo) => _imageInfo = imageInfo;

    /// <summary>The picture's progress is removed; the picture stays in the catalogue.</summary>
    public void Delete()
    {
        if (_imageInfo is not { } picture) { CloseMe(); return; }
        MainManager.LibraryManager?.RemoveProgressFromLibrary(picture);
        CloseMe();
        AnalyticsManager.SendAppGamePictureDelete(picture.Key ?? "", picture.UserCreated);
    }

    /// <summary>The progress is removed and the picture starts again from the beginning, without an interstitial.</summary>
    public void Reset()
    {
        if (_imageInfo is not { } picture) { CloseMe(); return; }
        MainManager.LibraryManager?.RemoveProgressFromLibrary(picture);
        var fresh = MainManager.ProgressManager?.GetImageInfo(picture.Key) ?? picture;
        CloseMe();
        if (WindowManager.Instance is { } manager) manager.OpenGameWindow().Init(fresh, LevelStartSource.my_works);
    }
}
