/*
 * Holds colours as floats and converts them to and from hex text, bytes and Color32. Products and
 * unclamped blends keep out-of-range channels, so a tint may pass 1 midway; the limit comes on the
 * way to bytes, where ToByte clamps and rounds. FromHex and FromColor32 both end in FromBytes,
 * which divides by 255.
 */
using System.Globalization;
using System.Numerics;

namespace Zelvora.Engine.Rendering;

/// <summary>An RGBA colour with float channels in 0..1 (values outside are kept, e.g. for tint maths).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"not a colour: '{hex}'");
        // Six digits get an opaque alpha appended, so both lengths unpack with the same shifts:
        // FF8000 becomes FF8000FF, giving R 1, G 0.502, B 0, A 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: a channel going from 0 to 1 gives 1.5 at t = 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too, so halving an opaque colour also makes it half transparent.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>Channel value as an 8-bit number, clamped and rounded.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>The colour quantised to 8 bits per channel (what a vertex colour holds).</summary>
    public Color To8Bit()
    {
        // The round trip loses range and precision: 1.5 comes back as 1, and 0.5 becomes byte 128,
        // then about 0.502.
        var (r, g, b, a) = ToBytes();
        return FromBytes(r, g, b, a);
    }

    public Color32 ToColor32()
    {
        var (r, g, b, a) = ToBytes();
        return new Color32(r, g, b, a);
    }

    public static Color FromColor32(Color32 c) => FromBytes(c.R, c.G, c.B, c.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
