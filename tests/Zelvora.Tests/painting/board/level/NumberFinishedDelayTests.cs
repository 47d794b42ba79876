/*
 * Checks how NumberFinishedDelay picks the seconds for a picture from four remote settings, the
 * install date, the version and the remembered second picture. Tests change the settings or the
 * remembered key and then go through the Choose helper, which fills in the rest with a fixed time.
 * The per-picture list comes first, then the second-picture rule, then the choice by install age.
 * The order of calls inside a test matters, because Choose itself stores the second picture's key.
 */
using Tools;
using Zelvora.TestSupport;

namespace Zelvora.Tests.Painting.Level;

[Collection("Engine")]
public sealed class NumberFinishedDelayTests : IDisposable
{
    /// <summary>
    /// A fixed time keeps the install ages exact, whatever day the tests run on.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 10, 15, 0, 0, DateTimeKind.Local);
    private readonly GameStateHost _state = new();
    /// <summary>
    /// For an easy picture each setting gives its own number, 75, 50 or 90, so the result tells
    /// which one was used. The indexer throws for a setting not listed here.
    /// </summary>
    private readonly Dictionary<RemoteConfigs, string?> _remote = new()
    {
        [RemoteConfigs.delay_on_picture] = "",
        [RemoteConfigs.inter_number_time_delay_2] = "{\"easy\":75,\"hard\":45}",
        [RemoteConfigs.inter_number_time_delay_after_4_day] = "50",
        [RemoteConfigs.delay_on_second_picture] = "{\"easy\":90}",
    };
    private PrefsString _second = new("second_picture_key", null);

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Deletes the stored key and also takes a new PrefsString, so that nothing the old object may
    /// hold is carried over.
    /// </summary>
    private void ForgetSecondPicture()
    {
        Zelvora.Engine.Prefs.Preferences.DeleteKey(_second.Key);
        _second = new PrefsString(_second.Key, null);
    }

    private static string InstalledDaysAgo(int days) =>
        new DateTimeOffset(Now.AddDays(-days)).ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The defaults describe an install of 4 days, just too young for the after-four-days setting.
    /// Settings are looked up during the call, so changes to _remote made before it count.
    /// </summary>
    private int Choose(string key, int installedDaysAgo = 4, string version = "3.0", ImageComplexity complexity = ImageComplexity.easy) =>
        NumberFinishedDelay.Choose(key, complexity, k => _remote[k], _second, "000", InstalledDaysAgo(installedDaysAgo), version, Now);

    [Theory]
    [InlineData("30", true, 30)] // a plain integer serves every complexity
    [InlineData(" 30 ", true, 30)]
    [InlineData("{\"easy\":90,\"hard\":20}", true, 90)]
    [InlineData("{\"hard\":20}", false, 1234)] // an object without the name: unchanged
    [InlineData("", false, 1234)] // reads as nothing: unchanged
    [InlineData("null", false, 1234)]
    [InlineData("abc", false, 35)] // neither an object nor an integer
    [InlineData("{\"easy\":\"soon\"}", false, 35)]
    [InlineData("[60]", false, 35)]
    [InlineData(null, false, 35)] // no text at all
    public void A_remote_value_reads_as_an_object_by_complexity_name_or_a_plain_integer(string? text, bool read, int expected)
    {
        // 1234 is no possible answer, so it separates the two failures: left unchanged when
        // nothing fits the complexity, set to 35 when the text cannot be read.
        var delay = 1234;
        Assert.Equal(read, NumberFinishedDelay.TryRead(text, ImageComplexity.easy, ref delay));
        Assert.Equal(expected, delay);
    }

    [Fact]
    public void The_per_picture_list_maps_keys_to_seconds_skipping_malformed_entries_with_later_entries_winning()
    {
        // "x" is not a number and "10:k5:k6" has one part too many, so both entries are dropped,
        // as is the empty one. The last entry changes k1 from 30 to 20.
        var map = NumberFinishedDelay.ParsePerPicture(" 30 : k1, k2 ;60:k3;x:k4;10:k5:k6;;20:k1");
        Assert.Equal(new Dictionary<string, int> { ["k1"] = 20, ["k2"] = 30, ["k3"] = 60 }, map);
        Assert.Empty(NumberFinishedDelay.ParsePerPicture(null));
    }

    [Fact]
    public void The_per_picture_list_wins_over_every_other_setting_and_leaves_the_second_picture_rule_alone()
    {
        _remote[RemoteConfigs.delay_on_picture] = "45:abc";
        // Without the list this picture would get 90 as the second picture, and its key would be
        // stored.
        Assert.Equal(45, Choose("abc", installedDaysAgo: 8));
        Assert.False(_second.Exists());
    }

    [Fact]
    public void The_first_picture_after_the_tutorial_keeps_the_second_picture_delay_until_a_level_finishes()
    {
        Assert.Equal(75, Choose("000")); // the tutorial picture takes no part in the rule
        Assert.False(_second.Exists());
        Assert.Equal(90, Choose("p1"));
        Assert.Equal("p1", _second.Value);
        Assert.Equal(75, Choose("p2"));
        Assert.Equal(90, Choose("p1")); // the same picture opened again
        _second.Set("stop"); // what a finished level leaves
        Assert.Equal(75, Choose("p1"));
    }

    [Fact]
    public void An_installation_of_version_2_6_never_gets_the_second_picture_delay()
    {
        Assert.Equal(75, Choose("p1", version: "2.6"));
        // The old version writes "stop" for good, so the later call with 3.0 does not bring the
        // rule back.
        Assert.Equal("stop", _second.Value);
        Assert.Equal(75, Choose("p1", version: "3.0"));
    }

    [Theory]
    [InlineData(4, 75)]
    [InlineData(5, 50)] // more than 4.9 days
    [InlineData(8, 50)]
    public void An_older_installation_reads_the_after_four_days_setting(int days, int expected)
    {
        _second.Set("stop");
        Assert.Equal(expected, Choose("p1", installedDaysAgo: days));
    }

    [Fact]
    public void A_failed_second_picture_value_falls_back_by_the_install_age_and_keeps_the_fallback_result()
    {
        _remote[RemoteConfigs.delay_on_second_picture] = "{\"hard\":20}";
        Assert.Equal(75, Choose("p1", installedDaysAgo: 4));
        // If p1 were still remembered, p2 would not count as the second picture, and its 50 would
        // come from the plain age rule instead of the fallback.
        ForgetSecondPicture();
        Assert.Equal(50, Choose("p2", installedDaysAgo: 8));
        // both only for another complexity: the start value stays
        ForgetSecondPicture();
        _remote[RemoteConfigs.inter_number_time_delay_2] = "{\"hard\":45}";
        Assert.Equal(NumberFinishedDelay.Unset, Choose("p3", installedDaysAgo: 1));
        // a fallback that cannot be read at all gives 35
        _remote[RemoteConfigs.inter_number_time_delay_2] = "abc";
        Assert.Equal(35, Choose("p1"));
    }

    /// <summary>
    /// Text that gives no usable date returns false instead of throwing, so the installation is
    /// treated as a young one.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("soon", false)]
    [InlineData("0", true)] // 1970: long ago
    [InlineData("99999999999999999", false)] // past the calendar
    public void An_install_date_that_is_not_a_number_skips_the_install_age_rule(string text, bool longAgo) =>
        Assert.Equal(longAgo, NumberFinishedDelay.InstalledLongAgo(text, Now));
}
