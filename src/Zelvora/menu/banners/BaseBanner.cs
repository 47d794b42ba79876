using System.Collections;
using System.Globalization;
using Zelvora.Engine;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Banners;

/// <summary>One banner of the promo carousel: its kind, whether it may show, and what a tap does.</summary>
public abstract class BaseBanner : Component
{
    private RectTransform? _transform;

    public new RectTransform Transform => _transform ??= Owner.Rect();

    public abstract GameBannerType BannerType { get; }

    public virtual bool IsVisible => true;

    /// <summary>A tap on the banner; the base reports it under the kind's name.</summary>
    public virtual void OnClick(GameBannerPlacement placement) =>
        AnalyticsManager.SendGameBannerClick(BannerType.ToString(), placement);

    public virtual void Activate() => Owner.SetActive(true);

    public virtual void Deactivate() => Owner.SetActive(false);
}

/// <summary>Today's daily picture with the date; a tap starts it. A day without one has nothing to tap.</summary>
public class DailyBanner : BaseBanner
{
    internal Label? _dateText;
    internal ImageView? _imageView;
    internal SceneObject? _paintButton;
    internal Selectable? _tapArea;
    private bool _subscribed;

    public override GameBannerType BannerType => GameBannerType.daily;

    public string DateText => _dateText?.Text ?? "";

    public ImageView? Tile => _imageView;

    /// <summary>Today has a picture, so a tap starts something.</summary>
    public bool HasPicture { get; private set; }

    public override void OnClick(GameBannerPlacement placement)
    {
        if (!HasPicture) return;
        base.OnClick(placement);
        _imageView?.InvokeClick();
    }

    protected override void Awake() => Subscribe();

    protected override void OnEnable()
    {
        Subscribe();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_subscribed && MainManager.LibraryManager is { } library) library.OnUpdate -= Refresh;
    }

    private void Subscribe()
    {
        if (_subscribed || MainManager.LibraryManager is not { } library) return;
        library.OnUpdate += Refresh;
        _subscribed = true;
    }

    /// <summary>Writes today's date and shows today's picture; without one the tile keeps what it showed.</summary>
    public void Refresh()
    {
        var today = Tools.WallClock.Now;
        if (LocalizationManager.Instance is { } texts && _dateText != null)
        {
            _dateText.Text = string.Format(CultureInfo.InvariantCulture, "{0},\n{1} {2}", texts.GetString("today"),
                texts.GetString("month_name_" + today.Month.ToString(CultureInfo.InvariantCulture)), today.Day);
        }
        var picture = MainManager.ProgressManager?.GetDailyLibrary()?[today.Year, today.Month][today.Day];
        HasPicture = picture != null;
        // no dead button: without a picture there is nothing to press
        _paintButton?.SetActive(HasPicture);
        if (_tapArea != null) _tapArea.Interactable = HasPicture;
        if (_imageView == null) return;
        // a day past the shipped pictures shows the empty tile rather than yesterday's or a blank one
        _imageView.levelStartSource = LevelStartSource.daily;
        _imageView.Init(picture);
        _imageView.Activate(0);
    }
}

/// <summary>A banner for the whole colour collection; a tap is only reported.</summary>
public class ColorAllBanner : BaseBanner
{
    public override GameBannerType BannerType => GameBannerType.color;
}

/// <summary>A banner the content servers publish, with its record's texts.</summary>
public abstract class RemoteBanner : BaseBanner
{
    internal Label? _title;
    internal Label? _description;
    internal Label? _buttonText;

    public BannerInfo? BannerInfo { get; private set; }

    public void Init(BannerInfo bannerInfo)
    {
        ArgumentNullException.ThrowIfNull(bannerInfo);
        BannerInfo = bannerInfo;
        if (_title != null) _title.Text = bannerInfo.TitleText;
        if (_description != null) _description.Text = bannerInfo.DescriptionText;
        if (_buttonText != null) _buttonText.Text = bannerInfo.ButtonText;
    }

    /// <summary>Remote banners report their record's event id.</summary>
    public override void OnClick(GameBannerPlacement placement) =>
        AnalyticsManager.SendGameBannerClick(BannerInfo?.EventId ?? BannerType.ToString(), placement);
}

/// <summary>
/// Opens the social-network page of its link: first as the network app's in-app page (a link
/// prefix set for the build), and a second later as a plain web link unless the app was left
/// for the network's app meanwhile. Without a prefix the plain link opens once, at once.
/// </summary>
public class BonusBanner : RemoteBanner
{
    public const float FallbackSeconds = 1f;

    internal bool _leftApp;

    public override GameBannerType BannerType => GameBannerType.bonus;

    /// <summary>The in-app page prefix; the build's setting unless a test sets its own.</summary>
    public string? AppLinkPrefix { get; set; }

    public override void OnClick(GameBannerPlacement placement)
    {
        base.OnClick(placement);
        if (Owner.ActiveInHierarchy) StartRoutine(OpenPage(BannerInfo?.LinkTo));
    }

    private IEnumerator OpenPage(string? link)
    {
        var prefix = AppLinkPrefix ?? MainManager.GameConfig?.SocialAppLinkPrefix ?? "";
        // the app page opens first; when there is none (no prefix, or a link the opener refuses)
        // the plain link opens now, and only once
        if (string.IsNullOrEmpty(prefix) || !LinkOpener.Open(prefix + link))
        {
            LinkOpener.Open(link);
            yield break;
        }
        yield return Wait.Seconds(FallbackSeconds);
        if (_leftApp)
        {
            _leftApp = false;
            yield break;
        }
        LinkOpener.Open(link);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _leftApp = true;
    }

    // on the desktop the network's page takes the focus rather than pausing the game
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) _leftApp = true;
    }
}

/// <summary>Leads to the library's Books subtab.</summary>
public class BookBanner : RemoteBanner
{
    public override GameBannerType BannerType => GameBannerType.book;

    public override void OnClick(GameBannerPlacement placement)
    {
        base.OnClick(placement);
        BannerScroller.SelectLibrarySubtab(LibrarySubtab.LibrarySubtabType.Books);
    }
}

/// <summary>Leads to the library's Events subtab.</summary>
public class EventBanner : RemoteBanner
{
    public override GameBannerType BannerType => GameBannerType.@event;

    public override void OnClick(GameBannerPlacement placement)
    {
        base.OnClick(placement);
        BannerScroller.SelectLibrarySubtab(LibrarySubtab.LibrarySubtabType.Event);
    }
}
