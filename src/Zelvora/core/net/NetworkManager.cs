using Zelvora.Engine;
using Data;

namespace Tools;

/// <summary>
/// GET and HEAD requests that a caller awaits. Each request is started, polled with
/// <see cref="TaskHelper.WaitUntil"/> and released on the caller's thread, so a caller on the main
/// thread continues there. Failures come back in the result, not as exceptions; nothing is
/// logged here, the callers decide.
/// </summary>
public static class NetworkManager
{
    /// <summary>The outcome of one request.</summary>
    public sealed class DownloadResult
    {
        /// <summary>A response arrived and was neither a connection error, an HTTP error status (400 or more) nor a failed body.</summary>
        public bool Success { get; init; }

        /// <summary>What went wrong; null on success.</summary>
        public string? Error { get; init; }

        /// <summary>The body as text (text requests only), in the response's character set, else UTF-8.</summary>
        public string? Text { get; init; }

        /// <summary>The body bytes (byte requests only).</summary>
        public byte[]? Data { get; init; }

        /// <summary>Response headers, names compared without regard to case; null when the response carried none.</summary>
        public IReadOnlyDictionary<string, string>? Headers { get; init; }

        /// <summary>The HTTP status, 0 when no response arrived.</summary>
        internal int StatusCode { get; init; }
    }

    /// <summary>Replaced by tests that need to watch a request; the shared HTTP client otherwise.</summary>
    internal static IHttpTransport Transport { get; set; } = HttpTransport.Shared;

    static NetworkManager() => ProcessState.Register(nameof(NetworkManager), () => Transport = HttpTransport.Shared);

    /// <summary>
    /// A GET of <paramref name="url"/>; the body comes back as <see cref="DownloadResult.Data"/> when
    /// <paramref name="binaryData"/>, else as <see cref="DownloadResult.Text"/>. A
    /// <paramref name="timeout"/> in whole seconds above 0 abandons the request that long after its
    /// start. <paramref name="waitFrameBeforeDispose"/> holds the result 20 ms after the request is done.
    /// A body over <paramref name="maxBytes"/> (above 0; what the thing asked for may hold) fails the request.
    /// </summary>
    public static async Task<DownloadResult> GetRequestTask(Uri url, bool binaryData, int timeout, bool waitFrameBeforeDispose, long maxBytes = 0)
    {
        using var request = Transport.Start(HttpMethod.Get, url, timeout, maxBytes);
        await TaskHelper.WaitUntil(() => request.IsDone);
        var outcome = request.Outcome;
        var result = new DownloadResult
        {
            Success = outcome.Success,
            Error = outcome.Error,
            Text = binaryData ? null : HttpTransport.Decode(outcome.Body, outcome.Charset),
            Data = binaryData ? outcome.Body : null,
            Headers = outcome.Headers,
            StatusCode = outcome.Status,
        };
        if (waitFrameBeforeDispose) await TaskHelper.WaitTime(0.02f);
        return result;
    }

    public static Task<DownloadResult> GetRequestTaskBin(Uri url, int timeout, bool waitFrameBeforeDispose, long maxBytes = 0) =>
        GetRequestTask(url, true, timeout, waitFrameBeforeDispose, maxBytes);

    public static Task<DownloadResult> GetRequestTaskText(Uri url, int timeout, bool waitFrameBeforeDispose, long maxBytes = 0) =>
        GetRequestTask(url, false, timeout, waitFrameBeforeDispose, maxBytes);

    /// <summary>
    /// The body bytes of a file, or null when the request failed or the response's content type
    /// names a character set (a text page is never a file). An empty body gives an empty array.
    /// </summary>
    public static async Task<byte[]?> GetFileRequestTask(Uri url, int timeout, long maxBytes = 0)
    {
        var result = await GetRequestTaskBin(url, timeout, true, maxBytes);
        if (!result.Success) return null;
        if (result.Headers != null && result.Headers.TryGetValue("Content-Type", out var type)
            && type.ToLowerInvariant().Contains("charset", StringComparison.Ordinal))
            return null;
        return result.Data ?? [];
    }

    /// <summary>
    /// A document fetched and read with its own <see cref="IVersionedData.Parse"/>, or null. The
    /// document is made before the request is sent; its version is left as the parse left it.
    /// An answer with an HTTP error status is never read as a document: an error page that
    /// happens to be JSON would otherwise replace good cached data. <paramref name="ignoreErrors"/>
    /// changes nothing.
    /// </summary>
    public static async Task<T?> GetRequestTask<T>(Uri url, int timeout, bool ignoreErrors, long maxBytes = 0) where T : class, IVersionedData, new()
    {
        _ = ignoreErrors;
        var document = new T();
        var result = await GetRequestTaskText(url, timeout, false, maxBytes);
        if (string.IsNullOrEmpty(result.Text) || result.StatusCode >= 400) return null;
        try
        {
            return document.Parse(result.Text) ? document : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>A GET without a time-out of its own; the body text on success, else the empty text.</summary>
    public static async Task<string> GetRequestTask(string url)
    {
        if (!TryMakeUrl(url, out var uri)) return "";
        using var request = Transport.Start(HttpMethod.Get, uri, 0);
        await TaskHelper.WaitUntil(() => request.IsDone);
        var outcome = request.Outcome;
        return outcome.Success ? HttpTransport.Decode(outcome.Body, outcome.Charset) : "";
    }

    /// <summary>A HEAD request without a time-out of its own; the header map on success, else null.</summary>
    public static async Task<IReadOnlyDictionary<string, string>?> GetResponseHeaderTask(string url)
    {
        if (!TryMakeUrl(url, out var uri)) return null;
        using var request = Transport.Start(HttpMethod.Head, uri, 0);
        await TaskHelper.WaitUntil(() => request.IsDone);
        var outcome = request.Outcome;
        return outcome.Success ? outcome.Headers : null;
    }

    // A text that is no absolute URL is a failed request, as a host that cannot be reached is.
    private static bool TryMakeUrl(string? url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!);
}
