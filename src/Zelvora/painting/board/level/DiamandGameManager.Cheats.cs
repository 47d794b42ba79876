using Zelvora.Engine.Diagnostics;

/// <summary>The level cheats of the developer aids: zones or the whole picture finished for the developer.</summary>
public partial class DiamandGameManager
{
    /// <summary>Places every missing diamond of every unfinished zone at once, zone by zone.</summary>
    public void ForceWin() => _ = Cheat(nameof(ForceWin), async (pen, area, token) =>
    {
        foreach (var page in area.Pages.OrderBy(p => p.Index).ToList())
        {
            if (page.IsComplete) continue;
            if (!PrepareZone(area, page, token)) return;
            foreach (var (number, cells) in page.colorGroups.OrderBy(g => g.Key).ToList())
            {
                if (cells.All(c => c.IsComplete)) continue;
                if (imageInfo?.GetColorItemInfoByNumber(number) is not { } colour) continue;
                foreach (var cell in cells.Where(c => !c.IsComplete).ToList())
                {
                    if (!StillRunning(token)) return;
                    pen.SetNode(cell, colour);
                }
            }
        }
        await Task.CompletedTask;
    });

    /// <summary>Stamps every cell of every zone with the pen's own motion, one cell after another.</summary>
    public void FillAllPages() => _ = Cheat(nameof(FillAllPages), async (pen, area, token) =>
    {
        foreach (var page in area.Pages.OrderBy(p => p.Index).ToList())
        {
            if (!PrepareZone(area, page, token)) return;
            if (!await StampZone(pen, page, token)) return;
        }
    });

    /// <summary>Stamps the open zone's cells with the single-cell tool.</summary>
    public void ForceFinishPage() => _ = Cheat(nameof(ForceFinishPage), async (pen, area, token) =>
    {
        GameToolsManager.Instance.SetSelected(GameToolType.Single, false);
        if (area.CurrentPage is { } page) await StampZone(pen, page, token);
    });

    private async Task Cheat(string name, Func<IDevPen, PageArea, int, Task> run)
    {
        if (Views?.PenManager is not IDevPen pen || imageInfo?.PageArea is not { } area || !IsActiveAndEnabled) return;
        Log.Info($"[dev] {name}");
        try
        {
            await run(pen, area, _levelToken);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"[dev] {name}");
        }
    }

    // a cheat stops once the level it began in is gone or its screen was left
    private bool StillRunning(int token) => IsActiveAndEnabled && token == _levelToken && imageInfo != null;

    /// <summary>Opens the zone as a tap on it would, at once; the zone already open stays as it is.</summary>
    private bool PrepareZone(PageArea area, PageInfo page, int token)
    {
        if (!StillRunning(token)) return false;
        if (!ReferenceEquals(area.CurrentPage, page)) SelectPage(area, page, true);
        return StillRunning(token);
    }

    private async Task<bool> StampZone(IDevPen pen, PageInfo page, int token)
    {
        foreach (var (number, cells) in page.colorGroups.OrderBy(g => g.Key).ToList())
        {
            // the pen paints the selected number
            if (page.GetItemInfoByNumber(number) is { IsComplete: false } item && StillRunning(token)) SelectNumber(item);
            foreach (var cell in cells.ToList())
            {
                if (!StillRunning(token)) return false;
                await pen.PublicOnTriggeredStay(cell);
            }
        }
        return StillRunning(token);
    }
}

/// <summary>What the level cheats need of the pen.</summary>
public interface IDevPen
{
    /// <summary>Places a diamond on the cell at once.</summary>
    void SetNode(Node node, ColorItemInfo colour);

    /// <summary>The pen's normal stamp of the cell with its motion; ends with the stamp.</summary>
    Task PublicOnTriggeredStay(Node node);
}
