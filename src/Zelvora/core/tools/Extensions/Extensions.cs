using Zelvora.Engine.UI;

namespace Tools.Extensions;

/// <summary>Layout helpers for UI rectangles.</summary>
public static class Extensions
{
    /// <summary>Sets the width of the rectangle's size, keeping its height.</summary>
    public static void SetSizeDeltaWidth(this RectTransform rect, float width) => rect.SizeDelta = rect.SizeDelta with { X = width };
}
