using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tools;

/// <summary>What one finished request produced, whatever its outcome.</summary>
internal sealed class HttpOutcome
{
    /// <summary>A response arrived with a status below 400, a body within the cap, and no redirect left unfollowed.</summary>
    public bool Success { get; init; }

    public string? Error { get; init; }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int Status { get; init; }

    /// <summary>The body bytes received (part of them when the transfer broke off).</summary>
    public byte[] Body { get; init; } = [];

    /// <summary>Response and content headers in one map, names compared without regard to case; null without a response.</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    /// <summary>The character set that the response's content type names, or null.</summary>
    public string? Charset { get; init; }
}

/// <summary>A request under way: polled for completion on the main thread, then released.</summary>
internal interface IHttpOperation : IDisposable
{
    bool IsDone { get; }

    /// <summary>Read only once <see cref="IsDone"/> is true.</summary>
    HttpOutcome Outcome { get; }
}

internal interface IHttpTransport
{
    /// <param name="timeoutSeconds">The request's own time-out; 0 or less leaves only the backstop.</param>
    /// <param name="maxBodyBytes">The most body bytes (after any decompression) what is asked for may hold; 0 or less leaves only the client's own cap.</param>
    IHttpOperation Start(HttpMethod method, Uri url, int timeoutSeconds, long maxBodyBytes = 0);
}

/// <summary>
/// The HTTP client behind every request of the app. The data moves on the client's own threads;
/// the caller only polls <see cref="IHttpOperation.IsDone"/> and reads the outcome afterwards.
/// </summary>
/// <remarks>
/// Limits the callers never set: a request without a time-out of its own is still abandoned after
/// <see cref="BackstopTimeout"/>, a body larger than <see cref="MaxBodyBytes"/> (or the smaller cap
/// a caller gives for what it asks for) fails the request with a log line,
/// and at most <see cref="MaxRedirects"/> redirects are followed (a redirect beyond them fails).
/// </remarks>
internal sealed class HttpTransport : IHttpTransport, IDisposable
{
    public const int MaxRedirects = 5;

    public static readonly HttpTransport Shared = new();

    private readonly HttpClient _client;

    public HttpTransport()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            Proxy = new LoopbackBypass(HttpClient.DefaultProxy),
            UseProxy = true,
        };
        // Time-outs are per request (the caller's or the backstop), so the client itself has none.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public void Dispose() => _client.Dispose();

    /// <summary>How long a request without a time-out of its own may take.</summary>
    public static TimeSpan BackstopTimeout { get; set; } = TimeSpan.FromSeconds(100);

    /// <summary>The largest body accepted; a larger one fails the request and is not kept.</summary>
    public static long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    private const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    static HttpTransport() => ProcessState.Register(nameof(HttpTransport), () => MaxBodyBytes = DefaultMaxBodyBytes);

    public IHttpOperation Start(HttpMethod method, Uri url, int timeoutSeconds, long maxBodyBytes = 0)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(url);
        var limit = timeoutSeconds > 0 ? TimeSpan.FromSeconds(timeoutSeconds) : BackstopTimeout;
        var cap = maxBodyBytes > 0 ? Math.Min(maxBodyBytes, MaxBodyBytes) : MaxBodyBytes;
        var cancel = new CancellationTokenSource(limit);
        var token = cancel.Token;
        // Run off the caller's context: nothing of the transfer may queue onto the main thread.
        var task = Task.Run(() => Send(method, url, limit, cap, token), CancellationToken.None);
        return new Operation(task, cancel);
    }

    private async Task<HttpOutcome> Send(HttpMethod method, Uri url, TimeSpan limit, long cap, CancellationToken token)
    {
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            return new HttpOutcome { Error = $"Unsupported URL: {url}" };

        using var request = new HttpRequestMessage(method, url);
        HttpResponseMessage response;
        try
        {
            response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return new HttpOutcome { Error = TimeoutText(limit) };
        }
        catch (Exception e)
        {
            return new HttpOutcome { Error = "Cannot connect to destination host: " + Describe(e) };
        }

        using (response)
        {
            var status = (int)response.StatusCode;
            var headers = MergeHeaders(response);
            var charset = CharsetOf(headers);
            var body = new MemoryStream();
            string? error = null;
            var declared = response.Content.Headers.ContentLength;
            // The cap counts what the (decompressing) stream gives, so a chunked body or a small
            // compressed one that inflates past it fails as well as one whose length says so.
            if (declared > cap)
            {
                error = BodyTooLarge(url, cap);
            }
            else
            {
                try
                {
                    await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    var buffer = new byte[81920];
                    int n;
                    while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                    {
                        if (body.Length + n > cap)
                        {
                            error = BodyTooLarge(url, cap);
                            body.SetLength(0);
                            break;
                        }
                        body.Write(buffer, 0, n);
                    }
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    error = TimeoutText(limit);
                }
                catch (Exception e)
                {
                    error = "Failed to receive data: " + Describe(e);
                }
            }

            if (error == null && status >= 400)
                error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
            if (error == null && status is >= 300 and < 400 && response.Headers.Location != null)
                error = $"Redirect limit exceeded ({MaxRedirects}) or redirect not allowed: {status}";

            return new HttpOutcome
            {
                Success = error == null,
                Error = error,
                Status = status,
                Body = body.ToArray(),
                Headers = headers,
                Charset = charset,
            };
        }
    }

    /// <summary>
    /// The client keeps Content-Type, Content-Length and the like among the content's headers, not
    /// the response's; callers look them up in one map, so both go in. Values are kept as sent.
    /// </summary>
    internal static IReadOnlyDictionary<string, string>? MergeHeaders(HttpResponseMessage response)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(HttpHeaders headers)
        {
            foreach (var (name, values) in headers.NonValidated)
            {
                var value = string.Join(", ", values);
                map[name] = map.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
            }
        }
        Add(response.Headers);
        Add(response.Content.Headers);
        return map.Count == 0 ? null : map;
    }

    private static string? CharsetOf(IReadOnlyDictionary<string, string>? headers)
    {
        if (headers == null || !headers.TryGetValue("Content-Type", out var type)) return null;
        return MediaTypeHeaderValue.TryParse(type, out var parsed) && !string.IsNullOrWhiteSpace(parsed.CharSet)
            ? parsed.CharSet.Trim().Trim('"')
            : null;
    }

    /// <summary>
    /// Body text in the character set the response names, UTF-8 when it names none or one this
    /// runtime does not know. A byte-order mark wins over the header and is not part of the text.
    /// </summary>
    internal static string Decode(byte[] body, string? charset)
    {
        if (body.Length == 0) return "";
        ReadOnlySpan<byte> bytes = body;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Encoding.UTF8.GetString(bytes[3..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0x00, 0x00])) return Encoding.UTF32.GetString(bytes[4..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(bytes[2..]);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        var encoding = Encoding.UTF8;
        if (charset != null)
        {
            try { encoding = Encoding.GetEncoding(charset); }
            catch (ArgumentException) { /* unknown name: UTF-8, as with none */ }
        }
        return encoding.GetString(bytes);
    }

    private static string TimeoutText(TimeSpan limit) =>
        $"Request timeout after {limit.TotalSeconds:0.###} s";

    /// <summary>The error of a body over its cap; it is logged as well, since no caller may see it otherwise.</summary>
    private static string BodyTooLarge(Uri url, long cap)
    {
        var error = $"Response body is larger than {cap} bytes";
        Log.Warning($"[http] {url.GetLeftPart(UriPartial.Path)}: {error}; the request failed");
        return error;
    }

    private static string Describe(Exception e)
    {
        var inner = e.InnerException;
        return inner == null || inner.Message == e.Message ? e.Message : $"{e.Message} ({inner.Message})";
    }

    /// <summary>The system's proxy, except for this machine itself, which no proxy can reach for us.</summary>
    private sealed class LoopbackBypass(IWebProxy inner) : IWebProxy
    {
        public ICredentials? Credentials
        {
            get => inner.Credentials;
            set => inner.Credentials = value;
        }

        public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : inner.GetProxy(destination);

        public bool IsBypassed(Uri host) => host.IsLoopback || inner.IsBypassed(host);
    }

    private sealed class Operation : IHttpOperation
    {
        private readonly Task<HttpOutcome> _task;
        private readonly CancellationTokenSource _cancel;

        public Operation(Task<HttpOutcome> task, CancellationTokenSource cancel)
        {
            _task = task;
            _cancel = cancel;
        }

        public bool IsDone => _task.IsCompleted;

        public HttpOutcome Outcome => _task.IsCompletedSuccessfully
            ? _task.Result
            : new HttpOutcome { Error = _task.Exception?.GetBaseException().Message ?? "Request not finished" };

        public void Dispose()
        {
            if (!_task.IsCompleted) _cancel.Cancel();
            // The token source may still be read by a transfer being torn down; let it go with the task.
            _task.ContinueWith(static (_, state) => ((CancellationTokenSource)state!).Dispose(), _cancel,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }
}
