using Zelvora.Engine.Threading;
using Zelvora.Platform.Camera;

/// <summary>Runtime permissions: asked of the device, answered later on the main thread.</summary>
public static class PermissionsController
{
    /// <summary>Asks for the camera; the callback hears true for granted only.</summary>
    public static void AskCameraPermission(Action<bool> callback) =>
        AskPermission(CameraFacility.CameraPermission, result => callback?.Invoke(result == PermissionState.Granted));

    /// <summary>A granted permission answers granted at once; otherwise the system is asked and its answer passed on.</summary>
    public static void AskPermission(string permission, Action<PermissionState> callback)
    {
        if (CameraFacility.Check(permission) == PermissionState.Granted)
        {
            callback?.Invoke(PermissionState.Granted);
            return;
        }
        // the system's dialog answers later, never inside the asking call
        MainThread.Post(() => callback?.Invoke(CameraFacility.Request(permission)));
    }

    /// <summary>Whether the permission is granted now (no dialog).</summary>
    public static bool IsGranted(string permission) => CameraFacility.Check(permission) == PermissionState.Granted;
}
