using Data;
using Newtonsoft.Json;

/// <summary>The time-limited events by event key, in document order.</summary>
/// <remarks>Member order and kind are the stored layout: the version property, then the content field.</remarks>
[Serializable]
[JsonObject(MemberSerialization.OptIn)]
public class EventsInfo : IVersionedData
{
    public long Version { get; set; }

    [JsonProperty("gameevents")]
    [JsonConverter(typeof(RecordMapJsonConverter<EventInfo>))]
    public Dictionary<string, EventInfo> Events = new();

    /// <summary>{"gameevents": {event key: event}}.</summary>
    public bool Parse(string json)
    {
        var read = CatalogueJson.ReadObjectDocument<EventsInfo>(json);
        if (read == null) return false;
        Events = read.Events ?? new Dictionary<string, EventInfo>();
        return true;
    }
}
