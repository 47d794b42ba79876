using Zelvora.Engine;
using Zelvora.Engine.Rendering;

namespace Zelvora.Platform.Camera;

/// <summary>
/// The live picture of one camera: while it plays, a new frame arrives at the camera's frame rate
/// of the engine's clock, off the sensor as the device delivers it (turned back by its rotation
/// angle, upside down when it is vertically mirrored). <see cref="DidUpdateThisFrame"/> tells
/// whether a new frame arrived in the current engine frame.
/// </summary>
public sealed class LiveCameraTexture : IDisposable
{
    private CameraDevice? _device;
    private Texture2D? _frame;
    private Texture2D? _upright;
    private double _startedAt;
    private long _delivered = -1;
    private int _tickedAt = -1;
    private int _updatedAt = -1;

    public LiveCameraTexture(string deviceName, int requestedWidth = 0, int requestedHeight = 0)
    {
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
    }

    /// <summary>The camera played; a change takes effect at the next start.</summary>
    public string DeviceName { get; set; }

    /// <summary>The frame size asked for; 0 asks for the camera's default size.</summary>
    public int RequestedWidth { get; set; }
    public int RequestedHeight { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Width of the current frame (16 before the first, as a camera that has not started yet reports).</summary>
    public int Width => _frame?.Width ?? 16;
    public int Height => _frame?.Height ?? 16;

    public int VideoRotationAngle => (_device ?? CameraFacility.Find(DeviceName))?.VideoRotationAngle ?? 0;
    public bool VideoVerticallyMirrored => (_device ?? CameraFacility.Find(DeviceName))?.VideoVerticallyMirrored ?? false;

    /// <summary>The current frame, or null before the first.</summary>
    public Texture2D? Texture
    {
        get
        {
            Tick();
            return _frame;
        }
    }

    /// <summary>Whether a new frame arrived in this engine frame.</summary>
    public bool DidUpdateThisFrame
    {
        get
        {
            Tick();
            return _updatedAt == Time.FrameCount;
        }
    }

    public void Play()
    {
        if (IsPlaying) return;
        _device = CameraFacility.Find(DeviceName);
        if (_device == null) return;
        IsPlaying = true;
        _startedAt = Time.UnscaledTime;
        _delivered = -1;
        _tickedAt = -1;
        Tick();
    }

    public void Stop() => IsPlaying = false;

    public void Dispose()
    {
        IsPlaying = false;
        _frame?.Dispose();
        _upright?.Dispose();
        _frame = _upright = null;
    }

    private void Tick()
    {
        if (!IsPlaying || _device == null || _tickedAt == Time.FrameCount) return;
        _tickedAt = Time.FrameCount;
        long due = (long)Math.Floor((Time.UnscaledTime - _startedAt) * Math.Max(1f, _device.FramesPerSecond));
        if (due <= _delivered) return;
        _delivered = due;
        Deliver(due);
        _updatedAt = Time.FrameCount;
    }

    private void Deliver(long frame)
    {
        var size = FrameSize(_device!);
        bool odd = _device!.VideoRotationAngle / 90 % 2 == 1;
        int uw = odd ? size.Height : size.Width, uh = odd ? size.Width : size.Height;
        if (_upright == null || _upright.Width != uw || _upright.Height != uh)
        {
            _upright?.Dispose();
            _upright = new Texture2D(uw, uh) { Name = "camera-scene" };
        }
        _device.Source.Render(frame, _upright);
        if (_frame == null || _frame.Width != size.Width || _frame.Height != size.Height)
        {
            _frame?.Dispose();
            _frame = new Texture2D(size.Width, size.Height) { Name = "camera-frame" };
        }
        ToSensor(_upright, _frame, _device.VideoRotationAngle, _device.VideoVerticallyMirrored);
        _frame.Apply();
    }

    private CameraResolution FrameSize(CameraDevice device)
    {
        if (RequestedWidth > 0 && RequestedHeight > 0) return new CameraResolution(RequestedWidth, RequestedHeight);
        return device.AvailableResolutions.Count > 0 ? device.AvailableResolutions[0] : CameraDevice.DefaultResolution;
    }

    /// <summary>
    /// Lays the upright scene onto the sensor frame: turned back by the angle, then upside down
    /// when mirrored. Coordinates here count rows from the bottom (y = 0 the bottom row).
    /// </summary>
    internal static void ToSensor(Texture2D upright, Texture2D sensor, int angle, bool mirrored)
    {
        int w = sensor.Width, h = sensor.Height, uw = upright.Width, uh = upright.Height;
        var src = upright.Pixels;
        var dst = sensor.Pixels;
        int q = ((angle / 90) % 4 + 4) % 4;
        for (int y = 0; y < h; y++)
        {
            int sy = mirrored ? h - 1 - y : y;
            for (int x = 0; x < w; x++)
            {
                // the upright pixel that a clockwise turn by q quarters brings to (x, sy)
                var (ux, uy) = q switch
                {
                    1 => (sy, w - 1 - x),
                    2 => (w - 1 - x, h - 1 - sy),
                    3 => (h - 1 - sy, x),
                    _ => (x, sy),
                };
                int s = ((uh - 1 - uy) * uw + ux) * 4;
                int d = ((h - 1 - y) * w + x) * 4;
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                dst[d + 3] = 255;
            }
        }
    }
}
