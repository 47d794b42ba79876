using Data;
using Newtonsoft.Json;

/// <summary>The promo banners by banner key, in document order.</summary>
/// <remarks>Member order and kind are the stored layout: the version property, then the content field.</remarks>
[Serializable]
[JsonObject(MemberSerialization.OptIn)]
public class BannersInfo : IVersionedData
{
    public long Version { get; set; }

    [JsonProperty("banners")]
    [JsonConverter(typeof(RecordMapJsonConverter<BannerInfo>))]
    public Dictionary<string, BannerInfo> Banners = new();

    /// <summary>{"banners": {banner key: banner}}.</summary>
    public bool Parse(string json)
    {
        var read = CatalogueJson.ReadObjectDocument<BannersInfo>(json);
        if (read == null) return false;
        Banners = read.Banners ?? new Dictionary<string, BannerInfo>();
        return true;
    }
}
