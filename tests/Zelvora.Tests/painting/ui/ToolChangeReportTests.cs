/*
 * Checks, in a level started through LevelBed, that tool changes by the player are counted and
 * reported with the picture's id, and that changes by the game are not.
 */
namespace Zelvora.Tests.Painting.UI;

[Collection("Engine")]
public sealed class ToolChangeReportTests : IDisposable
{
    private readonly LevelBed _bed = new("pic_1");

    public ToolChangeReportTests()
    {
        var rows = Enumerable.Range(0, 20).Select(_ => new string('a', 5) + new string('b', 5)).ToArray();
        _bed.Start("pic_1", () => Pictures.FromRows(rows));
    }

    public void Dispose() => _bed.Dispose();

    private static string[] ChangeReports() =>
        AnalyticsManager.PendingForTests().Where(e => e.eventKey == "app_change_tool")
            .Select(e => $"{e.parameters["picture_id"]}:{e.parameters["switch_from"]}>{e.parameters["tool"]}").ToArray();

    [Fact]
    public void Only_the_players_own_tool_changes_are_counted_and_reported()
    {
        var tools = GameToolsManager.Instance;
        tools.SetSelected(GameToolType.TripleHorizontal, byUser: true);
        tools.SetSelected(GameToolType.TripleVerctical, byUser: true);
        // This change is silent and leaves Single selected. The player's pick of Single that
        // follows is then no change, so the count stays at 2 and two reports remain.
        tools.SetSelected(GameToolType.Single, byUser: false);
        tools.SetSelected(GameToolType.Single, byUser: true);

        Assert.Equal(2, DiamandGameManager.ChangesCount.Value);
        Assert.Equal(new[] { "pic_1:one>row", "pic_1:row>column" }, ChangeReports());
    }
}
