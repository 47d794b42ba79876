using Data;
using Newtonsoft.Json;

/// <summary>The books of the catalogue by book key, in document order.</summary>
/// <remarks>Member order and kind are the stored layout: the version property, then the content field.</remarks>
[Serializable]
[JsonObject(MemberSerialization.OptIn)]
public class BooksInfo : IVersionedData
{
    public long Version { get; set; }

    [JsonProperty("books")]
    [JsonConverter(typeof(RecordMapJsonConverter<BookInfo>))]
    public Dictionary<string, BookInfo> Books = new();

    /// <summary>{"books": {book key: book}}.</summary>
    public bool Parse(string json)
    {
        var read = CatalogueJson.ReadObjectDocument<BooksInfo>(json);
        if (read == null) return false;
        Books = read.Books ?? new Dictionary<string, BookInfo>();
        return true;
    }
}
