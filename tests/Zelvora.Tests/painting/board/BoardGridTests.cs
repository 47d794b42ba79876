/*
 * Checks the painting board end to end without a window: cell lookup, zone numbers, restored and
 * stamped diamonds, the grey veil, zone covers, and the camera that caches the board. The first
 * class makes a board in its constructor, and most tests then call Build to load a picture, with
 * Covers adding a cover layer where one is needed. Time passes only when the bed's host is
 * stepped, so animations and cached draws are judged by frames stepped. The second class loads a
 * smaller picture itself and counts cache renders. Both classes share one xUnit collection, so
 * they do not run in parallel with each other.
 */
using System.Numerics;
using Zelvora.Engine.Rendering;
using Zelvora.Engine.Scene;
using Zelvora.Engine.Tweening;
using Zelvora.Engine.World;

namespace Zelvora.Tests.Painting.Board;

/// <summary>A 6 × 6 picture in nine 2 × 2 zones on the real grid, diamonds and covers, headless.</summary>
[Collection("Engine")]
public sealed class BoardGridTests : IDisposable
{
    /// <summary>
    /// The strings run from the top row down while cell (0, 0) is bottom-left, so the last string
    /// is y = 0. Zone 0 therefore takes "ab" from the last string and "aa" from the one above it:
    /// three cells of 'a' and one of 'b'. Several tests rely on this layout, so changing a letter
    /// can change what they find.
    /// </summary>
    private static readonly string[] Rows = ["aabbcc", "abbccd", "ccddaa", "cdabab", "aabbcc", "abcdab"];
    private readonly LevelBed _bed = new("pic_1");
    private readonly SceneObject _content;
    private readonly BoardPlane _board;
    private ImageViewInfo _info = null!;

    /// <summary>
    /// xUnit creates a new instance for each test case, so bed, content and board do not carry over
    /// between cases. The board has no picture until Build runs.
    /// </summary>
    public BoardGridTests()
    {
        _bed.Start("pic_1", () => Pictures.FromRows(Rows));
        _content = new SceneObject("Content");
        _board = BoardPlane.Create(_content);
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Loads the picture into the board, with progress[x, y] marking cells already painted; null
    /// means none are. The 2 × 2 target size splits six cells into three zones per axis, nine in
    /// all. Settings such as the grid spacing are changed before this call, because Initialize lays
    /// the board out.
    /// </summary>
    private ImageViewInfo Build(bool[,]? progress = null)
    {
        _info = SourceImageHelper.GetImageInfo(Pictures.FromRows(Rows), progress ?? new bool[6, 6], new Vector2(2, 2));
        foreach (var c in _info.ColorsMas.Values) c.NumberColor = Color.FromHex("#F4E1D2");
        // The diamond pool has to exist before Initialize, which puts the diamonds of finished
        // cells back through the store.
        _board.Store.CreatePool();
        _board.Initialize(_info, null!, null, new List<Texture2D>());
        return _info;
    }

    /// <summary>
    /// Turns seconds into whole frames at 60 per second and steps the host that often: 0.7 s is 42
    /// frames.
    /// </summary>
    private void Seconds(float s) => _bed.State.Host.Step((int)MathF.Round(s * 60));

    [Theory]
    [InlineData(0.5f, 0, 0)]    // exactly between cells 0 and 1: the even one
    [InlineData(1.5f, 2, 0)]    // between 1 and 2: the even one
    [InlineData(1.49f, 1, 0)]
    [InlineData(-0.51f, -1, 0)]
    public void A_point_between_cells_goes_to_the_even_cell_for_the_grid_and_the_pen(float cellsAlong, int i, int j)
    {
        _board.Grid.spacing = 0.25f;  // halves that floats hold exactly
        Build();
        var grid = _board.Grid;
        var p = grid.GetPosition(0, 0) + new Vector3(cellsAlong * grid.spacing, 0, 0);
        // Offsets are measured in cells from the centre of cell 0, and halves round to even: 0.5
        // gives 0, 1.5 gives 2, and -0.51 gives -1, a cell outside the board that is returned
        // rather than clamped.
        Assert.Equal((i, j), grid.GetIndexNode(p));
        // the pen asks the board, which must answer with the same lookup
        Assert.Equal((i, j), new BoardPenGrid(_board).IndexAt(p));
    }

    [Fact]
    public void A_tap_on_the_board_finds_the_cell_the_grid_finds()
    {
        // a grid spacing apart from the board's default shows a tap using a rule of its own
        _board.Grid.spacing = 0.25f;
        Build();
        Seconds(0.1f);
        var grid = _board.Grid;
        // Each point is off-centre in its cell but clear of the halves, so float error in the
        // projection to the screen and back cannot tip it over. For example (1.45, 2.55) belongs
        // to cell (1, 3) and (4.6, 0.45) to cell (5, 0).
        foreach (var (along, up) in new[] { (0.2f, 0.3f), (0.45f, 1.55f), (1.45f, 2.55f), (2.4f, 4.45f), (4.6f, 0.45f) })
        {
            // on the top of the board's tap box (0.02 thick), where the tap's ray lands
            var p = (grid.GetPosition(0, 0) + new Vector3(along * grid.spacing, 0, up * grid.spacing)) with { Y = 0.01f };
            var screen = _board.Camera!.WorldToScreenPoint(p);
            var cell = _board.CellAt(new Vector2(screen.X, screen.Y));
            Assert.Equal(grid.GetIndexNode(p), cell);
        }
    }

    [Fact]
    public void Cells_sit_centred_on_the_board_and_only_selected_unfinished_cells_are_found()
    {
        var progress = new bool[6, 6];
        progress[0, 0] = true;
        var info = Build(progress);
        var grid = _board.Grid;
        // Six cells centred on the origin put the first centre (6 - 1) / 2 = 2.5 spacings to the
        // negative side on both X and Z.
        Assert.Equal(new Vector3(-2.5f * BoardPlane.CellSpacing, 0.08f, -2.5f * BoardPlane.CellSpacing), grid.GetPosition(0, 0), new Vec3Comparer());
        var zone = info.PageArea.Pages.First(p => p.Contains(0, 0));
        _board.ActivateNodesByPage(zone);
        // Cell (0, 0) supplies the colour, and the picture-wide entry found by that colour
        // supplies the number that keys the zone's groups.
        var a = info.ColorsMas.Values.First(c => c.DiamandColor == info.Colors[0, 0].Color);
        _board.SelectGroup(true, zone.colorGroups[a.Number], Color.White, a.NumberColor);
        Assert.Null(grid.CheckNode(grid.GetPosition(0, 0)));                 // finished
        // One hit among the zone's three other cells is enough. Here (0, 1) and (1, 1) share the
        // selected 'a', while (1, 0) is a 'b'.
        Assert.NotNull(grid.CheckNode(grid.GetPosition(0, 1)) ?? grid.CheckNode(grid.GetPosition(1, 0)) ?? grid.CheckNode(grid.GetPosition(1, 1)));
        Assert.Null(grid.CheckNode(grid.GetPosition(0, 0) - new Vector3(1, 0, 0)));  // off the board
    }

    [Theory]
    [InlineData(0, 3)]   // a corner zone: three neighbours
    [InlineData(4, 8)]   // the middle zone: eight
    public void Opening_a_zone_shows_its_numbers_and_those_of_the_zones_around_it(int zoneIndex, int neighbours)
    {
        var info = Build();
        var zone = info.PageArea.Pages.First(p => p.Index == zoneIndex);
        _board.ActivateNodesByPage(zone);
        // A zone may own views that are switched off, so only zones with at least one active view
        // count as shown.
        var shown = _board.Grid.ZonesWithViews.Where(z => _board.Grid.ViewsOf(z).Values.Any(v => v.IsViewActive)).ToList();
        // The opened zone itself is the one added to its neighbours.
        Assert.Equal(neighbours + 1, shown.Count);
        Assert.All(_board.Grid.ViewsOf(zoneIndex).Values, v => Assert.False(v.OutsideZone));
    }

    [Fact]
    public void A_finished_zone_has_no_numbers_when_a_zone_next_to_it_opens()
    {
        var progress = new bool[6, 6];
        for (int x = 0; x < 2; x++) for (int y = 0; y < 2; y++) progress[x, y] = true;
        var info = Build(progress);
        var finished = info.PageArea.Pages.First(p => p.Contains(0, 0));
        Assert.True(finished.IsComplete);
        // Cell (2, 0) lies in zone 3, directly right of the finished zone 0, so zone 0 is among
        // the neighbours whose numbers would otherwise show.
        _board.ActivateNodesByPage(info.PageArea.Pages.First(p => p.Contains(2, 0)));
        // An empty result is stricter than inactive views: the finished zone must have none
        // listed.
        Assert.Empty(_board.Grid.ViewsOf(finished.Index));
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(10, 2)]
    [InlineData(123, 3)]
    public void Every_number_is_composed_of_its_own_digits(int number, int glyphs)
    {
        Assert.Equal(glyphs, DigitAtlas.Digits(number).Length);
        Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), string.Concat(DigitAtlas.Digits(number)));
        // above the atlas's ten glyphs nothing wraps: the mesh holds one quad per digit per cell
        var view = NodeViewBaked.Create(new SceneObject("V"), number, new Zelvora.Engine.World.Material(Zelvora.Engine.World.Shaders.Glyph));
        // Both cells are added before baking, since the meshes are built from the cells the view
        // holds at that time.
        view.AddCell(Vector3.Zero);
        view.AddCell(Vector3.One);
        using var atlas = new DigitAtlas();
        view.BakeMeshes(new Zelvora.Engine.World.Material(Zelvora.Engine.World.Shaders.Highlight), atlas, BoardPlane.CellSpacing);
        // Two cells times the digit count times four corners per quad: 123 needs 2 × 3 × 4 = 24
        // vertices. The highlight has one quad per cell whatever the number, hence 8 below.
        Assert.Equal(2 * glyphs * 4, view.NumberMesh!.VertexCount);
        Assert.Equal(8, view.SelectMesh!.VertexCount);
        view.Dispose();
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0.5f)]
    [InlineData(0.2f, 0.2f, 0.2f, 0.2f)]
    public void The_highlight_tones_darken_light_colours_by_a_half(float r, float g, float b, float expected)
    {
        // Returns two tones, told apart here by alpha: 0.75 for the first and 0.25 for the fill.
        // White's red channel drops from 1 to 0.5, while a dark 0.2 stays as it is.
        var (a, fill) = GridManager.HighlightTones(new Color(r, g, b, 1));
        Assert.Equal(expected, a.R, 3);
        Assert.Equal(0.75f, a.A, 3);
        Assert.Equal(0.25f, fill.A, 3);
    }

    [Fact]
    public void The_remote_opacity_sets_the_idle_numbers_alpha()
    {
        // The opacity is given on a 0 to 255 scale, so 100 becomes about 0.392 and 999 is capped
        // at 1. The colours are static, so each assertion reads what the latest call left behind.
        NodeViewBaked.SetNumberColors(100);
        Assert.Equal(100 / 255f, NodeViewBaked.NumberOffColor.A, 4);
        NodeViewBaked.SetNumberColors(999);
        Assert.Equal(1f, NodeViewBaked.NumberOffColor.A);
        Assert.Equal(1f, NodeViewBaked.NumberOnColor.A);
    }

    [Fact]
    public void Painting_turns_the_cells_highlight_clear_and_restoring_merges_once_per_colour()
    {
        var progress = new bool[6, 6];
        // Filling the four left columns finishes 4 × 6 = 24 cells, which completes zones 0 to 5
        // and leaves the right-hand column of zones untouched.
        for (int x = 0; x < 6; x++) for (int y = 0; y < 6; y++) progress[x, y] = x < 4;
        var info = Build(progress);
        // 24 restored diamonds: every colour of a model with 20 or more is merged, one host per colour
        var store = _board.Store;
        // A restored diamond is either merged into a host's mesh or kept loose, so the two counts
        // together must account for all of them.
        int restored = store.Hosts.Sum(h => h.MergedCount) + store.LooseCount;
        Assert.Equal(24, restored);
        Assert.All(store.Hosts.GroupBy(h => h.Material), g => Assert.Single(g));

        var zone = info.PageArea.Pages.First(p => !p.IsComplete);
        _board.ActivateNodesByPage(zone);
        // A number with two or more cells is needed so that one stamp does not finish it, because
        // the view is expected to stay selected afterwards. In zone 6 that is 'c', at (4, 1) and
        // (5, 1).
        var number = zone.colorGroups.First(g => g.Value.Count >= 2).Key;
        var cells = zone.colorGroups[number];
        var colour = info.GetColorItemInfoByNumber(number)!;
        _board.SelectGroup(true, cells, Color.White, colour.NumberColor);
        var view = _board.Grid.ViewsOf(zone.Index)[number];
        Assert.True(view.IsSelected);
        // Picked before the stamp, because afterwards the same search would skip this cell and
        // return the next unfinished one.
        var first = cells.First(c => !c.IsComplete);
        Assert.True(_board.Stamp(first.X, first.Y));
        int k = view.Nodes.ToList().IndexOf(first);
        Assert.True(k >= 0, $"{first} not in {string.Join(",", view.Nodes)}");
        Assert.True(first.IsComplete && view.IsSelected, $"{first.IsComplete} {view.IsSelected} {view.Nodes.Count(n => n.IsSelected)}");
        // The highlight mesh holds four vertices per cell in the order of Nodes, so cell k starts
        // at vertex 4 × k; the second cell starts at 4.
        Assert.Equal(NodeViewBaked.COLOR_TRANSPARENT, view.SelectMesh!.Colors[4 * k]);
        Assert.True(_board.IsFilled(first.X, first.Y));
    }

    [Fact]
    public void A_reopened_picture_puts_its_diamonds_back_on_the_cells_that_had_them()
    {
        var progress = new bool[6, 6];
        var cells = new[] { (0, 0), (5, 5), (2, 3), (3, 2) };
        foreach (var (x, y) in cells) progress[x, y] = true;
        Build(progress);
        var store = _board.Store;
        // Gathers the world positions of the loose diamonds over all models. Merged ones have no
        // entry here, so the position check below works only while these few diamonds stay
        // unmerged.
        var placed = Enumerable.Range(0, store.ModelCount).SelectMany(store.Placed).Select(d => d.World.Translation).ToList();
        Assert.Equal(cells.Length, placed.Count + store.Hosts.Sum(h => h.MergedCount));
        foreach (var (x, y) in cells)
            Assert.Contains(placed, p => Vector3.Distance(p, _board.GetPosition(x, y)) < 1e-4f);
        Assert.All(cells, c => Assert.True(_board.IsFilled(c.Item1, c.Item2)));
    }

    [Fact]
    public void The_veil_greys_the_overview_and_clears_in_a_zone()
    {
        Build();
        var grid = _board.Grid;
        grid.ShowOrigin(true, 0);
        Assert.Equal(0.7f, grid.GrayscaleOpacity);
        // A one-second fade towards clear. Half a second in, the opacity must be somewhere between
        // the ends; the wide range leaves room for easing.
        grid.ShowOrigin(false, 1f);
        Seconds(0.5f);
        Assert.InRange(grid.GrayscaleOpacity, 0.1f, 0.6f);
        grid.ShowOrigin(true, 0);   // at once, and the fade is stopped
        // Longer than the fade had left to run, so a fade still alive would have pulled the
        // opacity away from 0.7 by now.
        Seconds(1);
        Assert.Equal(0.7f, grid.GrayscaleOpacity);
    }

    [Fact]
    public void The_veil_sits_at_its_height_and_covers_the_board_as_the_camera_sees_it()
    {
        Build();
        var grid = _board.Grid;
        var camera = _board.Camera!.Position;
        grid.UpdateOverlay();
        // The share of the way from the camera down to the board plane at which height 1 is
        // reached. With the camera at height 10 it is -9 / -10 = 0.9, so a veil scaled by 0.9 and
        // placed on the line to the board's centre covers exactly the board in view.
        float k = (1 - camera.Y) / (0 - camera.Y);
        Assert.Equal(1, grid.OverlayPosition.Y, 4);
        Assert.Equal(k, grid.OverlayScale.X, 4);
        Assert.Equal(camera.X + (0 - camera.X) * k, grid.OverlayPosition.X, 4);
        // the camera in the void leaves the veil where it is
        _board.Camera.Transform.Position = new Vector3(5, 20000, 5);
        // Recomputing from a height of 20000 would give about 0.99995, so an unchanged scale shows
        // that the update was skipped.
        grid.UpdateOverlay();
        Assert.Equal(k, grid.OverlayScale.X, 4);
    }

    // ---------------------------------------------------------------- covers

    private GroupController Covers(ImageViewInfo info)
    {
        // The fixed seed makes the random choices repeat from run to run. The size matches the six
        // cells along each side of the board.
        var covers = new GroupController(_content, new Random(1)) { Size = new Vector2(6 * BoardPlane.CellSpacing, 6 * BoardPlane.CellSpacing) };
        covers.Initialize(info.PageArea, _board, true, false);
        return covers;
    }

    [Fact]
    public void Covers_at_rest_are_in_the_cached_board_and_only_the_hinting_or_peeling_one_draws_live()
    {
        var info = Build();
        var covers = Covers(info);
        covers.UpdateFrameSize(info.PageArea, false);
        _board.CacheCovers(covers);
        var host = _bed.State.Host;
        host.Step(2);
        string game = _board.Camera!.Owner.Name, coverCache = _board.CoverCacheCamera!.Owner.Name;
        var hint = covers.GetInstance(covers.Current!.Value);
        // A local query that reads the graphics log anew at each call, keeping one camera's film
        // sheets and frames. The counts below are those of a single frame, even after several
        // steps.
        List<WorldDrawCall> CoverDraws(string camera) => host.Graphics.WorldCalls
            .Where(d => d.Camera == camera && (d.Material.Shader == Shaders.Film || d.Material.Name is "Frame" or "BoardFrame")).ToList();
        // a frame that draws the cache: every resting cover's film and frame go into it, the hint's do not
        _board.Redraw();
        host.Step();
        // Eight of the nine covers are at rest, and each adds a film and a frame, which makes 16;
        // one further draw brings it to 17.
        Assert.Equal(2 * 8 + 1, CoverDraws(coverCache).Count);
        Assert.DoesNotContain(CoverDraws(coverCache), d => d.Mesh == hint.ViewRenderer.Mesh || d.Mesh == hint.MeshRenderer.Mesh);
        Assert.All(CoverDraws(coverCache), d => Assert.Equal(_board.CacheTexture, d.Target));
        // a still frame draws the hint alone live (flat sheet, curling sheet, frame) and leaves the cache be
        int cached = _board.CoverCacheCamera.RenderCount;
        host.Step(3);
        Assert.Equal(cached, _board.CoverCacheCamera.RenderCount);
        // Sorting by mesh name takes the draw order out of the comparison, so the expected pair
        // has to be listed in name order too.
        Assert.Equal(new[] { hint.ViewRenderer.Mesh, hint.MeshRenderer.Mesh }, CoverDraws(game).Where(d => d.Material.Shader == Shaders.Film).Select(d => d.Mesh).OrderBy(m => m!.Name));
        Assert.Equal(3, CoverDraws(game).Count);

        // a change to a resting cover draws the cache again; the peel draws live until the sheet has flown
        covers.SetFrameActive((hint.PageIndex + 1) % 9, false);
        host.Step();
        Assert.Equal(cached + 1, _board.CoverCacheCamera.RenderCount);
        var other = info.PageArea.Pages.First(p => p.Index != hint.PageIndex);
        covers.ActivatePage(other, ListTurnAction.Down, info.PageArea, false);
        var peeling = covers.GetInstance(other.Index);
        // Opening another zone hands the live drawing over: the peeling cover takes it and the
        // former hint gives it up at once.
        Assert.True(peeling.Live);
        Assert.False(hint.Live);
        Seconds(0.7f); // the sheet is on its way up
        Assert.Contains(CoverDraws(game), d => d.Mesh == peeling.MeshRenderer.Mesh);
        Seconds(2.5f);
        Assert.False(peeling.Live);
        Assert.Empty(CoverDraws(game));
    }

    [Fact]
    public void Unfinished_zones_get_covers_and_the_top_left_one_is_suggested()
    {
        var progress = new bool[6, 6];
        for (int x = 0; x < 2; x++) for (int y = 4; y < 6; y++) progress[x, y] = true;  // the top-left zone is done
        var info = Build(progress);
        var covers = Covers(info);
        var done = info.PageArea.Pages.Single(p => p.IsComplete);
        Assert.False(covers.GetInstance(done.Index).IsActive);
        Assert.Equal(8, covers.ViewPagesPool.Count(c => c.IsActive));
        // the smallest X − Z among the unfinished: a tie between (0, 2) and (2, 4), the lower zone index wins
        var suggested = info.PageArea.GetPageByIndex(covers.Current!.Value)!;
        // Zone 1 starts at (0, 2) and zone 5 at (2, 4), so both score -2. The finished zone 2 at
        // (0, 4) would have won with -4.
        Assert.Equal((0, 2), (suggested.XArea.From, suggested.YArea.From));
    }

    [Fact]
    public void A_finished_suggestion_moves_to_an_unfinished_neighbour_and_none_is_left_when_all_are_done()
    {
        var info = Build();
        var covers = Covers(info);
        var first = info.PageArea.GetPageByIndex(covers.Current!.Value)!;
        covers.ActivatePage(first, ListTurnAction.Down, info.PageArea, true);
        // the zone is painted full
        for (int x = first.XArea.From; x < first.XArea.To; x++)
            for (int y = first.YArea.From; y < first.YArea.To; y++)
                foreach (var item in first.ItemsInfo.Values) item.CompleteCount = item.Count;
        covers.SelectLastZone(info.PageArea);
        var next = info.PageArea.GetPageByIndex(covers.Current!.Value)!;
        // Neighbours may be diagonal, so row and column may each differ by one. From zone 2 in the
        // top-left corner the candidates are zones 1, 4 and 5.
        Assert.True(Math.Abs(next.ColumnIndex - first.ColumnIndex) <= 1 && Math.Abs(next.RowIndex - first.RowIndex) <= 1 && next != first);

        foreach (var page in info.PageArea.Pages)
            foreach (var item in page.ItemsInfo.Values) item.CompleteCount = item.Count;
        // With no unfinished zone anywhere, the search ends without a suggestion and Current
        // becomes null.
        covers.SelectLastZone(info.PageArea);
        Assert.Null(covers.Current);
    }

    [Fact]
    public void Unzoomed_changes_are_reported_once_and_frames_follow_the_zoom()
    {
        var info = Build();
        var covers = Covers(info);
        int raised = 0;
        covers.OnUnzoomed += () => raised++;
        covers.SetActiveSelectMode(true, info.PageArea, true);
        // Asking for select mode straight after Initialize changes nothing, so the event must stay
        // silent.
        Assert.Equal(0, raised);
        covers.ActivatePage(info.PageArea.Pages[0], ListTurnAction.Down, info.PageArea, true);
        covers.SetActiveSelectMode(false, info.PageArea, false);
        // Opening a zone and then leaving select mode is one change of state, although two calls
        // are made, so the handler runs once.
        Assert.Equal(1, raised);
        Assert.False(covers.Unzoomed);

        covers.UpdateFrameSize(info.PageArea, zoomIn: true);
        // Zoomed in, the white frame spans the whole cover area plus 0.05 on each axis; zoomed
        // out, each cover's own frame is 1/7 larger than the cover.
        Assert.Equal(covers.Size + new Vector2(0.05f, 0.05f), covers.WhiteFrame.FrameSize, new Vec2Comparer());
        covers.UpdateFrameSize(info.PageArea, zoomIn: false);
        var cover = covers.GetInstance(1);
        Assert.Equal(cover.size + new Vector2(1 / 7f, 1 / 7f), cover.Frame.FrameSize, new Vec2Comparer());
        Assert.Equal(1f, covers.WhiteFrame.Scale);
    }

    [Fact]
    public void The_peel_waits_curls_and_lifts_the_sheet_away_and_an_instant_open_leaves_no_sheet()
    {
        var info = Build();
        var covers = Covers(info);
        // Zone 4 is not the suggested one, which is zone 2 on an unpainted board, so no hint
        // animation mixes with the peel.
        var cover = covers.GetInstance(4);
        // the default times
        covers.ActivatePage(info.PageArea.GetPageByIndex(4)!, ListTurnAction.Down, info.PageArea, false);
        // The times add up: this stops at 0.4 s, just before the lift, and the next two stops fall
        // at 0.7 s and 1.1 s, during the lift and after its end.
        Seconds(0.4f);
        Assert.Equal(0, cover.PageView.LocalPosition.Y, 3);
        Seconds(0.3f);                       // the lift starts at 0.45 s
        Assert.True(cover.PageView.LocalPosition.Y > 0);
        Seconds(0.4f);                       // gone at 0.95 s
        Assert.False(cover.PageView.Owner.ActiveSelf);
        Assert.False(covers.SelectionModeOn);

        // the hinting cover opened at once: neither sheet stays, though the hint's end shows the flat one on a live cover
        covers.SetActiveSelectMode(true, info.PageArea, true);
        // Here current is the cover object itself, whereas Current holds only its zone index.
        var suggested = covers.current!;
        Assert.True(suggested.ViewRenderer.Enabled && suggested.MeshRenderer.Enabled);
        covers.ActivatePage(info.PageArea.GetPageByIndex(suggested.PageIndex)!, ListTurnAction.Down, info.PageArea, true);
        Assert.False(suggested.ViewRenderer.Enabled);
        Assert.False(suggested.MeshRenderer.Enabled);
        Assert.Equal(0, suggested.Curl);
    }

    [Fact]
    public void The_curl_is_flat_at_zero_and_rolls_the_near_corner_up()
    {
        using var curl = new PageCurl { Size = new Vector2(2, 3) };
        Assert.All(curl.Mesh.Positions, p => Assert.True(p.Y < 0.01f));
        curl.Amount = GroupViewItem.CurlFull;
        Assert.Contains(curl.Mesh.Positions, p => p.Y > 0.1f);
        // Changes the recorded amount alone: the vertices keep the full curl while Amount reads 0.
        curl.Store(0);
        Assert.Contains(curl.Mesh.Positions, p => p.Y > 0.1f);   // a stored amount does not reshape
        Assert.Equal(0, curl.Amount);
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Treats vectors closer than 0.0001 as equal, which absorbs float rounding in computed
        /// positions.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Equality with a tolerance allows no finer hash, because two nearly equal vectors must
        /// not hash differently. A constant meets that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector2 v) => 0;
    }
}

/// <summary>
/// Counts how often the cache camera renders over stepped frames, using a 2 × 2 picture that forms
/// a single zone. Each test case gets its own bed, started in the constructor and disposed
/// afterwards.
/// </summary>
[Collection("Engine")]
public sealed class BoardCacheTests : IDisposable
{
    private readonly LevelBed _bed = new("pic_1");

    public BoardCacheTests() => _bed.Start("pic_1", () => Pictures.FromRows(["ab", "ba"]));

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void The_cached_board_is_drawn_again_only_when_it_changed_or_the_view_settled_after_a_move()
    {
        var board = BoardPlane.Create(new SceneObject("Content"));
        var info = SourceImageHelper.GetImageInfo(Pictures.FromRows(["ab", "ba"]), new bool[2, 2], new Vector2(2, 2));
        board.Store.CreatePool();
        board.Initialize(info, null!, null, new List<Texture2D>());
        // Lets the first draws of the new board finish, so that the count taken next is a steady
        // baseline.
        _bed.State.Host.Step(3);
        var cache = board.CacheCamera!;
        int drawn = cache.RenderCount;
        _bed.State.Host.Step(5);
        Assert.Equal(drawn, cache.RenderCount);
        board.ShowOrigin(true, 0);
        _bed.State.Host.Step(2);
        // Two frames pass but only one redraw is allowed: the change is drawn once and the second
        // frame reuses it.
        Assert.Equal(drawn + 1, cache.RenderCount);
        // while the camera pans the game camera shows the cached picture moved; it is drawn again once the camera stops
        var rig = board.Camera!.Owner.Parent!.Transform;
        for (int frame = 0; frame < 4; frame++)
        {
            // The rig moves before each step, so each of the four frames sees a new camera
            // position and the cache must wait.
            rig.LocalPosition += new Vector3(0.5f, 0, 0);
            _bed.State.Host.Step(1);
            Assert.Equal(drawn + 1, cache.RenderCount);
            Assert.Contains(_bed.State.Host.Graphics.WorldCalls, d => d.Camera == board.Camera.Owner.Name && d.Material.Shader == Shaders.ReprojectedPicture);
        }
        _bed.State.Host.Step(1);
        // The first frame without movement counts as settled and brings exactly one redraw; the
        // two frames after it add none.
        Assert.Equal(drawn + 2, cache.RenderCount);
        _bed.State.Host.Step(2);
        Assert.Equal(drawn + 2, cache.RenderCount);
        Assert.DoesNotContain(_bed.State.Host.Graphics.WorldCalls, d => d.Material.Shader == Shaders.ReprojectedPicture);
    }
}
