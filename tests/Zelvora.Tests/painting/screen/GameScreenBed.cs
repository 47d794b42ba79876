using Zelvora.Boot;
using Zelvora.Engine.Scene;
using Zelvora.Platform.Analytics;
using Zelvora.TestSupport;

namespace Zelvora.Tests.Painting.Screen;

/// <summary>
/// The game started headless on the shipped catalogue with the menu open: the bed of the game
/// screen's scenarios. Reports are the analytics events sent or still queued since the start.
/// </summary>
public sealed class GameScreenBed : IDisposable
{
    private readonly List<string> _logged = new();
    private readonly List<(string Name, Dictionary<string, object?> Parameters)> _loggedWith = new();

    public GameScreenBed(string? dataPath = null, string? prefsFile = null)
    {
        Game = new GameStateHost(prefsFile: prefsFile, dataPath: dataPath);
        try
        {
            ApplicationData.GdprAccepted = true;
            AnalyticsSdk.Logged += r =>
            {
                _logged.Add(r.Name);
                _loggedWith.Add((r.Name, r.Parameters.ToDictionary(p => p.Name, p => (object?)p.Value)));
            };
            // The first scene brings a root of its own, whose start-up opens the menu.
            Game.Root.Owner.Destroy();
            MainManager.ResetForTests();
            AppAnalyticsPlatform.Initialized = true;
            Game.Host.World.Scenes.Register(InitializingScene.Name, InitializingScene.Build);
            Game.Host.World.Scenes.Register(MenuScene.Name, MenuScene.Build);
            Game.Host.LoadScene(InitializingScene.Name);
            if (!StepUntil(() => MainManager.RoutineHost is { StartUpComplete: true } && Menu?.PictureTilesShown.Count > 0, 6000))
                throw new TimeoutException("the shell did not reach the menu with its pictures");
        }
        catch
        {
            // a test whose bed failed still leaves no host behind
            Game.Dispose();
            throw;
        }
    }

    public GameStateHost Game { get; }

    public WindowManager Manager => WindowManager.Instance!;

    public MenuWindow? Menu => WindowManager.Instance?.GetMenuWindow();

    public GameWindow? Window => Manager.OpenedWindows.OfType<GameWindow>().FirstOrDefault()
        ?? SceneObject.FindObjectOfType<GameWindow>();

    public ProgressManager Progress => MainManager.ProgressManager!;

    public ImageInfo Picture(int index = 0) => Progress.GetAllImages().Where(p => p is { Key: not null, Hidden: false }).ElementAt(index);

    public List<string> Reports() => _logged.Concat(AnalyticsManager.PendingForTests().Select(e => e.eventKey)).ToList();

    /// <summary>The parameters of every report of that name sent or still queued, in order.</summary>
    public List<Dictionary<string, object?>> Sent(string name) =>
        _loggedWith.Where(r => r.Name == name).Select(r => r.Parameters)
            .Concat(AnalyticsManager.PendingForTests().Where(e => e.eventKey == name).Select(e => e.parameters)).ToList();

    /// <summary>Game code called by a test runs as in the frame loop (see <see cref="LevelBed.OnMain"/>).</summary>
    public static void OnMain(Action action) => LevelBed.OnMain(action);

    public static T OnMain<T>(Func<T> action)
    {
        T result = default!;
        LevelBed.OnMain(() => result = action());
        return result;
    }

    public void Step(int frames = 1) => OnMain(() => Game.Host.Step(frames));

    /// <summary>
    /// Steps until <paramref name="done"/> holds, for at most <paramref name="frames"/> frames of
    /// frame time (the host's wait, which also gives workers real time); false when it never did.
    /// </summary>
    public bool StepUntil(Func<bool> done, int frames = 2000) => OnMain(() =>
    {
        try
        {
            Game.Host.Until("the condition", done, TimeSpan.FromSeconds(frames * Game.Host.Clock.Step));
            return true;
        }
        catch (TimeoutException)
        {
            return done();
        }
    });

    /// <summary>Starts a picture and waits until its board is ready.</summary>
    public GameWindow Open(ImageInfo picture, LevelStartSource source = LevelStartSource.library)
    {
        OnMain(() => Gamer.StartLevel(picture, source));
        Assert.True(StepUntil(() => Window is { BoardReady: true } w && w.GetPictureId() == picture.Key), "the board never became ready");
        return Window!;
    }

    /// <summary>Places diamonds on selected cells as a player would, opening the next unfinished zone when none is open.</summary>
    public static List<(int X, int Y)> Place(GameWindow window, int count) => OnMain(() => PlaceOnMain(window, count));

    private static List<(int X, int Y)> PlaceOnMain(GameWindow window, int count)
    {
        var board = window.Board!;
        var controller = window.LevelController!;
        var placed = new List<(int X, int Y)>();
        for (int guard = 0; placed.Count < count && guard < 10_000; guard++)
        {
            if (board.SelectedCells.Count == 0)
            {
                var zone = controller.imageInfo!.PageArea.Pages.FirstOrDefault(p => !p.IsComplete);
                if (zone == null) break;
                controller.OnClickGroup(zone.Index, true);
                continue;
            }
            var cell = board.SelectedCells[0];
            if (board.Stamp(cell.X, cell.Y)) placed.Add((cell.X, cell.Y));
        }
        return placed;
    }

    /// <summary>Waits until the pen stands on the open zone, free to move.</summary>
    public bool PenReady(GameWindow window) =>
        StepUntil(() => window.Pen is { IsGroupSelectMode: false, Locked: false, CollisionLock: false, Hidden: false } pen && pen.Position.Y < 0.01f
            && !Zelvora.Engine.Tweening.Tweens.IsTweening(pen.Transform));

    /// <summary>
    /// A drag through the input layer that steers the pen onto cell (x, y) as a player would:
    /// each frame the finger moves a little further the way the pen still has to go, until the
    /// cell holds its diamond or the frames run out; then the finger lifts. The pointer's last
    /// point is returned.
    /// </summary>
    public System.Numerics.Vector2 DragPenTo(GameWindow window, int x, int y, int frames = 600)
    {
        var camera = window.Board!.Camera!;
        var pen = window.Pen!;
        var node = window.Board.SelectedNode(x, y);
        var target = window.Board.GetPosition(x, y);
        var start = camera.WorldToScreenPoint(pen.Position);
        var finger = new System.Numerics.Vector2(start.X, start.Y);
        Zelvora.Engine.Input.InputState.InjectPointer(finger, true);
        Step();
        for (int i = 0; i < frames && node is { IsComplete: false }; i++)
        {
            var p = camera.WorldToScreenPoint(pen.Position);
            var c = camera.WorldToScreenPoint(target);
            var way = new System.Numerics.Vector2(c.X - p.X, c.Y - p.Y) * 2;
            if (way.Length() > 10) way = System.Numerics.Vector2.Normalize(way) * 10;
            if (i < 3) way += new System.Numerics.Vector2(4, 0); // past the drag threshold
            finger += way;
            Zelvora.Engine.Input.InputState.InjectPointer(finger, true);
            Step();
        }
        StepUntil(() => !pen.Locked && !pen.Stamping, 300);
        Zelvora.Engine.Input.InputState.InjectPointer(finger, false);
        Step(2);
        return finger;
    }

    public int ProgressFiles(string key) =>
        Directory.Exists(Path.Combine(Game.Host.DataPath, "Progress"))
            ? Directory.EnumerateFiles(Path.Combine(Game.Host.DataPath, "Progress"), "*", SearchOption.AllDirectories).Count(f => Path.GetFileName(f).Contains(key, StringComparison.Ordinal))
            : 0;

    /// <summary>Steps until no progress file write is running or waiting.</summary>
    public void WaitForWrites() => Assert.True(StepUntil(() => MainManager.ProgressManager?.HasPendingWrites != true), "a progress write never ended");

    public void Dispose()
    {
        // writes still running would land in the next test's folder; the host goes whatever happens
        try { StepUntil(() => MainManager.ProgressManager?.HasPendingWrites != true); }
        finally { Game.Dispose(); }
    }
}

/// <summary>The running content source, except that the pictures named here have no texture to give.</summary>
public sealed class PictureLessData(global::Data.IDataManager inner, params string[] withoutTexture) : global::Data.IDataManager
{
    public void GetLibraryInfo(Action<LibraryInfo>? callback) => inner.GetLibraryInfo(callback);
    public void GetBooksInfo(Action<BooksInfo>? callback) => inner.GetBooksInfo(callback);
    public void GetEventsInfo(Action<EventsInfo>? callback) => inner.GetEventsInfo(callback);
    public void GetBannersInfo(Action<BannersInfo>? callback) => inner.GetBannersInfo(callback);

    public void GetImage(string key, Action<Zelvora.Engine.Rendering.Texture2D?>? callback)
    {
        if (withoutTexture.Contains(key)) callback?.Invoke(null);
        else inner.GetImage(key, callback);
    }

    public void GetImagePreview(string subUrl, string key, Action<Zelvora.Engine.Rendering.Texture2D?>? callback) => inner.GetImagePreview(subUrl, key, callback);
    public Task<bool> SaveImageAsync(string key, byte[] encodedImage) => inner.SaveImageAsync(key, encodedImage);
    public Task SaveBooksAsync(BooksInfo booksInfo) => inner.SaveBooksAsync(booksInfo);
    public Task SaveEventsAsync(EventsInfo eventsInfo) => inner.SaveEventsAsync(eventsInfo);
    public void RemoveImageAsync(string key) => inner.RemoveImageAsync(key);
    public void GetLockitInfo(Action<LockitInfo?>? callback) => inner.GetLockitInfo(callback);
    public void GetBanner(BannerInfo bannerInfo, Action<global::Data.BannerTemplate?>? callback) => inner.GetBanner(bannerInfo, callback);
}
