using Tools.Singletons;

/// <summary>
/// The placement-tool inventory: one instance for the whole run, so the selection carries over from
/// picture to picture and starts at the single-cell tool in the next run.
/// </summary>
public partial class GameToolsManager : Singletone<GameToolsManager>
{
    public GameToolType Selected { get; private set; } = GameToolType.Single;

    /// <summary>Raised with the previous tool, the new tool and whether the player chose it.</summary>
    public event Action<GameToolType, GameToolType, bool> SelectionUpdate = delegate { };

    /// <summary>
    /// Selects a tool. A change made by the player is counted in the running level's progress
    /// record, in the same counter sets the pen counts its stamps in.
    /// </summary>
    public void SetSelected(GameToolType tool, bool byUser)
    {
        if (tool == Selected) return;
        var previous = Selected;
        Selected = tool;
        SelectionUpdate(previous, tool, byUser);
        if (byUser) DiamandGameManager.runtime?.CountToolChange();
    }
}
