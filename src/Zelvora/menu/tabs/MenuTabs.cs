using System.Numerics;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>A main tab whose own screen is a card with a line of text until its list is built.</summary>
public abstract class CardTab : MenuWindowTab
{
    internal static T Build<T>(SceneObject parent, string key, string title, string text) where T : CardTab, new()
    {
        var root = LibraryTab.TabRoot(parent, typeof(T).Name);
        var tab = root.AddComponent<T>();
        tab._tabName = key;
        tab._fallbackTitle = title;
        var card = root.CreateChild("Card");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(WindowLook.CardWidthShare * 1080, 320), new Vector2(0, 60));
        var face = card.AddComponent<Image>();
        face.Sprite = WindowLook.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = WindowLook.Card;
        var label = WindowLook.AddLabel(card, "Text", text, WindowLook.BodySize, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(60, 40, 60, 40);
        return tab;
    }
}

/// <summary>The player's own pictures, made from photos.</summary>
public class CameraTab : CardTab
{
    public override MenuWindowTabType TabType => MenuWindowTabType.Camera;

    public override void OnActivate(bool silent)
    {
        base.OnActivate(silent);
        MenuWindow.Screen = MenuWindow.TabScreen.camera;
        placement = Placement.camera;
    }
}
