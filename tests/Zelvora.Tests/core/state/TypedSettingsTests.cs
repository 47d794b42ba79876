/*
 * Runs one set of rules over the typed settings (bool, int, float, enum, string, date) and then
 * tests the quirks of single types. Make builds a Probe for a kind name, which hides the value
 * type so that a theory can treat all kinds alike, and Stored reads the raw entry back for
 * comparison with Probe.Encode. Every probe uses the same key in the fixture's store, so two
 * probes in one test act as two owners of one entry.
 */
using System.Globalization;
using Tools;

namespace Zelvora.Tests.Core.State;

/// <summary>
/// The numbers matter because the store keeps the integer: High is expected there as 2.
/// </summary>
public enum Level
{
    Low = 0,
    Mid = 1,
    High = 2,
}

[Collection("Engine")]
public class TypedSettingsTests : PrefsStoreFixture
{
    private const string Key = "setting";

    // One typed setting with a default and another value, and how each is stored.
    public abstract class Probe
    {
        public int Raised;
        /// <summary>
        /// True for string and date, which raise OnChange on every Set; the other kinds raise only
        /// when the value differs.
        /// </summary>
        public abstract bool AlwaysRaises { get; }
        public abstract object? Value { get; }
        public abstract object DefaultValue { get; }
        public abstract object OtherValue { get; }
        public abstract void SetDefault();
        public abstract void SetOther();
        public abstract bool Exists();
        public abstract object Encode(object value); // what the store holds: an int or a text
    }

    private sealed class Probe<T> : Probe where T : notnull
    {
        private readonly PrefsValue<T> _setting;
        private readonly T _default;
        private readonly T _other;
        private readonly Func<T, object> _encode;

        public Probe(Func<string, T, PrefsValue<T>> make, T defaultValue, T other, Func<T, object> encode, bool alwaysRaises)
        {
            _setting = make(Key, defaultValue);
            // Subscribed before any read or write, so Raised also catches an event fired by a
            // first read.
            _setting.OnChange += () => Raised++;
            _default = defaultValue;
            _other = other;
            _encode = encode;
            AlwaysRaises = alwaysRaises;
        }

        public override bool AlwaysRaises { get; }
        public override object? Value => _setting.Value;
        public override object DefaultValue => _default;
        public override object OtherValue => _other;
        public override void SetDefault() => _setting.Set(_default);
        public override void SetOther() => _setting.Set(_other);
        public override bool Exists() => _setting.Exists();
        /// <summary>
        /// The cast unboxes, so the argument has to be a boxed T, such as this probe's own
        /// DefaultValue or OtherValue.
        /// </summary>
        public override object Encode(object value) => _encode((T)value);
    }

    /// <summary>
    /// The two dates differ in kind and one has milliseconds, so a format that lost either would
    /// fail the stored-text comparison.
    /// </summary>
    private static readonly DateTime LocalDate = new DateTime(2024, 3, 5, 7, 8, 9, 500, DateTimeKind.Local);
    private static readonly DateTime UtcDate = new DateTime(2023, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// Each call builds a new setting with its own cache and event. The last argument is
    /// AlwaysRaises, and the one before it gives the expected stored form, for example true as the
    /// integer 1 but 0.5f as a text.
    /// </summary>
    private static Probe Make(string kind) => kind switch
    {
        "bool" => new Probe<bool>((k, d) => new PrefsBool(k, d, false), true, false, v => v ? 1 : 0, false),
        "int" => new Probe<int>((k, d) => new PrefsInt(k, d), 3, 7, v => v, false),
        "float" => new Probe<float>((k, d) => new PrefsFloat(k, d), 0.5f, 0.1f, v => PrefsFloat.ToText(v), false),
        "enum" => new Probe<Level>((k, d) => new PrefsEnum<Level>(k, d), Level.Mid, Level.High, v => (int)v, false),
        "string" => new Probe<string>((k, d) => new PrefsString(k, d)!, "a", "b", v => v, true),
        "date" => new Probe<DateTime>((k, d) => new PrefsDateTime(k, d), LocalDate, UtcDate,
            v => v.ToBinary().ToString(CultureInfo.InvariantCulture), true),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Each name needs a case in Make, which throws ArgumentException for an unknown one.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "bool", "int", "float", "enum", "string", "date" };

    // The raw stored value: a text, an integer, or null when the key is missing.
    private object? Stored()
    {
        if (!Store.HasKey(Key))
            return null;
        // GetString hands back this marker when the entry is not a text, which tells an integer
        // entry from a stored empty text.
        const string none = "\0";
        var text = Store.GetString(Key, none);
        return text != none ? text : Store.GetInt(Key, int.MinValue);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void MissingKeyReadsDefaultAndLeavesStoreUntouched(string kind)
    {
        var probe = Make(kind);
        Assert.Equal(probe.DefaultValue, probe.Value);
        Assert.False(probe.Exists());
        // Reading must not create the entry; only a Set, or autoSave on a bool, does that.
        Assert.Null(Stored());
        Assert.Equal(0, probe.Raised);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SettingTheCurrentValueWritesItWhileTheKeyIsMissing(string kind)
    {
        var probe = Make(kind);
        // The value equals the current one, yet it must be written because the key is missing.
        // Kinds that compare values still raise nothing.
        probe.SetDefault();
        Assert.Equal(probe.Encode(probe.DefaultValue), Stored());
        Assert.Equal(probe.AlwaysRaises ? 1 : 0, probe.Raised);

        probe.SetDefault();
        Assert.Equal(probe.AlwaysRaises ? 2 : 0, probe.Raised);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void SettingADifferentValueWritesAndRaisesOnce(string kind)
    {
        var probe = Make(kind);
        // Expected event counts after the three Sets here are 1, 1, 2 for kinds that compare and
        // 1, 2, 3 for kinds that always raise.
        probe.SetOther();
        Assert.Equal(probe.Encode(probe.OtherValue), Stored());
        Assert.Equal(probe.OtherValue, probe.Value);
        Assert.Equal(1, probe.Raised);

        probe.SetOther();
        Assert.Equal(probe.AlwaysRaises ? 2 : 1, probe.Raised);

        probe.SetDefault();
        Assert.Equal(probe.Encode(probe.DefaultValue), Stored());
        Assert.Equal(probe.AlwaysRaises ? 3 : 2, probe.Raised);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void StoredValueIsReadOnceAndNeverReRead(string kind)
    {
        var writer = Make(kind);
        writer.SetOther();

        var reader = Make(kind);
        // This read fills the reader's cache and has to come before the other owner writes, or the
        // reader would pick up the later value.
        Assert.Equal(writer.OtherValue, reader.Value);

        // Another owner of the same key changes it: the first reader keeps its cache.
        var other = Make(kind);
        other.SetOther();
        other.SetDefault();
        Assert.Equal(writer.Encode(writer.DefaultValue), Stored());
        Assert.Equal(writer.OtherValue, reader.Value);
        // Events belong to the instance, so another owner's Set does not notify this one.
        Assert.Equal(0, reader.Raised);
    }

    [Fact]
    public void BoolReadsTrueOnlyForStoredOne()
    {
        Store.SetInt(Key, 2);
        // The default is the opposite of the expected result in both checks, so a pass cannot come
        // from falling back to it.
        Assert.False(new PrefsBool(Key, true, false).Value);
        Store.SetInt(Key, 1);
        Assert.True(new PrefsBool(Key, false, false).Value);
    }

    [Fact]
    public void AutoSaveWritesTheDefaultOnFirstRead()
    {
        var setting = new PrefsBool(Key, true, autoSave: true);
        var raised = 0;
        setting.OnChange += () => raised++;
        Assert.True(setting.Value);
        // The fallback -1 would show that nothing was written. The first read stores 1 but does
        // not count as a change.
        Assert.Equal(1, Store.GetInt(Key, -1));
        Assert.Equal(0, raised);
    }

    [Fact]
    public void IncrementAddsAndRaisesOnlyOnChange()
    {
        Store.SetInt(Key, 5);
        var counter = new PrefsInt(Key, 0);
        var raised = 0;
        counter.OnChange += () => raised++;

        counter.Increment(2);
        Assert.Equal(7, Store.GetInt(Key));
        Assert.Equal(1, raised);

        // Adding zero gives the same 7, so it goes through as an unchanged value and raises
        // nothing.
        counter.Increment(0);
        Assert.Equal(7, counter.Value);
        Assert.Equal(1, raised);

        var sum = new PrefsFloat("sum", 0f);
        // 0.25 and 0.5 are exact in binary, so the sum shows no rounding in the 20 stored
        // decimals.
        sum.Increment(0.25f);
        sum.Increment(0.25f);
        Assert.Equal("0.50000000000000000000", Store.GetString("sum"));
    }

    [Fact]
    public void RemovedCallbackIsNotRaised()
    {
        var setting = new PrefsInt(Key, 0);
        var raised = 0;
        void Count() => raised++;
        setting.OnChange += Count;
        setting.Set(1);
        // Both uses of Count make equal delegates, which is why the removal finds the one added;
        // two separate lambdas would not match.
        setting.OnChange -= Count;
        setting.Set(2);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void EnumReadsAnyStoredIntegerUnvalidated()
    {
        Store.SetInt(Key, 42);
        // 42 names no member of Level. The integer is cast without a check, so code that switches
        // on such a setting has to expect unknown values.
        Assert.Equal((Level)42, new PrefsEnum<Level>(Key, Level.Low).Value);
    }

    [Fact]
    public void MismatchedStoredKindReadsDefault()
    {
        // Nothing is converted between stored kinds: the text "5" is not an int, and since floats
        // are kept as text, the integer 5 is not a float.
        Store.SetString(Key, "5");
        Assert.Equal(9, new PrefsInt(Key, 9).Value);
        Store.SetInt("f", 5);
        Assert.Equal(1.5f, new PrefsFloat("f", 1.5f).Value);
    }

    [Theory]
    [InlineData(0.5f, "0.50000000000000000000")]
    [InlineData(0.1f, "0.10000000000000000000")]
    [InlineData(1234.567f, "1234.56700000000000000000")]
    [InlineData(-2.5f, "-2.50000000000000000000")]
    [InlineData(16777216f, "16777220.00000000000000000000")] // 7 significant digits
    [InlineData(1e-10f, "0.00000000010000000000")]
    [InlineData(1e30f, "1000000000000000000000000000000.00000000000000000000")] // beyond decimal's range
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    public void FloatTextAndRoundTrip(float value, string text)
    {
        var setting = new PrefsFloat(Key, 99f);
        setting.Set(value);
        Assert.Equal(text, Store.GetString(Key));

        // The expectation is parsed from the text, not taken from value, because the text may hold
        // less: 16777216 is written as 16777220 and reads back as that.
        var expected = float.Parse(text, CultureInfo.InvariantCulture);
        Assert.Equal(expected, new PrefsFloat(Key, 99f).Value);
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData("1.2.3")]
    public void BadFloatTextReadsDefault(string stored)
    {
        Store.SetString(Key, stored);
        Assert.Equal(2.5f, new PrefsFloat(Key, 2.5f).Value);
    }

    [Fact]
    public void FloatNotANumberCountsAsUnchanged()
    {
        var setting = new PrefsFloat(Key, float.NaN);
        var raised = 0;
        setting.OnChange += () => raised++;
        // NaN == NaN is false in C#, so a plain operator comparison would raise here. The write
        // still happens because the key is missing.
        setting.Set(float.NaN);
        Assert.Equal(0, raised);
        Assert.Equal("NaN", Store.GetString(Key));
    }

    [Fact]
    public void LocalDateIsStoredNegativeAndReadsBackAsTheSameLocalTime()
    {
        var now = DateTime.Now;
        new PrefsDateTime(Key, DateTime.MinValue).Set(now);
        var text = Store.GetString(Key);
        // ToBinary sets the top bit for a local time, which makes the number negative.
        Assert.StartsWith("-", text);

        var later = new PrefsDateTime(Key, DateTime.MinValue).Value; // a later run
        Assert.Equal(DateTimeKind.Local, later.Kind);
        Assert.Equal(now, later);
    }

    [Theory]
    [InlineData(DateTimeKind.Unspecified)]
    [InlineData(DateTimeKind.Utc)]
    public void OtherDatesKeepTicksAndKind(DateTimeKind kind)
    {
        var date = new DateTime(2024, 3, 5, 7, 8, 9, 500, kind);
        new PrefsDateTime(Key, DateTime.MinValue).Set(date);
        // The kind sits in the top two bits above the ticks: Unspecified is 0 and leaves the ticks
        // as they are, while Utc is 1 and sets bit 62.
        Assert.Equal(date.Ticks | ((long)kind << 62), long.Parse(Store.GetString(Key), CultureInfo.InvariantCulture));
        var read = new PrefsDateTime(Key, DateTime.MinValue).Value;
        Assert.Equal(date, read);
        Assert.Equal(kind, read.Kind);
    }

    [Theory]
    [InlineData("yesterday")]
    [InlineData("4611686018427387903")] // UTC mark with ticks beyond the calendar
    public void BadDateTextReadsDefault(string stored)
    {
        // The numeric row parses as a long, but its tick part is above DateTime.MaxValue.Ticks, so
        // turning it into a date has to fall back as well.
        Store.SetString(Key, stored);
        Assert.Equal(UtcDate, new PrefsDateTime(Key, UtcDate).Value);
    }
}
