using Newtonsoft.Json;

/// <summary>A time-limited event with its pictures and reward stages.</summary>
/// <remarks>Member order and kind are the stored layout (see <see cref="ImageInfo"/>).</remarks>
[Serializable]
[JsonObject(MemberSerialization.OptIn, ItemConverterType = typeof(LenientValueJsonConverter))]
public class EventInfo : iInfoForDynamicLibrary
{
    [JsonProperty("key")]
    public string? Key { get; set; }

    /// <summary>Sent to analytics, and the title when no localised one exists.</summary>
    [JsonProperty("name")]
    public string? Name { get; set; }

    /// <summary>Carried as received (servers send it as text or as a number).</summary>
    [JsonProperty("priority")]
    public string? priority;

    /// <summary>Unix milliseconds of the start.</summary>
    [JsonProperty("date_start")]
    public long startTimestamp;

    /// <summary>Unix milliseconds of the end.</summary>
    [JsonProperty("date_finish")]
    public long endTimestamp;

    /// <summary>Content-server sub-path of the first header image.</summary>
    [JsonProperty("image1")]
    public string? Image1Url;

    [JsonProperty("image2")]
    public string? Image2Url;

    /// <summary>The events screens have reported the start of the event.</summary>
    public bool Opened { get; set; }

    /// <summary>The library tabs have reported the end of the event.</summary>
    public bool Closed { get; set; }

    [JsonProperty("localization")]
    [JsonConverter(typeof(LocalizedTextMapJsonConverter))]
    public Dictionary<string, Dictionary<string, string>> Localization = new();

    /// <summary>The event's pictures by key, in event order (the document's order).</summary>
    [JsonProperty("images")]
    [JsonConverter(typeof(RecordMapJsonConverter<EventImageInfo>))]
    public Dictionary<string, EventImageInfo> Images = new();

    /// <summary>The reward stages by stage key.</summary>
    [JsonProperty("levels")]
    [JsonConverter(typeof(RecordMapJsonConverter<EventStageRewardInfo>))]
    public Dictionary<string, EventStageRewardInfo> Rewards = new();

    public DateTime StartDateTime => CatalogueDates.FromUnixMilliseconds(startTimestamp);

    public DateTime EndDateTime => CatalogueDates.FromUnixMilliseconds(endTimestamp);

    /// <summary>Whether the device's local clock is inside the event's window.</summary>
    public bool IsActive => IsActiveAt(Tools.WallClock.Now);

    /// <summary>Start inclusive, end exclusive; both sides are local wall-clock times.</summary>
    public bool IsActiveAt(DateTime localNow) => localNow >= StartDateTime && localNow < EndDateTime;

    public string? Title => CatalogueText.Lookup(Localization, "key_title", Name);
}
