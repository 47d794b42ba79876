/*
 * Runs PreferencesStore against real files. The tests write through one store or straight to disk,
 * then open a fresh store on the same path, so that the values checked come from the file and not
 * from memory. They cover value kinds, a leftover temporary file, unreadable content, a byte order
 * mark and parallel saves. xUnit builds a new instance of the class for each test case, so each
 * has its own temporary directory, which Dispose deletes with everything in it.
 */
using Zelvora.Engine.Prefs;

namespace Zelvora.Engine.Tests.Prefs;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zelvora-prefs-").FullName;
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_round_trip_through_the_file_with_their_kinds()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("i", -7);
        store.SetFloat("f", 0.1f);
        // A JSON number cannot express NaN, so this value shows that the format has another way to
        // carry it.
        store.SetFloat("nan", float.NaN);
        store.SetString("s", "ünï \"q\"");
        store.SetString("gone", "x");
        // Deleted before the save, so the key must be missing from the file as well as from this
        // store.
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var back = new PreferencesStore(FilePath);
        Assert.Equal(-7, back.GetInt("i"));
        Assert.Equal(0.1f, back.GetFloat("f"));
        Assert.True(float.IsNaN(back.GetFloat("nan")));
        Assert.Equal("ünï \"q\"", back.GetString("s"));
        Assert.False(back.HasKey("gone"));
        // A key keeps one kind: reading it as another gives the default.
        Assert.Equal(5f, back.GetFloat("i", 5f));
        Assert.Equal("d", back.GetString("i", "d"));

        back.DeleteAll();
        back.Save();
        Assert.Empty(new PreferencesStore(FilePath).Keys);
    }

    [Fact]
    public void A_crash_between_temporary_write_and_rename_leaves_the_old_file_intact()
    {
        var store = new PreferencesStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        // What a crash after the temporary write leaves: a half-written temporary beside the file.
        File.WriteAllText(PreferencesStore.TempPathFor(FilePath), "{\"version\":1,\"val");
        Assert.Equal(1, new PreferencesStore(FilePath).GetInt("a"));

        // The stale temporary file is still there: this save must get past it and leave none
        // behind.
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, new PreferencesStore(FilePath).GetInt("a"));
        Assert.False(File.Exists(PreferencesStore.TempPathFor(FilePath)));
    }

    /// <summary>
    /// Three kinds of unreadable content: broken JSON, valid JSON with an unknown value kind, and
    /// valid JSON whose root is an array.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"weird\":1}}}")]
    [InlineData("[]")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = new PreferencesStore(FilePath);
        Assert.Empty(store.Keys);
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, new PreferencesStore(FilePath).GetInt("fresh"));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_loads_its_values_and_stays_in_place()
    {
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{\"version\":1,\"values\":{\"a\":{\"int\":3},\"s\":{\"string\":\"é\"}}}"u8]);

        var store = new PreferencesStore(FilePath);

        Assert.Equal((3, "é"), (store.GetInt("a"), store.GetString("s")));
        Assert.False(File.Exists(FilePath + ".corrupt"));
    }

    [Fact]
    public void Saves_from_several_threads_all_succeed_and_the_file_ends_with_the_last_values()
    {
        var store = new PreferencesStore(FilePath);
        int failed = 0;
        Parallel.For(0, 4, t =>
        {
            for (int i = 1; i <= 50; i++)
            {
                // Each loop body owns one key and counts it up to 50, so the final values are the
                // same however the saves interleave.
                store.SetInt("k" + t, i);
                if (!store.Save()) Interlocked.Increment(ref failed);
            }
        });
        Assert.Equal(0, failed);
        var back = new PreferencesStore(FilePath);
        for (int t = 0; t < 4; t++) Assert.Equal(50, back.GetInt("k" + t));
    }
}
