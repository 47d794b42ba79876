using System.Collections;
using System.Numerics;
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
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
public partial class GameWindow : BaseWindow, IGameWindow, IDisposable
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
