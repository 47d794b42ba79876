using BenchmarkDotNet.Attributes;
using Data;
using Zelvora.Engine.Hosting;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.Benchmarks;

/// <summary>
/// The library grid over 1,000 pictures, headless, one frame per call (the whole loop: routines,
/// scroll view, row tracker, tile rebinding, layout and drawing into a counting surface), read
/// against a still frame of the same grid: a frame scrolled within a row, and frames of a steady
/// scroll back and forth over four rows below the tiles (two tiles rebound at every row crossed).
/// A frame that gathers the same still screen again (an empty rectangle elsewhere moved) is the
/// reference for what drawing the screen costs. The setup fails when the pictures held by the tiles and their cache exceed 14 tiles plus the cache.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn, MaxColumn]
public class MenuGridBenchmarks
{
    public const int Pictures = 1000;

    private HeadlessHost _host = null!;
    private DynamicLibrary _grid = null!;
    private RectTransform _content = null!;
    private RectTransform _dummy = null!;
    private float _rowStep;
    private float _y0;
    private int _frame;

    /// <summary>Pictures made on the spot: 32 × 32, as the shipped ones.</summary>
    private sealed class Source : IDataManager
    {
        public void GetImage(string key, Action<Texture2D?>? callback) => callback?.Invoke(new Texture2D(32, 32) { Name = key });
        public void GetLibraryInfo(Action<LibraryInfo>? callback) { }
        public void GetBooksInfo(Action<BooksInfo>? callback) { }
        public void GetEventsInfo(Action<EventsInfo>? callback) { }
        public void GetBannersInfo(Action<BannersInfo>? callback) { }
        public void GetImagePreview(string subUrl, string key, Action<Texture2D?>? callback) => callback?.Invoke(null);
        public Task<bool> SaveImageAsync(string key, byte[] encodedImage) => Task.FromResult(false);
        public Task SaveBooksAsync(BooksInfo booksInfo) => Task.CompletedTask;
        public Task SaveEventsAsync(EventsInfo eventsInfo) => Task.CompletedTask;
        public void RemoveImageAsync(string key) { }
        public void GetLockitInfo(Action<LockitInfo?>? callback) => callback?.Invoke(null);
        public void GetBanner(BannerInfo bannerInfo, Action<BannerTemplate?>? callback) => callback?.Invoke(null);
    }

    [GlobalSetup]
    public void Setup()
    {
        MainManager.ResetForTests();
        MenuWindow.ResetForTests();
        _host = HeadlessHost.Start();
        _host.World.Graphics = new CountingGraphics(_host.Graphics.Width, _host.Graphics.Height);
        var root = new SceneObject("MainManager").AddComponent<MainManager>();
        root.RegisterAsRoot();
        Tools.IO.LoadingLocal.Setup(_host.DataPath);
        var progress = _host.Until("the progress facade", ProgressManager.CreateProgressManager());
        var pictures = Enumerable.Range(0, Pictures)
            .Select(i => new ImageInfo { Key = (10000 - i).ToString("D5", System.Globalization.CultureInfo.InvariantCulture) }).ToList();
        progress.UpdateLibrary(pictures, null, null);
        MainManager.UseForTests(dataManager: new Source(), progressManager: progress);

        var canvas = Canvas.Create("menu");
        // an empty rectangle whose move makes the UI gather and cull the same screen again
        _dummy = canvas.Owner.CreateChild("dummy").Rect().Place(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(1, 1));
        var area = canvas.Owner.CreateChild("area").Rect().Stretch(0, 190, 0, 168);
        _grid = GridLook.Build<DynamicLibrary, ImageInfo, ImageView>(area.Owner, "grid", (p, s) => TileLook.PictureTile(p, s));
        _grid.Initialize(pictures, LevelStartSource.library, null, "", reorder: false, addButtonAtFirst: false);
        _host.Until("the grid's first layout", () => _grid.Inited);
        _content = _grid.Owner.Rect();
        _rowStep = _grid.CellSize;
        var tracker = _grid._dynamicScrollSwapper!;
        // the tiles' window starts moving once the viewport's bottom passes their last row
        _y0 = tracker.PoolHeight - tracker.ViewportHeight + 10;

        // scroll the whole library through once, then check what stays held
        for (float y = 0; y < tracker.FullHeight - tracker.ViewportHeight; y += _rowStep * 0.4f) ScrollTo(y);
        ScrollTo(_y0);
        _host.Step(10);
        if (TileTextures.Alive > BaseDynamicLibrary<ImageInfo, ImageView>.PoolSize + TileTextures.CacheSize)
            throw new InvalidOperationException($"{TileTextures.Alive} pictures alive after scrolling through");
        // warm the scroll range of the steady rows
        for (int i = 0; i < 400; i++) SteadyScroll();
    }

    private void ScrollTo(float y)
    {
        _content.AnchoredPosition = _content.AnchoredPosition with { Y = y };
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        MenuWindow.ResetForTests();
        MainManager.ResetForTests();
    }

    [Benchmark(Baseline = true, Description = "still grid of 1,000 pictures")]
    public void StillFrame() => _host.Step();

    [Benchmark(Description = "still grid, gathered again (nothing moved on it)")]
    public void RegatheredFrame()
    {
        _frame++;
        _dummy.AnchoredPosition = new System.Numerics.Vector2(-10 - (_frame & 1), -10);
        _host.Step();
    }

    [Benchmark(Description = "scrolled within a row")]
    public void ScrollWithinRow()
    {
        _frame++;
        ScrollTo(_y0 + (_frame & 1) * 40);
    }

    [Benchmark(Description = "steady scroll over four rows (rows crossed)")]
    public void SteadyScroll()
    {
        // 40 units a frame, down four rows and back: a row crossed about every 13 frames
        _frame++;
        int span = (int)(4 * _rowStep / 40);
        int k = _frame % (2 * span);
        float offset = (k < span ? k : 2 * span - k) * 40;
        ScrollTo(_y0 + offset);
    }
}
