using System.Globalization;
using System.Numerics;
using Tools;
using Zelvora.Engine;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;

/// <summary>
/// The level controller: plays one picture as a level inside the game screen and publishes itself
/// as the running level while its scene object exists. It builds the board model from the
/// picture, sets up the parts of the board, reacts to zone taps, number picks, placed diamonds and
/// the zoom button, and keeps the picture's progress record current, saving it through the
/// record's save listener at a fixed cadence.
/// </summary>
/// <remarks>Main thread only. The parts of the board come in through <see cref="Bind"/>.</remarks>
public partial class DiamandGameManager : Component
{
    /// <summary>The engine clock before a level has become playable.</summary>
    public const float NotStarted = -1f;

    private static readonly Color[] DefaultItemColors =
    [
        Color.FromHex("#F4E1D2"), Color.FromHex("#DDEBF7"), Color.FromHex("#E3F1DF"), Color.FromHex("#FBE7EF"),
        Color.FromHex("#EFE6F8"), Color.FromHex("#FFF3D6"), Color.FromHex("#DFF3F3"), Color.FromHex("#F2EDE4"),
    ];

    private static LevelPrefs? _prefs;

    /// <summary>The level controller of the open game screen, or none.</summary>
    public static DiamandGameManager? runtime { get; private set; }

    /// <summary>How often the player has changed the placement tool.</summary>
    public static PrefsInt ChangesCount => Prefs.ChangesCount;

    /// <summary>The key of the player's second picture, or "stop" once that rule has ended.</summary>
    public static PrefsString SecondDelay => Prefs.SecondDelay;

    /// <summary>Zones finished over all pictures.</summary>
    public static PrefsInt app_game_part_ended_counter => Prefs.PartEndedCounter;

    private static LevelPrefs Prefs => _prefs ??= new LevelPrefs();

    /// <summary>Target zone size in cells.</summary>
    public Vector2 DefaultImageSize = new(10, 20);

    /// <summary>The largest board that opens at <see cref="minScaleState"/>.</summary>
    public Vector2 MinImageSize = new(15, 15);

    /// <summary>The close start zoom of small boards.</summary>
    public float minScaleState = 0.7f;

    /// <summary>Board tints handed to the colour numbers in turn.</summary>
    public Color[] ItemColors = DefaultItemColors;

    /// <summary>The board model of the level.</summary>
    public ImageViewInfo? imageInfo;

    /// <summary>Textures made for the level; released when the next level starts.</summary>
    public readonly List<Texture2D> tempTextures = new();

    /// <summary>The picture held a diamond when the level started, or the first diamond has been reported.</summary>
    public bool isFirstSelect;

    private IGamePreview? _gamePreview;
    private ImageInfoWithProgress? _imageInfoWithProgress;
    private Action<bool>? _loadedCallback;
    private Action<bool>? _finishedCallback;
    private int currentBackColor;
    private bool _isNeedFirstSave;
    private Texture2D? _progressTex;

    // Bumped by every Initialize: a picture that arrives for an earlier level is dropped.
    private int _levelToken;

    /// <summary>A zone was opened while the tutorial has not been shown yet.</summary>
    public event Action OnNeedTutorHand = () => { };

    /// <summary>The picture of the level has no usable image: its board will never be ready.</summary>
    public event Action? TextureMissing;

    /// <summary>A colour number was finished in the open zone; the continuation (if any) moves on to the next number.</summary>
    public event Action<ColorItemInfo, Action?>? NumberFinished;

    /// <summary>The parts of the board, once bound.</summary>
    public BoardViews? Views { get; private set; }

    public IGameWindow? GameWindow => Views?.GameWindow;

    public IGroupController? GroupController => Views?.GroupController;

    public ICameraManager? CameraManager => Views?.CameraManager;

    public IGameToolViewsManager? GameToolViewsManager => Views?.GameToolViewsManager;

    public IZoomButton? zoomButton => Views?.ZoomButton;

    public IUIColorBar? UIColorBar => Views?.UIColorBar;

    public IGridManager? GridManager => Views?.GridManager;

    public IPenManager? PenManager => Views?.PenManager;

    public IUITouchPanel? UITouchPanel => Views?.UITouchPanel;

    /// <summary>Engine clock when the level became playable; <see cref="NotStarted"/> before.</summary>
    public float StartGameTime { get; private set; } = NotStarted;

    /// <summary>Engine clock of the last zone or number timer booking; <see cref="NotStarted"/> before the level is playable.</summary>
    public float LastGameTime { get; private set; } = NotStarted;

    /// <summary>Key of the picture being played; empty after <see cref="ResetKey"/>.</summary>
    public string CurrentImageKey { get; private set; } = "";

    /// <summary>"camera" for a picture the player made, "daily" for a daily one, else "gallery".</summary>
    public string CurrentImageSourse { get; private set; } = "";

    /// <summary>The level is playable: its board is built and its clock has started.</summary>
    public bool IsPlaying => StartGameTime >= 0f;

    /// <summary>Index of the open zone, or none on the zone overview.</summary>
    public int? OpenZoneIndex => imageInfo?.PageArea.CurrentPage?.Index;

    /// <summary>The colour number selected in the open zone, 0 for none.</summary>
    public int SelectedNumber => imageInfo?.PageArea.CurrentPage?.GetWorkColorItem()?.Number ?? 0;

    /// <summary>The key of the level's picture, or empty when there is none.</summary>
    public string PictureId => _imageInfoWithProgress?.ImageInfo.Key ?? "";

    private static float Now => (float)Time.TimeSinceStart;

    protected override void Awake() => runtime = this;

    protected override void OnDestroy()
    {
        Unbind();
        if (runtime == this) runtime = null;
    }

    /// <summary>Plugs in the parts of the board and subscribes to their input.</summary>
    public void Bind(BoardViews views)
    {
        ArgumentNullException.ThrowIfNull(views);
        Unbind();
        Views = views;
        views.PenManager.OnUseColor += ColorUsed;
        views.UIColorBar.OnSelectColor += SelectNumber;
        views.UITouchPanel.OnClickGroup += OnTouchClickGroup;
        views.ZoomButton.OnClick += ZoomInOut;
        views.ZoomButton.Init(views.CameraManager);
        views.GroupController.OnUnzoomed += UpdateFrames;
        GameToolsManager.Instance.SelectionUpdate += OnToolSelectionUpdate;
    }

    private void Unbind()
    {
        if (Views is not { } views) return;
        views.PenManager.OnUseColor -= ColorUsed;
        views.UIColorBar.OnSelectColor -= SelectNumber;
        views.UITouchPanel.OnClickGroup -= OnTouchClickGroup;
        views.ZoomButton.OnClick -= ZoomInOut;
        views.GroupController.OnUnzoomed -= UpdateFrames;
        GameToolsManager.Instance.SelectionUpdate -= OnToolSelectionUpdate;
        Views = null;
    }

    private void OnTouchClickGroup(int index, ListTurnAction turn) => OnClickGroup(index, false);

    private void OnToolSelectionUpdate(GameToolType from, GameToolType to, bool byUser) => OnInstrumentSelectionUpdate(from, to, byUser);

    /// <summary>
    /// Starts a level: the picture and its record, the progress preview, the handler called once
    /// when the board is ready and the handler called when the picture is complete (each told
    /// whether the picture was already finished when it was opened). The board is built when the
    /// content source delivers the picture.
    /// </summary>
    public void Initialize(ImageInfoWithProgress imageData, IGamePreview? gamePreview = null,
        Action<bool>? loadedCallback = null, Action<bool>? finishedCallback = null)
    {
        ArgumentNullException.ThrowIfNull(imageData);
        runtime = this;
        var token = ++_levelToken;
        _isNeedFirstSave = true;
        _gamePreview = gamePreview;
        _imageInfoWithProgress = imageData;
        _loadedCallback = loadedCallback;
        _finishedCallback = finishedCallback;
        imageInfo = null;
        StartGameTime = LastGameTime = NotStarted;
        CancelInvoke();

        var picture = imageData.ImageInfo;
        CurrentImageKey = picture.Key ?? "";
        CurrentImageSourse = picture.UserCreated ? "camera" : picture.daily ? "daily" : "gallery";
        ApplicationData.LastPaintedKey = CurrentImageKey;

        ClearTempTextures();
        GameToolViewsManager?.SetToolsActive(false, true);
        _gamePreview?.Hide(true);
        UITouchPanel?.Initialize(false);

        if (Views == null)
        {
            Log.Warning($"[level] {CatalogueKey.Show(CurrentImageKey)}: no board to play on; the level stays loading");
            return;
        }
        if (MainManager.DataManager is not { } content)
        {
            Log.Error($"[level] {CatalogueKey.Show(CurrentImageKey)}: no content source; the level stays loading");
            return;
        }
        content.GetImage(CurrentImageKey, texture => OnImageLoaded(token, texture));
    }

    private void OnImageLoaded(int token, Texture2D? texture)
    {
        if (token != _levelToken || IsDestroyed)
        {
            // A later level has started in the meantime (or the screen is gone): this picture is not wanted.
            texture?.Dispose();
            return;
        }
        if (texture == null)
        {
            Log.Error($"[level] {CatalogueKey.Show(CurrentImageKey)}: the picture has no usable image; the level stays loading");
            TextureMissing?.Invoke();
            return;
        }
        try
        {
            BuildLevel(texture);
        }
        catch (Exception e)
        {
            // The build ends here; the app and the record carry on as they were.
            Log.Exception(e, $"[level] building the board of {CatalogueKey.Show(CurrentImageKey)}");
            CrashReporter.Report(e, "level set-up");
        }
        finally
        {
            texture.Dispose();
        }
    }

    private void BuildLevel(Texture2D texture)
    {
        var views = Views!;
        var pair = _imageInfoWithProgress!;
        var record = pair.ImageProgressData;
        views.PenManager.ResetPool();
        views.GridManager.ClearParents();

        int width = texture.Width, height = texture.Height;
        if (record.Finished)
        {
            var full = new bool[width, height];
            ImageProgressData.Cells(full).Fill(1);
            record.Progress = full;
        }
        else if (record.Progress is not { } grid || grid.GetLength(0) != width || grid.GetLength(1) != height)
        {
            var fresh = new bool[width, height];
            if (record.Progress is { } stored)
            {
                // The picture changed size since it was painted: the cells that still lie on it keep their diamonds.
                Log.Warning($"[level] {CatalogueKey.Show(CurrentImageKey)}: stored cells {stored.GetLength(0)}x{stored.GetLength(1)} do not fit the {width}x{height} picture; keeping the cells that overlap");
                for (var x = 0; x < Math.Min(width, stored.GetLength(0)); x++)
                    for (var y = 0; y < Math.Min(height, stored.GetLength(1)); y++)
                        fresh[x, y] = stored[x, y];
            }
            record.Progress = fresh;
        }

        var info = SourceImageHelper.GetImageInfo(texture, record.Progress, DefaultImageSize);
        imageInfo = info;

        if (!ApplicationData.TutorialLevelComplited.Value) pair.UpdateProgress();
        isFirstSelect = record.AnyDiamondPutted();

        foreach (var colour in info.ColorsMas.Values)
        {
            colour.DiamandModel = views.PenManager.GetDiamandInst();
            colour.NumberColor = GetNumberColor();
            colour.CurrentCount = colour.Count - colour.CompleteCount;
        }

        views.PenManager.Initialize();
        views.GridManager.Initialize(info, views.PenManager, _gamePreview, tempTextures);
        CreateProgressTex();
        info.PageArea.InitWorkPageToGurrent();
        views.PenManager.SetGroupSelectPosition(true);

        views.CameraManager.Initialize(StartZoom(width, height), IsStaticZoom());
        views.GroupController.Size = new Vector2(width * BoardPlane.CellSpacing, height * BoardPlane.CellSpacing);
        views.GroupController.Initialize(info.PageArea, views.GridManager, true, false);
        if (ApplicationData.TutorShown) views.PenManager.SubsctibeGameTools();

        if (record.Finished)
        {
            _finishedCallback?.Invoke(true);
            _loadedCallback?.Invoke(true);
            return;
        }

        if (info.PageArea.Pages.Length == 1)
        {
            views.GridManager.ShowOrigin(false, 0f);
            OnClickGroup(0, true);
        }
        else
        {
            views.GridManager.ShowOrigin(true, 0f);
            views.UIColorBar.ResetView();
            views.ZoomButton.SetActive(true);
            views.ZoomButton.SetProgress(record.ProgressPercent());
            UpdateVisibleFrames();
        }
        SetupInterstitials(record);
        _loadedCallback?.Invoke(false);
        StartGameTime = LastGameTime = Now;
    }

    /// <summary>The camera's start zoom: close for small boards (the width limit checked against the height and back), else width / 20.</summary>
    public float StartZoom(int width, int height) =>
        MinImageSize.X >= height && MinImageSize.Y >= width ? minScaleState : width / 20f;

    /// <summary>The tutorial picture before the tutorial was shown has a fixed camera.</summary>
    private bool IsStaticZoom()
    {
        var tutorialKey = MainManager.GameConfig?.FirstImageAfterGdpr ?? "000";
        return !ApplicationData.TutorShown && CurrentImageKey == tutorialKey;
    }

    /// <summary>The next board tint; the cursor carries on from picture to picture.</summary>
    public Color GetNumberColor()
    {
        if (ItemColors.Length == 0) return Color.White;
        if (currentBackColor >= ItemColors.Length) currentBackColor = 0;
        var colour = ItemColors[currentBackColor];
        currentBackColor = (currentBackColor + 1) % ItemColors.Length;
        return colour;
    }

    public ImageProgressData? GetCurrentProgressData() => _imageInfoWithProgress?.ImageProgressData;

    /// <summary>Forgets the picture key, e.g. when the player deletes the picture being played.</summary>
    public void ResetKey() => CurrentImageKey = "";

    /// <summary>The centre of a zone on the board plane.</summary>
    public Vector3 GetPagePos(PageInfo page)
    {
        ArgumentNullException.ThrowIfNull(page);
        var grid = GridManager ?? throw new InvalidOperationException("no board grid bound");
        var p = grid.GetPosition(page.XArea.From, page.YArea.From);
        var s = grid.Spacing;
        return new Vector3(p.X + s * page.XArea.Length / 2f - s / 2f, 0f, p.Z + s * page.YArea.Length / 2f - s / 2f);
    }

    /// <summary>
    /// The counter sets that every stamp counts in, and every tool change of the player: the whole
    /// picture's, the open zone's, and that zone's permanent and temporary counters of the selected
    /// colour number. Without an open zone only the picture's.
    /// </summary>
    public IEnumerable<StampsAmount> SelectionCounters()
    {
        if (GetCurrentProgressData() is not { } record) yield break;
        yield return record.StampsAmount;
        if (OpenZoneIndex is not { } zoneIndex) yield break;
        var zone = record.GetZoneStamps(zoneIndex);
        yield return zone.stamps;
        yield return zone.GetNumberStamps(SelectedNumber);
        yield return zone.GetNumberTempStamps(SelectedNumber);
    }

    /// <summary>One stamp of the pen with the selected tool.</summary>
    public void CountStamp(GameToolType tool)
    {
        foreach (var counters in SelectionCounters()) counters.Increment(tool);
    }

    /// <summary>The player chose another placement tool.</summary>
    public void CountToolChange()
    {
        foreach (var counters in SelectionCounters()) counters.IncrementStampChange();
    }

    // Level telemetry and the interstitial pacing hook in here.
    partial void SetupInterstitials(ImageProgressData record);

    partial void OnInstrumentSelectionUpdate(GameToolType from, GameToolType to, bool byUser);

    partial void ReportZoneOpened(PageInfo page);

    partial void ReportNumberChanged(ItemInfo previous, ItemInfo next);

    partial void ReportNumberEnded(int number);

    partial void ReportZoneEnded(PageInfo page);

    partial void ReportZoom(string direction);

    /// <summary>Tests only: forgets the cached settings, as a fresh process would.</summary>
    static DiamandGameManager() => ProcessState.Register("DiamandGameManager.DiamandGameManager", ResetForTests);

    internal static void ResetForTests()
    {
        _prefs = null;
        runtime = null;
    }

    private static string Flag(bool value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed class LevelPrefs
    {
        public readonly PrefsInt ChangesCount = new("app_change_tool", 0);
        public readonly PrefsString SecondDelay = new("second_picture_key", null);
        public readonly PrefsInt PartEndedCounter = new("app_game_part_ended_counter", 0);
    }
}
