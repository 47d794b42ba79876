using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>The pieces the events screens and the banners are built of: cards, sliced plates and top strips.</summary>
internal static class PanelLook
{
    /// <summary>A 9-sliced image that takes no touch (a plate, a pill, a bar).</summary>
    public static Image Sliced(SceneObject parent, string name, Sprite sprite, Color color)
    {
        var image = parent.CreateChild(name).AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Gives <paramref name="card"/> the windows' soft shadow and a rounded face of <paramref name="face"/>.</summary>
    public static Image Card(SceneObject card, Color face)
    {
        var shadow = Sliced(card, "Shadow", WindowLook.ShadowSprite, WindowLook.Shadow with { A = 1 });
        // the shadow sprite's blur reaches 24 beyond its rounded face, and drops 8 below the card
        shadow.RectTransform.Stretch(-24, -32, -24, -16);
        var image = Sliced(card, "Face", WindowLook.Rounded, face);
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>Makes <paramref name="rect"/> a strip across the top of its parent, <paramref name="height"/> tall.</summary>
    public static RectTransform TopStrip(RectTransform rect, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }
}

/// <summary>
/// Keeps a strip at the top of its parent and the list below it just under its lower edge. When
/// the parent is short the strip scales down as a whole (to under half of the height, but never
/// below half its size, so its texts stay readable), still spanning the parent's width.
/// </summary>
public sealed class TopFit : Component
{
    public const float MaxShareOfHeight = 0.45f;
    public const float MinScale = 0.5f;

    private float _height;
    private float _side;
    private float _top;
    private float _gap;
    private RectTransform? _below;
    private Vector2 _fittedTo;

    public float Scale { get; private set; } = 1;

    /// <summary>The strip's height, the list under it, and the room at its sides, above it and between it and the list.</summary>
    public TopFit Set(float height, RectTransform? below, float side = 0, float top = 0, float gap = 0)
    {
        (_height, _below, _side, _top, _gap) = (height, below, side, top, gap);
        _fittedTo = default;
        return this;
    }

    protected override void LateUpdate()
    {
        if (Owner.Parent?.Rect() is not { } parent) return;
        var size = parent.Rect.Size;
        if (size == _fittedTo || size.X <= 0 || size.Y <= 0) return;
        _fittedTo = size;
        Scale = Math.Clamp(size.Y * MaxShareOfHeight / (_height + _top + _gap), MinScale, 1);
        var rect = Owner.Rect();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(size.X / Scale - 2 * _side, _height);
        rect.AnchoredPosition = new Vector2(0, -_top * Scale);
        rect.LocalScale = new Vector3(Scale, Scale, 1);
        _below?.Stretch(0, 0, 0, (_top + _height + _gap) * Scale);
    }
}
