using System.Text;

namespace Zelvora.TestSupport;

/// <summary>
/// What the loopback server sends for one request: a status, headers in the exact order and
/// spelling given, a body, and the faults to act out (a delay, never answering, dropping the
/// connection before or part-way through the body). Immutable; the With methods return copies.
/// </summary>
public sealed record LoopbackResponse
{
    public int Status { get; init; } = 200;

    /// <summary>Reason phrase of the status line; a standard one when null.</summary>
    public string? Reason { get; init; }

    /// <summary>Sent as given (names keep their case). Content-Length and Connection are added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    public byte[] Body { get; init; } = [];

    /// <summary>Waited before anything is sent.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Reads the request, then sends nothing and keeps the connection open until disposal.</summary>
    public bool NeverAnswer { get; init; }

    /// <summary>Reads the request, then closes the connection without sending anything.</summary>
    public bool DropConnection { get; init; }

    /// <summary>When set, sends the head (announcing the whole body) and this many body bytes, then closes.</summary>
    public int? DropAfterBodyBytes { get; init; }

    /// <summary>Sends no Content-Length: the body runs until the connection closes.</summary>
    public bool OmitContentLength { get; init; }

    /// <summary>When set, the body goes in chunks of this many bytes (Transfer-Encoding: chunked, no Content-Length).</summary>
    public int? ChunkBytes { get; init; }

    public static LoopbackResponse Text(string body, string? contentType = "text/plain; charset=utf-8", int status = 200) =>
        Bytes(Encoding.UTF8.GetBytes(body), contentType, status);

    public static LoopbackResponse Json(string json, int status = 200) =>
        Bytes(Encoding.UTF8.GetBytes(json), "application/json", status);

    /// <summary>A body with the given content type; null sends no Content-Type header at all.</summary>
    public static LoopbackResponse Bytes(byte[] body, string? contentType = "application/octet-stream", int status = 200) =>
        new()
        {
            Status = status,
            Body = body,
            Headers = contentType == null ? [] : [new("Content-Type", contentType)],
        };

    public static LoopbackResponse Empty(int status) => new() { Status = status };

    public static LoopbackResponse Redirect(string location, int status = 302) =>
        new() { Status = status, Headers = [new("Location", location)] };

    public static LoopbackResponse Never() => new() { NeverAnswer = true };

    public static LoopbackResponse Drop() => new() { DropConnection = true };

    public LoopbackResponse WithStatus(int status) => this with { Status = status };

    public LoopbackResponse WithDelay(TimeSpan delay) => this with { Delay = delay };

    public LoopbackResponse WithBody(byte[] body) => this with { Body = body };

    /// <summary>Adds a header (a repeated name sends the header twice).</summary>
    public LoopbackResponse WithHeader(string name, string value) =>
        this with { Headers = [.. Headers, new(name, value)] };

    /// <summary>Removes every header of that name, compared without regard to case.</summary>
    public LoopbackResponse WithoutHeader(string name) =>
        this with { Headers = [.. Headers.Where(h => !string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))] };

    public LoopbackResponse DroppedAfter(int bodyBytes) => this with { DropAfterBodyBytes = bodyBytes };

    public LoopbackResponse WithoutContentLength() => this with { OmitContentLength = true };

    public LoopbackResponse Chunked(int chunkBytes = 64 * 1024) => this with { ChunkBytes = chunkBytes };
}

/// <summary>One request as the loopback server read it.</summary>
public sealed class LoopbackRequest
{
    public required string Method { get; init; }

    /// <summary>The request target as sent, e.g. "/a%20b/c.json?x=1".</summary>
    public required string Target { get; init; }

    /// <summary>The decoded path, always starting with "/", without the query.</summary>
    public required string Path { get; init; }

    /// <summary>The query without its "?", or the empty text.</summary>
    public required string Query { get; init; }

    /// <summary>Request headers; names compare without regard to case, repeated ones are joined with ", ".</summary>
    public required IReadOnlyDictionary<string, string> Headers { get; init; }

    public required byte[] Body { get; init; }
}
