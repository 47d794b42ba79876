using Zelvora.Engine.UI;

namespace Tools.Extensions;

/// <summary>Colour helpers for UI graphics.</summary>
public static class GraphicExtensions
{
    /// <summary>Sets the alpha of the graphic's colour, keeping red, green and blue.</summary>
    public static void SetAlpha(this Graphic graphic, float alpha) => graphic.Color = graphic.Color with { A = alpha };
}
