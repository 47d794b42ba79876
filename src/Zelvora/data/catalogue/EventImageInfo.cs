using Newtonsoft.Json;

/// <summary>A picture of a time-limited event.</summary>
[Serializable]
[JsonObject(MemberSerialization.OptIn, ItemConverterType = typeof(LenientValueJsonConverter))]
public class EventImageInfo : ImageInfo
{
    public override bool FromEvent => true;
}
