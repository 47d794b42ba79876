using System.Collections;
using Zelvora.Engine.Scene;

/// <summary>Delayed calls of the ad units on the composition root (frame time); one pending call per name.</summary>
internal static class AdsRetry
{
    private static readonly Dictionary<string, Routine> Pending = new(StringComparer.Ordinal);

    public static void After(double seconds, string name, Action action)
    {
        if (MainManager.RoutineHost == null) return;
        if (Pending.TryGetValue(name, out var running) && running.IsRunning) return;
        Pending[name] = MainManager.PublicStartRoutine(Run(seconds, name, action));
    }

    private static IEnumerator Run(double seconds, string name, Action action)
    {
        yield return Wait.Seconds((float)seconds);
        Pending.Remove(name);
        AdCallbackGuard.Run(action, name);
    }

    internal static void ResetForTests() => Pending.Clear();
}
