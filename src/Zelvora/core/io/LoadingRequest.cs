using System.Text;
using Zelvora.Engine.Threading;

namespace Tools.IO;

/// <summary>What a finished request holds: the body bytes, absent or empty when nothing could be read.</summary>
public sealed class ResponseBuffer
{
    public ResponseBuffer(byte[]? data) => Data = data;

    public byte[]? Data { get; }

    /// <summary>The body as text: UTF-8 unless a byte-order mark says otherwise, the mark left out.</summary>
    public string? Text => Data == null ? null : DecodeText(Data);

    internal static string DecodeText(byte[] data)
    {
        using var reader = new StreamReader(new MemoryStream(data, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>
/// GET requests whose completion is reported on the main thread. An http or https address goes
/// through the HTTP client; any other location is a path of the file system, read as it stands
/// (never decoded as a URI), which is how the app reads its own assets folder. No success test is made: a failed
/// request hands on whatever body there was, absent or empty when nothing could be read.
/// </summary>
public static class LoadingRequest
{
    /// <summary>The poll interval of the waiting reads; each test runs on the main thread.</summary>
    public const int PollMilliseconds = 10;

    private static readonly Lazy<HttpClient> Http = new(() => new HttpClient(new SocketsHttpHandler { MaxAutomaticRedirections = 10 })
    {
        Timeout = TimeSpan.FromSeconds(100),
        MaxResponseContentBufferSize = 64L * 1024 * 1024,
    });

    /// <summary>
    /// Starts a GET of <paramref name="url"/> and returns at once; <paramref name="callback"/>
    /// gets the response buffer on the main thread (through the caller's synchronization
    /// context) when the request is complete, whatever its outcome. An empty url calls back at
    /// once with no buffer.
    /// </summary>
    public static void LoadWebRequest(string? url, Action<ResponseBuffer?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (string.IsNullOrEmpty(url))
        {
            callback(null);
            return;
        }
        var context = SynchronizationContext.Current ?? MainThread.Context;
        _ = Workers.Run(async () =>
        {
            byte[]? body;
            try
            {
                body = await Fetch(url);
            }
            catch (Exception)
            {
                body = null;
            }
            context.Post(_ => callback(new ResponseBuffer(body)), null);
        });
    }

    public static async Task<byte[]?> LoadFileBytesAsync(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var done = false;
        byte[]? result = null;
        LoadWebRequest(url, buffer =>
        {
            if (buffer != null) result = buffer.Data;
            done = true;
        });
        while (!done) await Task.Delay(PollMilliseconds);
        return result;
    }

    public static async Task<string?> LoadFileStringAsync(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var done = false;
        string? result = null;
        LoadWebRequest(url, buffer =>
        {
            if (buffer != null) result = buffer.Text;
            done = true;
        });
        while (!done) await Task.Delay(PollMilliseconds);
        return result;
    }

    private static async Task<byte[]?> Fetch(string url)
    {
        if (IsWebAddress(url, out var uri))
        {
            using var response = await Http.Value.GetAsync(uri, HttpCompletionOption.ResponseContentRead);
            return await response.Content.ReadAsByteArrayAsync();
        }
        // Anything else is a path of the file system, opened as it stands: read as a URI it would
        // have its escapes decoded, and "%2e%2e" would become a ".." that no path check saw.
        return await Task.Run(() => LoadingFile.LoadFileBytes(url));
    }

    private static bool IsWebAddress(string url, out Uri uri)
    {
        uri = null!;
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return false;
        return Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
    }
}
