using Zelvora.Engine;
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Zelvora.Engine.IO;

/// <summary>
/// The settings asset: what the build fixes and the running app never changes. The content-server
/// base and sub-paths, the cache file names and name formats, the legal links, the number labels
/// of the painting grid and the default text of every remote setting. It ships as a JSON file in
/// the assets folder and is loaded once, by name, by the remote-configuration reader.
/// </summary>
/// <remarks>
/// A composite format holds "{0}" for its one argument (a page number or a picture key). Cache
/// names are relative to the download cache and to the assets folder. Server sub-paths resolve
/// against a server base by relative-reference resolution, so a base or sub-path that must keep
/// its last segment ends in "/".
/// </remarks>
[JsonObject(MemberSerialization.OptIn)]
public class GameConfig
{
    public const string ResourceName = "GameConfig";

    /// <summary>The key of the tutorial picture.</summary>
    private const string TutorialPictureKey = "000";

    [JsonProperty("TermsUrl")] private string _termsUrl = "";
    [JsonProperty("PrivacyUrl")] private string _privacyUrl = "";
    [JsonProperty("ProjectPageUrl")] private string _projectPageUrl = "";
    [JsonProperty("SupportEmail")] private string _supportEmail = "";
    [JsonProperty("DefaultServerApiUrl")] private string _defaultServerApiUrl = "";
    [JsonProperty("SubUrlByRT")] private string _releaseSubUrl = "";
    [JsonProperty("ServerServersSuburl")] private string _serverServersSuburl = "";
    [JsonProperty("ServerBooksSuburl")] private string _serverBooksSuburl = "";
    [JsonProperty("ServerEventsSuburl")] private string _serverEventsSuburl = "";
    [JsonProperty("ServerBannersSuburl")] private string _serverBannersSuburl = "";
    [JsonProperty("ServerPagesSuburl")] private string _serverPagesSuburl = "";
    [JsonProperty("ServerPageSuburlFormat")] private string _serverPageSuburlFormat = "";
    [JsonProperty("ServerImageSuburlFormat")] private string _serverImageSuburlFormat = "";
    [JsonProperty("ServerLockitSuburl")] private string _serverLockitSuburl = "";
    [JsonProperty("MetaSubUrl")] private string _metaSuburl = "";
    [JsonProperty("ServersFileName")] private string _serversFileName = "";
    [JsonProperty("LibraryFileName")] private string _libraryFileName = "";
    [JsonProperty("BooksFileName")] private string _booksFileName = "";
    [JsonProperty("EventsFileName")] private string _eventsFileName = "";
    [JsonProperty("BannersFileName")] private string _bannersFileName = "";
    [JsonProperty("ImageFileNameFormat")] private string _imageFileNameFormat = "";
    [JsonProperty("ImagePreviewFileNameFormat")] private string _imagePreviewFileNameFormat = "";
    [JsonProperty("PagesFileName")] private string _pagesFileName = "";
    [JsonProperty("PageFileNameFormat")] private string _pageFileNameFormat = "";
    [JsonProperty("LockitFileName")] private string _lockitFileName = "";
    [JsonProperty("BannerFileNameFormat")] private string _bannerFileNameFormat = "";

    // The social network's in-app page link that the bonus banner puts before its own link;
    // empty when the build has none (the banner then opens its plain link).
    [JsonProperty("SocialAppLinkPrefix")] private string _socialAppLinkPrefix = "";

    [JsonProperty("RemoteConfigDefaultValues"), JsonConverter(typeof(DefaultsConverter))]
    private RemoteConfigDictionary _remoteConfigDefaultValues = new();

    // Where the remote-configuration service fetches from: absolute, or relative to the content
    // server's release path. The desktop service has no vendor backend of its own.
    [JsonProperty("RemoteConfigUrl")] private string _remoteConfigUrl = "";

    /// <summary>
    /// The number labels of the painting grid: entry k labels colour number k + 1. Never empty
    /// (the load refuses an asset without labels).
    /// </summary>
    [JsonProperty("Numbers")] public string[] Numbers = [];

    /// <summary>
    /// A content-server base that replaces the asset's own for this run (the command line's
    /// "--content-server"); read when the asset is loaded.
    /// </summary>
    public static string? ContentServerOverride { get; set; }

    static GameConfig() => ProcessState.Register(nameof(GameConfig), () => ContentServerOverride = null);

    public string TermsUrl => _termsUrl;
    public string PrivacyUrl => _privacyUrl;

    /// <summary>The game's own web page: where a player who wants to rate it is sent on the desktop.</summary>
    public string ProjectPageUrl => _projectPageUrl;

    /// <summary>The address the settings' contact button writes to.</summary>
    public string SupportEmail => _supportEmail;
    public string DefaultServerApiUrl => _defaultServerApiUrl;
    public string SubUrlByRT => _releaseSubUrl;
    public string ServerServersSuburl => _serverServersSuburl;
    public string ServerBooksSuburl => _serverBooksSuburl;
    public string ServerEventsSuburl => _serverEventsSuburl;
    public string ServerBannersSuburl => _serverBannersSuburl;
    public string ServerPagesSuburl => _serverPagesSuburl;
    public string ServerPageSuburlFormat => _serverPageSuburlFormat;
    public string ServerImageSuburlFormat => _serverImageSuburlFormat;
    public string ServerLockitSuburl => _serverLockitSuburl;
    public string MetaSubUrl => _metaSuburl;
    public string ServersFileName => _serversFileName;
    public string LibraryFileName => _libraryFileName;
    public string BooksFileName => _booksFileName;
    public string EventsFileName => _eventsFileName;
    public string BannersFileName => _bannersFileName;
    public string ImageFileNameFormat => _imageFileNameFormat;
    public string ImagePreviewFileNameFormat => _imagePreviewFileNameFormat;
    public string PagesFileName => _pagesFileName;
    public string PageFileNameFormat => _pageFileNameFormat;
    public string LockitFileName => _lockitFileName;
    public string BannerFileNameFormat => _bannerFileNameFormat;
    public string SocialAppLinkPrefix => _socialAppLinkPrefix;
    public string RemoteConfigUrl => _remoteConfigUrl;

    /// <summary>The tutorial picture: first in the library order, opened after the first consent.</summary>
    public string FirstImageAfterGdpr => TutorialPictureKey;

    /// <summary>The default text of a remote setting; null when the asset has none for it.</summary>
    public string? GetRemoteConfigValue(RemoteConfigs key) =>
        _remoteConfigDefaultValues.TryGetValue(key, out var value) ? value : null;

    /// <summary>The label of colour number <paramref name="colourNumber"/> (1 and up); the labels repeat.</summary>
    public string GetNumberLabel(int colourNumber)
    {
        var n = Numbers.Length;
        return Numbers[((colourNumber - 1) % n + n) % n];
    }

    /// <summary>Loads the named asset from the assets folder.</summary>
    /// <exception cref="InvalidDataException">The file is missing, is not a valid settings asset, or has no number labels.</exception>
    /// <summary>Far more than every setting takes.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    public static GameConfig Load(string name = ResourceName)
    {
        if (!EnginePaths.TrySafeJoin(EnginePaths.AssetsPath, name + ".json", out var path))
            throw new InvalidDataException($"settings asset name '{name}' is not a plain file name");
        string text;
        try
        {
            text = RegularFile.ReadAllTextOrThrow(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"settings asset '{name}' cannot be read from {path}: {e.Message}", e);
        }
        return FromJson(text, name);
    }

    /// <summary>Reads a settings asset from its JSON text; strict, since the file ships with the build.</summary>
    /// <exception cref="InvalidDataException">The text is not a valid settings asset.</exception>
    public static GameConfig FromJson(string json, string name = ResourceName)
    {
        var config = new GameConfig();
        try
        {
            var serializer = JsonSerializer.Create(new JsonSerializerSettings
            {
                MissingMemberHandling = MissingMemberHandling.Error,
                Culture = CultureInfo.InvariantCulture,
            });
            using var reader = new JsonTextReader(new StringReader(json));
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject)
                throw new JsonSerializationException("the top level is not a JSON object");
            serializer.Populate(reader, config);
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
                throw new JsonSerializationException("text after the settings object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"settings asset '{name}' is not valid: {e.Message}", e);
        }

        if (config.Numbers == null || config.Numbers.Length == 0)
            throw new InvalidDataException($"settings asset '{name}': \"Numbers\" must list at least one number label for the painting grid");
        foreach (var field in config.TextFields())
            if (field.Value == null)
                throw new InvalidDataException($"settings asset '{name}': \"{field.Key}\" must be a text, not null");

        if (!string.IsNullOrEmpty(ContentServerOverride))
            config._defaultServerApiUrl = ContentServerOverride;
        return config;
    }

    private IEnumerable<KeyValuePair<string, string?>> TextFields()
    {
        yield return new("TermsUrl", _termsUrl);
        yield return new("PrivacyUrl", _privacyUrl);
        yield return new("DefaultServerApiUrl", _defaultServerApiUrl);
        yield return new("SubUrlByRT", _releaseSubUrl);
        yield return new("ServerServersSuburl", _serverServersSuburl);
        yield return new("ServerBooksSuburl", _serverBooksSuburl);
        yield return new("ServerEventsSuburl", _serverEventsSuburl);
        yield return new("ServerBannersSuburl", _serverBannersSuburl);
        yield return new("ServerPagesSuburl", _serverPagesSuburl);
        yield return new("ServerPageSuburlFormat", _serverPageSuburlFormat);
        yield return new("ServerImageSuburlFormat", _serverImageSuburlFormat);
        yield return new("ServerLockitSuburl", _serverLockitSuburl);
        yield return new("MetaSubUrl", _metaSuburl);
        yield return new("ServersFileName", _serversFileName);
        yield return new("LibraryFileName", _libraryFileName);
        yield return new("BooksFileName", _booksFileName);
        yield return new("EventsFileName", _eventsFileName);
        yield return new("BannersFileName", _bannersFileName);
        yield return new("ImageFileNameFormat", _imageFileNameFormat);
        yield return new("ImagePreviewFileNameFormat", _imagePreviewFileNameFormat);
        yield return new("PagesFileName", _pagesFileName);
        yield return new("PageFileNameFormat", _pageFileNameFormat);
        yield return new("LockitFileName", _lockitFileName);
        yield return new("BannerFileNameFormat", _bannerFileNameFormat);
        yield return new("RemoteConfigUrl", _remoteConfigUrl);
    }

    /// <summary>
    /// Reads the remote defaults in either form: an object of member name (or numeric value) to
    /// text, or the stored pair of arrays {"m_keys": [numeric values], "m_values": [texts]}.
    /// A repeated key keeps its later value in both.
    /// </summary>
    private sealed class DefaultsConverter : JsonConverter<RemoteConfigDictionary>
    {
        public override bool CanWrite => false;

        public override RemoteConfigDictionary ReadJson(JsonReader reader, Type objectType, RemoteConfigDictionary? existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            var token = JToken.Load(reader);
            if (token is not JObject obj)
                throw new JsonSerializationException("RemoteConfigDefaultValues must be a JSON object");
            var result = new RemoteConfigDictionary();
            if (obj.ContainsKey("m_keys") || obj.ContainsKey("m_values"))
            {
                result.m_keys = obj["m_keys"] is JArray keys ? keys.Select(ReadStoredKey).ToArray() : null;
                result.m_values = obj["m_values"] is JArray values ? values.Select(ReadText).ToArray() : null;
                result.OnAfterDeserialize();
                return result;
            }
            foreach (var property in obj.Properties())
            {
                if (!TryReadKey(property.Name, out var key))
                {
                    Zelvora.Engine.Diagnostics.Log.Warning($"[GameConfig] no remote setting named \"{property.Name}\"; its default is ignored");
                    continue;
                }
                result[key] = ReadText(property.Value);
            }
            return result;
        }

        public override void WriteJson(JsonWriter writer, RemoteConfigDictionary? value, JsonSerializer serializer) =>
            throw new NotSupportedException();

        private static bool TryReadKey(string name, out RemoteConfigs key)
        {
            if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                key = (RemoteConfigs)number;
                return Enum.IsDefined(key);
            }
            return Enum.TryParse(name, ignoreCase: false, out key) && Enum.IsDefined(key) && key.ToString() == name;
        }

        private static RemoteConfigs ReadStoredKey(JToken token) =>
            token.Type == JTokenType.Integer
                ? (RemoteConfigs)token.Value<int>()
                : throw new JsonSerializationException($"m_keys holds {token.Type}, not a numeric member value");

        private static string ReadText(JToken token) =>
            token.Type == JTokenType.String
                ? token.Value<string>()!
                : throw new JsonSerializationException($"a remote default must be a text, not {token.Type} at {token.Path}");
    }
}
