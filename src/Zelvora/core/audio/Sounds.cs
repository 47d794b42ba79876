/// <summary>The one-shot sounds: a tap for buttons, a flip when a zone or a page opens.</summary>
public enum Sounds
{
    Tap = 0,
    Flip = 1,
}
