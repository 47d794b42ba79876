/*
 * Finishes one zone the way a player would, switching between the horizontal triple tool and the
 * single one and choosing colours on the bar. PlayOneZone makes one move per round, either a chip
 * selection or a stamp, and steps a frame after it. At the end it checks the zone, its chips and
 * the number of triple uses left.
 */
namespace Zelvora.Tests.Painting.Screen;

[Collection("Engine")]
public sealed class GameScreenToolsTests : IDisposable
{
    private readonly GameScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void A_player_finishes_a_zone_with_the_bar_and_the_tools()
    {
        ApplicationData.TutorShown = true;
        var window = _bed.Open(_bed.Picture());
        GameScreenBed.OnMain(() => PlayOneZone(window));
    }

    private void PlayOneZone(GameWindow window)
    {
        var controller = window.LevelController!;
        var board = window.Board!;
        var bar = window.ColorBar!;
        var area = controller.imageInfo!.PageArea;
        // A zone may already be open after the start; otherwise the first unfinished one is taken
        // and opened below.
        var zone = area.CurrentPage ?? area.Pages.First(p => !p.IsComplete);
        if (area.CurrentPage == null) controller.OnClickGroup(zone.Index, true);
        _bed.Step(5);
        Assert.True(window.Tools!.Owner.ActiveSelf);
        Assert.Equal(zone.ItemsInfo.Count, bar.ActiveItems.Count);

        var tools = GameToolsManager.Instance;
        var horizontal = tools.GameTools[1];
        window.Tools.ClickedGameTool(horizontal);
        Assert.Equal(GameToolType.TripleHorizontal, tools.Selected);

        int triples = 0;
        // The guard bounds the rounds, so a zone that stops progressing fails the assertion below
        // instead of hanging the run.
        for (int guard = 0; !zone.IsComplete && guard < 5000; guard++)
        {
            // the player taps the first unfinished chip when the level has not moved on by itself
            if (!board.SelectedCells.Any(n => !n.IsComplete))
            {
                var next = bar.ActiveItems.First(i => !i.IsComplete);
                bar.UISelect(next);
                _bed.Step();
                continue;
            }
            // ToList takes a snapshot, so cells[0] remains a valid unfinished target for the
            // single stamp once the triples have been refused.
            var cells = board.SelectedCells.Where(n => !n.IsComplete).ToList();
            var placed = false;
            foreach (var cell in cells)
            {
                if (tools.Selected == GameToolType.TripleHorizontal && board.StampWithTool(horizontal, cell.X, cell.Y))
                {
                    triples++;
                    placed = true;
                    break;
                }
            }
            // No triple fits anywhere in this colour: one cell is filled singly, then the triple
            // tool is picked again, if any uses remain, so that the next round tries triples
            // first.
            if (!placed)
            {
                var single = tools.GameTools[2];
                if (tools.Selected != GameToolType.Single) window.Tools.ClickedGameTool(single);
                board.StampWithTool(single, cells[0].X, cells[0].Y);
                if (horizontal.CanUse()) window.Tools.ClickedGameTool(horizontal);
            }
            _bed.Step();
        }
        // Gives the last chip's completion animation time to end, since the chips are checked for
        // being at rest.
        _bed.Step(120);

        Assert.True(zone.IsComplete);
        foreach (var info in zone.ItemsInfo.Values)
        {
            var chip = bar.GetColorBarByNumber(info.Number)!;
            Assert.True(chip.IsComplete, $"chip {info.Number}");
            Assert.False(chip.IsCompleteAnimationActive);
            Assert.True(chip.CompleteItem!.Owner.ActiveSelf);
        }
        Assert.True(triples > 0, "no triple stamp was made");
        // A successful triple costs one use and a refused try costs none: 7 triples would leave 93
        // of 100.
        Assert.Equal(100 - triples, horizontal.Count);
    }
}
