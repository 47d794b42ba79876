using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>A tuning value's row: its label and a plus and a minus button.</summary>
public class ParamEditor : Component
{
    public Action<float>? OnChanged;
    public Label? Value;
    public float ValueDelta = 0.01f;

    public void Add() => OnChanged?.Invoke(ValueDelta);

    public void Minus() => OnChanged?.Invoke(-ValueDelta);

    public string text
    {
        set
        {
            if (Value != null) Value.Text = value;
        }
    }
}
