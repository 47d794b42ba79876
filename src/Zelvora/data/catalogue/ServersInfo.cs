using Newtonsoft.Json;

namespace Data;

/// <summary>The base addresses of the content servers, in the order they are tried.</summary>
/// <remarks>Member order and kind are the stored layout: the version property, then the content field.</remarks>
[Serializable]
[JsonObject(MemberSerialization.OptIn)]
public class ServersInfo : IVersionedData
{
    public long Version { get; set; }

    [JsonProperty("servers")]
    [JsonConverter(typeof(TextListJsonConverter))]
    public List<string> Servers = new();

    /// <summary>{"servers": [address, ...]}.</summary>
    public bool Parse(string json)
    {
        var read = CatalogueJson.ReadObjectDocument<ServersInfo>(json);
        if (read == null) return false;
        Servers = read.Servers ?? new List<string>();
        return true;
    }
}
