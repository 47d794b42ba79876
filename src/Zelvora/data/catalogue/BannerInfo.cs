using Newtonsoft.Json;

/// <summary>One promo banner of the carousel.</summary>
/// <remarks>Member order and kind are the stored layout (see <see cref="ImageInfo"/>): all ten are properties.</remarks>
[Serializable]
[JsonObject(MemberSerialization.OptIn, ItemConverterType = typeof(LenientValueJsonConverter))]
public class BannerInfo
{
    [JsonProperty("key")]
    public string? Key { get; set; }

    [JsonProperty("name")]
    public string? Name { get; set; }

    /// <summary>Reported to analytics when the banner is tapped.</summary>
    [JsonProperty("event_id")]
    public string? EventId { get; set; }

    /// <summary>The link a bonus banner opens.</summary>
    [JsonProperty("linkTo")]
    public string? LinkTo { get; set; }

    /// <summary>Place in the carousel; a negative one goes to the front.</summary>
    [JsonProperty("priority")]
    public short Priority { get; set; }

    /// <summary>No map at all until a document gives one.</summary>
    [JsonProperty("localization")]
    [JsonConverter(typeof(LocalizedTextMapJsonConverter))]
    public Dictionary<string, Dictionary<string, string>>? Localization { get; set; }

    /// <summary>Content-bundle sub-path of iOS builds; this build never reads it.</summary>
    [JsonProperty("ios")]
    public string? IosBanner { get; set; }

    [JsonProperty("android")]
    public string? AndroidBanner { get; set; }

    [JsonProperty("startShowTime")]
    public string? StartShowTimeStr { get; set; }

    [JsonProperty("endShowTime")]
    public string? EndShowTimeStr { get; set; }

    /// <summary>The content-bundle sub-path the content source fetches.</summary>
    public string? BannerUrl => AndroidBanner;

    /// <summary>A missing or bad start text keeps the banner from ever showing.</summary>
    public DateTime StartShowDate => CatalogueDates.FromText(StartShowTimeStr);

    /// <summary>A missing or bad end text shows the banner without end.</summary>
    public DateTime EndShowDate => CatalogueDates.FromText(EndShowTimeStr);

    public string GetText(string key) => CatalogueText.Lookup(Localization, key, key)!;

    public string TitleText => GetText("title");

    public string DescriptionText => GetText("text");

    public string ButtonText => GetText("button");
}
