using System.Collections;
using Zelvora.Engine.Scene;

/// <summary>
/// The wait for the ad service's answer to a show request: a request that has heard nothing
/// (neither shown nor failed) after <see cref="Seconds"/> is closed, so no caller waits on an ad.
/// </summary>
internal static class ShowAnswer
{
    public const float Seconds = 5f;

    /// <summary>After the wait, runs <paramref name="timedOut"/> when <paramref name="unanswered"/> still holds.</summary>
    public static void Await(Func<bool> unanswered, Action timedOut)
    {
        if (MainManager.RoutineHost == null) return;
        MainManager.PublicStartRoutine(Run(unanswered, timedOut));
    }

    private static IEnumerator Run(Func<bool> unanswered, Action timedOut)
    {
        yield return Wait.Seconds(Seconds);
        if (unanswered()) AdCallbackGuard.Run(timedOut, "show answer");
    }
}
