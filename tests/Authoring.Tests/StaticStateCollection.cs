// Tests that make worlds or read the component registry run one at a time in this collection:
// the current world is class-level state.
[CollectionDefinition("Static state", DisableParallelization = true)]
public sealed class StaticStateCollection
{
}
