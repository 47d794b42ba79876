using Zelvora.Engine.Hosting;
using Zelvora.Engine.Scene;

namespace Zelvora.Tests.Painting;

[Collection("Engine")]
public sealed class ToolCountingTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly DiamandGameManager _level;
    private readonly ImageProgressData _record = new("pic_1");

    public ToolCountingTests()
    {
        _level = new SceneObject("game").AddComponent<DiamandGameManager>();
        _level.Initialize(new ImageInfoWithProgress(new ImageInfo { Key = "pic_1" }, _record));
    }

    public void Dispose() => _host.Dispose();

    private static (int, int, int, int) Counts(StampsAmount s) => (s.amount1x1, s.amount1x3, s.amount3x1, s.stampChangeCount);

    [Fact]
    public void The_running_level_publishes_its_picture_while_its_object_lives()
    {
        Assert.Same(_level, DiamandGameManager.runtime);
        Assert.Equal("pic_1", _level.CurrentImageKey);
        Assert.Same(_record, _level.GetCurrentProgressData());

        _level.ResetKey();
        Assert.Equal("", _level.CurrentImageKey);
        Assert.Equal("pic_1", _level.PictureId);

        _level.Owner.Destroy();
        _host.Step();
        Assert.Null(DiamandGameManager.runtime);
    }

    [Fact]
    public void Stamps_and_player_tool_changes_count_in_the_same_four_independent_sets()
    {
        _level.OpenZoneIndex = 4;
        _level.SelectedNumber = 2;
        var tools = new GameToolsManager();
        var raised = new List<(GameToolType, GameToolType, bool)>();
        tools.SelectionUpdate += (from, to, byUser) => raised.Add((from, to, byUser));

        _level.CountStamp(GameToolType.Single);
        tools.SetSelected(GameToolType.TripleVerctical, byUser: true);
        _level.CountStamp(GameToolType.TripleVerctical);
        tools.SetSelected(GameToolType.TripleVerctical, byUser: true);
        tools.SetSelected(GameToolType.Single, byUser: false);

        var zone = _record.GetZoneStamps(4);
        var sets = new[] { _record.StampsAmount, zone.stamps, zone.GetNumberStamps(2), zone.GetNumberTempStamps(2) };
        Assert.Equal(4, sets.Distinct().Count());
        Assert.All(sets, s => Assert.Equal((1, 1, 0, 1), Counts(s)));
        Assert.Equal(new[] { (GameToolType.Single, GameToolType.TripleVerctical, true), (GameToolType.TripleVerctical, GameToolType.Single, false) }, raised);
        Assert.Equal(GameToolType.Single, tools.Selected);
    }

    [Fact]
    public void On_the_zone_overview_only_the_whole_picture_counts()
    {
        var tools = new GameToolsManager();

        tools.SetSelected(GameToolType.TripleHorizontal, byUser: true);
        _level.CountStamp(GameToolType.TripleHorizontal);

        Assert.Equal((0, 0, 1, 1), Counts(_record.StampsAmount));
        Assert.Equal(0, _record.ToBytes()[^2]); // no zone map was made
    }

    [Fact]
    public void The_inventory_is_one_instance_that_starts_on_the_single_cell_tool()
    {
        Assert.Same(GameToolsManager.Instance, GameToolsManager.Instance);
        Assert.Equal(GameToolType.Single, new GameToolsManager().Selected);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { GameToolType.Single, GameToolType.TripleHorizontal, GameToolType.TripleVerctical }.Select(t => (int)t));
        Assert.Equal("TripleVerctical", GameToolType.TripleVerctical.ToString());
    }
}
