/*
 * Assembles the game screen once and wires its parts together. Build makes the UI root and,
 * outside it, the 3D content with the board, level controller, pen and camera rig; it stores them
 * in the window's fields and passes the views to the controller through Bind. Many links are
 * callbacks that read the window, pen or camera only when invoked, so they can be set before later
 * parts exist. Siblings overlap in child order, so the order of creation and of the
 * SetAsLastSibling calls matters. The private helpers make the preview, guidance hand, banner and
 * loader, and LoaderPulse animates the loader's dot.
 */
using System.Numerics;
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Color = Zelvora.Engine.Rendering.Color;
using Time = Zelvora.Engine.Time;

// Building the screen once from its template: the 3D board, the level controller and the controls.
public partial class GameWindow
{
    /// <summary>Builds the game screen: the 3D board, the level controller and the screen's controls.</summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var root = new SceneObject(nameof(GameWindow), new RectTransform());
        if (parent != null) root.SetParent(parent);
        root.Rect().Stretch();
        var group = root.AddComponent<CanvasGroup>();
        var window = root.AddComponent<GameWindow>();

        // the board lives in the 3D world, beside the UI tree
        var content = new SceneObject("GameContent");
        window._gameContent = content;
        window._board = BoardPlane.Create(content);
        window._diamondGameManager = content.AddComponent<DiamandGameManager>();

        // the pen, the camera rig and the zoom button are the board's moving parts
        var penObject = new SceneObject("Pen");
        penObject.SetParent(content);
        var pen = penObject.AddComponent<PenManager>();
        pen.Grid = new BoardPenGrid(window._board);
        pen.Store = window._board.Store;
        PenLook.UsePaintingFeel(pen);
        PenLook.Create(pen, content, window._board.Camera);
        window._board.OnUseColor += pen.ReportPainted;
        window._pen = pen;
        // The rig works on two transforms, the camera's parent and the camera itself, so
        // BoardPlane.Create must already have made a camera that hangs under a parent.
        var camera = new CameraManager(window._board.Camera!.Owner.Parent!.Transform, window._board.Camera.Transform) { Grid = window._board };
        window._board.CameraFitted = () =>
        {
            // The overview is fitted at each report, even while a zone is open, so the way back
            // out suits the new window shape too.
            camera.FitOverview(window._board.OverviewCameraOffset);
            // a new window shape: an open zone is fitted again, clear of the controls where they now are
            if (!pen.IsGroupSelectMode && window.BoardReady) camera.RefitZone();
        };
        window._camera = camera;
        // neither the overview's board nor an open zone goes under a control
        window._board.FreeArea = aspect => BoardViewFit.FreeArea(root.Rect().ScreenBounds(), window.BoardControls(false), aspect);
        camera.FitZone = level => window.FitZone(level, false);
        // The default zoom is read at each call, and 0 stands for "no zone could be fitted".
        camera.NearestZoneLevel = () => window.FitZone(camera.defaultZoom, true)?.Level ?? 0;

        // touches on the board go to the level through this transparent layer
        var touch = root.CreateChild("TouchPanel").AddComponent<Image>();
        touch.Color = Color.Clear;
        // The last inset is the top one: the layer ends where the top bar begins, so a touch on
        // the bar is not also a touch on the board.
        touch.RectTransform.Stretch(0, 0, 0, WindowLook.TopBarHeight);
        var panel = touch.Owner.AddComponent<UITouchPanel>();
        panel.GameCamera = window._board.Camera;
        panel.Pen = pen;
        panel.ZoneAt = window.ZoneAt;
        panel.ZoneBounds = window.OpenZoneBounds;
        window._touch = panel;
        window._covers = new GroupController(content) { Opening = camera.NoKillFocus, ZoomLevel = () => camera.CurrentZoomLevel };
        window._board.CacheCovers(window._covers);
        window._colorBar = ColorBarView.Build(root);
        window._tools = ToolPanelView.Build(root, WindowLook.TopBarHeight + 24);
        // under the progress preview, so neither the colour bar nor the tools cover it
        var zoom = ZoomButton.Create(root, WindowLook.TopBarHeight + 28 + 232 + 24);
        zoom.InOverview = () => pen.IsGroupSelectMode;
        panel.Zoom = zoom;
        window._zoom = zoom;
        // Bind takes the views as one bundle, so it has to wait until the colour bar, tools, zoom
        // button and touch panel have been made.
        window._diamondGameManager.Bind(new BoardViews(window, window._covers, camera, window._tools,
            zoom, window._colorBar, window._board, pen, panel));
        // reports of the board's parts: after the level has opened a tapped zone, after a stamp, after a move back to the overview
        var level = window._diamondGameManager;
        panel.OnClickGroup += (index, _) => level.SendEventTapZone(index);
        pen.OnStamped += _ => level.SendAppGameDiamondFirst();
        camera.ZoomedOut += AnalyticsManager.SendAppGameZoomOut;

        // what covers the board until it is ready, faded out once
        var cover = root.CreateChild("Cover");
        cover.Rect().Stretch();
        window._renderTextureRawImageCanvas = cover.AddComponent<CanvasGroup>();
        // OnLoaded fades only the alpha of this group, which leaves the object lying over the
        // board. Letting raycasts through keeps it from swallowing the touches meant for the layer
        // below.
        window._renderTextureRawImageCanvas.BlocksRaycasts = false;
        var coverImage = cover.AddComponent<Image>();
        coverImage.Sprite = WindowLook.BackgroundSprite;
        coverImage.RaycastTarget = false;

        var bar = root.CreateChild("TopBar");
        bar.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, WindowLook.TopBarHeight), Vector2.Zero, new Vector2(0.5f, 1));
        // These anchors replace the single point set by Place, so they must come after it. Spread
        // from 0 to 1 with a width of 0, they make the bar exactly as wide as the screen.
        bar.Rect().AnchorMin = new Vector2(0, 1);
        bar.Rect().AnchorMax = new Vector2(1, 1);
        bar.AddComponent<Image>().Color = WindowLook.Card;
        window._topBar = bar.Rect();
        window._title = WindowLook.AddLabel(bar, "Title", "Painting", WindowLook.TitleSize, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
        // The back button takes 28 + 112 = 140 units on the left, so an inset of 150 leaves a gap
        // of 10. The same inset on the right keeps the title centred.
        window._title.RectTransform.Stretch(150, 0, 150, 0);
        window._title.BestFit = true;
        window._title.BestFitMinSize = 36;
        window._title.BestFitMaxSize = WindowLook.TitleSize;
        window._title.Wrap = false;
        window._backToMenu = WindowLook.AddIconButton(bar, "Back", "‹");
        window._backToMenu.Owner.Rect().Place(new Vector2(0, 0.5f), new Vector2(112, 112), new Vector2(28, 0), new Vector2(0, 0.5f));

        // the bar and the tools over the board and its cover, under the screen's own overlays
        window._colorBar.Owner.SetAsLastSibling();
        window._tools.Owner.SetAsLastSibling();
        window._tools._noAdNotice?.Owner.SetAsLastSibling();
        window._progressPreview = BuildPreview(root);
        window._tutorPart = BuildTutorHand(root);
        window._tutorPart.PenOnScreen = window.PenOnScreen;
        (window._gratzViewGroup, window._gratzView, window._gratzText, window._completedGratzText) = BuildGratz(root);
        window._gameLoader = BuildLoader(root);

        window.SetUp(root.Rect(), ActivateStyle.SetActive);
        window.Look = new WindowLook.Parts { Root = root, Content = root.Rect(), Title = window._title, Close = window._backToMenu, Group = group };
        window.Created();
        window.DevParts = DevAids.AddToGameScreen(window, root, WindowLook.TopBarHeight + 28);
        return root;
    }

    private static GamePreview BuildPreview(SceneObject root)
    {
        var frame = root.CreateChild("Preview");
        // The zoom button's offset in Build repeats these numbers: 28 + 232 + 24 places it 24
        // units below the preview. A new size or margin here has to be carried over there.
        frame.Rect().Place(new Vector2(1, 1), new Vector2(232, 232), new Vector2(-28, -WindowLook.TopBarHeight - 28), new Vector2(1, 1));
        var group = frame.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Face(frame.CreateChild("Face"), WindowLook.Card).RectTransform.Stretch();
        var image = frame.CreateChild("Picture").AddComponent<RawImage>();
        image.RaycastTarget = false;
        // 232 less 16 on either side leaves 200 by 200 for the picture, with the card showing
        // round it as a frame.
        image.RectTransform.Stretch(16, 16, 16, 16);
        var preview = frame.AddComponent<GamePreview>();
        preview.SetUp(group, image);
        // The preview starts out transparent but active. Whether the object is active at all is
        // decided for each picture in InitAsync, from a remote switch and a stored setting.
        group.Alpha = 0;
        return preview;
    }

    /// <summary>The words of the first-time guidance: what the hand shows.</summary>
    public const string TutorText = "Drag the pen over the glowing cells to place diamonds";

    /// <summary>
    /// Makes the guidance layer over the whole screen: the text card, then the touch mark, then the
    /// hand, so that the hand lies over the mark. The layer's group lets raycasts through, so the
    /// board can be painted while the guidance shows.
    /// </summary>
    private static TutorHand BuildTutorHand(SceneObject root)
    {
        var o = root.CreateChild("TutorHand");
        o.Rect().Stretch();
        var group = o.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;

        var card = o.CreateChild("Card");
        card.Rect().Place(new Vector2(0.5f, 0), new Vector2(800, 150), new Vector2(0, 220), new Vector2(0.5f, 0));
        Face(card, WindowLook.Primary);
        var text = WindowLook.AddLabel(card, "Text", TutorText, WindowLook.BodySize, FontStyle.Bold, WindowLook.PrimaryText, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch(28, 0, 28, 0);
        text.BestFit = true;
        text.BestFitMinSize = 28;
        text.BestFitMaxSize = WindowLook.BodySize;

        // the mark a pressing fingertip leaves, then the hand, its fingertip at its pivot
        var touch = o.CreateChild("Touch").AddComponent<Image>();
        touch.Sprite = WindowLook.Circle;
        touch.Color = WindowLook.Primary with { A = 0.45f };
        touch.RaycastTarget = false;
        touch.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(72, 72), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var hand = o.CreateChild("Hand");
        // On the 200-unit square this pivot is 92 from the left and 172 from the bottom.
        // Positioning the hand puts that spot on the target, so a different icon needs its own
        // pivot.
        hand.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero, new Vector2(0.46f, 0.86f));
        var handGroup = hand.AddComponent<CanvasGroup>();
        handGroup.BlocksRaycasts = false;
        var icon = CameraIcons.Get(TouchIcon, 200);
        // The outline is the same icon grown by 10 units on each side, 220 against 200, and is
        // made before the face so that it shows as a rim behind it. Without the glyph both become
        // circles.
        var outline = hand.CreateChild("Outline").AddComponent<Image>();
        outline.Sprite = icon ?? WindowLook.Circle;
        outline.Color = WindowLook.Card;
        outline.RaycastTarget = false;
        outline.RectTransform.Stretch(-10, -10, -10, -10);
        var face = hand.CreateChild("Face").AddComponent<Image>();
        face.Sprite = icon ?? WindowLook.Circle;
        face.Color = WindowLook.Text;
        face.RaycastTarget = false;
        face.RectTransform.Stretch();

        var tutor = o.AddComponent<TutorHand>();
        tutor.SetUp(group, hand.Rect(), handGroup, touch.RectTransform);
        o.SetActive(false);
        return tutor;
    }

    // the icon font's pointing hand
    private const int TouchIcon = 0xE913;

    /// <summary>The pen's place on the board as a window point, where the guidance's stroke starts.</summary>
    private Vector2? PenOnScreen()
    {
        // Null means there is no usable point yet. The flag is set in OnLoaded and cleared by
        // InitAsync, so the pen's place from the last picture is not given out while the next one
        // loads.
        if (_pen == null || _board?.Camera is not { } camera || !_diamondManagerInitialized) return null;
        // Dropping the height gives the spot on the board's plane under the pen; a raised pen
        // would project to a different window point.
        var p = camera.WorldToScreenPoint(_pen.Position with { Y = 0 });
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Makes the banner, inactive until ShowGratzAnimation, and returns the group to fade, the rect
    /// to size, the title and the count, in that order. With anchors and pivot at the bottom, a
    /// height set by SizeGratz grows upwards while the foot stays 40 units above the edge. The
    /// width is 0.94 - 0.06, or 88% of the screen's.
    /// </summary>
    private static (CanvasGroup, RectTransform, Label, Label) BuildGratz(SceneObject root)
    {
        var o = root.CreateChild("Gratz");
        var rect = o.Rect();
        rect.AnchorMin = new Vector2(0.06f, 0);
        rect.AnchorMax = new Vector2(0.94f, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, 260);
        rect.AnchoredPosition = new Vector2(0, 40);
        var group = o.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var card = o.CreateChild("Card");
        // The card keeps its height of 220 and stays in the middle of the banner, however tall
        // SizeGratz makes that.
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 220), Vector2.Zero);
        card.Rect().AnchorMin = new Vector2(0, 0.5f);
        card.Rect().AnchorMax = new Vector2(1, 0.5f);
        Face(card, WindowLook.Card);
        var title = WindowLook.AddLabel(card, "Text", "", WindowLook.TitleSize, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
        // Measured from the card's bottom, the title spans 100 to 204 and the count 24 to 100, so
        // the two meet without overlapping.
        title.RectTransform.Stretch(24, 100, 24, 16);
        title.BestFit = true;
        title.BestFitMinSize = 32;
        title.BestFitMaxSize = WindowLook.TitleSize;
        var count = WindowLook.AddLabel(card, "Count", "", WindowLook.BodySize, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        count.RectTransform.Stretch(24, 24, 24, 120);
        o.SetActive(false);
        return (group, rect, title, count);
    }

    /// <summary>A rounded card face that lets touches through.</summary>
    private static Image Face(SceneObject o, Color color)
    {
        var face = o.AddComponent<Image>();
        face.Sprite = WindowLook.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = color;
        face.RaycastTarget = false;
        return face;
    }

    /// <summary>
    /// Makes the loading sign, which SetUp switches on and OnLoaded switches off. Of its 300 units
    /// the dot takes 20 to 116 from the top and the text the lower 150.
    /// </summary>
    private static SceneObject BuildLoader(SceneObject root)
    {
        var o = root.CreateChild("Loader");
        o.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(480, 300), Vector2.Zero);
        var spinner = o.CreateChild("Spinner").AddComponent<Image>();
        spinner.Sprite = WindowLook.Circle;
        spinner.Color = WindowLook.Primary;
        spinner.RaycastTarget = false;
        spinner.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(96, 96), new Vector2(0, -20), new Vector2(0.5f, 1));
        spinner.Owner.AddComponent<LoaderPulse>();
        var text = WindowLook.AddLabel(o, "Text", "Loading…", WindowLook.BodySize, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch(0, 0, 0, 150);
        o.SetActive(false);
        return o;
    }
}

/// <summary>The loader's dot breathes while the board loads.</summary>
public sealed class LoaderPulse : Component
{
    protected override void Update()
    {
        // The scale swings between 0.6 and 1.0, one breath lasting 2π / 5, about 1.26 seconds. It
        // follows from the running time alone, so no state is kept between frames.
        var s = 0.8f + 0.2f * MathF.Sin((float)Time.TimeSinceStart * 5f);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
