/*
 * Checks the object-graph form of a progress record, which is matched by member name rather than
 * by position. A filled record is serialized with NrbfCodec, its raw member names are inspected
 * with NrbfDecoder, and the same bytes are then deserialized into a copy. Renaming a property or
 * field of the record classes breaks the first half.
 */
using System.Formats.Nrbf;
using Zelvora.Engine.Serialization;

namespace Zelvora.Tests.Data.Progress;

/// <summary>Old saves hold progress records as object graphs; the record's members must keep the names those files carry.</summary>
public class ImageProgressDataObjectGraphTests
{
    private static readonly NrbfCodec Codec = new(new NrbfTypeMap()
        .Register<ImageProgressData>("ImageProgressData")
        .Register<StampsAmount>("StampsAmount")
        .Register<ZoneStamps>("ZoneStamps"));

    /// <summary>
    /// Auto-properties are stored under the name the C# compiler gives their backing field, such as
    /// &lt;Key&gt;k__BackingField.
    /// </summary>
    private static string Backing(string name) => $"<{name}>k__BackingField";

    [Fact]
    public void A_record_keeps_the_member_names_of_old_saves_and_leaves_the_listener_out()
    {
        var record = new ImageProgressData("old_pic") { Progress = new bool[2, 2], DateChange = new DateTime(2021, 3, 4), Opened = true };
        record.SetPixel(1, 0);
        record.InitNumTime(2);
        record.StampsAmount.IncrementStampChange();
        record.GetZoneStamps(5).GetNumberStamps(1).Increment(GameToolType.Single);
        // Set so that a listener field that got serialized would turn up in the member names.
        record.SetListener(() => { });

        var bytes = Codec.SerializeToBytes(record);

        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("ImageProgressData", root.TypeName.FullName);
        // The comparison is ordered, so moving a property's declaration can fail it too.
        Assert.Equal(new[]
        {
            "Key", "Progress", "Preview", "Started", "Finished", "LevelTime", "DateChange", "PartTime", "NumberTime", "Opened",
            "_stampsAmount", "_allZoneStamps", "WasFinished",
        }.Select(Backing), root.MemberNames);
        // These counters are plain fields, so their names carry no backing-field wrapping.
        var stamps = root.GetClassRecord(Backing("_stampsAmount"))!;
        Assert.Equal(new[] { "amount1x1", "amount1x3", "amount3x1", "stampChangeCount" }, stamps.MemberNames);

        var copy = Codec.Deserialize<ImageProgressData>(bytes);
        // Opened, and the tool changes below, survive here, unlike in the binary record file.
        Assert.Equal(("old_pic", true, false, true), (copy.Key, copy.Started, copy.Finished, copy.Opened));
        Assert.Equal(record.Progress, copy.Progress);
        Assert.Equal(record.DateChange, copy.DateChange);
        Assert.Equal(1, copy.StampsAmount.stampChangeCount);
        Assert.Equal(1, copy.GetZoneStamps(5).GetNumberStamps(1).amount1x1);
    }
}
