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
        AnalyticsManager.SendEvent("app_change_tool", new Dictionary<string, object?>
        {
            ["picture_id"] = PictureId,
            ["tool"] = ToolReportName(to),
            ["switch_from"] = ToolReportName(from),
        }, AnalyticsManager.Analytics.All);
    }
}
