using Zelvora.Engine.Rendering;

/// <summary>How dark a colour looks, by its luma, and the light and dark tests built on it.</summary>
public static class ColorUtility
{
    /// <summary>1 − luma: 0 for white, 1 for black.</summary>
    public static float GetDarkness(Color color) => 1f - (0.299f * color.R + 0.587f * color.G + 0.114f * color.B);

    public static bool IsLightColor(Color color) => GetDarkness(color) < 0.2f;

    public static bool IsDarkColor(Color color) => GetDarkness(color) > 0.8f;
}
