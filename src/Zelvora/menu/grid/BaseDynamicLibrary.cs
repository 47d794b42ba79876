using System.Collections;
using System.Numerics;
using Tools;
using Zelvora.Engine.Diagnostics;
using Zelvora.Engine.Scene;
using Zelvora.Engine.UI;

/// <summary>
/// A recycled two-column grid: however long its list, 14 tiles (7 rows) exist; as the visible
/// rows move, two tiles per row are rotated from one end to the other and bound to their new
/// items. It can open scrolled to a given item and keep its first cell free for a button.
/// </summary>
public abstract class BaseDynamicLibrary<TInfo, TView> : Component
    where TInfo : class, iInfoForDynamicLibrary
    where TView : BaseInfoView<TInfo>
{
    public const int PoolSize = 14;
    public const int PoolRows = 7;
    public const float Spacing = 10;

    internal DynamicScrollSwapper? _dynamicScrollSwapper;
    /// <summary>The tile template: builds one tile of the given size under the given parent.</summary>
    internal Func<SceneObject, float, TView>? _template;
    internal SceneObject? _tileParent;
    internal float _topOffset;
    internal float _buttonOffset;
    internal bool _enableDynamicScroll = true;

    public List<TView> PoolImageViews { get; } = new();
    public DynamicList<TView>? InfoViews { get; private set; }
    public List<TInfo> Infos { get; private set; } = new();
    public Action<TInfo?>? ElementClicked { get; set; }
    private readonly HashSet<string> _newItems = new(StringComparer.Ordinal);
    public LevelStartSource LevelStartSource { get; private set; }
    public bool AddButtonAtFirst { get; private set; }
    public bool Inited { get; private set; }
    public float CellSize { get; private set; }

    private string _startIndexKey = "";
    private Routine? _layout;
    private readonly Action<BaseInfoView<TInfo>, int> _onSetViewImage;
    private readonly Action<int> _onScrolled;
    private readonly Action<int> _onLostStep;

    protected BaseDynamicLibrary()
    {
        _onSetViewImage = OnSetViewImage;
        _onScrolled = Scrolled;
        _onLostStep = Resync;
    }

    /// <summary>The tracker, wired once the grid knows it.</summary>
    internal void Wire(DynamicScrollSwapper tracker)
    {
        _dynamicScrollSwapper = tracker;
        tracker.OnScrolled += _onScrolled;
        tracker.OnLostStep += _onLostStep;
    }

    /// <summary>The items this grid shows in display order (after <see cref="Reorder"/>).</summary>
    public virtual void Reorder() { }

    public void Initialize(List<TInfo>? images, LevelStartSource levelStartSource, Action<TInfo?>? elementClicked,
        string? startIndexKey, bool reorder, bool addButtonAtFirst)
    {
        AddButtonAtFirst = addButtonAtFirst;
        LevelStartSource = levelStartSource;
        Infos = images ?? new List<TInfo>();
        ElementClicked = elementClicked;
        _startIndexKey = startIndexKey ?? "";
        if (reorder) Reorder();
        if (MainManager.RoutineHost == null)
        {
            Log.Warning("[Dynamic] no routine host: the grid is not laid out");
            return;
        }
        // a newer list replaces a layout still waiting for the grid's width
        MainManager.PublicStopRoutine(_layout);
        _layout = MainManager.PublicStartRoutine(Layout());
    }

    public void SetNewItemsHashSet(IEnumerable<string>? newItems)
    {
        _newItems.Clear();
        if (newItems != null) foreach (var k in newItems) _newItems.Add(k);
    }

    public void MoveToTop()
    {
        if (!Inited) return;
        _dynamicScrollSwapper?.MoveToTop();
        InfoViews?.Initialize(0, Infos.Count);
    }

    public float GetScrollOffset() => _dynamicScrollSwapper?.GetScrollOffset() ?? 1;

    public void SetTopBannerPos(float topBannerPos) => _dynamicScrollSwapper?.SetTopBannerPos(topBannerPos);

    public void UpdateAll() => InfoViews?.UpdateViews();

    /// <summary>Rows of a list: the items and the free first cell, two per row.</summary>
    public static int Rows(int itemCount, bool addButtonAtFirst) => (itemCount + (addButtonAtFirst ? 1 : 0) + 1) / 2;

    /// <summary>The first row the tiles cover when opening at item <paramref name="startIndex"/> (-1 for none).</summary>
    public static int StartRow(int startIndex) => Math.Max(startIndex - 4, 0) / 2;

    /// <summary>The row correction of the first visible row when opening at item <paramref name="startIndex"/>.</summary>
    public static int Correction(int startIndex) => startIndex >= 4 ? 2 : 2 - (5 - startIndex) / 2;

    /// <summary>The list index of the first tile when opening at item <paramref name="startIndex"/>.</summary>
    public static int StartItem(int startIndex) => Math.Max(startIndex - 4, 0) / 2 * 2;

    /// <summary>The anchored position of the tile showing list cell <paramref name="cell"/> (items shifted by the free first cell).</summary>
    public static Vector2 CellPosition(int cell, float cellSize, float topOffset) =>
        new(cellSize * (cell % 2) - cellSize * 0.5f, -(topOffset + cellSize * (cell / 2)));

    private IEnumerator Layout()
    {
        var grid = Owner.Rect();
        while (grid.Rect.Width <= 0) yield return null;
        CellSize = (grid.Rect.Width + Spacing) * 0.5f;
        int i = Infos.FindIndex(item => string.Equals(item.Key, _startIndexKey, StringComparison.Ordinal) && _startIndexKey.Length > 0);
        int rows = Rows(Infos.Count, AddButtonAtFirst);
        int m = Math.Max(i - 4, 0);
        int startRow = m / 2;
        // a list the tiles cover whole starts its tiles at the top: the tracker starts there too
        if (Infos.Count <= PoolSize) startRow = 0;
        _dynamicScrollSwapper?.Initialize(rows, Spacing, PoolRows, startRow, Correction(i), _topOffset, _buttonOffset, CellSize - Spacing);
        InitializePoolImageViews();
        InfoViews ??= new DynamicList<TView>(PoolImageViews, Infos.Count);
        InfoViews.Initialize(startRow * 2, Infos.Count);
        Inited = true;
        _layout = null;
    }

    protected virtual void InitializePoolImageViews()
    {
        if (PoolImageViews.Count > 0 || _template == null) return;
        var parent = _tileParent ?? Owner;
        for (int k = 0; k < PoolSize; k++)
        {
            var tile = _template(parent, CellSize - Spacing);
            tile.OnClick += info => ElementClicked?.Invoke(info);
            tile.levelStartSource = LevelStartSource;
            tile.InitActionSetView(_onSetViewImage);
            tile.Owner.SetActive(true);
            PoolImageViews.Add(tile);
        }
    }

    private void OnSetViewImage(BaseInfoView<TInfo> tile, int index)
    {
        if (index < 0 || index >= Infos.Count)
        {
            tile.Init(null);
            return;
        }
        int k = index + (AddButtonAtFirst ? 1 : 0);
        var info = Infos[index];
        tile.Init(info);
        tile.SetNewIndicator(info.Key != null && _newItems.Contains(info.Key));
        tile.Activate(0);
        tile.ResetPosition(CellPosition(k, CellSize, _topOffset));
    }

    private void Scrolled(int delta)
    {
        if (InfoViews == null || !_enableDynamicScroll) return;
        for (int r = 0; r < -delta; r++)
        {
            InfoViews.FromEndToStart();
            InfoViews.FromEndToStart();
        }
        for (int r = 0; r < delta; r++)
        {
            InfoViews.FromStartToEnd();
            InfoViews.FromStartToEnd();
        }
    }

    /// <summary>After a reckoning that gave up, the tiles are laid out again at the tracker's row.</summary>
    private void Resync(int row)
    {
        if (InfoViews == null) return;
        InfoViews.Initialize(row * 2, Infos.Count);
        // and on to where the view really is: each reckoning moves at most a hundred rows
        _dynamicScrollSwapper?.Scrolled();
    }
}
