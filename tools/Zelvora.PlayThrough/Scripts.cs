/*
 * Holds the options of a play and the four plays built from them, each an iterator of named steps
 * that the Runner advances at the end of a frame. A step waits for a screen, acts through Player
 * or Painter, checks a screenshot and puts its findings in Detail, which the report prints when
 * the step passes. Steps hand results to later ones through fields such as the chosen picture, its
 * main colours and the interstitial count at the first win, so their order within a play matters.
 * Each step also starts from the screen the previous one left.
 */
using System.Collections;
using System.Globalization;
using Zelvora.Engine.Input;
using Zelvora.Engine.IO;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;
using static Zelvora.PlayThrough.GameQueries;

namespace Zelvora.PlayThrough;

/// <summary>What a play was asked to do (see <see cref="Program"/> for the options).</summary>
public sealed class PlayOptions
{
    /// <summary>
    /// Must be one of the names that Get knows; another name makes Get throw before the game is
    /// started.
    /// </summary>
    public string Script { get; set; } = "first";
    public string ShotsFolder { get; set; } = Path.Combine(Path.GetTempPath(), "zelvora-play");
    /// <summary>
    /// Null means that nothing is journaled: the Journal method then returns without writing.
    /// </summary>
    public string? Journal { get; set; }
    public string? Picture { get; set; }
    /// <summary>
    /// Adds the migration check to the "first" play; the other plays do not look at it.
    /// </summary>
    public bool ExpectLegacy { get; set; }
    /// <summary>The content server's log, when the game runs against one.</summary>
    public string? ServerLog { get; set; }
    /// <summary>
    /// Not read by the steps here: Program hands it to the Report, where it turns missing screens
    /// into a failed exit code.
    /// </summary>
    public bool RequireAllScreens { get; set; }
    /// <summary>How long the "long" play paints, in minutes.</summary>
    public double Minutes { get; set; } = 6;
}

/// <summary>
/// The plays. "first": a fresh start played through to a finished picture, the win screen, my
/// works and the window's close. "again": the next start, where that picture must still be
/// finished. "paint": opens a picture and paints until killed, writing each diamond and each save
/// point it sees to the journal (the kill-and-restart loop reads it).
/// </summary>
/// <remarks>A step is <c>yield return new Step("name", s => Body(s))</c>; its body fails with
/// <see cref="StepFailedException"/>, or gives up with <see cref="ScreenMissingException"/> when the screen it
/// needs is not built yet.</remarks>
public sealed class Scripts(PlayOptions options)
{
    /// <summary>
    /// Filled on the first read of Key and then kept, so opening, my works and the finished check
    /// all speak of one picture within a run.
    /// </summary>
    private string? _key;

    /// <summary>
    /// Not an iterator itself, so an unknown name throws right here, while the chosen play's body
    /// does not start until the Runner first moves it.
    /// </summary>
    public IEnumerator Get() => options.Script switch
    {
        "first" => First(),
        "again" => Again(),
        "paint" => Paint(),
        "long" => Long(),
        _ => throw new ArgumentException($"no play named '{options.Script}' (known: first, again, paint, long)"),
    };

    /// <summary>The picture played: the one named, or the smallest ("largest" names the largest).</summary>
    private string Key => _key ??= options.Picture switch
    {
        null => Smallest().Key!,
        "largest" => Smallest(largest: true).Key!,
        var key => key,
    };

    /// <summary>
    /// The order carries data as well as screens: painting fills _colours for the win picture
    /// check, and the win step freezes the interstitial count that the step after it judges. A step
    /// given up for a missing screen does not stop the play, so it has to leave the game where the
    /// next step can start.
    /// </summary>
    private IEnumerator First()
    {
        yield return new Step("splash", SplashShown);
        yield return new Step("library", LibraryShown);
        if (options.ExpectLegacy) yield return new Step("legacy save migrated", LegacyMigrated);
        if (options.ServerLog != null) yield return new Step("content from the server", FromServer);
        yield return new Step("open the smallest picture", OpenPicture);
        yield return new Step("paint every cell", PaintEverything);
        yield return new Step("win screen", WinShown);
        // Can run after the win screen is up because it judges the count taken when that screen
        // appeared, not the list as it has grown since.
        yield return new Step("no interstitial before the first picture's win screen", NoEarlyInterstitial);
        yield return new Step("win screen shows the picture", WinPicture);
        yield return new Step("more pictures", MorePictures);
        yield return new Step("my works lists it finished", MyWorks);
        yield return new Step("quit through the window's close", Quit);
    }

    /// <summary>Pictures painted one after another, smallest first, for the given minutes; the interstitials counted.</summary>
    private IEnumerator Long()
    {
        yield return new Step("splash", SplashShown);
        yield return new Step("library", LibraryShown);
        yield return new Step(string.Create(CultureInfo.InvariantCulture, $"paint pictures for {options.Minutes:0.#} minutes"), PaintForMinutes);
        yield return new Step("quit through the window's close", Quit);
    }

    /// <summary>
    /// With no picture named, this relies on Smallest picking the same picture as the earlier play
    /// did.
    /// </summary>
    private IEnumerator Again()
    {
        yield return new Step("splash", SplashShown);
        yield return new Step("library", LibraryShown);
        yield return new Step("the picture is still finished", StillFinished);
        yield return new Step("quit through the window's close", Quit);
    }

    /// <summary>
    /// Skips the splash and library screenshots and goes from the menu straight to painting, so a
    /// restarted run is soon placing diamonds again.
    /// </summary>
    private IEnumerator Paint()
    {
        yield return new Step("library", s => Runner.Until("the menu", () => MenuShown, 60));
        yield return new Step("open the picture", OpenPicture);
        yield return new Step("paint until killed", PaintForever);
    }

    /// <summary>A screenshot of the screen as the step left it, once no popup covers it.</summary>
    private IEnumerator TakeShot(string name, Action<Shot> check, bool clear = true)
    {
        // The splash step passes false here, so its shot is taken without clearing popups first.
        if (clear) yield return ClearPopups();
        yield return PlayThrough.Shot.Take(options.ShotsFolder, name, shot =>
        {
            // The check runs before the path is stored, so a check that throws leaves _lastShot at
            // the previous screenshot.
            check(shot);
            _lastShot = shot.Path;
        });
    }

    private string? _lastShot;

    /// <summary>
    /// Read it after TakeShot has run; before that it still names the screenshot of an earlier
    /// step.
    /// </summary>
    private string ShotName => _lastShot != null ? Path.GetFileName(_lastShot) : "";

    private IEnumerator SplashShown(Step step)
    {
        // The pattern is also false while Splash is null, so the wait covers the time before the
        // splash exists.
        yield return Runner.Until("the splash", () => Splash is { CanvasOn: true, IsFadingOut: false }, 20);
        yield return Runner.Frames(10);
        yield return TakeShot("splash", clear: false, check: shot =>
        {
            var top = new Box(0, 0, shot.Width, shot.Height / 4);
            // LibraryShown measures the same box and colour and wants under 0.05 there, so this
            // pair of checks shows the splash both arriving and leaving.
            shot.Expect(shot.Share(top, Shot.Rgb(SplashLook.Top), 40) > 0.3, "the splash's blue does not fill the top of the window");
            // Multiplying before dividing matters in integer arithmetic: 52 / 100 alone would be
            // 0. In a 600 by 1000 window the box spans x 120 to 480 and y 520 to 660.
            var title = new Box(shot.Width / 5, shot.Height * 52 / 100, shot.Width * 4 / 5, shot.Height * 66 / 100);
            shot.Expect(shot.Colours(title) >= 3, "the splash shows no title");
        });
        step.Detail = ShotName;
    }

    /// <summary>Nothing finished when the library first showed: a fresh install (or as good as one).</summary>
    private bool _freshInstall;

    /// <summary>The interstitials shown when the first picture's win screen came up.</summary>
    private int _interstitialsBeforeWin = -1;

    private IEnumerator LibraryShown(Step step)
    {
        yield return UntilPast("the menu with its library", () => MenuShown, 90);
        // Taken before anything is painted in this run. Without a progress manager the comparison
        // is null == 0, which is false, so the run does not count as a fresh install and the
        // interstitial rule is not enforced.
        _freshInstall = MainManager.ProgressManager?.GetFinishedImages().Count == 0;
        var menu = Menu!;
        if (menu.CurrentTab != MenuWindowTabType.Library) throw new StepFailedException($"the menu opened on {menu.CurrentTab}, not the library");
        // Take(4) keeps the wait to the first tiles; with fewer than four laid out, those present
        // must be ready.
        yield return UntilPast("the first tiles' pictures", () => menu.PictureTilesShown.Take(4).All(t => t.IsReady), 30);
        yield return Runner.Frames(30);
        var tile = menu.PictureTilesShown.First(t => t.IsReady);
        var tileBox = Box.FromRect(tile.Owner.Rect()).Inset(6);
        yield return TakeShot("library", shot =>
        {
            var top = new Box(0, 0, shot.Width, shot.Height / 4);
            shot.Expect(shot.Share(top, Shot.Rgb(SplashLook.Top), 40) < 0.05, "the splash still covers the window");
            shot.Expect(shot.Colours(tileBox) >= 6, $"the tile of {tile.Info?.Key} at {tileBox} shows no picture");
            // The middle third of the width, from 2 to 7 percent of the height: rows 20 to 70 in a
            // window 1000 pixels high.
            var header = new Box(shot.Width / 3, shot.Height * 2 / 100, shot.Width * 2 / 3, shot.Height * 7 / 100);
            shot.Expect(shot.Colours(header) >= 2, "the header shows no title");
        });
        step.Detail = $"{menu.PictureTilesShown.Count} tiles laid out; {ShotName}";
    }

    private IEnumerator LegacyMigrated(Step step)
    {
        var legacy = Path.Combine(EnginePaths.DataPath, "Saves", "progress1.bin");
        // Waits for the old file to go before listing the new ones. A file that was not there to
        // begin with passes this at once, so the proof of migration rests on the two names checked
        // below.
        yield return Runner.Until("the old save's removal", () => !File.Exists(legacy), 10);
        var progress = Path.Combine(EnginePaths.DataPath, "Progress");
        // A missing Progress folder becomes an empty list, which fails the step with a readable
        // message instead of a directory exception.
        var files = Directory.Exists(progress) ? Directory.GetFiles(progress).Select(Path.GetFileName).ToList() : new();
        if (!files.Contains("p1.sfs") || !files.Contains("p2.cfs"))
            throw new StepFailedException($"the old save's pictures have no files of their own (Progress holds: {string.Join(", ", files)})");
        step.Detail = "p1 in progress and p2 finished, as files";
    }

    /// <summary>The content server's log (its "200 path" lines) shows what the start fetched from it.</summary>
    private IEnumerator FromServer(Step step)
    {
        // Cannot be null here, because First adds this step only when a server log was given.
        var log = options.ServerLog!;
        List<string> served = new();
        // The condition also refills served on each poll, so after the wait the list holds the
        // reading that ended it.
        yield return Runner.Until("the content server to serve the catalogue", () =>
        {
            served = ReadShared(log).Where(l => l.StartsWith("200 ", StringComparison.Ordinal)).ToList();
            return served.Count > 0;
        }, 20);
        // The slice drops the four characters of "200 ", so "200 /a/b" is reported as "/a/b".
        step.Detail = $"{served.Count} documents served, first {served[0][4..]}";
    }

    /// <summary>
    /// Opens the log with write sharing, so the server can go on appending while it is read. A file
    /// that does not exist yet gives an empty list and the caller's wait simply polls again. Trim
    /// also removes the carriage return that splitting on the line feed leaves behind.
    /// </summary>
    private static List<string> ReadShared(string path)
    {
        if (!File.Exists(path)) return new();
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n').Select(l => l.Trim()).ToList();
    }

    private IEnumerator OpenPicture(Step step)
    {
        var key = Key;
        // Has to come first: the tile looked up next is used without a null check.
        yield return ScrollToTile(key);
        var tile = Tile(key)!;
        yield return Player.Tap(tile.Owner);
        // All three parts are needed: the board is ready, it belongs to the picture that was
        // tapped, and no other window lies above it.
        yield return UntilPast($"the board of {key}", () => Screen is { BoardReady: true } w && w.GetPictureId() == key && Top == w, 40);
        var window = Screen!;
        yield return Runner.Until("the board's cover to fade", () => window.Camera!.Zooming == 0 && window.ZoomClickable, 15);
        yield return Runner.Frames(40);
        var record = window.ImageInfoWithProgress!.ImageProgressData;
        // Journals the cells already filled when the board opened, which tells the journal's
        // reader how much a restart brought back.
        Journal(string.Create(CultureInfo.InvariantCulture, $"opened {Filled(record)}"));
        var board = window.Board!;
        var a = board.CellOnScreen(0, 0);
        var b = board.CellOnScreen(board.Width - 1, board.Height - 1);
        // Sorts the two corner points, so the box is valid whichever way the board's axes run on
        // screen: corners (50, 700) and (550, 200) give 50, 200, 550, 700.
        var box = new Box((int)MathF.Min(a.X, b.X), (int)MathF.Min(a.Y, b.Y), (int)MathF.Max(a.X, b.X), (int)MathF.Max(a.Y, b.Y));
        yield return TakeShot("board", shot => shot.Expect(shot.Colours(box) >= 4, $"the board at {box} shows no picture"));
        step.Detail = string.Create(CultureInfo.InvariantCulture, $"{key}, {board.Width}x{board.Height} cells, {window.LevelController!.imageInfo!.PageArea.Pages.Length} zones; {ShotName}");
    }

    private IEnumerator PaintEverything(Step step)
    {
        var window = Screen ?? throw new StepFailedException("no game screen");
        var started = DateTime.UtcNow;
        bool shotTaken = false;
        // The stop function is constantly false, so painting ends with the whole area complete or
        // with the painter's stall failure. After the first zone shot, Frames(0) ends without
        // costing a frame. The callback is reached only while the area is unfinished, so a picture
        // with a single zone gets no zone shot.
        yield return Painter.PaintAll(window, () => false, zone => shotTaken ? Runner.Frames(0) : ZoneShot(window, zone, () => shotTaken = true));
        var record = window.ImageInfoWithProgress!.ImageProgressData;
        // Cells are numbered row by row to visit them all: at width 50, index 120 is x 20, y 2.
        // Colours whose channels differ by 60 or less are dropped as too grey to recognise: (200,
        // 180, 150) has a spread of 50 and goes, (220, 40, 40) has 180 and stays.
        var board = window.Board!;
        // the picture's own colours, most used first, that a finished picture on screen must show
        _colours = Enumerable.Range(0, board.Width * board.Height)
            .Select(i => Shot.Rgb(board.CellColor(i % board.Width, i / board.Width)))
            .Where(c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 60)
            .GroupBy(c => c).OrderByDescending(g => g.Count()).Take(3).Select(g => g.Key).ToList();
        step.Detail = string.Create(CultureInfo.InvariantCulture, $"{Filled(record)} cells in {(DateTime.UtcNow - started).TotalSeconds:0} s");
    }

    /// <summary>
    /// Up to three colours, set by PaintEverything and measured by WinPicture. It stays empty for a
    /// picture with no strong colour, and the measured share is then 0.
    /// </summary>
    private List<(byte R, byte G, byte B)> _colours = new();

    /// <summary>The first zone done, seen from the overview: its cells show their diamonds' colours.</summary>
    private IEnumerator ZoneShot(GameWindow window, PageInfo zone, Action taken)
    {
        // Runs when the iterator is first moved, not when it is created. The painter finishes one
        // zone's callback before asking for the next, so a second zone completed in the same pass
        // already sees the flag set.
        taken();
        // The camera must be still before the cells are located, since their screen points are
        // computed through it and compared with a later screenshot.
        yield return Runner.Until("the overview after the zone", () => window.Pen!.IsGroupSelectMode && window.Camera!.Zooming == 0, 15);
        yield return Runner.Frames(30);
        var board = window.Board!;
        var cells = new List<(System.Numerics.Vector2 At, (byte, byte, byte) Colour)>();
        // From is included and From + Length is not: From 10 with Length 5 covers columns 10 to
        // 14.
        for (int x = zone.XArea.From; x < zone.XArea.From + zone.XArea.Length; x++)
            for (int y = zone.YArea.From; y < zone.YArea.From + zone.YArea.Length; y++)
                if (board.IsFilled(x, y)) cells.Add((board.CellOnScreen(x, y), Shot.Rgb(board.CellColor(x, y))));
        yield return TakeShot("zone-painted", shot =>
        {
            shot.Expect(cells.Count > 0, "the finished zone has no filled cell");
            // Samples one pixel per cell, at the cell's screen point, and accepts a colour
            // distance of up to 120.
            int near = cells.Count(c => Shot.Distance(shot.At((int)c.At.X, (int)c.At.Y), c.Colour) <= 120);
            // At least half the cells must match, written without division to avoid rounding: of
            // 41 cells, 21 pass (42 >= 41) and 20 do not (40 < 41).
            shot.Expect(near * 2 >= cells.Count, $"only {near} of the zone's {cells.Count} painted cells show their colour");
        });
    }

    private IEnumerator WinShown(Step step)
    {
        yield return UntilPast("the win screen", () => Top is WinWindow, 40);
        // Counted before the 60 frames below, because the win screen's own interstitial may appear
        // during them and must not be blamed on the time before the win.
        if (_interstitialsBeforeWin < 0) _interstitialsBeforeWin = Interstitials.Count;
        var win = (WinWindow)Top!;
        yield return Runner.Frames(60);
        var box = Box.FromRect(win.Owner.Rect()).Inset(4);
        yield return TakeShot("win", shot => shot.Expect(shot.Colours(box) >= 4, "the win screen shows nothing"));
        step.Detail = ShotName;
    }

    private IEnumerator NoEarlyInterstitial(Step step)
    {
        yield return null;
        var before = Interstitials.Take(_interstitialsBeforeWin).Select(i => i.Placement).ToList();
        // Only a fresh install is held to this rule; with finished pictures already on disk the
        // earlier interstitials are just reported.
        if (_freshInstall && before.Count > 0)
            throw new StepFailedException($"a fresh install saw {before.Count} interstitial(s) before the first picture's win screen: {string.Join(", ", before)}");
        step.Detail = _freshInstall
            ? "none on a fresh install"
            : $"{before.Count} on a data folder that held finished pictures already ({string.Join(", ", before)})";
    }

    /// <summary>
    /// Each round starts from the menu, picks the next picture, paints it, and leaves the win
    /// screen for the menu again. Pictures it cannot reach are skipped and listed, while a wait
    /// that runs out elsewhere fails the step.
    /// </summary>
    private IEnumerator PaintForMinutes(Step step)
    {
        var started = DateTime.UtcNow;
        var until = started.AddMinutes(options.Minutes);
        var painted = new List<string>();
        // Stays -1 until the first win, so a run that finishes no picture cannot trip the fresh
        // install check at the end.
        int beforeWin = -1;
        // smallest first, so that many pictures (and their wins and starts) fit into the time
        var order = Pictures().Where(p => MainManager.ProgressManager?.IsFinished(p) != true)
            .Select(p => (Picture: p, Cells: Cells(p))).Where(p => p.Cells > 0).OrderBy(p => p.Cells).Select(p => p.Picture.Key!).ToList();
        var skipped = new List<string>();
        // Starts at the beginning of the play, so with no picture finished the reported minutes
        // are 0.
        var lastWin = started;
        foreach (var key in order)
        {
            if (DateTime.UtcNow >= until) break;
            yield return UntilPast("the menu", () => MenuShown, 30);
            // Skips on -1 (not in the grid) and also on null (no library or grid), since null does
            // not match >= 0; index 0 goes on.
            if (Menu!.Library?.Grid?.Infos.FindIndex(i => i?.Key == key) is not >= 0)
            {
                skipped.Add(key);
                continue;
            }
            yield return UntilPast("the menu", () => MenuShown, 30);
            if (Menu!.CurrentTab != MenuWindowTabType.Library)
            {
                var library = Menu.Owner.GetComponentsInChildren<MenuWindowTabButton>().First(b => b.TabType == MenuWindowTabType.Library && b.Owner.ActiveInHierarchy);
                yield return Player.Tap(library.Owner);
                yield return UntilPast("the library tab", () => Menu.CurrentTab == MenuWindowTabType.Library, 10);
            }
            // a tile the drags cannot bring into view is left for the next one (the play is about the ads)
            var reached = true;
            // A failed scroll would otherwise end the whole play; here it only clears reached and
            // the picture is skipped.
            yield return Catching(ScrollToTile(key), () => reached = false);
            if (!reached || Tile(key) is not { } tile)
            {
                skipped.Add(key);
                continue;
            }
            yield return Player.Tap(tile.Owner);
            yield return UntilPast($"the board of {key}", () => Screen is { BoardReady: true } w && w.GetPictureId() == key && Top == w, 40);
            var window = Screen!;
            yield return UntilPast("the board's cover to fade", () => window.Camera!.Zooming == 0 && window.ZoomClickable, 15);
            // Returns either with the picture complete or with the time used up; the check below
            // tells the two apart.
            yield return Painter.PaintAll(window, () => DateTime.UtcNow >= until);
            if (!window.LevelController!.imageInfo!.PageArea.IsComplete)
            {
                // time is up in the middle of a picture: back to the menu as a player leaves it
                yield return Player.KeyTap(Zelvora.Engine.Input.Key.Escape);
                yield return UntilPast("the menu", () => MenuShown, 30);
                break;
            }
            yield return UntilPast("the win screen", () => Top is WinWindow, 40);
            // Read before the 150 frame wait, so the interstitial that follows this win is not
            // counted as coming before it.
            if (beforeWin < 0) beforeWin = Interstitials.Count;
            painted.Add(key);
            lastWin = DateTime.UtcNow;
            // the win screen's interstitial comes a second after it opens
            yield return Runner.Frames(150);
            yield return ClearPopups();
            var win = Top as WinWindow ?? throw new StepFailedException("the win screen is not on top");
            var more = win.ShowsNextImages ? win.MoreImagesButton : win.OnlyMoreButton;
            // Both branches are meant to lead back to the menu, which the next round waits for.
            if (more is { } button && button.Owner.ActiveInHierarchy && button.IsInteractable()) yield return Player.Tap(button.Owner);
            else yield return Player.KeyTap(Zelvora.Engine.Input.Key.Escape);
        }
        // the play's minutes: up to the last picture finished (time spent looking for tiles is no play)
        var minutes = (lastWin - started).TotalMinutes;
        if (_freshInstall && beforeWin > 0)
            throw new StepFailedException($"a fresh install saw {beforeWin} interstitial(s) before the first picture's win screen: {InterstitialPlacements}");
        var notReached = skipped.Count > 0 ? "; not reached: " + string.Join(", ", skipped) : "";
        // Measured from the start up to each interstitial, so the last value can exceed the
        // minutes of play, which stop at the last win: a win at 5.2 may be followed by an
        // interstitial at 5.3.
        var at = string.Join(", ", Interstitials.Select(i => (i.At - started).TotalMinutes.ToString("0.0", CultureInfo.InvariantCulture)));
        step.Detail = string.Create(CultureInfo.InvariantCulture,
            $"{Interstitials.Count} interstitials in {minutes:0.0} minutes of play, {painted.Count} pictures finished ({string.Join(", ", painted)}{notReached}); at: {InterstitialPlacements}; minutes at each: {at}");
    }

    /// <summary>Runs <paramref name="body"/>; a step failure inside it ends it and calls <paramref name="failed"/> instead.</summary>
    private static IEnumerator Catching(IEnumerator body, Action failed)
    {
        // Nested iterators are run on a stack of their own. Handed to the Runner instead, a
        // failure inside one would unwind to the enclosing step and stop the play before this
        // method could see it.
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            bool more;
            // Only the move is inside the try, because C# does not allow yield return in a try
            // block with a catch. Other exceptions, ScreenMissingException among them, pass
            // through to the Runner.
            try { more = stack.Peek().MoveNext(); }
            catch (StepFailedException)
            {
                failed();
                yield break;
            }
            if (!more) { stack.Pop(); continue; }
            if (stack.Peek().Current is IEnumerator inner) { stack.Push(inner); continue; }
            // Whatever is not an iterator, such as the null that waits a frame, goes up to the
            // Runner.
            yield return stack.Peek().Current;
        }
    }

    /// <summary>
    /// Reads the size from the PNG header without decoding the picture: after the 8 byte signature,
    /// the chunk length and the chunk type, the width is at byte 16 and the height at byte 20, both
    /// big-endian. A 60 by 50 picture gives 3000. A missing file gives 0, which the caller filters
    /// out. The cast to long comes before the multiplication, so large sizes do not overflow an
    /// int.
    /// </summary>
    private static long Cells(ImageInfo picture)
    {
        var file = Path.Combine(EnginePaths.AssetsPath, "Images", picture.Key + ".png");
        if (!File.Exists(file)) return 0;
        var header = new byte[24];
        using (var stream = File.OpenRead(file)) stream.ReadExactly(header);
        return (long)System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16))
            * System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20));
    }

    private IEnumerator WinPicture(Step step)
    {
        var win = Top as WinWindow ?? throw new StepFailedException("the win screen is not on top");
        var box = Box.FromRect(win.Owner.Rect());
        double best = 0;
        // Takes the best single colour, not the sum of them, and 0 when there are no colours to
        // look for.
        yield return TakeShot("win-picture", shot => best = _colours.Select(c => shot.Share(box, c, 40)).DefaultIfEmpty(0).Max());
        // Half a percent of the window is enough, which is 5000 pixels of a million. Falling short
        // is reported as a missing screen, so the play goes on.
        if (best < 0.005)
            throw new ScreenMissingException($"the win screen does not show the finished picture (none of its main colours on screen); {ShotName}");
        step.Detail = string.Create(CultureInfo.InvariantCulture, $"{best:P1} of the screen in its main colour; {ShotName}");
    }

    private IEnumerator MorePictures(Step step)
    {
        var win = Top as WinWindow ?? throw new StepFailedException("the win screen is not on top");
        // the button under the next pictures, or the single one when there are none to suggest
        var more = (win.ShowsNextImages ? win.MoreImagesButton : win.OnlyMoreButton)
            ?? Player.Buttons(win.Owner).FirstOrDefault(b => b.Owner.Name.Contains("More", StringComparison.OrdinalIgnoreCase));
        // Covers a button that was not found as well as one that is hidden or disabled.
        if (more is not { } || !more.Owner.ActiveInHierarchy || !more.IsInteractable())
        {
            // the way back to the menu a player still has
            yield return Player.KeyTap(Zelvora.Engine.Input.Key.Escape);
            // The menu is reached before the exception is thrown, because the my works step runs
            // next and needs it on screen.
            yield return UntilPast("the menu after the win screen", () => MenuShown, 30);
            throw new ScreenMissingException("the win screen shows no \"more pictures\" button");
        }
        yield return Player.Tap(more.Owner);
        yield return UntilPast("the menu after \"more pictures\"", () => MenuShown, 30);
        if (Menu!.CurrentTab != MenuWindowTabType.Library) throw new StepFailedException($"\"more pictures\" opened {Menu.CurrentTab}, not the library");
        yield return Runner.Frames(30);
        yield return TakeShot("more-pictures", shot =>
        {
            shot.Expect(shot.Colours(new Box(0, 0, shot.Width, shot.Height)) >= 8, "the menu after the win screen is empty");
            ExpectBannerFillsItsRoom(shot);
        });
        step.Detail = ShotName;
    }

    private IEnumerator MyWorks(Step step)
    {
        var menu = Menu ?? throw new StepFailedException("no menu");
        var button = menu.Owner.GetComponentsInChildren<MenuWindowTabButton>().FirstOrDefault(b => b.TabType == MenuWindowTabType.MyWorks && b.Owner.ActiveInHierarchy)
            ?? throw new StepFailedException("the tab bar has no my-works button");
        yield return Player.Tap(button.Owner);
        yield return UntilPast("the my-works tab", () => menu.CurrentTab == MenuWindowTabType.MyWorks, 10);
        yield return Runner.Frames(40);
        var tab = menu.Owner.GetComponentInChildren<MyWorksTab>() ?? throw new StepFailedException("the menu has no my-works tab");
        var subtabs = tab.Owner.GetComponentInChildren<MyWorksSubtabController>() ?? throw new StepFailedException("my works has no subtab bar");
        // Taps only when another subtab, or none, is current.
        if (subtabs.CurrentTab?.TabType != MyWorksSubtabType.Finished)
        {
            var finished = subtabs.Buttons.FirstOrDefault(b => b.TabType == MyWorksSubtabType.Finished && b.Owner.ActiveInHierarchy)
                ?? throw new StepFailedException("my works shows no \"finished\" subtab button");
            yield return Player.Tap(finished.Owner);
            yield return UntilPast("the finished subtab", () => subtabs.CurrentTab?.TabType == MyWorksSubtabType.Finished, 10);
            yield return Runner.Frames(40);
        }
        // Searches under the my works tab alone, so the library's tile of the same picture cannot
        // satisfy the check.
        var tile = tab.Owner.GetComponentsInChildren<ImageView>().FirstOrDefault(t => t.Info?.Key == Key && t.Owner.ActiveInHierarchy);
        if (tile == null)
        {
            // Taken with an empty check, so that there is a screenshot to look at and the message
            // below names it.
            yield return TakeShot("my-works", _ => { });
            throw new ScreenMissingException($"my works lists no tile of {Key} (no ImageView under MyWorksTab); {ShotName}");
        }
        yield return Runner.Until("the tile's picture", () => tile.IsReady, 10);
        var box = Box.FromRect(tile.Owner.Rect()).Inset(6);
        yield return TakeShot("my-works", shot =>
        {
            shot.Expect(shot.Colours(box) >= 6, $"the tile of {Key} shows no picture");
            ExpectBannerFillsItsRoom(shot);
        });
        if (tile._finishedBadge is not { ActiveInHierarchy: true }) throw new StepFailedException($"the tile of {Key} in my works shows no finished badge");
        step.Detail = ShotName;
    }

    /// <summary>The strip kept free for the bottom banner shows the banner, not the bare window behind it.</summary>
    private static void ExpectBannerFillsItsRoom(Shot shot)
    {
        // The bottom 7 percent of the window: rows 930 to 1000 when it is 1000 pixels high.
        var room = new Box(0, shot.Height * 93 / 100, shot.Width, shot.Height);
        shot.Expect(shot.Share(room, (0, 0, 0), 30) < 0.05, "the bottom banner leaves a black band in the room kept for it");
    }

    private IEnumerator StillFinished(Step step)
    {
        var key = Key;
        var info = Pictures().First(p => p.Key == key);
        // Asks the stored progress first and the tile afterwards, so a lost record and a badge
        // that is not drawn give different messages. A missing progress manager counts as not
        // finished.
        if (MainManager.ProgressManager?.IsFinished(info) != true) throw new StepFailedException($"{key} is no longer finished");
        yield return ScrollToTile(key);
        var tile = Tile(key)!;
        yield return Runner.Frames(20);
        if (tile._finishedBadge is not { ActiveInHierarchy: true } badge) throw new StepFailedException($"the tile of {key} shows no finished badge");
        var box = Box.FromRect(tile.Owner.Rect()).Inset(6);
        var badgeBox = Box.FromRect(badge.Rect());
        yield return TakeShot("finished-tile", shot =>
        {
            shot.Expect(shot.Saturated(box) > 0.15, $"the tile of {key} at {box} is not in full colour");
            shot.Expect(shot.Colours(badgeBox) >= 2, $"the finished badge at {badgeBox} does not show");
        });
        step.Detail = $"{key}; {ShotName}";
    }

    private IEnumerator PaintForever(Step step)
    {
        var window = Screen ?? throw new StepFailedException("no game screen");
        var key = Key;
        var file = Path.Combine(Tools.IO.LoadingLocal.LocalPath, ProgressStore<ImageInfo>.InProgressPath(key));
        var progress = MainManager.ProgressManager!;
        // Runs on each OnModified and counts the cells in the file on disk, not in memory, since
        // the file is what survives a kill.
        void Saved()
        {
            // the file as it stands: what a restart reads
            if (!File.Exists(file)) return;
            try
            {
                using var reader = new BinaryReader(File.OpenRead(file));
                Journal(string.Create(CultureInfo.InvariantCulture, $"saved {Filled(ImageProgressData.Read(reader))}"));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or FormatException)
            {
                // A file that cannot be read becomes a journal line instead of an exception, so
                // the painting goes on and the journal's reader can judge it.
                Journal($"unreadable {e.Message}");
            }
        }
        var record = window.ImageInfoWithProgress!.ImageProgressData;
        // the filled cells at the end of every frame that placed a diamond, so the loop can aim
        // its kill at the save point that diamond started
        int last = Filled(record);
        void Painted()
        {
            int now = Filled(record);
            if (now == last) return;
            last = now;
            Journal(string.Create(CultureInfo.InvariantCulture, $"painted {now}"));
        }
        // Both handlers are in place before painting starts, so the first diamond and the first
        // save are journaled too.
        progress.OnModified += Saved;
        Zelvora.Engine.EngineLoop.Current.AddFrameHook(Zelvora.Engine.FramePhase.EndOfFrame, Painted);
        try
        {
            yield return Painter.PaintAll(window, () => false);
        }
        finally
        {
            progress.OnModified -= Saved;
            Zelvora.Engine.EngineLoop.Current.RemoveFrameHook(Zelvora.Engine.FramePhase.EndOfFrame, Painted);
        }
        // Reached only if the picture is completed before the process is killed; the step then
        // passes and the play ends.
        Journal("finished");
        step.Detail = "the picture was finished before the kill";
    }

    private IEnumerator Quit(Step step)
    {
        yield return null;
        // Nothing may wait after this. The body ends in the same tick, so the Runner records the
        // step and closes the report at once; with another frame in between, the game could end
        // first and Program would report the play as failed.
        InputState.Frame.RequestClose();
        step.Detail = "closing";
    }

    /// <summary>
    /// Opens, appends and closes the file for each line, so the lines written before a kill are not
    /// lost in a buffer of this process.
    /// </summary>
    private void Journal(string line)
    {
        if (options.Journal == null) return;
        File.AppendAllText(options.Journal, line + Environment.NewLine);
    }
}
