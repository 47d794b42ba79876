using System.Numerics;
using Zelvora.Engine.Rendering;

// The parts of the board that the level controller drives. Each is a small interface so the
// controller runs without a window; the game screen plugs in the drawn parts.

/// <summary>The direction a zone cover peels off.</summary>
public enum ListTurnAction
{
    Down = 0,
    Up = 1,
    Left = 2,
    Right = 3,
}

public partial class ZoomButton
{
    /// <summary>What the zoom button offers: the overview, the near zoom, the far zoom.</summary>
    public enum ZoomState
    {
        XMin = 0,
        XMid = 1,
        XMax = 2,
    }
}

/// <summary>The game screen around the board.</summary>
public interface IGameWindow
{
    /// <summary>True makes the zoom button clickable, false stops it.</summary>
    void LockUI(bool isActivate);

    void ShowGratzAnimation(int completed, int count, float delay, float length);

    void StopGratzAnimation();
}

/// <summary>The cells of the board.</summary>
public interface IGridManager
{
    void ClearParents();

    /// <summary>Builds the cells and the board textures (kept in <paramref name="tempTextures"/>) and gives the preview its picture.</summary>
    void Initialize(ImageViewInfo imageInfo, IPenManager pen, IGamePreview? preview, List<Texture2D> tempTextures);

    /// <summary>Makes the zone's cells live and fills its <see cref="PageInfo.colorGroups"/>.</summary>
    void ActivateNodesByPage(PageInfo page);

    void SelectGroup(bool select, IReadOnlyList<Node> cells, Color highlight, Color numberColor);

    /// <summary>Releases the open zone's cell views.</summary>
    void DisposeGrid();

    /// <summary>Shows or hides the flat picture image over the board, fading over <paramref name="time"/>.</summary>
    void ShowOrigin(bool show, float time);

    /// <summary>World position of cell (x, y) on the board plane.</summary>
    Vector3 GetPosition(int x, int y);

    /// <summary>Distance between neighbouring cells.</summary>
    float Spacing { get; }

    /// <summary>Highlight selected cells with a pastel of the diamond colour rather than <see cref="SelectNumberColor"/>.</summary>
    bool SelectColorNew { get; }

    Color SelectNumberColor { get; }
}

/// <summary>The pen that places diamonds.</summary>
public interface IPenManager
{
    /// <summary>A diamond was placed on the cell.</summary>
    event Action<Node> OnUseColor;

    void ResetPool();

    /// <summary>A diamond model for a colour number.</summary>
    int GetDiamandInst();

    void Initialize();

    /// <summary>True parks the pen for the overview; false brings it back to the board.</summary>
    void SetGroupSelectPosition(bool value);

    void SubsctibeGameTools();

    void SetCurrent(ColorItemInfo colorItem);

    void MoveToPagePosition(Vector3 position, bool instant);

    /// <summary>Merges the diamonds placed so far into combined meshes.</summary>
    void BakeInstances();
}

/// <summary>The zone covers of the overview.</summary>
public interface IGroupController
{
    /// <summary>Board size on the cover layer.</summary>
    Vector2 Size { get; set; }

    /// <summary>The whole board is in view.</summary>
    bool Unzoomed { get; }

    /// <summary>Raised on every change of <see cref="Unzoomed"/>.</summary>
    event Action OnUnzoomed;

    /// <summary>The zone of the suggested cover, or none.</summary>
    int? Current { get; }

    void Initialize(PageArea area, IGridManager grid, bool isSelectMode, bool isNotSmileTutorial);

    void SetActiveSelectMode(bool isSelect, PageArea area, bool showFilm);

    /// <summary>Picks the suggested zone into <see cref="Current"/>.</summary>
    void SelectLastZone(PageArea area);

    void ActivatePage(PageInfo page, ListTurnAction turnAction, PageArea area, bool instant);

    void UpdateFrameSize(PageArea area, bool zoomIn);

    void SetFrameActive(int pageIndex, bool value);

    /// <summary>The film's near (zoomed in) or far texture, at once.</summary>
    void UpdatePlenka(bool zoomIn);

    /// <summary>The film fades out, takes the near or far texture and fades back in, over <paramref name="duration"/> seconds.</summary>
    void SwapPlenkaAnimation(bool zoomIn, float duration);
}

/// <summary>The board camera.</summary>
public interface ICameraManager
{
    /// <summary>Seconds of a camera move; other steps are timed by it.</summary>
    float CameraMoveTime { get; }

    /// <summary>Animated zooms running now.</summary>
    int Zooming { get; }

    void Initialize(float startingZoom, bool staticZoom);

    void FocusedGroup(Vector3 pagePosition, ZoomButton.ZoomState zoomState, bool instant, Action? finishCallback);

    void NoKillFocus();

    void ZoomToDefault(string placement, Action? callback);
}

/// <summary>The zoom button.</summary>
public interface IZoomButton
{
    event Action OnClick;

    /// <summary>The state the button offers.</summary>
    ZoomButton.ZoomState Zoomed { get; }

    void Init(ICameraManager cameraManager);

    void SetActive(bool value);

    void SetClickable(bool value);

    void SetProgress(float progress);
}

/// <summary>The colour bar of the open zone.</summary>
public interface IUIColorBar
{
    /// <summary>The player picked a number (and its colour).</summary>
    event Action<int, Color> OnSelectColor;

    void Initialize(ImageViewInfo imageInfo, PageInfo page);

    void ResetView();

    void SetSelect(ItemInfo info);

    void SendUseColor(ItemInfo info);

    void Hide();
}

/// <summary>The placement-tool views.</summary>
public interface IGameToolViewsManager
{
    void SetToolsActive(bool isActive, bool fast);

    void ShowTooltipIfNeed(PageInfo page);
}

/// <summary>The touch area over the board.</summary>
public interface IUITouchPanel
{
    /// <summary>A cover was tapped: its zone and the peel direction.</summary>
    event Action<int, ListTurnAction> OnClickGroup;

    Rect CurrentRect { get; set; }

    Rect FullRect { get; set; }

    void Initialize(bool multitouch);

    void StopDragging();
}

/// <summary>The small progress preview of the game screen.</summary>
public interface IGamePreview
{
    int Width { get; }

    int Height { get; }

    /// <summary>Shown in the scene now.</summary>
    bool IsVisible { get; }

    void Show(bool fast);

    void Hide(bool fast);

    Texture2D? GetColoredMask();

    void SetColoredMask(Texture2D? mask);
}

/// <summary>Every part of the board the level controller drives.</summary>
public sealed record BoardViews(
    IGameWindow GameWindow,
    IGroupController GroupController,
    ICameraManager CameraManager,
    IGameToolViewsManager GameToolViewsManager,
    IZoomButton ZoomButton,
    IUIColorBar UIColorBar,
    IGridManager GridManager,
    IPenManager PenManager,
    IUITouchPanel UITouchPanel);
