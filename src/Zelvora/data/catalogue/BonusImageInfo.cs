using Newtonsoft.Json;

/// <summary>A bonus picture granted by a link.</summary>
[Serializable]
[JsonObject(MemberSerialization.OptIn, ItemConverterType = typeof(LenientValueJsonConverter))]
public class BonusImageInfo : ImageInfo
{
    public override bool FromBonus => true;
}
