using Zelvora.Engine;
using System.Globalization;
using Newtonsoft.Json;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

namespace Zelvora.Platform.Analytics;

/// <summary>One parameter of a logged event: a text, a 64-bit integer or a double.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    public static AnalyticsParameter Text(string name, string value) => new(name, value);
    public static AnalyticsParameter Integer(string name, long value) => new(name, value);
    public static AnalyticsParameter Number(string name, double value) => new(name, value);
}

/// <summary>One logged event as the desktop service keeps it.</summary>
public sealed record AnalyticsRecord(DateTime TimeUtc, string Name, IReadOnlyList<AnalyticsParameter> Parameters);

/// <summary>
/// The app-analytics service of the desktop build. Nothing leaves the machine: while collection
/// is on, every logged event is appended as one JSON line to "analytics/events.jsonl" in the data
/// folder (rotated by size, see <see cref="JsonLines"/>); the user property is kept beside it in
/// "analytics/user_properties.json".
/// </summary>
public static class AnalyticsSdk
{
    public const string FolderName = "analytics";
    public const string EventsFileName = "events.jsonl";
    public const string UserPropertiesFileName = "user_properties.json";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> UserProperties = new(StringComparer.Ordinal);

    /// <summary>Whether events are recorded. Off until the app switches it on.</summary>
    public static bool CollectionEnabled { get; set; }

    /// <summary>Raised for every recorded event (tests and tools watch it).</summary>
    public static event Action<AnalyticsRecord>? Logged;

    public static string EventsFile => Path.Combine(EnginePaths.DataPath, FolderName, EventsFileName);

    /// <summary>What the dependency check reports; everything is in place on the desktop (tests say otherwise).</summary>
    public static bool DependenciesAvailable { get; set; } = true;

    /// <summary>The dependency check of the service: true when the service can be used.</summary>
    public static Task<bool> CheckAndFixDependenciesAsync() => Task.FromResult(DependenciesAvailable);

    public static void LogEvent(string name) => LogEvent(name, []);

    public static void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!CollectionEnabled)
            return;
        var record = new AnalyticsRecord(DateTime.UtcNow, name, parameters);
        Append(record);
        Logged?.Invoke(record);
    }

    public static void SetUserProperty(string name, string? value)
    {
        lock (Gate)
        {
            if (value == null) UserProperties.Remove(name);
            else UserProperties[name] = value;
            WriteWhole(Path.Combine(EnginePaths.DataPath, FolderName, UserPropertiesFileName),
                JsonConvert.SerializeObject(new SortedDictionary<string, string>(UserProperties, StringComparer.Ordinal), Formatting.Indented));
        }
    }

    public static string? GetUserProperty(string name)
    {
        lock (Gate) return UserProperties.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>Forgets the collected data: the events file and the user properties.</summary>
    public static void ResetAnalyticsData()
    {
        lock (Gate)
        {
            UserProperties.Clear();
            JsonLines.Delete(EventsFile);
            TryDelete(Path.Combine(EnginePaths.DataPath, FolderName, UserPropertiesFileName));
        }
    }

    /// <summary>Tests only: back to the state of a fresh process.</summary>
    static AnalyticsSdk() => ProcessState.Register(nameof(AnalyticsSdk), ResetForTests);

    internal static void ResetForTests()
    {
        lock (Gate) UserProperties.Clear();
        CollectionEnabled = false;
        DependenciesAvailable = true;
        Logged = null;
    }

    private static void Append(AnalyticsRecord record)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            json.WriteStartObject();
            json.WritePropertyName("time");
            json.WriteValue(record.TimeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WritePropertyName("event");
            json.WriteValue(record.Name);
            json.WritePropertyName("params");
            json.WriteStartObject();
            foreach (var parameter in record.Parameters)
            {
                json.WritePropertyName(parameter.Name);
                json.WriteValue(parameter.Value);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        JsonLines.Append(EventsFile, text.ToString());
    }

    private static void WriteWhole(string path, string text)
    {
        try
        {
            StorageSeal.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Analytics] {path} cannot be written: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[Analytics] {path} cannot be deleted: {e.Message}"); }
    }
}
