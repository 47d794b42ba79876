using System.Numerics;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>One book's pictures, in book order; later pictures stay locked until earlier ones are finished.</summary>
public class BookWindow : BaseWindow
{
    public const string TemplateName = "book_window";

    internal BookImagesDynamicLibrary? _dynamicLibrary;
    internal Button? _backButton;
    internal SafeAreaE? _safeArea;
    internal Label? _title;
    internal Label? _subtitle;
    private BookInfo? _bookInfo;

    public BookInfo? Book => _bookInfo;

    public BookImagesDynamicLibrary? Grid => _dynamicLibrary;

    /// <summary>Opens the book window on <paramref name="book"/> (none without a window manager).</summary>
    public static BookWindow? Open(BookInfo book)
    {
        ArgumentNullException.ThrowIfNull(book);
        if (WindowManager.Instance is not { } windows) return null;
        var window = windows.OpenBookWindow();
        window.Init(book);
        return window;
    }

    public void Init(BookInfo bookInfo)
    {
        _bookInfo = bookInfo;
        RefreshContent();
    }

    public override void OnActivate(bool silent)
    {
        _safeArea?.SetUp();
        base.OnActivate(silent);
        Owner.SetActive(true);
        RefreshContent();
    }

    public override void OnDeactivate()
    {
        base.OnDeactivate();
        Owner.SetActive(false);
    }

    /// <summary>The book's pictures with their locks, from the progress now.</summary>
    public void RefreshContent()
    {
        if (_bookInfo == null || MainManager.ProgressManager is not { } progress) return;
        var images = (_bookInfo.Images ?? new Dictionary<string, BookImageInfo>()).Values.Where(i => i != null).ToList();
        RefreshContent(images, i => progress.IsBookImageFinished(i));
        if (_title != null) _title.Text = _bookInfo.Title ?? _bookInfo.Key ?? "";
        if (_subtitle != null)
        {
            int finished = images.Count(i => progress.IsBookImageFinished(i));
            _subtitle.Text = $"{finished} / {images.Count}";
        }
        _dynamicLibrary?.Initialize(images, LevelStartSource.library, null, "", reorder: false, addButtonAtFirst: false);
    }

    /// <summary>
    /// Marks how many more pictures must be finished before each one opens: for the picture at
    /// position i, (i with its lowest bit cleared) − 1 − the finished pictures at positions 0 to i;
    /// above 0 the picture shows locked with that count.
    /// </summary>
    public static void RefreshContent(IReadOnlyList<BookImageInfo> images, Func<BookImageInfo, bool> isFinished)
    {
        ArgumentNullException.ThrowIfNull(images);
        ArgumentNullException.ThrowIfNull(isFinished);
        var finished = 0;
        for (var i = 0; i < images.Count; i++)
        {
            if (isFinished(images[i])) finished++;
            images[i].ImagesToOpen = (i & ~1) - 1 - finished;
        }
    }

    /// <summary>The book screen: the top bar with the back arrow and the book's title, the finished count, the pictures below.</summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Screen(parent, nameof(BookWindow), "Book", "", back: true);
        var window = WindowTemplates.AddWindow<BookWindow>(parts, ActivateStyle.Right);
        window._title = parts.Title;
        window._backButton = parts.Close;
        parts.Close?.OnClick.AddListener(() => window.BackButtonClick());
        // the screen's message card is not used: the grid takes the room below the bar
        parts.Message?.Owner.Parent?.SetActive(false);
        // the bar and the pictures keep to the safe area, fitted again on each activation; the
        // background behind them fills the whole window
        var safe = parts.Content.Owner.CreateChild("Safe");
        safe.Rect().Stretch();
        window._safeArea = safe.AddComponent<SafeAreaE>();
        foreach (var name in new[] { "TopBar", "TopBarShadow" })
            parts.Content.Owner.Children.FirstOrDefault(c => c.Name == name)?.SetParent(safe);
        var area = safe.CreateChild("Pictures");
        area.Rect().Stretch(0, 0, 0, WindowLook.TopBarHeight);
        area.SetAsFirstSibling();
        window._dynamicLibrary = GridLook.Build<BookImagesDynamicLibrary, BookImageInfo, BookImageView>(area, "Grid", TileLook.BookImageTile);
        window._dynamicLibrary._topOffset = 96;
        var count = WindowLook.AddLabel(window._dynamicLibrary.Owner, "Finished", "", WindowLook.BodySize, FontStyle.Bold, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        count.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(600, 64), new Vector2(0, -20), new Vector2(0.5f, 1));
        window._subtitle = count;
        return parts.Root;
    }
}

/// <summary>Presents a bonus picture granted by a link: a tap on it starts it, the button only closes.</summary>
public class BonusImageWindow : BaseWindow
{
    public const string TemplateName = "bonus_image_window";
    public const float TileSize = 520;

    internal ImageView? _imageView;
    internal Button? _pictureAwardClaimButton;

    /// <summary>The bonus picture shown; set by <see cref="Init"/>.</summary>
    public ImageInfo? Image { get; private set; }

    public ImageView? Tile => _imageView;

    /// <summary>
    /// Takes the catalogue picture with the key (or a bonus record holding only the key), adds it
    /// to the bonus library without waiting for the library's answer, and shows it.
    /// </summary>
    public void Init(string key)
    {
        var image = MainManager.LibraryManager?.GetLibrary()?.Images?.Find(i => i?.Key == key)
            ?? new BonusImageInfo { Key = key };
        Image = image;
        _ = BonusLibrary.Instance.AddNewImage(image);
        if (_imageView == null) return;
        _imageView.Init(image);
        _imageView.Activate(0);
    }

    /// <summary>A popup card with the title, a line of text, the picture and the claim button.</summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var parts = WindowLook.Popup(parent, nameof(BonusImageWindow), "A gift for you!", "A bonus picture was added to your library.", "Claim");
        var window = WindowTemplates.AddWindow<BonusImageWindow>(parts, ActivateStyle.Bottom);
        parts.Content.SizeDelta = parts.Content.SizeDelta with { Y = 1120 };
        parts.Message?.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(780, 100), new Vector2(0, -170), new Vector2(0.5f, 1));
        var tile = TileLook.PictureTile(parts.Content.Owner, TileSize);
        tile.ResetPosition(new Vector2(0, -290));
        tile.levelStartSource = LevelStartSource.library;
        tile.OnClick += _ => window.CloseMe();
        window._imageView = tile;
        window._pictureAwardClaimButton = parts.Primary;
        parts.Primary?.OnClick.AddListener(window.CloseMe);
        parts.Close?.OnClick.AddListener(window.CloseMe);
        return parts.Root;
    }
}
