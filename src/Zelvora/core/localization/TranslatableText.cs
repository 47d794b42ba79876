using Tools;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;

/// <summary>
/// A label that treats its own text as the translation key. It stays hidden until the translator
/// exists, then shows the translation (or the key itself when there is none).
/// </summary>
public class TranslatableText : Component
{
    public bool m_autoTranslate = true;
    public bool m_forceUpper;
    private ILabelText? m_text;

    protected override void Start()
    {
        if (m_autoTranslate)
            _ = Translate();
    }

    /// <summary>Translates the current text; translating twice looks the translation up as a key.</summary>
    public async Task Translate()
    {
        try
        {
            m_text = LabelTexts.Find(Owner);
            if (m_text == null)
            {
                Log.Warning($"[TranslatableText] {Owner.Name} has no text to translate");
                return;
            }
            m_text.Visible = false;

            await TaskHelper.WaitUntil(() => LocalizationManager.Instance != null);
            if (IsDestroyed)
                return;

            var current = m_text.Text;
            if (!string.IsNullOrEmpty(current))
            {
                var translated = LocalizationManager.Instance!.GetString(current);
                m_text.Text = m_forceUpper ? translated.ToUpperInvariant() : translated;
            }

            m_text.Visible = true;
            m_text.RefreshLayout();
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, "TranslatableText");
        }
    }
}
