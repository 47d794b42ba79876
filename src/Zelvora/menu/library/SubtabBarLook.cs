using System.Numerics;
using UI;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The look of a subtab bar (the library's and my works'): a light strip with the titles side by
/// side in a sideways scroll view, the sliding underline under the selected one and a shadow below
/// that the owner fades in while the list scrolls under it.
/// </summary>
public static class SubtabBarLook
{
    /// <summary>Height of the bar, its shadow not counted.</summary>
    public const float Height = 184;
    public const int TitleSize = 42;

    private static Sprite? _shadowSprite;

    /// <summary>A soft shadow fading downwards; the owner sets its alpha.</summary>
    internal static Sprite ShadowSprite => _shadowSprite ??= MakeShadow();

    private static Sprite MakeShadow()
    {
        var t = new Texture2D(1, 32) { Name = "subtab-shadow", Filter = FilterMode.Bilinear };
        // row 0 is the top of the picture
        for (var y = 0; y < 32; y++) t.SetPixel(0, y, WindowLook.Shadow with { A = WindowLook.Shadow.A * (1 - y / 31f) });
        t.Apply();
        return new Sprite(t, name: "subtab-shadow");
    }

    public sealed class Parts
    {
        public required RectTransform Bar { get; init; }
        public required ScrollRect Scroll { get; init; }
        public required List<TabButton> Buttons { get; init; }
        public required UnderlineController Underline { get; init; }
        public required Image Shadow { get; init; }
    }

    /// <summary>A bar at the top of <paramref name="parent"/>, one button per caption in order.</summary>
    public static Parts Build(SceneObject parent, string name, IReadOnlyList<string> captions)
    {
        var barObj = parent.CreateChild(name);
        var bar = barObj.Rect();
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.SizeDelta = new Vector2(0, Height);
        bar.AnchoredPosition = Vector2.Zero;
        var face = barObj.AddComponent<Image>();
        face.Color = WindowLook.BackgroundTop;

        var shadow = barObj.CreateChild("Shadow").AddComponent<Image>();
        shadow.Sprite = ShadowSprite;
        shadow.RaycastTarget = false;
        var s = shadow.RectTransform;
        s.AnchorMin = Vector2.Zero;
        s.AnchorMax = new Vector2(1, 0);
        s.Pivot = new Vector2(0.5f, 1);
        s.SizeDelta = new Vector2(0, 18);
        s.AnchoredPosition = Vector2.Zero;
        shadow.Color = Color.White with { A = 0 };

        // the titles sit on a pill strip inside the bar, scrolled sideways when they do not fit
        var strip = barObj.CreateChild("Strip");
        strip.Rect().Stretch(GridLook.Edge, 28, GridLook.Edge, 28);
        var pill = strip.AddComponent<Image>();
        pill.Sprite = WindowLook.Circle;
        pill.Type = ImageType.Sliced;
        pill.Color = WindowLook.Card;
        strip.AddComponent<RectMask>();
        var scroll = strip.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Clamped;
        var contentObj = strip.CreateChild("Titles");
        var content = contentObj.Rect().Stretch();
        scroll.Content = content;
        scroll.Viewport = strip.Rect();
        var layout = contentObj.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(12, 12, 0, 0);
        layout.Spacing = 4;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;

        var buttons = new List<TabButton>();
        foreach (var caption in captions)
        {
            var holder = contentObj.CreateChild(caption).AddComponent<Image>();
            holder.Color = Color.White with { A = 0 };
            var button = holder.Owner.AddComponent<TabButton>();
            var title = WindowLook.AddLabel(holder.Owner, "Title", caption, TitleSize, FontStyle.Bold, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
            title.Wrap = false;
            title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(title.PreferredWidth + 8, 64), new Vector2(0, 6));
            button._buttonTitle = title;
            button._normalTextColor = WindowLook.SecondaryText;
            button._highlightedTextColor = WindowLook.Primary;
            button._pressedTextColor = WindowLook.Primary;
            button.OnClick.AddListener(() => MainManager.AudioManager?.PlayOneShot(Sounds.Tap, 1));
            buttons.Add(button);
        }

        var underline = contentObj.CreateChild("Underline").AddComponent<Image>();
        underline.Sprite = WindowLook.Circle;
        underline.Type = ImageType.Sliced;
        underline.Color = WindowLook.Primary;
        underline.RaycastTarget = false;
        underline.Owner.AddComponent<LayoutElement>().IgnoreLayout = true;
        var u = underline.RectTransform;
        u.AnchorMin = Vector2.Zero;
        u.AnchorMax = Vector2.Zero;
        u.Pivot = new Vector2(0.5f, 0);
        u.SizeDelta = new Vector2(0, 8);
        u.AnchoredPosition = new Vector2(0, 18);
        var controller = contentObj.AddComponent<UnderlineController>();
        controller._underline = u;
        controller.Collect();
        return new Parts { Bar = bar, Scroll = scroll, Buttons = buttons, Underline = controller, Shadow = shadow };
    }

    /// <summary>
    /// A card with a line of text in the middle of a list area (the empty and coming-soon states),
    /// anchored at the area's centre so its owner can move it up and down.
    /// </summary>
    public static SceneObject EmptyCard(SceneObject parent, string name, string title, string text)
    {
        var card = parent.CreateChild(name);
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(WindowLook.CardWidthShare * 1080, 360));
        var face = card.AddComponent<Image>();
        face.Sprite = WindowLook.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = WindowLook.Card;
        face.RaycastTarget = false;
        var heading = WindowLook.AddLabel(card, "Title", title, 48, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 80), new Vector2(0, -56), new Vector2(0.5f, 1));
        heading.Wrap = false;
        heading.BestFit = true;
        heading.BestFitMinSize = 30;
        heading.BestFitMaxSize = 48;
        var line = WindowLook.AddLabel(card, "Text", text, WindowLook.BodySize, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.UpperCenter);
        line.RectTransform.Stretch(60, 40, 60, 150);
        return card;
    }
}
