/*
 * Rebuilds the picture grid only when it is needed: progress and library events just mark the tab
 * dirty, and the next OnActivate reads the pictures again and clears the mark. The new-picture
 * card is laid over the grid rather than being one of its tiles, so a routine sizes and places it
 * once the grid has measured its cells. Build makes the object tree and fills the fields that
 * OnActivate and its helpers read. OnDestroy detaches the event handlers.
 */
using System.Collections;
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Rendering.Text;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// The player's own pictures, newest first, on the two-column grid whose first cell holds the
/// new-picture button. A tap on a tile starts its picture; a long tap offers to delete it.
/// </summary>
public class CameraTab : MenuWindowTab
{
    internal DynamicLibrary? _dynamicLibrary;
    internal RectTransform? _cameraButton;
    /// <summary>
    /// Starts true so that the first activation fills the grid without waiting for an event.
    /// </summary>
    private bool dirty = true;
    private bool _subscribed;
    /// <summary>
    /// One delegate kept for the tab's lifetime, so OnDestroy removes the very handler that
    /// Subscribe added.
    /// </summary>
    private readonly Action _setDirty;

    public CameraTab() => _setDirty = SetDirty;

    public override MenuWindowTabType TabType => MenuWindowTabType.Camera;

    public DynamicLibrary? Grid => _dynamicLibrary;

    public bool Dirty => dirty;

    public RectTransform? NewPictureButton => _cameraButton;

    public override void OnActivate(bool silent)
    {
        base.OnActivate(silent);
        // Comes before the dirty check, so the handlers are attached even when there is nothing to
        // rebuild.
        Subscribe();
        placement = Placement.camera;
        MenuWindow.Screen = MenuWindow.TabScreen.camera;
        // A clean tab keeps its tiles and button as they are; returning to it costs no new query
        // or layout.
        if (!dirty) return;
        RefreshLibrary();
        MainManager.PublicStartRoutine(SetUpButton());
        dirty = false;
    }

    /// <summary>Hands the player's pictures to the grid, newest (largest key) first.</summary>
    public void RefreshLibrary()
    {
        // Without a grid or a progress manager the current tiles stay. The method never touches
        // the dirty mark, so a direct call does not cancel the rebuild on the next activation.
        if (_dynamicLibrary == null || MainManager.ProgressManager is not { } progress) return;
        // Keys compare character by character, so "9" ranks above "10"; newest first therefore
        // relies on keys whose text order follows their age.
        var list = progress.GetUserCreatedImageInfosList()
            .Where(i => i != null)
            .OrderByDescending(i => i.Key, StringComparer.Ordinal)
            .ToList();
        _dynamicLibrary.Initialize(list, LevelStartSource.camera, OnElementClicked, "", reorder: true, addButtonAtFirst: true);
    }

    /// <summary>The tiles start their pictures themselves.</summary>
    public void OnElementClicked(ImageInfo? imageInfo)
    {
    }

    /// <summary>
    /// Only sets the mark, so several changes between two activations cost one rebuild.
    /// </summary>
    private void SetDirty() => dirty = true;

    // Once the grid knows its cell size, the button takes the left cell of the first row.
    private IEnumerator SetUpButton()
    {
        while (_dynamicLibrary != null && _dynamicLibrary.CellSize <= 0) yield return null;
        // The wait also ends when the grid is gone, so both references are checked again before
        // use.
        if (_dynamicLibrary == null || _cameraButton == null) yield break;
        // With a cell of 500 the card becomes 490 square and its centre sits at x = -250, the
        // middle of the left column, leaving 5 on each side. The height set by Build is kept.
        float cell = _dynamicLibrary.CellSize;
        _cameraButton.SizeDelta = new Vector2(cell - 10, cell - 10);
        _cameraButton.AnchoredPosition = new Vector2(-cell / 2, _cameraButton.AnchoredPosition.Y);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        if (MainManager.ProgressManager is { } progress) progress.OnModified += _setDirty;
        if (MainManager.LibraryManager is { } library) library.OnUpdate += _setDirty;
        // Stays false while there is no progress manager, so a later activation tries again.
        _subscribed = MainManager.ProgressManager != null;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        if (MainManager.ProgressManager is { } progress) progress.OnModified -= _setDirty;
        if (MainManager.LibraryManager is { } library) library.OnUpdate -= _setDirty;
    }

    internal static CameraTab Build(SceneObject parent)
    {
        var root = LibraryTab.TabRoot(parent, nameof(CameraTab));
        var tab = root.AddComponent<CameraTab>();
        tab._tabName = "tab_create";
        tab._fallbackTitle = "Create";
        tab._dynamicLibrary = GridLook.Build<DynamicLibrary, ImageInfo, ImageView>(root, "UserPictures",
            (p, size) => TileLook.PictureTile(p, size, enableLongTap: true));
        // The card is a child of the grid's own object, so its offsets are measured from the
        // grid's top centre.
        tab._cameraButton = BuildNewPictureButton(tab._dynamicLibrary.Owner);
        return tab;
    }

    // The new-picture card: a soft tile with a camera drawn in the accent colour and its caption.
    private static RectTransform BuildNewPictureButton(SceneObject grid)
    {
        var root = grid.CreateChild("NewPicture");
        var rect = root.Rect();
        // A starting size and place, in use until SetUpButton knows the real cell size.
        rect.Place(new Vector2(0.5f, 1), new Vector2(480, 480), new Vector2(-250, -24), new Vector2(0.5f, 1));
        CreatePictureLook.AddShadow(root);
        var face = root.CreateChild("Face").AddComponent<Image>();
        face.Sprite = WindowLook.Rounded;
        face.Type = ImageType.Sliced;
        face.Color = WindowLook.Card;
        face.RectTransform.Stretch();
        var button = root.AddComponent<Button>();
        button.Transition = Transition.Scale;
        button.TargetGraphic = face;
        button.OnClick.AddListener(WindowLook.Tap);

        var icon = root.CreateChild("Icon").AddComponent<Image>();
        icon.Sprite = CameraIcons.Get(CameraIcons.AddPhoto, 150);
        icon.Color = WindowLook.Primary;
        icon.PreserveAspect = true;
        // Icon and badge take no raycasts, so a tap on them reaches the card beneath.
        icon.RaycastTarget = false;
        icon.RectTransform.Place(new Vector2(0.5f, 0.58f), new Vector2(170, 170));
        var plus = WindowLook.AddLabel(root, "Caption", "New picture", WindowLook.BodySize, FontStyle.Bold, WindowLook.Text, TextAnchor.MiddleCenter);
        plus.RectTransform.Place(new Vector2(0.5f, 0.2f), new Vector2(420, 60));
        plus.BestFit = true;
        plus.BestFitMinSize = 24;
        plus.BestFitMaxSize = WindowLook.BodySize;

        // CameraButton and UserCreateButton share this one button; the latter also receives the
        // badge.
        root.AddComponent<CameraButton>()._cameraButton = button;
        var badge = root.CreateChild("Badge");
        badge.Rect().Place(new Vector2(1, 1), new Vector2(110, 52), new Vector2(-22, -22), new Vector2(1, 1));
        var badgeFace = badge.AddComponent<Image>();
        badgeFace.Sprite = WindowLook.Circle;
        badgeFace.Type = ImageType.Sliced;
        badgeFace.Color = Color.FromHex("#FF5A6E");
        badgeFace.RaycastTarget = false;
        WindowLook.AddLabel(badge, "Text", "NEW", 28, FontStyle.Bold, WindowLook.PrimaryText, TextAnchor.MiddleCenter).RectTransform.Stretch();
        var badgeButton = root.AddComponent<UserCreateButton>();
        badgeButton._badge = badge;
        badgeButton._button = button;
        return rect;
    }
}
