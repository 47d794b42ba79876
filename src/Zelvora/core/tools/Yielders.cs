using Zelvora.Engine.Scene;

namespace Tools;

/// <summary>
/// The routine waits of the tool library. The engine's timed and frame waits carry their own
/// deadline, so one object yielded by two routines at once would move the other's deadline; those
/// are handed out fresh per request. The end-of-frame wait holds no state and is shared.
/// </summary>
public static class Yielders
{
    private static readonly WaitInstruction _endOfFrame = Wait.EndOfFrame;

    /// <summary>A wait of <paramref name="seconds"/> of scaled frame time.</summary>
    public static WaitInstruction WaitForSeconds(float seconds) => Wait.Seconds(seconds);

    /// <summary>Resumes after the current frame has rendered.</summary>
    public static WaitInstruction EndOfFrame => _endOfFrame;

    /// <summary>Resumes at the next fixed step, which is the next frame.</summary>
    public static WaitInstruction FixedUpdate => Wait.FixedStep;
}
