using Zelvora.Engine.Rendering;

/// <summary>A colour as hue (degrees, −1 for black), saturation and value, converted from and to RGB.</summary>
public struct ColorHSV : IEquatable<ColorHSV>
{
    /// <summary>Degrees in [0, 360), or −1 for black.</summary>
    public float hue;

    public float saturation;

    public float value;

    /// <summary>The HSV form of an RGB colour; alpha plays no part.</summary>
    public ColorHSV(Color color)
    {
        var max = MathF.Max(color.R, MathF.Max(color.G, color.B));
        var min = MathF.Min(color.R, MathF.Min(color.G, color.B));
        var d = max - min;
        value = max;
        if (max == 0f)
        {
            saturation = 0f;
            hue = -1f;
            return;
        }
        saturation = d / max;
        if (d == 0f)
        {
            // A grey has no hue; 0 rather than the 0 / 0 of the formula, and GetColor ignores it.
            hue = 0f;
            return;
        }
        float h;
        if (color.R == max) h = (color.G - color.B) / d;
        else if (color.G == max) h = (color.B - color.R) / d + 2f;
        else h = (color.R - color.G) / d + 4f;
        hue = 60f * h;
        if (hue < 0f) hue += 360f;
    }

    /// <summary>The RGB colour, alpha 1.</summary>
    public readonly Color GetColor()
    {
        float v = value, s = saturation;
        if (s == 0f) return new Color(v, v, v, 1f);
        var c = hue / 60f;
        var i = (int)MathF.Floor(c);
        var f = c - i;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }

    public readonly bool Equals(ColorHSV other) => hue == other.hue && saturation == other.saturation && value == other.value;

    public override readonly bool Equals(object? obj) => obj is ColorHSV other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(hue, saturation, value);

    public static bool operator ==(ColorHSV left, ColorHSV right) => left.Equals(right);

    public static bool operator !=(ColorHSV left, ColorHSV right) => !left.Equals(right);

    public override readonly string ToString() => FormattableString.Invariant($"HSV({hue}, {saturation}, {value})");
}
