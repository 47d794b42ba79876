using Newtonsoft.Json;

namespace Data;

/// <summary>The page index of the picture library: which pages exist and when each last changed.</summary>
/// <remarks>Member order and kind are the stored layout: the version property, then the content field.</remarks>
[Serializable]
public class LibraryPagesInfo : IVersionedData
{
    public long Version { get; set; }

    /// <summary>Page entries by page key, in document order.</summary>
    public Dictionary<string, LibraryPageInfo> Pages = new();

    /// <summary>The whole document is an object {page key: page entry}.</summary>
    public bool Parse(string json)
    {
        var pages = CatalogueJson.ReadRecordMapDocument<LibraryPageInfo>(json);
        if (pages == null) return false;
        Pages = pages;
        return true;
    }
}

/// <summary>One entry of the page index.</summary>
/// <remarks>The three fields are the stored layout, in this order.</remarks>
[Serializable]
[JsonObject(MemberSerialization.OptIn, ItemConverterType = typeof(LenientValueJsonConverter))]
public class LibraryPageInfo
{
    /// <summary>Number of the page; its server path and cache file name are made from it.</summary>
    [JsonProperty("page")]
    public int PageIndex;

    /// <summary>Unix milliseconds of the page's last change; a page whose stamp grew is fetched again.</summary>
    [JsonProperty("modified")]
    public long Timestamp;

    /// <summary>Pictures on the page, as the index states it.</summary>
    [JsonProperty("items")]
    public int ItemsCount;
}

/// <summary>The pictures of one library page, in document order.</summary>
/// <remarks>Member order and kind are the stored layout: the version property, then the content field.</remarks>
[Serializable]
public class LibraryPageImageList : IVersionedData
{
    public long Version { get; set; }

    public List<ImageInfo> Items = new();

    /// <summary>The whole document is an array of pictures.</summary>
    public bool Parse(string json)
    {
        var items = CatalogueJson.ReadImageList(json);
        if (items == null) return false;
        Items = items;
        return true;
    }
}
