
/// <summary>The reports of a level's frame: starting, loading, leaving and finishing a picture.</summary>
public static partial class AnalyticsManager
{
    /// <summary>
    /// Builds a new map on each call with picture_id as its only entry, without the default
    /// parameters that Map starts from. The callers add the rest by index, so a key written twice
    /// keeps the later value instead of throwing.
    /// </summary>
    private static Dictionary<string, object?> Picture(string pictureId) => new() { ["picture_id"] = pictureId };

    public static void SendAppFirstImageClicked(string pictureId) =>
        SendEvent("app_first_image_clicked", new Dictionary<string, object?> { ["image_id"] = pictureId }, Analytics.All);

    public static void SendAppFirstImageOpened(string pictureId) =>
        SendEvent("app_first_image_opened", new Dictionary<string, object?> { ["image_id"] = pictureId }, Analytics.All);

    /// <summary>
    /// The image must not be null, because its AnalyticsType is read for every start, while the
    /// book may be null. The start event goes out first and the once-only one after it, without the
    /// map.
    /// </summary>
    public static void SendLevelStart(string pictureId, LevelStartSource source, int completedLevelsCount, ImageComplexity diftype,
        ImageInfo imageInfo, BookInfo? bookInfo)
    {
        var p = Picture(pictureId);
        p["placement"] = source.ToString();
        p["picture_completed_total"] = completedLevelsCount;
        p["difficulty"] = diftype.ToString();
        p["good_preview"] = 0;
        p["type"] = imageInfo.AnalyticsType;
        // The book counts only when it is given and the image itself says it came from one.
        // Otherwise the key is missing from the map rather than sent empty.
        if (bookInfo != null && imageInfo.FromBook) p["book_name"] = bookInfo.Key;
        SendEvent("app_game_started", p, Analytics.All);
        SendEventOnce("app_game_started_first", "first_level_started");
    }

    /// <summary>
    /// Continue and restart share LevelState, so both events carry the same keys and differ only in
    /// name. A key added there reaches both.
    /// </summary>
    public static void SendAppGameContinue(string pictureId, LevelStartSource source, int completedImages, ImageComplexity complexity, int partsCount, string type) =>
        SendEvent("app_game_continue", LevelState(pictureId, source, completedImages, complexity, partsCount, type), Analytics.All);

    public static void SendAppGameRestart(string pictureId, LevelStartSource source, int completedImages, ImageComplexity complexity, int partsCount, string type) =>
        SendEvent("app_game_restart", LevelState(pictureId, source, completedImages, complexity, partsCount, type), Analytics.All);

    /// <summary>
    /// Takes the type as a ready string where SendLevelStart reads it from the image. Without an
    /// image or a book at hand it adds neither good_preview nor book_name, but it does add the part
    /// count.
    /// </summary>
    private static Dictionary<string, object?> LevelState(string pictureId, LevelStartSource source, int completedImages, ImageComplexity complexity, int partsCount, string type)
    {
        var p = Picture(pictureId);
        p["placement"] = source.ToString();
        p["picture_completed_total"] = completedImages;
        p["difficulty"] = complexity.ToString();
        p["count_part"] = partsCount;
        p["type"] = type;
        return p;
    }

    /// <summary>
    /// The time goes out as the float it came in as, in a single key, while SendLevelEnded sends
    /// two whole numbers. Progress is read from part_done against count_part, so 3 and 12 mean a
    /// quarter of the parts.
    /// </summary>
    public static void SendAppGameQuit(string pictureId, float time, ImageComplexity complexity, int partsCount, int partsDone, string type)
    {
        var p = Picture(pictureId);
        p["time"] = time;
        p["part_done"] = partsDone;
        p["difficulty"] = complexity.ToString();
        p["count_part"] = partsCount;
        p["type"] = type;
        SendEvent("app_game_quit", p, Analytics.All);
    }

    /// <summary>
    /// The two int times fill separate keys, and PlayTime yields such a pair: 125.7 seconds becomes
    /// 2 for time and 125 for time_second. Both are plain ints, so swapped arguments would still
    /// compile. The stamps and the image are read without a check and must not be null.
    /// </summary>
    public static void SendLevelEnded(string pictureId, LevelStartSource source, int completedLevelsCount, int time, int timeInSeconds,
        ImageComplexity diftype, int parts, StampsAmount stamps, ImageInfo imageInfo, BookInfo? bookInfo)
    {
        var p = Picture(pictureId);
        p["placement"] = source.ToString();
        p["picture_completed_total"] = completedLevelsCount;
        p["time"] = time;
        p["time_second"] = timeInSeconds;
        p["difficulty"] = diftype.ToString();
        p["count_part"] = parts;
        p["stamp_1"] = stamps.amount1x1;
        p["stamp_3_vertical"] = stamps.amount1x3;
        p["stamp_3_horizontal"] = stamps.amount3x1;
        p["change_tool"] = stamps.stampChangeCount;
        p["good_preview"] = 0;
        p["type"] = imageInfo.AnalyticsType;
        if (bookInfo != null && imageInfo.FromBook) p["book_name"] = bookInfo.Key;
        SendEvent("app_game_ended", p, Analytics.All);
    }

    /// <summary>
    /// Builds its map directly instead of through Picture, because the event is about a book and
    /// has no picture_id.
    /// </summary>
    public static void SendBookEnded(string bookName, int picturesCount) =>
        SendEvent("app_book_ended", new Dictionary<string, object?> { ["book_name"] = bookName, ["count_pictures_completed"] = picturesCount }, Analytics.All);

    public static void SendAppGamePictureDelete(string pictureId, bool userCreated)
    {
        var p = Picture(pictureId);
        p["user_created"] = userCreated;
        SendEvent("app_game_picture_delete", p, Analytics.All);
    }

    /// <summary>Whole minutes and whole seconds of a play time, both toward zero.</summary>
    public static (int Minutes, int Seconds) PlayTime(float seconds) =>
        ((int)(seconds / 60f), (int)MathF.Floor(seconds));

}
