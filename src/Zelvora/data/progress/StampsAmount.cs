using Tools.IO;

/// <summary>Counters of placement-tool use: stamps per tool kind, and the player's tool changes.</summary>
/// <remarks>The fields are the stored object-graph layout of old saves; keep their names and order.</remarks>
[Serializable]
public class StampsAmount : IBinaryFormatData
{
    /// <summary>Stamps with <see cref="GameToolType.Single"/>.</summary>
    public int amount1x1;

    /// <summary>Stamps with <see cref="GameToolType.TripleVerctical"/>: one cell wide, three tall.</summary>
    public int amount1x3;

    /// <summary>Stamps with <see cref="GameToolType.TripleHorizontal"/>: three cells wide, one tall.</summary>
    public int amount3x1;

    /// <summary>Tool changes by the player; kept in memory only, the record file does not hold it.</summary>
    public int stampChangeCount;

    /// <summary>Bytes of one block in the record file.</summary>
    internal const int BlockSize = 13;

    public byte version => 0;

    public void Increment(GameToolType tool)
    {
        switch (tool)
        {
            case GameToolType.Single: amount1x1++; break;
            case GameToolType.TripleHorizontal: amount3x1++; break;
            case GameToolType.TripleVerctical: amount1x3++; break;
        }
    }

    public void IncrementStampChange() => stampChangeCount++;

    public void Reset()
    {
        amount1x1 = 0;
        amount1x3 = 0;
        amount3x1 = 0;
        stampChangeCount = 0;
    }

    public void Write(BinaryWriter writer)
    {
        writer.Write(version);
        writer.Write(amount1x1);
        writer.Write(amount1x3);
        writer.Write(amount3x1);
    }

    public static StampsAmount Read(BinaryReader reader)
    {
        var amount = new StampsAmount();
        amount.Load(reader);
        return amount;
    }

    void IBinaryFormatData.Save(BinaryWriter writer) => Write(writer);

    public void Load(BinaryReader reader)
    {
        reader.ReadByte();
        amount1x1 = reader.ReadInt32();
        amount1x3 = reader.ReadInt32();
        amount3x1 = reader.ReadInt32();
        stampChangeCount = 0;
    }
}
