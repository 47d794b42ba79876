/*
 * Tests the connection watch, which polls a reachability source and raises events when the answer
 * changes. A fake source supplies the readings and counts them, while a headless host advances
 * time in fixed steps, so each sample falls on a known frame. The constructor connects source,
 * poll and event log before a test calls Initialize, which takes the first sample at once. The
 * last two theories leave the watch aside and check how the desktop reading can be forced.
 */
using Korvane;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;

namespace Zelvora.Tests.Core.Net;

[Collection("Engine")]
public sealed class InternetManagerTests : IDisposable
{
    /// <summary>
    /// These must be constants because the theory below uses them as attribute arguments.
    /// </summary>
    private const NetworkReachability Off = NetworkReachability.NotReachable;
    private const NetworkReachability Carrier = NetworkReachability.ReachableViaCarrierDataNetwork;
    private const NetworkReachability Lan = NetworkReachability.ReachableViaLocalAreaNetwork;

    // A tenth of a second per frame: a sample every 50 frames.
    private readonly HeadlessHost _host = HeadlessHost.Start(new HeadlessOptions { FrameStep = 0.1 });
    private readonly FakeSource _source = new();
    /// <summary>
    /// Events in the order raised, each with the value IsConnected had at that moment.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// The host is started by a field initialiser, so it already runs when the scene object is
    /// added here. Old crash reports are cleared because one test counts them.
    /// </summary>
    public InternetManagerTests()
    {
        InternetManager.Source = _source;
        CrashReporter.Clear();
        // The poll lives on the composition root, as in the game.
        new SceneObject("MainManager").AddComponent<MainManager>().RegisterAsRoot();
        // The handlers read IsConnected while the event is being raised. "connected(was False)"
        // therefore proves that subscribers are told before the property changes.
        InternetManager.OnInternetConnected += () => _events.Add($"connected(was {InternetManager.IsConnected})");
        InternetManager.OnInternetDisconnected += () => _events.Add($"disconnected(was {InternetManager.IsConnected})");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Samples_every_5_s_raise_on_changes_only_and_before_IsConnected_moves()
    {
        _source.Next = Lan;
        InternetManager.Instance.Initialize();
        // The first sample ran inside Initialize.
        Assert.Equal(1, _source.Reads);
        Assert.Equal(["connected(was False)"], _events);
        Assert.True(InternetManager.IsConnected);

        // At 0.1 s a frame, 49 frames make 4.9 s, just short of the next sample. The one after
        // reaches 5 s and brings the second read.
        _host.Step(49);
        Assert.Equal(1, _source.Reads);
        _host.Step();
        Assert.Equal(2, _source.Reads); // online again: nothing raised
        Assert.Single(_events);

        _source.Next = Off;
        _host.Step(50);
        Assert.Equal(3, _source.Reads);
        Assert.Equal(["connected(was False)", "disconnected(was True)"], _events);
        Assert.False(InternetManager.IsConnected);

        _source.Next = Carrier;
        _host.Step(50);
        Assert.Equal(["connected(was False)", "disconnected(was True)", "connected(was False)"], _events);
        Assert.True(InternetManager.IsConnected);

        // Disposing stops the poll. The 200 frames that follow span 20 s, enough for four more
        // samples, yet the count stays at 4 and the offline reading goes unnoticed.
        InternetManager.Instance.Dispose();
        _source.Next = Off;
        _host.Step(200);
        Assert.Equal(4, _source.Reads);
        Assert.True(InternetManager.IsConnected); // frozen at its last value
    }

    /// <summary>
    /// IsConnected starts as false, so a first offline reading is no change. The 120 frames cover
    /// two further samples, equally silent.
    /// </summary>
    [Fact]
    public void Offline_from_the_start_raises_nothing()
    {
        _source.Next = Off;
        InternetManager.Instance.Initialize();
        Assert.False(InternetManager.Instance.IsConnectedNow());
        _host.Step(120);
        Assert.Empty(_events);
        Assert.False(InternetManager.IsConnected);
    }

    /// <summary>
    /// Carrier and local network both count as connected, so moving between them is no change. The
    /// log is cleared first because the initial reading did raise an event.
    /// </summary>
    [Fact]
    public void Changes_between_samples_and_of_the_kind_of_network_raise_nothing()
    {
        var watch = InternetManager.Instance;
        _source.Next = Lan;
        watch.IsConnectedNow();
        _events.Clear();
        foreach (var state in new[] { Carrier, Lan, Carrier, Lan })
        {
            _source.Next = state;
            Assert.True(watch.IsConnectedNow());
        }
        Assert.Empty(_events);

        // Lost and back within one poll interval: the poll never sees it.
        watch.Initialize();
        // The source is offline only from frame 10 to frame 20, and the next sample falls on frame
        // 50, when it is back.
        _host.Step(10);
        _source.Next = Off;
        _host.Step(10);
        _source.Next = Lan;
        _host.Step(40);
        Assert.Empty(_events);
    }

    [Fact]
    public void Events_without_subscribers_are_not_raised_and_a_throwing_subscriber_spoils_nothing()
    {
        // The reset drops the subscribers added by the constructor, and the fake source is then
        // set again so that the readings stay under the test's control.
        InternetManager.ResetForTests();
        InternetManager.Source = _source;
        var watch = InternetManager.Instance;
        _source.Next = Lan;
        Assert.True(watch.IsConnectedNow()); // no subscribers: nothing to raise, nothing fails

        var heard = 0;
        // The throwing subscriber is added first, so heard reaching 1 shows that the next one is
        // still called. The exception ends up as a single crash report, and IsConnected still
        // changes.
        InternetManager.OnInternetDisconnected += () => throw new InvalidOperationException("bad subscriber");
        InternetManager.OnInternetDisconnected += () => heard++;
        watch.Initialize();
        _source.Next = Off;
        _host.Step(50);
        Assert.Equal(1, heard);
        Assert.False(InternetManager.IsConnected);
        Assert.Single(CrashReporter.Reports);

        _source.Next = Lan;
        _host.Step(50);
        Assert.True(InternetManager.IsConnected); // the poll lives on
    }

    /// <summary>
    /// An override set in code beats the environment variable, as the last two cases show. The
    /// variable counts only under None, and " ONLINE " shows that case and surrounding spaces are
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(NetworkOverride.Offline, null, Off)]
    [InlineData(NetworkOverride.Online, null, Lan)]
    [InlineData(NetworkOverride.None, "offline", Off)]
    [InlineData(NetworkOverride.None, " ONLINE ", Lan)]
    [InlineData(NetworkOverride.Online, "offline", Lan)]
    [InlineData(NetworkOverride.Offline, "online", Off)]
    public void The_desktop_reading_can_be_forced(NetworkOverride forced, string? environment, NetworkReachability expected)
    {
        // The variable belongs to the whole process, so its old value is put back even when the
        // assertion fails.
        var saved = Environment.GetEnvironmentVariable(DesktopReachability.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DesktopReachability.EnvironmentVariable, environment);
            DesktopReachability.Override = forced;
            Assert.Equal(expected, new DesktopReachability().Read());
        }
        finally
        {
            Environment.SetEnvironmentVariable(DesktopReachability.EnvironmentVariable, saved);
        }
    }

    /// <summary>
    /// Unknown text such as "maybe" means no override rather than an error.
    /// </summary>
    [Theory]
    [InlineData("offline", NetworkOverride.Offline)]
    [InlineData("Online", NetworkOverride.Online)]
    [InlineData("", NetworkOverride.None)]
    [InlineData(null, NetworkOverride.None)]
    [InlineData("maybe", NetworkOverride.None)]
    public void Override_text(string? text, NetworkOverride expected) =>
        Assert.Equal(expected, DesktopReachability.ParseOverride(text));

    /// <summary>
    /// Next is returned until a test replaces it. Reads grows with direct IsConnectedNow calls as
    /// well as with the poll's samples.
    /// </summary>
    private sealed class FakeSource : IReachabilitySource
    {
        public NetworkReachability Next { get; set; }

        public int Reads { get; private set; }

        public NetworkReachability Read()
        {
            Reads++;
            return Next;
        }
    }
}
