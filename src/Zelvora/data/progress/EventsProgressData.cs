/// <summary>The progress store of the pictures of time-limited events.</summary>
[Serializable]
public class EventsProgressData : ProgressStore<EventImageInfo>
{
    /// <summary>
    /// Takes the pictures of every event, in document and event order (a later event's picture
    /// replaces an earlier one with the same key), then scans the progress folder.
    /// </summary>
    public void UpdateEvents(EventsInfo eventsInfo)
    {
        ArgumentNullException.ThrowIfNull(eventsInfo);
        ImageInfos.Clear();
        foreach (var gameEvent in EventsOf(eventsInfo))
        {
            foreach (var picture in PicturesOf(gameEvent))
            {
                if (picture.Key != null) ImageInfos[picture.Key] = picture;
            }
        }
        ScanProgressFolder();
    }

    /// <summary>The event with the record of each of its pictures, loaded one after another.</summary>
    public async Task<EventProgressData> GetEventProgressData(EventInfo eventInfo)
    {
        ArgumentNullException.ThrowIfNull(eventInfo);
        var records = new List<ImageProgressData>();
        foreach (var picture in PicturesOf(eventInfo))
        {
            // A picture the store no longer knows (an older document's event) counts as not started.
            var record = picture.Key == null ? null : await LoadImageProgressData(picture.Key);
            records.Add(record ?? new ImageProgressData(picture.Key ?? ""));
        }
        return new EventProgressData(eventInfo, records);
    }

    private static IEnumerable<EventInfo> EventsOf(EventsInfo events) =>
        (events.Events ?? new Dictionary<string, EventInfo>()).Values.Where(e => e != null);

    private static IEnumerable<EventImageInfo> PicturesOf(EventInfo gameEvent) =>
        (gameEvent.Images ?? new Dictionary<string, EventImageInfo>()).Values.Where(p => p != null);
}
