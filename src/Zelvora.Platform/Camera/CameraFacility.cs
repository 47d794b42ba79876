using Zelvora.Engine;

namespace Zelvora.Platform.Camera;

/// <summary>A runtime permission's state as the device answers it.</summary>
public enum PermissionState
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}

/// <summary>
/// The cameras of the device and the permission to use them. The desktop has no camera driver
/// here: its cameras are stand-ins (see <see cref="DesktopCameras"/>), and the permission is
/// granted unless a test or a switch says otherwise.
/// </summary>
public static class CameraFacility
{
    public const string CameraPermission = "android.permission.CAMERA";

    private static IReadOnlyList<CameraDevice>? _devices;
    private static Func<IReadOnlyList<CameraDevice>> _make = () => DesktopCameras.Create();

    static CameraFacility() => ProcessState.Register("CameraFacility", Reset);

    /// <summary>The cameras, made on first use.</summary>
    public static IReadOnlyList<CameraDevice> Devices => _devices ??= _make();

    /// <summary>The state the permission check answers.</summary>
    public static PermissionState Permission { get; set; } = PermissionState.Granted;

    /// <summary>What a request from the system answers when the permission is not granted yet.</summary>
    public static PermissionState RequestAnswer { get; set; } = PermissionState.Granted;

    /// <summary>Replaces the cameras (tests, and the scenes that show a fixed camera).</summary>
    public static void UseDevices(Func<IReadOnlyList<CameraDevice>> make)
    {
        _make = make;
        _devices = null;
    }

    public static CameraDevice? Find(string? name)
    {
        foreach (var d in Devices)
            if (d.Name == name) return d;
        return null;
    }

    /// <summary>The permission's state now; only the camera permission is known to the desktop, any other is granted.</summary>
    public static PermissionState Check(string permission) => permission == CameraPermission ? Permission : PermissionState.Granted;

    /// <summary>Asks the system for the permission; the answer becomes the permission's state.</summary>
    public static PermissionState Request(string permission)
    {
        if (permission != CameraPermission) return PermissionState.Granted;
        if (Permission != PermissionState.Granted) Permission = RequestAnswer;
        return Permission;
    }

    private static void Reset()
    {
        _make = () => DesktopCameras.Create();
        _devices = null;
        Permission = PermissionState.Granted;
        RequestAnswer = PermissionState.Granted;
    }
}
