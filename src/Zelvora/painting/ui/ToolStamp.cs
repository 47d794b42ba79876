/// <summary>
/// What one stamp with the selected tool covers and costs: one cell, or three in a row or a
/// column centred on the target, stamped only when every one of them may take a diamond.
/// </summary>
public static class ToolStamp
{
    private static readonly (int Dx, int Dy)[] SingleOffsets = [(0, 0)];
    private static readonly (int Dx, int Dy)[] RowOffsets = [(0, 0), (-1, 0), (1, 0)];
    private static readonly (int Dx, int Dy)[] ColumnOffsets = [(0, 0), (0, -1), (0, 1)];

    /// <summary>Offsets from the target, centre first, then the lower and the upper neighbour.</summary>
    public static IReadOnlyList<(int Dx, int Dy)> Offsets(GameToolType tool) => tool switch
    {
        GameToolType.TripleHorizontal => RowOffsets,
        GameToolType.TripleVerctical => ColumnOffsets,
        _ => SingleOffsets,
    };

    /// <summary>The cells a stamp at (x, y) covers, or none when any of them may not take a diamond.</summary>
    public static List<(int X, int Y)>? Cells(GameToolType tool, int x, int y, Func<int, int, bool> accepts)
    {
        ArgumentNullException.ThrowIfNull(accepts);
        var offsets = Offsets(tool);
        var cells = new List<(int X, int Y)>(offsets.Count);
        foreach (var (dx, dy) in offsets)
        {
            if (!accepts(x + dx, y + dy)) return null;
            cells.Add((x + dx, y + dy));
        }
        return cells;
    }

    /// <summary>Books a made stamp: one placement in the level's counters, one use of the tool.</summary>
    public static void Booked(GameTool tool)
    {
        ArgumentNullException.ThrowIfNull(tool);
        // only a level with a progress record keeps counters; asking no further keeps a stamp free of garbage
        if (DiamandGameManager.runtime is { } level && level.GetCurrentProgressData() != null) level.CountStamp(tool.ToolType);
        tool.Use();
        if (tool.ToolType != GameToolType.Single) ApplicationData.ToolUsed.Set(true);
    }
}
