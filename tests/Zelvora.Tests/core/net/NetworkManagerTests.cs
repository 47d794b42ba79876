/*
 * Sends NetworkManager's requests to a loopback HTTP server and checks the results, headers, text
 * decoding, limits and the thread the caller resumes on. A test maps a path to a prepared
 * response, starts a request and passes its task to Run, which steps the headless host until the
 * task ends. The transport, the backstop time-out and the body cap are static settings, so
 * whatever a test changes is put back afterwards. WatchedTransport wraps the real transport to
 * note when a request was first seen done.
 */
using System.Diagnostics;
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Hosting;

namespace Zelvora.Tests.Core.Net;

/// <summary>
/// Keeps these tests from running beside others of the collection, which would see the changed
/// static settings and share the one host.
/// </summary>
[Collection("Engine")]
public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// The PNG signature and eight more bytes, sixteen in all. 0x89 cannot start a UTF-8 character,
    /// so a body that passed through text on its way would come back changed.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 6, 7, 8];

    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly LoopbackServer _server = LoopbackServer.Start();

    public NetworkManagerTests()
    {
        _server.Map("/a.png", LoopbackResponse.Bytes(Png, "image/png"));
        // The document's counters are static, so without the reset the rows of Typed_get would add
        // to each other's counts.
        ServerListDocument.ResetCounts();
    }

    public void Dispose()
    {
        // Restored after every test, including those that never changed it. Then the server and
        // the host go, in reverse order of their creation.
        NetworkManager.Transport = HttpTransport.Shared;
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The test's thread is also the host's main thread, where awaiting code resumes. Blocking on
    /// the task here could therefore wait for ever, so frames are run until it ends.
    /// </summary>
    private T Run<T>(Task<T> task) => _host.Until("the request to end", task);

    /// <summary>
    /// A null Data means that the bytes are not checked. FileIsNull says whether the file request
    /// gives null for the same response.
    /// </summary>
    private record GetCase(LoopbackResponse Response, bool Success, byte[]? Data, bool FileIsNull);

    /// <summary>
    /// Attributes can carry only constants, so the rows below name their case and look it up here.
    /// The table shows the file request's rule: it gives null for a failure, and also for a success
    /// whose content type names a charset, in any capitals.
    /// </summary>
    private static readonly Dictionary<string, GetCase> GetCases = new()
    {
        ["png"] = new(LoopbackResponse.Bytes(Png, "image/png"), true, Png, false),
        ["text with charset"] = new(LoopbackResponse.Text("hello"), true, "hello"u8.ToArray(), true),
        ["charset written with capitals"] = new(new LoopbackResponse { Body = Png, Headers = [new("content-TYPE", "Image/PNG; CharSet=binary")] }, true, Png, true),
        ["lower-case header name, no charset"] = new(new LoopbackResponse { Body = Png, Headers = [new("content-type", "image/png")] }, true, Png, false),
        ["no content type"] = new(LoopbackResponse.Bytes(Png, null), true, Png, false),
        ["empty body"] = new(LoopbackResponse.Bytes([], "image/png"), true, [], false),
        ["404 keeps its error body"] = new(LoopbackResponse.Bytes(Png, "image/png", 404), false, Png, true),
        ["500 without body"] = new(LoopbackResponse.Empty(500), false, [], true),
        ["dropped connection"] = new(LoopbackResponse.Drop(), false, [], true),
        ["dropped part-way through the body"] = new(LoopbackResponse.Bytes(Png, "image/png").DroppedAfter(4), false, null, true),
        ["redirect"] = new(LoopbackResponse.Redirect("/a.png"), true, Png, false),
        ["redirect loop"] = new(LoopbackResponse.Redirect("/case"), false, null, true),
    };

    [Theory]
    [InlineData("png")]
    [InlineData("text with charset")]
    [InlineData("charset written with capitals")]
    [InlineData("lower-case header name, no charset")]
    [InlineData("no content type")]
    [InlineData("empty body")]
    [InlineData("404 keeps its error body")]
    [InlineData("500 without body")]
    [InlineData("dropped connection")]
    [InlineData("dropped part-way through the body")]
    [InlineData("redirect")]
    [InlineData("redirect loop")]
    public void Byte_get_and_file_get(string name)
    {
        var c = GetCases[name];
        // The same response serves both requests below. The redirect loop points back to this very
        // path.
        _server.Map("/case", c.Response);
        var url = _server.Url("/case");

        var result = Run(NetworkManager.GetRequestTaskBin(url, 5, false));
        Assert.Equal(c.Success, result.Success);
        // An error text is present exactly when the request failed.
        Assert.Equal(c.Success, result.Error == null);
        Assert.Null(result.Text);
        // A byte request gives an empty array rather than null, even when the connection was
        // dropped.
        Assert.NotNull(result.Data);
        if (c.Data != null) Assert.Equal(c.Data, result.Data);
        // There is no header map when no answer arrived.
        if (result.Headers != null)
        {
            // One map for response and content headers, any spelling of the name.
            Assert.Equal(result.Headers.ContainsKey("Content-Type"), result.Headers.ContainsKey("CONTENT-type"));
            Assert.True(result.Headers.ContainsKey("content-length") || !c.Success || name.StartsWith("redirect"));
        }

        var file = Run(NetworkManager.GetFileRequestTask(url, 5));
        if (c.FileIsNull) Assert.Null(file);
        else Assert.Equal(c.Data, file);
    }

    [Fact]
    public void A_content_type_sent_by_the_server_reaches_the_header_map()
    {
        _server.Map("/t", LoopbackResponse.Text("x", "text/plain; charset=utf-8").WithHeader("X-Extra", "1"));
        var result = Run(NetworkManager.GetRequestTaskText(_server.Url("/t"), 5, false));
        Assert.Equal("text/plain; charset=utf-8", result.Headers!["content-type"]);
        Assert.Equal("1", result.Headers["x-extra"]);
        // One call must make one request, with no second fetch for the headers.
        Assert.Equal(1, _server.Hits("/t"));
    }

    /// <summary>
    /// The byte E9 is é in ISO 8859-1, while UTF-8 needs C3 A9 for it. A missing or unknown charset
    /// falls back to UTF-8, a leading byte order mark is dropped, and a quoted charset name is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=iso-8859-1", "63 61 66 E9", "café")]
    [InlineData("text/plain", "63 61 66 C3 A9", "café")]
    [InlineData(null, "EF BB BF 7B 7D", "{}")]
    [InlineData("application/json; charset=\"utf-16\"", "7B 00 7D 00", "{}")]
    [InlineData("text/plain; charset=x-unknown", "63 61 66 C3 A9", "café")]
    public void Text_is_decoded_in_the_named_character_set(string? contentType, string hex, string expected)
    {
        _server.Map("/t", LoopbackResponse.Bytes(Convert.FromHexString(hex.Replace(" ", "")), contentType));
        var result = Run(NetworkManager.GetRequestTaskText(_server.Url("/t"), 5, false));
        Assert.True(result.Success);
        // The reverse of the byte request: here the text is filled in and the bytes are left null.
        Assert.Null(result.Data);
        Assert.Equal(expected, result.Text);
        // The overload that takes a string and returns only the text has to decode in the same
        // way.
        Assert.Equal(expected, Run(NetworkManager.GetRequestTask(_server.Url("/t").ToString())));
    }

    [Theory]
    [InlineData("document", 200, """{"servers":["https://a/"]}""", true)]
    [InlineData("404 whose body is a document", 404, """{"servers":["https://evil/"]}""", false)]
    [InlineData("500 whose body is a document", 500, """{"servers":[]}""", false)]
    [InlineData("empty body", 200, "", false)]
    [InlineData("not json", 200, "<html>down</html>", false)]
    [InlineData("array where an object is due", 200, "[1]", false)]
    public void Typed_get(string name, int status, string body, bool parsed)
    {
        // Starts at -1, so that a handler that never ran cannot be mistaken for one that saw no
        // document created.
        var createdAtRequest = -1;
        _server.Map("/doc.json", _ =>
        {
            // Notes how many documents exist at the moment the request reaches the server.
            createdAtRequest = ServerListDocument.Created;
            return LoopbackResponse.Json(body, status);
        });

        var doc = Run(NetworkManager.GetRequestTask<ServerListDocument>(_server.Url("/doc.json"), -1, true));

        Assert.Equal(1, createdAtRequest); // made before the request went out
        Assert.True(parsed == (doc != null), name);
        if (doc != null)
        {
            Assert.Equal(["https://a/"], doc.Servers!);
            // The body has no version, so the field keeps its default.
            Assert.Equal(0, doc.Version);
        }
        // An empty body and an error status are never offered to the parser.
        Assert.Equal(body.Length == 0 || status >= 400 ? 0 : 1, ServerListDocument.Parses);
    }

    [Fact]
    public void Typed_get_with_a_parser_that_throws_gives_null()
    {
        // The body is valid JSON, so the null can come only from the parser's exception, which
        // must not reach the caller.
        _server.Map("/doc.json", LoopbackResponse.Json("{}"));
        Assert.Null(Run(NetworkManager.GetRequestTask<ThrowingDocument>(_server.Url("/doc.json"), 5, false)));
    }

    [Fact]
    public void A_time_out_ends_a_request_that_gets_no_answer()
    {
        _server.Map("/silent", LoopbackResponse.Never());
        var watch = Stopwatch.StartNew();
        var result = Run(NetworkManager.GetRequestTaskBin(_server.Url("/silent"), 1, false));
        Assert.False(result.Success);
        Assert.Contains("timeout", result.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(result.Data!);
        // Measured in real time: 0.9 leaves room for timer inaccuracy below the one second asked
        // for, and 5 for a busy machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 5);
    }

    [Fact]
    public void A_slow_answer_within_the_time_out_succeeds()
    {
        // A delay of 0.3 s against a limit of 2 s shows that waiting alone is no failure.
        _server.Map("/slow", LoopbackResponse.Bytes(Png, "image/png").WithDelay(TimeSpan.FromMilliseconds(300)));
        Assert.Equal(Png, Run(NetworkManager.GetFileRequestTask(_server.Url("/slow"), 2)));
    }

    // One request per case: each waits out the backstop (a second here) in real time, since the
    // HTTP client's time-out runs on the real clock.
    [Theory]
    [InlineData("text, no time-out")]
    [InlineData("text, negative time-out")]
    [InlineData("plain text get")]
    [InlineData("header get")]
    public void Requests_without_a_time_out_of_their_own_stop_at_the_backstop(string request)
    {
        _server.Map("/silent", LoopbackResponse.Never());
        // The setting is static, so it is saved and put back in the finally block, or later tests
        // would run with one second.
        var saved = HttpTransport.BackstopTimeout;
        HttpTransport.BackstopTimeout = TimeSpan.FromSeconds(1);
        try
        {
            var url = _server.Url("/silent");
            var watch = Stopwatch.StartNew();
            // Each kind of request reports failure in its own way: Success is false, the text is
            // empty, or the header map is null. Zero and negative time-outs both count as none.
            var failed = request switch
            {
                "text, no time-out" => !Run(NetworkManager.GetRequestTaskText(url, 0, false)).Success,
                "text, negative time-out" => !Run(NetworkManager.GetRequestTaskText(url, -1, false)).Success,
                "plain text get" => Run(NetworkManager.GetRequestTask(url.ToString())) == "",
                _ => Run(NetworkManager.GetResponseHeaderTask(url.ToString())) == null,
            };
            Assert.True(failed, request);
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 5);
        }
        finally
        {
            HttpTransport.BackstopTimeout = saved;
        }
    }

    /// <summary>
    /// 1024 bytes are exactly the cap and pass; one more fails. Without a Content-Length the excess
    /// cannot be known in advance and shows only as the bytes arrive.
    /// </summary>
    [Theory]
    [InlineData(1024, false, true)]
    [InlineData(1025, false, false)]
    [InlineData(1025, true, false)]
    public void Bodies_over_the_cap_fail(int size, bool withoutLength, bool success)
    {
        var response = LoopbackResponse.Bytes(new byte[size], "application/octet-stream");
        _server.Map("/big", withoutLength ? response.WithoutContentLength() : response);
        var saved = HttpTransport.MaxBodyBytes;
        HttpTransport.MaxBodyBytes = 1024;
        try
        {
            var result = Run(NetworkManager.GetRequestTaskBin(_server.Url("/big"), 5, false));
            Assert.Equal(success, result.Success);
            // A body over the cap yields no bytes at all, not the first 1024.
            Assert.Equal(success ? size : 0, result.Data!.Length);
        }
        finally
        {
            HttpTransport.MaxBodyBytes = saved;
        }
    }

    [Fact]
    public void Head_and_text_get_of_a_plain_url()
    {
        _server.Map("/missing", LoopbackResponse.Text("nope", status: 404));
        _server.Map("/hello", LoopbackResponse.Text("hi there"));

        var headers = Run(NetworkManager.GetResponseHeaderTask(_server.Url("/a.png").ToString()));
        Assert.Equal("image/png", headers!["Content-Type"]);
        // The length is that of the sixteen-byte picture, although a HEAD answer carries no body.
        Assert.Equal(Png.Length.ToString(), headers["content-length"]);
        // Single also fails if the path was asked for more than once.
        Assert.Equal("HEAD", _server.Requests.Single(r => r.Path == "/a.png").Method);

        Assert.Null(Run(NetworkManager.GetResponseHeaderTask(_server.Url("/missing").ToString())));
        Assert.Equal("hi there", Run(NetworkManager.GetRequestTask(_server.Url("/hello").ToString())));
        Assert.Equal("", Run(NetworkManager.GetRequestTask(_server.Url("/missing").ToString())));
        // An address that cannot be parsed gives the same result as a failed request, an empty
        // text or a null map, and does not throw.
        Assert.Equal("", Run(NetworkManager.GetRequestTask("not a url")));
        Assert.Null(Run(NetworkManager.GetResponseHeaderTask("")));
    }

    [Fact]
    public void Nothing_listening_is_a_failed_request()
    {
        // The port is read first, then the server is closed, which leaves an address where nothing
        // listens. The class's Dispose closes the server a second time.
        var port = _server.Port;
        _server.Dispose();
        var result = Run(NetworkManager.GetRequestTaskText(new Uri($"http://127.0.0.1:{port}/x"), 5, false));
        Assert.False(result.Success);
        Assert.NotNull(result.Error);
        Assert.Null(result.Headers);
        Assert.Equal("", result.Text);
    }

    [Fact]
    public void The_caller_continues_on_the_main_thread()
    {
        var main = Environment.CurrentManagedThreadId;
        async Task<int> Probe()
        {
            // What follows the await runs wherever the caller is resumed, so the returned id tells
            // the thread.
            await NetworkManager.GetRequestTaskBin(_server.Url("/a.png"), 5, true);
            return Environment.CurrentManagedThreadId;
        }
        Assert.Equal(main, Run(Probe()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wait_frame_before_dispose_holds_the_result_20_ms(bool wait)
    {
        var watched = new WatchedTransport(HttpTransport.Shared, _host.Clock);
        NetworkManager.Transport = watched;
        var task = NetworkManager.GetRequestTaskBin(_server.Url("/a.png"), 5, wait);
        var result = Run(task);
        // Taken directly after Run, before another frame can move the clock.
        var completedAt = _host.Clock.Now;

        Assert.NotNull(watched.DoneSeenAt);
        var held = completedAt - watched.DoneSeenAt!.Value;
        // The clock moves in steps, so the hold may overrun by up to one. With steps of 0.016 s,
        // for instance, it would end after two, at 0.032, within the limit of 0.036. The 1e-9
        // absorbs rounding.
        if (wait) Assert.InRange(held, 0.02 - 1e-9, 0.02 + _host.Clock.Step + 1e-9);
        else Assert.Equal(0, held, 9);
        Assert.Equal(Png, result.Data);
    }

    /// <summary>Notes the frame-clock time at which the request was first seen done.</summary>
    private sealed class WatchedTransport(IHttpTransport inner, IClock clock) : IHttpTransport
    {
        /// <summary>
        /// Null until a request has been seen done, which lets the test tell "never polled as done"
        /// from time zero.
        /// </summary>
        public double? DoneSeenAt { get; private set; }

        public IHttpOperation Start(HttpMethod method, Uri url, int timeoutSeconds, long maxBodyBytes = 0) =>
            new Operation(inner.Start(method, url, timeoutSeconds, maxBodyBytes), this, clock);

        private sealed class Operation(IHttpOperation inner, WatchedTransport owner, IClock clock) : IHttpOperation
        {
            public bool IsDone
            {
                get
                {
                    var done = inner.IsDone;
                    // IsDone may be read again after the end; ??= keeps the time of the first
                    // sighting, from which the hold is measured.
                    if (done) owner.DoneSeenAt ??= clock.Now;
                    return done;
                }
            }

            public HttpOutcome Outcome => inner.Outcome;

            public void Dispose() => inner.Dispose();
        }
    }
}
