namespace Zelvora.Engine;

/// <summary>
/// Who the engine is running for: the names it gives to what the player and the machine see (the
/// window title, the data and config folder names, the environment variables it reads, its
/// temporary folders) and the library name the object-graph codec records for the game's own
/// classes. The game hands its identity to the host at start; until then a neutral one stands.
/// </summary>
public sealed record EngineIdentity
{
    /// <summary>The identity of a program that gave none.</summary>
    public static readonly EngineIdentity Neutral = new()
    {
        Title = "Game",
        FolderName = "game",
        EnvironmentPrefix = "GAME_",
        StoredAssemblyName = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null",
    };

    /// <summary>The window title.</summary>
    public required string Title { get; init; }

    /// <summary>The folder under the user's data and config folders.</summary>
    public required string FolderName { get; init; }

    /// <summary>Prefix of the environment variables the engine reads, e.g. "GAME_" for GAME_DATA_DIR.</summary>
    public required string EnvironmentPrefix { get; init; }

    /// <summary>Prefix of the temporary folders the engine makes; by default the folder name and a dash.</summary>
    public string TempPrefix
    {
        get => _tempPrefix ?? FolderName + "-";
        init => _tempPrefix = value;
    }

    private readonly string? _tempPrefix;

    /// <summary>
    /// The library name recorded for the game's classes in object-graph streams. Stored files
    /// carry it, so it stays fixed for as long as those files must stay readable.
    /// </summary>
    public required string StoredAssemblyName { get; init; }

    /// <summary>
    /// The identity in force. It is the program's own, not per-run state, so the process-state
    /// reset leaves it alone.
    /// </summary>
    public static EngineIdentity Current { get; private set; } = Neutral;

    public static void Use(EngineIdentity identity)
    {
        ArgumentNullException.ThrowIfNull(identity);
        Current = identity;
    }

    /// <summary>The name of one of the engine's environment variables, e.g. "DATA_DIR".</summary>
    public string Variable(string name) => EnvironmentPrefix + name;
}
