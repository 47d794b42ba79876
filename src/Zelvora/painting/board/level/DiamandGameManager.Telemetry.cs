using System.Globalization;
using Tools;

/// <summary>The level's reports at their moments, and the pacing of the number-finished interstitial.</summary>
public partial class DiamandGameManager
{
    /// <summary>
    /// A zone's location in reports: its row counted from the top, then its column from the left,
    /// both from 1, written one after the other (so 112 may be row 11 column 2 or row 1 column 12).
    /// </summary>
    public static string LocationCode(PageArea area, PageInfo page)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(page);
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", area.PagesInRaw - page.RowIndex, page.ColumnIndex + 1);
    }

    /// <summary>The touch panel opened a zone by a tap on its cover.</summary>
    public void SendEventTapZone(int pageIndex)
    {
        if (imageInfo?.PageArea is not { } area || area.GetPageByIndex(pageIndex) is not { } page) return;
        AnalyticsManager.SendAppAreaTapped(LocationCode(area, page), PictureId, PartsDone(area), area.Pages.Length, Complexity());
    }

    /// <summary>
    /// Called after every stamp: the first stamp of a level whose picture held no diamond when it
    /// started is reported, with the seconds since the level became playable; later calls do nothing.
    /// </summary>
    public void SendAppGameDiamondFirst()
    {
        if (isFirstSelect || !IsPlaying) return;
        isFirstSelect = true;
        AnalyticsManager.SendAppGameDiamondFirst(CurrentImageKey, Now - StartGameTime);
    }

    partial void ReportZoneOpened(PageInfo page)
    {
        if (imageInfo?.PageArea is not { } area) return;
        AnalyticsManager.SendAppAreaOpened(LocationCode(area, page), PictureId, PartsDone(area), area.Pages.Length, Complexity());
    }

    // the since-change counters of the number left start again from nothing
    partial void ReportNumberChanged(ItemInfo previous, ItemInfo next)
    {
        if (imageInfo?.PageArea is not { CurrentPage: { } page } area || _imageInfoWithProgress is not { } pair) return;
        var temp = pair.ImageProgressData.GetZoneStamps(page.Index).GetNumberTempStamps(previous.Number);
        AnalyticsManager.SendAppGameNumberChange(CurrentImageKey, PartsDone(area), next.Number, previous.Number,
            previous.GetCurrentCount(), temp, CurrentImageSourse, pair.ImageInfo);
        temp.Reset();
    }

    partial void ReportNumberEnded(int number)
    {
        if (imageInfo?.PageArea is not { CurrentPage: { } page } area || _imageInfoWithProgress is not { } pair) return;
        var record = pair.ImageProgressData;
        AnalyticsManager.SendAppGameNumberEnded(CurrentImageKey, record.GetNumTime(number), number, page.GetCompleteColorCount(),
            PartsDone(area), record.GetZoneStamps(page.Index).GetNumberStamps(number), CurrentImageSourse, pair.ImageInfo);
    }

    // before the finished-picture check, so the last zone of a picture is reported too
    partial void ReportZoneEnded(PageInfo page)
    {
        if (imageInfo?.PageArea is not { } area || _imageInfoWithProgress is not { } pair) return;
        var record = pair.ImageProgressData;
        app_game_part_ended_counter.Increment(1);
        AnalyticsManager.SendAppGamePartEnded(CurrentImageKey, record.PartTime, PartsDone(area), page.GetElementsCount(), Complexity(),
            area.Pages.Length, record.GetZoneStamps(page.Index).stamps, CurrentImageSourse, pair.ImageInfo, app_game_part_ended_counter.Value);
        record.ResetPartTime();
    }

    partial void ReportZoom(string direction) => AnalyticsManager.SendAppGameZoom(direction, PictureId);

    /// <summary>Hands the ads manager the number-finished delay for this picture, once the tutorial has been shown.</summary>
    partial void SetupInterstitials(ImageProgressData record)
    {
        if (!ApplicationData.TutorShown) return;
        var remote = FirebaseRemote.Instance;
        var delay = NumberFinishedDelay.Choose(record.Key, Complexity(), k => remote.GetValueString(k), SecondDelay,
            MainManager.GameConfig?.FirstImageAfterGdpr ?? "000", ApplicationData.CustomInstallDate,
            ApplicationData.InstallVersion.Value, WallClock.Now);
        MainManager.AdsManager?.SetCustomDelay(NumberFinishedDelay.Placement, delay);
    }

    private static int PartsDone(PageArea area) => area.Pages.Count(p => p.IsComplete);

    // the catalogue's class of the picture, as the reports and the pacing know it; its size alone misjudges some pictures
    private ImageComplexity Complexity() => _imageInfoWithProgress?.ImageInfo.Complexity ?? ImageComplexity.supereasy;
}
