/*
 * Checks the static preference helpers against an in-memory store that the base fixture installs
 * before each test and removes afterwards. A test writes through one side, the helper or the raw
 * Store, and reads through the other, which pins the stored text as well as the returned value.
 * PlayerPrefsWrapper and PlayerPrefsExtensions keep dates in different text forms, and neither
 * reads the other's form.
 */
using System.Globalization;
using Tools;

namespace Zelvora.Tests.Core.State;

[Collection("Engine")]
public class PrefsHelpersTests : PrefsStoreFixture
{
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", false)]
    [InlineData("True", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData(null, false)] // missing key, empty default
    public void GetBoolIsTrueOnlyForTheTextOne(string? stored, bool expected)
    {
        // The null row leaves the key absent, so the result comes from the default text "", which
        // is not "1" and reads as false.
        if (stored != null)
            Store.SetString("flag", stored);
        Assert.Equal(expected, PlayerPrefsWrapper.GetBool("flag", ""));
    }

    [Fact]
    public void GetBoolUsesTheDefaultTextOnlyForAMissingKey()
    {
        Assert.True(PlayerPrefsWrapper.GetBool("flag", "1"));
        // Once the key holds "0", the default "1" no longer counts and the same call turns false.
        Store.SetString("flag", "0");
        Assert.False(PlayerPrefsWrapper.GetBool("flag", "1"));
        Store.SetInt("n", 1); // an integer is not the text "1"
        Assert.False(PlayerPrefsWrapper.GetBool("n", ""));
    }

    [Fact]
    public void SetBoolStoresTexts()
    {
        PlayerPrefsWrapper.SetBool("a", true);
        PlayerPrefsWrapper.SetBool("b", false);
        Assert.Equal("1", Store.GetString("a"));
        Assert.Equal("0", Store.GetString("b"));
        Assert.True(PlayerPrefsWrapper.GetBool("a", ""));
    }

    [Fact]
    public void WrapperDateDropsSubSecondsAndKind()
    {
        PlayerPrefsWrapper.SetDateTime("d", new DateTime(2024, 3, 5, 7, 8, 9, 500, DateTimeKind.Local));
        // The text is month first, to the second and without a zone, so the 500 ms and the Local
        // kind cannot come back.
        Assert.Equal("03/05/2024 07:08:09", Store.GetString("d"));

        var read = PlayerPrefsWrapper.GetDateTime("d");
        Assert.Equal(new DateTime(2024, 3, 5, 7, 8, 9), read);
        // DateTime equality compares ticks only, so the kind needs its own assertion.
        Assert.Equal(DateTimeKind.Unspecified, read.Kind);

        PlayerPrefsWrapper.SetDateTime("pm", new DateTime(1999, 12, 31, 23, 0, 0));
        Assert.Equal("12/31/1999 23:00:00", Store.GetString("pm"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("31/12/1999 10:00:00")] // day first is not the invariant form
    [InlineData("-8584032306457993444")]
    public void WrapperDateMissingOrBadIsTheMinimumDate(string? stored)
    {
        if (stored != null)
            Store.SetString("d", stored);
        // A signed integer, the form PlayerPrefsExtensions writes, is bad text here too.
        Assert.Equal(DateTime.MinValue, PlayerPrefsWrapper.GetDateTime("d"));
    }

    [Fact]
    public void WrapperPlainValuesAndMissingDefaults()
    {
        Assert.False(PlayerPrefsWrapper.Exists("s"));
        Assert.Equal("", PlayerPrefsWrapper.GetString("s"));
        Assert.Equal(0, PlayerPrefsWrapper.GetInt("i"));
        Assert.Equal(0f, PlayerPrefsWrapper.GetFloat("f"));

        PlayerPrefsWrapper.SetString("s", "text");
        PlayerPrefsWrapper.SetInt("i", -4);
        PlayerPrefsWrapper.SetFloat("f", 0.1f);
        Assert.True(PlayerPrefsWrapper.Exists("s"));
        Assert.Equal("text", PlayerPrefsWrapper.GetString("s"));
        Assert.Equal(-4, PlayerPrefsWrapper.GetInt("i"));
        Assert.Equal(0.1f, PlayerPrefsWrapper.GetFloat("f"));
        Assert.Equal(0.1f, Store.GetFloat("f")); // the store's own float, not a text
    }

    [Fact]
    public void GetDateStoresTheDefaultOnAMissAndReadsItAfterwards()
    {
        var first = new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);
        // The miss returns the default and also writes it, so a later call with another default
        // still gets this first date.
        Assert.Equal(first, PlayerPrefsExtensions.GetDate("release", first));
        Assert.Equal(PrefsDateTime.ToText(first), Store.GetString("release"));
        Assert.StartsWith("-", Store.GetString("release"));

        // MaxValue as the default proves that the result was read from the store.
        var read = PlayerPrefsExtensions.GetDate("release", DateTime.MaxValue);
        Assert.Equal(first, read);
        Assert.Equal(DateTimeKind.Local, read.Kind);

        var next = new DateTime(2025, 6, 7, 0, 0, 0, DateTimeKind.Unspecified);
        PlayerPrefsExtensions.SetDate("release", next);
        // Unspecified has zero kind bits, so the stored number is exactly the tick count.
        Assert.Equal(next.Ticks.ToString(CultureInfo.InvariantCulture), Store.GetString("release"));
        Assert.Equal(next, PlayerPrefsExtensions.GetDate("release", first));
    }

    [Fact]
    public void GetDateOfABadTextReturnsTheDefaultAndKeepsTheText()
    {
        // This is the wrapper's date form. Unlike a missing key, unreadable text is not
        // overwritten by the default.
        Store.SetString("release", "03/05/2024 07:08:09");
        Assert.Equal(DateTime.MaxValue, PlayerPrefsExtensions.GetDate("release", DateTime.MaxValue));
        Assert.Equal("03/05/2024 07:08:09", Store.GetString("release"));
    }
}
