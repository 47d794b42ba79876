using Zelvora.Engine;
using Zelvora.Engine.Scene;

/// <summary>The base of the menu window's main tabs, with the origin reported with the next tab-shown event.</summary>
public abstract class MenuWindowTab : Component
{
    // The member names travel to analytics as they stand.
    public enum Placement
    {
        start = 0,
        win = 1,
        game = 2,
        camera = 3,
        daily = 4,
        library = 5,
        myworks = 6,
    }

    /// <summary>Localisation key of the tab's title.</summary>
    internal string _tabName = "";
    internal string _fallbackTitle = "";
    protected MenuWindowTabController? _controller;

    /// <summary>Where the player came from, reported with the next tab-shown event.</summary>
    public static Placement placement { get; set; } = Placement.start;

    /// <summary>Kept for the tab bar's callers; nothing reads it.</summary>
    public static MenuWindowTabType LastTabBeforeGame { get; set; }

    public abstract MenuWindowTabType TabType { get; }

    public string TabName => _tabName;

    /// <summary>The title shown while no translation of <see cref="TabName"/> is loaded.</summary>
    public string FallbackTitle => _fallbackTitle;

    public virtual void OnActivate(bool silent) => Owner.SetActive(true);

    public virtual void OnDeactivate() => Owner.SetActive(false);

    /// <summary>The tab's button tapped while the tab is current: back to the top of its list.</summary>
    public virtual void DoubleClick() => MoveToTop();

    public virtual void MoveToTop() { }

    public void Activate(bool silent) => OnActivate(silent);

    public void Deactivate() => OnDeactivate();

    public void DeactivateInstant() => Owner.SetActive(false);

    public void Initialize(MenuWindowTabController controller) => _controller = controller;

    public void ShowThisTab(bool byButton) => _controller?.SelectTab(TabType, byButton);

    static MenuWindowTab() => ProcessState.Register("MenuWindowTab.MenuWindowTab", ResetForTests);

    internal static void ResetForTests()
    {
        placement = Placement.start;
        LastTabBeforeGame = MenuWindowTabType.Library;
    }
}
