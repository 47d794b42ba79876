/*
 * Builds the visual tree of windows in code and holds the palette, sizes and shared sprites it is
 * made of. Popup and Screen each create a root, lay out a card, labels and buttons through the Add
 * helpers, and return a Parts object whose buttons the caller wires up; they neither open nor
 * animate the window. PopIn and PopOut are coroutines that drive a CanvasGroup and a card's scale
 * once a caller runs them. Colours are read while a piece is being built, so a skin must set them
 * before that.
 */
using System.Collections;
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// How windows look: the colours, sizes and sprites of cards, bars and buttons, and the builders
/// that every window template uses. The skins dress windows here and nowhere else.
/// </summary>
public static class WindowLook
{
    // Draw order of the root canvases: the windows, the splash above them, the popups that must
    // show over the splash above that.
    public const int WindowsSortingOrder = 100;
    public const int SplashSortingOrder = 1000;
    public const int OverSplashSortingOrder = 1100;

    /// <summary>
    /// Baked with BackgroundBottom into the background sprite at its first use; a value set after
    /// that no longer shows, so set both before the first full screen is built.
    /// </summary>
    public static Color BackgroundTop { get; set; } = Color.FromHex("#EAF1FF");
    public static Color BackgroundBottom { get; set; } = Color.FromHex("#F8FAFF");
    public static Color Card { get; set; } = Color.FromHex("#FFFFFF");
    /// <summary>
    /// The alpha of 0.14 counts only for the strip under a screen's top bar. Card shadows keep the
    /// red, green and blue but replace the alpha with 1, because 0.14 is already drawn into their
    /// sprite.
    /// </summary>
    public static Color Shadow { get; set; } = new(31 / 255f, 42 / 255f, 68 / 255f, 0.14f);
    public static Color Primary { get; set; } = Color.FromHex("#3C7BFF");
    public static Color PrimaryText { get; set; } = Color.FromHex("#FFFFFF");
    public static Color Text { get; set; } = Color.FromHex("#1E2942");
    public static Color SecondaryText { get; set; } = Color.FromHex("#6C7A99");
    public static Color Dim { get; set; } = new(0, 0, 0, 0.5f);
    public static Color Soft { get; set; } = Color.FromHex("#EEF3FF");

    public const int TitleSize = 56;
    public const int ButtonTextSize = 44;
    public const int BodySize = 36;
    public const float CardWidthShare = 0.88f;
    public const float CardRadius = 28;
    public const float TopBarHeight = 168;

    /// <summary>
    /// These caches are filled on first request and then kept. Each sprite is one shared instance,
    /// so changing it through one window changes it in the others too.
    /// </summary>
    private static Sprite? _rounded;
    private static Sprite? _shadow;
    private static Sprite? _circle;
    private static Sprite? _background;

    /// <summary>A white rounded rectangle (radius 28) for 9-slicing.</summary>
    public static Sprite Rounded => _rounded ??= MakeRounded(64, 28, 0, "window-card");

    /// <summary>A soft blurred rounded rectangle under cards.</summary>
    public static Sprite ShadowSprite => _shadow ??= MakeRounded(112, 28, 24, "window-shadow");

    public static Sprite Circle => _circle ??= MakeRounded(64, 32, 0, "window-circle");

    public static Sprite BackgroundSprite => _background ??= MakeGradient(BackgroundTop, BackgroundBottom);

    /// <summary>The root canvas the windows of a scene live under.</summary>
    public static Canvas CreateWindowsCanvas() => Canvas.Create("Windows", WindowsSortingOrder);

    // ---------------------------------------------------------------- window shapes

    /// <summary>The parts of a built window that its code wires up.</summary>
    public sealed class Parts
    {
        public required SceneObject Root { get; init; }
        /// <summary>
        /// The card in a popup, but the full-size area with background and top bar in a screen, so
        /// code that scales it or adds children to it acts on a different area in each.
        /// </summary>
        public required RectTransform Content { get; init; }
        public required Label Title { get; init; }
        public Label? Message { get; init; }
        /// <summary>
        /// The cross of a popup or the back arrow of a screen; null when the builder was told to
        /// leave it out, so check before adding a listener.
        /// </summary>
        public Button? Close { get; init; }
        public Button? Primary { get; init; }
        public Button? Secondary { get; init; }
        public CanvasGroup Group { get; init; } = null!;
    }

    /// <summary>
    /// A popup: the dim over the screen, a centred card of 88 % of the width with the title, a
    /// line of text, one primary button at the bottom and a close cross at the top right.
    /// </summary>
    public static Parts Popup(SceneObject? parent, string name, string title, string message, string primary,
        string? secondary = null, bool closeCross = true)
    {
        var root = NewRoot(parent, name);
        var group = root.AddComponent<CanvasGroup>();
        // Created before the card because later siblings are drawn over earlier ones.
        var dim = root.CreateChild("Dim").AddComponent<Image>();
        dim.Color = Dim;
        dim.RectTransform.Stretch();

        // The extra 140 makes room for the second button, which is 112 high and starts 16 above
        // the first one's upper edge at 56 + 128 = 184. Only null leaves it out.
        float height = secondary == null ? 560 : 700;
        var cardObj = AddCard(root, height, 0);
        var card = cardObj.Rect();

        var titleLabel = AddLabel(cardObj, "Title", title, TitleSize, FontStyle.Bold, Text, TextAnchor.MiddleCenter);
        titleLabel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(760, 110), new Vector2(0, -56), new Vector2(0.5f, 1));
        titleLabel.BestFit = true;
        titleLabel.BestFitMinSize = 36;
        titleLabel.BestFitMaxSize = TitleSize;
        titleLabel.Wrap = false;

        var messageLabel = AddLabel(cardObj, "Message", message, BodySize, FontStyle.Normal, SecondaryText, TextAnchor.UpperCenter);
        // The margins run left, bottom, right, top. The bottom one clears the highest button,
        // which ends at 184 alone or at 200 + 112 = 312 with a secondary; the top one clears the
        // title, which ends at 56 + 110 = 166.
        messageLabel.RectTransform.Stretch(70, secondary == null ? 200 : 330, 70, 186);

        var primaryButton = AddButton(cardObj, "Primary", primary, Primary, PrimaryText);
        primaryButton.Owner.Rect().Place(new Vector2(0.5f, 0), new Vector2(560, 128), new Vector2(0, 56), new Vector2(0.5f, 0));
        Button? secondaryButton = null;
        if (secondary != null)
        {
            secondaryButton = AddButton(cardObj, "Secondary", secondary, Soft, Primary);
            secondaryButton.Owner.Rect().Place(new Vector2(0.5f, 0), new Vector2(560, 112), new Vector2(0, 200), new Vector2(0.5f, 0));
        }

        Button? close = null;
        if (closeCross)
        {
            close = AddIconButton(cardObj, "Close", "×");
            close.Owner.Rect().Place(new Vector2(1, 1), new Vector2(96, 96), new Vector2(-28, -28), new Vector2(1, 1));
        }
        return new Parts
        {
            Root = root, Content = card, Title = titleLabel, Message = messageLabel, Close = close,
            Primary = primaryButton, Secondary = secondaryButton, Group = group,
        };
    }

    /// <summary>
    /// A full screen: the soft background, a top bar with the title and, when asked, a back
    /// arrow at its left, and a card with a line of text in the middle.
    /// </summary>
    public static Parts Screen(SceneObject? parent, string name, string title, string message, bool back, string? primary = null)
    {
        var root = NewRoot(parent, name);
        var group = root.AddComponent<CanvasGroup>();
        var contentObj = root.CreateChild("Content");
        var content = contentObj.Rect().Stretch();
        var bg = contentObj.AddComponent<Image>();
        bg.Sprite = BackgroundSprite;
        bg.Color = Color.White;

        var barObj = contentObj.CreateChild("TopBar");
        // Place pins the bar to a single point, so the anchors are widened after it. Only then
        // does the width of 0 mean the full width of the parent.
        barObj.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, TopBarHeight), Vector2.Zero, new Vector2(0.5f, 1));
        var bar = barObj.Rect();
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        var barImage = barObj.AddComponent<Image>();
        barImage.Color = Card;
        // A strip 18 high that hangs from the bar's lower edge: its pivot is its top, moved down
        // by the bar's height.
        var barShadow = contentObj.CreateChild("TopBarShadow").AddComponent<Image>();
        barShadow.Sprite = MakeGradient(Shadow, Shadow with { A = 0 });
        barShadow.RectTransform.AnchorMin = new Vector2(0, 1);
        barShadow.RectTransform.AnchorMax = new Vector2(1, 1);
        barShadow.RectTransform.Pivot = new Vector2(0.5f, 1);
        barShadow.RectTransform.SizeDelta = new Vector2(0, 18);
        barShadow.RectTransform.AnchoredPosition = new Vector2(0, -TopBarHeight);
        barShadow.RaycastTarget = false;

        var titleLabel = AddLabel(barObj, "Title", title, TitleSize, FontStyle.Bold, Text, TextAnchor.MiddleCenter);
        // The back arrow ends at 28 + 112 = 140, so 150 keeps the title clear of it; the same
        // margin on the right keeps the title centred.
        titleLabel.RectTransform.Stretch(150, 0, 150, 0);
        titleLabel.BestFit = true;
        titleLabel.BestFitMinSize = 36;
        titleLabel.BestFitMaxSize = TitleSize;
        titleLabel.Wrap = false;

        Button? close = null;
        if (back)
        {
            close = AddIconButton(barObj, "Back", "‹");
            close.Owner.Rect().Place(new Vector2(0, 0.5f), new Vector2(112, 112), new Vector2(28, 0), new Vector2(0, 0.5f));
        }

        // With a button the card grows by 160: the button ends at 48 + 128 = 176 and the message
        // then starts at 190. The card sits 40 above the centre.
        var cardObj = AddCard(contentObj, primary == null ? 360 : 520, 40);
        var card = cardObj.Rect();
        var messageLabel = AddLabel(cardObj, "Message", message, BodySize, FontStyle.Normal, SecondaryText, TextAnchor.MiddleCenter);
        messageLabel.RectTransform.Stretch(60, primary == null ? 40 : 190, 60, 40);

        Button? primaryButton = null;
        if (primary != null)
        {
            primaryButton = AddButton(cardObj, "Primary", primary, Primary, PrimaryText);
            primaryButton.Owner.Rect().Place(new Vector2(0.5f, 0), new Vector2(560, 128), new Vector2(0, 48), new Vector2(0.5f, 0));
        }
        return new Parts { Root = root, Content = content, Title = titleLabel, Message = messageLabel, Close = close, Primary = primaryButton, Group = group };
    }

    // ---------------------------------------------------------------- motion

    /// <summary>The soft entrance of a card: fades in and grows from 94 % (0.22 s, ease-out).</summary>
    public static IEnumerator PopIn(CanvasGroup group, RectTransform card, float seconds = 0.22f)
    {
        // The first step runs with e = 0, so the card is at alpha 0 and scale 0.94 before the
        // first wait and does not flash at full size. The clamp makes the last step land exactly
        // on 1. The length must be above 0, as e is divided by it.
        for (float e = 0; ; )
        {
            var p = Math.Clamp(e / seconds, 0f, 1f);
            // Fast first, then slowing: halfway, at 0.11 s, p = 0.5 gives 1 - 0.25 = 0.75, so
            // alpha is 0.75 and the scale 0.985.
            var eased = 1 - (1 - p) * (1 - p);
            group.Alpha = eased;
            card.LocalScale = new Vector3(0.94f + 0.06f * eased, 0.94f + 0.06f * eased, 1);
            if (p >= 1) yield break;
            yield return null;
            e += Time.DeltaTime;
        }
    }

    /// <summary>The soft exit: fades out and shrinks a little (0.16 s, ease-in).</summary>
    public static IEnumerator PopOut(CanvasGroup group, RectTransform card, float seconds = 0.16f)
    {
        // Ends at alpha 0 and scale 0.96 and leaves them so. Deactivating the window is up to the
        // caller, and PopIn sets both values anew when it next starts.
        for (float e = 0; ; )
        {
            var p = Math.Clamp(e / seconds, 0f, 1f);
            var eased = p * p;
            group.Alpha = 1 - eased;
            card.LocalScale = new Vector3(1 - 0.04f * eased, 1 - 0.04f * eased, 1);
            if (p >= 1) yield break;
            yield return null;
            e += Time.DeltaTime;
        }
    }

    // ---------------------------------------------------------------- pieces

    public static Label AddLabel(SceneObject parent, string name, string text, int size, FontStyle style, Color color, TextAnchor align)
    {
        var label = parent.CreateChild(name).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = style;
        label.Color = color;
        label.Alignment = align;
        // A label takes no clicks, so that a press on a caption reaches the button face behind it.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a caption; a click plays the tap unless <paramref name="tap"/> is false.</summary>
    public static Button AddButton(SceneObject parent, string name, string caption, Color fill, Color ink, bool tap = true)
    {
        var face = parent.CreateChild(name).AddComponent<Image>();
        face.Sprite = Rounded;
        face.Type = ImageType.Sliced;
        face.Color = fill;
        var button = face.Owner.AddComponent<Button>();
        button.Transition = Transition.Scale;
        button.TargetGraphic = face;
        if (tap) button.OnClick.AddListener(Tap);
        var text = AddLabel(face.Owner, "Caption", caption, ButtonTextSize, FontStyle.Bold, ink, TextAnchor.MiddleCenter);
        // Keeps 24 free at each side; a caption too long for the rest shrinks on its one line from
        // 44 to no less than 28.
        text.RectTransform.Stretch(24, 0, 24, 0);
        text.BestFit = true;
        text.BestFitMinSize = 28;
        text.BestFitMaxSize = ButtonTextSize;
        text.Wrap = false;
        return button;
    }

    /// <summary>A round button holding one symbol (close cross, back arrow).</summary>
    public static Button AddIconButton(SceneObject parent, string name, string symbol)
    {
        var face = parent.CreateChild(name).AddComponent<Image>();
        face.Sprite = Circle;
        face.Type = ImageType.Sliced;
        face.Color = Soft;
        var button = face.Owner.AddComponent<Button>();
        button.Transition = Transition.Scale;
        button.TargetGraphic = face;
        button.OnClick.AddListener(Tap);
        var text = AddLabel(face.Owner, "Symbol", symbol, 72, FontStyle.Bold, Text, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch(0, 6, 0, 0);
        text.Wrap = false;
        return button;
    }

    /// <summary>A round button with three bars (the menu's settings).</summary>
    public static Button AddBarsButton(SceneObject parent, string name)
    {
        var button = AddIconButton(parent, name, "");
        // Places the bars at -15, 0 and 15 from the centre; each is 8 high, which leaves gaps of
        // 7.
        for (var i = -1; i <= 1; i++)
        {
            var bar = button.Owner.CreateChild("Bar").AddComponent<Image>();
            bar.Sprite = Circle;
            bar.Type = ImageType.Sliced;
            bar.Color = Text;
            bar.RaycastTarget = false;
            bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(48, 8), new Vector2(0, i * 15));
        }
        return button;
    }

    /// <summary>The sound of every window button.</summary>
    public static void Tap() => MainManager.AudioManager?.PlayOneShot(Sounds.Tap, 1);

    /// <summary>
    /// Must run before the card's face is created, since the shadow has to be the earlier sibling
    /// to lie behind it.
    /// </summary>
    private static void AddShadow(SceneObject card)
    {
        var shadow = card.CreateChild("Shadow").AddComponent<Image>();
        shadow.Sprite = ShadowSprite;
        shadow.Type = ImageType.Sliced;
        // The sprite already holds the 0.14; keeping the alpha of Shadow as well would multiply
        // the two to about 0.02.
        shadow.Color = Shadow with { A = 1 };
        shadow.RaycastTarget = false;
        // the shadow sprite's blur reaches 24 beyond its rounded face, and drops 8 below the card
        shadow.RectTransform.Stretch(-24, -32, -24, -16);
    }

    private static SceneObject NewRoot(SceneObject? parent, string name)
    {
        var root = new SceneObject(name, new RectTransform());
        if (parent != null) root.SetParent(parent);
        root.Rect().Stretch();
        return root;
    }

    /// <summary>The centred popup card: its shadow and its rounded face, <paramref name="height"/> tall.</summary>
    private static SceneObject AddCard(SceneObject parent, float height, float y)
    {
        var cardObj = parent.CreateChild("Card");
        var card = cardObj.Rect();
        // The side anchors come to 0.06 and 0.94, so a size delta of 0 gives 88 % of the parent:
        // 950.4 on a width of 1080. Both vertical anchors sit at the middle, which makes the
        // height absolute.
        card.AnchorMin = new Vector2((1 - CardWidthShare) / 2, 0.5f);
        card.AnchorMax = new Vector2(1 - (1 - CardWidthShare) / 2, 0.5f);
        card.SizeDelta = new Vector2(0, height);
        card.AnchoredPosition = new Vector2(0, y);
        AddShadow(cardObj);
        var face = cardObj.CreateChild("Face").AddComponent<Image>();
        face.Sprite = Rounded;
        face.Type = ImageType.Sliced;
        face.Color = Card;
        face.RectTransform.Stretch();
        return cardObj;
    }

    /// <summary>A rounded rectangle of <paramref name="size"/> pixels, optionally blurred by <paramref name="blur"/>.</summary>
    private static Sprite MakeRounded(int size, float radius, float blur, string name)
    {
        // The blur needs space outside the face, so it becomes a rim on each side: the shadow's
        // 112 pixels less 2 × 24 leave a face of 64.
        var inset = blur;
        // Without blur the edge is one pixel soft: for radius 28 the value is 1 at d = 27.5, 0.5
        // at 28 and 0 at 28.5. With blur 24 it falls from 0.14 at 16 to 0 at 52, passing 0.07 at
        // 34.
        var t = RoundedSquare.Mask(size, radius, d => blur > 0
            ? 0.14f * SmoothStep(radius + blur, radius - blur * 0.5f, d)
            : Math.Clamp(radius - d + 0.5f, 0, 1), name, inset);
        // Covers the rim, the corner and 2 pixels more, so that slicing does not stretch the
        // curve: 30 of 64 for the card and 54 of 112 for the shadow, each leaving 4 pixels in the
        // middle to stretch.
        var border = inset + radius + 2;
        return new Sprite(t, border: new Vector4(border, border, border, border), name: name);
    }

    private static Sprite MakeGradient(Color top, Color bottom)
    {
        // One column is enough because the colour changes only downwards. Rows 0 to 63 are divided
        // by 63, so the last row is exactly the bottom colour.
        var t = new Texture2D(1, 64) { Name = "window-gradient", Filter = FilterMode.Bilinear };
        // row 0 is the top of the picture
        for (var y = 0; y < 64; y++) t.SetPixel(0, y, Color.Lerp(top, bottom, y / 63f));
        t.Apply();
        return new Sprite(t, name: "window-gradient");
    }

    /// <summary>
    /// Accepts edges in falling order, which MakeRounded relies on: both differences turn negative
    /// and the quotient still runs from 0 at edge0 to 1 at edge1. The edges must differ; there they
    /// lie 1.5 times the blur apart, and only a blur above 0 leads here.
    /// </summary>
    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
