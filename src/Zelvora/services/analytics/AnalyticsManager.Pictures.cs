/*
 * Reports a picture's course from the first click through starting, painting and tool changes to
 * quitting, finishing or deleting it. Events with a fixed set of values go through Send; those
 * with optional or shared keys build a map, extend it and pass it to SendEvent. Several methods
 * then derive milestone events from a running count. That count comes from the caller or, for the
 * every-n-th completion, from ApplicationData, and nothing here increments it. The count must
 * therefore be up to date before the call.
 */
using System.Globalization;

// The events of starting, ending and deleting pictures, with their milestones.
public static partial class AnalyticsManager
{
    /// <summary>
    /// Exact change counts, each with its own once-only event. The number becomes part of the event
    /// name, so a new entry here also creates a new event.
    /// </summary>
    private static readonly int[] ToolChangeMilestones = [1, 3, 5, 7, 9, 10];
    /// <summary>
    /// Divisors, not exact counts: 5 matches the changes 5, 10, 15 and so on.
    /// </summary>
    private static readonly int[] ToolChangeRepeats = [5];

    /// <summary>
    /// The picture's key goes out as image_id in the two first-image events, where the other
    /// picture events here use picture_id.
    /// </summary>
    public static void SendAppFirstImageClicked(string pictureId) => Send("app_first_image_clicked", ("image_id", pictureId));

    public static void SendAppFirstImageOpened(string pictureId) => Send("app_first_image_opened", ("image_id", pictureId));

    /// <summary>"app_game_started" for a picture not started before, then "app_game_started_first" once.</summary>
    public static void SendLevelStart(string pictureId, LevelStartSource source, int completedLevelsCount, ImageComplexity diftype,
        ImageInfo imageInfo, BookInfo? bookInfo)
    {
        // Checked before the map is built, so a null image throws with nothing sent.
        ArgumentNullException.ThrowIfNull(imageInfo);
        // Map begins with the default parameters and writes these pairs over them, so a pair named
        // like a default replaces it.
        var map = Map(
            ("picture_id", pictureId),
            ("placement", source.ToString()),
            ("picture_completed_total", completedLevelsCount),
            ("difficulty", diftype.ToString()),
            ("good_preview", 0),
            ("type", imageInfo.AnalyticsType));
        // book_name is present only for an image that came from a given book. A book without a key
        // is then sent as an empty string rather than null.
        if (bookInfo != null && imageInfo.FromBook)
            map["book_name"] = bookInfo.Key ?? "";
        SendEvent("app_game_started", map, Analytics.All);
        // Called on every start; holding it to a single report is left to SendEventOnce.
        SendEventOnce("app_game_started_first", "first_level_started");
    }

    public static void SendAppGameContinue(string pictureId, LevelStartSource source, int completedImages, ImageComplexity complexity,
        int partsCount, string type) =>
        Send("app_game_continue", StartParameters(pictureId, source, completedImages, complexity, partsCount, type));

    public static void SendAppGameRestart(string pictureId, LevelStartSource source, int completedImages, ImageComplexity complexity,
        int partsCount, string type) =>
        Send("app_game_restart", StartParameters(pictureId, source, completedImages, complexity, partsCount, type));

    /// <summary>
    /// The returned array is passed straight on as the params argument of Send, so continue and
    /// restart carry the same keys in the same form.
    /// </summary>
    private static (string, object?)[] StartParameters(string pictureId, LevelStartSource source, int completedImages,
        ImageComplexity complexity, int partsCount, string type) =>
    [
        ("picture_id", pictureId),
        ("placement", source.ToString()),
        ("picture_completed_total", completedImages),
        ("difficulty", complexity.ToString()),
        ("count_part", partsCount),
        ("type", type),
    ];

    public static void SendAppGameQuit(string pictureId, float time, ImageComplexity complexity, int partsCount, int partsDone, string type) =>
        Send("app_game_quit",
            ("picture_id", pictureId),
            ("time", time),
            ("part_done", partsDone),
            ("difficulty", complexity.ToString()),
            ("count_part", partsCount),
            ("type", type));

    /// <summary>"app_game_ended" for a finished picture, then the count milestones and the every-n-th completion.</summary>
    public static void SendLevelEnded(string pictureId, LevelStartSource source, int completedLevelsCount, int time, int timeInSeconds,
        ImageComplexity diftype, int parts, StampsAmount stamps, ImageInfo imageInfo, BookInfo? bookInfo)
    {
        // Both checks stand ahead of every send, so a null argument stops the end event and its
        // milestones alike.
        ArgumentNullException.ThrowIfNull(stamps);
        ArgumentNullException.ThrowIfNull(imageInfo);
        // time and time_second describe one play time in two units; PlayTime turns 125.7 seconds
        // into 2 and 125.
        var map = Map(
            ("picture_id", pictureId),
            ("placement", source.ToString()),
            ("picture_completed_total", completedLevelsCount),
            ("time", time),
            ("time_second", timeInSeconds),
            ("difficulty", diftype.ToString()),
            ("count_part", parts));
        AddStamps(map, stamps, withChanges: true);
        map["good_preview"] = 0;
        map["type"] = imageInfo.AnalyticsType;
        if (bookInfo != null && imageInfo.FromBook)
            map["book_name"] = bookInfo.Key ?? "";
        SendEvent("app_game_ended", map, Analytics.All);
        SendLevelEndedFirst(completedLevelsCount, time, timeInSeconds);
        // Reads the stored ApplicationData.CompletedImages, not completedLevelsCount. The stored
        // count has to include this picture already, or the n-th completion is noticed one picture
        // late.
        Completion_n_levelEvent();
    }

    /// <summary>
    /// Matches exact counts only: 1 sends the event with both times, 2, 5 and 10 send a bare event,
    /// and 3 sends nothing. No record is kept of what was sent, so the count alone decides.
    /// </summary>
    private static void SendLevelEndedFirst(int completedLevelsCount, int time, int timeInSeconds)
    {
        switch (completedLevelsCount)
        {
            case 1:
                Send("app_game_ended_first", ("time", time), ("time_second", timeInSeconds));
                break;
            case 2:
            case 5:
            case 10:
                // The count forms the end of the name, so 5 gives app_game_ended_5.
                SendEvent("app_game_ended_" + completedLevelsCount.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// The interval n comes from the remote configuration on each call, so a changed value applies
    /// from the next finished picture.
    /// </summary>
    private static void Completion_n_levelEvent()
    {
        var n = FirebaseRemote.Instance.GetValueInt(RemoteConfigs.completion_n_level);
        // Zero turns the event off, and the return must stay ahead of the remainder below, which
        // would throw on a division by zero.
        if (n == 0)
            return;
        // With n = 4, counts 4, 8 and 12 send the event and 10 does not, its remainder being 2.
        // triggering_level carries n, not the count reached.
        if (ApplicationData.CompletedImages % n == 0)
            Send("completion_n_level", ("triggering_level", n));
    }

    /// <summary>Whole minutes and whole seconds of a play time, both toward zero.</summary>
    public static (int Minutes, int Seconds) PlayTime(float seconds) =>
        ((int)(seconds / 60f), (int)MathF.Floor(seconds));

    public static void SendBookEnded(string bookName, int picturesCount) =>
        Send("app_book_ended", ("book_name", bookName), ("count_pictures_completed", picturesCount));

    public static void SendPhotoUse(string pictureId, int retakes, ImageComplexity diftype, bool UserCreated) =>
        Send("app_photo_use",
            ("picture_id", pictureId),
            ("retakes", retakes),
            ("difficulty", diftype.ToString()),
            ("photo_from", UserCreated ? "camera" : "gallery"));

    /// <summary>
    /// user_created is sent as a bool here, while SendPhotoUse turns the same kind of flag into
    /// "camera" or "gallery".
    /// </summary>
    public static void SendAppGamePictureDelete(string pictureId, bool userCreated) =>
        Send("app_game_picture_delete", ("picture_id", pictureId), ("user_created", userCreated));

    // ---------------------------------------------------------------- playing a picture

    public static void SendAppGameDiamondFirst(string picture_id, float time) =>
        Send("app_game_diamond_first", ("picture_id", picture_id), ("time", time));

    public static void SendAppGameNumberChange(string picture_id, int part, int current_number, int last_number, int last_count,
        StampsAmount stamps, string pictureFrom, ImageInfo imageInfo)
    {
        ArgumentNullException.ThrowIfNull(stamps);
        ArgumentNullException.ThrowIfNull(imageInfo);
        var map = Map(
            ("picture_id", picture_id),
            ("part", part),
            ("current_number", current_number),
            ("last_number", last_number),
            ("last_count", last_count));
        // Adds the three stamp amounts but leaves out change_tool, which only the part and picture
        // end events report.
        AddStamps(map, stamps, withChanges: false);
        map["type"] = imageInfo.AnalyticsType;
        SendEvent("app_game_number_change", map, Analytics.All);
    }

    /// <summary>
    /// number is the one just finished and number_completed_total a running total; both are ints
    /// next to each other, so keep their order when calling.
    /// </summary>
    public static void SendAppGameNumberEnded(string picture_id, float time, int number, int number_completed_total, int part,
        StampsAmount stamps, string pictureFrom, ImageInfo imageInfo)
    {
        ArgumentNullException.ThrowIfNull(stamps);
        ArgumentNullException.ThrowIfNull(imageInfo);
        var map = Map(
            ("picture_id", picture_id),
            ("time", time),
            ("number", number),
            ("number_completed_total", number_completed_total),
            ("part", part));
        AddStamps(map, stamps, withChanges: false);
        map["type"] = imageInfo.AnalyticsType;
        SendEvent("app_game_number_ended", map, Analytics.All);
    }

    /// <summary>"app_game_part_ended" for a finished zone, then the once-only milestones of the player's 3rd, 8th and 16th zone.</summary>
    public static void SendAppGamePartEnded(string picture_id, float time, int part, int count, ImageComplexity diftype, int parts,
        StampsAmount stamps, string pictureFrom, ImageInfo imageInfo, int completedParts)
    {
        // Checked first so that a null argument sends neither the zone event nor a milestone.
        ArgumentNullException.ThrowIfNull(stamps);
        ArgumentNullException.ThrowIfNull(imageInfo);
        var map = Map(
            ("picture_id", picture_id),
            ("time", time),
            ("part", part),
            ("count", count),
            ("difficulty", diftype.ToString()),
            ("count_part", parts));
        AddStamps(map, stamps, withChanges: true);
        map["type"] = imageInfo.AnalyticsType;
        SendEvent("app_game_part_ended", map, Analytics.All);
        // The three tests are independent and take any multiple, not just the first: 24 passes for
        // 3 and 8, and 48 for all three. A player who is already past the 3rd zone can thus still
        // report it at the next multiple, and SendEventOnce stops repeats. The count should
        // include the zone just finished, since 0 would pass every test.
        if (completedParts % 3 == 0) SendEventOnce("app_game_part_ended_3", "");
        if (completedParts % 8 == 0) SendEventOnce("app_game_part_ended_8", "");
        if (completedParts % 16 == 0) SendEventOnce("app_game_part_ended_16", "");
    }

    public static void SendAppAreaTapped(string located, string pictureId, int part, int partsCount, ImageComplexity complexity) =>
        Send("app_area_tapped", AreaParameters(located, pictureId, part, partsCount, complexity));

    public static void SendAppAreaOpened(string located, string pictureId, int part, int partsCount, ImageComplexity complexity) =>
        Send("app_area_opened", AreaParameters(located, pictureId, part, partsCount, complexity));

    /// <summary>
    /// Shared by the tapped and opened events, so the two can be compared key by key.
    /// </summary>
    private static (string, object?)[] AreaParameters(string located, string pictureId, int part, int partsCount, ImageComplexity complexity) =>
    [
        ("located", located),
        ("picture_id", pictureId),
        ("part", part),
        ("count_part", partsCount),
        ("difficulty", complexity.ToString()),
    ];

    /// <summary>
    /// "app_change_tool", then with the same map the once-only milestone of the 1st, 3rd, 5th, 7th,
    /// 9th and 10th change and, at every 5th, the repeating one.
    /// </summary>
    public static void SendAppChangeTool(string to, string from, string pictureId, int changesCount)
    {
        // The new tool comes first in the arguments and the old one second; both are strings, so a
        // swap would compile and reverse the report.
        var map = Map(("picture_id", pictureId), ("tool", to), ("switch_from", from));
        SendEvent("app_change_tool", map, Analytics.All);
        // IndexOf gives -1 for a count that is not listed, so 3 passes and 4 does not.
        if (Array.IndexOf(ToolChangeMilestones, changesCount) >= 0)
        {
            var name = string.Format(CultureInfo.InvariantCulture, "app_change_tool_{0}", changesCount);
            // The name is also passed as the last argument, which differs for each milestone, so
            // reporting one does not use up another.
            SendEventOnce(name, map, name);
        }
        // The divisor goes into the name, not the count: change 10 sends app_change_tool_5_repeat
        // along with the once-only app_change_tool_10. Change 15 is not a listed milestone and
        // sends only the plain event and the repeat.
        foreach (var divisor in ToolChangeRepeats)
            if (changesCount % divisor == 0)
                SendEvent(string.Format(CultureInfo.InvariantCulture, "app_change_tool_{0}_repeat", divisor), map, Analytics.All);
    }

    /// <summary><paramref name="zoomDir"/> is "in" or "out".</summary>
    public static void SendAppGameZoom(string zoomDir, string pictureId) =>
        Send("app_game_zoom", ("zoom", zoomDir), ("picture_id", pictureId));

    /// <summary><paramref name="placement"/> is "settings", "finish_part" or "finish_game".</summary>
    public static void SendAppGameZoomOut(string placement) => Send("app_game_zoomout", ("placement", placement));

    public static void SendTooltipShown() => SendEvent("app_tooltip_shown");

    /// <summary>
    /// Writes into the caller's map and returns nothing. amount1x3 is the vertical stamp and
    /// amount3x1 the horizontal one, which is easy to mix up. Without withChanges the change_tool
    /// key is absent, not zero.
    /// </summary>
    private static void AddStamps(Dictionary<string, object?> map, StampsAmount stamps, bool withChanges)
    {
        map["stamp_1"] = stamps.amount1x1;
        map["stamp_3_vertical"] = stamps.amount1x3;
        map["stamp_3_horizontal"] = stamps.amount3x1;
        if (withChanges) map["change_tool"] = stamps.stampChangeCount;
    }
}
