using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

// The parts of the board that the board plane does not draw yet: the camera stays on the whole
// board, covers, zoom button, colour bar and tools have no view, and every move ends at once.
// They keep the level's flow whole, so a picture can be played from the first cell to the win.

/// <summary>The board camera while it stays on the whole board: every move is done at once.</summary>
public sealed class StillBoardCamera : ICameraManager
{
    public float CameraMoveTime => 1f;

    public int Zooming => 0;

    public void Initialize(float startingZoom, bool staticZoom)
    {
    }

    public void FocusedGroup(Vector3 pagePosition, ZoomButton.ZoomState zoomState, bool instant, Action? finishCallback) => finishCallback?.Invoke();

    public void NoKillFocus()
    {
    }

    public void ZoomToDefault(string placement, Action? callback) => callback?.Invoke();
}

/// <summary>The zone covers without their sheets: which zone is suggested, and whether the overview is picking one.</summary>
public sealed class PlainCovers : IGroupController
{
    public Vector2 Size { get; set; }

    public bool Unzoomed => SelectionModeOn;

    public event Action OnUnzoomed = delegate { };

    public int? Current { get; private set; }

    /// <summary>The overview waits for a zone to be picked.</summary>
    public bool SelectionModeOn { get; private set; }

    public void Initialize(PageArea area, IGridManager grid, bool isSelectMode, bool isNotSmileTutorial)
    {
        _ = (grid, isNotSmileTutorial);
        Current = null;
        SetMode(isSelectMode);
    }

    public void SetActiveSelectMode(bool isSelect, PageArea area, bool showFilm) => SetMode(isSelect);

    public void SelectLastZone(PageArea area)
    {
        var last = area.CurrentPage;
        Current = last is { IsComplete: false } ? last.Index : area.Pages.FirstOrDefault(p => !p.IsComplete)?.Index;
    }

    public void ActivatePage(PageInfo page, ListTurnAction turnAction, PageArea area, bool instant) => Current = page.Index;

    public void UpdateFrameSize(PageArea area, bool zoomIn)
    {
    }

    public void SetFrameActive(int pageIndex, bool value)
    {
    }

    private void SetMode(bool selecting)
    {
        if (SelectionModeOn == selecting) return;
        SelectionModeOn = selecting;
        OnUnzoomed();
    }
}

/// <summary>A zoom button with no view: it offers the overview and is never pressed.</summary>
public sealed class HiddenZoomButton : IZoomButton
{
    public event Action OnClick = delegate { };

    public ZoomButton.ZoomState Zoomed => ZoomButton.ZoomState.XMin;

    public void Init(ICameraManager cameraManager)
    {
    }

    public void SetActive(bool value)
    {
    }

    public void SetClickable(bool value)
    {
    }

    public void SetProgress(float progress)
    {
    }

    /// <summary>Keeps the event's subscribers reachable for a later view.</summary>
    internal void Press() => OnClick();
}

/// <summary>
/// The transparent layer over the board: on the overview a tap opens the zone under it, in an
/// open zone a tap places the diamond of the selected cell under it, and a tap on another zone
/// opens that one.
/// </summary>
public sealed class BoardTouch : Component, IUITouchPanel, IPointerClickHandler
{
    public GameWindow? Window { get; set; }

    public event Action<int, ListTurnAction> OnClickGroup = delegate { };

    public Rect CurrentRect { get; set; }

    public Rect FullRect { get; set; }

    public void Initialize(bool multitouch)
    {
    }

    public void StopDragging()
    {
    }

    public void OnPointerClick(PointerEventData e) => Tap(e.Position);

    /// <summary>A tap at a window point (y down).</summary>
    public void Tap(Vector2 screen)
    {
        if (Window is not { BoardReady: true } window || window.Board?.CellAt(screen) is not { } cell) return;
        if (window.LevelController?.imageInfo?.PageArea is not { } area) return;
        var open = area.CurrentPage;
        if (open != null && open.Contains(cell.X, cell.Y) && window.Covers?.SelectionModeOn != true)
        {
            window.Board.StampWithTool(GameToolsManager.Instance.SelectedTool, cell.X, cell.Y);
            return;
        }
        if (area.Pages.FirstOrDefault(p => p.Contains(cell.X, cell.Y)) is { IsComplete: false } zone)
            OnClickGroup(zone.Index, ListTurnAction.Down);
    }
}
