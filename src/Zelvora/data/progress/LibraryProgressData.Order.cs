using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools;
using Tools.Extensions;
using Tools.Json;
using Zelvora.Engine.Diagnostics;

/// <summary>
/// The library update: the catalogue turned into the lists the menus show. Two remote settings
/// shape the display list. daily_update is a release schedule for new players: on the n-th day
/// after their first day, the pictures it names for days 0 to n come to the front, the newest
/// day first, and the newest day's are marked new. picture_order is a block of pictures that
/// stands at the insertion place, the tutorial picture first.
/// </summary>
/// <remarks>
/// Three date forms meet here, each on its own key: the start day as a binary date text, the
/// insertion place as the decimal text of local Unix milliseconds, and the time fresh pictures
/// were last added as the wrapper's invariant date text. "Local Unix milliseconds" count whole
/// seconds of the wall-clock value from 1970-01-01 00:00 with no time-zone conversion, which is
/// how a picture's <see cref="ImageInfo.Date"/> is meant to be compared.
/// </remarks>
public partial class LibraryProgressData : IPictureStatus
{
    /// <summary>The local date (00:00) of a new player's first day of the release schedule.</summary>
    public const string DailyUpdateStartDayKey = "daily_update_start_day";

    /// <summary>One picture of the release schedule and the day it is released.</summary>
    private readonly record struct Release(string Key, DateTime Date);

    /// <summary>
    /// Rebuilds the key map, the display list, the daily calendar, the player-picture list and the
    /// bonus list from the catalogue's pictures and the two local libraries (either may be none),
    /// applies the release schedule and the picture order, then scans the progress folder.
    /// </summary>
    public void UpdateLibrary(IReadOnlyList<ImageInfo?>? images, IReadOnlyList<ImageInfo?>? userCreatedImages, IReadOnlyList<ImageInfo?>? bonusImages)
    {
        // Stores read back from old saves come without the lists.
        ImageInfos ??= new Dictionary<string, ImageInfo>();
        ImageInfosList ??= new HashList<ImageInfo>();
        UserCreatedImageInfosList ??= new HashList<ImageInfo>();
        BonusImageInfosList ??= new HashList<ImageInfo>();
        PreOrderArray ??= new HashList<string>();
        DailyLibrary ??= new DailyLibrary(this);

        ImageInfos.Clear();
        ImageInfosList.Clear();
        UserCreatedImageInfosList.Clear();
        BonusImageInfosList.Clear();
        DailyLibrary.Clear();

        if (images != null)
        {
            foreach (var picture in images)
            {
                if (picture == null || picture.Hidden || string.IsNullOrEmpty(picture.Key)) continue;
                ImageInfos[picture.Key] = picture;
                // A daily picture whose day cannot be read has no place in the calendar; it
                // stays in the library instead of being lost.
                if (picture.daily && CatalogueDates.TryFromText(picture.dailyDate, out var day))
                    DailyLibrary[day.Year, day.Month][day.Day] = picture;
                else
                    ImageInfosList.Add(picture);
            }
        }

        if (userCreatedImages != null)
        {
            foreach (var picture in userCreatedImages)
            {
                if (picture == null || string.IsNullOrEmpty(picture.Key)) continue;
                ImageInfos[picture.Key] = picture;
                UserCreatedImageInfosList.Add(picture);
            }
        }

        if (bonusImages != null)
        {
            // The one granted last is listed first.
            for (var i = bonusImages.Count - 1; i >= 0; i--)
            {
                var picture = bonusImages[i];
                if (picture == null || string.IsNullOrEmpty(picture.Key)) continue;
                ImageInfos[picture.Key] = picture;
                BonusImageInfosList.Add(picture);
            }
        }

        ApplyPreorderedAndDailyUpdateImages();
        ScanProgressFolder();
    }

    /// <summary>
    /// The picture order: the keys of the remote picture_order, each once, with the tutorial
    /// picture first. Read once per launch; a later change of the setting waits for the next one.
    /// </summary>
    public HashList<string> GetPreOrderList()
    {
        if (!dirty && PreOrderArray != null) return PreOrderArray;

        var remote = FirebaseRemote.Instance;
        var tutorial = remote.GameConfig.FirstImageAfterGdpr;
        var text = remote.GetValueString(RemoteConfigs.picture_order);
        var order = new HashList<string>();
        if (!string.IsNullOrEmpty(text))
        {
            var cleaned = new string(text.Where(c => c != '"' && !char.IsWhiteSpace(c)).ToArray());
            foreach (var piece in cleaned.Split(',')) order.Add(piece);
            order.Remove(tutorial);
            order.Insert(0, tutorial);
        }
        else
        {
            order.Add(tutorial);
        }

        PreOrderArray = order;
        dirty = false;
        return order;
    }

    /// <summary>
    /// Up to <paramref name="count"/> library pictures to suggest: the unfinished ones of the
    /// display list in display order, those not started before those in progress.
    /// </summary>
    public List<ImageInfo> GetNextImages(int count)
    {
        var result = new List<ImageInfo>();
        if (count <= 0) return result;
        var unfinished = ImageInfosList.Where(p => !ImageInfosFinishedList.Contains(p)).ToList();
        foreach (var picture in unfinished)
        {
            if (result.Count >= count) return result;
            if (!ImageInfosInProgressList.Contains(picture)) result.Add(picture);
        }
        foreach (var picture in unfinished)
        {
            if (result.Count >= count) return result;
            if (ImageInfosInProgressList.Contains(picture)) result.Add(picture);
        }
        return result;
    }

    /// <summary>Keys of the display-list pictures marked new that the player has not touched, in display order.</summary>
    public List<string> GetNewImagesList()
    {
        var keys = new List<string>();
        foreach (var picture in ImageInfosList)
        {
            if (picture.NewImage && !ImageInfosFinishedList.Contains(picture) && !ImageInfosInProgressList.Contains(picture))
                keys.Add(picture.Key!);
        }
        return keys;
    }

    // The calendar holds the key map's own objects, but a player's or bonus picture may have
    // taken a key over: the map's object is the one the lists hold.

    bool IPictureStatus.IsNotStarted(ImageInfo picture) =>
        Canonical(picture) is { } p && !ImageInfosInProgressList.Contains(p) && !ImageInfosFinishedList.Contains(p);

    bool IPictureStatus.IsStarted(ImageInfo picture) =>
        Canonical(picture) is { } p && ImageInfosInProgressList.Contains(p);

    private ImageInfo? Canonical(ImageInfo picture) =>
        picture.Key != null && ImageInfos.TryGetValue(picture.Key, out var p) ? p : null;

    private void ApplyPreorderedAndDailyUpdateImages()
    {
        var now = WallClock.Now;
        if (!long.TryParse(ApplicationData.DailyUpdateInsertPlace, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
        {
            if (!string.IsNullOrEmpty(ApplicationData.DailyUpdateInsertPlace))
                Log.Warning($"[library] insertion place \"{ApplicationData.DailyUpdateInsertPlace}\" is not a number; it starts again from now");
            ApplicationData.DailyUpdateInsertPlace = LocalMilliseconds(now);
        }

        var schedule = GetPreorderForCurrentDay(now);
        if (schedule is { Count: > 0 })
        {
            var today = now.Date;
            if (!schedule.Any(r => r.Date == today))
            {
                // Nothing comes out today: what was released so far stays where the catalogue
                // puts it, and the picture order moves in front of it.
                var latest = schedule.Max(r => r.Date);
                ApplicationData.DailyUpdateInsertPlace = LocalMilliseconds(latest.AddDays(1));
                ApplicationData.LastTimeAddedFreshImages = now;
                InsertPictureOrderImages();
                return;
            }

            var place = InsertPlace();
            var fresh = ApplicationData.LastTimeAddedFreshImages.TimestampMilliseconds();
            // On a release day the catalogue's own newer pictures wait for a day without one.
            ImageInfosList = new HashList<ImageInfo>(ImageInfosList.Where(p => p.Date < fresh));
            InsertPictureOrderImages();
            var placeDate = DateTimeExtensions.GetDateTimeFromTimestampMilliseconds(place);
            for (var i = schedule.Count - 1; i >= 0; i--)
            {
                var (key, date) = schedule[i];
                if (date <= placeDate || !ImageInfos.TryGetValue(key, out var picture)) continue;
                ImageInfosList.Remove(picture);
                picture.NewImage = date == today;
                ImageInfosList.Insert(0, picture);
            }
            return;
        }

        InsertPictureOrderImages();
        ApplicationData.LastTimeAddedFreshImages = now;
        var insertPlace = InsertPlace();
        foreach (var picture in ImageInfosList)
        {
            if (picture.NewImage && picture.Date <= insertPlace) picture.NewImage = false;
        }
    }

    /// <summary>
    /// The schedule up to today, latest day first and each day's keys in their order, with the
    /// day each is released; none for a player who was not new when the schedule began, on the
    /// first day, or when daily_update is not an object of arrays of keys.
    /// </summary>
    private List<Release>? GetPreorderForCurrentDay(DateTime now)
    {
        var today = now.Date;
        if (!PlayerPrefsWrapper.Exists(DailyUpdateStartDayKey))
        {
            if (!ApplicationData.IsNewUser) return null;
            PlayerPrefsExtensions.SetDate(DailyUpdateStartDayKey, today);
        }

        var start = PlayerPrefsExtensions.GetDate(DailyUpdateStartDayKey, today);
        var days = Math.Floor((today - start).TotalDays);
        // A clock set back gives no schedule rather than a negative day.
        if (days <= 0) return null;
        var n = (int)Math.Min(days, int.MaxValue);

        var text = FirebaseRemote.Instance.GetValueString(RemoteConfigs.daily_update);
        if (string.IsNullOrEmpty(text) || ReadSchedule(text) is not { } byDay) return null;

        var releases = new List<Release>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (day, keys) in byDay.Where(d => d.Key <= n).OrderByDescending(d => d.Key))
        {
            var date = start.AddDays(day);
            foreach (var key in keys)
            {
                // A key listed on several days comes out on the latest of them.
                if (seen.Add(key)) releases.Add(new Release(key, date));
            }
        }
        return releases;
    }

    /// <summary>
    /// The day members of a daily_update text: names that are a day number in plain decimal
    /// digits, each with its keys. None when the text is not an object whose every member is an
    /// array of texts.
    /// </summary>
    private static Dictionary<int, List<string>>? ReadSchedule(string text)
    {
        if (!LenientJson.TryParseObject(text, out var root)) return null;
        var byDay = new Dictionary<int, List<string>>();
        foreach (var member in root.Properties())
        {
            if (member.Value is not JArray array) return null;
            var keys = new List<string>(array.Count);
            foreach (var item in array)
            {
                if (item.Type != JTokenType.String) return null;
                keys.Add((string)item!);
            }
            if (int.TryParse(member.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var day)
                && day.ToString(CultureInfo.InvariantCulture) == member.Name)
                byDay[day] = keys;
        }
        return byDay;
    }

    /// <summary>
    /// Puts the picture order, as one block, in front of the first display picture older than
    /// the insertion place. Keys the catalogue lacks stand in the block as placeholders that hold
    /// only the key.
    /// </summary>
    private void InsertPictureOrderImages()
    {
        var place = InsertPlace();
        var index = -1;
        for (var i = 0; i < ImageInfosList.Count; i++)
        {
            if (ImageInfosList[i].Date < place)
            {
                index = i;
                break;
            }
        }

        foreach (var picture in ImageInfosList)
        {
            if (picture.NewImage && picture.Date < place) picture.NewImage = false;
        }

        var order = GetPreOrderList();
        if (index < 0)
        {
            // Nothing is older than the insertion place: the block closes the list, in its own
            // order. Its pictures leave their places first so that the end does not move under it.
            foreach (var key in order)
            {
                if (ImageInfos.TryGetValue(key, out var picture)) ImageInfosList.Remove(picture);
            }
            index = ImageInfosList.Count;
        }

        for (var i = order.Count - 1; i >= 0; i--)
        {
            var key = order[i];
            if (!ImageInfos.TryGetValue(key, out var picture))
            {
                // The key comes from remote configuration and a placeholder's key goes into file
                // and server paths like a catalogue key.
                if (!CatalogueKey.IsSafe(key))
                {
                    Log.Warning($"[library] picture order key {CatalogueKey.Show(key)} left out: not a usable picture key");
                    continue;
                }
                picture = new ImageInfo { Key = key };
                ImageInfos[key] = picture;
            }
            // The index stays the one found before the block moved: taking a block picture from
            // in front of it shifts the place by one, so such a block comes apart.
            ImageInfosList.Remove(picture);
            ImageInfosList.Insert(index, picture);
        }
    }

    private static long InsertPlace() =>
        long.TryParse(ApplicationData.DailyUpdateInsertPlace, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var place)
            ? place
            : WallClock.Now.TimestampMilliseconds();

    private static string LocalMilliseconds(DateTime time) =>
        time.TimestampMilliseconds().ToString(CultureInfo.InvariantCulture);
}
