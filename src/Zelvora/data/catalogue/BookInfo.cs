using Newtonsoft.Json;

/// <summary>A book: a series of pictures that open as the player finishes them.</summary>
/// <remarks>Member order and kind are the stored layout (see <see cref="ImageInfo"/>).</remarks>
[Serializable]
[JsonObject(MemberSerialization.OptIn, ItemConverterType = typeof(LenientValueJsonConverter))]
public class BookInfo : iInfoForDynamicLibrary
{
    [JsonProperty("key")]
    public string? Key { get; set; }

    /// <summary>Carried as received (servers send it as text or as a number).</summary>
    [JsonProperty("priority")]
    public string? priority;

    /// <summary>Date text from which the book is offered.</summary>
    [JsonProperty("startDate")]
    public string? startDate;

    /// <summary>The book was not in the previously cached books document.</summary>
    public bool NewBook { get; set; }

    [JsonProperty("localization")]
    [JsonConverter(typeof(LocalizedTextMapJsonConverter))]
    public Dictionary<string, Dictionary<string, string>> Localization = new();

    /// <summary>The book's pictures by key, in book order (the document's order).</summary>
    [JsonProperty("images")]
    [JsonConverter(typeof(RecordMapJsonConverter<BookImageInfo>))]
    public Dictionary<string, BookImageInfo> Images = new();

    public DateTime StartDate => CatalogueDates.FromText(startDate);

    public string? Title => CatalogueText.Lookup(Localization, "title", Key);
}
