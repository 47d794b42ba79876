/// <summary>A tap with the selected placement tool, as the game screen's board takes it: the tools test stamps through it.</summary>
internal static class BoardToolStamp
{
    /// <summary>
    /// A tap on cell (x, y): one diamond, or three in a row or column centred on it when all
    /// three are empty selected cells; the stamp is booked once. True when it stamped.
    /// </summary>
    internal static bool StampWithTool(this BoardPlane board, GameTool tool, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(tool);
        var free = new HashSet<(int, int)>();
        foreach (var node in board.SelectedCells)
            if (!node.IsComplete) free.Add((node.X, node.Y));
        if (ToolStamp.Cells(tool.ToolType, x, y, (cx, cy) => free.Contains((cx, cy))) is not { } cells) return false;
        // booked before the diamonds go down: the last of them may finish the number and move the zone on
        ToolStamp.Booked(tool);
        foreach (var (cx, cy) in cells) board.Stamp(cx, cy);
        return true;
    }
}
