using System.Numerics;

namespace Tools.Extensions;

/// <summary>
/// Layout helpers for UI rectangles. The size is a width-height vector until the UI layer's
/// rectangle type is in place; then this binds to the rectangle.
/// </summary>
public static class Extensions
{
    /// <summary>Sets the width of the size, keeping its height.</summary>
    public static void SetSizeDeltaWidth(ref this Vector2 sizeDelta, float width) => sizeDelta.X = width;
}
