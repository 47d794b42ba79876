// The classes and graphs of the reference streams, shared by the .NET and the Mono generator
// (kept to the language level that the Mono compiler reads).
using System;
using System.Collections.Generic;

/// <summary>
/// Builds the object graphs that both generators serialize. The formatter stores type names, field
/// names and base classes, so renaming, retyping or moving a member of the classes below changes
/// the streams.
/// </summary>
public static class Fixtures
{
    /// <summary>
    /// Covers a record in each state: p1 half done with nearly every member filled, p2 finished, p3
    /// as the constructor leaves it, and p4 a key whose value is null.
    /// </summary>
    public static object LegacyProgress()
    {
        // The values are picked to show reading errors: the array has unequal sides, 250 does not
        // fit a signed byte, and 1234 extra ticks are 0.1234 ms, which rounding to milliseconds
        // would lose.
        var inProgress = new ImageProgressData("p1")
        {
            Progress = new bool[3, 2], Preview = new byte[] { 1, 2, 3, 250 }, Started = true, LevelTime = 12.5f,
            DateChange = new DateTime(2021, 3, 4, 5, 6, 7, DateTimeKind.Local).AddTicks(1234),
            PartTime = 1.25f, NumberTime = new[] { 0f, 2.5f, 3.75f }, Opened = true,
            _stampsAmount = new StampsAmount { amount1x1 = 7, amount1x3 = 2, amount3x1 = 1, stampChangeCount = 4 },
        };
        // Rectangular arrays are stored row by row, so with two columns these flags are items
        // 0*2+1 = 1 and 2*2+0 = 4 of the six. Swapped dimensions would move them.
        inProgress.Progress[0, 1] = true;
        inProgress.Progress[2, 0] = true;
        var zone = new ZoneStamps { stamps = new StampsAmount { amount1x1 = 3 } };
        // Key 5 goes in before key 2, so the entries are not in sorted order. numberTempStamps
        // stays null, and zone 4 below has no dictionaries at all.
        zone.numberStamps = new Dictionary<int, StampsAmount> { [5] = new StampsAmount { amount1x3 = 9 }, [2] = new StampsAmount { amount3x1 = 1 } };
        inProgress._allZoneStamps = new Dictionary<int, ZoneStamps> { [0] = zone, [4] = new ZoneStamps { stamps = new StampsAmount() } };
        // Finished, yet without a Progress array: a reader has to accept null there.
        var finished = new ImageProgressData("p2") { Started = true, Finished = true, WasFinished = true, DateChange = new DateTime(2020, 1, 1) };
        var fresh = new ImageProgressData("p3");
        return new LibraryProgressData
        {
            ImageProgressDatas = new Dictionary<string, ImageProgressData> { ["p1"] = inProgress, ["p2"] = finished, ["p3"] = fresh, ["p4"] = null },
        };
    }

    /// <summary>
    /// The same kind of save in the older record shape, which lacks Opened, WasFinished and the
    /// stamp members. It is meant to be written with the OldNames binder, which gives the classes
    /// their current names in the stream.
    /// </summary>
    public static object LegacyProgressOld()
    {
        var record = new OldImageProgressData("old") { Progress = new bool[2, 2], Started = true, LevelTime = 3f, DateChange = new DateTime(2019, 5, 6) };
        record.Progress[1, 1] = true;
        // Unlike p2 in LegacyProgress, this finished record keeps its Progress array.
        var done = new OldImageProgressData("old-done") { Progress = new bool[1, 1], Started = true, Finished = true, DateChange = new DateTime(2019, 4, 1) };
        done.Progress[0, 0] = true;
        var fresh = new OldImageProgressData("old-new");
        return new OldLibraryProgressData
        {
            ImageProgressDatas = new Dictionary<string, OldImageProgressData> { ["old"] = record, ["old-done"] = done, ["old-new"] = fresh },
        };
    }

    /// <summary>
    /// Exercises shared references, subclasses in a list of the base type, null items and nested
    /// dictionaries in one graph.
    /// </summary>
    public static object Catalogue()
    {
        var shared = new ImageInfo { Key = "k1", Complexity = ImageComplexity.hard, Modified = 1600000000000, daily = true, dailyDate = "2024-01-02" };
        var library = new LibraryInfo { Version = 42 };
        library.Images.Add(shared);
        library.Images.Add(new BonusImageInfo { Key = "bonus", OriginKey = null, Complexity = ImageComplexity.midi, Hidden = true });
        library.Images.Add(new EventStageRewardInfo { Key = "stage", Stage = 3, Item0 = 1, Item2 = 5, Complexity = ImageComplexity.easy });
        // The same instance as the first item. The stream holds it once and refers back to it
        // here, so a reader should return one object twice and not two equal ones.
        library.Images.Add(shared);
        library.Images.Add(null);
        var book = new BookInfo { Key = "b1", priority = "1", startDate = "2023-05-01" };
        book.Localization["en"] = new Dictionary<string, string> { ["title"] = "Birds" };
        book.Localization["ru"] = new Dictionary<string, string> { ["title"] = "Ptitsy", ["empty"] = "" };
        // ImagesToOpen is left out of the stream, so this 3 comes back as 0. Key z is added before
        // a, again out of sorted order.
        book.Images["z"] = new BookImageInfo { Key = "z", ImagesToOpen = 3 };
        book.Images["a"] = new BookImageInfo { Key = "a" };
        library.Books = new BooksInfo { Version = 7 };
        library.Books.Books["b1"] = book;
        library.Books.Books["b0"] = new BookInfo { Key = "b0" };
        return library;
    }

    /// <summary>
    /// ServersInfo lives in the Data namespace, so its stored type name carries that prefix, unlike
    /// the other classes here.
    /// </summary>
    public static object Servers() { return new Data.ServersInfo { Version = 0, Servers = new List<string> { "https://a.example/", "https://b.example/" } }; }
}

[Serializable]
public class LibraryProgressData
{
    public Dictionary<string, ImageProgressData> ImageProgressDatas;
}

[Serializable]
public class ImageProgressData
{
    /// <summary>
    /// Only the fixtures call this; the formatter rebuilds objects without running a constructor.
    /// </summary>
    public ImageProgressData(string key) { Key = key; }
    public string Key { get; set; }
    public bool[,] Progress { get; set; }
    public byte[] Preview { get; set; }
    public bool Started { get; set; }
    public bool Finished { get; set; }
    public float LevelTime { get; set; }
    public DateTime DateChange { get; set; }
    public float PartTime { get; set; }
    public float[] NumberTime { get; set; }
    public bool Opened { get; set; }
    /// <summary>
    /// An auto-property is stored under its compiler-made backing field name, built from the
    /// property name with the underscore kept.
    /// </summary>
    public StampsAmount _stampsAmount { get; set; }
    public Dictionary<int, ZoneStamps> _allZoneStamps { get; set; }
    public bool WasFinished { get; set; }
    /// <summary>
    /// A delegate would drag its target into the stream, so the field is kept out of it.
    /// </summary>
    [NonSerialized] private Action _listener = null;
}

[Serializable]
public class OldLibraryProgressData
{
    public Dictionary<string, OldImageProgressData> ImageProgressDatas;
}

/// <summary>
/// Member names and types must match those of ImageProgressData, because the stream presents this
/// class under that name with the newer members missing.
/// </summary>
[Serializable]
public class OldImageProgressData
{
    public OldImageProgressData(string key) { Key = key; }
    public string Key { get; set; }
    public bool[,] Progress { get; set; }
    public byte[] Preview { get; set; }
    public bool Started { get; set; }
    public bool Finished { get; set; }
    public float LevelTime { get; set; }
    public DateTime DateChange { get; set; }
    public float PartTime { get; set; }
    public float[] NumberTime { get; set; }
}

/// <summary>
/// Public fields are stored under their plain names, unlike the auto-properties of the record
/// classes.
/// </summary>
[Serializable]
public class StampsAmount
{
    public int amount1x1;
    public int amount1x3;
    public int amount3x1;
    public int stampChangeCount;
}

[Serializable]
public class ZoneStamps
{
    public StampsAmount stamps { get; set; }
    public Dictionary<int, StampsAmount> numberStamps { get; set; }
    public Dictionary<int, StampsAmount> numberTempStamps { get; set; }
}

/// <summary>
/// The stream keeps the number and not the name, so the explicit values must stay fixed.
/// </summary>
public enum ImageComplexity { supereasy = 0, easy = 1, midi = 2, hard = 3 }

[Serializable]
public class ImageInfo
{
    public string Key { get; set; }
    public string OriginKey { get; set; }
    public ImageComplexity Complexity { get; set; }
    public long Modified { get; set; }
    public long Date { get; set; }
    public bool NewImage { get; set; }
    public int CollectionId { get; set; }
    public bool UserCreated { get; set; }
    public bool daily;
    public string dailyDate;
    public string PreviewSubUrl;
    public bool Hidden;
    public bool IsGoodPreviewLoaded;
}

/// <summary>
/// Adds no members, so only the stored type name tells it from ImageInfo.
/// </summary>
[Serializable] public class BonusImageInfo : ImageInfo { }

[Serializable]
public class BookImageInfo : ImageInfo
{
    [NonSerialized] public int ImagesToOpen;
}

/// <summary>
/// In a subclass the private backing fields inherited from ImageInfo are stored with the base class
/// name in front, while its public fields keep plain names.
/// </summary>
[Serializable]
public class EventStageRewardInfo : ImageInfo
{
    public int Stage { get; set; }
    public int Item0 { get; set; }
    public int Item1 { get; set; }
    public int Item2 { get; set; }
}

[Serializable]
public class BookInfo
{
    public string Key { get; set; }
    public string priority;
    public string startDate;
    public bool NewBook { get; set; }
    public Dictionary<string, Dictionary<string, string>> Localization = new Dictionary<string, Dictionary<string, string>>();
    public Dictionary<string, BookImageInfo> Images = new Dictionary<string, BookImageInfo>();
}

[Serializable]
public class BooksInfo
{
    public long Version { get; set; }
    public Dictionary<string, BookInfo> Books = new Dictionary<string, BookInfo>();
}

[Serializable]
public class LibraryInfo
{
    public long Version { get; set; }
    public List<ImageInfo> Images = new List<ImageInfo>();
    public BooksInfo Books;
}

namespace Data
{
    [Serializable]
    public class ServersInfo
    {
        public long Version { get; set; }
        public List<string> Servers = new List<string>();
    }
}
