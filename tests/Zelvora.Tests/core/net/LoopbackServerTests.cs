/*
 * Checks the small HTTP server that other tests use as their remote end: file serving, counting,
 * mapped and forced answers, path confinement and shutdown. The constructor builds a temporary
 * folder, and each test starts its own LoopbackServer on that folder, on a part of it or on none.
 * Ordinary requests go through HttpClient; RawRequest writes straight to a socket where the client
 * would tidy the path or the header names.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zelvora.Tests.Core.Net;

/// <summary>The test server itself: later content tests lean on its file serving and counters.</summary>
public sealed class LoopbackServerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zelvora-loopback-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// With no proxy and no automatic redirects, the status a test sees is the one the server
    /// itself sent.
    /// </summary>
    private readonly HttpClient _client = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });

    public LoopbackServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "pics"));
        File.WriteAllText(Path.Combine(_root, "meta.json"), """{"lastupdate":1}""");
        File.WriteAllBytes(Path.Combine(_root, "pics", "a b.png"), [1, 2, 3]);
        // Lies beside _root, two levels above pics, so "../../" from pics would reach it if the
        // server let a path climb.
        File.WriteAllText(Path.Combine(_root, "..", Path.GetFileName(_root) + "-secret.txt"), "secret");
    }

    public void Dispose()
    {
        _client.Dispose();
        Directory.Delete(_root, recursive: true);
        // The recursive delete above does not reach this file. The path still works with _root
        // gone, because .NET folds ".." as text before it touches the disk.
        File.Delete(Path.Combine(_root, "..", Path.GetFileName(_root) + "-secret.txt"));
    }

    [Fact]
    public async Task Serves_files_with_content_types_and_counts_hits_per_path()
    {
        using var server = LoopbackServer.Start(_root);

        using var meta = await _client.GetAsync(server.Url("meta.json?v=2"));
        Assert.Equal(HttpStatusCode.OK, meta.StatusCode);
        Assert.Equal("application/json", meta.Content.Headers.ContentType!.ToString());
        Assert.Equal("""{"lastupdate":1}""", await meta.Content.ReadAsStringAsync());

        using var pic = await _client.GetAsync(server.Url("/pics/a%20b.png"));
        Assert.Equal(new byte[] { 1, 2, 3 }, await pic.Content.ReadAsByteArrayAsync());
        Assert.Equal("image/png", pic.Content.Headers.ContentType!.MediaType);

        using var missing = await _client.GetAsync(server.Url("/pics/none.png"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // Hits takes the path with or without its leading slash and in decoded form: a%20b.png is
        // counted as "a b.png". The 404 counts too, hence three in total.
        Assert.Equal(1, server.Hits("/meta.json"));
        Assert.Equal(1, server.Hits("pics/a b.png"));
        Assert.Equal(3, server.TotalHits);
        Assert.Equal("v=2", server.Requests[0].Query);

        // Mapped paths win over files, the override over both.
        server.Map("/meta.json", LoopbackResponse.Json("{}", 503));
        using (var mapped = await _client.GetAsync(server.Url("/meta.json"))) Assert.Equal(HttpStatusCode.ServiceUnavailable, mapped.StatusCode);
        server.Override = LoopbackResponse.Empty(500);
        using (var forced = await _client.GetAsync(server.Url("/pics/a%20b.png"))) Assert.Equal(HttpStatusCode.InternalServerError, forced.StatusCode);

        server.ResetHits();
        Assert.Equal(0, server.TotalHits);
    }

    /// <summary>
    /// The targets climb with plain dots, encoded dots, encoded slashes, backslashes and an
    /// absolute address. They need the raw socket, since Uri would fold the dot segments away
    /// before sending.
    /// </summary>
    [Theory]
    [InlineData("/../../{secret}")]
    [InlineData("/%2e%2e/%2e%2e/{secret}")]
    [InlineData("/..%2f..%2f{secret}")]
    [InlineData("/..\\..\\{secret}")]
    [InlineData("http://x/../../{secret}")]
    public void Paths_never_leave_the_folder(string target)
    {
        using var server = LoopbackServer.Start(Path.Combine(_root, "pics"));
        var secret = Path.GetFileName(_root) + "-secret.txt";
        var response = RawRequest(server.Port, $"GET {target.Replace("{secret}", secret)} HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 404", response);
        Assert.DoesNotContain("secret", response[response.IndexOf("\r\n\r\n", StringComparison.Ordinal)..]);
    }

    [Fact]
    public async Task Disposal_ends_silent_connections_at_once()
    {
        var server = LoopbackServer.Start();
        server.Map("/never", LoopbackResponse.Never());
        var pending = _client.GetAsync(server.Url("/never"));
        // Disposal must meet an open request, not one that has yet to arrive.
        Assert.True(SpinWait.SpinUntil(() => server.Hits("/never") == 1, TimeSpan.FromSeconds(5)));

        var watch = Stopwatch.StartNew();
        server.Dispose();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => pending);
        server.Dispose(); // twice is harmless
    }

    [Fact]
    public async Task Headers_go_out_as_written_and_head_gets_no_body()
    {
        using var server = LoopbackServer.Start();
        server.Map("/h", LoopbackResponse.Text("body!", "text/plain").WithHeader("x-Odd-Case", "1").WithHeader("x-odd-case", "2"));

        using var get = await _client.GetAsync(server.Url("/h"));
        // HttpClient merges both spellings under one name that ignores case, so only the raw
        // answer below can show the case as sent.
        Assert.Equal(["1", "2"], get.Headers.GetValues("X-ODD-CASE"));
        using var head = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Url("/h")));
        // "body!" is five bytes: HEAD states the length that a GET would have, without sending
        // them.
        Assert.Equal(5, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        var raw = RawRequest(server.Port, "GET /h HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.Contains("\r\nx-Odd-Case: 1\r\n", raw);
    }

    /// <summary>
    /// Returns status line, headers and body as one string. ReadToEnd ends only when the server
    /// closes the connection, so this relies on the server doing so after its answer. Latin1 turns
    /// each byte into one character, so no byte is lost.
    /// </summary>
    private static string RawRequest(int port, string request)
    {
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        using var stream = tcp.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.Latin1);
        return reader.ReadToEnd();
    }
}
