using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Color = Zelvora.Engine.Rendering.Color;

/// <summary>
/// The win screen's template and layout: the finished picture large in the free space between
/// the title and the lower card, a slow sunburst and the fireworks behind it; the lower card holds
/// the two next pictures with the more-pictures button, or the single continue button. Sizes
/// follow the window's height, so short and tall windows both keep everything in view.
/// </summary>
public sealed class WinWindowLook : Component
{
    /// <summary>How far the picture rises into its place during the entrance.</summary>
    public const float PictureRise = 20;

    private const float TopBar = WindowLook.TopBarHeight;
    private const float ButtonHeight = 150;

    /// <summary>The shortest layout height: a shorter (wide) window shows the layout shrunk to fit.</summary>
    public const float MinimumHeight = 1400;

    private WinWindow? _window;
    private RectTransform? _root;
    private RectTransform? _frame;
    private RectTransform? _shine;
    private RectTransform? _descr;
    private RectTransform? _more;
    private RectTransform? _only;
    private RectTransform? _tile1;
    private RectTransform? _tile2;
    private float _arrangedHeight = -1;
    private bool _twoTiles = true;
    private float _tileSize = 400;

    /// <summary>Room kept free under the title for a window's own header (the event win screen's event header).</summary>
    internal float _topReserve;

    /// <summary>The frame everything but the background lives in, scaled to fit a short window.</summary>
    internal RectTransform? Frame => _frame;

    /// <summary>The side of the picture in the current layout (layout units).</summary>
    public float PictureSide { get; private set; }

    /// <summary>Builds a win screen of the given kind (the plain one, or the event one derived from it).</summary>
    public static T Build<T>(SceneObject? parent) where T : WinWindow, new()
    {
        var root = new SceneObject(typeof(T).Name, new RectTransform());
        if (parent != null) root.SetParent(parent);
        var rootRect = root.Rect().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        var window = root.AddComponent<T>();
        var look = root.AddComponent<WinWindowLook>();
        look._window = window;
        look._root = rootRect;
        window._look = look;

        var background = root.CreateChild("Background");
        background.Rect().Stretch();
        var backgroundImage = background.AddComponent<Image>();
        backgroundImage.Sprite = WindowLook.BackgroundSprite;
        window._backgroundCanvasGroup = background.AddComponent<CanvasGroup>();

        // everything else lives in a frame of at least the portrait height, shrunk to fit a short window
        var frame = root.CreateChild("Frame");
        frame.Rect().Place(new Vector2(0.5f, 0.5f), CanvasScaler.PortraitReference);
        look._frame = frame.Rect();

        // the picture with its sunburst, centred on the screen's middle and moved into its place
        var part = frame.CreateChild("ImagePart");
        part.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(800, 800));
        window._imagePart = part.Rect();
        var shine = part.CreateChild("Shine");
        shine.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(1400, 1400));
        var rays = shine.AddComponent<Image>();
        rays.Sprite = Sunburst();
        rays.Color = Color.FromHex("#FFC94D");
        rays.RaycastTarget = false;
        shine.AddComponent<Rotator>()._speed = 12;
        window._shineCanvasGroup = shine.AddComponent<CanvasGroup>();
        window._shineCanvasGroup.BlocksRaycasts = false;
        look._shine = shine.Rect();
        var picture = part.CreateChild("Picture").AddComponent<RawImage>();
        picture.RaycastTarget = false;
        picture.RectTransform.AnchorMin = Vector2.Zero;
        picture.RectTransform.AnchorMax = Vector2.One;
        picture.RectTransform.SizeDelta = Vector2.Zero;
        picture.RectTransform.AnchoredPosition = new Vector2(0, PictureRise);
        window._image = picture;

        // the sparks fly over the picture, under the title and the lower card
        var salut = frame.CreateChild("Salut");
        salut.Rect().Stretch();
        window._salut = salut.AddComponent<Fireworks>();

        // the title slides down from above the screen's top into its bar
        var titleHolder = frame.CreateChild("Title");
        var titleRect = titleHolder.Rect();
        titleRect.AnchorMin = new Vector2(0, 1);
        titleRect.AnchorMax = new Vector2(1, 1);
        titleRect.Pivot = new Vector2(0.5f, 1);
        titleRect.SizeDelta = new Vector2(0, TopBar);
        window._titleCanvasGroup = titleHolder.AddComponent<CanvasGroup>();
        window._titleCanvasGroup.BlocksRaycasts = false;
        var title = WindowLook.AddLabel(titleHolder, "Text", "Well done!", 68, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
        title.RectTransform.Stretch(160, 0, 160, 0);
        title.BestFit = true;
        title.BestFitMinSize = 40;
        title.BestFitMaxSize = 68;
        title.Wrap = false;
        MenuSkin.Tint(title, ChangeableElementType.WinWindowTitle);

        window._backButton = RoundButton(frame, "Back", "icon_back", new Vector2(0, 1), new Vector2(28, -28));
        window._settingsButton = RoundButton(frame, "Settings", "icon_settings", new Vector2(1, 1), new Vector2(-28, -28));

        BuildBottom(window, look, frame);

        window.SetUp(rootRect, BaseWindow.ActivateStyle.Custom);
        window.Look = new WindowLook.Parts { Root = root, Content = rootRect, Title = title, Close = window._backButton, Group = group };
        window.Created();
        look.Arrange(twoTiles: true);
        window._nextImagesBlock?.SetActive(false);
        salut.SetActive(false);
        root.SetActive(false);
        return window;
    }

    private static void BuildBottom(WinWindow window, WinWindowLook look, SceneObject root)
    {
        var bottom = root.CreateChild("BottomPart");
        var rect = bottom.Rect();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, 700);
        window._bottomPart = rect;

        // a card whose lower corners sit below the screen's edge, in the skin's face and gradient
        var card = MenuSkin.Sprite(bottom, "Card", ChangeableElementType.WinWindowBackground);
        card.Sprite = SkinArt.Find("card_blue");
        card.Type = ImageType.Sliced;
        card.RaycastTarget = true;
        card.RectTransform.Stretch(-32, -120, -32, -24);
        MenuSkin.Tint(card, ChangeableElementType.WinWindowBackground);
        var face = bottom.CreateChild("Gradient").AddComponent<Image>();
        face.Sprite = WindowLook.Rounded;
        face.Type = ImageType.Sliced;
        face.RaycastTarget = false;
        face.RectTransform.Stretch(0, -88, 0, 0);
        var gradient = face.Owner.AddComponent<VerticalGradientEffect>();
        gradient.TopColor = Color.White;
        gradient.BottomColor = Color.FromHex("#EEF3FF");
        face.Owner.AddComponent<SkinChangeableGradientElement>().Configure(ChangeableElementType.WinWindowBackGrad, e => e._target = gradient);

        var next = bottom.CreateChild("NextImages");
        next.Rect().Stretch();
        window._nextImagesBlock = next;
        var descr = WindowLook.AddLabel(next, "Description", "Paint another one", WindowLook.BodySize + 4, FontStyle.Bold, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        descr.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 60), new Vector2(0, -36), new Vector2(0.5f, 1));
        MenuSkin.Tint(descr, ChangeableElementType.WinWindowNextImagesDescr);
        window._descrCanvasGroup = descr.Owner.AddComponent<CanvasGroup>();
        look._descr = descr.RectTransform;
        (window._nextImage1, window._nextImage1Button, look._tile1) = Tile(next, "NextImage1");
        (window._nextImage2, window._nextImage2Button, look._tile2) = Tile(next, "NextImage2");
        (window._moreImagesButton, _) = GradientButton(next, "MoreImages", "More pictures");
        look._more = window._moreImagesButton.Owner.Rect();

        var only = bottom.CreateChild("OnlyMore");
        only.Rect().Stretch();
        window._onlyMoreButtonBlock = only;
        (window._onlyMoreImagesBlockMoreButton, window._onlyMoreImagesBlockMoreButtonText) = GradientButton(only, "Continue", "Continue");
        look._only = window._onlyMoreImagesBlockMoreButton.Owner.Rect();
        only.SetActive(false);
    }

    /// <summary>A picture tile under its own tap area: the tile's button stays off, the holder takes the tap.</summary>
    private static (ImageView, LongTapButton, RectTransform) Tile(SceneObject parent, string name)
    {
        var holder = parent.CreateChild(name);
        holder.Rect().Place(new Vector2(0.5f, 1), new Vector2(400, 400), Vector2.Zero, new Vector2(0.5f, 1));
        var tile = TileLook.PictureTile(holder, 400);
        tile.Owner.Rect().Stretch();
        if (tile._button != null) tile._button.Enabled = false;
        var button = holder.AddComponent<LongTapButton>();
        button.Transition = Transition.Scale;
        button.onClick += WindowLook.Tap;
        return (tile, button, holder.Rect());
    }

    private static (Button, Label) GradientButton(SceneObject parent, string name, string caption)
    {
        var face = MenuSkin.Sprite(parent, name, ChangeableElementType.WinWindowMoreButton);
        face.Sprite = SkinArt.Find("button_blue");
        face.Type = ImageType.Sliced;
        face.RaycastTarget = true;
        var gradient = face.Owner.AddComponent<VerticalGradientEffect>();
        gradient.TopColor = Color.FromHex("#5B93FF");
        gradient.BottomColor = WindowLook.Primary;
        face.Owner.AddComponent<SkinChangeableGradientElement>().Configure(ChangeableElementType.WinWindowMoreButton, e => e._target = gradient);
        var button = face.Owner.AddComponent<Button>();
        button.Transition = Transition.Scale;
        button.TargetGraphic = face;
        button.OnClick.AddListener(WindowLook.Tap);
        var label = WindowLook.AddLabel(face.Owner, "Caption", caption, WindowLook.ButtonTextSize + 4, FontStyle.Bold, WindowLook.PrimaryText, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(40, 8, 40, 0);
        label.BestFit = true;
        label.BestFitMinSize = 30;
        label.BestFitMaxSize = WindowLook.ButtonTextSize + 4;
        label.Wrap = false;
        MenuSkin.Tint(label, ChangeableElementType.WinWindowMoreButtonText);
        return (button, label);
    }

    private static Button RoundButton(SceneObject root, string name, string icon, Vector2 corner, Vector2 at)
    {
        var holder = root.CreateChild(name);
        holder.Rect().Place(corner, new Vector2(112, 112), at, corner);
        var round = holder.AddComponent<Image>();
        round.Sprite = WindowLook.Circle;
        round.Type = ImageType.Sliced;
        round.Color = WindowLook.Card;
        var glyph = holder.CreateChild("Icon").AddComponent<Image>();
        glyph.Sprite = SkinArt.Find(icon);
        glyph.Color = WindowLook.Text;
        glyph.RaycastTarget = false;
        glyph.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(64, 64));
        var button = holder.AddComponent<Button>();
        button.Transition = Transition.Scale;
        button.TargetGraphic = round;
        button.OnClick.AddListener(WindowLook.Tap);
        return button;
    }

    // ---------------------------------------------------------------- layout

    protected override void Update()
    {
        if (_root != null && MathF.Abs(_root.Rect.Height - _arrangedHeight) > 0.5f) Arrange(_twoTiles);
    }

    /// <summary>
    /// Sizes the picture, the tiles and the lower card for the window's height and the layout, and
    /// sets the picture block's two positions (the block goes to the one of the layout shown).
    /// </summary>
    public void Arrange(bool twoTiles)
    {
        if (_window == null || _root == null) return;
        _twoTiles = twoTiles;
        var screenHeight = _root.Rect.Height > 1 ? _root.Rect.Height : CanvasScaler.PortraitReference.Y;
        var screenWidth = _root.Rect.Width > 1 ? _root.Rect.Width : CanvasScaler.PortraitReference.X;
        _arrangedHeight = screenHeight;
        var scale = Math.Min(1, screenHeight / MinimumHeight);
        float width = screenWidth / scale, height = screenHeight / scale;
        if (_frame != null)
        {
            _frame.SizeDelta = new Vector2(width, height);
            _frame.LocalScale = new Vector3(scale, scale, 1);
        }

        _tileSize = Math.Clamp(height * 0.2f, 200, 400);
        _tileSize = Math.Min(_tileSize, (width - 3 * 40) / 2);
        var withTiles = 36 + 60 + 28 + _tileSize + 40 + ButtonHeight + 56;
        var withButton = 64 + ButtonHeight + 72;
        var bottomHeight = twoTiles ? withTiles : withButton;

        if (_window._bottomPart is { } bottom) bottom.SizeDelta = bottom.SizeDelta with { Y = bottomHeight };
        if (_descr != null) _descr.AnchoredPosition = new Vector2(0, -36);
        foreach (var tile in new[] { _tile1, _tile2 })
            if (tile != null)
            {
                tile.SizeDelta = new Vector2(_tileSize, _tileSize);
                tile.AnchoredPosition = tile.AnchoredPosition with { Y = -(36 + 60 + 28) };
            }
        if (_more != null) _more.Place(new Vector2(0.5f, 0), new Vector2(660, ButtonHeight), new Vector2(0, 48), new Vector2(0.5f, 0));
        if (_only != null) _only.Place(new Vector2(0.5f, 0), new Vector2(660, ButtonHeight), new Vector2(0, 64), new Vector2(0.5f, 0));

        _window._imagePartWithNextImagesPosition = PicturePlace(width, height, withTiles, 860, _topReserve, out var sideWithTiles);
        _window._imagePartWithoutNextImagesPosition = PicturePlace(width, height, withButton, 900, _topReserve, out var sideAlone);
        PictureSide = twoTiles ? sideWithTiles : sideAlone;
        if (_window._imagePart is { } part)
        {
            part.SizeDelta = new Vector2(PictureSide, PictureSide);
            part.AnchoredPosition = twoTiles ? _window._imagePartWithNextImagesPosition : _window._imagePartWithoutNextImagesPosition;
        }
        if (_shine != null) _shine.SizeDelta = new Vector2(PictureSide * 1.9f, PictureSide * 1.9f);
    }

    /// <summary>The picture block's place (from the screen's middle) in the space between the top bar and a lower card of that height.</summary>
    private static Vector2 PicturePlace(float width, float height, float bottomHeight, float largest, float topReserve, out float side)
    {
        float top = TopBar + 8 + topReserve, bottom = height - bottomHeight - 28;
        side = Math.Clamp(Math.Min(width - 140, bottom - top - 24), 160, largest);
        var centreFromTop = (top + bottom) / 2;
        return new Vector2(0, height / 2 - centreFromTop - PictureRise);
    }

    /// <summary>Two tiles side by side, or the one tile in the middle.</summary>
    public void PlaceTiles(bool both)
    {
        var offset = both ? _tileSize / 2 + 24 : 0;
        if (_tile1 != null) _tile1.AnchoredPosition = _tile1.AnchoredPosition with { X = -offset };
        if (_tile2 != null) _tile2.AnchoredPosition = _tile2.AnchoredPosition with { X = offset };
    }

    /// <summary>Soft rays from the middle, fading outwards: the glow behind the finished picture.</summary>
    private static Sprite Sunburst()
    {
        const int size = 256, rays = 14;
        var t = new Texture2D(size, size) { Name = "win-sunburst", Filter = FilterMode.Bilinear };
        var c = new Vector2(size / 2f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - c;
                var r = d.Length() / (size / 2f);
                var angle = MathF.Atan2(d.Y, d.X);
                var ray = 0.5f + 0.5f * MathF.Cos(angle * rays);
                ray = MathF.Pow(ray, 3);
                var fade = Math.Clamp(1 - r, 0, 1);
                var glow = MathF.Pow(fade, 2.2f);
                var a = Math.Clamp(glow * (0.35f + 0.65f * ray) * 1.4f, 0, 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return new Sprite(t, name: "win-sunburst");
    }
}
