/*
 * Ties a family of C# classes to the class names recorded in stored binary streams and offers a
 * ready codec over that map. A test loads a fixture's bytes with Load and gives them to Codec, or
 * builds another codec from NewMap when it needs a different library name or extra types. A
 * member's stored name follows its declaration: a field goes under its own name, an auto-property
 * under its backing field. Turning one into the other, or renaming either, therefore breaks the
 * match with the streams unless an attribute supplies the stored name.
 */
using Zelvora.Engine.Serialization;

namespace Zelvora.Engine.Tests.Serialization.Fixtures;

// Small stand-ins for the stored classes, field for field as the reference streams in
// Fixtures/*.bin were written (tools/NrbfFixtureGen), registered under the names those streams
// record. The C# names differ on purpose: only the registered names may matter.

public sealed class ProgressStore
{
    public Dictionary<string, ProgressRecord?>? ImageProgressDatas;
}

public sealed class ProgressRecord
{
    public string? Key { get; set; }
    public bool[,]? Progress { get; set; }
    public byte[]? Preview { get; set; }
    public bool Started { get; set; }
    public bool Finished { get; set; }
    public float LevelTime { get; set; }
    public DateTime DateChange { get; set; }
    public float PartTime { get; set; }
    public float[]? NumberTime { get; set; }
    public bool Opened { get; set; }
    /// <summary>
    /// Older saves lack this member and the zone map below; both then stay null.
    /// </summary>
    public Stamps? _stampsAmount { get; set; }
    public Dictionary<int, Zone>? _allZoneStamps { get; set; }
    public bool WasFinished { get; set; }
    [NonSerialized] public Action? Listener;
}

public sealed class Stamps
{
    public int amount1x1;
    public int amount1x3;
    public int amount3x1;
    public int stampChangeCount;
}

public sealed class Zone
{
    public Stamps? stamps { get; set; }
    public Dictionary<int, Stamps>? numberStamps { get; set; }
    public Dictionary<int, Stamps>? numberTempStamps { get; set; }
}

/// <summary>
/// Only the number is stored, as an Int32 called value__, so members may be renamed but not
/// renumbered.
/// </summary>
public enum Difficulty { supereasy = 0, easy = 1, midi = 2, hard = 3 }

public class Picture
{
    public string? Key { get; set; }
    public string? OriginKey { get; set; }
    public Difficulty Complexity { get; set; }
    public long Modified { get; set; }
    public long Date { get; set; }
    public bool NewImage { get; set; }
    public int CollectionId { get; set; }
    public bool UserCreated { get; set; }
    public bool daily;
    public string? dailyDate;
    public string? PreviewSubUrl;
    public bool Hidden;
    public bool IsGoodPreviewLoaded;
}

/// <summary>
/// Adds no members, yet has its own registered name, so such a record reads back as this type and
/// not as plain Picture.
/// </summary>
public sealed class BonusPicture : Picture
{
}

public sealed class BookPicture : Picture
{
    /// <summary>
    /// Takes no part in the stream, so a picture read back has 0 here.
    /// </summary>
    [NonSerialized] public int ImagesToOpen;
}

public sealed class StageReward : Picture
{
    public int Stage { get; set; }
    public int Item0 { get; set; }
    public int Item1 { get; set; }
    public int Item2 { get; set; }
}

public sealed class Book
{
    public string? Key { get; set; }
    public string? priority;
    public string? startDate;
    public bool NewBook { get; set; }
    public Dictionary<string, Dictionary<string, string>>? Localization = new();
    public Dictionary<string, BookPicture>? Images = new();
}

public sealed class Books
{
    public long Version { get; set; }
    /// <summary>
    /// C# does not let a member share its class's name, so the attribute supplies the stored one.
    /// </summary>
    [NrbfMember("Books")] public Dictionary<string, Book>? Books_ = new();
}

public sealed class Library
{
    public long Version { get; set; }
    public List<Picture?>? Images = new();
    public Books? Books;
}

public sealed class Servers
{
    public long Version { get; set; }
    [NrbfMember("Servers")] public List<string?>? Servers_ = new();
}

public static class FixtureTypes
{
    /// <summary>The library name the reference streams record for their classes.</summary>
    public const string Library = "Zelvora, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The names the reference streams record.</summary>
    public static NrbfTypeMap NewMap(string library = Library) => new NrbfTypeMap(library)
        .Register<ProgressStore>("LibraryProgressData")
        .Register<ProgressRecord>("ImageProgressData")
        .Register<Stamps>("StampsAmount")
        .Register<Zone>("ZoneStamps")
        .Register<Difficulty>("ImageComplexity")
        .Register<Picture>("ImageInfo")
        .Register<BonusPicture>("BonusImageInfo")
        .Register<BookPicture>("BookImageInfo")
        .Register<StageReward>("EventStageRewardInfo")
        .Register<Book>("BookInfo")
        .Register<Books>("BooksInfo")
        .Register<Library>("LibraryInfo")
        .Register<Servers>("Data.ServersInfo");

    /// <summary>
    /// Shared by several test classes, and used from many threads at once by one of them.
    /// </summary>
    public static readonly NrbfCodec Codec = new(NewMap());

    /// <summary>
    /// Reads from the test output folder, so the fixtures have to be copied there. Each call
    /// returns a fresh array that the caller may change.
    /// </summary>
    public static byte[] Load(string name) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Serialization", "Fixtures", name));
}
