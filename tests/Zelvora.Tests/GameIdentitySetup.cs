using System.Runtime.CompilerServices;
using Zelvora.Engine;

namespace Zelvora.Tests;

internal static class GameIdentitySetup
{
    // Tests that read or write object graphs without a host still need the game's names, as the
    // game has them from its first line on.
#pragma warning disable CA2255 // this is the test assembly's own start, not a library's
    [ModuleInitializer]
    internal static void Install() => EngineIdentity.Use(Zelvora.Boot.GameIdentity.Value);
#pragma warning restore CA2255
}
