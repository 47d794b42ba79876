public partial class DiamandGameManager
{
    /// <summary>The name a placement tool goes by in the reports.</summary>
    public static string ToolReportName(GameToolType tool) => tool switch
    {
        GameToolType.TripleHorizontal => "row",
        GameToolType.TripleVerctical => "column",
        _ => "one",
    };

    // only the player's own changes are counted and reported; automatic hand-backs are not
    partial void OnInstrumentSelectionUpdate(GameToolType from, GameToolType to, bool byUser)
    {
        if (!byUser) return;
        ChangesCount.Increment(1);
        AnalyticsManager.SendAppChangeTool(ToolReportName(to), ToolReportName(from), PictureId, ChangesCount.Value);
    }
}
