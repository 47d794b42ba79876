using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// Listeners for native crash signals. The app ships with them switched off: its only call is
/// <c>Activate(false, "5,6,7")</c>, which registers nothing. Switched on, each listed signal gets a
/// listener that ends the process; the desktop has no native signal library, so the registration
/// is recorded by <see cref="SignalHandlerPlugin"/> and no handler is installed.
/// </summary>
public static class SignalCatcher
{
    static SignalCatcher() => ProcessState.Register(nameof(SignalCatcher), ResetForTests);

    private static bool _activated;

    public static void Activate(bool activate, string signals)
    {
        if (!activate || _activated) return;
        foreach (var part in (signals ?? "").Split(','))
        {
            if (!int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var number))
                continue;
            Log.Info("SignalCatcher -> Handle " + number);
            var text = part;
            SignalHandlerPlugin.Handle(number, () => Handler(text));
        }
        _activated = true;
    }

    internal static void Handler(string signal)
    {
        Log.Info($"SignalCatcher -> SIGNAL {signal} STARTED");
        Log.Info($"SignalCatcher -> SIGNAL {signal} FORCE KILL");
        Environment.Exit(128 + (int.TryParse(signal, out var n) ? n : 0));
    }

    /// <summary>Tests only: back to the state of a fresh process.</summary>
    internal static void ResetForTests()
    {
        _activated = false;
        SignalHandlerPlugin.ResetForTests();
    }
}

/// <summary>The native side of the signal listeners: one callback slot for every signal.</summary>
public static class SignalHandlerPlugin
{
    static SignalHandlerPlugin() => ProcessState.Register(nameof(SignalHandlerPlugin), ResetForTests);

    private static readonly int[] Handled = [5, 6, 7, 11];
    private static readonly List<int> _registered = new();
    private static Action? _callback;

    /// <summary>The signals a listener was registered for, in order.</summary>
    public static IReadOnlyList<int> Registered => _registered;

    public static void Handle(int signal, Action callback)
    {
        if (Array.IndexOf(Handled, signal) < 0)
        {
            Log.Warning($"NoHandler for signal {signal}");
            return;
        }
        _callback = callback;
        _registered.Add(signal);
    }

    /// <summary>What the native listener runs: the last registered callback, once.</summary>
    internal static void CallbackMethod()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    internal static void ResetForTests()
    {
        _registered.Clear();
        _callback = null;
    }
}

/// <summary>The watchdog for an unresponsive main thread; nothing in the app switches it on.</summary>
public static class AnrCatcher
{
    static AnrCatcher() => ProcessState.Register(nameof(AnrCatcher), ResetForTests);

    public const string Catcher = "ANRWatchDog";

    public static bool IsEnable { get; private set; }

    public static void Activate(bool isEnable)
    {
        Log.Info($"ANR-WatchDog| IS_ENABLE {isEnable}");
        IsEnable = isEnable;
        // the desktop has no watchdog to start; the switch is only kept
    }

    internal static void ResetForTests() => IsEnable = false;
}

/// <summary>What the watchdog reports: the top window's name when the main thread stalled.</summary>
public sealed class AndroidPluginCallback
{
    public static void onAppNotResponding(string error)
    {
        var name = WindowManager.Instance?.TopWindow?.GetName() ?? "Splash";
        var text = "ANR Catched: " + name;
        CrashReporter.Report(new TimeoutException(text + " " + error), text);
        Log.Error(text);
    }
}
