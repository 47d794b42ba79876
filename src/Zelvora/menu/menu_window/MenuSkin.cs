using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>The menu's ties to the skin kit: graphics whose sprite or colour the current skin sets.</summary>
public static class MenuSkin
{
    public static Image Sprite(SceneObject parent, string name, ChangeableElementType type)
    {
        var image = parent.CreateChild(name).AddComponent<Image>();
        image.RaycastTarget = false;
        image.Owner.AddComponent<SkinChangeableSpriteElement>().Configure(type, e => e._image = image);
        return image;
    }

    public static T Tint<T>(T graphic, ChangeableElementType type) where T : Graphic
    {
        graphic.Owner.AddComponent<SkinChangeableColorElement>().Configure(type, e => e._target = graphic);
        return graphic;
    }

    public static void Size(SceneObject o, ChangeableElementType type) =>
        o.AddComponent<SkinChangeableSizeElement>().Configure(type, e => e._target = o.Rect());

    /// <summary>A colour of the current skin, or the fallback when no skin is loaded.</summary>
    public static Color ColorOf(Func<SkinInfo, Color> pick, Color fallback) =>
        BaseSkinChangeableElement.GetSkinInfo() is { } skin ? pick(skin) : fallback;

    /// <summary>A sprite of the art kit, or none.</summary>
    public static Zelvora.Engine.Rendering.Sprite? Art(string name) => SkinArt.Find(name);
}
