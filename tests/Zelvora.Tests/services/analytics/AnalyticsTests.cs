/*
 * Follows analytics events from the manager's queue through a per-frame pump to two targets, the
 * app-analytics service and the attribution SDK. The constructor hooks both SDKs and the log, so
 * the tests compare what each target received with the missing-token messages. Delivery needs
 * settled consent, an initialised service and stepped frames, which StartAnalytics arranges in
 * that order. Other tests call the parameter conversion, text cutting and token parsing directly.
 */
using Newtonsoft.Json.Linq;
using Zelvora.Engine.Diagnostics;
using Zelvora.Platform.Analytics;

namespace Zelvora.Tests.Services.Analytics;

[Collection("Engine")]
public sealed class AnalyticsTests : IDisposable
{
    private enum Kind { regular, bonus }

    private readonly GameStateHost _game = new();
    private readonly List<AnalyticsRecord> _logged = new();
    private readonly List<JObject> _attribution = new();
    private readonly List<string> _errors = new();

    public AnalyticsTests()
    {
        // The result is discarded; the read comes before the assignment so that the fixed id is
        // the last one written and the tests can compare against it.
        _ = ApplicationData.SessionIndex;
        ApplicationData.UniqueSessionId = "0007-session";
        AnalyticsSdk.Logged += _logged.Add;
        AttributionSdk.Recorded += line => _attribution.Add(JObject.Parse(line));
        Log.AddSink(OnLog);
    }

    public void Dispose()
    {
        Log.RemoveSink(OnLog);
        _game.Dispose();
    }

    private void OnLog(LogLevel level, string line)
    {
        // Keeps only the missing-token lines, so other messages, such as one about a failing
        // target, cannot disturb the exact comparisons of _errors.
        if (line.StartsWith("No token", StringComparison.Ordinal)) _errors.Add(line);
    }

    /// <summary>Consent settled, the app-analytics service ready and the targets started.</summary>
    private void StartAnalytics()
    {
        ApplicationData.GdprNotNeeded = true;
        AppAnalyticsPlatform.Initialized = true;
        AnalyticsManager.Init();
        _game.Host.Step(3);
        // Forgets whatever was logged during the three startup frames, so that a test compares
        // only the events it sends itself.
        _logged.Clear();
    }

    [Fact]
    public void Events_wait_for_consent_and_the_service_then_arrive_one_per_frame_in_order_in_the_events_file()
    {
        // Both events are sent before Init and must survive it: without consent, five frames leave
        // the two of them in the queue.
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
        // The target logs the newly delivered event before those it was holding, so "third" comes
        // ahead of the two older ones, which keep their own order.
        Assert.Equal(new[] { "third", "first", "second" }, _logged.Select(r => r.Name));

        AnalyticsManager.SendEvent("fourth");
        AnalyticsManager.SendEvent("fifth");
        // Two events are queued but one frame delivers only one, so "fourth" is the last record
        // here and "fifth" needs another step.
        _game.Host.Step(1);
        Assert.Equal("fourth", _logged[^1].Name);
        _game.Host.Step(1);
        Assert.Equal("fifth", _logged[^1].Name);

        var lines = File.ReadAllLines(AnalyticsSdk.EventsFile).Select(JObject.Parse).ToList();
        Assert.Equal(new[] { "third", "first", "second", "fourth", "fifth" }, lines.Select(l => (string)l["event"]!));
        // Index 2 is "second", whose caller passed a stale session_id; the manager's own id
        // replaces it, while the caller's n is kept.
        Assert.Equal("0007-session", (string)lines[2]["params"]!["session_id"]!);
        Assert.Equal(3, (long)lines[2]["params"]!["n"]!);
        // "third" was sent without parameters and still carries the session id, and nothing else.
        Assert.Equal(new[] { "session_id" }, ((JObject)lines[0]["params"]!).Properties().Select(p => p.Name));
    }

    [Fact]
    public void Parameters_reach_the_service_converted()
    {
        // Text is cut at 90 characters, so the 91 b's lose one; booleans become 1 or 0, integers
        // widen to long, floats to double, and an enum value becomes its name. The fractions 0.5
        // and 0.25 are exact in binary, so the float compares equal after widening.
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

    // A cut keeps whole characters: a surrogate pair (😀 is two code units) or a letter with its
    // combining mark (e + U+0301) is kept whole or dropped whole.
    [Theory]
    [InlineData(89, "😀", 89)]
    [InlineData(88, "😀", 90)]
    [InlineData(89, "e\u0301", 89)]
    [InlineData(88, "e\u0301", 90)]
    [InlineData(88, "e\u0301\u0302", 88)]
    [InlineData(81, "", 90)]
    public void A_text_cut_never_splits_a_character(int asciiBefore, string tail, int expectedLength)
    {
        // Ten trailing letters push even the shortest text, 81 + 0 + 10 = 91, past the limit of
        // 90, so a cut always happens and the remainder is never empty. With 89 letters the limit
        // falls inside the emoji, which is dropped to leave 89; with 88 it fits exactly. An e with
        // two marks after 88 letters would need 91, so all three units go.
        var text = new string('a', asciiBefore) + tail + new string('z', 10);
        var cut = AppAnalyticsPlatform.CutText(text, AppAnalyticsPlatform.MAX_STRING_LENGTH_PARAMETER);

        Assert.Equal(expectedLength, cut.Length);
        Assert.StartsWith(cut, text, StringComparison.Ordinal);
        Assert.False(char.IsHighSurrogate(cut[^1]));
        var rest = text[cut.Length..];
        // Looks at the other side of the cut: the remainder must not begin with the second half of
        // a pair or with a mark belonging to the letter before it.
        Assert.False(char.IsLowSurrogate(rest[0]) || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(rest[0]) == System.Globalization.UnicodeCategory.NonSpacingMark);
    }

    [Fact]
    public void A_once_only_event_is_marked_before_it_is_queued_and_never_queued_again()
    {
        AnalyticsManager.SendEventOnce("milestone", "");
        AnalyticsManager.SendEventOnce("milestone", null);
        // The second argument names the stored mark, and the event's own name serves when it is
        // empty or null. "other" therefore shares the mark "milestone" and is not queued, although
        // it was never sent itself.
        AnalyticsManager.SendEventOnce("other", "milestone");

        Assert.Single(AnalyticsManager.PendingForTests());
        Assert.Equal(1, _game.Store.GetInt("milestone"));
    }

    [Fact]
    public void A_once_only_event_lost_with_its_process_is_not_sent_again_after_a_restart()
    {
        var prefs = Path.Combine(Path.GetTempPath(), "zelvora-once-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // Two hosts in turn on one preferences file stand for two launches. The first never
            // steps a frame, so its queue is lost while the mark survives in the file; app_session
            // carries no such mark and is queued again.
            using (new GameStateHost(prefsFile: prefs))
            {
                AnalyticsManager.SendSession(5, "library");
                Assert.Contains("ads_session_5", AnalyticsManager.PendingForTests().Select(e => e.eventKey));
                // the process ends before the pump ran: the queued events are lost
            }
            using (new GameStateHost(prefsFile: prefs))
            {
                AnalyticsManager.SendSession(5, "library");
                Assert.Equal(new[] { "app_session" }, AnalyticsManager.PendingForTests().Select(e => e.eventKey));
            }
        }
        finally
        {
            File.Delete(prefs);
        }
    }

    [Fact]
    public void The_attribution_target_tracks_only_its_milestones_and_every_impression_revenue()
    {
        StartAnalytics();
        AnalyticsManager.SendEvent("app_game_ended_5");
        AnalyticsManager.SendEvent("app_game_started");
        AnalyticsManager.SendEvent("app_rr_shown");
        AnalyticsManager.SendEvent("ads_banner_impression", new Dictionary<string, object?>
        {
            ["revenue"] = 0.25, ["creativeId"] = "c", ["networkName"] = "house", ["networkPlacement"] = "house_banner",
            ["adUnitId"] = "u1", ["picture_id"] = "",
        }, AnalyticsManager.Analytics.All);
        AnalyticsManager.SendEvent("ad_impression", null, AnalyticsManager.Analytics.AppAnalytics);
        // Five events at one per frame fit into six steps.
        _game.Host.Step(6);

        Assert.Equal(new[] { "app_game_ended_5", "app_game_started", "app_rr_shown", "ads_banner_impression", "ad_impression" }, _logged.Select(r => r.Name));
        // Only two of the five events leave an attribution record: the milestone, sent with its
        // token, and the banner impression, sent as revenue. app_game_started is passed over
        // without a message, and ad_impression was addressed to the app-analytics target alone.
        Assert.Equal(2, _attribution.Count);
        Assert.Equal("event", (string)_attribution[0]["kind"]!);
        Assert.Equal("r6j2hs", (string)_attribution[0]["token"]!);
        Assert.Equal("0007-session", (string)_attribution[0]["callback"]!["session_id"]!);
        Assert.Equal("ad_revenue", (string)_attribution[1]["kind"]!);
        Assert.Equal(0.25, (double)_attribution[1]["revenue"]!);
        Assert.Equal(new[] { "USD", "house", "u1", "house_banner" },
            new[] { "currency", "network", "ad_unit", "placement" }.Select(k => (string)_attribution[1][k]!));
        // An impression has no token, so it logs the message and still records its revenue.
        Assert.Equal(new[] { "No token for app_rr_shown event", "No token for ads_banner_impression event" }, _errors);
        Assert.Equal(2, File.ReadAllLines(AttributionSdk.EventsFile).Length);
    }

    [Fact]
    public void A_failure_in_the_first_target_keeps_the_event_from_the_second_and_the_pump_goes_on()
    {
        StartAnalytics();
        // The null parameter makes the conversion throw in the app-analytics target, which runs
        // first, so the attribution target never sees this event. The next event still reaches
        // both, which shows that the exception does not stop the pump.
        AnalyticsManager.SendEvent("app_game_ended_2", new Dictionary<string, object?> { ["broken"] = null }, AnalyticsManager.Analytics.All);
        AnalyticsManager.SendEvent("app_game_ended_10");
        _game.Host.Step(3);

        Assert.Equal(new[] { "app_game_ended_10" }, _logged.Select(r => r.Name));
        Assert.Equal(new[] { "w3n8fk" }, _attribution.Select(a => (string)a["token"]!));
    }

    [Fact]
    public void Without_a_token_table_every_event_says_so_and_impressions_still_pay()
    {
        var assets = Path.Combine(_game.Scratch, "assets-without-tokens");
        Directory.CreateDirectory(assets);
        File.Copy(GameStateHost.ShippedSettingsFile, Path.Combine(assets, "GameConfig.json"));
        // The folder holds the settings but no token table, and the path is switched before the
        // targets start so that they begin without tokens.
        Zelvora.Engine.IO.EnginePaths.AssetsPath = assets;
        StartAnalytics();
        AnalyticsManager.SendEvent("app_game_ended_2");
        AnalyticsManager.SendEvent("ads_rewarded_impression", new Dictionary<string, object?>
        {
            ["revenue"] = 0.5, ["networkName"] = "house", ["networkPlacement"] = "p", ["adUnitId"] = "u",
        }, AnalyticsManager.Analytics.All);
        _game.Host.Step(3);

        Assert.Equal(new[] { "No token for app_game_ended_2 event", "No token for ads_rewarded_impression event" }, _errors);
        Assert.Equal(new[] { "ad_revenue" }, _attribution.Select(a => (string)a["kind"]!));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("{", 0)]
    [InlineData("""{"tokens": 3}""", 0)]
    [InlineData("""{"tokens": {"a": {"event": "a", "ios": "i1", "gp": "g1"}, "b": {"event": "b"}}}""", 2)]
    public void The_token_table_reads_or_is_empty(string? json, int rows)
    {
        var table = TokensMapping.Parse(json);
        Assert.Equal(rows, table.Tokens.Count);
        // The lookup returns the "gp" value, not the "ios" one. Row "b" has no "gp" and still
        // counts as a row, but reads as empty, just like a missing key or an unreadable table.
        Assert.Equal(rows > 0 ? "g1" : "", table["a"]);
        Assert.Equal("", table["b"]);
        Assert.Equal("", table["missing"]);
    }
}
