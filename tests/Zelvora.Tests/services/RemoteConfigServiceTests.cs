/*
 * Runs the remote config service against a loopback server whose answer to one path is set by each
 * test. Services made by the helper share that address and a temporary storage folder, so a new
 * instance plays the next run of the app and finds what an earlier one stored. Fetching and
 * activating are separate steps: fetched values reach the getters only after ActivateAsync.
 */
using Zelvora.Platform.RemoteConfig;

namespace Zelvora.Tests.Services;

public sealed class RemoteConfigServiceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zelvora-rcs-").FullName;
    private readonly LoopbackServer _server = LoopbackServer.Start();

    public void Dispose()
    {
        _server.Dispose();
        // A folder that can't be deleted yet must not fail a test that has already passed.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    // A loaded machine may take seconds over a loopback answer: only the slow-answer case is timed tight.
    private RemoteConfigService Service(double timeoutSeconds = 20) => new(new RemoteConfigOptions
    {
        FetchUrl = _server.Url("values.json"),
        StorageFolder = _folder,
        Timeout = TimeSpan.FromSeconds(timeoutSeconds),
        MaxDocumentBytes = 256,
    });

    /// <summary>
    /// The outer 60 s limit turns a fetch that never ends into a test failure instead of a hang.
    /// </summary>
    private static Task Fetch(RemoteConfigService service) =>
        service.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(60));

    /// <summary>
    /// Each row breaks one thing. The server error has a valid body, so its status alone must fail
    /// it; 300 letters exceed the 256-byte limit, once with an announced length and once without;
    /// the 3 s delay outlasts the 0.5 s timeout.
    /// </summary>
    public static TheoryData<string, LoopbackResponse> BadAnswers => new()
    {
        { "not found", LoopbackResponse.Empty(404) },
        { "server error", LoopbackResponse.Json("""{"a": "b"}""", 500) },
        { "an array", LoopbackResponse.Json("[1, 2]") },
        { "not json", LoopbackResponse.Text("a=b") },
        { "too large", LoopbackResponse.Json("{\"a\": \"" + new string('x', 300) + "\"}") },
        { "too large without a length", LoopbackResponse.Json("{\"a\": \"" + new string('x', 300) + "\"}") with { OmitContentLength = true } },
        { "too slow", LoopbackResponse.Json("""{"a": "b"}""") with { Delay = TimeSpan.FromSeconds(3) } },
        { "dropped", LoopbackResponse.Drop() },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_answer_is_a_failed_fetch_that_keeps_the_values_of_the_last_good_one(string what, LoopbackResponse answer)
    {
        // Mixes value kinds, since the getters below return text: 5 reads as "5" and the list
        // comes back without its space.
        _server.Map("/values.json", LoopbackResponse.Json("""{"a": "good", "n": 5, "list": [1.5, 2], "gone": null}"""));
        var service = Service();
        await Fetch(service);
        Assert.Equal(LastFetchStatus.Success, service.LastFetchStatus);

        _server.Map("/values.json", answer);
        var impatient = Service(timeoutSeconds: 0.5);
        await Fetch(impatient);
        Assert.True(impatient.LastFetchStatus == LastFetchStatus.Failure, what);

        // The next run sees the failure, and can still activate what the good fetch brought.
        var next = Service();
        // This instance has fetched nothing, so the status must come from storage.
        Assert.Equal(LastFetchStatus.Failure, next.LastFetchStatus);
        await next.ActivateAsync();
        Assert.Equal("good", next.GetString("a"));
        Assert.Equal("5", next.GetString("n"));
        Assert.Equal("[1.5,2]", next.GetString("list"));
        Assert.Equal("", next.GetString("gone"));
    }

    [Fact]
    public async Task Reads_answer_from_the_active_values_then_the_defaults()
    {
        _server.Map("/values.json", LoopbackResponse.Json("""{"a": "fetched"}"""));
        var service = Service();
        await service.SetDefaultsAsync(new Dictionary<string, string> { ["a"] = "default a", ["b"] = "default b" });

        await Fetch(service);
        // The fetch has succeeded, yet the default still answers until activation.
        Assert.Equal("default a", service.GetString("a"));
        await service.ActivateAsync();
        Assert.Equal("fetched", service.GetString("a"));
        Assert.Equal("default b", service.GetString("b"));
        Assert.Equal("", service.GetString("c"));
    }
}
