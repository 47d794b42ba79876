/*
 * Tests the components that replace a label's key with its translation while the game runs frame
 * by frame. Each test builds an inactive scene object with a label and a translating component,
 * activates it, and steps the host so that the component can do its work. The table is installed
 * before or after those steps, which decides whether the component finds a translator or has to do
 * without one. Fake labels cover the text logic, and the last class repeats the wait with a real
 * UI label and its size fitter.
 */
using Zelvora.Engine.Scene;

namespace Zelvora.Tests.Core.Localization;

/// <summary>A label text as a UI text component would offer it.</summary>
internal sealed class FakeLabel : Component, ILabelText
{
    public string Text { get; set; } = "";
    public bool Visible { get; set; } = true;
    /// <summary>
    /// Counts the calls, so a test can tell one refresh from repeated ones.
    /// </summary>
    public int LayoutRefreshes { get; private set; }
    public void RefreshLayout() => LayoutRefreshes++;
}

[Collection("Engine")]
public sealed class TranslatableLabelTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The locale en_US has no table of its own, so lookups go on to "en". When a test calls this
    /// decides whether its component starts with or without a translator.
    /// </summary>
    private static void ArriveTable()
    {
        var table = new LockitInfo();
        Assert.True(table.Parse("""{"localization": {"en": {"play": "Play", "level": "Level", "of": "of"}}}"""));
        LocalizationManager.Init(table, "en_US");
    }

    /// <summary>
    /// The object stays inactive while it is assembled, so the label's text and the fields changed
    /// by setUp are in place before the translating component becomes active. Activating it earlier
    /// could let it start with an empty key or default settings.
    /// </summary>
    private static (FakeLabel Label, T Translator) Make<T>(string text, Action<T>? setUp = null) where T : Component, new()
    {
        var owner = new SceneObject("label");
        owner.SetActive(false);
        var label = owner.AddComponent<FakeLabel>();
        label.Text = text;
        var translator = owner.AddComponent<T>();
        setUp?.Invoke(translator);
        owner.SetActive(true);
        return (label, translator);
    }

    [Theory]
    [InlineData("play", false, "Play")]
    [InlineData("play", true, "PLAY")]
    [InlineData("missing_key", false, "missing_key")]
    [InlineData("", false, "")]
    public void A_label_waits_hidden_for_the_translator_then_shows_its_translation(string text, bool upper, string shown)
    {
        var (label, _) = Make<TranslatableText>(text, t => t.m_forceUpper = upper);
        // Five frames without a translator must change nothing but visibility: the key stays in
        // the label, hidden from the player.
        _game.Host.Step(5);
        Assert.False(label.Visible);
        Assert.Equal(text, label.Text);

        ArriveTable();
        _game.Host.Step(2);

        Assert.True(label.Visible);
        Assert.Equal(shown, label.Text);
        Assert.Equal(1, label.LayoutRefreshes);
    }

    /// <summary>
    /// The table is there from the start, so only m_autoTranslate = false can explain the untouched
    /// key. "Play" is no key in the table, so even looking up the shown text would return it
    /// unchanged.
    /// </summary>
    [Fact]
    public void A_label_without_auto_translation_waits_to_be_asked_and_a_second_translation_keeps_the_text()
    {
        ArriveTable();
        var (label, translator) = Make<TranslatableText>("play", t => t.m_autoTranslate = false);
        _game.Host.Step(2);
        Assert.Equal("play", label.Text);

        _game.Host.Until("the translation", translator.Translate());
        Assert.Equal("Play", label.Text);
        _game.Host.Until("the translation", translator.Translate());
        Assert.Equal("Play", label.Text);
        Assert.True(label.Visible);
    }

    /// <summary>
    /// With the table, "{0} 3 {1} 10" takes "Level" and "of". Without it the label does not wait:
    /// it shows the raw keys after one frame, giving "level 3 of 10". The list has two entries, so
    /// {2} cannot be filled and the format is shown as written.
    /// </summary>
    [Theory]
    [InlineData(true, "{0} 3 {1} 10", false, "Level 3 of 10")]
    [InlineData(true, "{0} 3 {1} 10", true, "LEVEL 3 OF 10")]
    [InlineData(false, "{0} 3 {1} 10", false, "level 3 of 10")]
    [InlineData(true, "{0} {2}", false, "{0} {2}")]
    public void A_composite_label_fills_its_format_with_the_translations(bool tableFirst, string format, bool upper, string shown)
    {
        if (tableFirst) ArriveTable();
        var (label, _) = Make<CompositTranslatableText>("", t =>
        {
            t.m_list = ["level", "of"];
            t.m_format = format;
            t.forceUpper = upper;
        });
        _game.Host.Step(1);

        Assert.True(label.Visible);
        Assert.Equal(shown, label.Text);
    }
}

[Collection("Engine")]
public sealed class UiLabelTranslationTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_ui_label_is_hidden_until_translated_and_its_fitter_takes_the_new_width()
    {
        // The object is given a RectTransform because the fitter's result is read from its
        // SizeDelta.
        var owner = new SceneObject("title", new Zelvora.Engine.UI.RectTransform());
        owner.SetActive(false);
        var label = owner.AddComponent<Zelvora.Engine.UI.Label>();
        label.Text = "settings_title";
        var fitter = owner.AddComponent<Zelvora.Engine.UI.ContentSizeFitter>();
        fitter.HorizontalFit = Zelvora.Engine.UI.FitMode.PreferredSize;
        owner.AddComponent<TranslatableText>();
        owner.SetActive(true);
        _game.Host.Step(2);
        // A real label is hidden through Enabled, where the fake one uses Visible.
        Assert.False(label.Enabled);

        var table = new LockitInfo();
        Assert.True(table.Parse("""{"localization": {"en": {"settings_title": "A much longer settings title"}}}"""));
        LocalizationManager.Init(table, "en");
        _game.Host.Step(2);

        Assert.True(label.Enabled);
        Assert.Equal("A much longer settings title", label.Text);
        Assert.True(label.PreferredWidth > 0);
        // The fitter must follow the translated text, so the rectangle's width is compared with
        // the label's new preferred width, to three decimals.
        Assert.Equal(label.PreferredWidth, ((Zelvora.Engine.UI.RectTransform)owner.Transform).SizeDelta.X, 3);
    }
}
