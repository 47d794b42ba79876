namespace Tools.IO;

/// <summary>A record that writes and reads itself as a little-endian binary record file.</summary>
public interface IBinaryFormatData
{
    /// <summary>The version byte the record starts with (0 for every record of this app).</summary>
    byte version { get; }

    void Save(BinaryWriter writer);

    void Load(BinaryReader reader);
}
