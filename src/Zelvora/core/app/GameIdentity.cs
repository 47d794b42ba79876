using Zelvora.Engine;

namespace Zelvora.Boot;

/// <summary>The names the engine gives the game on this machine.</summary>
public static class GameIdentity
{
    public static readonly EngineIdentity Value = new()
    {
        Title = "Zelvora",
        FolderName = "zelvora",
        EnvironmentPrefix = "ZELVORA_",
        // Object-graph files written by every earlier build carry this library name.
        StoredAssemblyName = "Zelvora, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null",
    };
}
