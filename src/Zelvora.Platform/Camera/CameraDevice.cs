using Zelvora.Engine.Rendering;

namespace Zelvora.Platform.Camera;

/// <summary>A size the camera can deliver its frames at.</summary>
public readonly record struct CameraResolution(int Width, int Height);

/// <summary>Draws what a camera sees, upright, into a texture of the frame's upright size.</summary>
public interface ICameraFrameSource
{
    /// <summary>Draws frame <paramref name="frame"/> (counted from 0 since the camera started playing).</summary>
    void Render(long frame, Texture2D upright);
}

/// <summary>
/// One camera of the device: its name, which way it faces, the sizes it lists, and how its frames
/// come off the sensor. A sensor turned by <see cref="VideoRotationAngle"/> degrees delivers the
/// scene turned that far back (anticlockwise), and a vertically mirrored one delivers it upside
/// down as well; the viewer turns and mirrors it upright again.
/// </summary>
public sealed class CameraDevice
{
    /// <summary>Frames delivered when the camera lists no resolution.</summary>
    public static readonly CameraResolution DefaultResolution = new(640, 480);

    public CameraDevice(string name, bool isFrontFacing, IReadOnlyList<CameraResolution> resolutions, ICameraFrameSource source)
    {
        Name = name;
        IsFrontFacing = isFrontFacing;
        AvailableResolutions = resolutions;
        Source = source;
    }

    public string Name { get; }
    public bool IsFrontFacing { get; }
    public IReadOnlyList<CameraResolution> AvailableResolutions { get; }
    public ICameraFrameSource Source { get; }

    /// <summary>Clockwise degrees (0, 90, 180 or 270) the frames must be turned to stand upright.</summary>
    public int VideoRotationAngle { get; init; }

    public bool VideoVerticallyMirrored { get; init; }

    /// <summary>New frames per second of the engine's unscaled clock.</summary>
    public float FramesPerSecond { get; init; } = 15;
}
