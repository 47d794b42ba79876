using Newtonsoft.Json;

/// <summary>A picture of a book.</summary>
[Serializable]
[JsonObject(MemberSerialization.OptIn, ItemConverterType = typeof(LenientValueJsonConverter))]
public class BookImageInfo : ImageInfo
{
    /// <summary>
    /// How many more pictures of the book the player must finish before this one opens; the book
    /// window fills it in and a value above 0 shows the picture locked. Never stored.
    /// </summary>
    [NonSerialized]
    public int ImagesToOpen;

    public override bool FromBook => true;
}
