/*
 * Checks how the content client picks a server and which answers it accepts. The first class feeds
 * table rows to the address helpers, which need no network. The second starts loopback servers,
 * maps a fixed answer to a path, runs a client request to its end through the test bed, and then
 * looks at the returned data, the hit counts and the client's current server. A failed server
 * hands the request on to the next in order, so the servers are given different bodies to show
 * whose answer was taken. SetServers must come before the request it is meant to steer.
 */
using Data;
using Data.ServerDataManager;
using Client = Data.ServerDataManager.ServerDataManager;

namespace Zelvora.Tests.Data.Content;

public sealed class ServerUrlTests
{
    /// <summary>
    /// The folder is resolved against the base first, then the path against that result, by the
    /// usual rule that whatever follows the last slash is replaced. A base ending in "api" without
    /// a slash therefore loses "api", and "content" without a slash is lost when books.json is
    /// resolved. A result that is not http or https, or a base that is not absolute, gives null.
    /// </summary>
    [Theory]
    [InlineData("http://h/api/", "content/", "books.json", "http://h/api/content/books.json")]
    [InlineData("http://h/api", "content/", "books.json", "http://h/content/books.json")]
    [InlineData("http://h/api/", "content", "books.json", "http://h/api/books.json")]
    [InlineData("http://h/", "release/", "books/books.json/../meta.json", "http://h/release/books/meta.json")]
    [InlineData("https://h:8443/a/", "", "images/000.png", "https://h:8443/a/images/000.png")]
    [InlineData("http://h/api/", "release/", "/rooted.json", "http://h/rooted.json")]
    // A key spliced into a path could switch hosts: the reason keys are checked before they get here.
    [InlineData("http://h/api/", "release/", "//evil.example/x.png", "http://evil.example/x.png")]
    [InlineData("http://h/api/", "release/", "ftp://h/x", null)]
    [InlineData("ftp://h/api/", "release/", "x.json", null)]
    [InlineData("relative/base/", "release/", "x.json", null)]
    [InlineData("", "release/", "x.json", null)]
    public void Addresses_resolve_twice_and_trailing_slashes_decide(string serverBase, string sub, string path, string? expected) =>
        Assert.Equal(expected, ServerUrls.Resolve(serverBase, sub, path)?.AbsoluteUri);

    /// <summary>
    /// The current server goes to the front and one matching entry leaves the list. With B current,
    /// "B,A,B" loses its first B and becomes B, then A,B; with D current, nothing matches and D is
    /// simply added.
    /// </summary>
    [Theory]
    [InlineData("D", "", "D")]
    [InlineData("D", "A,B", "D,A,B")]
    [InlineData("B", "A,B,C", "B,A,C")]
    [InlineData("B", "B,A,B", "B,A,B")]
    [InlineData("A", "A", "A")]
    public void Request_order_puts_the_current_server_first_and_drops_only_its_first_copy(string current, string list, string expected)
    {
        // Splitting an empty string yields one empty entry, not none, so the empty list needs its
        // own case.
        var servers = list.Length == 0 ? new List<string>() : list.Split(',').ToList();
        Assert.Equal(expected.Split(','), ServerUrls.RequestOrder(current, servers));
        // The caller's list must keep its length: the order has to be built in a copy, or repeated
        // requests would wear the client's list down.
        Assert.Equal(list.Length == 0 ? 0 : list.Split(',').Length, servers.Count);
    }

    /// <summary>
    /// A slash is added only when the first part is non-empty and does not already end in one.
    /// Nothing is collapsed here: "../" stays in the text until the address is resolved, and a
    /// leading slash on the second part gives a double slash.
    /// </summary>
    [Theory]
    [InlineData("books/books.json", "../meta.json", "books/books.json/../meta.json")]
    [InlineData("books/", "meta.json", "books/meta.json")]
    [InlineData("books", "meta.json", "books/meta.json")]
    [InlineData("", "meta.json", "meta.json")]
    [InlineData("books", "/meta.json", "books//meta.json")]
    public void Meta_paths_are_joined_like_file_paths(string first, string second, string expected) =>
        Assert.Equal(expected, ServerUrls.PathJoin(first, second));

    /// <summary>
    /// Relative paths and full http or https addresses pass. A leading double slash is refused
    /// because it would name another host, and backslashes, other schemes, empty and null are
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("events/header.png", true)]
    [InlineData("https://cdn.example/banners/a.banner", true)]
    [InlineData("http://cdn.example/a.png", true)]
    [InlineData("//evil.example/a.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("c:\\x.png", false)]
    [InlineData("a\\b.png", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Server_paths_named_by_documents_stay_on_http(string? path, bool safe) =>
        Assert.Equal(safe, ServerUrls.IsSafeServerPath(path));
}

[Collection("Engine")]
public sealed class ServerDataManagerTests : IDisposable
{
    /// <summary>
    /// Requests name only doc.json; the client puts the release folder in front, so answers must be
    /// mapped and hits counted under the full path.
    /// </summary>
    private const string Doc = "/release/doc.json";
    private readonly ContentTestBed _bed = new(shipCatalogue: false);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so servers and files are not
    /// carried from one case to the next.
    /// </summary>
    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Unless told otherwise, the first server is the client's default base. It is then tried first
    /// without standing in the list, which is empty of these servers until a test calls SetServers.
    /// </summary>
    private (Client Client, LoopbackServer[] Servers) ClientWith(int count, string? defaultBase = null)
    {
        // ToArray runs the lazy query once; without it, each later enumeration would start another
        // set of servers.
        var servers = Enumerable.Range(0, count).Select(_ => _bed.Serve()).ToArray();
        var client = new Client(ContentTestBed.Config(defaultBase ?? servers[0].BaseUri.AbsoluteUri));
        return (client, servers);
    }

    /// <summary>
    /// The failing answer also carries a readable document, so only its status 500 can make the
    /// client reject it. Mapping the same path again replaces the earlier answer, which lets a
    /// server change its behaviour within a test.
    /// </summary>
    private static void Answer(LoopbackServer server, bool ok) =>
        server.Map(Doc, ok ? LoopbackResponse.Json("""{"lastupdate": 77}""") : LoopbackResponse.Json("""{"lastupdate": 1}""", 500));

    [Fact]
    public void The_default_base_is_tried_first_then_the_list_in_order_and_the_answering_server_becomes_current()
    {
        var (client, s) = ClientWith(3);
        Answer(s[0], false);
        Answer(s[1], false);
        Answer(s[2], true);
        // The default base is not in the list.
        client.SetServers([s[1].BaseUri.AbsoluteUri, s[2].BaseUri.AbsoluteUri]);

        var result = _bed.Run(client.GetServerVersion<MetaInfo>("doc.json", 0));

        Assert.True(result.Success);
        // One hit each shows that a failed server is not retried before the next one gets its
        // turn.
        Assert.Equal([1, 1, 1], s.Select(x => x.Hits(Doc)));
        Assert.Equal(s[2].BaseUri.AbsoluteUri, client.CurrentServer);

        // The next request starts with the server that answered.
        foreach (var x in s) x.ResetHits();
        _bed.Run(client.GetServerVersion<MetaInfo>("doc.json", 0));
        // The order is now the third server, then the second. The first has dropped out, as it was
        // current only by being the default and is not listed.
        Assert.Equal([0, 0, 1], s.Select(x => x.Hits(Doc)));
    }

    [Fact]
    public void The_last_server_listed_twice_is_tried_twice_in_one_pass()
    {
        var (client, s) = ClientWith(2);
        Answer(s[0], true);
        Answer(s[1], false);
        client.SetServers([s[1].BaseUri.AbsoluteUri]);
        // This successful request settles the first server as current before the list is changed.
        _bed.Run(client.GetServerVersion<MetaInfo>("doc.json", 0));
        Assert.Equal(s[0].BaseUri.AbsoluteUri, client.CurrentServer);

        // Now the current server stands twice in the list: its first copy moves to the front, the later one stays.
        Answer(s[0], false);
        client.SetServers([s[0].BaseUri.AbsoluteUri, s[1].BaseUri.AbsoluteUri, s[0].BaseUri.AbsoluteUri]);
        foreach (var x in s) x.ResetHits();
        var result = _bed.Run(client.GetServerVersion<MetaInfo>("doc.json", 0));

        Assert.False(result.Success);
        // With the first server current, the list first, second, first is tried in just that
        // order: two hits for it and one for the other.
        Assert.Equal(2, s[0].Hits(Doc));
        Assert.Equal(1, s[1].Hits(Doc));
        Assert.Equal(s[0].BaseUri.AbsoluteUri, client.CurrentServer);
    }

    [Fact]
    public void When_every_server_fails_there_is_one_failure_after_one_pass_and_the_current_server_stays()
    {
        var (client, s) = ClientWith(2);
        Answer(s[0], false);
        Answer(s[1], false);
        // Entries that cannot become an http address must be passed over without ending the pass,
        // so the usable server stands last, behind both of them.
        client.SetServers(["ftp://not-a-server/", "no address at all", s[1].BaseUri.AbsoluteUri]);

        var result = _bed.Run(client.GetServerVersion<MetaInfo>("doc.json", 5));

        Assert.False(result.Success);
        Assert.Null(result.Data);
        Assert.Equal([1, 1], s.Select(x => x.Hits(Doc)));
        Assert.Equal(s[0].BaseUri.AbsoluteUri, client.CurrentServer);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(302)]
    public void An_error_status_with_a_document_body_is_a_failed_server(int status)
    {
        var (client, s) = ClientWith(2);
        var response = LoopbackResponse.Json("""{"servers": []}""", status);
        // The 302 is given an empty header list, so it names no target that could be followed.
        s[0].Map("/release/servers.json", status == 302 ? response with { Headers = [] } : response);
        s[1].Map("/release/servers.json", LoopbackResponse.Json("""{"servers": ["http://a.example/"]}"""));
        client.SetServers([s[1].BaseUri.AbsoluteUri]);

        var result = _bed.Run(client.GetServerVersion<ServersInfo>("servers.json", 0));

        Assert.True(result.Success);
        // Had the error body been accepted, the list would be empty instead of holding the second
        // server's entry.
        Assert.Equal(["http://a.example/"], result.Data!.Servers);
        Assert.Equal(1, s[0].Hits("/release/servers.json"));
    }

    /// <summary>
    /// Version is the number passed in the request, 0 or 12 here, while the document's own
    /// lastupdate of 77 lands in Timestamp. A caller must therefore pass the version it wants to
    /// see on the result.
    /// </summary>
    [Fact]
    public void A_fetched_document_carries_the_version_asked_for_not_its_own()
    {
        var (client, s) = ClientWith(1);
        Answer(s[0], true);
        var meta = _bed.Run(client.GetServerVersion<MetaInfo>("doc.json", 0)).Data!;
        Assert.Equal(0, meta.Version);
        Assert.Equal(77, meta.Timestamp);
        Assert.Equal(12, _bed.Run(client.GetServerVersion<MetaInfo>("doc.json", 12)).Data!.Version);
    }

    /// <summary>
    /// The word charset counts in any letter case and even on an image type; a missing content type
    /// is accepted.
    /// </summary>
    [Theory]
    [InlineData("text/html; charset=utf-8", false)]
    [InlineData("image/png; Charset=binary", false)]
    [InlineData("image/png", true)]
    [InlineData(null, true)]
    public void A_file_whose_content_type_names_a_charset_is_a_failed_server(string? contentType, bool firstServerServes)
    {
        var (client, s) = ClientWith(2);
        s[0].Map("/release/images/a.png", LoopbackResponse.Bytes([1, 2, 3], contentType));
        s[1].Map("/release/images/a.png", LoopbackResponse.Bytes([9], "image/png"));
        client.SetServers([s[1].BaseUri.AbsoluteUri]);

        var result = _bed.Run(client.GetServerBinaryFile("images/a.png", ContentLimits.MaxPictureBytes));

        Assert.True(result.Success);
        Assert.Equal(firstServerServes ? new byte[] { 1, 2, 3 } : [9], result.Data);
        Assert.Equal(firstServerServes ? 0 : 1, s[1].Hits("/release/images/a.png"));
    }
    /// <summary>
    /// The names steer the test: the ending "document" selects the document request over the binary
    /// one, and "chunked document" is handled by the default arm of the switch. A new name needs
    /// its own arm.
    /// </summary>
    public static TheoryData<string> OversizeAnswers => new() { "chunked picture", "gzip bomb picture", "stated banner package", "chunked document" };

    [Theory]
    [MemberData(nameof(OversizeAnswers))]
    public void An_answer_over_what_its_kind_may_hold_is_a_failed_server_with_a_log_line(string kind)
    {
        var (client, s) = ClientWith(2);
        client.SetServers([s[1].BaseUri.AbsoluteUri]);
        var path = kind.EndsWith("document", StringComparison.Ordinal) ? "/release/servers.json" : "/release/files/a.bin";
        // The chunked bodies state no length up front, so the limit must be enforced while
        // reading. In the document case an entry is 19 bytes with its quotes plus a comma, so
        // limit / 19 entries come to about 20/19 of the limit, just over it.
        var (bad, good) = kind switch
        {
            "chunked picture" => (LoopbackResponse.Bytes(new byte[ContentLimits.MaxPictureBytes + 1], "image/png").Chunked(), LoopbackResponse.Bytes([1], "image/png")),
            // A few kilobytes on the wire that inflate to four times the limit.
            "gzip bomb picture" => (LoopbackResponse.Bytes(Gzip(new byte[4 * ContentLimits.MaxPictureBytes]), "image/png").WithHeader("Content-Encoding", "gzip"), LoopbackResponse.Bytes([1], "image/png")),
            "stated banner package" => (LoopbackResponse.Bytes(new byte[ContentLimits.MaxBannerPackageBytes + 1]), LoopbackResponse.Bytes([1])),
            _ => (LoopbackResponse.Json("""{"servers": [""" + string.Join(",", Enumerable.Repeat("\"http://a.example/\"", (int)(ContentLimits.MaxDocumentBytes / 19))) + "]}").Chunked(),
                  LoopbackResponse.Json("""{"servers": ["http://b.example/"]}""")),
        };
        s[0].Map(path, bad);
        s[1].Map(path, good);

        bool served = kind.EndsWith("document", StringComparison.Ordinal)
            ? _bed.Run(client.GetServerVersion<ServersInfo>("servers.json", 0)).Data?.Servers.SequenceEqual(["http://b.example/"]) == true
            : _bed.Run(client.GetServerBinaryFile("files/a.bin", kind == "stated banner package" ? ContentLimits.MaxBannerPackageBytes : ContentLimits.MaxPictureBytes)).Data?.SequenceEqual(new byte[] { 1 }) == true;

        Assert.True(served, "the second server's answer was not taken");
        Assert.Equal(1, s[0].Hits(path));
        // The list is locked while it is searched, since enumerating it during an append from
        // another thread would throw.
        lock (_bed.Lines) Assert.Contains(_bed.Lines, l => l.Line.Contains("[http]", StringComparison.Ordinal) && l.Line.Contains(path, StringComparison.Ordinal));
    }

    private static byte[] Gzip(byte[] plain)
    {
        using var packed = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, because its last block and
        // trailer are written only then. ToArray still works on the memory stream that closing it
        // also closes.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize)) gzip.Write(plain);
        return packed.ToArray();
    }
}
