using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// Small builders the colour bar and the tool panel share: skinned images, labels, and the scale
/// from their own compact units to the screen's reference canvas.
/// </summary>
internal static class GameScreenArt
{
    /// <summary>Reference-canvas units per unit of the bar and the tool panel.</summary>
    public const float UnitScale = 2.2f;

    public static readonly Color Ink = Color.FromHex("#1E2942");

    public static readonly Color Accent = Color.FromHex("#FF8A3D");

    public static readonly Color Primary = Color.FromHex("#3C7BFF");

    public static Image Image(SceneObject parent, string name, string? sprite = null, Color? color = null)
    {
        var img = parent.CreateChild(name).AddComponent<Image>();
        if (sprite != null)
        {
            img.Sprite = SkinArt.Get(sprite);
            img.Type = ImageType.Sliced;
        }
        if (color is { } c) img.Color = c;
        return img;
    }

    /// <summary>An image whose sprite follows the skin.</summary>
    public static Image Skinned(SceneObject parent, string name, ChangeableElementType type)
    {
        var img = parent.CreateChild(name).AddComponent<Image>();
        img.Owner.AddComponent<SkinChangeableSpriteElement>().Configure(type, e => e._image = img);
        return img;
    }

    /// <summary>A graphic whose colour follows the skin.</summary>
    public static void Tint(Graphic target, ChangeableElementType type) =>
        target.Owner.AddComponent<SkinChangeableColorElement>().Configure(type, e => e._target = target);

    public static Label Text(SceneObject parent, string name, string text, int size, Color color)
    {
        var label = parent.CreateChild(name).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = false;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }
}

/// <summary>
/// Keeps a strip that is drawn at <see cref="GameScreenArt.UnitScale"/> as wide as its parent: its
/// width in its own units follows the parent's width.
/// </summary>
public sealed class ScaledStrip : Component
{
    public float Scale = GameScreenArt.UnitScale;

    private float _lastWidth = -1;

    protected override void Awake()
    {
        Owner.Transform.LocalScale = new Vector3(Scale, Scale, 1);
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (Owner.Parent?.Transform is not RectTransform parent) return;
        var width = parent.Rect.Width / Scale;
        if (Math.Abs(width - _lastWidth) < 0.01f) return;
        _lastWidth = width;
        var rect = (RectTransform)Owner.Transform;
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
    }
}
