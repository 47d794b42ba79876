using Zelvora.Engine;
using System.Net.NetworkInformation;
using Zelvora.Engine.Diagnostics;

namespace Korvane;

/// <summary>The device's network state as the platform reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Reads the device's network state without sending anything.</summary>
public interface IReachabilitySource
{
    NetworkReachability Read();
}

/// <summary>A forced network state, for machines (CI, a train) where the real one misleads.</summary>
public enum NetworkOverride
{
    /// <summary>Read the device's network state.</summary>
    None,
    Offline,
    Online,
}

/// <summary>
/// The desktop's reachability: any network interface that is up (other than loopback and
/// tunnels) counts as a local network; no traffic is sent. <see cref="Override"/>, else the
/// environment variable <c>ZELVORA_NETWORK</c> ("offline" or "online"), forces the answer.
/// </summary>
public sealed class DesktopReachability : IReachabilitySource
{
    public const string EnvironmentVariable = "ZELVORA_NETWORK";

    private static int _warnedBadVariable;

    static DesktopReachability() => ProcessState.Register(nameof(DesktopReachability), () =>
    {
        Override = NetworkOverride.None;
        Volatile.Write(ref _warnedBadVariable, 0);
    });

    /// <summary>Set by the game shell from its --offline / --online flags; wins over the environment.</summary>
    public static NetworkOverride Override { get; set; }

    /// <summary>The override in force: the property, else the environment variable, else none.</summary>
    public static NetworkOverride EffectiveOverride
    {
        get
        {
            if (Override != NetworkOverride.None) return Override;
            return ParseOverride(Environment.GetEnvironmentVariable(EnvironmentVariable));
        }
    }

    /// <summary>"offline" or "online" (any case, surrounding blanks ignored); anything else is none.</summary>
    public static NetworkOverride ParseOverride(string? text)
    {
        var value = text?.Trim();
        if (string.IsNullOrEmpty(value)) return NetworkOverride.None;
        if (value.Equals("offline", StringComparison.OrdinalIgnoreCase)) return NetworkOverride.Offline;
        if (value.Equals("online", StringComparison.OrdinalIgnoreCase)) return NetworkOverride.Online;
        if (Interlocked.Exchange(ref _warnedBadVariable, 1) == 0)
            Log.Warning($"[InternetManager] {EnvironmentVariable}='{value}' is neither 'offline' nor 'online'; ignored");
        return NetworkOverride.None;
    }

    public NetworkReachability Read()
    {
        switch (EffectiveOverride)
        {
            case NetworkOverride.Offline: return NetworkReachability.NotReachable;
            case NetworkOverride.Online: return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        try
        {
            return NetworkInterface.GetIsNetworkAvailable()
                ? NetworkReachability.ReachableViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
        catch (Exception e)
        {
            // The platform could not tell; no network is the answer that asks nothing of it.
            Log.Warning($"[InternetManager] network state unreadable: {e.Message}");
            return NetworkReachability.NotReachable;
        }
    }
}
