using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Rendering;

public partial class DiamandGameManager
{
    private static readonly Color HighlightGrey = new(0.588f, 0.588f, 0.588f, 1f);

    /// <summary>Opens the zone with that index; an unknown index does nothing.</summary>
    public void OnClickGroup(int pageIndex, bool instant)
    {
        if (imageInfo?.PageArea is not { } area || area.GetPageByIndex(pageIndex) is not { } page) return;
        SelectPage(area, page, instant);
    }

    /// <summary>
    /// Opens a zone. A failure on the way is logged with the parts that were missing; the steps
    /// after it are skipped and the level stays as far as it got.
    /// </summary>
    public void SelectPage(PageArea area, PageInfo page, bool instant)
    {
        try
        {
            var views = Views!;
            var record = _imageInfoWithProgress!.ImageProgressData;
            record.InitNumTime(page.GetMaxColorNumber());
            area.SetSelectPage(page);
            views.GridManager.ActivateNodesByPage(page);
            views.ZoomButton.SetProgress(page.GetProgress());
            views.ZoomButton.SetClickable(false);
            views.GroupController.ActivatePage(page, ListTurnAction.Down, area, instant);
            views.GroupController.SetActiveSelectMode(false, area, false);
            views.UITouchPanel.CurrentRect = page.RectArea;
            views.UITouchPanel.FullRect = area.RectArea;
            views.UIColorBar.Initialize(imageInfo!, page);
            views.PenManager.SetGroupSelectPosition(false);
            views.GameToolViewsManager.SetToolsActive(true, false);
            _gamePreview?.Show(false);

            var centre = GetPagePos(page);
            var token = _levelToken;
            views.CameraManager.FocusedGroup(centre, views.ZoomButton.Zoomed, instant, () =>
            {
                if (token == _levelToken && !record.Started) views.GameToolViewsManager.ShowTooltipIfNeed(page);
            });
            views.PenManager.MoveToPagePosition(centre, instant);
            SelectNextColor(false, -1);
            if (!ApplicationData.TutorShown) OnNeedTutorHand();
            Invoke(nameof(SelectPage), views.CameraManager.CameraMoveTime, () =>
            {
                views.ZoomButton.SetClickable(true);
                ReportZoneOpened(page);
            });
            views.GameWindow.StopGratzAnimation();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[level] SelectPage");
            Log.Error(SelectPageDiagnostic(area, page));
        }
    }

    private string SelectPageDiagnostic(PageArea? area, PageInfo? page)
    {
        var views = Views;
        return "[1234321] SelectPage " + Flag(page == null) + "; " + Flag(_imageInfoWithProgress == null) + "; "
            + Flag(_imageInfoWithProgress?.ImageProgressData == null) + ";\n"
            + Flag(imageInfo == null) + "; " + Flag(imageInfo?.PageArea == null) + "; "
            + Flag(views?.GroupController == null) + "; " + Flag(views?.UITouchPanel == null) + ";\n"
            + Flag(views?.UIColorBar == null) + "; " + Flag(views?.PenManager == null) + "; "
            + Flag(views?.GridManager == null) + "; " + Flag(views?.ZoomButton == null) + "; " + Flag(area == null);
    }

    /// <summary>The player picked a number on the colour bar: select it and remember it as the zone's pick, even when it is complete.</summary>
    public void SelectNumber(int number, Color color)
    {
        _ = color;
        if (imageInfo?.PageArea.CurrentPage is not { } page) return;
        if (page.GetItemInfoByNumber(number) is { } item) SelectNumber(item);
        page.SelectedIndex = number;
    }

    /// <summary>Selects a number of the open zone; false, with nothing changed, when it is complete there.</summary>
    public bool SelectNumber(ItemInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.IsComplete) return false;
        var views = Views!;
        var page = imageInfo!.PageArea.CurrentPage!;
        var record = _imageInfoWithProgress!.ImageProgressData;

        if (page.GetWorkColorItem() is { } previous && !ReferenceEquals(previous, info))
        {
            previous.IsSelect = false;
            views.GridManager.SelectGroup(false, CellsOf(page, previous.Number), default, default);
            ReportNumberChanged(previous, info);
            var now = Now;
            record.AddNumTime(previous.Number, Elapsed(now));
            LastGameTime = now;
        }

        info.IsSelect = true;
        var colour = imageInfo.GetColorItemInfoByNumber(info.Number)!;
        var highlight = views.GridManager.SelectColorNew ? Pastel(colour.DiamandColor) : views.GridManager.SelectNumberColor;
        views.GridManager.SelectGroup(true, CellsOf(page, info.Number), highlight, colour.NumberColor);
        views.PenManager.SetCurrent(colour);
        views.UIColorBar.SetSelect(info);
        return true;
    }

    /// <summary>The highlight of a number's cells: a pastel of its diamond colour.</summary>
    public static Color Pastel(Color diamond) =>
        new(0.25f * diamond.R + 0.25f * HighlightGrey.R + 0.5f,
            0.25f * diamond.G + 0.25f * HighlightGrey.G + 0.5f,
            0.25f * diamond.B + 0.25f * HighlightGrey.B + 0.5f,
            0.25f * diamond.A + 0.25f * HighlightGrey.A + 0.5f);

    private static List<Node> CellsOf(PageInfo page, int number) =>
        page.colorGroups.TryGetValue(number, out var cells) ? cells : [];

    /// <summary>
    /// One diamond placed on the node's cell: counted into the record, the preview and the board
    /// model, timed, and saved at the cadence; a number it completes moves the zone on.
    /// </summary>
    public void ColorUsed(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (imageInfo is not { } info || _imageInfoWithProgress is not { } pair) return;
        var views = Views!;
        var record = pair.ImageProgressData;

        var n = info.DiamondInRawForSave;
        info.DiamondInRawForSave++;
        var page = info.PageArea.CurrentPage;

        var hadDiamond = record.SetPixel(node.X, node.Y);
        UpdateProgressOnPreview(node.X, node.Y);
        var numberDone = info.UseColor(node.Number);

        if (page != null)
        {
            views.ZoomButton.SetProgress(page.GetProgress());
            if (page.GetItemInfoByNumber(node.Number) is { } item) views.UIColorBar.SendUseColor(item);
        }

        var now = Now;
        var dt = Elapsed(now);
        record.AddPartTime(dt);
        record.AddNumTime(node.Number, dt);
        LastGameTime = now;

        if (!numberDone && (n > info.DiamondInRawStepSave || !hadDiamond || _isNeedFirstSave))
        {
            _isNeedFirstSave = false;
            info.DiamondInRawForSave = 0;
            pair.UpdateProgress();
        }

        if (numberDone)
        {
            ReportNumberEnded(node.Number);
            SelectNextColor(true, node.Number);
            views.PenManager.BakeInstances();
        }
    }

    /// <summary>Seconds since the last timer booking; none before the level is playable.</summary>
    private float Elapsed(float now) => LastGameTime >= 0f ? Math.Max(0f, now - LastGameTime) : 0f;

    /// <summary>Moves on after a zone was opened (false, −1) or after <paramref name="colorNumber"/> was finished (true).</summary>
    public void SelectNextColor(bool finishNumber, int colorNumber)
    {
        var views = Views!;
        var info = imageInfo!;
        var area = info.PageArea;
        var page = area.CurrentPage!;
        var next = page.GetNextWorkColorItem(views.GridManager);
        if (next != null)
        {
            if (!finishNumber)
            {
                SelectNumber(next);
                return;
            }
            if (NumberFinished is { } listeners && info.GetColorItemInfoByNumber(colorNumber) is { } finished)
            {
                var token = _levelToken;
                listeners(finished, () =>
                {
                    if (token == _levelToken && ReferenceEquals(area.CurrentPage, page)) SelectNumber(next);
                });
            }
            return;
        }

        UpdateVisibleFrames();
        ReportZoneEnded(page);
        if (area.IsComplete)
        {
            views.GameWindow.LockUI(false);
            views.GameToolViewsManager.SetToolsActive(false, false);
            _gamePreview?.Hide(false);
            var token = _levelToken;
            views.CameraManager.ZoomToDefault("finish_game", () =>
            {
                if (token != _levelToken) return;
                _finishedCallback?.Invoke(false);
                views.UIColorBar.Hide();
            });
            views.UITouchPanel.StopDragging();
            views.PenManager.SetGroupSelectPosition(true);
            return;
        }

        MoveToSelectMode(false, "finish_part", null);
        var done = area.Pages.Count(p => p.IsComplete);
        views.GameWindow.ShowGratzAnimation(done, area.Pages.Length, views.CameraManager.CameraMoveTime + 0.05f, 5f);
        if (finishNumber && info.GetColorItemInfoByNumber(colorNumber) is { } last) NumberFinished?.Invoke(last, null);
    }

    /// <summary>
    /// Leaves the open zone for the overview; ignored while the camera zooms. <paramref name="block"/>
    /// keeps the covers out of select mode; <paramref name="callback"/> runs when the camera is back.
    /// </summary>
    public void MoveToSelectMode(bool block, string placement, Action? callback)
    {
        var views = Views;
        if (views == null || imageInfo is not { } info || views.CameraManager.Zooming > 0) return;
        var area = info.PageArea;
        views.ZoomButton.SetClickable(false);
        views.ZoomButton.SetProgress(_imageInfoWithProgress!.ImageProgressData.ProgressPercent());
        views.UITouchPanel.StopDragging();
        views.PenManager.SetGroupSelectPosition(true);
        views.UIColorBar.Hide();
        _gamePreview?.Hide(false);
        views.GridManager.DisposeGrid();
        views.GameToolViewsManager.SetToolsActive(false, false);
        var token = _levelToken;
        views.CameraManager.ZoomToDefault(placement, () =>
        {
            if (token != _levelToken) return;
            if (!block) views.GroupController.SetActiveSelectMode(true, area, true);
            callback?.Invoke();
            views.ZoomButton.SetClickable(true);
        });
        _imageInfoWithProgress.ImageProgressData.ResetNumberTime();
    }

    /// <summary>The zoom button: open the suggested zone, move to the near zoom, or go back to the overview.</summary>
    public void ZoomInOut()
    {
        if (Views is not { } views || imageInfo is not { } info || views.CameraManager.Zooming > 0) return;
        switch (views.ZoomButton.Zoomed)
        {
            case ZoomButton.ZoomState.XMin:
                views.GroupController.SelectLastZone(info.PageArea);
                if (views.GroupController.Current is { } index)
                {
                    OnClickGroup(index, false);
                    ReportZoom("in");
                }
                break;
            case ZoomButton.ZoomState.XMid when !HasNearerStep(views.CameraManager):
                // the zone already shows as near as it fits: the next step is back out
                MoveToSelectMode(false, "settings", null);
                ReportZoom("out");
                break;
            case ZoomButton.ZoomState.XMid:
                if (views.GroupController.Current is { } current && info.PageArea.GetPageByIndex(current) is { } page)
                {
                    views.CameraManager.NoKillFocus();
                    views.CameraManager.FocusedGroup(GetPagePos(page), ZoomButton.ZoomState.XMid, false, null);
                }
                break;
            case ZoomButton.ZoomState.XMax:
                MoveToSelectMode(false, "settings", null);
                ReportZoom("out");
                break;
        }
    }

    private const float StepEpsilon = 1e-3f;

    private static bool HasNearerStep(ICameraManager camera) =>
        camera is CameraManager c && c.NearZoom < c.CurrentZoomLevel - StepEpsilon;

    /// <summary>
    /// One zoom step in or out, as a wheel notch asks: the overview, the open zone at the middle
    /// level, the open zone at the near level; a step past either end does nothing.
    /// </summary>
    public void ZoomStep(bool inward)
    {
        if (Views is not { } views || imageInfo is not { } info || views.CameraManager.Zooming > 0) return;
        if (views.PenManager is ITouchPen { IsGroupSelectMode: true })
        {
            if (inward) ZoomInOut();
            return;
        }
        if (views.CameraManager is not CameraManager camera) return;
        if (inward)
        {
            if (HasNearerStep(camera)) ZoomInOut();
            return;
        }
        if (camera.MidZoom > camera.CurrentZoomLevel + StepEpsilon
            && views.GroupController.Current is { } current && info.PageArea.GetPageByIndex(current) is { } page)
        {
            camera.NoKillFocus();
            camera.FocusedGroup(GetPagePos(page), ZoomButton.ZoomState.XMin, false, null);
            return;
        }
        MoveToSelectMode(false, "settings", null);
        ReportZoom("out");
    }

    /// <summary>The covers' frames follow the overview state.</summary>
    public void UpdateFrames()
    {
        if (Views is not { } views || imageInfo is not { } info) return;
        views.GroupController.UpdateFrameSize(info.PageArea, !views.GroupController.Unzoomed);
    }

    /// <summary>Frames only on unfinished zones.</summary>
    public void UpdateVisibleFrames()
    {
        if (Views is not { } views || imageInfo is not { } info) return;
        foreach (var page in info.PageArea.Pages) views.GroupController.SetFrameActive(page.Index, !page.IsComplete);
    }
}
