/*
 * Builds the scene objects of the menu's tiles in code and hands their parts to the view
 * components that later fill them. The picture and book builders start from TileRoot for the
 * square and Body for shadow, card and clipped picture, then add loader, badges and a button. The
 * book-image and event builders take a finished picture tile and add a second view to the same
 * object, while the universal builder puts one picture tile and one book tile under a common root.
 * Loader, badges, empty mark and lock start inactive, and the views hold references to switch them
 * on. Creation order is drawing order, so moving a call can put one piece behind another.
 */
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// How tiles look, and the builders of each tile kind (the tile templates): a white rounded card
/// with a soft shadow, the picture inside with rounded corners, the badges at its corners.
/// </summary>
public static class TileLook
{
    /// <summary>
    /// Margin of card left visible around the picture: a 500-unit tile has a 480-unit picture area.
    /// The lock cover uses the same margin, so the two stay aligned.
    /// </summary>
    public const float Inset = 10;
    public static Color Accent => Color.FromHex("#FF8A3D");
    public static Color Check => Color.FromHex("#37B26C");

    /// <summary>
    /// Built on first use and then shared by the tiles, so the mask is drawn once instead of per
    /// tile.
    /// </summary>
    private static Sprite? _corners;

    /// <summary>
    /// A frame that paints the card's colour outside a rounded rectangle, so a square picture
    /// under it shows rounded corners; its borders follow the tile width (the outline rule).
    /// </summary>
    public static Sprite Corners => _corners ??= MakeCorners();

    /// <summary>A picture tile of <paramref name="size"/> units, anchored at the top centre of its parent.</summary>
    public static ImageView PictureTile(SceneObject parent, float size, bool enableLongTap = false)
    {
        // Loader and badges are added to the root after Body, which places them above the picture
        // and outside the viewport's clipping.
        var root = TileRoot(parent, "ImageView", size);
        var view = root.AddComponent<ImageView>();
        var (content, viewport, image, outline) = Body(root);
        view._content = content;
        view._viewport = viewport;
        view._image = image;
        view._outline = outline;
        view._rectTransform = root.Rect();
        view._loader = Loader(root);
        view._new = NewBadge(root);
        view._finishedBadge = FinishedBadge(root);
        (view._difficultyView, view._difficultyText) = Difficulty(root);
        view._dailyNumber = DailyNumber(root);
        // Goes into the viewport rather than the root, so it is clipped with the picture and can
        // sit beneath the corner frame.
        view._empty = EmptyMark(view._viewport!);
        view._enableLongTap = enableLongTap;
        var button = root.AddComponent<LongTapButton>();
        button.Transition = Transition.Scale;
        button.onClick += () => view.ClickHandler();
        // Without this subscription a long press has no handler here, so the flag is passed both
        // to the view and to the button wiring.
        if (enableLongTap) button.onLongClick += view.LongClickHandler;
        view._button = button;
        // Comes last, when the image, viewport and badges the view works with have been assigned.
        view.ResetTexture();
        return view;
    }

    /// <summary>A book tile: the cover with the title and the finished count below it.</summary>
    public static BookInfoView BookTile(SceneObject parent, float size)
    {
        var root = TileRoot(parent, "BookInfoView", size);
        var view = root.AddComponent<BookInfoView>();
        // The extra 118 lifts the lower edge of the picture to 128 units, leaving a strip of card
        // for the title and count. In a 500-unit tile the picture area is 480 wide and 362 high.
        var (content, viewport, image, outline) = Body(root, bottom: 118);
        view._content = content;
        view._viewport = viewport;
        view._image = image;
        view._outline = outline;
        view._rectTransform = root.Rect();
        view._loader = Loader(root);
        view._new = NewBadge(root);
        var title = WindowLook.AddLabel(content, "Title", "", 36, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleLeft);
        // Anchored along the whole bottom edge, so the width follows the tile: it is the tile
        // width minus 150, shifted 55 to the left. At 500 units the title is 350 wide and runs
        // from 20 to 370.
        title.RectTransform.AnchorMin = Vector2.Zero;
        title.RectTransform.AnchorMax = new Vector2(1, 0);
        title.RectTransform.Pivot = new Vector2(0.5f, 0);
        title.RectTransform.SizeDelta = new Vector2(-150, 60);
        title.RectTransform.AnchoredPosition = new Vector2(-55, 40);
        // A long title stays on one line and shrinks from 36 down to 24 instead of wrapping out of
        // its 60-unit strip.
        title.Wrap = false;
        title.BestFit = true;
        title.BestFitMinSize = 24;
        title.BestFitMaxSize = 36;
        view._title = title;
        // Count, slash and total are three boxes that touch, measured from the right edge: 156 to
        // 86, 86 to 66 and 66 to 6. The count is right-aligned and the total left-aligned, so both
        // hug the slash whatever their digits. Changing one width means moving its neighbours.
        view._progress = WindowLook.AddLabel(content, "Progress", "0", 32, FontStyle.Bold, WindowLook.Primary, TextAnchor.MiddleRight);
        view._progress.RectTransform.Place(new Vector2(1, 0), new Vector2(70, 60), new Vector2(-86, 40), new Vector2(1, 0));
        var slash = WindowLook.AddLabel(content, "Slash", "/", 32, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        slash.RectTransform.Place(new Vector2(1, 0), new Vector2(20, 60), new Vector2(-66, 40), new Vector2(1, 0));
        view._progressMax = WindowLook.AddLabel(content, "ProgressMax", "0", 32, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.MiddleLeft);
        view._progressMax.RectTransform.Place(new Vector2(1, 0), new Vector2(60, 60), new Vector2(-6, 40), new Vector2(1, 0));
        var button = root.AddComponent<Button>();
        button.Transition = Transition.Scale;
        button.OnClick.AddListener(() => view.ClickHandler());
        view._button = button;
        view.ResetTexture();
        return view;
    }

    public static BookImageView BookImageTile(SceneObject parent, float size)
    {
        // The wrapper lives on the same object as the picture tile and forwards binding to it, so
        // taps still reach the inner view's button.
        var inner = PictureTile(parent, size);
        var view = inner.Owner.AddComponent<BookImageView>();
        view._imageView = inner;
        var lockObject = inner.Owner.CreateChild("Lock");
        lockObject.Rect().Stretch(Inset, Inset, Inset, Inset);
        var dim = lockObject.AddComponent<Image>();
        dim.Sprite = WindowLook.Rounded;
        dim.Type = ImageType.Sliced;
        // White at 0.6 washes the picture out instead of darkening it: a black pixel becomes 60
        // percent grey, which keeps the dark icon and text readable.
        dim.Color = new Color(1, 1, 1, 0.6f);
        var icon = lockObject.CreateChild("Icon").AddComponent<Image>();
        icon.Sprite = MenuSkin.Art("icon_lock");
        icon.Color = WindowLook.Text;
        icon.RaycastTarget = false;
        // The icon is 88 high and centred 58 above the middle, so it covers 14 to 102 above it.
        // The text starts 18 below the middle, which leaves a gap of 32 between them.
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(88, 88), new Vector2(0, 58));
        view._lockIcon = icon;
        view._lockText = WindowLook.AddLabel(lockObject, "Text", "", 32, FontStyle.Bold, WindowLook.Text, TextAnchor.UpperCenter);
        // the icon above the middle, the text below it
        view._lockText.RectTransform.Stretch(24, 24, 24, (size - 2 * Inset) * 0.5f + 18);
        view._lockObject = lockObject;
        // BookImageView.Activate shows the lock when earlier pictures remain to be finished, and
        // OnSetView hides it again when the tile is reused.
        lockObject.SetActive(false);
        return view;
    }

    public static EventImageView EventImageTile(SceneObject parent, float size)
    {
        var inner = PictureTile(parent, size);
        var view = inner.Owner.AddComponent<EventImageView>();
        view._imageView = inner;
        return view;
    }

    public static UniversalWorkView UniversalTile(SceneObject parent, float size)
    {
        var root = TileRoot(parent, "UniversalWorkView", size);
        // the item kinds are chosen at binding time; the view's wiring needs both tiles first
        root.SetActive(false);
        var picture = PictureTile(root, size, enableLongTap: true);
        var book = BookTile(root, size);
        foreach (var t in new SceneObject[] { picture.Owner, book.Owner }) t.Rect().Place(new Vector2(0.5f, 1), new Vector2(size, size), Vector2.Zero, new Vector2(0.5f, 1));
        // UniversalWorkView.Awake subscribes to the clicks of both tiles and skips a null one.
        // Both fields must therefore be set while the root is still inactive; otherwise taps would
        // not be passed on.
        var view = root.AddComponent<UniversalWorkView>();
        view._imageView = picture;
        view._bookInfoView = book;
        root.SetActive(true);
        return view;
    }

    // ---------------------------------------------------------------- pieces

    private static SceneObject TileRoot(SceneObject parent, string name, float size)
    {
        var root = new SceneObject(name, new RectTransform());
        root.SetParent(parent);
        // Anchor and pivot are both the top centre, so the tile hangs from its parent's top edge
        // and a change of height extends it downwards.
        root.Rect().Place(new Vector2(0.5f, 1), new Vector2(size, size), Vector2.Zero, new Vector2(0.5f, 1));
        return root;
    }

    /// <summary>
    /// Returns the parts that the callers store in their views. The bottom argument raises only the
    /// lower edge of the picture area; the card still fills the whole tile.
    /// </summary>
    private static (SceneObject Content, SceneObject Viewport, RawImage Image, Image Outline) Body(SceneObject root, float bottom = 0)
    {
        var content = root.CreateChild("Content");
        content.Rect().Stretch();
        var shadow = MenuSkin.Tint(MenuSkin.Sprite(content, "Shadow", ChangeableElementType.MenuImageShadow), ChangeableElementType.MenuImageShadow);
        shadow.Sprite = WindowLook.ShadowSprite;
        shadow.Type = ImageType.Sliced;
        shadow.Color = WindowLook.Shadow with { A = 1 };
        // Negative insets let the shadow reach past the card: 30 at the sides, 38 below and 22
        // above, so it appears to fall downwards.
        shadow.RectTransform.Stretch(-30, -38, -30, -22);
        var card = content.CreateChild("Card").AddComponent<Image>();
        card.Sprite = WindowLook.Rounded;
        card.Type = ImageType.Sliced;
        card.Color = WindowLook.Card;
        card.RectTransform.Stretch();

        var viewport = root.CreateChild("Viewport");
        viewport.Rect().Stretch(Inset, Inset + bottom, Inset, Inset);
        // TilePicture lets the longer side of a picture overflow, and this mask cuts the excess. A
        // 600 by 400 picture in a 480-unit square sticks out by 120 on the left and right.
        viewport.AddComponent<RectMask>();
        var image = viewport.CreateChild("Picture").AddComponent<RawImage>();
        image.RectTransform.Stretch();
        image.RaycastTarget = false;

        var outline = viewport.CreateChild("Outline").AddComponent<Image>();
        outline.Sprite = Corners;
        outline.Type = ImageType.Sliced;
        // The centre stays undrawn so the picture shows through. The frame hides the square
        // corners by painting over them, so its colour must match the card's.
        outline.FillCenter = false;
        outline.Color = WindowLook.Card;
        outline.RaycastTarget = false;
        outline.RectTransform.Stretch();
        return (content, viewport, image, outline);
    }

    private static SceneObject Loader(SceneObject root)
    {
        var loader = root.CreateChild("Loader");
        loader.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(84, 84));
        var ring = loader.AddComponent<Image>();
        ring.Sprite = MenuSkin.Art("spinner");
        ring.Color = WindowLook.Primary;
        ring.RaycastTarget = false;
        MenuSkin.Tint(ring, ChangeableElementType.SettingTogColor);
        loader.AddComponent<RotateLoader>()._speed = 240;
        loader.SetActive(false);
        return loader;
    }

    /// <summary>What a tile without a picture shows: a soft grey face with a faint calendar mark, still.</summary>
    private static SceneObject EmptyMark(SceneObject viewport)
    {
        // Body has already made the picture and the outline, in that order. The mark is created
        // last and then moved to index 1, between the two, so that index depends on Body's order.
        var mark = viewport.CreateChild("Empty");
        mark.Rect().Stretch();
        var face = mark.AddComponent<Image>();
        face.Color = Color.FromHex("#ECEAF0");
        face.RaycastTarget = false;
        var icon = mark.CreateChild("Icon").AddComponent<Image>();
        icon.Sprite = MenuSkin.Art("icon_no_picture");
        icon.Color = Color.FromHex("#B9B4C4");
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        // Anchors from 0.3 to 0.7 with zero offsets make the icon 40 percent of the picture area,
        // 192 units in a 480-unit one, without needing the tile size.
        icon.RectTransform.AnchorMin = new Vector2(0.3f, 0.3f);
        icon.RectTransform.AnchorMax = new Vector2(0.7f, 0.7f);
        icon.RectTransform.OffsetMin = icon.RectTransform.OffsetMax = Vector2.Zero;
        mark.SetActive(false);
        // under the outline, so the corners stay round
        mark.SetSiblingIndex(1);
        return mark;
    }

    private static SceneObject NewBadge(SceneObject root)
    {
        var badge = root.CreateChild("New");
        // Measured from the tile's top left corner, with negative y pointing down. The sliced
        // circle is stretched to 124 by 56, which gives a pill.
        badge.Rect().Place(new Vector2(0, 1), new Vector2(124, 56), new Vector2(26, -26), new Vector2(0, 1));
        var face = badge.AddComponent<Image>();
        face.Sprite = WindowLook.Circle;
        face.Type = ImageType.Sliced;
        face.Color = Accent;
        face.RaycastTarget = false;
        var text = WindowLook.AddLabel(badge, "Text", "NEW", 28, FontStyle.Bold, WindowLook.PrimaryText, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        badge.SetActive(false);
        return badge;
    }

    private static SceneObject FinishedBadge(SceneObject root)
    {
        var badge = root.CreateChild("Finished");
        badge.Rect().Place(new Vector2(1, 1), new Vector2(64, 64), new Vector2(-24, -24), new Vector2(1, 1));
        var face = badge.AddComponent<Image>();
        face.Sprite = WindowLook.Circle;
        face.Type = ImageType.Sliced;
        face.Color = Check;
        face.RaycastTarget = false;
        var tick = badge.CreateChild("Tick").AddComponent<Image>();
        tick.Sprite = MenuSkin.Art("icon_check");
        tick.Color = WindowLook.PrimaryText;
        tick.RaycastTarget = false;
        tick.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44));
        badge.SetActive(false);
        return badge;
    }

    private static (SceneObject, Label) Difficulty(SceneObject root)
    {
        var label = CornerLabel(root, "Difficulty", "S", new Vector2(1, 0), new Vector2(60, 60), new Vector2(-24, 24), 32);
        // The view needs the holder to show or hide the badge and the label to set its text.
        // CornerLabel returns just the label, so the holder is taken as its parent, which relies
        // on the label sitting directly under it.
        return (label.Owner.Parent!, label);
    }

    /// <summary>
    /// Only the label is returned, and its holder starts inactive, so setting the text does not
    /// show the badge until the label's parent is activated.
    /// </summary>
    private static Label DailyNumber(SceneObject root) =>
        CornerLabel(root, "DailyNumber", "", new Vector2(0, 0), new Vector2(72, 72), new Vector2(22, 22), 34);

    /// <summary>A round soft badge in a corner of the tile holding a short text; hidden until wanted.</summary>
    private static Label CornerLabel(SceneObject root, string name, string text, Vector2 corner, Vector2 size, Vector2 at, int fontSize)
    {
        var holder = root.CreateChild(name);
        // The corner serves as both anchor and pivot, so the offset runs from that corner of the
        // tile to the same corner of the badge and must point inwards: (-24, 24) for bottom right.
        holder.Rect().Place(corner, size, at, corner);
        var face = holder.AddComponent<Image>();
        face.Sprite = WindowLook.Circle;
        face.Type = ImageType.Sliced;
        face.Color = WindowLook.Card with { A = 0.9f };
        face.RaycastTarget = false;
        var label = WindowLook.AddLabel(holder, "Text", text, fontSize, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        holder.SetActive(false);
        return label;
    }

    /// <summary>
    /// Draws the frame as a mask that is clear inside the rounded shape and opaque outside. The
    /// border of 30 is slightly more than the radius of 28, so each curve stays whole in its corner
    /// slice, and 4 of the 64 pixels remain to be stretched.
    /// </summary>
    private static Sprite MakeCorners()
    {
        const int size = 64;
        const float radius = 28;
        // The half added centres a one-pixel soft edge on the radius: d of 27.5 gives 0, 28 gives
        // 0.5 and 28.5 gives 1.
        var t = RoundedSquare.Mask(size, radius, d => Math.Clamp(d - radius + 0.5f, 0, 1), "tile-corners");
        // with the outline rule (multiplier 175 / tile width) a tile about 500 wide shows corners of radius 24
        return new Sprite(t, border: new Vector4(radius + 2, radius + 2, radius + 2, radius + 2), pixelsPerUnit: 3.3f, name: "tile-corners");
    }
}

