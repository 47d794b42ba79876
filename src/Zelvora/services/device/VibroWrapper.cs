using Zelvora.Platform.Device;

/// <summary>
/// Short vibrations. The vibration switch is not consulted here: callers that honour it test
/// it themselves. A desktop has no vibrator, so these calls change nothing.
/// </summary>
public static class VibroWrapper
{
    /// <summary>A tuning value shown by the developer aids; no vibration uses it.</summary>
    public static int VibroTime { get; set; } = 26;

    public static void PlayVibroLight() => CreateOneShot(1, 20);

    public static void PlayVibroHeavy() => CreateOneShot(2, 20);

    public static void CreateOneShot(long milliseconds, int amplitude) => DesktopDevice.Vibrate(milliseconds, amplitude);

    public static bool IsVibroAvailable() => DesktopDevice.HasVibrator;
}
