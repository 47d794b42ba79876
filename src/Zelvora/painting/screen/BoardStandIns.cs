using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

// The zone covers have no sheets yet; this stand-in keeps the level's flow whole, so a picture
// can be played from the first cell to the win.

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

    /// <summary>Runs when a zone starts opening with its animation (the camera keeps its move).</summary>
    public Action? Opening { get; set; }

    public void ActivatePage(PageInfo page, ListTurnAction turnAction, PageArea area, bool instant)
    {
        Current = page.Index;
        if (!instant) Opening?.Invoke();
    }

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
