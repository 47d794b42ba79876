using System.Globalization;
using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>The frame rate over the last ten frames.</summary>
public class FpsField : Component
{
    public const int Frames = 10;

    public Label? _field;
    public readonly List<float> _list = new();

    protected override void Update() => Add(Time.UnscaledDeltaTime);

    /// <summary>Takes one frame's duration and shows the rate.</summary>
    public void Add(float frameSeconds)
    {
        _list.Add(frameSeconds);
        if (_list.Count > Frames) _list.RemoveAt(0);
        if (_field != null) _field.Text = Rate.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Frames a second: one over the average frame time.</summary>
    public float Rate => _list.Count == 0 ? 0 : 1 / _list.Average();
}
