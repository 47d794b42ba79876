using Zelvora.Engine.Diagnostics;

namespace Zelvora.Engine;

/// <summary>
/// The one list of resets for process-wide state (statics, singletons, overrides, hooks). Each
/// holder registers its own reset from its static constructor, beside the state it clears, so a
/// holder that was never touched has nothing to reset and one that was cannot be forgotten. The
/// headless host resets through here when it starts and when it ends, as a fresh process would be.
/// </summary>
public static class ProcessState
{
    private static readonly object Gate = new();
    private static readonly List<(string Name, Action Reset)> Resets = new();

    /// <summary>Adds a reset under a name; a second registration under the same name replaces the first.</summary>
    public static void Register(string name, Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            var at = Resets.FindIndex(r => r.Name == name);
            if (at >= 0) Resets[at] = (name, reset);
            else Resets.Add((name, reset));
        }
    }

    /// <summary>The names registered so far, in registration order.</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (Gate) return Resets.Select(r => r.Name).ToArray(); }
    }

    /// <summary>
    /// Runs every reset, latest registration first (a holder registered later may lean on an
    /// earlier one while it clears). A failing reset is logged and the rest still run.
    /// </summary>
    public static void ResetAll()
    {
        (string Name, Action Reset)[] resets;
        lock (Gate) resets = Resets.ToArray();
        for (var i = resets.Length - 1; i >= 0; i--)
        {
            try { resets[i].Reset(); }
            catch (Exception e) { Log.Warning($"[state] reset of {resets[i].Name} failed: {e.Message}"); }
        }
    }
}
