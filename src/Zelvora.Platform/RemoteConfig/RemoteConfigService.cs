using Zelvora.Engine;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

namespace Zelvora.Platform.RemoteConfig;

/// <summary>How the most recent fetch ended; kept across runs.</summary>
public enum LastFetchStatus
{
    /// <summary>No fetch has ever completed on this installation.</summary>
    None,
    Success,
    Failure,
    Pending,
}

/// <summary>Where the desktop service fetches from and keeps its state.</summary>
public sealed class RemoteConfigOptions
{
    /// <summary>The address of the values document (a JSON object of key to text); none means no network source.</summary>
    public Uri? FetchUrl { get; set; }

    /// <summary>A local values document that, when it exists, is read instead of the network.</summary>
    public string? OverrideFile { get; set; }

    /// <summary>The folder of the stored state; by default "RemoteConfig" in the data folder.</summary>
    public string? StorageFolder { get; set; }

    /// <summary>The time-out of one network fetch.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest values document accepted.</summary>
    public int MaxDocumentBytes { get; set; } = 1 << 20;
}

/// <summary>
/// The remote-configuration service of the desktop build. Defaults live in memory; a fetch reads
/// a JSON object of key to text (from the override file when it exists, else by HTTP GET) and
/// keeps the fetched values and the fetch status in the data folder, so the next run can activate
/// them; activation copies the fetched values into the active set that reads answer from.
/// </summary>
/// <remarks>
/// The operations are tasks, as the reader expects of a service. A fetch runs on a worker; the
/// other operations finish at once. Reads may come from any thread.
/// </remarks>
public sealed class RemoteConfigService
{
    public const string StateFileName = "remote_config_state.json";

    private static readonly object InstanceGate = new();
    private static RemoteConfigService? _defaultInstance;
    private static HttpClient? _http;

    private readonly object _gate = new();
    private readonly RemoteConfigOptions _options;
    private readonly string _stateFile;
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal);
    private LastFetchStatus _status;
    private DateTime _lastSuccessUtc;

    public RemoteConfigService(RemoteConfigOptions options)
    {
        _options = options;
        var folder = options.StorageFolder ?? Path.Combine(EnginePaths.DataPath, "RemoteConfig");
        _stateFile = Path.Combine(folder, StateFileName);
        LoadState();
    }

    /// <summary>The options the default instance is made with; set before its first use.</summary>
    public static RemoteConfigOptions DefaultOptions { get; set; } = new();

    /// <summary>The service of the process, made on first use from <see cref="DefaultOptions"/>.</summary>
    public static RemoteConfigService DefaultInstance
    {
        get
        {
            lock (InstanceGate)
                return _defaultInstance ??= new RemoteConfigService(DefaultOptions);
        }
    }

    /// <summary>Tests only: the next use of <see cref="DefaultInstance"/> makes a fresh service.</summary>
    static RemoteConfigService() => ProcessState.Register(nameof(RemoteConfigService), ResetDefaultInstance);

    internal static void ResetDefaultInstance()
    {
        lock (InstanceGate)
        {
            _defaultInstance = null;
            DefaultOptions = new RemoteConfigOptions();
        }
    }

    public LastFetchStatus LastFetchStatus
    {
        get { lock (_gate) return _status; }
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> defaults)
    {
        lock (_gate)
            _defaults = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Fetches the values document. Values fetched less than <paramref name="cacheExpiration"/>
    /// ago are kept without a fetch. The task ends when the status is known; it does not fault.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (_gate)
        {
            if (_status == LastFetchStatus.Success && cacheExpiration > TimeSpan.Zero
                && DateTime.UtcNow - _lastSuccessUtc < cacheExpiration)
                return Task.CompletedTask;
            _status = LastFetchStatus.Pending;
        }
        return Task.Run(FetchNow);
    }

    /// <summary>Makes the fetched values the active ones; true when there were fetched values.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched.Count == 0 && _status != LastFetchStatus.Success)
                return Task.FromResult(false);
            _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
            return Task.FromResult(true);
        }
    }

    /// <summary>The active value of a key, else its default, else the empty text.</summary>
    public string GetString(string key)
    {
        lock (_gate)
        {
            if (_active.TryGetValue(key, out var value)) return value;
            return _defaults.TryGetValue(key, out var fallback) ? fallback : "";
        }
    }

    private async Task FetchNow()
    {
        Dictionary<string, string>? values = null;
        try
        {
            var text = await ReadDocument().ConfigureAwait(false);
            values = text == null ? null : ParseValues(text);
        }
        catch (Exception e)
        {
            Log.Warning($"[RemoteConfig] fetch failed: {e.Message}");
        }

        lock (_gate)
        {
            if (values != null)
            {
                _fetched = values;
                _status = LastFetchStatus.Success;
                _lastSuccessUtc = DateTime.UtcNow;
            }
            else
            {
                // The values of an earlier successful fetch stay, as the service keeps them; only
                // the status says this fetch failed.
                _status = LastFetchStatus.Failure;
            }
            SaveState();
        }
    }

    private async Task<string?> ReadDocument()
    {
        if (_options.OverrideFile is { } file && RegularFile.Probe(file) != RegularFileStatus.Missing)
        {
            var local = await RegularFile.ReadAllBytesAsync(file, _options.MaxDocumentBytes).ConfigureAwait(false);
            if (!local.IsRead) throw new InvalidDataException($"override file: {local.Problem}");
            return TextOf(local.Bytes!);
        }
        if (_options.FetchUrl is not { } url)
        {
            Log.Info("[RemoteConfig] no fetch source configured");
            return null;
        }
        if (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps)
            throw new InvalidOperationException($"fetch address {url} is not http or https");

        using var timeout = new CancellationTokenSource(_options.Timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} from {url}");
        if (response.Content.Headers.ContentLength > _options.MaxDocumentBytes)
            throw new InvalidDataException($"values document is larger than {_options.MaxDocumentBytes} bytes");

        await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, timeout.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > _options.MaxDocumentBytes)
                throw new InvalidDataException($"values document is larger than {_options.MaxDocumentBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static HttpClient Http
    {
        get
        {
            lock (InstanceGate)
                return _http ??= new HttpClient(new SocketsHttpHandler { MaxAutomaticRedirections = 5 })
                {
                    Timeout = Timeout.InfiniteTimeSpan,
                };
        }
    }

    /// <summary>
    /// The values of a document: a JSON object whose texts are taken as they are; a number, a
    /// boolean, an array or an object is taken as its compact JSON text; a null is left out.
    /// Anything else is not a values document (null).
    /// </summary>
    internal static Dictionary<string, string>? ParseValues(string text)
    {
        JToken token;
        try
        {
            token = JToken.Parse(text);
        }
        catch (JsonException e)
        {
            Log.Warning($"[RemoteConfig] the values document is not JSON: {e.Message}");
            return null;
        }
        if (token is not JObject obj)
        {
            Log.Warning("[RemoteConfig] the values document is not a JSON object");
            return null;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in obj.Properties())
        {
            var value = property.Value;
            switch (value.Type)
            {
                case JTokenType.Null:
                case JTokenType.Undefined:
                    break;
                case JTokenType.String:
                    values[property.Name] = value.Value<string>() ?? "";
                    break;
                default:
                    values[property.Name] = value.ToString(Formatting.None);
                    break;
            }
        }
        return values;
    }

    /// <summary>The stored state holds at most one fetched document's values and a few fields.</summary>
    private long MaxStateBytes => 2 * _options.MaxDocumentBytes + 64 * 1024;

    /// <summary>UTF-8 text, or the Unicode encoding a byte-order mark names, the mark left out.</summary>
    private static string TextOf(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private void LoadState()
    {
        // What a save that a crash cut short left beside the state file.
        Zelvora.Engine.IO.AtomicFile.RemoveStray(_stateFile);
        var read = RegularFile.ReadAllBytes(_stateFile, MaxStateBytes);
        if (read.Status == RegularFileStatus.Missing)
            return;
        try
        {
            if (!read.IsRead) throw new InvalidDataException(read.Problem);
            var state = JsonConvert.DeserializeObject<StoredState>(TextOf(read.Bytes!));
            if (state == null)
                return;
            _status = state.LastFetchStatus == LastFetchStatus.Pending ? LastFetchStatus.Failure : state.LastFetchStatus;
            _lastSuccessUtc = state.LastSuccessUtc;
            _fetched = new Dictionary<string, string>(state.Fetched ?? new(), StringComparer.Ordinal);
        }
        catch (Exception e)
        {
            // A damaged state file only costs the values of the earlier fetch.
            Log.Warning($"[RemoteConfig] stored state {_stateFile} cannot be read, starting empty: {e.Message}");
            _status = LastFetchStatus.None;
            _fetched = new(StringComparer.Ordinal);
        }
    }

    private void SaveState()
    {
        try
        {
            var state = new StoredState
            {
                LastFetchStatus = _status,
                LastSuccessUtc = _lastSuccessUtc,
                Fetched = new SortedDictionary<string, string>(_fetched, StringComparer.Ordinal),
            };
            StorageSeal.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_stateFile))!);
            Zelvora.Engine.IO.AtomicFile.WriteAllText(_stateFile, JsonConvert.SerializeObject(state, Formatting.Indented));
        }
        catch (Exception e)
        {
            Log.Warning($"[RemoteConfig] stored state {_stateFile} cannot be written: {e.Message}");
        }
    }

    private sealed class StoredState
    {
        [JsonProperty("lastFetchStatus"), JsonConverter(typeof(Newtonsoft.Json.Converters.StringEnumConverter))]
        public LastFetchStatus LastFetchStatus { get; set; }

        [JsonProperty("lastSuccessUtc")]
        public DateTime LastSuccessUtc { get; set; }

        [JsonProperty("fetched")]
        public SortedDictionary<string, string>? Fetched { get; set; }
    }
}
