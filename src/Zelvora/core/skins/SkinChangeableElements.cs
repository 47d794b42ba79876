/*
 * Keeps UI components in step with the stored skin setting. Start applies the skin and then
 * subscribes to the setting, so a later change runs the same ApplySkin path, which looks up the
 * SkinInfo and hands it to the subclass's Apply. Each subclass copies one kind of value onto its
 * target and does nothing when that target is null. The element type picks the value, so it must
 * suit the subclass: a type the getter has no case for yields a default such as white or a zero
 * vector.
 */
using Tools;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// A UI component styled by the current skin: it applies the skin when it starts and again on
/// every change of the stored skin setting, until it is destroyed.
/// </summary>
public abstract class BaseSkinChangeableElement : Component
{
    public ChangeableElementType _changeableElementType;
    /// <summary>
    /// Holds the very object subscribed to, so OnDestroy detaches from that one; it stays null if
    /// Start never ran.
    /// </summary>
    private PrefsEnum<SkinType>? _subscribed;

    protected override void Start()
    {
        ApplySkin();
        _subscribed = ApplicationData.Skin;
        _subscribed.OnChange += ApplySkin;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnChange -= ApplySkin;
        _subscribed = null;
    }

    /// <summary>The skin of the stored setting (falling back to blue); null when the set has neither.</summary>
    public static SkinInfo? GetSkinInfo() => SkinsInfo.Get()[ApplicationData.Skin.Value];

    public void ApplySkin()
    {
        // The method is public as well as an event handler, so it can be called on a destroyed
        // component.
        if (IsDestroyed) return;
        if (GetSkinInfo() is { } skin) Apply(skin);
    }

    protected abstract void Apply(SkinInfo skin);
}

public class SkinChangeableAnchoredPositionElement : BaseSkinChangeableElement
{
    public RectTransform? _target;

    protected override void Apply(SkinInfo skin)
    {
        if (_target != null) _target.AnchoredPosition = skin.GetVector2(_changeableElementType);
    }
}

public class SkinChangeableColorElement : BaseSkinChangeableElement
{
    public Graphic? _target;

    protected override void Apply(SkinInfo skin)
    {
        if (_target != null) _target.Color = skin.GetColor(_changeableElementType);
    }
}

public class SkinChangeableEnabledElement : BaseSkinChangeableElement
{
    public SceneObject? _target;

    protected override void Apply(SkinInfo skin) => _target?.SetActive(skin.GetEnabled(_changeableElementType));
}

public class SkinChangeableGradientElement : BaseSkinChangeableElement
{
    public VerticalGradientEffect? _target;

    protected override void Apply(SkinInfo skin)
    {
        if (_target == null) return;
        var (top, bottom) = skin.GetTwoColors(_changeableElementType);
        _target._topColor = top;
        _target._bottomColor = bottom;
        _target.Refresh();
    }
}

public class SkinChangeableOffsetYPositionElement : BaseSkinChangeableElement
{
    public RectTransform? _target;

    protected override void Apply(SkinInfo skin)
    {
        if (_target == null) return;
        // The vector carries two vertical offsets, not a point: (10, -20) sets OffsetMin.Y to 10
        // and OffsetMax.Y to -20, while both X offsets stay as they are.
        var v = skin.GetVector2(_changeableElementType);
        _target.OffsetMin = new System.Numerics.Vector2(_target.OffsetMin.X, v.X);
        _target.OffsetMax = new System.Numerics.Vector2(_target.OffsetMax.X, v.Y);
    }
}

public class SkinChangeableSizeElement : BaseSkinChangeableElement
{
    public RectTransform? _target;

    protected override void Apply(SkinInfo skin)
    {
        if (_target != null) _target.SizeDelta = skin.GetVector2(_changeableElementType);
    }
}

public class SkinChangeableSpriteElement : BaseSkinChangeableElement
{
    public Image? _image;

    protected override void Apply(SkinInfo skin)
    {
        if (_image == null) return;
        var sprite = skin.GetSprite(_changeableElementType);
        _image.Sprite = sprite;
        // A Filled image keeps its type, since switching it would drop the fill. A null sprite is
        // still assigned above but leaves the type alone.
        if (sprite != null && _image.Type != ImageType.Filled)
            _image.Type = sprite.HasBorder ? ImageType.Sliced : ImageType.Simple;
    }
}
