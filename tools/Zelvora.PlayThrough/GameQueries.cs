using System.Collections;
using System.Numerics;
using Zelvora.Engine;
using Zelvora.Engine.Input;
using Zelvora.Engine.IO;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

namespace Zelvora.PlayThrough;

/// <summary>What the scripts read of the running game: its windows, tiles, board and pen.</summary>
public static class GameQueries
{
    public static WindowManager? Manager => WindowManager.Instance;

    public static BaseWindow? Top => Manager?.TopWindow;

    public static MenuWindow? Menu => Manager?.OpenedWindows.OfType<MenuWindow>().FirstOrDefault();

    public static GameWindow? Screen => Manager?.OpenedWindows.OfType<GameWindow>().FirstOrDefault();

    public static SplashWindow? Splash => SceneObject.FindObjectOfType<SplashWindow>();

    /// <summary>The menu is up, uncovered, with its library tiles laid out.</summary>
    public static bool MenuShown =>
        Menu is { } menu && Top == menu && MainManager.RoutineHost is { StartUpComplete: true }
        && Splash is not { CanvasOn: true } && menu.PictureTilesShown.Count > 0;

    /// <summary>The library's pictures a player can open (hidden ones are not on the grid).</summary>
    public static List<ImageInfo> Pictures() =>
        MainManager.ProgressManager?.GetAllImages().Where(p => p is { Key: not null, Hidden: false }).ToList() ?? new();

    /// <summary>The picture with the fewest cells (or the most), from the shipped picture files' sizes.</summary>
    public static ImageInfo Smallest(bool largest = false)
    {
        ImageInfo? best = null;
        long bestCells = long.MaxValue;
        foreach (var picture in Pictures())
        {
            var file = Path.Combine(EnginePaths.AssetsPath, "Images", picture.Key + ".png");
            if (!File.Exists(file)) continue;
            var header = new byte[24];
            using (var stream = File.OpenRead(file)) stream.ReadExactly(header);
            long cells = (long)System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16))
                * System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20));
            if (largest) cells = -cells;
            if (cells < bestCells) (best, bestCells) = (picture, cells);
        }
        return best ?? throw new StepFailedException("no shipped picture has a picture file");
    }

    public static ImageView? Tile(string key) =>
        Menu?.PictureTilesShown.FirstOrDefault(t => t.Info?.Key == key && t.Owner.ActiveInHierarchy);

    /// <summary>Scrolls the library by drags until the tile of <paramref name="key"/> shows whole; fails after a full pass.</summary>
    public static IEnumerator ScrollToTile(string key)
    {
        var menu = Menu ?? throw new StepFailedException("no menu");
        var grid = menu.Library?.Grid ?? throw new StepFailedException("the library tab has no grid");
        var scroll = grid.Owner.GetComponentInChildren<ScrollRect>() ?? grid.Owner.GetComponentInParent<ScrollRect>()
            ?? throw new StepFailedException("the library grid has no scroll view");
        var viewport = scroll.Viewport ?? scroll.Owner.Rect();
        int index = grid.Infos.FindIndex(i => i?.Key == key);
        if (index < 0) throw new StepFailedException($"picture {key} is not on the library grid");
        var box = Box.FromRect(viewport);
        var middle = new Vector2((box.X0 + box.X1) / 2f, (box.Y0 + box.Y1) / 2f);
        float reach = (box.Y1 - box.Y0) * 0.3f;
        for (int pass = 0; pass < 80; pass++)
        {
            if (Tile(key) is { } tile && Player.Inside(tile.Owner.Rect(), viewport) && tile.IsReady) yield break;
            // rows above the tile in view: move the list up (drag the finger up), else down
            var shown = menu.PictureTilesShown.Where(t => t.Owner.ActiveInHierarchy && t.Info != null && Player.Inside(t.Owner.Rect(), viewport))
                .Select(t => grid.Infos.IndexOf(t.Info!)).DefaultIfEmpty(-1).ToList();
            bool down = shown.Count == 0 || shown.Max() < index;
            var to = middle + new Vector2(0, down ? -reach : reach);
            yield return Player.Drag(down ? middle + new Vector2(0, reach) : middle - new Vector2(0, reach), to, 10);
            yield return Runner.Until("the list to settle", () => scroll.Velocity.LengthSquared() < 4f, 5);
            yield return Runner.Frames(10);
        }
        throw new StepFailedException($"the tile of {key} never came into view");
    }

    /// <summary>The filled cells of a picture's record.</summary>
    public static int Filled(ImageProgressData? record) =>
        record?.Progress is { } grid ? grid.Cast<bool>().Count(c => c) : 0;

    /// <summary>The interstitials shown so far in this run, with when (real time) and at which placement.</summary>
    public static List<(DateTime At, string Placement)> Interstitials { get; } = new();

    /// <summary>Counts every interstitial the ad service puts on screen (its "displayed" callback, on the main thread).</summary>
    public static void WatchInterstitials() =>
        Zelvora.Platform.Ads.AdSdk.Interstitial.Displayed += (_, ad) => Interstitials.Add((DateTime.UtcNow, ad.Placement ?? ""));

    /// <summary>The interstitials so far as "placement, placement…".</summary>
    public static string InterstitialPlacements => string.Join(", ", Interstitials.Select(i => i.Placement));

    /// <summary>The popups that come up over the play now and then.</summary>
    private static readonly string[] PopupNames = ["HouseInterstitial", "HouseRewarded"];

    /// <summary>A house ad or the rate window covers the screen.</summary>
    public static bool PopupShowing =>
        Top is RateWindow || EngineLoop.Current.Roots.Any(r => PopupNames.Any(n => Player.Find(r, n) != null));

    /// <summary>Waits until no popup covers the screen, closing each as soon as it lets itself be closed.</summary>
    public static IEnumerator ClearPopups() => UntilPast("the popups over the screen to close", () => !PopupShowing, 30);

    /// <summary>Closes what covers the play now and then: a house interstitial or the rate window.</summary>
    public static IEnumerator DismissPopups()
    {
        // the rate window has no cross: its "Not now" is the way out
        if (Top is RateWindow rate && (rate.Look?.Close ?? rate.Look?.Secondary) is { } close && close.Owner.ActiveInHierarchy)
        {
            yield return Player.Tap(close.Owner);
            yield return Runner.Frames(20);
        }
        foreach (var name in PopupNames)
        {
            foreach (var root in EngineLoop.Current.Roots)
            {
                if (Player.Find(root, name) is not { } popup) continue;
                if (Player.Find(popup, "Close") is { } cross && cross.GetComponent<Selectable>()?.IsInteractable() == true)
                {
                    yield return Player.Tap(cross);
                    yield return Runner.Frames(30);
                }
            }
        }
    }

    /// <summary>Waits for <paramref name="condition"/>, closing popups that come up meanwhile.</summary>
    public static IEnumerator UntilPast(string what, Func<bool> condition, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new StepFailedException($"waited {seconds} s for {what}");
            yield return DismissPopups();
            yield return null;
        }
    }

    /// <summary>The pen stands on the open zone, free to move.</summary>
    public static bool PenReady(GameWindow window) =>
        window.Pen is { IsGroupSelectMode: false, Locked: false, CollisionLock: false, Hidden: false } pen && pen.Position.Y < 0.01f
        && !Zelvora.Engine.Tweening.Tweens.IsTweening(pen.Transform);

    public static Vector2 OnScreen(Zelvora.Engine.World.WorldCamera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static void Hold(Vector2 at, bool down) => InputState.InjectPointer(at, down);
}
