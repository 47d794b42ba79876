using System.Collections;
using System.Globalization;
using Tools.Json;
using Tools.Singletons;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;
using Zelvora.Platform.RemoteConfig;

/// <summary>
/// The remote-configuration reader. It hands the settings asset's defaults to the service,
/// activates the values of an earlier run's fetch, fetches once per launch and activates the
/// fresh values, then caches the text of every setting for the rest of the run. Reads fall back
/// from the cache to the service to the asset's default as each getter says. Main thread only,
/// except for adding and removing event callbacks.
/// </summary>
public class FirebaseRemote : Singletone<FirebaseRemote>
{
    public const string OverrideFileName = "override.json";

    private static readonly Action EmptyCallback = () => { };

    private RemoteConfigService? _remoteConfig;
    private readonly Dictionary<RemoteConfigs, string> remoteConfigValues = new();
    private readonly GameConfig gameConfig;
    private bool _initializeStarted;

    public FirebaseRemote()
    {
        gameConfig = GameConfig.Load(GameConfig.ResourceName);
    }

    /// <summary>The settings asset the reader loaded; the start-up publishes the same object.</summary>
    public GameConfig GameConfig => gameConfig;

    /// <summary>The initialisation has ended, with or without fresh values.</summary>
    public bool Initialized { get; private set; }

    /// <summary>Values fetched in this run have been activated.</summary>
    public bool FetchedAndActivated { get; private set; }

    /// <summary>Values fetched in an earlier run, or in this one, have been activated.</summary>
    public bool ActivatedPrevious { get; private set; }

    /// <summary>Raised once, when fresh values have been activated; never when the fetch fails.</summary>
    public event Action RemoteConfigUpdated = EmptyCallback;

    /// <summary>Raised once, when an earlier run's values have been activated.</summary>
    public event Action RemoteConfigActivatedPrevious = EmptyCallback;

    /// <summary>The initialisation, one step per frame at most; runs once per process.</summary>
    public IEnumerator Initialize()
    {
        if (_initializeStarted)
            yield break;
        _initializeStarted = true;

        ConfigureService();
        _remoteConfig = RemoteConfigService.DefaultInstance;
        var defaults = new Dictionary<string, string>();
        foreach (var key in Members)
            if (gameConfig.GetRemoteConfigValue(key) is { } text)
                defaults[key.ToString()] = text;
        var setDefaults = _remoteConfig.SetDefaultsAsync(defaults);
        while (!setDefaults.IsCompleted)
            yield return null;
        LogOutcome("set defaults", setDefaults);

        if (_remoteConfig.LastFetchStatus == LastFetchStatus.Success)
        {
            var activatePrevious = _remoteConfig.ActivateAsync();
            while (!activatePrevious.IsCompleted)
                yield return null;
            LogOutcome("activate previous", activatePrevious);
            ActivatedPrevious = true;
            Raise(RemoteConfigActivatedPrevious, nameof(RemoteConfigActivatedPrevious));
        }

        yield return null;

        var fetch = _remoteConfig.FetchAsync(TimeSpan.Zero);
        while (!fetch.IsCompleted)
            yield return null;
        LogOutcome("fetch", fetch);

        if (_remoteConfig.LastFetchStatus == LastFetchStatus.Success)
        {
            var activate = _remoteConfig.ActivateAsync();
            while (!activate.IsCompleted)
                yield return null;
            LogOutcome("activate", activate);
            FetchedAndActivated = true;
            ActivatedPrevious = true;
            Raise(RemoteConfigUpdated, nameof(RemoteConfigUpdated));
        }
        else
        {
            Log.Info($"[FirebaseRemote] no fresh values in this run (fetch status {_remoteConfig.LastFetchStatus})");
        }

        Finish();
    }

    /// <summary>Ends once initialised, or once more than <paramref name="maxTime"/> seconds have passed (when above 0).</summary>
    public IEnumerator WaitInitializing(float maxTime)
    {
        var start = Time.RealtimeSinceStartup;
        while (!Initialized)
        {
            if (maxTime > 0 && Time.RealtimeSinceStartup - start > maxTime)
                yield break;
            yield return null;
        }
    }

    public string GetValueString(RemoteConfigs key)
    {
        if (remoteConfigValues.TryGetValue(key, out var cached))
            return cached;
        return SdkText(key) ?? "";
    }

    public int GetValueInt(RemoteConfigs key)
    {
        if (remoteConfigValues.TryGetValue(key, out var cached) && TryParseInt(cached, out var value))
            return value;
        if (TryParseInt(SdkText(key), out value))
            return value;
        if (TryParseInt(gameConfig.GetRemoteConfigValue(key), out value))
            return value;
        return 0;
    }

    public float GetValueFloat(RemoteConfigs key)
    {
        if (remoteConfigValues.TryGetValue(key, out var cached) && TryParseFloat(cached, out var value))
            return value;
        if (TryParseFloat(SdkText(key), out value))
            return value;
        return 0f;
    }

    /// <summary>
    /// True for any text but "0". Before the service is set up, and with nothing cached, false;
    /// after, a setting with neither a value nor a default has the empty text and reads true.
    /// </summary>
    public bool GetValueBool(RemoteConfigs key)
    {
        string text;
        if (remoteConfigValues.TryGetValue(key, out var cached))
            text = cached;
        else if (_remoteConfig != null)
            text = ServiceText(key) ?? "";
        else
            return false;
        return text != "0";
    }

    /// <summary>The setting's text read as JSON into <typeparamref name="T"/>; null when neither source yields one.</summary>
    public T? GetClass<T>(RemoteConfigs key, bool isDefault) where T : class
    {
        if (TryDeserialize<T>(GetValueString(key), out var value))
            return value;
        if (_remoteConfig != null && TryDeserialize(ServiceText(key), out value))
            return value;
        return null;
    }

    /// <summary>Runs <paramref name="action"/> now when fresh values are active, else once they are (never, when the fetch fails).</summary>
    public void CallAfterFetching(Action action)
    {
        if (FetchedAndActivated)
            action();
        else
            RemoteConfigUpdated += action;
    }

    /// <summary>Runs <paramref name="action"/> now, again when earlier values are activated, and again when fresh values are.</summary>
    public void CallAfterUpdateAndNow(Action action)
    {
        action();
        if (FetchedAndActivated)
            return;
        if (!ActivatedPrevious)
            RemoteConfigActivatedPrevious += action;
        RemoteConfigUpdated += action;
    }

    internal static IEnumerable<RemoteConfigs> Members =>
        Enum.GetValues<RemoteConfigs>().OrderBy(k => (int)k);

    private void Finish()
    {
        Initialized = true;
        // the crash-signal listeners stay off in this build
        SignalCatcher.Activate(false, "5,6,7");
        // Listeners of the two events ran before this point and read the service directly.
        foreach (var key in Members)
        {
            try
            {
                remoteConfigValues[key] = _remoteConfig!.GetString(key.ToString());
            }
            catch (Exception e)
            {
                Log.Warning($"[FirebaseRemote] {key} cannot be read: {e.Message}");
            }
        }
    }

    /// <summary>The service's text for a setting; its default from the asset until the service is set up.</summary>
    private string? SdkText(RemoteConfigs key) =>
        _remoteConfig != null ? ServiceText(key) : gameConfig.GetRemoteConfigValue(key);

    private string? ServiceText(RemoteConfigs key)
    {
        try
        {
            return _remoteConfig?.GetString(key.ToString());
        }
        catch (Exception e)
        {
            Log.Warning($"[FirebaseRemote] {key} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Points the desktop service at the asset's address and the local override file, unless set already.</summary>
    private void ConfigureService()
    {
        var options = RemoteConfigService.DefaultOptions;
        options.FetchUrl ??= ResolveFetchUrl(gameConfig);
        options.OverrideFile ??= Path.Combine(EnginePaths.DataPath, "RemoteConfig", OverrideFileName);
    }

    /// <summary>The asset's remote-values address, resolved against the content server's release path.</summary>
    internal static Uri? ResolveFetchUrl(GameConfig config)
    {
        if (string.IsNullOrEmpty(config.RemoteConfigUrl))
            return null;
        if (Uri.TryCreate(config.RemoteConfigUrl, UriKind.Absolute, out var absolute))
            return absolute;
        // No content server (the shipped default): nothing to fetch from, and nothing is wrong.
        if (string.IsNullOrEmpty(config.DefaultServerApiUrl))
            return null;
        if (!Uri.TryCreate(config.DefaultServerApiUrl, UriKind.Absolute, out var server)
            || !Uri.TryCreate(server, config.SubUrlByRT, out var release)
            || !Uri.TryCreate(release, config.RemoteConfigUrl, out var url))
        {
            Log.Warning($"[FirebaseRemote] remote values address \"{config.RemoteConfigUrl}\" cannot be resolved against \"{config.DefaultServerApiUrl}\"");
            return null;
        }
        return url;
    }

    private static void Raise(Action handlers, string name)
    {
        // One failing listener must not keep the others, or the reader, from finishing.
        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                CrashReporter.Report(e, $"FirebaseRemote.{name} listener");
            }
        }
    }

    private static void LogOutcome(string step, Task task)
    {
        if (task.IsFaulted)
            Log.Warning($"[FirebaseRemote] {step} failed: {task.Exception?.GetBaseException().Message}");
        else if (task.IsCanceled)
            Log.Warning($"[FirebaseRemote] {step} was cancelled");
        else
            Log.Debug($"[FirebaseRemote] {step} done");
    }

    private static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    // A remote value is all or nothing: a list with one bad entry read as the rest would be
    // taken (and, for the revenue steps, stored for good) as if the setting had said so.
    private static bool TryDeserialize<T>(string? text, out T? value) where T : class
    {
        value = null;
        var skipped = new List<string>();
        if (string.IsNullOrEmpty(text) || !LenientJson.TryDeserialize<T>(text, out var read, skipped) || skipped.Count > 0)
            return false;
        value = read;
        return true;
    }
}
