using Newtonsoft.Json.Linq;
using Zelvora.Platform.Analytics;

namespace Zelvora.Tests.Services.Analytics;

[Collection("Engine")]
public sealed class AnalyticsTests : IDisposable
{
    private enum Kind { regular, bonus }

    private readonly GameStateHost _game = new();
    private readonly List<AnalyticsRecord> _logged = new();

    public AnalyticsTests()
    {
        _ = ApplicationData.SessionIndex;
        ApplicationData.UniqueSessionId = "0007-session";
        AnalyticsSdk.Logged += _logged.Add;
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Events_wait_for_consent_and_the_service_then_arrive_one_per_frame_in_order_in_the_events_file()
    {
        AnalyticsManager.SendEvent("first");
        AnalyticsManager.SendEvent("second", new Dictionary<string, object?> { ["session_id"] = "stale", ["n"] = 3 }, AnalyticsManager.Analytics.All);
        AnalyticsManager.Init();
        _game.Host.Step(5);
        Assert.Empty(_logged);
        Assert.Equal(2, AnalyticsManager.QueuedCount);

        // Consent settled: the pump delivers, but the service is not ready yet, so events wait in the target.
        ApplicationData.GdprNotNeeded = true;
        _game.Host.Step(5);
        Assert.Equal(0, AnalyticsManager.QueuedCount);
        Assert.Empty(_logged);

        AppAnalyticsPlatform.Initialized = true;
        AnalyticsManager.SendEvent("third");
        _game.Host.Step(1);
        Assert.Equal(new[] { "third", "first", "second" }, _logged.Select(r => r.Name));

        AnalyticsManager.SendEvent("fourth");
        AnalyticsManager.SendEvent("fifth");
        _game.Host.Step(1);
        Assert.Equal("fourth", _logged[^1].Name);
        _game.Host.Step(1);
        Assert.Equal("fifth", _logged[^1].Name);

        var lines = File.ReadAllLines(AnalyticsSdk.EventsFile).Select(JObject.Parse).ToList();
        Assert.Equal(new[] { "third", "first", "second", "fourth", "fifth" }, lines.Select(l => (string)l["event"]!));
        Assert.Equal("0007-session", (string)lines[2]["params"]!["session_id"]!);
        Assert.Equal(3, (long)lines[2]["params"]!["n"]!);
    }

    [Fact]
    public void Parameters_reach_the_service_converted()
    {
        var list = AppAnalyticsPlatform.Convert(new Dictionary<string, object?>
        {
            ["t90"] = new string('a', 90),
            ["t91"] = new string('b', 91),
            ["yes"] = true,
            ["no"] = false,
            ["i"] = 7,
            ["l"] = 8L,
            ["f"] = 0.5f,
            ["d"] = 0.25,
            ["e"] = Kind.bonus,
        });

        Assert.Equal(new object[] { new string('a', 90), new string('b', 90), 1L, 0L, 7L, 8L, 0.5, 0.25, "bonus" }, list.Select(p => p.Value));
        Assert.Throws<ArgumentException>(() => AppAnalyticsPlatform.Convert(new Dictionary<string, object?> { ["x"] = null }));
    }

    [Fact]
    public void A_once_only_event_is_marked_before_it_is_queued_and_never_queued_again()
    {
        AnalyticsManager.SendEventOnce("milestone", "");
        AnalyticsManager.SendEventOnce("milestone", null);
        AnalyticsManager.SendEventOnce("other", "milestone");

        Assert.Single(AnalyticsManager.PendingForTests());
        Assert.Equal(1, _game.Store.GetInt("milestone"));
    }

    [Fact]
    public void Session_and_notification_events_carry_their_parameters()
    {
        AnalyticsManager.SendSession(3, "daily");
        AnalyticsManager.SendNotification("reminder_2");
        AnalyticsManager.SendPreviousWeekSessions();

        var events = AnalyticsManager.PendingForTests();
        Assert.Equal(new[] { "app_session", "app_open_notification", "app_week_login" }, events.Select(e => e.eventKey));
        Assert.Equal("daily", events[0].parameters["placement"]);
        Assert.Equal("reminder_2", events[1].parameters["key"]);
        Assert.Equal(new[] { "session_id" }, events[2].parameters.Keys);
    }
}
