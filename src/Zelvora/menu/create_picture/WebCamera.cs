using Tools;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.UI;
using Zelvora.Platform.Camera;
using System.Numerics;

/// <summary>
/// The camera and the pixelation arithmetic of the create-picture panel: picks the best front and
/// back camera, plays one at its smallest size, and turns its frames or a still picture into a
/// small square of few colours whose side and colour count follow the size slider.
/// </summary>
/// <remarks>
/// The five settings come from remote configuration and are made sound once, here: the side is
/// at least 1, the colour count at least 1, a maximum below its minimum is raised to it, and with
/// no slider steps (equal or close bounds) the slider stands at 0 with the minimum side and
/// colour count, so no step of the arithmetic divides by zero.
/// </remarks>
public sealed class WebCamera : IDisposable
{
    public readonly float FULL_SIZE;
    public readonly int STEP_SIZE = 20;
    public readonly int DEFAULT_SIZE;
    public readonly int MIN_SIZE, MAX_SIZE;
    public readonly int MIN_COLORS, MAX_COLORS;

    private CameraDevice[]? devices;
    private LiveCameraTexture? webCamTexture;
    private Texture2D? capturedTexture;
    private int cameraIndex;
    private int needUpdatesTextureBeforeReady;

    /// <summary>Raised once the live picture has delivered its third new frame after a start.</summary>
    public event Action? TextureReady;

    public WebCamera(bool front, bool havePermission)
        : this(Remote(RemoteConfigs.camera_default_size), Remote(RemoteConfigs.camera_min_size), Remote(RemoteConfigs.camera_max_size),
            Remote(RemoteConfigs.camera_min_colors), Remote(RemoteConfigs.camera_max_colors))
    {
        if (havePermission) InitializeDevices(front);
    }

    /// <summary>A camera with the given settings and no device chosen yet.</summary>
    internal WebCamera(int defaultSize, int minSize, int maxSize, int minColors, int maxColors)
    {
        MIN_SIZE = Math.Max(1, minSize);
        MAX_SIZE = Math.Max(MIN_SIZE, maxSize);
        MIN_COLORS = Math.Max(1, minColors);
        MAX_COLORS = Math.Max(MIN_COLORS, maxColors);
        FULL_SIZE = MathF.Floor((MAX_SIZE - MIN_SIZE) / (float)STEP_SIZE);
        DEFAULT_SIZE = Math.Clamp(defaultSize, MIN_SIZE, MAX_SIZE);
    }

    /// <summary>True while the panel renders from the live camera.</summary>
    public bool Active { get; private set; }

    /// <summary>The live picture's rotation, clockwise degrees.</summary>
    public int WebAngle => webCamTexture?.VideoRotationAngle ?? 0;

    public bool IsFrontFacing => CurrentDevice?.IsFrontFacing ?? false;

    public bool HasDevices => devices is { Length: > 0 };

    public IReadOnlyList<CameraDevice> Devices => devices ?? [];

    public int CameraIndex => cameraIndex;

    public LiveCameraTexture? LiveTexture => webCamTexture;

    public Texture2D? CapturedTexture => capturedTexture;

    private CameraDevice? CurrentDevice => devices is { Length: > 0 } d && cameraIndex < d.Length ? d[cameraIndex] : null;

    /// <summary>The slider's starting value: where the default side lies between the bounds (0 without steps).</summary>
    public float DefaultSliderValue => FULL_SIZE > 0 ? FULL_SIZE * (DEFAULT_SIZE - MIN_SIZE) / (MAX_SIZE - MIN_SIZE) : 0;

    /// <summary>The square's side for a slider value, never above the source's short side (and at least 1).</summary>
    public int Side(float value, int sourceWidth, int sourceHeight) =>
        Math.Max(1, Math.Min(Math.Min(sourceWidth, sourceHeight), MIN_SIZE + STEP_SIZE * (int)Round(value)));

    /// <summary>The colour count for a slider value.</summary>
    public int Colors(float value)
    {
        float t = FULL_SIZE > 0 ? Math.Clamp(value / FULL_SIZE, 0f, 1f) : 0f;
        return Math.Max(1, (int)Round(MIN_COLORS + (MAX_COLORS - MIN_COLORS) * t));
    }

    /// <summary>The renderer size that scales a source's short side to the square's side.</summary>
    public static (int Width, int Height) RendererSize(int sourceWidth, int sourceHeight, int side)
    {
        float a = (float)sourceWidth / sourceHeight;
        return a > 1 ? ((int)Round(a * side), side) : (side, (int)Round(side / a));
    }

    /// <summary>Chooses the front and back cameras (once) and opens the start one.</summary>
    public void InitializeDevices(bool front)
    {
        if (devices != null) return;
        var list = new List<CameraDevice>();
        var all = CameraFacility.Devices;
        Pick(list, all, true);
        Pick(list, all, false);
        devices = list.ToArray();
        cameraIndex = front ? 0 : Math.Max(0, devices.Length - 1);
        ApplyNewDevice();
    }

    // The first camera facing that way, replaced by the one with the largest short side among
    // those that list sizes (the first wins a tie).
    private static void Pick(List<CameraDevice> list, IReadOnlyList<CameraDevice> all, bool front)
    {
        int slot = -1;
        int best = 0;
        foreach (var d in all)
        {
            if (d.IsFrontFacing != front) continue;
            if (slot < 0)
            {
                list.Add(d);
                slot = list.Count - 1;
            }
            if (d.AvailableResolutions.Count == 0) continue;
            int score = d.AvailableResolutions.Max(r => Math.Min(r.Width, r.Height));
            if (score > best)
            {
                best = score;
                list[slot] = d;
            }
        }
    }

    /// <summary>Points the live picture at the current camera, at its smallest listed size.</summary>
    public void ApplyNewDevice()
    {
        if (CurrentDevice is not { } device) return;
        CameraResolution? smallest = null;
        foreach (var r in device.AvailableResolutions)
            if (smallest == null || (long)r.Width * r.Height < (long)smallest.Value.Width * smallest.Value.Height) smallest = r;
        if (webCamTexture != null)
        {
            webCamTexture.DeviceName = device.Name;
            if (smallest is { } s)
            {
                webCamTexture.RequestedWidth = s.Width;
                webCamTexture.RequestedHeight = s.Height;
            }
            return;
        }
        webCamTexture = smallest is { } size
            ? new LiveCameraTexture(device.Name, size.Width, size.Height)
            : new LiveCameraTexture(device.Name);
    }

    public void StartRendering()
    {
        needUpdatesTextureBeforeReady = 3;
        Active = true;
        if (webCamTexture is { IsPlaying: false }) webCamTexture.Play();
    }

    public void StopRendering()
    {
        Active = false;
        if (webCamTexture is { IsPlaying: true }) webCamTexture.Stop();
    }

    /// <summary>Switches to the next camera; false, with nothing changed, when there is no other.</summary>
    public bool NextCamera()
    {
        int count = devices?.Length ?? 0;
        int next = cameraIndex + 1;
        if (next >= count)
        {
            if (cameraIndex == 0) return false;
            next = 0;
        }
        cameraIndex = next;
        StopRendering();
        ApplyNewDevice();
        return true;
    }

    public void Dispose()
    {
        webCamTexture?.Dispose();
        webCamTexture = null;
        capturedTexture?.Dispose();
        capturedTexture = null;
    }

    /// <summary>One preview frame into <paramref name="target"/>; nothing while the camera has no picture.</summary>
    public void RenderToTexture(Texture2D target, float value)
    {
        if (webCamTexture?.Texture is not { } frame) return;
        Pixelate(frame, target, value);
        if (needUpdatesTextureBeforeReady > 0 && webCamTexture.DidUpdateThisFrame)
        {
            needUpdatesTextureBeforeReady--;
            if (needUpdatesTextureBeforeReady == 0) TextureReady?.Invoke();
        }
    }

    /// <summary>Pixelates the still picture (captured first when there is none) into <paramref name="target"/>.</summary>
    public void PixelingCapturedTexture(Texture2D target, float value)
    {
        if (capturedTexture == null) CaptureTextureFromCamera();
        if (capturedTexture != null) Pixelate(capturedTexture, target, value);
    }

    /// <summary>Keeps the current frame as the still picture, turned upright and mirrored like the preview.</summary>
    public void CaptureTextureFromCamera()
    {
        capturedTexture?.Dispose();
        capturedTexture = null;
        if (webCamTexture?.Texture is not { } frame || frame.Width <= 0 || frame.Height <= 0) return;
        var still = new Texture2D(frame.Width, frame.Height) { Name = "camera-shot", Filter = FilterMode.Point };
        WebCameraTools.RenderToTextureWithRescale(frame, still, (frame.Width, frame.Height), (frame.Width, frame.Height));
        if (webCamTexture.VideoVerticallyMirrored) still.VerticalMirror();
        still.Rotate(WebAngle, IsFrontFacing);
        capturedTexture = still;
    }

    /// <summary>Takes a picture as the still picture; the camera owns it from now on.</summary>
    public void SetCaptureTexture(Texture2D texture)
    {
        if (!ReferenceEquals(capturedTexture, texture)) capturedTexture?.Dispose();
        capturedTexture = texture;
    }

    /// <summary>Turns and mirrors the preview's view so the live picture stands upright (a front camera's mirrored).</summary>
    public void RotateImage(RectTransform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        float angle = WebAngle;
        transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathF.PI / 180f);
        transform.LocalScale = !IsFrontFacing ? Vector3.One
            : MathF.Abs(angle % 180) < 1 ? new Vector3(-1, 1, 1) : new Vector3(1, -1, 1);
    }

    /// <summary>Reduces a texture's colours in place.</summary>
    public static void ConvertImageWhileCameraActive(Texture2D texture, int colorsCount)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var colors = texture.GetPixels32();
        var bytes = global::TextureExtensions.ConvertColorsToBytes(colors, texture.Width, texture.Height);
        global::TextureExtensions.ReduceColors(bytes, texture.Width, texture.Height, colorsCount);
        global::TextureExtensions.CopyBytesToColors(bytes, colors, texture.Width, texture.Height);
        texture.SetPixels32(colors);
        texture.Apply();
    }

    // Steps 1 to 4 of a frame: the square side, the centred crop scaled to it, the colour reduction.
    private void Pixelate(Texture2D source, Texture2D target, float value)
    {
        int w = source.Width, h = source.Height;
        if (w <= 0 || h <= 0) return;
        int side = Side(value, w, h);
        if (target.Width != side || target.Height != side) target.Reinitialize(side, side, TextureFormat.Rgba32);
        WebCameraTools.RenderToTextureWithRescale(source, target, (side, side), RendererSize(w, h, side));
        ConvertImageWhileCameraActive(target, Colors(value));
    }

    private static double Round(double x) => Math.Round(x, MidpointRounding.ToEven);

    private static int Remote(RemoteConfigs key) => FirebaseRemote.Instance.GetValueInt(key);
}
