using Tools.IO;

/// <summary>Tool counters of one zone: its totals, and the counters per colour number.</summary>
/// <remarks>
/// The members are auto-properties because old saves store them as backing fields; keep their
/// names and order.
/// </remarks>
[Serializable]
public class ZoneStamps : IBinaryFormatData
{
    /// <summary>The zone's totals; present once the zone entry exists.</summary>
    public StampsAmount stamps { get; set; } = new();

    /// <summary>Counters per colour number, or none yet.</summary>
    public Dictionary<int, StampsAmount>? numberStamps { get; set; }

    /// <summary>Counters per colour number since the painting game last reported a change of number.</summary>
    public Dictionary<int, StampsAmount>? numberTempStamps { get; set; }

    /// <summary>Fewest bytes of one block in the record file: version, totals, two absent maps.</summary>
    internal const int MinBlockSize = 1 + StampsAmount.BlockSize + 1 + 1;

    public byte version => 0;

    public StampsAmount GetNumberStamps(int number) => GetOrCreate(numberStamps ??= new(), number);

    public StampsAmount GetNumberTempStamps(int number) => GetOrCreate(numberTempStamps ??= new(), number);

    private static StampsAmount GetOrCreate(Dictionary<int, StampsAmount> map, int number)
    {
        if (!map.TryGetValue(number, out var amount) || amount == null)
            map[number] = amount = new StampsAmount();
        return amount;
    }

    public void Write(BinaryWriter writer)
    {
        writer.Write(version);
        (stamps ?? new StampsAmount()).Write(writer);
        WriteMap(writer, numberStamps);
        WriteMap(writer, numberTempStamps);
    }

    public static ZoneStamps Read(BinaryReader reader)
    {
        var zone = new ZoneStamps();
        zone.Load(reader);
        return zone;
    }

    void IBinaryFormatData.Save(BinaryWriter writer) => Write(writer);

    public void Load(BinaryReader reader)
    {
        reader.ReadByte();
        stamps = StampsAmount.Read(reader);
        numberStamps = ReadMap(reader);
        numberTempStamps = ReadMap(reader);
    }

    private static void WriteMap(BinaryWriter writer, Dictionary<int, StampsAmount>? map)
    {
        writer.Write(map != null);
        if (map == null) return;
        writer.Write(map.Count);
        foreach (var (number, amount) in map)
        {
            writer.Write(number);
            (amount ?? new StampsAmount()).Write(writer);
        }
    }

    private static Dictionary<int, StampsAmount>? ReadMap(BinaryReader reader)
    {
        if (!reader.ReadBoolean()) return null;
        var count = RecordBytes.ReadCount(reader, sizeof(int) + StampsAmount.BlockSize, "colour number entries");
        var map = new Dictionary<int, StampsAmount>();
        for (var i = 0; i < count; i++)
        {
            var number = reader.ReadInt32();
            map[number] = StampsAmount.Read(reader);
        }
        return map;
    }
}
