using System.Collections;
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Input;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
using Zelvora.Platform.Camera;
using Zelvora.Platform.Gallery;

/// <summary>
/// Makes a picture to paint from a photo: the camera panel with its live pixelated preview, the
/// shot, gallery and camera-swap buttons, then the picture size slider with the use and retake
/// buttons. Using the picture stores it as the player's own and starts it in the game screen.
/// On the desktop an image file dropped on the window is taken as a gallery photo.
/// </summary>
public class CreatePictureWindow : BaseWindow
{
    public const string TemplateName = "CreateNewTab";

    internal Button? _closeButton;
    internal Image? _flare;
    internal SceneObject? _setImage;
    internal SceneObject? _confirmImage;
    internal SafeAreaE? _safeArea;
    internal Button? _makePicture, _galleryButton, _turnCameraButton, _useButton, _remakeButton;
    internal WebCameraController? _webCameraController;
    internal CanvasGroup? _canvasGroup;
    internal Label? _sizeText;
    internal Label? _hint;
    private bool _fromCamera;
    private int _retake;
    private Sequence? _flareAnimation;
    private bool _loading;

    public override bool UpdatePreviousOnExit => false;

    public WebCameraController? Camera => _webCameraController;

    public bool FromCamera => _fromCamera;

    public int Retakes => _retake;

    public bool ConfirmShown => _confirmImage is { ActiveSelf: true };

    public override void OnActivate(bool silent)
    {
        _safeArea?.SetUp();
        _setImage?.SetActive(true);
        _confirmImage?.SetActive(false);
        MenuWindowTab.placement = MenuWindowTab.Placement.camera;
        MenuWindow.Screen = MenuWindow.TabScreen.library;
    }

    public override void OnActivated() => _webCameraController?.EnableCamera();

    public override void OnDeactivate() => _webCameraController?.DisableCamera();

    protected override void OnDisable() => _flareAnimation?.Complete();

    // The fade in, then the activated step, which starts the camera.
    protected override IEnumerator CustomActivateRoutine()
    {
        var group = _canvasGroup;
        for (float t = 0; t < 0.2f; t += Time.DeltaTime)
        {
            if (group != null) group.Alpha = t / 0.2f;
            yield return null;
        }
        if (group != null) group.Alpha = 1;
        State = WindowState.Active;
        OnActivated();
    }

    protected override IEnumerator CustomDeactivateRoutine()
    {
        var group = _canvasGroup;
        for (float t = 0; t < 0.2f; t += Time.DeltaTime)
        {
            if (group != null) group.Alpha = 1 - t / 0.2f;
            yield return null;
        }
        if (group != null) group.Alpha = 0;
        DeactivateFull();
    }

    /// <summary>The shot: kept when the camera had a picture to give.</summary>
    public void MakePicture()
    {
        if (_webCameraController?.CaptureCamera() != true) return;
        _fromCamera = true;
        Confirm();
        MakeFlare();
    }

    /// <summary>Opens the photo gallery; the trip there does not count as leaving the app.</summary>
    public void LoadFromGallery()
    {
        MainManager.BlockNewSession();
        _fromCamera = false;
        var permission = GalleryPicker.PickImage("image/*", "", OnGalleryPick);
        MainManager.BlockNewSession();
        switch (permission)
        {
            case PermissionState.Denied:
                AndroidToaster.Instance.CallLocalizedToast("library_decline_permission", "Allow access to your photos to pick one.");
                break;
            case PermissionState.Granted:
                AnalyticsManager.SendPhotoPermission();
                break;
            default:
                AndroidToaster.Instance.CallLocalizedToast("library_decline_permission", "Allow access to your photos to pick one.");
                break;
        }
        // No gallery came up, so there is no trip away to excuse.
        if (permission != PermissionState.Granted) MainManager.EndNewSessionBlock();
    }

    /// <summary>The gallery's answer: a path to load, or none when the player backed out.</summary>
    public void OnGalleryPick(string? path)
    {
        // The gallery is a panel in the window: when it answers without the app having left, the
        // block it asked for lapses, and a later real absence counts again.
        MainManager.EndNewSessionBlock();
        if (path == null) return;
        _ = LoadPhoto(path);
    }

    /// <summary>Loads a chosen or dropped photo; a file that is no usable photo gets a toast and changes nothing.</summary>
    public async Task LoadPhoto(string path)
    {
        if (_loading) return;
        _loading = true;
        try
        {
            var (texture, error) = await GalleryImages.LoadAsync(path);
            if (texture == null)
            {
                GalleryImages.Refuse(path, error);
                return;
            }
            if (IsDestroyed || !Owner.ActiveInHierarchy || _webCameraController == null)
            {
                texture.Dispose();
                return;
            }
            _fromCamera = false;
            _webCameraController.SetCustomTexture(texture);
            Confirm();
        }
        finally
        {
            _loading = false;
        }
    }

    public void TurnCamera() => _webCameraController?.SwapCameras();

    public void RemakePicture()
    {
        _retake++;
        AnalyticsManager.SendEvent("app_camera_retake");
        _webCameraController?.RemakePickture();
        _setImage?.SetActive(true);
        _confirmImage?.SetActive(false);
    }

    /// <summary>Stores the pixelated picture as the player's own and starts it; the UI stays locked meanwhile.</summary>
    public async Task UsePicture()
    {
        var windows = WindowManager.Instance;
        windows?.LockUI();
        try
        {
            if (_webCameraController == null) return;
            var (ok, picture) = await UserCreatedLibrary.Instance.CreateNewGame(_webCameraController.TakeImage(), _webCameraController.SliderValue);
            if (!ok || picture == null) return;
            AnalyticsManager.SendPhotoUse(picture.Key ?? "", _retake, picture.Complexity, _fromCamera);
            Gamer.StartLevel(picture, LevelStartSource.camera, CloseMe);
            _retake = 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            CrashReporter.Report(e, "[camera] using the picture");
        }
        finally
        {
            windows?.UnlockUI();
        }
    }

    public void CloseButtonClick() => CloseMe();

    /// <summary>The back key first cancels an open photo gallery, then closes the window.</summary>
    public override bool BackButtonClick()
    {
        if (GalleryPicker.IsOpen)
        {
            GalleryPicker.Choose(null);
            return false;
        }
        return base.BackButtonClick();
    }

    public void Confirm()
    {
        _setImage?.SetActive(false);
        _confirmImage?.SetActive(true);
    }

    public void MakeFlare()
    {
        if (_flare == null) return;
        _flareAnimation?.Kill();
        var flare = _flare;
        flare.Color = flare.Color with { A = 1 };
        flare.Owner.SetActive(true);
        _flareAnimation = Tweens.Sequence()
            .AppendInterval(0.01f)
            .Append(flare.TweenFade(0, 0.5f))
            .AppendCallback(() => flare.Owner.SetActive(false));
    }

    protected override void Update()
    {
        if (State != WindowState.Active || !Owner.ActiveInHierarchy) return;
        // a photo dropped on the window is taken as a gallery pick, unless the picker takes it itself
        if (InputState.DroppedFiles.Count > 0 && !GalleryPicker.IsOpen) _ = LoadPhoto(InputState.DroppedFiles[0]);
        if (_hint != null)
        {
            // shown only while there is no picture over it: the camera starting, or none to start
            bool noCamera = CameraFacility.Devices.Count == 0 || !PermissionsController.IsGranted(CameraFacility.CameraPermission);
            _hint.Text = noCamera ? "No camera here: pick a photo from the gallery." : "Starting the camera…";
        }
        if (_sizeText != null && _webCameraController?.Camera is { } camera)
        {
            var side = _webCameraController.TakeImage().Width;
            _sizeText.Text = $"{side} × {side}  ·  {camera.Colors(_webCameraController.SliderValue)} colours";
        }
    }
}

/// <summary>Asks before a player's own picture is deleted.</summary>
public class DeletePhotoWindow : BaseWindow
{
    public const string TemplateName = "delete_photo_window";

    internal Button? _deleteBtn;
    internal Button? _cancelBtn;
    internal ImageInfo? _imageInfo;

    /// <summary>The picture the dialog is about.</summary>
    public ImageInfo? ImageInfo => _imageInfo;

    public void Init(ImageInfo imageInfo) => _imageInfo = imageInfo;

    public override bool UpdatePreviousOnExit => true;

    /// <summary>Removes the picture from the player's library; a refusal leaves the dialog open.</summary>
    public async Task OnDelete()
    {
        if (_imageInfo is not { } picture) return;
        if (!await UserCreatedLibrary.Instance.DeleteImage(picture)) return;
        MainManager.LibraryManager?.RemoveUserCreatedInfoFromLibrary(picture);
        CloseMe();
        AnalyticsManager.SendAppGamePictureDelete(picture.Key ?? "", picture.UserCreated);
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Popup(parent, nameof(DeletePhotoWindow), "Delete this picture?",
            "Your own picture will be removed from your pictures.", "Delete", "Cancel");
        var window = WindowTemplates.AddWindow<DeletePhotoWindow>(parts, ActivateStyle.Bottom);
        window._deleteBtn = parts.Primary;
        window._cancelBtn = parts.Secondary;
        parts.Close?.OnClick.AddListener(window.CloseMe);
        parts.Primary?.OnClick.AddListener(() => _ = window.OnDelete());
        parts.Secondary?.OnClick.AddListener(window.CloseMe);
        return parts.Root;
    }
}
