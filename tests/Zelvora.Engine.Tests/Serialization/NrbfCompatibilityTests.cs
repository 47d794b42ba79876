/*
 * Reads committed reference streams with the project's codec and checks the graphs value by value,
 * then compares what the codec writes with what the reference serializer wrote. Where a fixture
 * has a Mono variant, it goes through the same assertions as the .NET one, so both must give the
 * same graph. The writing test goes from stream to graph to new stream and has the separate
 * decoder of System.Formats.Nrbf open both, so the project's reader does not judge its own writer.
 */
using System.Formats.Nrbf;
using Zelvora.Engine.Serialization;
using Zelvora.Engine.Tests.Serialization.Fixtures;

namespace Zelvora.Engine.Tests.Serialization;

/// <summary>
/// Streams written by the .NET serializer itself and by Mono's (the runtime of the old builds),
/// committed under Fixtures/ by tools/NrbfFixtureGen.
/// </summary>
public class NrbfCompatibilityTests
{
    [Theory]
    [InlineData("dotnet-legacy-progress.bin")]
    [InlineData("mono-legacy-progress.bin")]
    public void Reads_the_legacy_progress_save(string fixture)
    {
        var store = FixtureTypes.Codec.Deserialize<ProgressStore>(FixtureTypes.Load(fixture));

        // Sequences are compared in order, so the pairs must come back as stored. The key p4 is
        // present but holds a null record.
        Assert.Equal(new[] { "p1", "p2", "p3", "p4" }, store.ImageProgressDatas!.Keys);
        Assert.Null(store.ImageProgressDatas["p4"]);

        var p1 = store.ImageProgressDatas["p1"]!;
        Assert.Equal("p1", p1.Key);
        Assert.Equal(3, p1.Progress!.GetLength(0));
        Assert.Equal(2, p1.Progress.GetLength(1));
        Assert.True(p1.Progress[0, 1]);
        Assert.True(p1.Progress[2, 0]);
        // The two cells above and a total of two prove that the other four cells of the 3 by 2
        // grid are false. Cast is needed because a rectangular array is only a non-generic
        // sequence.
        Assert.Equal(2, p1.Progress.Cast<bool>().Count(b => b));
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, p1.Preview);
        Assert.True(p1.Started);
        Assert.False(p1.Finished);
        Assert.Equal(12.5f, p1.LevelTime);
        // 1234 ticks are 123.4 microseconds, so a date cut to whole milliseconds would fail here.
        Assert.Equal(new DateTime(2021, 3, 4, 5, 6, 7, DateTimeKind.Local).AddTicks(1234), p1.DateChange);
        // DateTime equality ignores the kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Local, p1.DateChange.Kind);
        Assert.Equal(1.25f, p1.PartTime);
        Assert.Equal(new[] { 0f, 2.5f, 3.75f }, p1.NumberTime);
        Assert.True(p1.Opened);
        Assert.Equal((7, 2, 1, 4), (p1._stampsAmount!.amount1x1, p1._stampsAmount.amount1x3, p1._stampsAmount.amount3x1, p1._stampsAmount.stampChangeCount));
        Assert.Equal(new[] { 0, 4 }, p1._allZoneStamps!.Keys);
        var zone = p1._allZoneStamps[0];
        Assert.Equal(3, zone.stamps!.amount1x1);
        // 5 before 2 is the stored order; sorted keys would fail.
        Assert.Equal(new[] { 5, 2 }, zone.numberStamps!.Keys);
        Assert.Equal(9, zone.numberStamps[5].amount1x3);
        // A map stored as null must stay null and not become an empty one.
        Assert.Null(zone.numberTempStamps);
        Assert.Null(p1._allZoneStamps[4].numberStamps);

        var p2 = store.ImageProgressDatas["p2"]!;
        Assert.True(p2.Finished && p2.WasFinished);
        Assert.Null(p2.Progress);
        Assert.Equal(new DateTime(2020, 1, 1), p2.DateChange);
        Assert.Equal(DateTime.MinValue, store.ImageProgressDatas["p3"]!.DateChange);
    }

    [Fact]
    public void A_legacy_record_from_before_the_optional_members_reads_with_their_defaults()
    {
        var store = FixtureTypes.Codec.Deserialize<ProgressStore>(FixtureTypes.Load("dotnet-legacy-progress-old.bin"));

        var record = store.ImageProgressDatas!["old"]!;
        Assert.True(record.Started);
        Assert.True(record.Progress![1, 1]);
        Assert.Equal(3f, record.LevelTime);
        // The stream holds nothing for the members from here on, so they keep what a new record
        // has: false for flags, null for references.
        Assert.False(record.Opened);
        Assert.False(record.WasFinished);
        Assert.Null(record._stampsAmount);
        Assert.Null(record._allZoneStamps);
    }

    [Theory]
    [InlineData("dotnet-catalogue.bin")]
    [InlineData("mono-catalogue.bin")]
    public void Reads_a_catalogue_graph_with_derived_classes_shared_records_and_nested_maps(string fixture)
    {
        var library = FixtureTypes.Codec.Deserialize<Library>(FixtureTypes.Load(fixture));

        Assert.Equal(42, library.Version);
        var images = library.Images!;
        Assert.Equal(5, images.Count);
        // Both slots must hold one object, not two equal copies.
        Assert.Same(images[0], images[3]);
        Assert.Null(images[4]);
        var first = images[0]!;
        Assert.Equal(("k1", Difficulty.hard, 1600000000000L, true, "2024-01-02"), (first.Key, first.Complexity, first.Modified, first.daily, first.dailyDate));
        // IsType demands the exact class, so a derived record read as plain Picture would fail.
        var bonus = Assert.IsType<BonusPicture>(images[1]);
        Assert.Equal(("bonus", Difficulty.midi, true), (bonus.Key, bonus.Complexity, bonus.Hidden));
        Assert.Null(bonus.OriginKey);
        var stage = Assert.IsType<StageReward>(images[2]);
        Assert.Equal(("stage", 3, 1, 0, 5, Difficulty.easy), (stage.Key, stage.Stage, stage.Item0, stage.Item1, stage.Item2, stage.Complexity));

        var books = library.Books!;
        Assert.Equal(7, books.Version);
        Assert.Equal(new[] { "b1", "b0" }, books.Books_!.Keys);
        var book = books.Books_["b1"];
        Assert.Equal(("b1", "1", "2023-05-01"), (book.Key, book.priority, book.startDate));
        Assert.Equal("Birds", book.Localization!["en"]["title"]);
        // An empty text must not turn into null.
        Assert.Equal("", book.Localization["ru"]["empty"]);
        Assert.Equal(new[] { "z", "a" }, book.Images!.Keys);
        Assert.Equal(0, book.Images["z"].ImagesToOpen);
        // Maps that were never filled are stored without their pairs.
        Assert.Empty(books.Books_["b0"].Localization!);
        Assert.Empty(books.Books_["b0"].Images!);
    }

    [Theory]
    [InlineData("dotnet-servers.bin")]
    [InlineData("mono-servers.bin")]
    public void Reads_a_list_of_texts_stored_with_spare_capacity(string fixture)
    {
        var servers = FixtureTypes.Codec.Deserialize<Servers>(FixtureTypes.Load(fixture));
        // The stored array is longer than the list, so an exact match with two entries shows that
        // the stored size sets the count, not the array's length.
        Assert.Equal(new[] { "https://a.example/", "https://b.example/" }, servers.Servers_);
    }

    /// <summary>
    /// Our writer, given the graph the reference stream was made from, lays it out as the .NET
    /// serializer did: the same classes, member names, member order and values, seen through the
    /// decoder. Only bookkeeping values of lists and maps and a list's spare slots may differ.
    /// </summary>
    [Theory]
    [InlineData("dotnet-catalogue.bin")]
    [InlineData("dotnet-legacy-progress.bin")]
    [InlineData("dotnet-servers.bin")]
    public void Our_writer_lays_out_a_graph_as_the_dotnet_serializer_did(string fixture)
    {
        var reference = FixtureTypes.Load(fixture);
        // The graph comes from the project's own reader, so a value lost on the way in shows up as
        // a difference below.
        var graph = FixtureTypes.Codec.Deserialize(new MemoryStream(reference), RootTypeOf(fixture));
        // Written under the generator's library name, so even the spelled-out type arguments match.
        var ours = new NrbfCodec(FixtureTypes.NewMap("Assembly-CSharp, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")).SerializeToBytes(graph);

        var expected = NrbfDecoder.Decode(new MemoryStream(reference));
        var actual = NrbfDecoder.Decode(new MemoryStream(ours));
        RecordComparer.AssertSameShape(expected, actual);
    }

    /// <summary>
    /// A name with neither word in it counts as a progress save, so a fixture with another root
    /// class needs its own branch.
    /// </summary>
    private static Type RootTypeOf(string fixture) =>
        fixture.Contains("catalogue") ? typeof(Library) : fixture.Contains("servers") ? typeof(Servers) : typeof(ProgressStore);
}
