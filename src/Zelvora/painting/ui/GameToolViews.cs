using System.Globalization;
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.UI;
using static GameScreenArt;

/// <summary>One tool button: its picture, the uses left (or "AD" for an empty triple tool) and the selected look.</summary>
public sealed class GameToolView : Component
{
    public RectTransform thisTransform = null!;
    public SceneObject? _countObject;
    public Label? _countText;

    /// <summary>Fired when the button becomes the selected one.</summary>
    public readonly UiEvent Selection = new();

    /// <summary>Fired when the button stops being the selected one.</summary>
    public readonly UiEvent Unselection = new();

    private GameTool? gameTool;
    private Tween? _sizeTween;
    private bool _isActive;
    private bool _hide;

    public event Action<GameTool> Clicked = delegate { };

    public GameTool? Tool => gameTool;

    public bool IsActive => _isActive;

    /// <summary>Clicks are ignored while the tools are hidden.</summary>
    public bool IsHidden => _hide;

    public string BadgeText => _countObject is { ActiveSelf: true } && _countText != null ? _countText.Text : "";

    public void SetGameTool(GameTool tool)
    {
        ArgumentNullException.ThrowIfNull(tool);
        if (gameTool != null) gameTool.Updated -= UpdateView;
        gameTool = tool;
        tool.Updated += UpdateView;
        UpdateView();
    }

    protected override void OnDestroy()
    {
        if (gameTool != null) gameTool.Updated -= UpdateView;
    }

    public void UpdateView()
    {
        if (gameTool == null || IsDestroyed) return;
        CountChanged();
        ActivationChange(ReferenceEquals(gameTool, GameToolsManager.Instance.SelectedTool));
    }

    public void CountChanged()
    {
        if (gameTool == null) return;
        if (gameTool.Unlimit)
        {
            _countObject?.SetActive(false);
            return;
        }
        _countObject?.SetActive(true);
        if (_countText != null)
            _countText.Text = gameTool.Count <= 0 ? "AD" : gameTool.Count.ToString(CultureInfo.InvariantCulture);
    }

    public void ActivationChange(bool activated)
    {
        _isActive = activated;
        UpdateActive();
        if (activated) Selection.Invoke();
        else Unselection.Invoke();
    }

    public void UpdateActive()
    {
        var size = _isActive ? 58 : 48;
        _sizeTween?.Kill();
        _sizeTween = thisTransform.SizeDelta == new Vector2(size, size) ? null
            : Tweens.To(() => thisTransform.SizeDelta, v => thisTransform.SizeDelta = v, new Vector2(size, size), 0.2f);
        _hide = false;
    }

    public void HideTool()
    {
        thisTransform.LocalScale = Vector3.One;
        _hide = true;
    }

    public void OnClick()
    {
        if (_hide || gameTool == null) return;
        Clicked(gameTool);
    }
}

/// <summary>The first-time hint bubble that points at a triple tool.</summary>
public sealed class GameToolToolTip : Component
{
    public SceneObject? _topArrow;
    public SceneObject? _bottomArrow;
    public CanvasGroup _canvasGroup = null!;
    private Sequence? _showSeq;

    public bool IsShown => Owner.ActiveSelf;

    public bool ArrowTop => _topArrow is { ActiveSelf: true };

    protected override void OnDisable() => Hide();

    public void Show(RectTransform target, bool arrowTop)
    {
        ArgumentNullException.ThrowIfNull(target);
        _showSeq?.Kill();
        Owner.SetActive(true);
        _canvasGroup.Alpha = 0;
        Owner.SetParent(target.Owner);
        Owner.SetAsLastSibling();
        var rect = Owner.Rect();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, arrowTop ? 0 : 1);
        rect.Pivot = new Vector2(0.5f, arrowTop ? 1 : 0);
        rect.AnchoredPosition = new Vector2(0, arrowTop ? -22 : 22);
        _topArrow?.SetActive(arrowTop);
        _bottomArrow?.SetActive(!arrowTop);
        var seq = Tweens.Sequence();
        seq.AppendInterval(0.5f).AppendCallback(() => _canvasGroup.Alpha = 1).AppendInterval(3f).AppendCallback(Hide);
        _showSeq = seq;
    }

    public void Hide()
    {
        _showSeq?.Kill();
        _showSeq = null;
        if (_canvasGroup != null) _canvasGroup.Alpha = 0;
        if (Owner.ActiveSelf) Owner.SetActive(false);
    }
}

/// <summary>
/// The tool panel of the game screen: one button per tool, the refill of an empty triple tool
/// through a rewarded ad, and the first-time hint.
/// </summary>
public sealed class GameToolViewsManager : Component, IGameToolViewsManager
{
    /// <summary>Zones with fewer numbers do not get the hint.</summary>
    public const int HintMinNumbers = 9;

    public readonly List<GameToolView> gameToolViews = new();
    public CanvasGroup _canvasGroup = null!;
    public GameToolToolTip? _tooltip;

    /// <summary>The notice shown when no rewarded ad can be had.</summary>
    public CanvasGroup? _noAdNotice;

    /// <summary>
    /// Shows a rewarded ad for refilling a tool: the reward callback when it was earned, the close
    /// callback at its end. Without an ad service the request closes at once.
    /// </summary>
    public Action<Action, Action> ShowRewarded = (onReward, onClose) =>
    {
        if (MainManager.AdsManager is { } ads) ads.ShowReward(RewardedPlacement.game_tools, onReward, onClose);
        else onClose();
    };

    /// <summary>The hint's arrow points down at the tools when they sit at the bottom.</summary>
    public Func<bool> ToolsSwapped = () => FirebaseRemote.Instance.GetValueBool(RemoteConfigs.colors_and_tools_swap);

    private bool _subscribed;
    private Tween? _fade;

    protected override void Start() => Subscribe();

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        foreach (var view in gameToolViews) view.Clicked -= ClickedGameTool;
        GameToolsManager.Instance.SelectionUpdate -= OnSelectionUpdate;
    }

    /// <summary>Binds button i to tool i and listens to clicks and selection changes; done once.</summary>
    public void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        var tools = GameToolsManager.Instance.GameTools;
        for (int i = 0; i < gameToolViews.Count && i < tools.Count; i++) gameToolViews[i].SetGameTool(tools[i]);
        foreach (var view in gameToolViews) view.Clicked += ClickedGameTool;
        GameToolsManager.Instance.SelectionUpdate += OnSelectionUpdate;
    }

    public void SetActive(bool active)
    {
        Owner.SetActive(active);
        if (!active) return;
        Subscribe();
        GameToolsManager.Instance.SetupDefault();
    }

    public void SetToolsActive(bool isActive, bool fast)
    {
        var duration = fast ? 0f : 1f;
        _fade?.Kill();
        _fade = null;
        foreach (var view in gameToolViews)
        {
            if (isActive) view.UpdateActive();
            else view.HideTool();
        }
        _canvasGroup.BlocksRaycasts = isActive;
        if (duration <= 0) _canvasGroup.Alpha = isActive ? 1 : 0;
        else _fade = Tweens.To(() => _canvasGroup.Alpha, v => _canvasGroup.Alpha = v, isActive ? 1 : 0, duration);
    }

    public void ClickedGameTool(GameTool tool)
    {
        ArgumentNullException.ThrowIfNull(tool);
        var tools = GameToolsManager.Instance;
        if (tool.CanUse())
        {
            tools.SetSelected(tool, true);
            return;
        }
        // a close that comes back inside the request means there was no ad to show; a later
        // close without the reward is the player's own choice and needs no word
        var requesting = true;
        var rewarded = false;
        ShowRewarded(() =>
        {
            rewarded = true;
            if (tool.ToolType != GameToolType.Single) tool.Reward(GameToolsManager.DefaultTripleCount);
            tools.SetSelected(tool, true);
        }, () =>
        {
            if (requesting && !rewarded) ShowNoAdNotice();
        });
        requesting = false;
    }

    // an empty tool with no ad to refill it says so rather than doing nothing
    private void ShowNoAdNotice()
    {
        if (_noAdNotice == null) return;
        var notice = _noAdNotice;
        Tweens.Kill(notice);
        notice.Owner.SetActive(true);
        var seq = Tweens.Sequence().SetTarget(notice);
        seq.Append(Tweens.To(() => notice.Alpha, v => notice.Alpha = v, 1, 0.25f));
        seq.AppendInterval(2f);
        seq.Append(Tweens.To(() => notice.Alpha, v => notice.Alpha = v, 0, 0.4f));
        seq.AppendCallback(() => notice.Owner.SetActive(false));
    }

    public bool IsNoAdNoticeShown => _noAdNotice is { Owner.ActiveSelf: true };

    public void OnSelectionUpdate(GameToolType from, GameToolType to, bool byUser)
    {
        foreach (var view in gameToolViews) view.UpdateView();
    }

    public void ShowTooltipIfNeed(PageInfo page)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!HintWanted(ApplicationData.TooltipShownCounter.Value, ApplicationData.ToolUsed.Value)) return;
        if (!HintFits(page, out var tool)) return;
        if (_tooltip != null && tool < gameToolViews.Count) _tooltip.Show(gameToolViews[tool].thisTransform, !ToolsSwapped());
        ApplicationData.TooltipShownCounter.Set(ApplicationData.TooltipShownCounter.Value + 1);
        AnalyticsManager.SendTooltipShown();
    }

    /// <summary>At most 3 hints in all, or 5 while the player has never made a triple stamp.</summary>
    public static bool HintWanted(int shownCounter, bool toolUsed) =>
        shownCounter <= 2 || (shownCounter is 3 or 4 && !toolUsed);

    /// <summary>The zone has enough numbers and its first number a run of three; <paramref name="tool"/> is the button to point at.</summary>
    public static bool HintFits(PageInfo page, out int tool)
    {
        ArgumentNullException.ThrowIfNull(page);
        tool = 0;
        if (page.ItemsInfo.Count < HintMinNumbers) return false;
        var first = page.ItemsInfo.GetAt(0).Value;
        if (first.Count < 3) return false;
        return CanUseToolOnFirstColor(page, out tool);
    }

    /// <summary>
    /// Whether the zone's first number has three cells in a column (tool 0) or a row (tool 1),
    /// the first cell in list order deciding and a column preferred.
    /// </summary>
    public static bool CanUseToolOnFirstColor(PageInfo page, out int tool)
    {
        ArgumentNullException.ThrowIfNull(page);
        tool = 0;
        if (page.ItemsInfo.Count == 0) return false;
        var number = page.ItemsInfo.GetAt(0).Value.Number;
        if (!page.colorGroups.TryGetValue(number, out var cells)) return false;
        var set = new HashSet<(int, int)>(cells.Count);
        foreach (var c in cells) set.Add((c.X, c.Y));
        foreach (var c in cells)
        {
            if (set.Contains((c.X, c.Y + 1)) && set.Contains((c.X, c.Y + 2)))
            {
                tool = 0;
                return true;
            }
            if (set.Contains((c.X + 1, c.Y)) && set.Contains((c.X + 2, c.Y)))
            {
                tool = 1;
                return true;
            }
        }
        tool = 0;
        return false;
    }
}
