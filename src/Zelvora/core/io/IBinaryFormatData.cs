namespace Tools.IO;

/// <summary>A record of a binary record file that writes and reads itself.</summary>
public interface IBinaryFormatData
{
    /// <summary>The version byte the record starts with; readers read it back and ignore it.</summary>
    byte version { get; }

    void Save(BinaryWriter writer);

    void Load(BinaryReader reader);
}
