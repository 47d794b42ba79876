using Zelvora.Engine.Scene;

namespace Tools;

/// <summary>
/// Reusable routine waits: one timed wait per distinct duration, and one shared end-of-frame and
/// fixed-step wait. The engine keeps each routine's deadline itself, so sharing is safe.
/// </summary>
public static class Yielders
{
    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 0.01f;
        public int GetHashCode(float obj) => obj.GetHashCode();
    }

    private static readonly Dictionary<float, WaitInstruction> _timeIntervals = new(100, new FloatComparer());
    private static readonly WaitInstruction _endOfFrame = Wait.EndOfFrame;
    private static readonly WaitInstruction _fixedUpdate = Wait.FixedStep;

    /// <summary>The cached wait of <paramref name="seconds"/> of scaled frame time.</summary>
    public static WaitInstruction WaitForSeconds(float seconds)
    {
        if (!_timeIntervals.TryGetValue(seconds, out var wait))
            _timeIntervals.Add(seconds, wait = Wait.Seconds(seconds));
        return wait;
    }

    /// <summary>Resumes after the current frame has rendered.</summary>
    public static WaitInstruction EndOfFrame => _endOfFrame;

    /// <summary>Resumes at the next fixed step, which is the next frame.</summary>
    public static WaitInstruction FixedUpdate => _fixedUpdate;
}
