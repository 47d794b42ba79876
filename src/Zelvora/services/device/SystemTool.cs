using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Platform.Device;

/// <summary>The device calls of the app: the locale, the installation id, the system version and the status bar.</summary>
public static class SystemTool
{
    private static string? _locale;

    static SystemTool() => ProcessState.Register(nameof(SystemTool), ResetForTests);

    /// <summary>The device locale (e.g. "pt_BR", "en"); asked of the system once, then cached.</summary>
    public static string GetLocale()
    {
        if (_locale != null)
            return _locale;
        _locale = DesktopDevice.GetLocale();
        Log.Info("Locale: " + _locale);
        return _locale;
    }

    /// <summary>The installation's own id; a desktop gives out no hardware id.</summary>
    public static string GetDeviceId() => ApplicationData.UserId.Value ?? "";

    /// <summary>The Android version number; 0 on the desktop, which is not Android.</summary>
    public static int GetOsVersion()
    {
        const int version = 0;
        Log.Info("os_version: " + version);
        return version;
    }

    public static bool IsCanShowStatusBarAndroid() => true;

    /// <summary>A desktop window has no system status bar to show.</summary>
    public static void ShowStatusBar()
    {
    }

    /// <summary>A desktop window has no system status bar to style.</summary>
    public static void SetStatusBarColorForAndroid(bool isLight)
    {
    }

    /// <summary>Tests only: the next call asks the system again.</summary>
    internal static void ResetForTests() => _locale = null;
}
