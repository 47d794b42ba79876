/*
 * Builds the object tree of the create-picture screen in code and keeps it fitted to the window's
 * height. Build creates the parts, drawing the slider, round buttons and shadows through private
 * helpers, then hands them to three components: the window gets the panels, labels and click
 * handlers, the camera controller gets the picture, slider and spinner, and the layout gets the
 * rectangles to arrange. Build leaves the preview, size block and panels unplaced;
 * CreatePictureLayout positions them in LateUpdate once the area has a height. Both classes share
 * the two height constants, so the contents of a block and the space reserved for it must change
 * together.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The create-picture screen's face: the top bar, a framed square preview with its flash and
/// spinner, the picture-size slider with its reading, and the two button panels at the bottom.
/// <see cref="CreatePictureLayout"/> fits the preview to the window's height.
/// </summary>
public static class CreatePictureLook
{
    /// <summary>
    /// The layout reserves this height, and the buttons are placed from the panel's centre. The
    /// round buttons set the limit: centred 14 up and 136 high, they end 54 below the centre, and a
    /// caption starting 10 lower and 44 high ends at 108, just inside the half height of 110.
    /// </summary>
    public const float PanelHeight = 220;
    /// <summary>
    /// Holds the 60-high caption row at the top and the 64-high slider 10 above the bottom, which
    /// leaves 36 between them.
    /// </summary>
    public const float SizeBlockHeight = 170;

    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Screen(parent, nameof(CreatePictureWindow), "Create a picture", "", back: true);
        // the screen's message card is not used here
        parts.Message?.Owner.Parent?.SetActive(false);
        // The window runs its own opening: CustomActivateRoutine fades the canvas group handed
        // over below for 0.2 seconds, and only then calls OnActivated, which starts the camera.
        var window = WindowTemplates.AddWindow<CreatePictureWindow>(parts, BaseWindow.ActivateStyle.Custom);
        window._canvasGroup = parts.Group;
        window._closeButton = parts.Close;
        parts.Close?.OnClick.AddListener(window.CloseButtonClick);

        var safe = parts.Content.Owner.CreateChild("Safe");
        safe.Rect().Stretch(0, 0, 0, WindowLook.TopBarHeight);
        window._safeArea = safe.AddComponent<SafeAreaE>();
        var area = safe.CreateChild("Area");
        area.Rect().Stretch(0, 0, 0, WindowLook.TopBarHeight);

        // the preview: a white card with the pixel picture in a rounded frame
        var card = area.CreateChild("Preview");
        AddShadow(card);
        var face = card.CreateChild("Face").AddComponent<Image>();
        face.Sprite = WindowLook.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = WindowLook.Card;
        face.RectTransform.Stretch();
        var frame = card.CreateChild("Frame");
        // The inset leaves a white border of the card around the picture: on a 920 card the frame
        // is 864 square.
        frame.Rect().Stretch(28, 28, 28, 28);
        var backdrop = frame.AddComponent<Image>();
        backdrop.Color = WindowLook.Soft;
        // Child order matters in this frame: the hint comes first so the picture covers it, and
        // the flare and spinner come later so they lie over the picture. The window rewrites this
        // text on its updates while it is active.
        var hint = WindowLook.AddLabel(frame, "Hint", "Starting the camera…", WindowLook.BodySize, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        hint.RectTransform.Stretch(40, 40, 40, 40);
        window._hint = hint;
        var raw = frame.CreateChild("Picture").AddComponent<RawImage>();
        raw.RectTransform.Stretch();
        raw.RaycastTarget = false;
        var flare = frame.CreateChild("Flare").AddComponent<Image>();
        flare.Color = Color.White;
        flare.RectTransform.Stretch();
        flare.RaycastTarget = false;
        // Stays off until MakeFlare shows it at full alpha, fades it out over half a second and
        // switches it off again.
        flare.Owner.SetActive(false);
        var loader = frame.CreateChild("Loader");
        loader.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120));
        var ring = loader.AddComponent<Image>();
        ring.Sprite = MenuSkin.Art("spinner");
        ring.Color = WindowLook.Primary;
        ring.RaycastTarget = false;
        loader.AddComponent<RotateLoader>()._speed = 240;
        loader.SetActive(false);
        window._flare = flare;

        // the size: a caption and its reading above the slider
        var size = area.CreateChild("Size");
        var caption = WindowLook.AddLabel(size, "Caption", "Picture size", WindowLook.BodySize, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleLeft);
        caption.RectTransform.Place(new Vector2(0, 1), new Vector2(420, 60), Vector2.Zero, new Vector2(0, 1));
        // Starts empty; the window's Update writes the side and colour count here once the window
        // is active and the controller has a camera.
        var reading = WindowLook.AddLabel(size, "Reading", "", 32, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.MiddleRight);
        reading.RectTransform.Place(new Vector2(1, 1), new Vector2(520, 60), Vector2.Zero, new Vector2(1, 1));
        window._sizeText = reading;
        var slider = AddSlider(size);
        slider.Owner.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(0, 10), new Vector2(0.5f, 0));
        // Place gives the slider a width of 0 at a single anchor point, so the anchors are spread
        // afterwards to make it as wide as the size block. Calling Place after these two lines
        // would undo that.
        slider.Owner.Rect().AnchorMin = new Vector2(0, 0);
        slider.Owner.Rect().AnchorMax = new Vector2(1, 0);

        // the capture panel: gallery, shot, swap
        var setImage = area.CreateChild("Capture");
        var gallery = AddRoundButton(setImage, "Gallery", CameraIcons.Gallery, "Gallery");
        gallery.Owner.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(136, 136), new Vector2(-300, 14));
        var shot = AddShotButton(setImage);
        var swap = AddRoundButton(setImage, "Swap", CameraIcons.SwitchCamera, "Switch");
        swap.Owner.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(136, 136), new Vector2(300, 14));

        // the confirm panel: retake, use
        var confirm = area.CreateChild("Confirm");
        var remake = WindowLook.AddButton(confirm, "Retake", "Retake", WindowLook.Card, WindowLook.Primary);
        // Two 400-wide buttons centred 220 either side of the middle leave a gap of 40 and span
        // 840 together.
        remake.Owner.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 128), new Vector2(-220, 0));
        var use = WindowLook.AddButton(confirm, "Use", "Paint it!", WindowLook.Primary, WindowLook.PrimaryText);
        use.Owner.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 128), new Vector2(220, 0));
        // The capture and confirm panels take the same place on the screen, so one must be hidden.
        // Confirm swaps them after a shot or a loaded photo; RemakePicture and OnActivate swap
        // them back.
        confirm.SetActive(false);

        window._setImage = setImage;
        window._confirmImage = confirm;
        window._makePicture = shot;
        window._galleryButton = gallery;
        window._turnCameraButton = swap;
        window._useButton = use;
        window._remakeButton = remake;
        // A tap leads to the confirm panel only when the controller reports a captured picture;
        // otherwise MakePicture returns and the capture panel stays.
        shot.OnClick.AddListener(window.MakePicture);
        gallery.OnClick.AddListener(window.LoadFromGallery);
        swap.OnClick.AddListener(window.TurnCamera);
        // The task is discarded because nothing here waits for it; UsePicture locks the UI while
        // it runs and reports its own failures.
        use.OnClick.AddListener(() => _ = window.UsePicture());
        remake.OnClick.AddListener(window.RemakePicture);

        var controller = card.AddComponent<WebCameraController>();
        controller._rawImage = raw;
        controller._slider = slider;
        controller._whiteTexture = Texture2D.White;
        controller._loader = loader;
        window._webCameraController = controller;

        // The layout must sit on the area itself, since it measures its own owner's rectangle and
        // places the other parts inside it.
        var layout = area.AddComponent<CreatePictureLayout>();
        layout.Preview = card.Rect();
        layout.Size = size.Rect();
        layout.Panels = [setImage.Rect(), confirm.Rect()];
        return parts.Root;
    }

    private static Slider AddSlider(SceneObject parent)
    {
        var root = parent.CreateChild("Slider");
        var track = root.CreateChild("Track").AddComponent<Image>();
        track.Sprite = WindowLook.Circle;
        track.Type = ImageType.Sliced;
        track.Color = Color.FromHex("#D9E3FA");
        track.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 18));
        track.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        var slider = root.AddComponent<Slider>();
        var fillArea = track.Owner.CreateChild("FillArea");
        fillArea.Rect().Stretch();
        var fill = fillArea.CreateChild("Fill").AddComponent<Image>();
        fill.Sprite = WindowLook.Circle;
        fill.Type = ImageType.Sliced;
        fill.Color = WindowLook.Primary;
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var handleArea = root.CreateChild("HandleArea");
        // The inset of 32 is half the handle's width of 64, so at either end of the range the
        // handle stops flush with the slider's edge instead of hanging over it.
        handleArea.Rect().Stretch(32, 0, 32, 0);
        var handleObj = handleArea.CreateChild("Handle");
        // the handle's anchors span the slider's height; it is as wide as that
        handleObj.Rect().SizeDelta = new Vector2(64, 0);
        AddShadow(handleObj);
        var handle = Disc(handleObj, "Face", WindowLook.Card);
        // Disc switches hits off, so the part that is to be grabbed has to switch them on again.
        handle.RaycastTarget = true;
        handle.RectTransform.Stretch();
        Disc(handle.Owner, "Dot", WindowLook.Primary).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(28, 28));
        // An invisible image over the whole slider, so a touch above or below the 18-high track
        // still lands on it.
        var hit = root.AddComponent<Image>();
        hit.Color = Color.White with { A = 0 };
        // The slider moves these two rectangles as its value changes, which is why each has an
        // area of its own as parent to be measured against.
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handleObj.Rect();
        slider.TargetGraphic = handle;
        slider.Transition = Transition.None;
        return slider;
    }

    // a round white button with an icon and its caption under it
    private static Button AddRoundButton(SceneObject parent, string name, int glyph, string caption)
    {
        var root = parent.CreateChild(name);
        AddShadow(root);
        var face = Disc(root, "Face", WindowLook.Card);
        face.RaycastTarget = true;
        face.RectTransform.Stretch();
        var icon = face.Owner.CreateChild("Icon").AddComponent<Image>();
        icon.Sprite = CameraIcons.Get(glyph, 64);
        icon.Color = WindowLook.Primary;
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(68, 68));
        var text = WindowLook.AddLabel(root, "Caption", caption, 30, FontStyle.Bold, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(240, 44), new Vector2(0, -10), new Vector2(0.5f, 1));
        return Tappable(root, face);
    }

    // the big round shot button: a blue disc with a white ring and a blue centre
    private static Button AddShotButton(SceneObject parent)
    {
        var outer = Disc(parent, "Shot", WindowLook.Primary);
        outer.RaycastTarget = true;
        outer.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(176, 176));
        // Each disc is drawn over the one before: the 176 blue disc, a white one of 152 and a blue
        // one of 128, leaving two rings 12 wide.
        Disc(outer.Owner, "Ring", WindowLook.Card).RectTransform.Stretch(12, 12, 12, 12);
        Disc(outer.Owner, "Core", WindowLook.Primary).RectTransform.Stretch(24, 24, 24, 24);
        return Tappable(outer.Owner, outer);
    }

    /// <summary>A whole circle (not 9-sliced) that takes no hits.</summary>
    private static Image Disc(SceneObject parent, string name, Color color)
    {
        var disc = parent.CreateChild(name).AddComponent<Image>();
        disc.Sprite = WindowLook.Circle;
        disc.Color = color;
        disc.RaycastTarget = false;
        return disc;
    }

    /// <summary>
    /// Puts the button on the owner while the face takes the hits and shows the press. The shared
    /// tap handler is registered here, ahead of the action that Build adds to the returned button.
    /// </summary>
    private static Button Tappable(SceneObject owner, Graphic face)
    {
        var button = owner.AddComponent<Button>();
        button.Transition = Transition.Scale;
        button.TargetGraphic = face;
        button.OnClick.AddListener(WindowLook.Tap);
        return button;
    }

    /// <summary>The soft shadow of a card, under whatever is added to it next.</summary>
    internal static void AddShadow(SceneObject card)
    {
        var shadow = card.CreateChild("Shadow").AddComponent<Image>();
        shadow.Sprite = WindowLook.ShadowSprite;
        shadow.Type = ImageType.Sliced;
        shadow.Color = WindowLook.Shadow with { A = 1 };
        shadow.RaycastTarget = false;
        // Negative margins push the shadow out past the card, further below (32) than above (16),
        // so it seems to fall downwards.
        shadow.RectTransform.Stretch(-24, -32, -24, -16);
    }
}

/// <summary>
/// Fits the create-picture screen to the window: the buttons sit at the bottom, the size slider
/// above them, and the square preview takes the height that is left (at most 920 wide).
/// </summary>
public class CreatePictureLayout : Component
{
    public RectTransform? Preview;
    public RectTransform? Size;
    public RectTransform[] Panels = [];
    /// <summary>
    /// The height of the last layout. Starting at -1 makes the first positive height count as a
    /// change.
    /// </summary>
    private float _laidOutFor = -1;

    protected override void LateUpdate()
    {
        if (Owner.Transform is not RectTransform area || Preview == null || Size == null) return;
        var rect = area.Rect;
        float height = rect.Height, width = rect.Width;
        // Skips the work until the area has a height, and afterwards while that height has moved
        // by less than half a unit.
        if (height <= 0 || MathF.Abs(height - _laidOutFor) < 0.5f) return;
        _laidOutFor = height;
        const float gap = 40;
        float panels = CreatePictureLook.PanelHeight, sizeBlock = CreatePictureLook.SizeBlockHeight;
        // The four gaps are above the preview, between the three blocks and below the panels. In
        // an area 1080 by 1200 the side is 1200 - 220 - 170 - 160 = 650; at a height of 1600 it
        // would be 1050 and is cut to 920.
        float side = Math.Clamp(height - panels - sizeBlock - 4 * gap, 200, Math.Min(920, width - 120));
        float used = side + sizeBlock + panels + 2 * gap;
        // Height the capped preview can't use is split evenly above and below. At 1600 the blocks
        // use 920 + 170 + 220 + 80 = 1390, so the top is 105; at 1200 they use 1120 and the top is
        // 40.
        float top = Math.Max(gap, (height - used) / 2);
        Preview.Place(new Vector2(0.5f, 1), new Vector2(side, side), new Vector2(0, -top), new Vector2(0.5f, 1));
        Size.Place(new Vector2(0.5f, 1), new Vector2(Math.Min(920, width - 120), sizeBlock), new Vector2(0, -(top + side + gap)), new Vector2(0.5f, 1));
        foreach (var panel in Panels)
        {
            // Every panel gets the same spot, as only one shows at a time. The anchors are widened
            // after Place, so the width of 0 comes to mean the full width of the area.
            panel.Place(new Vector2(0.5f, 1), new Vector2(0, panels), new Vector2(0, -(top + side + sizeBlock + 2 * gap)), new Vector2(0.5f, 1));
            panel.AnchorMin = new Vector2(0, 1);
            panel.AnchorMax = new Vector2(1, 1);
        }
    }
}
