/*
 * Lets the board controller run without a real scene. BoardFakes hands one list to ten fakes built
 * on Recorder, so the order of calls across different parts can be read from it; values that are
 * set rather than asked for are kept in properties and stay out of the list. A test plays the user
 * through Click, Pick, Tap and Place, which raise the events a real part would, and uses the Hold
 * switches to stop a zoom or a picture midway. PictureSource and Pictures supply small textures
 * made in memory.
 */
using System.Numerics;
using Data;
using Zelvora.Engine.Rendering;

namespace Zelvora.Tests.Painting;

/// <summary>
/// Recording stand-ins for every part of the board: each call lands in one shared log, in order,
/// so a test can assert what the controller asked for and when. They do just enough to keep a
/// level moving: the grid makes the open zone's cells, the pen places diamonds, the covers pick
/// the first unfinished zone and the camera arrives at once (or when told, when held).
/// </summary>
internal sealed class BoardFakes
{
    /// <summary>
    /// The initializer of Calls runs before this body, so the list exists when the fakes receive
    /// it. They keep the reference, not a copy; replacing the list later would split the log.
    /// </summary>
    public BoardFakes()
    {
        Window = new FakeWindow(Calls);
        Covers = new FakeCovers(Calls);
        Camera = new FakeCamera(Calls);
        Tools = new FakeTools(Calls);
        Zoom = new FakeZoomButton(Calls);
        ColorBar = new FakeColorBar(Calls);
        Grid = new FakeGrid(Calls);
        Pen = new FakePen(Calls);
        Touch = new FakeTouch(Calls);
        Preview = new FakePreview(Calls);
        // Preview is not among the views; it shares the log but has to be passed on by itself, as
        // the grid's Initialize takes it.
        Views = new BoardViews(Window, Covers, Camera, Tools, Zoom, ColorBar, Grid, Pen, Touch);
    }

    public List<string> Calls { get; } = new();

    public BoardViews Views { get; }

    public FakeWindow Window { get; }

    public FakeCovers Covers { get; }

    public FakeCamera Camera { get; }

    public FakeTools Tools { get; }

    public FakeZoomButton Zoom { get; }

    public FakeColorBar ColorBar { get; }

    public FakeGrid Grid { get; }

    public FakePen Pen { get; }

    public FakeTouch Touch { get; }

    public FakePreview Preview { get; }

    /// <summary>
    /// Compares the whole text, arguments included. Booleans are written as True and False, so
    /// Count("window.LockUI(True)") does not count the unlocking calls.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}

internal abstract class Recorder
{
    protected Recorder(List<string> calls) => Calls = calls;

    /// <summary>
    /// The same list in all the fakes, which is what puts their entries in one order.
    /// </summary>
    protected List<string> Calls { get; }

    protected void Note(string call) => Calls.Add(call);
}

internal sealed class FakeWindow(List<string> calls) : Recorder(calls), IGameWindow
{
    public void LockUI(bool isActivate) => Note($"window.LockUI({isActivate})");

    /// <summary>
    /// The invariant culture keeps the decimal point on any machine. 2 of 5 with a delay of 0.5 and
    /// a length of 1 gives "window.Gratz(2/5, 0.50, 1)".
    /// </summary>
    public void ShowGratzAnimation(int completed, int count, float delay, float length) =>
        Note(FormattableString.Invariant($"window.Gratz({completed}/{count}, {delay:0.00}, {length})"));

    public void StopGratzAnimation() => Note("window.StopGratz");
}

internal sealed class FakeCovers(List<string> calls) : Recorder(calls), IGroupController
{
    /// <summary>
    /// Starts as true, so the first switch into selection mode changes nothing and raises no event.
    /// </summary>
    private bool _unzoomed = true;

    public Vector2 Size { get; set; }

    public bool Unzoomed => _unzoomed;

    /// <summary>
    /// The empty handler lets the event be raised without a null check; the other fakes do the
    /// same.
    /// </summary>
    public event Action OnUnzoomed = () => { };

    /// <summary>
    /// Null until SelectLastZone has run, and again when it finds each zone complete.
    /// </summary>
    public int? Current { get; private set; }

    public bool SelectionModeOn { get; private set; }

    public Dictionary<int, bool> Frames { get; } = new();

    /// <summary>
    /// Sets the mode but leaves the zoom state alone and raises no event, unlike
    /// SetActiveSelectMode.
    /// </summary>
    public void Initialize(PageArea area, IGridManager grid, bool isSelectMode, bool isNotSmileTutorial)
    {
        SelectionModeOn = isSelectMode;
        Note($"covers.Initialize({isSelectMode}, {isNotSmileTutorial})");
    }

    public void SetActiveSelectMode(bool isSelect, PageArea area, bool showFilm)
    {
        SelectionModeOn = isSelect;
        Note($"covers.SelectMode({isSelect}, {showFilm})");
        // The call is noted even when nothing changes, but the event needs a change. From the
        // start, true raises nothing, false raises it, a second false does not. The field is set
        // first, so a handler that reads Unzoomed sees the new value.
        if (_unzoomed == isSelect) return;
        _unzoomed = isSelect;
        OnUnzoomed();
    }

    /// <summary>
    /// Takes the first unfinished page in the order of the area, and leaves no entry in the log.
    /// </summary>
    public void SelectLastZone(PageArea area) => Current = area.Pages.FirstOrDefault(p => !p.IsComplete)?.Index;

    public void ActivatePage(PageInfo page, ListTurnAction turnAction, PageArea area, bool instant) =>
        Note($"covers.ActivatePage({page.Index}, {turnAction}, {instant})");

    public void UpdateFrameSize(PageArea area, bool zoomIn) => Note($"covers.FrameSize({zoomIn})");

    /// <summary>
    /// Keeps the last value for each page and logs nothing; a page missing here was never set.
    /// </summary>
    public void SetFrameActive(int pageIndex, bool value) => Frames[pageIndex] = value;

    /// <summary>The film's texture turns, apart from the call list: "near", "far" or "swap(near, 0.17)".</summary>
    public List<string> Film { get; } = new();

    public void UpdatePlenka(bool zoomIn) => Film.Add(zoomIn ? "near" : "far");

    public void SwapPlenkaAnimation(bool zoomIn, float duration) =>
        Film.Add(FormattableString.Invariant($"swap({(zoomIn ? "near" : "far")}, {duration:0.00})"));
}

internal sealed class FakeCamera(List<string> calls) : Recorder(calls), ICameraManager
{
    /// <summary>
    /// Callbacks of zooms that have not arrived, in the order they were asked for.
    /// </summary>
    private readonly List<Action?> _held = new();

    public float CameraMoveTime => 1f;

    /// <summary>Zooms wait for <see cref="Arrive"/> instead of arriving at once.</summary>
    public bool Hold { get; set; }

    /// <summary>
    /// Counts held zooms, including those that came without a callback.
    /// </summary>
    public int Zooming => _held.Count;

    public float StartZoom { get; private set; }

    public bool StaticZoom { get; private set; }

    public void Initialize(float startingZoom, bool staticZoom)
    {
        StartZoom = startingZoom;
        StaticZoom = staticZoom;
        Note("camera.Initialize");
    }

    /// <summary>
    /// Finishes at once even while Hold is set, which affects ZoomToDefault alone. The entry is
    /// written before the callback runs, so whatever the callback does is logged after it. The
    /// height of the position is not logged.
    /// </summary>
    public void FocusedGroup(Vector3 pagePosition, ZoomButton.ZoomState zoomState, bool instant, Action? finishCallback)
    {
        Note(FormattableString.Invariant($"camera.Focus({pagePosition.X}, {pagePosition.Z}, {zoomState}, {instant})"));
        finishCallback?.Invoke();
    }

    public void NoKillFocus() => Note("camera.NoKillFocus");

    public void ZoomToDefault(string placement, Action? callback)
    {
        Note($"camera.ZoomToDefault({placement})");
        // A null callback is held as well, so that Zooming still counts the zoom.
        if (Hold) _held.Add(callback);
        else callback?.Invoke();
    }

    /// <summary>Ends the held zooms.</summary>
    public void Arrive()
    {
        // Works on a copy and empties the list first, because a callback may start another zoom.
        // If Hold is still set, that zoom joins the emptied list and waits for the next Arrive
        // instead of disturbing this loop.
        var held = _held.ToList();
        _held.Clear();
        foreach (var callback in held) callback?.Invoke();
    }
}

internal sealed class FakeTools(List<string> calls) : Recorder(calls), IGameToolViewsManager
{
    public void SetToolsActive(bool isActive, bool fast) => Note($"tools.Active({isActive}, {fast})");

    public void ShowTooltipIfNeed(PageInfo page) => Note($"tools.Tooltip({page.Index})");
}

internal sealed class FakeZoomButton(List<string> calls) : Recorder(calls), IZoomButton
{
    public event Action OnClick = () => { };

    /// <summary>
    /// Changes only when set from outside; Click does not move it.
    /// </summary>
    public ZoomButton.ZoomState Zoomed { get; set; } = ZoomButton.ZoomState.XMin;

    public bool Clickable { get; private set; } = true;

    public float Progress { get; private set; }

    /// <summary>
    /// Raises the event whatever Clickable says, so a test that cares about the lock has to check
    /// Clickable itself.
    /// </summary>
    public void Click() => OnClick();

    public void Init(ICameraManager cameraManager) => Note("zoom.Init");

    public void SetActive(bool value) => Note($"zoom.Active({value})");

    /// <summary>
    /// Kept as state and not logged, like the progress below; read the property to check it.
    /// </summary>
    public void SetClickable(bool value) => Clickable = value;

    public void SetProgress(float progress) => Progress = progress;
}

internal sealed class FakeColorBar(List<string> calls) : Recorder(calls), IUIColorBar
{
    public event Action<int, Color> OnSelectColor = (_, _) => { };

    public int Selected { get; private set; }

    /// <summary>
    /// Acts as the player's tap on a colour. Selected stays as it was until the controller answers
    /// with SetSelect, so the two can be told apart. The colour passed is white for any number.
    /// </summary>
    public void Pick(int number) => OnSelectColor(number, Color.White);

    public void Initialize(ImageViewInfo imageInfo, PageInfo page) => Note($"bar.Initialize({page.Index})");

    public void ResetView() => Note("bar.Reset");

    public void SetSelect(ItemInfo info)
    {
        Selected = info.Number;
        Note($"bar.Select({info.Number})");
    }

    /// <summary>
    /// Does nothing and leaves no trace in the log.
    /// </summary>
    public void SendUseColor(ItemInfo info)
    {
    }

    public void Hide() => Note("bar.Hide");
}

internal sealed class FakeGrid(List<string> calls) : Recorder(calls), IGridManager
{
    /// <summary>
    /// Set by Initialize; ActivateNodesByPage needs it and fails on null when called earlier.
    /// </summary>
    private ImageViewInfo? _board;

    public float Spacing => 0.5f;

    public bool SelectColorNew { get; set; } = true;

    public Color SelectNumberColor => Color.Gray;

    /// <summary>
    /// One entry for each SelectGroup call, kept apart from the shared log, with the number of
    /// cells instead of the cells.
    /// </summary>
    public List<(bool Select, int Cells, Color Highlight)> Selections { get; } = new();

    /// <summary>The next <see cref="Initialize"/> throws, as a broken part of the board would.</summary>
    public bool FailInitialize { get; set; }

    public void ClearParents() => Note("grid.ClearParents");

    public void Initialize(ImageViewInfo imageInfo, IPenManager pen, IGamePreview? preview, List<Texture2D> tempTextures)
    {
        // Throws before anything is stored, added or noted, so a failed call leaves neither a log
        // entry nor a texture.
        if (FailInitialize) throw new InvalidOperationException("grid broke");
        _board = imageInfo;
        // Goes into the caller's list, and the fake keeps no reference of its own, so releasing it
        // is up to whoever holds that list.
        tempTextures.Add(new Texture2D(imageInfo.Width, imageInfo.Height) { Name = "board tint" });
        Note("grid.Initialize");
    }

    public void ActivateNodesByPage(PageInfo page)
    {
        // Emptied first, so that opening a zone a second time does not list its cells twice. The
        // nodes are made anew, and references to the earlier ones no longer belong to the page.
        page.colorGroups.Clear();
        // The end is exclusive: From 2 and To 5 give columns 2, 3 and 4.
        for (var x = page.XArea.From; x < page.XArea.To; x++)
        {
            for (var y = page.YArea.From; y < page.YArea.To; y++)
            {
                var cell = _board!.Colors[x, y];
                // The cell holds an index into ColorsMas; the groups are keyed by the Number found
                // there, not by that index.
                var number = _board.ColorsMas[cell.Color].Number;
                if (!page.colorGroups.TryGetValue(number, out var list)) page.colorGroups[number] = list = new List<Node>();
                // Completion is copied from the board at this moment, so a zone opened half done
                // starts half done. Later changes to the node do not flow back to the board from
                // here.
                list.Add(new Node(x, y, number) { IsComplete = cell.isComplete });
            }
        }
        Note($"grid.Activate({page.Index})");
    }

    public void SelectGroup(bool select, IReadOnlyList<Node> cells, Color highlight, Color numberColor)
    {
        // Marks the nodes themselves, so the caller sees the selection on its own objects.
        foreach (var cell in cells) cell.IsSelected = select;
        Selections.Add((select, cells.Count, highlight));
    }

    public void DisposeGrid() => Note("grid.Dispose");

    public void ShowOrigin(bool show, float time) => Note($"grid.ShowOrigin({show})");

    /// <summary>
    /// Cells lie on the ground plane with y of the picture along Z: cell (3, 4) is at (1.5, 0, 2).
    /// </summary>
    public Vector3 GetPosition(int x, int y) => new(x * Spacing, 0f, y * Spacing);
}

internal sealed class FakePen(List<string> calls) : Recorder(calls), IPenManager, IDevPen
{
    private int _models;

    /// <summary>How the pen's own stamp ends: at once unless a test holds it.</summary>
    public Func<Node, Task> Stamp { get; set; } = _ => Task.CompletedTask;

    /// <summary>
    /// Filled by PublicOnTriggeredStay alone; cells set through SetNode or Place do not appear
    /// here.
    /// </summary>
    public List<Node> Stamped { get; } = new();

    /// <summary>
    /// Goes straight to Place: the colour is ignored, and a cell that is already complete is not
    /// skipped.
    /// </summary>
    public void SetNode(Node node, ColorItemInfo colour) => Place(node);

    /// <summary>
    /// A finished cell is left without a record or an event. Otherwise the cell is placed before
    /// the await, so OnUseColor has been heard by the time a held Stamp suspends the method; the
    /// returned task ends only with the stamp.
    /// </summary>
    public async Task PublicOnTriggeredStay(Node node)
    {
        if (node.IsComplete) return;
        Stamped.Add(node);
        Place(node);
        await Stamp(node);
    }

    public event Action<Node> OnUseColor = _ => { };

    public ColorItemInfo? Current { get; private set; }

    /// <summary>Places a diamond on the cell, as a stamp of the pen does.</summary>
    public void Place(Node node)
    {
        // Completed before the event, so handlers that count the finished cells include this one.
        // Calling it twice on one cell raises the event twice.
        node.IsComplete = true;
        OnUseColor(node);
    }

    public void ResetPool() => Note("pen.ResetPool");

    /// <summary>
    /// Returns 0, 1, 2, 0 and so on, a fixed cycle that keeps tests repeatable.
    /// </summary>
    public int GetDiamandInst() => _models++ % 3;

    public void Initialize() => Note("pen.Initialize");

    public void SetGroupSelectPosition(bool value) => Note($"pen.Park({value})");

    public void SubsctibeGameTools() => Note("pen.SubscribeTools");

    public void SetCurrent(ColorItemInfo colorItem) => Current = colorItem;

    public void MoveToPagePosition(Vector3 position, bool instant) => Note("pen.MoveToZone");

    public void BakeInstances() => Note("pen.Bake");
}

internal sealed class FakeTouch(List<string> calls) : Recorder(calls), IUITouchPanel
{
    public event Action<int, ListTurnAction> OnClickGroup = (_, _) => { };

    public Rect CurrentRect { get; set; }

    public Rect FullRect { get; set; }

    /// <summary>
    /// Plays a tap on a zone, with Down as the turn action each time.
    /// </summary>
    public void Tap(int zone) => OnClickGroup(zone, ListTurnAction.Down);

    public void Initialize(bool multitouch) => Note($"touch.Initialize({multitouch})");

    public void StopDragging() => Note("touch.StopDragging");
}

internal sealed class FakePreview(List<string> calls) : Recorder(calls), IGamePreview
{
    /// <summary>
    /// Handed back as the same object that was set, with no copy and no log entry.
    /// </summary>
    private Texture2D? _mask;

    public int Width { get; set; }

    public int Height { get; set; }

    public bool IsVisible { get; private set; }

    public void Show(bool fast)
    {
        // Visible at once, whether or not the fast way was asked for; the log entry keeps that
        // choice.
        IsVisible = true;
        Note($"preview.Show({fast})");
    }

    public void Hide(bool fast)
    {
        IsVisible = false;
        Note($"preview.Hide({fast})");
    }

    public Texture2D? GetColoredMask() => _mask;

    public void SetColoredMask(Texture2D? mask) => _mask = mask;
}

/// <summary>A content source that serves only pictures, from memory, and delivers each when the test says so.</summary>
internal sealed class PictureSource : IDataManager
{
    /// <summary>
    /// Holds makers, not textures: a maker runs anew for each delivery. Adding a key again replaces
    /// its maker.
    /// </summary>
    private readonly Dictionary<string, Func<Texture2D?>> _pictures = new();
    private readonly List<Action> _pending = new();

    public void Add(string key, Func<Texture2D?> make) => _pictures[key] = make;

    /// <summary>Deliveries wait for <see cref="Deliver"/> instead of running at once.</summary>
    public bool Hold { get; set; }

    public void Deliver()
    {
        // Copied and cleared first, because a delivery may ask for another picture. While Hold is
        // set, that request waits for the next Deliver.
        var pending = _pending.ToList();
        _pending.Clear();
        foreach (var delivery in pending) delivery();
    }

    public void GetImage(string key, Action<Texture2D?>? callback)
    {
        // The key is looked up when the delivery runs, so a picture added while the request waits
        // is still found. An unknown key delivers null. With a null callback the maker is not run
        // at all, since the argument is then not evaluated.
        void Run() => callback?.Invoke(_pictures.TryGetValue(key, out var make) ? make() : null);
        if (Hold) _pending.Add(Run);
        else Run();
    }

    /// <summary>
    /// This and the members below throw straight into the caller, those that return a task too, so
    /// a test that strays beyond pictures stops at the call.
    /// </summary>
    public void GetLibraryInfo(Action<LibraryInfo>? callback) => throw new NotSupportedException();

    public void GetBooksInfo(Action<BooksInfo>? callback) => throw new NotSupportedException();

    public void GetEventsInfo(Action<EventsInfo>? callback) => throw new NotSupportedException();

    public void GetBannersInfo(Action<BannersInfo>? callback) => throw new NotSupportedException();

    public void GetImagePreview(string subUrl, string key, Action<Texture2D?>? callback) => throw new NotSupportedException();

    public Task<bool> SaveImageAsync(string key, byte[] encodedImage) => throw new NotSupportedException();

    public Task SaveBooksAsync(BooksInfo booksInfo) => throw new NotSupportedException();

    public Task SaveEventsAsync(EventsInfo eventsInfo) => throw new NotSupportedException();

    public void RemoveImageAsync(string key) => throw new NotSupportedException();

    public void GetLockitInfo(Action<LockitInfo?>? callback) => throw new NotSupportedException();

    public void GetBanner(BannerInfo bannerInfo, Action<BannerTemplate?>? callback) => throw new NotSupportedException();
}

/// <summary>Pictures drawn cell by cell: rows of letters, the top row first as a picture is seen; each letter one colour.</summary>
internal static class Pictures
{
    /// <summary>
    /// The order matters, because Bands takes its colours from the front. The letter h is the red
    /// of a at half opacity, for cells that differ in alpha alone.
    /// </summary>
    public static readonly Dictionary<char, Color32> Palette = new()
    {
        ['a'] = new(200, 30, 30), ['b'] = new(30, 160, 40), ['c'] = new(20, 40, 200), ['d'] = new(240, 220, 20),
        ['e'] = new(120, 0, 140), ['f'] = new(0, 0, 0), ['g'] = new(255, 255, 255), ['h'] = new(200, 30, 30, 128),
    };

    /// <summary>A texture of the rows (top row first, as the picture is seen).</summary>
    public static Texture2D FromRows(params string[] rows)
    {
        // The first row sets the width, so at least one row is needed. A shorter row further down
        // fails on the index, a longer one is cut, and a letter outside the palette fails on the
        // lookup.
        int height = rows.Length, width = rows[0].Length;
        var rgba = new byte[width * height * 4];
        for (var r = 0; r < height; r++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = Palette[rows[r][x]];
                // Four bytes to a pixel, row after row from the top: with a width of 3, the third
                // cell of the second row starts at (1 * 3 + 2) * 4 = 20.
                var i = (r * width + x) * 4;
                rgba[i] = c.R;
                rgba[i + 1] = c.G;
                rgba[i + 2] = c.B;
                rgba[i + 3] = c.A;
            }
        }
        // Point filtering keeps the cells sharp, with no blending between neighbours.
        var texture = new Texture2D(width, height) { Filter = FilterMode.Point };
        texture.SetRgba32(rgba);
        return texture;
    }

    /// <summary>A picture of the size with colour (x / band + y / band) mod colours, from the palette.</summary>
    public static Texture2D Bands(int width, int height, int band, int colours)
    {
        // Asking for more colours than the palette has gives the whole palette, and the remainder
        // below uses the number really taken. At least one is needed, or that remainder divides by
        // zero.
        var letters = Palette.Keys.Take(colours).ToArray();
        // Rows are built from the top while y counts from the bottom, hence height - 1 - r. With
        // height 4, band 2 and two colours, the top left cell has y = 3 and gets (0 + 1) % 2,
        // letter b; the bottom left cell gets a.
        var rows = Enumerable.Range(0, height)
            .Select(r => new string(Enumerable.Range(0, width).Select(x => letters[(x / band + (height - 1 - r) / band) % letters.Length]).ToArray()))
            .ToArray();
        return FromRows(rows);
    }
}
