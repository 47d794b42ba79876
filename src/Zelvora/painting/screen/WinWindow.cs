using System.Collections;
using System.Globalization;
using System.Numerics;
using Tools;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;

/// <summary>
/// The win screen of a finished picture: the board's screenshot over fireworks, two next pictures
/// (or one continue button), and the ways on: back to the menu's home tab, back to the screen
/// below the game screen for a book picture, or straight into a next picture.
/// </summary>
public class WinWindow : BaseWindow
{
    public const string TemplateName = "win_window";

    internal RectTransform? _imagePart;
    internal Vector2 _imagePartWithNextImagesPosition;
    internal Vector2 _imagePartWithoutNextImagesPosition;
    internal RawImage? _image;
    internal Button? _settingsButton;
    internal Button? _backButton;
    internal RectTransform? _bottomPart;
    internal SceneObject? _nextImagesBlock;
    internal ImageView? _nextImage1;
    internal ImageView? _nextImage2;
    internal LongTapButton? _nextImage1Button;
    internal LongTapButton? _nextImage2Button;
    internal Button? _moreImagesButton;
    internal SceneObject? _onlyMoreButtonBlock;
    internal Button? _onlyMoreImagesBlockMoreButton;
    internal Label? _onlyMoreImagesBlockMoreButtonText;
    internal CanvasGroup? _backgroundCanvasGroup;
    internal CanvasGroup? _titleCanvasGroup;
    internal CanvasGroup? _descrCanvasGroup;
    internal CanvasGroup? _shineCanvasGroup;
    internal Fireworks? _salut;
    internal WinWindowLook? _look;

    private ImageInfoWithProgress? _completedImage;
    public bool library_after_winscreen;
    private Action? _onDeactivate;
    private Action? _onClose;
    private Sequence? _entrance;
    // raised by every Init: the answers of an earlier one fill nothing
    private int _initToken;

    /// <summary>The finished picture shown.</summary>
    public ImageInfoWithProgress? CompletedImage => _completedImage;

    /// <summary>The screenshot shown (the window's own until the next win).</summary>
    public Texture2D? Screenshot => _image?.Texture as Texture2D;

    /// <summary>The two tiles show (else the single button).</summary>
    public bool ShowsNextImages => _nextImagesBlock?.ActiveSelf == true;

    public ImageView? NextImage1 => _nextImage1;
    public ImageView? NextImage2 => _nextImage2;
    public Button? MoreImagesButton => _moreImagesButton;
    public Button? OnlyMoreButton => _onlyMoreImagesBlockMoreButton;
    public Button? BackButton => _backButton;
    public Button? SettingsButton => _settingsButton;
    public Fireworks? Salut => _salut;

    /// <summary>The last set-up, finished once its interstitial was asked for (tests wait on it).</summary>
    internal Task InitTask { get; private set; } = Task.CompletedTask;

    /// <summary>What the template wires once, when the window object is made.</summary>
    internal void Created()
    {
        _settingsButton?.OnClick.AddListener(() => WindowManager.Instance?.OpenSettingsWindow().Init(false, null));
        _backButton?.OnClick.AddListener(() => BackButtonClick());
        _moreImagesButton?.OnClick.AddListener(MoreImagesClick);
        _onlyMoreImagesBlockMoreButton?.OnClick.AddListener(OnlyMoreImagesBlockMoreButtonClick);
        if (_nextImage1Button != null && _nextImage1 != null) _nextImage1Button.onClick += () => ElementClicked(_nextImage1);
        if (_nextImage2Button != null && _nextImage2 != null) _nextImage2Button.onClick += () => ElementClicked(_nextImage2);
    }

    /// <summary>
    /// Sets the window up for a finished picture and runs on by itself: the screenshot (the
    /// previous one is destroyed), the next pictures or the single button, the stage prize of an
    /// event picture, and the interstitial one second after those answers.
    /// </summary>
    public virtual void Init(LevelStartSource source, Texture2D? tex, ImageInfoWithProgress completedImage, bool finishedAtOpening, Action? onClose)
    {
        ArgumentNullException.ThrowIfNull(completedImage);
        InitTask = InitAsync(++_initToken, source, tex, completedImage, finishedAtOpening, onClose);
    }

    private async Task InitAsync(int token, LevelStartSource source, Texture2D? tex, ImageInfoWithProgress completedImage, bool finishedAtOpening, Action? onClose)
    {
        try
        {
            if (_image != null)
            {
                if (_image.Texture is Texture2D previous && !ReferenceEquals(previous, tex)) previous.Dispose();
                _image.Texture = tex;
                // without a screenshot the block stays empty rather than a white square
                _image.Color = tex == null ? Color.Clear : Color.White;
            }
            _completedImage = completedImage;
            library_after_winscreen = true;
            // kept at once: a back press while the next pictures are on their way closes the game screen too
            _onClose = onClose;
            var tutorial = source == LevelStartSource.gdpr;
            var picture = completedImage.ImageInfo;
            if (picture.FromEvent || _nextImage1 == null || _nextImage2 == null || tutorial)
            {
                SetOnlyOneButton();
            }
            else
            {
                var next = MainManager.ProgressManager is { } progress ? await NextPictures(picture, progress) : [];
                if (token != _initToken) return;
                if (next.Count > 0) SetTwoImagesAndButton(next[0], next.Count > 1 ? next[1] : null);
                else SetOnlyOneButton();
            }
            if (_onlyMoreImagesBlockMoreButtonText != null)
                _onlyMoreImagesBlockMoreButtonText.Text = LocalizationManager.Instance?.GetString("continue", "Continue") ?? "Continue";

            if (picture.FromEvent && !finishedAtOpening) await EventStageFinishedWindow.OpenIfStageReached(picture);
            await TaskHelper.WaitTime(1f);
            AdsManager.ShowInterOrGoOn(InterstitialPlacement.win_screen_shown);
        }
        catch (Exception e)
        {
            CrashReporter.Report(e, "[win] setting the win screen up");
        }
    }

    /// <summary>
    /// The pictures to offer after <paramref name="picture"/>: a daily picture with a readable day
    /// takes the calendar's, and when those are fewer than two the library's are added after
    /// them; any other picture takes the library's. No picture comes twice.
    /// </summary>
    public static Task<List<ImageInfo>> NextPictures(ImageInfo picture, ProgressManager progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var daily = progress.GetDailyLibrary();
        return NextPictures(picture, daily == null ? null : daily.GetNextImages, progress.GetNextImages);
    }

    /// <summary>The choice of <see cref="NextPictures(ImageInfo, ProgressManager)"/> over the calendar's and the library's suggestions.</summary>
    public static async Task<List<ImageInfo>> NextPictures(ImageInfo picture, Func<DateTime, List<ImageInfo>>? dailyNext,
        Func<ImageInfo, int, Task<List<ImageInfo>>> libraryNext)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(libraryNext);
        var result = new List<ImageInfo>();
        if (picture.daily && dailyNext != null
            && DateTime.TryParse(picture.dailyDate, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            AddNew(result, dailyNext(date));
            if (result.Count >= 2) return result;
        }
        AddNew(result, await libraryNext(picture, 2));
        return result;
    }

    private static void AddNew(List<ImageInfo> into, IEnumerable<ImageInfo?>? pictures)
    {
        foreach (var p in pictures ?? [])
            if (p != null && !into.Exists(q => string.Equals(q.Key, p.Key, StringComparison.Ordinal))) into.Add(p);
    }

    public void SetOnDeactivate(Action? callback) => _onDeactivate = callback;

    /// <summary>The single button, the back button hidden (the back key still works).</summary>
    public void SetOnlyOneButton()
    {
        _nextImagesBlock?.SetActive(false);
        _onlyMoreButtonBlock?.SetActive(true);
        _backButton?.Owner.SetActive(false);
        if (_imagePart != null) _imagePart.AnchoredPosition = _imagePartWithoutNextImagesPosition;
        _look?.Arrange(twoTiles: false);
    }

    /// <summary>The two tiles (the second hidden without a second picture), the more-pictures button and back.</summary>
    public void SetTwoImagesAndButton(ImageInfo first, ImageInfo? second)
    {
        ArgumentNullException.ThrowIfNull(first);
        _look?.Arrange(twoTiles: true);
        if (_imagePart != null) _imagePart.AnchoredPosition = _imagePartWithNextImagesPosition;
        _nextImagesBlock?.SetActive(true);
        _onlyMoreButtonBlock?.SetActive(false);
        _backButton?.Owner.SetActive(true);
        Show(_nextImage1, first);
        if (second == null) _nextImage2?.Owner.SetActive(false);
        else Show(_nextImage2, second);
        _look?.PlaceTiles(second != null);
    }

    private static void Show(ImageView? tile, ImageInfo picture)
    {
        if (tile == null) return;
        tile.Owner.SetActive(true);
        tile.Init(picture);
        tile.levelStartSource = LevelStartSource.win;
        tile.Activate(0);
    }

    // ---------------------------------------------------------------- the entrance

    protected override IEnumerator CustomActivateRoutine()
    {
        _look?.Arrange(ShowsNextImages);
        _entrance?.Kill();
        _salut?.Stop();
        var sequence = Tweens.Sequence();
        if (_titleCanvasGroup is { } title)
        {
            title.Alpha = 0;
            var rect = title.Owner.Rect();
            rect.AnchoredPosition = new Vector2(0, rect.Rect.Height);
            sequence.Join(title.TweenFade(1, 0.5f)).Join(Tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new Vector2(0, y), 0f, 0.5f).SetTarget(rect));
        }
        if (_bottomPart is { } bottom)
        {
            bottom.AnchoredPosition = new Vector2(0, -100 - bottom.SizeDelta.Y);
            sequence.Join(bottom.TweenAnchorPos(Vector2.Zero, 0.5f));
        }
        if (_image != null && _imagePart != null)
        {
            var picture = _image.RectTransform;
            picture.AnchoredPosition = new Vector2(0, -_imagePart.AnchoredPosition.Y);
            sequence.Join(picture.TweenAnchorPos(new Vector2(0, WinWindowLook.PictureRise), 0.5f));
        }
        if (_backgroundCanvasGroup is { } background)
        {
            background.Alpha = 0;
            sequence.Join(background.TweenFade(1, 0.5f));
        }
        if (_descrCanvasGroup is { } descr)
        {
            descr.Alpha = 0;
            sequence.Append(descr.TweenFade(1, 0.3f));
        }
        if (_shineCanvasGroup is { } shine)
        {
            shine.Alpha = 0;
            if (_descrCanvasGroup != null) sequence.Join(shine.TweenFade(0.2f, 0.3f));
            else sequence.Append(shine.TweenFade(0.2f, 0.3f));
        }
        sequence.InsertCallback(0.1f, () =>
        {
            if (_salut == null) return;
            _salut.Owner.SetActive(true);
            _salut.Play();
        });
        _entrance = sequence;
        OnActivated();
        yield break;
    }

    // ---------------------------------------------------------------- leaving

    public override void OnDeactivate()
    {
        base.OnDeactivate();
        _onDeactivate?.Invoke();
    }

    public override void DeactivateFull()
    {
        _entrance?.Complete();
        _salut?.Stop();
        base.DeactivateFull();
    }

    /// <summary>Closes the window, then runs the close callback (the game screen closes with it).</summary>
    public void Close()
    {
        CloseMe();
        _onClose?.Invoke();
    }

    /// <summary>The back key and the back button.</summary>
    public override bool BackButtonClick()
    {
        AnalyticsManager.SendWinscreenAction("back");
        Close();
        return true;
    }

    private void MoreImagesClick()
    {
        if (library_after_winscreen) GoToLibrary();
    }

    /// <summary>The single button.</summary>
    public virtual void OnlyMoreImagesBlockMoreButtonClick()
    {
        if (library_after_winscreen) GoToLibrary();
    }

    /// <summary>
    /// A book picture goes back to the screen below the game screen (the book window it was
    /// started from); any other picture to the menu window's home tab.
    /// </summary>
    public void GoToLibrary()
    {
        if (_completedImage?.ImageInfo.FromBook == true)
        {
            Close();
        }
        else
        {
            CloseMe();
            MenuWindowTab.placement = MenuWindowTab.Placement.win;
            if (WindowManager.Instance is { } windows) windows.OpenMenuWindow().OpenHomeTab();
        }
        AnalyticsManager.WinScreenMorePicturesTapped();
        AnalyticsManager.SendWinscreenAction("more_picture");
    }

    /// <summary>A tile tap starts its picture once its image has arrived; the win screen closes silently as the level starts.</summary>
    public void ElementClicked(ImageView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!view.IsReady || view.Info is not { } picture) return;
        Gamer.StartLevel(picture, LevelStartSource.win, CloseSilent);
        AnalyticsManager.SendWinscreenAction("may_be_like");
    }

    protected override void OnDestroy()
    {
        _entrance?.Kill();
        Screenshot?.Dispose();
    }
}
