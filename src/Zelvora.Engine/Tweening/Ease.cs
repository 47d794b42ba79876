/*
 * Maps a linear time fraction to an eased one, keeping no state. Tweener passes the result to its
 * lerp, while Sequence multiplies it by its duration to get a timeline position. Backward yoyo
 * loops pass in an already reversed fraction, so they retrace the same curve.
 */
namespace Zelvora.Engine.Tweening;

/// <summary>Easing curves by their usual names. <see cref="Unset"/> means the facility's default.</summary>
public enum Ease
{
    /// <summary>
    /// Zero, so a default Ease counts as unset; Sequence swaps it for Linear before calling
    /// Evaluate, which would use OutQuad.
    /// </summary>
    Unset,
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InCirc, OutCirc, InOutCirc,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
}

public static class Eases
{
    /// <summary>The ease of tweens that name none.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>The eased fraction for a time fraction t in 0..1 (t is clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Keeps the Circ roots real: t = 1.1 would give Sqrt(1 - 1.21), which is NaN.
        t = Math.Clamp(t, 0f, 1f);
        const float back = 1.70158f, back2 = back * 1.525f;
        switch (ease == Ease.Unset ? Default : ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - (-2 * t + 2) * (-2 * t + 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2
                    : (MathF.Sqrt(1 - (-2 * t + 2) * (-2 * t + 2)) + 1) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            // Dips to about -0.1 near t = 0.42, so the lerp receives fractions outside 0..1.
            case Ease.InBack: return (back + 1) * t * t * t - back * t * t;
            case Ease.OutBack: { float u = t - 1; return 1 + (back + 1) * u * u * u + back * u * u; }
            case Ease.InOutBack:
                // At t = 0.25 this is 0.25 * (1.797 - 2.595) / 2, about -0.1; the halves meet at
                // 0.5.
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((back2 + 1) * 2 * t - back2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((back2 + 1) * (t * 2 - 2) + back2) + 2) / 2;
            // A value outside the enum, such as a cast number, plays as linear.
            default: return t;
        }
    }

    /// <summary>Parses an ease by name, case-insensitively ("linear", "InOutSine"); Unset when unknown.</summary>
    public static Ease Parse(string? name) =>
        Enum.TryParse<Ease>(name, ignoreCase: true, out var e) ? e : Ease.Unset;
}
