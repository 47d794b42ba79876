using System.Numerics;

namespace Tools.Extensions;

/// <summary>
/// Colour helpers for UI graphics. The colour is an RGBA vector (X red, Y green, Z blue, W alpha,
/// each 0..1) until the UI layer's graphic type is in place; then this binds to the graphic.
/// </summary>
public static class GraphicExtensions
{
    /// <summary>Sets the alpha of the colour, keeping red, green and blue.</summary>
    public static void SetAlpha(ref this Vector4 color, float alpha) => color.W = alpha;
}
