using System.Collections;
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using Tools;
using Zelvora.Platform.Ads;

/// <summary>
/// The house ads the game draws for the ad service of this build: a full-screen interstitial
/// promoting a picture of the catalogue, closable after a short countdown, whose "Paint now"
/// opens that picture; a rewarded break whose ring fills before the reward can be claimed; and
/// the bottom banner strip. They live on their own layer above every window, kept across scenes.
/// The pictures an interstitial may promote are the game's to say (<see cref="PictureInventory"/>).
/// </summary>
public static class HouseAds
{
    static HouseAds() => ProcessState.Register(nameof(HouseAds), ResetForTests);

    /// <summary>Above the windows, the splash and the popups over the splash.</summary>
    public const int FullScreenSortingOrder = WindowLook.OverSplashSortingOrder + 100;

    /// <summary>Above the windows, below the splash.</summary>
    public const int BannerSortingOrder = WindowLook.SplashSortingOrder - 10;

    private static HouseAdLayer? _layer;

    /// <summary>Makes the game draw the house ads (the window build; headless runs let the service close them itself).</summary>
    public static void Install()
    {
        AdSdk.ConsentPresenter ??= AdChoicesWindow.Present;
        if (App.IsHeadless || AdSdk.Presenter != null) return;
        AdSdk.Presenter = new Presenter();
        AdSdk.Inventory ??= new PictureInventory();
    }

    /// <summary>The layer of the current world, made on first use.</summary>
    internal static HouseAdLayer Layer
    {
        get
        {
            // A layer belongs to one world: once it is destroyed, or EngineLoop.Current is another
            // world, a new one is made and its canvases and views are built afresh.
            if (_layer == null || _layer.IsDestroyed || _layer.Owner.World != EngineLoop.Current)
            {
                var owner = new SceneObject("HouseAds");
                owner.KeepAcrossScenes();
                _layer = owner.AddComponent<HouseAdLayer>();
            }
            return _layer;
        }
    }

    /// <summary>Tests only: the next use makes a fresh layer.</summary>
    internal static void ResetForTests() => _layer = null;

    private sealed class Presenter : IHouseAdPresenter
    {
        public void ShowInterstitial(AdInfo ad, Action clicked, Action closed) => Layer.ShowInterstitial(ad.Promoted, clicked, closed);

        public void ShowRewarded(AdInfo ad, Action rewarded, Action closed) => Layer.ShowRewarded(rewarded, closed);

        public void SetBannerVisible(bool visible, float heightDp) => Layer.SetBanner(visible, heightDp);
    }
}

/// <summary>The house ads' layer: builds each ad's view on first use and shows one at a time.</summary>
public sealed class HouseAdLayer : Component
{
    /// <summary>Seconds before the interstitial can be closed.</summary>
    public const float InterstitialCountdown = 3f;

    /// <summary>Seconds the rewarded break lasts before the reward can be claimed.</summary>
    public const float RewardedSeconds = 5f;


    /// <summary>
    /// Null until the first request that needs them. Both full-screen views are built on the one
    /// _fullScreen canvas.
    /// </summary>
    private Canvas? _fullScreen;
    private Canvas? _banner;
    private InterstitialView? _inter;
    private RewardedView? _rewarded;

    internal InterstitialView? Interstitial => _inter;
    internal RewardedView? Rewarded => _rewarded;

    /// <summary>What is on screen now: "interstitial", "rewarded" or none.</summary>
    public string? Showing { get; private set; }

    public bool BannerVisible => _banner is { } b && b.Owner.ActiveSelf;

    /// <summary>The interstitial promoting <paramref name="pictureKey"/>; its "Paint now" is the ad's click and opens the picture.</summary>
    public void ShowInterstitial(string? pictureKey, Action clicked, Action closed)
    {
        _inter ??= InterstitialView.Build(FullScreen().Owner);
        Showing = "interstitial";
        StartRoutine(_inter.Run(pictureKey, clicked, paint =>
        {
            Showing = null;
            closed();
            if (paint && pictureKey != null) StartRoutine(OpenAfterClose(pictureKey));
        }));
    }

    /// <summary>The picture an ad's "Paint now" asked for, opened once the ad's close has been handled.</summary>
    private static IEnumerator OpenAfterClose(string pictureKey)
    {
        var handled = false;
        void Handled() => handled = true;
        var ads = MainManager.AdsManager;
        if (ads != null) ads.OnInterstitialClosed += Handled;
        // the close reaches the ads manager through the service's own thread; a close it never
        // hears of must not keep the picture from opening
        for (var waited = 0f; ads != null && !handled && waited < 1f; waited += Time.UnscaledDeltaTime)
            yield return null;
        if (ads != null) ads.OnInterstitialClosed -= Handled;
        if (MainManager.ProgressManager?.GetImageInfo(pictureKey) is not { } picture)
        {
            Zelvora.Engine.Diagnostics.Log.Warning($"[HouseAds] the advertised picture {CatalogueKey.Show(pictureKey)} is not in the library");
            yield break;
        }
        Gamer.StartLevel(picture, LevelStartSource.library);
    }

    public void ShowRewarded(Action rewarded, Action closed)
    {
        _rewarded ??= RewardedView.Build(FullScreen().Owner);
        Showing = "rewarded";
        // Only the close is wrapped. The reward runs while the card is still up, so Showing is
        // still "rewarded" during it.
        StartRoutine(_rewarded.Run(rewarded, () => { Showing = null; closed(); }));
    }

    public void SetBanner(bool visible, float heightDp)
    {
        if (_banner == null)
        {
            // Hiding a banner that was never shown builds nothing.
            if (!visible) return;
            _banner = BuildBanner();
        }
        if (visible)
        {
            // the same canvas units the banner-space views keep free
            var screenHeight = ScreenSizes.ScreenHeight > 0 ? ScreenSizes.ScreenHeight : App.ScreenHeight;
            // Density-independent units become pixels, then canvas units. With 50 units, density
            // 3, a screen 2400 pixels high and a canvas 1920 units high: 50 * 3 * 1920 / 2400 =
            // 120. BannerArea uses the same conversion, so change both together or the strip and
            // its reserved room drift apart.
            var height = heightDp * ScreenToolWrapper.Density * _banner.RectTransform.Rect.Height / Math.Max(1, screenHeight);
            LayoutBanner(Math.Max(40, height));
        }
        // Switched on after the layout, so the strip never appears with an old height.
        _banner.Owner.SetActive(visible);
    }

    private Canvas FullScreen()
    {
        if (_fullScreen != null) return _fullScreen;
        _fullScreen = Canvas.Create("HouseAdsFullScreen", HouseAds.FullScreenSortingOrder);
        // Under the layer's object, so the canvas stays across scenes along with it.
        _fullScreen.Owner.SetParent(Owner);
        return _fullScreen;
    }

    /// <summary>
    /// The banner's parts, filled by BuildBanner and kept so that LayoutBanner can resize them at
    /// each showing.
    /// </summary>
    private Image? _strip;
    private Image? _icon;
    private Label? _gem;
    private Label? _text;
    private Image? _tag;
    private Label? _tagText;

    private Canvas BuildBanner()
    {
        var canvas = Canvas.Create("HouseAdBanner", HouseAds.BannerSortingOrder);
        canvas.Owner.SetParent(Owner);
        _strip = canvas.Owner.CreateChild("Strip").AddComponent<Image>();
        _strip.Color = WindowLook.Card;
        var rect = _strip.RectTransform;
        // Anchored across the bottom edge with the pivot at the bottom: a SizeDelta of (0, h) then
        // means full width and a height that grows upwards.
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = Vector2.Zero;

        var line = _strip.Owner.CreateChild("Line").AddComponent<Image>();
        line.Color = WindowLook.Shadow;
        line.RaycastTarget = false;
        line.RectTransform.AnchorMin = new Vector2(0, 1);
        line.RectTransform.AnchorMax = new Vector2(1, 1);
        // Anchored to the strip's top edge with a bottom pivot, so the 3-unit line lies just above
        // the strip and adds to its height.
        line.RectTransform.Pivot = new Vector2(0.5f, 0);
        line.RectTransform.SizeDelta = new Vector2(0, 3);

        (_icon, _gem) = Badge(_strip.Owner, "Icon", WindowLook.Primary, "Z", WindowLook.PrimaryText);

        _text = WindowLook.AddLabel(_strip.Owner, "Text", "A new picture to paint every day", 38, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleLeft);
        _text.BestFit = true;
        // Lower limit of the fitted size; LayoutBanner sets the upper one from the strip's height.
        _text.BestFitMinSize = 18;
        _text.Wrap = false;

        (_tag, _tagText) = Badge(_strip.Owner, "Tag", WindowLook.Soft, "AD", WindowLook.SecondaryText);
        return canvas;
    }

    /// <summary>A rounded plate with a word on it.</summary>
    private static (Image Plate, Label Word) Badge(SceneObject parent, string name, Color fill, string word, Color ink)
    {
        // The plate gets no size here. LayoutBanner places it and replaces the word's font size of
        // 28.
        var plate = parent.CreateChild(name).AddComponent<Image>();
        plate.Sprite = WindowLook.Rounded;
        plate.Type = ImageType.Sliced;
        plate.Color = fill;
        plate.RaycastTarget = false;
        var label = WindowLook.AddLabel(plate.Owner, "Word", word, 28, FontStyle.Bold, ink, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        return (plate, label);
    }

    /// <summary>Sizes the strip's parts to its height.</summary>
    private void LayoutBanner(float h)
    {
        // Nothing can be laid out until BuildBanner has filled every part.
        if (_strip == null || _icon == null || _gem == null || _text == null || _tag == null || _tagText == null) return;
        _strip.RectTransform.SizeDelta = new Vector2(0, h);
        // Every size is a share of the height, so the strip keeps its proportions. For h = 120 the
        // icon is 76.8 wide, the margin 26.4, the tag 84 by 48, and the text size 36.
        var icon = h * 0.64f;
        var margin = h * 0.22f;
        _icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(icon, icon), new Vector2(margin, 0), new Vector2(0, 0.5f));
        _gem.FontSize = (int)(icon * 0.55f);
        var tagWidth = h * 0.7f;
        _tag.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(tagWidth, h * 0.4f), new Vector2(-margin, 0), new Vector2(1, 0.5f));
        _tagText.FontSize = (int)(h * 0.22f);
        _text.FontSize = (int)(h * 0.3f);
        _text.BestFitMaxSize = (int)(h * 0.3f);
        // The text gets what lies between the badges, with a margin on both sides of each: for h =
        // 120 it starts 129.6 from the left and ends 136.8 from the right.
        _text.RectTransform.Stretch(margin * 2 + icon, 0, margin * 2 + tagWidth, 0);
    }
}

/// <summary>
/// What the house network may promote: a picture of the library the player has not finished and
/// does not have open, once the player has finished as many pictures as the network's settings
/// ask (before that there is no next picture to suggest: the player is still on the first).
/// Pictures not started yet come first.
/// </summary>
public sealed class PictureInventory : IHouseAdInventory
{
    /// <summary>The pictures an ad picks from, at most: the front of the library's order.</summary>
    public const int Candidates = 12;

    public string? Pick(HouseAdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (MainManager.ProgressManager is not { } progress) return null;
        if (progress.GetFinishedImages().Count < settings.AfterFinished) return null;
        var worth = progress.GetAllImages().Where(p => p is { Key: not null, Hidden: false } && StillWorthShowing(p.Key)).ToList();
        var fresh = worth.Where(p => !progress.IsStarted(p)).ToList();
        var from = (fresh.Count > 0 ? fresh : worth).Take(Candidates).ToList();
        return from.Count == 0 ? null : from[Random.Shared.Next(from.Count)].Key;
    }

    public bool StillWorthShowing(string promoted)
    {
        if (MainManager.ProgressManager?.GetImageInfo(promoted) is not { } picture) return false;
        if (MainManager.ProgressManager.IsFinished(picture)) return false;
        return WindowManager.Instance?.OpenedWindows.OfType<GameWindow>().Any(w => w.GetPictureId() == promoted) != true;
    }
}

/// <summary>The interstitial: the promoted picture on a card; the close cross replaces a countdown.</summary>
internal sealed class InterstitialView
{
    private readonly SceneObject _root;
    private readonly CanvasGroup _group;
    private readonly RectTransform _card;
    private readonly Image _picture;
    private readonly Label _countdown;
    private readonly Button _close;
    private readonly Button _paint;
    private bool _closed;
    private bool _paintNow;
    private Action? _clicked;

    private InterstitialView(SceneObject root, CanvasGroup group, RectTransform card, Image picture, Label countdown, Button close, Button paint)
    {
        (_root, _group, _card, _picture, _countdown, _close, _paint) = (root, group, card, picture, countdown, close, paint);
        _close.OnClick.AddListener(() => _closed = true);
        _paint.OnClick.AddListener(() =>
        {
            if (_closed || _paintNow) return;
            _paintNow = _closed = true;
            _clicked?.Invoke();
        });
    }

    internal Button CloseButton => _close;

    internal Button PaintButton => _paint;

    public static InterstitialView Build(SceneObject parent)
    {
        var parts = WindowLook.Popup(parent, "HouseInterstitial", "Today's featured picture",
            "A picture you have not painted yet. Start it now?", "Paint now", closeCross: true);
        var card = parts.Content;
        card.SizeDelta = new Vector2(0, 1320);
        parts.Title.RectTransform.AnchoredPosition = new Vector2(0, -150);
        parts.Message!.RectTransform.Stretch(70, 230, 70, 1040);

        var sponsor = WindowLook.AddLabel(card.Owner, "Sponsor", "Zelvora picks", 30, FontStyle.Bold, WindowLook.Primary, TextAnchor.MiddleLeft);
        sponsor.RectTransform.Place(new Vector2(0, 1), new Vector2(480, 64), new Vector2(56, -56), new Vector2(0, 1));

        var frame = card.Owner.CreateChild("Frame").AddComponent<Image>();
        frame.Sprite = WindowLook.Rounded;
        frame.Type = ImageType.Sliced;
        frame.Color = WindowLook.Soft;
        frame.RaycastTarget = false;
        frame.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(720, 720), new Vector2(0, -290), new Vector2(0.5f, 1));
        var picture = frame.Owner.CreateChild("Picture").AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.RectTransform.Stretch(24, 24, 24, 24);

        var countdown = WindowLook.AddLabel(card.Owner, "Countdown", "3", 44, FontStyle.Bold, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        countdown.RectTransform.Place(new Vector2(1, 1), new Vector2(96, 96), new Vector2(-28, -28), new Vector2(1, 1));

        var view = new InterstitialView(parts.Root, parts.Group, card, picture, countdown, parts.Close!, parts.Primary!);
        parts.Root.SetActive(false);
        return view;
    }

    /// <summary>Shows the ad; <paramref name="closed"/> gets whether the player chose to paint the picture.</summary>
    public IEnumerator Run(string? pictureKey, Action clicked, Action<bool> closed)
    {
        _closed = _paintNow = false;
        _clicked = clicked;
        _paint.Owner.SetActive(pictureKey != null);
        _picture.Sprite = null;
        _picture.Enabled = false;
        if (pictureKey != null)
        {
            MainManager.DataManager?.GetImage(pictureKey, texture =>
            {
                if (texture == null) return;
                texture.Filter = FilterMode.Point;
                _picture.Sprite = new Sprite(texture, name: "house-ad-picture");
                _picture.Enabled = true;
            });
        }
        _close.Owner.SetActive(false);
        _countdown.Owner.SetActive(true);
        _root.SetActive(true);
        _root.SetAsLastSibling();
        yield return WindowLook.PopIn(_group, _card);
        // the countdown holds back only the cross: "Paint now" may be taken at any time
        for (var left = HouseAdLayer.InterstitialCountdown; left > 0 && !_closed; left -= Time.UnscaledDeltaTime)
        {
            _countdown.Text = Math.Ceiling(left).ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return null;
        }
        _countdown.Owner.SetActive(false);
        _close.Owner.SetActive(true);
        while (!_closed) yield return null;
        _clicked = null;
        yield return WindowLook.PopOut(_group, _card);
        _root.SetActive(false);
        closed(_paintNow);
    }
}

/// <summary>The rewarded break: a ring fills; then the reward can be claimed. The cross leaves early without it.</summary>
internal sealed class RewardedView
{
    private readonly SceneObject _root;
    private readonly CanvasGroup _group;
    private readonly RectTransform _card;
    private readonly Image _ring;
    private readonly Label _seconds;
    private readonly Button _claim;
    private readonly Label _message;
    /// <summary>
    /// The claim button's image, tinted to show whether claiming is possible. It may be missing, so
    /// each use checks for null.
    /// </summary>
    private Image? _claimFace;
    /// <summary>
    /// The two ways out: _claimed pays the reward, _left alone does not. Button clicks set them and
    /// Run reads them.
    /// </summary>
    private bool _claimed;
    private bool _left;

    private static readonly Color Waiting = Color.FromHex("#C3CCE0");

    private RewardedView(SceneObject root, CanvasGroup group, RectTransform card, Image ring, Label seconds, Button claim, Label message)
    {
        (_root, _group, _card, _ring, _seconds, _claim, _message) = (root, group, card, ring, seconds, claim, message);
    }

    internal Button ClaimButton => _claim;

    internal Button? CloseButton { get; private set; }

    public static RewardedView Build(SceneObject parent)
    {
        var parts = WindowLook.Popup(parent, "HouseRewarded", "A short break", "Stay until the ring is full to earn your reward.",
            "Claim", closeCross: true);
        var card = parts.Content;
        card.SizeDelta = new Vector2(0, 1200);
        parts.Message!.RectTransform.Stretch(70, 220, 70, 790);

        var track = card.Owner.CreateChild("Track").AddComponent<Image>();
        track.Sprite = WindowLook.Circle;
        track.Color = WindowLook.Soft;
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 420), new Vector2(0, 70));
        var ring = track.Owner.CreateChild("Ring").AddComponent<Image>();
        ring.Sprite = WindowLook.Circle;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.Color = WindowLook.Primary;
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        // Lies over the filled disc and is inset by 44 units on each side, leaving a ring 44 units
        // thick. It must be created after the ring and before the seconds label, as later siblings
        // draw on top.
        var hole = track.Owner.CreateChild("Hole").AddComponent<Image>();
        hole.Sprite = WindowLook.Circle;
        hole.Color = WindowLook.Card;
        hole.RaycastTarget = false;
        hole.RectTransform.Stretch(44, 44, 44, 44);
        var seconds = WindowLook.AddLabel(track.Owner, "Seconds", "5", 120, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
        seconds.RectTransform.Stretch();

        var view = new RewardedView(parts.Root, parts.Group, card, ring, seconds, parts.Primary!, parts.Message!)
        {
            _claimFace = parts.Primary!.Owner.GetComponent<Image>(),
            CloseButton = parts.Close,
        };
        // Takes the button's own state, so a click before the ring is full stores false and cannot
        // claim in advance.
        parts.Primary!.OnClick.AddListener(() => view._claimed = view._claim.Interactable);
        // Has no such condition: the cross works from the start and ends the break early.
        parts.Close!.OnClick.AddListener(() => view._left = true);
        parts.Root.SetActive(false);
        return view;
    }

    public IEnumerator Run(Action rewarded, Action closed)
    {
        // The view is reused, so flags, button, font size, ring and message all go back to their
        // starting state; a flag left from the last run would end this one at once.
        _claimed = _left = false;
        _claim.Interactable = false;
        if (_claimFace != null) _claimFace.Color = Waiting;
        _seconds.FontSize = 120;
        _ring.FillAmount = 0;
        _message.Text = "Stay until the ring is full to earn your reward.";
        _root.SetActive(true);
        _root.SetAsLastSibling();
        yield return WindowLook.PopIn(_group, _card);
        // Ends when the time is up or the player leaves. At t = 1.5 of 5 seconds the ring is at
        // 0.3 and the label reads 4, the 3.5 seconds left rounded up.
        for (float t = 0; t < HouseAdLayer.RewardedSeconds && !_left; t += Time.UnscaledDeltaTime)
        {
            _ring.FillAmount = t / HouseAdLayer.RewardedSeconds;
            _seconds.Text = Math.Ceiling(HouseAdLayer.RewardedSeconds - t).ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return null;
        }
        // Leaving early skips this whole block, so the button is never enabled and the reward is
        // not called.
        if (!_left)
        {
            // The loop stops before drawing a full ring, as its last pass had t below the limit,
            // so the end state is set here.
            _ring.FillAmount = 1;
            _seconds.FontSize = 64;
            _seconds.Text = "Ready!";
            _message.Text = "Well done! Your reward is ready.";
            _claim.Interactable = true;
            if (_claimFace != null) _claimFace.Color = WindowLook.Primary;
            while (!_claimed && !_left) yield return null;
            // The cross still leaves without the reward at this stage. If both flags were set in
            // the same frame, the claim wins.
            if (_claimed) rewarded();
        }
        yield return WindowLook.PopOut(_group, _card);
        _root.SetActive(false);
        // Runs on both ways out and after any reward, so the caller hears of the reward first and
        // of the close once the card has gone.
        closed();
    }
}
