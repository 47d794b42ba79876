/*
 * Reports what the player does around the pictures: win screen choices, menu tabs, banners,
 * time-limited events and the photo permission. Most methods hand name and value pairs to Send,
 * which lays them over the default parameters and queues the event for every target. They don't
 * depend on each other, and no state is kept here. Enum arguments go out as their member names, so
 * renaming a member changes the reported data.
 */
using Banners;

// The events of the win screen, the menu, the time-limited events and the photos.
public static partial class AnalyticsManager
{
    public static void WinScreenMorePicturesTapped() => SendEvent("app_more_pictures_tapped");

    /// <summary><paramref name="action"/> is "more_picture", "may_be_like", "back" or "continue".</summary>
    public static void SendWinscreenAction(string action) => Send("app_winscreen_action", ("choosing_next", action));

    /// <summary>
    /// The placement goes out under "reason" here but under "placement" for the daily tab, and
    /// themes is a constant 0.
    /// </summary>
    public static void SendAppGameLibraryShown(MenuWindowTab.Placement placement) =>
        Send("app_game_library_shown", ("reason", placement.ToString()), ("themes", 0));

    public static void SendAppGameDailyShown(MenuWindowTab.Placement placement) =>
        Send("app_game_daily_shown", ("placement", placement.ToString()));

    public static void SendAppLibraryTabOpen(LibrarySubtab.LibrarySubtabType tab) =>
        Send("app_library_tab_open", ("tab", tab.ToString().ToLowerInvariant()));

    /// <summary><paramref name="type"/> is the banner's kind or a remote banner's event id.</summary>
    public static void SendGameBannerClick(string type, GameBannerPlacement placement) =>
        Send("app_game_banner_tapped", ("banner", type), ("placement", placement.ToString()));

    public static void SendEventStarted(string eventName, int pictureCount, int stageCount, int stageDays) =>
        Send("app_event_started",
            ("event_name", eventName),
            ("count_pictures", pictureCount),
            ("count_stage", stageCount),
            ("count_days", stageDays));

    /// <summary>
    /// The three counts are all ints in the order pictures completed, stages, pictures started, so
    /// a swapped pair compiles and only shows up in the reports.
    /// </summary>
    public static void SendEventEnded(string eventName, int completedPicturesCount, int stageCount, int startedPicturesCount) =>
        Send("app_event_ended",
            ("event_name", eventName),
            ("count_pictures_completed", completedPicturesCount),
            ("count_stage_completed", stageCount),
            ("count_pictures_start", startedPicturesCount));

    public static void SendEventStagePrizeGet(EventStageRewardInfo.StageRewardType type, string pictureId, int vert, int horiz) =>
        Send("app_prize_get",
            ("type", type.ToString()),
            ("picture_id", pictureId),
            ("count_stamp_3_vertical", vert),
            ("count_stamp_3_horizontal", horiz));

    /// <summary>
    /// Start and end send the same fixed type, which lets the two events be paired.
    /// </summary>
    public static void SendTutorialStart() => Send("app_tutorial_started", ("type", "time_event"));

    public static void SendTutorialEnd() => Send("app_tutorial_ended", ("type", "time_event"));

    /// <summary>The gallery permission was granted; reported once per installation.</summary>
    public static void SendPhotoPermission() => SendEventOnce("app_photo_permission", "app_photo_permission");
}
