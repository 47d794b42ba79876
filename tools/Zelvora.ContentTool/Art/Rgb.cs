/*
 * Represents a colour as three bytes, with conversions from hex text and from hue, saturation and
 * value. Hsv and Mix calculate in floats and pass through ToByte, which rounds and clamps, while
 * Hex cuts the bytes straight out of the parsed number.
 */
using System.Globalization;

namespace Zelvora.ContentTool.Art;

/// <summary>An opaque colour of a picture: every pixel is one cell of the board, so no alpha.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static readonly Rgb White = new(255, 255, 255);
    public static readonly Rgb Black = new(0, 0, 0);

    /// <summary>"#rrggbb" or "rrggbb".</summary>
    public static Rgb Hex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6) throw new FormatException($"colour '{hex}' is not #rrggbb");
        var v = int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // The casts keep the low 8 bits: 5fa8e8 gives 5f, then 5fa8 cut to a8, then e8.
        return new Rgb((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>Hue in degrees, saturation and value 0 to 1.</summary>
    public static Rgb Hsv(float hue, float saturation, float value)
    {
        // Wraps any finite hue into one turn, negatives included: -30 becomes 330.
        hue = ((hue % 360) + 360) % 360;
        var c = value * saturation;
        var x = c * (1 - Math.Abs(hue / 60f % 2 - 1));
        var m = value - c;
        var (r, g, b) = (int)(hue / 60) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Rgb(ToByte(r + m), ToByte(g + m), ToByte(b + m));
    }

    /// <summary>
    /// t is not limited here; outside 0 to 1 it extrapolates and ToByte clamps the channels.
    /// </summary>
    public Rgb Mix(Rgb other, float t) => new(
        ToByte((R + (other.R - R) * t) / 255f),
        ToByte((G + (other.G - G) * t) / 255f),
        ToByte((B + (other.B - B) * t) / 255f));

    public Rgb Lighter(float t) => Mix(White, t);

    public Rgb Darker(float t) => Mix(Black, t);

    public string ToHex() => $"#{R:x2}{G:x2}{B:x2}";

    private static byte ToByte(float unit) => (byte)Math.Clamp((int)MathF.Round(unit * 255f), 0, 255);
}
