using System.Globalization;
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The game screen's zoom button: the zoom factor as "1x", "3x" ..., the open zone's or the
/// picture's progress as a ring around it, and its click for the level to decide on.
/// </summary>
public partial class ZoomButton : Component, IZoomButton
{
    private Button? _clicker;
    private Image? _progressImage;
    private Label? _zoomField;
    private CameraManager? _cameraManager;
    private ZoomState _zoomed;

    public event Action OnClick = delegate { };

    /// <summary>While true the board shows the zone overview, so the button's way is into a zone.</summary>
    public Func<bool>? InOverview { get; set; }

    /// <summary>The state the button offers. In the overview it always leads into a zone, even for pictures too narrow to zoom.</summary>
    public ZoomState Zoomed => InOverview?.Invoke() == true ? ZoomState.XMin : _zoomed;

    public string Label => _zoomField?.Text ?? "";

    public float Progress => _progressImage?.FillAmount ?? 0;

    public bool Clickable => _clicker?.Interactable ?? false;

    /// <summary>Builds the button at the right edge, <paramref name="top"/> units below the window's top, clear of the bars.</summary>
    public static ZoomButton Create(SceneObject parent, float top)
    {
        var ring = parent.CreateChild("ZoomButton").AddComponent<Image>();
        ring.Sprite = WindowLook.Circle;
        ring.Color = WindowLook.Card;
        ring.RectTransform.Place(new Vector2(1, 1), new Vector2(132, 132), new Vector2(-78, -top), new Vector2(1, 1));
        var zoom = ring.Owner.AddComponent<ZoomButton>();
        var progress = ring.Owner.CreateChild("Progress").AddComponent<Image>();
        progress.Sprite = WindowLook.Circle;
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Radial360;
        progress.Color = WindowLook.Primary;
        progress.RaycastTarget = false;
        progress.RectTransform.Stretch(6, 6, 6, 6);
        var face = ring.Owner.CreateChild("Face").AddComponent<Image>();
        face.Sprite = WindowLook.Circle;
        face.Color = WindowLook.Card;
        face.RectTransform.Stretch(16, 16, 16, 16);
        var button = ring.Owner.AddComponent<Button>();
        button.Transition = Transition.Scale;
        button.TargetGraphic = ring;
        button.OnClick.AddListener(WindowLook.Tap);
        button.OnClick.AddListener(() => zoom.OnClick());
        var label = WindowLook.AddLabel(face.Owner, "Zoom", "1x", 44, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(0, 0, 0, 0);
        label.Wrap = false;
        label.RaycastTarget = false;
        (zoom._clicker, zoom._progressImage, zoom._zoomField) = (button, progress, label);
        return zoom;
    }

    public void Init(ICameraManager cameraManager)
    {
        if (cameraManager is not CameraManager camera) return;
        _cameraManager = camera;
        camera.OnZoomChanged += OnZoomChanged;
        OnZoomChanged();
    }

    private void OnZoomChanged()
    {
        if (_cameraManager is { } c) SetZoom(c.CurrentZoomX, c.CurrentZoomState);
    }

    /// <summary>Shows the factor rounded half to even, never below "1x": a picture too narrow to zoom in reads as not zoomed.</summary>
    public void SetZoom(float zoom, ZoomState zoomState)
    {
        _zoomed = zoomState;
        if (_zoomField != null) _zoomField.Text = LabelFor(zoom);
    }

    public static string LabelFor(float zoom) =>
        Math.Max(1, (int)MathF.Round(zoom, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "x";

    public void SetProgress(float progress)
    {
        if (_progressImage != null) _progressImage.FillAmount = progress;
    }

    public void SetActive(bool value) => Owner.SetActive(value);

    public void SetClickable(bool value)
    {
        if (_clicker != null) _clicker.Interactable = value;
    }

    public void AddListener(Action action) => OnClick += action;
}
