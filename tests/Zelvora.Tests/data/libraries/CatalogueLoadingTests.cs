/*
 * Drives catalogue start-up through MainManager against a loopback server, with real files in a
 * temporary bed. InitDataManager points the game at the server, InitLibrary returns the holder,
 * and the test then steps frames until the shipped library, its synced replacement and the local
 * libraries have each arrived. MainManager and the library singletons are static, so process state
 * is reset around each test.
 */
using Zelvora.Engine;
using System.Diagnostics;
using Zelvora.Tests.Data.Content;

namespace Zelvora.Tests.Data.Libraries;

/// <summary>The catalogue loading the shell starts: the shipped catalogue first, then the servers' pages.</summary>
[Collection("Engine")]
public sealed class CatalogueLoadingTests : IDisposable
{
    private readonly ContentTestBed _bed;

    public CatalogueLoadingTests()
    {
        ProcessState.ResetAll();
        _bed = new ContentTestBed();
        File.Copy(ContentTestBed.ConfigPath, Path.Combine(_bed.Assets, "GameConfig.json"));
    }

    public void Dispose()
    {
        _bed.Dispose();
        ProcessState.ResetAll();
    }

    private void Until(Func<bool> condition, string what)
    {
        // Loading advances while frames are stepped, so the wait steps them itself. After 15
        // seconds it gives up, and the final check fails with the name of what was missing.
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            _bed.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), what);
    }

    [Fact]
    public void The_holder_gets_the_shipped_library_then_the_synced_one_and_the_local_libraries_load()
    {
        var server = _bed.Serve();
        MainManager.InitDataManager(ContentTestBed.Config(server.BaseUri.AbsoluteUri));

        var holder = _bed.Run(MainManager.InitLibrary());

        Assert.NotNull(holder);
        Assert.Same(holder, MainManager.LibraryManager);
        Assert.Same(holder, _bed.Run(MainManager.InitLibrary()));
        Until(() => holder.GetLibrary() != null && holder.Ready, "the shipped library is not delivered");
        var shipped = holder.GetLibrary()!;
        // The synced library has the same keys as the shipped one, so only a change of object
        // shows that it arrived.
        Until(() => !ReferenceEquals(holder.GetLibrary(), shipped), "the synced library is not delivered");
        Until(() => BonusLibrary.Instance.Inited && UserCreatedLibrary.Instance.Inited, "the local libraries do not load");

        var synced = holder.GetLibrary()!;
        Assert.Equal(shipped.Images.Select(i => i.Key), synced.Images.Select(i => i.Key));
        Assert.Equal(LibraryManager.LIBRARY_VERSION, holder.libraryVersion.Value);
        // One hit per page, although InitLibrary ran twice: the second call started no second
        // sync.
        Assert.All(Enumerable.Range(1, 4), n => Assert.Equal(1, server.Hits($"/release/pages/{n}.json")));
        // Progress must hand out the synced library's own picture object, not the shipped one with
        // the same key.
        Assert.Same(synced.Images.First(i => i.Key == "000"), MainManager.ProgressManager!.GetImageInfo("000"));
        Assert.True(File.Exists(Path.Combine(_bed.Downloads, "library.bin")));
        Assert.Equal(2, holder.GetBooks().Books.Count);
        Assert.Equal(ContentTestBed.Built.EmbeddedFiles.Keys.Count(k => k.StartsWith("Images/preview_event_", StringComparison.Ordinal)), holder.GetEvents()!.Events.Count);
    }
}
