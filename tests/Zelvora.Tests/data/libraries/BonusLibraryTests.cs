/*
 * Checks how BonusLibrary takes in granted pictures, keeps its file in step and copes with a file
 * it cannot read. AddNewImage puts an accepted picture into the library and the progress lists at
 * once; its task ends true when the write is done, and false when the picture was refused or taken
 * back out after a failed write. Most tests load the library through the bed, run grants on it and
 * compare memory with what ReadBack finds on disk. The library is a single instance for the
 * process, so the Engine collection keeps its classes from running in parallel.
 */
using Tools.IO;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.IO;

namespace Zelvora.Tests.Data.Libraries;

[Collection("Engine")]
public sealed class BonusLibraryTests : IDisposable
{
    private readonly LibraryBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Joins the keys in the order given, so one string comparison checks both content and order.
    /// </summary>
    private static string Keys(IEnumerable<ImageInfo> pictures) => string.Join(",", pictures.Select(p => p.Key));

    [Fact]
    public void A_grant_shows_at_once_newest_first_and_is_in_the_file_a_new_process_reads()
    {
        var library = _bed.LoadBonus();
        var reward = new EventStageRewardInfo { Key = "ev_gift" };
        var linked = new BonusImageInfo { Key = "b1" };

        // The task is not run to its end yet, so the next assertions see the state while the write
        // may still be pending.
        var first = library.AddNewImage(linked);
        // Appended and rebuilt before the write has ended.
        Assert.True(library.ContainsImage("b1"));
        Assert.Equal("b1", Keys(_bed.Progress.GetBonusImageInfosList()));
        Assert.True(_bed.Run(first));
        Assert.True(_bed.Run(library.AddNewImage(reward)));

        // The lists run newest first, while the file below keeps the order of the grants:
        // "ev_gift,b1" here, "b1,ev_gift" there.
        Assert.Equal("ev_gift,b1", Keys(_bed.Progress.GetBonusImageInfosList()));
        // The lists hold the granted object itself, not a copy.
        Assert.Same(reward, _bed.Progress.GetImageInfo("ev_gift"));
        var stored = LibraryBed.ReadBack(_bed.BonusFile);
        Assert.Equal(0, stored.Version);
        // The class of each picture has to survive the file, not just its key.
        Assert.Equal(new[] { typeof(BonusImageInfo), typeof(EventStageRewardInfo) }, stored.Images.Select(i => i.GetType()));
        Assert.Equal("b1,ev_gift", Keys(stored.Images));

        // Stands in for a process restart: the instance in memory is dropped, so the next load has
        // to get its pictures from the file.
        BonusLibrary.ResetForTests();
        Assert.Equal("b1,ev_gift", Keys(_bed.LoadBonus().libraryInfo!.Images));
    }

    [Fact]
    public void A_duplicate_key_is_refused_and_nothing_is_written()
    {
        var library = _bed.LoadBonus();
        Assert.True(_bed.Run(library.AddNewImage(new BonusImageInfo { Key = "b1" })));
        var bytes = File.ReadAllBytes(_bed.BonusFile);
        // Writing the same content again would leave equal bytes, so the unchanged LastWrite is
        // what shows that no write was started.
        var lastWrite = library.LastWrite;
        var updates = _bed.Updates;

        // A plain ImageInfo against the stored BonusImageInfo: the key alone makes a duplicate,
        // whatever the class.
        Assert.False(_bed.Run(library.AddNewImage(new ImageInfo { Key = "b1" })));
        Assert.False(_bed.Run(library.AddNewImage(null)));

        Assert.Same(lastWrite, library.LastWrite);
        Assert.Equal(bytes, File.ReadAllBytes(_bed.BonusFile));
        Assert.Equal(updates, _bed.Updates);
        Assert.Single(library.libraryInfo!.Images);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../../Progress/x")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("http://elsewhere.example/x")]
    public void A_linked_key_that_is_not_a_plain_catalogue_key_never_gets_in(string key)
    {
        var library = _bed.LoadBonus();
        // Picture keys become part of file names, such as Images/{key}.png, so separators, parent
        // folders and addresses are refused. The refusal must come before the write, hence no file
        // afterwards.
        Assert.False(_bed.Run(library.AddNewImage(new BonusImageInfo { Key = key })));
        Assert.Empty(library.libraryInfo!.Images);
        Assert.False(File.Exists(_bed.BonusFile));
    }

    [Fact]
    public void A_failed_write_takes_the_grant_back_out_of_the_library_and_the_lists()
    {
        var library = _bed.LoadBonus();
        // A folder where the file should be: the write cannot replace it.
        Directory.CreateDirectory(_bed.BonusFile);

        Assert.False(_bed.Run(library.AddNewImage(new BonusImageInfo { Key = "b1" })));

        Assert.False(library.ContainsImage("b1"));
        Assert.Empty(_bed.Progress.GetBonusImageInfosList());
        // The lookup by key has to be rolled back as well as the list.
        Assert.Null(_bed.Progress.GetImageInfo("b1"));

        // With the obstacle gone the same key is granted again. This succeeds only if the rollback
        // left nothing behind that counts as a duplicate.
        Directory.Delete(_bed.BonusFile);
        Assert.True(_bed.Run(library.AddNewImage(new BonusImageInfo { Key = "b1" })));
        Assert.Equal("b1", Keys(LibraryBed.ReadBack(_bed.BonusFile).Images));
    }

    [Fact]
    public void Grants_nobody_awaits_are_written_one_after_another_and_the_file_ends_with_all_of_them()
    {
        var library = _bed.LoadBonus();
        // Select is lazy; ToList makes all six calls here, before one of the tasks is awaited.
        var grants = Enumerable.Range(1, 6).Select(i => library.AddNewImage(new BonusImageInfo { Key = $"b{i}" })).ToList();

        _bed.Run(Task.WhenAll(grants));

        Assert.All(grants, g => Assert.True(g.Result));
        Assert.Equal("b1,b2,b3,b4,b5,b6", Keys(LibraryBed.ReadBack(_bed.BonusFile).Images));
        // No temporary file may be left once the writes have ended.
        Assert.Empty(Directory.GetFiles(_bed.LibrariesDir, "*" + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_second_initialize_keeps_the_list_in_use_and_a_grant_before_the_load_waits_for_it()
    {
        Directory.CreateDirectory(_bed.LibrariesDir);
        File.WriteAllBytes(_bed.BonusFile, Graph(new LibraryInfo { Images = { new BonusImageInfo { Key = "old" } } }));
        // Taken directly and not through LoadBonus, so that the grant below is made before the
        // test has asked for a load.
        var library = BonusLibrary.Instance;

        // Has to wait until "old" is read; a write made before that would replace the file with
        // "b1" alone.
        var grant = library.AddNewImage(new BonusImageInfo { Key = "b1" });
        Assert.True(_bed.Run(grant));
        var list = library.libraryInfo!.Images;
        Assert.Equal("old,b1", Keys(list));

        library.Initialize();
        _bed.Run(library.Initializing);
        // Compares references: a second load that built an equal list would still fail, since code
        // holding the first list would no longer see new grants.
        Assert.Same(list, library.libraryInfo!.Images);
        Assert.Equal("b1,old", Keys(_bed.Progress.GetBonusImageInfosList()));
    }

    /// <summary>
    /// Each case is a label and the bytes of the file. "another document" is well formed but of the
    /// wrong type, and "cut short" is a real library that ends after 40 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "noise", [0x13, 0x37, 0x00, 0xff, 0x42] },
        { "empty", [] },
        { "another document", Graph(new global::Data.LibraryPagesInfo()) },
        { "cut short", Graph(new LibraryInfo { Images = { new BonusImageInfo { Key = "lost" } } })[..40] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_file_is_moved_aside_and_never_written_over(string kind, byte[] content)
    {
        Directory.CreateDirectory(_bed.LibrariesDir);
        File.WriteAllBytes(_bed.BonusFile, content);
        // Occupies the plain ".corrupt" name beforehand, so moving the file aside has to find
        // another name.
        File.WriteAllBytes(_bed.BonusFile + ".corrupt", [1, 2, 3]);
        var lines = new List<string>();
        // Locks because log lines may come from other threads. The finally block removes the sink
        // so that it does not go on collecting after the test.
        void Sink(LogLevel level, string line) { lock (lines) lines.Add(line); }
        Log.AddSink(Sink);
        try
        {
            var library = _bed.LoadBonus();

            Assert.True(library.Inited, kind);
            Assert.Empty(library.libraryInfo!.Images);
            Assert.Contains(lines, l => l.Contains("bonus_library.bin", StringComparison.Ordinal) && l.Contains("kept as", StringComparison.Ordinal));
            Assert.True(_bed.Run(library.AddNewImage(new BonusImageInfo { Key = "b1" })));
        }
        finally
        {
            Log.RemoveSink(Sink);
        }

        Assert.Equal("b1", Keys(LibraryBed.ReadBack(_bed.BonusFile).Images));
        // The earlier copy set aside stays too: the new one gets a name of its own.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_bed.BonusFile + ".corrupt"));
        // The hyphen in the pattern leaves out the earlier ".corrupt" file, so exactly one new
        // copy must match.
        var aside = Assert.Single(Directory.GetFiles(_bed.LibrariesDir, "bonus_library.bin.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// Gives the bytes of a document as the library can load them. ToArray copies, so the result
    /// outlives the stream.
    /// </summary>
    private static byte[] Graph<T>(T document) where T : class
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, document);
        return stream.ToArray();
    }
}
