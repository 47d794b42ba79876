namespace Zelvora.Engine;

/// <summary>
/// What the window knows about the display beyond its size: the desktop's scale for high-density
/// screens (1 on an ordinary monitor, 2 on a doubled one) and the window's safe area, which on a
/// desktop is the whole window. Headless both keep their defaults.
/// </summary>
public static class DisplayMetrics
{
    /// <summary>Pixels per desktop point as the window reports it; 1 until a window says otherwise.</summary>
    public static float DpiScale { get; set; } = 1f;

    public static void Reset() => DpiScale = 1f;
}
