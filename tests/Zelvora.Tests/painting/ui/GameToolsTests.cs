/*
 * Checks the stock and selection of the three stamp tools, the panel that shows them, the hint
 * that points at a triple, and the cells a stamp covers. A click goes from the panel to the
 * GameToolsManager singleton, which changes the selection and raises SelectionUpdate; an empty
 * tool goes through ShowRewarded first. Stock is written to Preferences, so tests read it there as
 * well as from the tool. Each test gets a new GameStateHost and disposes it, which keeps the
 * singleton's state from one test out of the next.
 */
using Tools.Singletons;
using Zelvora.Engine.Prefs;
using Zelvora.Engine.UI;
using Zelvora.TestSupport;

namespace Zelvora.Tests.Painting.UI;

[Collection("Engine")]
public sealed class GameToolsTests : IDisposable
{
    private readonly GameStateHost _state = new();
    /// <summary>
    /// Selection changes in the order they were raised, with the flag that tells a player's pick
    /// from a change made by the game.
    /// </summary>
    private readonly List<(GameToolType From, GameToolType To, bool ByUser)> _raised = new();

    /// <summary>
    /// Field initializers run before this body, so the host is in place when the manager is first
    /// asked for.
    /// </summary>
    public GameToolsTests() => Tools.SelectionUpdate += (f, t, u) => _raised.Add((f, t, u));

    /// <summary>
    /// Asks for the instance on each use, so after ResetInstance the tests see the new manager. The
    /// handler added in the constructor stays with the old one.
    /// </summary>
    private static GameToolsManager Tools => GameToolsManager.Instance;

    private static GameTool Vertical => Tools.GameTools[0];

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Builds the panel, shows it and steps one frame. Showing it has a side effect: the starting
    /// stock is written to Preferences, where no key existed before.
    /// </summary>
    private GameToolViewsManager Panel()
    {
        var canvas = Canvas.Create("Tools");
        var panel = ToolPanelView.Build(canvas.Owner, 0);
        panel.SetActive(true);
        _state.Host.Step();
        return panel;
    }

    [Fact]
    public void A_fresh_install_has_a_hundred_of_each_triple_and_the_single_tool_selected()
    {
        Assert.Equal(new[] { GameToolType.TripleVerctical, GameToolType.TripleHorizontal, GameToolType.Single }, Tools.GameTools.Select(t => t.ToolType));
        Assert.Equal(new[] { 100, 100 }, Tools.GameTools.Take(2).Select(t => t.Count));
        Assert.True(Tools.GameTools[2].Unlimit);
        Assert.Equal(GameToolType.Single, Tools.Selected);
        // The counts of 100 are in memory so far; the key appears once a panel is built.
        Assert.False(Preferences.HasKey("TripleVerctical_gameTool"));

        var panel = Panel();
        Assert.Equal(100, Preferences.GetInt("TripleVerctical_gameTool", 0));
        Assert.Equal(100, Preferences.GetInt("TripleHorizontal_gameTool", 0));
        Assert.Equal(new[] { "100", "100", "" }, panel.gameToolViews.Select(v => v.BadgeText));
        Assert.Equal(new[] { false, false, true }, panel.gameToolViews.Select(v => v.IsActive));
    }

    [Fact]
    public void The_last_triple_stamp_shows_AD_and_hands_the_selection_back_without_a_player_report()
    {
        // Reward sets the stock to the given number and does not add to it, so the tool goes from
        // 100 to 2.
        Vertical.Reward(2);
        var panel = Panel();
        panel.ClickedGameTool(Vertical);
        Assert.Equal(GameToolType.TripleVerctical, Tools.Selected);

        Vertical.Use();
        Vertical.Use();
        // A third use of two charges: 2, 1, 0 and 0 again. The stock does not go below zero.
        Vertical.Use();
        Assert.Equal(0, Vertical.Count);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Preferences.GetInt("TripleVerctical_gameTool", -1));
        Assert.Equal("AD", panel.gameToolViews[0].BadgeText);
        Assert.Equal(GameToolType.Single, Tools.Selected);
        // The hand-back carries false, which is what keeps it out of the report of the player's
        // own tool changes.
        Assert.Equal(new[] { (GameToolType.Single, GameToolType.TripleVerctical, true), (GameToolType.TripleVerctical, GameToolType.Single, false) }, _raised);
        Assert.True(panel.gameToolViews[2].IsActive);
    }

    [Fact]
    public void An_earned_reward_refills_to_exactly_a_hundred_and_selects_the_tool()
    {
        Vertical.Reward(0);
        var panel = Panel();
        // The stub pays and closes within the call, so the refill and the selection are complete
        // when ClickedGameTool returns.
        panel.ShowRewarded = (onReward, onClose) =>
        {
            onReward();
            onClose();
        };
        panel.ClickedGameTool(Vertical);
        Assert.Equal(100, Vertical.Count);
        Assert.Equal(GameToolType.TripleVerctical, Tools.Selected);
        Assert.Equal((GameToolType.Single, GameToolType.TripleVerctical, true), _raised.Last());
        Assert.False(panel.IsNoAdNoticeShown);

        _raised.Clear();
        // Selecting the tool that is already selected is no change and raises nothing, even when
        // the player asks.
        Tools.SetSelected(Vertical, byUser: true);
        Assert.Empty(_raised);
    }

    [Fact]
    public void Without_an_ad_an_empty_tool_stays_empty_and_the_screen_says_why()
    {
        Vertical.Reward(0);
        var panel = Panel();
        panel.ClickedGameTool(Vertical);
        Assert.Equal(0, Vertical.Count);
        Assert.Equal(GameToolType.Single, Tools.Selected);
        Assert.Empty(_raised);
        Assert.True(panel.IsNoAdNoticeShown);
        // 200 steps are about 3.3 s at 60 steps a second, enough for the notice to go away.
        _state.Host.Step(200);
        Assert.False(panel.IsNoAdNoticeShown);

        // an ad the player closes early says nothing
        Action? close = null;
        // Keeps the close callback and drops the reward, which is how an ad left early looks to
        // the panel.
        panel.ShowRewarded = (_, onClose) => close = onClose;
        panel.ClickedGameTool(Vertical);
        close!();
        Assert.False(panel.IsNoAdNoticeShown);
        Assert.Equal(0, Vertical.Count);
    }

    [Fact]
    public void Stock_changes_are_stored_and_a_hidden_panel_ignores_clicks()
    {
        var horizontal = Tools.GameTools[1];
        horizontal.Add(5);
        Assert.Equal(105, Preferences.GetInt("TripleHorizontal_gameTool", 0));
        // The stock has been stored by now, so the starting value of 100 is not applied and 105
        // stays.
        horizontal.UpdateIfNotSaved(100);
        Assert.Equal(105, horizontal.Count);
        // The single tool is unlimited: using it leaves its count at 0.
        Tools.GameTools[2].Use();
        Assert.Equal(0, Tools.GameTools[2].Count);

        var panel = Panel();
        panel.SetToolsActive(false, fast: true);
        panel.gameToolViews[1].OnClick();
        Assert.Equal(GameToolType.Single, Tools.Selected);
        panel.SetToolsActive(true, fast: true);
        panel.gameToolViews[1].OnClick();
        Assert.Equal(GameToolType.TripleHorizontal, Tools.Selected);
        Assert.Equal(1, panel._canvasGroup.Alpha);

        // a new run reads the stock back
        Singletone<GameToolsManager>.ResetInstance();
        // The stock comes back from Preferences, but the selection does not: the row tool was
        // picked above and the new manager starts with Single.
        Assert.Equal(105, Tools.GameTools[1].Count);
        Assert.Equal(GameToolType.Single, Tools.Selected);
    }

    /// <summary>
    /// The limit is 3 showings once a triple has been used and 5 before that, and the count must be
    /// below it: 2 passes and 3 fails for the first, 4 passes and 5 fails for the second.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(2, true, true)]
    [InlineData(3, false, true)]
    [InlineData(4, false, true)]
    [InlineData(3, true, false)]
    [InlineData(5, false, false)]
    public void The_hint_is_wanted_thrice_or_five_times_for_a_player_who_never_used_a_triple(int shown, bool toolUsed, bool expected) =>
        Assert.Equal(expected, GameToolViewsManager.HintWanted(shown, toolUsed));

    /// <summary>
    /// Tool 0 takes three cells with the same x and tool 1 three with the same y. Row two falls
    /// short by one number, row three by one cell, and in row four the cells lie on a diagonal.
    /// When nothing fits, the tool index is 0.
    /// </summary>
    public static TheoryData<int, int, (int, int)[], bool, int> Zones => new()
    {
        // numbers in the zone, cells of number 1, its cells in list order, fits, tool
        { 9, 3, [(0, 0), (0, 1), (0, 2)], true, 0 },
        { 8, 3, [(0, 0), (0, 1), (0, 2)], false, 0 },
        { 9, 2, [(0, 0), (0, 1)], false, 0 },
        { 9, 3, [(0, 0), (1, 1), (2, 2)], false, 0 },
        { 9, 3, [(4, 2), (5, 2), (6, 2)], true, 1 },
        // a cell that starts both kinds prefers the column
        { 9, 5, [(0, 0), (1, 0), (2, 0), (0, 1), (0, 2)], true, 0 },
        // the first qualifying cell in list order decides
        { 9, 6, [(5, 5), (6, 5), (7, 5), (0, 0), (0, 1), (0, 2)], true, 1 },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void The_hint_points_at_a_triple_that_fits_the_first_number(int numbers, int count, (int, int)[] cells, bool fits, int tool)
    {
        var page = ColorBarBed.Zone(numbers, cells: 50);
        // The zone is built with 50 cells a number, then number 1 alone gets the count and cells
        // of the row. The list keeps the order of the row, which the last case depends on.
        page.ItemsInfo.GetAt(0).Value.Count = count;
        page.colorGroups[1] = cells.Select(c => new Node(c.Item1, c.Item2, 1)).ToList();
        Assert.Equal(fits, GameToolViewsManager.HintFits(page, out var found));
        Assert.Equal(tool, found);
    }

    [Fact]
    public void A_shown_hint_is_counted_and_points_from_below_unless_the_tools_are_swapped()
    {
        var page = ColorBarBed.Zone(9);
        page.colorGroups[1] = [new Node(3, 3, 1), new Node(4, 3, 1), new Node(5, 3, 1)];
        var panel = Panel();
        panel.ToolsSwapped = () => false;
        panel.ShowTooltipIfNeed(page);
        Assert.Equal(1, ApplicationData.TooltipShownCounter.Value);
        Assert.True(panel._tooltip!.IsShown);
        Assert.True(panel._tooltip.ArrowTop);
        Assert.Same(panel.gameToolViews[1].Owner, panel._tooltip.Owner.Parent);
        // After 20 steps the hint is still clear, after 40 it is fully shown and after 230 it is
        // gone, so it waits, fades in and leaves by itself.
        _state.Host.Step(20);
        Assert.Equal(0, panel._tooltip._canvasGroup.Alpha);
        _state.Host.Step(20);
        Assert.Equal(1, panel._tooltip._canvasGroup.Alpha);
        _state.Host.Step(190);
        Assert.False(panel._tooltip.IsShown);

        ApplicationData.TooltipShownCounter.Set(3);
        // With a triple used and 3 showings counted the hint is no longer wanted, so the counter
        // must not move either.
        ApplicationData.ToolUsed.Set(true);
        panel.ShowTooltipIfNeed(page);
        Assert.Equal(3, ApplicationData.TooltipShownCounter.Value);
        Assert.False(panel._tooltip.IsShown);
    }
}

[Collection("Engine")]
public sealed class ToolStampTests : IDisposable
{
    private readonly GameStateHost _state = new();

    public void Dispose() => _state.Dispose();

    [Theory]
    // a 5 × 3 patch of free cells at x 0..4, y 0..2, but for (4, 2)
    [InlineData(GameToolType.Single, 0, 0, "0,0")]
    [InlineData(GameToolType.TripleHorizontal, 2, 1, "2,1 1,1 3,1")]
    [InlineData(GameToolType.TripleHorizontal, 0, 1, "")] // the left neighbour is off the patch
    [InlineData(GameToolType.TripleVerctical, 1, 1, "1,1 1,0 1,2")]
    [InlineData(GameToolType.TripleVerctical, 4, 1, "")] // (4, 2) is taken
    [InlineData(GameToolType.TripleVerctical, 4, 2, "")]
    [InlineData(GameToolType.TripleHorizontal, 3, 2, "")] // (4, 2) is taken
    public void A_triple_stamps_only_when_all_three_cells_are_free(GameToolType tool, int x, int y, string expected)
    {
        // The test for a free cell also rejects cells outside the patch, so the edge needs no
        // separate case.
        static bool Free(int x, int y) => x is >= 0 and <= 4 && y is >= 0 and <= 2 && (x, y) != (4, 2);
        // The touched cell comes first, then the neighbour with the lower coordinate, then the
        // higher one. One blocked cell of the three gives null and no partial stamp.
        var cells = ToolStamp.Cells(tool, x, y, Free);
        Assert.Equal(expected, cells == null ? "" : string.Join(" ", cells.Select(c => $"{c.X},{c.Y}")));
    }

    [Fact]
    public void A_triple_stamp_costs_one_charge_and_marks_the_tool_used()
    {
        var tools = GameToolsManager.Instance;
        // The single tool is booked first to show that it does not set the flag; the row tool then
        // sets it and drops from 100 to 99.
        ToolStamp.Booked(tools.GameTools[2]);
        Assert.False(ApplicationData.ToolUsed.Value);
        ToolStamp.Booked(tools.GameTools[1]);
        Assert.Equal(99, tools.GameTools[1].Count);
        Assert.Equal(100, tools.GameTools[0].Count);
        Assert.True(ApplicationData.ToolUsed.Value);
    }
}
