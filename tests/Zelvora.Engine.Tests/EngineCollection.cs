// Tests that boot the engine share process-wide state (the world, the clock, the preferences
// store), so they run one at a time in this collection.
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
