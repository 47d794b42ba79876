using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Zelvora.Platform.Camera;

/// <summary>
/// The camera panel: asks for the camera, shows the live pixelated preview every frame, takes a
/// shot or a gallery picture, and pixelates the still picture again whenever the size slider
/// moves. <see cref="TakeImage"/> is the result the player's picture is made from.
/// </summary>
public class WebCameraController : Component, IDisposable
{
    internal RawImage? _rawImage;
    internal Slider? _slider;
    internal Texture2D? _whiteTexture;
    internal SceneObject? _loader;
    private WebCamera? webCamera;
    private Texture2D? pointTexture;
    private bool dirtyShot;
    private float _lastSliderValue;
    private bool _wired;

    public WebCamera? Camera => webCamera;

    public float SliderValue => _slider?.Value ?? 0;

    public bool LoaderShown => _loader is { ActiveSelf: true };

    /// <summary>The pixelated picture (made on first use, point-filtered).</summary>
    public Texture2D TakeImage() => PointTexture;

    private Texture2D PointTexture => pointTexture ??= new Texture2D(1, 1) { Name = "camera-picture", Filter = FilterMode.Point };

    protected override void OnEnable()
    {
        Wire();
        SetUpSlider();
    }

    // the template sets the slider after the component is added, so it is wired on first need
    protected override void Start() => Wire();

    private void Wire()
    {
        if (_wired || _slider == null) return;
        _wired = true;
        _slider.OnValueChanged.AddListener(OnSliderChanged);
    }

    protected override void OnDisable() => Dispose();

    protected override void OnDestroy() => Dispose();

    /// <summary>Ends the camera and drops the textures; the next opening starts from scratch.</summary>
    public void Dispose()
    {
        webCamera?.Dispose();
        webCamera = null;
        pointTexture?.Dispose();
        pointTexture = null;
        if (_rawImage != null) _rawImage.Texture = null;
        GC.SuppressFinalize(this);
    }

    public void EnableCamera()
    {
        if (CheckPersmission()) webCamera?.StartRendering();
    }

    public void DisableCamera()
    {
        webCamera?.StopRendering();
    }

    public void StopRender() => DisableCamera();

    public void RemakePickture()
    {
        if (!CheckPersmission()) return;
        ShowLoader(true);
        webCamera?.StartRendering();
    }

    public void SwapCameras()
    {
        if (webCamera == null || !CheckPersmissionSilent() || !webCamera.NextCamera()) return;
        ShowLoader(true);
        webCamera.StartRendering();
    }

    /// <summary>Keeps the current frame; false while there is no camera, no permission, or the loader shows.</summary>
    public bool CaptureCamera()
    {
        if (webCamera == null || !CheckPersmissionSilent() || LoaderShown) return false;
        webCamera.CaptureTextureFromCamera();
        webCamera.StopRendering();
        ResetView();
        dirtyShot = true;
        return true;
    }

    /// <summary>Takes a gallery picture as the still picture (the panel owns it from now on).</summary>
    public void SetCustomTexture(Texture2D texture)
    {
        InitializeCamera();
        webCamera!.StopRendering();
        webCamera.SetCaptureTexture(texture);
        ResetView();
        ShowLoader(false);
        dirtyShot = true;
    }

    /// <summary>True when the camera may be used now; otherwise asks and answers false.</summary>
    public bool CheckPersmission()
    {
        if (CheckPersmissionSilent())
        {
            InitializeCamera();
            return true;
        }
        PermissionsController.AskCameraPermission(OnPermissionAnswer);
        return false;
    }

    public bool CheckPersmissionSilent() => PermissionsController.IsGranted(CameraFacility.CameraPermission);

    private void OnPermissionAnswer(bool granted)
    {
        if (IsDestroyed) return;
        if (!granted)
        {
            AndroidToaster.Instance.CallLocalizedToast("cam_decline_permission", "Allow the camera to take a photo.");
            return;
        }
        AnalyticsManager.SendEvent("app_create_image_allow");
        if (CameraFacility.Devices.Count > 0)
        {
            InitializeCamera();
            webCamera?.StartRendering();
        }
        else
        {
            AndroidToaster.Instance.CallLocalizedToast("camera_no_exists", "No camera was found.");
        }
    }

    private void InitializeCamera()
    {
        if (webCamera == null)
        {
            webCamera = new WebCamera(true, CheckPersmissionSilent());
            SetUpSlider();
            ShowLoader(true);
            webCamera.TextureReady += () => ShowLoader(false);
        }
        else if (CheckPersmissionSilent())
        {
            webCamera.InitializeDevices(true);
        }
    }

    private void SetUpSlider()
    {
        ShowLoader(false);
        if (webCamera == null || _slider == null) return;
        _slider.MinValue = 0;
        _slider.MaxValue = webCamera.FULL_SIZE;
        _slider.Interactable = webCamera.FULL_SIZE > 0;
        _slider.SetValueWithoutNotify(webCamera.DefaultSliderValue);
        _lastSliderValue = _slider.Value;
    }

    /// <summary>Marks the still picture for pixelating again, with a light vibration at each fifth of the range.</summary>
    public void OnSliderChanged(float value)
    {
        dirtyShot = true;
        if (_slider == null || !ApplicationData.VibroEnabled.Value) return;
        float min = _slider.MinValue, r = (_slider.MaxValue - min) / 5f;
        if (r <= 0) return;
        int before = (int)((_lastSliderValue - min) / r), now = (int)((value - min) / r);
        if (before != now || (_lastSliderValue > min && value == min))
        {
            _lastSliderValue = value;
            VibroWrapper.PlayVibroLight();
        }
    }

    protected override void Update()
    {
        if (webCamera == null) return;
        if (webCamera.Active)
        {
            webCamera.RenderToTexture(PointTexture, SliderValue);
            if (_rawImage != null) webCamera.RotateImage(_rawImage.RectTransform);
            Show(PointTexture);
        }
        else if (dirtyShot)
        {
            ShowLoader(false);
            webCamera.PixelingCapturedTexture(PointTexture, SliderValue);
            Show(PointTexture);
            dirtyShot = false;
        }
    }

    private void Show(Texture2D texture)
    {
        if (_rawImage == null) return;
        _rawImage.Texture = texture;
        _rawImage.Enabled = !LoaderShown;
    }

    private void ShowLoader(bool shown)
    {
        _loader?.SetActive(shown);
        if (_rawImage != null && shown) _rawImage.Enabled = false;
    }

    private void ResetView()
    {
        if (_rawImage == null) return;
        _rawImage.RectTransform.LocalRotation = Quaternion.Identity;
        _rawImage.RectTransform.LocalScale = Vector3.One;
    }
}
