using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The text of a label as the translating components see it. The UI layer's text components
/// provide it, directly or through a resolver registered in <see cref="LabelTexts"/>.
/// </summary>
public interface ILabelText
{
    string Text { get; set; }

    /// <summary>Whether the text is drawn; a label waiting for its translation is hidden.</summary>
    bool Visible { get; set; }

    /// <summary>
    /// Recomputes what depends on the text at once: the horizontal size of a content-size fitter
    /// on the object, the layout of inline sprite markup.
    /// </summary>
    void RefreshLayout();
}

/// <summary>Finds the text of a label object.</summary>
public static class LabelTexts
{
    /// <summary>Extra ways to find a label's text (adapters over the UI layer's text types), tried first to last.</summary>
    public static readonly List<Func<SceneObject, ILabelText?>> Resolvers = new();

    /// <summary>
    /// The text of <paramref name="owner"/>: a resolver's answer, else a component implementing
    /// <see cref="ILabelText"/>, else the UI layer's <see cref="Label"/> on the object.
    /// </summary>
    public static ILabelText? Find(SceneObject owner)
    {
        foreach (var resolve in Resolvers)
            if (resolve(owner) is { } text)
                return text;
        if (owner.GetComponent<ILabelText>() is { } own)
            return own;
        return owner.GetComponent<Label>() is { } label ? new UiLabelText(label) : null;
    }

    /// <summary>The UI layer's label as a translatable text; hiding it disables the label.</summary>
    private sealed class UiLabelText(Label label) : ILabelText
    {
        public string Text
        {
            get => label.Text;
            set => label.Text = value;
        }

        public bool Visible
        {
            get => label.Enabled;
            set => label.Enabled = value;
        }

        public void RefreshLayout()
        {
            label.SetVerticesDirty();
            label.Owner.GetComponent<ContentSizeFitter>()?.SetLayoutHorizontal();
        }
    }
}
