/*
 * Checks that streams written by old serializers decode into the present classes, and that a
 * decoded library store can be saved out as picture files. The tests call the codec directly,
 * without the facade or its startup. Fixtures exist in pairs, one from each old writer, and both
 * must give the same result.
 */
using System.Formats.Nrbf;
using Data;
using Zelvora.Engine.Serialization;

namespace Zelvora.Tests.Data.Progress;

/// <summary>Streams written by the old builds' serializers (shared with the codec's own tests).</summary>
[Collection("Engine")]
public sealed class LegacySaveTests : ProgressFolderFixture
{
    /// <summary>
    /// Ties the type names found in the streams to classes: the catalogue types first, then the
    /// four that make up a progress save. The names are part of the stored format, so renaming a
    /// class must not change these strings.
    /// </summary>
    private static readonly NrbfCodec Codec = new(CatalogueRecordTypes.Register(new NrbfTypeMap())
        .Register<LibraryProgressData>("LibraryProgressData")
        .Register<ImageProgressData>("ImageProgressData")
        .Register<StampsAmount>("StampsAmount")
        .Register<ZoneStamps>("ZoneStamps"));

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    [Theory]
    [InlineData("dotnet-legacy-progress.bin")]
    [InlineData("mono-legacy-progress.bin")]
    public void An_old_save_reads_into_the_library_store_and_saves_out_as_files(string fixture)
    {
        var store = Codec.Deserialize<LibraryProgressData>(Fixture(fixture));

        Assert.Equal(new[] { "p1", "p2", "p3", "p4" }, store.ImageProgressDatas.Keys);
        // ImageInfos is not part of the stored stream, yet it must come out as an empty
        // collection, not null.
        Assert.Empty(store.ImageInfos);
        Assert.True(store.dirty);

        Assert.Equal(0, Run(store.SaveAllProgressByFilesIfNoExists()));

        Assert.Equal(new[] { "p1.sfs" }, FilesOf("p1"));
        Assert.Equal(new[] { "p2.cfs" }, FilesOf("p2"));
        Assert.Empty(FilesOf("p3"));
        Assert.Empty(FilesOf("p4"));
        using var reader = new BinaryReader(File.OpenRead(FileOf("p1.sfs")));
        var p1 = ImageProgressData.Read(reader);
        Assert.Equal(store.ImageProgressDatas["p1"]!.Progress, p1.Progress);
    }

    [Fact]
    public void The_library_store_is_stored_as_its_record_cache_alone()
    {
        var store = new LibraryProgressData();
        // The other collections are filled on purpose; if they were empty, their absence from the
        // stream would prove less.
        store.ImageInfos["a"] = new ImageInfo { Key = "a" };
        store.ImageInfosInProgressList.Add(store.ImageInfos["a"]);
        store.ImageProgressDatas["a"] = Painted("a");

        // Decoded with the platform's own reader, which shows the raw member names without going
        // through the codec's type map.
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(Codec.SerializeToBytes(store)));

        Assert.Equal("LibraryProgressData", root.TypeName.FullName);
        Assert.Equal(new[] { "ImageProgressDatas" }, root.MemberNames);
    }

    [Theory]
    [InlineData("dotnet")]
    [InlineData("mono")]
    public void Old_cached_documents_read_into_their_classes(string writer)
    {
        var servers = Codec.Deserialize<ServersInfo>(Fixture($"{writer}-servers.bin"));
        var library = Codec.Deserialize<LibraryInfo>(Fixture($"{writer}-catalogue.bin"));

        Assert.Equal(new[] { "https://a.example/", "https://b.example/" }, servers.Servers);
        Assert.Equal(42, library.Version);
        Assert.Equal(new[] { "k1", "bonus", "stage", "k1", null }, library.Images.Select(i => i?.Key));
        // Equal keys would not be enough: entries 0 and 3 must be one object, so references shared
        // in the stream stay shared.
        Assert.Same(library.Images[0], library.Images[3]);

        LibraryInfo.SortByKeyDescending(library.Images);
        // Descending order puts "stage" before "k1" before "bonus", keeps both "k1" entries and
        // leaves the null for the end.
        Assert.Equal(new[] { "stage", "k1", "k1", "bonus", null }, library.Images.Select(i => i?.Key));
    }
}
