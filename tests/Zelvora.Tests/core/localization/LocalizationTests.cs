/*
 * Tests how a lockit table is parsed, looked up and stored. Most tests parse a JSON document into
 * a LockitInfo, hand it with a device locale to LocalizationManager.Init, and then read
 * translations through the manager's Instance. That instance and the current locale are shared by
 * the whole process, so the state is reset around each test that uses them. The last class works
 * on a LockitInfo alone and takes it through the binary codec and back.
 */
using Zelvora.Engine;
namespace Zelvora.Tests.Core.Localization;

/// <summary>
/// Tests of one xunit collection run one after another, which these need because they change
/// process-wide state. The constructor and Dispose both reset it, so a test neither inherits a
/// translator nor leaves one behind.
/// </summary>
[Collection("Engine")]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// The gaps are deliberate: only_en exists in English alone, empty_ru is present but empty in
    /// Russian, and there is no pt-BR or zh entry. The sibling member "other" must not disturb
    /// parsing.
    /// </summary>
    private const string Table = """
        {"localization": {
          "en": {"hello": "Hello", "only_en": "English", "empty_ru": "Fallback", "both": "en both"},
          "pt": {"hello": "Olá"},
          "ru": {"empty_ru": "", "hello": "Привет"},
          "jp": {"hello": "jp hello"},
          "jp-JP": {"both": "jp-JP both"},
          "cn": {"hello": "cn hello"},
          "en_GB": {"hello": "Hello, mate"},
          "de": {"hello": "Hallo"}
        }, "other": 1}
        """;

    public LocalizationTests() => ProcessState.ResetAll();

    public void Dispose() => ProcessState.ResetAll();

    /// <summary>
    /// Call this once per test. Init keeps the first translator it creates, so a second call would
    /// hand back the old one with its old table and locale.
    /// </summary>
    private static LocalizationManager Translator(string deviceLocale)
    {
        var table = new LockitInfo();
        Assert.True(table.Parse(Table));
        LocalizationManager.Init(table, deviceLocale);
        return LocalizationManager.Instance!;
    }

    /// <summary>
    /// For ja-JP the locale becomes jp-JP: "both" is found there, "hello" only one step down in jp,
    /// and "only_en" in English. JA is not rewritten and has no table, so "hello" comes from
    /// English. An empty text counts as missing, which is why ru gives "Fallback" for empty_ru.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "hello", "Olá")]
    [InlineData("pt-BR", "only_en", "English")]
    [InlineData("pt-BR", "nowhere", "nowhere")]
    [InlineData("en_GB", "hello", "Hello, mate")]
    [InlineData("en_GB", "only_en", "English")]
    [InlineData("ja-JP", "both", "jp-JP both")]
    [InlineData("ja-JP", "hello", "jp hello")]
    [InlineData("ja-JP", "only_en", "English")]
    [InlineData("JA", "hello", "Hello")]
    [InlineData("zh-TW", "hello", "cn hello")]
    [InlineData("ru", "empty_ru", "Fallback")]
    [InlineData("ru", "hello", "Привет")]
    [InlineData("de-AT_x", "hello", "Hallo")]
    public void Lookups_fall_back_from_the_locale_to_its_language_to_english_to_the_key(string device, string key, string expected)
    {
        Assert.Equal(expected, Translator(device).GetString(key));
    }

    /// <summary>
    /// Once a locale starts with lower-case ja or zh, further occurrences are replaced too, so
    /// zh_Hans_zh becomes cn_Hans_cn. In en-ja the code is not at the start, and JA-jp differs in
    /// case, so both stay as they are.
    /// </summary>
    [Theory]
    [InlineData("ja-JP", "jp-JP")]
    [InlineData("ja_ja", "jp_jp")]
    [InlineData("JA-jp", "JA-jp")]
    [InlineData("en-ja", "en-ja")]
    [InlineData("zh-TW", "cn-TW")]
    [InlineData("zh_Hans_zh", "cn_Hans_cn")]
    [InlineData("pt-BR", "pt-BR")]
    public void The_device_locale_is_normalised_only_when_it_starts_with_the_code(string device, string current)
    {
        Translator(device);
        Assert.Equal(current, LocalizationManager.CurrentLocale);
    }

    /// <summary>
    /// A number, a null and an object do not fail the parse. Their lookups find no usable text and
    /// end at the key itself.
    /// </summary>
    [Fact]
    public void Non_text_values_read_as_empty_and_fall_back_to_the_key()
    {
        var table = new LockitInfo();
        Assert.True(table.Parse("""{"localization": {"en": {"a": "A", "b": 5, "c": null, "d": {"x": 1}}}}"""));
        LocalizationManager.Init(table, "en");
        var t = LocalizationManager.Instance!;

        Assert.Equal("A", t.GetString("a"));
        Assert.Equal("b", t.GetString("b"));
        Assert.Equal("c", t.GetString("c"));
        Assert.Equal("d", t.GetString("d"));
    }

    [Fact]
    public void The_default_stands_in_for_a_null_key_and_an_untranslated_one()
    {
        var t = Translator("en");
        Assert.Equal("fallback", t.GetString("nowhere", "fallback"));
        Assert.Equal("fallback", t.GetString(null, "fallback"));
        Assert.Equal("Hello", t.GetString("hello", "fallback"));
    }

    /// <summary>
    /// Each text is parsed into a table that is already filled, so a failure must leave the old
    /// content whole. In the last case a valid "de" precedes the null "en", and even then nothing
    /// may be replaced.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("""{"localization": null}""")]
    [InlineData("""{"localization": {"en": null}}""")]
    [InlineData("""{"localization": {"de": {"a": "A"}, "en": null}}""")]
    public void A_malformed_document_fails_and_keeps_the_previous_table(string json)
    {
        var table = new LockitInfo();
        Assert.True(table.Parse(Table));
        Assert.False(table.Parse(json));
        Assert.Equal("Olá", table.GetValue("pt", "hello"));
    }

    /// <summary>
    /// A missing "localization" member is a success that empties the table, unlike a null one,
    /// which fails. Likewise a locale holding a number is skipped while its neighbours load,
    /// whereas a null locale rejects the document.
    /// </summary>
    [Fact]
    public void A_document_without_the_table_gives_an_empty_table_and_a_broken_locale_is_skipped()
    {
        var table = new LockitInfo();
        Assert.True(table.Parse(Table));
        Assert.True(table.Parse("""{"something": 1}"""));
        Assert.Empty(table.Localization);

        Assert.True(table.Parse("""{"localization": {"en": 5, "de": {"a": "A"}}}"""));
        Assert.Equal("A", table.GetValue("de", "a"));
        Assert.Null(table.GetValue("en", "a"));
    }

    [Fact]
    public void No_translator_without_a_table_or_a_locale_and_only_one_per_process()
    {
        LocalizationManager.Init(null, "en");
        LocalizationManager.Init(new LockitInfo(), null);
        Assert.Null(LocalizationManager.Instance);

        // The later Init is ignored entirely: neither its empty table nor its locale "en" reaches
        // the existing translator.
        var first = Translator("ru");
        LocalizationManager.Init(new LockitInfo(), "en");
        Assert.Same(first, LocalizationManager.Instance);
        Assert.Equal("ru", LocalizationManager.CurrentLocale);
    }

    /// <summary>
    /// Init overwrites a locale set earlier, so "ru" gives way to "en". A locale set afterwards
    /// takes effect on the translator already handed out, without another Init.
    /// </summary>
    [Fact]
    public void The_current_locale_can_be_set_before_and_after_the_translator_exists()
    {
        LocalizationManager.CurrentLocale = "ru";
        Assert.Equal("ru", LocalizationManager.CurrentLocale);
        var t = Translator("en");
        Assert.Equal("en", LocalizationManager.CurrentLocale);
        LocalizationManager.CurrentLocale = "pt";
        Assert.Equal("Olá", t.GetString("hello"));
    }
}

public sealed class LockitInfoStorageTests
{
    [Fact]
    public void The_table_survives_the_download_cache_form()
    {
        var codec = new Zelvora.Engine.Serialization.NrbfCodec(LockitInfoTypes.Register(new Zelvora.Engine.Serialization.NrbfTypeMap()));
        var table = new LockitInfo { Version = 1700000000123, CurrentLocale = "pt-BR" };
        Assert.True(table.Parse("""{"localization": {"en": {"a": "A", "b": ""}, "pt": {"a": "Á"}}}"""));

        var back = codec.Deserialize<LockitInfo>(codec.SerializeToBytes(table));

        Assert.Equal(1700000000123, back.Version);
        Assert.Equal("pt-BR", back.CurrentLocale);
        // The indexer finds "Á" under pt, which fits the restored locale pt-BR cut down to its
        // language. The empty text of "b" must come back as an entry, not be dropped.
        Assert.Equal("Á", back["a"]);
        Assert.Equal("", back.Localization["en"]["b"]);
    }
}
