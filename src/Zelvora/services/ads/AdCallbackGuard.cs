using Zelvora.Engine.Diagnostics;

/// <summary>Runs a caller's ad callback; a fault in it is reported and stops nothing else.</summary>
internal static class AdCallbackGuard
{
    public static void Run(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { CrashReporter.Report(e, "[AdsManager] " + what); }
    }
}
