/*
 * Holds the menu's main tabs: a library tab with a live picture grid, and the daily and works
 * tabs, which are built as a card with a text. Each tab is made by a static Build that creates a
 * stretched root object, adds the component and sets its name and title. Activation then records
 * the current screen and placement. The library tab also listens to the progress and library
 * managers and refills its grid only when one of them has reported a change since the last fill.
 */
using System.Numerics;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The library tab: every picture of the catalogue on a recycled two-column grid, opened at the
/// picture painted last in this run while any picture is left to finish.
/// </summary>
public class LibraryTab : MenuWindowTab
{
    internal DynamicLibrary? _grid;
    /// <summary>
    /// True while the grid matches the data. SetDirtyList clears it and a completed RefreshLibrary
    /// sets it.
    /// </summary>
    private bool _updated;
    private bool _subscribed;

    public override MenuWindowTabType TabType => MenuWindowTabType.Library;

    public DynamicLibrary? Grid => _grid;

    public override void OnActivate(bool silent)
    {
        base.OnActivate(silent);
        // Listening starts before the list is read, so a change that comes after the read still
        // marks it out of date.
        Subscribe();
        RefreshLibrary();
        MenuWindow.Screen = MenuWindow.TabScreen.library;
        AnalyticsManager.SendEvent("app_game_library_shown",
            new Dictionary<string, object?> { ["reason"] = placement.ToString(), ["themes"] = 0 }, AnalyticsManager.Analytics.All);
        // Overwritten only after the event has been sent, since the event reports the earlier
        // value as its reason.
        placement = Placement.library;
    }

    public override void MoveToTop() => _grid?.MoveToTop();

    /// <summary>Marks the list out of date; rebuilt at once while the tab shows, else on its next activation.</summary>
    public void SetDirtyList()
    {
        _updated = false;
        if (Owner.ActiveSelf) RefreshLibrary();
    }

    public void RefreshLibrary()
    {
        // Without a grid or a progress manager nothing is marked as done, so a later activation
        // tries again.
        if (_updated || _grid == null || MainManager.ProgressManager is not { } progress) return;
        var all = progress.GetAllImages();
        var list = all.ToList();
        // With one of three pictures unfinished and "b" painted last, the grid opens at "b". With
        // all three finished, or nothing painted in this run, the key is empty.
        var startKey = list.Exists(i => !progress.IsFinished(i)) ? ApplicationData.LastPaintedKeyInThisSession ?? "" : "";
        _grid.SetNewItemsHashSet(progress.GetNewImagesList());
        _grid.Initialize(list, LevelStartSource.library, null, startKey, reorder: true, addButtonAtFirst: false);
        // Set last, so a fill that fails with an exception leaves the list marked out of date.
        _updated = true;
    }

    /// <summary>
    /// Called on every activation; the flag keeps the handlers from being added again once they are
    /// in place.
    /// </summary>
    private void Subscribe()
    {
        if (_subscribed) return;
        if (MainManager.ProgressManager is { } progress) progress.OnModified += SetDirtyList;
        if (MainManager.LibraryManager is { } library) library.OnUpdate += SetDirtyList;
        _subscribed = MainManager.ProgressManager != null;
    }

    /// <summary>
    /// The managers' events hold references to this tab, so the handlers are removed to stop them
    /// calling a destroyed tab.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        if (MainManager.ProgressManager is { } progress) progress.OnModified -= SetDirtyList;
        if (MainManager.LibraryManager is { } library) library.OnUpdate -= SetDirtyList;
    }

    internal static LibraryTab Build(SceneObject parent)
    {
        var root = TabRoot(parent, "LibraryTab");
        var tab = root.AddComponent<LibraryTab>();
        tab._tabName = "tab_library";
        tab._fallbackTitle = "Library";
        tab._grid = GridLook.Build<DynamicLibrary, ImageInfo, ImageView>(root, "AllPictures", (p, size) => TileLook.PictureTile(p, size));
        return tab;
    }

    /// <summary>
    /// Fills the whole parent. CardTab uses it for its roots too.
    /// </summary>
    internal static SceneObject TabRoot(SceneObject parent, string name)
    {
        var root = parent.CreateChild(name);
        root.Rect().Stretch();
        return root;
    }
}

/// <summary>A main tab whose own screen is a card with a line of text until its list is built.</summary>
public abstract class CardTab : MenuWindowTab
{
    /// <summary>
    /// The type argument decides both the component added and the scene object's name, so one
    /// method serves every kind of card tab.
    /// </summary>
    internal static T Build<T>(SceneObject parent, string key, string title, string text) where T : CardTab, new()
    {
        var root = LibraryTab.TabRoot(parent, typeof(T).Name);
        var tab = root.AddComponent<T>();
        tab._tabName = key;
        tab._fallbackTitle = title;
        var card = root.CreateChild("Card");
        // The width is a share of a constant 1080, so the card does not follow the window's width.
        // It sits 60 units above the centre.
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(WindowLook.CardWidthShare * 1080, 320), new Vector2(0, 60));
        var face = card.AddComponent<Image>();
        face.Sprite = WindowLook.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = WindowLook.Card;
        var label = WindowLook.AddLabel(card, "Text", text, WindowLook.BodySize, FontStyle.Normal, WindowLook.SecondaryText, TextAnchor.MiddleCenter);
        // Insets of 40 at the top and bottom leave the text 240 of the card's 320 units.
        label.RectTransform.Stretch(60, 40, 60, 40);
        return tab;
    }
}

/// <summary>The daily calendar tab.</summary>
public class DailyTab : CardTab
{
    public override MenuWindowTabType TabType => MenuWindowTabType.Daily;

    public override void OnActivate(bool silent)
    {
        base.OnActivate(silent);
        MenuWindow.Screen = MenuWindow.TabScreen.daily;
        AnalyticsManager.SendEvent("app_game_daily_shown",
            new Dictionary<string, object?> { ["placement"] = placement.ToString() }, AnalyticsManager.Analytics.All);
        placement = Placement.daily;
    }
}

/// <summary>The player's works in progress and finished works.</summary>
public class MyWorksTab : CardTab
{
    public override MenuWindowTabType TabType => MenuWindowTabType.MyWorks;

    /// <summary>
    /// Sends no event of its own, unlike the daily tab; only the screen and placement are recorded.
    /// </summary>
    public override void OnActivate(bool silent)
    {
        base.OnActivate(silent);
        MenuWindow.Screen = MenuWindow.TabScreen.myWorks;
        placement = Placement.myworks;
    }
}
