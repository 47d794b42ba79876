using Newtonsoft.Json;

namespace Data;

/// <summary>The freshness stamp of one data set: a cached copy older than it is fetched again.</summary>
/// <remarks>Member order and kind are the stored layout: the version property, then the content field.</remarks>
[Serializable]
[JsonObject(MemberSerialization.OptIn, ItemConverterType = typeof(LenientValueJsonConverter))]
public class MetaInfo : IVersionedData
{
    public long Version { get; set; }

    /// <summary>Unix milliseconds of the data set's last change.</summary>
    [JsonProperty("lastupdate")]
    public long Timestamp;

    /// <summary>{"lastupdate": milliseconds}. The stamp is also the document's version (0 when missing or unreadable).</summary>
    public bool Parse(string json)
    {
        var read = CatalogueJson.ReadObjectDocument<MetaInfo>(json);
        if (read == null) return false;
        Timestamp = read.Timestamp;
        Version = read.Timestamp;
        return true;
    }
}
