namespace Zelvora.Engine;

/// <summary>Frame time as the game reads it; written only by the frame loop.</summary>
public static class Time
{
    /// <summary>A single frame never counts for more than this, so a stall does not jump animations.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    static Time() => ProcessState.Register(nameof(Time), Reset);

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the loop started.</summary>
    public static double TimeSinceStart { get; private set; }

    public static double UnscaledTime { get; private set; }

    /// <summary>Clock seconds since start, not clamped and not scaled.</summary>
    public static double RealtimeSinceStartup { get; private set; }

    public static int FrameCount { get; private set; }

    internal static void Advance(double clockNow, double rawDelta)
    {
        RealtimeSinceStartup = clockNow;
        var unscaled = (float)Math.Clamp(rawDelta, 0, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * TimeScale;
        UnscaledTime += unscaled;
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        TimeScale = 1f;
        TimeSinceStart = UnscaledTime = RealtimeSinceStartup = 0;
        FrameCount = 0;
    }
}
