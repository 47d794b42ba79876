using Tools;

namespace Data.ServerDataManager;

/// <summary>The content-server client: documents and files fetched from the first server that answers.</summary>
public interface IServerDataManager
{
    void SetServers(List<string> servers);

    /// <param name="maxBytes">The most bytes the document may take as text (see <see cref="ContentLimits"/>).</param>
    Task<AsyncResult<T>> GetServerVersion<T>(string networkPath, long version, long maxBytes = ContentLimits.MaxDocumentBytes) where T : class, IVersionedData, new();

    /// <param name="maxBytes">The most bytes the file may hold: a picture's or a banner package's limit.</param>
    Task<AsyncResult<byte[]>> GetServerBinaryFile(string networkPath, long maxBytes);
}

/// <summary>
/// Walks its servers once per request, the one that answered last first. A server fails a request
/// when it cannot be reached, times out, answers with a status outside 200–299 (an error page never
/// stands in for a document or a file), sends more than what was asked for may hold (the HTTP
/// client logs that), or sends something unusable; the next one is tried at once. Nothing is
/// retried and nothing else is logged: the callers judge by the result.
/// </summary>
public sealed class ServerDataManager : IServerDataManager
{
    /// <summary>Each server gets this long to deliver a file.</summary>
    public const int BinaryTimeoutSeconds = 10;

    private readonly GameConfig _gameConfig;
    private string _currentServer = "";
    private List<string> _servers = new();

    public ServerDataManager(GameConfig gameConfig)
    {
        _gameConfig = gameConfig ?? throw new ArgumentNullException(nameof(gameConfig));
    }

    /// <summary>The server that answered last; empty before the first request.</summary>
    public string CurrentServer => _currentServer;

    /// <summary>Keeps the given list itself; each request walks a copy of it.</summary>
    public void SetServers(List<string> servers) => _servers = servers ?? new List<string>();

    /// <summary>
    /// The document at <paramref name="networkPath"/>, read with its own lenient parse, with its
    /// <see cref="IVersionedData.Version"/> then set to <paramref name="version"/> whatever the parse put there.
    /// </summary>
    public async Task<AsyncResult<T>> GetServerVersion<T>(string networkPath, long version, long maxBytes = ContentLimits.MaxDocumentBytes) where T : class, IVersionedData, new()
    {
        var document = await Walk(networkPath, url => FetchDocument<T>(url, maxBytes));
        if (document == null) return AsyncResult<T>.Failed;
        document.Version = version;
        return AsyncResult<T>.Of(document);
    }

    /// <summary>The bytes of the file at <paramref name="networkPath"/>; possibly empty.</summary>
    public async Task<AsyncResult<byte[]>> GetServerBinaryFile(string networkPath, long maxBytes)
    {
        var bytes = await Walk(networkPath, url => FetchFile(url, maxBytes));
        return bytes == null ? AsyncResult<byte[]>.Failed : AsyncResult<byte[]>.Of(bytes);
    }

    private async Task<TResult?> Walk<TResult>(string networkPath, Func<Uri, Task<TResult?>> fetch) where TResult : class
    {
        if (string.IsNullOrEmpty(_currentServer)) _currentServer = _gameConfig.DefaultServerApiUrl;
        foreach (var server in ServerUrls.RequestOrder(_currentServer, _servers))
        {
            var url = ServerUrls.Resolve(server, _gameConfig.SubUrlByRT, networkPath);
            if (url == null) continue;
            var result = await fetch(url);
            if (result == null) continue;
            _currentServer = server;
            return result;
        }
        return null;
    }

    private static async Task<T?> FetchDocument<T>(Uri url, long maxBytes) where T : class, IVersionedData, new()
    {
        var document = new T();
        var response = await NetworkManager.GetRequestTaskText(url, 0, false, maxBytes);
        if (!IsOk(response) || string.IsNullOrEmpty(response.Text)) return null;
        try
        {
            return document.Parse(response.Text) ? document : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static async Task<byte[]?> FetchFile(Uri url, long maxBytes)
    {
        var response = await NetworkManager.GetRequestTaskBin(url, BinaryTimeoutSeconds, true, maxBytes);
        if (!IsOk(response)) return null;
        // A response that names a character set is a text page, never a file.
        if (response.Headers != null && response.Headers.TryGetValue("Content-Type", out var type)
            && type.ToLowerInvariant().Contains("charset", StringComparison.Ordinal))
            return null;
        return response.Data ?? [];
    }

    private static bool IsOk(NetworkManager.DownloadResult response) =>
        response.Success && response.StatusCode is >= 200 and <= 299;
}
