// A set of prototypes a spawner picks from when no strategy chooses one.
// Reads: its own set.
using Corvane.Engine;

namespace Corvane.Spawner;

public interface IPtototypesProvider
{
    /// <summary>One prototype, every one equally likely.</summary>
    SceneObject? GetRandom();

    int Count();

    SceneObject? Get(int index);

    /// <summary>The first prototype whose id equals id exactly (ordinal, case-sensitive); null when none does.</summary>
    SceneObject? Get(string? id);
}
