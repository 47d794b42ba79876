using Newtonsoft.Json;

/// <summary>
/// One picture of the catalogue. Records are compared by identity: between two catalogue refreshes a
/// picture is one object, and the progress stores find it both by key and by reference.
/// </summary>
/// <remarks>
/// Member order and kind (auto-property or field) are the stored object-graph layout: properties are
/// stored as their backing fields, fields under their own names. Do not reorder, and do not turn a
/// field into a property or back.
/// </remarks>
[Serializable]
[JsonObject(MemberSerialization.OptIn, ItemConverterType = typeof(LenientValueJsonConverter))]
public class ImageInfo : iInfoForDynamicLibrary
{
    [JsonProperty("key")]
    public virtual string? Key { get; set; }

    /// <summary>The server-side picture this one was derived from; carried as received.</summary>
    [JsonProperty("origin_key")]
    public string? OriginKey { get; set; }

    [JsonProperty("dif")]
    [JsonConverter(typeof(ImageComplexityJsonConverter))]
    public ImageComplexity Complexity { get; set; }

    /// <summary>Unix milliseconds of the last change on the server.</summary>
    [JsonProperty("modified")]
    public long Modified { get; set; }

    /// <summary>Unix milliseconds of the release.</summary>
    [JsonProperty("date")]
    public long Date { get; set; }

    public bool NewImage { get; set; }

    public int CollectionId { get; set; }

    [JsonProperty("user_created")]
    public bool UserCreated { get; set; }

    [JsonProperty("daily")]
    public bool daily;

    /// <summary>Calendar day of a daily picture, as a date text.</summary>
    [JsonProperty("dailydate")]
    public string? dailyDate;

    [JsonProperty("preview")]
    public string? PreviewSubUrl;

    [JsonProperty("hidden")]
    public bool Hidden;

    public bool IsGoodPreviewLoaded;

    public virtual bool FromBook => false;

    public virtual bool FromEvent => false;

    public virtual bool FromBonus => false;

    /// <summary>The category the analytics events report for this picture.</summary>
    public string AnalyticsType
    {
        get
        {
            if (UserCreated) return "camera";
            if (daily) return "daily";
            if (FromBook) return "book";
            if (FromEvent) return "event";
            if (FromBonus) return "bonus";
            return "regular";
        }
    }
}
