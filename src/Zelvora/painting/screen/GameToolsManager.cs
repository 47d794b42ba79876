using Tools.Singletons;

/// <summary>
/// The placement-tool inventory: one instance for the whole run, so the selection carries over from
/// picture to picture and starts at the single-cell tool in the next run.
/// </summary>
public partial class GameToolsManager : Singletone<GameToolsManager>
{
    /// <summary>Stock of a triple tool on a fresh install and after a refill.</summary>
    public const int DefaultTripleCount = 100;

    /// <summary>Button i of the tool panel shows tool i: vertical triple, horizontal triple, single.</summary>
    public readonly IReadOnlyList<GameTool> GameTools;

    public readonly int DefaultToolIndex = 2;

    public GameToolsManager()
    {
        GameTools =
        [
            new GameTool(GameToolType.TripleVerctical, DefaultTripleCount, unlimited: false),
            new GameTool(GameToolType.TripleHorizontal, DefaultTripleCount, unlimited: false),
            new GameTool(GameToolType.Single, 0, unlimited: true),
        ];
        SelectedTool = GameTools[DefaultToolIndex];
        for (int i = 0; i < GameTools.Count; i++)
        {
            var index = i;
            GameTools[i].Updated += () => OnToolUpdated(index);
        }
        FirebaseRemote.Instance.CallAfterFetching(SetupDefault);
    }

    /// <summary>The selected tool.</summary>
    public GameTool SelectedTool { get; private set; }

    /// <summary>The kind of the selected tool.</summary>
    public GameToolType Selected => SelectedTool.ToolType;

    /// <summary>Raised with the previous tool, the new tool and whether the player chose it.</summary>
    public event Action<GameToolType, GameToolType, bool> SelectionUpdate = delegate { };

    public GameTool GetTool(GameToolType type) => GameTools.First(t => t.ToolType == type);

    public void SetSelected(GameToolType tool, bool byUser) => SetSelected(GetTool(tool), byUser);

    /// <summary>
    /// Selects a tool. A change made by the player is counted in the running level's progress
    /// record, in the same counter sets the pen counts its stamps in.
    /// </summary>
    public void SetSelected(GameTool tool, bool byUser)
    {
        ArgumentNullException.ThrowIfNull(tool);
        if (ReferenceEquals(tool, SelectedTool)) return;
        var previous = SelectedTool;
        SelectedTool = tool;
        SelectionUpdate(previous.ToolType, tool.ToolType, byUser);
        if (byUser) DiamandGameManager.runtime?.CountToolChange();
    }

    /// <summary>Both triple tools counted, with the fresh-install stock where none is stored yet.</summary>
    public void SetupDefault()
    {
        for (int i = 0; i < DefaultToolIndex; i++) GameTools[i].ApplyUnlim(false);
        for (int i = 0; i < DefaultToolIndex; i++) GameTools[i].UpdateIfNotSaved(DefaultTripleCount);
    }

    // an empty triple tool always hands the selection back to the single tool
    private void OnToolUpdated(int index)
    {
        var tool = GameTools[index];
        if (!tool.Unlimit && tool.Count <= 0) SetSelected(GameTools[DefaultToolIndex], false);
    }
}
