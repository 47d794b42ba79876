/*
 * These tests hold the file, local, streaming and request loaders to one contract: null for an
 * empty or missing name, an empty result for an empty file, and text decoded by its byte-order
 * mark. Each test gets fresh data and assets folders from LocalFolders, puts files there and reads
 * them back. Asynchronous reads finish only when the test's own thread runs the queued callbacks,
 * so their tasks go through _folders.Run rather than being awaited. The remaining tests cover
 * names that climb out of a folder, percent signs, callback threads and HTTP errors.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tools.IO;
using Zelvora.Engine.Diagnostics;

namespace Zelvora.Tests.core.io;

[Collection("Engine")]
public sealed class FileLoaderTests : IDisposable
{
    private readonly LocalFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>
    /// The spelling matters: Load switches on the whole name, a "Streaming" prefix selects the
    /// assets folder, and "String" anywhere marks a text loader. "Streaming.Bytes" does not contain
    /// "String", so it counts as a byte loader. A name added here without an arm in Load ends in
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Loaders =>
    [
        "File.Bytes", "File.String", "File.BytesAsync", "File.StringAsync",
        "Local.Bytes", "Local.String", "Local.BytesAsync", "Local.StringAsync",
        "Streaming.Bytes", "Streaming.String", "Request.BytesAsync", "Request.StringAsync",
    ];

    /// <summary>Reads <paramref name="name"/> with a loader: a relative name for the folder loaders, a full path for the others.</summary>
    private object? Load(string loader, string? name)
    {
        var folder = loader.StartsWith("Streaming") ? _folders.Assets : _folders.Data;
        // Null and empty pass through unchanged. Path.Combine would throw on null and turn "" into
        // the folder itself, and the loader would never see the empty case.
        var full = string.IsNullOrEmpty(name) ? name : Path.Combine(folder, name);
        return loader switch
        {
            "File.Bytes" => LoadingFile.LoadFileBytes(full),
            "File.String" => LoadingFile.LoadFileString(full),
            "File.BytesAsync" => _folders.Run(LoadingFile.LoadFileBytesAsync(full)),
            "File.StringAsync" => _folders.Run(LoadingFile.LoadFileStringAsync(full)),
            "Local.Bytes" => LoadingLocal.LoadFileBytes(name),
            "Local.String" => LoadingLocal.LoadFileString(name),
            "Local.BytesAsync" => _folders.Run(LoadingLocal.LoadFileBytesAsync(name)),
            "Local.StringAsync" => _folders.Run(LoadingLocal.LoadFileStringAsync(name)),
            "Streaming.Bytes" => _folders.Run(LoadingStreaming.LoadFileBytes(name)),
            "Streaming.String" => _folders.Run(LoadingStreaming.LoadFileString(name)),
            "Request.BytesAsync" => _folders.Run(LoadingRequest.LoadFileBytesAsync(full)),
            "Request.StringAsync" => _folders.Run(LoadingRequest.LoadFileStringAsync(full)),
            _ => throw new ArgumentException(loader),
        };
    }

    private void Put(string loader, string name, byte[] bytes) =>
        File.WriteAllBytes(Path.Combine(loader.StartsWith("Streaming") ? _folders.Assets : _folders.Data, name), bytes);

    private static bool ReadsText(string loader) => loader.Contains("String");

    [Theory]
    [MemberData(nameof(Loaders))]
    public void Every_loader_answers_the_four_cases_alike(string loader)
    {
        // An empty path or address: null, before touching anything.
        Assert.Null(Load(loader, ""));
        Assert.Null(Load(loader, null));

        // A missing file (for the assets folder: a name the package lacks) completes with null.
        Assert.Null(Load(loader, "missing.bin"));

        // An existing empty file is empty, not null.
        Put(loader, "empty.bin", []);
        var empty = Load(loader, "empty.bin");
        Assert.NotNull(empty);
        // Text loaders give a string and the others a byte array, both boxed as object by Load,
        // hence the cast.
        if (ReadsText(loader)) Assert.Equal("", empty); else Assert.Empty((byte[])empty);

        // Text leaves a byte-order mark out, and follows the encoding it names.
        Put(loader, "bom8.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")]);
        // The preamble is FF FE, which tells a text loader to read UTF-16 although no encoding is
        // passed to it.
        Put(loader, "bom16.txt", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("wide ✓")]);
        if (ReadsText(loader))
        {
            Assert.Equal("héllo", Load(loader, "bom8.txt"));
            Assert.Equal("wide ✓", Load(loader, "bom16.txt"));
        }
        else
        {
            // Byte loaders keep the mark: 3 bytes for it and 6 for the text, since é takes two
            // bytes in UTF-8. The text loaders return 5 characters from the same file.
            Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo")], (byte[])Load(loader, "bom8.txt")!);
        }
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("sub/../../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("%2e%2e/outside.txt")]
    [InlineData("sub/%2E%2E/%2e%2e/outside.txt")]
    [InlineData("%2e%2e%2foutside.txt")]
    public void A_name_that_would_leave_its_folder_reads_as_missing_and_is_logged(string name)
    {
        // Root is the parent of both bound folders, so a relative name that got out would return
        // "secret" instead of null. The %2e forms get there only if something decodes them to
        // dots.
        File.WriteAllText(Path.Combine(_folders.Root, "outside.txt"), "secret");
        var lines = new List<string>();
        // Asynchronous loaders may log from another thread, so the list is locked here and again
        // when it is read. The sink is removed in the finally block because Log is static and
        // would keep it after the test.
        Action<LogLevel, string> sink = (_, line) => { lock (lines) lines.Add(line); };
        Log.AddSink(sink);
        try
        {
            Assert.Null(LoadingLocal.LoadFileString(name));
            Assert.Null(_folders.Run(LoadingLocal.LoadFileBytesAsync(name)));
            Assert.Null(_folders.Run(LoadingStreaming.LoadFileString(name)));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        lock (lines) Assert.Contains(lines, l => l.Contains("refused a path"));
    }

    [Fact]
    public void A_local_location_is_read_as_the_path_it_is_with_its_percent_signs_as_they_stand()
    {
        // Both "a%20b" and "a b" exist with different content, so decoding the path would show up
        // as "decoded" and not merely as a missing file.
        var literal = Directory.CreateDirectory(Path.Combine(_folders.Data, "a%20b")).FullName;
        File.WriteAllText(Path.Combine(literal, "f.txt"), "literal");
        Directory.CreateDirectory(Path.Combine(_folders.Data, "a b"));
        File.WriteAllText(Path.Combine(_folders.Data, "a b", "f.txt"), "decoded");

        Assert.Equal("literal", _folders.Run(LoadingRequest.LoadFileStringAsync(Path.Combine(literal, "f.txt"))));
    }

    [Fact]
    public void A_waiting_read_completes_only_after_its_callback_has_run_on_the_main_thread()
    {
        File.WriteAllText(Path.Combine(_folders.Assets, "doc.json"), "{}");
        var task = LoadingStreaming.LoadFileString("doc.json");

        // The read itself is quick, but its completion waits for the frame loop.
        Thread.Sleep(100);
        // Nothing has pumped the queue yet, so the task must still be open however long ago the
        // bytes arrived. Run below pumps it and lets it finish.
        Assert.False(task.IsCompleted);

        Assert.Equal("{}", _folders.Run(task));
    }

    [Fact]
    public void A_request_reports_completion_on_the_main_thread()
    {
        File.WriteAllText(Path.Combine(_folders.Assets, "doc.json"), "{}");
        var done = new TaskCompletionSource<int>();
        LoadingRequest.LoadWebRequest(Path.Combine(_folders.Assets, "doc.json"), buffer =>
        {
            Assert.Equal("{}", buffer!.Text);
            done.SetResult(Environment.CurrentManagedThreadId);
        });
        // Run pumps on this thread, so the id stored by the callback matches only if the callback
        // was queued to it rather than run on a worker.
        Assert.Equal(Environment.CurrentManagedThreadId, _folders.Run(done.Task));
    }

    [Fact]
    public void An_empty_address_calls_back_at_once_without_a_buffer()
    {
        var called = false;
        // Starts out non-null so that the final check proves the callback really passed null.
        // Nothing is pumped either: the callback must run inside the call.
        ResponseBuffer? buffer = new ResponseBuffer([]);
        LoadingRequest.LoadWebRequest("", b => { called = true; buffer = b; });
        Assert.True(called);
        Assert.Null(buffer);
    }

    [Fact]
    public void A_failed_http_request_hands_on_the_body_it_got()
    {
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // The server answers from the thread pool because Run keeps the test's thread busy until
        // the request ends. It serves exactly one request.
        _ = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            context.Response.StatusCode = 404;
            var body = "not here"u8.ToArray();
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        });

        // Unlike a missing file, which reads as null, a 404 with a body yields that body as text.
        Assert.Equal("not here", _folders.Run(LoadingRequest.LoadFileStringAsync($"http://127.0.0.1:{port}/missing.json")));
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. HttpListener needs a concrete number
    /// in its prefix, so the port is read from the probe and released for the listener.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
