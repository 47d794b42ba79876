/*
 * Tests FirebaseRemote, the reader of remote settings, from its fallbacks through activation and
 * listeners to what it stores, and FirebaseInstall, the scene component that starts it once
 * consent is given. A RemoteConfigTestRun plays one run of the game on a persistent folder, so a
 * second run on the same folder finds what the first one fetched. Values come from an override
 * file or from a LoopbackServer. Most tests prepare the values, create the run, register any
 * listeners, call Initialise and then read FirebaseRemote.Instance.
 */
using Newtonsoft.Json.Linq;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Platform.Analytics;
using Zelvora.Platform.RemoteConfig;
using Tools.Singletons;

namespace Zelvora.Tests.Core.RemoteConfig;

[Collection("Engine")]
public sealed class FirebaseRemoteTests : IDisposable
{
    /// <summary>
    /// One folder per test case, shared by the runs within it: this is how an earlier fetch reaches
    /// a later run.
    /// </summary>
    private readonly string _persistent = Directory.CreateTempSubdirectory("zelvora-remote-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one; the folder then stays
        // behind in the temp directory.
        try { Directory.Delete(_persistent, recursive: true); }
        catch (IOException) { }
    }

    private void ServeValues(string json) => File.WriteAllText(RemoteConfigTestRun.OverrideFile(_persistent), json);

    /// <summary>
    /// With the override file gone and no address set, the next fetch fails.
    /// </summary>
    private void StopServing() => File.Delete(RemoteConfigTestRun.OverrideFile(_persistent));

    // Defaults that exercise each fallback: a parsable one, unparsable ones and missing ones.
    private static void TableDefaults(JObject settings)
    {
        // The indexer hands back the live object, so the edits below change the settings that were
        // passed in.
        var d = (JObject)settings["RemoteConfigDefaultValues"]!;
        d["inter_time_delay"] = "60";
        d["camera_min_size"] = "x";
        d["color_numbers"] = "100";
        d["ads_impression_revenue_threshold"] = "0.5";
        d["revenue_threshold_step_days"] = "7";
        d["progress_on_gamescreen"] = "1";
        d["ab_test_name"] = "asset_test";
        d["picture_order"] = "";
        // Removed, not emptied: a key without a default is a different case from picture_order,
        // whose default is the empty text.
        d.Remove("app_select_color");
        d.Remove("daily_update");
        d.Remove("camera_max_size");
    }

    /// <summary>
    /// Set against the defaults above: color_numbers has a good number on both sides,
    /// inter_time_delay only in its default and camera_min_size in neither. "7.5" is no whole
    /// number, so that key falls back to its default 7. Keys not listed here are left to their
    /// defaults.
    /// </summary>
    private const string TableValues = """
        {"inter_time_delay": "abc", "camera_min_size": "abc", "color_numbers": "55",
         "ads_impression_revenue_threshold": "abc", "revenue_threshold_step_days": "7.5",
         "colors_and_tools_swap": "0", "progress_on_gamescreen": "1", "picture_difficulty_preview": "true",
         "app_books": "false", "app_event": "", "ab_test_name": "test_a", "app_allow_offline": 0}
        """;

    /// <summary>
    /// After initialisation only the text "0" reads as false; any other, even "false" or the empty
    /// text, reads as true. An int whose fetched text does not parse goes on to the asset's
    /// default, whereas a float becomes 0. The 1 expected first for app_allow_offline is not set in
    /// TableDefaults, so it rests on the game's own defaults.
    /// </summary>
    public static TheoryData<string, RemoteConfigs, object, object> Getters => new()
    {
        // getter, member, before the reader is set up, after initialisation with TableValues
        { "int", RemoteConfigs.inter_time_delay, 60, 60 },             // fetched text not a number: the asset default
        { "int", RemoteConfigs.camera_min_size, 0, 0 },                // neither parses
        { "int", RemoteConfigs.color_numbers, 100, 55 },
        { "int", RemoteConfigs.revenue_threshold_step_days, 7, 7 },
        { "int", RemoteConfigs.app_allow_offline, 1, 0 },              // a JSON number is taken as its text
        { "int", RemoteConfigs.camera_max_size, 0, 0 },                // no default, no value
        { "float", RemoteConfigs.ads_impression_revenue_threshold, 0.5f, 0f }, // no asset step for floats
        { "bool", RemoteConfigs.colors_and_tools_swap, false, false },
        { "bool", RemoteConfigs.progress_on_gamescreen, false, true }, // false before the service, whatever the default
        { "bool", RemoteConfigs.picture_difficulty_preview, false, true },
        { "bool", RemoteConfigs.app_books, false, true },              // "false" is not "0"
        { "bool", RemoteConfigs.app_event, false, true },              // the empty text too
        { "bool", RemoteConfigs.app_select_color, false, true },       // no default, no value: empty once set up
        { "string", RemoteConfigs.ab_test_name, "asset_test", "test_a" },
        { "string", RemoteConfigs.picture_order, "", "" },
        { "string", RemoteConfigs.daily_update, "", "" },
    };

    /// <summary>
    /// The result comes back boxed, so the rows above hold values of the getter's own type, such as
    /// 0f and not 0 for a float.
    /// </summary>
    private static object Read(string getter, RemoteConfigs key) => getter switch
    {
        "int" => FirebaseRemote.Instance.GetValueInt(key),
        "float" => FirebaseRemote.Instance.GetValueFloat(key),
        "bool" => FirebaseRemote.Instance.GetValueBool(key),
        _ => FirebaseRemote.Instance.GetValueString(key),
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void Getters_fall_back_from_the_cache_to_the_service_to_the_asset(string getter, RemoteConfigs key, object before, object after)
    {
        ServeValues(TableValues);
        using var run = new RemoteConfigTestRun(_persistent, TableDefaults);

        Assert.Equal(before, Read(getter, key));
        run.Initialise();
        // Guards the next check: had the fetch failed, the rows would be testing the defaults
        // alone.
        Assert.True(FirebaseRemote.Instance.FetchedAndActivated);
        Assert.Equal(after, Read(getter, key));
    }

    /// <summary>
    /// CallAfterUpdateAndNow runs once on registration, once when an earlier run's values are
    /// activated and once for fresh ones: 1 + 1 + 1 = 3 when both fetches succeed, 1 when neither
    /// does. CallAfterFetching counts only the fresh ones. ActivatedPrevious also ends true when
    /// this run alone has fetched. Each row is run over HTTP and with the override file, which must
    /// behave alike.
    /// </summary>
    public static TheoryData<bool, bool, bool, int, int, bool, bool> Runs
    {
        get
        {
            var runs = new TheoryData<bool, bool, bool, int, int, bool, bool>();
            foreach (var overHttp in new[] { true, false })
            {
                // over HTTP, earlier run fetched, this run fetches, CallAfterUpdateAndNow runs, CallAfterFetching runs, ActivatedPrevious, FetchedAndActivated
                runs.Add(overHttp, true, false, 2, 0, true, false);
                runs.Add(overHttp, true, true, 3, 1, true, true);
                runs.Add(overHttp, false, true, 2, 1, true, true);
                runs.Add(overHttp, false, false, 1, 0, false, false);
            }
            return runs;
        }
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Call_after_operations_run_once_per_activation_they_wait_for(bool overHttp, bool earlierSuccess, bool thisSuccess,
        int updateAndNowRuns, int afterFetchingRuns, bool activatedPrevious, bool fetchedAndActivated)
    {
        using var server = LoopbackServer.Start();
        // Called after a run is created and before its Initialise, because it writes static
        // options that the service starts from. Null values stand for a fetch that fails: a 500
        // over HTTP, a missing file otherwise.
        void Serve(RemoteConfigTestRun run, string? values)
        {
            if (!overHttp)
            {
                if (values != null) ServeValues(values);
                else StopServing();
                return;
            }
            server.Map("/remote_config.json", values != null ? LoopbackResponse.Json(values) : LoopbackResponse.Empty(500));
            RemoteConfigService.DefaultOptions.FetchUrl = server.Url("remote_config.json");
            // Cleared so that the values come over HTTP and not from the file.
            RemoteConfigService.DefaultOptions.OverrideFile = null;
        }

        if (earlierSuccess)
        {
            // Disposed at the end of this block, before the run under test is created, so only the
            // persistent folder links the two.
            using var earlier = new RemoteConfigTestRun(_persistent);
            Serve(earlier, """{"ab_test_name": "earlier"}""");
            earlier.Initialise();
            Assert.True(FirebaseRemote.Instance.FetchedAndActivated);
        }

        using var run = new RemoteConfigTestRun(_persistent);
        Serve(run, thisSuccess ? """{"ab_test_name": "fresh"}""" : null);
        var updateAndNow = new List<string>();
        var afterFetching = 0;
        // Stores the value seen at each call, not just a count, so the order of activations can be
        // checked below.
        FirebaseRemote.Instance.CallAfterUpdateAndNow(() => updateAndNow.Add(FirebaseRemote.Instance.GetValueString(RemoteConfigs.ab_test_name)));
        FirebaseRemote.Instance.CallAfterFetching(() => afterFetching++);

        run.Initialise();

        Assert.Equal(updateAndNowRuns, updateAndNow.Count);
        Assert.Equal(afterFetchingRuns, afterFetching);
        Assert.Equal(activatedPrevious, FirebaseRemote.Instance.ActivatedPrevious);
        Assert.Equal(fetchedAndActivated, FirebaseRemote.Instance.FetchedAndActivated);
        // Initialisation also completes when every fetch has failed; only the two activation flags
        // tell the cases apart.
        Assert.True(FirebaseRemote.Instance.Initialized);
        // Each listener saw the values just activated; the first call, made at once, saw the default.
        Assert.Equal("", updateAndNow[0]);
        if (earlierSuccess) Assert.Equal("earlier", updateAndNow[1]);
        if (thisSuccess) Assert.Equal("fresh", updateAndNow[^1]);
        // Fresh values win over earlier ones, and those over the default, which is empty here.
        Assert.Equal(thisSuccess ? "fresh" : earlierSuccess ? "earlier" : "", FirebaseRemote.Instance.GetValueString(RemoteConfigs.ab_test_name));
        // Each run asks the server once, and a failed answer is not asked for again.
        if (overHttp) Assert.Equal(earlierSuccess ? 2 : 1, server.Hits("/remote_config.json"));

        // Registered after the end: now, and for CallAfterUpdateAndNow never again.
        var late = 0;
        FirebaseRemote.Instance.CallAfterFetching(() => late++);
        // After a failed fetch the operation is left waiting; it is not run as a fallback.
        Assert.Equal(fetchedAndActivated ? 1 : 0, late);
    }

    [Fact]
    public void The_values_are_fetched_beside_the_documents_of_the_content_server_the_command_line_names()
    {
        using var server = LoopbackServer.Start();
        // The address is put together from the override "api/", a "release/" folder and the file
        // name. No FetchUrl is set here, so a hit on this path shows that the override was used.
        server.Map("/api/release/remote_config.json", LoopbackResponse.Json("""{"picture_order": "k1,k2"}"""));
        using var run = new RemoteConfigTestRun(_persistent);
        RemoteConfigService.DefaultOptions.OverrideFile = null;
        GameConfig.ContentServerOverride = server.Url("api/").AbsoluteUri;
        // Drops the current reader, so that the one Initialise works with is made with the
        // override in place.
        Singletone<FirebaseRemote>.ResetInstance();

        run.Initialise();

        Assert.Equal("k1,k2", FirebaseRemote.Instance.GetValueString(RemoteConfigs.picture_order));
        Assert.Equal(1, server.Hits("/api/release/remote_config.json"));
    }

    [Fact]
    public void Listeners_run_before_the_cache_is_filled_and_a_failing_one_does_not_stop_the_reader()
    {
        ServeValues("""{"picture_order": "a,b"}""");
        using var run = new RemoteConfigTestRun(_persistent);
        CrashReporter.Clear();
        string? seen = null;
        // Starts as true, so a listener that never ran would fail the check below.
        var initializedDuringListener = true;
        // Registered first on purpose: the listener after it is reached only if this exception is
        // contained.
        FirebaseRemote.Instance.RemoteConfigUpdated += () => throw new InvalidOperationException("listener bug");
        FirebaseRemote.Instance.RemoteConfigUpdated += () =>
        {
            seen = FirebaseRemote.Instance.GetValueString(RemoteConfigs.picture_order);
            initializedDuringListener = FirebaseRemote.Instance.Initialized;
        };

        run.Initialise();

        // The value could be read although Initialized was still false, so it came from the
        // service and not from the cache.
        Assert.Equal("a,b", seen);
        Assert.False(initializedDuringListener);
        Assert.True(FirebaseRemote.Instance.Initialized);
        Assert.Contains(CrashReporter.Reports, r => r.Exception.Message == "listener bug");
    }

    /// <summary>
    /// The text has to fit the list as a whole: one wrong or null element voids all of it, and no
    /// partial list is returned.
    /// </summary>
    [Theory]
    [InlineData("[1.5,2]", new[] { 1.5f, 2f })]
    [InlineData("x", null)]
    [InlineData("", null)]
    [InlineData("{\"a\": 1}", null)]
    [InlineData("[\"x\", 5]", null)]
    [InlineData("[1, null]", null)]
    public void GetClass_reads_json_or_yields_nothing(string text, float[]? expected)
    {
        // The setting is a JSON text inside a JSON document; JObject adds the escapes that the
        // inner quotes need.
        ServeValues(new JObject { ["revenue_threshold_step"] = text }.ToString());
        using var run = new RemoteConfigTestRun(_persistent);
        run.Initialise();

        var list = FirebaseRemote.Instance.GetClass<List<float>>(RemoteConfigs.revenue_threshold_step, false);
        Assert.Equal(expected, list?.ToArray());
    }

    /// <summary>
    /// A usable list is stored in compact form, "[5, 10.5]" as "[5,10.5]", and outlasts the "[1]"
    /// that the next run fetches. An unusable one leaves the default of three 10000s and stores
    /// nothing, so the next run takes "[1]".
    /// </summary>
    [Theory]
    [InlineData("[5, 10.5]", "[5,10.5]", true)]
    [InlineData("not a list", "[10000,10000,10000]", false)]
    [InlineData("[\"x\", 5]", "[10000,10000,10000]", false)]
    public void Revenue_steps_of_a_fresh_fetch_are_stored_for_good(string remote, string expected, bool stored)
    {
        ServeValues(new JObject { ["revenue_threshold_step"] = remote }.ToString());
        using (var run = new RemoteConfigTestRun(_persistent))
        {
            run.Initialise();
            Assert.Equal(expected, ApplicationData.RevenueThresholdStep);
            // The key tells a stored list from a default that merely reads the same through
            // ApplicationData.
            Assert.Equal(stored, run.Game.Store.HasKey("save_revenue_threshold_step"));
            // Written out before this run ends, so that the next run on the folder can read it.
            Zelvora.Engine.Prefs.Preferences.Save();
        }

        ServeValues("""{"revenue_threshold_step": "[1]"}""");
        using var next = new RemoteConfigTestRun(_persistent);
        next.Initialise();
        Assert.Equal(stored ? expected : "[1]", ApplicationData.RevenueThresholdStep);
    }

    [Fact]
    public void The_fetch_state_survives_a_damaged_state_file_as_no_earlier_fetch()
    {
        ServeValues("""{"ab_test_name": "earlier"}""");
        using (var first = new RemoteConfigTestRun(_persistent))
            first.Initialise();
        var stateFile = Path.Combine(_persistent, "data", "RemoteConfig", RemoteConfigService.StateFileName);
        // Shows that the first run did write its values to this file, so that damaging it means
        // something.
        Assert.Contains("earlier", File.ReadAllText(stateFile));
        File.WriteAllText(stateFile, "{ damaged");

        // With no fresh fetch possible, the state file is the only place "earlier" could still
        // come from.
        StopServing();
        using var run = new RemoteConfigTestRun(_persistent);
        run.Initialise();
        Assert.False(FirebaseRemote.Instance.ActivatedPrevious);
        Assert.Equal("", FirebaseRemote.Instance.GetValueString(RemoteConfigs.ab_test_name));
    }

    [Fact]
    public void Waiting_for_a_reader_that_never_starts_ends_after_the_time_limit()
    {
        using var run = new RemoteConfigTestRun(_persistent);
        // This is what keeps the reader from starting. Consent is marked as not needed below, so
        // that it is not the cause.
        AnalyticsSdk.DependenciesAvailable = false;
        ApplicationData.GdprNotNeeded = true;
        new SceneObject("FirebaseInstall").AddComponent<FirebaseInstall>();

        var start = Time.RealtimeSinceStartup;
        var wait = run.Start(FirebaseRemote.Instance.WaitInitializing(5));
        // 400 frames at 60 a second are about 6.7 seconds, past the limit of five, so a wait that
        // ignores its limit fails the test.
        run.Game.Host.Until("the wait to give up", () => !wait.IsRunning, TimeSpan.FromSeconds(400 / 60.0));

        var waited = Time.RealtimeSinceStartup - start;
        Assert.InRange(waited, 5.0, 5.1);
        Assert.False(FirebaseRemote.Instance.Initialized);
        Assert.False(AppAnalyticsPlatform.Initialized);
        // The component is still in the scene: it removes itself only after a start that worked.
        Assert.NotNull(SceneObject.FindObjectOfType<FirebaseInstall>());
    }

    [Fact]
    public void The_bootstrap_waits_for_consent_then_initialises_the_reader_and_removes_itself()
    {
        ServeValues("""{"ab_test_name": "fresh"}""");
        using var run = new RemoteConfigTestRun(_persistent);
        new SceneObject("FirebaseInstall").AddComponent<FirebaseInstall>();

        // Ten frames without consent must set up nothing and leave no install mark.
        run.Game.Host.Step(10);
        Assert.False(AppAnalyticsPlatform.Initialized);
        Assert.False(run.Game.Store.HasKey("install_date_set"));

        ApplicationData.GdprAccepted = true;
        run.Pump(() => FirebaseRemote.Instance.Initialized);
        // Gives the component one more frame to be gone from the scene before the search below.
        run.Game.Host.Step();

        Assert.True(AppAnalyticsPlatform.Initialized);
        Assert.True(FirebaseRemote.Instance.FetchedAndActivated);
        Assert.Equal(1, run.Game.Store.GetInt("install_date_set"));
        Assert.Equal(ApplicationData.CustomInstallDate, AnalyticsSdk.GetUserProperty("custom_install_date"));
        Assert.Null(SceneObject.FindObjectOfType<FirebaseInstall>());
    }

    /// <summary>
    /// A value in milliseconds is cut to seconds: 1700000000123 becomes 1700000000. The property is
    /// sent when the mark is not yet set, or when the stored value had to be converted. In the
    /// third row neither holds, so nothing is sent and the property stays null.
    /// </summary>
    [Theory]
    [InlineData("1700000000123", false, "1700000000", "1700000000")]
    [InlineData("1700000000", false, "1700000000", "1700000000")]
    [InlineData("1700000000", true, "1700000000", null)]
    [InlineData("1700000000123", true, "1700000000", "1700000000")]
    public void The_install_date_reaches_analytics_once_in_seconds(string stored, bool alreadySet, string after, string? property)
    {
        using var game = new GameStateHost();
        game.Store.SetString("first_open", "01/02/2020 10:00:00");
        game.Store.SetString("install_date", stored);
        if (alreadySet) game.Store.SetInt("install_date_set", 1);

        FirebaseInstall.SetCustomInstallDateOnce();

        Assert.Equal(after, ApplicationData.CustomInstallDate);
        Assert.Equal(property, AnalyticsSdk.GetUserProperty("custom_install_date"));
    }
}
