// Tests that touch class-level state (hubs, registries, the current world, the shared random
// generator) run one at a time in this collection and start from a clean state.
[CollectionDefinition("Static state", DisableParallelization = true)]
public sealed class StaticStateCollection
{
}
