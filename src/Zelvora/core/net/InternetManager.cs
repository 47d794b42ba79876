using Zelvora.Engine;
using System.Collections;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;

namespace Korvane;

/// <summary>
/// Watches whether the device has a network: a sample every 5 s of the frame clock, an event when
/// the answer changes. It only reads the device's state and contacts nothing; content requests do
/// not consult it. Main thread only.
/// </summary>
public sealed class InternetManager : IDisposable
{
    private static InternetManager? _instance;

    static InternetManager() => ProcessState.Register(nameof(InternetManager), ResetForTests);

    private readonly WaitInstruction _connectionWaiter;
    private Routine? _connectionRoutine;
    private bool _isWorking;

    private InternetManager()
    {
        _connectionWaiter = Wait.Seconds(5f);
    }

    /// <summary>The single instance; the first read creates it.</summary>
    public static InternetManager Instance => _instance ??= new InternetManager();

    /// <summary>What the last sample found; false before the first sample.</summary>
    public static bool IsConnected { get; private set; }

    /// <summary>Raised when a sample finds a network after one that found none (or before any sample).</summary>
    public static event Action? OnInternetConnected;

    /// <summary>Raised when a sample finds no network after one that found one.</summary>
    public static event Action? OnInternetDisconnected;

    /// <summary>Where the device's state is read; the desktop reading unless a platform or a test replaces it.</summary>
    public static IReachabilitySource Source { get; set; } = new DesktopReachability();

    /// <summary>
    /// Starts the poll as a routine on the composition root, which lives for the whole run. The
    /// first sample is taken before this returns.
    /// </summary>
    /// <exception cref="InvalidOperationException">The composition root has not started.</exception>
    public void Initialize()
    {
        // A second start must not leave two polls running.
        if (_connectionRoutine != null) MainManager.PublicStopRoutine(_connectionRoutine);
        _isWorking = true;
        _connectionRoutine = MainManager.PublicStartRoutine(CheckConnection());
    }

    /// <summary>Takes a sample now, raises the event a change calls for, and returns the new <see cref="IsConnected"/>.</summary>
    public bool IsConnectedNow()
    {
        var reachable = Source.Read() != NetworkReachability.NotReachable;
        // The event goes first: a subscriber reading IsConnected still sees the previous answer.
        if (!reachable && IsConnected) OnInternetDisconnectedHandle();
        else if (reachable && !IsConnected) OnInternetConnectedHandle();
        IsConnected = reachable;
        return IsConnected;
    }

    /// <summary>Stops the poll; <see cref="IsConnected"/> keeps its last value.</summary>
    public void Dispose()
    {
        _isWorking = false;
        if (_connectionRoutine == null) return;
        MainManager.PublicStopRoutine(_connectionRoutine);
        _connectionRoutine = null;
    }

    public void OnInternetConnectedHandle() => Raise(OnInternetConnected, nameof(OnInternetConnected));

    public void OnInternetDisconnectedHandle() => Raise(OnInternetDisconnected, nameof(OnInternetDisconnected));

    private IEnumerator CheckConnection()
    {
        while (_isWorking)
        {
            IsConnectedNow();
            yield return _connectionWaiter;
        }
    }

    // Each subscriber on its own: one that throws must not keep the others from hearing of the
    // change, nor end the poll.
    private static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception e) { CrashReporter.Report(e, $"InternetManager.{name}"); }
        }
    }

    /// <summary>Back to the state of a fresh process, for tests.</summary>
    internal static void ResetForTests()
    {
        _instance?.Dispose();
        _instance = null;
        IsConnected = false;
        OnInternetConnected = null;
        OnInternetDisconnected = null;
        Source = new DesktopReachability();
    }
}
