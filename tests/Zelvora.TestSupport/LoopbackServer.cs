using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zelvora.TestSupport;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a port of its own, for tests that must not leave the
/// machine. It answers every connection with one response and then closes it, which keeps faults
/// (delays, silence, dropped connections) exact and lets tests count hits per path.
/// </summary>
/// <remarks>
/// A request is answered by, in order: <see cref="Override"/>, the response or handler mapped to
/// its path, a file under <see cref="RootFolder"/>, else 404. HEAD gets the head of what GET would
/// get. Request bodies are read (by Content-Length) and kept on the request.
/// </remarks>
public sealed class LoopbackServer : IDisposable
{
    private const int MaxHeadBytes = 64 * 1024;
    private const int MaxRequestBody = 16 * 1024 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Func<LoopbackRequest, LoopbackResponse>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<LoopbackRequest> _requests = new();
    private readonly ConcurrentDictionary<Socket, Task> _connections = new();
    private readonly Task _acceptLoop;
    private int _disposed;

    private LoopbackServer(string? rootFolder)
    {
        RootFolder = rootFolder;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(backlog: 64);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseUri = new Uri($"http://127.0.0.1:{Port}/");
        _acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>Starts a server on a free port, serving files from <paramref name="rootFolder"/> when given.</summary>
    public static LoopbackServer Start(string? rootFolder = null) => new(rootFolder);

    public int Port { get; }

    /// <summary>"http://127.0.0.1:{port}/", with the trailing slash.</summary>
    public Uri BaseUri { get; }

    /// <summary>Folder whose files are served by their relative path; read on every request.</summary>
    public string? RootFolder { get; set; }

    /// <summary>When set, answers every request (a server-wide fault: down, silent, slow, 500).</summary>
    public LoopbackResponse? Override { get; set; }

    /// <summary>Waited before every response, on top of the response's own delay.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Content type by file extension (lower case, with the dot) for served files; null sends none.</summary>
    public IDictionary<string, string?> ContentTypes { get; } = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
    {
        [".json"] = "application/json",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".txt"] = "text/plain; charset=utf-8",
    };

    /// <summary>Content type of a served file whose extension is not in <see cref="ContentTypes"/>.</summary>
    public string? DefaultContentType { get; set; } = "application/octet-stream";

    /// <summary>The absolute URL of a path (with or without its leading "/", may carry a query).</summary>
    public Uri Url(string pathAndQuery) => new(BaseUri, pathAndQuery.TrimStart('/'));

    /// <summary>Answers <paramref name="path"/> (decoded, without query) with a fixed response.</summary>
    public LoopbackServer Map(string path, LoopbackResponse response) => Map(path, _ => response);

    /// <summary>Answers <paramref name="path"/> with whatever the handler returns (called on a server thread).</summary>
    public LoopbackServer Map(string path, Func<LoopbackRequest, LoopbackResponse> handler)
    {
        _routes[Normalize(path)] = handler;
        return this;
    }

    public void Unmap(string path) => _routes.TryRemove(Normalize(path), out _);

    /// <summary>Requests read for <paramref name="path"/> so far, whatever was answered.</summary>
    public int Hits(string path) => _hits.TryGetValue(Normalize(path), out var n) ? n : 0;

    public int TotalHits => _hits.Values.Sum();

    /// <summary>Every request read so far, in arrival order.</summary>
    public IReadOnlyList<LoopbackRequest> Requests => _requests.ToArray();

    public void ResetHits()
    {
        _hits.Clear();
        _requests.Clear();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _stop.Cancel();
        try { _listener.Stop(); } catch (SocketException) { }
        foreach (var socket in _connections.Keys) CloseQuietly(socket);
        var pending = _connections.Values.Append(_acceptLoop).ToArray();
        try { Task.WaitAll(pending, TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { /* each connection already swallowed its own faults */ }
        _stop.Dispose();
    }

    private static string Normalize(string path) => path.StartsWith('/') ? path : "/" + path;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            socket.NoDelay = true;
            // Registered before it runs so that Dispose always finds it.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var task = Task.Run(async () =>
            {
                await start.Task.ConfigureAwait(false);
                await Serve(socket).ConfigureAwait(false);
            });
            _connections[socket] = task;
            start.SetResult();
            if (_stop.IsCancellationRequested) CloseQuietly(socket);
        }
    }

    private async Task Serve(Socket socket)
    {
        var token = _stop.Token;
        try
        {
            await using var stream = new NetworkStream(socket, ownsSocket: false);
            var request = await ReadRequest(stream, token).ConfigureAwait(false);
            if (request == null) return;
            _hits.AddOrUpdate(request.Path, 1, (_, n) => n + 1);
            _requests.Enqueue(request);

            LoopbackResponse response;
            try
            {
                response = Resolve(request);
            }
            catch (Exception e)
            {
                response = LoopbackResponse.Text($"handler failed: {e.Message}", status: 500);
            }

            var delay = Delay + response.Delay;
            if (delay > TimeSpan.Zero) await Task.Delay(delay, token).ConfigureAwait(false);
            if (response.NeverAnswer)
            {
                await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
                return;
            }
            if (response.DropConnection)
            {
                Reset(socket);
                return;
            }

            var head = BuildHead(response);
            await stream.WriteAsync(head, token).ConfigureAwait(false);
            if (request.Method != "HEAD")
            {
                var count = response.DropAfterBodyBytes is { } n ? Math.Clamp(n, 0, response.Body.Length) : response.Body.Length;
                if (response.ChunkBytes is { } chunk)
                {
                    for (int at = 0; at < count; at += chunk)
                    {
                        var size = Math.Min(chunk, count - at);
                        await stream.WriteAsync(Encoding.ASCII.GetBytes($"{size:x}\r\n"), token).ConfigureAwait(false);
                        await stream.WriteAsync(response.Body.AsMemory(at, size), token).ConfigureAwait(false);
                        await stream.WriteAsync("\r\n"u8.ToArray(), token).ConfigureAwait(false);
                    }
                    if (response.DropAfterBodyBytes == null) await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token).ConfigureAwait(false);
                }
                else
                {
                    await stream.WriteAsync(response.Body.AsMemory(0, count), token).ConfigureAwait(false);
                }
                if (response.DropAfterBodyBytes != null)
                {
                    await stream.FlushAsync(token).ConfigureAwait(false);
                    Reset(socket);
                    return;
                }
            }
            await stream.FlushAsync(token).ConfigureAwait(false);
            try { socket.Shutdown(SocketShutdown.Send); } catch (SocketException) { }
        }
        catch (Exception)
        {
            // A client that went away, a cancelled delay at disposal: nothing to report.
        }
        finally
        {
            CloseQuietly(socket);
            _connections.TryRemove(socket, out _);
        }
    }

    private LoopbackResponse Resolve(LoopbackRequest request)
    {
        if (Override is { } forced) return forced;
        if (_routes.TryGetValue(request.Path, out var handler)) return handler(request);
        return ServeFile(request.Path) ?? LoopbackResponse.Text("not found", status: 404);
    }

    private LoopbackResponse? ServeFile(string path)
    {
        var root = RootFolder;
        if (root == null) return null;
        var relative = path.TrimStart('/');
        if (relative.Length == 0) return null;
        var segments = relative.Split('/');
        if (segments.Any(s => s is "" or "." or ".." || s.Contains('\\') || s.Contains('\0'))) return null;
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, Path.Combine(segments)));
        if (!full.StartsWith(rootFull.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (!File.Exists(full)) return null;
        byte[] body;
        try { body = File.ReadAllBytes(full); }
        catch (IOException) { return LoopbackResponse.Text("file busy", status: 503); }
        var type = ContentTypes.TryGetValue(Path.GetExtension(full), out var known) ? known : DefaultContentType;
        return LoopbackResponse.Bytes(body, type);
    }

    private static byte[] BuildHead(LoopbackResponse response)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(response.Status).Append(' ')
            .Append(response.Reason ?? ReasonFor(response.Status)).Append("\r\n");
        var hasLength = false;
        foreach (var (name, value) in response.Headers)
        {
            if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase)) continue;
            hasLength |= name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase);
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        if (response.ChunkBytes != null) head.Append("Transfer-Encoding: chunked\r\n");
        else if (!hasLength && !response.OmitContentLength) head.Append("Content-Length: ").Append(response.Body.Length).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        return Encoding.Latin1.GetBytes(head.ToString());
    }

    private static string ReasonFor(int status) => status switch
    {
        200 => "OK",
        204 => "No Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };

    /// <summary>Reads one request head and its Content-Length body; null when the client sent none.</summary>
    private static async Task<LoopbackRequest?> ReadRequest(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[8192];
        var received = new MemoryStream();
        int headEnd;
        while (true)
        {
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return null;
            received.Write(buffer, 0, n);
            headEnd = IndexOfHeadEnd(received.GetBuffer(), (int)received.Length);
            if (headEnd >= 0) break;
            if (received.Length > MaxHeadBytes) return null;
        }

        var all = received.GetBuffer();
        var lines = Encoding.Latin1.GetString(all, 0, headEnd).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length < 3) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }

        var bodyStart = headEnd + 4;
        var length = headers.TryGetValue("Content-Length", out var text) && int.TryParse(text, out var l) ? Math.Clamp(l, 0, MaxRequestBody) : 0;
        var body = new MemoryStream();
        body.Write(all, bodyStart, (int)Math.Min(received.Length - bodyStart, length));
        while (body.Length < length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, length - body.Length)), token).ConfigureAwait(false);
            if (n == 0) break;
            body.Write(buffer, 0, n);
        }

        var target = requestLine[1];
        var pathPart = target;
        if (Uri.TryCreate(target, UriKind.Absolute, out var absolute) && absolute.Scheme.StartsWith("http", StringComparison.Ordinal))
            pathPart = absolute.PathAndQuery;
        var q = pathPart.IndexOf('?');
        var rawPath = q >= 0 ? pathPart[..q] : pathPart;
        return new LoopbackRequest
        {
            Method = requestLine[0].ToUpperInvariant(),
            Target = target,
            Path = Normalize(Uri.UnescapeDataString(rawPath)),
            Query = q >= 0 ? pathPart[(q + 1)..] : "",
            Headers = headers,
            Body = body.ToArray(),
        };
    }

    private static int IndexOfHeadEnd(byte[] data, int length)
    {
        for (var i = 0; i + 3 < length; i++)
        {
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n') return i;
        }
        return -1;
    }

    /// <summary>Closes with a reset so the client sees the connection broken, not a clean end.</summary>
    private static void Reset(Socket socket)
    {
        try { socket.LingerState = new LingerOption(true, 0); } catch (SocketException) { } catch (ObjectDisposedException) { }
        CloseQuietly(socket);
    }

    private static void CloseQuietly(Socket socket)
    {
        try { socket.Close(); } catch (Exception) { /* already gone */ }
    }
}
