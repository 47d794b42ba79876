using System.Collections;
using System.Numerics;
using TessorUI;
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
using Color = Zelvora.Engine.Rendering.Color;
using Time = Zelvora.Engine.Time;

/// <summary>
/// The game screen: hosts the level controller and the board, loads a picture's progress and
/// starts the level, and books play time, saves and reports when the player leaves the screen,
/// pauses the app or closes it. Built once from its template and reused for every level.
/// </summary>
/// <remarks>
/// Every asynchronous step carries the level it belongs to: a late record load, texture or
/// finishing move of an earlier level books what it must but never touches the screen of a newer
/// level, nor opens a win screen over the menu.
/// </remarks>
public class GameWindow : BaseWindow, IGameWindow, IDisposable
{
    public const string TemplateName = "game_window";

    /// <summary>Seconds of the board's appearance fade.</summary>
    public const float AppearSeconds = 0.5f;

    public const string TutorialPictureKey = "000";

    private DiamandGameManager? _diamondGameManager;
    private SceneObject? _gameContent;
    private RectTransform? _topBar;
    private BoardPlane? _board;
    private UIColorBar? _colorBar;
    private GameToolViewsManager? _tools;
    private CanvasGroup? _renderTextureRawImageCanvas;
    private TutorHand? _tutorPart;
    private SceneObject? _gameLoader;
    private Button? _backToMenu;
    private GamePreview? _progressPreview;
    private CanvasGroup? _gratzViewGroup;
    private RectTransform? _gratzView;
    private Label? _gratzText;
    private Label? _completedGratzText;
    private Label? _title;
    private ImageInfoWithProgress? _imageInfoWithProgress;
    private LevelStartSource _source;
    private float _localTime = -1;
    private Tween? _appearSeq;
    private bool _diamondManagerInitialized;
    private bool _openFinishedWork;
    private RenderTexture? _renderTexture;
    private bool activeGratz;
    private Sequence? gratzTween;
    private bool _uiLocked;
    private GroupController? _covers;
    private PenManager? _pen;
    private CameraManager? _camera;
    private UITouchPanel? _touch;
    private ZoomButton? _zoom;
    // paused with the level's time booked: the clock restarts at the resume
    private bool _pausedClock;

    // the level in play: raised by every Init; a result of another level is stale
    private int _level;
    // the screen shows this level (false once it was left)
    private bool _live;
    // the finish flow of this level has begun
    private bool _finishStarted;
    // the rate dialog is opening over the finished board
    private bool _rateOpening;

    public override BannerState BannerEnabled => BannerState.Enabled;

    public DiamandGameManager? LevelController => _diamondGameManager;
    public BoardPlane? Board => _board;

    public UIColorBar? ColorBar => _colorBar;

    public GameToolViewsManager? Tools => _tools;
    public GroupController? Covers => _covers;
    public PenManager? Pen => _pen;
    public CameraManager? Camera => _camera;
    public UITouchPanel? Touch => _touch;
    public ZoomButton? Zoom => _zoom;

    /// <summary>The unfinished zone under a window point (y down), or none.</summary>
    public int? ZoneAt(Vector2 screen)
    {
        // the covers take taps only once they are in select mode: not while the camera is still on its way back
        if (_covers is not { SelectionModeOn: true }) return null;
        if (!BoardReady || _board?.CellAt(screen) is not { } cell) return null;
        if (LevelController?.imageInfo?.PageArea is not { } area) return null;
        return area.Pages.FirstOrDefault(p => p.Contains(cell.X, cell.Y)) is { IsComplete: false } zone ? zone.Index : null;
    }

    /// <summary>The open zone's rectangle on the board plane (x and z).</summary>
    public Rect? OpenZoneBounds()
    {
        if (_board == null || LevelController?.imageInfo?.PageArea.CurrentPage is not { } page) return null;
        var s = BoardPlane.CellSpacing;
        var min = _board.GetPosition(page.XArea.From, page.YArea.From) - new Vector3(s / 2, 0, s / 2);
        return new Rect(min.X, min.Z, page.XArea.Length * s, page.YArea.Length * s);
    }
    public GamePreview? Preview => _progressPreview;

    /// <summary>
    /// The controls that lie over the board, in window pixels: the top bar, the zoom button and
    /// the colour bar's place (kept free in the overview too, so the board does not run under the
    /// bar that comes with a zone), and in an open zone the tools (once they are in play) and the
    /// progress preview.
    /// </summary>
    public List<Rect> BoardControls(bool zone)
    {
        var list = new List<Rect>();
        void Add(RectTransform? r)
        {
            if (r != null) list.Add(r.ScreenBounds());
        }
        Add(_topBar);
        Add(_zoom?.Owner.Rect());
        Add(_colorBar?.Owner.Rect());
        if (!zone) return list;
        if (_tools is { } tools && tools.Owner.ActiveSelf && tools._canvasGroup.BlocksRaycasts) Add(tools.Owner.Rect());
        if (_progressPreview is { } preview && preview.Owner.ActiveSelf) Add(preview.Owner.Rect());
        return list;
    }

    /// <summary>The level and rig place that show the open zone clear of every control, never nearer than <paramref name="level"/> unless <paramref name="fill"/>.</summary>
    private (float Level, Vector3 Rig)? FitZone(float level, bool fill)
    {
        if (_board?.Camera is not { } view || _camera is not { } camera || OpenZoneBounds() is not { } zone) return null;
        var fit = new BoardViewFit.View(view.Transform.LocalRotation, BoardPlane.FieldOfView, view.PixelWidth, view.PixelHeight,
            l => l * camera.normalizedCameraPosition);
        var free = BoardViewFit.FreeArea(Owner.Rect().ScreenBounds(), BoardControls(true), zone.Width / zone.Height);
        return BoardViewFit.Fit(fit, zone, GridManager.CellLift, free, level, fill);
    }
    public TutorHand? TutorHand => _tutorPart;
    public SceneObject? GameContent => _gameContent;
    public SceneObject? Loader => _gameLoader;
    public CanvasGroup? GratzGroup => _gratzViewGroup;
    public ImageInfoWithProgress? ImageInfoWithProgress => _imageInfoWithProgress;
    public LevelStartSource Source => _source;
    public bool BoardReady => _diamondManagerInitialized;
    public float LocalTime => _localTime;
    public bool ZoomClickable => !_uiLocked;
    public bool IsGratzShowing => activeGratz;
    public RenderTexture? ScreenshotTarget => _renderTexture;

    /// <summary>The developer buttons and panels (hidden unless the developer aids are on).</summary>
    public DevAids.GameScreenParts? DevParts { get; private set; }

    /// <summary>The last finish screenshot, handed to the win screen (which owns it).</summary>
    public Texture2D? LastScreenshot { get; private set; }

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
        var camera = new CameraManager(window._board.Camera!.Owner.Parent!.Transform, window._board.Camera.Transform) { Grid = window._board };
        window._board.CameraFitted = () =>
        {
            camera.FitOverview(window._board.OverviewCameraOffset);
            // a new window shape: an open zone is fitted again, clear of the controls where they now are
            if (!pen.IsGroupSelectMode && window.BoardReady) camera.RefitZone();
        };
        window._camera = camera;
        // neither the overview's board nor an open zone goes under a control
        window._board.FreeArea = aspect => BoardViewFit.FreeArea(root.Rect().ScreenBounds(), window.BoardControls(false), aspect);
        camera.FitZone = level => window.FitZone(level, false);
        camera.NearestZoneLevel = () => window.FitZone(camera.defaultZoom, true)?.Level ?? 0;

        // touches on the board go to the level through this transparent layer
        var touch = root.CreateChild("TouchPanel").AddComponent<Image>();
        touch.Color = Color.Clear;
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
        window._renderTextureRawImageCanvas.BlocksRaycasts = false;
        var coverImage = cover.AddComponent<Image>();
        coverImage.Sprite = WindowLook.BackgroundSprite;
        coverImage.RaycastTarget = false;

        var bar = root.CreateChild("TopBar");
        bar.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, WindowLook.TopBarHeight), Vector2.Zero, new Vector2(0.5f, 1));
        bar.Rect().AnchorMin = new Vector2(0, 1);
        bar.Rect().AnchorMax = new Vector2(1, 1);
        bar.AddComponent<Image>().Color = WindowLook.Card;
        window._topBar = bar.Rect();
        window._title = WindowLook.AddLabel(bar, "Title", "Painting", WindowLook.TitleSize, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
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
        frame.Rect().Place(new Vector2(1, 1), new Vector2(232, 232), new Vector2(-28, -WindowLook.TopBarHeight - 28), new Vector2(1, 1));
        var group = frame.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Face(frame.CreateChild("Face"), WindowLook.Card).RectTransform.Stretch();
        var image = frame.CreateChild("Picture").AddComponent<RawImage>();
        image.RaycastTarget = false;
        image.RectTransform.Stretch(16, 16, 16, 16);
        var preview = frame.AddComponent<GamePreview>();
        preview.SetUp(group, image);
        group.Alpha = 0;
        return preview;
    }

    /// <summary>The words of the first-time guidance: what the hand shows.</summary>
    public const string TutorText = "Drag the pen over the glowing cells to place diamonds";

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
        hand.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero, new Vector2(0.46f, 0.86f));
        var handGroup = hand.AddComponent<CanvasGroup>();
        handGroup.BlocksRaycasts = false;
        var icon = CameraIcons.Get(TouchIcon, 200);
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
        if (_pen == null || _board?.Camera is not { } camera || !_diamondManagerInitialized) return null;
        var p = camera.WorldToScreenPoint(_pen.Position with { Y = 0 });
        return new Vector2(p.X, p.Y);
    }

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
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 220), Vector2.Zero);
        card.Rect().AnchorMin = new Vector2(0, 0.5f);
        card.Rect().AnchorMax = new Vector2(1, 0.5f);
        Face(card, WindowLook.Card);
        var title = WindowLook.AddLabel(card, "Text", "", WindowLook.TitleSize, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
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

    /// <summary>What the template wires once: the back button, the level's events, the screenshot size.</summary>
    private void Created()
    {
        _backToMenu?.OnClick.AddListener(() => BackButtonClick());
        if (_diamondGameManager != null)
        {
            _diamondGameManager.OnNeedTutorHand += () => _tutorPart?.SetActive(true);
            _diamondGameManager.NumberFinished += NumberFinishedHandler;
            _diamondGameManager.TextureMissing += OnTextureMissing;
        }
        _renderTexture = new RenderTexture(Math.Max(1, (int)(App.ScreenWidth * 1.05f)), Math.Max(1, App.ScreenHeight));
        _gameContent?.SetActive(false);
        Owner.SetActive(false);
    }

    // ---------------------------------------------------------------- starting a level

    /// <summary>Loads the picture's progress and starts it as the level of this screen.</summary>
    public void Init(ImageInfo imageInfo, LevelStartSource source) => _ = InitAsync(imageInfo, source);

    private async Task InitAsync(ImageInfo imageInfo, LevelStartSource source)
    {
        var level = ++_level;
        _live = true;
        try
        {
            MainManager.AdsManager?.SetPictureId(imageInfo.Key);
            LockUI(true);
            var progress = MainManager.ProgressManager ?? throw new InvalidOperationException("no progress store");
            var key = imageInfo.Key ?? "";
            ImageProgressData? record;
            Action save;
            if (imageInfo.FromBook)
            {
                record = await progress.GetBookImageProgressData(key);
                save = () => progress.UpdateBookImageProgressAndSave(imageInfo);
            }
            else if (imageInfo.FromEvent)
            {
                record = await progress.GetEventImageProgressData(key);
                save = () => progress.UpdateEventImageProgressAndSave(imageInfo);
            }
            else
            {
                record = await progress.GetImageProgressData(key);
                save = () => progress.UpdateImageProgressAndSave(imageInfo);
            }
            if (level != _level || !_live)
            {
                Log.Info($"[game] the record of {CatalogueKey.Show(key)} came after its level was left");
                return;
            }
            if (record == null) throw new InvalidOperationException($"no progress record for {CatalogueKey.Show(key)}");
            record.SetListener(save);

            _imageInfoWithProgress = new ImageInfoWithProgress(imageInfo, record);
            _openFinishedWork = record.Finished;
            _source = source;
            _localTime = -1;
            _pausedClock = false;
            _appearSeq?.Kill();
            _diamondManagerInitialized = false;
            _finishStarted = false;
            _tutorPart?.SetActive(false);
            _diamondGameManager?.zoomButton?.SetActive(false);
            // the tools only once the tutorial has been shown; bar and tools change places by the remote switch
            var swapped = FirebaseRemote.Instance.GetValueBool(RemoteConfigs.colors_and_tools_swap);
            if (_colorBar != null) ColorBarView.Dock(_colorBar, swapped ? UIColorBar.Position.Top : UIColorBar.Position.Bottom, WindowLook.TopBarHeight);
            if (_tools != null)
            {
                ToolPanelView.Dock(_tools, atBottom: swapped, WindowLook.TopBarHeight + 24);
                _tools.SetActive(ApplicationData.TutorShown);
            }
            if (_progressPreview != null)
                _progressPreview.SetActive(FirebaseRemote.Instance.GetValueBool(RemoteConfigs.progress_on_gamescreen) && ApplicationData.ProgressOnGameScreenEnabled.Value);
            StartRoutine(SetUp(level));
            MainManager.AudioManager?.PlayBackground();
        }
        catch (Exception e)
        {
            // the level ends here; the screen stays and its back button works
            CrashReporter.Report(e, $"[game] starting {CatalogueKey.Show(imageInfo.Key)}");
        }
    }

    private IEnumerator SetUp(int level)
    {
        // nothing of the last board shows while this one loads
        _camera?.LookToVoid();
        _gameLoader?.SetActive(true);
        _diamondGameManager?.UIColorBar?.ResetView();
        _diamondGameManager?.GameToolViewsManager?.SetToolsActive(false, true);
        _progressPreview?.Hide(true);
        yield return null;
        yield return null;
        if (level != _level || !_live || _imageInfoWithProgress is not { } pair) yield break;
        _diamondGameManager?.Initialize(pair, _progressPreview, finished => OnLoaded(level, finished), finished => LevelFinished(level, finished));
    }

    private void OnLoaded(int level, bool finishedAtOpening)
    {
        if (level != _level || !_live || _imageInfoWithProgress is not { } pair) return;
        _gameLoader?.SetActive(false);
        _gameContent?.SetActive(true);
        if (_renderTextureRawImageCanvas != null)
            _appearSeq = _renderTextureRawImageCanvas.TweenFade(0, AppearSeconds);
        _diamondManagerInitialized = true;
        _localTime = (float)Time.TimeSinceStart;
        // at every load: the overview state may not have changed since the last picture, whose sizes the frames still have
        _diamondGameManager?.UpdateFrames();
        if (finishedAtOpening) return;

        var record = pair.ImageProgressData;
        var key = pair.ImageInfo.Key ?? "";
        if (!ApplicationData.FirstImageOpened && ApplicationData.SessionIndex == 1)
        {
            ApplicationData.FirstImageOpened = true;
            AnalyticsManager.SendAppFirstImageOpened(key);
        }
        var restarted = false;
        if (record.WasFinished)
        {
            record.ResetWasFinished();
            record.UpdateProgress();
            AnalyticsManager.SendAppGameRestart(key, _source, ApplicationData.CompletedImages, Complexity(pair.ImageInfo), PartsCount(), pair.ImageInfo.AnalyticsType);
            restarted = true;
        }
        if (!record.Started)
        {
            AnalyticsManager.SendLevelStart(key, _source, ApplicationData.CompletedImages, Complexity(pair.ImageInfo), pair.ImageInfo, BookOf(pair.ImageInfo));
            return;
        }
        if (!restarted && !record.Finished)
            AnalyticsManager.SendAppGameContinue(key, _source, ApplicationData.CompletedImages, Complexity(pair.ImageInfo), PartsCount(), pair.ImageInfo.AnalyticsType);
    }

    private void OnTextureMissing()
    {
        if (!_live) return;
        _gameLoader?.SetActive(false);
        AndroidToaster.Instance.CallLocalizedToast("image_load_error", "This picture could not be loaded. Please try again later.");
    }

    // ---------------------------------------------------------------- a number finished

    /// <summary>
    /// A colour number was finished: a due interstitial comes first, and the continuation (the
    /// next number) runs once after it, or at once when none is due.
    /// </summary>
    public void NumberFinishedHandler(ColorItemInfo itemInfo, Action? endCallback)
    {
        _ = itemInfo;
        var isTutor = GetPictureId() == TutorialPictureKey;
        if (!(MainManager.AdsManager?.CanShowInterstitial(InterstitialPlacement.number_finished, isTutor) ?? false))
        {
            endCallback?.Invoke();
            return;
        }
        if (_covers?.SelectionModeOn == true)
        {
            AdsManager.ShowInterOrGoOn(InterstitialPlacement.number_finished, null, endCallback);
            return;
        }
        var level = _level;
        var closed = false;
        var pen = _pen;
        // the pen leaves the board before the ad; over the overview (a zone just finished) it is away already
        if (pen is { IsGroupSelectMode: false }) pen.Hide(-1);
        // a second close, or a close after the level was left, does nothing
        void Close()
        {
            if (closed) return;
            closed = true;
            if (level != _level || !_live) return;
            if (pen is not { Hidden: true, IsGroupSelectMode: false })
            {
                endCallback?.Invoke();
                return;
            }
            // the pen comes back first; the next number is chosen once it stands on the board
            pen.Show(1, () =>
            {
                if (level != _level || !_live) return;
                endCallback?.Invoke();
                _touch?.ReturnPenVisibility();
            });
        }
        Tweens.Sequence().AppendInterval(1f).AppendCallback(() =>
        {
            if (level != _level || !_live) return;
            AdsManager.ShowInterOrGoOn(InterstitialPlacement.number_finished, null, Close);
        });
    }

    // ---------------------------------------------------------------- finishing

    /// <summary>The level controller's finished handler (for the level now in play).</summary>
    public void LevelFinished(bool finishedAtOpening) => LevelFinished(_level, finishedAtOpening);

    private void LevelFinished(int level, bool finishedAtOpening)
    {
        if (level == _level) _finishStarted = true;
        _ = LevelFinishedAsync(level, finishedAtOpening);
    }

    private async Task LevelFinishedAsync(int level, bool finishedAtOpening)
    {
        try
        {
            if (_imageInfoWithProgress is not { } pair) return;
            var openFinishedWork = _openFinishedWork;
            if (!ApplicationData.TutorialLevelComplited.Value) ApplicationData.TutorialLevelComplited.Set(true);
            if (DiamandGameManager.SecondDelay.Exists() && DiamandGameManager.SecondDelay.Value != "stop")
                DiamandGameManager.SecondDelay.Set("stop");
            if (!openFinishedWork)
            {
                // the bookkeeping belongs to the finished level even when the screen moved on
                var record = pair.ImageProgressData;
                if (level == _level && _localTime >= 0)
                {
                    record.AddTime((float)Time.TimeSinceStart - _localTime);
                    _localTime = (float)Time.TimeSinceStart;
                }
                pair.UpdateProgress();
                ApplicationData.CompletedImages += 1;
                var (minutes, seconds) = AnalyticsManager.PlayTime(record.LevelTime);
                var book = BookOf(pair.ImageInfo);
                AnalyticsManager.SendLevelEnded(pair.ImageInfo.Key ?? "", _source, ApplicationData.CompletedImages, minutes, seconds,
                    Complexity(pair.ImageInfo), PartsCount(), record.StampsAmount, pair.ImageInfo, book);
                if (pair.ImageInfo.FromBook && book != null && MainManager.ProgressManager is { } progress)
                {
                    var bookProgress = await progress.GetBookProgressData(book);
                    if (bookProgress.ImagesCount > 0 && bookProgress.Finished == bookProgress.ImagesCount)
                        AnalyticsManager.SendBookEnded(book.Key ?? "", bookProgress.ImagesCount);
                }
                await TaskHelper.WaitTick();
            }
            while (!_diamondManagerInitialized && level == _level && _live) await TaskHelper.WaitTick();
            if (level != _level || !_live)
            {
                Log.Info("[game] a finished level was left before its win screen: none opens");
                return;
            }
            var shot = await CaptureBoard(level);
            if (level != _level || !_live) return;
            OpenWinScreen(shot, finishedAtOpening);
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, "[game] finishing a level");
        }
    }

    /// <summary>
    /// The whole board on a transparent square: the screenshot camera frames the board inside the
    /// centred square of the screenshot target and draws once; none when the level moved on.
    /// </summary>
    private async Task<Texture2D?> CaptureBoard(int level)
    {
        if (_board?.ScreenshotCamera is not { } camera || _renderTexture == null) return null;
        int width = _renderTexture.Width, height = _renderTexture.Height;
        FrameScreenshot(camera, width, height);
        var done = new TaskCompletionSource<Texture2D>();
        CaptureScreenshot.SimpleCaptureTransparentScreenshot(camera, width, height, t => done.TrySetResult(t));
        var shot = await done.Task;
        if (level == _level) return shot;
        shot.Dispose();
        return null;
    }

    /// <summary>Moves the screenshot camera straight above the board, far enough for the board to fill the target's centred square.</summary>
    private void FrameScreenshot(Zelvora.Engine.World.WorldCamera camera, int width, int height)
    {
        if (_board == null) return;
        var extent = Math.Max(_board.Width, _board.Height) * BoardPlane.CellSpacing;
        var side = Math.Min(width, height);
        var tan = MathF.Tan(camera.FieldOfView * Zelvora.Engine.World.WorldMath.Deg2Rad / 2);
        var distance = extent * 1.02f / (2 * tan) * height / side;
        camera.Transform.LocalRotation = Zelvora.Engine.World.WorldMath.Euler(90, 0, 0);
        camera.Transform.LocalPosition = new Vector3(0, distance, 0);
    }

    private void OpenWinScreen(Texture2D? winTex, bool finishedAtOpening)
    {
        if (WindowManager.Instance is not { } manager || _imageInfoWithProgress is not { } pair) return;
        // the win screen owns the screenshot from here on
        LastScreenshot = winTex;
        // At a milestone count of finished pictures the rate dialog comes first and leads on to the win screen.
        if (RateWindow.IsTimeForRateDialog())
        {
            // the dialog opens over this screen, which is told so before the dialog is on top
            _rateOpening = true;
            RateWindow rate;
            try { rate = manager.OpenRateWindow(); }
            finally { _rateOpening = false; }
            rate.Init(OpenWin);
            // the card asks about the finished board, which stays in view under it
            rate.ShowWhatIsBelow(true);
        }
        else
            OpenWin();

        void OpenWin()
        {
            WinWindow win = pair.ImageInfo.FromEvent ? manager.OpenEventWinWindow() : manager.OpenWinWindow();
            win.Init(_source, winTex, pair, finishedAtOpening, CloseMe);
            win.SetOnDeactivate(() => _camera?.StopTweens());
        }
    }

    // ---------------------------------------------------------------- leaving, pausing, quitting

    public override void OnActivate(bool silent)
    {
        if (_diamondManagerInitialized && _live) _gameContent?.SetActive(true);
    }

    public override void OnDeactivate()
    {
        // the rate dialog asks over the finished board; the win screen after it has a page of its own
        var rateOver = _rateOpening;
        // the last diamond was placed but the camera has not reached the overview: its end step will not
        // come (the camera stops below), so the finished level is booked now, without a win screen
        var finishPending = _live && !_finishStarted && !_openFinishedWork && _diamondManagerInitialized
            && _imageInfoWithProgress?.ImageProgressData.Finished == true;
        if (finishPending) LevelFinished(_level, false);
        BookLeave();
        if (!rateOver)
        {
            _gameContent?.SetActive(false);
            _board?.Grid.Deactivate();
        }
        _appearSeq?.Kill();
        MainManager.AudioManager?.StopBackground();
        // no move of the camera reports or calls back on a screen that was left
        _camera?.StopTweens();
    }

    /// <summary>The screen is no longer on top: the play time so far goes into the record, which is saved.</summary>
    private void BookLeave()
    {
        var top = WindowManager.Instance?.TopWindow;
        // the win screen or the rate dialog over a finished picture keeps the level; anything else ends it
        var covered = top is WinWindow or RateWindow && top != this;
        if ((_localTime >= 0 || _pausedClock) && _imageInfoWithProgress is { } pair && !pair.ImageProgressData.Finished)
        {
            var record = pair.ImageProgressData;
            if (_localTime >= 0) record.AddTime((float)Time.TimeSinceStart - _localTime);
            record.UpdateProgress();
            AnalyticsManager.SendAppGameQuit(pair.ImageInfo.Key ?? "", record.LevelTime, Complexity(pair.ImageInfo), PartsCount(), PartsDone(), pair.ImageInfo.AnalyticsType);
        }
        _localTime = -1;
        _pausedClock = false;
        if (!covered) _live = false;
    }

    /// <summary>
    /// Pausing books the time so far (in memory) and stops the clock until the resume, so the
    /// time in the background is never counted, and a leave between the two counts nothing twice.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (_diamondGameManager == null || _imageInfoWithProgress is not { } pair) return;
        var now = (float)Time.TimeSinceStart;
        if (paused)
        {
            if (_localTime < 0) return;
            if (!pair.ImageProgressData.Finished) pair.ImageProgressData.AddTime(now - _localTime);
            _localTime = -1;
            _pausedClock = true;
        }
        else if (_pausedClock)
        {
            _pausedClock = false;
            if (_live && _diamondManagerInitialized) _localTime = now;
        }
    }

    /// <summary>Closing the app leaves the level as the back key would: its progress is saved and the quit waits for the write.</summary>
    protected override void OnApplicationQuit()
    {
        if (!_live || (_localTime < 0 && !_pausedClock)) return;
        BookLeave();
        App.AddQuitBlocker(() => MainManager.ProgressManager?.HasPendingWrites == true);
    }

    public override bool BackButtonClick()
    {
        CloseMe();
        return true;
    }

    /// <summary>A back control of the screen: nothing until the board is ready, then an interstitial chance and back.</summary>
    public void BackClick()
    {
        if (!_diamondManagerInitialized) return;
        AdsManager.ShowInterOrGoOn(InterstitialPlacement.back_game_screen);
        BackButtonClick();
    }

    /// <summary>True makes the zoom button clickable, false locks it.</summary>
    public void LockUI(bool isActivate)
    {
        _uiLocked = !isActivate;
        _zoom?.SetClickable(isActivate);
    }

    public string GetPictureId() => _imageInfoWithProgress?.ImageInfo.Key ?? "";

    // ---------------------------------------------------------------- the zone congratulation

    public void ShowGratzAnimation(int completed, int count, float delay, float length)
    {
        if (_gratzViewGroup == null || _gratzView == null) return;
        gratzTween?.Complete();
        _gratzViewGroup.Alpha = 0;
        _gratzViewGroup.Owner.SetActive(true);
        var loc = LocalizationManager.Instance;
        var variant = Random.Shared.Next(0, 6);
        if (_gratzText != null) _gratzText.Text = loc?.GetString($"gratz_complete_{variant}", "Well done!") ?? "Well done!";
        if (_completedGratzText != null)
        {
            var format = loc?.GetString("gratz_complete_count", "{0}") ?? "{0}";
            _completedGratzText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format,
                string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}<sprite=0>{1}", completed, count)).Replace("<sprite=0>", " / ");
        }
        activeGratz = true;
        var group = _gratzViewGroup;
        gratzTween = Tweens.Sequence()
            .AppendInterval(delay)
            .AppendCallback(SizeGratz)
            .Append(group.TweenFade(1, 0.2f))
            .AppendInterval(length)
            .AppendCallback(() => activeGratz = false)
            .Append(group.TweenFade(0, 0.2f))
            .AppendCallback(() => group.Owner.SetActive(false));
    }

    /// <summary>The banner reaches from the bottom up to the board's lower edge as the camera shows it.</summary>
    private void SizeGratz()
    {
        if (_gratzView == null || _board?.Camera is not { } camera || _board.Height == 0) return;
        var edge = camera.WorldToScreenPoint(new Vector3(0, 0, -_board.Height * BoardPlane.CellSpacing / 2));
        var canvas = _gratzView.Owner.GetComponentInParent<Canvas>();
        var scale = canvas?.ScaleFactor is > 0 and var f ? f : 1f;
        var fromBottom = App.ScreenHeight - edge.Y;
        _gratzView.SizeDelta = _gratzView.SizeDelta with { Y = Math.Max(220, fromBottom / scale - 40 - 10) };
    }

    public void StopGratzAnimation()
    {
        if (!activeGratz || _gratzViewGroup == null) return;
        gratzTween?.Kill();
        activeGratz = false;
        var group = _gratzViewGroup;
        group.Alpha = 1;
        gratzTween = Tweens.Sequence().Append(group.TweenFade(0, 0.2f)).AppendCallback(() => group.Owner.SetActive(false));
    }

    protected override void OnDisable() => gratzTween?.Complete();

    protected override void OnDestroy()
    {
        Dispose();
        _gameContent?.Destroy();
    }

    /// <summary>Frees the screen's render targets (its object's destruction does it too).</summary>
    public void Dispose()
    {
        _renderTexture?.Dispose();
        GC.SuppressFinalize(this);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Completes after the given number of frames have run (drawn included).</summary>
    private Task Frames(int count)
    {
        var done = new TaskCompletionSource();
        StartRoutine(Wait());
        return done.Task;

        IEnumerator Wait()
        {
            for (int i = 0; i < count; i++) yield return null;
            done.TrySetResult();
        }
    }

    // the catalogue's class of the picture; its size alone misjudges some pictures
    private static ImageComplexity Complexity(ImageInfo picture) => picture.Complexity;

    private int PartsCount() => _diamondGameManager?.imageInfo?.PageArea.Pages.Length ?? 0;

    private int PartsDone() => _diamondGameManager?.imageInfo?.PageArea.Pages.Count(p => p.IsComplete) ?? 0;

    private static BookInfo? BookOf(ImageInfo imageInfo)
    {
        if (!imageInfo.FromBook || MainManager.ProgressManager is not { } progress) return null;
        try { return progress.GetBookFromImageInfo(imageInfo); }
        catch (Exception e) { Log.Warning($"[game] no book for {CatalogueKey.Show(imageInfo.Key)}: {e.Message}"); return null; }
    }
}

/// <summary>The loader's dot breathes while the board loads.</summary>
public sealed class LoaderPulse : Component
{
    protected override void Update()
    {
        var s = 0.8f + 0.2f * MathF.Sin((float)Time.TimeSinceStart * 5f);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
