using System.Globalization;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;

/// <summary>
/// A label whose text is a composite format filled with the translations of several keys. It
/// does not wait for the translator: translated before the table has arrived, it shows the keys.
/// </summary>
public class CompositTranslatableText : Component
{
    public bool m_autoTranslate = true;
    public List<string> m_list = new();
    public string m_format = "";
    public bool forceUpper;
    private ILabelText? m_text;

    protected override void Start()
    {
        if (m_autoTranslate)
            Translate();
    }

    public void Translate()
    {
        m_text = LabelTexts.Find(Owner);
        if (m_text == null)
        {
            Log.Warning($"[CompositTranslatableText] {Owner.Name} has no text to translate");
            return;
        }
        m_text.Visible = false;

        var translator = LocalizationManager.Instance;
        var translations = m_list.Select(key => (object?)(translator != null && key != null ? translator.GetString(key) : key)).ToArray();
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, m_format ?? "", translations);
        }
        catch (FormatException e)
        {
            // A format that asks for more keys than the label lists would otherwise leave it hidden.
            Log.Warning($"[CompositTranslatableText] {Owner.Name}: format \"{m_format}\" does not fit {translations.Length} keys: {e.Message}");
            text = m_format ?? "";
        }
        m_text.Text = forceUpper ? text.ToUpperInvariant() : text;

        m_text.Visible = true;
        m_text.RefreshLayout();
    }
}
