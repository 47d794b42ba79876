using Newtonsoft.Json;

/// <summary>
/// One reward stage of an event, and at the same time the bonus picture the stage may give: its
/// picture members describe that picture.
/// </summary>
[Serializable]
[JsonObject(MemberSerialization.OptIn, ItemConverterType = typeof(LenientValueJsonConverter))]
public class EventStageRewardInfo : ImageInfo
{
    /// <summary>What a stage gives; the member names are the texts sent to analytics.</summary>
    public enum StageRewardType
    {
        HorizontalTool = 0,
        VerticalTool = 1,
        BonusImage = 2,
    }

    /// <summary>Number of the event's finished pictures at which the stage is reached.</summary>
    [JsonProperty("levels")]
    public int Stage { get; set; }

    /// <summary>Uses of the horizontal placement tool given.</summary>
    [JsonProperty("item0")]
    public int Item0 { get; set; }

    /// <summary>Uses of the vertical placement tool given.</summary>
    [JsonProperty("item1")]
    public int Item1 { get; set; }

    /// <summary>Carried and stored; nothing reads it.</summary>
    [JsonProperty("item2")]
    public int Item2 { get; set; }

    public override bool FromBonus => true;

    public StageRewardType RewardType =>
        Item0 > 0 ? StageRewardType.HorizontalTool
        : Item1 <= 0 ? StageRewardType.BonusImage
        : StageRewardType.VerticalTool;

    /// <summary>
    /// A vertical count of 0 or 1 still gives one tool, and a stage without tool counts gives its
    /// own picture once.
    /// </summary>
    public int RewardCount =>
        Item0 > 0 ? Item0
        : Item1 > 1 ? Item1
        : 1;
}
