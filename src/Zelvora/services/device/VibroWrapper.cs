using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Platform.Device;

/// <summary>
/// Short vibrations. The vibration switch is not consulted here: callers that honour it test
/// it themselves. A desktop has no vibrator: the first request says so in the log, once per
/// run, and every request is counted (the developer aids and tests read the count).
/// </summary>
public static class VibroWrapper
{
    private static bool _saidNoVibrator;

    static VibroWrapper()
    {
        Reset();
        ProcessState.Register(nameof(VibroWrapper), Reset);
    }

    /// <summary>A tuning value shown by the developer aids; no vibration uses it.</summary>
    public static int VibroTime { get; set; }

    /// <summary>The one-shot vibrations asked for in this run.</summary>
    public static int Requests { get; private set; }

    public static void PlayVibroLight() => CreateOneShot(1, 20);

    public static void PlayVibroHeavy() => CreateOneShot(2, 20);

    public static void CreateOneShot(long milliseconds, int amplitude)
    {
        Requests++;
        if (!DesktopDevice.HasVibrator)
        {
            if (!_saidNoVibrator)
            {
                _saidNoVibrator = true;
                Log.Info("[VibroWrapper] this device has no vibrator; vibrations are skipped");
            }
            return;
        }
        DesktopDevice.Vibrate(milliseconds, amplitude);
    }

    public static bool IsVibroAvailable() => DesktopDevice.HasVibrator;

    private static void Reset()
    {
        VibroTime = 26;
        Requests = 0;
        _saidNoVibrator = false;
    }

    /// <summary>Tests only: back to the state of a fresh process.</summary>
    internal static void ResetForTests() => Reset();
}
