/*
 * Checks how GameConfig turns settings text into a config and which text it refuses. Most cases
 * parse the shipped settings file into a JObject, change one member and pass the result back
 * through GameConfig.FromJson, so the outcome can be tied to that edit. The server cases work
 * through the static GameConfig.ContentServerOverride, which outlives a test, so they put it back
 * to null in a finally block.
 */
using Newtonsoft.Json.Linq;
using Zelvora.Boot;

namespace Zelvora.Tests.Core.RemoteConfig;

[Collection("Engine")]
public sealed class GameConfigTests
{
    private static JObject Shipped() => JObject.Parse(File.ReadAllText(GameStateHost.ShippedSettingsFile));

    /// <summary>
    /// Reads the shipped file anew on each call, so an edit made for one case cannot leak into the
    /// next.
    /// </summary>
    private static GameConfig With(Action<JObject> edit)
    {
        var json = Shipped();
        edit(json);
        return GameConfig.FromJson(json.ToString());
    }

    [Fact]
    public void Shipped_asset_has_a_default_for_every_remote_setting_and_names_no_content_server()
    {
        var config = GameConfig.FromJson(File.ReadAllText(GameStateHost.ShippedSettingsFile));

        // Null means that a setting has no default; an empty text would still pass here.
        foreach (var key in Enum.GetValues<RemoteConfigs>())
            Assert.NotNull(config.GetRemoteConfigValue(key));
        Assert.Equal("000", config.FirstImageAfterGdpr);
        Assert.Equal("1", config.GetRemoteConfigValue(RemoteConfigs.app_allow_offline));
        // No server: the content source and the remote settings ask nothing of the network.
        Assert.Equal("", config.DefaultServerApiUrl);
        Assert.Null(FirebaseRemote.ResolveFetchUrl(config));
        Assert.Null(global::Data.ServerDataManager.ServerUrls.Resolve(config.DefaultServerApiUrl, config.SubUrlByRT, config.ServerBooksSuburl));
        // Named on the command line, a server gets the fetch beside its documents.
        GameConfig.ContentServerOverride = "http://127.0.0.1:8000/";
        try
        {
            var served = GameConfig.FromJson(File.ReadAllText(GameStateHost.ShippedSettingsFile));
            Assert.Equal("http://127.0.0.1:8000/release/remote_config.json", FirebaseRemote.ResolveFetchUrl(served)?.AbsoluteUri);
        }
        finally
        {
            // The override is static, so leaving it set would give later tests in the process a
            // content server.
            GameConfig.ContentServerOverride = null;
        }
        foreach (var format in new[] { config.ServerPageSuburlFormat, config.ServerImageSuburlFormat, config.ImageFileNameFormat,
                     config.ImagePreviewFileNameFormat, config.PageFileNameFormat, config.BannerFileNameFormat })
            Assert.Contains("{0}", format);
        Assert.NotEmpty(config.Numbers);
    }

    /// <summary>
    /// Defaults come as an object keyed by setting name or number, or as two lists paired by index.
    /// In the second row key 1 first takes "5" from index 0, then "7" from index 2, and the later
    /// one stays.
    /// </summary>
    [Theory]
    [InlineData("""{"inter_time_delay": "5", "1": "7"}""", "7")]
    [InlineData("""{"m_keys": [1, 2, 1], "m_values": ["5", "x", "7"]}""", "7")]
    public void A_repeated_default_keeps_the_later_value(string defaults, string expected)
    {
        var config = With(j => j["RemoteConfigDefaultValues"] = JObject.Parse(defaults));
        Assert.Equal(expected, config.GetRemoteConfigValue(RemoteConfigs.inter_time_delay));
    }

    /// <summary>
    /// Lists that cannot be paired are dropped whole: in the first row key 1 does have "5" at its
    /// own index, yet it still reads as null. An unknown name does not fail the load.
    /// </summary>
    [Theory]
    [InlineData("""{"m_keys": [1, 2], "m_values": ["5"]}""")]
    [InlineData("""{"m_keys": [1, 2]}""")]
    [InlineData("""{"no_such_setting": "5"}""")]
    public void Unpairable_or_unknown_defaults_leave_the_setting_without_a_default(string defaults)
    {
        var config = With(j => j["RemoteConfigDefaultValues"] = JObject.Parse(defaults));
        Assert.Null(config.GetRemoteConfigValue(RemoteConfigs.inter_time_delay));
        Assert.Null(config.GetRemoteConfigValue(RemoteConfigs.app_books));
    }

    /// <summary>
    /// Colour numbers start at 1 and wrap over the labels. With three labels, number 8 gives (8 -
    /// 1) % 3 = 1, which is "b", and 3 gives index 2, which is "c".
    /// </summary>
    [Theory]
    [InlineData(4, "a")]
    [InlineData(3, "c")]
    [InlineData(1, "a")]
    [InlineData(8, "b")]
    public void Number_labels_repeat_over_the_colour_numbers(int colourNumber, string label)
    {
        var config = With(j => j["Numbers"] = new JArray("a", "b", "c"));
        Assert.Equal(label, config.GetNumberLabel(colourNumber));
    }

    /// <summary>
    /// The last column is the text the message must contain. For a bad default, here a number where
    /// a string is needed, that is the setting inside the member and not the member itself.
    /// </summary>
    [Theory]
    [InlineData("Numbers", "[]", "Numbers")]
    [InlineData("Numbers", "null", "Numbers")]
    [InlineData("TermsUrl", "null", "TermsUrl")]
    [InlineData("Misspelt", "\"x\"", "Misspelt")]
    [InlineData("RemoteConfigDefaultValues", "{\"inter_time_delay\": 5}", "inter_time_delay")]
    public void A_broken_asset_fails_the_load_with_a_message_naming_the_member(string member, string value, string named)
    {
        var json = Shipped();
        json[member] = JToken.Parse(value);
        var e = Assert.Throws<InvalidDataException>(() => GameConfig.FromJson(json.ToString()));
        Assert.Contains(named, e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("{\"TermsUrl\": \"x\"} trailing")]
    public void Text_that_is_not_one_settings_object_fails_the_load(string text)
    {
        // Assert.Throws wants this exact type, so an exception of the JSON parser that got through
        // unwrapped would fail the test.
        Assert.Throws<InvalidDataException>(() => GameConfig.FromJson(text));
    }

    [Fact]
    public void The_content_server_flag_replaces_the_base_and_rejects_what_is_not_http()
    {
        ContentServerFlag.Register();
        try
        {
            ContentServerFlag.Apply(CommandLine.Parse(["--content-server", "http://127.0.0.1:8123/api/"]));
            Assert.Equal("http://127.0.0.1:8123/api/", GameConfig.FromJson(File.ReadAllText(GameStateHost.ShippedSettingsFile)).DefaultServerApiUrl);

            // On Unix, .NET reads "/relative" as an absolute file URI, so a check for an absolute
            // address alone would let it pass; the scheme has to be checked too.
            foreach (var bad in new[] { "file:///etc/passwd", "not a url", "/relative" })
                Assert.Throws<UsageException>(() => ContentServerFlag.Apply(CommandLine.Parse(["--content-server", bad])));
            Assert.Contains("--content-server URL", CommandLine.Usage);
        }
        finally
        {
            GameConfig.ContentServerOverride = null;
        }
    }
}
