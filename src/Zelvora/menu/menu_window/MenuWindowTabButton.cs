using UI;
using Zelvora.Engine.Scene;

/// <summary>A button of the menu's tab bar: the tab kind it selects and its look.</summary>
public class MenuWindowTabButton : Component
{
    public MenuWindowTabType TabType;
    internal TabButton? _tabButton;

    /// <summary>The button's click event.</summary>
    public Zelvora.Engine.UI.UiEvent? OnClick => _tabButton?.OnClick;

    public bool ActiveTab
    {
        get => _tabButton?.ActiveTab ?? false;
        set
        {
            if (_tabButton != null) _tabButton.ActiveTab = value;
        }
    }
}
